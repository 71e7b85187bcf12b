using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Tweening;

namespace _Game.Scripts.Services.Utilities;

/// <summary>
/// A flash of light over a mesh: a copy of <see cref="shineMaterial"/> is drawn over it as a
/// second material, holds for a second and fades its "_Color" to opaque black over two (an
/// additive black adds nothing), then the mesh is left with its own material alone. Real time,
/// so a paused game still ends it.
/// </summary>
public sealed class ShineEffect : Component
{
    public const float HoldSeconds = 1f;
    public const float FadeSeconds = 2f;

    /// <summary>The light laid over the mesh; each shine draws with a copy, so this one never changes.</summary>
    public Material shineMaterial = new() { Name = "Shine", Color = new Color(0.55f, 0.5f, 0.35f, 1f), Additive = true };
    /// <summary>The mesh that shines; null takes every renderer on the object and below it (a bed is many shapes).</summary>
    public MeshRenderer? meshRenderer;

    private readonly List<MeshRenderer> _shining = new();
    private Material? _copy;
    private Tween? _fade;

    public bool IsShining => _copy != null;
    /// <summary>The copy drawn while shining, for a look at its colour.</summary>
    public Material? ShineCopy => _copy;

    public void Shine()
    {
        if (IsDestroyed) return;
        Restore();
        var copy = shineMaterial.Clone();
        var start = copy.GetColor(Material.ColorProperty);
        if (meshRenderer != null) _shining.Add(meshRenderer);
        else _shining.AddRange(gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        foreach (var r in _shining)
            if (!r.IsDestroyed) r.SecondMaterial = copy;
        _copy = copy;
        var black = new Color(0f, 0f, 0f, 1f);
        var amount = 0f;
        var seq = Scene.Tweens.Sequence();
        seq.AppendInterval(HoldSeconds);
        seq.Append(Scene.Tweens.To(() => amount, t =>
        {
            amount = t;
            copy.SetColor(Material.ColorProperty, Color.Lerp(start, black, t));
        }, 1f, FadeSeconds).SetEase(Ease.Linear));
        seq.SetRealTime().SetTarget(this).OnComplete(Restore).OnKill(Restore);
        _fade = seq;
    }

    /// <summary>Leaves every mesh with its own material alone and drops the copy.</summary>
    private void Restore()
    {
        var fade = _fade;
        _fade = null;
        if (fade is { IsActive: true }) fade.Kill();
        foreach (var r in _shining)
            if (!r.IsDestroyed && ReferenceEquals(r.SecondMaterial, _copy)) r.SecondMaterial = null;
        _shining.Clear();
        _copy = null;
    }

    protected override void OnDestroy() => Restore();
}
