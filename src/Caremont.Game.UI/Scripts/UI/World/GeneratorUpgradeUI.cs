using _Game.Scripts.Economy;
using System.Collections;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Hints;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.World;

/// <summary>
/// The marker with a room's icon over the room, shown while its next unlock or level can
/// be paid for: a nudge to tap the room.
/// </summary>
public sealed class GeneratorUpgradeUI : WorldUIElement
{
    public static readonly Prefab Template = new("GeneratorUpgrade", static (scene, parent) => Create<GeneratorUpgradeUI>(scene, parent, "GeneratorUpgrade"));

    public GeneratorModel? generatorModel;
    /// <summary>The marker itself (shown or hidden by affordability).</summary>
    public UIElement? upgradeUi;
    public UIImage? generatorIcon;
    /// <summary>A small star under the marker while this room's unlock or next level is the best buy.</summary>
    public UIElement? bestUi;
    /// <summary>The best-buy hints; none shows no star.</summary>
    public PurchaseHints? hints;
    /// <summary>
    /// The HUD panel a rectangle of the canvas runs under, if one shows there (the task panel);
    /// set by the session. The marker then sits just below it, so both can be seen.
    /// </summary>
    public Func<Rect, Rect?>? panelOver;
    private bool _subscribed;
    private float _bob;
    private float _dodge;

    /// <summary>The marker's box over its anchor point, in canvas units.</summary>
    public static readonly Vector2 MarkerSize = new(64, 78);
    /// <summary>Room kept between a HUD panel and a marker moved out from under it.</summary>
    public const float DodgeGap = 10f;
    /// <summary>
    /// Furthest a marker moves down out from under a panel: its own height. A room further under
    /// the panel keeps its marker with it, under the panel like the room.
    /// </summary>
    public static float MaxDodge => MarkerSize.Y;
    private const float DodgeSpeed = 320f;
    private const float BestOffset = 26f;

    /// <summary>How far the marker is moved down out from under a HUD panel, in canvas units.</summary>
    public float Dodge => _dodge;

    // After the follower has placed the element this frame.
    public override int UpdateOrder => 10_200;

    public WorldToScreenUIPosition? targetUi => worldToScreenUIPosition;

    /// <summary>True while the marker is shown.</summary>
    public bool IsMarkerShown => upgradeUi?.ActiveSelf ?? false;

    protected override UIElement BuildElement(UIElement parent)
    {
        var root = parent.Add(new UIElement("GeneratorUpgrade"));
        root.Place(new Vector2(0.5f), Vector2.Zero, MarkerSize, new Vector2(0.5f, 1f));
        upgradeUi = root.Add(new UIElement("Marker"));
        upgradeUi.Stretch();
        var ring = upgradeUi.Add(new UIImage("Ring") { Color = Color.White, CornerRadius = 32, RaycastTarget = false });
        ring.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(64, 64), new Vector2(0.5f, 0f));
        var disc = ring.Add(new UIImage("Disc") { Color = UiKit.TealLight, CornerRadius = 28, RaycastTarget = false });
        disc.Stretch(4, 4, 4, 4);
        generatorIcon = disc.Add(new UIImage("Icon") { PreserveAspect = true, RaycastTarget = false });
        generatorIcon.Stretch(9, 9, 9, 9);
        var badge = upgradeUi.Add(new UIImage("Badge") { Color = UiKit.Sun, CornerRadius = 13, RaycastTarget = false });
        badge.Place(new Vector2(1f, 0f), new Vector2(4, -2), new Vector2(26, 26), new Vector2(1f, 0f));
        var arrow = badge.Add(new UIText("Arrow", "\u25B2") { FontSize = 15, Bold = true, Color = UiKit.Ink });
        arrow.Stretch();
        var pin = upgradeUi.Add(new UIText("Pin", "\u25BC") { FontSize = 14, Color = Color.White, Outline = UiKit.TealDark });
        pin.Place(new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(20, 16), new Vector2(0.5f, 1f));
        upgradeUi.SetActive(false);
        bestUi = root.Add(new UIImage("BestBuy") { Color = UiKit.Coral.WithAlpha(0.9f), CornerRadius = 11, RaycastTarget = false });
        bestUi.Place(new Vector2(0.5f, 1f), new Vector2(0, BestOffset), new Vector2(22, 22), new Vector2(0.5f, 1f));
        var star = bestUi.Add(new UIText("Star", "★") { FontSize = 14, Bold = true, Color = Color.White });
        star.Stretch();
        bestUi.SetActive(false);
        return root;
    }

    // The hints keep no valuation while they are switched off.
    private bool PurchaseHintsShown() => hints?.Valuation != null;

    protected override void ConfigureFollower(WorldToScreenUIPosition follower) => follower.activeLocalClamp = false;

    public void Init(GeneratorModel model, Transform anchor)
    {
        if (worldToScreenUIPosition != null)
        {
            worldToScreenUIPosition.enabled = true;
            worldToScreenUIPosition.SetTarget(anchor);
        }
        generatorModel = model;
        Subscribe();
        if (generatorIcon != null) generatorIcon.Sprite = string.IsNullOrEmpty(model?.generatorIcon) ? null : model!.generatorIcon;
        if (isActiveAndEnabled) StartCoroutine(EvaluateNextFrame());
    }

    private IEnumerator EvaluateNextFrame()
    {
        yield return null;
        Evaluate(CurrencyType.Money, CurrencyManager.GetBalance(CurrencyType.Money));
    }

    /// <summary>Shows or hides the marker for the room's state and the current balances.</summary>
    public void Evaluate(CurrencyType currency, double balance)
    {
        var model = generatorModel;
        if (model == null || upgradeUi == null) return;
        bool show;
        if (model.IsUnlocked)
            show = model.CurrentLevel < model.totalLevels && CurrencyManager.CanBuy(model.upgradeCurrency, model.currentUpgradeCost);
        else
            show = CurrencyManager.CanBuy(model.generatorUnlockCost.id, model.generatorUnlockCost.value);
        upgradeUi.SetActive(show);
    }

    /// <summary>True while the best-buy star shows.</summary>
    public bool IsBestShown => bestUi?.ActiveSelf ?? false;

    protected override void Update()
    {
        if (bestUi != null)
        {
            var best = hints != null && generatorModel != null && PurchaseHintsShown() && hints.BestRoom == generatorModel;
            if (best != bestUi.ActiveSelf) bestUi.SetActive(best);
        }
        // A slow bob draws the eye without moving the anchor the follower writes.
        if (upgradeUi == null || !upgradeUi.ActiveSelf) return;
        _bob += Time.DeltaTime;
        upgradeUi.AnchoredPosition = new Vector2(0, MathF.Sin(_bob * 3.2f) * 4f + _dodge);
    }

    protected override void LateUpdate()
    {
        var to = DodgeFor(Element, panelOver);
        if (to == _dodge) return;
        // Eased, so the marker slides clear as the panel fades in rather than jumping.
        _dodge = MathF.Abs(to - _dodge) <= DodgeSpeed * Time.UnscaledDeltaTime ? to : _dodge + MathF.Sign(to - _dodge) * DodgeSpeed * Time.UnscaledDeltaTime;
        if (bestUi != null) bestUi.AnchoredPosition = new Vector2(0, BestOffset + _dodge);
        if (upgradeUi is { ActiveSelf: true }) upgradeUi.AnchoredPosition = upgradeUi.AnchoredPosition with { Y = MathF.Sin(_bob * 3.2f) * 4f + _dodge };
    }

    /// <summary>How far down the marker placed as <paramref name="root"/> must move to clear the panel over it.</summary>
    private static float DodgeFor(UIElement? root, Func<Rect, Rect?>? panelOver)
    {
        if (panelOver == null || root is not { ActiveSelf: true } || root.Parent is not { } parent) return 0f;
        // Straight from the follower's placement: the layout pass that moves the element comes later.
        var area = parent.WorldRect;
        var pivot = area.Position + area.Size * root.AnchorMin + root.AnchoredPosition;
        var box = new Rect(pivot.X - MarkerSize.X * 0.5f, pivot.Y - MarkerSize.Y, MarkerSize.X, MarkerSize.Y);
        return panelOver(box) is { } panel ? DodgeBelow(box, panel) : 0f;
    }

    /// <summary>How far down <paramref name="marker"/> moves to sit just below <paramref name="panel"/>, at most <see cref="MaxDodge"/>.</summary>
    public static float DodgeBelow(Rect marker, Rect panel) =>
        marker.Overlaps(panel) ? Math.Clamp(panel.Bottom + DodgeGap - marker.Y, 0f, MaxDodge) : 0f;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Re-activated after a pause in the tree: listen again and catch up.
        if (generatorModel != null)
        {
            Subscribe();
            Evaluate(CurrencyType.Money, CurrencyManager.GetBalance(CurrencyType.Money));
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!_subscribed) return;
        CurrencyManager.OnUpdateBalance -= Evaluate;
        _subscribed = false;
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        CurrencyManager.OnUpdateBalance += Evaluate;
        _subscribed = true;
    }
}
