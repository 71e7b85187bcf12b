using _Game.Scripts.Bootstrap;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.World;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;
using Caremont.Runtime.Timing;

namespace Caremont.Tests.World;

public sealed class SessionWorldTests : IDisposable
{
    private readonly SessionScope _scope = new("world");

    public void Dispose() => _scope.Dispose();

    private GameSession Start() => GameSession.Start(new GameOptions
    {
        DataDir = _scope.Dir,
        Headless = true,
        Reachability = new FakeReachability(),
        Http = new FakeHttpService { Responder = _ => HttpResult.Failure(HttpErrorKind.Network, "no network in tests") },
    });

    private static void Run(GameSession session, double seconds)
    {
        for (var t = 0.0; t < seconds; t += 1 / 60.0)
        {
            session.Input.BeginFrame();
            session.Frame(1 / 60.0);
        }
    }

    [Fact]
    public void The_light_follows_the_running_locations_country_across_a_location_load()
    {
        using var session = Start();
        Run(session, 6);
        Assert.NotNull(GameManager.instance?.CurrentLevel);
        Assert.Equal(WorldLooks.ForCountry(Country.USA).BackgroundTop, session.Lighting.BackgroundTop);

        var japan = GameConfig.Instance.levels.FindIndex(l => l.country == Country.Japan);
        Assert.True(japan > 0);
        GameConfig.TotalLevelsCleared = japan;
        GameManager.instance!.LoadLevel();
        Run(session, 3);
        Assert.Equal(WorldLooks.ForCountry(Country.Japan).BackgroundTop, session.Lighting.BackgroundTop);

        // A light set by hand stays until cleared.
        var custom = new WorldLighting();
        session.Lighting = custom;
        GameManager.instance.LoadLevel();
        Run(session, 3);
        Assert.Same(custom, session.Lighting);
        session.Lighting = null!;
        Assert.Equal(WorldLooks.ForCountry(Country.Japan).BackgroundTop, session.Lighting.BackgroundTop);
    }

    [Fact]
    public void Only_a_camera_of_the_sessions_own_scene_draws_its_world()
    {
        using var session = Start();
        var list = new WorldDrawList();
        var other = new Scene(new ManualClock(), "Other");
        var foreign = other.CreateObject("Camera").AddComponent<CameraComponent>();
        other.CreateObject("Box").AddComponent<MeshRenderer>();
        Assert.Same(foreign, other.MainCamera);

        session.CollectWorld(list);
        Assert.False(list.HasCamera);
        Assert.Equal(0, list.Count);

        var own = session.Scene.CreateObject("Camera").AddComponent<CameraComponent>();
        session.Scene.CreateObject("Box").AddComponent<MeshRenderer>();
        session.CollectWorld(list);
        Assert.True(list.HasCamera);
        Assert.Equal(1, list.Count);
        other.Clear();
        session.Scene.Destroy(own.gameObject);
        Assert.Null(session.Scene.MainCamera);
        Assert.Null(other.MainCamera);
    }
}
