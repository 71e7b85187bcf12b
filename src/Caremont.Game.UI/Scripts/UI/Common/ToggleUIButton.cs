using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Common;

/// <summary>
/// An animated on/off switch: a pill whose knob slides right for on and left for off while the
/// track changes colour and the on and off marks cross-fade.
/// </summary>
public sealed class ToggleUIButton : UIElement
{
    public const float AnimationSeconds = 0.25f;
    public const float HandleTravel = 45f;

    /// <summary>False ignores taps; code can still set <see cref="IsOn"/>.</summary>
    public bool interactable = true;
    private bool _isOn;

    public readonly UIImage baseImage;
    public Color onColor = UiKit.TealLight;
    public Color offColor = Color.FromHex("#B8C4CC");
    public readonly UIElement onIcon;
    public readonly UIElement offIcon;
    public readonly UIElement handle;
    public readonly UIButton button;
    /// <summary>Raised with the state after every change, and once by <see cref="StartUp"/>.</summary>
    public readonly UIEvent<bool> onStateChange = new();

    // Animation from the look at the last change to the look of the new state.
    private float _t = 1f;
    private float _fromX, _fromOn, _fromOff;
    private Color _fromColor;

    public ToggleUIButton(string name = "Switch", bool isOn = false) : base(name)
    {
        SizeDelta = new Vector2(150, 60);
        _isOn = isOn;
        button = Add(new UIButton("Button") { Color = Color.Clear, PressedScale = 0.97f });
        button.Stretch();
        baseImage = button.Add(new UIImage("Base") { CornerRadius = 30, RaycastTarget = false });
        baseImage.Stretch();
        var on = UiKit.Label(button, "On", "ON", 20, Color.White, bold: true);
        on.Place(new Vector2(0.5f), new Vector2(-32, 0), new Vector2(60, 40));
        onIcon = on;
        var off = UiKit.Label(button, "Off", "OFF", 20, UiKit.InkSoft, bold: true);
        off.Place(new Vector2(0.5f), new Vector2(32, 0), new Vector2(60, 40));
        offIcon = off;
        var knob = button.Add(new UIImage("Handle") { Color = Color.White, CornerRadius = 25, RaycastTarget = false });
        knob.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(50, 50));
        var dot = knob.Add(new UIImage("Dot") { Color = UiKit.Mint, CornerRadius = 9, RaycastTarget = false });
        dot.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(18, 18));
        handle = knob;
        button.OnClick.AddListener(Toggle);
        ApplyInstant();
    }

    public bool IsOn
    {
        get => _isOn;
        set => SetState(value, notify: true, instant: false);
    }

    /// <summary>True while the knob is still moving.</summary>
    public bool IsAnimating => _t < 1f;

    /// <summary>Flips the state, unless the switch is not interactable.</summary>
    public void Toggle()
    {
        if (!interactable) return;
        IsOn = !_isOn;
    }

    /// <summary>Shows the stored state at once and tells the listeners, as a screen does when it starts.</summary>
    public void StartUp()
    {
        ApplyInstant();
        onStateChange.Invoke(_isOn);
    }

    /// <summary>Changes the state; a state equal to the current one only finishes the look (no event, so listeners may set it back).</summary>
    public void SetState(bool on, bool notify, bool instant)
    {
        var changed = on != _isOn;
        _isOn = on;
        if (instant) ApplyInstant();
        else if (changed) BeginAnimation();
        if (changed && notify) onStateChange.Invoke(on);
    }

    private void BeginAnimation()
    {
        // Start from wherever the last animation had got to.
        _fromX = handle.AnchoredPosition.X;
        _fromOn = onIcon.Alpha;
        _fromOff = offIcon.Alpha;
        _fromColor = baseImage.Color;
        _t = 0f;
    }

    private void ApplyInstant()
    {
        _t = 1f;
        Render(1f);
    }

    protected override void OnUpdate(float unscaledDelta)
    {
        if (_t >= 1f) return;
        _t = Math.Min(1f, _t + unscaledDelta / AnimationSeconds);
        var k = EaseFunctions.Evaluate(Ease.OutSine, _t);
        Render(k);
    }

    private void Render(float k)
    {
        var targetX = _isOn ? HandleTravel : -HandleTravel;
        var targetOn = _isOn ? 1f : 0f;
        var targetColor = _isOn ? onColor : offColor;
        if (k >= 1f)
        {
            handle.AnchoredPosition = new Vector2(targetX, 0);
            onIcon.Alpha = targetOn;
            offIcon.Alpha = 1f - targetOn;
            baseImage.Color = targetColor;
            return;
        }
        handle.AnchoredPosition = new Vector2(_fromX + (targetX - _fromX) * k, 0);
        onIcon.Alpha = _fromOn + (targetOn - _fromOn) * k;
        offIcon.Alpha = _fromOff + (1f - targetOn - _fromOff) * k;
        baseImage.Color = Lerp(_fromColor, targetColor, k);
    }

    private static Color Lerp(Color a, Color b, float k) =>
        new(a.r + (b.r - a.r) * k, a.g + (b.g - a.g) * k, a.b + (b.b - a.b) * k, a.a + (b.a - a.a) * k);
}
