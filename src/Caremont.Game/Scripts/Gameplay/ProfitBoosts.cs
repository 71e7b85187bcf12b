using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Time;

namespace _Game.Scripts.Gameplay;

/// <summary>
/// The timed profit boosts of the running game: the x2 video boost with its stacking, the store's
/// x2 and x5 (and what the calendar and notifications add to them), the golden entrance; their
/// caps, and the multiplier patients are paid by. Refreshed once a second on game time by the game
/// itself, so earnings never wait for a screen; the HUD shows it and forwards its taps here.
/// </summary>
public sealed class ProfitBoosts
{
    public const float RefreshSeconds = 1f;

    private readonly Action<float> _paidBy;
    private float _untilRefresh;

    /// <param name="paidBy">Where the multiplier goes once it is worked out (the game's master multiplier).</param>
    public ProfitBoosts(Action<float> paidBy) => _paidBy = paidBy;

    /// <summary>Which boosts ran at the last refresh.</summary>
    public BoostRules.Running Running { get; private set; }

    /// <summary>What patients are paid by: the running boosts added up, 1 with none.</summary>
    public float Multiplier { get; private set; } = 1f;

    /// <summary>The trusted time of the last refresh.</summary>
    public DateTime Now { get; private set; }

    /// <summary>Raised after each refresh, for the screens that show the boosts.</summary>
    public event Action? Refreshed;

    /// <summary>Counts game time down; refreshes when a second has passed.</summary>
    public void Tick(float deltaTime)
    {
        _untilRefresh -= deltaTime;
        if (_untilRefresh > 0f) return;
        _untilRefresh = RefreshSeconds;
        Refresh();
    }

    /// <summary>Works out the running boosts now, trims a bought boost past its cap, and pays by the new multiplier.</summary>
    public void Refresh()
    {
        var config = GameConfig.CachedInstance;
        Now = TimeManager.CurrentTime;
        var synced = TimeManager.IsServerSynced;
        if (config != null && synced)
        {
            TrimStoreBoost(config, small: true);
            TrimStoreBoost(config, small: false);
        }
        Running = BoostRules.Active(synced, Now, GameConfig.RewardMultiplayerSeconds, GameConfig.ShopSmallMultiplayerSeconds,
            GameConfig.ShopBigMultiplayerSeconds, config?.goldenEntranceReward.IsActive ?? false);
        Multiplier = BoostRules.Multiplier(Running);
        _paidBy(Multiplier);
        Refreshed?.Invoke();
    }

    /// <summary>One rewarded video watched: the x2 boost runs its minutes longer, at once.</summary>
    public void WatchedVideo()
    {
        if (GameConfig.CachedInstance is { } config) TimedEffects.ExtendVideoBoost(config, TimeManager.CurrentTime);
        Refresh();
    }

    /// <summary>Time left on the video boost, or on the small or big store boost.</summary>
    public TimeSpan VideoLeft => Left(GameConfig.RewardMultiplayerSeconds);
    public TimeSpan StoreLeft(bool small) => Left(small ? GameConfig.ShopSmallMultiplayerSeconds : GameConfig.ShopBigMultiplayerSeconds);

    private TimeSpan Left(DateTime end) => end > Now ? end - Now : TimeSpan.Zero;

    private void TrimStoreBoost(GameConfig config, bool small)
    {
        var end = small ? GameConfig.ShopSmallMultiplayerSeconds : GameConfig.ShopBigMultiplayerSeconds;
        if (end <= Now) return;
        var minutes = small ? config.shopSmallMultipleTime : config.shopBigMultipleTime;
        if (!BoostRules.CapStoreBoost(end, Now, minutes, out var capped)) return;
        if (small) GameConfig.ShopSmallMultiplayerSeconds = capped;
        else GameConfig.ShopBigMultiplayerSeconds = capped;
    }
}
