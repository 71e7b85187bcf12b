using System.Numerics;
using Caremont.Runtime.Core;

namespace Caremont.Runtime.Rendering;

/// <summary>The shapes the world is built from: a low-poly look needs no imported meshes.</summary>
public enum PrimitiveShape
{
    Box,
    Cylinder,
    Sphere,
    Capsule,
    Cone,
    /// <summary>A flat square in the XZ plane, facing up (floors, markers, shadows).</summary>
    Quad,
    /// <summary>
    /// A soft round disc in the XZ plane, diameter 1, full colour at the centre fading to
    /// clear at the rim; always unlit. Blob shadows under characters and props.
    /// </summary>
    Blob,
}

/// <summary>
/// Draws one primitive at its object's transform. The shape is a unit shape centred on
/// the origin (box 1x1x1, cylinder of diameter 1 and height 1, ...), stretched by
/// <see cref="Size"/> and moved by <see cref="Offset"/> in the object's local space.
/// </summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Offset { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Unlit shapes keep their colour whatever the light (markers, glows).</summary>
    public bool Unlit { get; set; }
    /// <summary>
    /// A second material drawn over the shape, unlit, after the first (the shape's own
    /// <see cref="Color"/>); null draws the first alone.
    /// </summary>
    public Material? SecondMaterial { get; set; }
    /// <summary>How many materials the shape is drawn with: its own colour, and the second if set.</summary>
    public int MaterialCount => SecondMaterial == null ? 1 : 2;

    /// <summary>Local-to-world for the unit shape.</summary>
    public Matrix4x4 ShapeToWorld =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset) * transform.LocalToWorld;

    /// <summary>True when the shape needs blending (a see-through colour or a soft blob).</summary>
    public bool IsTranslucent => Shape == PrimitiveShape.Blob || Color.a < 0.999f;

    private MeshRendererRegistry? _registry;

    // The draw list is built from the registry, so no frame ever walks the object tree.
    protected internal override void OnEnable()
    {
        _registry ??= MeshRendererRegistry.For(Scene);
        _registry.Add(this);
    }

    protected internal override void OnDisable() => _registry?.Remove(this);

    /// <summary>
    /// Adds a soft dark disc just above the ground under <paramref name="owner"/>: the cheap
    /// shadow that keeps characters and props standing on the floor.
    /// </summary>
    public static MeshRenderer AddBlobShadow(GameObject owner, float diameter, float opacity = 0.32f, float height = 0.02f)
    {
        var r = owner.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Blob;
        r.Unlit = true;
        r.Size = new Vector3(diameter, 1f, diameter);
        r.Offset = new Vector3(0, height, 0);
        r.Color = new Color(0.08f, 0.07f, 0.10f, Math.Clamp(opacity, 0f, 1f));
        return r;
    }
}
