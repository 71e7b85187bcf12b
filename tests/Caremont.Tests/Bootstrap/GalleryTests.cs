/*
 * Starts a headless session on each gallery screen in turn, runs it for a while and checks that it
 * draws something, logs no error and leaves no money in the saved preferences. The session gets
 * fake network services and its own data folder from SessionScope.
 */
using _Game.Scripts.Bootstrap;
using _Game.Scripts.UI.Gallery;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;

namespace Caremont.Tests.Bootstrap;

public sealed class GalleryTests : IDisposable
{
    private readonly SessionScope _scope = new("gallery");

    public void Dispose() => _scope.Dispose();

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        // Sorted by ordinal so that the test cases come in the same order whatever order Names
        // yields.
        foreach (var n in ScreenGallery.Names.OrderBy(n => n, StringComparer.Ordinal)) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_gallery_screen_builds_draws_and_leaves_the_saved_game_alone(string name)
    {
        var logs = new CaptureLogSink();
        Log.AddFlowSink(logs);
        try
        {
            // The session is disposed at the end of this block, before the store is opened again
            // below to see what was saved.
            using (var session = GameSession.Start(new GameOptions
            {
                DataDir = _scope.Dir, Headless = true, Gallery = name,
                Reachability = new FakeReachability(), Http = new FakeHttpService(),
            }))
            {
                var list = new DrawList();
                // 120 frames of 1/60 s are two seconds of game time. The list is checked after the
                // last Render.
                for (var i = 0; i < 120; i++)
                {
                    session.Input.BeginFrame();
                    session.Frame(1 / 60.0);
                    session.Render(list);
                }
                Assert.True(list.Count > 0);
            }
            Assert.DoesNotContain(logs.Lines, l => l.Level == LogLevel.Error);

            // A gallery run never writes the player's progress.
            using var store = SqlitePreferenceStore.Open(Path.Combine(_scope.Dir, "prefs.db"));
            Assert.False(store.HasKey("Money"));
        }
        finally { Log.RemoveFlowSink(logs); }
    }
}
