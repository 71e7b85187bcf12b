/*
 * Drives the whole game without a window to check that display settings are stored, applied and
 * shown, that the layout fits several window sizes, and that shortcut keys work their screens. The
 * constructor starts a game; a test calls Play to wait for a running level, then clicks or presses
 * keys and lets frames pass with Run so that views can animate. Restart replaces the game, so
 * popups fetched earlier must be fetched again. Inside and ApartFromEachOther measure in window
 * pixels, and _size must match the window the game was started with.
 */
using _Game.Scripts.Routing;
using System.Numerics;
using _Game.Scripts.Bootstrap;
using _Game.Scripts.CameraControl;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Ads;
using _Game.Scripts.UI;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.UI.Keys;
using _Game.Scripts.UI.Settings;
using _Game.Scripts.UI.World;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Input;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;
using Caremont.Runtime.Services.Ads;
using Caremont.Runtime.UI;

namespace Caremont.Tests.Settings;

/// <summary>The display settings and the keyboard shortcuts, on the real game headless.</summary>
public sealed class DisplayAndKeysTests : HeadlessGameTests
{
    /// <summary>
    /// Read by Start when a game is created and by Inside as the window's bounds, so a new value
    /// needs a Restart before anything is measured.
    /// </summary>
    private Vector2 _size = new(1280, 720);

    public DisplayAndKeysTests() : base("display") => Game = Start();

    /// <summary>
    /// Rewarded ads are set to be available so that the test with a playing video can count on
    /// getting one.
    /// </summary>
    private GameSession Start(bool bot = false) =>
        StartGame(bot, AdSettings.LoadDefault() with { RewardedAvailability = AdAvailability.Always }, (int)_size.X, (int)_size.Y);

    /// <summary>
    /// The old game is disposed first, and the new one starts on the same data folder, which is how
    /// a test sees what was really stored.
    /// </summary>
    private void Restart()
    {
        Game.Dispose();
        Game = Start();
    }

    /// <summary>
    /// Waits for both a running level and a HUD that takes input; keys or clicks sent earlier could
    /// be lost.
    /// </summary>
    private void Play() =>
        Assert.True(RunUntil(() => GameManager.instance?.CurrentLevel is { IsRunning: true } && GameHUD.Instance is { IsInteractable: true }, 20), "the game starts");

    private void Press(Key key) => Frame(i => i.PressKey(key));

    private UIView View(string name)
    {
        var view = Game.Views.TopView(v => v.Name == name);
        Assert.True(view != null, "no view " + name);
        return view;
    }

    /// <summary>
    /// A view that is still animating in counts as open.
    /// </summary>
    private bool Open(string name) => Game.Views.TopView(v => v.Name == name && (v.IsVisible || v.IsShowing)) != null;

    [Fact]
    public void Each_display_setting_is_stored_read_back_and_applied()
    {
        Play();
        var settings = SettingPopup.Instance!;
        var changes = 0;
        Game.DisplaySettingsChanged += () => changes++;
        settings.Show();
        settings.displayTab.Click();
        Run(0.5);
        Assert.True(settings.displayPage.ActiveInHierarchy);
        Assert.False(settings.generalPage.ActiveInHierarchy);

        // Taken before the click, because the canvas factor also depends on the window; the
        // setting must multiply it by 1.1, not replace it.
        var before = Game.Canvas.ScaleFactor;
        settings.uiScaleUp.Click();
        Assert.Equal(110, GameConfig.UiScale);
        Assert.Equal(1.1f, Game.Canvas.UserScale, 3);
        Assert.Equal(before * 1.1f, Game.Canvas.ScaleFactor, 3);
        Assert.Equal("110 %", settings.uiScaleText.Text);

        settings.notationButton.Click();
        Assert.Equal(NumberNotation.Scientific, GameConfig.NumberNotation);
        Assert.Equal("1.5e3", CurrencyFormat.GetShortNotation(1500));

        settings.reducedMotionButton.button.Click();
        Assert.True(GameConfig.ReducedMotion);
        settings.fullScreenButton.button.Click();
        Assert.True(GameConfig.FullScreen);
        // One notification for each of the four settings changed above: size, notation, reduced
        // motion and full screen.
        Assert.Equal(4, changes);

        // What reduced motion does: the camera jumps instead of gliding, bursts are a third.
        var pan = CameraPan.instance!;
        pan.EaseToShow(pan.transform.Position + new Vector3(0, 0, 6));
        Assert.False(pan.IsEasing);
        var burst = new UIParticleBurst { Count = 14 };
        burst.Play();
        // 14 / 3 is 4.67, and 5 particles are played, so the third is not cut down to 4.
        Assert.Equal(5, burst.Played);

        // Read back and applied by the next game on the same data.
        Restart();
        // Checked before Play, so the stored size and notation must take effect as the game
        // starts, without the settings popup being opened.
        Assert.Equal(1.1f, Game.Canvas.UserScale, 3);
        Assert.Equal("1.23e4", CurrencyFormat.GetShortNotation(12345));
        Play();
        Assert.True(GameConfig.ReducedMotion && GameConfig.FullScreen);
        SettingPopup.Instance!.Show();
        Run(0.5);
        Assert.Equal("110 %", SettingPopup.Instance.uiScaleText.Text);
        Assert.True(SettingPopup.Instance.reducedMotionButton.IsOn);
    }

    [Fact]
    public void The_ui_size_reads_as_it_is_in_effect_and_the_full_screen_switch_follows_f11()
    {
        Play();
        var settings = SettingPopup.Instance!;
        settings.Show();
        settings.displayTab.Click();
        Run(0.5);
        // 1280x720 holds 960x600 canvas units at 120 % at most.
        while (GameConfig.UiScale < 200 && settings.uiScaleUp.Interactable) settings.uiScaleUp.Click();
        // The height is the limit: 720 / 600 gives 1.2, while 1280 / 960 would allow 1.33. The
        // step after 110 is 125, so 125 is stored, 120 is in effect, and the button then stops the
        // loop.
        Assert.Equal(125, GameConfig.UiScale);
        Assert.Equal("120 %", settings.uiScaleText.Text);
        Assert.False(settings.uiScaleUp.Interactable, "a size the window cannot show is not offered");
        Assert.Contains("125 %", settings.uiScaleNote.Text);
        // Steps down from the stored 125, not from the 120 in effect. 110 fits the window, so the
        // note about the difference goes away.
        settings.uiScaleDown.Click();
        Assert.Equal("110 %", settings.uiScaleText.Text);
        Assert.Equal("", settings.uiScaleNote.Text);

        // F11 is the host's: it writes the same setting, and the open switch follows.
        Assert.False(settings.fullScreenButton.IsOn);
        // Written straight to the setting, without a click, so the open popup has to notice the
        // change by itself in the frames that follow.
        GameConfig.Display.FullScreen = true;
        Run(0.1);
        Assert.True(settings.fullScreenButton.IsOn);
        GameConfig.Display.FullScreen = false;
        Run(0.1);
        Assert.False(settings.fullScreenButton.IsOn);
    }

    /// <summary>
    /// The bot plays through the game's own calls, never its texts or layout: with every display
    /// setting changed it makes the same purchases. (Patients' arrivals are random, so the served
    /// count and the money left differ a little between any two runs.)
    /// </summary>
    [Fact]
    public void A_headless_bot_run_is_not_affected_by_the_display_settings()
    {
        (GameStats Stats, int Levels, int Upgrades) Play(bool changed)
        {
            // Both runs must begin as a new player. The running game is disposed before its folder
            // is deleted, so that it cannot go on using the old data.
            Game.Dispose();
            if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
            Game = Start(bot: true);
            if (changed)
            {
                // These are plain writes to the stored settings; ApplyDisplaySettings below brings
                // them to the running game.
                GameConfig.Display.UiScale = 200;
                GameConfig.Display.NumberNotation = NumberNotation.Engineering;
                GameConfig.Display.ReducedMotion = true;
                GameConfig.Display.FullScreen = true;
                Game.ApplyDisplaySettings();
            }
            // The same seed for both runs keeps their random draws close enough to compare.
            Game.Scene.Random.InitState(7);
            Run(240);
            return (Game.Stats, Game.Bot!.Report.LevelsBought, Game.Bot.Report.UpgradesBought);
        }

        var plain = Play(false);
        var changed = Play(true);
        // Without this, two runs in which the bot did nothing would agree and pass.
        Assert.True(plain.Levels > 0 && plain.Stats.CustomersServed > 0, "the bot played");
        // Levels may differ by two and served customers by four, since arrivals shift what the bot
        // can afford in time; upgrades must match exactly.
        Assert.InRange(changed.Levels, plain.Levels - 2, plain.Levels + 2);
        Assert.Equal(plain.Upgrades, changed.Upgrades);
        Assert.InRange(changed.Stats.CustomersServed, plain.Stats.CustomersServed - 4, plain.Stats.CustomersServed + 4);
    }

    [Fact]
    public void The_scale_steps_stop_at_both_ends()
    {
        Play();
        var settings = SettingPopup.Instance!;
        // Twelve steps are more than the scale has, so the extra ones must be held at the end.
        // StepUiScale is called directly because in this window the button stops being clickable
        // at 125, short of 200.
        for (var i = 0; i < 12; i++) settings.StepUiScale(1);
        Assert.Equal(200, GameConfig.UiScale);
        Assert.False(settings.uiScaleUp.Interactable);
        for (var i = 0; i < 12; i++) settings.StepUiScale(-1);
        Assert.Equal(75, GameConfig.UiScale);
        Assert.False(settings.uiScaleDown.Interactable);
        Assert.Equal(0.75f, Game.Canvas.UserScale, 3);
    }

    /// <summary>
    /// Window width, window height and interface size in percent. The last row is a portrait
    /// window.
    /// </summary>
    public static TheoryData<int, int, int> Layouts => new()
    {
        { 800, 600, 75 }, { 800, 600, 100 }, { 800, 600, 200 },
        { 1280, 720, 75 }, { 1280, 720, 200 },
        { 2560, 1440, 75 }, { 2560, 1440, 200 },
        { 720, 1280, 200 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_element_stays_inside_the_window(int width, int height, int scale)
    {
        // The constructor has already started a game at 1280x720, so the size is set first and the
        // game started again to get this window.
        _size = new Vector2(width, height);
        Restart();
        Play();
        GameConfig.Display.UiScale = scale;
        Game.ApplyDisplaySettings();
        // The offers are forced on so that the HUD is measured at its fullest, whatever the game
        // would be offering at this moment.
        foreach (var offer in new UIElement[] { GameHUD.Instance!.janitorOfferRoot, GameHUD.Instance.goldenEntranceOfferRoot, GameHUD.Instance.investorOfferRoot })
            offer.SetActive(true);
        Run(0.5);
        Inside("the HUD", GameHUD.Instance!.canvasGroup);
        Inside("the header", View("Header"));
        ApartFromEachOther(GameHUD.Instance.canvasGroup, View("Header"));

        // Each name is what View looks up after its action has run. Settings appears twice,
        // because its second page has a layout of its own.
        foreach (var (name, open) in new (string, Action)[]
                 {
                     ("Settings", () => SettingPopup.Instance!.Show()),
                     ("Settings", () => { SettingPopup.Instance!.Show(); SettingPopup.Instance.ShowPage(1); }),
                     (KeyListOverlay.ViewName, () => Game.KeyList!.Toggle()),
                     ("Upgrades", () => UIViewId.GamePlay.Upgrades.Show()),
                 })
        {
            // The wait lets the opening animation end before positions are measured. The view is
            // hidden again afterwards so that it does not lie over the next one.
            open();
            Run(0.6);
            var view = View(name);
            Inside(name, view);
            view.Hide(true);
            Run(0.1);
        }
    }

    /// <summary>
    /// Every visible, drawn element under <paramref name="root"/> lies within the window (a pixel of
    /// slack); what a scroll area clips counts as far as it shows.
    /// </summary>
    private void Inside(string what, UIElement root)
    {
        // Offenders are collected rather than failing at the first, so one message names them all.
        var outside = new List<string>();
        void Walk(UIElement e, Caremont.Runtime.Core.Rect clip)
        {
            // Stops the walk here, so the children of a hidden or nearly transparent element are
            // not measured either.
            if (!e.ActiveInHierarchy || e.AlphaInHierarchy <= 0.01f) return;
            var r = e.ScreenRect.Intersect(clip);
            // What is clipped down to half a pixel or less counts as not shown. With a scroll area
            // ending at 500, a child from 480 to 560 is measured as 480 to 500.
            if (r.Width > 0.5f && r.Height > 0.5f && (r.X < -1 || r.Y < -1 || r.Right > _size.X + 1 || r.Bottom > _size.Y + 1))
                outside.Add($"{e.Name} at {r}");
            // The element itself was cut by its ancestors' clip; its own rectangle narrows the
            // clip for its children alone.
            var inner = e.ClipChildren ? clip.Intersect(e.ScreenRect) : clip;
            foreach (var c in e.Children) Walk(c, inner);
        }
        // The first clip is far larger than any window here. Starting with the window itself would
        // cut off the very overhang this looks for.
        Walk(root, new Caremont.Runtime.Core.Rect(-1e6f, -1e6f, 2e6f, 2e6f));
        Assert.True(outside.Count == 0, $"{what} at {_size.X}x{_size.Y}, {GameConfig.UiScale} %: {string.Join("; ", outside)}");
    }

    /// <summary>The HUD's blocks (and the header's balances) do not run into each other.</summary>
    private void ApartFromEachOther(UIElement hud, UIElement header)
    {
        // A block that is missing or inactive is left out, so it cannot clash with anything.
        var blocks = new List<UIElement>();
        foreach (var name in new[] { "BottomBar", "RvProfit", "JanitorOffer", "GoldenOffer", "InvestorOffer", "Task", "Settings", "DailyReward", "Leaderboard", "Invite", "Statistics" })
            if (hud.FindDeep(name) is { ActiveInHierarchy: true } e) blocks.Add(e);
        blocks.Add(header);
        var clashes = new List<string>();
        // The inner loop starts after i, so a pair is compared once and no block with itself.
        for (var i = 0; i < blocks.Count; i++)
        for (var j = i + 1; j < blocks.Count; j++)
        {
            var a = blocks[i] == header ? HeaderContent(header) : blocks[i].ScreenRect;
            var b = blocks[j] == header ? HeaderContent(header) : blocks[j].ScreenRect;
            var o = a.Intersect(b);
            // Blocks may touch or overlap by up to a pixel; a clash needs more than that in both
            // directions.
            if (o.Width > 1 && o.Height > 1) clashes.Add($"{blocks[i].Name} and {blocks[j].Name}");
        }
        Assert.True(clashes.Count == 0, $"At {_size.X}x{_size.Y}, {GameConfig.UiScale} %: {string.Join("; ", clashes)} overlap");
    }

    /// <summary>The header view stretches over the window; what it draws is its balance pills.</summary>
    private static Caremont.Runtime.Core.Rect HeaderContent(UIElement header)
    {
        var r = new Caremont.Runtime.Core.Rect(0, 0, 0, 0);
        // Marks that nothing has been found yet. Without it the empty rectangle at 0,0 would join
        // the union and stretch it to the window's corner. A header with no such elements gives an
        // empty rectangle.
        var first = true;
        void Walk(UIElement e)
        {
            if (!e.ActiveInHierarchy) return;
            // The type pattern binds before &&, so the width test holds for buttons as well as
            // texts.
            if (e is UIButton or UIText && e.ScreenRect.Width > 1)
            {
                var s = e.ScreenRect;
                if (first) { r = s; first = false; }
                else
                {
                    // Grows the rectangle to cover both: 10 to 60 joined with 100 to 150 becomes x
                    // 10, width 140.
                    var x = MathF.Min(r.X, s.X); var y = MathF.Min(r.Y, s.Y);
                    r = new Caremont.Runtime.Core.Rect(x, y, MathF.Max(r.Right, s.Right) - x, MathF.Max(r.Bottom, s.Bottom) - y);
                }
            }
            foreach (var c in e.Children) Walk(c);
        }
        Walk(header);
        return r;
    }

    [Fact]
    public void Keys_open_their_screens_and_close_them_again()
    {
        Play();
        Press(Key.U);
        Run(0.5);
        Assert.True(Open("Upgrades"));
        Press(Key.U);
        Run(0.5);
        Assert.False(Open("Upgrades"));

        Press(Key.F1);
        Run(0.3);
        Assert.True(Open(KeyListOverlay.ViewName));
        // The list opened by a key press is closed by typed text, so both ways of input must reach
        // the same toggle.
        Frame(i => i.TypeText("?"));
        Run(0.3);
        Assert.False(Open(KeyListOverlay.ViewName));

        Press(Key.I);
        Run(0.5);
        Assert.True(Open(KeyBindings.Ids.Statistics));
        Press(Key.I);
        Run(0.5);

        // The HUD keeps the leaderboard's button hidden; its key opens the board all the same.
        Press(Key.L);
        Run(0.5);
        Assert.True(Open(KeyBindings.Ids.Leaderboard));
        Press(Key.L);
        Run(0.5);
        Assert.False(Open(KeyBindings.Ids.Leaderboard));

        Press(Key.M);
        // One key switches music and sound together, within the frame of the press, so no Run is
        // needed.
        Assert.False(GameConfig.Music || GameConfig.Sound);
        Press(Key.M);
        Assert.True(GameConfig.Music && GameConfig.Sound);
    }

    [Theory]
    [InlineData(Key.U, "Upgrades")]
    [InlineData(Key.S, "Store")]
    [InlineData(Key.I, KeyBindings.Ids.Statistics)]
    [InlineData(Key.L, KeyBindings.Ids.Leaderboard)]
    public void A_key_pressed_the_frame_after_a_popup_closes_still_acts(Key screenKey, string screen)
    {
        Play();
        // The daily rewards' button is there whether or not today's reward waits.
        GameHUD.Instance!.dailyRewardButton.SetActive(true);
        Press(screenKey);
        // The view is held directly because Open cannot tell a view that is hiding from one that
        // is gone.
        var view = Game.Views.GetView("GamePlay", screen)!;
        Assert.True(RunUntil(() => view.IsVisible, 2), screen + " opens");
        Press(screenKey);
        Assert.True(view.IsHiding, screen + " is on its way out");
        // The very next frame, while it is still on its way out.
        Press(Key.D);
        Assert.True(RunUntil(() => Open("DailyReward"), 2), $"D after {screen} opens the daily rewards");
        // A second toggle would close the popup again, so the game runs on before looking once
        // more.
        Run(1.5);
        Assert.True(Open("DailyReward"), "and only once (no second toggle)");
    }

    [Fact]
    public void A_screen_not_built_yet_is_skipped_until_it_registers_under_its_id()
    {
        Play();
        // As if the statistics screen were not built yet.
        Game.Keys.Unregister(KeyBindings.Ids.Statistics);
        Press(Key.I);
        Run(0.5);
        Assert.False(Open(KeyBindings.Ids.Statistics));
        // A key whose screen is not registered is an ordinary case and must leave no warning in
        // the log.
        Assert.DoesNotContain(Logs.Lines, e => e.Level >= LogLevel.Warning);

        var opened = 0;
        // The counter shows that the same key now reaches the new handler, and one press calls it
        // once.
        Game.Keys.Register(KeyBindings.Ids.Statistics, () => { opened++; return true; });
        Press(Key.I);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void Keys_do_nothing_while_a_text_field_has_the_keyboard_or_a_video_plays()
    {
        Play();
        var field = Game.Canvas.Add(new UITextField("Name"));
        Game.Canvas.RequestFocus(field);
        // The key and its letter arrive in one frame, as from a real keyboard; the letter belongs
        // to the field, and the key must not open the upgrades.
        Frame(i => { i.PressKey(Key.U); i.TypeText("u"); });
        Frame(i => i.PressKey(Key.M));
        Run(0.5);
        Assert.False(Open("Upgrades"));
        Assert.True(GameConfig.Music);
        // Focus and field are cleared so that in the second half the video alone can be what holds
        // the keys back.
        Game.Canvas.RequestFocus(null);
        field.SetParent(null);

        var provider = Game.Ads!.Overlays.Provider;
        Assert.True(RunUntil(() => provider.IsRewardedVideoAvailable, 30), "a video is ready");
        AdManager.ShowRewardedAd(Placement.DoubleProfit, null);
        Assert.True(RunUntil(() => provider.IsShowingAd, 3), "the video plays");
        Press(Key.U);
        Press(Key.F1);
        Press(Key.M);
        // Gives a wrongly opened screen time to appear before its absence is checked.
        Run(0.5);
        Assert.False(Open("Upgrades"));
        Assert.False(Open(KeyListOverlay.ViewName));
        Assert.True(GameConfig.Music);
    }
}
