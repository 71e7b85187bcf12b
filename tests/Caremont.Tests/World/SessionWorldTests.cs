/*
 * Drives a full headless GameSession through fixed 1/60 s frames and checks what the world shows:
 * which light is active, which scene's objects reach the world draw list, and where room markers
 * sit relative to the task panel. Each test starts its own session on the scope's data directory,
 * with a fake HTTP service that fails every request. Since levels and UI come up over several
 * frames, tests advance time before reading GameManager, GameHUD or CharacterUI. The last theory
 * needs no session and tests the dodge arithmetic alone.
 */
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Hud;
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
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own scope. It is
    /// disposed after the test body, when the session held by a using declaration has already
    /// closed.
    /// </summary>
    private readonly SessionScope _scope = new("world");

    public void Dispose() => _scope.Dispose();

    private GameSession Start() => GameSession.Start(new GameOptions
    {
        DataDir = _scope.Dir,
        Headless = true,
        Reachability = new FakeReachability(),
        Http = new FakeHttpService { Responder = _ => HttpResult.Failure(HttpErrorKind.Network, "no network in tests") },
    });

    /// <summary>
    /// BeginFrame must precede Frame on each pass, as in a live input loop. Passing exactly 1/60
    /// runs a single frame, because t then equals the limit and the loop ends.
    /// </summary>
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
        // FindIndex gives -1 when no level matches, and 0 would be the level already running, so
        // only a positive index proves that the load below changes country.
        Assert.True(japan > 0);
        // The cleared count selects the level that LoadLevel brings up, so it has to be set before
        // the call.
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
        // No frame runs between clearing and reading, so assigning null must bring back the
        // country's light at once.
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
        // Confirms that the other scene has a working main camera; otherwise the empty list below
        // would prove nothing.
        Assert.Same(foreign, other.MainCamera);

        session.CollectWorld(list);
        Assert.False(list.HasCamera);
        Assert.Equal(0, list.Count);

        var own = session.Scene.CreateObject("Camera").AddComponent<CameraComponent>();
        session.Scene.CreateObject("Box").AddComponent<MeshRenderer>();
        session.CollectWorld(list);
        Assert.True(list.HasCamera);
        // Two boxes exist by now, one in each scene, so a count of 1 shows that only the session's
        // own box was collected.
        Assert.Equal(1, list.Count);
        other.Clear();
        session.Scene.Destroy(own.gameObject);
        Assert.Null(session.Scene.MainCamera);
        Assert.Null(other.MainCamera);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void At_the_first_framing_the_first_rooms_marker_shows_clear_of_the_task_panel(int width, int height)
    {
        using var session = GameSession.Start(new GameOptions
        {
            DataDir = _scope.Dir,
            Headless = true,
            SkipTutorial = true,
            Reachability = new FakeReachability(),
            Http = new FakeHttpService { Responder = _ => HttpResult.Failure(HttpErrorKind.Network, "no network in tests") },
        });
        session.SetScreenSize(width, height);
        // Advances one frame at a time until the level runs and the HUD accepts input, for at most
        // 1200 frames or 20 s of game time. Running out does not fail here; the checks that follow
        // have to catch it.
        for (var i = 0; i < 60 * 20 && !(GameManager.instance?.CurrentLevel is { IsRunning: true } && GameHUD.Instance is { IsInteractable: true }); i++) Run(session, 1 / 60.0);
        Run(session, 1);
        session.Render(new DrawList());
        var task = GameHUD.Instance!.taskRoot;
        Assert.True(task.ActiveInHierarchy, "the task panel shows");
        var first = GameManager.instance!.CurrentLevel!.levelConfig!.generators[0];
        // Spawned items without a GeneratorUpgradeUI yield null and are passed over. Single throws
        // unless exactly one marker belongs to the first generator.
        var marker = CharacterUI.instance!.SpawnedItems.Select(o => o.GetComponent<GeneratorUpgradeUI>()).Single(m => m?.generatorModel == first)!;
        Assert.True(marker.IsMarkerShown, "the first room can be opened");
        // Over a whole bob, frame by frame.
        for (var i = 0; i < 120; i++)
        {
            // One frame per pass, 120 in all, covers two seconds of marker motion; rendering
            // before each check means the rectangles are compared as drawn.
            Run(session, 1 / 60.0);
            session.Render(new DrawList());
            Assert.False(marker.upgradeUi!.WorldRect.Overlaps(task.WorldRect), $"frame {i}: the marker {marker.upgradeUi.WorldRect} is under the task panel {task.WorldRect}");
            if (marker.IsBestShown) Assert.False(marker.bestUi!.WorldRect.Overlaps(task.WorldRect), $"frame {i}: the star is under the task panel");
        }
    }

    /// <summary>
    /// The panel spans x 16 to 416 and y 96 to 208, with y growing downwards. A marker at y 190
    /// moves 28 to 218, ten below the panel's bottom, and one at y 160 needs 58 to reach the same
    /// place. At y 100 it would need 118, so the cap applies. At x 420 it is past the right edge
    /// and stays.
    /// </summary>
    public static TheoryData<string, Rect, float> Dodges => new()
    {
        // what, marker (64x78), how far down it moves for a panel at (16, 96, 400, 112)
        { "clear below the panel", new Rect(200, 230, 64, 78), 0 },
        { "beside the panel", new Rect(420, 150, 64, 78), 0 },
        { "its top under the panel's bottom", new Rect(200, 190, 64, 78), 28 },
        { "half in", new Rect(390, 160, 64, 78), 58 },
        { "deep under: no further than its height", new Rect(200, 100, 64, 78), GeneratorUpgradeUI.MaxDodge },
    };

    [Theory]
    [MemberData(nameof(Dodges))]
    public void A_room_marker_under_a_panel_moves_just_below_it_within_its_own_height(string what, Rect marker, float dodge)
    {
        var panel = new Rect(16, 96, 400, 112);
        // The tolerance is written out by hand so that the case's description can serve as the
        // failure message.
        Assert.True(Math.Abs(dodge - GeneratorUpgradeUI.DodgeBelow(marker, panel)) < 1e-3f, what);
        // Only a partial move ends exactly one gap below the panel: an unmoved marker was never
        // under it, and a capped one stops short.
        if (dodge > 0 && dodge < GeneratorUpgradeUI.MaxDodge)
            Assert.Equal(panel.Bottom + GeneratorUpgradeUI.DodgeGap, marker.Y + dodge, 3);
    }
}
