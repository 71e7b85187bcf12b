/*
 * Follows a crash through several game sessions that share one data folder. The first test makes a
 * running game throw, reads the report it leaves and then starts the game twice more, expecting
 * the notice on the next start only. The second puts a report in the folder beforehand and lets
 * the bot deal with the notice. Each session must be disposed before the next one starts, because
 * they use the same saved data.
 */
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Routing;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Input;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;

namespace Caremont.Tests.Bootstrap;

public sealed class CrashReportTests : IDisposable
{
    private readonly SessionScope _scope = new("crash");

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Each call uses the same folder, so a new session finds what the last one saved or reported.
    /// Requests fail at once, which keeps the tests off the network.
    /// </summary>
    private GameSession Start() => GameSession.Start(new GameOptions
    {
        DataDir = _scope.Dir,
        Headless = true,
        Reachability = new FakeReachability(),
        Http = new FakeHttpService { Responder = _ => HttpResult.Failure(HttpErrorKind.Network, "no network in tests") },
    });

    /// <summary>
    /// Runs frames of 1/60 s until the condition holds or the game time is used up; 30 s are about
    /// 1800 frames. A frame that stops the session ends the wait with false, so a crash isn't
    /// mistaken for a slow start.
    /// </summary>
    private static bool RunUntil(GameSession session, Func<bool> done, double gameSeconds = 30)
    {
        var list = new DrawList();
        for (var t = 0.0; t < gameSeconds; t += 1 / 60.0)
        {
            if (done()) return true;
            session.Input.BeginFrame();
            if (!session.TryFrame(1 / 60.0)) return false;
            session.Render(list);
        }
        return done();
    }

    /// <summary>
    /// A level being loaded isn't enough: the splash must be gone too.
    /// </summary>
    private static bool Playing(GameSession s) =>
        GameManager.instance?.CurrentLevel != null && s.Views.GetViews("Common", nameof(UIViewId.Common.Splash)).All(v => v.IsHidden);

    /// <summary>
    /// Looks at visible notices only and matches part of the body text, so an unrelated notice
    /// doesn't count.
    /// </summary>
    private static bool NoticeShown(GameSession s, string fragment) =>
        s.Views.GetViews("Common", "Notice").Any(v => !v.IsHidden && v.FindDeep("Body") is Caremont.Runtime.UI.UIText { } t && t.Text.Contains(fragment, StringComparison.Ordinal));

    private string[] Reports() => Directory.GetFiles(_scope.Dir, "crash-*.txt");

    [Fact]
    public void An_error_thrown_inside_a_game_stops_it_with_a_report_that_the_next_start_tells_once()
    {
        string report;
        using (var session = Start())
        {
            Assert.True(RunUntil(session, () => Playing(session)), "the game did not start");
            // This amount is used twice: it must not turn up in the report, and the next session
            // must still have it.
            GameConfig.Instance.Money = 4321.5;
            Log.Info("the line just before the error");
            // A bug in what leaving runs: Enter on the quit question throws through the frame.
            session.Quit!.Confirmed += () => throw new InvalidOperationException("a bug on the way out");
            session.Quit.Ask();
            // Same order as in RunUntil: the key goes in after BeginFrame, so that the frame below
            // handles it.
            session.Input.BeginFrame();
            session.Input.PressKey(Key.Enter);

            // The exception doesn't escape to the caller; the frame reports it by returning false.
            Assert.False(session.TryFrame(1 / 60.0));

            Assert.True(session.Crashed);
            report = Assert.Single(Reports());
            Assert.Equal(report, session.CrashReportPath);
            // Eight digits and six digits, with nothing after them but the extension.
            Assert.Matches(@"crash-\d{8}-\d{6}\.txt$", report);
            // Stopped: no more frames, and the window shows the crash screen naming the report.
            Assert.False(session.TryFrame(1 / 60.0));
            Assert.True(session.HasCrashScreen, "no crash screen");
            var list = new DrawList();
            session.Render(list);
            Assert.True(list.Count > 0, "the crash screen drew nothing");
            Assert.Contains(Path.GetFileName(report), session.CrashMessage(report));
        }

        var text = File.ReadAllText(report);
        Assert.Contains("Version: Caremont ", text);
        Assert.Contains("System: ", text);
        Assert.Contains("InvalidOperationException: a bug on the way out", text);
        Assert.Contains("the line just before the error", text);
        // The log's tail, never the save: no stored value is written out.
        Assert.DoesNotContain("4321.5", text);

        using (var next = Start())
        {
            // Known as soon as the session has started, before any frame has run; the notice
            // itself comes later.
            Assert.Equal(report, next.LastRunCrashReport);
            // Told once the hospital is up, as the store's own notices are.
            Assert.True(RunUntil(next, () => NoticeShown(next, Path.GetFileName(report)), gameSeconds: 60), "the next start did not tell of the crash");
            // What was saved before the error is still there.
            Assert.Equal(4321.5, GameConfig.Instance.Money, 6);
        }

        using (var third = Start())
        {
            Assert.Null(third.LastRunCrashReport);
            // Once set it stays set, so a notice that appears only briefly is caught. The
            // condition returns false to make the run last its full 20 s.
            var told = false;
            RunUntil(third, () =>
            {
                told |= NoticeShown(third, "crash-");
                return false;
            }, gameSeconds: 20);
            Assert.False(told);
        }
        // Telling the player doesn't delete the report, and the later sessions added none.
        Assert.Single(Reports());
    }

    [Fact]
    public void The_bot_reads_the_last_runs_crash_notice_and_plays_on()
    {
        Directory.CreateDirectory(_scope.Dir);
        // Written directly, which gives the bot a notice to meet without crashing a session first.
        var report = CrashReport.Write(_scope.Dir, new InvalidOperationException("an earlier run"), DateTime.UtcNow, null);
        using var session = GameSession.Start(new GameOptions
        {
            DataDir = _scope.Dir,
            Headless = true,
            Bot = true,
            Reachability = new FakeReachability(),
            Http = new FakeHttpService { Responder = _ => HttpResult.Failure(HttpErrorKind.Network, "no network in tests") },
        });

        Assert.Equal(report, session.LastRunCrashReport);
        // The three waits run on the same session in turn: the notice is counted as read, then it
        // disappears, then the bot buys a level, which proves that it didn't get stuck.
        Assert.True(RunUntil(session, () => session.Bot?.Report.NoticesRead == 1, gameSeconds: 120), "the bot never closed the notice");
        Assert.True(RunUntil(session, () => !NoticeShown(session, "crash-"), gameSeconds: 5), "the notice stayed up");
        Assert.True(RunUntil(session, () => session.Bot?.Report.LevelsBought > 0, gameSeconds: 120), "the bot did not play on");
    }
}
