using System.Collections;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Services;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Common;

/// <summary>What the reward screens need from the running game, handed to them by the session.</summary>
public sealed class RewardScreenServices
{
    /// <summary>The running location's earnings per second; null while no location is running.</summary>
    public Func<double?> EarningsPerSecond { get; init; } = static () => null;

    /// <summary>Shows a popup once nothing else blocks the screen (the game's popup queue).</summary>
    public Func<UIView, IEnumerator> ShowQueued { get; init; } = static v => Immediately(v);

    /// <summary>A rewarded video for a placement; the callback hears whether it paid.</summary>
    public Action<Placement, Action<bool>> ShowRewardedVideo { get; init; } = static (_, done) => done(false);

    /// <summary>Coins from a window point into the header, then the action (the credit). Null credits at once.</summary>
    public Func<Vector2, int, Action, IEnumerator>? FlyCash { get; init; }

    /// <summary>Gems the same way.</summary>
    public Func<Vector2, int, Action, IEnumerator>? FlyGems { get; init; }

    /// <summary>A short line that fades out by itself (the HUD's).</summary>
    public Action<string>? Toast { get; init; }

    /// <summary>Whether the guided start is over (the daily popup waits for it).</summary>
    public Func<bool> TutorialDone { get; init; } = static () => true;

    /// <summary>The running location's configuration (investor and gift values); null while none runs.</summary>
    public Func<LevelConfig?> Location { get; init; } = static () => null;

    /// <summary>Sends the investor away and books its next visit (the running location's).</summary>
    public Action? SendInvestorAway { get; init; }

    /// <summary>Has the running location take in an invited friend as an extra assistant.</summary>
    public Action<_Game.Scripts.Characters.InvitedPlayerInfo>? SpawnInvitedFriend { get; init; }

    /// <summary>Turns the HUD's invite button back to inviting (after the friends' rewards are all collected).</summary>
    public Action? InviteButtonToInviteState { get; init; }

    private static IEnumerator Immediately(UIView view)
    {
        view.Show();
        yield break;
    }
}
