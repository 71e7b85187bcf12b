using _Game.Scripts.Data;

namespace _Game.Scripts.Economy.Trade;

/// <summary>
/// The round of the friends' gifts behind the HUD's heart button. The button invites while the
/// round's timer runs; then it offers the gifts, but only for a while: a player who watches no
/// video would otherwise never see the invitations again. Gifts left waiting stay claimable from
/// the invite screen until they are collected.
/// </summary>
public static class FriendGifts
{
    /// <summary>
    /// One second of the heart button on screen: true while it offers the gifts. Once they have
    /// been offered for <see cref="GameConfig.assistantInviteGiftShowTime"/> seconds the next
    /// round's wait starts and the button invites again.
    /// </summary>
    public static bool ShowsGifts(GameConfig config)
    {
        if (config.InvitedRewardTimer > 0) return false;
        if (!GameConfig.FriendGiftsWaiting) GameConfig.FriendGiftsWaiting = true;
        var limit = config.assistantInviteGiftShowTime;
        // With no wait between rounds there is nothing to go back to.
        if (limit <= 0 || config.assistantInviteRewardTimer <= 0) return true;
        var shown = Math.Max(0, GameConfig.FriendGiftsShownSeconds) + 1;
        if (shown <= limit)
        {
            GameConfig.FriendGiftsShownSeconds = shown;
            return true;
        }
        GameConfig.FriendGiftsShownSeconds = 0;
        config.InvitedRewardTimer = config.assistantInviteRewardTimer;
        return false;
    }

    /// <summary>The last gift of the round collected: nothing waits, and the next round's wait starts.</summary>
    public static void Collected(GameConfig config)
    {
        GameConfig.FriendGiftsWaiting = false;
        GameConfig.FriendGiftsShownSeconds = 0;
        config.InvitedRewardTimer = config.assistantInviteRewardTimer;
    }
}
