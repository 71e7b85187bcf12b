/*
 * Builds a speech bubble that follows a patient and shows an icon, or a coloured dot when there is
 * none. BuildElement creates the tail, shadow, body and icon image once; Init then sets the target
 * and icon. CharacterUI parks removed bubbles and calls Init again on reuse, so Init must
 * overwrite all that the previous use left behind.
 */
using System.Numerics;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.World;

/// <summary>A speech bubble with the room's icon over a patient; its owner removes it.</summary>
public sealed class CharacterChatBubbleUIElement : WorldUIElement
{
    public static readonly Prefab Template = new("ChatBubble", static (scene, parent) => Create<CharacterChatBubbleUIElement>(scene, parent, "ChatBubble"));

    /// <summary>
    /// Null until BuildElement has run; Init then sets the target only and leaves the icon out.
    /// </summary>
    public UIImage? itemIconImage;

    protected override UIElement BuildElement(UIElement parent)
    {
        var root = parent.Add(new UIElement("ChatBubble"));
        root.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(60, 70), new Vector2(0.5f, 1f));
        // Tail first so the bubble's body covers its join.
        Dot(root, "TailSmall", new Vector2(-4, -4), 8);
        // The root is 70 high and the body fills its top 52. This dot spans 45 to 58, so its upper
        // 7 units lie behind the body.
        Dot(root, "TailBig", new Vector2(-10, -12), 13);
        var shadow = root.Add(new UIImage("Shadow") { Color = UiKit.Ink.WithAlpha(0.18f), CornerRadius = 18, RaycastTarget = false });
        shadow.Place(new Vector2(0.5f, 0f), new Vector2(0, 3), new Vector2(60, 52), new Vector2(0.5f, 0f));
        var body = root.Add(new UIImage("Body") { Color = UiKit.CardColor, CornerRadius = 18, RaycastTarget = false });
        body.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(60, 52), new Vector2(0.5f, 0f));
        itemIconImage = body.Add(new UIImage("Icon") { PreserveAspect = true, RaycastTarget = false });
        itemIconImage.Stretch(10, 8, 10, 8);
        return root;
    }

    private static void Dot(UIElement root, string name, Vector2 fromBottomCentre, float size)
    {
        var d = root.Add(new UIImage(name) { Color = UiKit.CardColor, CornerRadius = size * 0.5f, RaycastTarget = false });
        d.Place(new Vector2(0.5f, 1f), fromBottomCentre, new Vector2(size, size), new Vector2(0.5f, 1f));
    }

    protected override void ConfigureFollower(WorldToScreenUIPosition follower) => follower.activeLocalClamp = false;

    public void Init(Transform target, string icon)
    {
        if (worldToScreenUIPosition != null)
        {
            worldToScreenUIPosition.enabled = true;
            worldToScreenUIPosition.SetTarget(target);
        }
        if (itemIconImage == null) return;
        var hasIcon = !string.IsNullOrEmpty(icon);
        itemIconImage.Sprite = hasIcon ? icon : null;
        // Without an icon the bubble holds a plain dot rather than the missing-image placeholder.
        itemIconImage.Color = hasIcon ? Color.White : UiKit.TealLight;
        // Both cases set the radius, since a reused image may hold the other value. The icon area
        // is 40 by 36, so 17 makes the plain fill almost round.
        itemIconImage.CornerRadius = hasIcon ? 0 : 17;
    }

    /// <summary>The sprite shown, or null.</summary>
    public string? Icon => itemIconImage?.Sprite;
}
