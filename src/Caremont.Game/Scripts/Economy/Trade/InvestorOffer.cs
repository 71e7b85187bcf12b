using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Randomness;

namespace _Game.Scripts.Economy.Trade;

/// <summary>What the investor offers on one visit: gems by the location's chance, else seconds of earnings.</summary>
public static class InvestorOffer
{
    /// <summary>
    /// Draws the offer. A chance of 1 always offers gems (the draw can reach 1 itself, which a plain
    /// "chance above the draw" would turn into money); a gem offer is the whole part of a draw in the range.
    /// </summary>
    public static CurrencyManager.Currency Draw(LevelConfig? location, double earningsPerSecond, GameRandom random)
    {
        var probability = location?.investorDiamondProbability ?? 0f;
        var range = location?.investorOfferDiamondRange ?? new Vector2(5, 20);
        var seconds = location?.investorOfferSecondsOfEarnings ?? 1000;
        var draw = random.Value;
        if (probability >= 1f || probability > draw)
        {
            var lo = Math.Min(range.X, range.Y);
            var hi = Math.Max(range.X, range.Y);
            return new CurrencyManager.Currency(CurrencyType.Diamond, Math.Truncate(random.Range(lo, hi)));
        }
        var money = seconds * (double.IsFinite(earningsPerSecond) ? Math.Max(0, earningsPerSecond) : 0);
        return new CurrencyManager.Currency(CurrencyType.Money, money);
    }

    /// <summary>The count a fly-in shows for an amount: its whole part, at least one coin, within an int.</summary>
    public static int FlyCount(double amount) => (int)Math.Clamp(Math.Truncate(double.IsFinite(amount) ? amount : 0), 1, int.MaxValue);
}
