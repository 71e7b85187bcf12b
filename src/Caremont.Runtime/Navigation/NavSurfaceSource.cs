namespace Caremont.Runtime.Navigation;

/// <summary>What a walkable surface is built from. Kept by the surface so a rebuild sees later edits.</summary>
public sealed class NavSurfaceSource
{
    public List<NavFloor> Floors { get; } = new();
    public List<NavObstacle> Obstacles { get; } = new();
    /// <summary>Grid cell edge in world units.</summary>
    public float CellSize { get; set; } = 0.25f;
    /// <summary>Obstacles are grown by this much so a figure's body never clips them.</summary>
    public float AgentRadius { get; set; } = 0.3f;
    /// <summary>World height of the surface; path corners lie at this height.</summary>
    public float Height { get; set; }
    /// <summary>How far a path's start or end is moved onto the surface when it lies off it.</summary>
    public float SnapDistance { get; set; } = 1f;
}
