/*
 * Builds the popup for offline earnings, the daily rewards and the review prompt, in that order.
 * The first two share one set of hooks into the level, the header and the ads, and the daily
 * rewards can also ask whether the offline popup is busy.
 */
using _Game.Scripts.Gameplay;
using _Game.Scripts.Data;
using _Game.Scripts.Services;
using _Game.Scripts.Time.Rewards;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Header;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.UI.Rewards;
using _Game.Scripts.UI.Screens;
using _Game.Scripts.UI.Tutorial;
using Caremont.Runtime.Core;
using Caremont.Runtime.Platform;

namespace _Game.Scripts.Bootstrap;

/// <summary>The earnings for time away, the daily-reward calendar and the review prompt.</summary>
internal sealed class TimeAwayInstaller
{
    private readonly GameSession _session;

    public TimeAwayInstaller(GameSession session) => _session = session;

    public OfflineRewardPopup? OfflineReward { get; private set; }
    public DailyRewardManager? DailyRewards { get; private set; }
    public ReviewScreenManager? Review { get; private set; }

    public void Build(GameObject ui, HeaderUI header)
    {
        var canvas = _session.Canvas;
        // Location, SendInvestorAway, SpawnInvitedFriend and InviteButtonToInviteState, which
        // SocialInstaller sets, are left at their defaults here.
        var services = new RewardScreenServices
        {
            EarningsPerSecond = static () => GameManager.instance?.CurrentLevel is { IsDestroyed: false, IsRunning: true } level ? level.EarningsPerSeconds : null,
            ShowQueued = GameManager.ShowUiView,
            ShowRewardedVideo = AdManager.ShowRewardedAd,
            FlyCash = header.AddCashFromPosition,
            FlyGems = header.AddGemFromPosition,
            Toast = static text => GameHUD.Instance?.ShowToast(text),
            TutorialDone = static () => TutorialManager.isDone,
        };
        var offline = OfflineRewardPopup.Build(ui, canvas, services);
        OfflineReward = offline;
        // The session's statistics are read once, now, so they must exist before Build for the
        // money earned away to be recorded.
        if (_session.Statistics is { } statistics) offline.Credited += statistics.RecordAwayMoney;
        // The lambda reads IsBusy whenever it is called, not just once during the build.
        DailyRewards = DailyRewardManager.Build(ui, canvas, services, new DailyRewardCalendar(GameConfig.Instance.dailyRewards), () => offline.IsBusy);
        // Without an injected opener the review page goes to the system's.
        Review = ReviewScreenManager.Build(ui, canvas, _session.Services.ReviewPageUrl, _session.Options.UriOpener ?? SystemUriOpener.Instance);
        _session.Context.Set(Review);
    }
}
