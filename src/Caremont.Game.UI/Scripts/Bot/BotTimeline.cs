using System.Globalization;
using _Game.Scripts.Data;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Bot;

/// <summary>Money per second of the running location at one moment of game time.</summary>
public readonly record struct EarningsSample(double Time, double PerSecond);

/// <summary>When one room of a location was opened and when it passed each checkpoint.</summary>
public sealed class RoomTimeline
{
    public RoomTimeline(string key, string name, int checkpointCount)
    {
        Key = key;
        Name = name;
        CheckpointCount = checkpointCount;
    }

    public string Key { get; }
    public string Name { get; }
    public int CheckpointCount { get; }
    /// <summary>Game time of the unlock; NaN while the room is locked.</summary>
    public double UnlockedAt { get; internal set; } = double.NaN;
    /// <summary>Game time each checkpoint was reached, in track order.</summary>
    public List<double> CheckpointsAt { get; } = new();
    /// <summary>Game time the room reached its last level; NaN until then.</summary>
    public double MaxedAt { get; internal set; } = double.NaN;
}

/// <summary>One location as the bot played it, in game seconds.</summary>
public sealed class LocationTimeline
{
    public LocationTimeline(int number, string title, double startedAt)
    {
        Number = number;
        Title = title;
        StartedAt = startedAt;
    }

    /// <summary>1 for the first location played from a fresh profile.</summary>
    public int Number { get; }
    public string Title { get; }
    public double StartedAt { get; }
    /// <summary>Every room at its last level; NaN until then.</summary>
    public double MaxedAt { get; internal set; } = double.NaN;
    /// <summary>The flight to the next location; NaN until then.</summary>
    public double ClearedAt { get; internal set; } = double.NaN;
    public bool IsCleared => !double.IsNaN(ClearedAt);
    public double Duration => (IsCleared ? ClearedAt : MaxedAt) - StartedAt;
    public List<RoomTimeline> Rooms { get; } = new();
    public List<EarningsSample> Earnings { get; } = new();

    /// <summary>Longest wait with nothing affordable, ended by a purchase or the flight.</summary>
    public double LongestIdle { get; internal set; }
    public double LongestIdleStart { get; internal set; } = double.NaN;
    public double TotalIdle { get; internal set; }
    /// <summary>Waits longer than <see cref="BotTimeline.LongIdle"/>.</summary>
    public int LongIdleCount { get; internal set; }
    /// <summary>Money per second patients really paid over the last five minutes before the flight.</summary>
    public double IncomeAtEnd { get; internal set; }
    /// <summary>The price of the flight out.</summary>
    public double TravelPrice { get; internal set; }
    /// <summary>Money credited while the location ran, by <see cref="_Game.Scripts.Economy.MoneySource"/>.</summary>
    public double[] MoneyBySource { get; } = new double[Enum.GetValues<_Game.Scripts.Economy.MoneySource>().Length];
    internal double[] MoneyAtStart { get; } = new double[Enum.GetValues<_Game.Scripts.Economy.MoneySource>().Length];
}

/// <summary>
/// The game-time record of a bot run: room unlocks, checkpoints, flights, earnings and the
/// stretches with nothing to buy. Fed by the bot at each decision; bounded for soak runs.
/// </summary>
public sealed class BotTimeline
{
    public const double SampleInterval = 60;
    /// <summary>A wait this long is worth a line in the log.</summary>
    public const double LongIdle = 60;
    /// <summary>Soak runs go round the locations for days; keep only the latest ones.</summary>
    public const int MaxLocations = 64;

    private readonly List<LocationTimeline> _locations = new();
    private double _nextSample;
    private double _idleSince = double.NaN;

    public IReadOnlyList<LocationTimeline> Locations => _locations;
    public LocationTimeline? Current { get; private set; }
    /// <summary>Locations flown out of since the run began (not capped).</summary>
    public int Cleared { get; private set; }

    public void BeginLocation(int number, LevelConfig config, double time)
    {
        _idleSince = double.NaN;
        var location = new LocationTimeline(number, config.titleLocalizeKey, time);
        var ledger = _Game.Scripts.Economy.CurrencyManager.Ledger;
        foreach (var source in Enum.GetValues<_Game.Scripts.Economy.MoneySource>()) location.MoneyAtStart[(int)source] = ledger.Money(source);
        foreach (var room in config.generators)
            location.Rooms.Add(new RoomTimeline(room.key, room.generatorName, room.checkpointLevels.Count));
        if (_locations.Count == MaxLocations) _locations.RemoveAt(0);
        _locations.Add(location);
        Current = location;
        _nextSample = time;
    }

    /// <summary>Notes what changed in the running location since the last look.</summary>
    public void Observe(LevelConfig config, double time, double earningsPerSecond)
    {
        var location = Current;
        if (location == null) return;
        var rooms = config.generators;
        var count = Math.Min(rooms.Count, location.Rooms.Count);
        var allMaxed = count > 0;
        for (var i = 0; i < count; i++)
        {
            var room = rooms[i];
            var line = location.Rooms[i];
            if (!room.IsUnlocked)
            {
                allMaxed = false;
                continue;
            }
            if (double.IsNaN(line.UnlockedAt))
            {
                line.UnlockedAt = time;
                Log.Info($"Bot: {room.key} open at {Seconds(time)} s");
            }
            var level = room.CurrentLevel;
            var (passed, _) = room.GetCheckpointAndSubLap(level);
            while (line.CheckpointsAt.Count < passed && line.CheckpointsAt.Count < line.CheckpointCount)
            {
                line.CheckpointsAt.Add(time);
                Log.Info($"Bot: {room.key} reached checkpoint {line.CheckpointsAt.Count} at {Seconds(time)} s");
            }
            if (level >= room.totalLevels)
            {
                if (double.IsNaN(line.MaxedAt)) line.MaxedAt = time;
            }
            else allMaxed = false;
        }
        if (allMaxed && double.IsNaN(location.MaxedAt))
        {
            location.MaxedAt = time;
            Log.Info($"Bot: every room at its last level at {Seconds(time)} s");
        }
        if (time >= _nextSample)
        {
            location.Earnings.Add(new EarningsSample(time, earningsPerSecond));
            _nextSample = time + SampleInterval;
        }
    }

    /// <summary>The bot looked and could pay for nothing.</summary>
    public void NothingAffordable(double time)
    {
        if (double.IsNaN(_idleSince)) _idleSince = time;
    }

    /// <summary>The bot bought something: any wait before it ends here.</summary>
    public void Purchased(double time) => EndIdle(time);

    /// <summary>The bot flew on; the flight is the purchase that ends the last wait.</summary>
    public void LocationCleared(double time, double travelPrice = 0)
    {
        EndIdle(time);
        if (Current == null) return;
        Current.ClearedAt = time;
        Current.TravelPrice = travelPrice;
        var ledger = _Game.Scripts.Economy.CurrencyManager.Ledger;
        Current.IncomeAtEnd = ledger.RecentIncomePerSecond();
        foreach (var source in Enum.GetValues<_Game.Scripts.Economy.MoneySource>())
            Current.MoneyBySource[(int)source] = ledger.Money(source) - Current.MoneyAtStart[(int)source];
        Cleared++;
        Current = null;
    }

    private void EndIdle(double time)
    {
        var location = Current;
        if (double.IsNaN(_idleSince) || location == null)
        {
            _idleSince = double.NaN;
            return;
        }
        var length = time - _idleSince;
        location.TotalIdle += length;
        if (length > location.LongestIdle)
        {
            location.LongestIdle = length;
            location.LongestIdleStart = _idleSince;
        }
        if (length >= LongIdle)
        {
            location.LongIdleCount++;
            Log.Info($"Bot: waited {Seconds(length)} s with nothing to buy (from {Seconds(_idleSince)} s)");
        }
        _idleSince = double.NaN;
    }

    private static string Seconds(double t) => t.ToString("F0", CultureInfo.InvariantCulture);
}
