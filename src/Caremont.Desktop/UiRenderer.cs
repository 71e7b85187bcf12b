/*
 * Turns a list of draw commands into SpriteBatch calls, in list order. Draw walks the list: clip
 * commands maintain a stack of regions and restart the batch under a new scissor rectangle, and
 * the others go to a method per type, or to TextRenderer for text. Rectangles, lines, flags and
 * the placeholder sample the regular font atlas, so they can share a batch with text. Begin and
 * End are the only places that open and close the batch, and _open and _clipEmpty record its
 * state. RadialFill has to leave the batch for its own triangles and reopens it afterwards.
 */
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using GameColor = Caremont.Runtime.Core.Color;
using GameRect = Caremont.Runtime.Core.Rect;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Caremont.Desktop;

/// <summary>
/// Draws the overlay's command list: one SpriteBatch pass per clip region; radial fills are
/// a small textured triangle fan drawn between passes.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const int MaxClipDepth = 32;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly TextRenderer _text;
    private readonly SpriteLibrary _sprites;
    private readonly BasicEffect _fanEffect;
    /// <summary>
    /// Culling is off because mirroring a radial fill reverses the winding of its triangles.
    /// </summary>
    private readonly RasterizerState _scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly GameRect[] _clips = new GameRect[MaxClipDepth];
    /// <summary>
    /// Reused for each radial fill. A fill has at most six angles (start, four corners, end), so
    /// five triangles, or 15 of these 24 vertices.
    /// </summary>
    private readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[3 * 8];
    private readonly float[] _angles = new float[8];
    /// <summary>
    /// Number of clip regions open at the moment; 0 means the whole viewport.
    /// </summary>
    private int _clipDepth;
    private bool _open;
    /// <summary>
    /// Set while the current region covers no pixels. The batch is then closed, so nothing may be
    /// drawn into it.
    /// </summary>
    private bool _clipEmpty;
    private bool _warnedClip;

    /// <summary>
    /// Optional; without it, world commands draw nothing.
    /// </summary>
    private readonly OffscreenWorlds? _worlds;

    public UiRenderer(GraphicsDevice device, TextRenderer text, SpriteLibrary sprites, OffscreenWorlds? worlds = null)
    {
        _worlds = worlds;
        _device = device;
        _batch = new SpriteBatch(device);
        _text = text;
        _sprites = sprites;
        _fanEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    /// <summary>
    /// Batches opened by the last Draw. Regions with no pixels do not count, and a radial fill adds
    /// one because it reopens the batch.
    /// </summary>
    public int Passes { get; private set; }

    public static Color ToXna(GameColor c)
    {
        // Colour is multiplied by alpha because BlendState.AlphaBlend expects premultiplied input:
        // red at alpha 0.5 becomes (0.5, 0, 0, 0.5). Channels outside 0 to 1 are clamped first.
        var a = Math.Clamp(c.a, 0f, 1f);
        return new Color(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    public void Draw(DrawList list)
    {
        var vp = _device.Viewport;
        // Starts from an empty stack, so a region left open by one list cannot clip the next.
        _clipDepth = 0;
        _clipEmpty = false;
        Passes = 0;
        // Advances the text cache by one frame, so each call to Draw counts as a frame there.
        _text.BeginFrame();
        Begin(new GameRect(0, 0, vp.Width, vp.Height));

        foreach (ref readonly var c in list.Items)
        {
            switch (c.Type)
            {
                case DrawCommandType.PushClip:
                    if (_clipDepth == MaxClipDepth) { WarnClip("Clip regions nest deeper than 32; the extra ones are ignored."); _clipDepth++; break; }
                    var outer = _clipDepth == 0 ? new GameRect(0, 0, vp.Width, vp.Height) : _clips[Math.Min(_clipDepth, MaxClipDepth) - 1];
                    // Intersecting with the enclosing region means a nested one can only shrink
                    // what is visible, never widen it.
                    var inner = outer.Intersect(c.Rect);
                    _clips[_clipDepth++] = inner;
                    Restart(inner);
                    break;
                case DrawCommandType.PopClip:
                    // An unmatched pop is ignored, which keeps the depth from going below zero.
                    if (_clipDepth == 0) { WarnClip("A clip region was closed that was never opened; ignored."); break; }
                    _clipDepth--;
                    if (_clipDepth >= MaxClipDepth) break;
                    Restart(_clipDepth == 0 ? new GameRect(0, 0, vp.Width, vp.Height) : _clips[_clipDepth - 1]);
                    break;
                default:
                    // Only drawing is skipped under an empty region; pushes and pops are still
                    // handled, so the stack stays right and drawing resumes when the region
                    // closes.
                    if (_clipEmpty) break;
                    if (c.Type == DrawCommandType.FillRect) FillRect(c.Rect, ToXna(c.Color), c.CornerRadius);
                    else if (c.Type == DrawCommandType.Image) Image(c);
                    else if (c.Type == DrawCommandType.Text) _text.Draw(_batch, c);
                    else if (c.Type == DrawCommandType.Line) Line(c);
                    else if (c.Type == DrawCommandType.World) World(c);
                    break;
            }
        }
        End();
    }

    private void WarnClip(string message)
    {
        // One flag serves both messages, so only the first clip problem in this renderer's
        // lifetime is logged.
        if (_warnedClip) return;
        _warnedClip = true;
        Log.Warning(message);
    }

    private void Begin(GameRect clip)
    {
        var vp = _device.Viewport;
        // Rounds outwards so partly covered pixels are kept: a clip from 10.4 to 20.2 becomes 10
        // to 21. Clamping to the viewport turns a region wholly outside it into zero width or
        // height.
        var x0 = Math.Clamp((int)MathF.Floor(clip.X), 0, vp.Width);
        var y0 = Math.Clamp((int)MathF.Floor(clip.Y), 0, vp.Height);
        var x1 = Math.Clamp((int)MathF.Ceiling(clip.Right), 0, vp.Width);
        var y1 = Math.Clamp((int)MathF.Ceiling(clip.Bottom), 0, vp.Height);
        _clipEmpty = x1 <= x0 || y1 <= y0;
        // Leaves the batch closed; End checks _open and so copes with that.
        if (_clipEmpty) return;
        _device.ScissorRectangle = new XnaRect(x0, y0, x1 - x0, y1 - y0);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissor);
        _open = true;
        Passes++;
    }

    private void End()
    {
        if (!_open) return;
        _batch.End();
        _open = false;
    }

    private void Restart(GameRect clip)
    {
        // End must come first. A deferred batch sends its quads to the device only when it ends,
        // so changing the scissor rectangle earlier would clip them by the new region.
        End();
        Begin(clip);
    }

    private void FillRect(GameRect r, Color color, float radius)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0) return;
        var atlas = _text.RegularAtlas;
        // At most half the shorter side: a 100 by 40 rectangle asked for radius 30 gets 20. The
        // side bands then have no height and Quad skips them.
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        // Corners under half a pixel would not show, so one quad does.
        if (radius < 0.5f)
        {
            Quad(atlas, UiAtlas.White, r.X, r.Y, r.Width, r.Height, color);
            return;
        }
        // Three bands and four quarter discs; no piece overlaps, so translucent colours stay even.
        var d = UiAtlas.Disc;
        // Each corner stretches the matching 64 texel quarter of the disc to radius by radius.
        var q = d.Width / 2;
        Quad(atlas, UiAtlas.White, r.X + radius, r.Y, r.Width - 2 * radius, r.Height, color);
        Quad(atlas, UiAtlas.White, r.X, r.Y + radius, radius, r.Height - 2 * radius, color);
        Quad(atlas, UiAtlas.White, r.Right - radius, r.Y + radius, radius, r.Height - 2 * radius, color);
        Quad(atlas, new XnaRect(d.X, d.Y, q, q), r.X, r.Y, radius, radius, color);
        Quad(atlas, new XnaRect(d.X + q, d.Y, q, q), r.Right - radius, r.Y, radius, radius, color);
        Quad(atlas, new XnaRect(d.X, d.Y + q, q, q), r.X, r.Bottom - radius, radius, radius, color);
        Quad(atlas, new XnaRect(d.X + q, d.Y + q, q, q), r.Right - radius, r.Bottom - radius, radius, radius, color);
    }

    /// <summary>The atlas's white square stretched along the stroke and turned to its angle.</summary>
    private void Line(in DrawCommand c)
    {
        var color = ToXna(c.Color);
        var d = c.LineTo - c.LineFrom;
        var length = d.Length();
        // A stroke this short has no usable direction, so it is skipped.
        if (color.A == 0 || length <= 0.01f || c.Thickness <= 0) return;
        var source = UiAtlas.White;
        var angle = MathF.Atan2(d.Y, d.X);
        // The origin is in source texels: the middle of the white square's left edge. The stroke
        // therefore starts at LineFrom and its thickness spreads evenly to both sides. A length of
        // 50 over 2 texels gives a scale of 25.
        _batch.Draw(_text.RegularAtlas, new Vector2(c.LineFrom.X, c.LineFrom.Y), source, color, angle,
            new Vector2(0, source.Height * 0.5f), new Vector2(length / source.Width, c.Thickness / source.Height), SpriteEffects.None, 0f);
    }

    private void Quad(Texture2D texture, XnaRect source, float x, float y, float w, float h, Color color)
    {
        if (w <= 0 || h <= 0) return;
        _batch.Draw(texture, new Vector2(x, y), source, color, 0f, Vector2.Zero, new Vector2(w / source.Width, h / source.Height), SpriteEffects.None, 0f);
    }

    private void World(in DrawCommand c)
    {
        // A missing texture is skipped without a placeholder, unlike in Image.
        var texture = _worlds?.Get(c.World);
        var tint = ToXna(c.Color);
        if (texture == null || tint.A == 0) return;
        var r = c.Rect;
        _batch.Draw(texture, new Vector2(r.X, r.Y), texture.Bounds, tint, 0f, Vector2.Zero,
            new Vector2(r.Width / texture.Width, r.Height / texture.Height), SpriteEffects.None, 0f);
    }

    private void Image(in DrawCommand c)
    {
        var r = c.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var tint = ToXna(c.Color);
        if (tint.A == 0) return;
        Texture2D? texture;
        XnaRect source;
        // Flags are painted into the atlas: a list of rows draws them without a texture switch.
        if (UiAtlas.TryFlag(c.Sprite, out var flag))
        {
            texture = _text.RegularAtlas;
            source = flag;
        }
        else if ((texture = _sprites.Get(c.Sprite)) is null)
        {
            texture = _text.RegularAtlas;
            source = UiAtlas.IconRect(UiAtlas.Icon.Placeholder);
        }
        else source = texture.Bounds;

        // FillAmount counts only when a fill method is set; an image without one is always whole.
        var amount = c.Fill == FillMethod.None ? 1f : Math.Clamp(c.FillAmount, 0f, 1f);
        if (amount <= 0) return;
        if (c.Fill == FillMethod.Radial360 && amount < 1f)
        {
            RadialFill(texture, source, r, tint, amount, c.FillOrigin, c.Rotation);
            return;
        }

        // Crop the kept share of the image, in destination units and in texels alike.
        float dx = 0, dy = 0, dw = r.Width, dh = r.Height;
        var src = source;
        if (c.Fill == FillMethod.Horizontal && amount < 1f)
        {
            // The cut falls on a whole texel and the drawn width is derived from it, so the kept
            // part is not stretched: 0.3 of 64 texels rounds to 19, which on a 128 wide rect
            // covers 38. At least one texel stays for any amount above zero.
            var texels = Math.Max(1, (int)MathF.Round(source.Width * amount));
            dw = r.Width * texels / source.Width;
            // With FillOrigin set the right part is kept, else the left.
            if (c.FillOrigin) { src.X += source.Width - texels; dx = r.Width - dw; }
            src.Width = texels;
        }
        else if (c.Fill == FillMethod.Vertical && amount < 1f)
        {
            var texels = Math.Max(1, (int)MathF.Round(source.Height * amount));
            dh = r.Height * texels / source.Height;
            // Here the flag works the other way round in texture terms: set keeps the top, unset
            // keeps the bottom.
            if (!c.FillOrigin) { src.Y += source.Height - texels; dy = r.Height - dh; }
            src.Height = texels;
        }

        // Taken from the full source, not the cropped one, so cropping leaves the image's scale
        // alone.
        var scale = new Vector2(r.Width / source.Width, r.Height / source.Height);
        if (c.Rotation == 0)
        {
            _batch.Draw(texture, new Vector2(r.X + dx, r.Y + dy), src, tint, 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
            return;
        }
        // Rotate about the whole image's centre, also when only part of it is shown.
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // The whole image's centre, in texels from the cropped part's corner. With 50 texels drawn
        // 100 wide and only the right half kept, dx is 50 and the origin's x is (50 - 50) / 2 = 0.
        var origin = new Vector2((r.Width * 0.5f - dx) / scale.X, (r.Height * 0.5f - dy) / scale.Y);
        _batch.Draw(texture, centre, src, tint, c.Rotation, origin, scale, SpriteEffects.None, 0f);
    }

    /// <summary>
    /// A pie from 12 o'clock, clockwise when <paramref name="clockwise"/>, else counter-clockwise;
    /// fan corners sit on the rect's edge so the cut follows the image outline exactly.
    /// </summary>
    private void RadialFill(Texture2D texture, XnaRect source, GameRect r, Color tint, float amount, bool clockwise, float rotation)
    {
        var hw = r.Width * 0.5f;
        var hh = r.Height * 0.5f;
        // The caller passes an amount strictly between 0 and 1, so the sweep is more than nothing
        // and less than a full turn.
        var sweep = amount * MathF.Tau;
        var n = 0;
        _angles[n++] = 0;
        // Corner directions measured clockwise from up.
        var corner = MathF.Atan2(hw, hh);
        // In rising order, so _angles comes out sorted. A 100 by 50 rect has its first corner at
        // about 63 degrees, a square at 45.
        Span<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        // Every corner the sweep passes becomes a fan point; without it the triangle's outer side
        // would cut straight across that corner. A quarter fill of a square uses 0, 45 and 90
        // degrees, giving two triangles.
        foreach (var a in corners)
            if (a < sweep) _angles[n++] = a;
        _angles[n++] = sweep;

        var centre = new Vector2(r.X + hw, r.Y + hh);
        var cos = MathF.Cos(rotation);
        var sin = MathF.Sin(rotation);
        var texel = new Vector2(1f / texture.Width, 1f / texture.Height);
        VertexPositionColorTexture Vertex(float localX, float localY)
        {
            // Texture coordinates come from the position before rotation, so the picture turns
            // together with the shape.
            var u = (source.X + (localX + hw) / r.Width * source.Width) * texel.X;
            var v = (source.Y + (localY + hh) / r.Height * source.Height) * texel.Y;
            var p = new Vector2(centre.X + localX * cos - localY * sin, centre.Y + localX * sin + localY * cos);
            return new VertexPositionColorTexture(new Vector3(p, 0), tint, new Vector2(u, v));
        }
        Vector2 Edge(float a)
        {
            // Counter-clockwise is the same pie mirrored left to right.
            var x = MathF.Sin(a) * (clockwise ? 1 : -1);
            var y = -MathF.Cos(a);
            // Stretches the direction until it meets the nearer of the vertical and horizontal
            // sides. A component close to zero never reaches its side and is left out, which also
            // avoids dividing by zero: straight up, only hh counts.
            var t = MathF.Min(MathF.Abs(x) > 1e-6f ? hw / MathF.Abs(x) : float.MaxValue, MathF.Abs(y) > 1e-6f ? hh / MathF.Abs(y) : float.MaxValue);
            return new Vector2(x * t, y * t);
        }

        var count = 0;
        for (var i = 0; i + 1 < n; i++)
        {
            var a = Edge(_angles[i]);
            var b = Edge(_angles[i + 1]);
            _fan[count++] = Vertex(0, 0);
            _fan[count++] = Vertex(a.X, a.Y);
            _fan[count++] = Vertex(b.X, b.Y);
        }
        if (count == 0) return;

        // Sends what is queued so far, so earlier commands stay beneath the fan.
        End();
        var vp = _device.Viewport;
        _fanEffect.Texture = texture;
        _fanEffect.World = Matrix.Identity;
        _fanEffect.View = Matrix.Identity;
        // Maps vertex positions to viewport pixels with y pointing down, the same space the batch
        // uses.
        _fanEffect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        // These match the states passed to the batch in Begin. The scissor rectangle is still the
        // one set there, so the fan is clipped like its neighbours.
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _scissor;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (var pass in _fanEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, _fan, 0, count / 3);
        }
        // Reopens the batch under the region that was in force, so the following commands carry on
        // as before.
        Begin(_clipDepth == 0 ? new GameRect(0, 0, vp.Width, vp.Height) : _clips[Math.Min(_clipDepth, MaxClipDepth) - 1]);
    }

    public void Dispose()
    {
        // Releases only what the constructor and field initialisers created; the text renderer,
        // sprites and worlds were passed in and are left alone.
        _batch.Dispose();
        _fanEffect.Dispose();
        _scissor.Dispose();
    }
}
