using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.Rendering;

/// <summary>
/// How a world is lit: one sun, a sky-to-ground ambient and the background behind it.
/// Each environment carries its own, so the countries read apart at a glance.
/// </summary>
public sealed class WorldLighting
{
    private Vector3 _sunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));

    /// <summary>The way sunlight travels (from the sun into the scene); kept normalised.</summary>
    public Vector3 SunDirection
    {
        get => _sunDirection;
        set
        {
            var len = value.Length();
            if (!(len > 1e-5f) || !float.IsFinite(len))
            {
                Log.Warning($"Lighting: sun direction {value} has no length; keeping {_sunDirection}.");
                return;
            }
            _sunDirection = value / len;
        }
    }

    public Color SunColor { get; set; } = new(1.0f, 0.93f, 0.82f);
    /// <summary>Ambient light from above: what faces pointing up get without the sun.</summary>
    public Color SkyColor { get; set; } = new(0.62f, 0.66f, 0.74f);
    /// <summary>Ambient light from below: the bounce off the floor on faces pointing down.</summary>
    public Color GroundColor { get; set; } = new(0.42f, 0.36f, 0.34f);
    /// <summary>Softens the terminator: 0 is a hard cut, 0.5 lets light wrap a little round the side.</summary>
    public float Wrap { get; set; } = 0.25f;
    /// <summary>Background gradient, top of the window to the bottom.</summary>
    public Color BackgroundTop { get; set; } = new(0.80f, 0.88f, 0.90f);
    public Color BackgroundBottom { get; set; } = new(0.56f, 0.70f, 0.74f);

    public static WorldLighting Default => new();

    /// <summary>Light arriving at a face with unit normal <paramref name="normal"/>, per channel.</summary>
    public Vector3 LightFor(Vector3 normal)
    {
        var up = Math.Clamp(normal.Y * 0.5f + 0.5f, 0f, 1f);
        var ambient = Vector3.Lerp(Rgb(GroundColor), Rgb(SkyColor), up);
        var wrap = Math.Clamp(Wrap, 0f, 1f);
        var d = (-Vector3.Dot(normal, _sunDirection) + wrap) / (1f + wrap);
        return ambient + Rgb(SunColor) * MathF.Max(0f, d);
    }

    /// <summary>The colour a lit face of <paramref name="albedo"/> shows; alpha passes through.</summary>
    public Color Shade(Color albedo, Vector3 normal)
    {
        var l = LightFor(normal);
        return new Color(
            Math.Clamp(albedo.r * l.X, 0f, 1f),
            Math.Clamp(albedo.g * l.Y, 0f, 1f),
            Math.Clamp(albedo.b * l.Z, 0f, 1f),
            albedo.a);
    }

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
}
