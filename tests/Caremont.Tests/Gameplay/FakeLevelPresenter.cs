/*
 * A LevelPresenter for tests that forwards each call to an optional delegate. A test sets only the
 * delegates it wants to observe or answer with, and the rest do nothing or return a neutral value.
 */
using _Game.Scripts.Economy.Trade;
using _Game.Scripts.Characters;
using _Game.Scripts.Gameplay;

namespace Caremont.Tests.Gameplay;

/// <summary>Stands in for the screens in a location test: each part a test cares about is a delegate.</summary>
internal sealed class FakeLevelPresenter : LevelPresenter
{
    public Func<Customer, string, object?>? Bubble { get; set; }
    public Action<object>? Removed { get; set; }
    public Func<InvitedPlayerInfo?>? InvitedPlayer { get; set; }
    public Action? InvitedPlayerCleared { get; set; }
    public Action<bool>? InvestorOffer { get; set; }
    public Func<bool>? InvestorOfferShown { get; set; }
    public Action? InvestorScreen { get; set; }

    /// <summary>
    /// Without a delegate the caller gets null, meaning no bubble was made.
    /// </summary>
    public override object? ShowCharacterChatBubble(Customer customer, string icon) => Bubble?.Invoke(customer, icon);
    public override void RemoveItem(object item) => Removed?.Invoke(item);
    public override InvitedPlayerInfo? GetInvitedPlayer() => InvitedPlayer?.Invoke();
    public override void ClearInvitedPlayer() => InvitedPlayerCleared?.Invoke();
    public override void SetInvestorOfferActive(bool on) => InvestorOffer?.Invoke(on);
    /// <summary>
    /// The result of the conditional call is a nullable bool, so an unset delegate has to be turned
    /// into false.
    /// </summary>
    public override bool IsInvestorOfferActive() => InvestorOfferShown?.Invoke() ?? false;

    public override bool ShowInvestorScreen()
    {
        // The result tells the level whether a screen was shown, so true is returned only after a
        // delegate has run.
        if (InvestorScreen == null) return false;
        InvestorScreen();
        return true;
    }
}
