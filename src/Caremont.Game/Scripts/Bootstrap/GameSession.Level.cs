/*
 * Connects a running location to the user interface through static delegates: gameplay calls
 * LevelHooks, and the lambdas here forward to CharacterUI, GameHUD, GeneratorUI and the camera.
 * Calls also travel the other way, since the HUD and the camera's framing callbacks reach back
 * into the level or the header. Most lambdas look up their singleton at call time, so a missing
 * HUD or level turns the call into a no-op. WireLevel captures the given header, and UnwireLevel
 * drops the callbacks that hold it.
 */
using _Game.Scripts.Bot;
using _Game.Scripts.CameraControl;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.UI;
using _Game.Scripts.UI.Generator;
using _Game.Scripts.UI.Header;
using _Game.Scripts.UI.Hud;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Bootstrap;

// Points the running location's hooks at the screens, the camera controller and the taps.
public sealed partial class GameSession
{
    private void WireLevel(HeaderUI header)
    {
        LevelHooks.InitGeneratorUi = (model, anchor) => CharacterUI.InitGeneratorUi(model, anchor);
        LevelHooks.ShowCircleTimer = (target, seconds) => CharacterUI.ShowCircleTimer(target, seconds);
        LevelHooks.ShowCharacterChatBubble = (customer, icon) => CharacterUI.ShowCharacterChatBubble(customer.UIAnchor ?? customer.transform, icon);
        LevelHooks.ShowCoinEarnUIElement = (target, text) => CharacterUI.ShowCoinEarnUIElement(target, text);
        LevelHooks.RemoveItem = item =>
        {
            if (item is Component c) CharacterUI.RemoveItem(c);
            else if (item is GameObject go) CharacterUI.RemoveItem(go);
        };
        LevelHooks.OnClickRoom = (model, anchor) => GeneratorUI.instance?.OnClickRoom(model, anchor);
        LevelHooks.IsMouseOverUI = GameHUD.IsMouseOverUI;
        LevelHooks.PlayOneShot = name => AudioManager.PlaySound(name);
        LevelHooks.HideHud = () => GameHUD.Instance?.Hide();
        // Without a CameraPan no opening zoom runs and no framing end follows, so the HUD is faded
        // in directly.
        LevelHooks.SetCameraWidth = width =>
        {
            if (CameraPan.instance != null) CameraPan.instance.SetWidth(width);
            else GameHUD.Instance?.FadeIn();
        };
        LevelHooks.SetInvestorOfferActive = on => GameHUD.Instance?.investorOfferRoot.SetActive(on);
        LevelHooks.IsInvestorOfferActive = () => GameHUD.Instance?.investorOfferRoot.ActiveSelf ?? false;
        LevelHooks.ShowInvestorScreen = () => UIViewId.GamePlay.Investor.Show();
        LevelHooks.SetTimerForInvitedFriend = () => GameHUD.Instance?.SetTimerForInvitedFriend();
        LevelHooks.TapTargetCreated = target =>
        {
            // Reuses a button already on the target; its click ends in Tap, whether raised by
            // GetClick or by the bot.
            var button = target.GetComponent<ColliderButton>() ?? target.gameObject.AddComponent<ColliderButton>();
            button.onClick.AddListener(target.Tap);
        };
        LevelHooks.CameraCreated = rig =>
        {
            if (rig.GetComponent<CameraPan>() == null) rig.gameObject.AddComponent<CameraPan>();
            if (rig.GetComponent<GetClick>() == null) rig.gameObject.AddComponent<GetClick>();
            rig.cameraComponent?.Camera.SetViewport(ScreenSize.X, ScreenSize.Y);
        };

        CameraPan.OnFramingStarted = header.HideShopButtons;
        // CameraPan.SetWidth schedules this one second after the zoom: a width of (20, 12, 3)
        // brings the buttons and HUD back 4 seconds after the start.
        CameraPan.OnFramingFinished = () =>
        {
            header.ShowShopButtons();
            GameHUD.Instance?.FadeIn();
        };
        GameHUD.LevelGoldenEntrance = level => level.UpdateGoldenEntrance();
        GameHUD.InvitedFriendExpired = () => GameManager.instance?.CurrentLevel?.DismissDeadInvitedFriend();
        BotPlayer.TapLitter = TapOneLitter;
    }

    private static void UnwireLevel()
    {
        LevelHooks.Clear();
        CameraPan.OnFramingStarted = null;
        CameraPan.OnFramingFinished = null;
        GameHUD.LevelGoldenEntrance = null;
        GameHUD.InvitedFriendExpired = null;
    }

    /// <summary>The bot's litter tap: the first piece lying about, through its tap volume.</summary>
    private static bool TapOneLitter()
    {
        var janitor = GameManager.instance?.CurrentLevel?.janitor;
        if (janitor == null) return false;
        foreach (var trash in janitor.trashList)
        {
            // Inactive pieces are skipped; the first active one decides the result and later ones
            // are not tried.
            if (!trash.IsActive) continue;
            var button = trash.colliderButton?.GetComponent<ColliderButton>();
            // Invoking onClick directly bypasses the interactable and pointer-over-overlay checks
            // in OnMouseClick, so the pointer's position does not matter.
            if (button != null) button.onClick.Invoke();
            else trash.colliderButton?.Tap();
            // True only if the tap deactivated the piece at once.
            return !trash.IsActive;
        }
        return false;
    }
}
