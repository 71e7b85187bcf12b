using _Game.Scripts.Session;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Characters;

/// <summary>
/// The markers a figure shows over itself: the part of the level's presenter the figures use,
/// registered in the session beside it.
/// </summary>
public interface ICharacterPresenter
{
    /// <summary>The running session's presenter; null when the simulation runs on its own.</summary>
    static ICharacterPresenter? Current => SessionContext.Current.Get<ICharacterPresenter>();

    /// <summary>Circle timer over a figure's head for that many seconds; returns the marker.</summary>
    object? ShowCircleTimer(Transform target, float seconds);
    /// <summary>Chat bubble with a room icon over a waiting customer; returns the marker.</summary>
    object? ShowCharacterChatBubble(Customer customer, string icon);
    /// <summary>Floating earnings label at a node (text already formatted).</summary>
    void ShowCoinEarnUIElement(Transform target, string text);
    /// <summary>Removes one marker made by the calls above.</summary>
    void RemoveItem(object item);
    /// <summary>Forgets the invited friend.</summary>
    void ClearInvitedPlayer();
}
