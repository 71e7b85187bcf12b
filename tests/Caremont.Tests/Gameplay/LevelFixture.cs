/*
 * Builds a headless game scene on a hand-driven clock and steps it frame by frame for the level
 * tests. The constructor sets up the session context, presenter, preferences, log capture and
 * content before it adds the game manager, so changes made by the before callback are in place
 * when the level is created. Run and RunUntilStarted both go through Frame, which advances the
 * clock and then ticks the scene. The constructor also changes static state, so a test disposes
 * its fixture to detach the log sink and end the context.
 */
using _Game.Scripts.Gameplay.Layout;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Session;
using _Game.Scripts.Characters;
using _Game.Scripts.Characters.Skins;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Time;
using _Game.Scripts.UI;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Timing;

namespace Caremont.Tests.Gameplay;

/// <summary>
/// The shipped content running in a headless game scene on a manual clock: a
/// game manager that loads the chosen location, stepped by hand, in a context of its own.
/// The trusted clock follows the scene's clock as in a headless game.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    public const double Step = 1 / 60.0;

    public static readonly DateTime Start = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public readonly ManualClock Clock = new(Start);
    public readonly Scene Scene;
    public readonly CaptureLogSink Logs = new();
    public GameConfig Config { get; }
    public GameManager Manager { get; }
    public SessionContext Context { get; }
    public TimeManager Time { get; }
    public FakeLevelPresenter Presenter { get; } = new();

    public LevelFixture(int location = 0, int seed = 1234, Action<GameConfig>? before = null)
    {
        Scene = new Scene(Clock, "Game");
        Scene.Random.InitState(seed);
        Context = SessionContext.Begin(Scene.Random);
        LevelPresenter.Register(Context, Presenter);
        PlayerPrefs.Store = new MemoryPreferenceStore();
        Log.AddFlowSink(Logs);
        Time = SceneTrustedClock.Add(Scene, Clock);
        Config = GameContent.LoadAndInstall();
        CharacterSkinContent.LoadAndInstall(game: Config);
        GeneratorModel.UseFrameScheduler(new SceneFrameScheduler(Scene));
        GameConfig.UserName = "Tester";
        GameConfig.UserCountry = 0;
        GameConfig.TotalLevelsCleared = location;
        // The reset comes before the callback, so whatever the callback unlocks or changes is not
        // wiped again.
        foreach (var l in Config.levels) l.ResetData();
        before?.Invoke(Config);

        Scene.CreateObject("InitGame").AddComponent<InitGame>();
        Manager = Scene.CreateObject("GameManager").AddComponent<GameManager>();
    }

    /// <summary>
    /// Usable only once the manager has a level, so call RunUntilStarted first.
    /// </summary>
    public Level Level => Manager.CurrentLevel!;
    public LevelConfig Location => GameConfig.CurrentLevelObject!;

    public void Run(double seconds, double dt = Step)
    {
        // Rounds to whole frames: at the default step 0.1 s gives 6 frames and 3.5 s gives 210.
        var frames = (int)Math.Round(seconds / dt);
        for (var i = 0; i < frames; i++) Frame(dt);
    }

    public void Frame(double dt = Step)
    {
        Clock.Advance(dt);
        Scene.Tick();
    }

    /// <summary>Runs until the level's start routine has finished set-up (bounded).</summary>
    public void RunUntilStarted(double limit = 10)
    {
        // The limit is in simulated seconds, so the default allows about 600 frames before the
        // test fails.
        for (var t = 0.0; t < limit; t += Step)
        {
            Frame();
            if (Manager.CurrentLevel is { IsRunning: true }) return;
        }
        throw new Xunit.Sdk.XunitException("the level never started");
    }

    public void Dispose()
    {
        // The scene goes first, while the log sink and the context are still there for its
        // teardown.
        Scene.Clear();
        Log.RemoveFlowSink(Logs);
        Context.Dispose();
    }
}
