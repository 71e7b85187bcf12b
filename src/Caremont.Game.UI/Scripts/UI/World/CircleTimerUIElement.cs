/*
 * Shows a ring at a target's screen position that fills evenly from empty to full, then asks
 * CharacterUI to remove the object. BuildElement makes the images and must have run before Init,
 * which aims the follower and starts the tween that drives the fill image. That tween is kept in
 * _fillTween so that a new Init or KillTweens can stop it.
 */
using System.Numerics;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.World;

/// <summary>A ring that fills over a character while it works, then removes itself.</summary>
public sealed class CircleTimerUIElement : WorldUIElement
{
    public const string RingSprite = "progress-ring";
    public static readonly Prefab Template = new("CircleTimer", static (scene, parent) => Create<CircleTimerUIElement>(scene, parent, "CircleTimer"));

    public UIImage? circleImage;
    private Tween? _fillTween;

    /// <summary>Fill share shown now (0 when not built).</summary>
    public float Fill => circleImage?.FillAmount ?? 0f;

    protected override UIElement BuildElement(UIElement parent)
    {
        // The radius of 23 is half of 46, which makes the back a circle. Track and fill share the
        // 4-unit inset, so both are 38 wide and the fill covers the track exactly.
        var root = parent.Add(new UIElement("CircleTimer"));
        root.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(46, 46), new Vector2(0.5f, 1f));
        var back = root.Add(new UIImage("Back") { Color = UiKit.Ink.WithAlpha(0.55f), CornerRadius = 23, RaycastTarget = false });
        back.Stretch();
        var track = root.Add(new UIImage("Track", RingSprite) { Color = Color.White.WithAlpha(0.4f), RaycastTarget = false });
        track.Stretch(4, 4, 4, 4);
        circleImage = root.Add(new UIImage("Fill", RingSprite) { Color = UiKit.Sun, FillMethod = FillMethod.Radial360, FillOrigin = true, FillAmount = 0, RaycastTarget = false });
        circleImage.Stretch(4, 4, 4, 4);
        return root;
    }

    protected override void ConfigureFollower(WorldToScreenUIPosition follower) => follower.activeLocalClamp = false;

    public void Init(Transform target, float duration)
    {
        // A run still going would write the same FillAmount as the new one and remove the item
        // when the old time ran out.
        _fillTween?.Kill();
        _fillTween = null;
        if (worldToScreenUIPosition != null)
        {
            worldToScreenUIPosition.enabled = true;
            worldToScreenUIPosition.SetTarget(target);
        }
        // Without a built image no tween starts, so nothing here schedules the removal either.
        if (circleImage == null) return;
        var image = circleImage;
        image.FillAmount = 0;
        // Shown with every task: the accessors are made once per image, not per show.
        if (!ReferenceEquals(_accessorsOf, image)) MakeAccessors(image);
        _fillTween = Scene.Tweens.To(_getFill!, _setFill!, 1f, MathF.Max(0f, duration))
            .SetEase(Ease.Linear)
            .SetTarget(image)
            .OnComplete(_remove ??= () => CharacterUI.RemoveItem(gameObject));
    }

    // Its own method: a lambda over a local in Init would build its closure on every call.
    private void MakeAccessors(UIImage image)
    {
        // Both lambdas capture this image. The reference is kept so that Init can tell when the
        // image has been replaced and the pair would write to the old one.
        _accessorsOf = image;
        _getFill = () => image.FillAmount;
        _setFill = v => image.FillAmount = v;
    }

    private UIImage? _accessorsOf;
    private Func<float>? _getFill;
    private Action<float>? _setFill;
    private Action? _remove;

    protected override void KillTweens()
    {
        _fillTween?.Kill();
        _fillTween = null;
    }
}
