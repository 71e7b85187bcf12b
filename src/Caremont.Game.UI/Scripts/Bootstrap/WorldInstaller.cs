using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.World;
using Caremont.Runtime.Rendering;

namespace _Game.Scripts.Bootstrap;

/// <summary>The light the host draws the 3D world with: the running location's country's, unless something sets its own.</summary>
internal sealed class WorldInstaller
{
    // Location loads of this session; the handler goes with the session's context.
    private int _locationLoads;
    private bool _countingLoads;
    private int _lightingForLoad = -1;
    private WorldLighting? _lighting;
    private bool _lightingSetByHand;

    /// <summary>Picked up again on every location load, unless set by hand; null goes back to the country's.</summary>
    public WorldLighting Lighting
    {
        get
        {
            if (!_countingLoads)
            {
                _countingLoads = true;
                GameManager.GameReset += () => _locationLoads++;
            }
            if (!_lightingSetByHand && (_lighting == null || _lightingForLoad != _locationLoads))
            {
                _lightingForLoad = _locationLoads;
                _lighting = WorldLooks.ForCountry(RunningCountry());
            }
            return _lighting!;
        }
        set
        {
            _lighting = value ?? WorldLooks.ForCountry(RunningCountry());
            _lightingSetByHand = value != null;
        }
    }

    private static Country RunningCountry()
    {
        // Only ask once the configuration is there: asking earlier logs an error every frame.
        var config = GameConfig.CachedInstance;
        if (config?.levels is not { Count: > 0 }) return Country.USA;
        return GameConfig.CurrentLevelObject?.country ?? Country.USA;
    }
}
