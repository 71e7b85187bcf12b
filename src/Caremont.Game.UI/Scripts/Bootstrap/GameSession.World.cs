using _Game.Scripts.Data;
using _Game.Scripts.UI.World;
using Caremont.Runtime.Rendering;

namespace _Game.Scripts.Bootstrap;

// What the host needs to draw the 3D world under the overlay.
public sealed partial class GameSession : IWorldSource
{
    private readonly WorldInstaller _world = new();

    /// <summary>
    /// The light the world is drawn with: the running location's country's, picked up again on
    /// every location load, unless something sets its own.
    /// </summary>
    public WorldLighting Lighting
    {
        get => _world.Lighting;
        set => _world.Lighting = value;
    }

    /// <summary>Switches to the light of <paramref name="country"/>'s hospitals.</summary>
    public void UseLightingOf(Country country) => Lighting = WorldLooks.ForCountry(country);

    /// <summary>
    /// This frame's world as the main camera sees it. Nothing is drawn when there is no
    /// camera, or when the main camera belongs to another scene.
    /// </summary>
    public void CollectWorld(WorldDrawList list) => list.Collect(Scene.MainCamera, ScreenSize);
}
