using _Game.Scripts.Economy;
using _Game.Scripts.UI.Common;
using _Game.Scripts.Data;
using _Game.Scripts.UI.Locations;
using _Game.Scripts.Data.Core;

namespace _Game.Scripts.UI.Gallery;

/// <summary>The next-hospital popup, the map and the flight.</summary>
internal static class LocationsGallery
{
    public static void NextLocked(GalleryContext c) => Popup(c, maxed: false, cleared: 0);

    public static void NextReady(GalleryContext c) => Popup(c, maxed: true, cleared: 0);

    public static void NextFly(GalleryContext c) => Popup(c, maxed: true, cleared: 1);

    public static void Map(GalleryContext c)
    {
        // Two hospitals behind, the third (another country) the current one.
        GameConfig.TotalLevelsCleared = 2;
        var screen = LocationChangeScreen.Build(c.Scene.CreateObject("Map"), c.Canvas);
        c.Views.Register(screen.view);
        screen.view.Show(instant: true);
    }

    public static void Flight(GalleryContext c) => Flight(c, null);

    /// <summary>The flight from the second hospital to the third; <paramref name="hold"/> stops it at that share of the way.</summary>
    public static void Flight(GalleryContext c, float? hold)
    {
        GameConfig.TotalLevelsCleared = 1;
        var screen = CountryChangeScreen.Build(c.Scene.CreateObject("Flight"), c.Canvas);
        c.Views.Register(screen.view);
        screen.view.Show(instant: true);
        if (hold is { } at) screen.HoldAt(at);
    }

    /// <summary>The first hospital just cleared, on the way to the second (same country).</summary>
    public static void Celebration(GalleryContext c)
    {
        var levels = GameConfig.Instance.levels;
        var screen = CelebrationScreen.Build(c.Scene.CreateObject("Celebration"), c.Canvas);
        c.Views.Register(screen.view);
        var next = levels[1];
        screen.Celebrate(new ClearedSummary(Data.Localization.Get(levels[0].titleLocalizeKey), 24 * 60 + 17, 1_284_500, 65, 4,
            ArrivalRewardPopup.RewardText(next.unlockReward).TrimStart('+'),
            CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, next.initialMoney, false, true), NewCountry: false), static () => { });
    }

    /// <summary>The second hospital's arrival reward, as shown on arrival.</summary>
    public static void ArrivalReward(GalleryContext c)
    {
        GameConfig.TotalLevelsCleared = 1;
        var popup = ArrivalRewardPopup.Build(c.Scene.CreateObject("Arrival"), c.Canvas, new RewardScreenServices());
        c.Views.Register(popup.view);
        popup.Fill(GameConfig.Instance.levels[1]);
        popup.view.Show(instant: true);
    }

    private static void Popup(GalleryContext c, bool maxed, int cleared)
    {
        GameConfig.TotalLevelsCleared = cleared;
        // Needs a current level to exist, since a null here throws. It comes after the cleared
        // count is set and before the popup is built, so the popup starts from the finished state.
        if (maxed) GameConfig.CurrentLevelObject!.SetMaxUpgrade();
        CurrencyManager.AddToBalance(CurrencyType.Money, 250_000);
        var popup = NextLocationPopUp.Build(c.Scene.CreateObject("Next"), c.Canvas);
        c.Views.Register(popup.view);
        popup.view.Show(instant: true);
    }
}
