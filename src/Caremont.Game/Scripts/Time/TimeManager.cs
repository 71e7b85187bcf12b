using Caremont.Runtime.Events;
using System.Collections;
using System.Globalization;
using _Game.Scripts.Session;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Services;
using Caremont.Runtime.Timing;

namespace _Game.Scripts.Time;

/// <summary>
/// The trusted clock. Set at start and at every resume from the first of its sources
/// that answers (the time service, then the Date header of a few web sites, then network
/// time servers: <see cref="TimeSourceChain"/>), advanced by the frame clock's real time in
/// between, so changing the device clock never moves it. One pass over the sources is one
/// attempt; after <see cref="MaxRetries"/> failed attempts it falls back to the device's
/// UTC time and stays marked as not synchronised. An answer that does not parse, or that
/// <see cref="TimeTrust"/> refuses (before the build, far ahead), is a failed attempt.
/// Between answers it runs on a monotonic counter (<see cref="Monotonic"/>), not on the frame
/// time, which is clamped per frame and would lose the time of a stalled process. A clock set
/// back moves the running timed effects back with it (<see cref="TimedEffects"/>).
///
/// Until the first synchronisation or fallback <see cref="CurrentTime"/> is year 1
/// plus the seconds since start. Code that subtracts from it ("now minus an hour")
/// must test <see cref="HasTime"/> first or use <see cref="AddClamped"/>: DateTime
/// arithmetic below year 1 throws.
/// </summary>
public partial class TimeManager : Component
{
    public const int MaxRetries = 5;
    public const float RetryDelay = 10.0f;
    /// <summary>Preference key of <see cref="LastActiveTime"/>.</summary>
    public const string LastActiveTimePrefKey = "LastActiveTime";
    /// <summary>Preference key of <see cref="FirstRunTime"/>.</summary>
    public const string FirstRunTimePrefKey = "FirstRunTime";
    /// <summary>
    /// Preference key of the latest trusted time ever seen (advanced by real time while the game
    /// runs): the clock never reads earlier, and an absence counts only from it.
    /// </summary>
    public const string LatestTrustedTimePrefKey = "LatestTrustedTime";
    /// <summary>How often, in real seconds of play in front, the latest trusted time is stored.</summary>
    public const double LatestSaveInterval = 60;
    /// <summary>A correction smaller than this is the answer's own jitter, not a clock set back.</summary>
    public static readonly TimeSpan SetBackTolerance = TimeSpan.FromSeconds(2);
    public const string InspectionPattern = "yyyy-MM-dd HH:mm:ss";
    /// <summary>Absences up to this long are not a return.</summary>
    public static readonly TimeSpan ReturnThreshold = TimeSpan.FromSeconds(5);

    // The clock's readings belong to the running session, not to this component or the process.
    private static TrustedClockState State => SessionContext.Current.Service<TrustedClockState>();

    private readonly WaitForSeconds _retryWait = new(RetryDelay);
    private readonly List<Coroutine> _fetches = new();
    private Task? _asking;
    private double _lastRealtime;
    private double _sinceLatestSaved;
    private IMonotonicClock _monotonic = StopwatchClock.Instance;
    private int _retryCount;
    private bool _inBackground;
    private IHttpService? _http;
    private ISntpClient? _sntp;
    private ServiceSettings? _settings;
    private TimeTrust _trust = new();
    private TimeSourceChain? _chain;

    /// <summary>Raised with the absence when the player comes back after more than <see cref="ReturnThreshold"/>.</summary>
    public static event Action<TimeSpan>? OnUserReturnedAfterPeriod
    {
        add => State.Returned = Subscriptions.Add(State.Returned, value!);
        remove => State.Returned -= value;
    }

    /// <summary>The trusted current time (UTC).</summary>
    public static DateTime CurrentTime
    {
        get => State.Now;
        internal set => State.Now = value;
    }

    public static bool IsServerSynced
    {
        get => State.IsServerSynced;
        internal set
        {
            State.IsServerSynced = value;
            if (value) State.HasTime = true; // a synchronised clock has a time
        }
    }

    /// <summary>True once the clock was set at least once (from the service or the device fallback).</summary>
    public static bool HasTime => State.HasTime;

    /// <summary>The running session's clock readings (a test or the gallery sets them directly).</summary>
    internal static TrustedClockState Clock => State;

    /// <summary>Trusted time when the player was last seen; reads as the device's UTC time when never stored.</summary>
    public static DateTime LastActiveTime
    {
        get => PlayerPrefsUtility.GetDateTime(LastActiveTimePrefKey, State.WallClock.UtcNow);
        set => PlayerPrefsUtility.SetDateTime(LastActiveTimePrefKey, value);
    }

    /// <summary>The stored latest trusted time, or null when none was ever stored (or it does not read).</summary>
    public static DateTime? LatestTrustedTime
    {
        get
        {
            if (!PlayerPrefsUtility.HasKey(LatestTrustedTimePrefKey)) return null;
            var v = PlayerPrefsUtility.GetDateTime(LatestTrustedTimePrefKey, DateTime.MinValue);
            return v == DateTime.MinValue ? null : v;
        }
    }

    /// <summary>Stores the floor as the latest trusted time, when there is one.</summary>
    private static void SaveLatest()
    {
        if (State.Floor > DateTime.MinValue) PlayerPrefsUtility.SetDateTime(LatestTrustedTimePrefKey, State.Floor);
    }

    /// <summary>
    /// Trusted time of the first synchronisation on this data folder (or the oldest last-seen
    /// time already stored then); a last-seen time before it is not a real absence.
    /// </summary>
    public static DateTime? FirstRunTime =>
        PlayerPrefsUtility.HasKey(FirstRunTimePrefKey) ? PlayerPrefsUtility.GetDateTime(FirstRunTimePrefKey, DateTime.MinValue) : null;

    /// <summary>Stores <see cref="FirstRunTime"/>; null forgets it.</summary>
    internal static void RecordFirstRunTime(DateTime? value)
    {
        if (value is { } v) PlayerPrefsUtility.SetDateTime(FirstRunTimePrefKey, v);
        else PlayerPrefsUtility.DeleteKey(FirstRunTimePrefKey);
    }

    /// <summary>For inspection only.</summary>
    public string curTime => CurrentTime.ToString(InspectionPattern, CultureInfo.InvariantCulture);

    /// <summary>For inspection only.</summary>
    public string LastActiveTimeKey => LastActiveTime.ToString(InspectionPattern, CultureInfo.InvariantCulture);

    public IHttpService Http
    {
        get => _http ??= HttpService.Shared;
        set
        {
            _http = value ?? throw new ArgumentNullException(nameof(value));
            _chain = null;
        }
    }

    public ISntpClient Sntp
    {
        get => _sntp ??= new SntpClient();
        set
        {
            _sntp = value ?? throw new ArgumentNullException(nameof(value));
            _chain = null;
        }
    }

    /// <summary>The device clock used for the fallback and the missing-value default.</summary>
    public IWallClock WallClock
    {
        get => State.WallClock;
        set
        {
            State.WallClock = value ?? throw new ArgumentNullException(nameof(value));
            _chain = null;
        }
    }

    public ServiceSettings Settings
    {
        get => _settings ??= ServiceSettings.Current;
        set
        {
            _settings = value ?? throw new ArgumentNullException(nameof(value));
            _chain = null;
        }
    }

    /// <summary>What advances the clock between answers: the machine's monotonic counter unless a run's own time is given.</summary>
    public IMonotonicClock Monotonic
    {
        get => _monotonic;
        set
        {
            _monotonic = value ?? throw new ArgumentNullException(nameof(value));
            _lastRealtime = value.Seconds;
        }
    }

    /// <summary>Which answers can be the time.</summary>
    public TimeTrust Trust
    {
        get => _trust;
        set
        {
            _trust = value ?? throw new ArgumentNullException(nameof(value));
            _chain = null;
        }
    }

    /// <summary>The sources asked on each attempt, in order.</summary>
    public TimeSourceChain Sources => _chain ??= TimeSourceChain.FromSettings(Settings, Http, Sntp, _trust, State.WallClock);

    /// <summary>The source that set the clock last, or null.</summary>
    public string? SyncedFrom { get; private set; }

    public string ServerTimeUrl => Settings.TimeServiceUrl;

    /// <summary>Failed attempts of the current synchronisation.</summary>
    public int RetryCount => _retryCount;

    /// <summary>The request for the time now waiting for its answer, or null.</summary>
    public Task? PendingAnswer => _asking is { IsCompleted: false } asking ? asking : null;

    public bool IsFetching
    {
        get
        {
            foreach (var f in _fetches) if (f.IsRunning) return true;
            return false;
        }
    }

    /// <summary>Injects the dependencies; call before the component starts. Null keeps the default.</summary>
    public TimeManager Init(IHttpService? http = null, IWallClock? wallClock = null, ServiceSettings? settings = null,
        ISntpClient? sntp = null, TimeTrust? trust = null, IMonotonicClock? monotonic = null)
    {
        if (monotonic != null) Monotonic = monotonic;
        if (http != null) Http = http;
        if (wallClock != null) WallClock = wallClock;
        if (settings != null) Settings = settings;
        if (sntp != null) Sntp = sntp;
        if (trust != null) Trust = trust;
        return this;
    }

    /// <summary>
    /// Whether something that ends at <paramref name="end"/> is still running by the trusted
    /// clock. False while the clock has no time yet (it reads year 1 until its first answer).
    /// </summary>
    public static bool IsRunning(DateTime end) => State.HasTime && end > State.Now;

    /// <summary>Adds without leaving the valid range: DateTime.Add throws past year 1 or 9999.</summary>
    public static DateTime AddClamped(DateTime time, TimeSpan delta)
    {
        var ticks = time.Ticks;
        if (delta.Ticks > 0 && delta.Ticks > DateTime.MaxValue.Ticks - ticks) return new DateTime(DateTime.MaxValue.Ticks, time.Kind);
        if (delta.Ticks < 0 && -delta.Ticks > ticks - DateTime.MinValue.Ticks) return new DateTime(DateTime.MinValue.Ticks, time.Kind);
        return time.Add(delta);
    }

    /// <summary>Reads the service's body as UTC; a text without a zone is taken as UTC.</summary>
    public static bool TryParseServerTime(string? body, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(body)) return false;
        // A bare time of day must not borrow the device's date.
        return DateTime.TryParse(body.Trim(), CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal | DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.NoCurrentDateDefault,
            out utc);
    }

    // Runs before other components so everything reads this frame's time.
    public override int UpdateOrder => -1000;

    protected override void OnEnable()
    {
        Scene.App.PauseChanged += OnPauseChanged;
        Scene.App.FocusChanged += OnFocusChanged;
        Scene.App.Quitting += OnQuitting;
        _inBackground = IsBackground();
    }

    protected override void OnDisable()
    {
        Scene.App.PauseChanged -= OnPauseChanged;
        Scene.App.FocusChanged -= OnFocusChanged;
        Scene.App.Quitting -= OnQuitting;
    }

    protected override void Start()
    {
        _lastRealtime = _monotonic.Seconds;
        if (LatestTrustedTime is { } latest && latest > State.Floor) State.Floor = latest;
        FetchServerTimeAndUpdateInternalTime();
    }

    protected override void Update()
    {
        var now = _monotonic.Seconds;
        var delta = now - _lastRealtime;
        _lastRealtime = now;
        if (delta <= 0) return;
        var step = TimeSpan.FromSeconds(delta);
        State.Now = AddClamped(State.Now, step);
        if (State.Floor == DateTime.MinValue) return;
        State.Floor = AddClamped(State.Floor, step);
        // Stored now and then while in front, so a killed game's next absence counts from near
        // its end. Not in the background: that time is the absence a return measures.
        if (!State.IsServerSynced || _inBackground) return;
        _sinceLatestSaved += delta;
        if (_sinceLatestSaved < LatestSaveInterval) return;
        _sinceLatestSaved = 0;
        SaveLatest();
    }

    public void FetchServerTimeAndUpdateInternalTime()
    {
        State.IsServerSynced = false;
        _retryCount = 0;
        _fetches.RemoveAll(f => !f.IsRunning);
        _fetches.Add(StartCoroutine(FetchSequence()));
    }

    private IEnumerator FetchSequence()
    {
        while (true)
        {
            var request = SendRequest();
            _asking = request;
            yield return request;
            if (TryReadResult(request, out var serverTime, out var source))
            {
                var latestBefore = LatestTrustedTime;
                SetClock(serverTime, trusted: true);
                State.IsServerSynced = true;
                if (SyncedFrom != source) Log.Info($"Trusted time from the {source}.");
                SyncedFrom = source;
                ReturnCheck(latestBefore);
                yield break;
            }

            _retryCount++;
            if (_retryCount >= MaxRetries)
            {
                SetClock(State.WallClock.UtcNow, trusted: false);
                State.IsServerSynced = false;
                Log.Warning($"No time source answered after {MaxRetries} attempts; using the device clock.");
                yield break;
            }
            yield return _retryWait;
        }
    }

    private static void SetClock(DateTime time, bool trusted)
    {
        var floor = State.Floor;
        if (time < floor)
        {
            // A source can be answered by anyone on the way, and a device clock can be set at
            // will: nothing moves the clock back past what it has trusted already.
            if (floor - time > SetBackTolerance && SessionContext.Current.FirstTime("clock.behind-latest"))
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "The {0} read {1:yyyy-MM-dd HH:mm:ss}, earlier than the latest trusted time {2:yyyy-MM-dd HH:mm:ss}; the clock keeps the later one.",
                    trusted ? "time source" : "device clock", time, floor));
            time = floor;
        }
        var before = State.Now;
        var back = before - time;
        if (State.HasTime && back > SetBackTolerance)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "The trusted clock went back {0:0.#} seconds; running boosts and offers keep what was left of them.", back.TotalSeconds));
            // Read the ends against the clock they were running on, before it moves.
            if (SessionContext.Current.Find<ITimedEffectOwner>() is { } config)
            {
                try { TimedEffects.MoveRunningEndsBack(config, before, back); }
                catch (Exception e) { Log.Exception(e, "Timed effects could not follow the clock back"); }
            }
        }
        State.Now = time;
        State.HasTime = true;
        if (!trusted) return;
        State.Floor = time;
        SaveLatest();
    }

    private Task<TimeChainResult> SendRequest()
    {
        try
        {
            return Sources.QueryAsync();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Time request could not be sent");
            return Task.FromResult(new TimeChainResult(false, default, null, new[] { e.Message }));
        }
    }

    private bool TryReadResult(Task<TimeChainResult> request, out DateTime serverTime, out string? source)
    {
        serverTime = default;
        source = null;
        if (!request.IsCompletedSuccessfully)
        {
            if (request.Exception != null) Log.Exception(request.Exception.GetBaseException(), "Time request failed");
            return false;
        }
        var result = request.Result;
        if (result.IsSuccess)
        {
            serverTime = result.Utc;
            source = result.Source;
            return true;
        }
        var why = result.Problems.All(p => p.EndsWith(RemoteAccess.RefusedText, StringComparison.Ordinal))
            ? RemoteAccess.RefusedText
            : string.Join("; ", result.Problems);
        Log.Info($"Time attempt {_retryCount + 1} of {MaxRetries} failed: {why}");
        return false;
    }

    private void ReturnCheck(DateTime? latestBefore)
    {
        var stored = PlayerPrefsUtility.HasKey(LastActiveTimePrefKey);
        var lastActive = LastActiveTime;
        // Only time beyond the latest trusted time ever seen is away: a source swinging back and
        // forth pays each real hour once.
        if (stored && latestBefore is { } latest && latest > lastActive && latest <= State.Now) lastActive = latest;
        if (FirstRunTime is not { } firstRun)
        {
            // A last-seen time stored before the first run was recorded is a real absence: keep it.
            firstRun = stored && lastActive <= State.Now ? lastActive : State.Now;
            RecordFirstRunTime(firstRun);
        }
        var absence = State.Now - lastActive;
        // A last-seen time ahead of now, or before this data folder's first run, was written by a
        // wrong clock (or is the device-clock default of a first run): no absence.
        if (lastActive > State.Now || lastActive < firstRun)
        {
            if (stored && absence.Duration() > ReturnThreshold)
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "Last seen at {0:yyyy-MM-dd HH:mm:ss}, not between the first run and now; no absence counted.", lastActive));
            absence = TimeSpan.Zero;
        }
        if (absence > ReturnThreshold)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "User returned after {0} seconds", absence.TotalSeconds));
            RaiseReturned(absence);
        }
        LastActiveTime = State.Now;
    }

    private static void RaiseReturned(TimeSpan absence)
    {
        var handlers = State.Returned;
        if (handlers == null) return;
        // One failing listener must not keep the others from hearing of the return,
        // nor stop LastActiveTime being written (the absence would count twice).
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<TimeSpan>)d)(absence); }
            catch (Exception e) { Log.Exception(e, "OnUserReturnedAfterPeriod listener failed"); }
        }
    }

    // Focus loss and minimise both mean the background on a desktop; a host may
    // report both for one switch, so act on the combined state only.
    private bool IsBackground() => Scene.App.IsPaused || !Scene.App.HasFocus;

    private void OnPauseChanged(bool paused) => OnBackgroundMaybeChanged();
    private void OnFocusChanged(bool focus) => OnBackgroundMaybeChanged();

    private void OnBackgroundMaybeChanged()
    {
        var background = IsBackground();
        if (background == _inBackground) return;
        _inBackground = background;
        if (background) OnApplicationPause();
        else OnApplicationResume();
    }

    private void OnApplicationPause()
    {
        if (!State.IsServerSynced) return;
        using var change = Caremont.Runtime.Prefs.PlayerPrefs.BeginTransaction();
        LastActiveTime = State.Now;
        SaveLatest();
        change.Commit();
    }

    private void OnApplicationResume() => FetchServerTimeAndUpdateInternalTime();

    // A desktop window can close without going to the background first; without
    // this the whole session would later count as time away.
    private void OnQuitting() => OnApplicationPause();
}
