/*
 * Builds one row of the upgrade shop and keeps it in step with the player's balance. The
 * constructor lays out a hidden row; SetData then binds an upgrade and redraws everything from it,
 * so it serves both for the first fill and for each refresh. While subscribed, a balance event
 * runs SetData again with the same upgrade, which is also how a paid purchase comes to show as
 * unlocked. A click goes through OnClickToPurchase, which leaves the payment to Purchases and only
 * reports, redraws and plays the sound after success.
 */
using _Game.Scripts.Economy.Trade;
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Hints;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Upgrades;

/// <summary>One row of the upgrades list: picture, name, description and the buy button with its price.</summary>
public sealed class UpgradeItem
{
    public const string UnlockedText = "Unlocked";

    public readonly UIImage root;
    public readonly UIImage itemIcon;
    public readonly UIText itemGlyph;
    public readonly UIText titleText;
    public readonly UIText descriptionText;
    public readonly UIButton purchaseButton;
    public readonly UIText itemCostText;
    /// <summary>"pays back in …" under the price, and the badge above it on the best buy.</summary>
    public readonly UIText paybackText;
    public readonly UIElement bestBadge;
    /// <summary>The best-buy hints; none shows them nowhere.</summary>
    public PurchaseHints? hints;
    /// <summary>
    /// Null exactly while the row has nothing to show; the click and balance handlers both test it
    /// before acting.
    /// </summary>
    private UpgradeModel? _upgradeData;
    /// <summary>
    /// Asked at each click rather than stored as a value, so the purchase is made for the location
    /// current at that moment.
    /// </summary>
    private readonly Func<LevelConfig?> _location;
    private readonly Action _purchase;
    private bool _subscribed;

    public UpgradeItem(UIElement parent, string name, Func<LevelConfig?> location)
    {
        _location = location;
        // One delegate is kept for the row's lifetime, so the redraws on balance changes don't
        // allocate a new one each time.
        _purchase = OnClickToPurchase;
        root = parent.Add(new UIImage(name) { Color = UiKit.CardColor, CornerRadius = 20, RaycastTarget = false });
        root.SizeDelta = new Vector2(760, 108);
        var edge = UiKit.Panel(root, "Edge", new Vector2(0.5f), Vector2.Zero, new Vector2(760, 108), UiKit.Mint.WithAlpha(0.55f), 20);
        edge.Stretch();
        edge.RaycastTarget = false;

        itemIcon = UiKit.Panel(root, "Icon", new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(76, 76), UiKit.Teal, 18);
        itemIcon.RaycastTarget = false;
        itemGlyph = UiKit.Label(itemIcon, "Glyph", "", 30, Color.White, bold: true);
        itemGlyph.Stretch();

        titleText = UiKit.Label(root, "Title", "", 26, UiKit.Ink, bold: true, align: TextAlign.BottomLeft);
        // The right inset of 250 keeps text off the button, which is centred 120 from the right
        // edge and 210 wide, so it reaches 225 inwards. In the 108 high row the title takes 12 to
        // 52 and the description 58 to 100.
        titleText.Stretch(left: 110, top: 12, right: 250, bottom: 56);
        titleText.AutoSize = true;
        titleText.MinFontSize = 18;
        titleText.MaxFontSize = 26;
        descriptionText = UiKit.Label(root, "Description", "", 19, UiKit.InkSoft, align: TextAlign.TopLeft);
        descriptionText.Stretch(left: 110, top: 58, right: 250, bottom: 8);
        descriptionText.AutoSize = true;
        descriptionText.MinFontSize = 14;
        descriptionText.MaxFontSize = 19;

        // The row shows its own look for each state; the stock grey-out would muddy the colours.
        purchaseButton = root.Add(new UIButton("Buy") { Color = UiKit.TealLight, CornerRadius = 30, DisabledTint = Color.White });
        purchaseButton.Place(new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(210, 60), new Vector2(0.5f));
        itemCostText = UiKit.Label(purchaseButton, "Cost", "", 26, Color.White, bold: true);
        itemCostText.Stretch(left: 10, right: 10);
        itemCostText.AutoSize = true;
        itemCostText.MinFontSize = 16;
        itemCostText.MaxFontSize = 26;
        paybackText = UiKit.Label(root, "Payback", "", 14, UiKit.TealDark, bold: true);
        // Hangs from the row's bottom edge: 20 high and 3 up, it covers 85 to 105, just under the
        // button, which covers 24 to 84.
        paybackText.Place(new Vector2(1, 1), new Vector2(-120, -3), new Vector2(230, 20), new Vector2(0.5f, 1));
        bestBadge = UiKit.Panel(root, "BestBuy", new Vector2(1, 0), new Vector2(-120, 3), new Vector2(118, 19), UiKit.Coral, 9.5f);
        // With the pivot at the top middle, the offset of 3 counts to the badge's top edge, so it
        // covers 3 to 22 and ends above the button's top at 24.
        bestBadge.Pivot = new Vector2(0.5f, 0);
        bestBadge.RaycastTarget = false;
        UiKit.Label(bestBadge, "Label", "★ " + Localization.Get("ui.hint.best"), 13, Color.White, bold: true).Stretch();
        paybackText.SetActive(false);
        bestBadge.SetActive(false);
        root.SetActive(false);
    }

    private static readonly Color TooExpensive = Color.FromHex("#DCE3E8");

    public UpgradeModel? Upgrade => _upgradeData;

    /// <summary>Fills the row from <paramref name="upgrade"/>, or hides it for none.</summary>
    public void SetData(UpgradeModel? upgrade)
    {
        _upgradeData = upgrade;
        if (upgrade == null)
        {
            root.SetActive(false);
            return;
        }
        root.SetActive(true);
        // SetData runs again on balance changes, so without this the listeners would pile up and
        // one click would try to buy several times. It also drops listeners added to this button
        // from elsewhere.
        purchaseButton.OnClick.RemoveAllListeners();
        itemIcon.Color = BadgeColor(upgrade.rewardType);
        itemGlyph.Text = Glyph(upgrade);
        titleText.Text = upgrade.upgradeName;
        descriptionText.Text = upgrade.upgradeDescription;

        // Must come before the early return for unlocked upgrades, so that a row just bought loses
        // its payback text and badge.
        ShowHint(upgrade);
        if (upgrade.IsUnlocked)
        {
            itemCostText.Text = UnlockedText;
            itemCostText.Color = UiKit.Teal;
            purchaseButton.Interactable = false;
            purchaseButton.Color = UiKit.Mint;
            return;
        }

        var cost = upgrade.unlockCost;
        var affordable = CurrencyManager.CanBuy(cost.id, cost.value);
        purchaseButton.Interactable = affordable;
        purchaseButton.Color = affordable ? UiKit.TealLight : TooExpensive;
        itemCostText.Color = affordable ? Color.White : UiKit.InkSoft;
        itemCostText.Text = CurrencyFormat.GetShortNotationWithEmoji(cost.id, cost.value, !affordable, true);
        // Added even when the price is too high; Interactable holds the click back then, and the
        // next balance change decides again.
        purchaseButton.OnClick.AddListener(_purchase);
    }

    private void ShowHint(UpgradeModel upgrade)
    {
        // The default is needed because the && chain may stop before TryGetUpgrade assigns the
        // offer.
        PurchaseOffer offer = default;
        var shown = !upgrade.IsUnlocked && hints != null && PurchaseHints.Enabled && hints.TryGetUpgrade(upgrade, out offer);
        var text = shown ? PurchaseHints.PaybackText(offer) : "";
        paybackText.Text = text;
        paybackText.SetActive(text.Length > 0);
        // When shown is true, hints has already been found non-null in the chain above, which is
        // what the ! relies on.
        bestBadge.SetActive(shown && hints!.BestUpgrade == upgrade);
    }

    /// <summary>Buys the row's upgrade if its price can be paid now.</summary>
    public void OnClickToPurchase()
    {
        // Held in a local because a successful payment can raise the balance event and run SetData
        // before this method goes on.
        var upgrade = _upgradeData;
        if (upgrade == null || upgrade.IsUnlocked) return;
        var location = _location();
        // A refused purchase ends here, with no analytics, redraw or sound.
        if (!Purchases.TryBuyUpgrade(upgrade, location)) return;
        AnalyticsManager.OnUpgrade(location?.levelIndex ?? 0, upgrade.key);
        // A paid upgrade redraws from the balance event; a free one has none.
        if (upgrade.unlockCost.value <= 0) SetData(upgrade);
        ButtonClickSound.PlayUpgradeClickSound();
    }

    /// <summary>Follows balance changes while the list is open.</summary>
    public void Subscribe()
    {
        // The flag makes repeated calls harmless: a second handler would redraw the row twice per
        // change, and one Unsubscribe would leave it attached.
        if (_subscribed) return;
        _subscribed = true;
        CurrencyManager.OnUpdateBalance += OnBalanceChanged;
    }

    public void Unsubscribe()
    {
        // Call this when the list closes; the static event otherwise keeps a reference to the row
        // and goes on redrawing it.
        if (!_subscribed) return;
        _subscribed = false;
        CurrencyManager.OnUpdateBalance -= OnBalanceChanged;
    }

    /// <summary>
    /// Both arguments are ignored: a change in any currency redraws the row, and SetData asks for
    /// affordability afresh.
    /// </summary>
    private void OnBalanceChanged(CurrencyType currency, double balance)
    {
        if (_upgradeData != null && root.ActiveSelf) SetData(_upgradeData);
    }

    private static Color BadgeColor(eUpgradeType type) => type switch
    {
        eUpgradeType.AddCustomer => UiKit.TealLight,
        eUpgradeType.AddAssistant => UiKit.Teal,
        eUpgradeType.AssistantSpeed => UiKit.Sun,
        eUpgradeType.GeneratorProduction => Color.FromHex("#3FA34D"),
        eUpgradeType.GeneratorTime => Color.FromHex("#4C7BD9"),
        eUpgradeType.MasterProductionMultiplier => UiKit.Coral,
        _ => UiKit.InkSoft,
    };

    /// <summary>The badge's mark: counts show the upgrade's own amount (two more patients read "+2").</summary>
    internal static string Glyph(UpgradeModel upgrade)
    {
        // Math.Round takes halves to the even number, so 1.5 and 2.5 both give 2. For
        // AddAssistant, an amount of 1 shows the bare mark and 3 shows "✚3".
        var count = (int)Math.Round(upgrade.rewardAmount);
        return upgrade.rewardType switch
        {
            eUpgradeType.AddCustomer => "+" + count.ToString(CultureInfo.InvariantCulture),
            eUpgradeType.AddAssistant => count > 1 ? "✚" + count.ToString(CultureInfo.InvariantCulture) : "✚",
            eUpgradeType.AssistantSpeed => "»",
            eUpgradeType.GeneratorProduction => "<sprite=0>",
            eUpgradeType.GeneratorTime => "<sprite=2>",
            // The multiplier adds to the others, so no fixed factor would be true: an arrow, not "x2".
            eUpgradeType.MasterProductionMultiplier => "⇈",
            _ => "★",
        };
    }
}
