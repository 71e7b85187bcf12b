using _Game.Scripts.Economy;
using _Game.Scripts.UI.Common;
using _Game.Scripts.Data;
using _Game.Scripts.UI.Generator;
using _Game.Scripts.Data.Core;

namespace _Game.Scripts.UI.Gallery;

/// <summary>The room panel in each of its states, over the first location's rooms.</summary>
internal static class RoomPanelGallery
{
    public static void Upgrade(GalleryContext c) => Open(c, room =>
    {
        room.IsUnlocked = true;
        room.CurrentLevel = 12;
        CurrencyManager.AddToBalance(CurrencyType.Money, 1e9);
    });

    public static void Max(GalleryContext c) => Open(c, room =>
    {
        room.IsUnlocked = true;
        room.CurrentLevel = room.totalLevels;
    });

    public static void Locked(GalleryContext c) => Open(c, _ => CurrencyManager.AddToBalance(CurrencyType.Money, 1e9));

    public static void Offer(GalleryContext c) => Open(c, room =>
    {
        room.IsUnlocked = true;
        room.CurrentLevel = 7;
    });

    public static void Reward(GalleryContext c)
    {
        var panel = Open(c, room =>
        {
            room.IsUnlocked = true;
            room.CurrentLevel = 7;
        });
        // Asked for once the offer shows, as a player can: before it the amount is not rolled yet.
        void AskOnceOffered()
        {
            if (panel.upgradeWithAdButton.ActiveSelf) panel.OnUpgradeWithRvClicked();
            else c.Scene.Post(AskOnceOffered);
        }
        c.Scene.Post(AskOnceOffered);
    }

    private static GeneratorUI Open(GalleryContext c, Action<GeneratorModel> setUp)
    {
        if (GeneratorModel.FrameScheduler == null) GeneratorModel.UseFrameScheduler(new SceneFrameScheduler(c.Scene));
        var level = GameConfig.Instance.levels[0];
        var room = level.generators[Math.Min(1, level.generators.Count - 1)];
        setUp(room);
        var panel = GeneratorUI.Build(c.Scene.CreateObject("RoomPanel"), c.Canvas);
        // Opened once the panel's own start-up has run (it closes itself then).
        c.Scene.Post(() => c.Scene.Post(() => panel.OnClickRoom(room, null)));
        return panel;
    }
}
