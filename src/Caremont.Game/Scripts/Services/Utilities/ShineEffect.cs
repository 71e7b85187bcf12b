using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Tweening;

namespace _Game.Scripts.Services.Utilities;

/// <summary>
/// A flash of light over a mesh: its colour jumps towards <see cref="shineColor"/>, holds for a
/// second and fades back to its own colour over two (real time, so a paused game still ends it).
/// Our renderer draws one colour per mesh, so the shine is a tint rather than a second material.
/// </summary>
public sealed class ShineEffect : Component
{
    public const float HoldSeconds = 1f;
    public const float FadeSeconds = 2f;

    /// <summary>The light's colour; its alpha is how far the mesh colour moves towards it.</summary>
    public Color shineColor = new(1f, 0.97f, 0.8f, 0.75f);
    /// <summary>The meshes that shine; empty takes every renderer on the object and below it.</summary>
    public readonly List<MeshRenderer> meshRenderers = new();

    private readonly List<Color> _baseColors = new();
    private readonly List<MeshRenderer> _shining = new();
    private Tween? _fade;
    private float _amount;

    public bool IsShining => _shining.Count > 0;

    public void Shine()
    {
        if (IsDestroyed) return;
        Restore();
        if (meshRenderers.Count == 0) meshRenderers.AddRange(gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        foreach (var r in meshRenderers)
        {
            if (r.IsDestroyed) continue;
            _shining.Add(r);
            _baseColors.Add(r.Color);
        }
        Apply(1f);
        var seq = Scene.Tweens.Sequence();
        seq.AppendInterval(HoldSeconds);
        seq.Append(Scene.Tweens.To(() => _amount, Apply, 0f, FadeSeconds).SetEase(Ease.Linear));
        seq.SetRealTime().SetTarget(this).OnComplete(Restore).OnKill(Restore);
        _fade = seq;
    }

    private void Apply(float amount)
    {
        _amount = amount;
        var w = amount * shineColor.a;
        for (var i = 0; i < _shining.Count; i++)
        {
            var b = _baseColors[i];
            _shining[i].Color = new Color(b.r + (shineColor.r - b.r) * w, b.g + (shineColor.g - b.g) * w, b.b + (shineColor.b - b.b) * w, b.a);
        }
    }

    /// <summary>Gives every mesh back its own colour.</summary>
    private void Restore()
    {
        var fade = _fade;
        _fade = null;
        if (fade is { IsActive: true }) fade.Kill();
        for (var i = 0; i < _shining.Count; i++)
            if (!_shining[i].IsDestroyed) _shining[i].Color = _baseColors[i];
        _shining.Clear();
        _baseColors.Clear();
        _amount = 0f;
    }

    protected override void OnDestroy() => Restore();
}
