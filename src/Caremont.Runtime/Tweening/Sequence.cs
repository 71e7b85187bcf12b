/*
 * Plays child tweens and callbacks from one timeline, driven by a single position in seconds. The
 * building methods turn each child into an entry with a begin and end time, and Duration grows to
 * cover the latest end. During playback the base class calls ApplyPosition with a position and
 * direction; it walks the entries in that order and hands due ones to Play. Done flags make each
 * entry finish once per pass, and a change of loop number clears them. Building must be over
 * before the first frame, since edits are refused after the start.
 */
using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one timeline and played as one tween.
/// Build it before it starts; a Restart or Incremental loop rewinds the children
/// to their start values, a Yoyo loop plays them backwards.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Entry
    {
        public Tween? Tween;
        public Action? Callback;
        public double At;
        public double End;
        public bool Done; // finished (or fired) in the current pass
    }

    private readonly List<Entry> _entries = new(); // kept sorted by At, stable
    private double _lastInsert;
    /// <summary>
    /// Loop number the Done flags belong to; -1 means no pass has begun, so the next one starts
    /// without rewinding.
    /// </summary>
    private int _pass = -1;

    internal Sequence(TweenManager manager) : base(manager, 0f) => Ease = Ease.Linear;

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds a tween starting with the one added last.</summary>
    public Sequence Join(Tween tween) => Insert(_lastInsert, tween);

    /// <summary>Adds a tween at <paramref name="atPosition"/> seconds into the sequence.</summary>
    public Sequence Insert(double atPosition, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanEdit()) return this;
        if (tween == this || tween.IsNested || tween.IsStarted || !tween.IsActive || IsInside(tween))
        {
            Log.Error("A tween can join a sequence only once, before it starts, and never its own sequence.");
            return this;
        }
        tween.Parent = this;
        // The child's delay becomes part of its place on the timeline. Appending at 2 s with a 0.5
        // s delay and a 1 s span gives At 2.5 and End 3.5, while _lastInsert stays 2, so a joined
        // tween applies only its own delay.
        var at = Math.Max(0, atPosition) + tween.Delay;
        Add(new Entry { Tween = tween, At = at, End = at + tween.NestedSpan });
        _lastInsert = Math.Max(0, atPosition);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!CanEdit()) return this;
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Shifts everything already added later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanEdit() || !(seconds > 0f)) return this;
        foreach (var e in _entries) { e.At += seconds; e.End += seconds; }
        _lastInsert += seconds;
        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(double atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanEdit()) return this;
        var at = Math.Max(0, atPosition);
        Add(new Entry { Callback = callback, At = at, End = at });
        return this;
    }

    /// <summary>
    /// Walks up the parents to refuse an enclosing sequence, which would otherwise contain itself
    /// and recurse endlessly.
    /// </summary>
    private bool IsInside(Tween candidate)
    {
        for (var p = Parent; p != null; p = p.Parent) if (p == candidate) return true;
        return false;
    }

    private bool CanEdit()
    {
        if (IsStarted || !IsActive)
        {
            Log.Error("A sequence cannot be changed once it has started or ended.");
            return false;
        }
        return true;
    }

    private void Add(Entry e)
    {
        // The strict comparison puts an equal time after existing ones: adding 1 to 0, 1, 2 lands
        // at index 2, so ties play in insertion order.
        var i = _entries.Count;
        while (i > 0 && _entries[i - 1].At > e.At) i--;
        _entries.Insert(i, e);
        if (e.End > Duration) Duration = (float)e.End;
    }

    private protected override void ApplyPosition(double position, bool forward, int loop)
    {
        if (loop != _pass)
        {
            // Backward passes skip the rewind because they begin from the children's end values.
            if (forward && _pass >= 0) RewindChildren();
            foreach (var e in _entries) e.Done = false;
            _pass = loop;
        }
        if (forward)
        {
            for (var i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Done || position < e.At) continue;
                Play(e, position - e.At, position >= e.End);
                // A callback may have killed the sequence, so later entries must not run.
                if (!IsActive) return;
            }
        }
        else
        {
            for (var i = _entries.Count - 1; i >= 0; i--)
            {
                var e = _entries[i];
                if (e.Done || position > e.End) continue;
                Play(e, position - e.At, position <= e.At);
                if (!IsActive) return;
            }
        }
    }

    private void Play(Entry e, double local, bool finished)
    {
        if (e.Callback != null)
        {
            // Marked before invoking, so a callback that completes this sequence does not fire
            // itself again.
            e.Done = true;
            Invoke(e.Callback, "sequence");
            return;
        }
        var t = e.Tween!;
        if (!t.IsActive || t.TargetDestroyed) { e.Done = true; return; }
        // Clamping lands a child exactly on its end when a long frame jumps past it: for a 1 to 2
        // s entry at position 5, local 4 becomes 1.
        t.RenderNested(Math.Clamp(local, 0, e.End - e.At));
        if (!finished) return;
        e.Done = true;
        t.RaiseNestedComplete();
    }

    private void RewindChildren()
    {
        // Runs last to first, so when several children drive the same value, the earliest one's
        // start value is written last and stays.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var t = _entries[i].Tween;
            if (t != null && t.IsActive && !t.TargetDestroyed) t.Rewind();
        }
    }

    internal override void Rewind()
    {
        if (!IsStarted) return;
        RewindChildren();
        // Makes the next ApplyPosition clear the Done flags; position 0 is not rendered here, so
        // callbacks placed there do not fire during a rewind.
        _pass = -1;
    }
}
