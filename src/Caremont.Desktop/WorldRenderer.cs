using System.Numerics;
using Caremont.Runtime.Rendering;
using Microsoft.Xna.Framework.Graphics;
using GameColor = Caremont.Runtime.Core.Color;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Caremont.Desktop;

/// <summary>
/// Draws a <see cref="WorldDrawList"/>: a background gradient, then every primitive baked
/// into one vertex stream in world space and lit flat per triangle on the CPU, so the whole
/// opaque world is a single draw call through BasicEffect; soft blobs and see-through
/// shapes follow in a second, blended call that reads depth but does not write it.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly ShapeMesh[] _meshes = WorldMeshes.BuildAll(10, 5);
    // Hands, limbs and knobs are a few pixels across: a coarser cut looks the same and costs a third.
    private readonly ShapeMesh[] _coarse = WorldMeshes.BuildAll(6, 4);
    private const float CoarseBelow = 0.3f;
    private readonly BasicEffect _effect;
    private readonly BasicEffect _backgroundEffect;
    private readonly VertexPositionColor[] _background = new VertexPositionColor[6];
    private readonly RasterizerState _solid = new() { CullMode = CullMode.CullCounterClockwiseFace, DepthClipEnable = true };
    private readonly RasterizerState _twoSided = new() { CullMode = CullMode.None };
    private VertexPositionColor[] _opaque = new VertexPositionColor[16 * 1024];
    private VertexPositionColor[] _blended = new VertexPositionColor[4 * 1024];
    private DynamicVertexBuffer? _opaqueBuffer;
    private DynamicVertexBuffer? _blendedBuffer;
    private int _opaqueCount;
    private int _blendedCount;

    public WorldRenderer(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = false };
        _backgroundEffect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = false };
    }

    /// <summary>Triangles sent in the last frame.</summary>
    public int Triangles => (_opaqueCount + _blendedCount) / 3;

    public void Draw(WorldDrawList list, WorldLighting lighting)
    {
        DrawBackground(lighting);
        if (!list.HasCamera || list.Count == 0) { _opaqueCount = _blendedCount = 0; return; }

        Build(list, lighting);
        _effect.World = Microsoft.Xna.Framework.Matrix.Identity;
        _effect.View = list.View;
        _effect.Projection = list.Projection;

        if (_opaqueCount > 0)
        {
            Upload(ref _opaqueBuffer, _opaque, _opaqueCount);
            _device.BlendState = BlendState.Opaque;
            _device.DepthStencilState = DepthStencilState.Default;
            _device.RasterizerState = _solid;
            Submit(_opaqueBuffer!, _opaqueCount);
        }
        if (_blendedCount > 0)
        {
            Upload(ref _blendedBuffer, _blended, _blendedCount);
            _device.BlendState = BlendState.AlphaBlend;
            _device.DepthStencilState = DepthStencilState.DepthRead;
            _device.RasterizerState = _twoSided;
            Submit(_blendedBuffer!, _blendedCount);
        }
        _device.SetVertexBuffer(null);
    }

    private void Submit(DynamicVertexBuffer buffer, int count)
    {
        _device.SetVertexBuffer(buffer);
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawPrimitives(PrimitiveType.TriangleList, 0, count / 3);
        }
    }

    private void Upload(ref DynamicVertexBuffer? buffer, VertexPositionColor[] data, int count)
    {
        if (buffer == null || buffer.VertexCount < count)
        {
            buffer?.Dispose();
            // Room to grow, so a busier scene does not recreate the buffer every frame.
            buffer = new DynamicVertexBuffer(_device, VertexPositionColor.VertexDeclaration, Math.Max(count, data.Length), BufferUsage.WriteOnly);
        }
        buffer.SetData(data, 0, count, SetDataOptions.Discard);
    }

    private void DrawBackground(WorldLighting lighting)
    {
        var top = ToXna(lighting.BackgroundTop);
        var bottom = ToXna(lighting.BackgroundBottom);
        _background[0] = new VertexPositionColor(new Microsoft.Xna.Framework.Vector3(-1, 1, 0), top);
        _background[1] = new VertexPositionColor(new Microsoft.Xna.Framework.Vector3(1, 1, 0), top);
        _background[2] = new VertexPositionColor(new Microsoft.Xna.Framework.Vector3(1, -1, 0), bottom);
        _background[3] = _background[0];
        _background[4] = _background[2];
        _background[5] = new VertexPositionColor(new Microsoft.Xna.Framework.Vector3(-1, -1, 0), bottom);
        _backgroundEffect.World = _backgroundEffect.View = _backgroundEffect.Projection = Microsoft.Xna.Framework.Matrix.Identity;
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _twoSided;
        foreach (var pass in _backgroundEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, _background, 0, 2);
        }
    }

    private void Build(WorldDrawList list, WorldLighting lighting)
    {
        _opaqueCount = 0;
        _blendedCount = 0;
        var items = list.Items;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            var shape = (int)item.Shape;
            if ((uint)shape >= (uint)_meshes.Length) continue;
            var m = item.World;
            var width = MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared());
            var mesh = width < CoarseBelow * CoarseBelow ? _coarse[shape] : _meshes[shape];
            if (item.IsTranslucent) Emit(ref _blended, ref _blendedCount, mesh, item, lighting);
            else Emit(ref _opaque, ref _opaqueCount, mesh, item, lighting);
        }
    }

    private static void Emit(ref VertexPositionColor[] target, ref int count, ShapeMesh mesh, in WorldDrawItem item, WorldLighting lighting)
    {
        var m = item.World;
        var det = m.GetDeterminant();
        if (!(MathF.Abs(det) > 1e-12f) || !float.IsFinite(det)) return; // squashed flat or broken: nothing to see
        var mirrored = det < 0;
        var needed = count + mesh.Positions.Length;
        if (needed > target.Length) Array.Resize(ref target, Math.Max(needed, target.Length * 2));

        var positions = mesh.Positions;
        var alpha = mesh.Alpha;
        var caps = mesh.CapSign;
        var capHeight = 0f;
        if (caps != null)
        {
            // Keep the ends round: their height in unit space is the world radius over the world height.
            var sx = new Vector3(m.M11, m.M12, m.M13).Length();
            var sy = new Vector3(m.M21, m.M22, m.M23).Length();
            var sz = new Vector3(m.M31, m.M32, m.M33).Length();
            capHeight = sy > 1e-6f ? Math.Clamp(0.25f * (sx + sz) / sy, 0f, 0.5f) : 0.5f;
        }

        var albedo = item.Color;
        var flat = ToXna(albedo);
        for (var t = 0; t < positions.Length; t += 3)
        {
            var p0 = positions[t];
            var p1 = positions[t + 1];
            var p2 = positions[t + 2];
            if (caps != null)
            {
                p0.Y = CapY(p0.Y, caps[t], capHeight);
                p1.Y = CapY(p1.Y, caps[t + 1], capHeight);
                p2.Y = CapY(p2.Y, caps[t + 2], capHeight);
            }
            var a = Vector3.Transform(p0, m);
            var b = Vector3.Transform(p1, m);
            var c = Vector3.Transform(p2, m);
            if (mirrored) (b, c) = (c, b);

            XnaColor ca, cb, cc;
            if (alpha != null)
            {
                var i1 = mirrored ? t + 2 : t + 1;
                var i2 = mirrored ? t + 1 : t + 2;
                ca = Faded(albedo, alpha[t]);
                cb = Faded(albedo, alpha[i1]);
                cc = Faded(albedo, alpha[i2]);
            }
            else if (item.Unlit)
            {
                ca = cb = cc = flat;
            }
            else
            {
                var n = Vector3.Cross(b - a, c - a);
                var len = n.Length();
                if (!(len > 1e-12f)) continue;
                ca = cb = cc = ToXna(lighting.Shade(albedo, n / len));
            }
            target[count++] = new VertexPositionColor(a, ca);
            target[count++] = new VertexPositionColor(b, cb);
            target[count++] = new VertexPositionColor(c, cc);
        }
    }

    private static float CapY(float sphereY, float sign, float capHeight) => sign * (0.5f - capHeight) + sphereY * 2f * capHeight;

    private static XnaColor Faded(GameColor c, float factor) => ToXna(c.WithAlpha(c.a * factor));

    /// <summary>Premultiplied, as the blend state expects.</summary>
    private static XnaColor ToXna(GameColor c)
    {
        var a = Math.Clamp(c.a, 0f, 1f);
        return new XnaColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        _effect.Dispose();
        _backgroundEffect.Dispose();
        _opaqueBuffer?.Dispose();
        _blendedBuffer?.Dispose();
        _solid.Dispose();
        _twoSided.Dispose();
    }
}
