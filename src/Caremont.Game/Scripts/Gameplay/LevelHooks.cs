using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Gameplay;

/// <summary>
/// What the running location asks of the overlay, the HUD, the camera and the
/// invite feature. Each is a plain delegate so the simulation runs (and is
/// tested) without any of them; the game session points them at the real
/// screens. A null hook is simply skipped.
/// </summary>
public static class LevelHooks
{
    /// <summary>Room marker over a room (generator, anchor).</summary>
    public static Action<GeneratorModel, Transform>? InitGeneratorUi;
    /// <summary>Circle timer over a figure's head for that many seconds; returns the marker.</summary>
    public static Func<Transform, float, object?>? ShowCircleTimer;
    /// <summary>Chat bubble with a room icon over a waiting customer; returns the marker.</summary>
    public static Func<Customer, string, object?>? ShowCharacterChatBubble;
    /// <summary>Floating earnings label at a node (text already formatted).</summary>
    public static Action<Transform, string>? ShowCoinEarnUIElement;
    /// <summary>Removes one marker made by the calls above.</summary>
    public static Action<object>? RemoveItem;

    /// <summary>The room's upgrade bubble (generator, anchor).</summary>
    public static Action<GeneratorModel, Transform>? OnClickRoom;
    /// <summary>True while the pointer is over a screen element; taps on the world are then ignored.</summary>
    public static Func<bool>? IsMouseOverUI;
    /// <summary>One-shot sound by clip name.</summary>
    public static Action<string>? PlayOneShot;

    /// <summary>Hides the HUD before the start-of-location framing.</summary>
    public static Action? HideHud;
    /// <summary>Start-of-location camera framing (widest, closest, seconds); fades the HUD in when done.</summary>
    public static Action<Vector3>? SetCameraWidth;
    /// <summary>Shows or hides the HUD's investor offer element.</summary>
    public static Action<bool>? SetInvestorOfferActive;
    /// <summary>Whether the HUD's investor offer element is shown.</summary>
    public static Func<bool>? IsInvestorOfferActive;
    /// <summary>Opens the investor screen.</summary>
    public static Action? ShowInvestorScreen;

    /// <summary>The invited friend currently stored, or null.</summary>
    public static Func<InvitedPlayerInfo?>? GetInvitedPlayer;
    /// <summary>Forgets the invited friend.</summary>
    public static Action? ClearInvitedPlayer;
    /// <summary>Starts the HUD's invited-friend timer.</summary>
    public static Action? SetTimerForInvitedFriend;

    /// <summary>Every tappable volume as it is made, so a tap handler can be attached to it (call <see cref="TapTarget.Tap"/>).</summary>
    public static Action<TapTarget>? TapTargetCreated;
    /// <summary>The location's camera rig as it is made, so a camera controller can join it.</summary>
    public static Action<LevelCamera>? CameraCreated;

    /// <summary>Drops every hook (tests).</summary>
    public static void Clear()
    {
        InitGeneratorUi = null;
        ShowCircleTimer = null;
        ShowCharacterChatBubble = null;
        ShowCoinEarnUIElement = null;
        RemoveItem = null;
        OnClickRoom = null;
        IsMouseOverUI = null;
        PlayOneShot = null;
        HideHud = null;
        SetCameraWidth = null;
        SetInvestorOfferActive = null;
        IsInvestorOfferActive = null;
        ShowInvestorScreen = null;
        GetInvitedPlayer = null;
        ClearInvitedPlayer = null;
        SetTimerForInvitedFriend = null;
        TapTargetCreated = null;
        CameraCreated = null;
    }
}
