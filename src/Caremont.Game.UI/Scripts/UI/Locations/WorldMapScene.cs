/*
 * Builds a small 3D world once in its constructor and then only adjusts it: SetProgress recolours
 * the route, the camera methods replace the view, PlacePlane and SetFlightMode serve the flight,
 * and CollectWorld moves the clouds and fills the draw list. Stops, label sides and route legs
 * share the index of the level list. Positive x is right on the map and positive z is south,
 * towards the viewer; islands rise from y = 0 to Land. Project uses the camera set last, so set
 * the camera before asking for positions.
 */
using System.Numerics;
using _Game.Scripts.Data;
using Caremont.Runtime.Core;
using Caremont.Runtime.Randomness;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Timing;
using static _Game.Scripts.UI.World.ShowcaseParts;

namespace _Game.Scripts.UI.Locations;

/// <summary>
/// The little world the hospitals are in, built from the game's own primitives: an ocean with the
/// three countries as low-poly islands (a city and mesas, a mountain and cherry trees, a tower and
/// lavender), each hospital a small building with its country's flag, the route between them as
/// dots, drifting clouds and a plane. The map looks at all of it; the flight follows the plane.
/// </summary>
public sealed class WorldMapScene : IWorldSource, IDisposable
{
    /// <summary>Ground level of the islands' tops, where buildings and dots stand.</summary>
    public const float Land = 0.3f;

    /// <summary>
    /// The same colour as both background colours in Lighting, so the sea shows no edge against
    /// what lies behind it.
    /// </summary>
    private static readonly Color Ocean = Hex("#5DB7DE");
    private static readonly Color Shallows = Hex("#8DD3EC");
    private static readonly Color Beach = Hex("#F2E2B6");
    private static readonly Color Done = Hex("#2FB3B0");
    private static readonly Color NextLeg = Hex("#EF5B5B");
    private static readonly Color Later = Hex("#FFFFFF");

    /// <summary>
    /// A scene of its own, kept apart from the game's; its clock does not drive the clouds, which
    /// follow _time instead.
    /// </summary>
    private readonly Scene _scene = new(new FrameClock(), "WorldMap");
    private readonly Func<double> _time;
    private readonly Transform _root;
    private readonly List<Vector3> _stops = new();
    private readonly List<bool> _labelBelow = new();
    /// <summary>
    /// Leg i holds the dots from stop i to the one after it, and the last leg leads back to stop 0.
    /// The list is empty with fewer than two stops.
    /// </summary>
    private readonly List<MeshRenderer[]> _legs = new();
    /// <summary>
    /// Home is the position the drift is worked out from each time, so no error builds up from
    /// frame to frame.
    /// </summary>
    private readonly List<(Transform cloud, Vector3 home, float speed)> _clouds = new();
    private readonly List<(Transform cloud, Vector3 home, float speed)> _fastClouds = new();
    private readonly GameObject _flightClouds;
    private readonly GameObject _plane;
    private readonly MeshRenderer _planeShadow;
    /// <summary>
    /// Written only by Look and read by both Project and CollectWorld, which keeps labels and
    /// picture in agreement.
    /// </summary>
    private Matrix4x4 _view, _projection;

    public WorldMapScene(IReadOnlyList<LevelConfig> levels, Func<double> time)
    {
        _time = time;
        _root = _scene.CreateObject("World").Transform;
        // The fixed seed gives the same world on every build from the same levels. All builders
        // draw from this one sequence, so adding, removing or reordering a draw changes everything
        // placed after it.
        var random = new GameRandom(20240611);
        var sea = Obj(_scene, "Ocean", _root, Vector3.Zero);
        Part(sea, PrimitiveShape.Quad, new Vector3(240, 1, 240), Vector3.Zero, Ocean);
        BuildUsa(random);
        BuildJapan(random);
        BuildFrance(random);
        Islet(new Vector3(-3, 0, 6), 1.6f, random);
        Islet(new Vector3(7, 0, 7.5f), 1.1f, random);
        Islet(new Vector3(-24, 0, -7), 2.2f, random);
        Islet(new Vector3(23, 0, -8), 1.8f, random);
        Islet(new Vector3(9, 0, -10), 1.3f, random);

        var seen = new Dictionary<Country, int>();
        for (var i = 0; i < levels.Count; i++)
        {
            var country = levels[i].country;
            // k is how many hospitals of this country came earlier in the list; TryGetValue leaves
            // it 0 for the first.
            seen.TryGetValue(country, out var k);
            seen[country] = k + 1;
            var anchors = StopAnchors(country);
            // When a country has more hospitals than anchors, the anchors are used again 1.2
            // further south per round. The fifth in Japan has k = 4, so it takes anchor 1 and
            // moves from z = -1.6 to -0.4.
            var at = anchors[k % anchors.Length] + new Vector3(0, 0, 1.2f * (k / anchors.Length));
            _stops.Add(at);
            // Each country's first stop is its southern one: its label hangs over the sea, clear of its landmark.
            _labelBelow.Add(k % anchors.Length == 0);
            Hospital(at, country, i);
        }
        // Three stops give the legs 0 to 1, 1 to 2 and 2 to 0. The count check keeps a lone stop
        // from getting a leg to itself.
        for (var i = 0; i < _stops.Count && _stops.Count > 1; i++) _legs.Add(Leg(_stops[i], _stops[(i + 1) % _stops.Count]));

        for (var i = 0; i < 9; i++)
        {
            // The clouds start about 6.3 apart from x = -26 to 24.4, each shifted by up to 1, so
            // they cover the map without bunching up.
            var home = new Vector3(-26 + i * 6.3f + random.Range(-1f, 1f), 3.4f + random.Range(0f, 0.8f), random.Range(-10f, 10f));
            var cloud = Cloud(home, random.Range(0.8f, 1.3f));
            _clouds.Add((cloud, home, random.Range(0.25f, 0.5f)));
        }

        // A lower, quicker layer the plane flies over; only out during a flight.
        _flightClouds = Obj(_scene, "FlightClouds", _root, Vector3.Zero);
        for (var i = 0; i < _stops.Count; i++)
            for (var k = 0; k < 5; k++)
            {
                // Puts one cloud in each fifth of the straight line between two stops: k = 0 falls
                // between 0 and 0.16 of the way, k = 4 between 0.8 and 0.96. The offsets below
                // then scatter them to both sides.
                var p = Vector3.Lerp(_stops[i], _stops[(i + 1) % _stops.Count], (k + random.Range(0f, 0.8f)) / 5f);
                var home = p + new Vector3(random.Range(-4f, 4f), 2.2f + random.Range(0f, 0.7f), random.Range(-3.5f, 3.5f));
                // As children of one object, these clouds can be shown or hidden with a single
                // switch.
                var cloud = Cloud(home, random.Range(0.6f, 1.1f), _flightClouds.Transform);
                _fastClouds.Add((cloud, home, random.Range(1.2f, 2f)));
            }
        _flightClouds.SetActive(false);

        _plane = Plane();
        _plane.SetActive(false);
        // Not a child of the plane, because it must stay on the ground while the plane climbs,
        // turns and scales.
        var shadow = Obj(_scene, "PlaneShadow", _root, Vector3.Zero);
        _planeShadow = MeshRenderer.AddBlobShadow(shadow, 1f, 0.3f, Land + 0.05f);
        _planeShadow.Size = new Vector3(2.2f, 1, 2.6f);
        shadow.SetActive(false);
        // Gives Project and CollectWorld usable matrices from the start; the caller sets the real
        // window shape later.
        SetMapCamera(16f / 9f);
    }

    /// <summary>Where each location of the list stands, in list order.</summary>
    public IReadOnlyList<Vector3> Stops => _stops;

    /// <summary>Whether stop <paramref name="index"/>'s label hangs below it.</summary>
    public bool LabelBelow(int index) => index >= 0 && index < _labelBelow.Count && _labelBelow[index];

    public WorldLighting Lighting { get; } = new()
    {
        // Softer than the hospital's light: the map is seen from high up, almost all tops.
        SunDirection = new Vector3(-0.4f, -1f, -0.5f),
        SunColor = new Color(0.5f, 0.47f, 0.42f),
        SkyColor = new Color(0.56f, 0.58f, 0.62f),
        GroundColor = new Color(0.40f, 0.38f, 0.40f),
        BackgroundTop = Hex("#5DB7DE"),
        BackgroundBottom = Hex("#5DB7DE"),
    };

    /// <summary>
    /// Colours the route: legs before <paramref name="current"/> travelled, the leg from it to the
    /// next stop lit, the rest plain.
    /// </summary>
    public void SetProgress(int current)
    {
        // With current = 2 and five legs, 0 and 1 are travelled, 2 is lit and larger, 3 and 4 are
        // plain. Existing dots are changed in place, so this can be called again at any time.
        for (var i = 0; i < _legs.Count; i++)
        {
            var color = i == current ? NextLeg : i < current ? Done : Later;
            var size = i == current ? new Vector3(0.34f, 0.06f, 0.34f) : new Vector3(0.24f, 0.05f, 0.24f);
            foreach (var dot in _legs[i])
            {
                dot.Color = color;
                dot.Size = size;
            }
        }
    }

    /// <summary>The whole world, fitted to a window of <paramref name="aspect"/> (width over height).</summary>
    public void SetMapCamera(float aspect)
    {
        // The lower limit keeps the division below away from zero and the height from growing
        // without bound in a very narrow window.
        aspect = MathF.Max(0.3f, aspect);
        // Shows at least 50 units across and 28 from top to bottom. At 4:3 the width stays 50 and
        // the height becomes 37.5; at 21:9 the height is 28 and the width about 65.
        var width = MathF.Max(50f, 28f * aspect);
        Look(new Vector3(0, 0, -0.5f), width, width / aspect, 0.95f);
    }

    /// <summary>A close view following <paramref name="focus"/> (the flight).</summary>
    public void SetFlightCamera(Vector3 focus, float aspect)
    {
        aspect = MathF.Max(0.3f, aspect);
        // The same rule as the map camera with smaller minimums: a square window shows 20 by 20
        // units, a 16:9 one about 21 by 12.
        var width = MathF.Max(20f, 12f * aspect);
        Look(focus, width, width / aspect, 0.9f);
    }

    private void Look(Vector3 target, float width, float height, float pitch)
    {
        // Pitch is in radians above the horizon, so 0.95 looks down at about 54 degrees. The
        // positive z part puts the camera south of the target, which makes north the top of the
        // picture.
        var dir = new Vector3(0, MathF.Sin(pitch), MathF.Cos(pitch));
        _view = Matrix4x4.CreateLookAt(target + dir * 60f, target, Vector3.UnitY);
        // The projection is orthographic, so the distance of 60 does not affect size; it only has
        // to keep the world between the near and far planes at 1 and 140.
        _projection = Matrix4x4.CreateOrthographic(width, height, 1f, 140f);
    }

    /// <summary>Where a world point shows, as a share of the picture from its top left (0..1 each way).</summary>
    public Vector2 Project(Vector3 world)
    {
        // An orthographic projection leaves w at 1, so no division is needed. Clip values run from
        // -1 to 1 with y upwards: (0.5, 0.5) becomes (0.75, 0.25). A point outside the view gives
        // a share below 0 or above 1.
        var p = Vector4.Transform(new Vector4(world, 1f), _view * _projection);
        return new Vector2(p.X * 0.5f + 0.5f, 0.5f - p.Y * 0.5f);
    }

    /// <summary>Puts the plane at <paramref name="at"/> heading along <paramref name="heading"/>, or hides it.</summary>
    public void PlacePlane(Vector3 at, Vector3 heading, float size, bool visible = true)
    {
        // Plane and shadow are switched together; when hiding, the other arguments are ignored and
        // the old pose stays.
        _plane.SetActive(visible);
        _planeShadow.gameObject.SetActive(visible);
        if (!visible) return;
        _plane.Transform.LocalPosition = at;
        // The model points along +z, so yaw is measured from there: a heading of (1, 0, 0) gives a
        // quarter turn. Only the direction counts, not the length.
        var yaw = MathF.Atan2(heading.X, heading.Z);
        // A positive turn about x lowers the nose, hence the minus sign: the heading (0, 1, 1)
        // gives -45 degrees and the nose points up.
        var climb = MathF.Atan2(-heading.Y, MathF.Sqrt(heading.X * heading.X + heading.Z * heading.Z));
        _plane.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw, climb, 0);
        _plane.Transform.LocalScale = new Vector3(size);
        _planeShadow.transform.LocalPosition = new Vector3(at.X, 0, at.Z);
        // The shadow shrinks with height: at y = 4 the factor is 1 / (1 + 1) = 0.5, so a plane of
        // size 1 casts 1.2 by 1.4 instead of 2.4 by 2.8.
        var s = 1f / (1f + at.Y * 0.25f);
        _planeShadow.Size = new Vector3(2.4f * size * s, 1, 2.8f * size * s);
    }

    /// <summary>
    /// Moves the clouds to the current time before collecting, so drawing the world is also what
    /// animates it.
    /// </summary>
    public void CollectWorld(WorldDrawList list)
    {
        var t = (float)_time();
        foreach (var (cloud, home, speed) in _clouds)
        {
            var x = home.X + t * speed;
            // Wraps x into -30 to 30, so a cloud leaving on the right comes back on the left. A
            // home of 24 at speed 0.5 after 20 seconds is 34, which becomes 64 % 60 - 30 = -26.
            // The remainder of a negative number is negative in C#, which the next line corrects.
            x = (x + 30f) % 60f;
            if (x < 0) x += 60f;
            cloud.LocalPosition = new Vector3(x - 30f, home.Y, home.Z);
        }
        if (_flightClouds.ActiveSelf)
            foreach (var (cloud, home, speed) in _fastClouds)
            {
                // Each low cloud drifts left from 6 right of its home to 6 left of it and then
                // starts over; at speed 2 that takes 6 seconds, at 1.2 it takes 10.
                var dx = (t * speed) % 12f;
                cloud.LocalPosition = home - new Vector3(dx - 6f, 0, 0);
            }
        // The list is emptied before it is filled again, so nothing collected earlier is drawn
        // twice.
        list.Clear();
        list.SetCamera(_view, _projection);
        MeshRendererRegistry.For(_scene).CollectInto(list);
    }

    /// <summary>Brings out the low clouds a flight passes over (and puts them away for the map).</summary>
    public void SetFlightMode(bool flying) => _flightClouds.SetActive(flying);

    /// <summary>
    /// Empties the scene with all its objects. Whoever created the world calls this before
    /// replacing or dropping it.
    /// </summary>
    public void Dispose() => _scene.Clear();

    /// <summary>
    /// The first anchor of each country must stay its southernmost, the one with the largest z,
    /// because the constructor hangs that label below the stop. A country not named here falls back
    /// to the last set.
    /// </summary>
    private static Vector3[] StopAnchors(Country country) => country switch
    {
        Country.Japan => [new Vector3(13.4f, 0, 4.2f), new Vector3(17.6f, 0, -1.6f), new Vector3(15.8f, 0, 1.6f)],
        Country.France => [new Vector3(-1.2f, 0, -2.8f), new Vector3(3.6f, 0, -6.6f), new Vector3(0.4f, 0, -5.4f)],
        _ => [new Vector3(-17.5f, 0, 2.6f), new Vector3(-10.2f, 0, -1.2f), new Vector3(-14f, 0, -4f)],
    };

    // ---- countries ----

    private GameObject Island(string name, Vector3 at, Vector2 radii, Color land, float yaw = 0)
    {
        var go = Obj(_scene, name, _root, at, yaw);
        // Three stacked discs, each narrower and taller than the one before, show as rings of
        // shallows, beach and land. Their tops are at 0.06, 0.2 and 0.3, and each centre is at
        // half its height so that all stand on the sea. Radii are doubled because the shape takes
        // diameters.
        Part(go, PrimitiveShape.Cylinder, new Vector3(radii.X * 2 + 1.2f, 0.06f, radii.Y * 2 + 1.2f), new Vector3(0, 0.03f, 0), Shallows);
        Part(go, PrimitiveShape.Cylinder, new Vector3(radii.X * 2 + 0.4f, 0.2f, radii.Y * 2 + 0.4f), new Vector3(0, 0.1f, 0), Beach);
        Part(go, PrimitiveShape.Cylinder, new Vector3(radii.X * 2, Land, radii.Y * 2), new Vector3(0, Land * 0.5f, 0), land);
        return go;
    }

    private void Islet(Vector3 at, float r, GameRandom random)
    {
        Island("Islet", at, new Vector2(r, r * 0.8f), Hex("#9ACD6E"));
        // The count follows the size: r = 1.6 gives 3 trees, r = 2.2 gives 4. The offsets stay
        // within half of each radius, so even a corner position lies inside the oval.
        for (var i = 0; i < (int)(r * 2); i++)
            Pine(at + new Vector3(random.Range(-r, r) * 0.5f, 0, random.Range(-r, r) * 0.4f), 0.7f, Hex("#4E9F5B"));
    }

    private void BuildUsa(GameRandom random)
    {
        var green = Hex("#A3CF6E");
        // Three overlapping islands in one green read as a single landmass with an uneven coast.
        Island("USA", new Vector3(-14, 0, 0), new Vector2(8.2f, 5.6f), green);
        Island("USA-West", new Vector3(-19.5f, 0, 2.5f), new Vector2(3.4f, 3.6f), green);
        Island("USA-South", new Vector3(-11.5f, 0, 4.2f), new Vector2(3f, 2.2f), green, 20);
        // The desert with its mesas.
        var desert = Obj(_scene, "Desert", _root, new Vector3(-18.5f, Land, -1.8f));
        Part(desert, PrimitiveShape.Cylinder, new Vector3(5f, 0.04f, 3.4f), Vector3.Zero, Hex("#E8C98A"));
        // Each entry is x, z, width and height of one mesa, relative to the desert's centre.
        foreach (var (x, z, w, h) in new[] { (-1.2f, 0.2f, 1.1f, 0.7f), (0.6f, -0.6f, 0.8f, 0.5f), (1.2f, 0.7f, 0.6f, 0.9f) })
        {
            Block(desert, new Vector3(w, h, w * 0.8f), new Vector3(x, 0, z), Hex("#D9824B"));
            // The cap is 2 percent wider than the mesa, so its sides stand slightly out instead of
            // lying in the same plane. Block positions are at the base, which puts the cap at
            // height h.
            Block(desert, new Vector3(w * 1.02f, 0.08f, w * 0.82f), new Vector3(x, h, z), Hex("#E79A63"));
        }
        // A city of towers.
        var city = Obj(_scene, "City", _root, new Vector3(-10.5f, Land, 2.2f));
        Part(city, PrimitiveShape.Quad, new Vector3(4.2f, 1, 2.6f), new Vector3(0, 0.02f, 0), Hex("#C9CDD2"));
        var glass = new[] { Hex("#8FB3D9"), Hex("#A9C4DE"), Hex("#7A9CC4"), Hex("#B7C9D8") };
        for (var i = 0; i < 9; i++)
        {
            // Five towers stand in the first row and four in the second, 1.1 behind and shifted by
            // 0.4, half a step, so they fill the gaps.
            var x = -1.6f + (i % 5) * 0.8f + (i / 5) * 0.4f;
            var z = -0.6f + (i / 5) * 1.1f;
            // The middle column, towers 2 and 7, can reach 1 + 2.4 * 1.4 = 4.36, the others 3.4,
            // which gives the skyline a peak.
            var h = 1f + random.Range(0f, 2.4f) * (i % 5 == 2 ? 1.4f : 1f);
            Block(city, new Vector3(0.6f, h, 0.6f), new Vector3(x, 0, z), glass[i % glass.Length]);
            Block(city, new Vector3(0.4f, 0.12f, 0.4f), new Vector3(x, h, z), Hex("#5E7391"));
        }
        // Up to 16 pines, since those too close to a stop are left out. Their random values are
        // drawn before that check, so a skipped tree does not shift what is placed later.
        for (var i = 0; i < 16; i++)
            Pine(new Vector3(random.Range(-20f, -7f), 0, random.Range(-4.5f, 5f)), random.Range(0.7f, 1.1f), Hex("#4E9F5B"), avoid: true);
    }

    private void BuildJapan(GameRandom random)
    {
        var green = Hex("#93CB7C");
        // Three islands turned by similar angles along a diagonal overlap into one long chain.
        Island("Japan-North", new Vector3(12.6f, 0, 4.6f), new Vector2(2.6f, 2f), green, -35);
        Island("Japan-Middle", new Vector3(15f, 0, 1.8f), new Vector2(3.2f, 2.4f), green, -40);
        Island("Japan-South", new Vector3(17.6f, 0, -1.4f), new Vector2(2.6f, 2f), green, -45);
        var fuji = Obj(_scene, "Mountain", _root, new Vector3(15.3f, Land, 0.9f));
        Part(fuji, PrimitiveShape.Cone, new Vector3(3.2f, 2.4f, 3.2f), new Vector3(0, 1.2f, 0), Hex("#7F93AE"));
        // The snow cap spans heights 1.41 to 2.41, just over the mountain's tip at 2.4. At 1.41
        // the mountain is about 1.32 wide, so a cap of 1.34 encloses it without a visible step.
        Part(fuji, PrimitiveShape.Cone, new Vector3(1.34f, 1f, 1.34f), new Vector3(0, 1.91f, 0), Color.White);
        var gate = Obj(_scene, "Gate", _root, new Vector3(11.8f, Land, 5.6f), -20);
        var red = Hex("#D94A3A");
        Part(gate, PrimitiveShape.Cylinder, new Vector3(0.14f, 1.1f, 0.14f), new Vector3(-0.45f, 0.55f, 0), red);
        Part(gate, PrimitiveShape.Cylinder, new Vector3(0.14f, 1.1f, 0.14f), new Vector3(0.45f, 0.55f, 0), red);
        Block(gate, new Vector3(1.4f, 0.12f, 0.2f), new Vector3(0, 1.1f, 0), Hex("#2B2B2B"));
        Block(gate, new Vector3(1.1f, 0.1f, 0.16f), new Vector3(0, 0.85f, 0), red);
        for (var i = 0; i < 12; i++)
        {
            // Picks a place along the line through the island chain; the offsets then spread the
            // trees to its sides.
            var t = random.Range(0f, 1f);
            var at = Vector3.Lerp(new Vector3(12f, 0, 5.2f), new Vector3(18.6f, 0, -2.2f), t) + new Vector3(random.Range(-1.3f, 1.3f), 0, random.Range(-1f, 1f));
            Blossom(at, random.Range(0.7f, 1f));
        }
    }

    private void BuildFrance(GameRandom random)
    {
        var green = Hex("#A9D27C");
        Island("France", new Vector3(1.2f, 0, -4.8f), new Vector2(4.8f, 3.6f), green, 15);
        Island("France-West", new Vector3(-1.6f, 0, -2.6f), new Vector2(2.2f, 1.8f), green);
        // Lavender rows.
        var field = Obj(_scene, "Lavender", _root, new Vector3(-0.6f, Land, -6.6f), 15);
        // Rows 0.22 deep repeat every 0.42, which leaves bare strips of 0.2 between them.
        for (var i = 0; i < 5; i++) Block(field, new Vector3(2.2f, 0.18f, 0.22f), new Vector3(0, 0, i * 0.42f), Hex("#9C7BD1"));
        // The tower.
        var tower = Obj(_scene, "Tower", _root, new Vector3(2.6f, Land, -3.6f));
        var iron = Hex("#7A6A58");
        // Four legs, one per corner, each tilted about 10 degrees (0.35 * 0.5 radians) on both
        // axes. The signs follow the corner, so every top leans towards the middle.
        foreach (var x in new[] { -0.35f, 0.35f })
        foreach (var z in new[] { -0.35f, 0.35f })
            Turned(tower, PrimitiveShape.Box, new Vector3(0.14f, 1.1f, 0.14f), new Vector3(x * 0.8f, 0.5f, z * 0.8f), iron, Quaternion.CreateFromYawPitchRoll(0, -z * 0.5f, x * 0.5f));
        Block(tower, new Vector3(0.9f, 0.1f, 0.9f), new Vector3(0, 0.95f, 0), iron);
        // The cone runs from height 1.0 to 2.6, starting at the top of the platform, and the mast
        // above begins at 2.5 so that no gap shows at the tip.
        Part(tower, PrimitiveShape.Cone, new Vector3(0.55f, 1.6f, 0.55f), new Vector3(0, 1.8f, 0), iron);
        Block(tower, new Vector3(0.42f, 0.08f, 0.42f), new Vector3(0, 1.7f, 0), iron);
        Part(tower, PrimitiveShape.Cylinder, new Vector3(0.05f, 0.5f, 0.05f), new Vector3(0, 2.75f, 0), iron);
        for (var i = 0; i < 10; i++)
            Round(new Vector3(random.Range(-3f, 5.5f), 0, random.Range(-7.8f, -1.8f)), random.Range(0.6f, 0.9f), Hex("#5DA35F"));
    }

    // ---- small things ----

    private bool NearStop(Vector3 at)
    {
        // Tests the fixed anchors and not _stops, because the countries are built before _stops is
        // filled. Height is ignored, and 1.6 keeps trees clear of the hospital pad, whose radius
        // is 0.85.
        foreach (var c in new[] { Country.USA, Country.Japan, Country.France })
            foreach (var s in StopAnchors(c))
                if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(s.X, s.Z)) < 1.6f) return true;
        return false;
    }

    private void Pine(Vector3 at, float scale, Color leaves, bool avoid = false)
    {
        // Only callers that ask for it get this check; the islets leave it out, while Round and
        // Blossom make it for every tree.
        if (avoid && NearStop(at)) return;
        var t = Obj(_scene, "Pine", _root, at + new Vector3(0, Land, 0));
        t.Transform.LocalScale = new Vector3(scale);
        Part(t, PrimitiveShape.Cylinder, new Vector3(0.12f, 0.3f, 0.12f), new Vector3(0, 0.15f, 0), Hex("#8A5A3B"));
        Part(t, PrimitiveShape.Cone, new Vector3(0.6f, 0.8f, 0.6f), new Vector3(0, 0.65f, 0), leaves);
    }

    private void Round(Vector3 at, float scale, Color leaves)
    {
        if (NearStop(at)) return;
        var t = Obj(_scene, "Tree", _root, at + new Vector3(0, Land, 0));
        t.Transform.LocalScale = new Vector3(scale);
        Part(t, PrimitiveShape.Cylinder, new Vector3(0.12f, 0.4f, 0.12f), new Vector3(0, 0.2f, 0), Hex("#8A5A3B"));
        Part(t, PrimitiveShape.Sphere, new Vector3(0.62f, 0.56f, 0.62f), new Vector3(0, 0.62f, 0), leaves);
    }

    private void Blossom(Vector3 at, float scale)
    {
        if (NearStop(at)) return;
        var t = Obj(_scene, "Blossom", _root, at + new Vector3(0, Land, 0));
        t.Transform.LocalScale = new Vector3(scale);
        Part(t, PrimitiveShape.Cylinder, new Vector3(0.12f, 0.4f, 0.12f), new Vector3(0, 0.2f, 0), Hex("#7A4E3A"));
        Part(t, PrimitiveShape.Sphere, new Vector3(0.7f, 0.55f, 0.7f), new Vector3(0, 0.62f, 0), Hex("#F6A9C5"));
        Part(t, PrimitiveShape.Sphere, new Vector3(0.42f, 0.36f, 0.42f), new Vector3(0.12f, 0.86f, 0.05f), Hex("#FBC7DA"));
    }

    private Transform Cloud(Vector3 at, float scale, Transform? parent = null)
    {
        // The returned transform is what CollectWorld moves by local position. Both possible
        // parents of a cloud sit at the origin, so home can be given in world coordinates.
        var c = Obj(_scene, "Cloud", parent ?? _root, at);
        c.Transform.LocalScale = new Vector3(scale);
        var white = Hex("#FFFFFF");
        Part(c, PrimitiveShape.Sphere, new Vector3(1.6f, 0.9f, 1.2f), Vector3.Zero, white);
        Part(c, PrimitiveShape.Sphere, new Vector3(1.1f, 0.8f, 1f), new Vector3(-0.8f, -0.1f, 0.1f), white);
        Part(c, PrimitiveShape.Sphere, new Vector3(1.2f, 0.85f, 1f), new Vector3(0.85f, -0.05f, -0.1f), white);
        return c.Transform;
    }

    /// <summary>A small hospital with a red cross on its roof and the country's flag beside it.</summary>
    private void Hospital(Vector3 at, Country country, int index)
    {
        var h = Obj(_scene, "Stop" + index, _root, at + new Vector3(0, Land, 0));
        // The pad's radius of 0.85 lies inside the distance of 1 that Leg keeps its dots from a
        // stop.
        Part(h, PrimitiveShape.Cylinder, new Vector3(1.7f, 0.05f, 1.7f), new Vector3(0, 0.025f, 0), Hex("#E6E1D6"));
        Block(h, new Vector3(1.1f, 0.62f, 0.8f), new Vector3(0, 0, 0), Hex("#F7F4EE"));
        Block(h, new Vector3(1.16f, 0.08f, 0.86f), new Vector3(0, 0.62f, 0), Hex("#2FB3B0"));
        // Two crossed bars at 0.7, the top of the roof slab (0.62 + 0.08), form a cross that can
        // be read from above.
        Block(h, new Vector3(0.4f, 0.04f, 0.12f), new Vector3(0, 0.7f, 0), Hex("#E84A4A"));
        Block(h, new Vector3(0.12f, 0.04f, 0.4f), new Vector3(0, 0.7f, 0), Hex("#E84A4A"));
        // Stands out slightly from the wall at z = 0.4, on the south side that faces the camera.
        Block(h, new Vector3(0.26f, 0.32f, 0.04f), new Vector3(0, 0, 0.41f), Hex("#7FB8D9"));
        Flag(h, new Vector3(0.75f, 0, 0.1f), country);
    }

    /// <summary>A flag on a pole, drawn in the country's colours.</summary>
    public static void Flag(GameObject owner, Vector3 at, Country country, float scale = 1f)
    {
        // Uses the owner's scene rather than this world's, so the flag can be put on an object of
        // any scene.
        var scene = owner.Scene;
        var f = Obj(scene, "Flag", owner.Transform, at);
        f.Transform.LocalScale = new Vector3(scale);
        Part(f, PrimitiveShape.Cylinder, new Vector3(0.05f, 1.2f, 0.05f), new Vector3(0, 0.6f, 0), Hex("#D9DDE2"));
        var red = Hex("#D7263D");
        var blue = Hex("#1D3F8F");
        var white = Color.White;
        const float w = 0.6f, h = 0.4f, top = 1.16f;
        // Centre of the cloth: it starts 0.03 from the pole's axis, just outside the pole's radius
        // of 0.025, and is 0.6 wide, which gives 0.33.
        var cx = w * 0.5f + 0.03f;
        switch (country)
        {
            case Country.Japan:
                Part(f, PrimitiveShape.Box, new Vector3(w, h, 0.03f), new Vector3(cx, top - h * 0.5f, 0), white);
                // The cylinder is turned a quarter about x so its round face looks along z. At
                // 0.036 it is thicker than the 0.03 cloth and therefore shows on both sides.
                Turned(f, PrimitiveShape.Cylinder, new Vector3(0.22f, 0.036f, 0.22f), new Vector3(cx, top - h * 0.5f, 0), red, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
                break;
            case Country.France:
                // Three upright bands, each 0.2 wide, with centres at x = 0.13, 0.33 and 0.53.
                for (var i = 0; i < 3; i++)
                    Part(f, PrimitiveShape.Box, new Vector3(w / 3, h, 0.03f), new Vector3(0.03f + w / 6 + i * w / 3, top - h * 0.5f, 0), i == 0 ? blue : i == 1 ? white : red);
                break;
            default:
                // Five stripes of 0.08 from the top down, red for 0, 2 and 4, so both edges are
                // red. The blue field after them is thicker than the stripes so that it shows in
                // front of them.
                for (var i = 0; i < 5; i++)
                    Part(f, PrimitiveShape.Box, new Vector3(w, h / 5, 0.03f), new Vector3(cx, top - h / 10 - i * h / 5, 0), i % 2 == 0 ? red : white);
                Part(f, PrimitiveShape.Box, new Vector3(w * 0.42f, h * 0.6f, 0.036f), new Vector3(0.03f + w * 0.21f, top - h * 0.3f, 0), blue);
                break;
        }
    }

    /// <summary>A dotted arc from one stop to the next, bowed a little to the south.</summary>
    private MeshRenderer[] Leg(Vector3 from, Vector3 to)
    {
        var a = from + new Vector3(0, Land + 0.04f, 0);
        var b = to + new Vector3(0, Land + 0.04f, 0);
        var d = b - a;
        // A sideways vector of 18 percent of the distance between the stops. Flipping it when z is
        // negative makes the arc bend south whichever way the leg runs.
        var bow = new Vector3(-d.Z, 0, d.X) * 0.18f;
        if (bow.Z < 0) bow = -bow;
        // Control point of a quadratic Bezier curve. The curve reaches only halfway to it, so the
        // arc bulges by 9 percent of the distance.
        var control = (a + b) * 0.5f + bow;
        var length = d.Length() * 1.05f;
        // Aims at one dot every 0.75: a distance of 8 gives 8.4 / 0.75, cut to 11 steps and so 10
        // inner points. The minimum of 2 leaves one point, in the middle.
        var count = Math.Max(2, (int)(length / 0.75f));
        var dots = new List<MeshRenderer>();
        var go = Obj(_scene, "Leg", _root, Vector3.Zero);
        for (var i = 1; i < count; i++)
        {
            var t = i / (float)count;
            var u = 1 - t;
            var p = u * u * a + 2 * u * t * control + t * t * b;
            // Dots stay off the stop pads themselves.
            if (Vector3.Distance(p, a) < 1f || Vector3.Distance(p, b) < 1f) continue;
            // Dots start plain and get their route colours from SetProgress. Between stops that
            // are very close the array can stay empty, which SetProgress handles by doing nothing.
            dots.Add(Part(go, PrimitiveShape.Cylinder, new Vector3(0.24f, 0.05f, 0.24f), p, Later, unlit: true));
        }
        return dots.ToArray();
    }

    /// <summary>The route's point at <paramref name="t"/> from stop <paramref name="from"/> to the next, as the dots lie.</summary>
    public Vector3 RoutePoint(int from, float t)
    {
        // The curve repeats the formula in Leg, so a change to the bow there has to be made here
        // too. The result lies at the stops' own height without the lift the dots get, so the
        // caller adds any altitude. A from past the end wraps around, but it must not be negative.
        if (_stops.Count == 0) return Vector3.Zero;
        var a = _stops[from % _stops.Count];
        var b = _stops[(from + 1) % _stops.Count];
        var d = b - a;
        var bow = new Vector3(-d.Z, 0, d.X) * 0.18f;
        if (bow.Z < 0) bow = -bow;
        var control = (a + b) * 0.5f + bow;
        var u = 1 - t;
        return u * u * a + 2 * u * t * control + t * t * b;
    }

    /// <summary>A shape on a child of its own, turned by <paramref name="turn"/> about its centre.</summary>
    private static MeshRenderer Turned(GameObject owner, PrimitiveShape shape, Vector3 size, Vector3 centre, Color color, Quaternion turn)
    {
        // The position and the turn go on the child and the shape sits at its origin, so the shape
        // turns about its own centre and not about the owner's.
        var child = Obj(owner.Scene, "Part", owner.Transform, centre);
        child.Transform.LocalRotation = turn;
        return Part(child, shape, size, Vector3.Zero, color);
    }

    /// <summary>A small airliner along its local +z, in the game's colours.</summary>
    private GameObject Plane()
    {
        var p = Obj(_scene, "Plane", _root, Vector3.Zero);
        var white = Hex("#F7F9FB");
        var accent = Hex("#EF5B5B");
        var teal = Hex("#2FB3B0");
        // The capsule's long side is its y axis; the quarter turn about x lays it along z, the
        // direction PlacePlane takes as forward.
        Turned(p, PrimitiveShape.Capsule, new Vector3(0.5f, 2.6f, 0.5f), Vector3.Zero, white, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        Turned(p, PrimitiveShape.Box, new Vector3(0.52f, 0.08f, 1.7f), new Vector3(0, -0.02f, 0.05f), teal, Quaternion.Identity);
        Part(p, PrimitiveShape.Box, new Vector3(0.44f, 0.1f, 0.05f), new Vector3(0, 0.1f, 0.95f), Hex("#41566B"));
        // Wings, swept back a little.
        var sweepL = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.35f);
        // Opposite turns of about 20 degrees move both outer wing ends towards the tail. The
        // coloured tips reuse them to line up with the wings.
        var sweepR = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f);
        Turned(p, PrimitiveShape.Box, new Vector3(1.5f, 0.07f, 0.55f), new Vector3(-0.8f, -0.08f, -0.05f), white, sweepL);
        Turned(p, PrimitiveShape.Box, new Vector3(1.5f, 0.07f, 0.55f), new Vector3(0.8f, -0.08f, -0.05f), white, sweepR);
        Turned(p, PrimitiveShape.Box, new Vector3(0.3f, 0.075f, 0.5f), new Vector3(-1.45f, -0.06f, -0.3f), accent, sweepL);
        Turned(p, PrimitiveShape.Box, new Vector3(0.3f, 0.075f, 0.5f), new Vector3(1.45f, -0.06f, -0.3f), accent, sweepR);
        // One engine under each wing, laid along the fuselage by the same quarter turn.
        foreach (var x in new[] { -0.65f, 0.65f })
        {
            Turned(p, PrimitiveShape.Cylinder, new Vector3(0.2f, 0.45f, 0.2f), new Vector3(x, -0.22f, 0.2f), Hex("#B8C4CC"), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        }
        // The tail.
        Part(p, PrimitiveShape.Box, new Vector3(0.07f, 0.6f, 0.5f), new Vector3(0, 0.4f, -1.05f), accent);
        Part(p, PrimitiveShape.Box, new Vector3(1f, 0.06f, 0.32f), new Vector3(0, 0.08f, -1.1f), white);
        return p;
    }
}
