using _Game.Scripts.Routing;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services.Utilities;
using _Game.Scripts.UI.Generator;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.UI.Keys;
using _Game.Scripts.UI.Leaderboard;
using _Game.Scripts.UI.Screens;
using _Game.Scripts.UI.Settings;
using Caremont.Runtime.Input;
using Caremont.Runtime.UI;

namespace _Game.Scripts.Bootstrap;

/// <summary>
/// The keyboard: Esc as the back button with its "leave the game?" question, the screen keys
/// behind the HUD's buttons, the key list and the frame-rate corner.
/// </summary>
internal sealed class ShortcutsInstaller
{
    private readonly GameSession _session;
    private Func<bool>? _deferredKey;
    private double _deferredUntil;
    private UICanvas? _diagnostics;

    public ShortcutsInstaller(GameSession session) => _session = session;

    public KeyBindings Bindings { get; } = new();
    public KeyListOverlay? KeyList { get; private set; }
    public ConfirmQuestion? Quit { get; private set; }
    public Fps? Fps { get; private set; }

    public bool Blocked =>
        _session.Canvas.Focused is UITextField || _session.Ads?.Overlays.Provider.IsShowingAd == true || Quit is { IsOpen: true }
        || _session.SkipTourQuestion is { IsOpen: true } || _session.StartupError != null;

    public void BuildQuitQuestion()
    {
        var question = ConfirmQuestion.Build(_session.Canvas);
        Quit = question;
        question.Confirmed += _session.RequestQuit;
        _session.Views.Register(question.View);
    }

    public void BuildKeyList() => KeyList = KeyListOverlay.Build(_session.Canvas, Bindings);

    /// <summary>The HUD's buttons behind the keys: a key does just what a click on its button would.</summary>
    public void Register()
    {
        var keys = Bindings;
        keys.Register(KeyBindings.Ids.Upgrades, () => PressHud(KeyBindings.Ids.Upgrades, h => h.upgradeButton));
        keys.Register(KeyBindings.Ids.Store, () => PressHud(KeyBindings.Ids.Store, h => h.storeButton));
        keys.Register(KeyBindings.Ids.Wardrobe, () => PressHud(KeyBindings.Ids.Wardrobe, h => h.shopButton));
        keys.Register(KeyBindings.Ids.Travel, () => PressHud(KeyBindings.Ids.Travel, h => h.locationButton));
        keys.Register(KeyBindings.Ids.DailyRewards, () => PressHud(KeyBindings.Ids.DailyRewards, h => h.dailyRewardButton));
        keys.Register(KeyBindings.Ids.Leaderboard, ToggleLeaderboard);
        keys.Register(KeyBindings.Ids.Statistics, () => PressHud(KeyBindings.Ids.Statistics, h => h.statisticsButton));
        keys.Register(KeyBindings.Ids.Mute, ToggleMute);
        keys.Register(KeyBindings.Ids.KeyList, () => KeyList?.Toggle() ?? false);
        keys.Register(KeyBindings.Ids.Fps, () =>
        {
            ToggleFps();
            return true;
        });
    }

    public void Frame()
    {
        // A key that answers the quit question does nothing else.
        var asking = Quit is { IsOpen: true } || _session.SkipTourQuestion is { IsOpen: true };
        HandleKeys();
        if (asking) return;
        Bindings.Handle(_session.Input, Blocked);
        RunDeferredKey();
    }

    /// <summary>
    /// Esc is the back button: it closes a running ad, then the top popup, then the room panel;
    /// with nothing open it asks whether to leave, and Esc again (or Enter) confirms. Any other
    /// key cancels the question.
    /// </summary>
    private void HandleKeys()
    {
        var input = _session.Input;
        var question = Quit;
        if (question is { IsOpen: true })
        {
            if (input.KeyWentDown(Key.Escape) || input.KeyWentDown(Key.Enter)) question.Confirm();
            else if (input.AnyKeyWentDown(except: Key.F11)) question.Cancel();
            return;
        }
        if (_session.SkipTourQuestion is { IsOpen: true } skip)
        {
            // Enter skips; Esc, like any other key, keeps the tour.
            if (input.KeyWentDown(Key.Enter)) skip.Confirm();
            else if (input.AnyKeyWentDown(except: Key.F11)) skip.Cancel();
            return;
        }
        if (!input.KeyWentDown(Key.Escape)) return;
        if (CloseTopPopup()) return;
        if (GeneratorUI.instance is { IsDestroyed: false, IsOpen: true } panel)
        {
            panel.ClosePopup();
            return;
        }
        // During the tour Esc is about the tour: leaving the game takes the window's close button.
        if (_session.Tutorial is { IsDone: false, IsDestroyed: false } && _session.SkipTourQuestion != null) _session.AskSkipTour();
        // Without a game (a broken configuration, a gallery screen) there is nothing to lose.
        else if (question == null) _session.RequestQuit();
        else question.Ask();
    }

    /// <summary>Esc closes the topmost closable popup first, as the back button would.</summary>
    private bool CloseTopPopup()
    {
        if (_session.StartupError != null) return false;
        if (_session.Ads?.Overlays.HandleBack() == true) return true;
        var top = _session.Views.TopView(v => v.Name != "SaveProblem");
        if (top == null || top.Category == "Common" && top.Name == nameof(UIViewId.Common.Splash)) return false;
        if (top.Name is nameof(UIViewId.GamePlay.Loading) or nameof(UIViewId.GamePlay.GamePlay) or nameof(UIViewId.GamePlay.Header)) return false;
        // The guide waits on this screen: the key is spent, the screen stays.
        if (_session.Tutorial?.HoldsView(top) == true) return true;
        top.Hide();
        return true;
    }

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
        _deferredUntil = _session.Clock.RealTime + GameSession.DeferredKeySeconds;
        return true;
    }

    // Runs a key held back for a closing popup once the popup is gone (or gives up on it).
    private void RunDeferredKey()
    {
        if (_deferredKey is not { } action) return;
        if (Blocked || _session.Clock.RealTime > _deferredUntil)
        {
            _deferredKey = null;
            return;
        }
        if (GameManager.ActiveViews.Count > 0 || GameHUD.Instance is not { IsInteractable: true }) return;
        _deferredKey = null;
        action();
    }

    /// <summary>
    /// Its screen on top: the key closes it again. Otherwise the HUD button is clicked, which does
    /// nothing while it is hidden, disabled or under another screen (as for the pointer).
    /// </summary>
    private bool PressHud(string viewName, Func<GameHUD, UIButton> button)
    {
        var top = _session.Views.TopView();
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
        if (_session.Tutorial?.Blocks(b) == true) return false;
        b.Click();
        return true;
    }

    /// <summary>
    /// L: the HUD keeps the leaderboard's button hidden, so the key opens the board itself, under
    /// the same rules as the other screen keys (not over another screen; the key closes it again).
    /// </summary>
    private bool ToggleLeaderboard()
    {
        var top = _session.Views.TopView();
        if (top is { Category: "GamePlay" } && top.Name == KeyBindings.Ids.Leaderboard && (top.IsVisible || top.IsShowing))
        {
            top.Hide();
            return true;
        }
        if (OnlyClosingPopups()) return Defer(ToggleLeaderboard);
        if (GameHUD.Instance is not { IsDestroyed: false } hud || !hud.IsInteractable || GameManager.ActiveViews.Count > 0) return false;
        if (_session.Context.Get<LeaderBoardScreen>() is not { } board) return false;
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

    /// <summary>Shows or hides the frame-rate corner; it draws above everything else.</summary>
    public void ToggleFps()
    {
        if (Fps == null)
        {
            var canvas = _session.Canvas;
            // A canvas of its own, drawn over every popup and the ads.
            _diagnostics = new UICanvas("Diagnostics") { ReferenceResolution = canvas.ReferenceResolution, MatchWidthOrHeight = canvas.MatchWidthOrHeight, SortOrder = 2 };
            _diagnostics.SetScreenSize(_session.ScreenSize.X, _session.ScreenSize.Y);
            _session.Ui.AddCanvas(_diagnostics);
            Fps = Fps.Attach(_session.Scene.CreateObject("Fps"), _diagnostics);
            return;
        }
        Fps.enabled = !Fps.enabled;
    }
}
