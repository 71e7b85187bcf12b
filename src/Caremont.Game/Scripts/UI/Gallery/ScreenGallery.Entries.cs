namespace _Game.Scripts.UI.Gallery;

public static partial class ScreenGallery
{
    // One line per screen: name -> builder. Names are what --gallery takes.
    private static void AddEntries(Dictionary<string, Action<GalleryContext>> e)
    {
        e["header"] = c => Header.HeaderUI.Gallery(c);
        e["upgrades"] = c => Upgrades.UpgradeScreen.Gallery(c);
        e["settings"] = c => Settings.SettingPopup.Gallery(c);
    }
}
