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

    private void HandleShortcuts()
    {
        Keys.Handle(Input, KeysBlocked);
        RunDeferredKey();
    }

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
    /// <summary>Real seconds a screen key pressed while a popup closes waits for it to be gone.</summary>
    public const double DeferredKeySeconds = 1;
    private Func<bool>? _deferredKey;
    private double _deferredUntil;

    /// <summary>
    /// True when every open popup is already on its way out: a key pressed now is meant for the
    /// game behind it, so it waits for them to finish closing instead of being lost.
    /// </summary>
    private static bool OnlyClosingPopups()
    {
        var views = GameManager.ActiveViews;
        if (views.Count == 0) return false;
        foreach (var v in views)
            if (!v.IsHiding && !v.IsHidden) return false;
        return true;
    }

    private bool Defer(Func<bool> action)
    {
        _deferredKey = action;
        _deferredUntil = Clock.RealTime + DeferredKeySeconds;
        return true;
    }

    // Runs a key held back for a closing popup once the popup is gone (or gives up on it).
    private void RunDeferredKey()
    {
        if (_deferredKey is not { } action) return;
        if (KeysBlocked || Clock.RealTime > _deferredUntil)
        {
            _deferredKey = null;
            return;
        }
        if (GameManager.ActiveViews.Count > 0 || GameHUD.Instance is not { IsInteractable: true }) return;
        _deferredKey = null;
        action();
    }

    private bool PressHud(string viewName, Func<GameHUD, UIButton> button)
    {
        var top = Views.TopView();
        if (top is { Category: "GamePlay" } && top.Name == viewName && (top.IsVisible || top.IsShowing))
        {
            top.Hide();
            return true;
        }
        if (OnlyClosingPopups()) return Defer(() => PressHud(viewName, button));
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
        if (OnlyClosingPopups()) return Defer(ToggleLeaderboard);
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
