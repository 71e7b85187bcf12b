/*
 * Lets the bot export its save, makes the next hospital reachable while that save is out, and
 * checks that the bot imports it before it moves on.
 */
using _Game.Scripts.Data;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;

namespace Caremont.Tests.Bot;

public sealed class BotSaveTripTests() : HeadlessGameTests("bot-save-trip")
{
    [Fact]
    public void The_save_carried_out_comes_back_in_before_the_bot_moves_on()
    {
        Game = StartGame(bot: true);
        Assert.True(RunUntil(() => GameManager.instance?.CurrentLevel is { IsRunning: true }, 30), "the location never started");
        var bot = Game.Bot!;
        // A short interval, so that the first export comes well within the wait below.
        bot.saveTripInterval = 2;
        Assert.True(RunUntil(() => bot.Report.SavesExported == 1, 30), "the bot never exported");
        var cleared = GameConfig.TotalLevelsCleared;

        // The next hospital becomes affordable between the export and the import.
        var location = GameManager.instance!.CurrentLevel!.levelConfig!;
        // Availability depends on the location's progress and on money, so rooms, upgrades and
        // balance are all raised and the result is checked before play goes on.
        foreach (var room in location.generators)
        {
            room.IsUnlocked = true;
            room.CurrentLevel = room.totalLevels;
        }
        foreach (var upgrade in location.upgrades.upgrades) upgrade.IsUnlocked = true;
        CurrencyManager.AddToBalance(CurrencyType.Money, 1e15);
        Assert.True(GameManager.instance.IsNextLocationAvailable());

        Assert.True(RunUntil(() => bot.Report.SavesImported == 1, 5), "the bot never imported");
        // No clearing was recorded and the count is unchanged, so the import came first.
        Assert.Empty(bot.Report.LocationClearedAt);
        Assert.Equal(cleared, GameConfig.TotalLevelsCleared);
    }
}
