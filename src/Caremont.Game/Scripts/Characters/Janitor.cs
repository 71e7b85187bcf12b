/*
 * Sweeps active litter one spot at a time while the janitor reward runs. Update calls Tick about
 * once a second, Tick lets FindNewTrash choose a spot and start the walk, and the arrival callback
 * starts CollectSoon, which clicks the spot and frees the janitor for the next tick. The field
 * _cleaningTrash ties these together: while it is set, no new spot is chosen and the figure stays
 * visible even if the reward ends. SetRefs has to fill trashList before Awake for the spots to
 * start hidden.
 */
using System.Collections;
using System.Numerics;
using _Game.Scripts.Data;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Characters;

/// <summary>
/// Sweeps visible litter for the player while the janitor reward runs; walks
/// home when nothing is left and hides once the reward is over and its last spot is done.
/// </summary>
public sealed class Janitor : BaseMover
{
    public readonly List<Trash> trashList = new();
    public float tickTimer = 1f;
    private Trash? _cleaningTrash;
    private readonly List<Trash> _active = new();
    private Coroutine? _collect;
    private static readonly WaitForSecondsRealtime CollectDelay = new(0.5f);

    public Trash? CleaningTrash => _cleaningTrash;
    /// <summary>The janitor's home: the origin of its parent node.</summary>
    public Vector3 Home => transform.Parent?.Position ?? Vector3.Zero;

    /// <summary>Every litter spot below the level object (the janitor's grandparent).</summary>
    public void SetRefs()
    {
        // Cleared first, so a repeated call rebuilds the list without duplicates; with no
        // grandparent it stays empty.
        trashList.Clear();
        var root = transform.Parent?.Parent;
        if (root == null) return;
        trashList.AddRange(root.gameObject.GetComponentsInChildren<Trash>(true));
    }

    protected override void Awake()
    {
        onArrivedCallback += OnArrived;
        foreach (var t in trashList) t.gameObject.SetActive(false);
    }

    private static bool RewardActive => GameConfig.CachedInstance?.janitorReward.IsActive ?? false;

    protected override void Update()
    {
        if (tickTimer > 1f)
        {
            tickTimer = 0f;
            Tick();
        }
        else
        {
            tickTimer += Time.DeltaTime;
        }
    }

    private void Tick()
    {
        if (RewardActive)
        {
            transform.LocalScale = Vector3.One;
            FindNewTrash();
        }
        else if (_cleaningTrash == null)
        {
            // Hiding is done by zero scale, so the object stays active and Update keeps ticking,
            // ready to show it when the reward returns.
            transform.LocalScale = Vector3.Zero;
        }
    }

    public void FindNewTrash()
    {
        if (_cleaningTrash != null || !RewardActive) return;
        _active.Clear();
        foreach (var t in trashList)
            if (t.IsActive) _active.Add(t);
        if (_active.Count > 0)
        {
            _cleaningTrash = HelperUtils.GetRandomItem(_active);
            MoveTo(_cleaningTrash.transform);
            return;
        }
        // The 0.1 margin stops a janitor already at home from being sent there on every tick.
        if (Vector3.Distance(transform.Position, Home) > 0.1f && !IsMoving) MoveTo(Home);
    }

    public void OnArrived()
    {
        var spot = _cleaningTrash;
        if (spot != null && spot.IsActive)
        {
            // A second arrival at the same spot restarts the half-second wait, so only one
            // collection is pending.
            _collect?.Stop();
            _collect = StartCoroutine(CollectSoon(spot));
            return;
        }
        // Reached after the walk home, or when the spot was cleared during the walk; freeing the
        // field lets the next tick choose again.
        _cleaningTrash = null;
    }

    private IEnumerator CollectSoon(Trash spot)
    {
        yield return CollectDelay;
        // Checked again because the spot may have been switched off during the wait.
        if (spot.gameObject.ActiveSelf) spot.OnClick();
        _cleaningTrash = null;
    }
}
