/*
 * Turns the command-line arguments into one set of run settings and refuses combinations that
 * cannot work together. TryParse fills the set in two passes: a loop reads the arguments one by
 * one, checking each value as it comes, and then a row of checks compares the options with each
 * other. Because the second pass starts only when everything is read, the order of options on the
 * command line does not matter. The setters are private, so code that holds the result can only
 * read it. HostCrash reads Args to find the data folder, and Headless and Unattended to decide
 * whether a message box may wait for the player.
 */
using System.Globalization;

namespace Caremont.Desktop;

/// <summary>Command line of the executable; parsing never throws, it reports an error text instead.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// These two are the starting values of Width and Height and stay in force without --size. The
    /// help text has 1280x720 typed in, so a change here has to be made there too.
    /// </summary>
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>
    /// Null when --data-dir was not given; a blank folder name is refused, so a non-null value has
    /// visible characters. The option also stays in Args, and it is Args that HostCrash hands to
    /// DataPaths.
    /// </summary>
    public string? DataDir { get; private set; }
    /// <summary>
    /// Setting this also makes Unattended true, which keeps HostCrash from opening a message box
    /// that nobody would close.
    /// </summary>
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Counted in seconds, zero or more. The default of 3 is repeated by hand in the help text.
    /// </summary>
    public double ScreenshotAfterSeconds { get; private set; } = 3;
    public bool Headless { get; private set; }
    /// <summary>
    /// After a successful parse without --help or --version this is non-null exactly when Headless
    /// is true, and then it is finite and above zero.
    /// </summary>
    public double? SimulateSeconds { get; private set; }
    /// <summary>
    /// Width and Height are set together by --size, only after both have passed TryParseSize, so a
    /// bad size never leaves one new and one old value.
    /// </summary>
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    public bool ShowHelp { get; private set; }
    /// <summary>Print the version and the commit it was built from, and exit.</summary>
    public bool ShowVersion { get; private set; }
    /// <summary>Draws the renderer's test card instead of the game's overlay (for review screenshots).</summary>
    public bool TestCard { get; private set; }
    /// <summary>Runs the sample hospital built from primitives instead of the game (for tuning the look).</summary>
    public bool TestWorld { get; private set; }
    /// <summary>The country whose light the sample hospital starts in (USA, Japan or France); null for the first.</summary>
    public string? TestWorldCountry { get; private set; }
    /// <summary>Start as if there were no network connection.</summary>
    public bool Offline { get; private set; }
    /// <summary>Every request beyond this machine fails at once (also CAREMONT_NO_REMOTE=1).</summary>
    public bool NoRemote { get; private set; }
    /// <summary>The services file to read instead of content/services.json.</summary>
    public string? ServicesFile { get; private set; }
    /// <summary>Open one screen on its own (see the gallery's names).</summary>
    public string? Gallery { get; private set; }
    /// <summary>Let the bot play.</summary>
    public bool Bot { get; private set; }
    /// <summary>The bot may watch rewarded videos.</summary>
    public bool BotVideos { get; private set; }
    /// <summary>Show the frame-rate corner from the start (F3 toggles it).</summary>
    public bool ShowFps { get; private set; }
    /// <summary>Start with the guided tour over (for measurements).</summary>
    public bool SkipTutorial { get; private set; }
    /// <summary>Seed of every random draw of the game; null picks one.</summary>
    public int? Seed { get; private set; }
    /// <summary>Start on this location (1 = the first); null keeps the player's progress.</summary>
    public int? StartLocation { get; private set; }
    /// <summary>With <see cref="StartLocation"/>: every room open at its last level and every upgrade bought.</summary>
    public bool MaxRooms { get; private set; }
    /// <summary>Measure frame times for this many seconds after the warm-up, print one JSON line and exit.</summary>
    public double? FrameStatsSeconds { get; private set; }
    /// <summary>Measure CPU time per wall second for this many seconds in each window state, print one JSON line and exit.</summary>
    public double? CpuStatsSeconds { get; private set; }
    /// <summary>Seconds of start-up left out of the frame-time measurement.</summary>
    public double FrameStatsWarmup { get; private set; } = 8;
    /// <summary>
    /// The raw arguments, copied into a new array by TryParse, so later changes to the caller's
    /// list do not show up here. HostCrash.Report needs them even when the failure has nothing to
    /// do with the options, to find the folder for its report.
    /// </summary>
    public IReadOnlyList<string> Args { get; private set; } = Array.Empty<string>();
    /// <summary>Start as if opened from this notification (4 and 5 carry gifts); null for a plain start.</summary>
    public int? OpenedFromNotification { get; private set; }
    /// <summary>List the data folder's restore points and exit.</summary>
    public bool ListRestorePoints { get; private set; }
    /// <summary>Put restore point N (1 = the newest) back in place of the store and exit.</summary>
    public int? RestoreNumber { get; private set; }
    /// <summary>Write the whole save to this file and exit.</summary>
    public string? ExportPath { get; private set; }
    /// <summary>Replace the progress with this checked save file and exit.</summary>
    public string? ImportPath { get; private set; }
    /// <summary>A run that a script waits on (a screenshot, a measurement): nothing may stop it for an answer.</summary>
    public bool Unattended => ScreenshotPath != null || FrameStatsSeconds != null || CpuStatsSeconds != null;
    /// <summary>One of the save commands, which run instead of the game.</summary>
    public bool IsSaveCommand => ListRestorePoints || RestoreNumber != null || ExportPath != null || ImportPath != null;

    /// <summary>
    /// A new case in TryParse needs its entry here by hand, as nothing links the two. The text is a
    /// plain raw string without interpolation, so its defaults (1280x720, 3, 8) do not follow the
    /// properties. The indentation of the closing quotes is stripped from every line, so moving
    /// those quotes shifts the printed text.
    /// </summary>
    public const string Usage =
        """
        Usage: Caremont [options]

          --data-dir DIR         keep progress, leaderboard and logs in DIR
          --size WxH             initial window size (default 1280x720)
          --screenshot FILE      save the window as a PNG and exit
          --after SECONDS        seconds of real time before the screenshot (default 3)
          --headless             run without a window at a fixed step of 1/60 s
          --simulate SECONDS     with --headless: stop after this much game time and
                                 print one JSON line of figures
          --test-card            draw the renderer test card over the running game
          --test-world [COUNTRY] show a sample hospital built from primitives, with
                                 its floating markers, instead of the game; COUNTRY
                                 (USA, Japan, France) picks the light, Tab cycles it
          --offline              start as if there were no network connection
          --no-remote            send nothing beyond this machine: every service
                                 request fails at once, no name is looked up
          --services FILE        read the service addresses from FILE instead of
                                 content/services.json
          --bot                  let the bot play (with --headless --simulate for balance runs)
          --bot-videos           the bot may watch rewarded videos
          --fps                  show the frame rate in the top-left corner (F3 toggles it)
          --skip-tutorial        start with the guided tour over (for measurements)
          --seed N               seed every random draw of the game with N: two headless
                                 runs with the same seed and options give the same figures
          --gallery NAME         open one screen on its own (for reviewing screens)
          --location N           start on location N (1 = the first), for measuring;
                                 progress in the data folder is overwritten
          --max-rooms            with --location: every room open at its last level
                                 and every upgrade bought (the busiest it gets)
          --frame-stats SECONDS  after the warm-up, measure frame times for SECONDS,
                                 print one JSON line (p50, p99, ...) and exit
          --cpu-stats SECONDS    after the warm-up, measure the process's CPU time per
                                 wall second for SECONDS each while focused, as if
                                 unfocused and as if minimised; one JSON line, exit
          --warmup SECONDS       start-up left out of --frame-stats and --cpu-stats
                                 (default 8)
          --restore-points       list the data folder's restore points and exit
          --restore N            put restore point N (1 = the newest) back and exit;
                                 the progress it replaces is kept aside
          --export FILE          write the whole save to FILE and exit
          --import FILE          check FILE and, if it is a save this version reads,
                                 put it in place of the progress (kept aside) and exit
          --opened-from-notification ID
                                 start as if opened from notification ID: 4 gives
                                 half an hour of the x5 boost, 5 a sum of money
          --version              print the version and the commit it was built from
          --help                 show this text
        """;

    /// <summary>
    /// Returns true with error null, or false with error holding one sentence for the user. On
    /// false, options is still non-null but holds just what was read before the bad argument, or a
    /// combination that was refused, so a caller must check the result before using it.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string? error)
    {
        options = new HostOptions { Args = args.ToArray() };
        error = null;
        // ScreenshotAfterSeconds starts at 3, so its value cannot tell "--after 3" from no --after
        // at all. This flag keeps the difference for the check that --after comes with
        // --screenshot.
        var afterGiven = false;
        // The index also moves inside the body when an option takes a value. An option given twice
        // is simply set twice, so the last value wins: "--seed 1 --seed 2" leaves 2.
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the next argument as the current option's value, or gives null when there is
            // none or it starts with two dashes. In "--data-dir --fps" the index stays put and the
            // caller reports the missing folder instead of using "--fps" as one. A single dash is
            // let through, which is what makes "--seed -5" work.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                // Steps the shared loop index onto the value; the loop's own increment then moves
                // past it. Without this step the value would be read next as an option and refused
                // as unknown.
                return args[++i];
            }

            // Matching is exact and case-sensitive, and a value must be a separate argument:
            // "--seed=5" or "--Seed" ends in the default case.
            switch (a)
            {
                case "--help" or "-h" or "-?":
                    options.ShowHelp = true;
                    break;
                case "--version":
                    options.ShowVersion = true;
                    break;
                case "--test-card":
                    options.TestCard = true;
                    break;
                case "--test-world":
                    options.TestWorld = true;
                    // The country is optional, so a missing one is no error, unlike the options
                    // that call Value. Any following word without two dashes is taken as the
                    // country, so "--test-world Spain" fails here with a message about countries
                    // rather than as an unknown option.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        var country = args[++i];
                        if (!IsCountry(country)) { error = $"--test-world takes USA, Japan or France, not '{country}'."; return false; }
                        // Stored as typed. The check ignores case, so "japan" passes and stays
                        // "japan"; code that compares this value has to ignore case as well.
                        options.TestWorldCountry = country;
                    }
                    break;
                case "--bot":
                    options.Bot = true;
                    break;
                case "--bot-videos":
                    // Videos are watched by the bot, so this option switches the bot on by itself
                    // and --bot need not be given.
                    options.Bot = true;
                    options.BotVideos = true;
                    break;
                case "--offline":
                    options.Offline = true;
                    break;
                case "--fps":
                    options.ShowFps = true;
                    break;
                case "--skip-tutorial":
                    options.SkipTutorial = true;
                    break;
                case "--no-remote":
                    options.NoRemote = true;
                    break;
                case "--services":
                    var services = Value();
                    if (string.IsNullOrWhiteSpace(services)) { error = "--services needs a file, for example --services services.json."; return false; }
                    options.ServicesFile = services;
                    break;
                case "--gallery":
                    var screen = Value();
                    if (string.IsNullOrWhiteSpace(screen)) { error = "--gallery needs a screen name, for example --gallery splash."; return false; }
                    options.Gallery = screen;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--data-dir needs a folder."; return false; }
                    options.DataDir = dir;
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) { error = "--screenshot needs a file name."; return false; }
                    options.ScreenshotPath = file;
                    break;
                case "--after":
                    // Zero is allowed here and for --warmup, where it means no delay. --simulate
                    // and the two measurements refuse it, as a run of no length has nothing to
                    // report.
                    if (!TryPositiveSeconds(Value(), allowZero: true, out var after)) { error = "--after needs a number of seconds, for example --after 3."; return false; }
                    options.ScreenshotAfterSeconds = after;
                    afterGiven = true;
                    break;
                case "--simulate":
                    if (!TryPositiveSeconds(Value(), allowZero: false, out var sim)) { error = "--simulate needs a positive number of seconds, for example --simulate 60."; return false; }
                    options.SimulateSeconds = sim;
                    break;
                case "--location":
                    // NumberStyles.None accepts digits only, so "-1", "+6" and " 6" fail in the
                    // parse, as do a missing value and a number too big for an int. "0" does
                    // parse, which is why the test against 1 is needed. There is no upper limit at
                    // this point.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var location) || location < 1) { error = "--location needs a location number from 1, for example --location 6."; return false; }
                    options.StartLocation = location;
                    break;
                case "--seed":
                    // A leading sign is allowed because a seed may be any int, negative ones
                    // included.
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)) { error = "--seed needs a whole number, for example --seed 42."; return false; }
                    options.Seed = seed;
                    break;
                case "--opened-from-notification":
                    // Any whole number from 0 up is accepted, not just the 4 and 5 that carry
                    // gifts.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var notification)) { error = "--opened-from-notification needs a notification number, for example --opened-from-notification 5."; return false; }
                    options.OpenedFromNotification = notification;
                    break;
                case "--max-rooms":
                    options.MaxRooms = true;
                    break;
                case "--frame-stats":
                    if (!TryPositiveSeconds(Value(), allowZero: false, out var measure)) { error = "--frame-stats needs a positive number of seconds, for example --frame-stats 20."; return false; }
                    options.FrameStatsSeconds = measure;
                    break;
                case "--cpu-stats":
                    if (!TryPositiveSeconds(Value(), allowZero: false, out var cpu)) { error = "--cpu-stats needs a positive number of seconds, for example --cpu-stats 10."; return false; }
                    options.CpuStatsSeconds = cpu;
                    break;
                case "--warmup":
                    if (!TryPositiveSeconds(Value(), allowZero: true, out var warm)) { error = "--warmup needs a number of seconds, for example --warmup 8."; return false; }
                    options.FrameStatsWarmup = warm;
                    break;
                case "--restore-points":
                    options.ListRestorePoints = true;
                    break;
                case "--restore":
                    // Numbering starts at 1 for the newest point, so 0 is refused. Whether point N
                    // exists is not known here; only its form is checked.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var point) || point < 1) { error = "--restore needs a restore point number from 1 (see --restore-points)."; return false; }
                    options.RestoreNumber = point;
                    break;
                case "--export":
                    var exportTo = Value();
                    if (string.IsNullOrWhiteSpace(exportTo)) { error = "--export needs a file name."; return false; }
                    options.ExportPath = exportTo;
                    break;
                case "--import":
                    var importFrom = Value();
                    if (string.IsNullOrWhiteSpace(importFrom)) { error = "--import needs a file name."; return false; }
                    options.ImportPath = importFrom;
                    break;
                case "--size":
                    if (!TryParseSize(Value(), out var w, out var h)) { error = "--size needs WIDTHxHEIGHT between 320x240 and 7680x4320, for example --size 1280x720."; return false; }
                    options.Width = w;
                    options.Height = h;
                    break;
                // Stray words without dashes land here too, for example the second half of a
                // folder name with a space that was not quoted. Parsing stops at the first such
                // argument.
                default:
                    error = $"Unknown option '{a}'. Run with --help for the list of options.";
                    return false;
            }
        }

        // Help and version skip the checks on combinations, so "--help --headless" succeeds
        // although --headless alone would not. The loop has still run to the end, so "--help
        // --bogus" fails. A caller should handle these two flags before relying on any rule
        // enforced below.
        if (options.ShowHelp || options.ShowVersion) return true;
        // Counts different save commands, not arguments: "--export a --import b" gives 2 and is
        // refused, while "--export a --export b" gives 1 and keeps b. A new save command has to be
        // added to this sum and to IsSaveCommand.
        var saveCommands = (options.ListRestorePoints ? 1 : 0) + (options.RestoreNumber != null ? 1 : 0) + (options.ExportPath != null ? 1 : 0) + (options.ImportPath != null ? 1 : 0);
        if (saveCommands > 1) { error = "Give only one of --restore-points, --restore, --export and --import."; return false; }
        if (saveCommands == 1 && (options.Headless || options.Gallery != null || options.TestWorld || options.StartLocation != null))
        {
            error = "--restore-points, --restore, --export and --import run on their own (with --data-dir at most).";
            return false;
        }
        if (afterGiven && options.ScreenshotPath is null) { error = "--after only makes sense with --screenshot FILE."; return false; }
        // Together with the next check this ties the two options to each other. HeadlessRunner.Run
        // loops until the game clock reaches the given seconds, so a headless run needs that
        // number, and a run with a window has no use for it.
        if (options.SimulateSeconds is not null && !options.Headless) { error = "--simulate needs --headless."; return false; }
        if (options.Headless && options.SimulateSeconds is null) { error = "--headless needs --simulate SECONDS."; return false; }
        if (options.Headless && options.TestWorld) { error = "--test-world needs a window; it cannot be combined with --headless."; return false; }
        if (options.MaxRooms && options.StartLocation is null) { error = "--max-rooms needs --location N."; return false; }
        if (options.Headless && options.FrameStatsSeconds is not null) { error = "--frame-stats needs a window; it cannot be combined with --headless."; return false; }
        if (options.Headless && options.CpuStatsSeconds is not null) { error = "--cpu-stats needs a window; it cannot be combined with --headless."; return false; }
        // Both measurements share the one warm-up setting and each ends the run with its own JSON
        // line, so only one can be asked for.
        if (options.CpuStatsSeconds is not null && options.FrameStatsSeconds is not null) { error = "--cpu-stats and --frame-stats measure one at a time."; return false; }
        if (options.Headless && options.ScreenshotPath is not null) { error = "--screenshot needs a window; it cannot be combined with --headless."; return false; }
        return true;
    }

    /// <summary>
    /// Reads a number in the invariant culture, so "1.5" means the same on every machine whatever
    /// its decimal sign; exponents such as "2e3" work too. Null, from a missing value, gives false.
    /// After false the number may still hold what was parsed, such as -5, and must not be used.
    /// </summary>
    private static bool TryPositiveSeconds(string? text, bool allowZero, out double seconds)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)) return false;
        // "Infinity" parses as a valid double and would pass the comparison with zero below; a
        // headless run given it would have no end time to reach.
        if (double.IsNaN(seconds) || double.IsInfinity(seconds)) return false;
        return allowZero ? seconds >= 0 : seconds > 0;
    }

    /// <summary>
    /// Compares the whole word without trimming, so "US" or "France " fails. The same three names
    /// are spelled out in the error message and the help text, which must change together with this
    /// list.
    /// </summary>
    private static bool IsCountry(string text) =>
        text.Equals("USA", StringComparison.OrdinalIgnoreCase) || text.Equals("Japan", StringComparison.OrdinalIgnoreCase) || text.Equals("France", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Splits at the first x of either case: "1280x720" finds it at index 4 and reads 1280 before
    /// it and 720 after. As in the seconds helper, the out values count only when the result is
    /// true; "100x100" returns false with both set to 100.
    /// </summary>
    internal static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrEmpty(text)) return false;
        var x = text.IndexOfAny(['x', 'X']);
        // Covers both a missing x (index -1) and nothing before it (index 0, as in "x720").
        if (x <= 0) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)) return false;
        // Everything after the first x must be digits, so "1280x" fails on an empty rest and
        // "1280x720x2" fails on "720x2".
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        // The limits are inclusive and each side is checked on its own, so an odd shape such as
        // 320x4320 is accepted. The error text for --size repeats these numbers.
        return width is >= 320 and <= 7680 && height is >= 240 and <= 4320;
    }
}
