/*
 * Answers a location's requests for markers, sounds, camera and HUD changes by passing them to the
 * UI classes. It keeps no screen of its own: calls go to static methods or to the current static
 * instance, so they follow whichever screen exists at that moment, and the HUD calls made through
 * an instance do nothing or return false without one. TapTargetCreated and CameraCreated work the
 * other way round, adding input components to objects the location has just made.
 */
using _Game.Scripts.UI.World;
using _Game.Scripts.Routing;
using _Game.Scripts.CameraControl;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.UI.Generator;
using _Game.Scripts.UI.Hud;
using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using _Game.Scripts.Stage;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Bootstrap;

/// <summary>The running location's markers, taps, sounds and camera, on the session's screens.</summary>
public sealed class SessionLevelPresenter : ILevelPresenter
{
    /// <summary>
    /// A function rather than a stored size, so each new camera gets the screen size current at its
    /// creation.
    /// </summary>
    private readonly Func<Vector2> _screenSize;

    public SessionLevelPresenter(Func<Vector2> screenSize) => _screenSize = screenSize;

    /// <summary>Joins a location's new camera controller to the screens around it.</summary>
    public Action<CameraPan>? CameraJoined { get; set; }

    /// <summary>A stand-in for the stored invited friend (null reads the invite popup's).</summary>
    public Func<InvitedPlayerInfo?>? InvitedPlayer { get; set; }

    public void InitGeneratorUi(GeneratorModel model, Transform anchor) => CharacterUI.InitGeneratorUi(model, anchor);
    public object? ShowCircleTimer(Transform target, float seconds) => CharacterUI.ShowCircleTimer(target, seconds);
    public object? ShowCharacterChatBubble(Customer customer, string icon) => CharacterUI.ShowCharacterChatBubble(customer, icon);
    public void ShowCoinEarnUIElement(Transform target, string text) => CharacterUI.ShowCoinEarnUIElement(target, text);
    public object? ShowFriendTag(Transform target, string name) => CharacterUI.ShowFriendTag(target, name);

    /// <summary>
    /// Takes the untyped handles that the Show methods return and picks the CharacterUI overload by
    /// runtime type. Null or an object of another type is ignored.
    /// </summary>
    public void RemoveItem(object item)
    {
        if (item is Component c) CharacterUI.RemoveItem(c);
        else if (item is GameObject go) CharacterUI.RemoveItem(go);
    }

    public void ResetMarkers() => CharacterUI.OnReset();

    public void OnClickRoom(GeneratorModel model, Transform anchor) => GeneratorUI.instance?.OnClickRoom(model, anchor);
    public bool IsMouseOverUI() => GameHUD.IsMouseOverUI();
    public void PlayOneShot(string clip) => AudioManager.PlaySound(clip);
    public bool FramesCamera => true;
    public void HideHud() => GameHUD.Instance?.Hide();

    public void SetCameraWidth(Vector3 width)
    {
        // Without a camera controller the width is dropped and the HUD is faded in directly.
        if (CameraPan.instance != null) CameraPan.instance.SetWidth(width);
        else LevelInstaller.FadeInHud();
    }

    public void SetInvestorOfferActive(bool on) => GameHUD.Instance?.investorOfferRoot.SetActive(on);
    /// <summary>
    /// A missing HUD counts as no active offer.
    /// </summary>
    public bool IsInvestorOfferActive() => GameHUD.Instance?.investorOfferRoot.ActiveSelf ?? false;

    public bool ShowInvestorScreen()
    {
        UIViewId.GamePlay.Investor.Show();
        return true;
    }

    /// <summary>
    /// A hook that is set decides alone: if it returns null, the popup is not asked.
    /// </summary>
    public InvitedPlayerInfo? GetInvitedPlayer() => InvitedPlayer != null ? InvitedPlayer() : UI.Invite.AssistantInvite.Instance?.InvitedInfo();

    /// <summary>
    /// Clears only the popup's stored friend; an InvitedPlayer hook keeps giving its own answer.
    /// </summary>
    public void ClearInvitedPlayer()
    {
        if (UI.Invite.AssistantInvite.Instance is { } invite) invite.InvitedPlayer = null;
    }
    public void SetTimerForInvitedFriend() => GameHUD.Instance?.SetTimerForInvitedFriend();

    public void TapTargetCreated(TapTarget target)
    {
        // An existing ColliderButton is reused, but the listener is added on every call, so call
        // this once per target.
        var button = target.GetComponent<ColliderButton>() ?? target.gameObject.AddComponent<ColliderButton>();
        button.onClick.AddListener(target.Tap);
    }

    public void CameraCreated(LevelCamera rig)
    {
        // CameraJoined is raised only when the controller is added here, so a rig that already has
        // one is not announced again.
        if (rig.GetComponent<CameraPan>() == null) CameraJoined?.Invoke(rig.gameObject.AddComponent<CameraPan>());
        if (rig.GetComponent<GetClick>() == null) rig.gameObject.AddComponent<GetClick>();
        // Runs even when both components were already present, so a repeated call still refreshes
        // the viewport.
        var size = _screenSize();
        rig.cameraComponent?.Camera.SetViewport(size.X, size.Y);
    }
}
