/*
 * Checks the play history from its in-memory limits to its file and its use in a running game.
 * PlayHistoryTests saves and loads a PlayHistory in its own temporary folder while a log sink
 * records warnings. DurationFormatTests pins the short texts for lengths of time.
 * StatisticsAcrossRestartTests runs two game sessions one after the other on the same data folder,
 * so the second must pick up what the first recorded. In all of them saved points return after a
 * load, while the session's own count starts at zero.
 */
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Tests.Data;

public sealed class PlayHistoryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "caremont-history-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink _logs = new();

    /// <summary>
    /// Adds the log sink before each test, so warnings raised while loading can be counted. Dispose
    /// has to remove it, as the log is shared beyond this class.
    /// </summary>
    public PlayHistoryTests()
    {
        Directory.CreateDirectory(_dir);
        Log.AddFlowSink(_logs);
    }

    public void Dispose()
    {
        Log.RemoveFlowSink(_logs);
        // A folder that can't be deleted, for instance because a file is still open, must not turn
        // a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The underscore keeps the name File free for the System.IO class used throughout these tests.
    /// </summary>
    private string File_ => Path.Combine(_dir, PlayHistory.FileName);

    [Fact]
    public void A_day_of_points_is_kept_and_older_minutes_drop_off()
    {
        var h = new PlayHistory();
        // Earned holds the loop index, so a value tells which minutes survived. With 90 points too
        // many, 0 to 89 drop off and the list starts at 90.
        for (var i = 0; i < PlayHistory.MaxPoints + 90; i++) h.AddPoint(new MinutePoint(i, 1));

        Assert.Equal(PlayHistory.MaxPoints, h.Points.Count);
        Assert.Equal(90, h.Points[0].Earned);
        Assert.Equal(PlayHistory.MaxPoints + 89, h.Points[^1].Earned);
        Assert.Equal(PlayHistory.MaxPoints, h.SessionPoints);
        // Three locations too many push out l0, l1 and l2, so l3 becomes the first.
        for (var i = 0; i < PlayHistory.MaxLocations + 3; i++) h.AddCleared(new ClearedLocation("l" + i, i));
        Assert.Equal(PlayHistory.MaxLocations, h.Locations.Count);
        Assert.Equal("l3", h.Locations[0].Title);
    }

    [Fact]
    public void The_history_comes_back_after_a_restart_and_the_new_session_starts_empty()
    {
        var h = new PlayHistory { PlaySeconds = 3725.5, AwayMoney = 1.5e9, Boosts = 3, LocationNumber = 2, LocationTitle = "location.x", LocationStartedAt = 3000 };
        h.AddPoint(new MinutePoint(1234.5, 12));
        h.AddPoint(new MinutePoint(0.1, 0));
        // Earnings add up per room: 70 and the later 5 give the 75 checked after loading.
        h.AddRoomEarnings("room_a", 70);
        h.AddRoomEarnings("room_b", 30);
        h.AddRoomEarnings("room_a", 5);
        h.AddCleared(new ClearedLocation("location.riverside_general", 1500));
        // The same hospital again, after the last one: its round comes back with it.
        h.AddCleared(new ClearedLocation("location.riverside_general", 2100, Round: 2));
        Assert.True(h.Save(File_));

        var back = PlayHistory.Load(File_);

        // Comparing the complete JSON covers every saved field at once; the asserts after it make
        // sure that the values are also right and not merely equal.
        Assert.Equal(h.ToJson(), back.ToJson());
        Assert.Equal(new[] { new MinutePoint(1234.5, 12), new MinutePoint(0.1, 0) }, back.Points);
        Assert.Equal(75, back.RoomEarnings["room_a"]);
        Assert.Equal(new[] { 1, 2 }, back.Locations.Select(l => l.Round));
        Assert.Equal(" (round 2)", _Game.Scripts.UI.Statistics.StatisticsScreen.RoundLabel(back.Locations[1].Round));
        Assert.Equal("", _Game.Scripts.UI.Statistics.StatisticsScreen.RoundLabel(back.Locations[0].Round));
        // The points were loaded, not recorded in this session, so they don't count here.
        Assert.Equal(0, back.SessionPoints);
        Assert.DoesNotContain(_logs.Lines, l => l.Level == LogLevel.Warning);
        // A finished save must leave no temporary file beside the real one.
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    /// <summary>
    /// The rows range from broken JSON to valid JSON with a wrong shape, a missing field or a bad
    /// type. All must be handled alike, without a partly filled history.
    /// </summary>
    [Theory]
    [InlineData("truncated", "{\"version\":1,\"playSeconds\":12,\"points\":[[1,2],[3")]
    [InlineData("not json", "\u0000\u0001garbage")]
    [InlineData("wrong shape", "[1,2,3]")]
    [InlineData("a field missing", "{\"version\":1,\"playSeconds\":12}")]
    [InlineData("a number that is not one", "{\"version\":1,\"playSeconds\":\"soon\",\"awayMoney\":0,\"boosts\":0,\"locationStartedAt\":0,\"locationNumber\":0,\"locationTitle\":\"\",\"points\":[],\"rooms\":{},\"locations\":[]}")]
    [InlineData("a point of three", "{\"version\":1,\"playSeconds\":1,\"awayMoney\":0,\"boosts\":0,\"locationStartedAt\":0,\"locationNumber\":0,\"locationTitle\":\"\",\"points\":[[1,2,3]],\"rooms\":{},\"locations\":[]}")]
    public void An_unreadable_file_is_set_aside_not_deleted_and_a_new_history_begins(string why, string text)
    {
        File.WriteAllText(File_, text);

        var h = PlayHistory.Load(File_);

        Assert.Empty(h.Points);
        Assert.Equal(0, h.PlaySeconds);
        Assert.False(File.Exists(File_), why);
        // The end of the set-aside name varies, hence the wildcard. Exactly one such file may
        // exist, holding the old text unchanged.
        var aside = Assert.Single(Directory.GetFiles(_dir, PlayHistory.FileName + ".corrupt-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Single(_logs.Lines, l => l.Level == LogLevel.Warning);
        // The fresh history saves over the old name; the set-aside copy stays.
        Assert.True(h.Save(File_));
        Assert.True(File.Exists(aside));
    }

    [Fact]
    public void No_file_is_a_fresh_history_without_a_warning()
    {
        var h = PlayHistory.Load(File_);
        Assert.Empty(h.Points);
        // A fresh history has -1 here, which can't be confused with a location numbered 0.
        Assert.Equal(-1, h.LocationNumber);
        Assert.DoesNotContain(_logs.Lines, l => l.Level == LogLevel.Warning);
    }
}

public class DurationFormatTests
{
    /// <summary>
    /// The two forms round differently: 3599.4 seconds is 59m 59s in the short form, but the coarse
    /// one rounds to 60 minutes and shows 1h 00m. NaN, infinity and negative values give empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData(0, "0s", "0s")]
    [InlineData(44.6, "45s", "45s")]
    [InlineData(130, "2m 10s", "2m")]
    [InlineData(3599.4, "59m 59s", "1h 00m")]
    [InlineData(3725, "1h 02m", "1h 02m")]
    [InlineData(90000, "1d 1h", "1d 1h")]
    [InlineData(double.NaN, "", "")]
    [InlineData(double.PositiveInfinity, "", "")]
    [InlineData(-5, "", "")]
    public void Durations_read_short(double seconds, string text, string coarse)
    {
        Assert.Equal(text, DurationFormat.Short(seconds));
        Assert.Equal(coarse, DurationFormat.Coarse(seconds));
    }
}

/// <summary>The statistics history through a real game: recorded while playing, back after a restart.</summary>
public sealed class StatisticsAcrossRestartTests : IDisposable
{
    /// <summary>
    /// Lives as long as the test, so its folder outlasts the first session and is still there for
    /// the second.
    /// </summary>
    private readonly SessionScope _scope = new("stats");

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Every call uses the same DataDir, which is the only link between the two sessions. All HTTP
    /// requests fail at once, so the result does not depend on a network.
    /// </summary>
    private _Game.Scripts.Bootstrap.GameSession Start() => _Game.Scripts.Bootstrap.GameSession.Start(new _Game.Scripts.Bootstrap.GameOptions
    {
        DataDir = _scope.Dir,
        Headless = true,
        Bot = true,
        Reachability = new Caremont.Runtime.Services.FakeReachability(),
        Http = new Caremont.Runtime.Services.FakeHttpService { Responder = _ => Caremont.Runtime.Services.HttpResult.Failure(Caremont.Runtime.Services.HttpErrorKind.Network, "no network in tests") },
    });

    /// <summary>
    /// Advances the game in fixed steps of 1/60 second, so minutes of play pass without waiting in
    /// real time. Each step begins input, runs the frame and then renders.
    /// </summary>
    private static void Play(_Game.Scripts.Bootstrap.GameSession s, double seconds)
    {
        var list = new Caremont.Runtime.Rendering.DrawList();
        for (var t = 0.0; t < seconds; t += 1 / 60.0)
        {
            s.Input.BeginFrame();
            s.Frame(1 / 60.0);
            s.Render(list);
        }
    }

    [Fact]
    public void Minutes_played_are_kept_when_the_game_starts_again()
    {
        double played;
        int points;
        using (var first = Start())
        {
            // 190 seconds is three minutes and ten seconds. The range of 2 to 4 points below
            // leaves room for a minute boundary at either end.
            Play(first, 190);
            var h = first.Statistics!.History;
            points = h.Points.Count;
            played = h.PlaySeconds;
            Assert.InRange(points, 2, 4);
            Assert.Equal(points, h.SessionPoints);
            Assert.Contains(h.Points, p => p.Earned > 0);
            Assert.NotEmpty(h.RoomEarnings);
        }
        // Checked after the first session is disposed, so a save made while closing counts too.
        Assert.True(File.Exists(Path.Combine(_scope.Dir, PlayHistory.FileName)));

        using var second = Start();
        // Statistics may still be null just after the start. Each call plays one frame, so the
        // wait is limited to 600 frames, or ten seconds of game time.
        for (var i = 0; i < 600 && second.Statistics == null; i++) Play(second, 1 / 60.0);
        var back = second.Statistics!.History;
        Assert.Equal(points, back.Points.Count);
        Assert.Equal(0, back.SessionPoints);
        // Play time may have grown during the wait above, so only a lower bound is checked, with a
        // small allowance for rounding in the file.
        Assert.True(back.PlaySeconds >= played - 0.01, $"{back.PlaySeconds} < {played}");
        // Just over a minute adds exactly one point, which counts both in the full history and in
        // the new session.
        Play(second, 61);
        Assert.Equal(points + 1, back.Points.Count);
        Assert.Equal(1, back.SessionPoints);
    }
}
