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

    private static void Popup(GalleryContext c, bool maxed, int cleared)
    {
        GameConfig.TotalLevelsCleared = cleared;
        if (maxed) GameConfig.CurrentLevelObject!.SetMaxUpgrade();
        CurrencyManager.AddToBalance(CurrencyType.Money, 250_000);
        var popup = NextLocationPopUp.Build(c.Scene.CreateObject("Next"), c.Canvas);
        c.Views.Register(popup.view);
        popup.view.Show(instant: true);
    }
}
