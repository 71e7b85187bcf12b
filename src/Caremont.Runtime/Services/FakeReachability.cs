/*
 * Reports a settable network state and counts how often code under test asks for it.
 */
namespace Caremont.Runtime.Services;

/// <summary>Test double: reports whatever the test sets.</summary>
public sealed class FakeReachability : INetworkReachability
{
    public FakeReachability(NetworkReachability initial = NetworkReachability.ReachableViaLocalAreaNetwork) => Reachability = initial;

    public NetworkReachability Reachability { get; set; }
    public int Reads { get; private set; }

    /// <summary>
    /// Counts reads made through the interface, IsReachable included; the test's own reads leave
    /// Reads unchanged.
    /// </summary>
    NetworkReachability INetworkReachability.Reachability
    {
        get
        {
            Reads++;
            return Reachability;
        }
    }
}
