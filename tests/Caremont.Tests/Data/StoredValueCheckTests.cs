using _Game.Scripts.Gameplay.Layout;
using _Game.Scripts.Economy;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;

namespace Caremont.Tests.Data;

public class StoredValueCheckTests
{
    // (key, how it is stored, what the game reads afterwards, the original text kept aside)
    public static TheoryData<string, object, object, string> OutOfDomain => new()
    {
        { "Money", "NaN", 0.0, "NaN" },
        { "Money", "Infinity", 0.0, "Infinity" },
        { "Money", "-Infinity", 0.0, "-Infinity" },
        { "Money", "-250", 0.0, "-250" },
        { "Money", "lots", 0.0, "lots" },
        { "Diamond", -7, 0, "-7" },
        { "NormalBox", -1, 0, "-1" },
        { "TotalLevelsCleared", -3, 0, "-3" },
        { "room-level-high", 9999, -1, "9999" }, // -1: the room's top level
        { "room-level-low", -5, 1, "-5" },
    };

    [Theory]
    [MemberData(nameof(OutOfDomain))]
    public void A_stored_value_outside_its_domain_reads_as_the_nearest_sane_one_with_one_warning(string what, object stored, object expected, string kept)
    {
        using var s = new PrefsScope();
        var config = GameContent.LoadAndInstall();
        var room = config.levels[0].generators[0];
        var key = what.StartsWith("room-level", StringComparison.Ordinal) ? room.key + "CurrentLevel" : what;
        if (stored is string text) PlayerPrefs.SetString(key, text);
        else PlayerPrefs.SetInt(key, (int)stored);

        Assert.Equal(1, StoredValueCheck.Run(config));

        Assert.Single(s.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Stored " + key, StringComparison.Ordinal));
        Assert.Equal(kept, PlayerPrefs.GetString(StoredValueCheck.KeptPrefix + key, "?"));
        switch (what)
        {
            case "Money":
                Assert.Equal((double)expected, config.Money);
                Assert.False(CurrencyManager.CanBuy(CurrencyType.Money, 1)); // nothing is free
                break;
            case "Diamond": Assert.Equal(expected, config.Diamond); break;
            case "NormalBox": Assert.Equal(expected, GameConfig.NormalBox); break;
            case "TotalLevelsCleared":
                Assert.Equal(expected, GameConfig.TotalLevelsCleared);
                Assert.Same(config.levels[0], GameConfig.CurrentLevelObject);
                break;
            default:
                Assert.Equal((int)expected == -1 ? room.totalLevels : (int)expected, room.CurrentLevel);
                room.CalculateStats(); // no index past the track
                break;
        }

        // Once put right, a second start finds nothing to say.
        Assert.Equal(0, StoredValueCheck.Run(config));
    }

    [Fact]
    public void Values_in_their_domain_are_left_alone()
    {
        using var s = new PrefsScope();
        var config = GameContent.LoadAndInstall();
        config.Money = 12.5;
        config.Diamond = 3;
        GameConfig.TotalLevelsCleared = 2;
        config.levels[0].generators[0].CurrentLevel = config.levels[0].generators[0].totalLevels;
        Assert.Equal(0, StoredValueCheck.Run(config));
        Assert.Equal(12.5, config.Money);
        Assert.DoesNotContain(s.LogSink.Lines, l => l.Level >= LogLevel.Warning);
    }
}
