/*
 * Carries one ray hit from PhysicsWorld to its caller; a default value has no Collider, so both
 * owner lookups give null.
 */
using System.Numerics;
using Caremont.Runtime.Core;

namespace Caremont.Runtime.Physics;

public struct RaycastHit
{
    public Collider Collider;
    public float Distance;
    public Vector3 Point;
    /// <summary>Outward surface normal where the ray entered.</summary>
    public Vector3 Normal;

    public readonly GameObject? gameObject => Collider?.Owner;
    public readonly Transform? transform => Collider?.Owner?.Transform;
}
