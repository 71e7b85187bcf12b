using System.Text.Json;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Data;

/// <summary>The small table of player-facing terms, read from content/localization/en.json.</summary>
public static class Localization
{
    public const string File = "localization/en.json";
    private static Dictionary<string, string> _table = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Missing = new(StringComparer.Ordinal);

    public static int Count => _table.Count;

    public static void Load(string? root = null)
    {
        var path = Path.Combine(root ?? Content.ContentReader.DefaultRoot, File);
        try
        {
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(System.IO.File.ReadAllText(path));
            _table = table != null ? new Dictionary<string, string>(table, StringComparer.Ordinal) : new(StringComparer.Ordinal);
        }
        catch (Exception e)
        {
            // Missing words are shown as their keys made readable, never as a crash.
            Log.Error($"content/{File}: could not be read ({e.Message}); showing built-in names.");
            _table = new(StringComparer.Ordinal);
        }
    }

    public static void Set(string key, string text) => _table[key] = text;

    /// <summary>The text for a key; an unknown key reads as its last part in title case.</summary>
    public static string Get(string key)
    {
        if (_table.TryGetValue(key, out var text)) return text;
        if (Missing.Add(key)) Log.Warning($"No text for '{key}'.");
        return Readable(key);
    }

    private static string Readable(string key)
    {
        var last = key[(key.LastIndexOf('.') + 1)..].Replace('_', ' ');
        return last.Length == 0 ? key : string.Join(' ', last.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
    }
}
