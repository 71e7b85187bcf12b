using System.Numerics;

namespace _Game.Scripts.Gameplay.Layout;

/// <summary>
/// A location's floor plan as data: ground-plane (x, z) positions, +z away from
/// the street. The builder turns it into the level object.
/// </summary>
public sealed class LevelLayout
{
    public string id = "";
    /// <summary>The content file it was read from, for messages.</summary>
    public string sourceFile = "";
    /// <summary>The walled interior; the front wall (min z) holds the entrance.</summary>
    public Vector2 floorMin, floorMax;
    /// <summary>Walkable ground in front of the building (street side).</summary>
    public Vector2 plazaMin, plazaMax;
    public float entranceX;
    public float entranceWidth = 5f;
    public readonly List<RoomLayout> rooms = new();
    public Vector2 deskPosition;
    public int deskCounters = 3;
    public float deskSpacing = 2.4f;
    public bool deskBarriers = true;
    public readonly List<AreaLayout> entries = new();
    public readonly List<AreaLayout> exits = new();
    public readonly List<AreaLayout> idleArea = new();
    public readonly List<Vector2> litter = new();
    public Vector2 janitorHome;
    public Vector2 investor;
    public readonly List<List<Vector2>> doctors = new();
    /// <summary>(x, z, yaw degrees).</summary>
    public readonly List<Vector3> cars = new();
    /// <summary>Spots for the country's decorations (plants, lamps, trees).</summary>
    public readonly List<Vector2> decor = new();

    public bool InFloor(Vector2 p) => p.X >= floorMin.X && p.X <= floorMax.X && p.Y >= floorMin.Y && p.Y <= floorMax.Y;
    public bool InPlaza(Vector2 p) => p.X >= plazaMin.X && p.X <= plazaMax.X && p.Y >= plazaMin.Y && p.Y <= plazaMax.Y;
    public bool OnGround(Vector2 p) => InFloor(p) || InPlaza(p);
}

/// <summary>Which wall of a room has the door.</summary>
public enum DoorSide { North, South, East, West }

public sealed class RoomLayout
{
    /// <summary>The room key of the location file this room holds.</summary>
    public string room = "";
    /// <summary>"room" or "xray" (imaging rooms).</summary>
    public string kind = "room";
    public Vector2 min, max;
    public DoorSide door = DoorSide.East;
    public int beds = 3;

    public Vector2 Center => (min + max) * 0.5f;
    public Vector2 Size => max - min;
}

public sealed class AreaLayout
{
    public Vector2 position;
    public Vector2 size = new(1, 1);
}
