using _Game.Scripts.Services.Ads;
using Caremont.Runtime.Platform;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Services;

namespace _Game.Scripts.Bootstrap;

public sealed class GameOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>Behave as if there were no network (the no-network screen stays up).</summary>
    public bool Offline { get; init; }
    /// <summary>Open one screen on its own instead of the game.</summary>
    public string? Gallery { get; init; }
    /// <summary>Where the configuration lives; null finds content/ next to the program.</summary>
    public string? ContentRoot { get; init; }
    public IReadOnlyList<string> Args { get; init; } = Array.Empty<string>();
    /// <summary>Let the bot play (headless balance and soak runs).</summary>
    public bool Bot { get; init; }
    /// <summary>The bot may watch rewarded videos.</summary>
    public bool BotVideos { get; init; }
    /// <summary>Stand-ins for the network in tests; null uses the machine's.</summary>
    public INetworkReachability? Reachability { get; init; }
    public IHttpService? Http { get; init; }
    /// <summary>Ad start-up values and the simulated network's fill; null reads content/config/ads.json.</summary>
    public AdSettings? AdSettings { get; init; }
    public ISntpClient? Sntp { get; init; }
    /// <summary>
    /// Every request beyond this machine fails at once, as if every service were down; the
    /// network still counts as present, so nothing waits for it. Also on with CAREMONT_NO_REMOTE=1.
    /// </summary>
    public bool NoRemote { get; init; }
    /// <summary>The services file to read instead of the content folder's (--services).</summary>
    public string? ServicesFile { get; init; }
    /// <summary>Seed of every random draw of the session; null picks one (logged).</summary>
    public int? Seed { get; init; }
    /// <summary>
    /// Where the device clock starts, if not at the machine's time: from there it runs with the
    /// session's clock (a seeded headless run, so day and hour fall the same on every run).
    /// </summary>
    public DateTime? DeviceClockOrigin { get; init; }
    /// <summary>Opens the store in the data folder; tests stand in a read-only folder. Null uses the factory.</summary>
    public Func<string, PreferenceStoreOpenResult>? OpenStore { get; init; }
    /// <summary>The game was opened from this notification (its gift shows after the start); null for a plain start.</summary>
    public int? OpenedFromNotification { get; init; }
    /// <summary>Opens web pages for the game (the review page); null uses the desktop's.</summary>
    public IUriOpener? UriOpener { get; init; }
    /// <summary>Show the frame-rate corner from the start (F3 toggles it).</summary>
    public bool ShowFps { get; init; }
    /// <summary>Start with the guided tour over, whatever the stored step (for measurements and tests).</summary>
    public bool SkipTutorial { get; init; }

    /// <summary>The arguments with <see cref="DataDir"/> as the data folder option, when given.</summary>
    internal IReadOnlyList<string> ArgsWithDataDir()
    {
        if (DataDir == null) return Args;
        var args = new List<string>(Args.Count + 2) { DataPaths.DataDirOption, DataDir };
        // An explicit option wins over one also present in the raw arguments.
        for (var i = 0; i < Args.Count; i++)
        {
            if (Args[i] == DataPaths.DataDirOption) { i++; continue; }
            args.Add(Args[i]);
        }
        return args;
    }
}

/// <summary>Figures the headless runner prints and tests read.</summary>
public readonly record struct GameStats(double Money, int Diamonds, int CustomersServed);
