/*
 * Checks where the earnings board keeps its entries by running whole game sessions headless
 * against one folder held by _scope. Both tests build their session through Start, with the
 * network answering failure, and drive it frame by frame: BeginFrame on the input, then Frame,
 * then Render. The first test needs two sessions in a row over the same folder, the earlier one
 * disposed before the later starts, so that earnings.txt is what links them.
 */
using _Game.Scripts.UI.Leaderboard;
using _Game.Scripts.Routing;
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;
using Quillfern.Leaderboard.Script;

namespace Caremont.Tests.Leaderboard;

public sealed class LeaderBoardSessionTests : IDisposable
{
    private readonly SessionScope _scope = new("board");

    public void Dispose() => _scope.Dispose();

    private GameSession Start(string? gallery = null) => GameSession.Start(new GameOptions
    {
        DataDir = _scope.Dir,
        Headless = true,
        Gallery = gallery,
        Reachability = new FakeReachability(),
        Http = new FakeHttpService { Responder = _ => HttpResult.Failure(HttpErrorKind.Network, "no network in tests") },
        NoRemote = true,
    });

    private static void RunUntilPlaying(GameSession session)
    {
        var list = new DrawList();
        // GameManager.instance is static, so the loop asks it and not the session. It gives up
        // after 30 simulated seconds, and the assertion below then fails instead of the test
        // hanging.
        for (var t = 0.0; t < 30 && GameManager.instance?.CurrentLevel == null; t += 1 / 60.0)
        {
            session.Input.BeginFrame();
            session.Frame(1 / 60.0);
            session.Render(list);
        }
        Assert.NotNull(GameManager.instance?.CurrentLevel);
    }

    [Fact]
    public void The_game_keeps_its_board_in_the_data_folder_and_reads_it_back_on_the_next_start()
    {
        var file = Path.Combine(_scope.Dir, "earnings.txt");
        string first;
        using (var session = Start())
        {
            RunUntilPlaying(session);
            var screen = session.Context.Get<LeaderBoardScreen>();
            Assert.NotNull(screen);
            Assert.Contains(screen!.view, session.Views.GetViews(UIViewId.GamePlay.Leaderboard));
            Assert.Equal(file, screen.leaderBoard.FilePath);
            Assert.Equal(5000, File.ReadAllLines(file).Length);
            // Names and scores of the first 20 entries, in order, act as a fingerprint: a changed
            // score or a swapped pair gives a different string.
            first = string.Join("|", screen.leaderBoard.Entries.Take(20).Select(e => e.user.userName + e.targetScore));
        }

        using (var session = Start())
        {
            RunUntilPlaying(session);
            var board = session.Context.Get<LeaderBoardScreen>()!.leaderBoard;
            Assert.Equal(first, string.Join("|", board.Entries.Take(20).Select(e => e.user.userName + e.targetScore)));
        }
    }

    [Fact]
    public void The_gallery_board_plays_from_memory_and_leaves_the_data_folder_alone()
    {
        using var session = Start("leaderboard-week-moving");
        Assert.Null(session.StartupError);
        var list = new DrawList();
        // Sixty frames of 1/60 s make one simulated second, in which a write to the folder would
        // have had time to appear.
        for (var i = 0; i < 60; i++)
        {
            session.Input.BeginFrame();
            session.Frame(1 / 60.0);
            session.Render(list);
        }
        Assert.False(File.Exists(Path.Combine(_scope.Dir, "earnings.txt")));
        Assert.Contains(session.Views.GetViews(UIViewId.GamePlay.Leaderboard), v => !v.IsHidden);
    }
}
