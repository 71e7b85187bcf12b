using System.Collections;
using Caremont.Runtime.Core;
using Caremont.Runtime.Services;

namespace _Game.Scripts.Services;

/// <summary>
/// Where remote configuration would be fetched. It only waits for the network
/// and then two more seconds; every value comes from content and preferences.
/// </summary>
public sealed class RemoteConfigManager : Component
{
    public const float SettleSeconds = 2f;

    private INetworkReachability? _reachability;

    public INetworkReachability Reachability
    {
        get => _reachability ??= NetworkReachabilityService.FromEnvironment();
        set => _reachability = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True once the sequence has run to its end.</summary>
    public bool IsDone { get; private set; }

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        var reachability = Reachability;
        yield return new WaitUntil(() => reachability.IsReachable);
        yield return new WaitForSeconds(SettleSeconds);
        IsDone = true;
    }
}
