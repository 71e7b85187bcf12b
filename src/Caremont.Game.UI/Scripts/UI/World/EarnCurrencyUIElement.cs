/*
 * Shows a text that rises 46 units from a target's position and fades, with a particle burst, and
 * removes itself after Lifetime. Init resets the label, starts two tweens targeted at it and
 * schedules the removal as a separate delayed call. The tweens are stopped through their target,
 * the removal through _removal, so both Init and KillTweens have to deal with the two separately.
 */
using System.Numerics;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.World;

/// <summary>The amount a patient paid, rising over them with a burst of sparks for a second.</summary>
public sealed class EarnCurrencyUIElement : WorldUIElement
{
    public const float Lifetime = 1f;
    public static readonly Prefab Template = new("EarnCurrency", static (scene, parent) => Create<EarnCurrencyUIElement>(scene, parent, "EarnCurrency"));

    public UIText? amountText;
    public UIParticleBurst? particleImage;
    private Tween? _removal;

    protected override UIElement BuildElement(UIElement parent)
    {
        var root = parent.Add(new UIElement("EarnCurrency"));
        root.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(180, 44), new Vector2(0.5f, 1f));
        particleImage = root.Add(new UIParticleBurst("Particles"));
        particleImage.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        amountText = root.Add(new UIText("Amount") { FontSize = 26, Bold = true, Color = UiKit.Sun, Outline = UiKit.Ink, Align = TextAlign.Center });
        amountText.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(180, 44));
        return root;
    }

    // Placed where the money was earned; it does not walk off with the patient.
    protected override void ConfigureFollower(WorldToScreenUIPosition follower)
    {
        follower.alwaysFollow = false;
        follower.activeLocalClamp = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Init repeats this move, because an item that is shown again while still enabled does not
        // pass through here.
        Element?.SetAsLastSibling();
    }

    public void Init(Transform target, string text)
    {
        if (worldToScreenUIPosition != null)
        {
            worldToScreenUIPosition.enabled = true;
            worldToScreenUIPosition.SetTarget(target);
        }
        Element?.SetAsLastSibling();
        var label = amountText;
        if (label != null)
        {
            label.Text = text ?? "";
            // Must come before the resets below: a rise or fade left from an earlier show would go
            // on overwriting the position and alpha.
            Scene.Tweens.Kill(label);
            label.AnchoredPosition = Vector2.Zero;
            label.Alpha = 1f;
            // Shown with every payment: the accessors are made once per label, not per show.
            if (!ReferenceEquals(_accessorsOf, label)) MakeAccessors(label);
            // Y grows downward in this canvas, so -46 moves the label up.
            Scene.Tweens.To(_getPosition!, _setPosition!, new Vector2(0, -46), Lifetime)
                .SetEase(Ease.OutCubic).SetTarget(label);
            // The label stays opaque for 0.65 s and fades over the last 0.35 s, so fade, rise and
            // removal all end at 1 s. Keep both shares adding up to 1 if the timing changes.
            Scene.Tweens.To(_getAlpha!, _setAlpha!, 0f, Lifetime * 0.35f)
                .SetDelay(Lifetime * 0.65f).SetEase(Ease.InQuad).SetTarget(label);
        }
        particleImage?.Play();
        // The delayed call is not targeted at the label, so the Kill above does not reach it. Left
        // running, it would take the item away before the new second is over. It sits outside the
        // label check, so an item without a label is removed too.
        _removal?.Kill();
        _removal = Scene.Tweens.DelayedCall(Lifetime, _remove ??= () => CharacterUI.RemoveItem(gameObject));
    }

    // Its own method: a lambda over a local in Init would build its closure on every call.
    private void MakeAccessors(UIText label)
    {
        // The four lambdas below capture this label; Init compares the reference and makes new
        // ones if the label has changed.
        _accessorsOf = label;
        _getPosition = () => label.AnchoredPosition;
        _setPosition = v => label.AnchoredPosition = v;
        _getAlpha = () => label.Alpha;
        _setAlpha = v => label.Alpha = v;
    }

    private UIText? _accessorsOf;
    private Func<Vector2>? _getPosition;
    private Action<Vector2>? _setPosition;
    private Func<float>? _getAlpha;
    private Action<float>? _setAlpha;
    private Action? _remove;

    protected override void KillTweens()
    {
        _removal?.Kill();
        _removal = null;
        if (amountText != null) Scene.Tweens.Kill(amountText);
    }
}
