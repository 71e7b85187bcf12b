using _Game.Scripts.UI.Common;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Invite;
using _Game.Scripts.Services;
using _Game.Scripts.UI.Header;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.UI.Investor;
using _Game.Scripts.UI.Notifications;
using _Game.Scripts.UI.Tutorial;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Bootstrap;

// The investor, the notification gifts and the invited friends.
public sealed partial class GameSession
{
    /// <summary>The investor's screen, once the game scene is built.</summary>
    public InvestorScreen? Investor { get; private set; }
    /// <summary>The gift for a start from a notification, once the game scene is built.</summary>
    public NotificationPopUp? NotificationGift { get; private set; }
    /// <summary>The notification consent popup (never needed here: notifications are always allowed).</summary>
    public NotificationConsent? NotificationConsent { get; private set; }

    /// <summary>Inviting a friend, once the game scene is built.</summary>
    public AssistantInvite? Invite { get; private set; }
    /// <summary>The friends' gifts, once the game scene is built.</summary>
    public AssistantReward? FriendRewards { get; private set; }

    private static Level? RunningLevel() =>
        GameManager.instance?.CurrentLevel is { IsDestroyed: false, IsRunning: true } level ? level : null;

    private void BuildSocialRewards(GameObject ui, HeaderUI header)
    {
        var services = new RewardScreenServices
        {
            EarningsPerSecond = static () => RunningLevel()?.EarningsPerSeconds,
            Location = static () => RunningLevel()?.levelConfig,
            ShowQueued = GameManager.ShowUiView,
            ShowRewardedVideo = AdManager.ShowRewardedAd,
            FlyCash = header.AddCashFromPosition,
            FlyGems = header.AddGemFromPosition,
            Toast = static text => GameHUD.Instance?.ShowToast(text),
            TutorialDone = static () => TutorialManager.isDone,
            // Closing the investor's screen sends the investor away and books the next visit.
            SendInvestorAway = static () =>
            {
                if (GameManager.instance?.CurrentLevel is { IsDestroyed: false } level) level.HideInvestor();
            },
            SpawnInvitedFriend = static friend =>
            {
                if (GameManager.instance?.CurrentLevel is { IsDestroyed: false } level) level.SpawnInvitedPlayer(friend);
            },
            InviteButtonToInviteState = static () => GameHUD.Instance?.SetInviteButtonToInvite(),
        };
        Context.Set(new NotificationManager());
        Investor = InvestorScreen.Build(ui, Canvas, services);
        NotificationGift = NotificationPopUp.Build(ui, Canvas, services);
        NotificationConsent = NotificationConsent.Build(ui, Canvas, services);
        var invites = GameConfig.Instance.inviteConfig;
        Invite = AssistantInvite.Build(ui, Canvas, invites, services);
        Context.Set(Invite);
        FriendRewards = AssistantReward.Build(ui, Canvas, invites, services);
        Context.Set(FriendRewards);
        BuildMoments(ui, services);
    }

    // The game scene wakes only once every step is built; the gift listens from then on.
    private System.Collections.IEnumerator RaiseOnceListening(NotificationPopUp gift, int id)
    {
        while (!gift.IsDestroyed && !gift.isActiveAndEnabled) yield return null;
        Context.Get<NotificationManager>()?.RaiseOpened(id);
    }

    private void OpenFromNotification()
    {
        if (Options.OpenedFromNotification is not { } id || NotificationGift == null) return;
        Scene.Coroutines.Start(RaiseOnceListening(NotificationGift, id));
    }
}
