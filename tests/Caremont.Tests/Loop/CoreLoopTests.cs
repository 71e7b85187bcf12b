using _Game.Scripts.Economy;
using System.Numerics;
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services.Ads;
using Caremont.Runtime.Services.Ads;
using _Game.Scripts.Time;
using _Game.Scripts.UI.Generator;
using _Game.Scripts.UI.Header;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.UI.Settings;
using _Game.Scripts.UI.Upgrades;
using _Game.Scripts.Stage;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Input;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;
using Caremont.Runtime.UI;

namespace Caremont.Tests.Loop;

/// <summary>
/// The core loop played on the first real location through synthetic pointer events only:
/// what a player's mouse does, from a fresh profile.
/// </summary>
public sealed class CoreLoopTests : IDisposable
{
    private readonly SessionScope _scope = new("loop");
    private readonly CaptureLogSink _logs = new();
    private readonly GameSession _s;
    private readonly DrawList _list = new();

    public CoreLoopTests()
    {
        Log.AddFlowSink(_logs);
        // A time service that answers, so the boosts run on trusted time.
        var http = new FakeHttpService { Responder = _ => HttpResult.Success(200, DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ")) };
        // The shipped build has no interstitial fill; the tests keep the full-screen ads in play.
        var ads = AdSettings.LoadDefault() with { InterstitialAvailability = AdAvailability.Always };
        Directory.CreateDirectory(_scope.Dir);
        var services = Path.Combine(_scope.Dir, "services.json");
        File.WriteAllText(services, """{ "timeServiceUrl": "https://time.test/utc", "dateHeaderUrls": [], "sntpServers": [] }""");
        _s = GameSession.Start(new GameOptions
        {
            DataDir = _scope.Dir, Headless = true, SkipTutorial = true, Reachability = new FakeReachability(), Http = http, AdSettings = ads, ServicesFile = services,
        });
        _s.SetScreenSize(1280, 720);
    }

    public void Dispose()
    {
        _s.Dispose();
        Log.RemoveFlowSink(_logs);
        _scope.Dispose();
    }

    private void Frame(Action<InputState>? feed = null)
    {
        _s.Input.BeginFrame();
        feed?.Invoke(_s.Input);
        _s.Frame(1 / 60.0);
        _s.Render(_list);
    }

    private void Run(double seconds)
    {
        for (var t = 0.0; t < seconds; t += 1 / 60.0) Frame();
    }

    private bool RunUntil(Func<bool> done, double seconds)
    {
        for (var t = 0.0; t < seconds; t += 1 / 60.0)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    private void Press(Vector2 at) => Frame(i => { i.MovePointer(at); i.SetButton(PointerButton.Primary, true); });
    private void Release(Vector2 at) => Frame(i => { i.MovePointer(at); i.SetButton(PointerButton.Primary, false); });

    private void Click(Vector2 at)
    {
        Press(at);
        Release(at);
        Frame();
    }

    private void Click(UIElement element)
    {
        Assert.True(element.ActiveInHierarchy, $"{element} is not on screen");
        Click(element.ScreenCenter);
    }

    private static Vector2 ScreenPointOf(TapTarget target)
    {
        var camera = target.Scene.MainCamera!.Camera;
        var world = Vector3.Transform(target.Collider!.Center, target.transform.LocalToWorld);
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_new_player_unlocks_levels_watches_buys_claims_boosts_and_mutes_with_the_mouse()
    {
        Assert.True(RunUntil(() => GameManager.instance?.CurrentLevel?.IsRunning == true && GameHUD.Instance!.IsInteractable, 30),
            "the location starts and the HUD fades in");
        var level = GameManager.instance!.CurrentLevel!;
        var panel = GeneratorUI.instance!;
        var room = level.treatmentRooms[0];
        var model = room.generatorModel!;
        Assert.False(model.IsUnlocked);

        // 1. Tap the first room: its panel opens locked; hold the button: it unlocks, then levels.
        Click(ScreenPointOf(room.interactButton!));
        Assert.Same(model, panel.OpenRoom);
        Assert.Equal("Unlock", panel.titleText.Text);
        CurrencyManager.AddToBalance(CurrencyType.Money, 5_000); // what a few minutes of play would earn
        var button = panel.purchaseButton.ScreenCenter;
        Press(button);
        Assert.True(model.IsUnlocked);
        for (var i = 0; i < 90; i++) Frame(input => input.SetButton(PointerButton.Primary, true));
        Release(button);
        Assert.True(model.CurrentLevel >= 8, $"holding bought levels (level {model.CurrentLevel})");

        // 2. A second tap on the room closes its panel; the bed that came with the room opens on a tap of its box.
        Run(0.5);
        Click(ScreenPointOf(room.interactButton!));
        Assert.False(panel.IsOpen);
        var bed = room.beds[0];
        if (bed.unlockBoxRoot is { ActiveSelf: true }) Click(ScreenPointOf(bed.unlockedBoxButton!));
        Assert.False(bed.IsLocked);

        // 3. Watch a video for double profit from the HUD; the boost and the header's label follow.
        var hud = GameHUD.Instance!;
        Assert.True(RunUntil(() => TimeManager.IsServerSynced, 20), "trusted time");
        CloseRoomPanelWithAClickOutside(panel);
        Click(hud.rvProfitButton);
        Assert.True(RunUntil(() => GameConfig.RewardMultiplayerSeconds > TimeManager.CurrentTime, 30), "the video ran to the end and paid");
        Assert.True(RunUntil(() => hud.rvTimerRoot.ActiveSelf, 3));
        Assert.Equal(2f, GameManager.instance!.masterMultiplier);
        var header = _s.Scene.FindObjectOfType<HeaderUI>()!;
        Assert.Contains("x2", header.multiplierText.Text);

        // 4. Buy an upgrade on the upgrades screen.
        var video = _s.Ads!.Overlays.Rewarded.View;
        var closed = RunUntil(() => video.IsHidden, 3);
        Assert.True(closed, $"the finished video closes by itself (state {video.State}, ad {_s.Ads.Overlays.Provider.CurrentAd?.Format})");
        Click(hud.upgradeButton);
        var screen = _s.Views.GetViews("GamePlay", "Upgrades").Single();
        Assert.True(RunUntil(() => screen.IsVisible, 2));
        var upgrades = level.levelConfig!.upgrades.upgrades;
        var cheapest = upgrades.OrderBy(u => u.unlockCost.value).First();
        CurrencyManager.AddToBalance(CurrencyType.Money, cheapest.unlockCost.value);
        Run(0.2);
        var row = FindRow(cheapest);
        Click(row.purchaseButton);
        Assert.True(cheapest.IsUnlocked);
        Click(row.purchaseButton); // a second press buys nothing more
        PressEscape();
        Assert.True(RunUntil(() => screen.IsHidden, 2));

        // 5. Claim the finished task (room to level 8) without its video.
        Assert.True(RunUntil(() => hud.taskSkipButton.ActiveInHierarchy, 3), "the first task is done");
        var task = level.levelConfig.tasks[0];
        Assert.Contains(GameHUD.TaskName(task), hud.taskDoneText.Text);
        // Skip gives the gems up: it asks first, and the second press skips.
        Click(hud.taskSkipButton);
        Assert.False(task.IsClaimed);
        Assert.True(hud.IsSkipAsking);
        Assert.Contains("Lose", ((Caremont.Runtime.UI.UIText)hud.taskSkipButton.Children[0]).Text);
        Click(hud.taskSkipButton);
        Assert.True(task.IsClaimed);

        // 6. Settings: music and sound off, and they stay off.
        Click(hud.settingButton);
        var settings = SettingPopup.Instance!;
        Assert.True(RunUntil(() => settings.popup.IsVisible, 2));
        Click(settings.musicButton.button);
        Click(settings.soundButton.button);
        Assert.False(GameConfig.Music);
        Assert.False(GameConfig.Sound);

        Assert.DoesNotContain(_logs.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>Clicks empty floor (no overlay, no room) until the room panel closes.</summary>
    private void CloseRoomPanelWithAClickOutside(GeneratorUI panel)
    {
        Run(0.3);
        for (var y = 200; y <= 560 && panel.IsOpen; y += 60)
            for (var x = 520; x <= 760 && panel.IsOpen; x += 60)
            {
                var p = new Vector2(x, y);
                if (_s.Ui.HitTest(p) != null) continue;
                Click(p);
                if (panel.IsOpen) Run(0.3);
            }
        Assert.False(panel.IsOpen, "a click on empty floor closes the room panel");
    }

    private void PressEscape()
    {
        _s.Input.BeginFrame();
        _s.Input.PressKey(Key.Escape);
        _s.Frame(1 / 60.0);
        Assert.False(_s.QuitRequested);
    }

    private UpgradeItem FindRow(UpgradeModel upgrade) => _s.Upgrades!.upgradeItems.First(i => i.Upgrade == upgrade);
}
