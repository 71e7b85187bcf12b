/*
 * Starts whole game sessions without a window and checks start-up, saving and closing. Each test
 * gets a folder of its own, starts a session on it, runs frames until a condition holds and then
 * inspects the session, the static game state or the files on disk. Several tests start from
 * something unusual, such as a store that isn't a database or a broken location file. Tests that
 * reopen the data dispose the first session before they do so.
 */
using _Game.Scripts.Routing;
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI;
using _Game.Scripts.UI.Hud;
using Caremont.Runtime.Input;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;
using Caremont.Runtime.UI;

using _Game.Scripts.UI.Tutorial;

namespace Caremont.Tests.Bootstrap;

public sealed class GameSessionTests : IDisposable
{
    private readonly SessionScope _scope = new("session");

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Sessions in one test share the folder, so a second call continues from the first one's save.
    /// Only the broken configuration test passes a content root.
    /// </summary>
    private GameSession Start(string? contentRoot = null) => GameSession.Start(new GameOptions
    {
        DataDir = _scope.Dir,
        Headless = true,
        ContentRoot = contentRoot,
        Reachability = new FakeReachability(),
        Http = new FakeHttpService { Responder = _ => HttpResult.Failure(HttpErrorKind.Network, "no network in tests") },
    });

    /// <summary>
    /// The condition is checked before each frame and once more after the last. Passing one that is
    /// never true simply lets time go by: 1 s is about 60 frames.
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
    /// The level can exist while the splash still covers it, so both are checked.
    /// </summary>
    private static bool Playing(GameSession s) =>
        GameManager.instance?.CurrentLevel != null && s.Views.GetViews("Common", nameof(UIViewId.Common.Splash)).All(v => v.IsHidden);

    [Fact]
    public void With_remote_requests_off_the_game_plays_on_the_machines_own_network_view_without_waiting()
    {
        // No stand-ins: the machine's reachability and clients, with every remote request refused.
        using var session = GameSession.Start(new GameOptions { DataDir = _scope.Dir, Headless = true, NoRemote = true });
        // Gathered on each frame inside the condition below; a look at the end alone would miss a
        // message that came and went.
        var noNetworkShown = false;
        var noNetwork = session.Views.GetViews("Common", nameof(UIViewId.Common.NoNetwork));

        Assert.True(RunUntil(session, () =>
        {
            noNetworkShown |= noNetwork.Any(v => !v.IsHidden);
            return Playing(session);
        }));
        Assert.False(noNetworkShown);
        Assert.True(session.NoRemote);
        // The time fetch may still be running when play begins. Once it is over the game must have
        // a time to work with, though not one from a server.
        Assert.True(RunUntil(session, () => session.Time is { IsFetching: false }, gameSeconds: 120));
        Assert.False(_Game.Scripts.Time.TimeManager.IsServerSynced);
        Assert.True(_Game.Scripts.Time.TimeManager.HasTime);
    }

    [Fact]
    public async Task A_game_started_on_another_flow_plays_and_closes_into_its_own_store()
    {
        // Started where this flow never sees it install its store or log, then played and closed
        // from here: what it saves must reach its own file, not whatever store this flow has.
        var session = await Task.Run(() => Start());
        // The store is not yet this flow's current one. Running frames from here makes it so, as
        // the check after the wait shows.
        var own = session.StoreResult!.Store;
        Assert.NotSame(own, PlayerPrefs.Store);

        Assert.True(RunUntil(session, () => Playing(session)));
        Assert.Same(own, PlayerPrefs.Store);
        GameConfig.Instance.Money = 4321.5;
        // Disposed by hand because closing is part of the test: the save must have reached the
        // file before it is opened again below.
        session.Dispose();

        using var reopened = SqlitePreferenceStore.Open(Path.Combine(_scope.Dir, "prefs.db"));
        // The amount is stored as text, with a point as the decimal separator.
        Assert.Equal("4321.5", reopened.GetString("Money", ""));
        Assert.Contains("Data folder", File.ReadAllText(Path.Combine(_scope.Dir, "logs", "caremont.log")));
    }

    [Fact]
    public void A_fresh_start_reaches_the_first_location_and_a_restart_keeps_the_progress()
    {
        string name;
        using (var session = Start())
        {
            Assert.Null(session.StartupError);
            Assert.True(RunUntil(session, () => Playing(session)));
            var first = GameConfig.Instance.levels[0];
            Assert.Same(first, GameConfig.CurrentLevelObject);
            // The starting money of the first location is granted exactly once; the second session
            // below compares with the same figure, so a repeated grant would show.
            Assert.Equal(first.initialMoney, session.Stats.Money);
            name = GameConfig.UserName;
            Assert.NotEqual("", name);
        }
        Assert.True(File.Exists(Path.Combine(_scope.Dir, "prefs.db")));
        Assert.True(File.Exists(Path.Combine(_scope.Dir, "logs", "caremont.log")));

        // Same folder, so the name has to come from the store instead of being made anew.
        using (var again = Start())
        {
            Assert.True(RunUntil(again, () => Playing(again)));
            Assert.Equal(name, GameConfig.UserName);
            Assert.Equal(GameConfig.Instance.levels[0].initialMoney, again.Stats.Money); // granted once, not twice
        }
    }

    [Fact]
    public void An_unreadable_store_is_kept_aside_and_the_player_is_told_after_the_splash()
    {
        Directory.CreateDirectory(_scope.Dir);
        File.WriteAllText(Path.Combine(_scope.Dir, "prefs.db"), "this is not a database, it is a shopping list");

        using var session = Start();
        Assert.NotNull(session.StoreResult?.KeptAsidePath);
        Assert.True(File.Exists(session.StoreResult!.KeptAsidePath));
        // The old file is kept unchanged, so whatever it holds can still be looked at.
        Assert.Equal("this is not a database, it is a shopping list", File.ReadAllText(session.StoreResult.KeptAsidePath!));

        Assert.True(RunUntil(session, () => Playing(session)));
        // After the opening zoom, once the game view takes input.
        Assert.True(RunUntil(session, () => session.Views.TopView()?.Name == "Notice", gameSeconds: 10));
        Assert.True(GameHUD.Instance!.IsInteractable);

        // Esc closes the notice first; with nothing open during the tour it asks about the tour,
        // and Enter skips it; only then does Esc ask to quit, and Esc again leaves.
        PressEscape(session);
        Assert.False(session.QuitRequested);
        // Gives the notice time to close, so that the next Esc meets the game with nothing open.
        RunUntil(session, () => false, gameSeconds: 1);
        PressEscape(session);
        Assert.False(session.QuitRequested);
        Assert.False(session.Quit!.IsOpen);
        Assert.True(session.SkipTourQuestion!.IsOpen, "Esc during the tour asks about the tour");
        PressKey(session, Key.Enter);
        // Skipping takes a few frames: wait until the tour counts as done and its question has
        // closed. The step must then be the last one, as if the tour had been played through.
        Assert.True(RunUntil(session, () => TutorialManager.isDone && !session.SkipTourQuestion.IsOpen, gameSeconds: 2));
        Assert.Equal(TutorialManager.LastStep, TutorialManager.TutorialStep);
        // A short pause before Esc is pressed again, so that it reaches the quit question and not
        // the end of the tour.
        RunUntil(session, () => false, gameSeconds: 0.5);
        PressEscape(session);
        Assert.True(session.Quit.IsOpen);
        PressEscape(session);
        Assert.True(session.QuitRequested);
    }

    [Fact]
    public void Broken_configuration_stops_start_up_with_the_file_and_field_named()
    {
        // Works on a copy, because the edit below would otherwise spoil the content that the other
        // tests read.
        var content = Path.Combine(_scope.Dir, "content");
        CopyDirectory(ContentReader.DefaultRoot, content);
        var location = Path.Combine(content, "locations", "02-harbor-point.json");
        var text = File.ReadAllText(location);
        // Replace does nothing when the text isn't found. This check makes a changed figure in the
        // location file fail here, with a clear reason, and not further down.
        Assert.Contains("\"initialMoney\": 120", text);
        File.WriteAllText(location, text.Replace("\"initialMoney\": 120", "\"initialMoney\": \"lots\""));

        using var session = Start(content);
        Assert.NotNull(session.StartupError);
        Assert.Contains("02-harbor-point.json", session.StartupError);
        Assert.Contains("initialMoney", session.StartupError);
        // The error screen is itself a view; without one the player would face an empty window.
        Assert.True(session.Views.TopView() != null);
        RunUntil(session, () => false, gameSeconds: 1); // frames keep running on the error screen
        // No game was started, so the stats are all zero.
        Assert.Equal(new GameStats(0, 0, 0), session.Stats);
    }

    private static void PressEscape(GameSession session) => PressKey(session, Key.Escape);

    /// <summary>
    /// The press goes between BeginFrame and Frame, and exactly one frame handles it. Effects that
    /// take longer need a RunUntil afterwards.
    /// </summary>
    private static void PressKey(GameSession session, Key key)
    {
        session.Input.BeginFrame();
        session.Input.PressKey(key);
        session.Frame(1 / 60.0);
    }

    /// <summary>
    /// Creates the folders first, since File.Copy needs its target folder to exist. The root is
    /// created separately for a source without subfolders. The target must not hold the files yet,
    /// as File.Copy doesn't overwrite.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }
}
