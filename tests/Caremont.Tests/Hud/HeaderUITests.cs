/*
 * Steps the header by hand on a HUD scope and checks above all that a fly-in pays its reward
 * exactly once, however the flight ends: icons landing, LandAll, killed tweens or a destroyed
 * header. Fly starts the header's routine on the scene's coroutine runner, and Flying counts the
 * icons in the air. Other tests cover the balance texts, the boost label and the store and shop
 * buttons. Each test gets its own scope, with the header built, registered and stepped one frame
 * before the test body runs.
 */
using _Game.Scripts.Routing;
using System.Collections;
using System.Numerics;
using _Game.Scripts.Economy;
using _Game.Scripts.UI;
using _Game.Scripts.UI.Header;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace Caremont.Tests.Hud;

public sealed class HeaderUITests : IDisposable
{
    private readonly HudScope _s = new();
    private readonly HeaderUI _header;

    public HeaderUITests()
    {
        _header = HeaderUI.Build(_s.Scene.CreateObject("Header"), _s.Canvas);
        // Registered so that view routing knows the header: OpenStore hides other registered
        // views, and its test expects this one to stay visible.
        _s.Views.Register(_header.canvasGroup);
        _s.Step();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Icons in flight are direct children of the header's view, named after their template plus
    /// "Fly", so DummyCashIcon yields DummyCashIconFly. Renaming the copies would make each count
    /// zero.
    /// </summary>
    private int Flying(UIText template) => _header.canvasGroup.Children.Count(c => c.Name == template.Name + "Fly");

    private Coroutine Fly(bool gems, int count, Action? onComplete)
    {
        var routine = gems
            ? _header.AddGemFromPosition(new Vector2(640, 500), count, onComplete)
            : _header.AddCashFromPosition(new Vector2(640, 500), count, onComplete);
        // Callers run fly-ins on the global runner so they outlive the screen that asked.
        return _s.Scene.Coroutines.Start(routine);
    }

    [Fact]
    public void Reward_is_credited_once_when_the_last_coin_lands_not_before()
    {
        var credited = 0;
        Fly(false, 3, () => { credited++; CurrencyManager.AddToBalance(CurrencyType.Money, 500); });

        // Icons leave one by one, 0.05 s apart; each lives (0.3 + 0.5) x 1.05 = 0.84 s of real time.
        var lastLands = 2 * 0.05 + 0.84;
        var maxSeen = 0;
        var t = 0.0;
        // The last icon lands at 0.10 + 0.84 = 0.94 s. The loop's final step ends at 56/60, about
        // 0.933 s, just before that. All three icons are in the air together from 0.10 s until the
        // first lands at 0.84 s, hence the maximum of 3.
        while (t < lastLands - 0.02)
        {
            _s.Step();
            t += 1 / 60.0;
            maxSeen = Math.Max(maxSeen, Flying(_header.dummyCashIcon));
            Assert.Equal(0, credited);
        }
        Assert.Equal(3, maxSeen);
        Assert.Equal("0", _header.moneyText.Text);

        _s.StepSeconds(0.1);
        Assert.Equal(1, credited);
        Assert.Equal(0, Flying(_header.dummyCashIcon));
        Assert.Equal("500", _header.moneyText.Text);

        // Well past the end of the flight, to catch a late second credit.
        _s.StepSeconds(2);
        Assert.Equal(1, credited);
    }

    [Fact]
    public void Landing_all_pays_every_flight_in_the_air_at_once_and_never_again()
    {
        var credited = new List<int>();
        Fly(false, 3, () => credited.Add(1));
        Fly(true, 2, () => credited.Add(2));
        // Two frames are about 0.03 s, less than the 0.05 s between icons, so both flights still
        // have icons waiting to leave when LandAll is called.
        _s.Step(2);
        Assert.Empty(credited);

        _header.LandAll();
        Assert.Equal(new[] { 1, 2 }, credited);
        _s.StepSeconds(3);
        Assert.Equal(new[] { 1, 2 }, credited);

        // A flight started after LandAll must still run and pay as usual.
        Fly(false, 1, () => credited.Add(3));
        _s.StepSeconds(2);
        Assert.Equal(new[] { 1, 2, 3 }, credited);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(-4, 0)]
    [InlineData(1_000_000, 10)]
    public void Icon_count_is_clamped_to_the_configured_cap_and_the_reward_still_arrives(int count, int expectedIcons)
    {
        var credited = 0;
        var co = Fly(true, count, () => credited++);
        // Counted before the first step too, as an icon may already appear when the routine
        // starts.
        var maxSeen = Flying(_header.dummyGenIcon);
        // 180 frames are 3 s. Ten icons need 9 x 0.05 + 0.84 = 1.29 s, and the tenth leaves at
        // 0.45 s, before the first lands, so the maximum seen equals the number launched.
        for (var i = 0; i < 180; i++)
        {
            _s.Step();
            maxSeen = Math.Max(maxSeen, Flying(_header.dummyGenIcon));
        }
        Assert.Equal(expectedIcons, maxSeen);
        Assert.Equal(1, credited);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void Nothing_to_fly_completes_at_once()
    {
        var credited = 0;
        Fly(false, 0, () => credited++);
        // No frame is stepped after the start, so the callback has to run while the coroutine is
        // being started.
        Assert.Equal(1, credited);
    }

    [Fact]
    public void Location_reset_killing_every_tween_mid_flight_still_credits_exactly_once()
    {
        var credited = 0;
        Fly(false, 5, () => credited++);
        // At 0.15 s some of the five icons are flying and the fifth, due at 0.20 s, has not left,
        // so the kill hits a flight that is only partly launched.
        _s.StepSeconds(0.15);
        Assert.True(Flying(_header.dummyCashIcon) > 0);

        // What a location load does to running tweens.
        _s.Scene.Tweens.KillAll();
        // The full flight would take 4 x 0.05 + 0.84 = 1.04 s. The credit must arrive although the
        // tweens will never complete.
        _s.StepSeconds(3);

        Assert.Equal(1, credited);
        Assert.Equal(0, Flying(_header.dummyCashIcon));
    }

    [Fact]
    public void Header_destroyed_mid_flight_clears_its_icons_and_credits_once()
    {
        var credited = 0;
        var co = Fly(true, 5, () => credited++);
        _s.StepSeconds(0.1);
        // The routine runs on the scene's runner and not on the header, so it outlives this and
        // has to finish, pay and remove its icons without it.
        Component.Destroy(_header.gameObject);
        _s.StepSeconds(2);

        Assert.Equal(1, credited);
        Assert.False(co.IsRunning);
        Assert.Equal(0, Flying(_header.dummyGenIcon));
    }

    [Fact]
    public void Icons_land_on_the_balance_icon_before_they_vanish()
    {
        // A fly-in without a callback is allowed.
        Fly(false, 1, null);
        // Scatter (0.3 s) and move (0.5 s) are over; the icon is removed at 0.84 s.
        _s.StepSeconds(0.81);
        var icon = _header.canvasGroup.Children.Single(c => c.Name == "DummyCashIconFly");
        // World rectangles are only read after layout is brought up to date, otherwise the two
        // centres could be stale.
        _s.Canvas.EnsureLayout();
        var pill = _header.canvasGroup.Find("Money")!;
        var balanceIcon = pill.Find("IconDisc")!.WorldRect.Center;
        Assert.True(Vector2.Distance(icon.WorldRect.Center, balanceIcon) < 1f, $"icon at {icon.WorldRect.Center}, balance icon at {balanceIcon}");
    }

    [Theory]
    [InlineData(0f, "")]
    [InlineData(1f, "")]
    [InlineData(0.5f, "")]
    [InlineData(2f, "x2 Boost")]
    [InlineData(7f, "x7 Boost")]
    [InlineData(14f, "x14 Boost")]
    public void Boost_label_shows_only_a_real_boost(float multiplier, string expected)
    {
        _header.SetMultiplier(multiplier);
        Assert.Equal(expected, _header.multiplierText.Text);
        // Badge and text go together: a multiplier of 1 or less leaves the text empty and the
        // badge hidden.
        Assert.Equal(expected.Length > 0, _header.multiplierBadge.ActiveSelf);
    }

    [Fact]
    public void Balance_texts_follow_ledger_events_and_an_unchanged_boost_costs_no_allocation()
    {
        CurrencyManager.AddToBalance(CurrencyType.Money, 1_500_000);
        CurrencyManager.AddToBalance(CurrencyType.Diamond, 42);
        Assert.Equal(CurrencyFormat.GetShortNotation(1_500_000), _header.moneyText.Text);
        Assert.Equal("42", _header.diamondAmountText.Text);

        // A currency that is neither money nor diamonds must leave the diamond text alone.
        _header.OnUpdateBalance(CurrencyType.Box, 99);
        Assert.Equal("42", _header.diamondAmountText.Text);

        // The change to 5 happens outside the measurement, since building the new label may
        // allocate. Only the 100 repeats of the same value must cost nothing.
        _header.SetMultiplier(5);
        Assert.Equal(0, SteadyState.Allocated(() =>
        {
            for (var i = 0; i < 100; i++) _header.SetMultiplier(5);
        }));
    }

    [Fact]
    public void Store_buttons_hide_the_other_views_and_open_the_store_once()
    {
        var store = _s.Canvas.Add(new UIView("GamePlay", nameof(UIViewId.GamePlay.Store)));
        var other = _s.Canvas.Add(new UIView("GamePlay", nameof(UIViewId.GamePlay.Settings), visible: true));
        _s.Views.Register(store);
        _s.Views.Register(other);
        var opened = 0;
        store.ShowStarted.AddListener(() => opened++);

        _header.OpenStore();
        // Half a second between the calls lets the store finish showing, so the second call meets
        // an open store and must not start another show.
        _s.StepSeconds(0.5);
        _header.OpenStore();

        Assert.True(store.IsVisible);
        Assert.Equal(1, opened);
        Assert.True(other.IsHidden);
        Assert.True(_header.canvasGroup.IsVisible);
    }

    [Fact]
    public void Shop_buttons_hide_and_show_together()
    {
        _header.HideShopButtons();
        Assert.False(_header.addMoneyButton.ActiveSelf || _header.addDiamondButton.ActiveSelf);
        _header.ShowShopButtons();
        Assert.True(_header.addMoneyButton.ActiveSelf && _header.addDiamondButton.ActiveSelf);
    }

    [Fact]
    public void Start_up_draws_the_stored_balances_after_a_second()
    {
        // Set on the config after the header was built and without AddToBalance, so the texts have
        // to come from the header's own delayed first draw.
        _s.Config.Money = 250;
        _s.Config.Diamond = 7;
        _s.StepSeconds(1.1);
        Assert.Equal("250", _header.moneyText.Text);
        Assert.Equal("7", _header.diamondAmountText.Text);
    }
}
