/*
 * Turns geometric shapes into pixels by handing Fill a pixel box and a test that says whether a
 * point lies inside. Fill blends the result into one float buffer, so the order of calls is the
 * stacking order and a later shape covers an earlier one. Over, CopyRegion and ClipToDisc work on
 * the same buffer directly and affect only what has been painted by then. ToBytes reads a finished
 * region out and leaves the canvas unchanged.
 */
using System.Numerics;

namespace Caremont.Desktop;

/// <summary>
/// A small CPU canvas for the shapes the host paints at start (disc, icons, placeholder):
/// premultiplied RGBA, 4x4 supersampled coverage, source-over compositing.
/// </summary>
internal sealed class IconCanvas
{
    /// <summary>
    /// Samples per axis, so a pixel has 16 test points, at offsets 0.125, 0.375, 0.625 and 0.875
    /// each way.
    /// </summary>
    private const int Samples = 4;
    /// <summary>
    /// Four floats per pixel, row by row, at index (y * Width + x) * 4. Colour is stored already
    /// multiplied by alpha, and a new canvas is fully transparent because the array starts at zero.
    /// </summary>
    private readonly float[] _rgba;

    public IconCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _rgba = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Paints every pixel of the box whose samples fall inside the shape.</summary>
    public void Fill(int x0, int y0, int x1, int y1, Vector4 straightColor, Func<float, float, bool> inside)
    {
        // Clamping lets callers pass boxes that hang over the canvas edge, as Disc does with its
        // margin. The right and bottom limits are exclusive.
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0);
        x1 = Math.Min(Width, x1); y1 = Math.Min(Height, y1);
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var hits = 0;
            for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
                if (inside(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples)) hits++;
            if (hits == 0) continue;
            // Coverage scales the colour's own alpha: alpha 0.35 with 8 of 16 samples inside gives
            // 0.175, and 0.825 of what was there is kept.
            var a = straightColor.W * hits / (Samples * Samples);
            var i = (y * Width + x) * 4;
            var keep = 1 - a;
            _rgba[i] = straightColor.X * a + _rgba[i] * keep;
            _rgba[i + 1] = straightColor.Y * a + _rgba[i + 1] * keep;
            _rgba[i + 2] = straightColor.Z * a + _rgba[i + 2] * keep;
            _rgba[i + 3] = a + _rgba[i + 3] * keep;
        }
    }

    /// <summary>
    /// The cast to int drops the fraction, so the box gets a margin to hold the whole rim; the
    /// inside test decides the real shape.
    /// </summary>
    public void Disc(float cx, float cy, float r, Vector4 color) =>
        Fill((int)(cx - r) - 1, (int)(cy - r) - 1, (int)(cx + r) + 2, (int)(cy + r) + 2, color,
            (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r);

    public void Ellipse(float cx, float cy, float rx, float ry, Vector4 color) =>
        Fill((int)(cx - rx) - 1, (int)(cy - ry) - 1, (int)(cx + rx) + 2, (int)(cy + ry) + 2, color,
            (x, y) => (x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry) <= 1);

    /// <summary>
    /// The limits are half open and may be fractional: a bottom edge at 72.5 covers 8 of the 16
    /// samples in row 72, which gives a half-strength line.
    /// </summary>
    public void Rect(float x0, float y0, float x1, float y1, Vector4 color) =>
        Fill((int)x0, (int)y0, (int)MathF.Ceiling(x1), (int)MathF.Ceiling(y1), color,
            (x, y) => x >= x0 && x < x1 && y >= y0 && y < y1);

    public void RoundedRect(float x0, float y0, float x1, float y1, float r, Vector4 color) =>
        Fill((int)x0, (int)y0, (int)MathF.Ceiling(x1), (int)MathF.Ceiling(y1), color, (x, y) =>
        {
            if (x < x0 || x >= x1 || y < y0 || y >= y1) return false;
            // dx and dy measure how far the point reaches past the inner rectangle into a corner
            // zone, and are 0 along the straight sides. With x0 = 44 and r = 8, x = 45 gives dx =
            // 7: inside when dy is 0 (49 <= 64), outside when dy is also 7 (98 > 64).
            var dx = x < x0 + r ? x0 + r - x : x > x1 - r ? x - (x1 - r) : 0;
            var dy = y < y0 + r ? y0 + r - y : y > y1 - r ? y - (y1 - r) : 0;
            return dx * dx + dy * dy <= r * r;
        });

    /// <summary>Convex or concave polygon by the even-odd rule.</summary>
    public void Polygon(Vector4 color, params Vector2[] points)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = Math.Min(minX, p.X); minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X); maxY = Math.Max(maxY, p.Y);
        }
        Fill((int)minX - 1, (int)minY - 1, (int)maxX + 2, (int)maxY + 2, color, (x, y) =>
        {
            var inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var a = points[i];
                var b = points[j];
                // Each edge crossed to the right of the point flips the answer. The first
                // comparison is false for horizontal edges, so the division never sees equal Y
                // values.
                if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return inside;
        });
    }

    /// <summary>A polygon by the even-odd rule, painted only inside the box from (x0, y0) to (x1, y1).</summary>
    public void ClippedPolygon(Vector4 color, int x0, int y0, int x1, int y1, Vector2[] points)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = Math.Min(minX, p.X); minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X); maxY = Math.Max(maxY, p.Y);
        }
        // Intersects the clip box with the polygon's own bounds. The clip limits are whole pixels,
        // so the cut sides are hard while the polygon's own edges stay smooth.
        Fill(Math.Max(x0, (int)minX - 1), Math.Max(y0, (int)minY - 1), Math.Min(x1, (int)maxX + 2), Math.Min(y1, (int)maxY + 2), color, (x, y) =>
        {
            if (x < x0 || x >= x1 || y < y0 || y >= y1) return false;
            var inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var a = points[i];
                var b = points[j];
                if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return inside;
        });
    }

    /// <summary>Copies a region onto another place, mapped through a colour transform (for greyed variants).</summary>
    public void CopyRegion(int sx, int sy, int w, int h, int dx, int dy, Func<Vector4, Vector4> map)
    {
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // Nothing is clipped here, so both regions must lie within the canvas. They share one
            // buffer, so they should not overlap, or later reads would pick up pixels already
            // mapped.
            var s = ((sy + y) * Width + sx + x) * 4;
            var d = ((dy + y) * Width + dx + x) * 4;
            // The map receives and must return premultiplied values; its result replaces the
            // target pixel instead of blending with it.
            var v = map(new Vector4(_rgba[s], _rgba[s + 1], _rgba[s + 2], _rgba[s + 3]));
            _rgba[d] = v.X; _rgba[d + 1] = v.Y; _rgba[d + 2] = v.Z; _rgba[d + 3] = v.W;
        }
    }

    /// <summary>Lays a premultiplied RGBA picture of the canvas's size over what is painted (source over).</summary>
    public void Over(ReadOnlySpan<byte> premultiplied)
    {
        // A shorter picture covers only the first pixels in row order, and the loop takes whole
        // pixels only.
        var n = Math.Min(_rgba.Length, premultiplied.Length);
        for (var i = 0; i + 3 < n; i += 4)
        {
            var a = premultiplied[i + 3] / 255f;
            if (a <= 0f) continue;
            var keep = 1 - a;
            // The incoming colour already contains its alpha, so unlike in Fill it is added
            // without another multiplication.
            for (var c = 0; c < 3; c++) _rgba[i + c] = premultiplied[i + c] / 255f + _rgba[i + c] * keep;
            _rgba[i + 3] = a + _rgba[i + 3] * keep;
        }
    }

    /// <summary>Keeps only what lies inside the disc (edge samples blended), for round pictures.</summary>
    public void ClipToDisc(float cx, float cy, float r)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var hits = 0;
            for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
            {
                var px = x + (sx + 0.5f) / Samples - cx;
                var py = y + (sy + 0.5f) / Samples - cy;
                if (px * px + py * py <= r * r) hits++;
            }
            if (hits == Samples * Samples) continue;
            var k = hits / (float)(Samples * Samples);
            var i = (y * Width + x) * 4;
            // All four channels shrink together to keep the pixel premultiplied; with no hits the
            // pixel becomes fully transparent.
            for (var c = 0; c < 4; c++) _rgba[i + c] *= k;
        }
    }

    /// <summary>Premultiplied RGBA bytes of a region, for Texture2D.SetData.</summary>
    public byte[] ToBytes(int x0, int y0, int w, int h)
    {
        var bytes = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // The source row steps by the canvas width and the target row by the region width. The
            // region must lie within the canvas.
            var s = ((y0 + y) * Width + x0 + x) * 4;
            var d = (y * w + x) * 4;
            for (var c = 0; c < 4; c++) bytes[d + c] = (byte)Math.Clamp((int)MathF.Round(_rgba[s + c] * 255f), 0, 255);
        }
        return bytes;
    }

    /// <summary>
    /// Reads 0xRRGGBB and ignores higher bits. The result is a straight colour, as Fill expects,
    /// with alpha in W.
    /// </summary>
    public static Vector4 Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
