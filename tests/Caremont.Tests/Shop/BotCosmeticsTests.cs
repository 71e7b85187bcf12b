/*
 * Plays a headless session with the bot on and no network, hands it one normal and one gold box,
 * and checks that it opens both and ends up dressed in its strongest items. The local Run drives
 * time by hand: each pass advances one frame and then renders it, so the bot acts only while Run
 * is looping. The log sink is registered before the session starts, which lets the last assertion
 * cover errors from startup onwards.
 */
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Hud;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;

namespace Caremont.Tests.Shop;

public sealed class BotCosmeticsTests : IDisposable
{
    private readonly SessionScope _scope = new("bot-cosmetics");
    private readonly CaptureLogSink _logs = new();

    public BotCosmeticsTests() => Log.AddFlowSink(_logs);

    /// <summary>
    /// The sink sits in a static list on Log, so leaving it there would keep it collecting lines
    /// from tests that run later.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveFlowSink(_logs);
        _scope.Dispose();
    }

    [Fact]
    public void The_bot_opens_waiting_boxes_watches_them_and_wears_the_best_item_of_each_slot()
    {
        using var s = GameSession.Start(new GameOptions
        {
            DataDir = _scope.Dir,
            Headless = true,
            Bot = true,
            Reachability = new FakeReachability(),
            Http = new FakeHttpService { Responder = _ => HttpResult.Failure(HttpErrorKind.Network, "no network in tests") },
        });
        var list = new DrawList();
        void Run(double seconds)
        {
            for (var t = 0.0; t < seconds; t += 1 / 60.0)
            {
                s.Frame(1 / 60.0);
                s.Render(list);
            }
        }
        Run(5);
        GameConfig.NormalBox = 1;
        GameConfig.GoldBox = 1;
        // Held once and read again in the loop below, so it has to be an object the bot keeps
        // updating. The loop stops after 600 simulated seconds, so a stuck bot fails the count
        // below instead of hanging the run.
        var report = s.Bot!.Report;
        // The boxes wait while the guide holds a screen open; each is opened, its reveal watched
        // and the wardrobe visited between the bot's other decisions.
        for (var t = 0.0; t < 600 && report.LootBoxesOpened < 2; t += 5) Run(5);
        Run(30);
        Assert.Equal(2, report.LootBoxesOpened);
        Assert.Equal(0, GameConfig.NormalBox + GameConfig.GoldBox);
        // The first box gives two items, the gold one six draws: at least the two, with the three defaults.
        Assert.True(report.ItemsOwned >= 5, $"items owned: {report.ItemsOwned}");
        Assert.True(report.ItemsWorn >= 1);
        var shop = GameConfig.Instance.shopData;
        foreach (var type in Enum.GetValues<ItemType>())
        {
            var owned = shop.playerShopItems.Where(i => i.itemType == type && i.IsUnlocked).ToList();
            // Total bonus is compared rather than the item itself, because two owned items may
            // tie. Max throws on an empty list, so a slot without any owned item fails here too.
            var best = owned.Max(i => i.speedMultiple + i.taskTimeMultiple + i.taskRewardMultiple);
            var worn = shop.GetEquippedItem(type)!;
            Assert.Equal(best, worn.speedMultiple + worn.taskTimeMultiple + worn.taskRewardMultiple, 4);
        }
        Assert.True(s.Wardrobe!.view.IsHidden && s.Store!.view.IsHidden && s.BoxOpening!.view.IsHidden, "no screen left open");
        Assert.True(GameHUD.Instance!.IsInteractable);
        Assert.DoesNotContain(_logs.Lines, l => l.Level == LogLevel.Error);
    }
}
