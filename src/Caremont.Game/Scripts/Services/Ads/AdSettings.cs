/*
 * Holds the ad service's start-up values and turns a JSON file into them. LoadDefault builds the
 * path and calls Load, which reads the text and hands it to Parse, and Parse fetches each field
 * through ReadAvailability or ReadSeconds. Failures are logged rather than thrown: an unreadable
 * file or a non-object root yields a default record, while one bad field loses only its own value.
 * CreateSimulatedProvider then copies the finished values into a simulated network.
 */
using System.Text.Json;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Randomness;
using Caremont.Runtime.Services.Ads;

namespace _Game.Scripts.Services.Ads;

/// <summary>
/// Start-up values of the ad service and the behaviour of the simulated network
/// the desktop build shows, read from content/config/ads.json. A missing file or
/// a bad field logs what is wrong and keeps that field's default.
/// </summary>
public sealed record AdSettings
{
    public const string FileName = "config/ads.json";
    public const string DefaultAndroidAppKey = "7c40e2f18";
    public const string DefaultOtherAppKey = "5e93a0c6b";
    /// <summary>
    /// Inclusive upper limit that ReadSeconds puts on durations from the file; values set through
    /// the initialisers are not checked against it.
    /// </summary>
    private const float MaxSeconds = 600;

    /// <summary>
    /// Parse does not read the app keys, the platform flag, the consent choice or the consent form
    /// delay, so after a load they hold the values initialised here.
    /// </summary>
    public string AndroidAppKey { get; init; } = DefaultAndroidAppKey;
    public string OtherAppKey { get; init; } = DefaultOtherAppKey;
    public bool IsAndroid { get; init; } = OperatingSystem.IsAndroid();
    /// <summary>The consent dialog belongs to the phone build; null follows <see cref="IsAndroid"/>.</summary>
    public bool? GatherConsent { get; init; }

    public float StartDelaySeconds { get; init; } = 4f;
    public float ConsentFormDelaySeconds { get; init; } = 1f;

    public AdAvailability RewardedAvailability { get; init; } = AdAvailability.Always;
    public AdAvailability InterstitialAvailability { get; init; } = AdAvailability.Always;
    public AdAvailability BannerAvailability { get; init; } = AdAvailability.Always;
    public float RewardedSeconds { get; init; } = 6f;
    public float InterstitialSeconds { get; init; } = 8f;
    public float InterstitialCloseDelaySeconds { get; init; } = 2f;
    public float ReloadSeconds { get; init; } = 3f;

    /// <summary>
    /// Computed on each read, so a copy made with a different IsAndroid also switches its key.
    /// </summary>
    public string AppKey => IsAndroid ? AndroidAppKey : OtherAppKey;
    /// <summary>
    /// An explicit GatherConsent wins on either platform: false suppresses the dialog on Android
    /// and true asks for it elsewhere.
    /// </summary>
    public bool ShouldGatherConsent => GatherConsent ?? IsAndroid;

    /// <summary>The in-process network with these settings; <paramref name="lifetimeRevenue"/> carries the stored value on.</summary>
    public SimulatedAdProvider CreateSimulatedProvider(double lifetimeRevenue = 0, GameRandom? random = null) => new(random)
    {
        RewardedAvailability = RewardedAvailability,
        InterstitialAvailability = InterstitialAvailability,
        BannerAvailability = BannerAvailability,
        RewardedDurationSeconds = RewardedSeconds,
        InterstitialDurationSeconds = InterstitialSeconds,
        InterstitialCloseDelaySeconds = InterstitialCloseDelaySeconds,
        ReloadSeconds = ReloadSeconds,
        LifetimeRevenue = double.IsFinite(lifetimeRevenue) ? lifetimeRevenue : 0,
    };

    public static AdSettings LoadDefault() => Load(Path.Combine(AppContext.BaseDirectory, "content", FileName));

    public static AdSettings Load(string path)
    {
        // Parse handles malformed JSON itself, so this catch mainly serves file access, such as a
        // locked file or one that vanishes after the Exists check.
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning($"{path}: not found; using the default ad settings.");
                return new AdSettings();
            }
            return Parse(Caremont.Runtime.Platform.BoundedFile.ReadAllText(path), path);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{path}: could not be read; using the default ad settings");
            return new AdSettings();
        }
    }

    /// <summary><paramref name="source"/> names the file in messages.</summary>
    public static AdSettings Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Log.Error($"{source}: not valid JSON ({e.Message}); using the default ad settings.");
            return new AdSettings();
        }
        // The elements read below are only valid while the document is open, so every value is
        // converted to its own type before the block ends.
        using (doc)
        {
            var root = doc.RootElement;
            // Valid JSON can still be an array or a bare number, and TryGetProperty throws on
            // anything but an object.
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{source}: expected an object; using the default ad settings.");
                return new AdSettings();
            }
            // A plain instance supplies the fallback durations, so each default is written only
            // once, in its property initialiser.
            var d = new AdSettings();
            // The shared field is read first because it is the fallback for the three specific
            // ones. With "availability" set to "never" and "rewardedAvailability" to "always",
            // rewarded ads are always available and the other two kinds never. A malformed
            // specific field also falls back to this shared value, not straight to Always.
            var all = ReadAvailability(root, "availability", AdAvailability.Always, source);
            return new AdSettings
            {
                RewardedAvailability = ReadAvailability(root, "rewardedAvailability", all, source),
                InterstitialAvailability = ReadAvailability(root, "interstitialAvailability", all, source),
                BannerAvailability = ReadAvailability(root, "bannerAvailability", all, source),
                RewardedSeconds = ReadSeconds(root, "rewardedSeconds", d.RewardedSeconds, source, allowZero: false),
                InterstitialSeconds = ReadSeconds(root, "interstitialSeconds", d.InterstitialSeconds, source, allowZero: true),
                InterstitialCloseDelaySeconds = ReadSeconds(root, "interstitialCloseDelaySeconds", d.InterstitialCloseDelaySeconds, source, allowZero: true),
                ReloadSeconds = ReadSeconds(root, "reloadSeconds", d.ReloadSeconds, source, allowZero: false),
                StartDelaySeconds = ReadSeconds(root, "startDelaySeconds", d.StartDelaySeconds, source, allowZero: true),
            };
        }
    }

    private static AdAvailability ReadAvailability(JsonElement root, string field, AdAvailability fallback, string source)
    {
        if (!root.TryGetProperty(field, out var el)) return fallback;
        // A number is passed on as its raw text, so 0.5 and "0.5" go through the same parser.
        // Other kinds, such as true or an explicit null, become a null text.
        var text = el.ValueKind switch
        {
            JsonValueKind.String => el.GetString(),
            JsonValueKind.Number => el.GetRawText(),
            _ => null,
        };
        if (AdAvailability.TryParse(text, out var value)) return value;
        Log.Error($"{source}: field '{field}' must be \"always\", \"never\" or a fill rate from 0 to 1; using {fallback}.");
        return fallback;
    }

    /// <summary>
    /// An absent field returns the fallback silently; a present but unusable one is logged first.
    /// allowZero decides whether 0 is a legal duration for the field.
    /// </summary>
    private static float ReadSeconds(JsonElement root, string field, float fallback, string source, bool allowZero)
    {
        if (!root.TryGetProperty(field, out var el)) return fallback;
        // The kind is tested first because TryGetDouble throws on a non-number. With allowZero, 0
        // and 600 pass while -1 and 600.5 fall back; without it 0 falls back too. The upper bound
        // also stops a number too large for a double, which can parse as infinity.
        if (el.ValueKind == JsonValueKind.Number && el.TryGetDouble(out var s) && (s > 0 || (allowZero && s == 0)) && s <= MaxSeconds)
            return (float)s;
        Log.Error($"{source}: field '{field}' must be a number of seconds {(allowZero ? "from 0" : "above 0")} to {MaxSeconds}; using {fallback}.");
        return fallback;
    }
}
