using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Input;

namespace _Game.Scripts.UI.Keys;

/// <summary>
/// The keyboard shortcuts: a fixed table from key to a screen or action id, and the actions
/// registered for those ids. A screen that is not built yet simply has no action, and its
/// key does nothing until it registers one under its id.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Ids of what the keys open or do; screens use their view names.</summary>
    public static class Ids
    {
        public const string Upgrades = "Upgrades";
        public const string Store = "Store";
        public const string Wardrobe = "Shop";
        public const string Travel = "NextLocationPopup";
        public const string DailyRewards = "DailyReward";
        public const string Statistics = "Statistics";
        public const string Leaderboard = "Leaderboard";
        public const string Mute = "Mute";
        public const string KeyList = "KeyList";
        public const string Fps = "Fps";
    }

    /// <summary>One shortcut: the key, what it reaches, and how the key list shows it.</summary>
    public readonly record struct Binding(Key Key, string Id, string KeyName, string Label);

    public static readonly IReadOnlyList<Binding> Table =
    [
        new(Key.U, Ids.Upgrades, "U", "Upgrades"),
        new(Key.S, Ids.Store, "S", "Store"),
        new(Key.W, Ids.Wardrobe, "W", "Wardrobe"),
        new(Key.T, Ids.Travel, "T", "Travel to the next hospital"),
        new(Key.D, Ids.DailyRewards, "D", "Daily rewards"),
        new(Key.I, Ids.Statistics, "I", "Statistics"),
        new(Key.L, Ids.Leaderboard, "L", "Leaderboard"),
        new(Key.M, Ids.Mute, "M", "Sound and music on or off"),
        new(Key.F1, Ids.KeyList, "F1 or ?", "This list of keys"),
        new(Key.F3, Ids.Fps, "F3", "Frame rate on or off"),
    ];

    /// <summary>Keys the host handles itself, listed with the others.</summary>
    public static readonly IReadOnlyList<(string KeyName, string Label)> HostKeys =
    [
        ("Esc", "Close the top screen, or leave the game"),
        ("F11", "Full screen on or off"),
    ];

    private readonly Dictionary<string, Func<bool>> _actions = new(StringComparer.Ordinal);

    /// <summary>
    /// Makes <paramref name="id"/>'s key run <paramref name="action"/>, which answers whether it did
    /// anything; a later registration under the same id replaces the earlier one.
    /// </summary>
    public void Register(string id, Func<bool> action) => _actions[id] = action;

    public void Unregister(string id) => _actions.Remove(id);

    public bool IsRegistered(string id) => _actions.ContainsKey(id);

    /// <summary>
    /// Runs the action of the first bound key that went down this frame ('?' typed counts as F1).
    /// Nothing happens while <paramref name="blocked"/> (a text field has the keyboard, a video plays).
    /// Returns the id that acted, or null.
    /// </summary>
    public string? Handle(InputState input, bool blocked)
    {
        if (blocked) return null;
        // Every frame: an index loop, as foreach over the interface boxes an enumerator.
        var table = Table;
        for (var i = 0; i < table.Count; i++)
        {
            var b = table[i];
            var pressed = input.KeyWentDown(b.Key) || b.Key == Key.F1 && input.WasTyped('?');
            if (!pressed || !_actions.TryGetValue(b.Id, out var action)) continue;
            try
            {
                if (action()) return b.Id;
            }
            catch (Exception e)
            {
                Log.Exception(e, $"The {b.KeyName} key's action failed");
            }
        }
        return null;
    }
}
