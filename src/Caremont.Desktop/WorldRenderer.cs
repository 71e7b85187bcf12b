using System.Numerics;
using Caremont.Runtime.Rendering;
using Microsoft.Xna.Framework.Graphics;
using GameColor = Caremont.Runtime.Core.Color;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Caremont.Desktop;

/// <summary>
/// Draws a <see cref="WorldDrawList"/>: a background gradient, then every primitive baked
/// into one vertex stream in world space, lit flat per face on the CPU (faces turned away
/// from the camera and shapes off screen are left out), so the whole opaque world is a
/// single draw call through BasicEffect; soft blobs and see-through shapes follow in a
/// second, blended call that reads depth but does not write it.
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
    // The busiest location sends about 30 000 corners a frame: room enough from the start, so
    // the arrays do not grow (half a megabyte of garbage each time) in the middle of play.
    private readonly Batch _opaque = new(64 * 1024);
    private readonly Batch _blended = new(8 * 1024);
    private readonly Batch _additive = new(4 * 1024);

    /// <summary>One vertex stream with its indices, rebuilt each frame into reused arrays.</summary>
    private sealed class Batch(int capacity) : IDisposable
    {
        public VertexPositionColor[] Vertices = new VertexPositionColor[capacity];
        public int[] Indices = new int[capacity * 2];
        public int VertexCount;
        public int IndexCount;
        public DynamicVertexBuffer? VertexBuffer;
        public DynamicIndexBuffer? IndexBuffer;

        public void Clear() => VertexCount = IndexCount = 0;

        public void Reserve(int vertices, int indices)
        {
            if (VertexCount + vertices > Vertices.Length) Array.Resize(ref Vertices, Math.Max(VertexCount + vertices, Vertices.Length * 2));
            if (IndexCount + indices > Indices.Length) Array.Resize(ref Indices, Math.Max(IndexCount + indices, Indices.Length * 2));
        }

        public void Upload(GraphicsDevice device)
        {
            // Room to grow, so a busier scene does not recreate the buffers every frame.
            if (VertexBuffer == null || VertexBuffer.VertexCount < VertexCount)
            {
                VertexBuffer?.Dispose();
                // Sized by what is drawn, not by the CPU array: a software rasteriser pays for
                // every byte it orphans on each discard.
                VertexBuffer = new DynamicVertexBuffer(device, VertexPositionColor.VertexDeclaration, Math.Max(1024, VertexCount + VertexCount / 4), BufferUsage.WriteOnly);
            }
            if (IndexBuffer == null || IndexBuffer.IndexCount < IndexCount)
            {
                IndexBuffer?.Dispose();
                IndexBuffer = new DynamicIndexBuffer(device, IndexElementSize.ThirtyTwoBits, Math.Max(2048, IndexCount + IndexCount / 4), BufferUsage.WriteOnly);
            }
            VertexBuffer.SetData(Vertices, 0, VertexCount, SetDataOptions.Discard);
            IndexBuffer.SetData(Indices, 0, IndexCount, SetDataOptions.Discard);
        }

        public void Dispose()
        {
            VertexBuffer?.Dispose();
            IndexBuffer?.Dispose();
        }
    }

    private readonly int _samples;
    private bool _offscreen;
    private RenderTarget2D? _target;
    private SpriteBatch? _blit;
    private bool _targetFailed;

    /// <summary>
    /// <paramref name="samples"/> above 1 draws the world into a multisampled target and copies it
    /// to the window: smooth edges on faceted shapes, at a price only software rasterisers notice.
    /// </summary>
    public WorldRenderer(GraphicsDevice device, int samples = 1)
    {
        _device = device;
        _samples = samples;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = false };
        _backgroundEffect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = false };
    }

    /// <summary>Triangles sent in the last frame.</summary>
    public int Triangles => (_opaque.IndexCount + _blended.IndexCount + _additive.IndexCount) / 3;

    /// <summary>Samples per pixel actually in use (1 when multisampling is off or failed).</summary>
    public int Samples => _target?.MultiSampleCount is > 1 and var n ? n : 1;

    public void Draw(WorldDrawList list, WorldLighting lighting)
    {
        var target = Target();
        if (target == null)
        {
            DrawWorld(list, lighting);
            return;
        }
        _device.SetRenderTarget(target);
        _device.Clear(Microsoft.Xna.Framework.Color.Black);
        DrawWorld(list, lighting);
        _device.SetRenderTarget(null);
        _blit!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, _twoSided);
        _blit.Draw(target, Microsoft.Xna.Framework.Vector2.Zero, Microsoft.Xna.Framework.Color.White);
        _blit.End();
    }

    /// <summary>
    /// Draws a world into <paramref name="target"/> on a clear background, so the panel it is
    /// shown in shows round it, and leaves the window as the target again.
    /// </summary>
    public void DrawInto(RenderTarget2D target, WorldDrawList list, WorldLighting lighting)
    {
        _device.SetRenderTarget(target);
        _device.Clear(Microsoft.Xna.Framework.Color.Transparent);
        // Drawing into a texture flips the picture and with it the winding the GPU would cull
        // by; faces turned away are already left out on the CPU, so no culling is needed here.
        _offscreen = true;
        try { DrawWorld(list, lighting, background: false); }
        finally { _offscreen = false; }
        _device.SetRenderTarget(null);
    }

    private RenderTarget2D? Target()
    {
        if (_samples <= 1 || _targetFailed) return null;
        var pp = _device.PresentationParameters;
        if (_target != null && _target.Width == pp.BackBufferWidth && _target.Height == pp.BackBufferHeight) return _target;
        _target?.Dispose();
        _target = null;
        try
        {
            _target = new RenderTarget2D(_device, Math.Max(1, pp.BackBufferWidth), Math.Max(1, pp.BackBufferHeight), false,
                SurfaceFormat.Color, DepthFormat.Depth24, _samples, RenderTargetUsage.DiscardContents);
            _blit ??= new SpriteBatch(_device);
            if (_target.MultiSampleCount <= 1) Caremont.Runtime.Diagnostics.Log.Info("World: multisampling not available; drawing without it.");
        }
        catch (Exception e)
        {
            _targetFailed = true;
            _target = null;
            Caremont.Runtime.Diagnostics.Log.Exception(e, "World: the multisampled target could not be made; drawing without smoothing");
        }
        return _target;
    }

    private void DrawWorld(WorldDrawList list, WorldLighting lighting, bool background = true)
    {
        if (background) DrawBackground(lighting);
        _opaque.Clear();
        _blended.Clear();
        _additive.Clear();
        if (!list.HasCamera || list.Count == 0) return;

        Build(list, lighting);
        _effect.World = Microsoft.Xna.Framework.Matrix.Identity;
        _effect.View = list.View;
        _effect.Projection = list.Projection;

        if (_opaque.IndexCount > 0)
        {
            _device.BlendState = BlendState.Opaque;
            _device.DepthStencilState = DepthStencilState.Default;
            _device.RasterizerState = _offscreen ? _twoSided : _solid;
            Submit(_opaque);
        }
        if (_blended.IndexCount > 0)
        {
            _device.BlendState = BlendState.AlphaBlend;
            _device.DepthStencilState = DepthStencilState.DepthRead;
            _device.RasterizerState = _twoSided;
            Submit(_blended);
        }
        if (_additive.IndexCount > 0)
        {
            _device.BlendState = BlendState.Additive;
            _device.DepthStencilState = DepthStencilState.DepthRead;
            _device.RasterizerState = _offscreen ? _twoSided : _solid;
            Submit(_additive);
        }
        _device.SetVertexBuffer(null);
        _device.Indices = null;
    }

    private void Submit(Batch batch)
    {
        batch.Upload(_device);
        _device.SetVertexBuffer(batch.VertexBuffer);
        _device.Indices = batch.IndexBuffer;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, batch.IndexCount / 3);
        }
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
        var items = list.Items;
        var projection = list.Projection;
        var viewProjection = list.View * projection;
        // Orthographic: a world length maps to the same screen share anywhere in view.
        var sx = MathF.Abs(projection.M11);
        var sy = MathF.Abs(projection.M22);
        var view = list.View;
        // The view looks down its -z: the world direction the camera faces is minus that column.
        var viewForward = -new Vector3(view.M13, view.M23, view.M33);
        CulledLastFrame = 0;
        _lastItems = items.Length;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            var shape = (int)item.Shape;
            if ((uint)shape >= (uint)_meshes.Length) continue;
            var m = item.World;
            var rx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
            var ry = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
            var rz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
            // Unit shapes sit in the unit cube round their origin: half its diagonal bounds them.
            var radius = 0.87f * MathF.Sqrt(MathF.Max(rx, MathF.Max(ry, rz)));
            var centre = Vector3.Transform(new Vector3(m.M41, m.M42, m.M43), viewProjection);
            if (MathF.Abs(centre.X) > 1f + radius * sx || MathF.Abs(centre.Y) > 1f + radius * sy) { CulledLastFrame++; continue; }
            var mesh = MathF.Max(rx, rz) < CoarseBelow * CoarseBelow ? _coarse[shape] : _meshes[shape];
            Emit(item.Additive ? _additive : item.IsTranslucent ? _blended : _opaque, mesh, item, lighting, viewForward);
        }
    }

    /// <summary>Items left out last frame because they were off screen.</summary>
    public int CulledLastFrame { get; private set; }

    /// <summary>One line for the log: what the last frame drew.</summary>
    public string Summary => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"World: {_lastItems} primitives ({CulledLastFrame} off screen), {Triangles} triangles facing the camera, {Samples} sample(s) per pixel");
    private int _lastItems;

    private static Vector3 Place(Vector3[] vertices, float[]? caps, float capHeight, int v, in Matrix4x4 m)
    {
        var p = vertices[v];
        if (caps != null) p.Y = CapY(p.Y, caps[v], capHeight);
        return Vector3.Transform(p, m);
    }

    private static void Emit(Batch batch, ShapeMesh mesh, in WorldDrawItem item, WorldLighting lighting, Vector3 viewForward)
    {
        var m = item.World;
        var det = m.GetDeterminant();
        if (!(MathF.Abs(det) > 1e-12f) || !float.IsFinite(det)) return; // squashed flat or broken: nothing to see
        var mirrored = det < 0;
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        batch.Reserve(vertices.Length, indices.Length);

        var alpha = mesh.Alpha;
        var caps = mesh.CapSign;
        var capHeight = 0f;
        if (caps != null)
        {
            // Keep the ends round: their height in unit space is the world radius over the world height.
            var wx = new Vector3(m.M11, m.M12, m.M13).Length();
            var wy = new Vector3(m.M21, m.M22, m.M23).Length();
            var wz = new Vector3(m.M31, m.M32, m.M33).Length();
            capHeight = wy > 1e-6f ? Math.Clamp(0.25f * (wx + wz) / wy, 0f, 0.5f) : 0.5f;
        }

        var albedo = item.Color;
        var flat = ToXna(albedo);
        var lit = !item.Unlit && alpha == null;
        var outV = batch.Vertices;
        var outI = batch.Indices;
        var baseVertex = batch.VertexCount;
        var vi = baseVertex;
        var ii = batch.IndexCount;
        var faceV = mesh.FaceVertexStart;
        var faceI = mesh.FaceIndexStart;
        for (var f = 0; f + 1 < faceV.Length; f++)
        {
            var v0 = faceV[f];
            var v1 = faceV[f + 1];
            var a = Place(vertices, caps, capHeight, v0, m);
            var b = Place(vertices, caps, capHeight, v0 + 1, m);
            var c = Place(vertices, caps, capHeight, v0 + 2, m);
            var n = Vector3.Cross(b - a, c - a);
            if (mirrored) n = -n;
            // Faces turned away from the camera are dropped here rather than by the GPU: on a
            // software rasteriser every corner sent costs, and about half of them face away.
            if (Vector3.Dot(n, viewForward) >= 0) continue;

            XnaColor color = flat;
            if (lit)
            {
                var len = n.Length();
                color = len > 1e-12f ? ToXna(lighting.Shade(albedo, n / len)) : flat;
            }
            var faceBase = vi;
            outV[vi++].Position = a;
            outV[vi++].Position = b;
            outV[vi++].Position = c;
            for (var v = v0 + 3; v < v1; v++) outV[vi++].Position = Place(vertices, caps, capHeight, v, m);
            for (var v = faceBase; v < vi; v++)
                outV[v].Color = alpha != null ? Faded(albedo, alpha[v0 + v - faceBase]) : color;

            var offset = faceBase - v0;
            for (var k = faceI[f]; k < faceI[f + 1]; k += 3)
            {
                outI[ii] = indices[k] + offset;
                // A mirroring transform turns the winding inside out: put it back.
                outI[ii + 1] = indices[mirrored ? k + 2 : k + 1] + offset;
                outI[ii + 2] = indices[mirrored ? k + 1 : k + 2] + offset;
                ii += 3;
            }
        }
        batch.VertexCount = vi;
        batch.IndexCount = ii;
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
        _opaque.Dispose();
        _blended.Dispose();
        _additive.Dispose();
        _target?.Dispose();
        _blit?.Dispose();
        _solid.Dispose();
        _twoSided.Dispose();
    }
}
