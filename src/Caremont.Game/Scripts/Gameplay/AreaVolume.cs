using System.Numerics;
using _Game.Scripts.Characters;
using Caremont.Runtime.Core;
using Caremont.Runtime.Physics;

namespace _Game.Scripts.Gameplay;

/// <summary>A box of floor where characters appear, wander or leave (entry, idle and exit areas).</summary>
public sealed class AreaVolume : Component
{
    public BoxCollider? box;

    public static AreaVolume Attach(GameObject go, Vector3 size)
    {
        var v = go.AddComponent<AreaVolume>();
        v.box = new BoxCollider(go, size);
        return v;
    }

    public Vector3 RandomPoint() => box != null ? HelperUtils.GetRandomPointInCollider(box) : transform.Position;
}
