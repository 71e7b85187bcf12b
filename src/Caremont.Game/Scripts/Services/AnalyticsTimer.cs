using System.Collections;
using System.Globalization;
using _Game.Scripts.Services.Analytics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Services;
using Caremont.Runtime.Timing;

namespace _Game.Scripts.Services;

/// <summary>
/// Measures the player's total play time across runs. A stretch runs from start
/// or resume to pause or quit and is measured on the frame clock's real time, so
/// moving the device clock neither adds nor removes play time; the running
/// stretch is also banked at every periodic check, so a long unbroken session
/// counts before its end and a crash loses at most one interval. Each check asks
/// a public web site for its "Date" header and only reports a device clock that
/// disagrees with it.
/// </summary>
public sealed class AnalyticsTimer : Component
{
    public const string TotalTimeKey = "TotalTimeSpent";
    public const float ValidationIntervalSeconds = 300f;
    /// <summary>Disagreement of the device clock with the web site's that is worth a warning.</summary>
    public const double ClockToleranceSeconds = 60;

    private readonly AppBackgroundTracker _background;
    private readonly WaitForSecondsRealtime _interval = new(ValidationIntervalSeconds);
    private readonly Action _onQuitting;
    private AppLifecycle? _app;
    private DateTime _sessionStartTime;
    private double _bankedUpTo;
    private bool _stretchOpen;
    private IHttpService? _http;
    private IWallClock? _wallClock;
    private DateCheckSettings? _settings;
    private HttpCallOptions? _options;

    public AnalyticsTimer()
    {
        _background = new AppBackgroundTracker(OnBackgroundChanged);
        _onQuitting = EndSession;
    }

    /// <summary>Total play time in seconds, kept in the preference store.</summary>
    public static float TotalTimeSpent
    {
        get => PlayerPrefs.GetFloat(TotalTimeKey, 0f);
        set => PlayerPrefs.SetFloat(TotalTimeKey, value);
    }

    public IHttpService Http
    {
        get => _http ??= HttpService.Shared;
        set => _http = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The device clock the web site's time is compared with.</summary>
    public IWallClock WallClock
    {
        get => _wallClock ??= SystemWallClock.Instance;
        set => _wallClock = value ?? throw new ArgumentNullException(nameof(value));
    }

    public DateCheckSettings Settings
    {
        get => _settings ??= DateCheckSettings.Current;
        set
        {
            _settings = value ?? throw new ArgumentNullException(nameof(value));
            _options = null;
        }
    }

    /// <summary>Device UTC time the current stretch began.</summary>
    public DateTime SessionStartTime => _sessionStartTime;
    public bool IsStretchOpen => _stretchOpen;
    /// <summary>The web site's time at the last successful check (UTC), or null.</summary>
    public DateTime? LastServerTime { get; private set; }
    /// <summary>Web-site elapsed minus device elapsed since the stretch began, at the last successful check.</summary>
    public double? LastClockDifferenceSeconds { get; private set; }
    /// <summary>Checks that have finished, whatever their outcome.</summary>
    public int ChecksCompleted { get; private set; }

    /// <summary>Injects the dependencies; call before the component starts. Null keeps the default.</summary>
    public AnalyticsTimer Init(IHttpService? http = null, IWallClock? wallClock = null, DateCheckSettings? settings = null)
    {
        if (http != null) Http = http;
        if (wallClock != null) WallClock = wallClock;
        if (settings != null) Settings = settings;
        return this;
    }

    protected override void OnEnable()
    {
        _app = Scene.App;
        _background.Attach(_app);
        _app.Quitting += _onQuitting;
    }

    protected override void OnDisable()
    {
        _background.Detach();
        if (_app != null) _app.Quitting -= _onQuitting;
        _app = null;
    }

    protected override void Start()
    {
        if (!_background.InBackground) BeginStretch();
        StartCoroutine(PeriodicServerValidation());
    }

    // Destroying the object ends the play stretch it was measuring.
    protected override void OnDestroy()
    {
        if (_stretchOpen) Bank();
        _stretchOpen = false;
    }

    /// <summary>Adds the stretch since start or resume to the total and checks the clock. A second end without a resume adds nothing.</summary>
    public void EndSession()
    {
        if (!_stretchOpen) return;
        Bank();
        _stretchOpen = false;
        if (!IsDestroyed) StartCoroutine(ValidateEndSessionWithServer());
    }

    public IEnumerator PeriodicServerValidation()
    {
        while (true)
        {
            yield return _interval;
            if (_stretchOpen) Bank();
            StartCoroutine(ValidateEndSessionWithServer());
        }
    }

    public IEnumerator ValidateEndSessionWithServer()
    {
        var settings = Settings;
        var startUtc = _sessionStartTime;
        Task<HttpResult> request;
        try
        {
            _options ??= new HttpCallOptions { Timeout = TimeSpan.FromSeconds(settings.RequestTimeoutSeconds) };
            request = Http.HeadAsync(settings.Url, _options);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Date check request could not be sent");
            request = Task.FromResult(HttpResult.Failure(HttpErrorKind.Network, e.Message));
        }
        yield return request;
        ChecksCompleted++;

        if (!request.IsCompletedSuccessfully || !request.Result.IsSuccess)
        {
            Log.Warning($"Failed to get time from {settings.ServiceName}.");
            yield break;
        }
        if (!TryParseDateHeader(ReadDateHeader(request.Result), out var serverUtc))
        {
            Log.Warning($"Failed to parse server time from {settings.ServiceName}.");
            yield break;
        }

        var deviceElapsed = (WallClock.UtcNow - startUtc).TotalSeconds;
        var serverElapsed = (serverUtc - startUtc).TotalSeconds;
        var difference = serverElapsed - deviceElapsed;
        LastServerTime = serverUtc;
        LastClockDifferenceSeconds = difference;
        if (Math.Abs(difference) > ClockToleranceSeconds)
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "Device clock differs from {0} by {1:0} seconds; play time is kept on the frame clock.", settings.ServiceName, difference));
    }

    /// <summary>An HTTP date ("Tue, 04 Feb 2025 10:00:00 GMT") as UTC; other forms the invariant parser reads are taken as UTC when they carry no zone.</summary>
    public static bool TryParseDateHeader(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var trimmed = text.Trim();
        const DateTimeStyles styles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal | DateTimeStyles.AllowWhiteSpaces;
        if (DateTime.TryParseExact(trimmed, "r", CultureInfo.InvariantCulture, styles, out utc)) return true;
        return DateTime.TryParse(trimmed, CultureInfo.InvariantCulture, styles, out utc);
    }

    private static string? ReadDateHeader(HttpResult result)
    {
        var value = result.GetHeader("Date");
        if (value != null) return value;
        foreach (var (name, v) in result.Headers)
            if (string.Equals(name, "Date", StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }

    private void OnBackgroundChanged(bool background)
    {
        if (background) EndSession();
        else BeginStretch();
    }

    private void BeginStretch()
    {
        _sessionStartTime = WallClock.UtcNow;
        _bankedUpTo = Time.RealTime;
        _stretchOpen = true;
    }

    private void Bank()
    {
        var now = Time.RealTime;
        var elapsed = now - _bankedUpTo;
        _bankedUpTo = now;
        if (elapsed > 0 && double.IsFinite(elapsed)) TotalTimeSpent += (float)elapsed;
    }
}
