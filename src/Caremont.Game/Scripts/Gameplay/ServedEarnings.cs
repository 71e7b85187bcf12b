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
/// follow: each patient draws a room by its beds and pays that room's production; the level
/// releases one patient a pass; an assistant talks at the desk, escorts the patient and stays at
/// the bed for the whole treatment; the location keeps a fixed number of patients. Whichever of
/// these runs out first sets the pace. (The level's own earnings figure counts beds times
/// production only, so more staff, more patients, faster walking and shorter treatments would
/// all read as worth nothing by it.)
/// </summary>
public static class ServedEarnings
{
    /// <summary>The level's main loop waits 1 or 2 seconds after a release and then 1 more.</summary>
    public const double ReleaseSeconds = 2.5;
    /// <summary>A released patient stands a second at the entrance before walking in.</summary>
    public const double ArrivalPause = 1.0;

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

    public static double PerSecond(in ServiceTotals t, in LocationCounts counts, ServiceWalks walks)
    {
        if (t.Beds <= 0) return 0;
        // The level spawns an assistant while the count (a float) is above the staff on hand.
        var staff = Math.Ceiling(counts.Assistants);
        if (staff <= 0 || counts.Customers <= 0) return 0;
        var speed = Speed(counts);

        var meanPay = t.Pay / t.Beds;
        var meanTreat = t.Treat / t.Beds;
        var meanEscort = t.Escort / t.Beds;
        double talk = walks.CommunicationSeconds;

        var staffSeconds = talk + meanTreat + meanEscort + 2.0 * walks.StaffToDeskSeconds / speed;
        var patientSeconds = ReleaseSeconds + ArrivalPause + talk + meanEscort + meanTreat
                             + (walks.EntrySeconds + walks.ExitSeconds) / speed;

        var rate = 1.0 / ReleaseSeconds;
        if (staffSeconds > 0) rate = Math.Min(rate, staff / staffSeconds);
        if (patientSeconds > 0) rate = Math.Min(rate, counts.Customers / patientSeconds);
        // Each room gets its share of patients by beds, so the slowest bed caps them all.
        if (t.SlowestHold > 0) rate = Math.Min(rate, t.Beds / t.SlowestHold);
        return rate * meanPay;
    }
}

/// <summary>Sums over the open rooms, weighted by beds (patients draw rooms by beds).</summary>
public struct ServiceTotals
{
    public double Beds, Pay, Treat, Escort, SlowestHold;

    public void Add(in RoomRate r, double escortSeconds)
    {
        if (!r.Open || r.Beds < 1) return;
        double b = r.Beds;
        Beds += b;
        Pay += b * r.Production;
        Treat += b * r.Time;
        Escort += b * escortSeconds;
        // A bed is booked from the escort's start to the treatment's end.
        SlowestHold = Math.Max(SlowestHold, escortSeconds + r.Time);
    }

    public readonly ServiceTotals With(in RoomRate r, double escortSeconds)
    {
        var t = this;
        t.Add(r, escortSeconds);
        return t;
    }
}
