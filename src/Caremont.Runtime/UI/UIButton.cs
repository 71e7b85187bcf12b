using System.Numerics;
using Caremont.Runtime.Core;

namespace Caremont.Runtime.UI;

/// <summary>
/// An image that clicks. A click is a press and a release over the same
/// button while it is interactable, and not the end of a drag of a scroll
/// area. Under the pointer it tints a little, while held it shrinks and darkens,
/// while not interactable it greys.
/// </summary>
public class UIButton : UIImage
{
    private bool _pressed;
    private bool _hovered;
    private bool _wasInteractable = true;

    public UIButton(string name = "Button", string? sprite = null) : base(name, sprite) { }

    public UIEvent OnClick { get; } = new();
    /// <summary>The pointer went down on the button.</summary>
    public UIEvent PointerPressed { get; } = new();
    /// <summary>The press ended: released, turned into a drag, or the button went away under it.</summary>
    public UIEvent PointerReleased { get; } = new();
    /// <summary>The pointer left the button (pressed or not).</summary>
    public UIEvent PointerLeft { get; } = new();

    /// <summary>Scale while held; 1 for none.</summary>
    public float PressedScale { get; set; } = 0.95f;
    public Color PressedTint { get; set; } = new(0.85f, 0.85f, 0.85f);
    /// <summary>While the pointer is over an interactable button (a desktop has a pointer that hovers).</summary>
    public Color HoverTint { get; set; } = new(0.93f, 0.93f, 0.93f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f);
    public Color NormalTint { get; set; } = Color.White;

    public bool IsPressed => _pressed;
    public bool IsHovered => _hovered;

    protected internal override bool HandlesPress => true;

    protected internal override void OnPointerDown(in UIPointerEvent e)
    {
        _pressed = true;
        EffectScale = new Vector2(PressedScale);
        RefreshTint();
        PointerPressed.Invoke();
    }

    protected internal override void OnPointerUp(in UIPointerEvent e) => Release();

    protected internal override void OnPointerEnter()
    {
        _hovered = true;
        RefreshTint();
    }

    protected internal override void OnPointerExit()
    {
        _hovered = false;
        RefreshTint();
        PointerLeft.Invoke();
    }

    protected internal override void OnPointerClick(in UIPointerEvent e) => Clicked();

    /// <summary>Runs the click as if the player tapped (tutorials, keyboard shortcuts); ignored when not interactable.</summary>
    public void Click()
    {
        if (ActiveInHierarchy && IsInteractableInHierarchy) Clicked();
    }

    protected virtual void Clicked() => OnClick.Invoke();

    private void Release()
    {
        var was = _pressed;
        _pressed = false;
        EffectScale = Vector2.One;
        RefreshTint();
        if (was) PointerReleased.Invoke();
    }

    protected override void OnActiveChanged(bool active)
    {
        if (active) return;
        // A button hidden under the pointer gets no exit; it must not come back tinted.
        _hovered = false;
        if (_pressed) Release();
        else RefreshTint();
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
        Tint = !IsInteractableInHierarchy ? DisabledTint : _pressed ? PressedTint : _hovered ? HoverTint : NormalTint;
    }
}
