using _Game.Scripts.Session;
using System.Text.Json;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Data;

/// <summary>The small table of player-facing terms, read from content/localization/en.json.</summary>
public static class Localization
{
    public const string File = "localization/en.json";
    // The running session's terms, and the keys already told missing.
    private sealed class Table
    {
        public Dictionary<string, string> Terms = new(StringComparer.Ordinal);
        public readonly HashSet<string> Missing = new(StringComparer.Ordinal);
    }

    private static Table S => SessionContext.Current.Service<Table>();

    public static int Count => S.Terms.Count;

    public static void Load(string? root = null)
    {
        var path = Path.Combine(root ?? Core.ContentFolder.Default, File);
        try
        {
            var table = JsonSerializer.Deserialize(Caremont.Runtime.Platform.BoundedFile.ReadAllText(path), LocalizationJson.Default.DictionaryStringString);
            S.Terms = table != null ? new Dictionary<string, string>(table, StringComparer.Ordinal) : new(StringComparer.Ordinal);
        }
        catch (Exception e)
        {
            // Missing words are shown as their keys made readable, never as a crash.
            Log.Error($"content/{File}: could not be read ({e.Message}); showing built-in names.");
            S.Terms = new(StringComparer.Ordinal);
        }
    }

    public static void Set(string key, string text) => S.Terms[key] = text;

    /// <summary>The text for a key; an unknown key reads as its last part in title case.</summary>
    public static string Get(string key)
    {
        var table = S;
        if (table.Terms.TryGetValue(key, out var text)) return text;
        if (table.Missing.Add(key)) Log.Warning($"No text for '{key}'.");
        return Readable(key);
    }

    private static string Readable(string key)
    {
        var last = key[(key.LastIndexOf('.') + 1)..].Replace('_', ' ');
        return last.Length == 0 ? key : string.Join(' ', last.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
    }
}

// Read without reflection, so a trimmed release reads the table too.
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class LocalizationJson : System.Text.Json.Serialization.JsonSerializerContext;
