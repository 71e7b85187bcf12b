using System.Numerics;
using _Game.Scripts.Data;
using Caremont.Runtime.Navigation;

namespace _Game.Scripts.Gameplay;

/// <summary>
/// How long the walks of one patient take in a location, at the characters' base speed: the
/// part of a patient's round that is not talk or treatment. Measured once on the location's
/// own walkable surface when it starts.
/// </summary>
public sealed class ServiceWalks
{
    private readonly float[] _escort;

    public ServiceWalks(float entrySeconds, float exitSeconds, float staffToDeskSeconds, float communicationSeconds, float[] escortSeconds)
    {
        EntrySeconds = entrySeconds;
        ExitSeconds = exitSeconds;
        StaffToDeskSeconds = staffToDeskSeconds;
        CommunicationSeconds = communicationSeconds;
        _escort = escortSeconds;
    }

    /// <summary>No walking at all, two seconds of talk: for a location without a layout.</summary>
    public static ServiceWalks None { get; } = new(0, 0, 0, 2f, Array.Empty<float>());

    /// <summary>From an entrance to the front desk.</summary>
    public float EntrySeconds { get; }
    /// <summary>From a bed to the street.</summary>
    public float ExitSeconds { get; }
    /// <summary>An assistant's walk to the desk to meet a patient (twice a patient: the talk and the escort).</summary>
    public float StaffToDeskSeconds { get; }
    /// <summary>The talk at the desk.</summary>
    public float CommunicationSeconds { get; }

    /// <summary>From the desk to the beds of room <paramref name="room"/> (index in the location's rooms); 0 when unknown.</summary>
    public float EscortSeconds(int room) => room >= 0 && room < _escort.Length ? _escort[room] : 0f;

    /// <summary>Walks the running location's paths between its desk, rooms, entrances, exits and idle area.</summary>
    public static ServiceWalks Measure(Level level, GameConfig? config)
    {
        var customerSpeed = Positive(config?.defaultCustomerSpeed ?? 10f);
        var staffSpeed = Positive(config?.defaultCharacterWalkSpeed ?? 10f);
        var talk = config?.communicationTime ?? 2f;
        var desk = level.frontDesk;
        if (desk == null || desk.customerSlots.Count == 0) return new ServiceWalks(0, 0, 0, talk, Array.Empty<float>());

        var mask = NavAreas.MaskFromNames("Walkable", "Character", "Jump");
        var path = new NavPath();
        var counter = Centre(desk.customerSlots.Select(s => s.position.Position));
        var staffCounter = desk.assistantSlots.Count > 0 ? Centre(desk.assistantSlots.Select(s => s.position.Position)) : counter;

        var entry = Centre(level.customerEntryPoints.Select(v => v.transform.Position), counter);
        var exit = Centre(level.customerExitPoints.Select(v => v.transform.Position), counter);
        var idle = Centre(level.assistantIdleArea.Select(v => v.transform.Position), staffCounter);
        var rooms = level.levelConfig?.generators.Count ?? level.treatmentRooms.Count;
        var escort = new float[rooms];
        var bedExits = new List<Vector3>();
        for (var i = 0; i < rooms && i < level.treatmentRooms.Count; i++)
        {
            var beds = level.treatmentRooms[i].beds.Where(b => b.assistantPosition != null).ToList();
            if (beds.Count == 0) continue;
            escort[i] = beds.Average(b => Distance(path, mask, counter, b.assistantPosition!.Position)) / staffSpeed;
            bedExits.AddRange(beds.Where(b => b.customerExitPosition != null).Select(b => b.customerExitPosition!.Position));
        }
        var bedExit = Centre(bedExits, counter);
        return new ServiceWalks(
            Distance(path, mask, entry, counter) / customerSpeed,
            Distance(path, mask, bedExit, exit) / customerSpeed,
            Distance(path, mask, idle, staffCounter) / staffSpeed,
            talk,
            escort);
    }

    private static float Positive(float speed) => speed > 0 ? speed : 10f;

    private static Vector3 Centre(IEnumerable<Vector3> points, Vector3 fallback = default)
    {
        var sum = Vector3.Zero;
        var n = 0;
        foreach (var p in points)
        {
            sum += p;
            n++;
        }
        return n == 0 ? fallback : sum / n;
    }

    /// <summary>Along the walkable surface when it has a path, else straight across the floor.</summary>
    private static float Distance(NavPath path, AreaMask mask, Vector3 from, Vector3 to)
    {
        Level.GetPath(from, to, mask, path);
        if (path.Count >= 2) return path.Length;
        var d = to - from;
        return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
    }
}
