using System.Reflection;
using System.Runtime.InteropServices;

namespace Caremont.Runtime.Platform;

/// <summary>
/// The release this build is: the number from the project files and the commit it was built
/// from (the SDK appends it to the informational version when the source is a git checkout).
/// </summary>
public static class GameVersion
{
    private const int ShortCommitLength = 12;

    static GameVersion()
    {
        var info = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        (Number, Commit) = Parse(info, typeof(GameVersion).Assembly.GetName().Version);
    }

    /// <summary>"1.0.0".</summary>
    public static string Number { get; }

    /// <summary>The commit's first twelve hex digits; null for a build made outside a git checkout.</summary>
    public static string? Commit { get; }

    /// <summary>"1.0.0 (3bcbc99c2abc)", or the number alone without a commit.</summary>
    public static string Display => Commit == null ? Number : $"{Number} ({Commit})";

    /// <summary>What <c>--version</c> prints and the log starts with.</summary>
    public static string Line => Commit == null ? $"Caremont {Number} (commit unknown)" : $"Caremont {Number} (commit {Commit})";

    /// <summary>The system the game runs on, for logs and crash reports.</summary>
    public static string System =>
        $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, {RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}";

    internal static (string Number, string? Commit) Parse(string? informational, Version? fallback)
    {
        if (string.IsNullOrWhiteSpace(informational))
            return (fallback is { } v ? $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}" : "0.0.0", null);
        var plus = informational.IndexOf('+');
        if (plus < 0) return (informational, null);
        var number = informational[..plus];
        var revision = informational[(plus + 1)..];
        // Only a hex revision is a commit; other build metadata stays unread.
        if (revision.Length == 0 || !revision.All(Uri.IsHexDigit)) return (number, null);
        return (number, revision.Length > ShortCommitLength ? revision[..ShortCommitLength] : revision);
    }
}
