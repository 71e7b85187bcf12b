using _Game.Scripts.Economy;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Core;

namespace _Game.Scripts.Gameplay;

public enum OfferKind
{
    RoomUnlock = 0,
    RoomLevel = 1,
    Upgrade = 2,
}

/// <summary>One purchase on offer and what it is worth.</summary>
public struct PurchaseOffer
{
    public OfferKind Kind;
    /// <summary>The room's index in the location's rooms, or the upgrade's in its upgrade list.</summary>
    public int Index;
    public CurrencyType Currency;
    public double Price;
    public bool Affordable;
    /// <summary>Money per second the purchase adds (may be 0 or below: more beds in a poor room draw patients from a rich one).</summary>
    public double AddedPerSecond;
    /// <summary>Price ÷ added money per second; NaN when it never pays back.</summary>
    public double PaybackSeconds;
    /// <summary>Seconds until it can be paid, then until it has paid for itself; the best offer has the least.</summary>
    public double Score;
    /// <summary>
    /// When the offer is worth more as the start of a run of the room's levels: how many levels
    /// the run takes after this one (0: valued alone), their price with this one's, and what the
    /// whole run adds per second.
    /// </summary>
    public int RunLevels;
    public double RunPrice;
    public double RunAddedPerSecond;

    public readonly bool HasPayback => !double.IsNaN(PaybackSeconds);
}

/// <summary>
/// Values every purchase of the running location the same way: what the location would earn
/// per second with it (<see cref="ServedEarnings"/> over the rooms' own stats,
/// <see cref="GeneratorModel.StatsAt"/>, and the upgrades' own effects,
/// <see cref="LevelConfig.ApplyEffect"/>) against what it earns now. The room panel, the
/// upgrades screen and the bot all read this one. Buffers are kept between calls, so valuing
/// every frame allocates nothing once a location has been seen.
/// </summary>
public sealed class PurchaseValuation
{
    private PurchaseOffer[] _offers = new PurchaseOffer[32];
    private RoomRate[] _rooms = new RoomRate[8];
    private RoomRate[] _scratch = new RoomRate[8];
    private int _roomCount;
    private double[] _key = new double[64];
    private int _keyLength = -1;
    private LevelConfig? _keyConfig;
    private ServiceWalks? _keyWalks;

    public int Count { get; private set; }
    public ReadOnlySpan<PurchaseOffer> Offers => _offers.AsSpan(0, Count);
    /// <summary>Index in <see cref="Offers"/> of the best buy; -1 when nothing on offer pays back.</summary>
    public int BestIndex { get; private set; } = -1;
    public double CurrentPerSecond { get; private set; }

    public bool TryGetBest(out PurchaseOffer offer)
    {
        if (BestIndex < 0)
        {
            offer = default;
            return false;
        }
        offer = _offers[BestIndex];
        return true;
    }

    /// <summary>The offer of one room (its unlock or next level) or one upgrade; false when it is not on offer.</summary>
    public bool TryFind(OfferKind kind, int index, out PurchaseOffer offer)
    {
        for (var i = 0; i < Count; i++)
        {
            var o = _offers[i];
            if (o.Index != index) continue;
            var room = kind is OfferKind.RoomLevel or OfferKind.RoomUnlock;
            if (room ? o.Kind is OfferKind.RoomLevel or OfferKind.RoomUnlock : o.Kind == kind)
            {
                offer = o;
                return true;
            }
        }
        offer = default;
        return false;
    }

    /// <summary>True when the offer of this room or upgrade is the best buy.</summary>
    public bool IsBest(OfferKind kind, int index)
    {
        if (BestIndex < 0) return false;
        var b = _offers[BestIndex];
        if (b.Index != index) return false;
        return kind is OfferKind.Upgrade ? b.Kind == OfferKind.Upgrade : b.Kind != OfferKind.Upgrade;
    }

    /// <summary>Values every room unlock, room level and upgrade the location still sells; <paramref name="money"/> is the balance for the wait to afford each.</summary>
    public PurchaseValuation Evaluate(LevelConfig config, ServiceWalks walks, double money)
    {
        if (SameState(config, walks)) return Rescore(money);
        Count = 0;
        BestIndex = -1;
        var rooms = config.generators;
        _roomCount = rooms.Count;
        if (_rooms.Length < _roomCount)
        {
            _rooms = new RoomRate[_roomCount];
            _scratch = new RoomRate[_roomCount];
        }
        var counts = config.Counts;
        for (var i = 0; i < _roomCount; i++)
        {
            var g = rooms[i];
            _rooms[i] = new RoomRate(g.IsUnlocked, g.StatsAt(g.CurrentLevel, g.currentProductionMultiple, g.currentTimeMultiple, counts.MasterProduction));
        }
        var now = ServedEarnings.PerSecond(Rooms, counts, walks);
        CurrentPerSecond = now;

        for (var i = 0; i < _roomCount; i++)
        {
            var g = rooms[i];
            var level = g.CurrentLevel;
            var open = g.IsUnlocked;
            if (open && level >= g.totalLevels) continue;
            var others = ServedEarnings.Sum(Rooms, counts, walks, skip: i);
            var escort = ServedEarnings.Escort(i, counts, walks);
            var stats = g.StatsAt(level, g.currentProductionMultiple, g.currentTimeMultiple, counts.MasterProduction);
            double price;
            GeneratorStats after;
            if (!open)
            {
                price = g.generatorUnlockCost.value;
                after = stats;
            }
            else
            {
                price = stats.UpgradeCost;
                after = g.StatsAt(level + 1, g.currentProductionMultiple, g.currentTimeMultiple, counts.MasterProduction);
                level++;
            }
            var added = ServedEarnings.PerSecond(others.With(new RoomRate(true, after), escort), counts, walks) - now;

            // One level earns little by itself, and a new room's first levels can even earn less
            // than they take (its beds draw patients from the richer rooms); its checkpoints and
            // later levels are what pay. A purchase is worth the best the run of the room's
            // purchases it starts is worth.
            var bestRun = double.PositiveInfinity;
            var runPrice = price;
            var run = default(RunOf);
            for (var l = level; l < g.totalLevels; l++)
            {
                runPrice += after.UpgradeCost;
                after = g.StatsAt(l + 1, g.currentProductionMultiple, g.currentTimeMultiple, counts.MasterProduction);
                var gain = ServedEarnings.PerSecond(others.With(new RoomRate(true, after), escort), counts, walks) - now;
                if (gain > now * 1e-9 && runPrice / gain < bestRun)
                {
                    bestRun = runPrice / gain;
                    run = new RunOf(l + 1 - level, runPrice, gain);
                }
            }
            var currency = open ? g.upgradeCurrency : g.generatorUnlockCost.id;
            Add(open ? OfferKind.RoomLevel : OfferKind.RoomUnlock, i, currency, price, added, now, run);
        }

        var upgrades = config.upgrades.upgrades;
        for (var j = 0; j < upgrades.Count; j++)
        {
            var u = upgrades[j];
            if (u.IsUnlocked) continue;
            var after = counts;
            Span<RoomRate> with = Scratch();
            var production = 1;
            var time = 1f;
            var r = LevelConfig.NeedsRoom(u.rewardType) && u.generator != null ? rooms.IndexOf(u.generator) : -1;
            if (r >= 0)
            {
                production = rooms[r].currentProductionMultiple;
                time = rooms[r].currentTimeMultiple;
            }
            LevelConfig.ApplyEffect(u.rewardType, u.rewardAmount, ref after, ref production, ref time);
            if (r >= 0)
            {
                var g = rooms[r];
                with[r] = new RoomRate(with[r].Open, g.StatsAt(g.CurrentLevel, production, time, after.MasterProduction));
            }
            else if (after.MasterProduction != counts.MasterProduction)
            {
                for (var i = 0; i < _roomCount; i++)
                {
                    var g = rooms[i];
                    with[i] = new RoomRate(with[i].Open, g.StatsAt(g.CurrentLevel, g.currentProductionMultiple, g.currentTimeMultiple, after.MasterProduction));
                }
            }
            Add(OfferKind.Upgrade, j, u.unlockCost.id, u.unlockCost.value, ServedEarnings.PerSecond(with, after, walks) - now, now, default);
        }
        return Rescore(money);
    }

    /// <summary>
    /// The wait to afford each offer, its score and the best one, for <paramref name="money"/> in hand.
    /// An offer valued as a run waits for the whole run's price: that is what it takes to earn what it promises.
    /// </summary>
    private PurchaseValuation Rescore(double money)
    {
        BestIndex = -1;
        var now = CurrentPerSecond;
        for (var i = 0; i < Count; i++)
        {
            ref var o = ref _offers[i];
            o.Affordable = o.Currency == CurrencyType.Money ? o.Price <= money : CurrencyManager.CanBuy(o.Currency, o.Price);
            o.Score = double.PositiveInfinity;
            if (!o.HasPayback) continue;
            var afford = o.RunLevels > 0 ? o.RunPrice : o.Price;
            var wait = afford <= money ? 0 : now > 0 ? (afford - money) / now : double.PositiveInfinity;
            o.Score = wait + o.PaybackSeconds;
            if (double.IsFinite(o.Score) && (BestIndex < 0 || o.Score < _offers[BestIndex].Score)) BestIndex = i;
        }
        return this;
    }

    /// <summary>
    /// True when nothing the valuation reads has changed since the last full one (levels, open rooms,
    /// bought upgrades, the counts, the walks): only the money then differs. The panels refresh a few
    /// times a second; the state changes a few times a minute.
    /// </summary>
    private bool SameState(LevelConfig config, ServiceWalks walks)
    {
        var same = ReferenceEquals(config, _keyConfig) && ReferenceEquals(walks, _keyWalks);
        var n = 0;
        var counts = config.Counts;
        Key(ref n, ref same, counts.Customers);
        Key(ref n, ref same, counts.Assistants);
        Key(ref n, ref same, counts.AssistantSpeed);
        Key(ref n, ref same, counts.MasterProduction);
        foreach (var g in config.generators)
        {
            Key(ref n, ref same, g.IsUnlocked ? g.CurrentLevel : -1);
            Key(ref n, ref same, g.totalLevels);
            Key(ref n, ref same, g.currentProductionMultiple);
            Key(ref n, ref same, g.currentTimeMultiple);
        }
        foreach (var u in config.upgrades.upgrades) Key(ref n, ref same, u.IsUnlocked ? 1 : 0);
        if (n != _keyLength) same = false;
        _keyLength = n;
        _keyConfig = config;
        _keyWalks = walks;
        return same;
    }

    private void Key(ref int n, ref bool same, double value)
    {
        if (n == _key.Length) Array.Resize(ref _key, _key.Length * 2);
        if (n >= _keyLength || !_key[n].Equals(value)) same = false;
        _key[n++] = value;
    }

    /// <summary>Forgets the last state, so the next valuation is a full one (content edited in place).</summary>
    public void Invalidate() => _keyLength = -1;

    private readonly record struct RunOf(int Levels, double Price, double Added);

    private ReadOnlySpan<RoomRate> Rooms => _rooms.AsSpan(0, _roomCount);

    private Span<RoomRate> Scratch()
    {
        var s = _scratch.AsSpan(0, _roomCount);
        Rooms.CopyTo(s);
        return s;
    }

    /// <summary><paramref name="run"/>: the run of the room's levels this purchase starts, when it pays back sooner than the purchase alone.</summary>
    private void Add(OfferKind kind, int index, CurrencyType currency, double price, double added, double now, RunOf run)
    {
        if (Count == _offers.Length) Array.Resize(ref _offers, _offers.Length * 2);
        // Differences of large sums carry rounding; a change that small is no change.
        if (Math.Abs(added) <= now * 1e-9) added = 0;
        var payback = added > 0 ? price / added : double.PositiveInfinity;
        var asRun = run.Levels > 0 && run.Added > 0 && run.Price / run.Added < payback;
        if (asRun) payback = run.Price / run.Added;
        // Only money comes in per second, so only a money price pays back.
        if (currency != CurrencyType.Money || !double.IsFinite(price) || price < 0 || !double.IsFinite(payback)) payback = double.NaN;
        _offers[Count] = new PurchaseOffer
        {
            Kind = kind,
            Index = index,
            Currency = currency,
            Price = price,
            AddedPerSecond = added,
            PaybackSeconds = payback,
            Score = double.PositiveInfinity,
            RunLevels = asRun ? run.Levels : 0,
            RunPrice = asRun ? run.Price : 0,
            RunAddedPerSecond = asRun ? run.Added : 0,
        };
        Count++;
    }
}
