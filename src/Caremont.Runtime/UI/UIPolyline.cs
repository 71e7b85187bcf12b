using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;

namespace Caremont.Runtime.UI;

/// <summary>
/// Straight strokes joining points placed inside the element's rect: x from 0 at the left edge
/// to 1 at the right, y from 0 at the bottom to 1 at the top, as on a plot. Takes no pointer.
/// </summary>
public sealed class UIPolyline : UIElement
{
    private readonly List<Vector2> _points = new();

    public UIPolyline(string name = "Polyline") : base(name) => RaycastTarget = false;

    public Color Color { get; set; } = Color.White;
    /// <summary>Stroke width in reference pixels.</summary>
    public float Thickness { get; set; } = 2f;
    public int PointCount => _points.Count;
    public Vector2 Point(int index) => _points[index];

    public void ClearPoints() => _points.Clear();

    public void AddPoint(Vector2 p) => _points.Add(p);

    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        _points.Clear();
        foreach (var p in points) _points.Add(p);
    }

    protected override void OnDraw(DrawList list, UICanvas canvas, float alpha)
    {
        if (_points.Count < 2) return;
        var color = Color.WithAlpha(Color.a * alpha);
        if (color.a <= 0.001f) return;
        var screen = canvas.ToScreen(WorldRect);
        var width = Math.Max(1f, Thickness * canvas.ScaleFactor);
        var previous = Place(screen, _points[0]);
        for (var i = 1; i < _points.Count; i++)
        {
            var next = Place(screen, _points[i]);
            list.Line(previous, next, width, color);
            previous = next;
        }
    }

    private static Vector2 Place(Rect r, Vector2 p) =>
        new(r.X + Math.Clamp(p.X, 0f, 1f) * r.Width, r.Bottom - Math.Clamp(p.Y, 0f, 1f) * r.Height);
}
