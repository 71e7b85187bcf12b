using Quillfern.Leaderboard.Script;

namespace _Game.Scripts.Economy;

/// <summary>
/// Where the ledger keeps the balances: the running game's configuration, which holds them as
/// stored values. The ledger sits below the configuration (every configured price is its
/// <see cref="CurrencyManager.Currency"/>), so it reaches it through this.
/// </summary>
public interface IBalanceBook
{
    double Money { get; set; }
    int Diamond { get; set; }
    /// <summary>A build for trying things out: spending never lowers a balance.</summary>
    bool SpendsNothing { get; }
    /// <summary>The board credited money counts on as the player's score; null when none is configured.</summary>
    LeaderBoard? EarningsBoard { get; }
}
