using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Physics;
using Caremont.Runtime.Randomness;
using _Game.Scripts.Session;

namespace _Game.Scripts.Characters;

/// <summary>Small shared operations used all over the simulation.</summary>
public static class HelperUtils
{
    // Waits hold nothing but their length, so one set serves every session (and thread).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitForSeconds> Waits = new();
    /// <summary>The running session's random source.</summary>
    public static GameRandom Engine => SessionContext.Current.Random;

    public static T GetRandomItem<T>(IReadOnlyList<T>? list)
    {
        if (list == null || list.Count == 0) throw new InvalidOperationException("List is null or empty.");
        return list[Engine.Range(0, list.Count)];
    }

    public static T GetRandomElement<T>(T[]? array)
    {
        if (array == null || array.Length == 0) throw new InvalidOperationException("List is null or empty.");
        return array[Engine.Range(0, array.Length)];
    }

    /// <summary>A uniform point inside an axis-aligned box given by centre and size.</summary>
    public static Vector3 GetRandomPointInBox(Vector3 center, Vector3 size) =>
        center + new Vector3(
            (Engine.Value - 0.5f) * size.X,
            (Engine.Value - 0.5f) * size.Y,
            (Engine.Value - 0.5f) * size.Z);

    /// <summary>
    /// A random point of a volume: an offset inside its world bounds' half-extents,
    /// turned by the volume's rotation, from the bounds' centre.
    /// </summary>
    public static Vector3 GetRandomPointInCollider(BoxCollider volume)
    {
        GetWorldBounds(volume, out var c, out var e, out var rotation);
        var offset = new Vector3(
            2f * (Engine.Value - 0.5f) * e.X,
            2f * (Engine.Value - 0.5f) * e.Y,
            2f * (Engine.Value - 0.5f) * e.Z);
        return c + Vector3.Transform(offset, rotation);
    }

    /// <summary>World centre, axis-aligned half-extents and rotation of a box volume.</summary>
    public static void GetWorldBounds(BoxCollider volume, out Vector3 center, out Vector3 extents, out Quaternion rotation)
    {
        var m = volume.Owner?.Transform.LocalToWorld ?? Matrix4x4.Identity;
        if (!Matrix4x4.Decompose(m, out var scale, out var r, out _)) { scale = Vector3.Zero; r = Quaternion.Identity; }
        rotation = Quaternion.Normalize(Quaternion.Concatenate(volume.Rotation, r));
        center = Vector3.Transform(volume.Center, m);
        var half = Vector3.Abs(volume.Size * scale) * 0.5f;
        // Bounds of the turned box: each world axis collects the box axes' reach.
        var ax = Vector3.Transform(new Vector3(half.X, 0, 0), rotation);
        var ay = Vector3.Transform(new Vector3(0, half.Y, 0), rotation);
        var az = Vector3.Transform(new Vector3(0, 0, half.Z), rotation);
        extents = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
    }

    public static float CalculateXZDistance(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>(end − start) × t + start; t is not clamped.</summary>
    public static double Lerp(double start, double end, double t) => (end - start) * t + start;

    /// <summary>A rotation of three random whole-degree Euler angles.</summary>
    public static Quaternion RandomRotation()
    {
        const float toRad = MathF.PI / 180f;
        float x = Engine.Range(0, 360), y = Engine.Range(0, 360), z = Engine.Range(0, 360);
        return Quaternion.CreateFromYawPitchRoll(y * toRad, x * toRad, z * toRad);
    }

    public static int Range(int minInclusive, int maxExclusive) => Engine.Range(minInclusive, maxExclusive);

    public static float Range(float min, float max) => min + (float)Engine.NextDouble() * (max - min);

    /// <summary>Cached wait per duration so looping sequences allocate nothing.</summary>
    public static WaitForSeconds GetWaitForSeconds(float seconds)
    {
        return Waits.TryGetValue(seconds, out var wait) ? wait : Waits.GetOrAdd(seconds, static s => new WaitForSeconds(s));
    }
}
