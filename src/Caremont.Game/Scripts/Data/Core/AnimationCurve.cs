namespace _Game.Scripts.Data.Core;

/// <summary>
/// A designer-shaped curve: cubic Hermite between keys sorted by time,
/// constant before the first key and after the last.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = keys.OrderBy(k => k.time).ToArray();
    }

    public IReadOnlyList<Keyframe> keys => _keys;

    /// <summary>Flat at both ends: 3t² − 2t³ on [0, 1].</summary>
    public static AnimationCurve EaseInOut() => new(new Keyframe(0, 0), new Keyframe(1, 1));
    public static AnimationCurve Linear() => new(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
    /// <summary>t² on [0, 1].</summary>
    public static AnimationCurve EaseIn() => new(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 2, 2));
    /// <summary>1 − (1 − t)² on [0, 1].</summary>
    public static AnimationCurve EaseOut() => new(new Keyframe(0, 0, 2, 2), new Keyframe(1, 1, 0, 0));

    /// <summary>The named shapes a designer may write instead of a key list.</summary>
    public static AnimationCurve? FromPreset(string name) => name switch
    {
        "easeInOut" => EaseInOut(),
        "linear" => Linear(),
        "easeIn" => EaseIn(),
        "easeOut" => EaseOut(),
        _ => null,
    };

    public static readonly IReadOnlyList<string> PresetNames = new[] { "easeInOut", "linear", "easeIn", "easeOut" };

    public float Evaluate(float t)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        var i = 1;
        while (k[i].time < t) i++;
        var a = k[i - 1];
        var b = k[i];
        var dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        var s = (t - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
