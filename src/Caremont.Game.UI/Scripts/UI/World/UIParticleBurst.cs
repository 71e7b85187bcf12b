using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.World;

/// <summary>
/// A small burst of round sparks drawn in the overlay: they fly out from the centre, fall a
/// little and fade. Runs on the overlay's real-time update; costs nothing once done.
/// </summary>
public sealed class UIParticleBurst : UIElement
{
    private const int MaxParticles = 24;
    private readonly Vector2[] _velocity = new Vector2[MaxParticles];
    private readonly float[] _size = new float[MaxParticles];
    private float _time = -1f;
    private uint _seed = 0x9E3779B9u;

    public UIParticleBurst(string name = "Burst") : base(name) { }

    public int Count { get; set; } = 14;
    public float Lifetime { get; set; } = 0.7f;
    public float Speed { get; set; } = 150f;
    public float Gravity { get; set; } = 260f;
    public float ParticleSize { get; set; } = 9f;
    public Color Color { get; set; } = new(1f, 0.82f, 0.3f);
    public Color AltColor { get; set; } = Color.White;

    public bool IsPlaying => _time >= 0 && _time < Lifetime;

    /// <summary>Particles in the running burst.</summary>
    public int Played => _played;
    private int _played;

    /// <summary>Starts a fresh burst (with new random directions).</summary>
    public void Play()
    {
        // Reduced motion keeps a hint of the burst: a third of the particles.
        var n = Math.Clamp(Count, 0, MaxParticles);
        if (_Game.Scripts.Data.GameConfig.ReducedMotion) n = (n + 2) / 3;
        _played = n;
        for (var i = 0; i < n; i++)
        {
            var angle = (i + Next() * 0.8f) * MathF.Tau / Math.Max(1, n);
            var speed = Speed * (0.55f + 0.6f * Next());
            // Mostly upwards: a pop-up reads as money jumping out.
            _velocity[i] = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed * 0.8f - Speed * 0.45f);
            _size[i] = ParticleSize * (0.6f + 0.6f * Next());
        }
        _time = 0f;
    }

    public void Stop() => _time = -1f;

    /// <summary>Advances the burst; the overlay calls it every frame with real time.</summary>
    public void Advance(float seconds)
    {
        if (_time < 0) return;
        _time += seconds;
        if (_time >= Lifetime) _time = -1f;
    }

    protected override void OnUpdate(float unscaledDelta) => Advance(unscaledDelta);

    protected override void OnDraw(DrawList list, UICanvas canvas, float alpha)
    {
        if (!IsPlaying) return;
        var t = _time;
        var k = t / Lifetime;
        var fade = 1f - k * k;
        var centre = WorldRect.Center;
        var n = _played;
        for (var i = 0; i < n; i++)
        {
            var p = centre + _velocity[i] * t + new Vector2(0, 0.5f * Gravity * t * t);
            var s = _size[i] * (1f - 0.5f * k);
            var c = (i & 1) == 0 ? Color : AltColor;
            list.FillRect(canvas.ToScreen(new Rect(p.X - s * 0.5f, p.Y - s * 0.5f, s, s)), c.WithAlpha(c.a * fade * alpha), s * 0.5f * canvas.ScaleFactor);
        }
    }

    private float Next()
    {
        // xorshift: cheap, and no shared random source touched from drawing code.
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }
}
