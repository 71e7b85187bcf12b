/*
 * Rewrites the game's progress so that play begins at a given location, and on request unlocks
 * that location's upgrades and raises its generators to their last level. It does nothing after a
 * failed start-up or without any levels.
 */
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Data;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Desktop;

/// <summary>Puts the player on a chosen location before the first frame (--location, --max-rooms).</summary>
internal static class LocationStart
{
    public static void Apply(GameSession session, int location, bool maxRooms)
    {
        if (session.StartupError != null) return;
        var levels = GameConfig.Instance.levels;
        if (levels.Count == 0) return;
        if (location > levels.Count)
        {
            Log.Warning($"--location {location}: there are {levels.Count} locations; starting on the last.");
            location = levels.Count;
        }
        // Progress counts cleared locations, so starting on location 3 means 2 are cleared; the
        // list index below is shifted the same way.
        GameConfig.TotalLevelsCleared = location - 1;
        var config = levels[location - 1];
        Log.Info($"Starting on location {location}{(maxRooms ? " with every room at its last level" : "")}.");
        if (!maxRooms) return;
        foreach (var u in config.upgrades.upgrades) u.IsUnlocked = true;
        foreach (var g in config.generators)
        {
            g.IsUnlocked = true;
            g.CurrentLevel = g.totalLevels;
        }
    }
}
