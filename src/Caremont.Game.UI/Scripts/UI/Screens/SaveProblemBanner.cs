using System.Globalization;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Screens;

/// <summary>
/// A lasting strip over everything while the store cannot save: the game keeps playing
/// from memory and keeps trying, and the strip goes with the first write that succeeds.
/// It never takes input.
/// </summary>
public sealed class SaveProblemBanner
{
    private readonly UIView _view;
    private readonly UIText _text;
    private string? _shown;

    private SaveProblemBanner(UIView view, UIText text)
    {
        _view = view;
        _text = text;
    }

    public bool IsShowing => _view.IsVisible;
    public string Text => _text.Text;

    public static SaveProblemBanner Build(UIElement parent)
    {
        var view = parent.Add(new UIView("Common", "SaveProblem", ViewTransition.None, visible: false) { Layer = 200 });
        view.Stretch();
        view.BlocksRaycasts = false;
        // Above the bottom row of buttons, where it covers only the hospital floor.
        var strip = UiKit.Panel(view, "Strip", new Vector2(0.5f, 1), new Vector2(0, -196), new Vector2(880, 52), UiKit.Coral, 14);
        strip.Pivot = new Vector2(0.5f, 1);
        strip.RaycastTarget = false;
        var text = UiKit.Label(strip, "Text", "", 19, Color.White, bold: true);
        text.Wrap = true;
        text.Stretch();
        text.RaycastTarget = false;
        return new SaveProblemBanner(view, text);
    }

    /// <summary>Shows <paramref name="problem"/>, or hides the strip when it is null.</summary>
    public void Show(string? problem)
    {
        KeepOnTop();
        if (problem == _shown) return;
        _shown = problem;
        if (problem == null)
        {
            _view.Hide(instant: true);
            return;
        }
        _text.Text = string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.save_problem"), problem);
        _view.Show(instant: true);
        KeepOnTop();
    }

    // Screens built after the strip would otherwise be drawn over it.
    private void KeepOnTop()
    {
        if (_shown == null || _view.Parent is not { } parent) return;
        var siblings = parent.Children;
        if (siblings.Count > 0 && siblings[^1] != _view) _view.SetSiblingIndex(siblings.Count - 1);
    }
}
