namespace _Game.Scripts.Data.Core;

/// <summary>
/// The player's name and country as stored: the configuration's <c>UserName</c> and
/// <c>UserCountry</c> read and write them here, and the leaderboard shows them.
/// </summary>
public static class PlayerIdentity
{
    public const string NameKey = "UserName";
    public const string CountryKey = "UserCountry";

    /// <summary>"" until the game picks or the player types one.</summary>
    public static string ReadName() => PlayerPrefsUtility.GetString(NameKey, "");

    public static void WriteName(string value) => PlayerPrefsUtility.SetString(NameKey, value);

    /// <summary>An index into the board's countries; -1 until one is chosen.</summary>
    public static int ReadCountry() => PlayerPrefsUtility.GetInt(CountryKey, -1);

    public static void WriteCountry(int value) => PlayerPrefsUtility.SetInt(CountryKey, value);
}
