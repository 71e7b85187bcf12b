/*
 * Covers recovery when opening finds mismatched, empty, read-only or unreadable files, and the
 * restore points that recovery draws on. Tests build the state on disk with SqlitePreferenceStore
 * and RestorePoints, close the store where the files are to be damaged, then call Open and compare
 * status, values and log lines. Restore points are given explicit times around the fixed Now, so
 * their order and age are known exactly. As in any xUnit class, each test gets its own instance,
 * and so its own folder and log sink.
 */
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;

namespace Caremont.Tests.Store;

/// <summary>What opening keeps when the files in the data folder are not as they should be.</summary>
public sealed class StoreRecoveryTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 12, 23, 5, 45, 0, DateTimeKind.Utc);
    private readonly CaptureLogSink _log = new();
    private readonly TempDir _dir = new();

    public StoreRecoveryTests() => Log.AddFlowSink(_log);

    public void Dispose()
    {
        Log.RemoveFlowSink(_log);
        _dir.Dispose();
    }

    private string Prefs => _dir.File("prefs.db");
    private string PointsDir => _dir.File("restore-points");

    private PreferenceStoreOpenResult Open() => PreferenceStoreFactory.Open(_dir.Path, () => Now);

    /// <summary>
    /// The tag marks whose rows they are, so a test can tell which store it ended up reading.
    /// Closing on return leaves no -wal at that path.
    /// </summary>
    private static void Fill(string path, string tag, int count = 300)
    {
        using var s = SqlitePreferenceStore.Open(path);
        for (var i = 0; i < count; i++) s.SetString("entry" + i, tag + i);
    }

    [Fact]
    public void A_stale_log_beside_a_sound_store_is_set_aside_and_nothing_in_the_store_is_lost()
    {
        Fill(Prefs, "mine", 3000);
        // A log left by another store killed in its first session (a file put back by hand
        // where a crashed game left its log): SQLite would replay it without complaint and
        // silently become that other store.
        var other = _dir.File("other.db");
        using (var s = SqlitePreferenceStore.Open(other))
        {
            for (var i = 0; i < 3000; i++) s.SetString("entry" + i, "theirs" + i);
            // Must be copied before the other store closes, as a clean close removes its log. The
            // copy does not overwrite, so it relies on Fill having left no log beside Prefs.
            File.Copy(other + "-wal", Prefs + "-wal");
        }

        var result = Open();

        using var store = result.Store;
        Assert.Equal(PreferenceStoreOpenStatus.Opened, result.Status);
        for (var i = 0; i < 3000; i++) Assert.Equal("mine" + i, store.GetString("entry" + i));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*corrupt*"));
        // The foreign log is renamed and not deleted, so its contents can still be looked at.
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs.db.unread-log-*"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("without its log", StringComparison.Ordinal));
        Assert.Equal("ok", Assert.IsType<SqlitePreferenceStore>(store).CheckIntegrity());
    }

    [Fact]
    public void A_zero_length_store_is_kept_aside_and_told_like_any_unreadable_one()
    {
        // SQLite itself takes an empty file for a new database, so without a check of its own the
        // loss of the progress would pass unnoticed.
        File.WriteAllBytes(Prefs, []);
        var result = Open();
        using (result.Store)
        {
            Assert.Equal(PreferenceStoreOpenStatus.RecoveredFresh, result.Status);
            Assert.NotNull(result.PlayerMessage);
            Assert.True(File.Exists(result.KeptAsidePath));
        }
    }

    [Fact]
    public void A_read_only_folder_plays_the_saved_progress_from_memory_and_says_why()
    {
        using (var s = SqlitePreferenceStore.Open(Prefs)) s.SetString("Money", "1234");
        // The third argument answers false to whatever folder it is asked about, which leads to
        // the read-only path without changing real permissions.
        var result = PreferenceStoreFactory.Open(_dir.Path, () => Now, _ => false);
        using var store = result.Store;
        Assert.Equal(PreferenceStoreOpenStatus.ReadOnly, result.Status);
        Assert.False(result.IsDurable);
        Assert.Equal("1234", store.GetString("Money"));
        Assert.Contains("cannot be written", store.SaveProblem);
    }

    [Fact]
    public void Restore_points_keep_the_newest_eight()
    {
        var points = new RestorePoints(PointsDir);
        using var store = SqlitePreferenceStore.Open(Prefs);
        // Eleven points, ten minutes apart, for rounds 0 to 10. Keeping eight drops rounds 0 to 2,
        // so the newest is from minute 100 and the oldest left is round 3, from minute 30.
        for (var i = 0; i < 11; i++)
        {
            store.SetInt("round", i);
            Assert.NotNull(points.Take(store, Now.AddMinutes(10 * i)));
        }
        var list = points.List();
        Assert.Equal(8, list.Count);
        // Numbers follow the list, with 1 for the newest; they are not fixed to a point when it is
        // taken.
        Assert.Equal(Enumerable.Range(1, 8), list.Select(p => p.Number));
        Assert.Equal(Now.AddMinutes(100), list[0].TakenUtc);
        Assert.Equal(Now.AddMinutes(30), list[^1].TakenUtc);
        using var newest = SqlitePreferenceStore.OpenReadOnly(list[0].Path, "test");
        Assert.Equal(10, newest.GetInt("round"));
        // A point has to be complete in one file, with no log that could be lost or mismatched
        // when it is put back.
        Assert.False(File.Exists(list[0].Path + "-wal"));
    }

    [Fact]
    public void An_unreadable_store_is_replaced_by_the_newest_restore_point_that_reads()
    {
        var points = new RestorePoints(PointsDir);
        using (var store = SqlitePreferenceStore.Open(Prefs))
        {
            store.SetInt("round", 1);
            points.Take(store, Now.AddHours(-2));
            store.SetInt("round", 2);
            points.Take(store, Now.AddHours(-1));
            store.SetInt("round", 3);
        }
        // The newest point is damaged too: it must be skipped, not put back.
        var newest = points.List()[0].Path;
        // 100 bytes is just the SQLite header, so the file looks like a database until its pages
        // are read.
        File.WriteAllBytes(newest, File.ReadAllBytes(newest)[..100]);
        File.WriteAllText(Prefs, "scribbled over");

        var result = Open();

        using var restored = result.Store;
        Assert.Equal(PreferenceStoreOpenStatus.RestoredFromPoint, result.Status);
        Assert.True(result.IsDurable);
        // Round 3 went with the scribbled store and round 2 with the cut point, which leaves round
        // 1 from two hours ago.
        Assert.Equal(1, restored.GetInt("round"));
        Assert.Equal(Now.AddHours(-2), result.RestoredFrom!.TakenUtc);
        Assert.Contains(RestorePoints.Describe(Now.AddHours(-2)), result.PlayerMessage);
        Assert.Equal("scribbled over", File.ReadAllText(result.KeptAsidePath!));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(newest, StringComparison.Ordinal));
    }

    [Fact]
    public void A_restore_point_folder_that_cannot_be_written_costs_one_warning()
    {
        // A plain file where the folder should be.
        File.WriteAllText(PointsDir, "not a folder");
        var points = new RestorePoints(PointsDir);
        using var store = SqlitePreferenceStore.Open(Prefs);
        store.SetInt("a", 1);
        Assert.Null(points.Take(store, Now));
        // The second failure is silent: both calls return null, but the log gets one warning, so
        // repeated attempts do not fill it.
        Assert.Null(points.Take(store, Now.AddMinutes(10)));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("No restore point", StringComparison.Ordinal));
        Assert.Equal(1, store.GetInt("a"));
        // A failed restore point is not a failed save, so the store itself must report no problem.
        Assert.Null(store.SaveProblem);
    }
}
