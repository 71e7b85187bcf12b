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
    private bool _subscribed;
    private float _bob;

    public WorldToScreenUIPosition? targetUi => worldToScreenUIPosition;

    /// <summary>True while the marker is shown.</summary>
    public bool IsMarkerShown => upgradeUi?.ActiveSelf ?? false;

    protected override UIElement BuildElement(UIElement parent)
    {
        var root = parent.Add(new UIElement("GeneratorUpgrade"));
        root.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(64, 78), new Vector2(0.5f, 1f));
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
        bestUi.Place(new Vector2(0.5f, 1f), new Vector2(0, 26), new Vector2(22, 22), new Vector2(0.5f, 1f));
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
        upgradeUi.AnchoredPosition = new Vector2(0, MathF.Sin(_bob * 3.2f) * 4f);
    }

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
