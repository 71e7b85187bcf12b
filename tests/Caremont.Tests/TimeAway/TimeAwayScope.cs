using _Game.Scripts.Time.Rewards;
using _Game.Scripts.UI.Common;
using System.Collections;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Time;
using _Game.Scripts.UI.Rewards;
using Caremont.Runtime.Core;
using Caremont.Tests.Hud;

namespace Caremont.Tests.TimeAway;

/// <summary>
/// The offline popup and the daily calendar on a hand-stepped scene: the trusted clock is set by
/// hand, the location earns a fixed amount a second, videos answer as told and fly-ins land
/// after a few frames (or at once).
/// </summary>
internal sealed class TimeAwayScope : IDisposable
{
    public static readonly DateTime Noon = new(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc);

    public readonly HudScope Hud = new();
    public double? Earnings = 50;
    /// <summary>Null keeps a video request waiting; true or false answers it at once.</summary>
    public bool? VideoPays = true;
    public Action<bool>? WaitingVideo;
    public int VideosAsked;
    /// <summary>Frames a fly-in takes; -1 credits without one.</summary>
    public int FlyFrames = 3;
    public readonly List<string> Toasts = new();
    public readonly RewardScreenServices Services;
    private GameObject? _owner;

    public TimeAwayScope(List<DailyRewardDay>? days = null)
    {
        var config = Hud.Config;
        config.minimumOfflineTimeInSec = 120;
        config.maxOfflineTimeInSec = 21600;
        config.idleEarningPerSecMultiple = 0.015f;
        config.shopSmallMultipleTime = 20;
        config.shopBigMultipleTime = 20;
        config.dailyRewards = days ?? DefaultDays();
        SetTime(Noon);
        // Seen before: this store has a last-active time, so a return is a real absence.
        TimeManager.LastActiveTime = Noon;
        Services = new RewardScreenServices
        {
            EarningsPerSecond = () => Earnings,
            ShowQueued = GameManager.ShowUiView,
            ShowRewardedVideo = (_, done) =>
            {
                VideosAsked++;
                if (VideoPays is { } pays) done(pays);
                else WaitingVideo = done;
            },
            FlyCash = (_, _, landed) => Fly(landed),
            FlyGems = (_, _, landed) => Fly(landed),
            Toast = Toasts.Add,
        };
    }

    public static List<DailyRewardDay> DefaultDays() => new()
    {
        new() { rewardType = RewardType.Money, amount = 500 },
        new() { rewardType = RewardType.Diamond, amount = 5 },
        new() { rewardType = RewardType.DoubleBoost, amount = 30 },
        new() { rewardType = RewardType.NormalBox, amount = 1 },
        new() { rewardType = RewardType.Money, amount = 5000 },
        new() { rewardType = RewardType.FiveTimesBoost, amount = 15 },
        new() { rewardType = RewardType.GoldBox, amount = 2 },
    };

    private IEnumerator Fly(Action landed)
    {
        for (var i = 0; i < FlyFrames; i++) yield return null;
        landed();
    }

    public GameConfig Config => Hud.Config;
    public double Money => Config.Money;

    public static void SetTime(DateTime utc, bool synced = true)
    {
        TimeManager.CurrentTime = utc;
        TimeManager.Clock.HasTime = true;
        TimeManager.IsServerSynced = synced;
    }

    private GameObject Owner => _owner ??= Hud.Scene.CreateObject("TimeAway");

    public OfflineRewardPopup BuildOffline()
    {
        var popup = OfflineRewardPopup.Build(Owner, Hud.Canvas, Services);
        Hud.Views.Register(popup.view);
        return popup;
    }

    public DailyRewardManager BuildDaily(Func<bool>? offlineBusy = null)
    {
        var manager = DailyRewardManager.Build(Owner, Hud.Canvas, Services, new DailyRewardCalendar(Config.dailyRewards), offlineBusy);
        Hud.Views.Register(manager.view);
        return manager;
    }

    public void Step(int frames = 1) => Hud.Step(frames: frames);
    public void StepSeconds(double seconds) => Hud.StepSeconds(seconds);

    public void Dispose() => Hud.Dispose();
}
