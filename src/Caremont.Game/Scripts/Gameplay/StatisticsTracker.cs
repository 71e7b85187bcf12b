using _Game.Scripts.Data;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Gameplay;

/// <summary>
/// Records the play history the statistics screen draws: each minute of play the money patients
/// paid and the patients served, each room's share, the boosts started and how long each
/// location took. Written to the data folder once a minute and when the game closes.
/// </summary>
public sealed class StatisticsTracker : Component
{
    public const double MinuteSeconds = 60;

    private Level? _level;
    private double _minute;
    private double _earned;
    private int _servedAtMinute = -1;
    private double _boostPoll;
    private DateTime _rewardBoostEnd, _smallBoostEnd, _bigBoostEnd;
    private bool _boostsRead;

    /// <summary>The history file; null keeps the history in memory only.</summary>
    public string? HistoryPath { get; private set; }
    public PlayHistory History { get; private set; } = new();
    /// <summary>Money patients paid so far in the minute being recorded.</summary>
    public double EarnedThisMinute => _earned;
    public double SecondsThisMinute => _minute;

    public static StatisticsTracker Create(GameObject owner, string? dataDirectory)
    {
        var tracker = owner.AddComponent<StatisticsTracker>();
        tracker.HistoryPath = dataDirectory == null ? null : Path.Combine(dataDirectory, PlayHistory.FileName);
        tracker.History = PlayHistory.Load(tracker.HistoryPath);
        return tracker;
    }

    /// <summary>Money the game paid for the time it was closed.</summary>
    public void RecordAwayMoney(double amount)
    {
        if (double.IsFinite(amount) && amount > 0) History.AwayMoney += amount;
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0 && dt < 3600) History.PlaySeconds += dt;
        FollowLevel();
        PollBoosts(dt);
        _minute += dt;
        if (_minute < MinuteSeconds) return;
        _minute -= MinuteSeconds;
        var served = GameConfig.TotalCustomerServed;
        var delta = _servedAtMinute < 0 ? 0 : Math.Max(0, served - _servedAtMinute);
        _servedAtMinute = served;
        History.AddPoint(new MinutePoint(_earned, delta));
        _earned = 0;
        History.Save(HistoryPath);
    }

    protected override void OnDestroy()
    {
        if (_level != null) _level.PatientPaid -= OnPaid;
        _level = null;
        History.Save(HistoryPath);
    }

    private void FollowLevel()
    {
        var level = GameManager.instance?.CurrentLevel;
        if (level != null && level.IsDestroyed) level = null;
        if (level != _level)
        {
            if (_level != null) _level.PatientPaid -= OnPaid;
            _level = level;
            if (level != null) level.PatientPaid += OnPaid;
            if (_servedAtMinute < 0) _servedAtMinute = GameConfig.TotalCustomerServed;
        }
        if (level?.levelConfig is not { } config) return;
        var number = GameConfig.TotalLevelsCleared;
        if (number == History.LocationNumber) return;
        // Flying on is the only way forward; anything else (a reset, a profile seeded for
        // measuring) starts the count again without claiming a location was cleared.
        if (History.LocationNumber >= 0 && number == History.LocationNumber + 1)
            History.AddCleared(new ClearedLocation(History.LocationTitle, History.PlaySeconds - History.LocationStartedAt, RoundOf(History.LocationNumber)));
        History.ClearRoomEarnings();
        History.LocationNumber = number;
        History.LocationTitle = config.titleLocalizeKey;
        History.LocationStartedAt = History.PlaySeconds;
    }

    /// <summary>Which time through the list of locations the location numbered <paramref name="cleared"/> was (1 the first).</summary>
    private static int RoundOf(int cleared) => GameConfig.Instance?.levels.Count is > 0 and var count ? cleared / count + 1 : 1;

    /// <summary>Play seconds spent in the running location so far.</summary>
    public double SecondsHere => Math.Max(0, History.PlaySeconds - History.LocationStartedAt);

    /// <summary>Money the running location's patients have paid so far.</summary>
    public double EarnedHere
    {
        get
        {
            var total = 0.0;
            foreach (var (_, v) in History.RoomEarnings) total += v;
            return total;
        }
    }

    private void OnPaid(GeneratorModel room, double amount)
    {
        if (!double.IsFinite(amount) || amount <= 0) return;
        _earned += amount;
        History.AddRoomEarnings(room.key, amount);
    }

    // An absent end time reads as an hour ago and so creeps on with the clock; only an end in the future is a boost.
    private static bool Started(DateTime end, DateTime before, DateTime now) => end > now && end > _Game.Scripts.Time.TimeManager.AddClamped(before, TimeSpan.FromSeconds(5));

    /// <summary>A boost's end time moving later means one was started or extended.</summary>
    private void PollBoosts(double dt)
    {
        _boostPoll -= dt;
        if (_boostPoll > 0) return;
        _boostPoll = 1;
        var reward = GameConfig.RewardMultiplayerSeconds;
        var small = GameConfig.ShopSmallMultiplayerSeconds;
        var big = GameConfig.ShopBigMultiplayerSeconds;
        if (_boostsRead)
        {
            var now = _Game.Scripts.Time.TimeManager.CurrentTime;
            if (Started(reward, _rewardBoostEnd, now)) History.Boosts++;
            if (Started(small, _smallBoostEnd, now)) History.Boosts++;
            if (Started(big, _bigBoostEnd, now)) History.Boosts++;
        }
        _boostsRead = true;
        _rewardBoostEnd = reward;
        _smallBoostEnd = small;
        _bigBoostEnd = big;
    }
}
