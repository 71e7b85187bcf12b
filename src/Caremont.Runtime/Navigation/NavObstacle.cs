using System.Numerics;

namespace Caremont.Runtime.Navigation;

/// <summary>
/// A box that blocks walking (wall, bed, counter). Only its footprint counts:
/// the centre's x/z, the size's x/z and the turn about the vertical axis.
/// Change it and call <see cref="NavSurface.Rebuild"/> to take effect.
/// </summary>
public sealed class NavObstacle
{
    public NavObstacle(Vector3 center, Vector3 size, float yawDegrees = 0f)
    {
        Center = center;
        Size = size;
        YawDegrees = yawDegrees;
    }

    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; }
    /// <summary>Turn about +Y in degrees; positive turns +Z towards +X, as <c>Transform.LookAtFlat</c> does.</summary>
    public float YawDegrees { get; set; }
    public bool Enabled { get; set; } = true;
    public string? Name { get; set; }

    /// <summary>Takes the yaw of a full rotation; pitch and roll are ignored.</summary>
    public void SetRotation(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        if (f.X * f.X + f.Z * f.Z < 1e-8f)
        {
            // Forward points straight up or down: the right axis still carries the yaw.
            var r = Vector3.Transform(Vector3.UnitX, rotation);
            YawDegrees = MathF.Atan2(-r.Z, r.X) * (180f / MathF.PI);
            return;
        }
        YawDegrees = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
    }
}
