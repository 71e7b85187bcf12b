using System.Numerics;
using Caremont.Runtime.Core;

namespace Caremont.Runtime.UI;

/// <summary>
/// An image that clicks. A click is a press and a release over the same
/// button while it is interactable, and not the end of a drag of a scroll
/// area. While held it shrinks and darkens; while not interactable it greys.
/// </summary>
public class UIButton : UIImage
{
    private bool _pressed;
    private bool _wasInteractable = true;

    public UIButton(string name = "Button", string? sprite = null) : base(name, sprite) { }

    public UIEvent OnClick { get; } = new();

    /// <summary>Scale while held; 1 for none.</summary>
    public float PressedScale { get; set; } = 0.95f;
    public Color PressedTint { get; set; } = new(0.85f, 0.85f, 0.85f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f);
    public Color NormalTint { get; set; } = Color.White;

    public bool IsPressed => _pressed;

    protected internal override bool HandlesPress => true;

    protected internal override void OnPointerDown(in UIPointerEvent e)
    {
        _pressed = true;
        EffectScale = new Vector2(PressedScale);
        RefreshTint();
    }

    protected internal override void OnPointerUp(in UIPointerEvent e) => Release();

    protected internal override void OnPointerClick(in UIPointerEvent e) => Clicked();

    /// <summary>Runs the click as if the player tapped (tutorials, keyboard shortcuts); ignored when not interactable.</summary>
    public void Click()
    {
        if (ActiveInHierarchy && IsInteractableInHierarchy) Clicked();
    }

    protected virtual void Clicked() => OnClick.Invoke();

    private void Release()
    {
        _pressed = false;
        EffectScale = Vector2.One;
        RefreshTint();
    }

    protected override void OnActiveChanged(bool active)
    {
        if (!active && _pressed) Release();
    }

    protected internal override void OnUpdate(float unscaledDelta)
    {
        var interactable = IsInteractableInHierarchy;
        if (interactable != _wasInteractable)
        {
            _wasInteractable = interactable;
            if (!interactable && _pressed) Release();
            RefreshTint();
        }
    }

    private void RefreshTint()
    {
        Tint = !IsInteractableInHierarchy ? DisabledTint : _pressed ? PressedTint : NormalTint;
    }
}
