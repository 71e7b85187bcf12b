using _Game.Scripts.Bootstrap;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;

namespace Caremont.Tests.Perf;

public sealed class SessionAllocationTests : IDisposable
{
    private readonly SessionScope _scope = new("alloc");

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void The_whole_game_on_its_busiest_location_allocates_little_per_frame()
    {
        using var session = GameSession.Start(new GameOptions
        {
            DataDir = _scope.Dir,
            Headless = true,
            Reachability = new FakeReachability(),
            Http = new FakeHttpService { Responder = _ => HttpResult.Failure(HttpErrorKind.Network, "no network in tests") },
        });
        var levels = GameConfig.Instance.levels;
        GameConfig.TotalLevelsCleared = levels.Count - 1;
        var location = levels[^1];
        foreach (var u in location.upgrades.upgrades) u.IsUnlocked = true;
        foreach (var g in location.generators)
        {
            g.IsUnlocked = true;
            g.CurrentLevel = g.totalLevels;
        }
        var list = new DrawList();
        void Frame()
        {
            session.Input.BeginFrame();
            session.Frame(1 / 60.0);
            session.Render(list);
        }
        for (var i = 0; i < 120 * 60; i++) Frame(); // start-up and the first patients

        const int frames = 90 * 60;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) Frame();
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;

        Assert.True(GameManager.instance?.CurrentLevel?.customers.Count > 0, "no patients on the floor");
        // About 34 B measured (a sequence per walk, the glides' and pop-ups' tweens, pop-up texts);
        // a patient rebuilt per visit, text built every frame, an enumerator boxed every frame or
        // a store write through its command each second shows up as 8 B to hundreds more.
        Assert.True(perFrame < 48, $"{perFrame:0.0} B per frame");
    }
}

[Collection(WallClock.Name)]
public sealed class SessionReleaseTests : IDisposable
{
    private readonly SessionScope _scope = new("release");

    public void Dispose() => _scope.Dispose();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference PlayAndDispose()
    {
        using var session = GameSession.Start(new GameOptions
        {
            DataDir = _scope.Dir,
            Headless = true,
            Reachability = new FakeReachability(),
            Http = new FakeHttpService { Responder = _ => HttpResult.Failure(HttpErrorKind.Network, "no network in tests") },
        });
        var list = new DrawList();
        for (var i = 0; i < 60 * 60; i++)
        {
            session.Input.BeginFrame();
            session.Frame(1 / 60.0);
            session.Render(list);
        }
        Assert.NotNull(GameManager.instance?.CurrentLevel);
        return new WeakReference(session.Scene);
    }

    [Fact]
    public void A_disposed_game_can_be_collected()
    {
        // A restart in one process (the soak run, tests) must not keep the last game alive.
        var scene = PlayAndDispose();
        Unreachable.Eventually(scene);
        Assert.False(scene.IsAlive, "the disposed game's scene is still reachable from a static");
    }
}
