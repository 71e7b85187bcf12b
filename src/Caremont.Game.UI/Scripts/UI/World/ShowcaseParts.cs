/*
 * Assembles props such as beds, trees and cars from coloured primitives. Obj creates a placed
 * object, Part adds a shape to it by its centre, and Block does the same from the floor up; the
 * prop builders combine these and return the root object. Sizes and positions are in the prop's
 * own space, with y 0 as the floor, so a prop can be moved, turned or scaled as a whole. Parts
 * overlap slightly on purpose wherever they meet.
 */
using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;

namespace _Game.Scripts.UI.World;

/// <summary>Small builders for primitive props and figures, shared by the showcase scenes.</summary>
public static class ShowcaseParts
{
    public static Color Hex(string hex) => Color.FromHex(hex);

    public static GameObject Obj(Scene scene, string name, Transform? parent, Vector3 position, float yawDegrees = 0) =>
        Shapes.Place(scene, name, parent, position, yawDegrees);

    /// <summary>Adds one primitive to <paramref name="go"/>; <paramref name="centre"/> is in its local space.</summary>
    public static MeshRenderer Part(GameObject go, PrimitiveShape shape, Vector3 size, Vector3 centre, Color color, bool unlit = false) =>
        Shapes.Add(go, shape, size, centre, color, unlit);

    /// <summary>
    /// Placed by its centre on all axes, unlike Block: a box 0.4 tall needs a centre at y 0.2 to
    /// stand on the floor.
    /// </summary>
    public static MeshRenderer Box(GameObject go, Vector3 size, Vector3 centre, Color color) => Part(go, PrimitiveShape.Box, size, centre, color);

    /// <summary>A box standing on the floor: <paramref name="at"/> is the centre of its base.</summary>
    public static MeshRenderer Block(GameObject go, Vector3 size, Vector3 at, Color color) =>
        Part(go, PrimitiveShape.Box, size, at + new Vector3(0, size.Y * 0.5f, 0), color);

    public static GameObject Bed(Scene scene, Transform parent, Vector3 at, float yaw, Color blanket)
    {
        // The origin is on the floor under the middle of the bed, and the pillow end points to +Z.
        var bed = Obj(scene, "Bed", parent, at, yaw);
        var frame = Hex("#E9EEF2");
        var metal = Hex("#9AA7B3");
        // The two loops give the four corners. The legs end at 0.42, inside the frame that starts
        // at 0.38.
        foreach (var x in new[] { -0.38f, 0.38f })
        foreach (var z in new[] { -0.85f, 0.85f })
            Block(bed, new Vector3(0.08f, 0.42f, 0.08f), new Vector3(x, 0, z), metal);
        // The layers stack upward: frame 0.38 to 0.50, mattress 0.50 to 0.64, blanket 0.60 to
        // 0.70. The blanket is also 0.02 wider than the mattress, so their sides never share a
        // plane and flicker. Raising one layer means moving those above it.
        Block(bed, new Vector3(0.9f, 0.12f, 1.9f), new Vector3(0, 0.38f, 0), frame);
        Block(bed, new Vector3(0.84f, 0.14f, 1.8f), new Vector3(0, 0.5f, 0), Hex("#DCEBF3"));
        Block(bed, new Vector3(0.86f, 0.1f, 1.15f), new Vector3(0, 0.6f, -0.3f), blanket);
        Block(bed, new Vector3(0.6f, 0.12f, 0.32f), new Vector3(0, 0.62f, 0.68f), Color.White);
        Block(bed, new Vector3(0.92f, 0.55f, 0.08f), new Vector3(0, 0.38f, 0.95f), frame);
        // Bedside drip stand.
        Block(bed, new Vector3(0.05f, 1.5f, 0.05f), new Vector3(0.62f, 0, 0.75f), metal);
        // Hangs at the top of the stand: it spans 1.25 to 1.51 and the pole ends at 1.5.
        Part(bed, PrimitiveShape.Capsule, new Vector3(0.16f, 0.26f, 0.1f), new Vector3(0.62f, 1.38f, 0.75f), Hex("#BFE3F2"));
        // The size is set afterwards to give an oblong shadow that follows the bed's length.
        MeshRenderer.AddBlobShadow(bed, 1f, 0.22f).Size = new Vector3(1.5f, 1f, 2.6f);
        return bed;
    }

    public static GameObject Plant(Scene scene, Transform parent, Vector3 at, float scale = 1f)
    {
        var plant = Obj(scene, "Plant", parent, at);
        // Scales the whole object, so the part sizes below are those at scale 1.
        plant.Transform.LocalScale = new Vector3(scale);
        Part(plant, PrimitiveShape.Cylinder, new Vector3(0.46f, 0.42f, 0.46f), new Vector3(0, 0.21f, 0), Hex("#C8643B"));
        Part(plant, PrimitiveShape.Cylinder, new Vector3(0.5f, 0.08f, 0.5f), new Vector3(0, 0.44f, 0), Hex("#A9502E"));
        Part(plant, PrimitiveShape.Sphere, new Vector3(0.72f, 0.62f, 0.72f), new Vector3(0, 0.82f, 0), Hex("#5BAA6A"));
        // Off centre and sunk into the larger ball, whose top is at 1.13, so the two read as one
        // bush.
        Part(plant, PrimitiveShape.Sphere, new Vector3(0.48f, 0.5f, 0.48f), new Vector3(0.12f, 1.16f, -0.05f), Hex("#6FC07D"));
        MeshRenderer.AddBlobShadow(plant, 0.9f, 0.25f);
        return plant;
    }

    public static GameObject Tree(Scene scene, Transform parent, Vector3 at, float scale, Color leaves)
    {
        var tree = Obj(scene, "Tree", parent, at);
        tree.Transform.LocalScale = new Vector3(scale);
        Part(tree, PrimitiveShape.Cylinder, new Vector3(0.28f, 1.1f, 0.28f), new Vector3(0, 0.55f, 0), Hex("#8A5A3B"));
        // The cone starts at 0.8 and hides the trunk's top at 1.1; the next one starts at 1.6,
        // inside this one, which ends at 2.3.
        Part(tree, PrimitiveShape.Cone, new Vector3(1.7f, 1.5f, 1.7f), new Vector3(0, 1.55f, 0), leaves);
        Part(tree, PrimitiveShape.Cone, new Vector3(1.3f, 1.3f, 1.3f), new Vector3(0, 2.25f, 0), leaves);
        MeshRenderer.AddBlobShadow(tree, 2.0f, 0.28f);
        return tree;
    }

    public static GameObject Chair(Scene scene, Transform parent, Vector3 at, float yaw, Color seat)
    {
        // The backrest is at +Z, so a sitter looks toward -Z. A ShowcaseFigure faces +Z and needs
        // a yaw 180 degrees from the chair's.
        var chair = Obj(scene, "Chair", parent, at, yaw);
        var leg = Hex("#7B8794");
        Block(chair, new Vector3(0.06f, 0.4f, 0.06f), new Vector3(-0.2f, 0, -0.2f), leg);
        Block(chair, new Vector3(0.06f, 0.4f, 0.06f), new Vector3(0.2f, 0, -0.2f), leg);
        Block(chair, new Vector3(0.06f, 0.4f, 0.06f), new Vector3(-0.2f, 0, 0.2f), leg);
        Block(chair, new Vector3(0.06f, 0.4f, 0.06f), new Vector3(0.2f, 0, 0.2f), leg);
        Block(chair, new Vector3(0.5f, 0.1f, 0.5f), new Vector3(0, 0.4f, 0), seat);
        Block(chair, new Vector3(0.5f, 0.5f, 0.08f), new Vector3(0, 0.5f, 0.22f), seat);
        return chair;
    }

    public static GameObject Car(Scene scene, Transform parent, Vector3 at, float yaw, Color body)
    {
        var car = Obj(scene, "Car", parent, at, yaw);
        var glass = Hex("#41566B");
        var tyre = Hex("#2B2D33");
        // The body spans 0.3 to 0.85 and the cabin stands right on top of it, so a change in body
        // height has to move the cabin and glass too.
        Block(car, new Vector3(1.7f, 0.55f, 3.6f), new Vector3(0, 0.3f, 0), body);
        Block(car, new Vector3(1.5f, 0.55f, 1.9f), new Vector3(0, 0.85f, -0.15f), body);
        // Wider than the cabin by 0.02 a side but shorter than it, so the glass shows as side
        // windows only.
        Block(car, new Vector3(1.54f, 0.4f, 1.7f), new Vector3(0, 0.92f, -0.15f), glass);
        Block(car, new Vector3(1.72f, 0.12f, 3.62f), new Vector3(0, 0.56f, 0), Hex("#F4F1EA"));
        foreach (var x in new[] { -0.8f, 0.8f })
        foreach (var z in new[] { -1.15f, 1.15f })
        {
            // A wheel is its own object because Part takes no rotation. Cylinders stand upright,
            // and the quarter turn about Z lays the axis along X as an axle. With a radius of 0.33
            // and its centre at 0.34, the tyre sits 0.01 above the floor.
            var wheel = Obj(scene, "Wheel", car.Transform, new Vector3(x, 0.34f, z));
            wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            Part(wheel, PrimitiveShape.Cylinder, new Vector3(0.66f, 0.26f, 0.66f), Vector3.Zero, tyre);
            // Longer than the tyre by 0.02, so the hub shows on both faces.
            Part(wheel, PrimitiveShape.Cylinder, new Vector3(0.34f, 0.28f, 0.34f), Vector3.Zero, Hex("#C9CED6"));
        }
        // The lamps mark +Z as the front. They are centred on the body's front face at 1.8, so
        // half their depth stands out.
        Block(car, new Vector3(0.34f, 0.14f, 0.06f), new Vector3(-0.55f, 0.4f, 1.8f), Hex("#FFF3C4"));
        Block(car, new Vector3(0.34f, 0.14f, 0.06f), new Vector3(0.55f, 0.4f, 1.8f), Hex("#FFF3C4"));
        MeshRenderer.AddBlobShadow(car, 4.2f, 0.3f).Size = new Vector3(2.4f, 1, 4.4f);
        return car;
    }
}
