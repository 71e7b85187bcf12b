using System.Numerics;
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Services.Ads;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Input;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;

namespace Caremont.Tests;

/// <summary>
/// Tests that play the real game headless past the guided start, frame by frame as the host does
/// (input, frame, render), on a data folder of their own and capturing what their flow logs.
/// </summary>
public abstract class HeadlessGameTests : IDisposable
{
    protected const double Step = 1 / 60.0;
    private readonly SessionScope _scope;
    private readonly DrawList _list = new();
    private GameSession? _game;

    private protected HeadlessGameTests(string name)
    {
        _scope = new SessionScope(name);
        Log.AddFlowSink(Logs);
    }

    private protected string DataDir => _scope.Dir;
    private protected CaptureLogSink Logs { get; } = new();

    /// <summary>The game being played (closed with the test).</summary>
    private protected GameSession Game
    {
        get => _game ?? throw new InvalidOperationException("No game started.");
        set => _game = value;
    }

    /// <summary>A game on this test's folder with the network down and the tour over.</summary>
    private protected GameSession StartGame(bool bot = false, AdSettings? ads = null, int width = 1280, int height = 720, int? seed = null)
    {
        var game = GameSession.Start(new GameOptions
        {
            DataDir = DataDir,
            Headless = true,
            SkipTutorial = true,
            Bot = bot,
            Reachability = new FakeReachability(),
            Http = new FakeHttpService { Responder = _ => HttpResult.Failure(HttpErrorKind.Network, "no network in tests") },
            AdSettings = ads,
            Seed = seed,
        });
        game.SetScreenSize(width, height);
        return game;
    }

    private protected void Frame(Action<InputState>? feed = null)
    {
        var game = Game;
        game.Input.BeginFrame();
        feed?.Invoke(game.Input);
        game.Frame(Step);
        game.Render(_list);
    }

    private protected void Run(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += Step) Frame();
    }

    private protected bool RunUntil(Func<bool> done, double seconds)
    {
        for (var t = 0.0; t < seconds; t += Step)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    /// <summary>A press and a release at <paramref name="at"/>, a frame each.</summary>
    private protected void Click(Vector2 at)
    {
        Frame(i => { i.MovePointer(at); i.SetButton(PointerButton.Primary, true); });
        Frame(i => { i.MovePointer(at); i.SetButton(PointerButton.Primary, false); });
    }

    public void Dispose()
    {
        _game?.Dispose();
        Log.RemoveFlowSink(Logs);
        _scope.Dispose();
        GC.SuppressFinalize(this);
    }
}
