namespace Caremont.Runtime.UI;

/// <summary>A button that flips an on/off state; shows <see cref="OnGraphic"/> or <see cref="OffGraphic"/> to match.</summary>
public class UIToggle : UIButton
{
    private bool _isOn;

    public UIToggle(string name = "Toggle", bool isOn = false, string? sprite = null) : base(name, sprite)
    {
        _isOn = isOn;
    }

    /// <summary>Raised with the new state after every change, by click or by code.</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    public UIElement? OnGraphic { get; set; }
    public UIElement? OffGraphic { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ApplyGraphics();
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/> (restoring saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ApplyGraphics();
    }

    /// <summary>Brings the on/off graphics in line with the state, after they are assigned.</summary>
    public void ApplyGraphics()
    {
        OnGraphic?.SetActive(_isOn);
        OffGraphic?.SetActive(!_isOn);
    }

    protected override void Clicked()
    {
        IsOn = !_isOn;
        base.Clicked();
    }
}
