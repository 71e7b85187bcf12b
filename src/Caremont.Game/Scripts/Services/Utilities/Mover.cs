using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Tweening;

namespace _Game.Scripts.Services.Utilities;

/// <summary>
/// Moves its object from where it started to a target's position, after a delay, looping as
/// set. The start is recorded the first time it becomes active.
/// </summary>
public sealed class Mover : Component
{
    public bool playOnEnable = true;
    public RandomValue startDelay = new(0f);
    public RandomValue duration = new(1f);
    public Transform? target;
    public Ease ease = Ease.InOutSine;
    public LoopType loopType = LoopType.Restart;
    /// <summary>Plays in all; -1 repeats for ever.</summary>
    public int loops = 1;

    private Vector3 _startPosition;
    // A flag, not a zero vector: an object that really starts at the origin keeps that start.
    private bool _hasStartPosition;
    private Sequence? _sequence;

    /// <summary>Whether the loop type matters: only a mover that repeats for ever shows it.</summary>
    public bool showLoopType => loops == -1;

    public Vector3 StartPosition => _startPosition;
    public bool HasStartPosition => _hasStartPosition;
    public bool IsPlaying => _sequence is { IsActive: true };

    protected override void OnEnable()
    {
        if (target == null)
        {
            enabled = false;
            return;
        }
        if (!_hasStartPosition)
        {
            _startPosition = transform.Position;
            _hasStartPosition = true;
        }
        if (playOnEnable) PlayAnimation();
    }

    protected override void OnDisable()
    {
        _sequence?.Kill();
        _sequence = null;
    }

    /// <summary>Starts over from the recorded start.</summary>
    public void PlayAnimation()
    {
        if (target == null || IsDestroyed) return;
        // Finish what runs before placing: completing afterwards would jump back to its end.
        transform.DoKill(complete: true);
        _sequence?.Kill();
        if (!_hasStartPosition)
        {
            _startPosition = transform.Position;
            _hasStartPosition = true;
        }
        transform.Position = _startPosition;
        var seq = Scene.Tweens.Sequence();
        seq.AppendInterval(Math.Max(0f, startDelay.GetValue()));
        seq.Append(transform.DoMove(target.Position, Math.Max(0f, duration.GetValue())).SetEase(ease));
        seq.AppendInterval(Math.Max(0f, startDelay.GetValue()));
        seq.SetLoops(loops, loopType).SetTarget(transform);
        _sequence = seq;
    }
}
