/*
 * Keeps the invite button and the active-invite pill in step with the friend's expiry time, which
 * is held in GameConfig and compared with TimeManager's clock. The constructor builds both widgets
 * and Wire attaches their clicks. Tick, meant to run once a second, shows or hides the round
 * button and picks its label. SetTimerForInvitedFriend separately starts a coroutine that swaps
 * the button for the pill and counts the friend's time down. Both paths wait for server-synced
 * time before they trust the clock.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy.Trade;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Time;
using _Game.Scripts.Tutorial;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Hud;

/// <summary>
/// The invite button in the right column (inviting a friend, or the friends' gifts) and, while an
/// invited friend works here, the pill with the friend's picture and time left.
/// </summary>
public sealed class HudInviteButton
{
    private readonly GameHUD _hud;
    /// <summary>
    /// The countdown started last, kept so that SetTimerForInvitedFriend can stop it before it
    /// starts another.
    /// </summary>
    private Coroutine? _invitedCheck;

    public UIButton inviteButton = null!, inviteActiveButton = null!;
    public UIText inviteActiveText = null!;
    public UIImage inviteActiveIcon = null!;

    internal HudInviteButton(GameHUD hud, UIElement root)
    {
        _hud = hud;
        inviteButton = HudKit.RoundButton(root, "Invite", "", new Vector2(1, 0), new Vector2(-52, 308), UiKit.Coral);
        // Tick, OnInviteButton and SetInviteButtonToInvite reach the two labels by child index, 0
        // for inviting and 1 for gifts, so the order they are added in matters.
        var inviteWait = UiKit.Label(inviteButton, "Invite", "☺+", 30, Color.White, bold: true);
        inviteWait.Stretch();
        var inviteReady = UiKit.Label(inviteButton, "Reward", "✚", 34, Color.White, bold: true);
        inviteReady.Stretch();
        inviteActiveButton = HudKit.PillButton(root, "InviteActive", "", new Vector2(1, 0), new Vector2(-110, 308), new Vector2(196, 60), UiKit.Coral);
        // PillButton adds its label before anything else, which makes this cast of child 0 valid;
        // the icon frame has to come after it.
        inviteActiveText = (UIText)inviteActiveButton.Children[0];
        inviteActiveText.Stretch(left: 62, right: 12);
        var iconFrame = UiKit.Panel(inviteActiveButton, "IconFrame", new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(52, 52), Color.White, 26);
        iconFrame.RaycastTarget = false;
        inviteActiveIcon = iconFrame.Add(new UIImage("Icon") { PreserveAspect = true, RaycastTarget = false });
        inviteActiveIcon.Stretch(2, 2, 2, 2);
    }

    internal void Wire()
    {
        inviteButton.OnClick.AddListener(OnInviteButton);
        inviteActiveButton.OnClick.AddListener(() =>
        {
            if (TimeManager.IsServerSynced) Invite.AssistantInvite.Instance?.ShowActiveInvitePop();
        });
    }

    /// <summary>The once-a-second part: the gifts' timer runs down and the button shows when invitations are open.</summary>
    internal void Tick(GameConfig config)
    {
        // With 500 left and a configured length of 300, the timer drops to 300 here and leaves
        // this call at 299.
        if (config.InvitedRewardTimer > config.assistantInviteRewardTimer)
            config.InvitedRewardTimer = config.assistantInviteRewardTimer; // the configured length was lowered
        if (config.InvitedRewardTimer > 0) config.InvitedRewardTimer -= 1;

        var synced = TimeManager.IsServerSynced;
        if (TutorialState.Current.IsDone && synced)
        {
            // During the cooldown the button is left as it stands; CheckInvitedPlayer is what
            // hides it when a friend is active.
            if (InviteButtonDue())
            {
                inviteButton.SetActive(true);
                var gifts = FriendGifts.ShowsGifts(config);
                inviteButton.Children[0].SetActive(!gifts);
                inviteButton.Children[1].SetActive(gifts);
            }
        }
        else
        {
            inviteButton.SetActive(false);
            inviteButton.Children[0].SetActive(false);
            inviteButton.Children[1].SetActive(false);
        }
    }

    /// <summary>Invitations open again once the last one's cooldown has passed.</summary>
    private static bool InviteButtonDue() => GameConfig.InvitedAssistantCooldownTimer <= TimeManager.CurrentTime;

    /// <summary>The invite button: inviting a friend in its first state, the friends' gifts in its second.</summary>
    public void OnInviteButton()
    {
        // The label on show is the button's state: there is no separate flag, so changing the
        // labels also changes what a click opens.
        if (inviteButton.Children[0].ActiveSelf) Invite.AssistantInvite.Instance?.ShowInvitePop();
        else Invite.AssistantReward.instance?.ShowInvitePop();
    }

    /// <summary>Back to inviting: the friends' gifts are all collected.</summary>
    public void SetInviteButtonToInvite()
    {
        inviteButton.Children[0].SetActive(true);
        inviteButton.Children[1].SetActive(false);
    }

    public void SetTimerForInvitedFriend()
    {
        // Stopping the old check first keeps two countdowns from writing to the same pill.
        _hud.StopCoroutine(_invitedCheck);
        if (_hud.isActiveAndEnabled) _invitedCheck = _hud.StartCoroutine(CheckInvitedPlayer());
    }

    private IEnumerator CheckInvitedPlayer()
    {
        // The level and the synced clock must both be there before the expiry time can be judged.
        yield return new WaitUntil(() => GameManager.instance?.CurrentLevel != null);
        yield return new WaitUntil(() => TimeManager.IsServerSynced);
        // An invitation that ran out earlier ends here: the pill is hidden and the stored friend
        // forgotten.
        if (GameConfig.InvitedPlayerExpiryTime < TimeManager.CurrentTime)
        {
            inviteActiveButton.SetActive(false);
            if (Invite.AssistantInvite.Instance is { } invite) invite.InvitedPlayer = null;
            yield break;
        }
        inviteButton.SetActive(false);
        inviteActiveButton.SetActive(true);
        var friend = Invite.AssistantInvite.Instance?.InvitedPlayer;
        inviteActiveIcon.Sprite = friend?.userImage;
        // Without a friend object only the picture frame is hidden; the pill still shows the time
        // left.
        inviteActiveIcon.Parent!.SetActive(friend != null);
        var life = GameConfig.Instance.assistantInviteLifeTime;
        while (GameConfig.InvitedPlayerExpiryTime > TimeManager.CurrentTime)
        {
            var r = GameConfig.InvitedPlayerExpiryTime - TimeManager.CurrentTime;
            // More time left than an invitation can last means the expiry can't be right, so it is
            // ended now. With a life of 600 seconds and 900 left, the text reads 15m 00s for one
            // more second, then the loop stops.
            if (r.TotalSeconds > life) GameConfig.InvitedPlayerExpiryTime = TimeManager.CurrentTime;
            // Both parts round down: 125.7 seconds left reads 02m 05s.
            inviteActiveText.Text = string.Format(CultureInfo.InvariantCulture, "{0:00}m {1:00}s", (int)Math.Floor(r.TotalMinutes), (int)Math.Floor(r.TotalSeconds % 60));
            yield return new WaitForSeconds(1f);
        }
        inviteActiveButton.SetActive(false);
        // The friend's assistant goes once its time has run out.
        GameManager.instance?.CurrentLevel?.DismissDeadInvitedFriend();
    }
}
