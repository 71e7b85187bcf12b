using System.Diagnostics;
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Services;
using _Game.Scripts.UI.World;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Input;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using NVector2 = System.Numerics.Vector2;
using GameTouch = Caremont.Runtime.Input.Touch;

namespace Caremont.Desktop;

/// <summary>
/// The window: feeds input and window events to the session, advances it by the measured
/// frame time and draws its overlay. Everything the game decides lives in the session.
/// </summary>
internal sealed partial class CaremontGame : Game
{
    /// <summary>
    /// Serves both input paths: ToGameKey looks up window events in it and FeedInput polls each
    /// entry. A key missing here reaches the game only as typed text.
    /// </summary>
    private static readonly (Keys Xna, Key Game)[] KeyMap =
    [
        (Keys.Escape, Key.Escape), (Keys.F11, Key.F11), (Keys.Space, Key.Space), (Keys.Enter, Key.Enter),
        (Keys.Back, Key.Backspace), (Keys.Left, Key.Left), (Keys.Right, Key.Right), (Keys.Up, Key.Up),
        (Keys.Down, Key.Down), (Keys.Tab, Key.Tab), (Keys.F1, Key.F1), (Keys.U, Key.U), (Keys.S, Key.S), (Keys.W, Key.W),
        (Keys.T, Key.T), (Keys.D, Key.D), (Keys.I, Key.I), (Keys.L, Key.L), (Keys.M, Key.M), (Keys.F3, Key.F3),
    ];

    private readonly HostOptions _host;
    private readonly GameOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly DrawList _list = new();
    /// <summary>
    /// Sized in the constructor: 1200 for a normal run, otherwise 240 for each measured second,
    /// kept between 1200 and 1,000,000. A 30 second measurement gives 7200, one of 2 seconds still
    /// 1200.
    /// </summary>
    private readonly FrameStats _stats;
    private readonly Stopwatch _sinceStart = new();
    /// <summary>
    /// Restarted in Update after the wait for the frame slot, so the host's own sleep is not
    /// counted as work.
    /// </summary>
    private readonly Stopwatch _frameWork = new();
    /// <summary>
    /// Characters from the window's text events, collected until FeedInput hands them over as one
    /// string.
    /// </summary>
    private readonly System.Text.StringBuilder _typed = new();
    private GameSession? _session;
    private TextRenderer? _text;
    private SpriteLibrary? _sprites;
    private UiRenderer? _renderer;
    private WorldRenderer? _world;
    private OffscreenWorlds? _offscreen;
    private readonly WorldDrawList _worldList = new();
    private WorldShowcase? _showcase;
    private KeyboardState _previousKeys;
    private readonly KeyEventBuffer _keyEvents = new();
    private int _previousWheel;
    private bool _hasFocus = true;
    private bool _outOfSight;
    /// <summary>
    /// True while this class itself changes the back buffer, so that OnClientSizeChanged does not
    /// take the change for the player's resize and apply another.
    /// </summary>
    private bool _resizing;
    /// <summary>
    /// The start value matches no real target, so the first ApplyFrameRate call takes effect.
    /// </summary>
    private int _appliedFrameRate = int.MinValue;
    private bool _appliedSelfPaced;
    private bool _fullScreenAtStart;
    /// <summary>
    /// The size to go back to on leaving full screen.
    /// </summary>
    private Point _windowedSize;
    /// <summary>
    /// Also set by the measurements: besides stopping a second screenshot, it keeps UnloadContent
    /// from logging the summary again.
    /// </summary>
    private bool _screenshotTaken;
    private int _frameErrors;
    private long _allocatedAtStart;

    public CaremontGame(HostOptions host, GameOptions options)
    {
        _host = host;
        _options = options;
        // A measurement keeps every frame of its window, not only the last twenty seconds.
        _stats = new FrameStats(host.FrameStatsSeconds is { } measure ? (int)Math.Min(1_000_000, Math.Max(1200, measure * 240)) : 1200);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = host.Width,
            PreferredBackBufferHeight = host.Height,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        _windowedSize = new Point(host.Width, host.Height);
        IsMouseVisible = true;
        IsFixedTimeStep = false;
        Window.Title = "Caremont";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += OnTextInput;
        // Keys from the event stream: a tap shorter than a frame never shows in a polled state.
        Window.KeyDown += (_, e) => { if (ToGameKey(e.Key) is { } k) _keyEvents.Down(k); };
        Window.KeyUp += (_, e) => { if (ToGameKey(e.Key) is { } k) _keyEvents.Up(k); };
        Activated += (_, _) => SetFocus(true);
        // Held keys are dropped with the focus, so none stays down when its release goes to
        // another window.
        Deactivated += (_, _) => { _keyEvents.ReleaseAll(); SetFocus(false); };
        // The background is paced by the host itself (see UpdateVisibility); MonoGame's own
        // sleep for an inactive window would only make the game's frames uneven.
        InactiveSleepTime = TimeSpan.Zero;
        Exiting += (_, _) => _session?.App.Quit();
    }

    /// <summary>0 after a normal run; 1 when a requested screenshot could not be written; 3 when the game could not start.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Where the --frame-stats line goes (the real standard output; logs go elsewhere).</summary>
    public TextWriter? StatsOut { get; set; }

    /// <summary>
    /// Negative until the warm-up is over, then the time on _sinceStart at which measuring began.
    /// </summary>
    private double _measureFrom = -1;
    /// <summary>
    /// Exit lets the current tick finish, so this keeps a later EndDraw from reporting twice.
    /// </summary>
    private bool _measured;

    private static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    protected override void Initialize()
    {
        NativeSdl.EnsureResolver();
        NativeSdl.WatchClicks();
        Log.Info("Video driver: " + NativeSdl.CurrentVideoDriver());
        SetWindowIcon();
        DesktopAudio.Probe();
        base.Initialize();
    }

    /// <summary>The game's own icon in the title bar and the task bar, in place of the framework's.</summary>
    private void SetWindowIcon()
    {
        var path = Path.Combine(ContentFolder, "icons", "caremont-128.png");
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (!NativeSdl.SetWindowIcon(Window.Handle, image.Data, image.Width, image.Height)) Log.Warning($"The window icon {path} was not taken.");
        }
        catch (Exception e)
        {
            Log.Warning($"The window icon {path} could not be read ({e.Message}); the window keeps the default one.");
        }
    }

    protected override void LoadContent()
    {
        ShowFirstFrame();
        var pp = GraphicsDevice.PresentationParameters;
        Log.Info($"Window: {pp.BackBufferWidth}x{pp.BackBufferHeight}, renderer {GraphicsDevice.Adapter.Description}");
        _text = new TextRenderer(GraphicsDevice, Path.Combine(ContentFolder, "fonts"));
        _sprites = new SpriteLibrary(GraphicsDevice, Path.Combine(ContentFolder, "sprites"));
        _offscreen = new OffscreenWorlds(GraphicsDevice);
        _renderer = new UiRenderer(GraphicsDevice, _text, _sprites, _offscreen);
        _world = new WorldRenderer(GraphicsDevice, WorldSamples(GraphicsDevice.Adapter.Description));
        _session = GameSession.Start(_options);
        // The window shows why; closing it ends the run as a headless one would.
        if (_session.StartupError != null && !_session.FolderHeld) ExitCode = HeadlessRunner.StartupFailedExitCode;
        DrawItemIcons();
        DrawFriendPortraits();
        if (_session.StartupError == null && _options.Gallery == null && _Game.Scripts.Data.GameConfig.Instance is { } loaded)
            _sprites.QueueWarm(loaded.inviteConfig.inviteModels.Select(m => m.userImage).Append(_Game.Scripts.UI.Investor.InvestorScreen.PortraitSprite));
        if (_host.StartLocation is { } location) LocationStart.Apply(_session, location, _host.MaxRooms);
        AudioManager.Install(_session.Scene, DesktopAudio.CreateBackend());
        _session.TextMeasurer = _text;
        _session.DisplaySettingsChanged += FollowFullScreenSetting;
        // A measurement keeps the window it was asked for. Switched once the window has been on
        // screen a moment: asked for earlier, the switch is logged but the window keeps its size
        // (seen under X without a window manager).
        _fullScreenAtStart = _host.FrameStatsSeconds == null && _host.CpuStatsSeconds == null;
        _session.SetScreenSize(pp.BackBufferWidth, pp.BackBufferHeight);
        if (_host.TestWorld)
        {
            _showcase = WorldShowcase.Create();
            if (Enum.TryParse<_Game.Scripts.Data.Country>(_host.TestWorldCountry, ignoreCase: true, out var country)) _showcase.SetCountry(country);
            _showcase.TextMeasurer = _text;
            _showcase.SetScreenSize(pp.BackBufferWidth, pp.BackBufferHeight);
            Log.Info($"Test world: {_showcase.Primitives} primitives, {_showcase.Characters} people.");
        }
        _previousKeys = Keyboard.GetState();
        _previousWheel = Mouse.GetState().ScrollWheelValue;
        _sinceStart.Start();
        _loadedMs = SinceLaunch();
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Loaded {_loadedMs:0} ms after launch."));
    }

    /// <summary>Every cosmetic item's icon, drawn once from the figure wearing it.</summary>
    private void DrawItemIcons()
    {
        if (_offscreen == null || _sprites == null) return;
        // Null after a failed start or without a config; IconWorlds is called all the same and
        // gets the null.
        var shop = _session?.StartupError == null ? _Game.Scripts.Data.GameConfig.Instance?.shopData : null;
        var drawn = 0;
        foreach (var (sprite, world) in _Game.Scripts.UI.Shop.ItemArt.IconWorlds(shop))
        {
            // Disposes each world as soon as its picture is taken, also when Snapshot gives none
            // and the loop moves on.
            using (world)
            {
                var texture = _offscreen.Snapshot(world, _Game.Scripts.UI.Shop.ItemArt.IconSize, _Game.Scripts.UI.Shop.ItemArt.IconSize);
                if (texture == null) continue;
                _sprites.Register(sprite, texture);
                drawn++;
            }
        }
        if (drawn > 0) Log.Info($"Item icons: {drawn} drawn.");
    }

    /// <summary>Each friend's portrait, drawn once from its own figure; the painted face stays where that fails.</summary>
    private void DrawFriendPortraits()
    {
        if (_offscreen == null || _sprites == null) return;
        var invites = _session?.StartupError == null ? _Game.Scripts.Data.GameConfig.Instance?.inviteConfig : null;
        var drawn = 0;
        var pixels = new byte[PortraitPainter.RenderedSize * PortraitPainter.RenderedSize * 4];
        foreach (var (sprite, world) in _Game.Scripts.UI.Invite.FriendPortraitWorld.For(invites))
        {
            using (world)
            {
                using var rendered = _offscreen.Snapshot(world, PortraitPainter.RenderedSize, PortraitPainter.RenderedSize);
                if (rendered == null) continue;
                try
                {
                    rendered.GetData(pixels);
                    var texture = new Texture2D(GraphicsDevice, PortraitPainter.RenderedSize, PortraitPainter.RenderedSize, false, SurfaceFormat.Color) { Name = sprite };
                    texture.SetData(PortraitPainter.Frame(pixels));
                    _sprites.Register(sprite, texture);
                    drawn++;
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"The portrait {sprite} could not be read back; its painted face stands in");
                }
            }
        }
        if (drawn > 0) Log.Info($"Friends' portraits: {drawn} drawn from their figures.");
    }

    protected override void Update(GameTime gameTime)
    {
        var session = _session;
        if (session is null) return;
        if (_fullScreenAtStart && _sinceStart.Elapsed.TotalSeconds >= 0.5)
        {
            _fullScreenAtStart = false;
            FollowFullScreenSetting();
        }
        UpdateVisibility();
        ApplyFrameRate(session.Clock.TargetFrameRate);
        WaitForFrameSlot(session.Clock.TargetFrameRate);
        _frameWork.Restart();
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();

        var pp = GraphicsDevice.PresentationParameters;
        session.SetScreenSize(pp.BackBufferWidth, pp.BackBufferHeight);
        var keys = Keyboard.GetState();
        if (_keyEvents.WasPressed(Key.F11) || keys.IsKeyDown(Keys.F11) && !_previousKeys.IsKeyDown(Keys.F11)) ToggleFullScreen();

        if (_showcase is { } showcase)
        {
            // The sample world stands in for the game: it gets the input and the frames.
            showcase.SetScreenSize(pp.BackBufferWidth, pp.BackBufferHeight);
            FeedInput(showcase.Input, keys);
            try
            {
                showcase.Frame(gameTime.ElapsedGameTime.TotalSeconds);
            }
            catch (Exception e)
            {
                ReportFrameError(e, "A showcase frame failed");
            }
            if (showcase.QuitRequested) Exit();
        }
        else if (session.Crashed)
        {
            // The crash screen waits for a fresh key or click: one held when the game stopped does not count.
            var pressed = keys.GetPressedKeyCount() > 0 && _previousKeys.GetPressedKeyCount() == 0 || NativeSdl.TakeLeftPresses() > 0;
            _keyEvents.DiscardPresses();
            if (pressed && _sinceStart.Elapsed.TotalSeconds - _crashedAt > 0.5) Exit();
        }
        else if (session.App.IsPaused)
        {
            _keyEvents.DiscardPresses();
        }
        else
        {
            FeedInput(session.Input, keys);
            if (session.TryFrame(gameTime.ElapsedGameTime.TotalSeconds)) UpdateCursor(session.Ui);
            else OnCrashed(session);
        }
        _previousKeys = keys;
        if (!DrawThisFrame()) SuppressDraw();
        if (_host.CpuStatsSeconds is { } cpu) MeasureCpu(cpu);

        if (session.QuitRequested)
        {
            Log.Info("The game asked to close.");
            Exit();
        }
        base.Update(gameTime);
    }

    private double _crashedAt;
    private int _failedDraws;

    /// <summary>Draw failures in a row that stop the game: the window would show a frozen or black picture.</summary>
    private const int FailedDrawsToStop = 60;

    /// <summary>The game stopped: its crash screen in the window, or the system's box when it has none.</summary>
    private void OnCrashed(GameSession session)
    {
        HostCrash.MarkTold();
        ExitCode = HostCrash.ExitCode;
        _crashedAt = _sinceStart.Elapsed.TotalSeconds;
        NativeSdl.TakeLeftPresses();
        try { Mouse.SetCursor(MouseCursor.Arrow); }
        catch (Exception) { /* the arrow is cosmetic */ }
        if (!session.HasCrashScreen) ShowCrashBox(session);
    }

    private void ShowCrashBox(GameSession session)
    {
        if (!_host.Unattended) NativeSdl.ShowErrorBox(HostCrash.Title, session.CrashMessage(session.CrashReportPath), Window.Handle);
        Exit();
    }

    private bool _handCursor, _cursorFailed;

    /// <summary>A hand over a button that would take a click, the arrow elsewhere.</summary>
    private void UpdateCursor(UIInputSystem ui)
    {
        var hand = ui.Hovered is UIButton { IsInteractableInHierarchy: true, ActiveInHierarchy: true };
        // The cursor is set only when the answer changes, and after one failure it is not tried
        // again.
        if (hand == _handCursor || _cursorFailed) return;
        _handCursor = hand;
        try
        {
            Mouse.SetCursor(hand ? MouseCursor.Hand : MouseCursor.Arrow);
        }
        catch (Exception e)
        {
            // A display without cursors of its own keeps the arrow; the tint still shows.
            _cursorFailed = true;
            Log.Warning("The pointer's cursor could not be changed; it stays an arrow: " + e.Message);
        }
    }

    /// <summary>
    /// BeginFrame opens the input frame, so it must come before everything that is fed in. Call
    /// this once per update, before _previousKeys is replaced, as the polling compares against it.
    /// </summary>
    private void FeedInput(InputState input, KeyboardState keys)
    {
        input.BeginFrame();
        _keyEvents.Drain(input);
        // Polling as well, for a platform that sends no key events; a key seen both ways is one press.
        foreach (var (xna, key) in KeyMap)
            if (keys.IsKeyDown(xna) && !_previousKeys.IsKeyDown(xna)) input.PressKey(key);

        if (_typed.Length > 0)
        {
            input.TypeText(_typed.ToString());
            _typed.Clear();
        }

        // Needed on both paths below, since the wheel is read from it even when SDL supplies
        // position and buttons.
        var mouse = Mouse.GetState();
        if (NativeSdl.TryGetMouse(out var x, out var y, out var buttons))
        {
            input.MovePointer(new NVector2(x, y));
            var left = (buttons & NativeSdl.ButtonLeft) != 0;
            // A press and its release both between two frames: hold it for this frame, release on the next.
            if (NativeSdl.TakeLeftPresses() > 0 && !left && !input.IsHeld(PointerButton.Primary)) left = true;
            input.SetButton(PointerButton.Primary, left);
            input.SetButton(PointerButton.Middle, (buttons & NativeSdl.ButtonMiddle) != 0);
            input.SetButton(PointerButton.Secondary, (buttons & NativeSdl.ButtonRight) != 0);
        }
        else
        {
            input.MovePointer(new NVector2(mouse.X, mouse.Y));
            input.SetButton(PointerButton.Primary, mouse.LeftButton == ButtonState.Pressed);
            input.SetButton(PointerButton.Middle, mouse.MiddleButton == ButtonState.Pressed);
            input.SetButton(PointerButton.Secondary, mouse.RightButton == ButtonState.Pressed);
        }
        var wheel = mouse.ScrollWheelValue;
        // MonoGame reports a running total with 120 for a notch, so only the difference counts:
        // from 240 to 360 is one notch, from 240 to 180 minus a half.
        if (wheel != _previousWheel) input.AddWheel((wheel - _previousWheel) / 120f);
        _previousWheel = wheel;

        var touches = TouchPanel.GetState();
        // Room for ten contacts; further ones are ignored.
        Span<GameTouch> contacts = stackalloc GameTouch[10];
        var n = 0;
        foreach (var t in touches)
        {
            if (n == contacts.Length) break;
            if (t.State is TouchLocationState.Pressed or TouchLocationState.Moved)
                contacts[n++] = new GameTouch { Id = t.Id, Position = new NVector2(t.Position.X, t.Position.Y) };
        }
        // Released contacts are left out above. When the last finger lifts, n is 0 but the input
        // still holds touches, so the empty list must be sent to clear them.
        if (n > 0 || input.Touches.Count > 0) input.SetTouches(contacts[..n]);
    }

    protected override void Draw(GameTime gameTime)
    {
        FitViewport();
        GraphicsDevice.Clear(Color.Black);
        var session = _session;
        if (session is null || _renderer is null) return;
        if (session.Crashed) DrawCrash(session);
        else DrawGame(session);

        if (_host.ScreenshotPath is { } path && !_screenshotTaken && _sinceStart.Elapsed.TotalSeconds >= _host.ScreenshotAfterSeconds)
        {
            _screenshotTaken = true;
            var saved = Screenshot.Save(GraphicsDevice, path);
            if (!saved) ExitCode = 1;
            Log.Info("Frame time: " + _stats.Summary());
            if (_world != null) Log.Info(_world.Summary);
            Exit();
        }
        base.Draw(gameTime);
    }

    private void DrawGame(GameSession session)
    {
        try
        {
            // The overlay's list first: the small worlds it shows are drawn off screen before the frame.
            if (_host.TestCard) TestCard.Fill(_list, session.ScreenSize.X, session.ScreenSize.Y, _sinceStart.Elapsed.TotalSeconds);
            else if (_showcase is not null) _showcase.Render(_list);
            else session.Render(_list);
            _offscreen?.Prepare(_list);
            IWorldSource world = _showcase is null ? session : _showcase;
            world.CollectWorld(_worldList);
            _world?.Draw(_worldList, world.Lighting);
            _renderer!.Draw(_list);
            _sprites?.WarmNext();
            _failedDraws = 0;
        }
        catch (Exception e)
        {
            ReportFrameError(e, "Drawing a frame failed");
            if (++_failedDraws >= FailedDrawsToStop && _showcase is null)
            {
                session.Crash(e, "drawing");
                OnCrashed(session);
            }
        }
    }

    private bool _crashBoxShown;

    private void DrawCrash(GameSession session)
    {
        try
        {
            session.Render(_list);
            _renderer!.Draw(_list);
        }
        catch (Exception e)
        {
            if (_crashBoxShown) return;
            _crashBoxShown = true;
            Log.Exception(e, "The crash screen could not be drawn");
            ShowCrashBox(session);
        }
    }

    /// <summary>
    /// The base call presents the frame, so the recorded time runs from the end of the pacing wait
    /// to after the present, any wait for the display included. The byte count covers this thread
    /// only.
    /// </summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        _draws++;
        _stats.Add(_frameWork.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart);
        if (_host.FrameStatsSeconds is { } measure && !_measured) MeasureFrames(measure);
    }

    /// <summary>Leaves the start-up out, then reports the steady-state frames as one JSON line and exits.</summary>
    private void MeasureFrames(double seconds)
    {
        var now = _sinceStart.Elapsed.TotalSeconds;
        // The first drawn frame after the warm-up empties the statistics, its own sample included,
        // and marks the start. With a warm-up of 5 and a length of 10 seconds, the report comes at
        // the first drawn frame at least 10 seconds after that mark.
        if (_measureFrom < 0)
        {
            if (now < _host.FrameStatsWarmup) return;
            _stats.Reset();
            _measureFrom = now;
            return;
        }
        if (now - _measureFrom < seconds) return;
        var pp = GraphicsDevice.PresentationParameters;
        var location = _host.StartLocation is { } l ? l.ToString(System.Globalization.CultureInfo.InvariantCulture) + (_host.MaxRooms ? " (every room at its last level)" : "") : null;
        // Passes the time that really went by, which is a little more than was asked for, so that
        // rates come out right.
        var line = _stats.Json(now - _measureFrom, pp.BackBufferWidth, pp.BackBufferHeight, GraphicsDevice.Adapter.Description, location, WriteStartup);
        var output = StatsOut ?? Console.Out;
        output.WriteLine(line);
        output.Flush();
        Log.Info("Frame time: " + _stats.Summary());
        if (_world != null) Log.Info(_world.Summary);
        _screenshotTaken = true; // the summary is logged; skip it at unload
        _measured = true;
        Exit();
    }

    /// <summary>
    /// Smooth world edges on real GPUs; software rasterisers (CI, Xvfb) skip it, as it costs them
    /// about 6 ms a frame. CAREMONT_WORLD_AA=0, 2, 4 or 8 overrides.
    /// </summary>
    private static int WorldSamples(string adapter)
    {
        var env = Environment.GetEnvironmentVariable("CAREMONT_WORLD_AA");
        if (!string.IsNullOrEmpty(env))
        {
            // Both 0 and 1 mean no smoothing and return 1. Signs and spaces are refused, so "+4"
            // gets the warning, as does 3, and the adapter decides.
            if (int.TryParse(env, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n is 0 or 1 or 2 or 4 or 8) return Math.Max(1, n);
            Log.Warning($"CAREMONT_WORLD_AA='{env}' is not 0, 2, 4 or 8; using the default.");
        }
        // Software rasterisers are recognised by their names in the adapter's description; every
        // other adapter gets 4 samples.
        var software = adapter.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || adapter.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || adapter.Contains("swrast", StringComparison.OrdinalIgnoreCase);
        return software ? 1 : 4;
    }

    /// <summary>
    /// Logs failures 1, 2, 3, 600, 1200 and so on. Game, showcase and drawing failures share the
    /// one count.
    /// </summary>
    private void ReportFrameError(Exception e, string what)
    {
        // Keep running, but do not flood the log if every frame fails the same way.
        _frameErrors++;
        if (_frameErrors <= 3 || _frameErrors % 600 == 0) Log.Exception(e, $"{what} ({_frameErrors} so far)");
    }

    /// <summary>Frames a second the host paces at: the game's target, never above 60 (a screen asking for "as fast as it goes" gets 60 too), so a window without vsync does not burn cores on frames nobody sees.</summary>
    public static int PacedFrameRate(int target) => target is > 0 and < MaxFrameRate ? target : MaxFrameRate;

    public const int MaxFrameRate = 60;

    private void ApplyFrameRate(int target)
    {
        target = PacedFrameRate(target);
        var selfPaced = SelfPaced;
        if (target == _appliedFrameRate && selfPaced == _appliedSelfPaced) return;
        _appliedFrameRate = target;
        _appliedSelfPaced = selfPaced;
        if (selfPaced) IsFixedTimeStep = false;
        else if (target > 0)
        {
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / target);
            IsFixedTimeStep = true;
        }
        else IsFixedTimeStep = false;
    }

    /// <summary>
    /// Swaps between the desktop's size and the remembered window size. A failure is logged and not
    /// thrown, and the finally clears the guard so that later resizes are still followed.
    /// </summary>
    private void ToggleFullScreen()
    {
        _resizing = true;
        try
        {
            if (!_graphics.IsFullScreen)
            {
                // Saved before the preferred size is overwritten with the display's, or there
                // would be no window size to return to.
                _windowedSize = new Point(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                // Full screen becomes a borderless window at the desktop's resolution, with no
                // change of display mode.
                _graphics.HardwareModeSwitch = false;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
                _graphics.IsFullScreen = true;
            }
            else
            {
                _graphics.IsFullScreen = false;
                _graphics.PreferredBackBufferWidth = _windowedSize.X;
                _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            }
            _graphics.ApplyChanges();
            Log.Info(_graphics.IsFullScreen ? "Full screen." : "Windowed.");
            // F11 and the settings switch are one setting, kept for the next start.
            if (_session != null && _session.StartupError == null) _Game.Scripts.Data.GameConfig.Display.FullScreen = _graphics.IsFullScreen;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Switching full screen failed");
        }
        finally
        {
            _resizing = false;
        }
    }

    /// <summary>
    /// Toggles only when setting and window differ, so a change that ToggleFullScreen itself has
    /// just stored does not switch the window back.
    /// </summary>
    private void FollowFullScreenSetting()
    {
        if (_session == null || _session.StartupError != null) return;
        if (_Game.Scripts.Data.GameConfig.FullScreen != _graphics.IsFullScreen) ToggleFullScreen();
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        // In full screen the size belongs to ToggleFullScreen; following it here would overwrite
        // the preferred size.
        if (_resizing || _graphics.IsFullScreen) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return; // minimised
        // An event that reports the size already in use needs no new back buffer.
        if (bounds.Width == _graphics.PreferredBackBufferWidth && bounds.Height == _graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
    }

    /// <summary>
    /// Null for a key the game does not use; the event handlers then ignore it.
    /// </summary>
    private static Key? ToGameKey(Keys xna)
    {
        foreach (var (x, key) in KeyMap)
            if (x == xna) return key;
        return null;
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // Control characters are left out, since Enter, Backspace and the like arrive as keys. At
        // most 256 characters wait for the next FeedInput; more are dropped.
        if (!char.IsControl(e.Character) && _typed.Length < 256) _typed.Append(e.Character);
    }

    protected override void UnloadContent()
    {
        if (!_screenshotTaken)
        {
            Log.Info("Frame time: " + _stats.Summary());
            if (_world != null) Log.Info(_world.Summary);
        }
        // The app is told to quit while the session is still whole, and only then is the session
        // disposed.
        _session?.App.Quit();
        _session?.Dispose();
        // Makes any later Update or Draw return early instead of using a disposed session.
        _session = null;
        _showcase?.Dispose();
        _showcase = null;
        // The overlay renderer goes before the off-screen worlds, sprites and text it was built
        // with.
        _renderer?.Dispose();
        _world?.Dispose();
        _offscreen?.Dispose();
        _sprites?.Dispose();
        _text?.Dispose();
        base.UnloadContent();
    }
}
