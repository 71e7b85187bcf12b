/*
 * Checks StoredValueCheck, which finds stored values the game cannot use, puts them right and
 * keeps their original text under KeptPrefix plus the key. The tests write straight into the
 * store, call Run, which returns how many values it had to change, and then read back through the
 * config, GameConfig or a room, as the game does. The last test applies the same rules to an
 * import: there Problems only reports, and SaveFile.Check refuses the save instead of mending it.
 */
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
        // Of the wrong kind: kept as the number they meant where there is one.
        { "Money-int", 500, 500.0, "500" },
        { "Diamond", "12", 12, "12" },
        { "Diamond", "a dozen", 0, "a dozen" },
        // Counts bounded so that the next step cannot wrap them round.
        { "TotalLevelsCleared", int.MaxValue, StoredValueCheck.MostLocationsCleared, "2147483647" },
        { "TotalCustomerServed", -1, 0, "-1" },
        { "TutorialStep", 99, 5, "99" },
        { "TutorialStep", -1, 0, "-1" },
        { "room-unlocked", 7, 0, "7" },
        { "RewardMultiplayerSeconds", "9999-12-31 23:59:59.999", "not set", "9999-12-31 23:59:59.999" },
    };

    [Theory]
    [MemberData(nameof(OutOfDomain))]
    public void A_stored_value_outside_its_domain_reads_as_the_nearest_sane_one_with_one_warning(string what, object stored, object expected, string kept)
    {
        using var s = new PrefsScope();
        var config = GameContent.LoadAndInstall();
        var room = config.levels[0].generators[0];
        // Room keys start with the room's own key, known only once the content is loaded, so the
        // rows carry labels. "Money-int" is plain Money stored as an int; other labels are the key
        // itself.
        var key = what switch
        {
            "room-level-high" or "room-level-low" => room.key + "CurrentLevel",
            "room-unlocked" => room.key + "IsUnlocked",
            "Money-int" => "Money",
            _ => what,
        };
        // The type of the row's value decides the stored kind, so "12" for Diamond goes in as text
        // and 500 for Money as an int, each the wrong kind for its key.
        if (stored is string text) PlayerPrefs.SetString(key, text);
        else PlayerPrefs.SetInt(key, (int)stored);

        // Exactly one also proves that freshly loaded content adds no findings of its own.
        Assert.Equal(1, StoredValueCheck.Run(config));

        Assert.Single(s.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Stored " + key, StringComparison.Ordinal));
        // The copy is text even when the value was an int, so 9999 is kept as "9999". No row
        // expects "?", so a missing copy fails.
        Assert.Equal(kept, PlayerPrefs.GetString(StoredValueCheck.KeptPrefix + key, "?"));
        switch (what)
        {
            case "Money":
                Assert.Equal((double)expected, config.Money);
                // NaN compares false with every number and Infinity exceeds every price, so either
                // could let a purchase through if it stayed in the balance.
                Assert.False(CurrencyManager.CanBuy(CurrencyType.Money, 1)); // nothing is free
                break;
            case "Money-int": Assert.Equal((double)expected, config.Money); break;
            case "Diamond": Assert.Equal(expected, config.Diamond); break;
            case "TotalCustomerServed": Assert.Equal(expected, GameConfig.TotalCustomerServed); break;
            // The default of -100 tells an entry rewritten as 0 or 5 from one that was deleted.
            case "TutorialStep": Assert.Equal(expected, PlayerPrefs.GetInt(key, -100)); break;
            case "room-unlocked": Assert.False(room.IsUnlocked); Assert.Equal(0, PlayerPrefs.GetInt(key, -100)); break;
            // A time has no nearest sane value, so the entry is removed; the row's "not set" is
            // only a label and is not compared.
            case "RewardMultiplayerSeconds": Assert.False(PlayerPrefs.HasKey(key)); break;
            case "NormalBox": Assert.Equal(expected, GameConfig.NormalBox); break;
            case "TotalLevelsCleared":
                Assert.Equal(expected, GameConfig.TotalLevelsCleared);
                // Only the -3 row gets here with 0, and it must land on the first level; the
                // capped int.MaxValue row skips this.
                if ((int)expected == 0) Assert.Same(config.levels[0], GameConfig.CurrentLevelObject);
                break;
            default:
                // The top level comes from the content, so the row says -1 and it is looked up
                // here: 9999 becomes totalLevels, while -5 becomes 1.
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
        // The top level itself is still in the domain, so the bound is inclusive.
        config.levels[0].generators[0].CurrentLevel = config.levels[0].generators[0].totalLevels;
        Assert.Equal(0, StoredValueCheck.Run(config));
        Assert.Equal(12.5, config.Money);
        Assert.DoesNotContain(s.LogSink.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_value_sqlite_holds_as_a_blob_is_kept_aside_and_read_as_absent()
    {
        using var s = new PrefsScope();
        using var dir = new Caremont.Tests.Store.TempDir();
        var path = dir.File("prefs.db");
        // The store creates the table and the row that the UPDATE below changes, and is closed
        // before the raw connection opens the file.
        using (var made = SqlitePreferenceStore.Open(path)) made.SetString("Money", "10");
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // SQLite types each value, not just the column, so a blob can take the place of text.
            cmd.CommandText = "UPDATE prefs SET value = x'DEADBEEF' WHERE key = 'Money'";
            cmd.ExecuteNonQuery();
        }
        // Declared after the temp folder, so it is disposed first and the file is closed before
        // the folder goes.
        using var store = SqlitePreferenceStore.Open(path);
        PlayerPrefs.Store = store;
        var config = GameContent.LoadAndInstall();
        Assert.Equal(1, StoredValueCheck.Run(config));
        Assert.Equal("x'DEADBEEF'", store.GetString(StoredValueCheck.KeptPrefix + "Money"));
        Assert.Equal(0, config.Money);
    }

    [Fact]
    public void An_import_is_refused_for_a_value_the_game_would_put_back_naming_the_key_and_for_its_size()
    {
        using var s = new PrefsScope();
        using var dir = new Caremont.Tests.Store.TempDir();
        var config = GameContent.LoadAndInstall();
        // Fills a new store, exports it and returns the save's path. The name makes both file
        // names, so each call needs its own.
        string Save(string name, Action<SqlitePreferenceStore> fill)
        {
            var save = dir.File(name + SaveFile.Extension);
            using var store = SqlitePreferenceStore.Open(dir.File(name + ".db"));
            fill(store);
            SaveFile.Export(store, save, new DateTime(2026, 12, 1));
            return save;
        }
        // Problems looks at the store it is handed, here the save's, not at the one the game is
        // using.
        Func<IPreferenceStore, IReadOnlyList<string>> check = save => StoredValueCheck.Problems(save, config);

        Assert.Null(SaveFile.Check(Save("good", st => { st.SetString("Money", "12.5"); st.SetInt("Diamond", 3); }), check));
        Assert.Contains("TutorialStep is 99", SaveFile.Check(Save("step", st => st.SetInt("TutorialStep", 99)), check));
        // At start the int 500 would be turned into 500.0 and play would go on; an import is
        // refused for the same value.
        Assert.Contains("Money is 500", SaveFile.Check(Save("money", st => st.SetInt("Money", 500)), check));

        var huge = dir.File("huge" + SaveFile.Extension);
        File.Copy(Save("big", st => st.SetInt("Diamond", 1)), huge);
        // Stretches an otherwise acceptable save to one byte over the limit, so its size is the
        // reason for refusal.
        using (var f = new FileStream(huge, FileMode.Open)) f.SetLength(SaveFile.MostBytes + 1);
        Assert.Contains("more than the 64 MB a save can be", SaveFile.Check(huge, check));
    }
}
