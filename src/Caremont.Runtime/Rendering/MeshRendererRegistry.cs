using Caremont.Runtime.Core;

namespace Caremont.Runtime.Rendering;

/// <summary>
/// The scene's active and enabled mesh renderers, kept in creation order. Renderers join
/// when enabled and leave when disabled, so collecting a frame's draw list is one pass
/// over a flat array.
/// </summary>
public sealed class MeshRendererRegistry : ISceneSystem
{
    private MeshRenderer[] _items = new MeshRenderer[256];

    public int Count { get; private set; }

    /// <summary>Never ticks; a scene system only so each scene owns exactly one.</summary>
    public int Order => int.MaxValue;

    public ReadOnlySpan<MeshRenderer> Items => _items.AsSpan(0, Count);

    /// <summary>The registry of <paramref name="scene"/>, created on first use.</summary>
    public static MeshRendererRegistry For(Scene scene)
    {
        var r = scene.GetSystem<MeshRendererRegistry>();
        if (r != null) return r;
        r = new MeshRendererRegistry();
        scene.AddSystem(r);
        return r;
    }

    public void Tick(Scene scene, ScenePhase phase) { }

    internal void Add(MeshRenderer renderer)
    {
        var i = IndexOf(renderer.Id);
        if (i >= 0) return;
        i = ~i;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        Array.Copy(_items, i, _items, i + 1, Count - i);
        _items[i] = renderer;
        Count++;
    }

    internal void Remove(MeshRenderer renderer)
    {
        var i = IndexOf(renderer.Id);
        if (i < 0) return;
        Count--;
        Array.Copy(_items, i + 1, _items, i, Count - i);
        _items[Count] = null!;
    }

    // Ids only grow, so the array stays sorted and a renderer re-enabled later returns to its place.
    private int IndexOf(long id)
    {
        int lo = 0, hi = Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var m = _items[mid].Id;
            if (m == id) return mid;
            if (m < id) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }

    /// <summary>Appends every registered renderer to <paramref name="list"/>.</summary>
    public void CollectInto(WorldDrawList list)
    {
        for (var i = 0; i < Count; i++)
        {
            var r = _items[i];
            // Belt and braces: a renderer whose object died mid-frame is skipped, not drawn.
            if (!r.isActiveAndEnabled) continue;
            var world = r.ShapeToWorld;
            list.Add(world, r.Shape, r.Color, r.Unlit || r.Shape == PrimitiveShape.Blob);
            if (r.SecondMaterial is { } second) list.Add(world, r.Shape, second.Color, unlit: true, additive: second.Additive);
        }
    }
}
