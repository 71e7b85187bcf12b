/*
 * Builds a person from primitive shapes under a two-level hierarchy: a root that carries the
 * shadow, and a Figure child that carries the body and the head anchor. Build is the way to get a
 * usable instance, since it fills the properties that otherwise stay null. Colours, height and
 * accessory come from the GameRandom passed in, while staff get a fixed uniform and height.
 */
using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Randomness;
using Caremont.Runtime.Rendering;
using static _Game.Scripts.UI.World.ShowcaseParts;

namespace _Game.Scripts.UI.World;

/// <summary>
/// A low-poly person: legs, body, arms, head, hair and one accessory, on a soft shadow.
/// The root stands on the floor; <see cref="Figure"/> bobs while walking and
/// <see cref="HeadAnchor"/> is where floating markers sit.
/// </summary>
public sealed class ShowcaseFigure : Component
{
    private static readonly Color[] Skins = [Hex("#F5CFA6"), Hex("#E8B48A"), Hex("#C98E62"), Hex("#9A6240"), Hex("#6E4530")];
    private static readonly Color[] Hairs = [Hex("#3B2A20"), Hex("#6B4226"), Hex("#1F1B1A"), Hex("#D9A95B"), Hex("#B5542F"), Hex("#CFCAC4")];
    private static readonly Color[] Shirts = [Hex("#6C8EBF"), Hex("#E8A33D"), Hex("#A77BC9"), Hex("#5FA777"), Hex("#E77D6B"), Hex("#F2C94C"), Hex("#7FB8D9")];
    private static readonly Color[] Pants = [Hex("#3E4C63"), Hex("#5A4A42"), Hex("#2F3A45"), Hex("#6B6F78")];

    public Transform Figure { get; private set; } = null!;
    public Transform HeadAnchor { get; private set; } = null!;
    public bool IsStaff { get; private set; }

    /// <summary>
    /// The order of the random draws matters: with a seeded generator, adding or moving one changes
    /// every later figure. Staff use two draws (skin, hair); a patient uses six, or eight with the
    /// cap.
    /// </summary>
    public static ShowcaseFigure Build(Scene scene, Transform parent, Vector3 at, float yaw, bool staff, GameRandom random)
    {
        var root = Obj(scene, staff ? "Assistant" : "Patient", parent, at, yaw);
        var f = root.AddComponent<ShowcaseFigure>();
        f.IsStaff = staff;
        // The shadow hangs on the root, so scaling or bobbing Figure leaves it on the floor.
        MeshRenderer.AddBlobShadow(root, 0.85f, 0.34f);
        var fig = Obj(scene, "Figure", root.Transform, Vector3.Zero);
        f.Figure = fig.Transform;

        var skin = Skins[random.Range(0, Skins.Length)];
        var hair = Hairs[random.Range(0, Hairs.Length)];
        var shirt = staff ? Hex("#2FB3B0") : Shirts[random.Range(0, Shirts.Length)];
        var pants = staff ? Hex("#23878A") : Pants[random.Range(0, Pants.Length)];
        var tall = staff ? 1f : random.Range(0.9f, 1.06f);
        // Only the height is scaled, and everything under Figure goes with it: at 1.06 the head
        // anchor rises from 1.95 to about 2.07.
        fig.Transform.LocalScale = new Vector3(1f, tall, 1f);

        // Size comes first, then centre: a leg 0.5 tall centred at 0.25 stands exactly on the
        // floor. Keep the centre at half the height when changing it.
        Part(fig, PrimitiveShape.Capsule, new Vector3(0.17f, 0.5f, 0.17f), new Vector3(-0.11f, 0.25f, 0), pants);
        Part(fig, PrimitiveShape.Capsule, new Vector3(0.17f, 0.5f, 0.17f), new Vector3(0.11f, 0.25f, 0), pants);
        // Spans 0.42 to 1.14, so it overlaps the leg tops at 0.5 and leaves no gap at the hips.
        Part(fig, PrimitiveShape.Capsule, new Vector3(0.52f, 0.72f, 0.38f), new Vector3(0, 0.78f, 0), shirt);
        // Slightly darker than the shirt, so the arms stand out against the body.
        var sleeve = Color.Lerp(shirt, Color.Black, 0.12f);
        Part(fig, PrimitiveShape.Capsule, new Vector3(0.14f, 0.52f, 0.14f), new Vector3(-0.33f, 0.8f, 0), sleeve);
        Part(fig, PrimitiveShape.Capsule, new Vector3(0.14f, 0.52f, 0.14f), new Vector3(0.33f, 0.8f, 0), sleeve);
        Part(fig, PrimitiveShape.Sphere, new Vector3(0.13f), new Vector3(-0.33f, 0.52f, 0), skin);
        Part(fig, PrimitiveShape.Sphere, new Vector3(0.13f), new Vector3(0.33f, 0.52f, 0), skin);
        Part(fig, PrimitiveShape.Sphere, new Vector3(0.44f), new Vector3(0, 1.37f, 0), skin);
        // Set back by 0.03 to leave the face clear; the eyes at z 0.2 make +Z the side the figure
        // faces.
        Part(fig, PrimitiveShape.Sphere, new Vector3(0.47f, 0.3f, 0.47f), new Vector3(0, 1.5f, -0.03f), hair);
        Part(fig, PrimitiveShape.Box, new Vector3(0.055f, 0.07f, 0.04f), new Vector3(-0.09f, 1.4f, 0.2f), Hex("#2A2320"), unlit: true);
        Part(fig, PrimitiveShape.Box, new Vector3(0.055f, 0.07f, 0.04f), new Vector3(0.09f, 1.4f, 0.2f), Hex("#2A2320"), unlit: true);

        if (staff)
        {
            // Nurse's cap with a red cross, and a stethoscope line.
            Part(fig, PrimitiveShape.Box, new Vector3(0.34f, 0.12f, 0.22f), new Vector3(0, 1.65f, 0.04f), Color.White);
            // The cap's front face is at z 0.15. Both bars of the cross reach 0.17, so they stand
            // out from it instead of being buried.
            Part(fig, PrimitiveShape.Box, new Vector3(0.1f, 0.03f, 0.03f), new Vector3(0, 1.66f, 0.155f), Hex("#E84A4A"), unlit: true);
            Part(fig, PrimitiveShape.Box, new Vector3(0.03f, 0.1f, 0.03f), new Vector3(0, 1.66f, 0.155f), Hex("#E84A4A"), unlit: true);
            Part(fig, PrimitiveShape.Box, new Vector3(0.3f, 0.04f, 0.04f), new Vector3(0, 1.06f, 0.19f), Hex("#334155"));
        }
        else
        {
            // The upper bound is exclusive, so the draw gives 0 to 3 and the default case is the
            // scarf.
            switch (random.Range(0, 4))
            {
                case 0: // head bandage
                    // A little wider than the 0.44 head, so the band shows all the way round.
                    Part(fig, PrimitiveShape.Cylinder, new Vector3(0.47f, 0.09f, 0.47f), new Vector3(0, 1.42f, 0), Color.White);
                    break;
                case 1: // arm sling
                    Part(fig, PrimitiveShape.Box, new Vector3(0.4f, 0.16f, 0.12f), new Vector3(0.05f, 0.78f, 0.22f), Color.White);
                    break;
                case 2: // cap
                    // Crown and peak draw their colours separately and can differ.
                    Part(fig, PrimitiveShape.Cylinder, new Vector3(0.48f, 0.1f, 0.48f), new Vector3(0, 1.6f, 0), Shirts[random.Range(0, Shirts.Length)]);
                    Part(fig, PrimitiveShape.Box, new Vector3(0.3f, 0.04f, 0.2f), new Vector3(0, 1.57f, 0.25f), Shirts[random.Range(0, Shirts.Length)]);
                    break;
                default: // scarf
                    Part(fig, PrimitiveShape.Cylinder, new Vector3(0.36f, 0.1f, 0.36f), new Vector3(0, 1.14f, 0), Hex("#D9534F"));
                    break;
            }
        }

        // A child of Figure, so it follows both bob and height. At 1.95 it leaves 0.24 above the
        // nurse's cap, the tallest headwear, which ends at 1.71.
        var head = Obj(scene, "UIAnchor", fig.Transform, new Vector3(0, 1.95f, 0));
        f.HeadAnchor = head.Transform;
        return f;
    }
}
