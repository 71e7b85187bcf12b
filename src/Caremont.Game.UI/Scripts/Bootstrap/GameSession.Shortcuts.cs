using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.UI.Keys;
using _Game.Scripts.UI.Settings;
using Caremont.Runtime.UI;

namespace _Game.Scripts.Bootstrap;

public sealed partial class GameSession
{
    /// <summary>The keyboard shortcuts; a screen built later registers its action under its id here.</summary>
    public KeyBindings Keys { get; } = new();

    /// <summary>The list of keys (F1 or ?), once the game scene is built.</summary>
    public KeyListOverlay? KeyList { get; private set; }

    /// <summary>True while keys must not act: a text field has the keyboard, or a video plays.</summary>
    public bool KeysBlocked =>
        Canvas.Focused is UITextField || Ads?.Overlays.Provider.IsShowingAd == true || _quitQuestion is { IsOpen: true } || _skipTourQuestion is { IsOpen: true } || StartupError != null;

    private void HandleShortcuts() => Keys.Handle(Input, KeysBlocked);

    private void BuildKeyList() => KeyList = KeyListOverlay.Build(Canvas, Keys);

    /// <summary>The HUD's buttons behind the keys: a key does just what a click on its button would.</summary>
    private void RegisterShortcuts()
    {
        Keys.Register(KeyBindings.Ids.Upgrades, () => PressHud(KeyBindings.Ids.Upgrades, h => h.upgradeButton));
        Keys.Register(KeyBindings.Ids.Store, () => PressHud(KeyBindings.Ids.Store, h => h.storeButton));
        Keys.Register(KeyBindings.Ids.Wardrobe, () => PressHud(KeyBindings.Ids.Wardrobe, h => h.shopButton));
        Keys.Register(KeyBindings.Ids.Travel, () => PressHud(KeyBindings.Ids.Travel, h => h.locationButton));
        Keys.Register(KeyBindings.Ids.DailyRewards, () => PressHud(KeyBindings.Ids.DailyRewards, h => h.dailyRewardButton));
        Keys.Register(KeyBindings.Ids.Leaderboard, ToggleLeaderboard);
        Keys.Register(KeyBindings.Ids.Statistics, () => PressHud(KeyBindings.Ids.Statistics, h => h.statisticsButton));
        Keys.Register(KeyBindings.Ids.Mute, ToggleMute);
        Keys.Register(KeyBindings.Ids.KeyList, () => KeyList?.Toggle() ?? false);
        Keys.Register(KeyBindings.Ids.Fps, () =>
        {
            ToggleFps();
            return true;
        });
    }

    /// <summary>
    /// Its screen on top: the key closes it again. Otherwise the HUD button is clicked, which does
    /// nothing while it is hidden, disabled or under another screen (as for the pointer).
    /// </summary>
    private bool PressHud(string viewName, Func<GameHUD, UIButton> button)
    {
        var top = Views.TopView();
        if (top is { Category: "GamePlay" } && top.Name == viewName && (top.IsVisible || top.IsShowing))
        {
            top.Hide();
            return true;
        }
        if (GameHUD.Instance is not { IsDestroyed: false } hud || GameManager.ActiveViews.Count > 0) return false;
        var b = button(hud);
        if (!b.ActiveInHierarchy || !b.IsInteractableInHierarchy) return false;
        // Under the guide's dim only the lifted button answers, as for the pointer.
        if (Tutorial?.Blocks(b) == true) return false;
        b.Click();
        return true;
    }

    /// <summary>
    /// L: the HUD keeps the leaderboard's button hidden, so the key opens the board itself, under
    /// the same rules as the other screen keys (not over another screen; the key closes it again).
    /// </summary>
    private bool ToggleLeaderboard()
    {
        var top = Views.TopView();
        if (top is { Category: "GamePlay" } && top.Name == KeyBindings.Ids.Leaderboard && (top.IsVisible || top.IsShowing))
        {
            top.Hide();
            return true;
        }
        if (GameHUD.Instance is not { IsDestroyed: false } hud || !hud.IsInteractable || GameManager.ActiveViews.Count > 0) return false;
        if (Context.Get<_Game.Scripts.UI.Leaderboard.LeaderBoardScreen>() is not { } board) return false;
        board.ShowLeaderboard();
        return true;
    }

    /// <summary>M: everything off when anything plays, else both back on; the settings switches follow.</summary>
    private static bool ToggleMute()
    {
        if (SettingPopup.Instance is not { } settings) return false;
        if (GameConfig.Music || GameConfig.Sound)
        {
            settings.MusicOff();
            settings.SoundOff();
        }
        else
        {
            settings.MusicOn();
            settings.SoundOn();
        }
        return true;
    }
}
