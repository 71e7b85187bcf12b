/*
 * Sends game moments to the analytics and attribution services through static methods, which game
 * code calls without holding an instance. The instance part covers start-up: Awake initialises
 * both services, then Start looks up the AnalyticsTimer on the same object. Calls to the services
 * pass through Try, which logs an exception instead of letting it out. The unlock count and the
 * play time placed in events come from stored totals, so they continue across runs.
 */
using System.Globalization;
using _Game.Scripts.Data;
using _Game.Scripts.Services.Analytics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Services.Analytics;

namespace _Game.Scripts.Services;

/// <summary>
/// Turns game moments into analytics (design, progression) and attribution
/// events; a few only go to the log. Reporting is static and works before the
/// component exists. Numbers in event texts follow the player's locale.
/// </summary>
public sealed class AnalyticsManager : Component
{
    /// <summary>
    /// Key of the saved count, not an event name: renaming it would make existing players start
    /// again from 0.
    /// </summary>
    public const string GeneratorsUnlockedKey = "GeneratorsUnlocked";
    public const string LevelAchievedEvent = "sng_level_achieved";

    private AnalyticsTimer? _analyticsTimer;
    private bool _hasInitialized;

    public static int GeneratorsUnlocked
    {
        get => PlayerPrefs.GetInt(GeneratorsUnlockedKey, 0);
        set => PlayerPrefs.SetInt(GeneratorsUnlockedKey, value);
    }

    public bool HasInitialized => _hasInitialized;
    public AnalyticsTimer? Timer => _analyticsTimer;

    protected override void Awake()
    {
        // Two separate Try calls, so a failure in analytics still leaves attribution to be
        // initialised.
        Try(static () => AnalyticsServices.Analytics.Initialise(), "Analytics could not be initialised");
        Try(static () => AnalyticsServices.Attribution.Initialise(), "Attribution could not be initialised");
    }

    // The tutorial's step event is hooked to OnGuideStep where the tutorial is created.
    protected override void Start() => StartAnalytics();

    /// <summary>
    /// Only the first call has an effect. The timer must already be on the object by then, because
    /// later calls return before the lookup; until then Timer is null.
    /// </summary>
    public void StartAnalytics()
    {
        if (_hasInitialized) return;
        _analyticsTimer ??= GetComponent<AnalyticsTimer>();
        _hasInitialized = true;
    }

    public static void OnLevelStart(int levIndex) =>
        Progression(ProgressionStatus.Start, LevelName(levIndex));

    /// <summary>
    /// Takes a zero-based index: 4 is reported as level 5 to attribution and as "Level_5" to
    /// analytics. The two sends are guarded separately, so a failed attribution event does not hold
    /// back the progression event.
    /// </summary>
    public static void OnLevelComplete(int levIndex)
    {
        var level = levIndex + 1;
        var parameters = new[]
        {
            new AttributionParameter("sng_attr_level", level),
            new AttributionParameter("ltv", AdManager.LifetimeAdsValue),
            new AttributionParameter("interstitial_views", AdManager.TotalInterstitialsWatched),
            new AttributionParameter("rewarded_views", AdManager.TotalRewardedVideosWatched),
            new AttributionParameter("time", AnalyticsTimer.TotalTimeSpent),
        };
        Try(() => AnalyticsServices.Attribution.TrackEvent(LevelAchievedEvent, parameters), "Level-achieved event could not be sent");
        Progression(ProgressionStatus.Complete, LevelName(levIndex));
    }

    /// <summary>The room's key is not sent, only the running count.</summary>
    public static void OnGeneratorUnlocked(string generatorModelKey)
    {
        // The new count is saved before the event goes out, so a failed send still uses up its
        // number. With 2 stored and 125.5 seconds played, 3 is saved and the text is
        // "generator_unlocked:3:125.5", or "generator_unlocked:3:125,5" where the locale has a
        // decimal comma.
        var count = GeneratorsUnlocked + 1;
        GeneratorsUnlocked = count;
        Design(string.Format(CultureInfo.CurrentCulture, "generator_unlocked:{0}:{1}", count, AnalyticsTimer.TotalTimeSpent));
    }

    public static void OnGuideStep(int step) =>
        Design(string.Format(CultureInfo.CurrentCulture, "step:{0}:{1}", step, AnalyticsTimer.TotalTimeSpent));

    /// <summary>
    /// Here levelId goes out unchanged, without the shift by one that LevelName applies to a level
    /// index.
    /// </summary>
    public static void OnUpgrade(int levelId, string upgradeId) =>
        Design(string.Format(CultureInfo.CurrentCulture, "upgrade:{0}:{1}", levelId, upgradeId));

    public static void OnRvWatched(string placement) => Log.Info("RV watched: " + placement);

    public static void OnBoxOpen(BoxType boxType) =>
        Log.Info(string.Format(CultureInfo.CurrentCulture, "Box opened: {0}", boxType));

    public static void OnStoreMultiplierPurchased(int multiplier) =>
        Log.Info(string.Format(CultureInfo.CurrentCulture, "Store multiplier purchased: {0}", multiplier));

    public static void OnGeneratorLevelUpgrade(string genId, int level) { }

    public static void OnCheckpointReached(string genId, int checkpointNo) { }

    /// <summary>
    /// Shared by the start and complete events so that both carry the same name for a level; index
    /// 0 gives "Level_1".
    /// </summary>
    private static string LevelName(int levIndex) =>
        string.Format(CultureInfo.CurrentCulture, "Level_{0}", levIndex + 1);

    private static void Progression(ProgressionStatus status, string name) =>
        Try(() => AnalyticsServices.Analytics.NewProgressionEvent(status, name), "Progression event could not be sent");

    private static void Design(string eventId) =>
        Try(() => AnalyticsServices.Analytics.NewDesignEvent(eventId), "Design event could not be sent");

    // Analytics is fire-and-forget: its failures never reach the game.
    private static void Try(Action action, string failure)
    {
        // Catches only what the action throws while it runs; the failure text accompanies the
        // exception in the log and tells which call it was.
        try { action(); }
        catch (Exception e) { Log.Exception(e, failure); }
    }
}
