using _Game.Scripts.Session;
namespace _Game.Scripts.Data.Core;

/// <summary>
/// The resource folder: configuration assets made available at start-up by the
/// content reader (or registered directly by tests). Lookup by type, in
/// registration order.
/// </summary>
public static class Resources
{
    // The running session's assets.
    private sealed class AssetList : List<object>;

    private static AssetList Assets => SessionContext.Current.Service<AssetList>();

    public static void Register(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!Assets.Contains(asset)) Assets.Add(asset);
    }

    public static bool Unregister(object asset) => Assets.Remove(asset);

    /// <summary>
    /// Registers <paramref name="asset"/> as the one asset of its type: a game started again in
    /// the same process reads its configuration afresh, and the old one must not stay reachable.
    /// </summary>
    public static void Replace<T>(T asset) where T : class
    {
        ArgumentNullException.ThrowIfNull(asset);
        Assets.RemoveAll(a => a is T && !ReferenceEquals(a, asset));
        Register(asset);
    }

    public static void Clear() => Assets.Clear();

    /// <summary>Every registered asset of type T under <paramref name="path"/>; the registry has only its root ("").</summary>
    public static T[] LoadAll<T>(string path) where T : class
    {
        if (!string.IsNullOrEmpty(path)) return Array.Empty<T>();
        var found = new List<T>();
        foreach (var a in Assets)
            if (a is T t) found.Add(t);
        return found.ToArray();
    }
}
