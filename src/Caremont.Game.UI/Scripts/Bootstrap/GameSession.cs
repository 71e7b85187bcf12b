using _Game.Scripts.UI.Common;
using _Game.Scripts.Routing;
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Session;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.UI.Header;
using _Game.Scripts.UI.Settings;
using _Game.Scripts.UI.Screens;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Input;
using Caremont.Runtime.Platform;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;
using Caremont.Runtime.Timing;
using Caremont.Runtime.UI;

namespace _Game.Scripts.Bootstrap;

/// <summary>
/// One running game: the scene, its clock and the overlay. The desktop host and
/// the headless runner drive it the same way: feed input, Frame, Render.
/// </summary>
public sealed partial class GameSession : IDisposable
{
    private static readonly Color Backdrop = Color.FromHex("#0B6E78");

    private readonly DataFolderInstaller _files = new();
    private bool _disposed;

    private GameSession(GameOptions options)
    {
        Options = options;
        Clock = new FrameClock();
        Scene = new Scene(Clock, "Game");
        Scene.Random.InitState(options.Seed ?? System.Random.Shared.Next());
        Context = SessionContext.Begin(Scene.Random);
        Canvas = new UICanvas("Ui") { ReferenceResolution = new Vector2(1280, 720), MatchWidthOrHeight = 0.5f };
        Ui = new UIInputSystem(Canvas);
        Views = new ViewManager();
        Scene.AddSystem(Ui);
        _startup = new StartupInstaller(this);
        _crash = new CrashInstaller(this);
        _services = new ServicesInstaller(this);
        _screens = new ScreensInstaller(this);
        _ads = new AdsInstaller(this);
        _saves = new SavesInstaller(this);
        _keys = new ShortcutsInstaller(this);
        _tutorial = new TutorialInstaller(this);
        _social = new SocialInstaller(this);
        _moments = new MomentsInstaller(this);
        _store = new StoreInstaller(this);
        _timeAway = new TimeAwayInstaller(this);
        _level = new LevelInstaller(this);
        _bot = new BotInstaller(this);
    }

    // Each feature's screens and services, built in the start-up steps and joined in WireScreens.
    private readonly StartupInstaller _startup;
    private readonly CrashInstaller _crash;
    private readonly ServicesInstaller _services;
    private readonly ScreensInstaller _screens;
    private readonly AdsInstaller _ads;
    private readonly SavesInstaller _saves;
    private readonly ShortcutsInstaller _keys;
    private readonly TutorialInstaller _tutorial;
    private readonly SocialInstaller _social;
    private readonly MomentsInstaller _moments;
    private readonly StoreInstaller _store;
    private readonly TimeAwayInstaller _timeAway;
    private readonly LevelInstaller _level;
    private readonly BotInstaller _bot;

    public GameOptions Options { get; }
    /// <summary>The state of this running game that code reaches through the static names.</summary>
    public SessionContext Context { get; }
    public FrameClock Clock { get; }
    /// <summary>The device's clock as this game reads it (see <see cref="GameOptions.DeviceClockOrigin"/>).</summary>
    public IWallClock DeviceClock => _deviceClock ??= Options.DeviceClockOrigin is { } origin
        ? new FollowingWallClock(origin, Clock)
        : SystemWallClock.Instance;
    private IWallClock? _deviceClock;
    public Scene Scene { get; }
    public UICanvas Canvas { get; }
    public UIInputSystem Ui { get; }
    public ViewManager Views { get; }
    public DataPaths? Paths { get; private set; }
    /// <summary>How the preference store was opened (null before start-up reaches it).</summary>
    public PreferenceStoreOpenResult? StoreResult => _files.StoreResult;
    /// <summary>True when another running game holds the data folder; nothing in it was touched.</summary>
    public bool FolderHeld { get; private set; }
    /// <summary>True when the data folder could not be created; the game does not start.</summary>
    public bool DataFolderMissing { get; private set; }
    /// <summary>Set when the configuration could not be read; the game does not start.</summary>
    public string? StartupError { get; private set; }
    /// <summary>The service addresses this session reads (set at start-up).</summary>
    public ServiceSettings Services { get; private set; } = new();
    /// <summary>Whether requests beyond this machine are refused in this session.</summary>
    public bool NoRemote => Options.NoRemote || RemoteAccess.IsSwitchedOff;

    public InputState Input => Scene.Input;
    public AppLifecycle App => Scene.App;
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    public ITextMeasurer TextMeasurer { get => Canvas.TextMeasurer; set => Canvas.TextMeasurer = value; }

    /// <summary>Set when the game asks to close (Esc with nothing open).</summary>
    public bool QuitRequested { get; private set; }

    public GameStats Stats => GameConfig.Instance is { } config && StartupError == null
        ? new GameStats(config.Money, config.Diamond, GameConfig.TotalCustomerServed)
        : new GameStats(0, 0, 0);

    public static GameSession Start(GameOptions options)
    {
        var session = new GameSession(options);
        session.Boot();
        return session;
    }

    private void Boot()
    {
        Paths = DataPaths.Resolve(Options.ArgsWithDataDir(), Environment.GetEnvironmentVariable);
        if (Paths.CreateError is { } reason)
        {
            // Nowhere to keep progress: a game played from memory would lose it all at the end.
            DataFolderMissing = true;
            Localization.Load(Options.ContentRoot);
            StartupError = string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.data_folder.body"), Paths.DataDirectory, reason);
            Views.Register(StartupErrorScreen.Build(Canvas, StartupError, Localization.Get("ui.data_folder.title")));
            return;
        }
        // Before anything opens a file in the folder: a second copy must touch nothing.
        if (!_files.TryLock(Paths))
        {
            FolderHeld = true;
            Localization.Load(Options.ContentRoot);
            StartupError = string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.already_running.body"), Paths.DataDirectory);
            Log.Error($"Another running game holds the data folder {Paths.DataDirectory}; this one stops without touching it.");
            Views.Register(StartupErrorScreen.Build(Canvas, StartupError, Localization.Get("ui.already_running.title")));
            return;
        }
        _files.Open(Paths, Context.Seed, Options.OpenStore);
        _saves.OpenRestorePoints(Paths);
        ApplyDisplaySettings();

        ViewRouting.Use(Views);
        // Screens that cover the game put the HUD away while they are up, however many are open.
        ViewRouting.Screens.SetHudVisible = static visible =>
        {
            if (visible) GameHUD.Instance?.Show();
            else GameHUD.Instance?.Hide();
        };
        _servicesPath = ServiceSettings.PathFor(Options.ServicesFile, Options.ContentRoot, Environment.GetEnvironmentVariable);
        Services = ServiceSettings.Load(_servicesPath);
        Context.Set(Services);
        if (NoRemote) Log.Info("Requests beyond this machine are switched off; the game plays as with every service down.");
        Localization.Load(Options.ContentRoot);
        if (_startup.LoadContent(Paths) is { } error)
        {
            StartupError = error;
            return;
        }

        if (Options.Gallery is { } name)
        {
            _startup.OpenGallery(name);
            return;
        }
        _startup.Build(MainSceneSteps);
        _keys.BuildQuitQuestion();
        _saves.BuildBanner();
        if (StoreResult is { PlayerMessage: { } message }) ShowNotice(message);
        _crash.TellLastCrash();
        if (Options.ShowFps) ToggleFps();
    }

    /// <summary>The game scene, built a step per frame under the splash.</summary>
    private IReadOnlyList<Action<GameObject>> MainSceneSteps() => new Action<GameObject>[]
    {
        _services.Build,
        root =>
        {
            var ui = Scene.CreateObject("GameUi", root.Transform);
            var header = _screens.Build(ui, root, _saves);
            _timeAway.Build(ui, header);
            _moments.Build(ui, _social.Build(ui, header));
            _store.Build(header, _screens.Hud!);
            LoadingScreen.Build(ui, Canvas);
            _keys.BuildKeyList();
            ui.AddComponent<EnergySavingModeController>();
            _ads.Build(root, _services.Http(), _servicesPath!);
            _screens.BuildLeaderboard();
            WireScreens(header);
        },
        root =>
        {
            _level.BuildManager(root, () =>
            {
                TakeRestorePoint();
                _moments.Arrived();
            });
            _tutorial.Build(root, _screens.Hud, _screens.Upgrades, _screens.RoomPanel);
            // A step after the screens, once they have woken and listen.
            _social.OpenFromNotification();
        },
        _bot.Build,
    };

    /// <summary>Joins the installers' screens once all are built.</summary>
    private void WireScreens(HeaderUI header)
    {
        _screens.Wire(header);
        _level.Wire(header);
        _keys.Register();
        Views.RegisterAll(Canvas);
        PlaceholderScreens.AddMissing(Canvas, Views);
        _startup.KeepSplashOnTop();
    }

    private string? _servicesPath;

    public void SetScreenSize(int width, int height)
    {
        ScreenSize = new Vector2(Math.Max(1, width), Math.Max(1, height));
        Ui.SetScreenSize(ScreenSize.X, ScreenSize.Y);
        Scene.MainCamera?.Camera.SetViewport(ScreenSize.X, ScreenSize.Y);
    }

    internal void ShowNotice(string message) => _startup.ShowNotice(message);
    internal void RequestQuit() => QuitRequested = true;
    internal void RefreshFolderLock() => _files.RefreshLock();
    internal string? LogFilePath => _files.LogFilePath;

    internal void SwapStore(PreferenceStoreOpenResult result) => _files.SwapStore(result);
    internal void UseStore(IPreferenceStore store) => _files.UseStore(store);

    private void Enter()
    {
        Context.Enter();
        _files.Enter();
    }

    /// <summary>Advances the clock by the frame's real time and ticks the scene.</summary>
    public void Frame(double realSeconds)
    {
        Enter();
        Clock.Advance(realSeconds);
        Scene.Tick();
        _ads.Frame();
        SettingPopup.Instance?.FollowStoredSettings();
        _saves.Frame();
        _keys.Frame();
    }

    /// <summary>Fills the overlay's drawing commands for this frame.</summary>
    public void Render(DrawList list)
    {
        Enter();
        if (Crashed)
        {
            _crash.Render(list);
            return;
        }
        list.Clear();
        // With a world on screen the overlay is drawn over it; without one it needs a backdrop.
        if (Scene.MainCamera == null)
            list.FillRect(new Rect(0, 0, ScreenSize.X, ScreenSize.Y), Backdrop);
        Ui.BuildDrawList(list);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Enter();
        // A refused copy opened no store and no log; the running game's files are not ours to close.
        if (FolderHeld)
        {
            Scene.Clear();
            Context.Dispose();
            return;
        }
        try { App.Quit(); }
        catch (Exception e) { Log.Exception(e, "Quitting failed"); }
        Scene.Clear();
        _level.Unwire();
        SettingPopup.Instance?.Destroy();
        _store.Dispose();
        _services.Dispose();
        _files.Dispose();
        Context.Dispose();
    }
}
