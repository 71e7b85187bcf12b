/*
 * Checks the save file and restore point round trip against real SQLite stores in a scratch folder
 * that goes away with the test. A store is exported to one file, and that file is checked and
 * imported into another data folder. A restore point is put back the same way, and a data folder
 * without a store is opened to see which leftover copy is chosen. The tests compare values after
 * the swap, and also look at what was kept aside or left unchanged. Stores are closed before their
 * files are compared, swapped or deleted.
 */
using Caremont.Runtime.Prefs;
using Microsoft.Data.Sqlite;

namespace Caremont.Tests.Store;

public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// A fixed UTC moment serves as the time of each export, import and restore, so no result
    /// depends on when the test runs.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 23, 5, 45, 0, DateTimeKind.Utc);
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Folder(string name)
    {
        var d = _dir.File(name);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Changes a database behind the store's back. With pooling off, disposing the connection
    /// really closes the file, so the caller can read, overwrite or delete it straight afterwards.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Builds the good save that the import tests start from. It uses a folder of its own, so the
    /// importing folder cannot already hold these values. The store is disposed on return, after
    /// the export has been written.
    /// </summary>
    private string Exported()
    {
        var from = Folder("from");
        var save = _dir.File("game" + SaveFile.Extension);
        using var store = SqlitePreferenceStore.Open(Path.Combine(from, "prefs.db"));
        store.SetString("Money", "1234.5");
        store.SetInt("TotalLevelsCleared", 3);
        SaveFile.Export(store, save, Now);
        return save;
    }

    [Fact]
    public void An_export_put_into_another_folder_holds_the_same_values_and_keeps_what_it_replaced()
    {
        var save = Exported();
        Assert.Null(SaveFile.Check(save));
        var to = Folder("to");
        // The target starts with a different Money and no TotalLevelsCleared, so 1234.5 and 3 can
        // only have come from the save, and 1 only from the store it replaced.
        using (var old = SqlitePreferenceStore.Open(Path.Combine(to, "prefs.db"))) old.SetString("Money", "1");

        var aside = SaveFile.ImportInto(to, save, Now);

        using var store = SqlitePreferenceStore.Open(Path.Combine(to, "prefs.db"));
        Assert.Equal("1234.5", store.GetString("Money"));
        Assert.Equal(3, store.GetInt("TotalLevelsCleared"));
        using var kept = SqlitePreferenceStore.OpenReadOnly(aside!, "test");
        Assert.Equal("1", kept.GetString("Money"));
    }

    /// <summary>
    /// Pairs a kind of damage, which the switch in the test turns into a changed file, with a
    /// fragment that the refusal must contain. The fragment is matched as a substring, so paths and
    /// further detail around it are free to vary.
    /// </summary>
    public static TheoryData<string, string> BadSaves => new()
    {
        { "newer version", "saved by a newer version of Caremont (save format 2); this version reads format 1" },
        { "cut off", "is not a Caremont save that can be read" },
        { "another database", "is not a Caremont save." },
        { "another format", "is not a Caremont save." },
        { "text", "is not a Caremont save that can be read (the file is not an SQLite database)" },
        { "empty", "is not a Caremont save that can be read (the file is empty)" },
        { "missing", "There is no file at" },
    };

    [Theory]
    [MemberData(nameof(BadSaves))]
    public void A_save_that_cannot_be_imported_is_refused_with_the_reason_and_nothing_changes(string kind, string reason)
    {
        var save = Exported();
        switch (kind)
        {
            case "newer version": Sql(save, "UPDATE save_info SET value = '2' WHERE name = 'version'"); break;
            // SQLite's identifying header is at the very start, so 3000 bytes keep it while the
            // rest of the content is lost. This gives a file that looks like a database but cannot
            // be read, unlike the plain text case.
            case "cut off": File.WriteAllBytes(save, File.ReadAllBytes(save)[..3000]); break;
            // The file stays a valid database here; only the table that marks it as a save is
            // gone. The expected reason is therefore "is not a Caremont save." and not the one
            // about a file that cannot be read.
            case "another database": Sql(save, "DROP TABLE save_info"); break;
            case "another format": Sql(save, "UPDATE save_info SET value = 'spreadsheet' WHERE name = 'format'"); break;
            case "text": File.WriteAllText(save, "{\"Money\": 1e300}"); break;
            case "empty": File.WriteAllBytes(save, []); break;
            case "missing": File.Delete(save); break;
        }
        var to = Folder("to");
        var prefs = Path.Combine(to, "prefs.db");
        using (var old = SqlitePreferenceStore.Open(prefs)) old.SetString("Money", "7");
        // Read after the old store is closed, so the bytes are settled and any later difference
        // comes from the refused import.
        var before = File.ReadAllBytes(prefs);

        Assert.Contains(reason, SaveFile.Check(save));
        // The import must refuse by itself with the same reason, even when the caller has not run
        // the check first.
        var e = Assert.Throws<InvalidDataException>(() => SaveFile.ImportInto(to, save, Now));
        Assert.Contains(reason, e.Message);

        Assert.Equal(before, File.ReadAllBytes(prefs));
        // The store being alone in the folder shows that the refusal left no copy aside and no
        // half-finished incoming file.
        Assert.Equal(["prefs.db"], Directory.GetFiles(to).Select(Path.GetFileName));
    }

    [Fact]
    public void A_restore_point_put_back_replaces_the_store_and_keeps_the_old_one()
    {
        var data = Folder("data");
        var points = new RestorePoints(Path.Combine(data, "restore-points"));
        using (var store = SqlitePreferenceStore.Open(Path.Combine(data, "prefs.db")))
        {
            // Round 1 goes into the restore point and round 2 only into the live store, so the two
            // files can be told apart after the swap.
            store.SetInt("round", 1);
            points.Take(store, Now);
            store.SetInt("round", 2);
        }
        var aside = SaveFile.RestoreInto(data, points.List()[0], Now);
        using var restored = SqlitePreferenceStore.Open(Path.Combine(data, "prefs.db"));
        Assert.Equal(1, restored.GetInt("round"));
        using var kept = SqlitePreferenceStore.OpenReadOnly(aside!, "test");
        Assert.Equal(2, kept.GetInt("round"));
    }

    public static TheoryData<string, string> LeftBehind => new()
    {
        // which copies lie in the folder (newest last), the round the start finds
        { "a swap cut short: the old store kept aside, the new one still incoming", "aside incoming" },
        { "a store deleted, restore points only", "point" },
        { "restore points older than a copy kept aside", "point aside" },
        { "an unreadable copy newer than a readable one", "aside broken" },
    };

    [Theory]
    [MemberData(nameof(LeftBehind))]
    public void A_start_without_a_store_puts_back_the_newest_readable_copy_and_says_so(string _, string copies)
    {
        var data = Folder("data");
        var prefs = Path.Combine(data, "prefs.db");
        var points = new RestorePoints(Path.Combine(data, "restore-points"));
        // The round number is both the stored value and the minutes added to the copy's time, so a
        // later copy has a higher value and a newer time.
        var round = 0;
        // Follows the last readable copy. For "aside broken", round 1 sets it to 1 and the broken
        // file of round 2 leaves it there, so the start must pass over the newer file and find 1.
        var expected = 0;
        foreach (var kind in copies.Split(' '))
        {
            round++;
            using (var store = SqlitePreferenceStore.Open(prefs)) store.SetInt("round", round);
            var when = Now.AddMinutes(round);
            string? file = null;
            switch (kind)
            {
                case "point":
                    using (var store = SqlitePreferenceStore.Open(prefs)) points.Take(store, when);
                    expected = round;
                    break;
                case "aside":
                    file = Path.Combine(data, $"prefs.before-import-{when:yyyyMMdd-HHmmss}.db");
                    expected = round;
                    break;
                case "incoming":
                    file = prefs + SaveFile.IncomingSuffix;
                    expected = round;
                    break;
                case "broken":
                    file = Path.Combine(data, $"prefs.before-restore-{when:yyyyMMdd-HHmmss}.db");
                    break;
            }
            if (file != null)
            {
                if (kind == "broken") File.WriteAllText(file, "not a store");
                else PreferenceStoreFiles.Backup(prefs, file);
                // The copies are made within moments of each other, so the file time is set by
                // hand to keep the intended order of one minute per round.
                File.SetLastWriteTimeUtc(file, when);
            }
            // Removes the live store and its side files so that only copies remain. The incoming
            // copy also matches the pattern prefs.db* and has to be spared; the copies kept aside
            // start with "prefs.before-" and do not match.
            foreach (var f in Directory.GetFiles(data, "prefs.db*").Where(f => !f.EndsWith(SaveFile.IncomingSuffix, StringComparison.Ordinal))) File.Delete(f);
        }

        var opened = PreferenceStoreFactory.Open(data);
        using var found = opened.Store;
        // The same status is expected whether the copy was a restore point, a store kept aside or
        // an incoming one.
        Assert.Equal(PreferenceStoreOpenStatus.RestoredFromPoint, opened.Status);
        Assert.Equal(expected, found.GetInt("round"));
        Assert.Contains("was put back", opened.PlayerMessage);
    }

    /// <summary>
    /// With neither a store nor copies there is nothing to put back, so the status must be the
    /// ordinary one and the player gets no message.
    /// </summary>
    [Fact]
    public void A_first_start_in_an_empty_folder_is_a_fresh_game_without_a_notice()
    {
        var opened = PreferenceStoreFactory.Open(Folder("empty"));
        using var store = opened.Store;
        Assert.Equal(PreferenceStoreOpenStatus.Opened, opened.Status);
        Assert.Null(opened.PlayerMessage);
    }
}
