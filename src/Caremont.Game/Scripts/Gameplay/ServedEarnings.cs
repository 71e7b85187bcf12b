using _Game.Scripts.Data;

namespace _Game.Scripts.Gameplay;

/// <summary>One room as the earnings rule sees it.</summary>
public struct RoomRate
{
    public bool Open;
    public int Beds;
    /// <summary>Treatment seconds.</summary>
    public float Time;
    /// <summary>Money one treatment pays.</summary>
    public double Production;

    public RoomRate(bool open, in GeneratorStats stats)
    {
        Open = open;
        Beds = stats.Beds;
        Time = stats.Time;
        Production = stats.Production;
    }
}

/// <summary>
/// Money per second the location's patients pay in the long run, from the rules the characters
/// follow, as a closed queue of the location's patients (mean-value analysis): each patient is
/// let in by the level's main loop (one release a pass), walks in, waits for an assistant to talk
/// at the desk, waits for a bed of the room it drew (rooms are drawn by beds), waits for an
/// assistant to escort it, is treated with the assistant at its bed, pays and walks out, and a new
/// patient takes its place. Waiting is what a plain "slowest stage sets the pace" rule leaves out:
/// with staff and patients both near their limit, it read earnings about a sixth too high, and an
/// extra assistant, more patients or faster walking as worth next to nothing.
/// (The level's own earnings figure counts beds times production only.)
/// </summary>
public static class ServedEarnings
{
    /// <summary>The level's main loop waits 1 or 2 seconds after a release and then 1 more.</summary>
    public const double ReleaseSeconds = 2.5;
    /// <summary>What is left of that wait, on average, when a patient comes to the door mid-wait (1 s or 2 s, then 1 s: E[S²]/2E[S]).</summary>
    public const double ReleaseResidual = 1.3;
    /// <summary>A patient arriving while the loop is idle waits for its next one-second pass.</summary>
    public const double IdlePassWait = 1.0;
    /// <summary>A released patient stands a second at the entrance before walking in.</summary>
    public const double ArrivalPause = 1.0;
    /// <summary>
    /// Time a patient loses to hand-overs the walks leave out (reaching its counter place and its bed
    /// behind the assistant, a frame at each change of step); measured on the shipped layouts.
    /// </summary>
    public const double HandOverSeconds = 0.5;
    /// <summary>Share of a full step each patient ahead in a queue costs (steps of near-fixed length); fitted to the game.</summary>
    public const double QueueShare = 0.15;

    /// <summary>Money per second; 0 with no open bed, no patient or no assistant.</summary>
    public static double PerSecond(ReadOnlySpan<RoomRate> rooms, in LocationCounts counts, ServiceWalks walks) =>
        PerSecond(Sum(rooms, counts, walks), counts, walks);

    /// <summary>The open rooms' beds, pay, treatment and escort, summed; <paramref name="skip"/> leaves one room out.</summary>
    public static ServiceTotals Sum(ReadOnlySpan<RoomRate> rooms, in LocationCounts counts, ServiceWalks walks, int skip = -1)
    {
        var totals = new ServiceTotals();
        for (var i = 0; i < rooms.Length; i++)
            if (i != skip) totals.Add(rooms[i], Escort(i, counts, walks));
        return totals;
    }

    /// <summary>Seconds of the escort to room <paramref name="room"/> at the location's walking speed.</summary>
    public static double Escort(int room, in LocationCounts counts, ServiceWalks walks) =>
        walks.EscortSeconds(room) / Speed(counts);

    private static double Speed(in LocationCounts counts) => counts.AssistantSpeed > 0 ? counts.AssistantSpeed : 1f;

    public static double PerSecond(in ServiceTotals t, in LocationCounts counts, ServiceWalks walks) =>
        PatientsPerSecond(t, counts, walks) * (t.Beds > 0 ? t.Pay / t.Beds : 0);

    /// <summary>Treatments finished per second.</summary>
    public static double PatientsPerSecond(in ServiceTotals t, in LocationCounts counts, ServiceWalks walks)
    {
        if (t.Beds <= 0) return 0;
        // The level spawns an assistant while the count (a float) is above the staff on hand.
        var staff = Math.Ceiling(counts.Assistants);
        if (staff <= 0 || counts.Customers <= 0) return 0;
        var speed = Speed(counts);
        // The walking upgrade speeds up hired staff and patients; the player's own assistant (one of
        // the staff) walks as its clothes allow, taken here as the base speed.
        var staffWalk = ((staff - 1) / speed + 1) / staff;
        var desk = walks.StaffToDeskSeconds * staffWalk;

        var escort = t.Escort / t.Beds * speed * staffWalk;
        // What a patient spends on its own, waiting for no one.
        var alone = ArrivalPause + HandOverSeconds + (walks.EntrySeconds + walks.ExitSeconds) / speed;

        // Patients waiting at the door, and in the assistants' and each room's queues, one patient fewer.
        double door = 0, staffQueue = 0, x = 0, staffDemandBefore = 0;
        Span<double> bedQueue = stackalloc double[ServiceTotals.MaxRooms];
        bedQueue.Clear();
        var rooms = t.Rooms;
        for (var n = 1; n <= counts.Customers; n++)
        {
            // An assistant's share of one patient: the talk, the escort and the treatment, and two walks
            // to the desk: from the idle area when it has had time to go back there, else straight from
            // the bed it has just left (the busier the staff, the more often).
            var busyStaff = Math.Min(x * staffDemandBefore / staff, 1);
            var staffDemand = walks.CommunicationSeconds + t.Treat / t.Beds + escort + desk + desk + busyStaff * Math.Max(escort - desk, 0);
            staffDemandBefore = staffDemand;
            var busy = Math.Min(x * ReleaseSeconds, 1);
            var behind = QueueShare * (ReleaseSeconds * door + busy * ReleaseResidual);
            var atDoor = behind + (1 - busy) * IdlePassWait;
            // Several assistants as one fast queue plus the rest of one's own service (Seidmann).
            // The steps are close to fixed lengths, not the memoryless ones the analysis assumes: the
            // queue ahead holds a patient for less than a full step each.
            var staffQueued = staffDemand / staff * (1 + QueueShare * staffQueue);
            var atStaff = staffQueued + staffDemand * (staff - 1) / staff;
            var forBed = 0.0;
            for (var r = 0; r < rooms; r++)
            {
                var beds = t.RoomBeds(r);
                // The bed is held from the escort's call to the treatment's end, while the staff time runs: only the wait counts.
                var demand = beds / t.Beds * (t.RoomHold(r) + desk);
                forBed += demand / beds * QueueShare * bedQueue[r];
            }
            x = n / (alone + atDoor + atStaff + forBed);
            // No queue serves faster than its servers can: the loop's releases, the staff, each room's beds.
            x = Math.Min(x, Math.Min(1 / ReleaseSeconds, staff / staffDemand));
            for (var r = 0; r < rooms; r++) x = Math.Min(x, t.Beds / (t.RoomHold(r) + desk));
            door = x * behind;
            staffQueue = x * staffQueued;
            for (var r = 0; r < rooms; r++)
            {
                var beds = t.RoomBeds(r);
                var demand = beds / t.Beds * (t.RoomHold(r) + desk);
                bedQueue[r] = x * demand / beds * (1 + QueueShare * bedQueue[r]);
            }
        }
        return Math.Min(x, 1 / ReleaseSeconds);
    }
}

/// <summary>Sums over the open rooms, weighted by beds (patients draw rooms by beds), and each room's beds and hold.</summary>
public struct ServiceTotals
{
    /// <summary>Rooms told apart for their beds' waits; a location with more folds the rest into the last.</summary>
    public const int MaxRooms = 8;

    public double Beds, Pay, Treat, Escort, SlowestHold;
    private RoomArray _beds, _hold;
    private int _rooms;

    public readonly int Rooms => _rooms;
    public readonly double RoomBeds(int r) => _beds[r];
    /// <summary>Seconds a bed of the room is held: the escort's walk and the treatment.</summary>
    public readonly double RoomHold(int r) => _hold[r];

    public void Add(in RoomRate r, double escortSeconds)
    {
        if (!r.Open || r.Beds < 1) return;
        double b = r.Beds;
        Beds += b;
        Pay += b * r.Production;
        Treat += b * r.Time;
        Escort += b * escortSeconds;
        // A bed is booked from the escort's start to the treatment's end.
        var hold = escortSeconds + r.Time;
        SlowestHold = Math.Max(SlowestHold, hold);
        if (_rooms < MaxRooms)
        {
            _beds[_rooms] = b;
            _hold[_rooms] = hold;
            _rooms++;
            return;
        }
        var last = MaxRooms - 1;
        _hold[last] = (_hold[last] * _beds[last] + hold * b) / (_beds[last] + b);
        _beds[last] += b;
    }

    public readonly ServiceTotals With(in RoomRate r, double escortSeconds)
    {
        var t = this;
        t.Add(r, escortSeconds);
        return t;
    }

    [System.Runtime.CompilerServices.InlineArray(MaxRooms)]
    private struct RoomArray
    {
        private double _first;
    }
}
