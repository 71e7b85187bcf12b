using System.Numerics;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Hud;

/// <summary>A short line over the bottom row that fades out by itself.</summary>
public sealed class HudToast
{
    private readonly GameHUD _hud;
    private readonly UIText _toast;
    private Tween? _toastTween;
    private const float ToastPadding = 20f, ToastLineHeight = 26f, ToastMaxWidth = 640f;

    public UIText ToastText => _toast;

    internal HudToast(GameHUD hud, UIElement bottom)
    {
        _hud = hud;
        var toast = UiKit.Panel(bottom, "Toast", new Vector2(0.5f, 1), new Vector2(0, -132), new Vector2(620, 48), UiKit.Ink.WithAlpha(0.88f), 24);
        // Grows upwards from just over the bottom bar when its text needs a second line.
        toast.Pivot = new Vector2(0.5f, 1);
        _toast = UiKit.Label(toast, "Text", "", 20, Color.White, bold: true);
        _toast.Stretch(left: ToastPadding, right: ToastPadding);
        toast.SetActive(false);
    }

    public void ShowToast(string text)
    {
        _toastTween?.Kill();
        _toast.Text = text;
        var parent = _toast.Parent!;
        FitToast(parent);
        parent.SetActive(true);
        parent.Alpha = 1f;
        _toastTween = _hud.Scene.Tweens.To(() => parent.Alpha, a => parent.Alpha = a, 0f, 0.6f)
            .SetDelay(3f)
            .SetTarget(parent)
            .OnComplete(() => parent.SetActive(false));
    }

    /// <summary>Sizes the pill to its text: one line where it fits, else as many lines as it needs.</summary>
    private void FitToast(UIElement pill)
    {
        var canvas = pill.Canvas;
        if (canvas == null) return;
        var available = MathF.Min(ToastMaxWidth, canvas.Size.X - 32f);
        var text = _toast.GetPreferredSize(canvas, 0).X;
        var inner = available - 2 * ToastPadding;
        var lines = text <= inner ? 1 : (int)MathF.Ceiling(text / inner);
        var width = lines == 1 ? text + 2 * ToastPadding : available;
        pill.SizeDelta = new Vector2(width, lines * ToastLineHeight + 22f);
        _toast.Wrap = lines > 1;
    }
}
