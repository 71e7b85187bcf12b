/*
 * Closes a game session at several awkward moments and checks that its scene and context can be
 * garbage collected, that the static names are empty, and that a new session on the same folder
 * starts to play. Reach brings the session to the named moment, PlayAndDispose closes it there and
 * hands back weak references only, and the test then waits for these to die. A strong reference to
 * the old session kept anywhere in the test would make it fail.
 */
using System.Collections;
using System.Numerics;
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Routing;
using _Game.Scripts.Session;
using _Game.Scripts.Time;
using _Game.Scripts.UI.Generator;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;

namespace Caremont.Tests.Bootstrap;

/// <summary>A game closed at an awkward moment leaves nothing behind, and the next one starts clean.</summary>
[Collection(WallClock.Name)]
public sealed class SessionDisposalTests : IDisposable
{
    private readonly SessionScope _scope = new("dispose");

    public void Dispose() => _scope.Dispose();

    private GameSession Start() => GameSession.Start(new GameOptions
    {
        DataDir = _scope.Dir,
        Headless = true,
        Seed = 5,
        Reachability = new FakeReachability(),
        Http = new FakeHttpService { Responder = _ => HttpResult.Failure(HttpErrorKind.Network, "no network in tests") },
    });

    private static bool RunUntil(GameSession session, Func<bool> done, double gameSeconds = 60)
    {
        var list = new DrawList();
        for (var t = 0.0; t < gameSeconds; t += 1 / 60.0)
        {
            if (done()) return true;
            session.Input.BeginFrame();
            session.Frame(1 / 60.0);
            session.Render(list);
        }
        return done();
    }

    /// <summary>
    /// The pattern is false when there is no game manager or no level, so it can be asked at any
    /// time, even before loading begins.
    /// </summary>
    private static bool Playing() => GameManager.instance?.CurrentLevel is { IsRunning: true };

    /// <summary>
    /// Never finishes by itself, so the sequence is certain to be running when the session is
    /// disposed.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    /// <summary>
    /// Each text must match a case in Reach, which throws for an unknown one. For "behind the
    /// splash" the condition holds at once, so that session is closed before it has run a frame.
    /// </summary>
    public static TheoryData<string> Moments => new()
    {
        "behind the splash", "while a location loads", "with a screen open", "with a reward flying to the header", "with a sequence running",
    };

    // Each moment gets the session there and says whether it did.
    private static bool Reach(string moment, GameSession s) => moment switch
    {
        "behind the splash" => RunUntil(s, () => true),
        "while a location loads" => RunUntil(s, () => GameManager.instance != null && !Playing()),
        "with a screen open" => RunUntil(s, Playing) && Open(s),
        "with a reward flying to the header" => RunUntil(s, Playing) && Fly(s),
        "with a sequence running" => RunUntil(s, Playing) && s.Scene.Coroutines.Start(Forever()) != null,
        _ => throw new ArgumentOutOfRangeException(nameof(moment)),
    };

    private static bool Open(GameSession s)
    {
        UIViewId.GamePlay.Upgrades.Show();
        return RunUntil(s, () => s.Views.GetViews(nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.Upgrades)).Any(v => !v.IsHidden), 2);
    }

    /// <summary>
    /// The moment counts as reached only if the reward is still in the air after 0.1 seconds; once
    /// the callback has run there is nothing awkward left to interrupt.
    /// </summary>
    private static bool Fly(GameSession s)
    {
        var landed = false;
        var panel = GeneratorUI.instance;
        if (panel?.FlyToHeader == null) return false;
        panel.FlyToHeader(CurrencyType.Money, new Vector2(640, 360), 20, () => landed = true);
        RunUntil(s, () => false, 0.1);
        return !landed;
    }

    /// <summary>
    /// Not inlined, so the local session ends with this method's stack frame. Inside the test
    /// method it could be kept alive for longer, and the weak references would report a leak that
    /// is not there.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private (WeakReference Scene, WeakReference Context) PlayAndDispose(string moment)
    {
        var session = Start();
        Assert.True(Reach(moment, session), "the session never got " + moment);
        var refs = (new WeakReference(session.Scene), new WeakReference(session.Context));
        session.Dispose();
        return refs;
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_session_closed_at_an_awkward_moment_leaves_nothing_and_the_next_starts_clean(string moment)
    {
        var (scene, context) = PlayAndDispose(moment);
        Unreachable.Eventually(scene, context);
        Assert.False(scene.IsAlive, "the disposed scene is still reachable");
        Assert.False(context.IsAlive, "the disposed context is still reachable");

        // Nothing of the old game reads through the static names any more.
        Assert.Null(GameManager.instance);
        Assert.Empty(GameManager.ActiveViews);
        Assert.False(TimeManager.HasTime);

        using var next = Start();
        Assert.Same(next.Context, SessionContext.Running);
        Assert.True(RunUntil(next, Playing), "the next session did not start playing");
    }
}
