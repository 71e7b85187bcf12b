/*
 * Plays headless game sessions on a temporary data folder and checks what becomes of the progress
 * when that folder is held by another game, loses its store, runs out of room or cannot be
 * written. A test gets a session from Start, moves it on frame by frame with RunUntil, and changes
 * progress through static names such as GameConfig and CurrencyManager. To prove that something
 * reached the disk, the session is disposed first and prefs.db is then opened on its own or by a
 * second session. The later tests do the same with restore points and exported saves.
 */
using _Game.Scripts.Economy;
using _Game.Scripts.Routing;
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;

namespace Caremont.Tests.Bootstrap;

/// <summary>What a running game does when its data folder is shared, full, read-only or damaged.</summary>
public sealed class SaveSafetyTests : IDisposable
{
    /// <summary>
    /// Start falls back to this folder, so sessions started one after another in a test find the
    /// files the earlier one left. xUnit builds a new instance of the class for each test, and so a
    /// new scope.
    /// </summary>
    private readonly SessionScope _scope = new("saves");
    private readonly List<string> _extraDirs = new();

    /// <summary>
    /// A folder that was never created raises DirectoryNotFoundException, which is an IOException,
    /// so it is passed over here and the remaining folders are still deleted.
    /// </summary>
    public void Dispose()
    {
        _scope.Dispose();
        foreach (var d in _extraDirs) try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Only the path is made up and noted for deletion; the folder itself is not created here, so a
    /// session started on it meets a folder that does not exist yet.
    /// </summary>
    private string NewDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "caremont-saves-" + Guid.NewGuid().ToString("N"));
        _extraDirs.Add(d);
        return d;
    }

    /// <summary>
    /// Without openStore the option stays null and the session opens its store in its own way; a
    /// test passes a function to decide how the store opens. Each web request is answered with a
    /// network failure, so no result depends on a connection.
    /// </summary>
    private GameSession Start(string? dir = null, Func<string, PreferenceStoreOpenResult>? openStore = null) => GameSession.Start(new GameOptions
    {
        DataDir = dir ?? _scope.Dir,
        Headless = true,
        Reachability = new FakeReachability(),
        Http = new FakeHttpService { Responder = _ => HttpResult.Failure(HttpErrorKind.Network, "no network in tests") },
        OpenStore = openStore,
    });

    /// <summary>
    /// The condition is checked before each frame and once more at the end, so one that already
    /// holds costs no frame. The limit is game time, not wall time: 30 seconds are about 1800
    /// frames of 1/60 s. With a condition that is always false the call just plays out the time and
    /// returns false.
    /// </summary>
    private static bool RunUntil(GameSession session, Func<bool> done, double gameSeconds = 30)
    {
        var list = new DrawList();
        for (var t = 0.0; t < gameSeconds; t += 1 / 60.0)
        {
            if (done()) return true;
            session.Input.BeginFrame();
            session.Frame(1 / 60.0);
            session.Render(list);
        }
        return done();
    }

    /// <summary>
    /// A level alone is not enough, since it can exist while the splash still covers it. All is
    /// true for an empty list, so a session without a splash view counts as uncovered.
    /// </summary>
    private static bool Playing(GameSession s) =>
        GameManager.instance?.CurrentLevel != null && s.Views.GetViews("Common", nameof(UIViewId.Common.Splash)).All(v => v.IsHidden);

    // The log is left out: both games share this process's log sinks, so the first one
    // writes the second one's refusal into its own file.
    private static string[] FilesWithTimes(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "logs" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Select(f => f + "@" + File.GetLastWriteTimeUtc(f).Ticks + ":" + new FileInfo(f).Length).OrderBy(x => x, StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The folder is listed with times and sizes before the second game starts and again after it
    /// is disposed, so a write during its start or its shutdown would show up as a difference.
    /// </summary>
    [Fact]
    public void A_second_game_on_the_folder_is_refused_touches_nothing_and_the_first_plays_on()
    {
        using var first = Start();
        Assert.True(RunUntil(first, () => Playing(first)));
        CurrencyManager.AddToBalance(CurrencyType.Money, 500);
        var money = first.Stats.Money;
        // Taken after the money was added. The first game runs no frame until the lists are
        // compared, so its own saving does not disturb the comparison.
        var files = FilesWithTimes(_scope.Dir);

        using (var second = Start())
        {
            // The refusal must name the folder and be the top view, and the null StoreResult shows
            // that no store was opened for the second game.
            Assert.True(second.FolderHeld);
            Assert.Contains(_scope.Dir, second.StartupError);
            Assert.Equal("StartupError", second.Views.TopView()?.Name);
            Assert.Null(second.StoreResult);
        }
        Assert.Equal(files, FilesWithTimes(_scope.Dir));

        // The first game still owns the store and writes to it.
        RunUntil(first, () => false, gameSeconds: 1);
        // One more unit is added after a second of play and compared to six decimals with the
        // amount read before the second game came, so the refused game must not have changed the
        // balance.
        CurrencyManager.AddToBalance(CurrencyType.Money, 1);
        Assert.Equal(money + 1, first.Stats.Money, 6);
        Assert.Null(PlayerPrefs.Store.SaveProblem);
    }

    /// <summary>
    /// The values are set before the file is deleted, so the file that reappears must have been
    /// filled from what the running game holds in memory.
    /// </summary>
    [Fact]
    public void The_store_deleted_under_a_running_game_is_written_back_with_a_notice()
    {
        double money;
        using (var session = Start())
        {
            Assert.True(RunUntil(session, () => Playing(session)));
            CurrencyManager.AddToBalance(CurrencyType.Money, 4321);
            GameConfig.TotalCustomerServed = 17;
            var path = Path.Combine(_scope.Dir, "prefs.db");
            File.Delete(path);

            // The notice is awaited first, as the file is written back while frames run; looking
            // for it straight after the deletion would be too early.
            Assert.True(RunUntil(session, () => session.Views.TopView()?.Name == "Notice", gameSeconds: 5));
            Assert.True(File.Exists(path));
            money = session.Stats.Money;
        }
        // The session is disposed by now, so these values come from the file. Money is stored as
        // text and parsed with the invariant culture, or a machine with a decimal comma would read
        // another number.
        using var reopened = SqlitePreferenceStore.Open(Path.Combine(_scope.Dir, "prefs.db"));
        Assert.Equal(17, reopened.GetInt("TotalCustomerServed"));
        Assert.Equal(money, double.Parse(reopened.GetString("Money"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_start_after_the_store_was_deleted_puts_back_the_newest_restore_point_with_a_notice()
    {
        using (var session = Start())
        {
            Assert.True(RunUntil(session, () => Playing(session)));
            GameConfig.TotalCustomerServed = 42;
            Assert.NotNull(session.TakeRestorePoint());
        }
        // The pattern also takes files SQLite may keep beside the database, such as prefs.db-wal.
        // Only the top folder is searched, so nothing in subfolders is deleted.
        foreach (var f in Directory.GetFiles(_scope.Dir, "prefs.db*")) File.Delete(f);

        using var again = Start();
        Assert.Equal(PreferenceStoreOpenStatus.RestoredFromPoint, again.StoreResult!.Status);
        Assert.True(RunUntil(again, () => Playing(again)));
        Assert.Equal(42, GameConfig.TotalCustomerServed);
        // Awaited after play has begun: the notice need not be on top at once, but has to get
        // there within five game seconds.
        Assert.True(RunUntil(again, () => again.Views.TopView()?.Name == "Notice", gameSeconds: 5));
    }

    /// <summary>
    /// Money is added twice while the store cannot grow, 777 and then 23, and both have to be in
    /// the file at the end.
    /// </summary>
    [Fact]
    public void A_full_disk_is_told_while_it_lasts_play_goes_on_in_memory_and_is_saved_once_there_is_room()
    {
        double money;
        using (var session = Start())
        {
            Assert.True(RunUntil(session, () => Playing(session)));
            var store = Assert.IsType<SqlitePreferenceStore>(PlayerPrefs.Store);
            store.LimitPages(1); // as good as a full disk
            CurrencyManager.AddToBalance(CurrencyType.Money, 777);
            // A small change might still fit into pages the file already has. At SQLite's usual
            // page size of 4096 bytes this text needs about five, so the write has to ask for new
            // ones and fails.
            PlayerPrefs.SetString("padding", new string('x', 20_000));
            RunUntil(session, () => false, gameSeconds: 0.5);

            Assert.True(session.SaveBanner!.IsShowing);
            Assert.Equal("Progress is not being saved: the disk is full. The game keeps what you play and keeps trying.", session.SaveBanner.Text);
            CurrencyManager.AddToBalance(CurrencyType.Money, 23);
            money = session.Stats.Money;
            // RunUntil returns false here by design, so the assertion rests on the banner. The
            // time is one second longer than the retry interval, so the banner has to outlast a
            // retry that fails.
            Assert.True(RunUntil(session, () => false, gameSeconds: GameSession.SaveRetrySeconds + 1) || session.SaveBanner.IsShowing);
            Assert.Equal(money, session.Stats.Money); // kept in memory the whole time

            // With room again nothing else is done to trigger a save: the game's own next retry
            // has to succeed and take the banner down.
            store.LimitPages(1_000_000);
            Assert.True(RunUntil(session, () => !session.SaveBanner.IsShowing, gameSeconds: GameSession.SaveRetrySeconds + 1));
        }
        using var reopened = SqlitePreferenceStore.Open(Path.Combine(_scope.Dir, "prefs.db"));
        Assert.Equal(money, double.Parse(reopened.GetString("Money"), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Three values tell the stages apart: a fresh game would not show 17, the saved progress does,
    /// and 18 is set only while the store is read-only.
    /// </summary>
    [Fact]
    public void A_read_only_folder_plays_the_saved_progress_with_the_notice_instead_of_a_fresh_game()
    {
        using (var session = Start())
        {
            Assert.True(RunUntil(session, () => Playing(session)));
            CurrencyManager.AddToBalance(CurrencyType.Money, 4321);
            GameConfig.TotalCustomerServed = 17;
        }
        double money;
        // Nothing on the disk is locked. The read-only status comes from opening the store with a
        // callback that answers false, which is why the same session can later write to the
        // folder.
        using (var readOnly = Start(openStore: dir => PreferenceStoreFactory.Open(dir, null, _ => false)))
        {
            Assert.Equal(PreferenceStoreOpenStatus.ReadOnly, readOnly.StoreResult!.Status);
            Assert.True(RunUntil(readOnly, () => Playing(readOnly)));
            Assert.Equal(17, GameConfig.TotalCustomerServed);
            // The 4321 was added to whatever the balance held before, so only a lower bound is
            // certain.
            Assert.True(readOnly.Stats.Money >= 4321);
            Assert.True(readOnly.SaveBanner!.IsShowing);
            Assert.StartsWith("Progress is not being saved: the data folder ", readOnly.SaveBanner.Text);

            // The folder can be written again: what was played from memory is saved and the notice goes.
            GameConfig.TotalCustomerServed = 18;
            // The wait is ten seconds longer than the reopen interval, to leave time for the
            // attempt and the save after it. StoreResult is then read anew, because the same
            // session goes from ReadOnly to Opened.
            Assert.True(RunUntil(readOnly, () => !readOnly.SaveBanner.IsShowing, gameSeconds: GameSession.ReopenSeconds + 10));
            Assert.Equal(PreferenceStoreOpenStatus.Opened, readOnly.StoreResult!.Status);
            money = readOnly.Stats.Money;
        }
        using var reopened = SqlitePreferenceStore.Open(Path.Combine(_scope.Dir, "prefs.db"));
        Assert.Equal(18, reopened.GetInt("TotalCustomerServed"));
        Assert.Equal(money, double.Parse(reopened.GetString("Money"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void An_unreadable_store_at_start_up_is_replaced_by_the_newest_restore_point_and_the_player_is_told()
    {
        using (var session = Start())
        {
            Assert.True(RunUntil(session, () => Playing(session)));
            GameConfig.TotalCustomerServed = 42;
            Assert.NotNull(session.TakeRestorePoint());
            // Changed after the restore point was taken: finding 42 later proves that the point
            // was used, and that progress made since then is lost.
            GameConfig.TotalCustomerServed = 43;
        }
        // Written only after the session is disposed, so its closing save cannot replace the
        // damaged text. The text is no SQLite database, so the store cannot be opened as it
        // stands.
        File.WriteAllText(Path.Combine(_scope.Dir, "prefs.db"), "scribbled over");

        using var again = Start();
        Assert.Equal(PreferenceStoreOpenStatus.RestoredFromPoint, again.StoreResult!.Status);
        Assert.True(RunUntil(again, () => Playing(again)));
        Assert.Equal(42, GameConfig.TotalCustomerServed);
        Assert.True(RunUntil(again, () => again.Views.TopView()?.Name == "Notice", gameSeconds: 5));
        Assert.Contains("restore point from", again.StoreResult.PlayerMessage);
    }

    [Fact]
    public void Moving_to_the_next_hospital_takes_a_restore_point_of_the_new_state()
    {
        using var session = Start();
        Assert.True(RunUntil(session, () => Playing(session)));
        // The list is empty beforehand, so the single point found below can only come from the
        // move.
        Assert.Empty(session.RestorePoints!.List());
        GameManager.instance!.MoveToNextLevel();
        var point = Assert.Single(session.RestorePoints.List());
        using var copy = SqlitePreferenceStore.OpenReadOnly(point.Path, "test");
        // The count is already 1 in the copy, so the point is taken after the move has been
        // recorded. A point taken earlier would put the player back in the hospital just left.
        Assert.Equal(1, copy.GetInt("TotalLevelsCleared"));
    }

    [Fact]
    public void An_export_imported_into_a_fresh_folder_gives_the_same_progress_and_a_bad_file_changes_nothing()
    {
        string export;
        (double money, int served, int cleared) before;
        using (var session = Start())
        {
            Assert.True(RunUntil(session, () => Playing(session)));
            CurrencyManager.AddToBalance(CurrencyType.Money, 999);
            GameConfig.TotalCustomerServed = 77;
            // A room's level is progress of another kind than the counters, so the export is also
            // checked for the state of single rooms.
            var room = GameConfig.CurrentLevelObject!.generators[0];
            room.IsUnlocked = true;
            room.CurrentLevel = 5;
            before = (session.Stats.Money, GameConfig.TotalCustomerServed, GameConfig.TotalLevelsCleared);
            var said = session.ExportSave();
            Assert.StartsWith("Saved to ", said);
            // The path is cut out of the message: whatever follows "Saved to " is taken as the
            // file name, so text added after the path would break this test.
            export = said["Saved to ".Length..];
        }

        var fresh = NewDir();
        using var other = Start(fresh);
        Assert.True(RunUntil(other, () => Playing(other)));
        // Makes sure the fresh game does not hold 77 by itself, or the comparison after the import
        // would prove nothing.
        Assert.NotEqual(77, GameConfig.TotalCustomerServed);

        // A cut-off copy and a file of another kind are refused before anything changes.
        var truncated = Path.Combine(fresh, "cut.caremont-save");
        // The first 2048 bytes keep the beginning of a real save, so a check of the opening bytes
        // alone would let it through. Slicing throws if the export is shorter than that.
        File.WriteAllBytes(truncated, File.ReadAllBytes(export)[..2048]);
        var foreign = Path.Combine(fresh, "notes.caremont-save");
        File.WriteAllText(foreign, "{\"money\": 1e99}");
        var served = GameConfig.TotalCustomerServed;
        foreach (var bad in new[] { truncated, foreign })
        {
            Assert.Contains("not a Caremont save", other.ImportSave(bad));
            Assert.Equal(served, GameConfig.TotalCustomerServed);
        }

        Assert.StartsWith("Loaded ", other.ImportSave(export));
        // The import is followed by frames until a level runs again; only then are the totals and
        // the room's level compared.
        Assert.True(RunUntil(other, () => Playing(other) && GameManager.instance!.CurrentLevel!.IsRunning));
        Assert.Equal(before, (other.Stats.Money, GameConfig.TotalCustomerServed, GameConfig.TotalLevelsCleared));
        Assert.Equal(5, GameConfig.CurrentLevelObject!.generators[0].CurrentLevel);
    }
    /// <summary>
    /// Two states are kept apart: the exported one with 77 customers and the later one with 90.
    /// Each step shows by these numbers whether the progress was replaced.
    /// </summary>
    [Fact]
    public void Import_lists_the_saves_found_and_asks_before_it_replaces_the_progress()
    {
        using var session = Start();
        Assert.True(RunUntil(session, () => Playing(session)));
        CurrencyManager.AddToBalance(CurrencyType.Money, 5000);
        GameConfig.TotalCustomerServed = 77;
        var exported = session.Stats.Money;
        Assert.StartsWith("Saved to ", session.ExportSave());
        // Played on after the export: this is the progress the import would replace.
        CurrencyManager.AddToBalance(CurrencyType.Money, 1234);
        GameConfig.TotalCustomerServed = 90;
        var now = session.Stats.Money;
        // A file that is no save is left out of the list.
        File.WriteAllText(Path.Combine(session.SavesFolder!, "notes.caremont-save"), "not a save");

        var settings = _Game.Scripts.UI.Settings.SettingPopup.Instance!;
        settings.Show();
        RunUntil(session, () => settings.popup.IsVisible, gameSeconds: 2);
        settings.importButton.Click();
        var list = session.ImportList!;
        Assert.True(RunUntil(session, () => list.view.IsVisible, gameSeconds: 2), "Import opens the list of saves");
        // The folder holds the export and the text file written above, so a single entry means the
        // text file was left out.
        var entry = Assert.Single(list.Entries);
        Assert.EndsWith(".caremont-save", entry.File);
        Assert.Equal(Localization.Get(GameConfig.Instance.levels[0].titleLocalizeKey), entry.Location);
        Assert.Equal(CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, exported, false, true), entry.Money);
        // The range allows a time stamp slightly ahead of the clock and a slow test run.
        Assert.InRange((DateTime.UtcNow - entry.When).TotalMinutes, -1, 5);
        // The first entry is selected from the start, so the load button works below without a
        // choice being made.
        Assert.Equal(0, list.Selected);
        Assert.Equal(90, GameConfig.TotalCustomerServed);

        // Loading asks first; keeping changes nothing.
        list.loadButton.Click();
        Assert.True(list.IsAsking);
        Assert.Contains(entry.File, list.confirmText.Text);
        Assert.Equal(90, GameConfig.TotalCustomerServed);
        list.keepButton.Click();
        Assert.False(list.IsAsking);
        Assert.Equal((now, 90), (session.Stats.Money, GameConfig.TotalCustomerServed));

        // The second round gives the other answer. Only the replace button starts the import, and
        // the exported money and the 77 come back in place of the 90.
        list.loadButton.Click();
        list.replaceButton.Click();
        Assert.StartsWith("Loaded ", list.LastAnswer);
        Assert.True(RunUntil(session, () => Playing(session) && GameManager.instance!.CurrentLevel!.IsRunning && list.view.IsHidden));
        Assert.Equal((exported, 77), (session.Stats.Money, GameConfig.TotalCustomerServed));
    }
}
