using System.Numerics;
using Caremont.Runtime.Core;

namespace Caremont.Runtime.Rendering;

/// <summary>The two steps every primitive-built prop is made of: an object, then shapes on it.</summary>
public static class Shapes
{
    /// <summary>A new object at <paramref name="position"/> under <paramref name="parent"/>, turned about y.</summary>
    public static GameObject Place(Scene scene, string name, Transform? parent, Vector3 position, float yawDegrees = 0)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        if (yawDegrees != 0) go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        return go;
    }

    /// <summary>One shape on <paramref name="go"/>; <paramref name="centre"/> is in its local space.</summary>
    public static MeshRenderer Add(GameObject go, PrimitiveShape shape, Vector3 size, Vector3 centre, Color color, bool unlit = false)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Offset = centre;
        r.Color = color;
        r.Unlit = unlit;
        return r;
    }
}
