/*
 * Rectangle value with derived edges plus hit, overlap, clip and grow operations, each computed
 * from X, Y, Width and Height.
 */
using System.Numerics;

namespace Caremont.Runtime.Core;

/// <summary>Axis-aligned rectangle; in UI space the origin is top-left and y grows down.</summary>
public record struct Rect(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// Right and bottom edges are excluded, so a point on the border of two adjoining rectangles
    /// hits one.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public bool Overlaps(Rect o) => o.X < Right && o.Right > X && o.Y < Bottom && o.Bottom > Y;

    public Rect Intersect(Rect o)
    {
        var x = Math.Max(X, o.X);
        var y = Math.Max(Y, o.Y);
        var r = Math.Min(Right, o.Right);
        var b = Math.Min(Bottom, o.Bottom);
        // Without overlap the size is zero, never negative.
        return r <= x || b <= y ? new Rect(x, y, 0, 0) : new Rect(x, y, r - x, b - y);
    }

    /// <summary>
    /// Inflating width 10 by 2 gives 14.
    /// </summary>
    public Rect Inflate(float by) => new(X - by, Y - by, Width + by * 2, Height + by * 2);
}
