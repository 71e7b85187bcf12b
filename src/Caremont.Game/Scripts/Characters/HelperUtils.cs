using System.Numerics;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Characters;

/// <summary>Small shared operations used all over the simulation.</summary>
public static class HelperUtils
{
    // One generator for the whole process, seeded once from the clock; tests reseed it.
    private static Random _random = new(Environment.TickCount);
    private static readonly Dictionary<float, WaitForSeconds> Waits = new();

    public static void Seed(int seed) => _random = new Random(seed);

    public static T GetRandomItem<T>(IReadOnlyList<T>? list)
    {
        if (list == null || list.Count == 0) throw new InvalidOperationException("List is null or empty.");
        return list[_random.Next(list.Count)];
    }

    public static T GetRandomElement<T>(T[]? array)
    {
        if (array == null || array.Length == 0) throw new InvalidOperationException("List is null or empty.");
        return array[_random.Next(array.Length)];
    }

    /// <summary>A uniform point inside an axis-aligned box given by centre and size.</summary>
    public static Vector3 GetRandomPointInBox(Vector3 center, Vector3 size) =>
        center + new Vector3(
            ((float)_random.NextDouble() - 0.5f) * size.X,
            ((float)_random.NextDouble() - 0.5f) * size.Y,
            ((float)_random.NextDouble() - 0.5f) * size.Z);

    public static float CalculateXZDistance(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static double Lerp(double start, double end, double t) => start + (end - start) * Math.Clamp(t, 0, 1);

    public static Quaternion RandomRotation() =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(_random.NextDouble() * Math.PI * 2));

    public static int Range(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);

    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>Cached wait per duration so looping sequences allocate nothing.</summary>
    public static WaitForSeconds GetWaitForSeconds(float seconds)
    {
        if (!Waits.TryGetValue(seconds, out var wait))
        {
            wait = new WaitForSeconds(seconds);
            Waits[seconds] = wait;
        }
        return wait;
    }
}
