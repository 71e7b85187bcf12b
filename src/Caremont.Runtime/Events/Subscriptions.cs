using Caremont.Runtime.Core;

namespace Caremont.Runtime.Events;

/// <summary>
/// Handler lists of events that outlive the objects listening to them (the application's, the
/// session's). A handler whose component is destroyed is dropped at the next subscription and
/// never called again, so a listener that never woke, or never said goodbye, is not kept for the
/// rest of the session with everything it holds.
/// </summary>
public static class Subscriptions
{
    /// <summary>True when the handler is a method of a destroyed component (or of its object).</summary>
    public static bool IsDead(Delegate handler) => handler.Target switch
    {
        Component c => c.IsDestroyed,
        GameObject g => g.IsDestroyed,
        _ => false,
    };

    /// <summary>The list with <paramref name="handler"/> added and the dead handlers taken out.</summary>
    public static T Add<T>(T? list, T handler) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(handler);
        return (T)Delegate.Combine(WithoutDead(list), handler);
    }

    /// <summary>The list without <paramref name="handler"/>'s last subscription.</summary>
    public static T? Remove<T>(T? list, T? handler) where T : Delegate => (T?)Delegate.Remove(list, handler);

    /// <summary>The list without the dead handlers; the same instance when there are none.</summary>
    public static T? WithoutDead<T>(T? list) where T : Delegate
    {
        if (list == null) return null;
        if (!list.HasSingleTarget || IsDead(list))
        {
            var all = list.GetInvocationList();
            if (!Array.Exists(all, IsDead)) return list;
            Delegate? kept = null;
            foreach (var d in all) if (!IsDead(d)) kept = Delegate.Combine(kept, d);
            return (T?)kept;
        }
        return list;
    }
}
