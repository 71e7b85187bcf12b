using _Game.Scripts.Session;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Services;

/// <summary>
/// The game's access point to notifications. This machine has no notification service: they count
/// as always allowed, asking for permission does nothing and the game schedules none of its own.
/// A start "from a notification" (the host's --opened-from-notification) is told through
/// <see cref="NotificationOpen"/> with the notification's id.
/// </summary>
public sealed class NotificationManager
{
    /// <summary>The running session's manager, or null outside one.</summary>
    public static NotificationManager? instance => SessionContext.Current?.Get<NotificationManager>();

    /// <summary>The game was opened from notification N (the running session's).</summary>
    public static event Action<int>? NotificationOpen
    {
        add { if (instance is { } m) m.Opened += value; }
        remove { if (instance is { } m) m.Opened -= value; }
    }

    /// <summary>Notifications are always allowed here.</summary>
    public static bool IsAuthorised => true;

    /// <summary>This session's listeners of <see cref="NotificationOpen"/>.</summary>
    public event Action<int>? Opened;

    /// <summary>Asking changes nothing: they are allowed already.</summary>
    public static void RequestPermission() { }

    /// <summary>Tells the listeners that the game was opened from notification <paramref name="id"/>.</summary>
    public void RaiseOpened(int id)
    {
        Log.Info($"Opened from notification {id}.");
        Opened?.Invoke(id);
    }
}
