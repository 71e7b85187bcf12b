using System.Numerics;
using Caremont.Runtime.Core;

namespace Caremont.Runtime.Tweening;

/// <summary>Tweens of a transform's position, rotation and scale. The transform is the target.</summary>
public static class TransformTweens
{
    private static TweenManager Tweens(Transform t) => t.gameObject.Scene.Tweens;

    public static ValueTween<Vector3> DoMove(this Transform t, Vector3 end, float duration) =>
        Tweens(t).To(Of(t).GetPosition, Of(t).SetPosition, end, duration).SetTarget(t);

    public static ValueTween<Vector3> DoLocalMove(this Transform t, Vector3 end, float duration) =>
        Tweens(t).To(Of(t).GetLocalPosition, Of(t).SetLocalPosition, end, duration).SetTarget(t);

    public static ValueTween<float> DoMoveX(this Transform t, float end, float duration) =>
        Tweens(t).To(() => t.Position.X, v => t.Position = t.Position with { X = v }, end, duration).SetTarget(t);

    public static ValueTween<float> DoMoveY(this Transform t, float end, float duration) =>
        Tweens(t).To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, end, duration).SetTarget(t);

    public static ValueTween<float> DoMoveZ(this Transform t, float end, float duration) =>
        Tweens(t).To(() => t.Position.Z, v => t.Position = t.Position with { Z = v }, end, duration).SetTarget(t);

    /// <summary>Turns to a world rotation along the shortest arc.</summary>
    public static ValueTween<Quaternion> DoRotate(this Transform t, Quaternion end, float duration) =>
        Tweens(t).To(Of(t).GetRotation, Of(t).SetRotation, end, duration).SetTarget(t);

    /// <summary>Turns to a world rotation given as Euler degrees (X pitch, Y yaw, Z roll), along the shortest arc.</summary>
    public static ValueTween<Quaternion> DoRotate(this Transform t, Vector3 eulerDegrees, float duration) =>
        t.DoRotate(FromEuler(eulerDegrees), duration);

    public static ValueTween<Quaternion> DoLocalRotate(this Transform t, Quaternion end, float duration) =>
        Tweens(t).To(Of(t).GetLocalRotation, Of(t).SetLocalRotation, end, duration).SetTarget(t);

    public static ValueTween<Quaternion> DoLocalRotate(this Transform t, Vector3 eulerDegrees, float duration) =>
        t.DoLocalRotate(FromEuler(eulerDegrees), duration);

    /// <summary>Spins by Euler degrees on top of the local rotation it starts from; turns of 360 and more are kept (for spinners).</summary>
    public static ValueTween<Vector3> DoRotateBy(this Transform t, Vector3 eulerDegrees, float duration)
    {
        var baseRotation = Quaternion.Identity;
        return Tweens(t)
            .To(() => { baseRotation = t.LocalRotation; return Vector3.Zero; },
                v => t.LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(FromEuler(v), baseRotation)),
                eulerDegrees, duration)
            .SetTarget(t);
    }

    public static ValueTween<Vector3> DoScale(this Transform t, Vector3 end, float duration) =>
        Tweens(t).To(Of(t).GetLocalScale, Of(t).SetLocalScale, end, duration).SetTarget(t);

    public static ValueTween<Vector3> DoScale(this Transform t, float end, float duration) =>
        t.DoScale(new Vector3(end), duration);

    /// <summary>Bounces the scale by <paramref name="punch"/> and settles back exactly where it started.</summary>
    public static ValueTween<Vector3> DoPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var swings = Math.Max(1, vibrato);
        var back = Math.Clamp(elasticity, 0f, 1f);
        return t.DoScale(punch, duration)
            .SetRelative()
            .SetEase(p =>
            {
                // Decaying oscillation; (1 - p) is exactly 0 at the end, so the scale returns to its start.
                var s = MathF.Sin(p * MathF.PI * swings) * (1f - p);
                return s < 0f ? s * back : s;
            });
    }

    /// <summary>Kills the tweens targeting this transform.</summary>
    public static int DoKill(this Transform t, bool complete = false) => Tweens(t).Kill(t, complete);

    internal static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRad, degrees.X * toRad, degrees.Z * toRad);
    }

    // Characters turn and step into place on every arrival; their accessors are made once per transform.
    private static TransformAccessors Of(Transform t) => t.Accessors ??= new TransformAccessors(t);
}

/// <summary>The getters and setters tweens use on one transform, made once.</summary>
internal sealed class TransformAccessors
{
    public TransformAccessors(Transform t)
    {
        GetPosition = () => t.Position;
        SetPosition = v => t.Position = v;
        GetLocalPosition = () => t.LocalPosition;
        SetLocalPosition = v => t.LocalPosition = v;
        GetRotation = () => t.Rotation;
        SetRotation = v => t.Rotation = v;
        GetLocalRotation = () => t.LocalRotation;
        SetLocalRotation = v => t.LocalRotation = v;
        GetLocalScale = () => t.LocalScale;
        SetLocalScale = v => t.LocalScale = v;
    }

    public readonly Func<Vector3> GetPosition;
    public readonly Action<Vector3> SetPosition;
    public readonly Func<Vector3> GetLocalPosition;
    public readonly Action<Vector3> SetLocalPosition;
    public readonly Func<Quaternion> GetRotation;
    public readonly Action<Quaternion> SetRotation;
    public readonly Func<Quaternion> GetLocalRotation;
    public readonly Action<Quaternion> SetLocalRotation;
    public readonly Func<Vector3> GetLocalScale;
    public readonly Action<Vector3> SetLocalScale;
}
