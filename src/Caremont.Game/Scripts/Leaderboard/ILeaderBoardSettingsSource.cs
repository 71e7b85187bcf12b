namespace Quillfern.Leaderboard.Script;

/// <summary>Where a board not bound to settings of its own finds the game's (the game's configuration).</summary>
public interface ILeaderBoardSettingsSource
{
    LeaderBoardSettings LeaderBoardSettings { get; }
}
