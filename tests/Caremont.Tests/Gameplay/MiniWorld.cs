using _Game.Scripts.Session;
using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Time;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Navigation;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Timing;

namespace Caremont.Tests.Gameplay;

/// <summary>
/// A bare scene on a manual clock with an open 40x40 floor as the walkable
/// surface, in a context of its own with a fresh preference store, a log capture and
/// the trusted clock following the scene's; for testing pieces of the simulation
/// without a whole location.
/// </summary>
internal sealed class MiniWorld : IDisposable
{
    public static readonly DateTime Start = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public readonly ManualClock Clock = new(Start);
    public readonly Scene Scene;
    public readonly CaptureLogSink Logs = new();
    public readonly Level Level;
    public readonly GameConfig Config = new();
    public readonly SessionContext Context;
    public readonly TimeManager Time;

    public MiniWorld(int seed = 7)
    {
        Scene = new Scene(Clock);
        Scene.Random.InitState(seed);
        Context = SessionContext.Begin(Scene.Random);
        PlayerPrefs.Store = new MemoryPreferenceStore();
        GameConfig.Instance = Config;
        Log.AddFlowSink(Logs);
        Time = SceneTrustedClock.Add(Scene, Clock);
        var source = new NavSurfaceSource();
        source.Floors.Add(NavFloor.Rectangle(-20, -20, 20, 20));
        Level = Scene.CreateObject("Level").AddComponent(new Level { navSource = source });
    }

    public void Run(double seconds, double dt = 1 / 60.0)
    {
        var frames = (int)Math.Round(seconds / dt);
        for (var i = 0; i < frames; i++) Frame(dt);
    }

    public void Frame(double dt = 1 / 60.0)
    {
        Clock.Advance(dt);
        Scene.Tick();
    }

    public T Add<T>(string name, Vector3 position, T component) where T : Component
    {
        var go = Scene.CreateObject(name);
        go.Transform.Position = position;
        return go.AddComponent(component);
    }

    public void Dispose()
    {
        Scene.Clear();
        Log.RemoveFlowSink(Logs);
        Context.Dispose();
    }
}
