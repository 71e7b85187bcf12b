using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Routing;
using _Game.Scripts.UI.Framing;
using _Game.Scripts.UI.Header;
using _Game.Scripts.UI.Hud;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Bootstrap;

/// <summary>The game manager and the running location's hooks, pointed at the screens, the camera controller and the taps.</summary>
internal sealed class LevelInstaller
{
    private readonly GameSession _session;

    public LevelInstaller(GameSession session) => _session = session;

    public SessionLevelPresenter? Presenter { get; private set; }

    public void Wire(HeaderUI header)
    {
        var presenter = new SessionLevelPresenter(() => _session.ScreenSize);
        Presenter = presenter;
        Gameplay.LevelPresenter.Register(_session.Context, presenter);
        presenter.CameraJoined = pan =>
        {
            pan.OnFramingStarted = header.HideShopButtons;
            pan.FitOpening = (closest, x, z) => OpeningFraming.Fit(pan, _session.Canvas, OpeningFraming.HudRects(GameHUD.Instance, header),
                OpeningFraming.Rooms(GameManager.instance?.CurrentLevel), closest, x, z);
            pan.OnFramingFinished = () =>
            {
                header.ShowShopButtons();
                FadeInHud();
            };
            pan.ShowReview = () => _session.Review?.Request();
        };
    }

    public void Unwire()
    {
        Gameplay.LevelPresenter.Register(_session.Context, null);
        Presenter = null;
    }

    // Under a screen that covers the game the HUD stays away: the screen stack brings it back
    // when the last such screen closes.
    internal static void FadeInHud()
    {
        if (!ViewRouting.Screens.HudCovered) GameHUD.Instance?.FadeIn();
    }

    /// <summary>The game manager, given its hooks before it wakes: a game scene opened without the splash asks at once.</summary>
    public void BuildManager(GameObject root, Action locationChanged)
    {
        var manager = _session.Scene.CreateObject("GameManager", root.Transform).AddComponent(new GameManager
        {
            ReturnToSplash = () => Log.Warning("Asked to return to the splash; the game keeps running."),
        });
        manager.LocationChanged = locationChanged;
        var ledger = CurrencyManager.Ledger;
        ledger.Now = () => _session.Clock.Time;
        GameManager.GameReset += ledger.LocationStarted;
        // What the hospital gave is paid in it: coins in the air land and the investor's offer closes.
        manager.MoveStarting += () =>
        {
            _session.Investor?.SettleBeforeMove();
            _session.Header?.LandAll();
        };
    }
}
