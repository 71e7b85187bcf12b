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
/// surface, a fresh preference store and a log capture; for testing pieces of
/// the simulation without a whole location.
/// </summary>
internal sealed class MiniWorld : IDisposable
{
    private readonly IPreferenceStore _oldStore = PlayerPrefs.Store;
    private readonly GameConfig? _oldConfig = GameConfig.CachedInstance;
    private readonly DateTime _oldTime = TimeManager.CurrentTime;
    private readonly bool _oldHasTime = TimeManager.HasTime;

    public readonly ManualClock Clock = new();
    public readonly Scene Scene;
    public readonly CaptureLogSink Logs = new();
    public readonly Level Level;
    public readonly GameConfig Config = new();
    public readonly SessionContext Context;

    public MiniWorld(int seed = 7)
    {
        Scene = new Scene(Clock);
        Scene.Random.InitState(seed);
        Context = SessionContext.Begin(Scene.Random);
        PlayerPrefs.Store = new MemoryPreferenceStore();
        GameConfig.Instance = Config;
        TimeManager.CurrentTime = new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        TimeManager.Clock.HasTime = true;
        Log.AddFlowSink(Logs);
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
        TimeManager.CurrentTime = TimeManager.CurrentTime.AddSeconds(dt);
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
        PlayerPrefs.Store = _oldStore;
        GameConfig.Instance = _oldConfig!;
        TimeManager.CurrentTime = _oldTime;
        TimeManager.Clock.HasTime = _oldHasTime;
        PoolManager.instance = null;
        Context.Dispose();
    }
}
