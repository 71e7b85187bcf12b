using System.Diagnostics;
using System.Globalization;
using _Game.Scripts.Services;
using _Game.Scripts.Session;
using _Game.Scripts.Time;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Services;
using Caremont.Runtime.Timing;

namespace Caremont.Tests.Time;

/// <summary>Counts the requests and notes the game time each was sent at.</summary>
public sealed class RecordingHttp : IHttpService
{
    private readonly IHttpService _inner;
    private readonly IFrameClock _clock;
    public readonly List<double> SentAt = new();

    public RecordingHttp(IHttpService inner, IFrameClock clock)
    {
        _inner = inner;
        _clock = clock;
    }

    public int Calls => SentAt.Count;

    public Task<HttpResult> GetAsync(string url, HttpCallOptions? options = null, CancellationToken cancellationToken = default)
    {
        SentAt.Add(_clock.Time);
        return _inner.GetAsync(url, options, cancellationToken);
    }

    public Task<HttpResult> HeadAsync(string url, HttpCallOptions? options = null, CancellationToken cancellationToken = default)
    {
        SentAt.Add(_clock.Time);
        return _inner.HeadAsync(url, options, cancellationToken);
    }
}

/// <summary>A scene with a manual clock in a context of its own: a trusted clock never set, a fresh preference store and captured log.</summary>
public abstract class TimeManagerFixture : IDisposable
{
    public static readonly DateTime Start = new(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly SessionContext _context;
    protected readonly ManualClock Clock = new(Start);
    protected readonly Scene Scene;
    protected readonly CaptureLogSink LogLines = new();

    protected TimeManagerFixture()
    {
        Scene = new Scene(Clock);
        _context = SessionContext.Begin(Scene.Random);
        PlayerPrefs.Store = new MemoryPreferenceStore();
        Log.AddFlowSink(LogLines);
    }

    public virtual void Dispose()
    {
        Scene.Clear();
        Log.RemoveFlowSink(LogLines);
        _context.Dispose();
    }

    /// <summary>Answers from a year before <see cref="Start"/> on are believed, whatever the build date.</summary>
    protected static readonly TimeTrust Trust = new() { Earliest = Start.AddYears(-1) };

    /// <summary>The time service alone, unless <paramref name="settings"/> names the sources.</summary>
    protected TimeManager CreateTimeManager(IHttpService http, string url = "https://time.test/utc", double timeoutSeconds = 2,
        ServiceSettings? settings = null, ISntpClient? sntp = null)
    {
        settings ??= new ServiceSettings
        {
            TimeServiceUrl = url, RequestTimeoutSeconds = timeoutSeconds,
            DateHeaderUrls = Array.Empty<string>(), SntpServers = Array.Empty<TimeServerAddress>(),
        };
        return Scene.CreateObject("Time").AddComponent(new TimeManager()).Init(http, Clock, settings, sntp, Trust, monotonic: Clock);
    }

    protected void Frame(double seconds = 0)
    {
        Clock.Advance(seconds);
        Scene.Tick();
    }

    /// <summary>Ticks (each frame <paramref name="step"/> seconds) until the condition holds; real requests finish on other threads.</summary>
    protected void PumpUntil(Func<bool> condition, double step = 0, double realLimitSeconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realLimitSeconds) throw new TimeoutException("Condition not reached.");
            Frame(step);
            if (!condition()) Thread.Sleep(1);
        }
    }

    protected static string Iso(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);
}
