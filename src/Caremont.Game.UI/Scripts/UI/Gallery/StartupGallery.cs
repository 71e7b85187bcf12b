/*
 * Puts the start-up, notice and crash screens on the gallery canvas with fixed sample content,
 * without the events that would normally raise them. Most methods build a view, register it with
 * the context and show it at once. The splash is only registered, and the save banner is only
 * built and shown. File names and messages here are plain text handed to the screens; this class
 * opens none of those files.
 */
using _Game.Scripts.UI.Common;
using _Game.Scripts.Data;
using _Game.Scripts.UI.Screens;

namespace _Game.Scripts.UI.Gallery;

/// <summary>The start-up screens as a player sees them, with believable content.</summary>
internal static class StartupGallery
{
    public static void Splash(GalleryContext c)
    {
        var splash = new SplashScreen(c.Canvas);
        // The bar and its label are set separately, so 0.62 and 62% have to be changed together.
        splash.ProgressBar.FillAmount = 0.62f;
        splash.ProgressLabel.Text = "Loading 62%";
        c.Views.Register(splash.View);
    }

    public static void NoNetwork(GalleryContext c)
    {
        var splash = new SplashScreen(c.Canvas);
        splash.ProgressBar.FillAmount = 0.05f;
        splash.ProgressLabel.Text = "Loading 5%";
        c.Views.Register(splash.View);
        // The splash stays underneath at 5%, so the network message appears over a start-up that
        // has barely begun.
        var view = NoNetworkScreen.Build(c.Canvas);
        c.Views.Register(view);
        view.Show(instant: true);
    }

    public static void Loading(GalleryContext c)
    {
        // The screen lives on a scene object, unlike the other views here, which need just the
        // canvas.
        var screen = LoadingScreen.Build(c.Scene.CreateObject("Loading"), c.Canvas);
        screen.View!.Show(instant: true);
        c.Views.Register(screen.View);
    }

    public static void Notice(GalleryContext c)
    {
        // Only the title is looked up in the localisation; the body is literal English and stays
        // so in other languages.
        var view = NoticePopup.Build(c.Canvas, Localization.Get("ui.notice.title"),
            "Your saved game could not be read, so a fresh one was started. The old file was kept as prefs.db.broken-20261223-063000.");
        c.Views.Register(view);
        view.Show(instant: true);
    }

    public static void StartupError(GalleryContext c)
    {
        // No title is passed, so the screen uses its own, whereas AlreadyRunning supplies one as
        // the third argument. The message imitates a content error: file, field, expected value
        // and found value.
        var view = StartupErrorScreen.Build(c.Canvas, "content/locations/01-riverside.json: rooms[2].totalLevels: expected a whole number of at least 1, found \"forty\"");
        c.Views.Register(view);
        view.Show(instant: true);
    }

    public static void AlreadyRunning(GalleryContext c)
    {
        // The localised body is a format string, and the folder path fills its placeholder.
        var view = StartupErrorScreen.Build(c.Canvas,
            string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("ui.already_running.body"), "/home/player/.local/share/Caremont"),
            Localization.Get("ui.already_running.title"));
        c.Views.Register(view);
        view.Show(instant: true);
    }

    /// <summary>
    /// Passes only the reason for the failure; the banner is not registered with the context's
    /// views.
    /// </summary>
    public static void SaveProblem(GalleryContext c) => SaveProblemBanner.Build(c.Canvas).Show("the disk is full");

    public static void RestoreNotice(GalleryContext c)
    {
        var view = NoticePopup.Build(c.Canvas, Localization.Get("ui.notice.title"),
            "Your saved progress could not be read and was kept aside at /home/player/.local/share/Caremont/prefs.corrupt-20261224-101500.db. "
            + "The game was put back to its restore point from 24 Dec 2026, 10:05 UTC; what was played after that is lost.");
        c.Views.Register(view);
        view.Show(instant: true);
    }

    public static void StoreReplacedNotice(GalleryContext c) => ShowNotice(c,
        "Your save file was replaced while the game was running. Your progress was written back from the game; the file found in its place is kept at /home/player/.local/share/Caremont/prefs.replaced-20261224-101500.db.");

    public static void StoreMissingNotice(GalleryContext c) => ShowNotice(c,
        "Your saved progress was missing from /home/player/.local/share/Caremont. The newest copy of it, from 24 Dec 2026, 10:05 UTC, was put back; what was played after that is lost.");

    /// <summary>
    /// Shared by the two store notices, which differ only in their text.
    /// </summary>
    private static void ShowNotice(GalleryContext c, string text)
    {
        var view = NoticePopup.Build(c.Canvas, Localization.Get("ui.notice.title"), text);
        c.Views.Register(view);
        view.Show(instant: true);
    }

    public static void Crash(GalleryContext c)
    {
        // Takes two paths, the crash report and the log folder, while the notice below takes the
        // report alone.
        var view = CrashScreen.Build(c.Canvas, "/home/player/.local/share/Caremont/crash-20261224-101500.txt", "/home/player/.local/share/Caremont/logs");
        c.Views.Register(view);
        view.Show(instant: true);
    }

    public static void CrashNotice(GalleryContext c)
    {
        var view = CrashScreen.Notice(c.Canvas, "/home/player/.local/share/Caremont/crash-20261224-101500.txt");
        c.Views.Register(view);
        view.Show(instant: true);
    }
}
