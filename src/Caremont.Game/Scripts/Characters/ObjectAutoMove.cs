/*
 * Keeps a walker near a target by comparing positions each frame: it sets off when the target
 * moves or is too far, and Halt places it exactly on the target once it is close. MoveAgent is a
 * separate mover that walks to its target only on request.
 */
using System.Numerics;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Characters;

/// <summary>A decorative walker that keeps following an authored target object.</summary>
public sealed class ObjectAutoMove : BaseMover
{
    public Transform? targetPosition;
    public float stopDistance = 0.25f;
    public bool setRandomSkin;
    public string skinPoolType = "Doctor";
    private Vector3 _lastTarget;
    private bool _hasLast;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (setRandomSkin) characterSkin?.SetSkin(Looks.Random(skinPoolType));
    }

    protected override void Update()
    {
        var target = targetPosition;
        if (target == null) return;
        if (target.gameObject.ActiveInHierarchy)
        {
            var p = target.Position;
            // The first frame only records the position; later, a moved target gets a new walk
            // even while one is under way.
            if (_hasLast && p != _lastTarget) MoveTo(target);
            _lastTarget = p;
            _hasLast = true;
            var d = HelperUtils.CalculateXZDistance(transform.Position, p);
            if (d > stopDistance && !IsMoving) MoveTo(target);
            else if (d <= stopDistance && IsMoving) Halt(target);
        }
        else if (IsMoving)
        {
            // A target switched off during the walk ends it at once, with the figure placed on the
            // target.
            Halt(target);
        }
    }

    private void Halt(Transform target)
    {
        transform.Position = target.Position;
        transform.Rotation = target.Rotation;
        StopMoving();
    }
}

/// <summary>A navigation agent with a target; nothing in the game calls it.</summary>
public sealed class MoveAgent : BaseMover
{
    public Transform? target;

    public void MoveToTarget()
    {
        if (target != null) MoveTo(target.Position);
    }
}
