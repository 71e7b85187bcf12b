using _Game.Scripts.Session;
using _Game.Scripts.Routing;
using System.Collections;
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.UI.Common;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Header;

/// <summary>
/// The strip at the top of the game: money and gem balances, the boost label and the two store
/// buttons. Also flies reward coins and gems into the balances; the reward itself is the
/// caller's completion action, run once the last icon has landed.
/// </summary>
public sealed class HeaderUI : Component
{
    public UIView canvasGroup = null!;
    public UIText dummyCashIcon = null!;
    public UIText dummyGenIcon = null!;
    public UIText moneyText = null!;
    public UIText diamondAmountText = null!;
    public UIButton addMoneyButton = null!;
    public UIButton addDiamondButton = null!;
    public UIText multiplierText = null!;
    public UIElement multiplierBadge = null!;
    /// <summary>The store screen; looked up as GamePlay/Store when not set.</summary>
    public UIView? storeUIView;

    private float _shownMultiplier = float.NaN;

    /// <summary>Builds the header on <paramref name="parent"/> and attaches it to <paramref name="owner"/>.</summary>
    public static HeaderUI Build(GameObject owner, UIElement parent)
    {
        var h = new HeaderUI();
        // Built before it joins the object, so its creation step finds every element.
        h.BuildUi(parent);
        return owner.AddComponent(h);
    }

    public static void Gallery(GalleryContext c)
    {
        if (GameConfig.Instance is { } config)
        {
            config.Money = 1_234_567;
            config.Diamond = 85;
        }
        var owner = c.Scene.CreateObject("Header");
        var h = Build(owner, c.Canvas);
        c.Views.Register(h.canvasGroup);
        h.RefreshBalances();
        h.SetMultiplier(4);
        // Coins on their way in, so a screenshot catches a fly-in.
        c.Scene.Coroutines.Start(FlyForever(h, c.Canvas));
    }

    private static IEnumerator FlyForever(HeaderUI h, UICanvas canvas)
    {
        while (!h.IsDestroyed)
        {
            var from = canvas.CanvasToScreen(canvas.Size * new Vector2(0.5f, 0.75f));
            yield return h.AddCashFromPosition(from, 10, null);
            yield return h.AddGemFromPosition(from, 5, null);
        }
    }

    private void BuildUi(UIElement parent)
    {
        // An ordinary layer: popups opened later shade it rather than collide with its pills.
        canvasGroup = parent.Add(new UIView("GamePlay", nameof(UIViewId.GamePlay.Header), ViewTransition.Fade, visible: true));
        canvasGroup.Stretch();
        canvasGroup.BlocksRaycasts = true;

        var money = Pill(canvasGroup, "Money", new Vector2(-150, 18), UiKit.Sun, "<sprite=0>", out moneyText, out addMoneyButton);
        var gems = Pill(canvasGroup, "Diamond", new Vector2(150, 18), UiKit.Mint, "<sprite=1>", out diamondAmountText, out addDiamondButton);

        // Beside the money pill it multiplies, level with it: under it the badge met the task panel.
        multiplierBadge = UiKit.Panel(canvasGroup, "Boost", new Vector2(0.5f, 0), new Vector2(-292, 31), new Vector2(150, 34), UiKit.Coral, 17);
        multiplierBadge.Pivot = new Vector2(1, 0);
        multiplierBadge.RaycastTarget = false;
        multiplierText = UiKit.Label(multiplierBadge, "Label", "", 22, Color.White, bold: true);
        multiplierText.Stretch();

        // The fly-in templates sit over the pills' icons, directly on the header so copies fly above both pills.
        dummyCashIcon = Dummy(money, "DummyCashIcon", "<sprite=0>");
        dummyGenIcon = Dummy(gems, "DummyGenIcon", "<sprite=1>");
    }

    private static UIElement Pill(UIElement root, string name, Vector2 position, Color accent, string icon, out UIText amount, out UIButton add)
    {
        var pill = UiKit.Panel(root, name, new Vector2(0.5f, 0), position, new Vector2(260, 60), UiKit.TealDark.WithAlpha(0.92f), 30);
        pill.Pivot = new Vector2(0.5f, 0);
        var disc = UiKit.Panel(pill, "IconDisc", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(52, 52), UiKit.Teal, 26);
        disc.RaycastTarget = false;
        var glyph = UiKit.Label(disc, "Icon", icon, 34, Color.White);
        glyph.Stretch();
        amount = UiKit.Label(pill, "Amount", "0", 30, accent, bold: true, align: TextAlign.Left);
        amount.Stretch(left: 66, right: 62);
        add = UiKit.Button(pill, "Add", "+", new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(48, 48), UiKit.TealLight);
        ButtonClickSound.Attach(add);
        return pill;
    }

    private UIText Dummy(UIElement pill, string name, string icon)
    {
        var d = UiKit.Label(canvasGroup, name, icon, 34, Color.White);
        // Same spot as the pill's icon: pill top-centre anchor, icon 30 units in from its left edge.
        d.Place(new Vector2(0.5f, 0), pill.AnchoredPosition + new Vector2(-130 + 30, 30), new Vector2(52, 52), new Vector2(0.5f));
        d.SetActive(false);
        return d;
    }

    protected override void Awake()
    {
        CurrencyManager.OnUpdateBalance += OnUpdateBalance;
        addMoneyButton.OnClick.AddListener(OpenStore);
        addDiamondButton.OnClick.AddListener(OpenStore);
        SetMultiplier(0);
    }

    protected override void Start() => StartCoroutine(StartUpSequence());

    private float _badgeLaidOutFor = -1;

    // Beside the money pill where the header leaves room for it; on a narrow (portrait) canvas
    // under the gems pill instead, clear of the task panel on the left.
    protected override void Update()
    {
        var width = canvasGroup.LocalRect.Width;
        if (width <= 0 || width == _badgeLaidOutFor) return;
        _badgeLaidOutFor = width;
        var beside = width * 0.5f - 292 - 150 >= 8;
        multiplierBadge.Pivot = beside ? new Vector2(1, 0) : new Vector2(0.5f, 0);
        multiplierBadge.AnchoredPosition = beside ? new Vector2(-292, 31) : new Vector2(150, 92);
    }

    protected override void OnDestroy() => CurrencyManager.OnUpdateBalance -= OnUpdateBalance;

    private IEnumerator StartUpSequence()
    {
        yield return new WaitForSeconds(1f);
        // Draw the loaded balances; the HUD's own start-up tells the other listeners.
        RefreshBalances();
    }

    public void RefreshBalances()
    {
        if (GameConfig.Instance == null) return;
        OnUpdateBalance(CurrencyType.Money, CurrencyManager.GetBalance(CurrencyType.Money));
        OnUpdateBalance(CurrencyType.Diamond, CurrencyManager.GetBalance(CurrencyType.Diamond));
    }

    public void OnUpdateBalance(CurrencyType currency, double amount)
    {
        switch (currency)
        {
            case CurrencyType.Money:
                moneyText.Text = CurrencyFormat.GetShortNotation(amount);
                break;
            case CurrencyType.Diamond:
                diamondAmountText.Text = CurrencyFormat.GetShortNotation(amount);
                break;
        }
    }

    /// <summary>"x{0} Boost" above 1, nothing otherwise. Called every second; only a change builds a string.</summary>
    public void SetMultiplier(float multiplier)
    {
        if (multiplier <= 1) multiplier = 0;
        if (multiplier.Equals(_shownMultiplier)) return;
        _shownMultiplier = multiplier;
        multiplierText.Text = multiplier > 1 ? "x" + multiplier.ToString(CultureInfo.InvariantCulture) + " Boost" : "";
        multiplierBadge.SetActive(multiplier > 1);
    }

    public void HideShopButtons()
    {
        addMoneyButton.SetActive(false);
        addDiamondButton.SetActive(false);
    }

    public void ShowShopButtons()
    {
        addMoneyButton.SetActive(true);
        addDiamondButton.SetActive(true);
    }

    /// <summary>The store view in use: the one set on the header, else the registered GamePlay/Store.</summary>
    public UIView? FindStoreView()
    {
        if (storeUIView != null) return storeUIView;
        if (ViewRouting.Manager == null) return null;
        var views = UIViewId.GamePlay.Store.GetViews();
        return views.Count > 0 ? views[0] : null;
    }

    public void OpenStore()
    {
        var store = FindStoreView();
        if (store == null)
        {
            Log.Warning("The header's store button found no store screen.");
            return;
        }
        if (store.IsVisible || store.IsShowing) return;
        var manager = ViewRouting.Manager;
        if (manager != null)
        {
            // Every view but the header itself: the store sells what the header counts.
            var views = manager.Views;
            for (var i = 0; i < views.Count; i++)
                if (views[i] != canvasGroup && views[i] != store) views[i].Hide();
        }
        store.Show();
    }

    // ---- reward fly-in ----

    private struct FlyingIcon
    {
        public UIText Icon;
        public double RemoveAt;
    }

    /// <summary>Flies up to <c>gemSpawnMax</c> coins from a window point into the money balance, then runs <paramref name="onComplete"/>.</summary>
    public IEnumerator AddCashFromPosition(Vector2 startPosition, int count, Action? onComplete) =>
        FlyIn(dummyCashIcon, startPosition, count, onComplete);

    /// <summary>The same with gems into the diamond balance.</summary>
    public IEnumerator AddGemFromPosition(Vector2 startPosition, int count, Action? onComplete) =>
        FlyIn(dummyGenIcon, startPosition, count, onComplete);

    // Completions of the flights in the air, so a move can land them before it resets the money.
    private readonly List<Action> _landings = new();

    /// <summary>Runs every waiting fly-in's completion now (the credit), once; the icons finish on their own.</summary>
    public void LandAll()
    {
        var waiting = _landings.ToArray();
        _landings.Clear();
        foreach (var land in waiting) Complete(land);
    }

    private static void Complete(Action land)
    {
        try { land(); }
        catch (Exception e) { Log.Exception(e, "Fly-in completion failed"); }
    }

    private IEnumerator FlyIn(UIText template, Vector2 startPosition, int count, Action? onComplete)
    {
        if (onComplete != null) _landings.Add(onComplete);
        var config = GameConfig.Instance;
        var max = config?.gemSpawnMax ?? 0;
        count = Math.Clamp(count, 0, Math.Max(0, max));
        // Reduced motion: one icon carries the reward instead of a swarm.
        if (GameConfig.ReducedMotion) count = Math.Min(count, 1);
        var flying = new List<FlyingIcon>(count);
        var scene = Scene;
        var clock = scene.Clock;
        if (count > 0 && config != null)
        {
            var scatterEase = ParseEase(config.gemRandomMoveEase);
            var moveEase = ParseEase(config.gemMoveEase);
            var scatterTime = Math.Max(0f, config.gemRandomMoveTime);
            var moveTime = Math.Max(0f, config.gemMoveTime);
            var life = (scatterTime + moveTime) * 1.05;
            var parent = template.Parent!;
            for (var i = 0; i < count && !IsDestroyed; i++)
            {
                var icon = CloneIcon(template, parent, ToLocal(parent, startPosition));
                flying.Add(new FlyingIcon { Icon = icon, RemoveAt = clock.RealTime + life });
                var scatter = icon.AnchoredPosition + scene.Random.InsideUnitCircle * config.gemRandomMoveRadius;
                scene.Tweens.To(() => icon.AnchoredPosition, v => icon.AnchoredPosition = v, scatter, scatterTime)
                    .SetEase(scatterEase).SetTarget(icon);
                var destination = ToLocal(parent, template);
                scene.Tweens.To(() => icon.AnchoredPosition, v => icon.AnchoredPosition = v, destination, moveTime)
                    .SetEase(moveEase).SetDelay(scatterTime).SetTarget(icon);

                // Game time between icons; landed icons are cleared meanwhile.
                var next = clock.Time + Math.Max(0f, config.gemSpawnDelay);
                do
                {
                    Sweep(flying, clock.RealTime);
                    yield return null;
                } while (clock.Time < next && !IsDestroyed);
            }
        }

        while (flying.Count > 0 && !IsDestroyed)
        {
            Sweep(flying, clock.RealTime);
            if (flying.Count == 0) break;
            yield return null;
        }
        // A header torn down mid-flight still pays: the reward is the caller's, not the icons'.
        Sweep(flying, double.PositiveInfinity);

        // Landed already when a move settled it.
        if (onComplete == null || !_landings.Remove(onComplete)) yield break;
        Complete(onComplete);
    }

    private void Sweep(List<FlyingIcon> flying, double now)
    {
        for (var i = flying.Count - 1; i >= 0; i--)
        {
            if (flying[i].RemoveAt > now) continue;
            var icon = flying[i].Icon;
            flying.RemoveAt(i);
            if (!IsDestroyed) Scene.Tweens.Kill(icon);
            icon.SetParent(null);
        }
    }

    private static UIText CloneIcon(UIText template, UIElement parent, Vector2 local)
    {
        var icon = new UIText(template.Name + "Fly", template.Text)
        {
            FontSize = template.FontSize, Color = template.Color, Bold = template.Bold, Align = template.Align, Outline = template.Outline,
        };
        parent.Add(icon);
        icon.Place(Vector2.Zero, local, template.SizeDelta, new Vector2(0.5f));
        icon.SetAsLastSibling();
        icon.SetActive(true);
        return icon;
    }

    /// <summary>A window point in <paramref name="parent"/>'s local space.</summary>
    private static Vector2 ToLocal(UIElement parent, Vector2 screenPoint)
    {
        var canvas = parent.Canvas;
        if (canvas == null) return screenPoint;
        canvas.EnsureLayout();
        return parent.CanvasToLocal(canvas.ScreenToCanvas(screenPoint));
    }

    /// <summary>Where <paramref name="target"/> is now, in <paramref name="parent"/>'s local space.</summary>
    private static Vector2 ToLocal(UIElement parent, UIElement target)
    {
        var canvas = parent.Canvas;
        canvas?.EnsureLayout();
        if (target.ActiveInHierarchy) return parent.CanvasToLocal(target.WorldRect.Center);
        // A hidden template has no resolved rect: work it out from its anchors.
        var p = parent.LocalRect.Size;
        var a = target.AnchorMin;
        var pos = new Vector2(p.X * a.X, p.Y * a.Y) + target.AnchoredPosition;
        return pos + (new Vector2(0.5f) - target.Pivot) * target.SizeDelta;
    }

    // The eases already told unknown in the running session.
    private sealed class ReportedEases : HashSet<string>
    {
        public ReportedEases() : base(StringComparer.Ordinal) { }
    }

    internal static Ease ParseEase(string? name)
    {
        if (!string.IsNullOrEmpty(name) && Enum.TryParse<Ease>(name, ignoreCase: true, out var ease)) return ease;
        if (SessionContext.Current.Service<ReportedEases>().Add(name ?? ""))
            Log.Warning($"Fly-in ease '{name}' is not known; using OutQuad.");
        return Ease.OutQuad;
    }
}
