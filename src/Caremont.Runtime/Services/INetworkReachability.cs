namespace Caremont.Runtime.Services;

/// <summary>Polled (for example from a wait condition), so reads must be cheap.</summary>
public interface INetworkReachability
{
    NetworkReachability Reachability { get; }
    bool IsReachable => Reachability != NetworkReachability.NotReachable;
}
