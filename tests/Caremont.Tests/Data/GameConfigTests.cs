/*
 * Pins how GameConfig reads and writes player state kept in PlayerPrefs, and how its static
 * lookups choose the current location. Each test opens a PrefsScope, which gives access to the
 * store and the captured log, and some pass it a start time. Static properties such as
 * TotalLevelsCleared work on the store, while CurrentLevelObject also needs a config, so those
 * tests call GameContent.Install first. Many asserts read PlayerPrefs directly, because the key
 * names and stored text are part of what must stay unchanged.
 */
using _Game.Scripts.Gameplay.Layout;
using _Game.Scripts.Data.Core;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using _Game.Scripts.Time;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;

namespace Caremont.Tests.Data;

public class GameConfigTests
{
    /// <summary>
    /// Covers a player with nothing stored: every property must give its default, and the final
    /// assert requires that reading leaves the store empty.
    /// </summary>
    [Fact]
    public void Missing_values_read_their_defaults()
    {
        using var s = new PrefsScope();
        // This instance value is the default that InvitedRewardTimer falls back to, so 75 is
        // expected below.
        var config = new GameConfig { assistantInviteRewardTimer = 75 };
        // Read once and compared exactly, which works only while CurrentTime stands still during
        // the test.
        var now = TimeManager.CurrentTime;
        Assert.Equal(0, config.Money);
        Assert.Equal(0, config.Diamond);
        Assert.Equal(0, GameConfig.TotalCustomerServed);
        Assert.Equal("", GameConfig.UserName);
        Assert.Equal(-1, GameConfig.UserCountry);
        Assert.True(GameConfig.Notifications && GameConfig.Sound && GameConfig.Music && GameConfig.Vibration);
        Assert.False(GameConfig.EnergySaver);
        Assert.Equal(5, GameConfig.RewardVideoCap);
        Assert.Equal(0.9f, GameConfig.RewardVideoCapPenalty);
        Assert.Equal(45, GameConfig.InterCooldownTimer);
        Assert.Equal(180, GameConfig.GameplayTimeToShowInter);
        Assert.Equal(5, GameConfig.SmallBoxRewardCost);
        Assert.Equal(0.015f, GameConfig.IdleEarningPerSecMultiple);
        Assert.Equal(0.15f, GameConfig.BaseEarningPerSecMultiple);
        Assert.Equal(new Vector2(2, 4), GameConfig.GeneratorRvReward);
        // Boost times default to one hour ago, so a boost that was never started counts as
        // finished.
        Assert.Equal(now.AddHours(-1), GameConfig.RewardMultiplayerSeconds);
        Assert.Equal(now.AddHours(-1), GameConfig.ShopSmallMultiplayerSeconds);
        Assert.Equal(now.AddHours(-1), GameConfig.ShopBigMultiplayerSeconds);
        Assert.Equal(now.AddHours(-1), GameConfig.InvitedAssistantCooldownTimer);
        Assert.Equal(now, GameConfig.InvitedPlayerExpiryTime);
        Assert.Equal(75, config.InvitedRewardTimer);
        Assert.Empty(s.Store.Keys);
    }

    [Fact]
    public void Boost_end_times_before_the_first_clock_sync_read_as_over()
    {
        // With the clock at DateTime.MinValue, the usual default of one hour earlier would lie
        // below what DateTime can hold and throw, so the properties must give MinValue itself.
        using var s = new PrefsScope(DateTime.MinValue);
        Assert.Equal(DateTime.MinValue, GameConfig.RewardMultiplayerSeconds);
        Assert.Equal(DateTime.MinValue, GameConfig.InvitedAssistantCooldownTimer);
        Assert.Equal(0, GameConfig.RewardVideosWatchedToday);
    }

    [Fact]
    public void Videos_today_are_counted_per_day_of_year_and_drive_the_penalty()
    {
        // 6 February is day 31 + 6 = 37 of the year, which is the prefix of the key checked below.
        using var s = new PrefsScope(new DateTime(2025, 2, 6, 8, 0, 0));
        var config = new GameConfig();
        GameConfig.RewardVideosWatchedToday = 4;
        Assert.Equal(4, PlayerPrefs.GetInt("37_RewardVideosWatchedToday"));
        // Four videos are under the default cap of 5, so the factor stays 1. The increment below
        // reads 4 and stores 5, which reaches the cap and brings in the 0.9 penalty.
        Assert.Equal(1f, config.CurrentPenalty);
        GameConfig.RewardVideosWatchedToday++;
        Assert.Equal(0.9f, config.CurrentPenalty);
        // The next day reads a key starting with 38, where nothing is stored, so the count begins
        // at 0 without any reset step.
        TimeManager.CurrentTime = new DateTime(2025, 2, 7);
        Assert.Equal(0, GameConfig.RewardVideosWatchedToday);
    }

    [Fact]
    public void Customer_served_event_sees_the_new_total_before_the_store_does()
    {
        using var s = new PrefsScope();
        var seen = new List<(int total, int stored)>();
        // Records the event's argument beside the stored value at that moment; -1 means that
        // nothing has been stored yet.
        Action<int> handler = v => seen.Add((v, PlayerPrefs.GetInt("TotalCustomerServed", -1)));
        Action<int> thrower = _ => throw new InvalidOperationException("listener bug");
        GameConfig.onCustomerServed += handler;
        // Added after the recording handler, so that one has already run when this one throws.
        GameConfig.onCustomerServed += thrower;
        GameConfig.TotalCustomerServed = 12;
        // A single entry of (12, -1) shows that the event came once and before the write.
        Assert.Equal(new[] { (12, -1) }, seen);
        Assert.Equal(12, GameConfig.TotalCustomerServed); // a failing listener does not lose the count
        Assert.True(s.LogSink.Contains(LogLevel.Error, "listener bug"));
    }

    [Fact]
    public void Energy_saver_write_raises_its_event_after_storing()
    {
        using var s = new PrefsScope();
        // Starts as null to tell an event that never came from one that read false. The handler
        // reads the property back, so it sees true only if the value was stored first.
        bool? seen = null;
        GameConfig.UpdateEnergySaver += () => seen = GameConfig.EnergySaver;
        GameConfig.EnergySaver = true;
        Assert.True(seen);
    }

    /// <summary>
    /// The refused rows cover a wrong separator, three parts and text that is not a number. Each
    /// must leave the default pair 2,4 in place.
    /// </summary>
    [Theory]
    [InlineData("3,5", true, 3f, 5f)]
    [InlineData("1.5,2.25", true, 1.5f, 2.25f)]
    [InlineData("3;5", false, 2f, 4f)]
    [InlineData("1,2,3", false, 2f, 4f)]
    [InlineData("a,b", false, 2f, 4f)]
    public void Generator_video_reward_pair_is_validated(string text, bool accepted, float x, float y)
    {
        using var s = new PrefsScope();
        GameConfig.GeneratorRvRewardString = text;
        Assert.Equal(accepted ? text : "2,4", GameConfig.GeneratorRvRewardString);
        Assert.Equal(new Vector2(x, y), GameConfig.GeneratorRvReward);
        // The error is logged exactly when the text is refused, so an accepted pair must not log
        // it.
        Assert.Equal(!accepted, s.LogSink.Contains(LogLevel.Error, "Invalid Vector2 string format. Use the format 'x,y'"));
    }

    [Fact]
    public void Generator_video_reward_pair_is_written_invariantly_and_bad_stored_text_reads_the_default()
    {
        using var s = new PrefsScope();
        // German writes a decimal comma, so culture-dependent formatting would turn 1.5 and 3 into
        // "1,5,3", which has three parts and could not be read back.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        GameConfig.GeneratorRvReward = new Vector2(1.5f, 3f);
        Assert.Equal("1.5,3", PlayerPrefs.GetString("GeneratorRvReward"));
        Assert.Equal(new Vector2(1.5f, 3f), GameConfig.GeneratorRvReward);
        // Written straight to the store, past the check in the string setter, so the reader has to
        // cope with bad text by itself.
        PlayerPrefs.SetString("GeneratorRvReward", "junk");
        Assert.Equal(new Vector2(2, 4), GameConfig.GeneratorRvReward);
    }

    /// <summary>
    /// With three locations the index is the cleared count modulo 3: 4 gives location 1 with 2
    /// next, and 5 gives location 2 with the next one wrapping round to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(3, 0, 1)]
    [InlineData(4, 1, 2)]
    [InlineData(5, 2, 0)]
    public void Current_and_next_location_follow_locations_cleared(int cleared, int current, int next)
    {
        using var s = new PrefsScope();
        var config = new GameConfig { levels = { Fixtures.Location(0), Fixtures.Location(1, 10), Fixtures.Location(2, 20) } };
        GameContent.Install(config);
        GameConfig.TotalLevelsCleared = cleared;
        Assert.Same(config.levels[current], GameConfig.CurrentLevelObject);
        Assert.Same(config.levels[next], GameConfig.NextLevelObject);
    }

    [Fact]
    public void Locations_cleared_is_never_negative()
    {
        using var s = new PrefsScope();
        GameConfig.TotalLevelsCleared = -2;
        // The fallback of -9 separates a stored 0 from nothing stored, so the test shows that the
        // negative value was clamped and written.
        Assert.Equal(0, PlayerPrefs.GetInt("TotalLevelsCleared", -9));
    }

    /// <summary>
    /// Older saves hold unlock flags but no counter. The counter is worked out from the flags at
    /// the first read that finds any, then stored and trusted from there on.
    /// </summary>
    [Fact]
    public void Locations_cleared_is_derived_once_from_legacy_unlock_flags()
    {
        using var s = new PrefsScope();
        var config = new GameConfig { levels = { Fixtures.Location(1), Fixtures.Location(2, 100), Fixtures.Location(3, 500) } };
        GameContent.Install(config);

        Assert.Equal(0, GameConfig.TotalLevelsCleared);
        Assert.False(PlayerPrefs.HasKey("TotalLevelsCleared")); // nothing found: not stored, searched again next time

        // The second of the three locations is unlocked, which means one location before it was
        // cleared.
        PlayerPrefs.SetInt("2IsUnlocked", 1);
        Assert.Equal(1, GameConfig.TotalLevelsCleared);
        Assert.Equal(1, PlayerPrefs.GetInt("TotalLevelsCleared"));

        PlayerPrefs.SetInt("3IsUnlocked", 1); // already derived: the stored counter wins
        Assert.Equal(1, GameConfig.TotalLevelsCleared);
    }

    [Fact]
    public void No_locations_makes_selection_null_with_an_error()
    {
        using var s = new PrefsScope();
        // An empty level list leaves nothing to select from, so the lookup must give null and log
        // an error.
        GameContent.Install(new GameConfig());
        Assert.Null(GameConfig.CurrentLevelObject);
        Assert.True(s.LogSink.Contains(LogLevel.Error, "no locations"));
    }

    [Fact]
    public void Reset_all_levels_forgets_every_location()
    {
        using var s = new PrefsScope();
        var a = Fixtures.Room("a", 10, 5);
        var b = Fixtures.Room("b", 10, 5);
        var up = Fixtures.Upgrade("u", eUpgradeType.AddCustomer, 1);
        var config = new GameConfig { levels = { Fixtures.Location(0, 0, a), Fixtures.Location(1, 5, b) } };
        config.levels[0].upgrades.upgrades.Add(up);
        // Changes both rooms and the upgrade, so anything the reset skips shows up in the final
        // comparison. Room levels go back to 1, not 0.
        a.CurrentLevel = 7; a.IsUnlocked = true; b.CurrentLevel = 3; b.IsUnlocked = true; up.IsUnlocked = true;
        config.ResetAllLevels();
        Assert.Equal((1, false, 1, false, false), (a.CurrentLevel, a.IsUnlocked, b.CurrentLevel, b.IsUnlocked, up.IsUnlocked));
    }

    [Fact]
    public void Instance_lookup_logs_a_miss_and_retries_on_the_next_read()
    {
        using var s = new PrefsScope();
        // Nothing is registered yet. The miss must not be remembered, because the next read has to
        // find the config registered below.
        Assert.Null(GameConfig.Instance);
        Assert.Contains(s.LogSink.Lines, l => l.Level == LogLevel.Error
            && l.Message == "SingletonScriptableObject: No instance found in Resources folder.");
        var config = new GameConfig();
        Resources.Register(config);
        Assert.Same(config, GameConfig.Instance);
        var other = new GameConfig();
        // An explicit assignment takes precedence over the instance that was found through
        // Resources.
        GameConfig.Instance = other;
        Assert.Same(other, GameConfig.Instance);
    }
}
