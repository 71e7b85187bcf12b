using System.Net.NetworkInformation;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.Services;

/// <summary>
/// The device's own view: the OS says a network is available and at least one
/// interface other than loopback is up. Enumerating interfaces allocates, so the
/// answer is kept for <see cref="RefreshInterval"/> between polls.
/// </summary>
public sealed class NetworkReachabilityService : INetworkReachability
{
    /// <summary>Set to 1 or true to make the game behave as if it had no network.</summary>
    public const string OfflineEnvironmentVariable = "CAREMONT_OFFLINE";

    private long _checkedAtMs = long.MinValue;
    private NetworkReachability _cached;
    private bool _probeFailureLogged;

    /// <summary>When true the service reports NotReachable whatever the interfaces say (shows the no-network screen on a desktop).</summary>
    public bool ForceOffline { get; set; }

    /// <summary>
    /// Reports a network without looking (for runs with requests beyond this machine switched
    /// off: the requests fail by themselves, and nothing should wait for a network). Offline wins.
    /// </summary>
    public bool AssumeReachable { get; set; }

    public TimeSpan RefreshInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Reads <see cref="OfflineEnvironmentVariable"/>.</summary>
    public static NetworkReachabilityService FromEnvironment()
    {
        var value = Environment.GetEnvironmentVariable(OfflineEnvironmentVariable);
        var offline = value != null && (value.Trim() == "1" || value.Trim().Equals("true", StringComparison.OrdinalIgnoreCase));
        if (offline) Log.Info($"{OfflineEnvironmentVariable} is set: the network is reported as unreachable.");
        return new NetworkReachabilityService { ForceOffline = offline, AssumeReachable = RemoteAccess.IsSwitchedOff };
    }

    public NetworkReachability Reachability
    {
        get
        {
            if (ForceOffline) return NetworkReachability.NotReachable;
            if (AssumeReachable) return NetworkReachability.ReachableViaLocalAreaNetwork;
            var now = Environment.TickCount64;
            if (_checkedAtMs != long.MinValue && now - _checkedAtMs < (long)RefreshInterval.TotalMilliseconds) return _cached;
            _cached = Probe();
            _checkedAtMs = now;
            return _cached;
        }
    }

    private NetworkReachability Probe()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return NetworkReachability.NotReachable;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                return nic.NetworkInterfaceType is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                    ? NetworkReachability.ReachableViaCarrierDataNetwork
                    : NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            return NetworkReachability.NotReachable;
        }
        catch (Exception e)
        {
            // Some sandboxes refuse interface enumeration; requests will tell the truth.
            if (!_probeFailureLogged) Log.Exception(e, "Network interfaces could not be read; assuming the network is reachable");
            _probeFailureLogged = true;
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }
}
