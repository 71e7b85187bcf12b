using _Game.Scripts.Data;
using _Game.Scripts.UI.World;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Rendering;

namespace _Game.Scripts.Bootstrap;

// What the host needs to draw the 3D world under the overlay.
public sealed partial class GameSession : IWorldSource
{
    /// <summary>The running environment's light; a location load may swap it for its country's.</summary>
    public WorldLighting Lighting { get; set; } = WorldLooks.ForCountry(Country.USA);

    /// <summary>Switches to the light of <paramref name="country"/>'s hospitals (on every location load).</summary>
    public void UseLightingOf(Country country) => Lighting = WorldLooks.ForCountry(country);

    /// <summary>
    /// This frame's world as the main camera sees it. Nothing is drawn when there is no
    /// camera, or when the main camera belongs to another scene.
    /// </summary>
    public void CollectWorld(WorldDrawList list)
    {
        var camera = CameraComponent.Main;
        if (camera != null && camera.Scene != Scene) camera = null;
        list.Collect(camera, ScreenSize);
    }
}
