/*
 * Checks how reachability is decided from two switches and an environment variable, and how remote
 * configuration waits for a network. The switch tests build the service directly. The waiting test
 * ticks a scene by hand on a manual clock, so thirty seconds pass without real delay. The
 * environment tests sit in a class of their own because they change process-wide state.
 */
using _Game.Scripts.Services;
using Caremont.Runtime.Core;
using Caremont.Runtime.Services;
using Caremont.Runtime.Timing;

namespace Caremont.Tests.Services;

public class ReachabilityTests
{
    [Fact]
    public void Forced_offline_reports_not_reachable()
    {
        INetworkReachability service = new NetworkReachabilityService { ForceOffline = true };

        Assert.Equal(NetworkReachability.NotReachable, service.Reachability);
        Assert.False(service.IsReachable);
    }

    [Theory]
    [InlineData(false, true)]  // no-remote runs report a network without looking, so nothing waits
    [InlineData(true, false)]  // offline wins over it
    public void Assumed_network_is_reachable_unless_forced_offline(bool offline, bool reachable)
    {
        INetworkReachability service = new NetworkReachabilityService { AssumeReachable = true, ForceOffline = offline };

        Assert.Equal(reachable, service.IsReachable);
    }

    [Fact]
    public void Remote_config_waits_for_the_network_then_two_seconds()
    {
        var clock = new ManualClock();
        var scene = new Scene(clock);
        var network = new FakeReachability(NetworkReachability.NotReachable);
        var manager = scene.CreateObject("RemoteConfig").AddComponent(new RemoteConfigManager { Reachability = network });
        // The clock moves before the tick, so components see the new time within the same frame.
        void Frame(double dt) { clock.Advance(dt); scene.Tick(); }

        // Thirty seconds offline must not count towards the two-second wait.
        for (var i = 0; i < 30; i++) Frame(1);
        Assert.False(manager.IsDone);

        network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The wait runs from the frame that first sees the network: its own 0.5 s is not counted,
        // 1.9 s is still too short, and 2.1 s is enough.
        Frame(0.5);
        Frame(1.9);
        Assert.False(manager.IsDone);
        Frame(0.2);
        Assert.True(manager.IsDone);
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps other
/// members from seeing the changed variable.
/// </summary>
[Collection(GlobalState.Name)]
public class ReachabilityEnvironmentTests
{
    [Theory]
    [InlineData("1", true)]
    [InlineData("TRUE", true)]
    [InlineData("0", false)]
    [InlineData(null, false)]
    public void Offline_switch_is_read_from_the_environment(string? value, bool offline)
    {
        // The environment is the process's, not the test's flow: put the old value back.
        var previous = Environment.GetEnvironmentVariable(NetworkReachabilityService.OfflineEnvironmentVariable);
        try
        {
            // A null value removes the variable, so that row tests the unset case.
            Environment.SetEnvironmentVariable(NetworkReachabilityService.OfflineEnvironmentVariable, value);
            Assert.Equal(offline, NetworkReachabilityService.FromEnvironment().ForceOffline);
        }
        finally
        {
            Environment.SetEnvironmentVariable(NetworkReachabilityService.OfflineEnvironmentVariable, previous);
        }
    }
}
