using _Game.Scripts.Time.Rewards;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Screens;
using _Game.Scripts.Data;
using _Game.Scripts.Services;
using _Game.Scripts.Time;
using _Game.Scripts.UI.Rewards;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Platform;

namespace _Game.Scripts.UI.Gallery;

/// <summary>The offline earnings, the daily calendar part way through, and the review prompt.</summary>
internal static class RewardsGallery
{
    // An afternoon on the trusted clock, so the calendar has a today and the countdown runs.
    private static readonly DateTime Afternoon = new(2026, 12, 24, 15, 42, 10, DateTimeKind.Utc);

    private static void TrustedAfternoon()
    {
        TimeManager.CurrentTime = Afternoon;
        TimeManager.IsServerSynced = true;
        TimeManager.LastActiveTime = Afternoon.AddHours(-2).AddMinutes(-5);
    }

    public static void Offline(GalleryContext c)
    {
        TrustedAfternoon();
        var popup = OfflineRewardPopup.Build(c.Scene.CreateObject("Offline"), c.Canvas, new RewardScreenServices { EarningsPerSecond = static () => 42.6 });
        c.Views.Register(popup.view);
        popup.GiveOfflineReward(TimeSpan.FromMinutes(125.4));
    }

    public static void Daily(GalleryContext c)
    {
        TrustedAfternoon();
        // Started three days ago: the first two claimed, the third missed, today's waiting.
        DailyRewardCalendar.FirstClaimDate = Afternoon.Date.AddDays(-3);
        PlayerPrefsUtility.SetBool(DailyRewardCalendar.ClaimedKey(0), true);
        PlayerPrefsUtility.SetBool(DailyRewardCalendar.ClaimedKey(1), true);
        var days = GameConfig.Instance.dailyRewards;
        var manager = DailyRewardManager.Build(c.Scene.CreateObject("Daily"), c.Canvas, new RewardScreenServices(), new DailyRewardCalendar(days));
        c.Views.Register(manager.view);
        manager.view.Show(instant: true);
    }

    public static void Review(GalleryContext c)
    {
        var review = ReviewScreenManager.Build(c.Scene.CreateObject("Review"), c.Canvas, "https://caremont.example/review", new RecordingUriOpener());
        c.Views.Register(review.view);
        review.view.Show(instant: true);
    }
}
