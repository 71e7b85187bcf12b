using _Game.Scripts.Data.Core;
using _Game.Scripts.Session;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Data;

/// <summary>
/// A configuration asset type reachable as one shared instance. The first read
/// looks the type up in <see cref="Resources"/>; a miss is logged and retried on
/// the next read.
/// </summary>
public abstract class SingletonScriptableObject<T> where T : SingletonScriptableObject<T>
{
    protected SingletonScriptableObject() { }

    /// <summary>The running session's instance, or null while none is installed; never loads one.</summary>
    internal static T? CachedInstance => SessionContext.Current.Get<T>();

    /// <summary>
    /// The cached instance. Declared non-nullable so callers read it directly,
    /// but it is null (after the logged error) while no asset is available.
    /// </summary>
    public static T Instance
    {
        get
        {
            var context = SessionContext.Current;
            var cached = context.Get<T>();
            if (cached != null) return cached;
            var found = Resources.LoadAll<T>("");
            if (found.Length == 0)
            {
                Log.Error("SingletonScriptableObject: No instance found in Resources folder.");
                return null!;
            }
            Install(context, found[0]);
            return found[0];
        }
        set => Install(SessionContext.Current, value);
    }

    private static void Install(SessionContext context, T? value)
    {
        var old = context.Get<T>();
        context.Set(value);
        if (ReferenceEquals(old, value)) return;
        old?.Uninstalled(context);
        value?.Installed(context);
    }

    /// <summary>Registers what else this asset stands for in the session (interfaces lower layers look up).</summary>
    protected virtual void Installed(SessionContext context) { }

    /// <summary>Takes back what <see cref="Installed"/> registered.</summary>
    protected virtual void Uninstalled(SessionContext context) { }
}
