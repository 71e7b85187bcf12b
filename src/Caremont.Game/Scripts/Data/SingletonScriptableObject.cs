using _Game.Scripts.Data.Content;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Data;

/// <summary>
/// A configuration asset type reachable as one shared instance. The first read
/// looks the type up in <see cref="Resources"/>; a miss is logged and retried on
/// the next read.
/// </summary>
public abstract class SingletonScriptableObject<T> where T : SingletonScriptableObject<T>
{
    private static T? _instance;

    protected SingletonScriptableObject() { }

    /// <summary>The cached instance without a lookup (tests save and restore it).</summary>
    internal static T? CachedInstance => _instance;

    /// <summary>
    /// The cached instance. Declared non-nullable so callers read it directly,
    /// but it is null (after the logged error) while no asset is available.
    /// </summary>
    public static T Instance
    {
        get
        {
            if (_instance != null) return _instance;
            var found = Resources.LoadAll<T>("");
            if (found.Length == 0)
            {
                Log.Error("SingletonScriptableObject: No instance found in Resources folder.");
                return null!;
            }
            _instance = found[0];
            return _instance;
        }
        set => _instance = value;
    }
}
