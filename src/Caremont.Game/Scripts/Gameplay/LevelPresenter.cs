using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using _Game.Scripts.Session;
using _Game.Scripts.Stage;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Gameplay;

/// <summary>
/// What the running location asks of the overlay, the HUD, the camera and the invite feature.
/// The session registers the one that drives the real screens; without one the simulation runs
/// on its own (<see cref="LevelPresenter.None"/>). The figures' markers and the taps' handlers
/// are its parts the layers below the level use (<see cref="LevelPresenter.Register"/>).
/// </summary>
public interface ILevelPresenter : ICharacterPresenter, ITapTargetSink
{
    /// <summary>Room marker over a room (generator, anchor).</summary>
    void InitGeneratorUi(GeneratorModel model, Transform anchor);
    /// <summary>The invited friend's name over its head; returns the marker (<see cref="ICharacterPresenter.RemoveItem"/> removes it).</summary>
    object? ShowFriendTag(Transform target, string name);
    /// <summary>Removes every marker (a location is loading).</summary>
    void ResetMarkers();

    /// <summary>The room's upgrade bubble (generator, anchor).</summary>
    void OnClickRoom(GeneratorModel model, Transform anchor);
    /// <summary>True while the pointer is over a screen element; taps on the world are then ignored.</summary>
    bool IsMouseOverUI();
    /// <summary>One-shot sound by clip name.</summary>
    void PlayOneShot(string clip);

    /// <summary>True when a camera controller frames the start of a location (else the level frames its camera itself).</summary>
    bool FramesCamera { get; }
    /// <summary>Hides the HUD before the start-of-location framing.</summary>
    void HideHud();
    /// <summary>Start-of-location camera framing (widest, closest, seconds); fades the HUD in when done.</summary>
    void SetCameraWidth(Vector3 width);
    /// <summary>Shows or hides the HUD's investor offer element.</summary>
    void SetInvestorOfferActive(bool on);
    /// <summary>Whether the HUD's investor offer element is shown.</summary>
    bool IsInvestorOfferActive();
    /// <summary>Opens the investor screen; false when there is none to open.</summary>
    bool ShowInvestorScreen();

    /// <summary>The invited friend currently stored, or null.</summary>
    InvitedPlayerInfo? GetInvitedPlayer();
    /// <summary>Starts the HUD's invited-friend timer.</summary>
    void SetTimerForInvitedFriend();

    /// <summary>The location's camera rig as it is made, so a camera controller can join it.</summary>
    void CameraCreated(LevelCamera rig);
}

/// <summary>A presenter that shows nothing; a base for ones that show only some things.</summary>
public class LevelPresenter : ILevelPresenter
{
    /// <summary>The simulation on its own.</summary>
    public static readonly ILevelPresenter None = new LevelPresenter();

    /// <summary>The running session's presenter, or <see cref="None"/>.</summary>
    public static ILevelPresenter Current => SessionContext.Current.Get<ILevelPresenter>() ?? None;

    /// <summary>Makes <paramref name="presenter"/> the session's (null: none), also as what the figures and the taps see of it.</summary>
    public static void Register(SessionContext context, ILevelPresenter? presenter)
    {
        context.Set(presenter);
        context.Set<ICharacterPresenter>(presenter);
        context.Set<ITapTargetSink>(presenter);
    }

    public virtual void InitGeneratorUi(GeneratorModel model, Transform anchor) { }
    public virtual object? ShowCircleTimer(Transform target, float seconds) => null;
    public virtual object? ShowCharacterChatBubble(Customer customer, string icon) => null;
    public virtual void ShowCoinEarnUIElement(Transform target, string text) { }
    public virtual object? ShowFriendTag(Transform target, string name) => null;
    public virtual void RemoveItem(object item) { }
    public virtual void ResetMarkers() { }
    public virtual void OnClickRoom(GeneratorModel model, Transform anchor) { }
    public virtual bool IsMouseOverUI() => false;
    public virtual void PlayOneShot(string clip) { }
    public virtual bool FramesCamera => false;
    public virtual void HideHud() { }
    public virtual void SetCameraWidth(Vector3 width) { }
    public virtual void SetInvestorOfferActive(bool on) { }
    public virtual bool IsInvestorOfferActive() => false;
    public virtual bool ShowInvestorScreen() => false;
    public virtual InvitedPlayerInfo? GetInvitedPlayer() => null;
    public virtual void ClearInvitedPlayer() { }
    public virtual void SetTimerForInvitedFriend() { }
    public virtual void TapTargetCreated(TapTarget target) { }
    public virtual void CameraCreated(LevelCamera rig) { }
}
