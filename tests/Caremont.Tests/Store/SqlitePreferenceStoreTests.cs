/*
 * Exercises the SQLite-backed preference store on real files: normal writes, unreadable rows, a
 * full disk, read-only use, and a file or folder that disappears while the store is open. Most
 * checks look from two sides, asking the open store what it holds in memory and then using a
 * second connection or a reopened store to see what reached the disk. The rule behind them is that
 * the session's values outlive a failed write and are saved once writing works again. Tests that
 * read the log add a capturing sink and remove it in a finally block.
 */
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;
using Microsoft.Data.Sqlite;

namespace Caremont.Tests.Store;

public class SqlitePreferenceStoreTests
{
    /// <summary>
    /// Runs each statement on an unpooled connection, which lets a test build tables and rows that
    /// the store itself would not write. The file is released on return.
    /// </summary>
    private static void Raw(string path, params string[] sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        foreach (var s in sql)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = s;
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Reads the table without going through the store, giving one "key:kind:storage type" string
    /// per row. Because typeof is used and not the value itself, a row holding NULL still yields
    /// text, and the sort by key makes the order predictable.
    /// </summary>
    private static List<string> RawRows(string path)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key || ':' || kind || ':' || typeof(value) FROM prefs ORDER BY key";
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(r.GetString(0));
        return rows;
    }

    [Fact]
    public void File_is_in_wal_mode_and_each_set_is_on_disk_before_close()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using var store = SqlitePreferenceStore.Open(path);
        store.SetInt("Diamond", 12);
        store.SetString("UserName", "Ada");

        // Another connection sees the writes while the store is still open: nothing is held back.
        Assert.True(File.Exists(path + "-wal"));
        // An int is stored with kind 1 as an SQLite integer, and a string with kind 3 as text.
        Assert.Equal(["Diamond:1:integer", "UserName:3:text"], RawRows(path));
        Assert.Equal("ok", store.CheckIntegrity());
    }

    [Fact]
    public void Writing_a_changing_value_through_to_the_file_allocates_nothing()
    {
        // The game stores its balance with every payment and a countdown every second.
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using var store = SqlitePreferenceStore.Open(path);
        var texts = new[] { "12.5", "13.25" };
        // Warm-up: whatever is allocated only on first use is allocated here, outside the measured
        // delegate. The index i & 1 alternates between two strings built beforehand, so the value
        // changes on each call without a new string being made.
        for (var i = 0; i < 20; i++)
        {
            store.SetInt("InvitedRewardTimer", i);
            store.SetString("Money", texts[i & 1]);
        }
        // The warm-up ended on 19 and "13.25", and this loop starts with 1000 and "12.5", so even
        // its first calls carry a changed value.
        Assert.Equal(0, SteadyState.Allocated(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                store.SetInt("InvitedRewardTimer", 1000 + i);
                store.SetString("Money", texts[i & 1]);
            }
        }));
        Assert.Null(store.SaveProblem);
        store.Dispose();
        using var reopened = SqlitePreferenceStore.Open(path);
        // The last pass has i = 199, which gives 1000 + 199 = 1199 and texts[1], "13.25". Finding
        // both after reopening proves that the allocation-free path really wrote to the file.
        Assert.Equal(1199, reopened.GetInt("InvitedRewardTimer", -1));
        Assert.Equal("13.25", reopened.GetString("Money", ""));
    }

    [Fact]
    public void Rows_it_cannot_read_are_skipped_with_a_warning_and_left_in_the_file()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        // One good row and four that fail in different ways: text under the int kind,
        // 1099511627776 (above the int maximum of 2147483647), a kind the store does not know, and
        // a string row holding NULL.
        Raw(path,
            "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID",
            "INSERT INTO prefs VALUES ('good', 1, 5), ('textInt', 1, 'five'), ('huge', 1, 1099511627776), ('unknownKind', 9, 1), ('nullString', 3, NULL)");
        var log = new CaptureLogSink();
        Log.AddFlowSink(log);
        try
        {
            using (var store = SqlitePreferenceStore.Open(path))
            {
                Assert.Equal(5, store.GetInt("good"));
                foreach (var bad in new[] { "textInt", "huge", "unknownKind", "nullString" })
                {
                    Assert.False(store.HasKey(bad), bad);
                    Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(bad, StringComparison.Ordinal));
                }
                Assert.Equal(1, store.Count);
            }
            // Counted after the store has closed, so this also shows that neither loading nor
            // closing removed the four skipped rows.
            Assert.Equal(5, RawRows(path).Count);
        }
        finally
        {
            Log.RemoveFlowSink(log);
        }
    }

    [Fact]
    public void A_failed_write_keeps_the_value_for_the_session_logs_once_and_is_retried()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        var log = new CaptureLogSink();
        Log.AddFlowSink(log);
        try
        {
            using (var store = SqlitePreferenceStore.Open(path))
            {
                store.SetInt("Diamond", 1);
                store.LimitPages(1); // as good as a full disk
                var big = new string('x', 20_000);
                // Five failing writes in a row must add up to a single error in the log, which is
                // counted below.
                for (var i = 0; i < 5; i++) store.SetString("big", big);
                store.SetInt("Diamond", 2); // small enough to fit: saved, but "big" still is not

                Assert.True(store.HasUnsavedChanges);
                Assert.Equal(big, store.GetString("big"));
                Assert.Equal(2, store.GetInt("Diamond"));
                Assert.Single(log.Lines, l => l.Level == LogLevel.Error);

                // Room again: the same value set again must still reach the disk.
                store.LimitPages(1_000_000);
                store.SetString("big", big);
                Assert.False(store.HasUnsavedChanges);
            }
            // Reopening reads from the file alone, so the full length here cannot come from the
            // first store's memory.
            using var reopened = SqlitePreferenceStore.Open(path);
            Assert.Equal(20_000, reopened.GetString("big").Length);
        }
        finally
        {
            Log.RemoveFlowSink(log);
        }
    }

    [Fact]
    public void A_change_that_cannot_be_saved_stays_whole_in_memory_and_reaches_the_disk_whole_on_retry()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using (var store = SqlitePreferenceStore.Open(path))
        {
            store.SetString("Money", "100");
            store.SetInt("roomLevel", 1);
            store.LimitPages(1); // as good as a full disk
            // The padding is what makes the change too large. The two small values might fit by
            // themselves, so they show whether the change is saved as one unit or in parts.
            using (var tx = store.BeginTransaction())
            {
                store.SetString("Money", "40");
                store.SetInt("roomLevel", 2);
                store.SetString("padding", new string('x', 20_000));
                tx.Commit();
            }
            Assert.Equal("40", store.GetString("Money"));
            Assert.Equal(2, store.GetInt("roomLevel"));
            Assert.Equal("the disk is full", store.SaveProblem);
            // A retry under the same page limit must report failure and leave the file as it was,
            // which the read-only store below confirms.
            Assert.False(store.RetrySave());

            // On disk: the whole change is missing, not half of it.
            using (var before = SqlitePreferenceStore.OpenReadOnly(path, "test"))
            {
                Assert.Equal("100", before.GetString("Money"));
                Assert.Equal(1, before.GetInt("roomLevel"));
                Assert.False(before.HasKey("padding"));
            }

            store.LimitPages(1_000_000);
            // No value is set again before this call; the retry has to write the pending change
            // from what the store kept in memory.
            Assert.True(store.RetrySave());
            Assert.Null(store.SaveProblem);
        }
        using var after = SqlitePreferenceStore.Open(path);
        Assert.Equal("40", after.GetString("Money"));
        Assert.Equal(2, after.GetInt("roomLevel"));
    }

    [Fact]
    public void A_read_only_store_reads_the_saved_values_keeps_play_in_memory_and_never_writes()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using (var store = SqlitePreferenceStore.Open(path)) store.SetString("Money", "250");
        // Taken between two closed stores. Comparing whole bytes at the end also catches writes
        // that would leave the values themselves unchanged.
        var bytes = File.ReadAllBytes(path);

        using (var store = SqlitePreferenceStore.OpenReadOnly(path, "the data folder cannot be written to"))
        {
            Assert.Equal("250", store.GetString("Money"));
            // The reason given when opening read-only is reported as the save problem from the
            // start, before anything has been set.
            Assert.Equal("the data folder cannot be written to", store.SaveProblem);
            store.SetString("Money", "300");
            using (var tx = store.BeginTransaction())
            {
                store.SetInt("level", 2);
                tx.Commit();
            }
            Assert.Equal("300", store.GetString("Money"));
            Assert.Equal(2, store.GetInt("level"));
            // A retry cannot succeed on a read-only store, even though the session has changes in
            // memory.
            Assert.False(store.RetrySave());
        }
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void Dispose_releases_the_file_and_later_use_throws()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        var store = SqlitePreferenceStore.Open(path);
        store.SetInt("a", 1);
        store.Dispose();
        // The second call must do nothing, so that an explicit Dispose followed by the end of a
        // using block is harmless.
        store.Dispose();

        // A clean close checkpoints the journal away and lets the file be moved.
        Assert.False(File.Exists(path + "-wal"));
        File.Move(path, dir.File("moved.db"));
        // Reads must fail as well as writes: a disposed store does not go on answering from
        // memory.
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 2));
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
    }

    /// <summary>
    /// Three ways of not being a database: plain text, a file shorter than a header, and one whose
    /// first 16 bytes are the correct SQLite signature with nonsense after them. The last cannot be
    /// caught by looking at the signature alone.
    /// </summary>
    [Theory]
    [InlineData("this is not a database, just some text that is long enough to have a header of sorts")]
    [InlineData("SQLite")]
    [InlineData("SQLite format 3\0 and then nothing a database could use, but long enough to pass for a header")]
    public void A_file_that_is_not_a_database_throws_on_open(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        File.WriteAllText(path, content);
        Assert.ThrowsAny<Exception>(() => SqlitePreferenceStore.Open(path));
        // The failed open must leave the content alone, since it may be the player's only copy.
        Assert.Equal(content, File.ReadAllText(path));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_deleted_or_replaced_under_the_store_is_written_back_in_full_at_the_next_write(bool replaced)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using var store = SqlitePreferenceStore.Open(path);
        store.SetString("Money", "1234");
        store.SetInt("Diamond", 7);
        if (replaced)
        {
            using (var other = SqlitePreferenceStore.Open(dir.File("other.db"))) other.SetString("Money", "1");
            // Puts another valid database at the store's path while the store is open, so the path
            // no longer leads to the file it opened.
            File.Move(dir.File("other.db"), path, overwrite: true);
        }
        else File.Delete(path);

        // Only NormalBox is set, yet Money and Diamond must be in the file too. Writing just the
        // changed value into a new file would lose them.
        store.SetInt("NormalBox", 2);
        store.Dispose();

        using var found = SqlitePreferenceStore.Open(path);
        Assert.Equal("1234", found.GetString("Money"));
        Assert.Equal(7, found.GetInt("Diamond"));
        Assert.Equal(2, found.GetInt("NormalBox"));
        // A foreign file found at the path is moved aside under this name, not overwritten; its
        // Money of 1 identifies it below. After a plain deletion there is nothing to keep.
        var kept = Directory.GetFiles(dir.Path, "prefs.replaced-*.db");
        if (replaced)
        {
            using var aside = SqlitePreferenceStore.OpenReadOnly(Assert.Single(kept), "test");
            Assert.Equal("1", aside.GetString("Money"));
        }
        else Assert.Empty(kept);
    }

    [Fact]
    public void The_player_is_told_once_that_the_file_was_written_back()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using var store = SqlitePreferenceStore.Open(path);
        store.SetInt("a", 1);
        Assert.Null(store.TakeNotice());
        File.Delete(path);
        // Two values in one change after the deletion, which must still produce a single notice.
        using (var change = store.BeginTransaction())
        {
            store.SetInt("a", 2);
            store.SetInt("b", 3);
            change.Commit();
        }
        Assert.Contains("deleted while the game was running", store.TakeNotice());
        // Taking the notice clears it, and the later write to a healthy file must not raise it
        // again.
        Assert.Null(store.TakeNotice());
        store.SetInt("c", 4);
        Assert.Null(store.TakeNotice());
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_data_folder_removed_under_the_store_costs_a_save_problem_not_an_error_and_is_saved_once_it_is_back()
    {
        using var dir = new TempDir();
        var folder = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "prefs.db");
        using var store = SqlitePreferenceStore.Open(path);
        store.SetInt("a", 1);
        Directory.Delete(folder, recursive: true);

        // This set must not throw, although there is no folder to write to; the failure shows up
        // only in the two properties checked next.
        store.SetInt("b", 2);
        Assert.NotNull(store.SaveProblem);
        Assert.True(store.HasUnsavedChanges);

        Directory.CreateDirectory(folder);
        // The folder comes back empty, and this one write has to bring all three values with it: a
        // from the lost file, b from the failed save, and c.
        store.SetInt("c", 3);
        store.Dispose();
        using var back = SqlitePreferenceStore.Open(path);
        Assert.Equal((1, 2, 3), (back.GetInt("a"), back.GetInt("b"), back.GetInt("c")));
    }
}
