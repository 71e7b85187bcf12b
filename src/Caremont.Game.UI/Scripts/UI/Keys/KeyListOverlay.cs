/*
 * Builds a popup with one row per shortcut, taken from the host's keys and then the table in
 * KeyBindings, and leaves it hidden. Rows are made once, in the constructor; only the text and
 * colour of the table's rows change later. Each time the view starts to show, those rows are
 * checked against the actions registered at that moment, so a screen may register after this list
 * is built. Toggle fits the action shape that KeyBindings.Register takes.
 */
using System.Numerics;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Keys;

/// <summary>A small card listing the keyboard shortcuts (F1 or ?); any click or Esc closes it.</summary>
public sealed class KeyListOverlay
{
    public const string ViewName = "KeyList";

    public UIView View { get; }

    /// <summary>
    /// Null when built without bindings, as in Gallery; then no row is ever greyed.
    /// </summary>
    private readonly KeyBindings? _bindings;
    /// <summary>
    /// Holds the table's rows only: host keys have no id to look up, so their labels stay as built.
    /// </summary>
    private readonly List<(KeyBindings.Binding Binding, UIText Label)> _rows = new();

    /// <summary>With <paramref name="bindings"/>, keys whose screen is not there yet are shown greyed.</summary>
    public static KeyListOverlay Build(UIElement parent, KeyBindings? bindings = null) => new(parent, bindings);

    public static void Gallery(GalleryContext c)
    {
        var o = Build(c.Canvas);
        c.Views.Register(o.View);
        o.View.Show(true);
    }

    private KeyListOverlay(UIElement parent, KeyBindings? bindings)
    {
        _bindings = bindings;
        View = UiKit.Popup(parent, "GamePlay", ViewName, ViewTransition.Fade);
        View.Layer = 12;
        var rows = KeyBindings.HostKeys.Count + KeyBindings.Table.Count;
        const float rowHeight = 40;
        // Room for the title above and a margin below: 2 host keys and 10 table keys give 110 + 12
        // * 40 + 30 = 620. A new binding makes the card 40 taller.
        var height = 110 + rows * rowHeight + 30;
        var fit = View.Add(new FitToScreen("Fit", new Vector2(640, height + 20)));
        var card = UiKit.Card(fit, "Card", new Vector2(620, height));
        var title = UiKit.Label(card, "Title", "Keys", 34, UiKit.Ink, bold: true);
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(560, 46), new Vector2(0.5f, 0));
        var list = card.Add(new UIElement("Rows"));
        list.Place(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(560, rows * rowHeight), new Vector2(0.5f, 0));
        list.Layout = UILayoutGroup.Vertical(0);
        foreach (var (key, label) in KeyBindings.HostKeys) Row(list, key, label, rowHeight);
        foreach (var b in KeyBindings.Table) _rows.Add((b, Row(list, b.KeyName, b.Label, rowHeight)));

        // A click anywhere closes it, the card included: it only informs.
        var shade = (UIImage)View.Find("Shade")!;
        // Added after the card so that it covers it; placed earlier, the card could take the
        // click.
        var closer = View.Add(new UIButton("CloseAnywhere") { Color = Color.Clear, PressedScale = 1f });
        closer.Stretch();
        closer.OnClick.AddListener(() => View.Hide());
        shade.RaycastTarget = false;

        View.Blocking = ViewBlocking.UntilHidden;
        View.ShowStarted.AddListener(MarkAvailable);
        View.Hide(true);
    }

    /// <summary>A key whose screen has not registered yet says so instead of seeming broken.</summary>
    private void MarkAvailable()
    {
        if (_bindings == null) return;
        foreach (var (b, label) in _rows)
        {
            var there = _bindings.IsRegistered(b.Id);
            // Written from the binding's own label on each showing, so the suffix goes away once
            // the id is registered and never piles up.
            label.Text = there ? b.Label : b.Label + " (not in the game yet)";
            label.Color = there ? UiKit.Ink : UiKit.InkSoft;
        }
    }

    private static UIText Row(UIElement list, string key, string label, float height)
    {
        var row = list.Add(new UIElement(key + "Row"));
        row.SizeDelta = new Vector2(560, height);
        var cap = UiKit.Panel(row, "Key", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(124, height - 8), UiKit.Mint, 8);
        UiKit.Label(cap, "Name", key, 20, UiKit.Ink, bold: true).Stretch();
        var text = UiKit.Label(row, "Label", label, 21, UiKit.Ink, align: TextAlign.Left);
        text.Stretch(left: 150);
        return text;
    }

    /// <summary>Shows the list, or hides it when it is up; true either way.</summary>
    public bool Toggle()
    {
        // IsShowing counts too, so a second press during the fade-in closes the list.
        if (View.IsVisible || View.IsShowing) View.Hide();
        else View.Show();
        // KeyBindings.Handle takes true as "this key acted" and stops looking at further keys that
        // frame.
        return true;
    }
}
