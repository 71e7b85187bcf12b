/*
 * Sets up the game's configuration, static names and scene for a test without starting a whole
 * session. The constructor opens a context and puts its own store, log sink and web service in
 * place; the test then moves time with Step or StepUntil, and Dispose takes it all down.
 */
using _Game.Scripts.Gameplay.Layout;
using _Game.Scripts.Routing;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Session;
using _Game.Scripts.Time;
using _Game.Scripts.UI;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Services;
using Caremont.Runtime.Timing;

namespace Caremont.Tests.Bootstrap;

/// <summary>
/// The shipped configuration on a fresh memory store and a manual-clock scene, in a
/// context of its own that ends with the scope.
/// </summary>
internal sealed class StartupScope : IDisposable
{
    private readonly SessionContext _context;

    /// <summary>
    /// Property initialisers run before this body, so the clock, store and log sink already exist.
    /// The sink is added before the content is loaded, so it is there for what loading logs.
    /// </summary>
    public StartupScope()
    {
        Scene = new Scene(Clock);
        _context = SessionContext.Begin(Scene.Random);
        PlayerPrefs.Store = Store;
        Log.AddFlowSink(Logs);
        Config = GameContent.LoadAndInstall();
        Http = new FakeHttpService();
        CountryCodeFetcher.Configure(Scene, Http, new ServiceSettings { CountryLookupUrl = "https://country.test/" });
    }

    public MemoryPreferenceStore Store { get; } = new();
    public CaptureLogSink Logs { get; } = new();
    public GameConfig Config { get; }
    public ManualClock Clock { get; } = new();
    public Scene Scene { get; }
    public FakeHttpService Http { get; }

    /// <summary>
    /// The clock moves before the tick, so each tick sees the new time; 60 default steps make one
    /// game second.
    /// </summary>
    public void Step(int frames = 1, double dt = 1 / 60.0)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(dt);
            Scene.Tick();
        }
    }

    /// <summary>Ticks until the condition holds; answers from worker threads arrive through the scene's queue.</summary>
    public bool StepUntil(Func<bool> done, double maxSeconds = 10)
    {
        // The limit is wall time, as worker threads do not follow the manual clock.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        Scene.Clear();
        Log.RemoveFlowSink(Logs);
        _context.Dispose();
    }
}
