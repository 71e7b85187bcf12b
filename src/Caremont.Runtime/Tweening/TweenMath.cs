/*
 * Supplies the arithmetic with which ValueTween turns eased progress into a value, one stateless
 * struct per value type. Each frame's value comes from Lerp between the two ends, while Add turns
 * a relative end into an absolute one. For incremental loops, Delta and Repeat build a shift that
 * Add applies to both ends before Lerp runs.
 */
using System.Numerics;
using Caremont.Runtime.Core;

namespace Caremont.Runtime.Tweening;

/// <summary>The arithmetic a value tween needs; implemented by structs so the JIT specialises each tween type.</summary>
internal interface ITweenMath<T>
{
    /// <summary>a at t = 0 and b at t = 1, exactly.</summary>
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
    /// <summary>
    /// Must undo Add: Add(from, Delta(from, to)) gives to, apart from rounding.
    /// </summary>
    static abstract T Delta(T from, T to);
    /// <summary>
    /// With ends 0 and 10 on loop 2, the delta 10 repeats to 20, so that pass runs from 20 to 30.
    /// </summary>
    static abstract T Repeat(T delta, int times);
}

// a*(1-t) + b*t rather than a + (b-a)*t: the latter can miss b by a rounding step at t = 1.
internal struct FloatMath : ITweenMath<float>
{
    /// <summary>
    /// t is not clamped, so an overshooting ease passes the end: 0 to 10 at 1.1 gives 11.
    /// </summary>
    public static float Lerp(float a, float b, float t) => t == 1f ? b : a * (1f - t) + b * t;
    public static float Add(float a, float b) => a + b;
    public static float Delta(float from, float to) => to - from;
    public static float Repeat(float delta, int times) => delta * times;
}

internal struct DoubleMath : ITweenMath<double>
{
    /// <summary>
    /// t widens to double, so the weights lose no further precision.
    /// </summary>
    public static double Lerp(double a, double b, float t) => t == 1f ? b : a * (1.0 - t) + b * t;
    public static double Add(double a, double b) => a + b;
    public static double Delta(double from, double to) => to - from;
    public static double Repeat(double delta, int times) => delta * times;
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => t == 1f ? b : a * (1f - t) + b * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Delta(Vector2 from, Vector2 to) => to - from;
    public static Vector2 Repeat(Vector2 delta, int times) => delta * times;
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => t == 1f ? b : a * (1f - t) + b * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Delta(Vector3 from, Vector3 to) => to - from;
    public static Vector3 Repeat(Vector3 delta, int times) => delta * times;
}

internal struct ColorMath : ITweenMath<Color>
{
    /// <summary>
    /// Alpha blends like the other channels, with no premultiplying.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => t == 1f
        ? b
        : new Color(a.r * (1f - t) + b.r * t, a.g * (1f - t) + b.g * t, a.b * (1f - t) + b.b * t, a.a * (1f - t) + b.a * t);
    public static Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color Delta(Color from, Color to) => new(to.r - from.r, to.g - from.g, to.b - from.b, to.a - from.a);
    public static Color Repeat(Color d, int times) => new(d.r * times, d.g * times, d.b * times, d.a * times);
}

/// <summary>Rotations compose by multiplication: "add" applies a further rotation, "delta" is the rotation between two.</summary>
internal struct QuaternionMath : ITweenMath<Quaternion>
{
    /// <summary>
    /// Slerp may negate one input to take the shorter arc, so the ends are returned directly to
    /// keep their exact components.
    /// </summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => t == 0f ? a : t == 1f ? b : Quaternion.Slerp(a, b, t);
    public static Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Concatenate(a, b));
    /// <summary>
    /// Undoes from, then applies to; the order matters because rotations don't commute.
    /// </summary>
    public static Quaternion Delta(Quaternion from, Quaternion to) => Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Inverse(from), to));

    public static Quaternion Repeat(Quaternion delta, int times)
    {
        // Zero times leaves the identity, meaning no shift; a 90 degree delta taken 3 times gives
        // 270.
        var r = Quaternion.Identity;
        for (var i = 0; i < Math.Min(times, 360); i++) r = Quaternion.Concatenate(r, delta);
        // Normalising once here removes the length drift built up over the products.
        return Quaternion.Normalize(r);
    }
}
