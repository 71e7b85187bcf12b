/*
 * Drives the heads-up display of a started game through its timers, invite button, task panel,
 * fade and toast. The constructor fixes the time, builds the canvas, the game manager and the HUD,
 * and steps the scene until a level configuration is loaded, which the task tests read. Most tests
 * then set saved state or configuration, call TimerThread or UpdateTaskUi directly, and look at
 * the resulting elements. Scene steps are used where something has to run over frames, such as the
 * fade or the task bar.
 */
using _Game.Scripts.Economy.Trade;
using Caremont.Runtime.Diagnostics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Time;
using _Game.Scripts.UI;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.UI;
using Caremont.Tests.Bootstrap;

namespace Caremont.Tests.GameHud;

public sealed class GameHudTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);
    private readonly StartupScope _s = new();
    private readonly GameHUD _hud;
    private readonly GameManager _manager;
    /// <summary>
    /// Starts at -1, which no case expects, so a HUD that never calls SetHeaderMultiplier is
    /// caught.
    /// </summary>
    private float _shownMultiplier = -1;

    public GameHudTests()
    {
        TimeManager.CurrentTime = Now;
        // Boosts run only on synchronised time, so tests start with it on; the multiplier theory
        // switches it off for one case.
        TimeManager.IsServerSynced = true;
        Localization.Load();
        var canvas = new UICanvas();
        canvas.SetScreenSize(1280, 720);
        _s.Scene.AddSystem(new UIInputSystem(canvas));
        _s.Scene.CreateObject("Startup").AddComponent<InitGame>();
        _manager = _s.Scene.CreateObject("GameManager").AddComponent<GameManager>();
        _hud = GameHUD.Build(_s.Scene.CreateObject("Hud"), canvas);
        _hud.SetHeaderMultiplier = m => _shownMultiplier = m;
        Assert.True(_s.StepUntil(() => _manager.CurrentLevel?.levelConfig != null));
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Each running boost adds its whole factor: 2 + 5 gives 7, not 10, and all four give 2 + 2 + 5
    /// + 5 = 14. With none running the result is 1, not 0.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool, float> Boosts => new()
    {
        // rewarded x2, store x2, store x5, golden entrance, time synchronised -> multiplier
        { false, false, false, false, true, 1 },
        { true, false, false, false, true, 2 },
        { true, true, false, false, true, 4 },
        { false, false, true, false, true, 5 },
        { true, false, true, false, true, 7 },
        { true, true, true, true, true, 14 },
        { true, true, true, true, false, 1 },   // unsynchronised time runs no boost
    };

    [Fact]
    public void Boost_timers_keep_their_text_inside_their_own_pill()
    {
        GameConfig.RewardMultiplayerSeconds = Now.AddMinutes(7);
        GameConfig.ShopSmallMultiplayerSeconds = Now.AddMinutes(20);
        GameConfig.ShopBigMultiplayerSeconds = Now.AddMinutes(3);
        GameConfig.Instance.goldenEntranceReward.ExpiryTime = Now.AddMinutes(3);
        _hud.TimerThread();
        // The draw list is discarded; the call is made for its effect on the canvas before the
        // rectangles are read.
        _hud.rvTimerRoot.Canvas!.BuildDrawList(new Caremont.Runtime.Rendering.DrawList());

        var pills = new[] { _hud.rvTimerRoot, _hud.storePurchaseTimerRoot, _hud.storePurchaseBigTimerRoot, _hud.goldenEntranceTimerRoot };
        foreach (var pill in pills)
        {
            Assert.True(pill.ActiveSelf, pill.Name);
            var box = pill.WorldRect;
            var time = pill.FindDeep("Time")!.WorldRect;
            Assert.True(time.X >= box.X && time.X + time.Width <= box.X + box.Width, $"{pill.Name}: {time} leaves {box}");
        }
        // Starting j at i + 1 compares each pair of pills once and never a pill with itself: six
        // pairs for four pills.
        for (var i = 0; i < pills.Length; i++)
            for (var j = i + 1; j < pills.Length; j++)
                Assert.False(pills[i].WorldRect.Overlaps(pills[j].WorldRect), $"{pills[i].Name} overlaps {pills[j].Name}");
    }

    [Theory]
    [MemberData(nameof(Boosts))]
    public void The_multiplier_is_the_sum_of_the_running_boosts(bool rv, bool small, bool big, bool golden, bool synced, float expected)
    {
        TimeManager.IsServerSynced = synced;
        if (rv) GameConfig.RewardMultiplayerSeconds = Now.AddMinutes(3);
        if (small) GameConfig.ShopSmallMultiplayerSeconds = Now.AddMinutes(3);
        if (big) GameConfig.ShopBigMultiplayerSeconds = Now.AddMinutes(3);
        if (golden) GameConfig.Instance.goldenEntranceReward.ExpiryTime = Now.AddMinutes(3);

        _hud.TimerThread();

        // One TimerThread call has to update both the multiplier the game pays by and the one the
        // header shows.
        Assert.Equal(expected, _manager.masterMultiplier);
        Assert.Equal(expected, _shownMultiplier);
        Assert.Equal(rv && synced, _hud.rvTimerRoot.ActiveSelf);
        Assert.Equal(big && synced, _hud.storePurchaseBigTimerRoot.ActiveSelf);
    }

    [Fact]
    public void The_heart_button_offers_the_gifts_for_their_time_then_invites_again_while_the_gifts_wait()
    {
        var config = GameConfig.Instance;
        config.assistantInviteRewardTimer = 3;
        config.assistantInviteGiftShowTime = 4;
        config.InvitedRewardTimer = 3;
        // An end one second in the past means the invite cooldown is already over when the loop
        // starts.
        GameConfig.InvitedAssistantCooldownTimer = Now.AddSeconds(-1);
        var faces = new List<string>();
        for (var second = 0; second < 14; second++)
        {
            // The clock stands still at Now, so each call counts as one second of the button's
            // round.
            _hud.TimerThread();
            Assert.True(_hud.inviteButton.ActiveSelf);
            // Exactly one of the two faces may be visible, which lets the first child alone decide
            // the name recorded below.
            Assert.NotEqual(_hud.inviteButton.Children[0].ActiveSelf, _hud.inviteButton.Children[1].ActiveSelf);
            faces.Add(_hud.inviteButton.Children[0].ActiveSelf ? "invite" : "gifts");
        }
        // Three seconds of wait, the gifts for four, then the next round's wait: never stuck on the gifts.
        Assert.Equal(new[] { "invite", "invite", "gifts", "gifts", "gifts", "gifts", "invite", "invite", "invite", "gifts", "gifts", "gifts", "gifts", "invite" }, faces);
        Assert.True(GameConfig.FriendGiftsWaiting, "the uncollected gifts still wait for the invite screen");

        // Collecting clears the waiting flag and leaves the full wait of 3, so the next call still
        // shows the invite face.
        FriendGifts.Collected(config);
        Assert.False(GameConfig.FriendGiftsWaiting);
        Assert.Equal(3, config.InvitedRewardTimer);
        _hud.TimerThread();
        Assert.True(_hud.inviteButton.Children[0].ActiveSelf);
    }

    [Fact]
    public void A_store_boost_stacked_past_four_purchases_is_cut_back_to_four()
    {
        // The setting is in minutes, so 240 is 60 seconds times four purchases. At 20 minutes the
        // cap would be 4800 s, and the end set below, 6000 s away, stands for five purchases.
        var cap = GameConfig.Instance.shopSmallMultipleTime * 240.0;
        GameConfig.ShopSmallMultiplayerSeconds = Now.AddSeconds(cap * 5 / 4);
        _hud.TimerThread();
        Assert.Equal(Now.AddSeconds(cap), GameConfig.ShopSmallMultiplayerSeconds);
        Assert.Equal(GameHUD.FormatRemaining(cap), _hud.storePurchaseTimerText.Text);
    }

    /// <summary>
    /// Minutes are not carried into hours, so 6000 s reads 100m; fractions are dropped, not
    /// rounded, so 59.99 stays at 59s; negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(125, "02m 05s")]
    [InlineData(6000, "100m 00s")]
    [InlineData(59.99, "00m 59s")]
    [InlineData(0, "00m 00s")]
    [InlineData(-5, "00m 00s")]
    public void Remaining_time_reads_in_minutes_and_seconds(double seconds, string expected) =>
        Assert.Equal(expected, GameHUD.FormatRemaining(seconds));

    [Fact]
    public void The_task_panel_follows_the_first_unclaimed_task_and_hides_after_the_last()
    {
        var tasks = _manager.CurrentLevel!.levelConfig!.tasks;
        Assert.NotEmpty(tasks);
        _hud.UpdateTaskUi();
        Assert.True(_hud.taskRoot.ActiveSelf);

        // Each skip claims whichever task is active at that moment, so as many calls as there are
        // tasks use up the list.
        foreach (var _ in tasks) _hud.OnTaskSkipButton();
        _hud.UpdateTaskUi();
        Assert.False(_hud.taskRoot.ActiveSelf);
    }

    [Fact]
    public void A_patients_task_reached_by_claiming_counts_from_the_claim()
    {
        var tasks = _manager.CurrentLevel!.levelConfig!.tasks;
        var index = tasks.FindIndex(t => t.taskType == TaskType.CustomerServed);
        Assert.True(index > 0, "the first location has a patients task after another task");
        // Claims all but the task just before the patients task. With index 3, tasks 0 and 1 are
        // claimed and task 2 stays active, so the skip below is what makes the patients task
        // active.
        for (var i = 0; i < index - 1; i++) tasks[i].IsClaimed = true;

        GameConfig.TotalCustomerServed = 17;
        var log = new CaptureLogSink();
        Log.AddFlowSink(log);
        try { _hud.OnTaskSkipButton(); }
        finally { Log.RemoveFlowSink(log); }
        // The count at the moment of the claim becomes the starting point, so the 17 patients
        // served earlier do not count and the 18th shows as 1.
        Assert.Equal(17, tasks[index].CustomerStartCountTarget);
        Assert.True(log.Contains(LogLevel.Info, "CustomerStartCountTarget updated"));

        GameConfig.TotalCustomerServed = 18;
        _hud.UpdateTaskUi();
        Assert.Equal($"1/{tasks[index].target}", _hud.taskFillText.Text);
        _s.Step(50); // the bar eases to its value over 0.75 s
        Assert.Equal(1f / tasks[index].target, _hud.taskFill.FillAmount, 3);
    }

    [Fact]
    public void A_completed_task_offers_its_gems_for_a_video_or_a_skip()
    {
        var task = _manager.CurrentLevel!.levelConfig!.ActiveTasks!;
        // Completes the active task whichever type it is: a room task by setting the room's level,
        // a patients task by serving its target on top of its starting count.
        if (task.taskType == TaskType.GeneratorLevel) task.generator!.CurrentLevel = task.target;
        else GameConfig.TotalCustomerServed = task.CustomerStartCountTarget + task.target;
        _s.Step(2);

        _hud.UpdateTaskUi();
        Assert.True(_hud.taskClaimButton.ActiveSelf);
        Assert.True(_hud.taskSkipButton.ActiveSelf);
        Assert.False(_hud.taskBaseContent.ActiveSelf);
        // The gems alone, their sprite in front.
        Assert.Equal(CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Diamond, task.reward, false, true), _hud.taskClaimButtonText.Text);

        var gems = CurrencyManager.GetBalance(CurrencyType.Diamond);
        _hud.OnTaskSkipButton();
        Assert.True(task.IsClaimed);
        Assert.Equal(gems, CurrencyManager.GetBalance(CurrencyType.Diamond)); // a skip pays nothing
    }

    [Fact]
    public void Hide_and_show_change_only_the_fade_group()
    {
        _hud.Hide();
        Assert.Equal(0f, _hud.canvasGroup.Alpha);
        Assert.False(_hud.IsInteractable);
        _hud.FadeIn();
        // The HUD must refuse input while it is still fading in, and accept it only once the fade
        // is done.
        Assert.False(_hud.IsInteractable);
        _s.Step(65);
        Assert.Equal(1f, _hud.canvasGroup.Alpha, 3);
        Assert.True(_hud.IsInteractable);
    }

    [Fact]
    public void A_rooms_task_shows_that_rooms_icon_and_a_patients_task_its_glyph()
    {
        var tasks = _manager.CurrentLevel!.levelConfig!.tasks;
        Assert.Contains(tasks, t => t.taskType == TaskType.GeneratorLevel);
        Assert.Contains(tasks, t => t.taskType == TaskType.CustomerServed);
        // The panel shows the active task, not the loop variable. The skip at the end of each pass
        // moves the panel on, which keeps the two in step.
        foreach (var task in tasks)
        {
            _hud.UpdateTaskUi();
            if (task.taskType == TaskType.GeneratorLevel)
            {
                Assert.True(_hud.taskIconImage.ActiveSelf);
                Assert.Equal(task.generator!.generatorIcon, _hud.taskIconImage.Sprite);
                Assert.Equal("", _hud.taskIcon.Text);
            }
            else
            {
                Assert.False(_hud.taskIconImage.ActiveSelf);
                Assert.Equal("☺", _hud.taskIcon.Text);
            }
            _hud.OnTaskSkipButton();
        }
    }

    [Theory]
    [InlineData("Saved")]
    [InlineData("Boosts need the time server. Check your connection and try again.")]
    [InlineData("Boosts need the time server. Check your connection and try again. Boosts need the time server. Check your connection and try again.")]
    public void The_toast_pill_holds_its_text(string text)
    {
        _hud.ShowToast(text);
        _s.Step();

        var label = _hud.ToastText;
        var rect = label.WorldRect;
        // Measured at the label's actual width, so a long text is wrapped as on screen and its
        // height counts too; half a unit is allowed for rounding.
        var needed = label.GetPreferredSize(label.Canvas!, rect.Width);
        Assert.True(needed.X <= rect.Width + 0.5f && needed.Y <= rect.Height + 0.5f, $"{needed} in {rect}");
        // The screen is 1280 wide, so the pill may grow to 1248 at most.
        Assert.InRange(label.Parent!.WorldRect.Width, 1, 1280 - 32);
    }
}
