using _Game.Scripts.Characters;
using _Game.Scripts.Gameplay.Layout;
using _Game.Scripts.UI.Common;
using _Game.Scripts.Bot;
using _Game.Scripts.Characters.Skins;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Session;
using _Game.Scripts.Time;
using _Game.Scripts.UI;
using _Game.Scripts.UI.Gallery;
using _Game.Scripts.UI.Screens;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Platform;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Services;

namespace _Game.Scripts.Bootstrap;

/// <summary>The first scene (splash, no-network popup and the start-up sequence), its notices, and a gallery screen opened on its own.</summary>
internal sealed class StartupInstaller
{
    private readonly GameSession _session;
    private SplashScreen? _splash;

    public StartupInstaller(GameSession session) => _session = session;

    public InitGame? Init { get; private set; }

    public void Build(Func<IReadOnlyList<Action<GameObject>>> mainSceneSteps)
    {
        var (s, options, canvas) = (_session, _session.Options, _session.Canvas);
        INetworkReachability reachability;
        if (options.Reachability != null) reachability = options.Reachability;
        else
        {
            var machine = NetworkReachabilityService.FromEnvironment();
            if (options.Offline) machine.ForceOffline = true;
            if (s.NoRemote) machine.AssumeReachable = true;
            reachability = machine;
        }

        var splash = new SplashScreen(canvas);
        _splash = splash;
        var noNetwork = NoNetworkScreen.Build(canvas);
        var root = s.Scene.CreateObject("Startup");
        var init = root.AddComponent<InitGame>();
        Init = init;
        init.splashView = splash.View;
        init.progressBar = splash.ProgressBar;
        init.progressLabel = splash.ProgressLabel;
        init.noNetworkPopup = noNetwork;
        init.reachability = reachability;
        init.gameConfig = GameConfig.Instance;
        init.loadMainScene = () => SceneLoadOperation.Start(s.Scene, "Game", mainSceneSteps());
        s.Views.RegisterAll(canvas);
    }

    /// <summary>Reads the configuration; returns why it could not be read, with its screen up, or null.</summary>
    public string? LoadContent(DataPaths paths)
    {
        var (options, seed) = (_session.Options, _session.Context.Seed);
        try
        {
            var config = GameContent.LoadAndInstall(options.ContentRoot);
            CharacterSkinContent.LoadAndInstall(options.ContentRoot, config);
            PortraitLook.Assign(config.inviteConfig, CharacterSkinConfig.Instance);
            StoredValueCheck.Run(config);
            // A gallery screen plays on a store of its own; its board stays in memory too.
            config.earningsLeaderBoard?.Bind(config.leaderBoardSettings, options.Gallery == null ? paths.DataDirectory : null,
                random: new System.Random(unchecked(seed * 31 + 17)));
            return null;
        }
        catch (ContentException e)
        {
            Log.Error("The game's configuration could not be read: " + e.Message);
            _session.Views.Register(StartupErrorScreen.Build(_session.Canvas, e.Message));
            return e.Message;
        }
    }

    public void ShowNotice(string message)
    {
        var notice = NoticePopup.Build(_session.Canvas, Localization.Get("ui.notice.title"), message);
        _session.Views.Register(notice);
        _session.Scene.Coroutines.Start(GameManager.ShowUiView(notice));
    }

    // Built under the splash, the game's layers were added after it and drew over it
    // (the header's pills, the tour's dim): the splash stays the one thing in sight.
    public void KeepSplashOnTop()
    {
        if (_splash is { View.IsHidden: false } up) up.View.SetAsLastSibling();
    }

    public void OpenGallery(string name)
    {
        var (s, canvas) = (_session, _session.Canvas);
        if (!ScreenGallery.TryGet(name, out var build))
        {
            var known = string.Join(", ", ScreenGallery.Names.OrderBy(n => n, StringComparer.Ordinal));
            Log.Error($"No screen called '{name}' in the gallery. Known: {known}.");
            s.Views.Register(StartupErrorScreen.Build(canvas, $"No screen called \"{name}\". Known screens: {known}."));
            return;
        }
        // Screens set up their own state; keep it away from the player's progress. The display
        // settings come along, so a screen is reviewed at the size and notation in use.
        var (scale, notation, motion) = (GameConfig.UiScale, GameConfig.NumberNotation, GameConfig.ReducedMotion);
        s.UseStore(new MemoryPreferenceStore());
        var display = GameConfig.Display;
        (display.UiScale, display.NumberNotation, display.ReducedMotion) = (scale, notation, motion);
        try
        {
            build(new GalleryContext(s.Scene, canvas, s.Views));
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Gallery screen '{name}' failed to build");
        }
    }
}
