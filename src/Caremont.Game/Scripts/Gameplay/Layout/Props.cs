using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;

namespace _Game.Scripts.Gameplay.Layout;

/// <summary>
/// Small primitive props for the levels. A prop is one object carrying several
/// shapes, so a hall full of furniture stays cheap to keep and draw.
/// </summary>
public static class Props
{
    public static Color Hex(string hex) => Color.FromHex(hex);

    public static readonly Color Metal = Hex("#9AA7B3");
    public static readonly Color Wood = Hex("#C98B5A");
    public static readonly Color Cream = Hex("#FAF7F2");
    public static readonly Color Screen = Hex("#7DD3E8");
    public static readonly Color Dark = Hex("#3A4452");

    public static GameObject Obj(Scene scene, string name, Transform? parent, Vector3 position, float yawDegrees = 0) =>
        Shapes.Place(scene, name, parent, position, yawDegrees);

    /// <summary>One shape on <paramref name="go"/>; <paramref name="centre"/> is in its local space.</summary>
    public static MeshRenderer Part(GameObject go, PrimitiveShape shape, Vector3 size, Vector3 centre, Color color, bool unlit = false) =>
        Shapes.Add(go, shape, size, centre, color, unlit);

    /// <summary>A box standing on the floor: <paramref name="at"/> is the centre of its base.</summary>
    public static MeshRenderer Block(GameObject go, Vector3 size, Vector3 at, Color color, bool unlit = false) =>
        Part(go, PrimitiveShape.Box, size, at + new Vector3(0, size.Y * 0.5f, 0), color, unlit);

    public static MeshRenderer Flat(GameObject go, Vector2 size, Vector3 centre, Color color) =>
        Part(go, PrimitiveShape.Quad, new Vector3(size.X, 1, size.Y), centre, color);

    public static MeshRenderer Shadow(GameObject go, float width, float depth, float opacity = 0.25f)
    {
        var s = MeshRenderer.AddBlobShadow(go, 1f, opacity);
        s.Size = new Vector3(width, 1, depth);
        return s;
    }

    /// <summary>
    /// A hospital bed on <paramref name="go"/>, 1.25 by 2.4, head towards -z, with a drip
    /// stand. The blanket takes the room's colour.
    /// </summary>
    public static void Bed(GameObject go, Color blanket)
    {
        var frame = Hex("#E9EEF2");
        foreach (var x in Pair(0.52f))
        foreach (var z in Pair(1.08f))
            Block(go, new Vector3(0.1f, 0.45f, 0.1f), new Vector3(x, 0, z), Metal);
        Block(go, new Vector3(1.2f, 0.14f, 2.35f), new Vector3(0, 0.42f, 0), frame);
        Block(go, new Vector3(1.12f, 0.16f, 2.25f), new Vector3(0, 0.56f, 0), Hex("#DCEBF3"));
        Block(go, new Vector3(1.16f, 0.1f, 1.35f), new Vector3(0, 0.68f, 0.42f), blanket);
        Block(go, new Vector3(1.17f, 0.04f, 0.14f), new Vector3(0, 0.76f, -0.22f), Color.Lerp(blanket, Color.White, 0.55f));
        Block(go, new Vector3(0.8f, 0.14f, 0.42f), new Vector3(0, 0.72f, -0.82f), Color.White);
        Block(go, new Vector3(1.26f, 0.85f, 0.1f), new Vector3(0, 0.35f, -1.2f), frame);
        Block(go, new Vector3(1.26f, 0.1f, 0.14f), new Vector3(0, 1.2f, -1.2f), Color.Lerp(blanket, Dark, 0.35f));
        Block(go, new Vector3(1.26f, 0.5f, 0.08f), new Vector3(0, 0.35f, 1.18f), frame);
        // Drip stand and bag beside the head.
        Block(go, new Vector3(0.06f, 1.8f, 0.06f), new Vector3(0.9f, 0, -0.95f), Metal);
        Part(go, PrimitiveShape.Capsule, new Vector3(0.2f, 0.32f, 0.12f), new Vector3(0.9f, 1.62f, -0.95f), Hex("#BFE3F2"));
        Shadow(go, 1.7f, 2.9f, 0.22f);
    }

    /// <summary>The small bedside cabinet with a monitor that stands by each bed.</summary>
    public static void BedsideMonitor(GameObject go)
    {
        Block(go, new Vector3(0.55f, 0.6f, 0.5f), Vector3.Zero, Hex("#E6EDF2"));
        Block(go, new Vector3(0.45f, 0.35f, 0.1f), new Vector3(0, 0.62f, 0), Dark);
        Part(go, PrimitiveShape.Box, new Vector3(0.38f, 0.27f, 0.02f), new Vector3(0, 0.795f, 0.055f), Hex("#8FE3B0"), unlit: true);
    }

    public static GameObject Chair(Scene scene, Transform parent, Vector3 at, float yaw, Color seat)
    {
        var chair = Obj(scene, "Chair", parent, at, yaw);
        var leg = Hex("#7B8794");
        Block(chair, new Vector3(0.5f, 0.42f, 0.08f), new Vector3(0, 0, -0.2f), leg);
        Block(chair, new Vector3(0.62f, 0.12f, 0.6f), new Vector3(0, 0.42f, 0), seat);
        Block(chair, new Vector3(0.62f, 0.6f, 0.1f), new Vector3(0, 0.54f, 0.27f), seat);
        return chair;
    }

    public static GameObject PottedPlant(Scene scene, Transform parent, Vector3 at, Color pot, Color leaves, float scale = 1f)
    {
        var plant = Obj(scene, "Plant", parent, at);
        plant.Transform.LocalScale = new Vector3(scale);
        Part(plant, PrimitiveShape.Cylinder, new Vector3(0.6f, 0.55f, 0.6f), new Vector3(0, 0.275f, 0), pot);
        Part(plant, PrimitiveShape.Sphere, new Vector3(0.95f, 0.8f, 0.95f), new Vector3(0, 1.0f, 0), leaves);
        Part(plant, PrimitiveShape.Sphere, new Vector3(0.6f, 0.62f, 0.6f), new Vector3(0.15f, 1.45f, -0.06f), Color.Lerp(leaves, Color.White, 0.15f));
        Shadow(plant, 1.1f, 1.1f);
        return plant;
    }

    /// <summary>A stack of two cones on a trunk, the plain tree of the streets.</summary>
    public static GameObject ConeTree(Scene scene, Transform parent, Vector3 at, float scale, Color leaves)
    {
        var tree = Obj(scene, "Tree", parent, at);
        tree.Transform.LocalScale = new Vector3(scale);
        Part(tree, PrimitiveShape.Cylinder, new Vector3(0.4f, 1.4f, 0.4f), new Vector3(0, 0.7f, 0), Hex("#8A5A3B"));
        Part(tree, PrimitiveShape.Cone, new Vector3(2.4f, 2.0f, 2.4f), new Vector3(0, 2.0f, 0), leaves);
        Part(tree, PrimitiveShape.Cone, new Vector3(1.8f, 1.7f, 1.8f), new Vector3(0, 2.95f, 0), Color.Lerp(leaves, Color.White, 0.1f));
        Shadow(tree, 2.8f, 2.8f, 0.28f);
        return tree;
    }

    /// <summary>A round-crowned tree (a cherry in blossom when the crown is pink).</summary>
    public static GameObject RoundTree(Scene scene, Transform parent, Vector3 at, float scale, Color crown)
    {
        var tree = Obj(scene, "Tree", parent, at);
        tree.Transform.LocalScale = new Vector3(scale);
        Part(tree, PrimitiveShape.Cylinder, new Vector3(0.38f, 1.6f, 0.38f), new Vector3(0, 0.8f, 0), Hex("#7A4E36"));
        Part(tree, PrimitiveShape.Sphere, new Vector3(2.5f, 2.0f, 2.5f), new Vector3(0, 2.3f, 0), crown);
        Part(tree, PrimitiveShape.Sphere, new Vector3(1.6f, 1.4f, 1.6f), new Vector3(0.55f, 3.0f, -0.3f), Color.Lerp(crown, Color.White, 0.18f));
        Shadow(tree, 2.9f, 2.9f, 0.28f);
        return tree;
    }

    /// <summary>A tall clipped topiary in a white planter.</summary>
    public static GameObject Topiary(Scene scene, Transform parent, Vector3 at, float scale, Color leaves)
    {
        var tree = Obj(scene, "Topiary", parent, at);
        tree.Transform.LocalScale = new Vector3(scale);
        Block(tree, new Vector3(0.9f, 0.6f, 0.9f), Vector3.Zero, Hex("#F1EEE6"));
        Part(tree, PrimitiveShape.Cylinder, new Vector3(0.16f, 0.6f, 0.16f), new Vector3(0, 0.85f, 0), Hex("#7A4E36"));
        Part(tree, PrimitiveShape.Sphere, new Vector3(1.1f, 1.1f, 1.1f), new Vector3(0, 1.55f, 0), leaves);
        Part(tree, PrimitiveShape.Sphere, new Vector3(0.75f, 0.75f, 0.75f), new Vector3(0, 2.35f, 0), leaves);
        Shadow(tree, 1.3f, 1.3f);
        return tree;
    }

    /// <summary>Cardboard boxes and a dust sheet: a room still waiting to open.</summary>
    public static void Crates(GameObject go, Vector3 at)
    {
        Block(go, new Vector3(1.5f, 1.1f, 1.5f), at, Hex("#C9A27A"));
        Block(go, new Vector3(1.0f, 0.8f, 1.0f), at + new Vector3(1.4f, 0, 0.5f), Hex("#B98E64"));
        Block(go, new Vector3(1.0f, 0.7f, 1.0f), at + new Vector3(0.1f, 1.1f, 0), Hex("#D5B38C"));
        Block(go, new Vector3(1.52f, 0.1f, 0.3f), at + new Vector3(0, 0.55f, 0), Hex("#E9D7B4"));
        Shadow(go, 3.6f, 2.6f).Offset = at + new Vector3(0.6f, 0.02f, 0.2f);
    }

    /// <summary>
    /// A car on <paramref name="go"/>, 1.8 by 3.8, nose towards +z: body, glass cabin, a stripe in
    /// the second colour, wheels with hubs, lights and a shadow. Vans and ambulances get a tall box.
    /// </summary>
    public static void CarBody(Scene scene, GameObject go, Color body, Color stripe, bool tall)
    {
        var glass = Hex("#41566B");
        Block(go, new Vector3(1.8f, 0.6f, 3.8f), new Vector3(0, 0.3f, 0), body);
        if (tall)
        {
            Block(go, new Vector3(1.76f, 1.2f, 2.7f), new Vector3(0, 0.9f, -0.5f), body);
            Block(go, new Vector3(1.6f, 0.45f, 0.9f), new Vector3(0, 0.9f, 1.2f), glass);
            Block(go, new Vector3(1.78f, 0.22f, 2.72f), new Vector3(0, 1.3f, -0.5f), stripe);
        }
        else
        {
            Block(go, new Vector3(1.6f, 0.55f, 2.0f), new Vector3(0, 0.9f, -0.2f), body);
            Block(go, new Vector3(1.64f, 0.4f, 1.8f), new Vector3(0, 0.97f, -0.2f), glass);
            Block(go, new Vector3(1.82f, 0.12f, 3.82f), new Vector3(0, 0.6f, 0), stripe);
        }
        var tyre = Hex("#2B2D33");
        var hub = Hex("#C9CED6");
        foreach (var x in Pair(0.85f))
        foreach (var z in Pair(1.2f))
        {
            var wheel = Obj(scene, "Wheel", go.Transform, new Vector3(x, 0.36f, z));
            wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            Part(wheel, PrimitiveShape.Cylinder, new Vector3(0.7f, 0.28f, 0.7f), Vector3.Zero, tyre);
            Part(wheel, PrimitiveShape.Cylinder, new Vector3(0.36f, 0.3f, 0.36f), Vector3.Zero, hub);
        }
        Block(go, new Vector3(0.36f, 0.16f, 0.06f), new Vector3(-0.58f, 0.45f, 1.9f), Hex("#FFF3C4"), unlit: true);
        Block(go, new Vector3(0.36f, 0.16f, 0.06f), new Vector3(0.58f, 0.45f, 1.9f), Hex("#FFF3C4"), unlit: true);
        Block(go, new Vector3(0.3f, 0.14f, 0.06f), new Vector3(-0.62f, 0.45f, -1.9f), Hex("#E84A4A"), unlit: true);
        Block(go, new Vector3(0.3f, 0.14f, 0.06f), new Vector3(0.62f, 0.45f, -1.9f), Hex("#E84A4A"), unlit: true);
        Shadow(go, 2.5f, 4.6f, 0.3f);
    }

    public static IEnumerable<float> Pair(float v)
    {
        yield return -v;
        yield return v;
    }
}

/// <summary>Drives a car along the street and back round, for life outside the doors.</summary>
public sealed class StreetTraffic : Component
{
    public float minX = -40, maxX = 40, speed = 5f;
    /// <summary>+1 drives towards +x, -1 towards -x.</summary>
    public float direction = 1f;

    protected override void Update()
    {
        var p = transform.LocalPosition;
        p.X += direction * speed * Time.DeltaTime;
        if (p.X > maxX) p.X = minX;
        else if (p.X < minX) p.X = maxX;
        transform.LocalPosition = p;
    }
}

/// <summary>Turns the investor's coin slowly so it catches the eye.</summary>
public sealed class CoinSpin : Component
{
    private static readonly Quaternion Upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    private Transform? _coin;
    private float _angle;

    protected override void Start() => _coin = transform.Find("Coin");

    protected override void Update()
    {
        if (_coin == null) return;
        _angle = (_angle + Time.DeltaTime * 2.5f) % (MathF.PI * 2);
        _coin.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle) * Upright;
    }
}
