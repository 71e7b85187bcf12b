/*
 * Builds the investor, notification and invitation screens around one RewardScreenServices object,
 * whose delegates let them reach the level, the header, the ads and the HUD. Build has to run
 * before OpenFromNotification, which needs the gift popup and the NotificationManager that Build
 * puts in the session's context. The opened notification is then raised from a coroutine that
 * waits for the popup to become active.
 */
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Header;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.UI.Invite;
using _Game.Scripts.UI.Investor;
using _Game.Scripts.UI.Notifications;
using _Game.Scripts.UI.Tutorial;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Bootstrap;

/// <summary>The investor, the notification gifts and the invited friends.</summary>
internal sealed class SocialInstaller
{
    private readonly GameSession _session;

    public SocialInstaller(GameSession session) => _session = session;

    public InvestorScreen? Investor { get; private set; }
    public NotificationPopUp? NotificationGift { get; private set; }
    public NotificationConsent? Consent { get; private set; }
    public AssistantInvite? Invite { get; private set; }
    public AssistantReward? FriendRewards { get; private set; }

    /// <summary>
    /// A destroyed level can still be a non-null reference, so it is tested explicitly. Callers get
    /// null between locations and must cope with having no earnings or configuration.
    /// </summary>
    private static Level? RunningLevel() =>
        GameManager.instance?.CurrentLevel is { IsDestroyed: false, IsRunning: true } level ? level : null;

    /// <summary>Builds the screens; returns the hooks they share, for the screens built after them.</summary>
    public RewardScreenServices Build(GameObject ui, HeaderUI header)
    {
        // The level and the HUD are looked up inside the delegates at call time, so the screens
        // keep working after the location changes.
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
                // Unlike RunningLevel, this does not require the level to be running: one that has
                // stopped but still exists can send its investor away.
                if (GameManager.instance?.CurrentLevel is { IsDestroyed: false } level) level.HideInvestor();
            },
            SpawnInvitedFriend = static friend =>
            {
                if (GameManager.instance?.CurrentLevel is { IsDestroyed: false } level) level.SpawnInvitedPlayer(friend);
            },
            InviteButtonToInviteState = static () => GameHUD.Instance?.SetInviteButtonToInvite(),
        };
        var (context, canvas) = (_session.Context, _session.Canvas);
        context.Set(new NotificationManager());
        Investor = InvestorScreen.Build(ui, canvas, services);
        NotificationGift = NotificationPopUp.Build(ui, canvas, services);
        Consent = NotificationConsent.Build(ui, canvas, services);
        // The invitation popup and the friend rewards share this configuration object.
        var invites = GameConfig.Instance.inviteConfig;
        Invite = AssistantInvite.Build(ui, canvas, invites, services);
        context.Set(Invite);
        FriendRewards = AssistantReward.Build(ui, canvas, invites, services);
        context.Set(FriendRewards);
        return services;
    }

    // The game scene wakes only once every step is built; the gift listens from then on.
    private System.Collections.IEnumerator RaiseOnceListening(NotificationPopUp gift, int id)
    {
        while (!gift.IsDestroyed && !gift.isActiveAndEnabled) yield return null;
        // The manager is fetched only after the wait, and nothing is raised if the context holds
        // none.
        _session.Context.Get<NotificationManager>()?.RaiseOpened(id);
    }

    public void OpenFromNotification()
    {
        // Only a missing id means the game was not opened from a notification; an id of 0 still
        // counts as one.
        if (_session.Options.OpenedFromNotification is not { } id || NotificationGift == null) return;
        _session.Scene.Coroutines.Start(RaiseOnceListening(NotificationGift, id));
    }
}
