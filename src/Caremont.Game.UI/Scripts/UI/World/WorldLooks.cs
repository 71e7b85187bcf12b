using System.Numerics;
using _Game.Scripts.Data;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;

namespace _Game.Scripts.UI.World;

/// <summary>The light of each country's hospitals, so a flight to the next one feels like travel.</summary>
public static class WorldLooks
{
    public static WorldLighting ForCountry(Country country) => country switch
    {
        // Bright, slightly warm afternoon under a clear sky.
        Country.USA => new WorldLighting
        {
            SunDirection = new Vector3(-0.5f, -1f, 0.3f),
            SunColor = C("#FFF1DC", 0.62f),
            SkyColor = C("#BFD3E6", 0.62f),
            GroundColor = C("#C9B8A6", 0.48f),
            BackgroundTop = C("#CFE7EE"),
            BackgroundBottom = C("#8CC4CF"),
        },
        // Soft, cool morning light with a blossom-pink sky.
        Country.Japan => new WorldLighting
        {
            SunDirection = new Vector3(0.55f, -1f, 0.25f),
            SunColor = C("#FFF4F2", 0.55f),
            SkyColor = C("#E3D3E6", 0.66f),
            GroundColor = C("#C8B6BC", 0.50f),
            BackgroundTop = C("#F8E3EA"),
            BackgroundBottom = C("#D9A9BE"),
        },
        // Golden, low evening sun with lavender shadows.
        Country.France => new WorldLighting
        {
            SunDirection = new Vector3(-0.8f, -0.8f, 0.45f),
            SunColor = C("#FFD49A", 0.74f),
            SkyColor = C("#D9CDEB", 0.6f),
            GroundColor = C("#E0B896", 0.5f),
            BackgroundTop = C("#F6E2C4"),
            BackgroundBottom = C("#C9A3B8"),
        },
        _ => WorldLighting.Default,
    };

    private static Color C(string hex, float scale = 1f)
    {
        var c = Color.FromHex(hex);
        return new Color(c.r * scale, c.g * scale, c.b * scale, 1f);
    }
}
