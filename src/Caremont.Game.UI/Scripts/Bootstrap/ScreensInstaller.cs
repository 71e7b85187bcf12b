/*
 * Builds the HUD and the screens around it on the session's canvas, then connects them through
 * delegates, so that one screen can trigger another without holding a reference to it. Build comes
 * first: it creates the screens, keeps them in the properties and returns the header. Wire takes
 * that header and fills the hooks of the HUD, the travel screen and the room panel, skipping
 * whichever has not been built. BuildLeaderboard is a separate step that reads the board from the
 * loaded GameConfig.
 */
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Time;
using _Game.Scripts.UI.World;
using _Game.Scripts.UI.Generator;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.UI.Locations;
using _Game.Scripts.UI.Header;
using _Game.Scripts.UI.Hints;
using _Game.Scripts.UI.Settings;
using _Game.Scripts.UI.Statistics;
using _Game.Scripts.UI.Upgrades;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Services;

namespace _Game.Scripts.Bootstrap;

/// <summary>The HUD, the room panel and markers, the upgrades, settings, statistics, travel screens and the header, and how they talk to each other.</summary>
internal sealed class ScreensInstaller
{
    private readonly GameSession _session;
    private CountryChangeScreen? _countryChange;

    public ScreensInstaller(GameSession session) => _session = session;

    public GameHUD? Hud { get; private set; }
    public GeneratorUI? RoomPanel { get; private set; }
    public UpgradeScreen? Upgrades { get; private set; }
    public PurchaseHints? Hints { get; private set; }
    public StatisticsTracker? Statistics { get; private set; }
    public StatisticsScreen? StatisticsScreen { get; private set; }
    public HeaderUI? Header { get; private set; }

    /// <summary>Builds them in the order they are stacked; the settings' saves come from <paramref name="saves"/>.</summary>
    public HeaderUI Build(GameObject ui, GameObject root, SavesInstaller saves)
    {
        var (s, canvas) = (_session, _session.Canvas);
        var characterUi = CharacterUI.Build(ui, canvas);
        var hud = GameHUD.Build(ui, canvas);
        Hud = hud;
        BoxMarkers.Build(ui, canvas);
        var panel = GeneratorUI.Build(ui, canvas);
        RoomPanel = panel;
        var upgrades = UpgradeScreen.Build(canvas);
        Upgrades = upgrades;
        var settings = SettingPopup.Build(canvas);
        // The saves installer takes the settings popup as its argument, so this call has to follow
        // SettingPopup.Build.
        saves.Build(settings);
        // One PurchaseHints component serves the character UI, the room panel and the upgrades, so
        // it is created before the three assignments below.
        var hints = ui.AddComponent<PurchaseHints>();
        Hints = hints;
        characterUi.hints = hints;
        characterUi.panelOver = hud.PanelOver;
        panel.hints = hints;
        upgrades.Hints = hints;
        Statistics = StatisticsTracker.Create(s.Scene.CreateObject("Statistics", root.Transform), s.Paths?.DataDirectory);
        StatisticsScreen = StatisticsScreen.Build(ui, canvas, Statistics);
        settings.DisplayChanged = s.ApplyDisplaySettings;
        NextLocationPopUp.Build(ui, canvas);
        LocationChangeScreen.Build(ui, canvas);
        _countryChange = CountryChangeScreen.Build(ui, canvas);
        Header = HeaderUI.Build(ui, canvas);
        return Header;
    }

    public void BuildLeaderboard()
    {
        // Without a board in the configuration no screen enters the context, and the leaderboard
        // key then finds nothing to open and reports the press as unhandled.
        if (GameConfig.Instance.earningsLeaderBoard is { } board)
            _session.Context.Set(_Game.Scripts.UI.Leaderboard.LeaderBoardScreen.Build(_session.Canvas, board, GameConfig.Instance.leaderBoardSettings, _session.Scene.Tweens));
    }

    /// <summary>Joins the screens that talk to each other through their hooks.</summary>
    public void Wire(HeaderUI header)
    {
        if (Hud != null)
        {
            Hud.SetHeaderMultiplier = header.SetMultiplier;
            Hud.OpenSettings = () => SettingPopup.Instance?.Show();
        }
        // Shared by the travel screen and the room panel, so both show and hide the same header
        // buttons.
        void ShopButtons(bool visible)
        {
            if (visible) header.ShowShopButtons();
            else header.HideShopButtons();
        }
        if (_countryChange != null) _countryChange.SetShopButtonsVisible = ShopButtons;
        if (RoomPanel != null)
        {
            var scene = _session.Scene;
            RoomPanel.SetShopButtonsVisible = ShopButtons;
            // The HUD is looked up on each call instead of being captured, and the result is null
            // while there is none.
            RoomPanel.KeepClearOf = static () => GameHUD.Instance?.BoostPillsBounds;
            // Diamonds fly as gems and any other currency kind flies as cash. The header only
            // returns the routine; it has to be started on the scene's coroutines to run.
            RoomPanel.FlyToHeader = (kind, from, count, landed) => scene.Coroutines.Start(kind == CurrencyType.Diamond
                ? header.AddGemFromPosition(from, count, landed)
                : header.AddCashFromPosition(from, count, landed));
        }
    }
}
