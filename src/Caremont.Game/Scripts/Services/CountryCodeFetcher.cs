using _Game.Scripts.Session;
using _Game.Scripts.Data.Core;
using System.Globalization;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Services;

namespace _Game.Scripts.Services;

/// <summary>
/// Asks the country-lookup service for the player's two-letter country code.
/// Answers are delivered on the main thread of <see cref="Scene"/> (posted to
/// its next frame); install it with <see cref="Configure"/> at start-up.
/// </summary>
public static class CountryCodeFetcher
{
    public const string UserAgent =
        "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/101.0.0.0 Safari/537.36";
    /// <summary>The last resort of the country determination.</summary>
    public const string DefaultCountryKey = "us";

    // Where answers go and what asks belong to the running session.
    internal sealed class Lookup
    {
        private ServiceSettings? _settings;

        public Scene? Scene;
        public IHttpService? Http;
        public HttpCallOptions? Options;

        public ServiceSettings? Settings
        {
            get => _settings;
            set
            {
                _settings = value;
                Options = null; // the timeout comes from the settings
            }
        }
    }

    /// <summary>The running session's lookup: where answers go and what asks.</summary>
    internal static Lookup Current => SessionContext.Current.Service<Lookup>();

    private static Lookup S => Current;

    public static Scene? Scene => S.Scene;

    public static IHttpService Http => S.Http ??= HttpService.Shared;

    public static ServiceSettings Settings => S.Settings ??= ServiceSettings.Current;

    /// <summary>Installs the scene that receives answers; null arguments keep the current service and settings.</summary>
    public static void Configure(Scene scene, IHttpService? http = null, ServiceSettings? settings = null)
    {
        var state = S;
        state.Scene = scene ?? throw new ArgumentNullException(nameof(scene));
        if (http != null) state.Http = http;
        if (settings != null) state.Settings = settings;
    }

    /// <summary>
    /// Returns at once; later exactly one given callback runs on the main thread:
    /// <paramref name="onError"/> with the error text on a connection or HTTP error,
    /// else <paramref name="onSuccess"/> with the body lower-cased (not trimmed).
    /// </summary>
    public static void FetchCountryCode(Action<string>? onSuccess, Action<string>? onError)
    {
        var scene = Scene;
        if (scene == null)
        {
            // No main thread to answer on: refuse now rather than call back from a worker thread.
            Log.Error("Country lookup is not configured with a scene; reporting an error.");
            onError?.Invoke("Country lookup is not configured.");
            return;
        }

        Task<HttpResult> request;
        try
        {
            var state = S;
            state.Options ??= new HttpCallOptions
            {
                Headers = new Dictionary<string, string> { ["user-agent"] = UserAgent },
                Timeout = Settings.RequestTimeout,
            };
            request = Http.GetAsync(Settings.CountryLookupUrl, state.Options);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Country lookup could not be sent");
            request = Task.FromResult(HttpResult.Failure(HttpErrorKind.Network, e.Message));
        }

        request.ContinueWith(t => scene.Post(() => Deliver(t, onSuccess, onError)), TaskScheduler.Default);
    }

    private static void Deliver(Task<HttpResult> task, Action<string>? onSuccess, Action<string>? onError)
    {
        if (!task.IsCompletedSuccessfully)
        {
            var e = task.Exception?.GetBaseException();
            if (e != null) Log.Exception(e, "Country lookup failed");
            onError?.Invoke(e?.Message ?? "Country lookup failed.");
            return;
        }
        var result = task.Result;
        if (result.IsSuccess) onSuccess?.Invoke(result.Body.ToLowerInvariant());
        else onError?.Invoke(result.ErrorText);
    }

    /// <summary>
    /// The country determination after an answer: the first key equal to the
    /// fetched code (exactly), else to the device region, else to "us"; -1 when
    /// even "us" is missing. <paramref name="fetchedCode"/> is null after an error.
    /// </summary>
    public static int ResolveCountryIndex(string? fetchedCode, IReadOnlyList<string?> countryKeys, string? deviceRegionCode)
    {
        ArgumentNullException.ThrowIfNull(countryKeys);
        var index = fetchedCode != null ? IndexOf(countryKeys, fetchedCode) : -1;
        if (index < 0 && !string.IsNullOrEmpty(deviceRegionCode)) index = IndexOf(countryKeys, deviceRegionCode.ToLowerInvariant());
        if (index < 0) index = IndexOf(countryKeys, DefaultCountryKey);
        return index;
    }

    private static int IndexOf(IReadOnlyList<string?> keys, string key)
    {
        for (var i = 0; i < keys.Count; i++)
            if (string.Equals(keys[i], key, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The device region's two-letter code in lower case, or null when the platform has none.</summary>
    public static string? DeviceRegionCode()
    {
        try
        {
            var code = RegionInfo.CurrentRegion.TwoLetterISORegionName;
            // The invariant region reports "IV", which is no country.
            return code.Length == 2 && !code.Equals("IV", StringComparison.OrdinalIgnoreCase) ? code.ToLowerInvariant() : null;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Device region could not be read");
            return null;
        }
    }
}
