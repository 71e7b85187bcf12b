/*
 * Drives the real game headless, frame by frame, and checks what the player would find: offers,
 * popups, rewards, tasks and the quit question. The constructor starts a session in Game. Tests
 * call Play to wait out the opening, feed keys, clicks or direct calls, then let game time pass
 * with Run or RunUntil until a state appears. Durations are read from Game.Clock, so they are in
 * game seconds and do not depend on how fast the machine is. Tests that need a restart or the bot
 * dispose Game before starting the next session, because the game is reached through static
 * instances.
 */
using _Game.Scripts.Economy;
using _Game.Scripts.UI.Common;
using _Game.Scripts.Routing;
using System.Numerics;
using _Game.Scripts.Bootstrap;
using _Game.Scripts.CameraControl;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services.Ads;
using _Game.Scripts.UI;
using _Game.Scripts.UI.Generator;
using _Game.Scripts.UI.Header;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.UI.Screens;
using _Game.Scripts.UI.Settings;
using _Game.Scripts.UI.World;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Input;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;
using Caremont.Runtime.Services.Ads;
using Caremont.Runtime.UI;

namespace Caremont.Tests.Loop;

/// <summary>
/// The flow around the play itself, on the real game headless: offers, the investor's visits,
/// queued popups, the arrival reward, tasks on a second round, Esc and the box markers.
/// </summary>
public sealed class GameFlowTests : HeadlessGameTests
{
    /// <summary>
    /// Starts an ordinary session without the bot; a test that wants another kind disposes this one
    /// and assigns Game again.
    /// </summary>
    public GameFlowTests() : base("flow") => Game = Start();

    // The shipped build has no interstitial fill; the tests keep the full-screen ads in play. Seeded,
    // so the intervals drawn (the investor's among them) are the same on every run.
    private GameSession Start(bool bot = false) =>
        StartGame(bot, AdSettings.LoadDefault() with { InterstitialAvailability = AdAvailability.Always }, seed: 11);

    /// <summary>
    /// Looked up on each access, so after a move or a restart it follows whatever GameManager holds
    /// then. It throws while no level exists, so use it after Play.
    /// </summary>
    private Level Level => GameManager.instance!.CurrentLevel!;
    private GameHUD Hud => GameHUD.Instance!;

    /// <summary>The location runs and the game view takes input (after the opening zoom).</summary>
    private void Play()
    {
        // The property patterns are false on null, so polling can begin before the manager, the
        // level or the HUD exists.
        Assert.True(RunUntil(() => GameManager.instance?.CurrentLevel is { IsRunning: true } && GameHUD.Instance is { IsInteractable: true }, 20), "the game starts");
    }

    /// <summary>
    /// Feeds the key to one frame and returns once that frame has run, so two calls in a row are
    /// two separate presses.
    /// </summary>
    private void Press(Key key) => Frame(i => i.PressKey(key));

    /// <summary>
    /// Aims at the middle of the element's rectangle on screen. Nothing here checks that the
    /// element is active, so the caller must have it showing first.
    /// </summary>
    private void Click(UIElement e) => Click(e.ScreenRect.Center);

    /// <summary>
    /// Both cases measure from the latest load. The second one moves on after ten seconds, which
    /// shows that the wait starts over in the new location instead of carrying on from the first.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Offers_show_a_minute_after_every_location_load_for_half_a_minute(bool afterAMove)
    {
        // NaN orders below every number in .NET comparisons, so if the event never came the range
        // checks further down would fail rather than pass by luck.
        var loadedAt = double.NaN;
        void Loaded() => loadedAt = Game.Clock.Time;
        // Subscribed before Play so that the first load is caught; a later move raises the event
        // again and overwrites the time.
        GameManager.GameReset += Loaded;
        Play();
        if (afterAMove)
        {
            Run(10);
            GameManager.instance!.MoveToNextLevel();
            Assert.True(RunUntil(() => Level.IsRunning, 10));
            Assert.False(Hud.janitorOfferRoot.ActiveSelf);
        }
        // Copied so that both measurements below share one starting point, even if the event were
        // raised again meanwhile.
        var load = loadedAt;
        Assert.True(RunUntil(() => Hud.janitorOfferRoot.ActiveSelf, 70), "the janitor offer shows");
        var shownAt = Game.Clock.Time - load;
        // Seconds from the load to the offer. With a load at 2.0 and the offer at 63.0 this is
        // 61.0, inside the range.
        Assert.InRange(shownAt, 60.9, 61.2);
        Assert.True(Hud.goldenEntranceOfferRoot.ActiveSelf);
        Assert.True(RunUntil(() => !Hud.janitorOfferRoot.ActiveSelf, 31));
        // Time since the offer appeared, as shownAt is already relative to the load: hidden at
        // 93.0 gives 93.0 - 2.0 - 61.0 = 30.0.
        Assert.InRange(Game.Clock.Time - load - shownAt, 29.9, 30.2);
        Assert.False(Hud.goldenEntranceOfferRoot.ActiveSelf);
    }

    [Fact]
    public void A_popup_opened_over_the_banner_keeps_its_card_above_it()
    {
        Play();
        var banner = Game.Ads!.Overlays.Banner;
        Assert.True(RunUntil(() => banner.IsVisible, 30), "the banner shows");
        var settings = SettingPopup.Instance!;
        settings.Show();
        // Gives the popup time to open before its rectangle is read.
        Run(0.5);

        var card = settings.popup.GetInChildren<FitToScreen>()!.WorldRect;
        var strip = banner.Root.WorldRect;
        // Y grows downwards, so the card's bottom edge must not pass the strip's top edge. Half a
        // unit is allowed for rounding: a strip at 620 accepts a bottom edge up to 620.5.
        Assert.True(card.Y + card.Height <= strip.Y + 0.5f, $"card {card} runs under the banner {strip}");
        Assert.True(card.Y >= 0, $"card {card} leaves the window");
    }

    [Fact]
    public void Closing_the_investors_screen_sends_the_investor_away_and_it_comes_back_within_its_interval()
    {
        Play();
        // X is the shortest wait between visits and Y the longest, in seconds. Waiting for Y plus
        // one second therefore covers any interval drawn.
        var interval = Level.levelConfig!.investorShowInterval;
        var investor = Level.investorButton!;
        Assert.True(RunUntil(() => investor.gameObject.ActiveSelf, interval.Y + 1), "the investor comes");
        Assert.True(Hud.investorOfferRoot.ActiveSelf);

        investor.Tap();
        var screen = Game.Views.GetViews(UIViewId.GamePlay.Investor).Single();
        Assert.True(RunUntil(() => screen.IsVisible, 1));
        Assert.False(investor.interactable);
        // While the investor's screen is up, the investor takes no second tap and queued popups
        // are held back.
        Assert.False(GameManager.CanShowPopup);

        screen.Hide();
        // The next visit is booked in the frame the investor leaves; count from that frame.
        Assert.True(RunUntil(() => !investor.gameObject.ActiveSelf, 1));
        var closedAt = Game.Clock.Time;
        Assert.True(RunUntil(() => screen.IsHidden, 1));
        Assert.False(Hud.investorOfferRoot.ActiveSelf);
        Assert.True(RunUntil(() => investor.gameObject.ActiveSelf, interval.Y + 1), "the investor comes back");
        // The leaving and the return are both noticed at frame boundaries, so each end of the
        // range is widened by one step.
        Assert.InRange(Game.Clock.Time - closedAt, interval.X - Step, interval.Y + Step);
        Assert.True(investor.interactable);
        Assert.True(Hud.investorOfferRoot.ActiveSelf);
    }

    [Fact]
    public void Popups_requested_together_show_one_after_the_other_once_the_game_view_takes_input()
    {
        // Both popups are requested before Play, while the game view does not take input yet, so
        // the test also covers the waiting and not just the order.
        var first = NoticePopup.Build(Game.Canvas, "First", "one");
        var second = NoticePopup.Build(Game.Canvas, "Second", "two");
        Game.Views.Register(first);
        Game.Views.Register(second);
        Game.Scene.Coroutines.Start(GameManager.ShowUiView(first));
        Game.Scene.Coroutines.Start(GameManager.ShowUiView(second));

        var order = new List<string>();
        var firstHiddenAt = -1.0;
        for (var t = 0.0; t < 30 && order.Count < 2; t += Step)
        {
            Frame();
            // A popup that is still fading in or out counts as up, so an overlap between one
            // closing and the next opening fails too.
            var up = new[] { first, second }.Where(v => !v.IsHidden).ToList();
            Assert.True(up.Count <= 1, "never two at once");
            if (up.Count == 0) continue;
            var view = up[0];
            var name = view == first ? "first" : "second";
            // Notes a popup only on the frame it first appears; later frames of the same popup
            // match the last entry and are skipped.
            if (order.Count == 0 || order[^1] != name)
            {
                order.Add(name);
                Assert.True(Hud.IsInteractable, "shown only once the game view takes input");
                // The small tolerance absorbs floating-point error in the summed frame times,
                // which could put exactly two steps a hair below two.
                if (view == second) Assert.True(Game.Clock.Time - firstHiddenAt >= 2 * Step - 1e-9, "two frames with nothing open first");
            }
            if (view.IsVisible)
            {
                // Hidden without a fade and only once fully visible, so firstHiddenAt is the exact
                // moment from which the gap is counted.
                view.Hide(instant: true);
                if (view == first) firstHiddenAt = Game.Clock.Time;
            }
        }
        // The loop also ends after 30 seconds; a popup that never came leaves the list short and
        // fails here.
        Assert.Equal(new[] { "first", "second" }, order);
    }

    /// <summary>
    /// One row per currency, so each balance is checked both when it is the one rewarded and when
    /// it must stay as it was.
    /// </summary>
    public static TheoryData<CurrencyType, double> Rewards => new()
    {
        { CurrencyType.Diamond, 15 },
        { CurrencyType.Money, 50 },
        { CurrencyType.Box, 2 },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void The_next_locations_reward_is_paid_on_arrival_once(CurrencyType id, double value)
    {
        Play();
        var next = GameConfig.NextLevelObject!;
        // Replaces the configured reward in memory before the move, so the expected amounts come
        // from the test's own row.
        next.unlockReward = new CurrencyManager.Currency(id, value);
        var gems = GameConfig.Instance.Diamond;
        var boxes = GameConfig.NormalBox;

        GameManager.instance!.MoveToNextLevel();
        Assert.Same(next, GameConfig.CurrentLevelObject);
        // Money does not carry over: the new location starts from its initialMoney. A Money reward
        // of 50 gives initialMoney + 50, while 15 gems leave money at initialMoney and raise only
        // the gems. No frame runs between the move and these checks, so the payment must happen
        // within the call itself.
        Assert.Equal(id == CurrencyType.Money ? next.initialMoney + value : next.initialMoney, GameConfig.Instance.Money);
        Assert.Equal(gems + (id == CurrencyType.Diamond ? (int)value : 0), GameConfig.Instance.Diamond);
        Assert.Equal(boxes + (id == CurrencyType.Box ? (int)value : 0), GameConfig.NormalBox);

        Assert.True(RunUntil(() => Level.IsRunning, 10));
        var gemsAfter = GameConfig.Instance.Diamond;
        var boxesAfter = GameConfig.NormalBox;
        // Restarts the game after the arrival. The saved location must load again with the same
        // gems and boxes; a higher count would mean the reward was paid twice.
        Game.Dispose();
        Game = Start();
        Play();
        Assert.Equal(next.titleLocalizeKey, GameConfig.CurrentLevelObject!.titleLocalizeKey);
        Assert.Equal(gemsAfter, GameConfig.Instance.Diamond);
        Assert.Equal(boxesAfter, GameConfig.NormalBox);
        Assert.DoesNotContain(Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(true)]  // the video paid and the coins fly when the move starts
    [InlineData(false)] // the video still plays when the move starts
    public void The_investors_money_is_paid_in_the_hospital_that_offered_it_or_not_at_all(bool paidBeforeMove)
    {
        Play();
        Run(20);
        // Rules out a diamond offer, because the checks below follow the money balance.
        Level.levelConfig!.investorDiamondProbability = 0;
        var investor = Game.Investor!;
        investor.view.Show(instant: true);
        Assert.True(investor.Offer.value > 0);
        investor.CollectDouble();
        if (paidBeforeMove) Assert.True(RunUntil(() => !investor.IsAsking && investor.view.IsHidden, 30), "the video pays");
        // Holds in both cases, so the move below always begins with the reward still uncredited.
        Assert.Equal(0, investor.RewardsCollected); // the coins are still in the air, or the video still runs

        // Starts at -1, which matches neither expected value, so the check fails if MoveStarting
        // is never raised.
        var creditedAtMove = -1;
        // Reads the count as the move begins. A reward whose video has paid must be credited by
        // then, before the balance is replaced by the next location's.
        GameManager.instance!.MoveStarting += () => creditedAtMove = investor.RewardsCollected;
        var next = GameConfig.NextLevelObject!;
        // An empty arrival reward keeps the expected balance at exactly initialMoney, so investor
        // money leaking into the new location would show.
        next.unlockReward = new CurrencyManager.Currency();
        GameManager.instance!.MoveToNextLevel();
        Assert.Equal(paidBeforeMove ? 1 : 0, creditedAtMove);
        Assert.True(investor.view.IsHidden);
        Assert.Equal(next.initialMoney, GameConfig.Instance.Money);

        // Leaves time for a running video to end or flying coins to land; neither may add a credit
        // after the move.
        Run(10);
        Assert.Equal(paidBeforeMove ? 1 : 0, investor.RewardsCollected);
        Assert.Equal(paidBeforeMove ? 1 : 0, Logs.Lines.Count(l => l.Message.StartsWith("Investor reward credited", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_location_played_again_after_the_last_offers_its_tasks_again()
    {
        var levels = GameConfig.Instance.levels;
        // With all but one location cleared, the current one is the last: five locations and four
        // cleared gives index 4.
        GameConfig.TotalLevelsCleared = levels.Count - 1;
        // Set before Play, so that the first location already looks finished when the move wraps
        // round to it.
        foreach (var t in levels[0].tasks) t.IsClaimed = true; // the first time through
        Play();
        Assert.Same(levels[^1], Level.levelConfig);

        GameManager.instance!.MoveToNextLevel();
        Assert.True(RunUntil(() => Level.IsRunning && Level.levelConfig == levels[0], 10));
        Assert.Same(levels[0].tasks[0], Level.levelConfig!.ActiveTasks);
        Assert.True(RunUntil(() => Hud.taskRoot.ActiveSelf, 3), "the task panel shows the first task again");
        // The stored claim is still true although the task is offered again, so the second round
        // must not depend on erasing it.
        Assert.True(PlayerPrefsUtility.GetBool(levels[0].tasks[0]._key + "IsClaimed", false), "the first round's record stays");
    }

    // then -> quits?
    [Theory]
    [InlineData("Escape", true)]
    [InlineData("Enter", true)]
    [InlineData("Quit button", true)]
    [InlineData("Space", false)]
    [InlineData("Stay button", false)]
    [InlineData("click beside", false)]
    public void Esc_with_nothing_open_asks_and_only_Esc_Enter_or_Quit_leave(string then, bool quits)
    {
        Play();
        var question = Game.Quit!;
        Press(Key.Escape);
        Assert.False(Game.QuitRequested);
        Assert.True(question.IsOpen);
        // The second input waits until the question is fully visible, so that the buttons are in
        // place to be clicked.
        Assert.True(RunUntil(() => question.View.IsVisible, 1));
        switch (then)
        {
            case "Escape": Press(Key.Escape); break;
            case "Enter": Press(Key.Enter); break;
            case "Space": Press(Key.Space); break;
            case "Quit button": Click(question.QuitButton); break;
            case "Stay button": Click(question.StayButton); break;
            // A point near the left edge, halfway down the window, to land beside the question.
            default: Click(new Vector2(40, 360)); break;
        }
        Assert.Equal(quits, Game.QuitRequested);
        // Equivalent to IsOpen == quits: leaving the game keeps the question open, and every way
        // of staying closes it at once.
        Assert.Equal(!quits, !question.IsOpen);
        if (!quits)
        {
            Run(0.5);
            Assert.True(question.View.IsHidden);
            Assert.True(GameManager.CanShowPopup);
        }
    }

    [Fact]
    public void Esc_closes_the_room_panel_first_then_asks()
    {
        Play();
        var panel = GeneratorUI.instance!;
        // Opens the panel by a direct call, as only the order in which Esc closes things matters
        // here. Each press must do one thing: the first closes the panel without also asking.
        panel.OnClickRoom(Level.levelConfig!.generators[0], null);
        Assert.True(panel.IsOpen);
        Press(Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.False(Game.Quit!.IsOpen);
        Assert.False(Game.QuitRequested);
        Press(Key.Escape);
        Assert.True(Game.Quit.IsOpen);
        Assert.False(Game.QuitRequested);
    }

    [Fact]
    public void The_bot_visits_the_investor_again_and_again_looks_at_the_offers_and_leaves_no_screen_open()
    {
        // The constructor's session has no bot, so it is shut down before one with a bot takes its
        // place.
        Game.Dispose();
        Game = Start(bot: true);
        Play();
        // Long enough for two of the investor's visits at the location's longest interval.
        Run(2 * Level.levelConfig!.investorShowInterval.Y + 60);
        var report = Game.Bot!.Report;
        Assert.True(report.InvestorVisits >= 2, $"investor visits: {report.InvestorVisits}");
        Assert.True(report.OffersTapped >= 2, $"offers tapped: {report.OffersTapped}");
        Assert.True(report.CratesOpened >= 1);
        Assert.True(report.LevelsBought > 20, "it still plays");
        // The bot closes what it opened at its next decision, but it may open the next screen (or
        // an interstitial may hold the game) just as the run ends: every screen shut within a few
        // seconds is the point, not at one given frame.
        Assert.True(RunUntil(() => Game.Views.GetViews(UIViewId.GamePlay.Investor).Single().IsHidden
            && Game.Views.GetViews(UIViewId.GamePlay.Store).All(v => v.IsHidden), 10), "a screen stays open");
        Assert.DoesNotContain(Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_game_view_comes_back_after_the_store_opened_from_the_header()
    {
        Play();
        var header = Game.Scene.FindObjectOfType<HeaderUI>()!;
        Click(header.addMoneyButton);
        var store = Game.Views.TopView()!;
        Assert.Equal(nameof(UIViewId.GamePlay.Store), store.Name);
        Assert.True(RunUntil(() => store.IsVisible, 1));
        store.Hide();
        Assert.True(RunUntil(() => store.IsHidden, 1));
        // Being active is not enough for the HUD to be usable, so its group, its input state and
        // one of its buttons are checked separately.
        Assert.True(Hud.canvasGroup.ActiveInHierarchy);
        Assert.True(Hud.IsInteractable);
        Assert.True(Hud.upgradeButton.ActiveInHierarchy);
    }

    [Fact]
    public void A_box_out_of_sight_gets_a_marker_that_glides_the_camera_to_it()
    {
        Play();
        var markers = Game.Scene.FindObjectOfType<BoxMarkers>()!;
        var marker = (UIButton)markers.Layer!.Children[0];
        var camera = CameraPan.instance!;
        var range = Level.levelConfig!.cameraPanRange;
        // Takes the locked bed with the lowest Z, a fixed choice that does not depend on the order
        // of the rooms.
        var bed = Level.treatmentRooms.SelectMany(r => r.beds).Where(b => b.IsLocked)
            .OrderBy(b => b.transform.Position.Z).First();
        // Zoomed in to the closest width, the far end of the pan range from the box puts it
        // out of the window (the opening framing may show the whole building).
        camera.cameraFit!.horizontalSize = Level.levelConfig!.cameraWidth.Y;
        // Picks the end of the range farther from the bed. With a range of -5 to 10 and a bed at
        // -4 the distances are 1 and 14, so the camera goes to 10.
        var far = Math.Abs(bed.transform.Position.Z - range.X) > Math.Abs(bed.transform.Position.Z - range.Y) ? range.X : range.Y;
        camera.transform.Position = camera.transform.Position with { Z = far };
        bed.SetAsUnlocked();
        Frame();
        Frame();
        Assert.Equal(1, markers.ShownCount);
        Assert.True(marker.BlocksRaycasts, "a marker at the edge, to be tapped");
        // The margin is in canvas units; the scale factor turns it into window pixels to match
        // ScreenRect.
        var edge = BoxMarkers.EdgeMargin * Game.Canvas.ScaleFactor;
        var at = marker.ScreenRect.Center;
        // Near any one side is enough, with 30 pixels of slack. A margin of 40 accepts x up to 70
        // or from 1210, and y up to 70 or from 650.
        Assert.True(at.X <= edge + 30 || at.Y <= edge + 30 || at.X >= 1280 - edge - 30 || at.Y >= 720 - edge - 30, $"at the window's edge: {at}");

        Click(marker);
        Assert.True(RunUntil(() => !camera.IsEasing, 2));
        Frame();
        Assert.Equal(1, markers.ShownCount);
        Assert.False(marker.BlocksRaycasts, "the box is in plain view: the marker over it lets taps through");
        // Nothing in the UI may catch a tap at the marker's centre, or the box beneath it could
        // not be opened.
        Assert.Null(Game.Ui.HitTest(marker.ScreenRect.Center));

        // Opening the box removes the reason for its marker, so the count must drop to zero by the
        // next frame.
        bed.unlockedBoxButton!.Tap();
        Frame();
        Assert.Equal(0, markers.ShownCount);
    }
}
