using System.Numerics;

namespace Caremont.Runtime.Navigation;

/// <summary>
/// A floor polygon on the ground plane; outline points are (x, z). Floors are
/// painted in list order, so a later floor overrides the area of an earlier one
/// (a "Character" strip laid over the hall, say).
/// </summary>
public sealed class NavFloor
{
    public NavFloor(IReadOnlyList<Vector2> outline, int area = NavAreas.Walkable)
    {
        Outline = outline.ToArray();
        Area = area;
    }

    public static NavFloor Rectangle(float minX, float minZ, float maxX, float maxZ, int area = NavAreas.Walkable) =>
        new(new[] { new Vector2(minX, minZ), new Vector2(maxX, minZ), new Vector2(maxX, maxZ), new Vector2(minX, maxZ) }, area)
        {
            IsRectangle = true,
        };

    public Vector2[] Outline { get; }
    public int Area { get; set; }
    public bool Enabled { get; set; } = true;
    public string? Name { get; set; }
    internal bool IsRectangle { get; private init; }
}
