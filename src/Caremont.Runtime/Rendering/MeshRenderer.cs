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

    /// <summary>Local-to-world for the unit shape.</summary>
    public Matrix4x4 ShapeToWorld =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset) * transform.LocalToWorld;
}
