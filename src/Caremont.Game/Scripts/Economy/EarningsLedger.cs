using _Game.Scripts.Data.Core;

namespace _Game.Scripts.Economy;

/// <summary>
/// What this run credited and spent, by source: the money each feature paid, the gems earned and
/// spent, and how each video reward compares with what the hospital really earned just before.
/// Kept for the bot's summary and the balance figures; nothing of it is stored.
/// </summary>
public sealed class EarningsLedger
{
    /// <summary>Seconds of patients' earnings a video reward is weighed against.</summary>
    public const int WindowSeconds = 300;
    /// <summary>A location younger than this is weighed over this much time, so its first coins do not make every reward look huge.</summary>
    public const double ShortestWindow = 60;

    private static readonly int Sources = Enum.GetValues<MoneySource>().Length;
    private readonly double[] _money = new double[Sources];
    private readonly double[] _gems = new double[Sources];
    private readonly double[] _window = new double[WindowSeconds];
    private readonly long[] _windowStamp = new long[WindowSeconds];
    private double _locationStart;

    /// <summary>The game clock in seconds; the session sets it.</summary>
    public Func<double> Now { get; set; } = static () => 0;

    public double GemsEarned { get; private set; }
    public double GemsSpent { get; private set; }
    /// <summary>The first gem purchase of the run, in game seconds; NaN before it.</summary>
    public double FirstGemSpendAt { get; private set; } = double.NaN;

    /// <summary>The largest video reward against the money per second patients paid over the last five minutes, in seconds of that income.</summary>
    public double LargestVideoRewardSeconds { get; private set; }
    /// <summary>Which source paid that reward.</summary>
    public MoneySource LargestVideoRewardSource { get; private set; }

    public double Money(MoneySource source) => _money[(int)source];
    public double Gems(MoneySource source) => _gems[(int)source];

    public double TotalMoney
    {
        get
        {
            var sum = 0.0;
            foreach (var m in _money) sum += m;
            return sum;
        }
    }

    /// <summary>A new hospital: its income is its own from here.</summary>
    public void LocationStarted()
    {
        _locationStart = Now();
        Array.Clear(_windowStamp);
        Array.Clear(_window);
    }

    internal void Credited(CurrencyType currency, double amount, MoneySource source)
    {
        if (currency == CurrencyType.Diamond)
        {
            _gems[(int)source] += Math.Truncate(amount);
            GemsEarned += Math.Truncate(amount);
            return;
        }
        if (currency != CurrencyType.Money) return;
        _money[(int)source] += amount;
        if (source == MoneySource.Patients)
        {
            var second = (long)Math.Floor(Now());
            var slot = (int)(second % WindowSeconds);
            if (_windowStamp[slot] != second + 1)
            {
                _windowStamp[slot] = second + 1;
                _window[slot] = 0;
            }
            _window[slot] += amount;
        }
        else if (source is MoneySource.Investor or MoneySource.RoomOffer)
            WeighVideoReward(amount, source);
    }

    internal void Spent(CurrencyType currency, double amount)
    {
        if (currency != CurrencyType.Diamond) return;
        GemsSpent += Math.Truncate(amount);
        if (double.IsNaN(FirstGemSpendAt)) FirstGemSpendAt = Now();
    }

    /// <summary>Money per second patients paid over the last five minutes (or since the location began, if later).</summary>
    public double RecentIncomePerSecond()
    {
        var now = Now();
        var second = (long)Math.Floor(now);
        var sum = 0.0;
        for (var i = 0; i < WindowSeconds; i++)
        {
            var stamp = _windowStamp[i] - 1;
            if (stamp >= 0 && stamp > second - WindowSeconds && stamp <= second) sum += _window[i];
        }
        var span = Math.Clamp(now - _locationStart, ShortestWindow, WindowSeconds);
        return sum / span;
    }

    /// <summary>A reward a video paid for (the investor and the room panel's offer are weighed on their own).</summary>
    public void WeighVideoReward(double amount, MoneySource source)
    {
        var income = RecentIncomePerSecond();
        // Before the hospital's first patient has paid there is no income to weigh a reward against.
        if (!(income > 0)) return;
        var seconds = amount / income;
        if (seconds <= LargestVideoRewardSeconds) return;
        LargestVideoRewardSeconds = seconds;
        LargestVideoRewardSource = source;
    }
}
