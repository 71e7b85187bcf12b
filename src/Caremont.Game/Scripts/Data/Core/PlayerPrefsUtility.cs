using System.Globalization;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;

namespace _Game.Scripts.Data.Core;

/// <summary>
/// Typed layer over the preference store: booleans as 1/0, doubles as
/// round-trip text, date-times in a fixed invariant pattern. Nothing cached.
/// </summary>
public static class PlayerPrefsUtility
{
    public const string DateTimePattern = "yyyy-MM-dd HH:mm:ss.fff";

    public static void SetInt(string key, int value) => PlayerPrefs.SetInt(key, value);
    public static int GetInt(string key, int defaultValue) => PlayerPrefs.GetInt(key, defaultValue);
    public static void SetFloat(string key, float value) => PlayerPrefs.SetFloat(key, value);
    public static float GetFloat(string key, float defaultValue) => PlayerPrefs.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => PlayerPrefs.SetString(key, value);
    public static string GetString(string key, string defaultValue) => PlayerPrefs.GetString(key, defaultValue);

    public static void SetBool(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);
    public static bool GetBool(string key, bool defaultValue) => PlayerPrefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void SetDouble(string key, double value) => PlayerPrefs.SetString(key, DoubleToString(value));

    public static double GetDouble(string key, double defaultValue)
    {
        // The balance is read many times a frame with a default of 0: its text is made once.
        var fallback = defaultValue == 0 && !double.IsNegative(defaultValue) ? ZeroText : DoubleToString(defaultValue);
        var text = PlayerPrefs.GetString(key, fallback);
        if (TryParseDouble(text, out var value)) return value;
        // The stored text is not a number: keep it (it may be recoverable) and use the default.
        Log.Warning("Invalid double format: " + text + ". Returning default value.");
        return defaultValue;
    }

    /// <summary>
    /// Round-trip text. Written with the invariant culture so a value stored under
    /// one language reads back identically under another ("0,1" would read as 1
    /// under English rules).
    /// </summary>
    private static readonly string ZeroText = DoubleToString(0);

    public static string DoubleToString(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    public static double StringToDouble(string text)
    {
        return TryParseDouble(text, out var v) ? v : throw new FormatException($"'{text}' is not a number.");
    }

    private static bool TryParseDouble(string? text, out double value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return true;
        // Text written by an older build in the device language.
        return double.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out value);
    }

    public static void SetDateTime(string key, DateTime value) =>
        PlayerPrefs.SetString(key, value.ToString(DateTimePattern, CultureInfo.InvariantCulture));

    /// <summary>The earliest stored time the game believes; anything before was written by a wrong clock or an editor.</summary>
    public static readonly DateTime EarliestStoredTime = new(2000, 1, 1);
    /// <summary>The latest stored time the game believes: far enough ahead for any boost, far enough from year 9999 for arithmetic.</summary>
    public static readonly DateTime LatestStoredTime = new(2200, 1, 1);

    public static DateTime GetDateTime(string key, DateTime defaultValue)
    {
        if (!PlayerPrefs.HasKey(key)) return defaultValue;
        var text = PlayerPrefs.GetString(key, "");
        if (DateTime.TryParseExact(text, DateTimePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
        {
            if (InStoredRange(parsed)) return parsed;
            // Read often (a boost end every frame): said once, then read as absent.
            if (_Game.Scripts.Session.SessionContext.Current.FirstTime("stored-date:" + key))
                Log.Warning($"Stored {key} is {text}, outside {EarliestStoredTime:yyyy}–{LatestStoredTime:yyyy}; it reads as not set.");
            return defaultValue;
        }
        Log.Warning("Invalid DateTime format: " + text + ". Returning default value.");
        return defaultValue;
    }

    public static bool InStoredRange(DateTime t) => t >= EarliestStoredTime && t < LatestStoredTime;

    public static bool HasKey(string key) => PlayerPrefs.HasKey(key);
    public static void DeleteKey(string key) => PlayerPrefs.DeleteKey(key);
}
