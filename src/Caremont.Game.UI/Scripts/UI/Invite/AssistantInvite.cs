/*
 * Runs one popup with three panels, the list, the candidate and the item, which ShowPanel swaps.
 * Build mounts it, BuildTree creates the controls and Start wires them; the opening methods rely
 * on both. ShowInvitePop fills the cards from a draw kept in _randomUsersToInvite, OnClick puts a
 * friend in _shown, and OnCharacterInvite stores that friend in the player prefs before asking the
 * services to spawn it. Whether a friend is staying is read from the stored expiry time and not
 * from a field here, so the answer outlasts the popup. OnClick and OnCloseCharacterView branch on
 * it, and Countdown closes the popup once it lapses.
 */
using _Game.Scripts.Economy;
using System.Collections;
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Routing;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.Session;
using _Game.Scripts.Time;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Shop;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Invite;

/// <summary>
/// Inviting a friend: a list of candidates drawn once a run, a candidate's panel with the three
/// items it wears and what they add, and an item's own panel. Inviting brings the friend into the
/// hospital as an extra assistant for its stay; while it stays the panel counts the time down.
/// </summary>
public sealed class AssistantInvite : RewardPopup
{
    /// <summary>The running session's invite popup.</summary>
    public static AssistantInvite? Instance => SessionContext.Current?.Get<AssistantInvite>();

    /// <summary>
    /// The position in inviteModels is what gets stored for an invited friend. Reordering or
    /// inserting models makes an index saved earlier point at a different friend, so new ones
    /// belong at the end.
    /// </summary>
    public InviteConfig inviteConfig;
    public UIElement baseContainerView = null!, characterView = null!, itemView = null!;
    public UIButton closeButton = null!;
    /// <summary>The friends' gifts of a round the heart button no longer offers.</summary>
    public UIButton giftsButton = null!;
    public UIScrollArea scrollRect = null!;
    /// <summary>
    /// Filled once in BuildList and reused at every opening; ShowInvitePop clears the cards and
    /// writes candidates into them from the front.
    /// </summary>
    public readonly List<CharacterInviteCard> cards = new();
    /// <summary>
    /// Both titles are format strings whose {0} takes the friend's name: this one is used before an
    /// invitation, the next one while the friend stays.
    /// </summary>
    public string characterViewInviteTitle = "Invite {0}?";
    public string characterViewInvitedTitle = "{0} is helping out";
    public UIText characterViewInvitedText = null!;
    public UIText characterViewName = null!;
    public UIText characterViewBonuses = null!;
    public UIImage characterViewUserImage = null!;
    public UIButton characterViewClose = null!, characterViewInviteButton = null!;
    public UIElement characterActiveTimeRoot = null!;
    public UIText characterActiveTime = null!;
    public UIText characterViewStay = null!;
    public EquippedCard characterViewHead = null!, characterViewBody = null!, characterViewMisc = null!;
    public UIText characterViewHeadName = null!, characterViewBodyName = null!, characterViewMiscName = null!;
    public UIButton itemViewCloseButton = null!;
    public UIElement itemViewRarityRoot = null!;
    public UIImage itemViewImage = null!;
    public UIText itemViewName = null!, itemViewText1 = null!, itemViewText2 = null!, itemViewText3 = null!;

    private readonly RewardScreenServices _services;
    /// <summary>
    /// Kept because it shares its row with the gifts button, and ShowGiftsButton has to hide one to
    /// show the other.
    /// </summary>
    private UIText? _subtitle;
    private List<InviteModel>? _randomUsersToInvite;
    /// <summary>
    /// The last candidate opened. It survives closing the panel, and it is what the invite button
    /// acts on.
    /// </summary>
    private InviteModel? _shown;
    /// <summary>
    /// Handles to the running loops, kept so that a new opening can stop the previous loop before
    /// starting its own.
    /// </summary>
    private Coroutine? _countdown, _scrollHold;
    private bool _warnedIndex;

    public AssistantInvite(InviteConfig config, RewardScreenServices services)
    {
        inviteConfig = config;
        _services = services;
    }

    /// <summary>Friends invited in this session.</summary>
    public int InvitesSent { get; private set; }
    /// <summary>The candidates drawn in this run (null before the first opening).</summary>
    public IReadOnlyList<InviteModel>? Candidates => _randomUsersToInvite;
    /// <summary>The candidate on the panel.</summary>
    public InviteModel? Shown => _shown;

    // ---- stored values ----

    /// <summary>
    /// The invited friend's model, by its stored index; none for −1 and for an index the list no
    /// longer has (the content changed). Writing a model not in the list clears the invitation.
    /// </summary>
    public InviteModel? InvitedPlayer
    {
        get
        {
            var index = PlayerPrefsUtility.GetInt("InvitedPlayer", -1);
            var model = inviteConfig.At(index);
            // The getter runs at every panel opening, so the flag limits a stale index to one
            // warning per popup instance. −1 is the normal "nobody invited" value and is not
            // reported.
            if (model == null && index != -1 && !_warnedIndex)
            {
                _warnedIndex = true;
                Log.Warning($"Stored invited friend {index} is not among the {inviteConfig.inviteModels.Count} friends; read as none.");
            }
            return model;
        }
        set
        {
            var index = inviteConfig.IndexOf(value);
            // The name goes together with the friend, so InvitedInfo cannot pair an old name with
            // a cleared invitation. A caller that stores a name has to do so after this setter.
            if (index < 0) InvitedPlayerName = "";
            PlayerPrefsUtility.SetInt("InvitedPlayer", index);
        }
    }

    /// <summary>The invited friend's name as it was when invited.</summary>
    public static string InvitedPlayerName
    {
        get => PlayerPrefsUtility.GetString("InvitedPlayerName", "");
        set => PlayerPrefsUtility.SetString("InvitedPlayerName", value);
    }

    /// <summary>The stored friend as the level dresses it; null when none is stored.</summary>
    public InvitedPlayerInfo? InvitedInfo()
    {
        // The name comes from the moment of the invitation, while the gear and face come from the
        // current model. A friend renamed in the content therefore keeps the name the player saw,
        // and the model's name fills in when none was stored.
        var model = InvitedPlayer;
        if (model == null) return null;
        var name = InvitedPlayerName;
        return new InvitedPlayerInfo
        {
            userName = name.Length > 0 ? name : model.userName,
            head = model.head,
            body = model.body,
            misc = model.misc,
            face = model.face,
        };
    }

    /// <summary>
    /// Worked out from the stored expiry at every read, so a stay ends without anything being
    /// written. The stored index remains after that, so a non-null InvitedPlayer alone does not
    /// mean that a friend is here.
    /// </summary>
    public static bool IsInviteActive => TimeManager.IsRunning(GameConfig.InvitedPlayerExpiryTime);

    // ---- building ----

    public static AssistantInvite Build(GameObject owner, UIElement parent, InviteConfig config, RewardScreenServices services) =>
        Mount(owner, parent, new AssistantInvite(config, services));

    /// <summary>
    /// The three panels cover the same area below the title band. The candidate and item panels are
    /// built inactive, which leaves the list as the starting panel.
    /// </summary>
    protected override void BuildTree(UIElement parent)
    {
        (view, var card) = RewardChrome.Frame(parent, nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.AssistantInvite), new Vector2(900, 600), "Invite a friend");
        card.Color = UiKit.CardTint;
        closeButton = RewardChrome.CloseButton(card);
        ButtonClickSound.Attach(closeButton);

        BuildList(card);
        BuildCandidate(card);
        BuildItem(card);
    }

    private void BuildList(UIElement card)
    {
        baseContainerView = card.Add(new UIElement("List"));
        baseContainerView.Stretch(top: RewardChrome.BandHeight);
        var sub = UiKit.Label(baseContainerView, "Subtitle", "Pick a friend to help out at your hospital. They bring their own gear.", 22, UiKit.InkSoft);
        sub.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(820, 32), new Vector2(0.5f));
        _subtitle = sub;
        scrollRect = baseContainerView.Add(new UIScrollArea("Cards", vertical: false, horizontal: true));
        scrollRect.Stretch(left: 24, top: 76, right: 24, bottom: 24);
        var content = scrollRect.Content;
        content.Layout = new UILayoutGroup(LayoutDirection.Horizontal, 18) { Padding = new Padding(14, 10, 14, 10), ChildAlignment = ChildAlignment.Center };
        content.FitWidth = true;
        // One card per model is enough for any draw without repeats. The minimum of one keeps the
        // row from being built empty when the config has no friends; ShowInvitePop hides that card
        // and has nobody to put in it.
        var count = Math.Max(inviteConfig.inviteModels.Count, 1);
        for (var i = 0; i < count; i++)
            cards.Add(new CharacterInviteCard(content, "Card" + i, "Meet", UiKit.TealLight) { assistantInviteRef = this });
        // In the subtitle's row, so the cards keep their room.
        giftsButton = UiKit.Button(baseContainerView, "Gifts", "Your friends sent gifts: open them", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(440, 46), UiKit.Coral);
        giftsButton.Pivot = new Vector2(0.5f);
        ((UIText)giftsButton.Find("Label")!).FontSize = 21;
        ButtonClickSound.Attach(giftsButton);
        giftsButton.SetActive(false);
    }

    /// <summary>Gifts left over from a round wait here: the list makes room for their button.</summary>
    private void ShowGiftsButton()
    {
        // The flag alone is not enough: without an AssistantReward in the session the button would
        // have nothing to open. The subtitle sits in the same place, so it takes the opposite
        // state.
        var waiting = GameConfig.FriendGiftsWaiting && AssistantReward.instance != null;
        giftsButton.SetActive(waiting);
        _subtitle?.SetActive(!waiting);
    }

    /// <summary>The gifts button: the invite list makes way for the friends' gifts.</summary>
    public void OnGifts()
    {
        // Without a gifts popup the list stays open. Otherwise this view starts hiding before the
        // other one is asked to show, so the two do not compete for the screen.
        if (AssistantReward.instance is not { } gifts) return;
        view.Hide();
        gifts.ShowInvitePop();
    }

    private void BuildCandidate(UIElement card)
    {
        characterView = card.Add(new UIElement("Candidate"));
        characterView.Stretch(top: RewardChrome.BandHeight);
        characterViewClose = UiKit.Button(characterView, "Back", "‹ Back", new Vector2(0, 0), new Vector2(86, 42), new Vector2(140, 50), UiKit.InkSoft);
        ((UIText)characterViewClose.Find("Label")!).FontSize = 22;

        var frame = UiKit.Panel(characterView, "Frame", new Vector2(0, 0), new Vector2(190, 210), new Vector2(236, 236), UiKit.Mint, 118);
        frame.RaycastTarget = false;
        characterViewUserImage = frame.Add(new UIImage("Portrait") { PreserveAspect = true, RaycastTarget = false });
        characterViewUserImage.Stretch(8, 8, 8, 8);
        characterViewName = UiKit.Label(characterView, "Name", "", 28, UiKit.Ink, bold: true);
        characterViewName.Place(new Vector2(0, 0), new Vector2(190, 354), new Vector2(320, 40), new Vector2(0.5f));
        characterViewName.AutoSize = true;
        characterViewName.MinFontSize = 18;
        characterViewName.MaxFontSize = 28;

        characterViewInvitedText = UiKit.Label(characterView, "Title", "", 30, UiKit.Teal, bold: true);
        characterViewInvitedText.Place(new Vector2(0, 0), new Vector2(600, 52), new Vector2(560, 44), new Vector2(0.5f));
        characterViewInvitedText.AutoSize = true;
        characterViewInvitedText.MinFontSize = 18;
        characterViewInvitedText.MaxFontSize = 30;
        var items = characterView.Add(new UIElement("Items"));
        items.Place(new Vector2(0, 0), new Vector2(600, 84), new Vector2(540, 180), new Vector2(0.5f, 0));
        // No config may be cached when the tree is built. An empty ShopData still lets the item
        // cards be constructed, and their contents come later through ShowItem.
        var shop = GameConfig.CachedInstance?.shopData ?? new ShopData();
        characterViewHead = ItemCard(items, shop, ItemType.Head, -170, out characterViewHeadName);
        characterViewBody = ItemCard(items, shop, ItemType.Body, 0, out characterViewBodyName);
        characterViewMisc = ItemCard(items, shop, ItemType.Misc, 170, out characterViewMiscName);
        var hint = UiKit.Label(characterView, "Hint", "Tap an item to see what it adds", 17, UiKit.InkSoft);
        hint.Place(new Vector2(0, 0), new Vector2(600, 300), new Vector2(520, 24), new Vector2(0.5f));
        characterViewBonuses = UiKit.Label(characterView, "Bonuses", "", 21, UiKit.Ink, bold: true);
        characterViewBonuses.Place(new Vector2(0, 0), new Vector2(600, 336), new Vector2(560, 30), new Vector2(0.5f));
        characterViewBonuses.AutoSize = true;
        characterViewBonuses.MinFontSize = 14;
        characterViewBonuses.MaxFontSize = 21;
        characterViewStay = UiKit.Label(characterView, "Stay", "", 19, UiKit.InkSoft);
        characterViewStay.Place(new Vector2(0, 0), new Vector2(600, 370), new Vector2(560, 28), new Vector2(0.5f));

        characterViewInviteButton = UiKit.Button(characterView, "Invite", "Invite", new Vector2(0, 1), new Vector2(600, -62), new Vector2(280, 70), UiKit.Coral);
        ((UIText)characterViewInviteButton.Find("Label")!).FontSize = 30;
        ButtonClickSound.Attach(characterViewInviteButton);
        // Occupies the same spot as the invite button. OnClick activates one and deactivates the
        // other, so a change to either position should be made to both.
        characterActiveTimeRoot = UiKit.Panel(characterView, "Time", new Vector2(0, 1), new Vector2(600, -62), new Vector2(300, 70), UiKit.TealDark, 35);
        characterActiveTimeRoot.RaycastTarget = false;
        characterActiveTime = UiKit.Label(characterActiveTimeRoot, "Text", "", 30, Color.White, bold: true);
        characterActiveTime.Stretch(left: 40, right: 12);
        // The clock beside the countdown is its own element; the text is the bare "05m 00s".
        UiKit.Label(characterActiveTimeRoot, "Icon", "<sprite=2>", 30, Color.White, bold: true, align: TextAlign.Left).Stretch(left: 18);
        ButtonClickSound.Attach(characterViewClose);
        characterView.SetActive(false);
    }

    // The wardrobe's worn-item card, a size up, with the item's name under it.
    private EquippedCard ItemCard(UIElement parent, ShopData shop, ItemType type, float x, out UIText name)
    {
        // The tap handler is set here, so all three cards lead to OnClickItem. At scale 1.3 a
        // 96-wide card covers about 125, so the steps of 170 between cards leave some 45 free; the
        // 160-wide names leave 10.
        var card = new EquippedCard(parent, type.ToString(), type, shop, isShop: false) { OnClickItem = OnClickItem };
        card.btn.Place(new Vector2(0.5f, 0), new Vector2(x, 0), new Vector2(96, 112), new Vector2(0.5f, 0));
        card.btn.Scale = new Vector2(1.3f);
        name = UiKit.Label(parent, type + "Name", "", 17, UiKit.Ink, bold: true);
        name.Place(new Vector2(0.5f, 0), new Vector2(x, 176), new Vector2(160, 44), new Vector2(0.5f));
        name.Wrap = true;
        return card;
    }

    private static void ShowItem(EquippedCard card, UIText name, PlayerShopModel? item)
    {
        // A friend may lack an item in a slot. The card and its name then vanish together and
        // SetData is skipped, so the card is not handed a null item.
        card.btn.SetActive(item != null);
        name.SetActive(item != null);
        if (item == null) return;
        card.SetData(item);
        name.Text = item.itemName;
    }

    private void BuildItem(UIElement card)
    {
        itemView = card.Add(new UIElement("Item"));
        itemView.Stretch(top: RewardChrome.BandHeight);
        itemViewCloseButton = UiKit.Button(itemView, "Back", "‹ Back", new Vector2(0, 0), new Vector2(86, 42), new Vector2(140, 50), UiKit.InkSoft);
        ((UIText)itemViewCloseButton.Find("Label")!).FontSize = 22;
        ButtonClickSound.Attach(itemViewCloseButton);

        var tile = itemView.Add(new UIElement("Tile"));
        tile.Place(new Vector2(0, 0), new Vector2(250, 250), new Vector2(240, 240), new Vector2(0.5f));
        itemViewRarityRoot = tile.Add(new UIElement("Rarity"));
        itemViewRarityRoot.Stretch();
        // One backdrop per rarity, added in ascending enum order, because OnClickItem picks the
        // child whose position equals the rarity's number. The enum values must run from 0 without
        // gaps, and nothing else may be added to this root ahead of the backdrops.
        foreach (var r in Enum.GetValues<ItemRarity>())
        {
            var color = ShopVisuals.RarityColor(r);
            var rarity = itemViewRarityRoot.Add(new UIImage(ShopVisuals.RarityName(r)) { Color = color, CornerRadius = 30, RaycastTarget = false });
            rarity.Stretch();
            var pill = UiKit.Panel(rarity, "Label", new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(150, 40), Color.White, 20);
            pill.RaycastTarget = false;
            UiKit.Label(pill, "Text", ShopVisuals.RarityName(r), 20, color, bold: true).Stretch();
            rarity.SetActive(false);
        }
        itemViewImage = tile.Add(new UIImage("Picture") { PreserveAspect = true, RaycastTarget = false });
        itemViewImage.Stretch(30, 24, 30, 36);

        itemViewName = UiKit.Label(itemView, "Name", "", 32, UiKit.Ink, bold: true, align: TextAlign.Left);
        itemViewName.Place(new Vector2(0, 0), new Vector2(660, 120), new Vector2(440, 44), new Vector2(0.5f));
        itemViewName.AutoSize = true;
        itemViewName.MinFontSize = 18;
        itemViewName.MaxFontSize = 32;
        itemViewText1 = Bonus(itemView, "Profits", 190);
        itemViewText2 = Bonus(itemView, "WalkSpeed", 246);
        itemViewText3 = Bonus(itemView, "TreatmentTime", 302);
        itemView.SetActive(false);
    }

    /// <summary>
    /// Returns the text and not the pill around it. BonusLine reaches the pill through the text's
    /// Parent, so the text has to remain its direct child.
    /// </summary>
    private static UIText Bonus(UIElement parent, string name, float y)
    {
        var pill = UiKit.Panel(parent, name, new Vector2(0, 0), new Vector2(660, y), new Vector2(440, 46), UiKit.Mint, 23);
        pill.RaycastTarget = false;
        var text = UiKit.Label(pill, "Text", "", 24, UiKit.TealDark, bold: true, align: TextAlign.Left);
        text.Stretch(left: 20, right: 12);
        return text;
    }

    protected override void Awake() => view.Hide(true);

    protected override void Start()
    {
        view.Blocking = ViewBlocking.UntilHiding;
        // Covers every way the view can close, the close button and the gifts button included, so
        // the timer loop does not go on behind a hidden popup.
        view.HideStarted.AddListener(() => _countdown?.Stop());
        closeButton.OnClick.AddListener(OnClose);
        giftsButton.OnClick.AddListener(OnGifts);
        characterViewClose.OnClick.AddListener(OnCloseCharacterView);
        characterViewInviteButton.OnClick.AddListener(OnCharacterInvite);
        itemViewCloseButton.OnClick.AddListener(OnItemViewClose);
    }

    // ---- the list ----

    /// <summary>Opens the popup at its list of candidates (drawn once a run).</summary>
    public void ShowInvitePop()
    {
        view.Show();
        AdManager.ShowInterstitialAd(Placement.GeneralPause, false);
        // All cards are cleared first because a draw can be smaller than the row: with 12 cards
        // and 5 candidates, the loop below fills cards 0 to 4 and the other 7 stay hidden.
        foreach (var c in cards) c.Hide();
        ShowPanel(baseContainerView);
        ShowGiftsButton();
        _scrollHold?.Stop();
        _scrollHold = StartCoroutine(HoldScrollAtStart());
        // Drawn at the first opening and kept, so closing and reopening does not offer other
        // friends. A null list also tells OnCloseCharacterView that there is no filled list to go
        // back to.
        if (_randomUsersToInvite == null)
        {
            var n = InviteConfig.DrawCount(inviteConfig.inviteModels.Count, Scene.Random);
            _randomUsersToInvite = inviteConfig.GetPlayers(n, Scene.Random);
            if (_randomUsersToInvite.Count > cards.Count)
                Log.Warning($"The invite list has {cards.Count} cards for {_randomUsersToInvite.Count} candidates; the rest are not shown.");
        }
        for (var i = 0; i < _randomUsersToInvite.Count && i < cards.Count; i++) cards[i].SetInviteText(_randomUsersToInvite[i]);
        CharacterInviteCard.Centre(scrollRect, Math.Min(_randomUsersToInvite.Count, cards.Count));
    }

    // The list opens at its start, whatever a drag did while the cards grew in.
    private IEnumerator HoldScrollAtStart()
    {
        var wasHorizontal = scrollRect.Horizontal;
        scrollRect.Horizontal = false;
        // Measured in real time, so a paused or slowed game does not stretch the hold. Within that
        // second every frame stops leftover momentum before putting the list back at its start.
        var until = Time.RealTime + 1.0;
        while (Time.RealTime < until)
        {
            scrollRect.StopMovement();
            scrollRect.ScrollTo(Vector2.Zero);
            yield return null;
        }
        scrollRect.Horizontal = wasHorizontal;
    }

    /// <summary>Opens the popup at the invited friend's panel (the HUD's running-invite button).</summary>
    public void ShowActiveInvitePop()
    {
        // Goes straight to the candidate panel without drawing a list, so the Back button may find
        // none and will then close the popup.
        var friend = InvitedPlayer;
        if (friend == null)
        {
            Log.Info("No invited friend is stored; nothing to show.");
            return;
        }
        view.Show();
        OnClick(friend);
    }

    // ---- the candidate ----

    /// <summary>Opens a candidate's panel. Looking is not inviting: nothing is stored until the invite button.</summary>
    public void OnClick(InviteModel? model)
    {
        // Read once, so the name, the title and the choice between button and timer agree even if
        // the stay runs out while the panel is being filled.
        var active = IsInviteActive;
        // While a friend stays, its own panel is the one to see.
        if (active && InvitedPlayer is { } invited) model = invited;
        // A null model keeps the candidate shown before; with none so far, the method leaves
        // without switching panels.
        if (model != null) _shown = model;
        if (_shown == null) return;
        ShowPanel(characterView);
        characterViewUserImage.Sprite = _shown.userImage;
        ShowItem(characterViewHead, characterViewHeadName, _shown.head);
        ShowItem(characterViewBody, characterViewBodyName, _shown.body);
        ShowItem(characterViewMisc, characterViewMiscName, _shown.misc);
        // During a stay the name saved with the invitation wins, matching what InvitedInfo gives
        // the level; before an invitation the model's own name is used.
        var name = active && InvitedPlayerName.Length > 0 ? InvitedPlayerName : _shown.userName;
        characterViewName.Text = name;
        characterViewBonuses.Text = BonusSummary(_shown);
        var life = GameConfig.Instance.assistantInviteLifeTime;
        // The lifetime is in seconds: 600 reads as 10 minutes. The floor of 1 keeps a stay of,
        // say, 20 seconds, which rounds to 0, from being announced as "0 minutes".
        characterViewStay.Text = string.Format(CultureInfo.InvariantCulture, "Stays for {0} minutes, free of charge", Math.Max(1, (int)Math.Round(life / 60.0)));
        if (active)
        {
            characterViewInviteButton.SetActive(false);
            characterActiveTimeRoot.SetActive(true);
            // Written at once so the panel does not open with an empty or old time. The earlier
            // loop is stopped next, as opening the panel again would otherwise leave two loops
            // ticking.
            UpdateCountdownText();
            _countdown?.Stop();
            _countdown = StartCoroutine(Countdown());
            characterViewInvitedText.Text = string.Format(CultureInfo.InvariantCulture, characterViewInvitedTitle, name);
        }
        else
        {
            characterViewInviteButton.SetActive(true);
            characterActiveTimeRoot.SetActive(false);
            characterViewInvitedText.Text = string.Format(CultureInfo.InvariantCulture, characterViewInviteTitle, name);
        }
    }

    /// <summary>What the three items add together, the lines that add nothing left out.</summary>
    public static string BonusSummary(InviteModel model, string separator = "   ")
    {
        // These are multipliers in which 1 means no change, hence the −1 below: a reward of 1.25
        // gives "+25% Profits", a time of 1.1 gives "-10% Treatment Time". Note the tuple's order,
        // speed, time, reward, which differs from the order of the lines.
        var (speed, time, reward) = ShopData.GetPlayerStats(new[] { model.head, model.body, model.misc });
        var parts = new List<string>(3);
        if (Percent(reward - 1) is > 0 and var p) parts.Add($"+{p}% Profits");
        if (Percent(speed - 1) is > 0 and var s) parts.Add($"+{s}% Walk Speed");
        if (Percent(time - 1) is > 0 and var t) parts.Add($"-{t}% Treatment Time");
        return parts.Count == 0 ? "Here to lend a hand" : string.Join(separator, parts);
    }

    /// <summary>
    /// Whole percent of a bonus, rounded down. The nudge keeps a stored 0.29 (28.999998 in single
    /// precision) from reading 28.
    /// </summary>
    public static int Percent(float value) => (int)MathF.Floor(value * 100f + 1e-3f);

    private void UpdateCountdownText()
    {
        // Taken afresh from the stored deadline and not decremented, so a late tick or a corrected
        // clock does not make the display drift.
        var left = GameConfig.InvitedPlayerExpiryTime - TimeManager.CurrentTime;
        characterActiveTime.Text = FormatCountdown(left.TotalSeconds);
    }

    /// <summary>"75m 30s": whole minutes (past 59 too) and the seconds within the minute.</summary>
    public static string FormatCountdown(double seconds) => DurationFormat.Remaining(seconds);

    private IEnumerator Countdown()
    {
        // Real-time waiting keeps the display moving while the game's own time is paused. One wait
        // object serves all the ticks.
        var wait = new WaitForSecondsRealtime(1f);
        while (true)
        {
            // Checked before the text is written, so the loop does not go on to show time past the
            // deadline. As it looks once a second, the popup can close up to about a second late.
            // It hides the view even when the item panel is in front.
            if (!IsInviteActive)
            {
                characterView.SetActive(false);
                view.Hide();
                yield break;
            }
            UpdateCountdownText();
            yield return wait;
        }
    }

    /// <summary>
    /// The panel's invite button: the friend is stored (with its name, its stay and the pause
    /// after it, as one saved change) and walks into the hospital. Free, no video.
    /// </summary>
    public void OnCharacterInvite()
    {
        // A successful invitation deactivates this panel, so a second tap during the hiding
        // animation ends here and cannot invite twice.
        if (!characterView.ActiveSelf || _shown == null) return;
        // The expiry and the cooldown are both computed from the current time and stored, so an
        // unsynced clock would fix wrong deadlines.
        if (!TimeManager.IsServerSynced)
        {
            _services.Toast?.Invoke("Friends can visit once the game knows the time. Check your connection.");
            return;
        }
        var now = TimeManager.CurrentTime;
        // The cooldown starts when the stay ends, so its deadline covers both waits and is the one
        // to announce. With a stay of 600 s and a cooldown of 300 s, a tap 650 s after inviting is
        // told to wait 250 s more.
        if (IsInviteActive || GameConfig.InvitedAssistantCooldownTimer > now)
        {
            _services.Toast?.Invoke("Your next friend can come by in " + FormatCountdown((GameConfig.InvitedAssistantCooldownTimer - now).TotalSeconds) + ".");
            return;
        }
        var config = GameConfig.Instance;
        var model = _shown;
        var expiry = TimeManager.AddClamped(now, TimeSpan.FromSeconds(config.assistantInviteLifeTime));
        // The deadlines, the friend and the name are committed together, so a partial invitation
        // is not left behind. If the commit fails, the method returns before the count, the hiding
        // and the spawn, and no friend appears without a record.
        using (var change = PlayerPrefs.BeginTransaction())
        {
            GameConfig.InvitedPlayerExpiryTime = expiry;
            GameConfig.InvitedAssistantCooldownTimer = TimeManager.AddClamped(expiry, TimeSpan.FromSeconds(config.assistantInviteCooldownTimer));
            // Has to come before the name is written, because this setter blanks the stored name
            // when the model is not in the list.
            InvitedPlayer = model;
            if (!string.IsNullOrWhiteSpace(model.userName)) InvitedPlayerName = model.userName;
            if (!change.Commit())
            {
                Log.Warning("The invitation could not be saved; the friend stays home.");
                return;
            }
        }
        InvitesSent++;
        Log.Info($"Invited {model.userName} until {expiry:HH:mm:ss}.");
        characterView.SetActive(false);
        view.Hide();
        // Read back from the stored values and not taken from the local model, so the friend walks
        // in with the same name and gear that InvitedInfo reports later.
        if (InvitedInfo() is { } info) _services.SpawnInvitedFriend?.Invoke(info);
    }

    public void OnCloseCharacterView()
    {
        if (!characterView.ActiveSelf) return;
        characterView.SetActive(false);
        _countdown?.Stop();
        // During a stay OnClick sends any pick to the friend already here, so the list would be of
        // no use. Without a draw its cards were never filled. Both cases close the popup;
        // otherwise Back returns to the list.
        if (IsInviteActive || _randomUsersToInvite == null) view.Hide();
        else ShowPanel(baseContainerView);
    }

    // ---- the item ----

    /// <summary>An item card of the candidate's panel: the item's picture, rarity and bonuses.</summary>
    public void OnClickItem(PlayerShopModel item)
    {
        // Opening the item panel deactivates the candidate panel, so a second quick tap on another
        // item is ignored. The countdown is not stopped and goes on behind this panel.
        if (!characterView.ActiveSelf) return;
        ShowPanel(itemView);
        itemViewImage.Sprite = item.itemSprite;
        itemViewName.Text = item.itemName;
        var rarity = (int)item.itemRarity;
        for (var i = 0; i < itemViewRarityRoot.Children.Count; i++) itemViewRarityRoot.Children[i].SetActive(i == rarity);
        // An item stores its bonuses as plain fractions, 0.29 for 29%, so nothing is subtracted
        // here, unlike the combined multipliers in BonusSummary.
        BonusLine(itemViewText1, "+{0}% Profits", item.taskRewardMultiple);
        BonusLine(itemViewText2, "+{0}% Walk Speed", item.speedMultiple);
        BonusLine(itemViewText3, "-{0}% Treatment Time", item.taskTimeMultiple);
    }

    private static void BonusLine(UIText line, string format, float value)
    {
        // Tests the rounded figure as well as the sign: 0.004 comes to 0% and hides the whole
        // pill, so no "+0%" line appears.
        var shown = value > 0 && Percent(value) > 0;
        line.Parent!.SetActive(shown);
        if (shown) line.Text = string.Format(CultureInfo.InvariantCulture, format, Percent(value));
    }

    public void OnItemViewClose()
    {
        // The candidate panel comes back just as OnClick filled it. OnClick is not run again, so
        // its countdown loop is not restarted either.
        if (!itemView.ActiveSelf) return;
        ShowPanel(characterView);
    }

    public void OnClose()
    {
        // The other panels need no reset here, because both ways of opening the popup choose their
        // panel through ShowPanel.
        baseContainerView.SetActive(false);
        view.Hide();
    }

    /// <summary>
    /// Compares by reference, so the argument has to be one of the three panels; anything else
    /// would switch them all off.
    /// </summary>
    private void ShowPanel(UIElement panel)
    {
        baseContainerView.SetActive(panel == baseContainerView);
        characterView.SetActive(panel == characterView);
        itemView.SetActive(panel == itemView);
    }
}
