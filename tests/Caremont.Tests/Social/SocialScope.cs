/*
 * Gives the social tests one set of fake services and a way to build each screen on top of
 * HudScope. The constructor sets the boost lengths and the clock before any screen exists, and the
 * Build methods then pass the same Services object to every screen. Its delegates read this
 * scope's fields when they are called, so a test can change earnings or video answers after
 * building. Frames advance only through Step and StepSeconds.
 */
using _Game.Scripts.UI.Common;
using System.Collections;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Time;
using _Game.Scripts.UI.Investor;
using _Game.Scripts.UI.Notifications;
using Caremont.Runtime.Core;
using Caremont.Tests.Hud;

namespace Caremont.Tests.Social;

/// <summary>
/// The investor and notification screens on a hand-stepped scene: a location whose earnings and
/// investor values the test sets, videos that answer as told and fly-ins that land after a few frames.
/// </summary>
internal sealed class SocialScope : IDisposable
{
    public static readonly DateTime Noon = new(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc);

    public readonly HudScope Hud = new();
    public readonly LevelConfig Location = new() { investorOfferSecondsOfEarnings = 1000 };
    public double? Earnings = 12.5;
    /// <summary>Null keeps a video waiting (<see cref="WaitingVideo"/>); true or false answers it at once.</summary>
    public bool? VideoPays = true;
    /// <summary>
    /// Holds the callback of the latest video asked for while VideoPays was null; the test invokes
    /// it to finish that video.
    /// </summary>
    public Action<bool>? WaitingVideo;
    public int VideosAsked;
    public int FlyFrames = 3;
    public int InvestorSentAway;
    public readonly RewardScreenServices Services;
    private GameObject? _owner;

    public SocialScope()
    {
        // With 20 minutes per purchase, the limit of four purchases checked by the boost tests
        // comes to 80 minutes.
        Config.shopSmallMultipleTime = 20;
        Config.shopBigMultipleTime = 20;
        SetTime(Noon);
        Services = new RewardScreenServices
        {
            EarningsPerSecond = () => Earnings,
            Location = () => Location,
            ShowQueued = GameManager.ShowUiView,
            ShowRewardedVideo = (_, done) =>
            {
                VideosAsked++;
                if (VideoPays is { } pays) done(pays);
                else WaitingVideo = done;
            },
            FlyCash = (_, _, landed) => Fly(landed),
            FlyGems = (_, _, landed) => Fly(landed),
            SendInvestorAway = () => InvestorSentAway++,
        };
    }

    /// <summary>
    /// Yields FlyFrames times before calling landed, so a reward paid on landing is not there in
    /// the frame it was collected.
    /// </summary>
    private IEnumerator Fly(Action landed)
    {
        for (var i = 0; i < FlyFrames; i++) yield return null;
        landed();
    }

    public GameConfig Config => Hud.Config;

    /// <summary>
    /// The clock is static and outlives a scope, which is why each new scope sets it back to Noon.
    /// </summary>
    public static void SetTime(DateTime utc, bool synced = true)
    {
        TimeManager.CurrentTime = utc;
        TimeManager.Clock.HasTime = true;
        TimeManager.IsServerSynced = synced;
    }

    private GameObject Owner => _owner ??= Hud.Scene.CreateObject("Social");

    public InvestorScreen BuildInvestor()
    {
        var s = InvestorScreen.Build(Owner, Hud.Canvas, Services);
        // The view is registered before the first frame is stepped, so the screen is already known
        // to the HUD when a test first touches it.
        Hud.Views.Register(s.view);
        Step();
        return s;
    }

    public NotificationPopUp BuildGift()
    {
        var s = NotificationPopUp.Build(Owner, Hud.Canvas, Services);
        Hud.Views.Register(s.view);
        Step();
        return s;
    }

    public NotificationConsent BuildConsent()
    {
        var s = NotificationConsent.Build(Owner, Hud.Canvas, Services);
        Hud.Views.Register(s.view);
        Step();
        return s;
    }

    public void Step(int frames = 1) => Hud.Step(frames: frames);
    public void StepSeconds(double seconds) => Hud.StepSeconds(seconds);

    public void Dispose() => Hud.Dispose();
}
