using _Game.Scripts.Economy.Trade;
using _Game.Scripts.Session;
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Hints;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.Input;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Generator;

/// <summary>
/// The room panel: one shared card that opens over a tapped treatment room, from which
/// the room is unlocked, levelled (hold to keep buying) or topped up with money for a video.
/// </summary>
public sealed class GeneratorUI : Component
{
    public const float OutsideTapGrace = 0.15f;
    public const float AdOfferDelay = 1f;
    public const int MaxCheckpointSlots = 6;
    private static readonly Vector2 CardSize = new(440, 282);
    // The video offer hangs over the card, 14 above it and 52 tall.
    private const float OfferHeight = 66f;
    private const float TrackWidth = 388f;
    private const float BadgeWidth = 112f;
    // The payback hint beside the best-buy badge.
    private const float PaybackWidth = TrackWidth - BadgeWidth - 8;
    private const float MarkerPitch = 26f;

    /// <summary>
    /// Held by the current session context rather than a static field, so each session has its own
    /// panel.
    /// </summary>
    public static GeneratorUI? instance { get => SessionContext.Current.Get<GeneratorUI>(); set => SessionContext.Current.Set(value); }

    /// <summary>Flies reward icons to the header, calling back when the last one lands. Null credits at once.</summary>
    public Action<CurrencyType, Vector2, int, Action>? FlyToHeader { get; set; }
    /// <summary>Hides (false) or shows (true) the header's store buttons.</summary>
    public Action<bool>? SetShopButtonsVisible { get; set; }

    /// <summary>
    /// Gates room taps and purchases. Setting it false does not close an open panel, which still
    /// follows its room and refreshes.
    /// </summary>
    public bool isIntractable = true;
    public string titleLocalizedTerm = "ui.generator.level";

    /// <summary>
    /// Elements for a locked room; upgradeUi is the counterpart for an unlocked one. A refresh
    /// hides both groups and then shows one, so a new element belonging to one state must be added
    /// to its list.
    /// </summary>
    public readonly List<UIElement> unlockUi = new();
    public readonly List<UIElement> upgradeUi = new();
    /// <summary>
    /// Shares its index with checkPointFillBase: slot j is the small dot drawn over base j.
    /// </summary>
    public readonly UIImage[] checkPointFill = new UIImage[MaxCheckpointSlots];
    public readonly UIImage[] checkPointFillBase = new UIImage[MaxCheckpointSlots];
    public UIText titleText = null!;
    public UIText subTitleText = null!;
    public UIText productionText = null!;
    public UIText timeText = null!;
    public HoldToRepeatButton purchaseButton = null!;
    /// <summary>The panel's card: title, figures and the purchase button on it.</summary>
    public UIElement card = null!;
    public UIText purchaseButtonText = null!;
    public UIButton upgradeWithAdButton = null!;
    public UIText upgradeWithAdText = null!;
    public UIImage checkpointProgressFill = null!;
    public UIText checkpointRewardText = null!;
    /// <summary>Names the reward number, shown only with it.</summary>
    public UIText checkpointRewardLabel = null!;
    public UIElement multipleProfit = null!;
    public UIText multipleProfitText = null!;
    public UIElement newProductionSlot = null!;
    public UIElement rewardContainer = null!;
    public UIText rewardText = null!;
    public UIElement rewardStartRoot = null!;
    public UIButton rewardButton = null!;
    /// <summary>"pays back in …" for the open room's offer, with the badge when it is the best buy.</summary>
    public UIText paybackText = null!;
    public UIElement bestBadge = null!;
    /// <summary>The best-buy hints; none shows them nowhere.</summary>
    public PurchaseHints? hints;

    private GeneratorModel? _generatorModel;
    private Transform? _anchor;
    /// <summary>
    /// Rolled in RevealAdOffer and read by both the dialog text and the payout, so the two show the
    /// same amount.
    /// </summary>
    private double _currentUpgradeReward;
    /// <summary>
    /// Negative infinity makes the grace period count as over until a real time is stored.
    /// </summary>
    private float _upgradeUiShowTime = float.NegativeInfinity;
    /// <summary>
    /// The card with its ribbons and video button. Hiding it hides them all, whatever their own
    /// active flags say.
    /// </summary>
    private UIElement _rootGo = null!;
    /// <summary>
    /// Full-screen parent of both the card and the reward dialog, so closing the card leaves an
    /// open dialog alone.
    /// </summary>
    private UIElement _panelRoot = null!;
    private Tween? _rvUpgradeDelayTween;
    private UIInputSystem? _ui;

    public GeneratorModel? OpenRoom => _generatorModel;
    public bool IsOpen => _generatorModel != null && _rootGo.ActiveSelf;
    public double CurrentUpgradeReward => _currentUpgradeReward;

    /// <summary>Height kept free at the bottom of the screen (the ad banner while it shows).</summary>
    public float BottomInset { get; set; }

    // Placed after the camera has followed its transform.
    public override int UpdateOrder => 10_100;

    /// <summary>
    /// Builds the element tree right after adding the component, because Start and each refresh use
    /// those elements without null checks.
    /// </summary>
    public static GeneratorUI Build(GameObject owner, UIElement parent)
    {
        var ui = owner.AddComponent<GeneratorUI>();
        ui.BuildTree(parent);
        return ui;
    }

    private void BuildTree(UIElement parent)
    {
        var root = parent.Add(new UIElement("GeneratorUI"));
        root.Stretch();
        _panelRoot = root;

        _rootGo = root.Add(new UIElement("Panel"));
        _rootGo.Place(Vector2.Zero, Vector2.Zero, CardSize, new Vector2(0.5f, 1f));
        var shadow = UiKit.Panel(_rootGo, "Shadow", new Vector2(0.5f), new Vector2(0, 6), CardSize + new Vector2(6, 6), new Color(0, 0, 0, 0.22f), 28);
        shadow.RaycastTarget = false;
        var card = UiKit.Panel(_rootGo, "Card", new Vector2(0.5f), Vector2.Zero, CardSize, UiKit.CardColor, 26);
        card.RaycastTarget = true;
        this.card = card;

        titleText = UiKit.Label(card, "Title", "", 30, UiKit.Ink, bold: true, align: TextAlign.Left);
        titleText.Place(new Vector2(0, 0), new Vector2(26, 18), new Vector2(250, 38), Vector2.Zero);
        subTitleText = UiKit.Label(card, "Subtitle", "", 20, UiKit.InkSoft, align: TextAlign.Left);
        subTitleText.Place(new Vector2(0, 0), new Vector2(26, 56), new Vector2(260, 28), Vector2.Zero);

        var stats = card.Add(new UIElement("Stats"));
        stats.Place(new Vector2(1, 0), new Vector2(-22, 18), new Vector2(150, 70), new Vector2(1, 0));
        productionText = UiKit.Label(stats, "Production", "", 24, UiKit.Ink, bold: true, align: TextAlign.Right);
        productionText.Place(new Vector2(1, 0), Vector2.Zero, new Vector2(150, 32), new Vector2(1, 0));
        timeText = UiKit.Label(stats, "Time", "", 22, UiKit.InkSoft, align: TextAlign.Right);
        timeText.Place(new Vector2(1, 0), new Vector2(0, 36), new Vector2(150, 30), new Vector2(1, 0));
        upgradeUi.Add(stats);

        // Progress through the current checkpoint's stretch of levels; below it, what the next
        // checkpoint pays on the left and one marker per checkpoint on the right.
        var track = UiKit.Panel(card, "Track", new Vector2(0, 0), new Vector2(26, 98), new Vector2(TrackWidth, 20), UiKit.Mint, 10);
        track.Pivot = Vector2.Zero;
        checkpointProgressFill = track.Add(new UIImage("Fill") { Color = UiKit.TealLight, CornerRadius = 10, FillMethod = FillMethod.Horizontal });
        checkpointProgressFill.Stretch();
        var markers = card.Add(new UIElement("Markers"));
        markers.Place(new Vector2(1, 0), new Vector2(-26, 128), new Vector2(MarkerPitch * MaxCheckpointSlots, 26), new Vector2(1, 0));
        for (var j = 0; j < MaxCheckpointSlots; j++)
        {
            checkPointFillBase[j] = UiKit.Panel(markers, "MarkerBase" + j, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(22, 22), UiKit.TealDark, 11);
            checkPointFill[j] = UiKit.Panel(markers, "Marker" + j, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(14, 14), UiKit.Sun, 7);
        }
        var reward = card.Add(new UIElement("NextReward"));
        reward.Place(new Vector2(0, 0), new Vector2(26, 126), new Vector2(TrackWidth - MarkerPitch * MaxCheckpointSlots - 8, 30), Vector2.Zero);
        checkpointRewardLabel = UiKit.Label(reward, "Label", Localization.Get("ui.generator.next_checkpoint"), 17, UiKit.InkSoft, align: TextAlign.Left);
        checkpointRewardLabel.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(130, 30), new Vector2(0, 0.5f));
        checkpointRewardText = UiKit.Label(reward, "Reward", "", 20, UiKit.Ink, bold: true, align: TextAlign.Left);
        checkpointRewardText.Place(new Vector2(0, 0.5f), new Vector2(132, 0), new Vector2(TrackWidth - MarkerPitch * MaxCheckpointSlots - 8 - 132, 30), new Vector2(0, 0.5f));
        checkpointRewardText.AutoSize = true;
        checkpointRewardText.MinFontSize = 12;
        checkpointRewardText.MaxFontSize = 20;
        upgradeUi.Add(track);
        upgradeUi.Add(markers);
        upgradeUi.Add(reward);

        var lockHint = UiKit.Label(card, "LockHint", Localization.Get("ui.generator.locked_hint"), 20, UiKit.InkSoft, align: TextAlign.Left);
        lockHint.Wrap = true;
        lockHint.Place(new Vector2(0, 0), new Vector2(26, 92), new Vector2(390, 56), Vector2.Zero);
        unlockUi.Add(lockHint);

        paybackText = UiKit.Label(card, "Payback", "", 18, UiKit.TealDark, bold: true, align: TextAlign.Left);
        paybackText.Place(new Vector2(0, 0), new Vector2(26, 162), new Vector2(PaybackWidth, 26), Vector2.Zero);
        // A run's hint ("with 9 more levels: pays back in 4m") is longer than a single one: it shrinks to fit beside the badge.
        paybackText.AutoSize = true;
        paybackText.MinFontSize = 12;
        paybackText.MaxFontSize = 18;
        bestBadge = UiKit.Panel(card, "BestBuy", new Vector2(1, 0), new Vector2(-26, 162), new Vector2(BadgeWidth, 26), UiKit.Coral, 13);
        bestBadge.Pivot = new Vector2(1, 0);
        bestBadge.RaycastTarget = false;
        UiKit.Label(bestBadge, "Label", "★ " + Localization.Get("ui.hint.best"), 15, Color.White, bold: true).Stretch();
        paybackText.SetActive(false);
        bestBadge.SetActive(false);

        purchaseButton = card.Add(new HoldToRepeatButton("Purchase", () => Time.Time) { Color = UiKit.Sun, CornerRadius = 32, DisabledTint = Color.White });
        purchaseButton.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(390, 64), new Vector2(0.5f, 1));
        purchaseButtonText = UiKit.Label(purchaseButton, "Label", "", 28, UiKit.Ink, bold: true);
        purchaseButtonText.Stretch();

        upgradeWithAdButton = _rootGo.Add(new UIButton("UpgradeWithAd") { Color = UiKit.Coral, CornerRadius = 26 });
        upgradeWithAdButton.Place(new Vector2(0.5f, 0), new Vector2(0, -14), new Vector2(300, 52), new Vector2(0.5f, 1));
        upgradeWithAdText = UiKit.Label(upgradeWithAdButton, "Label", "", 22, Color.White, bold: true);
        upgradeWithAdText.Stretch();
        upgradeWithAdButton.SetActive(false);

        multipleProfit = Ribbon(_rootGo, "MultipleProfit", UiKit.Sun, UiKit.Ink, out multipleProfitText);
        newProductionSlot = Ribbon(_rootGo, "NewProductionSlot", UiKit.TealLight, Color.White, out var slotText);
        newProductionSlot.AnchoredPosition += new Vector2(0, -50);
        slotText.Text = Localization.Get("ui.generator.new_bed");

        BuildRewardContainer(root);

        purchaseButton.whilePointerPressed.AddListener(OnPurchaseButtonClick);
        upgradeWithAdButton.OnClick.AddListener(OnUpgradeWithRvClicked);
        rewardButton.OnClick.AddListener(OnRVReward);
    }

    private static UIElement Ribbon(UIElement parent, string name, Color fill, Color ink, out UIText text)
    {
        var ribbon = UiKit.Panel(parent, name, new Vector2(0.5f, 0), new Vector2(0, -70), new Vector2(280, 44), fill, 22);
        ribbon.Pivot = new Vector2(0.5f, 1);
        text = UiKit.Label(ribbon, "Text", "", 24, ink, bold: true);
        text.Stretch();
        ribbon.SetActive(false);
        return ribbon;
    }

    private void BuildRewardContainer(UIElement root)
    {
        rewardContainer = root.Add(new UIElement("RewardContainer"));
        rewardContainer.Stretch();
        // The shade takes pointer hits across the screen, so a tap beside the dialog counts as
        // over the UI and does not close the room card beneath.
        UiKit.Fill(rewardContainer, "Shade", UiKit.Shade).RaycastTarget = true;
        var card = UiKit.Card(rewardContainer, "Card", new Vector2(520, 330));
        var title = UiKit.Label(card, "Title", Localization.Get("ui.generator.reward_title"), 34, UiKit.Ink, bold: true);
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(480, 44), new Vector2(0.5f, 0));
        var body = UiKit.Label(card, "Body", Localization.Get("ui.generator.reward_body"), 22, UiKit.InkSoft);
        body.Wrap = true;
        body.Place(new Vector2(0.5f, 0), new Vector2(0, 82), new Vector2(440, 56), new Vector2(0.5f, 0));
        // An empty element that marks where the money icons start flying from.
        rewardStartRoot = card.Add(new UIElement("RewardStart"));
        rewardStartRoot.Place(new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(10, 10));
        rewardText = UiKit.Label(card, "Amount", "", 44, UiKit.Ink, bold: true);
        rewardText.Place(new Vector2(0.5f, 0), new Vector2(0, 146), new Vector2(440, 56), new Vector2(0.5f, 0));
        rewardButton = UiKit.Button(card, "Watch", Localization.Get("ui.generator.watch"), new Vector2(0.5f, 1), new Vector2(0, -54), new Vector2(300, 64), UiKit.Coral);
        var close = UiKit.Button(card, "Close", "✕", new Vector2(1, 0), new Vector2(-34, 34), new Vector2(48, 48), UiKit.InkSoft);
        close.OnClick.AddListener(CloseRewardContainer);
        rewardContainer.SetActive(false);
    }

    protected override void Awake()
    {
        // The first panel in a session keeps the slot; a later one leaves it as it is.
        instance ??= this;
    }

    protected override void Start()
    {
        _upgradeUiShowTime = (float)Time.Time;
        _ui = Scene.GetSystem<UIInputSystem>();
        // The tree is built with the card active, so it is closed here before any room is tapped.
        ClosePopup();
        CurrencyManager.OnUpdateBalance += UpdateBalance;
        Scene.App.PauseChanged += OnPause;
        GameManager.GameReset += OnGameReset;
    }

    protected override void OnDestroy()
    {
        // These events outlive the panel and would go on calling it, so each subscription made in
        // Start is undone here.
        CurrencyManager.OnUpdateBalance -= UpdateBalance;
        Scene.App.PauseChanged -= OnPause;
        GameManager.GameReset -= OnGameReset;
        _rvUpgradeDelayTween?.Kill();
        // The tree hangs under the parent given to Build, not under the owner object, so it has to
        // be detached separately.
        _panelRoot.SetParent(null);
        if (instance == this) instance = null;
    }

    private void OnPause(bool paused)
    {
        // Ends a hold when the app pauses, so buying does not carry on from a press whose release
        // was missed.
        if (paused) purchaseButton.Cancel();
    }

    private void OnGameReset()
    {
        // Closing the dialog first also brings back the store buttons it had hidden.
        CloseRewardContainer();
        ClosePopup();
    }

    public void SetIntractable(bool state) => isIntractable = state;

    private void UpdateBalance(CurrencyType id, double balance)
    {
        // Runs for a change in any currency, because the open room's cost may be in any of them.
        if (_generatorModel != null && _rootGo.ActiveSelf) UpdateUpgradeBubble(_generatorModel, _anchor);
    }

    /// <summary>A room was tapped: opens its panel, switches to it, or closes it on a second tap.</summary>
    public void OnClickRoom(GeneratorModel model, Transform? anchor)
    {
        if (!isIntractable) return;
        _rvUpgradeDelayTween?.Kill();
        _rvUpgradeDelayTween = null;
        upgradeWithAdButton.SetActive(false);
        if (_generatorModel == model && _rootGo.ActiveSelf)
        {
            ClosePopup();
            return;
        }
        _upgradeUiShowTime = (float)Time.Time;
        ClosePopup();
        UpdateUpgradeBubble(model, anchor);
        FrameRoom();
    }

    /// <summary>Canvas units kept between the room (and its crates) and the top of the panel.</summary>
    public const float FrameGap = 16f;
    /// <summary>Canvas units under the window's top edge kept for the header's pills.</summary>
    public const float FrameTop = 96f;

    /// <summary>
    /// Glides the camera so the open room, with the crates in it, sits between the header and
    /// the panel: a new bed arrives where the player sees it, never under the card.
    /// </summary>
    public void FrameRoom()
    {
        var canvas = _panelRoot.Canvas;
        var camera = Scene.MainCamera;
        if (canvas == null || camera == null || _anchor?.Parent?.gameObject.GetComponent<Stage.TapTarget>()?.Collider is not { } volume) return;
        if (WorldOutline.Of(canvas, camera, volume) is not { } room) return;
        var limit = PanelTop - FrameGap;
        var shift = 0f;
        if (room.Bottom > limit) shift = limit - room.Bottom;
        // A room taller than the free band shows from its top (where its beds stand).
        if (room.Y + shift < FrameTop) shift = FrameTop - room.Y;
        if (MathF.Abs(shift) < 1f) return;
        var from = camera.Camera.WorldToScreenPoint(_anchor.Position);
        CameraControl.CameraPan.instance?.EaseToShow(_anchor.Position, from.Y + shift * canvas.ScaleFactor, 0.35f);
    }

    /// <summary>While the panel is open, the middle of the band between the header and the card (canvas units).</summary>
    public float? FreeBandMiddle => IsOpen && _panelRoot.Canvas != null ? (FrameTop + PanelTop - FrameGap) * 0.5f : null;

    /// <summary>The top of the card in canvas units, with the video offer over it when that shows.</summary>
    private float PanelTop
    {
        get
        {
            var size = _panelRoot.Canvas!.Size;
            var top = size.Y - 12f - Math.Max(0f, BottomInset) - CardSize.Y;
            return upgradeWithAdButton.ActiveSelf ? top - OfferHeight : top;
        }
    }

    /// <summary>
    /// Leaves a pending offer timer running; with the model null, RevealAdOffer finds that the room
    /// no longer matches and does nothing.
    /// </summary>
    public void ClosePopup()
    {
        multipleProfit.SetActive(false);
        newProductionSlot.SetActive(false);
        _rootGo.SetActive(false);
        purchaseButton.Cancel();
        _generatorModel = null;
    }

    /// <summary>Fills the panel for <paramref name="model"/> (and opens it): Locked, Upgrade or Max.</summary>
    public void UpdateUpgradeBubble(GeneratorModel model, Transform? anchor)
    {
        _anchor = anchor;
        multipleProfit.SetActive(false);
        newProductionSlot.SetActive(false);
        _rootGo.SetActive(true);
        foreach (var e in upgradeUi) e.SetActive(false);
        foreach (var e in unlockUi) e.SetActive(false);
        _generatorModel = model;
        model.CalculateStats();
        FollowAnchor();
        paybackText.SetActive(false);
        bestBadge.SetActive(false);

        if (!model.IsUnlocked)
        {
            foreach (var e in unlockUi) e.SetActive(true);
            titleText.Text = Localization.Get("ui.generator.unlock");
            subTitleText.Text = RoomName(model);
            var cost = model.generatorUnlockCost;
            var can = CurrencyManager.CanBuy(cost.id, cost.value);
            SetPurchasable(can);
            purchaseButtonText.Text = CurrencyFormat.GetShortNotationWithEmoji(cost.id, cost.value, !can, true);
            ShowHint(model);
            return;
        }

        foreach (var e in upgradeUi) e.SetActive(true);
        titleText.Text = string.Format(CultureInfo.InvariantCulture, Localization.Get(titleLocalizedTerm), model.CurrentLevel);
        subTitleText.Text = RoomName(model);
        productionText.Text = CurrencyFormat.GetShortNotationWithEmoji(model.productionCurrency, model.currentProduction, false, true);
        timeText.Text = CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Time, model.currentTime, false, true) + "s";
        var count = model.checkpointLevels.Count;
        var markers = Math.Min(count, MaxCheckpointSlots);
        for (var j = 0; j < MaxCheckpointSlots; j++)
        {
            var shown = j < markers;
            checkPointFillBase[j].SetActive(shown);
            checkPointFill[j].SetActive(shown);
            checkPointFill[j].Color = j < model.currentCheckpoint ? UiKit.Sun : UiKit.Mint;
            if (!shown) continue;
            // Right-aligned row, the first checkpoint on the left.
            var x = -MarkerPitch * (markers - 1 - j) - 11f;
            checkPointFillBase[j].AnchoredPosition = new Vector2(x, 0);
            checkPointFill[j].AnchoredPosition = new Vector2(x, 0);
        }
        checkpointProgressFill.FillAmount = Math.Clamp(model.currentCheckpointProgress, 0f, 1f);

        if (model.currentCheckpointProgress >= 1f && model.currentCheckpoint == count)
        {
            SetPurchasable(false);
            purchaseButtonText.Text = Localization.Get("ui.max");
            checkpointRewardText.Text = "";
            checkpointRewardLabel.SetActive(false);
            return;
        }

        var next = model.currentCheckpoint < count ? model.checkpointLevels[model.currentCheckpoint].reward : null;
        checkpointRewardText.Text = next == null || next.value < 1 ? ""
            // A box has no icon in the text sheet: it is named.
            : next.id == CurrencyType.Box ? string.Format(CultureInfo.InvariantCulture, next.value >= 2 ? "{0} gift boxes" : "{0} gift box", next.value)
            : string.Format(CultureInfo.InvariantCulture, "{0} <sprite={1}>", next.value, CurrencyFormat.GetEmojiId(next.id));
        checkpointRewardLabel.SetActive(checkpointRewardText.Text.Length > 0);
        var affordable = CurrencyManager.CanBuy(model.upgradeCurrency, model.currentUpgradeCost);
        SetPurchasable(affordable);
        ShowHint(model);
        purchaseButtonText.Text = CurrencyFormat.GetShortNotationWithEmoji(model.upgradeCurrency, model.currentUpgradeCost, !affordable, true);
        if (affordable) return;

        // The offer is rolled once, when it is revealed, and that amount is what a video pays:
        // a refresh while it shows or while its reveal is pending (every balance change) leaves it.
        if (upgradeWithAdButton.ActiveSelf || _rvUpgradeDelayTween is { IsActive: true }) return;
        _rvUpgradeDelayTween = Scene.Tweens.DelayedCall(AdOfferDelay, () => RevealAdOffer(model), realTime: true);
    }

    /// <summary>The room's payback time and, when it is the best buy of all, the badge.</summary>
    private void ShowHint(GeneratorModel model)
    {
        if (hints == null || !PurchaseHints.Enabled) return;
        hints.Refresh();
        if (!hints.TryGetRoom(model, out var offer)) return;
        var text = PurchaseHints.PaybackText(offer);
        var best = hints.BestRoom == model;
        paybackText.Text = text;
        // Beside the badge when there is one, the whole row otherwise.
        paybackText.SizeDelta = new Vector2(best ? PaybackWidth : TrackWidth, paybackText.SizeDelta.Y);
        paybackText.SetActive(text.Length > 0);
        bestBadge.SetActive(best);
    }

    private void RevealAdOffer(GeneratorModel model)
    {
        // Cleared before the room check, so that a later refresh can schedule a new offer even
        // when this one is dropped.
        _rvUpgradeDelayTween = null;
        if (_generatorModel != model) return;
        var range = GameConfig.GeneratorRvReward;
        // Uses the cost at the moment of reveal, not of scheduling. A cost of 1000 with a rolled
        // factor of 1.5 would offer 1500.
        _currentUpgradeReward = model.currentUpgradeCost * Scene.Random.Range(range.X, range.Y);
        upgradeWithAdText.Text = "<sprite=9> " + Localization.Get("ui.get") + " " +
                                 CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, _currentUpgradeReward, false, true);
        upgradeWithAdButton.SetActive(true);
    }

    private static readonly Color DisabledFill = Color.FromHex("#D9E0E6");

    private void SetPurchasable(bool can)
    {
        // Interactable stops the presses and the colour shows it; both are set here so they cannot
        // disagree.
        purchaseButton.Interactable = can;
        purchaseButton.Color = can ? UiKit.Sun : DisabledFill;
    }

    private static string RoomName(GeneratorModel model)
    {
        // Falls back to the plain generator name when the room has no localization key.
        var key = model.localizedGeneratorName;
        return string.IsNullOrEmpty(key) ? model.generatorName : Localization.Get(key);
    }

    /// <summary>Every repeat of the held purchase button.</summary>
    public void OnPurchaseButtonClick()
    {
        var model = _generatorModel;
        if (!isIntractable || model == null) return;
        if (model.IsUnlocked)
        {
            var level = model.CurrentLevel;
            if (!Purchases.TryBuyRoomLevel(model, out var reached)) return;
            ShowLevelBought(model, level, reached);
            return;
        }

        if (!Purchases.TryUnlockRoom(model)) return;
        UpdateUpgradeBubble(model, _anchor);
        AnalyticsManager.OnGeneratorUnlocked(model.key);
        ButtonClickSound.PlayUpgradeClickSound();
    }

    // The level (and a checkpoint's reward) is already saved; this only shows it.
    private void ShowLevelBought(GeneratorModel model, int level, CheckpointModel? checkpoint)
    {
        GameManager.onGeneratorUpgrade?.Invoke(model);
        AnalyticsManager.OnGeneratorLevelUpgrade(model.key, model.CurrentLevel);
        ButtonClickSound.PlayUpgradeClickSound();
        UpdateUpgradeBubble(model, _anchor);
        if (checkpoint == null) return;

        var reached = model.checkpointLevels.IndexOf(checkpoint);
        Scene.Tweens.DelayedCall(2f, () => AdManager.ShowInterstitialAd(Placement.TimerReward, false), realTime: true);
        Scene.Post(() =>
        {
            if (_generatorModel != model) return;
            multipleProfitText.Text = string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.generator.profit_up"),
                checkpoint.productionMultiple);
            multipleProfit.SetActive(true);
            if (checkpoint.unlockArea) newProductionSlot.SetActive(true);
        });
        if (checkpoint.reward.value > 0 && checkpoint.reward.id != CurrencyType.Box)
        {
            var kind = checkpoint.reward.id == CurrencyType.Diamond ? CurrencyType.Diamond : CurrencyType.Money;
            Fly(kind, checkpointRewardText.ScreenCenter, (int)Math.Truncate(checkpoint.reward.value), () => { });
        }
        AnalyticsManager.OnCheckpointReached(model.key, reached);
    }

    private void Fly(CurrencyType kind, Vector2 from, int count, Action onArrive)
    {
        // Without a header to fly to, the callback runs immediately, so a payout that depends on
        // it still happens.
        if (FlyToHeader == null) onArrive();
        else FlyToHeader(kind, from, Math.Max(1, count), onArrive);
    }

    public void OnUpgradeWithRvClicked()
    {
        rewardContainer.SetActive(true);
        rewardText.Text = CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, _currentUpgradeReward, false, true);
        // The store buttons stay hidden until CloseRewardContainer shows them again.
        SetShopButtonsVisible?.Invoke(false);
    }

    public void OnRVReward()
    {
        var reward = _currentUpgradeReward;
        AdManager.ShowRewardedAd(Placement.UnlockGenerator, success =>
        {
            if (!success) return;
            Fly(CurrencyType.Money, rewardStartRoot.ScreenCenter, Scene.Random.Range(20, 50), () => CurrencyManager.AddToBalance(CurrencyType.Money, reward, MoneySource.RoomOffer));
            CloseRewardContainer();
        });
    }

    private void CloseRewardContainer()
    {
        // Without this check, a game reset with no dialog open would still send the header a call
        // to show its store buttons.
        if (!rewardContainer.ActiveSelf) return;
        rewardContainer.SetActive(false);
        SetShopButtonsVisible?.Invoke(true);
    }

    protected override void LateUpdate()
    {
        if (_generatorModel == null || !_rootGo.ActiveSelf) return;
        // Repeated each frame because the camera, and so the room's place on the screen, can move
        // while the card is open.
        FollowAnchor();
        var input = Scene.Input;
        // Closes on release, not on press, and only once the grace period is over and the pointer
        // is off the UI.
        if (input.WentUp(PointerButton.Primary)
            && Time.Time - _upgradeUiShowTime > OutsideTapGrace
            && !IsMouseOverUI())
            ClosePopup();
    }

    /// <summary>
    /// Looks the input system up again if Start found none. With no system, no point counts as UI,
    /// so any release closes the panel.
    /// </summary>
    private bool IsMouseOverUI() => (_ui ??= Scene.GetSystem<UIInputSystem>())?.IsPointerOverUI() ?? false;

    /// <summary>A rectangle of the HUD (canvas units) the card and its video offer keep clear of; set by the session.</summary>
    public Func<Rect?>? KeepClearOf { get; set; }

    /// <summary>Keeps the card over its room; without a camera it sits in the middle of the screen.</summary>
    private void FollowAnchor()
    {
        var canvas = _panelRoot.Canvas;
        if (canvas == null) return;
        var size = canvas.Size;
        var point = new Vector2(size.X * 0.5f, size.Y * 0.5f + CardSize.Y * 0.5f);
        var camera = Scene.MainCamera?.Camera;
        if (_anchor != null && camera != null)
        {
            var screen = camera.WorldToScreenPoint(_anchor.Position);
            point = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        }
        const float margin = 12f;
        // The whole card stays above the banner, level with its room and under it: the camera
        // brings the room above the card (see FrameRoom), so the card never covers it.
        var bottom = size.Y - margin - Math.Max(0f, BottomInset);
        point.X = Math.Clamp(point.X, CardSize.X * 0.5f + margin, Math.Max(CardSize.X * 0.5f + margin, size.X - CardSize.X * 0.5f - margin));
        _rootGo.Pivot = new Vector2(0.5f, 1f);
        point.Y = Math.Max(CardSize.Y + margin, bottom);
        // Beside the boost pills rather than under them, when the card (with its offer) reaches up to them.
        if (KeepClearOf?.Invoke() is { } clear)
        {
            var top = point.Y - CardSize.Y - (upgradeWithAdButton.ActiveSelf ? OfferHeight : 0f);
            var card = new Rect(point.X - CardSize.X * 0.5f, top, CardSize.X, point.Y - top);
            if (card.Overlaps(clear))
            {
                var right = clear.Right + margin + CardSize.X * 0.5f;
                if (right <= size.X - CardSize.X * 0.5f - margin) point.X = right;
            }
        }
        _rootGo.AnchoredPosition = point;
    }
}
