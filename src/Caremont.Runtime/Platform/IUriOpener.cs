namespace Caremont.Runtime.Platform;

/// <summary>Hands a mail or web address to the desktop (mail composer, browser).</summary>
public interface IUriOpener
{
    /// <summary>False when the address was refused or nothing could open it (already logged).</summary>
    bool Open(string uri);
}

/// <summary>Which addresses may leave the game: mail and web pages, nothing that runs or reads files.</summary>
public static class UriPolicy
{
    public static bool IsAllowed(string? uri, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(uri)) { reason = "the address is empty"; return false; }
        if (uri.Length > 8192) { reason = "the address is too long"; return false; }
        foreach (var ch in uri)
        {
            // Escaped addresses are plain ASCII; anything else was not escaped and is not trusted.
            if (ch <= ' ' || ch >= 0x7F) { reason = "the address has an unescaped space, control or non-ASCII character"; return false; }
        }
        var colon = uri.IndexOf(':');
        var scheme = colon > 0 ? uri[..colon] : "";
        if (!scheme.Equals("mailto", StringComparison.OrdinalIgnoreCase)
            && !scheme.Equals("https", StringComparison.OrdinalIgnoreCase)
            && !scheme.Equals("http", StringComparison.OrdinalIgnoreCase))
        {
            reason = "only mailto:, http: and https: addresses are opened";
            return false;
        }
        return true;
    }
}

/// <summary>Remembers what it was asked to open; for tests.</summary>
public sealed class RecordingUriOpener : IUriOpener
{
    public List<string> Opened { get; } = new();
    public bool Result { get; set; } = true;

    public bool Open(string uri)
    {
        Opened.Add(uri);
        return Result;
    }
}
