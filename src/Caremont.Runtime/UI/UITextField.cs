/*
 * Keeps one line of text that is edited at its end and mirrors it into two child labels, one for
 * the text and one for the hint shown while the field is empty and unfocused. OnFocusChanged opens
 * and closes an edit; in between, OnKeyboard alters the text and OnUpdate blinks the caret. Typing
 * and assignments from code both go through the Text setter, so the length limit, the label
 * refresh and the change event apply to both.
 */
using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Input;

namespace Caremont.Runtime.UI;

/// <summary>
/// A one-line text box: a click focuses it, typed characters append,
/// Backspace deletes, Enter or a click elsewhere ends the edit.
/// </summary>
public class UITextField : UIImage
{
    private string _text = "";
    private bool _focused;
    private float _blink;
    private bool _caretOn;

    public UITextField(string name = "TextField") : base(name)
    {
        Color = new Color(1, 1, 1, 0.9f);
        CornerRadius = 6;
        Label = Add(new UIText("Text") { Color = Color.Black, Align = Rendering.TextAlign.Left });
        Label.Stretch(10, 0, 10, 0);
        Placeholder = Add(new UIText("Placeholder") { Color = new Color(0, 0, 0, 0.4f), Align = Rendering.TextAlign.Left });
        Placeholder.Stretch(10, 0, 10, 0);
    }

    public UIText Label { get; }
    public UIText Placeholder { get; }

    /// <summary>Longest text kept, in characters; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    public UIEvent<string> OnValueChanged { get; } = new();
    /// <summary>Raised with the text when the edit ends (Enter or focus lost).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (MaxLength > 0 && value.Length > MaxLength) value = value[..MaxLength];
            // Compared after the cut, so a longer value that trims to the current text raises no
            // event.
            if (value == _text) return;
            _text = value;
            RefreshLabel();
            OnValueChanged.Invoke(_text);
        }
    }

    protected internal override bool HandlesPress => true;

    protected internal override void OnPointerDown(in UIPointerEvent e) { }

    protected internal override void OnFocusChanged(bool focused)
    {
        // A repeated notice of the same state stops here, so one edit raises OnEndEdit once.
        if (_focused == focused) return;
        _focused = focused;
        _blink = 0;
        _caretOn = focused;
        RefreshLabel();
        if (!focused) OnEndEdit.Invoke(_text);
    }

    protected internal override void OnKeyboard(InputState input)
    {
        if (!_focused) return;
        if (input.KeyWentDown(Key.Backspace) && _text.Length > 0)
        {
            // Do not split a surrogate pair.
            var cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
            Text = _text[..^cut];
        }
        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            // The frame's characters are gathered first and assigned once, so they raise at most
            // one OnValueChanged.
            var sb = new System.Text.StringBuilder(_text);
            foreach (var ch in typed)
            {
                // Control characters (Backspace, Enter, Tab arrive as keys) never enter the text.
                if (char.IsControl(ch)) continue;
                // With a limit of 5, "abcd" plus typed "xy" becomes "abcdx".
                if (MaxLength > 0 && sb.Length >= MaxLength) break;
                sb.Append(ch);
            }
            Text = sb.ToString();
        }
        // Handled last, so characters typed in the same frame are in the text before the edit
        // ends.
        if (input.KeyWentDown(Key.Enter)) Canvas?.RequestFocus(null);
    }

    protected internal override void OnUpdate(float dt)
    {
        if (!_focused) return;
        _blink += dt;
        // The timer restarts from zero, so a long frame of 1.2 seconds flips the caret once, not
        // twice.
        if (_blink < 0.5f) return;
        _blink = 0;
        _caretOn = !_caretOn;
        RefreshLabel();
    }

    protected override void OnActiveChanged(bool active)
    {
        if (!active && _focused) Canvas?.RequestFocus(null);
    }

    private void RefreshLabel()
    {
        // The caret exists only in the label; _text and the events never contain it.
        Label.Text = _focused && _caretOn ? _text + "|" : _text;
        Placeholder.SetActive(_text.Length == 0 && !_focused);
    }
}
