using System.Numerics;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;

namespace Caremont.Runtime.Rendering;

/// <summary>One primitive to draw: the unit shape, where it goes, its colour.</summary>
public struct WorldDrawItem
{
    public Matrix4x4 World;
    public PrimitiveShape Shape;
    public Color Color;
    public bool Unlit;
    /// <summary>Added onto what is already drawn there (a second material's light).</summary>
    public bool Additive;

    public readonly bool IsTranslucent => Shape == PrimitiveShape.Blob || Color.a < 0.999f;
}

/// <summary>
/// The 3D world of one frame as the host draws it: the camera's matrices and the
/// primitives in a stable order. Reused between frames so steady frames allocate nothing.
/// </summary>
public sealed class WorldDrawList
{
    private WorldDrawItem[] _items = new WorldDrawItem[512];

    public int Count { get; private set; }
    public ReadOnlySpan<WorldDrawItem> Items => _items.AsSpan(0, Count);
    public ref WorldDrawItem this[int index] => ref _items[index];

    /// <summary>False when there is no camera: the host then draws only the background.</summary>
    public bool HasCamera { get; private set; }
    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;

    public void Clear()
    {
        Count = 0;
        HasCamera = false;
        View = Matrix4x4.Identity;
        Projection = Matrix4x4.Identity;
    }

    public void SetCamera(Matrix4x4 view, Matrix4x4 projection)
    {
        View = view;
        Projection = projection;
        HasCamera = true;
    }

    public void Add(in Matrix4x4 world, PrimitiveShape shape, Color color, bool unlit, bool additive = false)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var item = ref _items[Count++];
        item.World = world;
        item.Shape = shape;
        item.Color = color;
        item.Unlit = unlit;
        item.Additive = additive;
    }

    /// <summary>
    /// Clears the list and fills it with what <paramref name="camera"/> sees of its scene, at
    /// a window of <paramref name="viewport"/> pixels. Nothing is added without a camera.
    /// </summary>
    public void Collect(CameraComponent? camera, Vector2 viewport)
    {
        Clear();
        if (camera == null || camera.IsDestroyed || !camera.isActiveAndEnabled) return;
        var cam = camera.Camera;
        cam.SetViewport(viewport.X, viewport.Y);
        SetCamera(cam.ViewMatrix, cam.ProjectionMatrix);
        var registry = camera.Scene.GetSystem<MeshRendererRegistry>();
        registry?.CollectInto(this);
    }
}
