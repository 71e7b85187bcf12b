using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;

namespace _Game.Scripts.Gameplay.Layout;

/// <summary>
/// The per-country looks under "Environment", one child per country in the order
/// of <see cref="Country"/>: ground, floor tiles, wall trim, street and the
/// country's own props (US trees and flag, Japanese cherry trees and lanterns,
/// French topiaries and lamp posts). The level shows only its country's child.
/// </summary>
public static class EnvironmentBuilder
{
    private sealed record Style(Color Ground, Color Floor, Color FloorAlt, Color Trim, Color Road, Color Accent);

    private static readonly Style[] Styles =
    {
        new(new(0.45f, 0.68f, 0.36f), new(0.9f, 0.9f, 0.86f), new(0.82f, 0.86f, 0.9f), new(0.2f, 0.35f, 0.65f), new(0.33f, 0.34f, 0.37f), new(0.78f, 0.15f, 0.2f)),
        new(new(0.55f, 0.66f, 0.42f), new(0.92f, 0.86f, 0.74f), new(0.86f, 0.78f, 0.64f), new(0.72f, 0.18f, 0.16f), new(0.4f, 0.38f, 0.36f), new(0.96f, 0.7f, 0.8f)),
        new(new(0.5f, 0.62f, 0.4f), new(0.92f, 0.9f, 0.84f), new(0.8f, 0.72f, 0.6f), new(0.2f, 0.25f, 0.5f), new(0.5f, 0.47f, 0.42f), new(0.1f, 0.2f, 0.55f)),
    };

    public static void Build(Scene scene, Transform parent, LevelLayout l)
    {
        var root = scene.CreateObject("Environment", parent);
        foreach (var country in Enum.GetValues<Country>())
        {
            var v = scene.CreateObject(country.ToString(), root.Transform);
            Variant(scene, v.Transform, l, country, Styles[(int)country]);
        }
    }

    private static void Variant(Scene scene, Transform t, LevelLayout l, Country country, Style s)
    {
        var floorSize = l.floorMax - l.floorMin;
        var floorCenter = (l.floorMin + l.floorMax) / 2;
        var plazaCenter = (l.plazaMin + l.plazaMax) / 2;
        var plazaSize = l.plazaMax - l.plazaMin;

        Quad(scene, t, "Ground", floorCenter + new Vector2(0, -10), new Vector2(floorSize.X + 60, floorSize.Y + 70), -0.05f, s.Ground);
        Quad(scene, t, "Plaza", plazaCenter, plazaSize, -0.01f, Mix(s.Floor, s.Road, 0.35f));
        Quad(scene, t, "Road", new Vector2(floorCenter.X, l.plazaMin.Y - 3.5f), new Vector2(floorSize.X + 60, 6f), -0.02f, s.Road);
        for (var x = (int)(l.floorMin.X - 28); x < l.floorMax.X + 28; x += 4)
            Quad(scene, t, "Lane", new Vector2(x, l.plazaMin.Y - 3.5f), new Vector2(2f, 0.2f), -0.015f, new Color(0.95f, 0.92f, 0.75f));

        // Checker tiles make the hall read as a floor rather than a flat plate.
        const float tile = 4f;
        var nx = Math.Max(1, (int)MathF.Round(floorSize.X / tile));
        var nz = Math.Max(1, (int)MathF.Round(floorSize.Y / tile));
        var tw = floorSize.X / nx;
        var td = floorSize.Y / nz;
        for (var i = 0; i < nx; i++)
        for (var k = 0; k < nz; k++)
            Quad(scene, t, "Tile", l.floorMin + new Vector2((i + 0.5f) * tw, (k + 0.5f) * td), new Vector2(tw, td), 0f, (i + k) % 2 == 0 ? s.Floor : s.FloorAlt);

        // Trim along the outer walls in the country's colour.
        var h = 2.25f;
        Box(scene, t, "TrimBack", new Vector3(floorCenter.X, h, l.floorMax.Y), new Vector3(floorSize.X + 0.4f, 0.15f, 0.4f), s.Trim);
        Box(scene, t, "TrimLeft", new Vector3(l.floorMin.X, h, floorCenter.Y), new Vector3(0.4f, 0.15f, floorSize.Y + 0.4f), s.Trim);
        Box(scene, t, "TrimRight", new Vector3(l.floorMax.X, h, floorCenter.Y), new Vector3(0.4f, 0.15f, floorSize.Y + 0.4f), s.Trim);
        Box(scene, t, "TrimFront", new Vector3(floorCenter.X, 1.35f, l.floorMin.Y), new Vector3(floorSize.X + 0.4f, 0.12f, 0.4f), s.Trim);

        for (var i = 0; i < l.decor.Count; i++) Prop(scene, t, country, s, LevelBuilder.At(l.decor[i]), i);

        // A landmark by the entrance.
        var gate = new Vector3(l.entranceX, 0, l.floorMin.Y);
        var side = new Vector3(l.entranceWidth / 2 + 3.5f, 0, -2.5f);
        switch (country)
        {
            case Country.USA:
                Cyl(scene, t, "FlagPole", gate + side + new Vector3(0, 3f, 0), new Vector3(0.15f, 6f, 0.15f), new Color(0.85f, 0.85f, 0.88f));
                for (var k = 0; k < 5; k++)
                    Box(scene, t, "Stripe", gate + side + new Vector3(0.9f, 5.6f - k * 0.22f, 0), new Vector3(1.6f, 0.22f, 0.05f), k % 2 == 0 ? new Color(0.8f, 0.12f, 0.18f) : Color.White);
                Box(scene, t, "Union", gate + side + new Vector3(0.45f, 5.37f, -0.03f), new Vector3(0.7f, 0.66f, 0.05f), new Color(0.15f, 0.2f, 0.5f));
                Awning(scene, t, l, new Color(0.8f, 0.12f, 0.18f), Color.White);
                break;
            case Country.Japan:
                var torii = new Vector3(l.entranceX, 0, l.plazaMin.Y + 1.5f);
                var half = l.entranceWidth / 2 + 1.5f;
                var red = new Color(0.82f, 0.16f, 0.12f);
                Cyl(scene, t, "ToriiL", torii + new Vector3(-half, 2f, 0), new Vector3(0.45f, 4f, 0.45f), red);
                Cyl(scene, t, "ToriiR", torii + new Vector3(half, 2f, 0), new Vector3(0.45f, 4f, 0.45f), red);
                Box(scene, t, "Kasagi", torii + new Vector3(0, 4.2f, 0), new Vector3(half * 2 + 2f, 0.35f, 0.6f), new Color(0.15f, 0.12f, 0.12f));
                Box(scene, t, "Nuki", torii + new Vector3(0, 3.4f, 0), new Vector3(half * 2 + 0.6f, 0.25f, 0.35f), red);
                Awning(scene, t, l, new Color(0.95f, 0.95f, 0.92f), new Color(0.82f, 0.16f, 0.12f));
                break;
            default:
                Awning(scene, t, l, new Color(0.1f, 0.2f, 0.55f), Color.White, new Color(0.8f, 0.12f, 0.18f));
                Cyl(scene, t, "Column", gate + side + new Vector3(0, 1.6f, 0), new Vector3(0.6f, 3.2f, 0.6f), new Color(0.9f, 0.86f, 0.76f));
                Sphere(scene, t, "Urn", gate + side + new Vector3(0, 3.5f, 0), new Vector3(0.8f), new Color(0.4f, 0.6f, 0.35f));
                break;
        }
    }

    private static void Awning(Scene scene, Transform t, LevelLayout l, params Color[] stripes)
    {
        var w = l.entranceWidth + 2f;
        var n = 7;
        for (var i = 0; i < n; i++)
            Box(scene, t, "Awning", new Vector3(l.entranceX - w / 2 + (i + 0.5f) * w / n, 2.75f, l.floorMin.Y - 0.9f),
                new Vector3(w / n, 0.12f, 1.8f), stripes[i % stripes.Length]);
    }

    private static void Prop(Scene scene, Transform t, Country country, Style s, Vector3 at, int i)
    {
        switch (country)
        {
            case Country.USA:
                if (i % 2 == 0)
                {
                    Cyl(scene, t, "Trunk", at + new Vector3(0, 0.7f, 0), new Vector3(0.3f, 1.4f, 0.3f), new Color(0.45f, 0.3f, 0.18f));
                    Sphere(scene, t, "Crown", at + new Vector3(0, 2f, 0), new Vector3(1.6f), new Color(0.25f, 0.55f, 0.25f));
                }
                else
                {
                    Cyl(scene, t, "Pot", at + new Vector3(0, 0.35f, 0), new Vector3(0.7f, 0.7f, 0.7f), new Color(0.8f, 0.4f, 0.25f));
                    Sphere(scene, t, "Plant", at + new Vector3(0, 1f, 0), new Vector3(0.9f), new Color(0.3f, 0.6f, 0.3f));
                }
                break;
            case Country.Japan:
                if (i % 2 == 0)
                {
                    Cyl(scene, t, "Trunk", at + new Vector3(0, 0.8f, 0), new Vector3(0.28f, 1.6f, 0.28f), new Color(0.35f, 0.22f, 0.18f));
                    Sphere(scene, t, "Blossom", at + new Vector3(0, 2.1f, 0), new Vector3(1.8f, 1.3f, 1.8f), s.Accent);
                }
                else
                {
                    var stone = new Color(0.62f, 0.62f, 0.6f);
                    Box(scene, t, "LanternBase", at + new Vector3(0, 0.3f, 0), new Vector3(0.7f, 0.6f, 0.7f), stone);
                    Cyl(scene, t, "LanternPost", at + new Vector3(0, 0.9f, 0), new Vector3(0.3f, 0.7f, 0.3f), stone);
                    Box(scene, t, "LanternLight", at + new Vector3(0, 1.45f, 0), new Vector3(0.55f, 0.45f, 0.55f), new Color(1f, 0.9f, 0.6f), unlit: true);
                    Cone(scene, t, "LanternRoof", at + new Vector3(0, 1.95f, 0), new Vector3(0.95f, 0.5f, 0.95f), stone);
                }
                break;
            default:
                if (i % 2 == 0)
                {
                    Box(scene, t, "Planter", at + new Vector3(0, 0.3f, 0), new Vector3(0.8f, 0.6f, 0.8f), new Color(0.92f, 0.92f, 0.9f));
                    Cone(scene, t, "Topiary", at + new Vector3(0, 1.5f, 0), new Vector3(0.9f, 1.9f, 0.9f), new Color(0.2f, 0.45f, 0.25f));
                }
                else
                {
                    var iron = new Color(0.12f, 0.14f, 0.16f);
                    Cyl(scene, t, "LampPost", at + new Vector3(0, 1.4f, 0), new Vector3(0.14f, 2.8f, 0.14f), iron);
                    Sphere(scene, t, "Lamp", at + new Vector3(0, 2.95f, 0), new Vector3(0.45f), new Color(1f, 0.92f, 0.7f), unlit: true);
                }
                break;
        }
    }

    private static Color Mix(Color a, Color b, float k) => Color.Lerp(a, b, k);

    private static void Quad(Scene scene, Transform t, string name, Vector2 c, Vector2 size, float y, Color color) =>
        FigureBuilder.Part(scene, t, name, PrimitiveShape.Quad, new Vector3(size.X, 1, size.Y), new Vector3(c.X, y, c.Y), color);

    private static void Box(Scene scene, Transform t, string name, Vector3 at, Vector3 size, Color color, bool unlit = false) =>
        FigureBuilder.Part(scene, t, name, PrimitiveShape.Box, size, at, color, unlit);

    private static void Cyl(Scene scene, Transform t, string name, Vector3 at, Vector3 size, Color color) =>
        FigureBuilder.Part(scene, t, name, PrimitiveShape.Cylinder, size, at, color);

    private static void Sphere(Scene scene, Transform t, string name, Vector3 at, Vector3 size, Color color, bool unlit = false) =>
        FigureBuilder.Part(scene, t, name, PrimitiveShape.Sphere, size, at, color, unlit);

    private static void Cone(Scene scene, Transform t, string name, Vector3 at, Vector3 size, Color color) =>
        FigureBuilder.Part(scene, t, name, PrimitiveShape.Cone, size, at, color);
}
