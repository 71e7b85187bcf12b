/*
 * Opens the investor, notification and invite screens on their own, with sample earnings in place
 * of a played game. Each public method builds its screen, registers the view and leaves the
 * showing to NextFrame, because the buttons are wired on the first frame. Screens that depend on
 * the time call Trusted before building; List and Friend get this through Invite. The clock,
 * GameConfig, the session context and the invited player's name are shared static state, so what
 * is set here outlasts the method.
 */
using _Game.Scripts.UI.Common;
using System.Collections;
using _Game.Scripts.Data;
using _Game.Scripts.Time;
using _Game.Scripts.UI.Investor;
using _Game.Scripts.UI.Invite;
using _Game.Scripts.UI.Notifications;
using Caremont.Runtime.Core;

namespace _Game.Scripts.UI.Gallery;

/// <summary>The investor, the notification gifts, the invite popup's three panels and the friends' gifts.</summary>
internal static class SocialGallery
{
    /// <summary>
    /// A fixed moment keeps the screens alike from run to run; Friend also counts its expiry from
    /// it.
    /// </summary>
    private static readonly DateTime Afternoon = new(2026, 12, 24, 15, 42, 10, DateTimeKind.Utc);

    /// <summary>
    /// Builds a new object on each read, so two screens built in one method do not share an
    /// instance. Location gives null when no levels are configured.
    /// </summary>
    private static RewardScreenServices Services => new()
    {
        EarningsPerSecond = static () => 42.6,
        Location = static () => GameConfig.Instance.levels.Count > 0 ? GameConfig.Instance.levels[0] : null,
    };

    private static void Trusted()
    {
        TimeManager.CurrentTime = Afternoon;
        TimeManager.Clock.HasTime = true;
        TimeManager.IsServerSynced = true;
    }

    // Screens wire their buttons on their first frame: show them after it.
    private static void NextFrame(GalleryContext c, Action show)
    {
        IEnumerator Wait()
        {
            // Gives up the rest of this frame; show runs when the coroutine is resumed.
            yield return null;
            show();
        }
        c.Scene.Coroutines.Start(Wait());
    }

    public static void Investor(GalleryContext c)
    {
        var screen = InvestorScreen.Build(c.Scene.CreateObject("Investor"), c.Canvas, Services);
        c.Views.Register(screen.view);
        NextFrame(c, () => screen.view.Show(instant: true));
    }

    public static void Gift(GalleryContext c, int id)
    {
        Trusted();
        var gift = NotificationPopUp.Build(c.Scene.CreateObject("Gift"), c.Canvas, Services);
        c.Views.Register(gift.view);
        NextFrame(c, () =>
        {
            gift.OnAppOpenFromNotification(id);
            gift.view.Show(instant: true);
        });
    }

    public static void Consent(GalleryContext c)
    {
        var consent = NotificationConsent.Build(c.Scene.CreateObject("Consent"), c.Canvas, Services);
        c.Views.Register(consent.view);
        NextFrame(c, () => consent.view.Show(instant: true));
    }

    private static AssistantInvite Invite(GalleryContext c)
    {
        Trusted();
        var invite = AssistantInvite.Build(c.Scene.CreateObject("Invite"), c.Canvas, GameConfig.Instance.inviteConfig, Services);
        c.Views.Register(invite.view);
        return invite;
    }

    public static void List(GalleryContext c) => List(c, giftsWaiting: false);

    /// <summary>The list; with <paramref name="giftsWaiting"/> a round of friends' gifts waits behind its button.</summary>
    public static void List(GalleryContext c, bool giftsWaiting)
    {
        var invite = Invite(c);
        if (giftsWaiting)
        {
            // The gifts panel and its flag must be in place before the invite popup is shown on
            // the next frame. The panel is put in the session context and registered, but not
            // shown here.
            var gifts = AssistantReward.Build(c.Scene.CreateObject("Gifts"), c.Canvas, GameConfig.Instance.inviteConfig, Services);
            c.Views.Register(gifts.view);
            Session.SessionContext.Current.Set(gifts);
            GameConfig.FriendGiftsWaiting = true;
        }
        NextFrame(c, invite.ShowInvitePop);
    }

    public static void Friend(GalleryContext c, bool active, bool item = false)
    {
        var invite = Invite(c);
        NextFrame(c, () =>
        {
            invite.ShowInvitePop();
            // Candidates is read only after ShowInvitePop has run, and at least one entry is
            // needed.
            var pick = invite.Candidates![0];
            if (active)
            {
                invite.InvitedPlayer = pick;
                AssistantInvite.InvitedPlayerName = pick.userName;
                // 7 * 60 + 42 is 462 seconds, so the invitation ends 7 min 42 s after the moment
                // set by Trusted. This state is written before OnClick, which opens the picked
                // friend.
                GameConfig.InvitedPlayerExpiryTime = Afternoon.AddSeconds(7 * 60 + 42);
            }
            invite.OnClick(pick);
            // The item is opened on top of the friend, and skipped when the candidate has no body
            // item.
            if (item && pick.body != null) invite.OnClickItem(pick.body);
        });
    }

    public static void Gifts(GalleryContext c)
    {
        Trusted();
        var gifts = AssistantReward.Build(c.Scene.CreateObject("Gifts"), c.Canvas, GameConfig.Instance.inviteConfig, Services);
        c.Views.Register(gifts.view);
        NextFrame(c, gifts.ShowInvitePop);
    }
}
