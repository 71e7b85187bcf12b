/*
 * Keeps a name in a rounded pill above a target. BuildElement makes the pill and its text, and
 * Init aims the follower, sets the text and fits the pill's width to it; no timer removes it here.
 */
using System.Numerics;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.World;

/// <summary>The invited friend's name over its head, so the player sees who came to help.</summary>
public sealed class FriendTagUIElement : WorldUIElement
{
    public static readonly Prefab Template = new("FriendTag", static (scene, parent) => Create<FriendTagUIElement>(scene, parent, "FriendTag"));

    public UIText? nameText;
    private UIImage? _pill;

    protected override UIElement BuildElement(UIElement parent)
    {
        var root = parent.Add(new UIElement("FriendTag"));
        root.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10), new Vector2(0.5f, 1f));
        // Above the circle timer that sits on the same head.
        _pill = root.Add(new UIImage("Pill") { Color = UiKit.Coral, CornerRadius = 14, RaycastTarget = false });
        // The pill's bottom edge is 44 above the top of the 10-unit root, so 54 above the followed
        // point, which clears the 46-unit circle timer by 8.
        _pill.Place(new Vector2(0.5f, 0), new Vector2(0, -44), new Vector2(150, 28), new Vector2(0.5f, 1f));
        nameText = _pill.Add(new UIText("Name") { FontSize = 16, Bold = true, Color = Color.White, Align = TextAlign.Center });
        nameText.Stretch(left: 8, right: 8);
        return root;
    }

    public void Init(Transform target, string name)
    {
        if (worldToScreenUIPosition != null)
        {
            worldToScreenUIPosition.enabled = true;
            worldToScreenUIPosition.SetTarget(target);
        }
        if (nameText != null) nameText.Text = "♥ " + name;
        // Allows 10 units a character plus 28 of padding; the 2 counts the heart and space. Five
        // letters give 98, up to four stop at 90, and 18 or more at 220. The name must not be
        // null, as its length is read here.
        if (_pill != null) _pill.SizeDelta = new Vector2(Math.Clamp(28 + 10 * (name.Length + 2), 90, 220), 28);
    }
}
