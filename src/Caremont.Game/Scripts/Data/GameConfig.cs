using Caremont.Runtime.Events;
using _Game.Scripts.Economy;
using _Game.Scripts.Session;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Time;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;
using Quillfern.Leaderboard.Script;

namespace _Game.Scripts.Data;

/// <summary>
/// The global configuration asset and the home of the player's global stored
/// values. Stored properties go straight to the preference store on every access.
/// </summary>
public partial class GameConfig : SingletonScriptableObject<GameConfig>, ITimedEffectOwner, ILeaderBoardSettingsSource, IBalanceBook
{
    public bool skipTour;
    public bool playModdedVersion;
    /// <summary>Sprite ids, one per <see cref="Country"/> value, indexed by it.</summary>
    public List<string> countryImages = new();
    /// <summary>Cosmetics catalogue and box weights.</summary>
    public ShopData shopData = new();
    public List<LevelConfig> levels = new();
    public int assistantInviteLifeTime;
    public int assistantInviteCooldownTimer;
    public int assistantInviteRewardTimer;
    /// <summary>Seconds the heart button offers the friends' gifts before it invites again.</summary>
    public int assistantInviteGiftShowTime = 300;
    /// <summary>The friends to invite (content/config/invites.json).</summary>
    public InviteConfig inviteConfig = new();
    public LeaderBoard? earningsLeaderBoard;
    public LeaderBoardSettings leaderBoardSettings = new();
    public float idleEarningPerSecMultiple = 0.015f;
    public Vector2 trashSpawnTimeRange;
    public Vector2 trashRewardAmountRange;
    public float gemSpawnDelay;
    public int gemSpawnMax;
    public float gemRandomMoveRadius;
    public float gemRandomMoveTime;
    /// <summary>Easing names as the tween layer knows them.</summary>
    public string gemRandomMoveEase = "";
    public float gemMoveTime;
    public string gemMoveEase = "";
    public int shopOfferSecondsOfEarnings = 1000;
    public int shopOfferRoundToNearest = 100;
    public string musicAudioMixerGroup = "";
    public string sfxMixerGroup = "";
    public float audioLerpTime;
    /// <summary>Audio clip ids.</summary>
    public string backgroundMusic = "";
    public string boxOpenMusic = "";
    public string generatorUnlockMusic = "";
    public string buttonNormalClick = "";
    public string buttonUpgradeClick = "";
    public string supportEmail = "support@caremont.example";
    public string mailSubject = "[Caremont] Help & Support";
    public float cameraPanSpeed;
    public float cameraDrag;
    public float cameraZoomSpeed = 2f;
    public float communicationTime = 2f;
    public BoxRevealTiming boxRevealTiming = new();
    public float defaultCustomerSpeed = 10f;
    public float defaultCustomerTurnSpeed = 10f;
    public float defaultCharacterWalkSpeed = 10f;
    public float defaultCharacterTurnSpeed = 10f;
    public int rewardVideoMultipleTime = 5;
    public int shopSmallMultipleTime = 20;
    public int shopBigMultipleTime = 20;
    public int minimumOfflineTimeInSec = 120;
    public int maxOfflineTimeInSec = 21600;
    public CurrencyManager.Currency giftBoxCost = new();
    public CurrencyManager.Currency doubleProfitCost = new();
    public CurrencyManager.Currency fiveTimesProfitCost = new();
    public RewardModel goldenEntranceReward = new();
    public RewardModel normalBoxReward = new();
    public RewardModel goldBoxReward = new();
    public RewardModel janitorReward = new();
    public RewardModel gemPack1Reward = new();
    public RewardModel gemPack2Reward = new();
    public RewardModel gemPack3Reward = new();
    /// <summary>The daily-reward calendar, one entry per day (content/config/daily-rewards.json).</summary>
    public List<DailyRewardDay> dailyRewards = new();

    /// <summary>The seven video reward records.</summary>
    public IEnumerable<RewardModel> RewardRecords
    {
        get
        {
            yield return goldenEntranceReward;
            yield return normalBoxReward;
            yield return goldBoxReward;
            yield return janitorReward;
            yield return gemPack1Reward;
            yield return gemPack2Reward;
            yield return gemPack3Reward;
        }
    }

    /// <summary>
    /// Sections of game.json that belong to other subsystems' types (for example
    /// "leaderBoardSettings"), kept as read for their owners to bind.
    /// </summary>
    public Dictionary<string, JsonElement> sections = new(StringComparer.Ordinal);

    // ---- events ----

    /// <summary>Raised by the <see cref="TotalCustomerServed"/> setter with the new total, before it is stored.</summary>
    public static event Action<int> onCustomerServed { add => Listeners.CustomerServed = Subscriptions.Add(Listeners.CustomerServed, value!); remove => Listeners.CustomerServed -= value; }

    /// <summary>Raised after every <see cref="EnergySaver"/> write.</summary>
    public static event Action? UpdateEnergySaver { add => Listeners.EnergySaver = Subscriptions.Add(Listeners.EnergySaver, value!); remove => Listeners.EnergySaver -= value; }

    // The listeners of the running session.
    private sealed class StaticListeners
    {
        public Action<int>? CustomerServed;
        public Action? EnergySaver;
    }

    private static StaticListeners Listeners => SessionContext.Current.Service<StaticListeners>();

    // ---- "now" ----

    private static DateTime Now => TimeManager.CurrentTime;

    /// <summary>
    /// An hour before the trusted time. Before the first synchronisation the clock
    /// reads year 1, where subtracting would throw: the earliest date is as "over" as it gets.
    /// </summary>
    private static DateTime HourAgo => Now.Ticks < TimeSpan.TicksPerHour ? DateTime.MinValue : Now.AddHours(-1);

    // ---- stored values ----

    public double Money
    {
        get => PlayerPrefsUtility.GetDouble("Money", 0);
        set => PlayerPrefsUtility.SetDouble("Money", value);
    }

    public int Diamond
    {
        get => PlayerPrefs.GetInt("Diamond", 0);
        set => PlayerPrefs.SetInt("Diamond", value);
    }

    /// <summary>Boxes waiting to be opened; a negative stored count reads as none.</summary>
    public static int NormalBox
    {
        get => Math.Max(0, PlayerPrefsUtility.GetInt("NormalBox", 0));
        set => PlayerPrefsUtility.SetInt("NormalBox", value);
    }

    public static int GoldBox
    {
        get => Math.Max(0, PlayerPrefsUtility.GetInt("GoldBox", 0));
        set => PlayerPrefsUtility.SetInt("GoldBox", value);
    }

    /// <summary>True until the player's first box is opened (it gives one rare and one common item).</summary>
    public static bool IsFirstBox
    {
        get => PlayerPrefsUtility.GetBool("IsFirstBox", true);
        set => PlayerPrefsUtility.SetBool("IsFirstBox", value);
    }

    public static int TotalCustomerServed
    {
        get => PlayerPrefsUtility.GetInt("TotalCustomerServed", 0);
        set
        {
            // A failing listener must not cost the player the served count.
            foreach (var d in Listeners.CustomerServed?.GetInvocationList() ?? Array.Empty<Delegate>())
            {
                try { ((Action<int>)d)(value); }
                catch (Exception e) { Log.Exception(e, "onCustomerServed listener failed"); }
            }
            PlayerPrefsUtility.SetInt("TotalCustomerServed", value);
        }
    }

    public static int TotalLevelsCleared
    {
        get
        {
            if (PlayerPrefsUtility.HasKey("TotalLevelsCleared")) return PlayerPrefsUtility.GetInt("TotalLevelsCleared", 0);
            // Stores written before the counter existed: derive it once from the legacy unlock flags.
            var levels = Instance?.levels;
            if (levels == null) return 0;
            for (var i = levels.Count - 1; i >= 0; i--)
            {
                var l = levels[i];
                if (l.unlockCost.value > 0 && l.IsUnlocked)
                {
                    TotalLevelsCleared = l.levelIndex - 1;
                    return PlayerPrefsUtility.GetInt("TotalLevelsCleared", 0);
                }
            }
            return 0;
        }
        set => PlayerPrefsUtility.SetInt("TotalLevelsCleared", Math.Max(value, 0));
    }

    public static string UserName
    {
        get => PlayerIdentity.ReadName();
        set => PlayerIdentity.WriteName(value);
    }

    public static int UserCountry
    {
        get => PlayerIdentity.ReadCountry();
        set => PlayerIdentity.WriteCountry(value);
    }

    public static bool Notifications
    {
        get => PlayerPrefsUtility.GetBool("Notifications", true);
        set => PlayerPrefsUtility.SetBool("Notifications", value);
    }

    public static bool Sound
    {
        get => PlayerPrefsUtility.GetBool("Sound", true);
        set => PlayerPrefsUtility.SetBool("Sound", value);
    }

    public static bool Music
    {
        get => PlayerPrefsUtility.GetBool("Music", true);
        set => PlayerPrefsUtility.SetBool("Music", value);
    }

    /// <summary>Payback times and the best-buy badge on the room panel, the upgrades screen and over the rooms.</summary>
    public static bool BestBuyHints => Display.BestBuyHints;

    public static bool Vibration
    {
        get => PlayerPrefsUtility.GetBool("Vibration", true);
        set => PlayerPrefsUtility.SetBool("Vibration", value);
    }

    public static bool EnergySaver
    {
        get => PlayerPrefsUtility.GetBool("EnergySaver", false);
        set
        {
            PlayerPrefsUtility.SetBool("EnergySaver", value);
            Listeners.EnergySaver?.Invoke();
        }
    }

    public const int UiScaleDefault = 100;
    public const int UiScaleMin = 75;
    public const int UiScaleMax = 200;

    /// <summary>The player's display choices, kept in the store; the settings screen writes them here.</summary>
    public static DisplaySettings Display => SessionContext.Current.Service<DisplaySettings>();

    /// <summary>Size of the overlay in percent of its normal size (75 to 200); anything else stored reads as 100.</summary>
    public static int UiScale => Display.UiScale;

    /// <summary>How large amounts are written; a stored name that is not a notation reads as the short notation.</summary>
    public static NumberNotation NumberNotation => Display.NumberNotation;

    /// <summary>No camera glides, fewer particles.</summary>
    public static bool ReducedMotion => Display.ReducedMotion;

    /// <summary>The window covers the screen (the desktop host reads it at start and on every change).</summary>
    public static bool FullScreen => Display.FullScreen;

    private static string VideosTodayKey =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}", Now.DayOfYear, "RewardVideosWatchedToday");

    public static int RewardVideosWatchedToday
    {
        get => PlayerPrefsUtility.GetInt(VideosTodayKey, 0);
        set => PlayerPrefsUtility.SetInt(VideosTodayKey, value);
    }

    public static int RewardVideoCap
    {
        get => PlayerPrefsUtility.GetInt("RewardVideoCap", 5);
        set => PlayerPrefsUtility.SetInt("RewardVideoCap", value);
    }

    public static float RewardVideoCapPenalty
    {
        get => PlayerPrefsUtility.GetFloat("RewardVideoCapPenalty", 0.9f);
        set => PlayerPrefsUtility.SetFloat("RewardVideoCapPenalty", value);
    }

    public static int InterCooldownTimer
    {
        get => PlayerPrefsUtility.GetInt("InterCooldownTimer", 45);
        set => PlayerPrefsUtility.SetInt("InterCooldownTimer", value);
    }

    public static int GameplayTimeToShowInter
    {
        get => PlayerPrefsUtility.GetInt("GameplayTimeToShowInter", 180);
        set => PlayerPrefsUtility.SetInt("GameplayTimeToShowInter", value);
    }

    public static int SmallBoxRewardCost
    {
        get => PlayerPrefsUtility.GetInt("SmallBoxRewardCost", 5);
        set => PlayerPrefsUtility.SetInt("SmallBoxRewardCost", value);
    }

    public static float IdleEarningPerSecMultiple
    {
        get => PlayerPrefsUtility.GetFloat("IdleEarningPerSecMultiple", 0.015f);
        set => PlayerPrefsUtility.SetFloat("IdleEarningPerSecMultiple", value);
    }

    public static float BaseEarningPerSecMultiple
    {
        get => PlayerPrefsUtility.GetFloat("BaseEarningPerSecMultiple", 0.15f);
        set => PlayerPrefsUtility.SetFloat("BaseEarningPerSecMultiple", value);
    }

    /// <summary>The room panel's money for a video, in times the next level's price, while no other value is stored.</summary>
    public Vector2 generatorRvRewardRange = new(2, 4);

    private static string DefaultRvReward => CachedInstance is { } c
        ? string.Format(CultureInfo.InvariantCulture, "{0},{1}", c.generatorRvRewardRange.X, c.generatorRvRewardRange.Y)
        : "2,4";

    public static Vector2 GeneratorRvReward
    {
        get => TryParsePair(PlayerPrefsUtility.GetString("GeneratorRvReward", DefaultRvReward), out var pair) ? pair : CachedInstance?.generatorRvRewardRange ?? new Vector2(2, 4);
        set => PlayerPrefsUtility.SetString("GeneratorRvReward",
            string.Format(CultureInfo.InvariantCulture, "{0},{1}", value.X, value.Y));
    }

    public static string GeneratorRvRewardString
    {
        get => PlayerPrefsUtility.GetString("GeneratorRvReward", DefaultRvReward);
        set
        {
            if (!TryParsePair(value, out _))
            {
                Log.Error("Invalid Vector2 string format. Use the format 'x,y'");
                return;
            }
            PlayerPrefsUtility.SetString("GeneratorRvReward", value);
        }
    }

    // Invariant so a comma can only ever be the separator.
    private static bool TryParsePair(string? text, out Vector2 pair)
    {
        pair = default;
        if (text == null) return false;
        var parts = text.Split(',');
        if (parts.Length != 2) return false;
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)) return false;
        if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return false;
        pair = new Vector2(x, y);
        return true;
    }

    public float CurrentPenalty => RewardVideosWatchedToday < RewardVideoCap ? 1f : RewardVideoCapPenalty;

    public static DateTime RewardMultiplayerSeconds
    {
        get => TimedEffects.Cap(PlayerPrefsUtility.GetDateTime("RewardMultiplayerSeconds", HourAgo), TimedEffects.VideoBoostLongest(CachedInstance));
        set => PlayerPrefsUtility.SetDateTime("RewardMultiplayerSeconds", value);
    }

    public static double RewardMultiplayerWatchedSeconds
    {
        get
        {
            var seconds = PlayerPrefsUtility.GetDouble("RewardMultiplayerWatchedSeconds", 0);
            return double.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        }
        set => PlayerPrefsUtility.SetDouble("RewardMultiplayerWatchedSeconds", value);
    }

    public static DateTime ShopSmallMultiplayerSeconds
    {
        get => TimedEffects.Cap(PlayerPrefsUtility.GetDateTime("ShopSmallMultiplayerSeconds", HourAgo), TimedEffects.StoreBoostLongest(CachedInstance, big: false));
        set => PlayerPrefsUtility.SetDateTime("ShopSmallMultiplayerSeconds", value);
    }

    public static DateTime ShopBigMultiplayerSeconds
    {
        get => TimedEffects.Cap(PlayerPrefsUtility.GetDateTime("ShopBigMultiplayerSeconds", HourAgo), TimedEffects.StoreBoostLongest(CachedInstance, big: true));
        set => PlayerPrefsUtility.SetDateTime("ShopBigMultiplayerSeconds", value);
    }

    public static DateTime InvitedAssistantCooldownTimer
    {
        get => TimedEffects.Cap(PlayerPrefsUtility.GetDateTime("InvitedAssistantCooldownTimer", HourAgo), TimedEffects.InviteCooldownLongest(CachedInstance));
        set => PlayerPrefsUtility.SetDateTime("InvitedAssistantCooldownTimer", value);
    }

    public static DateTime InvitedPlayerExpiryTime
    {
        get => TimedEffects.Cap(PlayerPrefsUtility.GetDateTime("InvitedPlayerExpiryTime", Now), TimedEffects.InviteLongest(CachedInstance));
        set => PlayerPrefsUtility.SetDateTime("InvitedPlayerExpiryTime", value);
    }

    public int InvitedRewardTimer
    {
        get => PlayerPrefsUtility.GetInt("InvitedRewardTimer", assistantInviteRewardTimer);
        set => PlayerPrefsUtility.SetInt("InvitedRewardTimer", value);
    }

    /// <summary>A round of friends' gifts came and is not all collected yet.</summary>
    public static bool FriendGiftsWaiting
    {
        get => PlayerPrefsUtility.GetBool("FriendGiftsWaiting", false);
        set => PlayerPrefsUtility.SetBool("FriendGiftsWaiting", value);
    }

    /// <summary>Seconds the heart button has offered this round's gifts.</summary>
    public static int FriendGiftsShownSeconds
    {
        get => PlayerPrefsUtility.GetInt("FriendGiftsShownSeconds", 0);
        set => PlayerPrefsUtility.SetInt("FriendGiftsShownSeconds", value);
    }

    // ---- what the clock and the board read through their own interfaces ----

    int ITimedEffectOwner.VideoBoostMinutes => rewardVideoMultipleTime;
    int ITimedEffectOwner.StoreBoostMinutes(bool big) => big ? shopBigMultipleTime : shopSmallMultipleTime;
    int ITimedEffectOwner.InviteLifeSeconds => assistantInviteLifeTime;
    int ITimedEffectOwner.InviteCooldownSeconds => assistantInviteCooldownTimer;
    DateTime ITimedEffectOwner.VideoBoostEnd { get => RewardMultiplayerSeconds; set => RewardMultiplayerSeconds = value; }
    double ITimedEffectOwner.VideoBoostWatchedSeconds { get => RewardMultiplayerWatchedSeconds; set => RewardMultiplayerWatchedSeconds = value; }
    DateTime ITimedEffectOwner.SmallStoreBoostEnd { get => ShopSmallMultiplayerSeconds; set => ShopSmallMultiplayerSeconds = value; }
    DateTime ITimedEffectOwner.BigStoreBoostEnd { get => ShopBigMultiplayerSeconds; set => ShopBigMultiplayerSeconds = value; }
    DateTime ITimedEffectOwner.InviteExpiry { get => InvitedPlayerExpiryTime; set => InvitedPlayerExpiryTime = value; }
    DateTime ITimedEffectOwner.InviteCooldownEnd { get => InvitedAssistantCooldownTimer; set => InvitedAssistantCooldownTimer = value; }
    LeaderBoardSettings ILeaderBoardSettingsSource.LeaderBoardSettings => leaderBoardSettings;
    bool IBalanceBook.SpendsNothing => playModdedVersion;
    LeaderBoard? IBalanceBook.EarningsBoard => earningsLeaderBoard;

    protected override void Installed(SessionContext context) => context.Set<IBalanceBook>(this);
    protected override void Uninstalled(SessionContext context) => context.Clear<IBalanceBook>(this);

    // ---- location selection ----

    /// <summary>The location being played; null (with a logged error) when none is configured.</summary>
    public static LevelConfig? CurrentLevelObject => LevelAt(0);

    /// <summary>Times the player has been through every location (the list starts again after the last).</summary>
    public static int CurrentRound => Instance?.levels.Count is > 0 and var count ? TotalLevelsCleared / count : 0;

    public static LevelConfig? NextLevelObject => LevelAt(1);

    private static LevelConfig? LevelAt(int ahead)
    {
        var levels = Instance?.levels;
        if (levels == null || levels.Count == 0)
        {
            Log.Error("GameConfig: no locations are configured.");
            return null;
        }
        var index = (int)(((long)TotalLevelsCleared + ahead) % levels.Count);
        return levels[index];
    }

    /// <summary>Forgets every location's stored progress, in list order.</summary>
    public void ResetAllLevels()
    {
        using var change = Caremont.Runtime.Prefs.PlayerPrefs.BeginTransaction();
        foreach (var l in levels) l.ResetData();
        change.Commit();
    }
}
