/*
 * Gives each 3D world shown in the overlay its own render target, keyed by the world object
 * itself, and redraws it every frame. Prepare scans the overlay's draw list, gets a fitting
 * texture from Target, has the world fill the shared draw list and renders that list into the
 * texture. Get then only looks up what Prepare left, so Prepare must run first in a frame.
 * Snapshot takes the same drawing steps but hands its texture to the caller instead of keeping it
 * here.
 */
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace Caremont.Desktop;

/// <summary>
/// Small 3D worlds the overlay shows inside its panels (the wardrobe's figure): each is drawn
/// into a texture of its panel's size before the frame, and the overlay shows that texture.
/// </summary>
internal sealed class OffscreenWorlds : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly WorldRenderer _renderer;
    private readonly WorldDrawList _list = new();
    private readonly Dictionary<IWorldSource, RenderTarget2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<IWorldSource> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<IWorldSource> _stale = new();
    /// <summary>
    /// Set by the first failed allocation in Target and not cleared again, so the attempt and its
    /// log entry do not repeat each frame.
    /// </summary>
    private bool _failed;

    public OffscreenWorlds(GraphicsDevice device)
    {
        _device = device;
        _renderer = new WorldRenderer(device);
    }

    /// <summary>Draws every world the overlay asks for this frame; forgets the ones it no longer shows.</summary>
    public void Prepare(DrawList list)
    {
        _seen.Clear();
        foreach (ref readonly var c in list.Items)
        {
            // A world listed twice is drawn once, at the size of its first command, because Add
            // returns false on the repeat.
            if (c.Type != DrawCommandType.World || c.World is not { } world || !_seen.Add(world)) continue;
            // Rounds up to whole pixels within 1 to 2048: a width of 240.3 gives 241, 0 gives 1
            // and 3000 gives 2048.
            var w = Math.Clamp((int)MathF.Ceiling(c.Rect.Width), 1, 2048);
            var h = Math.Clamp((int)MathF.Ceiling(c.Rect.Height), 1, 2048);
            var target = Target(world, w, h);
            if (target == null) continue;
            world.CollectWorld(_list);
            _renderer.DrawInto(target, _list, world.Lighting);
        }
        // Collects the keys first, so the dictionary is not changed while it is being enumerated.
        foreach (var key in _targets.Keys)
            if (!_seen.Contains(key)) _stale.Add(key);
        foreach (var key in _stale)
        {
            _targets[key].Dispose();
            _targets.Remove(key);
        }
        _stale.Clear();
    }

    public Texture2D? Get(IWorldSource? world) => world != null && _targets.TryGetValue(world, out var t) ? t : null;

    private RenderTarget2D? Target(IWorldSource world, int w, int h)
    {
        if (_failed) return null;
        if (_targets.TryGetValue(world, out var t) && t.Width == w && t.Height == h) return t;
        // Here t is either null or a texture of the wrong size. Its entry goes before the new
        // allocation, so a failure cannot leave a disposed texture for Get to return.
        t?.Dispose();
        _targets.Remove(world);
        try
        {
            t = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24, 0, RenderTargetUsage.PreserveContents);
        }
        catch (Exception e)
        {
            _failed = true;
            Log.Exception(e, "A preview could not get a texture to draw into; previews stay empty");
            return null;
        }
        _targets[world] = t;
        return t;
    }

    /// <summary>Draws one world into a texture of its own, once (generated icons).</summary>
    public Texture2D? Snapshot(IWorldSource world, int w, int h)
    {
        try
        {
            var target = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24, 0, RenderTargetUsage.PreserveContents);
            world.CollectWorld(_list);
            _renderer.DrawInto(target, _list, world.Lighting);
            return target;
        }
        catch (Exception e)
        {
            Log.Exception(e, "A picture could not be drawn; its placeholder stays");
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var t in _targets.Values) t.Dispose();
        _targets.Clear();
        _renderer.Dispose();
    }
}
