using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.World;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Rendering;

namespace _Game.Scripts.Bootstrap;

// What the host needs to draw the 3D world under the overlay.
public sealed partial class GameSession : IWorldSource
{
    // Location loads of this session; the handler goes with the session's context.
    private int _locationLoads;
    private bool _countingLoads;
    private int _lightingForLoad = -1;
    private WorldLighting? _lighting;
    private bool _lightingSetByHand;

    /// <summary>
    /// The light the world is drawn with: the running location's country's, picked up again on
    /// every location load, unless something sets its own.
    /// </summary>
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

    /// <summary>Switches to the light of <paramref name="country"/>'s hospitals.</summary>
    public void UseLightingOf(Country country) => Lighting = WorldLooks.ForCountry(country);

    /// <summary>
    /// This frame's world as the main camera sees it. Nothing is drawn when there is no
    /// camera, or when the main camera belongs to another scene.
    /// </summary>
    public void CollectWorld(WorldDrawList list)
    {
        list.Collect(Scene.MainCamera, ScreenSize);
    }

    private static Country RunningCountry()
    {
        // Only ask once the configuration is there: asking earlier logs an error every frame.
        var config = GameConfig.CachedInstance;
        if (config?.levels is not { Count: > 0 }) return Country.USA;
        return GameConfig.CurrentLevelObject?.country ?? Country.USA;
    }
}
