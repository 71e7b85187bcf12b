using System.Globalization;
using _Game.Scripts.Data;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Screens;

/// <summary>What the player is told when the game stopped on an error, and at the start after it.</summary>
public static class CrashScreen
{
    /// <summary>Names the report, or the logs when none could be written.</summary>
    public static string Message(string? report, string logsDirectory) => report != null
        ? string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.crash.body"), Path.GetFileName(report), Path.GetDirectoryName(report))
        : string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.crash.body_no_report"), logsDirectory);

    public static string Title => Localization.Get("ui.crash.title");

    /// <summary>The screen in place of the game; the host ends the run on the next key or click.</summary>
    public static UIView Build(UIElement parent, string? report, string logsDirectory) =>
        StartupErrorScreen.Build(parent, Message(report, logsDirectory) + "\n\n" + Localization.Get("ui.crash.quit"), Title);

    /// <summary>The next start's notice of the last run's crash.</summary>
    public static UIView Notice(UIElement parent, string report) =>
        NoticePopup.Build(parent, Localization.Get("ui.crash_notice.title"),
            string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.crash_notice.body"), Path.GetFileName(report), Path.GetDirectoryName(report)));
}
