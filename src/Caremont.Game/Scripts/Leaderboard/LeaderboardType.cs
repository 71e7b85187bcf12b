/*
 * Names the two leaderboard periods with fixed numeric values, starting at zero.
 */
namespace Quillfern.Leaderboard.Script;

public enum LeaderboardType
{
    Daily = 0,
    Weekly = 1,
}
