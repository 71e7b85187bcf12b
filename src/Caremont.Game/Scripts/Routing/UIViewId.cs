namespace _Game.Scripts.Routing;

/// <summary>
/// Screen identifiers. A member addresses the views whose category is the
/// enclosing set's name and whose name is the member's name.
/// </summary>
public static class UIViewId
{
    public enum Common
    {
        NoAds = 0,
        NoNetwork = 1,
        Review = 2,
        Splash = 3,
    }

    public enum GamePlay
    {
        AssistantInvite = 0,
        AssistantReward = 1,
        Box = 2,
        CountryChange = 3,
        DailyReward = 4,
        GamePlay = 5,
        Header = 6,
        Investor = 7,
        Invite = 8,
        InviteView = 9,
        Leaderboard = 10,
        Loading = 11,
        LocationChange = 12,
        NextLocationPopup = 13,
        Notification = 14,
        NotificationConsent = 15,
        OfflineReward = 16,
        Settings = 17,
        Shop = 18,
        Store = 19,
        Upgrades = 20,
        /// <summary>The play statistics (earnings plots, rooms' shares, totals).</summary>
        Statistics = 21,
        /// <summary>A hospital cleared: time taken, money earned and what comes along, before the move.</summary>
        Celebration = 22,
        /// <summary>The reward for arriving at a new hospital, shown on arrival.</summary>
        ArrivalReward = 23,
    }
}
