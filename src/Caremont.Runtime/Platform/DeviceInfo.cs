using System.Globalization;
using System.Runtime.InteropServices;

namespace Caremont.Runtime.Platform;

/// <summary>What the support mail tells about the machine; a fixed one in tests.</summary>
public interface IDeviceInfo
{
    string AppVersion { get; }
    string DeviceModel { get; }
    string OperatingSystem { get; }
    /// <summary>English name of the system language ("English"), "Unknown" when there is none.</summary>
    string SystemLanguage { get; }
    string DeviceType { get; }
}

public sealed record FixedDeviceInfo(string AppVersion, string DeviceModel, string OperatingSystem, string SystemLanguage, string DeviceType) : IDeviceInfo;

/// <summary>The running machine, read once per property call (cheap, and only for the support mail).</summary>
public sealed class SystemDeviceInfo : IDeviceInfo
{
    public static readonly SystemDeviceInfo Instance = new();

    public string AppVersion => GameVersion.Number;

    public string DeviceModel => "PC (" + RuntimeInformation.OSArchitecture + ")";

    public string OperatingSystem => RuntimeInformation.OSDescription;

    public string SystemLanguage => LanguageName(CultureInfo.CurrentUICulture);

    public string DeviceType => "Desktop";

    public static string LanguageName(CultureInfo culture)
    {
        if (culture.Equals(CultureInfo.InvariantCulture) || string.IsNullOrEmpty(culture.Name)) return "Unknown";
        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        if (neutral.Equals(CultureInfo.InvariantCulture)) neutral = culture;
        var name = neutral.EnglishName;
        return string.IsNullOrEmpty(name) ? "Unknown" : name;
    }
}
