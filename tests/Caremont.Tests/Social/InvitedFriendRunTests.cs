/*
 * Plays two GameSessions in turn on the same data directory, in simulated time at 60 frames a
 * second. Open starts a session with faked network access, Run advances it until a condition
 * holds, and Friend looks up the invited assistant in the current level. The first session must be
 * closed and _serviceNow moved to its last game time before the second is opened; otherwise the
 * restarted clock would begin at Start again and the stay would appear longer.
 */
using System.Globalization;
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Time;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;

namespace Caremont.Tests.Social;

/// <summary>The whole game headless with the bot: a friend invited, the game closed and started again mid-stay.</summary>
public sealed class InvitedFriendRunTests : IDisposable
{
    // The trusted clock believes only answers near the build date: start from today.
    private static readonly DateTime Start = new(DateTime.UtcNow.Ticks - DateTime.UtcNow.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
    /// <summary>
    /// Its directory is used by both sessions, which is how the stored stay reaches the second one.
    /// </summary>
    private readonly SessionScope _scope = new("friend");
    private readonly CaptureLogSink _logs = new();
    private readonly DrawList _list = new();
    /// <summary>
    /// What the fake time service answers. The responder reads the field at each request, so a
    /// change reaches later requests.
    /// </summary>
    private DateTime _serviceNow = Start;

    public InvitedFriendRunTests() => Log.AddFlowSink(_logs);

    public void Dispose()
    {
        Log.RemoveFlowSink(_logs);
        _scope.Dispose();
    }

    private GameSession Open()
    {
        Directory.CreateDirectory(_scope.Dir);
        var services = Path.Combine(_scope.Dir, "services.json");
        // With the other two source lists empty, the fake time address is the only time source
        // configured.
        File.WriteAllText(services, """{ "timeServiceUrl": "https://time.test/utc", "dateHeaderUrls": [], "sntpServers": [] }""");
        // The answer has whole seconds only, which matches Start, whose fraction of a second is
        // cut off.
        var http = new FakeHttpService { Responder = _ => HttpResult.Success(200, _serviceNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)) };
        var s = GameSession.Start(new GameOptions
        {
            DataDir = _scope.Dir, Headless = true, SkipTutorial = true, Bot = true, Seed = 7, Reachability = new FakeReachability(), Http = http, ServicesFile = services,
        });
        s.SetScreenSize(1280, 720);
        return s;
    }

    /// <summary>
    /// Steps the session until the condition holds or the simulated seconds run out; 60 seconds are
    /// about 3600 frames. The condition is tested before each frame and once more at the end, so
    /// success on the last frame still counts. The callback runs after each frame has been drawn.
    /// </summary>
    private bool Run(GameSession s, Func<bool> until, double seconds, Action? everyFrame = null)
    {
        for (var t = 0.0; t < seconds; t += 1 / 60.0)
        {
            if (until()) return true;
            s.Input.BeginFrame();
            s.Frame(1 / 60.0);
            s.Render(_list);
            everyFrame?.Invoke();
        }
        return until();
    }

    /// <summary>
    /// Null while no level is loaded, and also for a destroyed assistant still referenced by the
    /// level.
    /// </summary>
    private static Assistant? Friend() => GameManager.instance?.CurrentLevel?.invitedAssistant is { IsDestroyed: false } a ? a : null;

    [Fact]
    public void An_invited_friend_works_its_stay_across_a_restart_and_leaves_at_the_stored_end()
    {
        DateTime expiry;
        var life = 0;
        using (var first = Open())
        {
            Assert.True(Run(first, () => first.Invite?.InvitesSent > 0, 900), "the bot never invited a friend");
            expiry = GameConfig.InvitedPlayerExpiryTime;
            life = GameConfig.Instance.assistantInviteLifeTime;
            // The end is stored during a frame and compared afterwards, hence the tolerance of one
            // second.
            Assert.Equal(TimeManager.CurrentTime.AddSeconds(life), expiry, TimeSpan.FromSeconds(1));
            var friend = Friend();
            Assert.NotNull(friend);
            // The friend has its own place in the level and must not be counted among the regular
            // assistants.
            Assert.DoesNotContain(friend, GameManager.instance!.CurrentLevel!.assistants);
            var served = false;
            // The condition is never true, so the full 200 seconds run. A customer is held only
            // part of the time, so |= remembers any frame that had one.
            Run(first, () => false, 200, () => served |= Friend()?.CurrentCustomer != null);
            Assert.True(served, "the friend served nobody");
            _serviceNow = TimeManager.CurrentTime;
        }

        using var second = Open();
        Assert.True(Run(second, () => Friend() != null, 60), "the friend did not come back after the restart");
        var back = Friend()!;
        // Compared exactly: the restart must take up the stored end and not begin a new stay.
        Assert.Equal(expiry, back.LifeEndTime);

        var servedAgain = false;
        DateTime? gone = null;
        var busyWhenGone = false;
        Assistant? last = back;
        // The limit covers a whole stay plus 120 seconds, more than the 90 allowed for leaving
        // late.
        Run(second, () => gone != null, life + 120, () =>
        {
            var f = Friend();
            if (f != null)
            {
                servedAgain |= f.CurrentCustomer != null;
                // Keeps the object after the level lets go of it, so its customer can still be
                // read in the frame it disappears.
                last = f;
                return;
            }
            gone = TimeManager.CurrentTime;
            busyWhenGone = last?.CurrentCustomer != null;
        });
        Assert.True(servedAgain, "the friend served nobody after the restart");
        Assert.NotNull(gone);
        Assert.True(gone >= expiry, $"left at {gone:HH:mm:ss}, before the stored end {expiry:HH:mm:ss}");
        // It leaves at its first free moment after the end, never in the middle of a treatment.
        Assert.True(gone <= expiry.AddSeconds(90), $"left at {gone:HH:mm:ss}, long after the stored end {expiry:HH:mm:ss}");
        Assert.False(busyWhenGone);
        // After the friend leaves, the popup must no longer report an invited player.
        Assert.Null(second.Invite!.InvitedPlayer);
        // The sink was attached before the first session, so this covers both.
        Assert.DoesNotContain(_logs.Lines, l => l.Level == LogLevel.Error);
    }
}
