using _Game.Scripts.Economy.Trade;
using _Game.Scripts.Routing;
using System.Collections;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.World;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Shop;

/// <summary>
/// The box reveal: the box waits for a tap, its lid lifts and the cards fly out one after
/// another, then the wardrobe opens. The items are drawn and owned before the box is shown,
/// so closing the screen or the game mid-reveal loses nothing.
/// </summary>
public sealed class BoxOpenScreen
{
    public const int CardCount = 6;

    public readonly UIView view;
    public readonly List<ShopItemCard> shopItemCards = new();
    public readonly UIElement boxRoot;
    public readonly BoxArt normalBoxAnimator;
    public readonly BoxArt rareBoxAnimator;
    public readonly UIText hint;
    public readonly UIText title;
    public readonly UIText gemsNote;
    public float nextItemOpenDelay = 1f;
    public float itemMoveTime = 1f;
    public float itemScaleTime = 1f;
    public float boxOpenTime = 1f;
    /// <summary>
    /// Keeps the revealed cards on screen instead of moving on to the wardrobe: the screen shown
    /// on its own for review has no wardrobe to go to.
    /// </summary>
    public bool holdWhenRevealed;

    private readonly Scene _scene;
    private readonly Func<double> _random;
    private readonly UIElement _cardsRoot;
    private readonly UIParticleBurst _burst;
    private Coroutine? _reveal;
    private bool _tapped;
    private bool _isGold;
    private bool _finished;

    /// <summary>Fades the currency header (0 transparent, 1 opaque).</summary>
    public Action<float>? SetHeaderAlpha;
    /// <summary>The last box opened, for the bot and tests.</summary>
    public BoxResult? LastResult { get; private set; }
    /// <summary>Boxes opened by this screen.</summary>
    public int Opened { get; private set; }

    /// <summary>True until the player's first box; a stored value, read and written through.</summary>
    public static bool IsFirstBox
    {
        get => GameConfig.IsFirstBox;
        set => GameConfig.IsFirstBox = value;
    }

    public BoxOpenScreen(Scene scene, UIElement parent, Func<double>? random = null)
    {
        _scene = scene;
        _random = random ?? (() => scene.Random.NextDouble());
        if (GameConfig.CachedInstance?.boxRevealTiming is { } timing)
        {
            nextItemOpenDelay = timing.nextItemOpenDelay;
            itemMoveTime = timing.itemMoveTime;
            itemScaleTime = timing.itemScaleTime;
            boxOpenTime = timing.boxOpenTime;
        }
        view = UiKit.Popup(parent, nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.Box), ViewTransition.Fade);
        view.Layer = 9;
        var shade = (UIImage)view.Children[0];
        shade.Color = new Color(0.02f, 0.16f, 0.19f, 0.86f);
        var tapCatcher = view.Add(new UIButton("TapCatcher") { Color = Color.Clear, PressedScale = 1f, PressedTint = Color.White, HoverTint = Color.White });
        tapCatcher.Stretch();
        tapCatcher.OnClick.AddListener(OnTap);

        var fit = view.Add(new FitToScreen("Fit", new Vector2(760, 620)));
        boxRoot = fit.Add(new UIElement("BoxRoot"));
        boxRoot.Place(new Vector2(0.5f), new Vector2(0, 40), new Vector2(280, 260));
        normalBoxAnimator = new BoxArt(boxRoot, "NormalBox", gold: false);
        rareBoxAnimator = new BoxArt(boxRoot, "GoldBox", gold: true);
        _burst = boxRoot.Add(new UIParticleBurst("Burst") { Count = 26, Speed = 260, Lifetime = 0.9f, ParticleSize = 11 });
        _burst.Place(new Vector2(0.5f), new Vector2(0, -40), Vector2.Zero);

        title = UiKit.Label(fit, "Title", "", 40, Color.White, bold: true);
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(700, 56), new Vector2(0.5f, 0));
        title.Outline = UiKit.TealDark;
        hint = UiKit.Label(fit, "Hint", "Tap to open!", 30, Color.White, bold: true);
        hint.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(600, 44), new Vector2(0.5f, 1));
        gemsNote = UiKit.Label(fit, "Gems", "", 22, UiKit.Sun, bold: true);
        gemsNote.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(700, 30), new Vector2(0.5f, 1));

        _cardsRoot = fit.Add(new UIElement("Cards"));
        _cardsRoot.Stretch();
        for (var i = 0; i < CardCount; i++)
        {
            var slot = _cardsRoot.Add(new UIElement("Slot" + i));
            slot.Place(new Vector2(0.5f), Vector2.Zero, ShopItemCard.Size);
            var card = new ShopItemCard(slot, "Card");
            card.btn.Interactable = false;
            card.btn.DisabledTint = Color.White;
            shopItemCards.Add(card);
            slot.SetActive(false);
        }

        // Over everything: a tap anywhere opens the box.
        tapCatcher.SetAsLastSibling();
        view.Hide(true);
        // The game stays away through the reveal, and comes back if it is closed before the end.
        view.Blocking = ViewBlocking.UntilHiding;
        view.CoversHud = true;
        view.ShowStarted.AddListener(OnShow);
        view.HideStarted.AddListener(OnHide);
    }

    /// <summary>
    /// Opens a box and plays its reveal. The box is taken from the stored boxes when
    /// <paramref name="fromStore"/>; its items are drawn and owned at once. False when there
    /// was no box to open or the change could not be saved (nothing taken, nothing shown).
    /// </summary>
    public bool OpenBox(bool gold, bool fromStore = true)
    {
        var shop = GameConfig.CachedInstance?.shopData;
        if (shop == null) return false;
        var type = gold ? BoxType.Gold : BoxType.Regular;
        if (StoreOffers.OpenBox(shop, type, fromStore, _random, out var result) != StoreRefusal.None || result == null) return false;
        Opened++;
        LastResult = result;
        AnalyticsManager.OnBoxOpen(type);
        Log.Info($"Box opened ({type}): {string.Join(", ", result.Items.Select(i => i.itemName))}" + (result.Gems > 0 ? $" and {result.Gems} gems" : ""));
        Play(result);
        return true;
    }

    private void Play(BoxResult result)
    {
        _reveal?.Stop();
        _isGold = result.Type == BoxType.Gold;
        _finished = false;
        if (!view.IsVisible && !view.IsShowing) view.Show();
        _reveal = _scene.Coroutines.Start(Reveal(result));
    }

    /// <summary>The reveal is waiting for the tap that opens the box.</summary>
    public bool IsWaitingForTap { get; private set; }

    public bool IsRevealing => _reveal is { IsRunning: true };

    public void OnTap() => _tapped = true;

    private IEnumerator Reveal(BoxResult result)
    {
        SetHeaderAlpha?.Invoke(0f);
        normalBoxAnimator.Reset();
        rareBoxAnimator.Reset();
        normalBoxAnimator.Root.SetActive(!_isGold);
        rareBoxAnimator.Root.SetActive(_isGold);
        var box = _isGold ? rareBoxAnimator : normalBoxAnimator;
        foreach (var card in shopItemCards)
        {
            card.btn.Parent!.SetActive(false);
            card.btn.Scale = Vector2.Zero;
        }
        hint.Text = "Tap to open!";
        hint.SetActive(true);
        title.Text = _isGold ? "A gold box!" : "A box for you!";
        gemsNote.SetActive(false);
        _tapped = false;
        yield return new WaitForSeconds(0.15f);

        IsWaitingForTap = true;
        var t = 0f;
        while (!_tapped)
        {
            t += _scene.Clock.UnscaledDeltaTime;
            box.Idle(t);
            yield return null;
        }
        IsWaitingForTap = false;
        hint.SetActive(false);
        title.Text = result.Items.Count == 1 ? "You found a new item!" : result.Items.Count > 1 ? "You found new items!" : "Nothing new in this one";
        UIViewId.GamePlay.Store.Hide();
        box.Open(_scene);
        _burst.Color = _isGold ? UiKit.Sun : UiKit.Mint;
        _burst.Play();

        var items = result.Items;
        Layout(items.Count);
        for (var i = 0; i < items.Count && i < shopItemCards.Count; i++)
        {
            var card = shopItemCards[i];
            card.btn.Parent!.SetActive(true);
            card.SetData(items[i]);
            card.equippedRoot.SetActive(false);
            card.btn.Scale = Vector2.Zero;
            card.btn.AnchoredPosition = FromBox(card.btn.Parent!);
        }
        yield return new WaitForSeconds(boxOpenTime);

        AudioManager.PlaySound(GameConfig.CachedInstance?.boxOpenMusic ?? "");
        var elapsed = 0f;
        for (var i = 0; i < items.Count && i < shopItemCards.Count; i++)
        {
            // The gaps grow: card i leaves i times the delay after the one before it.
            var wait = nextItemOpenDelay * i;
            if (wait > 0) yield return new WaitForSeconds(wait);
            elapsed += wait;
            var b = shopItemCards[i].btn;
            _scene.Tweens.To(() => b.AnchoredPosition, v => b.AnchoredPosition = v, Vector2.Zero, itemMoveTime).SetEase(Ease.OutQuad).SetTarget(b);
            _scene.Tweens.To(() => b.Scale, v => b.Scale = v, Vector2.One, itemScaleTime).SetEase(Ease.OutBack).SetTarget(b);
        }
        if (result.Gems > 0)
        {
            gemsNote.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "You own everything this box could give: +{0} <sprite=1> instead", result.Gems);
            gemsNote.SetActive(true);
        }
        yield return new WaitForSeconds(2f);
        if (holdWhenRevealed) yield break;
        _finished = true;
        SetHeaderAlpha?.Invoke(1f);
        normalBoxAnimator.Reset();
        UIViewId.GamePlay.Shop.Show();
        view.Hide();
    }

    /// <summary>Two cards side by side; more in rows of three.</summary>
    private void Layout(int count)
    {
        var perRow = count <= 3 ? Math.Max(1, count) : 3;
        var rows = (count + perRow - 1) / perRow;
        var gapX = ShopItemCard.Size.X + 26;
        var gapY = ShopItemCard.Size.Y + 22;
        for (var i = 0; i < shopItemCards.Count; i++)
        {
            var row = i / perRow;
            var col = i % perRow;
            var inRow = Math.Min(perRow, count - row * perRow);
            var x = (col - (inRow - 1) / 2f) * gapX;
            var y = (row - (rows - 1) / 2f) * gapY - 10;
            shopItemCards[i].btn.Parent!.AnchoredPosition = new Vector2(x, y);
        }
    }

    // Where the box is, in the slot's own space: the card starts there.
    private Vector2 FromBox(UIElement slot) => boxRoot.AnchoredPosition + new Vector2(0, -30) - slot.AnchoredPosition;

    private void OnShow()
    {
        AdManager.HideBanner();
    }

    private void OnHide()
    {
        AdManager.ShowBanner();
        if (_finished) return;
        // Closed before the end (Esc, another screen): the items are owned already; put the game back.
        _reveal?.Stop();
        _reveal = null;
        IsWaitingForTap = false;
        SetHeaderAlpha?.Invoke(1f);
    }

    public void Destroy()
    {
        _reveal?.Stop();
        view.SetParent(null);
    }
}

/// <summary>A box drawn from panels: a body with a ribbon, a lid with a bow, and a glow for gold.</summary>
public sealed class BoxArt
{
    public readonly UIElement Root;
    public readonly UIElement Lid;
    public readonly UIImage? Glow;
    private readonly UIElement _body;
    private Vector2 _lidHome;

    /// <summary>The "Open" state: the lid has lifted off.</summary>
    public bool IsOpen { get; private set; }

    public BoxArt(UIElement parent, string name, bool gold)
    {
        Root = parent.Add(new UIElement(name));
        Root.Stretch();
        var bodyColor = gold ? Color.FromHex("#E7A912") : UiKit.TealLight;
        var dark = gold ? Color.FromHex("#B9800A") : UiKit.Teal;
        var ribbon = gold ? Color.FromHex("#FFF3C4") : UiKit.Coral;
        if (gold)
        {
            Glow = UiKit.Panel(Root, "Glow", new Vector2(0.5f), new Vector2(0, -10), new Vector2(380, 380), UiKit.Sun.WithAlpha(0.28f), 190);
            Glow.RaycastTarget = false;
            var inner = UiKit.Panel(Glow, "Inner", new Vector2(0.5f), Vector2.Zero, new Vector2(260, 260), UiKit.Sun.WithAlpha(0.35f), 130);
            inner.RaycastTarget = false;
        }
        var shadow = UiKit.Panel(Root, "Shadow", new Vector2(0.5f), new Vector2(0, 112), new Vector2(250, 30), new Color(0, 0, 0, 0.3f), 15);
        shadow.RaycastTarget = false;
        _body = UiKit.Panel(Root, "Body", new Vector2(0.5f), new Vector2(0, 40), new Vector2(230, 150), bodyColor, 14);
        var band = UiKit.Panel(_body, "Shade", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(230, 44), dark, 14);
        band.Pivot = new Vector2(0.5f, 0.5f);
        UiKit.Panel(_body, "Ribbon", new Vector2(0.5f), Vector2.Zero, new Vector2(38, 150), ribbon);
        var mark = UiKit.Label(_body, "Mark", gold ? "★" : "✚", 44, Color.White, bold: true);
        mark.Place(new Vector2(0.5f), new Vector2(-68, 4), new Vector2(60, 60));
        mark.Outline = dark;
        Lid = UiKit.Panel(Root, "Lid", new Vector2(0.5f), new Vector2(0, -52), new Vector2(256, 52), dark, 12);
        UiKit.Panel(Lid, "Top", new Vector2(0.5f), new Vector2(0, -4), new Vector2(256, 44), bodyColor, 12);
        UiKit.Panel(Lid, "Ribbon", new Vector2(0.5f), Vector2.Zero, new Vector2(38, 52), ribbon);
        UiKit.Panel(Lid, "BowL", new Vector2(0.5f, 0), new Vector2(-26, -14), new Vector2(46, 34), ribbon, 17);
        UiKit.Panel(Lid, "BowR", new Vector2(0.5f, 0), new Vector2(26, -14), new Vector2(46, 34), ribbon, 17);
        UiKit.Panel(Lid, "Knot", new Vector2(0.5f, 0), new Vector2(0, -10), new Vector2(24, 24), dark, 12);
        _lidHome = Lid.AnchoredPosition;
        Root.SetActive(false);
    }

    public void Reset()
    {
        IsOpen = false;
        Lid.AnchoredPosition = _lidHome;
        Lid.Alpha = 1f;
        Root.Scale = Vector2.One;
        Root.Alpha = 1f;
    }

    /// <summary>A waiting box bounces a little to ask for the tap; a gold one pulses its glow.</summary>
    public void Idle(float t)
    {
        var hop = MathF.Max(0, MathF.Sin(t * 5f));
        Root.Scale = new Vector2(1f + 0.03f * MathF.Sin(t * 10f), 1f - 0.03f * MathF.Sin(t * 10f));
        Lid.AnchoredPosition = _lidHome + new Vector2(0, -10 * hop * hop);
        if (Glow != null) Glow.Scale = new Vector2(1f + 0.06f * MathF.Sin(t * 3f));
    }

    /// <summary>Lifts the lid off and fades the box back so the cards stand out.</summary>
    public void Open(Scene scene)
    {
        IsOpen = true;
        Root.Scale = Vector2.One;
        var lid = Lid;
        scene.Tweens.To(() => lid.AnchoredPosition, v => lid.AnchoredPosition = v, _lidHome + new Vector2(0, -170), 0.45f).SetEase(Ease.OutBack).SetTarget(lid);
        scene.Tweens.To(() => lid.Alpha, a => lid.Alpha = a, 0f, 0.5f).SetDelay(0.3f).SetTarget(lid);
        var root = Root;
        scene.Tweens.To(() => root.Alpha, a => root.Alpha = a, 0.35f, 0.6f).SetDelay(0.4f).SetTarget(root);
    }
}
