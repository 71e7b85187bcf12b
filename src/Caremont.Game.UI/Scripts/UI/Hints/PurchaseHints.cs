using System.Globalization;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;

namespace _Game.Scripts.UI.Hints;

/// <summary>
/// The best-buy hints: the running location's valuation (the one the bot buys by), refreshed a
/// few times a second, for the room panel, the upgrades screen and the marker over the best room.
/// Nothing is shown while the player has switched the hints off.
/// </summary>
public sealed class PurchaseHints : Component
{
    public const float RefreshSeconds = 0.25f;
    private float _wait;

    /// <summary>The last valuation; null while the hints are off or no location runs.</summary>
    public PurchaseValuation? Valuation { get; private set; }
    /// <summary>The room whose unlock or next level is the best buy; null when it is an upgrade or nothing.</summary>
    public GeneratorModel? BestRoom { get; private set; }
    /// <summary>The upgrade that is the best buy; null when it is a room or nothing.</summary>
    public UpgradeModel? BestUpgrade { get; private set; }
    private LevelConfig? _config;

    public static bool Enabled => GameConfig.BestBuyHints;

    // The balance as the ledger last announced it: reading it from the store makes garbage.
    private double _money = double.NaN;

    protected override void Start() => CurrencyManager.OnUpdateBalance += OnBalance;

    protected override void OnDestroy() => CurrencyManager.OnUpdateBalance -= OnBalance;

    private void OnBalance(CurrencyType currency, double balance)
    {
        if (currency == CurrencyType.Money) _money = balance;
    }

    protected override void Update()
    {
        _wait -= Time.UnscaledDeltaTime;
        if (_wait > 0) return;
        Refresh();
    }

    /// <summary>Values the offers now (a screen about to show them calls this).</summary>
    public void Refresh()
    {
        _wait = RefreshSeconds;
        var level = GameManager.instance?.CurrentLevel;
        var config = level?.levelConfig;
        if (!Enabled || level == null || level.IsDestroyed || config == null || !level.IsRunning)
        {
            Valuation = null;
            BestRoom = null;
            BestUpgrade = null;
            _config = null;
            return;
        }
        if (double.IsNaN(_money)) _money = CurrencyManager.GetBalance(CurrencyType.Money);
        var v = level.ValuePurchases(_money);
        Valuation = v;
        _config = config;
        BestRoom = null;
        BestUpgrade = null;
        if (!v.TryGetBest(out var best)) return;
        if (best.Kind == OfferKind.Upgrade) BestUpgrade = config.upgrades.upgrades[best.Index];
        else BestRoom = config.generators[best.Index];
    }

    /// <summary>The offer of a room (its unlock or next level) in the last valuation.</summary>
    public bool TryGetRoom(GeneratorModel room, out PurchaseOffer offer)
    {
        offer = default;
        var index = _config?.generators.IndexOf(room) ?? -1;
        return index >= 0 && Valuation != null && Valuation.TryFind(OfferKind.RoomLevel, index, out offer);
    }

    public bool TryGetUpgrade(UpgradeModel upgrade, out PurchaseOffer offer)
    {
        offer = default;
        var index = _config?.upgrades.upgrades.IndexOf(upgrade) ?? -1;
        return index >= 0 && Valuation != null && Valuation.TryFind(OfferKind.Upgrade, index, out offer);
    }

    /// <summary>
    /// "pays back in 2m 10s", "with 9 more levels: pays back in 4m" for an offer valued as the start of
    /// a run of levels, or empty when the offer never pays back or costs nothing (no "0s").
    /// </summary>
    public static string PaybackText(in PurchaseOffer offer)
    {
        if (!offer.HasPayback || offer.PaybackSeconds < 1) return "";
        var time = DurationFormat.Short(offer.PaybackSeconds);
        return offer.RunLevels switch
        {
            <= 0 => string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.hint.payback"), time),
            1 => string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.hint.payback_run_one"), time),
            _ => string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.hint.payback_run"), offer.RunLevels, time),
        };
    }
}
