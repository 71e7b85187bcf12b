using _Game.Scripts.Data;
using _Game.Scripts.Services;
using _Game.Scripts.Time;
using Caremont.Runtime.Core;
using Caremont.Runtime.Services;
using Caremont.Runtime.Timing;

namespace _Game.Scripts.Bootstrap;

/// <summary>The session's network and clocks: its HTTP, the trusted clock, the remote configuration and the country lookup.</summary>
internal sealed class ServicesInstaller : IDisposable
{
    private readonly GameSession _session;
    private HttpService? _ownHttp;

    public ServicesInstaller(GameSession session) => _session = session;

    public TimeManager? Time { get; private set; }

    /// <summary>The session's HTTP: the injected one, else the shared client, or one that refuses remote hosts.</summary>
    public IHttpService Http()
    {
        var options = _session.Options;
        if (options.Http != null) return options.Http;
        if (!options.NoRemote) return HttpService.Shared;
        return _ownHttp ??= new HttpService(noRemote: true);
    }

    public void Build(GameObject root)
    {
        var (s, options) = (_session, _session.Options);
        var services = s.Scene.CreateObject("Services", root.Transform);
        var http = Http();
        // A window runs on the machine's monotonic counter; a headless run at its fixed step is
        // its own wall time, so boosts and absences follow the simulation there.
        Time = services.AddComponent<TimeManager>().Init(http, s.DeviceClock, s.Services,
            options.Sntp ?? new SntpClient(options.NoRemote ? true : null),
            monotonic: options.Headless ? s.Clock : StopwatchClock.Instance);
        var remote = services.AddComponent<RemoteConfigManager>();
        if (s.Init?.reachability != null) remote.Reachability = s.Init.reachability;
        CountryCodeFetcher.Configure(s.Scene, http, s.Services);
        GeneratorModel.UseFrameScheduler(new SceneFrameScheduler(s.Scene));
    }

    public void Dispose() => _ownHttp?.Dispose();
}
