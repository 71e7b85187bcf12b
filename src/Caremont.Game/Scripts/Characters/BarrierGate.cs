using System.Numerics;
using _Game.Scripts.Stage;
using Caremont.Runtime.Core;
using Caremont.Runtime.Tweening;

namespace _Game.Scripts.Characters;

/// <summary>The barrier in front of a counter place: "Open" lifts the bar for a moment.</summary>
public sealed class BarrierGate : Component
{
    public AnimatorState? animator;
    /// <summary>The bar that swings up.</summary>
    public Transform? bar;

    public void Open()
    {
        animator?.SetTrigger("Open");
        if (bar == null) return;
        bar.DoKill();
        bar.LocalRotation = Quaternion.Identity;
        Scene.Tweens.Sequence()
            .Append(bar.DoLocalRotate(new Vector3(0, 0, 80), 0.25f))
            .AppendInterval(0.8f)
            .Append(bar.DoLocalRotate(Vector3.Zero, 0.3f))
            .SetTarget(bar);
    }
}
