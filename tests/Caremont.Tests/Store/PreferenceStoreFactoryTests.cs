/*
 * Exercises PreferenceStoreFactory.Open against a data folder whose prefs.db is damaged, sound,
 * impossible to create, or itself a folder. Each test prepares files in its own temporary folder,
 * opens it through the Open helper with a fixed clock, then checks the returned status, message
 * and kept-aside path against the files left behind and the captured log lines. WriteBad builds
 * the kinds of damage that BadFiles names, so the two lists have to stay in step. The constructor
 * and Dispose bracket each test: the log sink goes in first and comes out before the folder is
 * deleted.
 */
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;
using Microsoft.Data.Sqlite;

namespace Caremont.Tests.Store;

public sealed class PreferenceStoreFactoryTests : IDisposable
{
    /// <summary>
    /// Fixed so that the stamp in kept-aside names can be predicted: 05:45:00 on 23 December 2026
    /// becomes 20261223-054500.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 23, 5, 45, 0, DateTimeKind.Utc);
    private readonly CaptureLogSink _log = new();
    private readonly TempDir _dir = new();

    public PreferenceStoreFactoryTests() => Log.AddFlowSink(_log);

    public void Dispose()
    {
        // The sink is registered through the static Log, so without this it would outlive the test
        // that added it.
        Log.RemoveFlowSink(_log);
        _dir.Dispose();
    }

    private string Prefs => _dir.File("prefs.db");

    private static PreferenceStoreOpenResult Open(string dir) => PreferenceStoreFactory.Open(dir, () => Now);

    /// <summary>Each writer leaves an unreadable store (and maybe journal files) in the folder.</summary>
    public static TheoryData<string> BadFiles() => new() { "random bytes", "random bytes with journal files", "truncated database", "truncated database with its journal", "foreign table", "bad page inside" };

    /// <summary>
    /// Leaves one kind of damage at Prefs with no handle open on it, so that Open meets the files
    /// as a new process would. A kind without a case throws instead of testing an undamaged folder.
    /// </summary>
    private void WriteBad(string kind)
    {
        // A fixed seed gives the same garbage on each run, so a failure can be repeated.
        var rng = new Random(1234);
        byte[] Random(int n) { var b = new byte[n]; rng.NextBytes(b); return b; }
        switch (kind)
        {
            case "random bytes":
                File.WriteAllBytes(Prefs, Random(4096));
                break;
            case "random bytes with journal files":
                File.WriteAllBytes(Prefs, Random(8192));
                File.WriteAllBytes(Prefs + "-wal", Random(1000));
                File.WriteAllBytes(Prefs + "-shm", Random(32768));
                break;
            case "truncated database":
                WriteManyEntries();
                var bytes = File.ReadAllBytes(Prefs);
                // The store was closed by WriteManyEntries, so its rows are in the main file and
                // cutting that in half really loses pages.
                File.WriteAllBytes(Prefs, bytes[..(bytes.Length / 2)]);
                break;
            case "truncated database with its journal":
                // As a killed session leaves it: recent writes still in the -wal.
                using (var s = SqlitePreferenceStore.Open(Prefs))
                {
                    for (var i = 0; i < 3000; i++) s.SetString("entry" + i, new string('v', 40) + i);
                    // The copies are taken while the store is still open, because a clean close
                    // removes the -wal. They need other names since the originals are in use.
                    foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Copy(Prefs + suffix, Prefs + suffix + ".copy");
                }
                // Runs after the store has closed, putting the mid-session files back over
                // whatever the close left.
                foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Move(Prefs + suffix + ".copy", Prefs + suffix, overwrite: true);
                var full = File.ReadAllBytes(Prefs);
                // Cuts the main file alone; the -wal beside it stays whole, so the two no longer
                // belong together.
                File.WriteAllBytes(Prefs, full[..(full.Length / 3)]);
                break;
            case "foreign table":
                // A well-formed database whose prefs table has the wrong columns: SQLite reads it
                // without trouble, so the refusal has to come from looking at the table itself.
                // Pooling=False lets go of the file on dispose.
                using (var c = new SqliteConnection($"Data Source={Prefs};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE prefs (a INTEGER, b INTEGER); INSERT INTO prefs VALUES (1, 2);";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "bad page inside":
                WriteManyEntries();
                // FileMode.Open overwrites in place and keeps the length. With 4096-byte pages the
                // write covers bytes 20490 to 23489, which all lie inside the sixth page (20480 to
                // 24575).
                using (var f = new FileStream(Prefs, FileMode.Open, FileAccess.Write))
                {
                    // Keep the header (page 1) intact; scribble over a later b-tree page.
                    f.Position = 4096 * 5 + 10;
                    f.Write(Random(3000));
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>
    /// 3000 entries of over 40 characters each take well over 100 KB, enough for the file to have
    /// the later pages that the damage cases cut off or overwrite.
    /// </summary>
    private void WriteManyEntries()
    {
        using var s = SqlitePreferenceStore.Open(Prefs);
        for (var i = 0; i < 3000; i++) s.SetString("entry" + i, new string('v', 40) + i);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_store_is_kept_aside_byte_identical_and_a_fresh_one_opens(string kind)
    {
        WriteBad(kind);
        // Has to be read before Open, which moves these files. Suffixes that do not exist are left
        // out, so plain "random bytes" is compared on the main file alone.
        var before = new[] { "", "-wal", "-shm" }
            .Where(s => File.Exists(Prefs + s))
            .ToDictionary(s => s, s => File.ReadAllBytes(Prefs + s));

        var result = Open(_dir.Path);

        var aside = _dir.File("prefs.corrupt-20261223-054500.db");
        Assert.Equal(PreferenceStoreOpenStatus.RecoveredFresh, result.Status);
        Assert.True(result.IsDurable);
        Assert.Equal(aside, result.KeptAsidePath);
        Assert.Equal($"Your saved progress could not be read and was kept aside at {aside}. The game started fresh.", result.PlayerMessage);
        // The -shm is an index SQLite rebuilds on open; only the data files must be untouched.
        foreach (var (suffix, bytes) in before)
        {
            if (suffix == "-shm" && kind != "random bytes with journal files") Assert.True(File.Exists(aside + suffix));
            else Assert.Equal(bytes, File.ReadAllBytes(aside + suffix));
        }
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(Prefs, StringComparison.Ordinal) && l.Message.Contains(aside, StringComparison.Ordinal));

        // The fresh store is empty and really on disk.
        using (var store = result.Store)
        {
            Assert.False(store.HasKey("entry1"));
            store.SetInt("Diamond", 3);
        }
        // The second open shows that recovery happens once: the fresh store now counts as a good
        // one and no message is repeated.
        var again = Open(_dir.Path);
        using (again.Store)
        {
            Assert.Equal(PreferenceStoreOpenStatus.Opened, again.Status);
            Assert.Null(again.PlayerMessage);
            Assert.Equal(3, again.Store.GetInt("Diamond"));
        }
    }

    [Fact]
    public void Keeping_aside_never_overwrites_an_earlier_kept_file()
    {
        // The stamped name is taken, and the "-2" name is taken by a -wal alone. That is enough to
        // rule it out, since a main file put there would sit beside a foreign log; the expected
        // name is therefore "-3".
        var first = _dir.File("prefs.corrupt-20261223-054500.db");
        var secondWal = _dir.File("prefs.corrupt-20261223-054500-2.db-wal");
        File.WriteAllText(first, "earlier");
        File.WriteAllText(secondWal, "earlier wal");
        File.WriteAllText(Prefs, "now broken, and long enough to be taken for a database header ........................");

        var result = Open(_dir.Path);
        result.Store.Dispose();

        Assert.Equal(_dir.File("prefs.corrupt-20261223-054500-3.db"), result.KeptAsidePath);
        Assert.Equal("earlier", File.ReadAllText(first));
        Assert.Equal("earlier wal", File.ReadAllText(secondWal));
        Assert.StartsWith("now broken", File.ReadAllText(result.KeptAsidePath!));
    }

    [Fact]
    public void A_good_store_opens_with_no_message_and_its_values()
    {
        using (var s = SqlitePreferenceStore.Open(Prefs)) s.SetString("UserName", "Ada");

        var result = Open(_dir.Path);
        using var store = result.Store;

        Assert.Equal(PreferenceStoreOpenStatus.Opened, result.Status);
        Assert.Null(result.PlayerMessage);
        Assert.Null(result.KeptAsidePath);
        Assert.Equal("Ada", store.GetString("UserName"));
        // The predicate counts just the path equal to Prefs, so a -wal or -shm beside the still
        // open store does not matter here.
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs*"), f => f == Prefs);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void An_unwritable_data_folder_gives_a_memory_store_and_says_so()
    {
        // A folder under a plain file can never be created, whoever runs the test.
        var blocker = _dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        var dataDir = Path.Combine(blocker, "Caremont");

        var result = Open(dataDir);

        Assert.Equal(PreferenceStoreOpenStatus.MemoryOnly, result.Status);
        Assert.False(result.IsDurable);
        Assert.IsType<MemoryPreferenceStore>(result.Store);
        Assert.Contains(dataDir, result.PlayerMessage);
        Assert.Contains("cannot be saved", result.PlayerMessage);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(dataDir, StringComparison.Ordinal));
        // The fallback store still has to work for the session, even though nothing will be kept.
        result.Store.SetInt("a", 1);
        Assert.Equal(1, result.Store.GetInt("a"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_left_alone()
    {
        // A directory holds the store's name, so there is no file to open and none to keep aside.
        // The expected outcome is play from memory with the directory and its contents untouched.
        Directory.CreateDirectory(Prefs);
        File.WriteAllText(Path.Combine(Prefs, "inside.txt"), "keep");

        var result = Open(_dir.Path);

        Assert.Equal(PreferenceStoreOpenStatus.MemoryOnly, result.Status);
        Assert.Null(result.KeptAsidePath);
        Assert.NotNull(result.PlayerMessage);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(Prefs, "inside.txt")));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*corrupt*"));
    }
}
