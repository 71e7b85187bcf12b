/*
 * Runs a scene for tests at the pace the test sets: Step, StepSeconds and Tap go through Frame,
 * which opens the input frame, lets the caller feed input, advances the clock and then ticks the
 * scene. The constructor points view routing, analytics and audio at the scope's own objects and
 * fills the configuration, so a scope must exist before the code under test uses them. The
 * recording backend keeps a Voice for each successful Play, which a test can look up by clip.
 */
using _Game.Scripts.Routing;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Analytics;
using _Game.Scripts.UI;
using Caremont.Runtime.Audio;
using Caremont.Runtime.Core;
using Caremont.Runtime.Input;
using Caremont.Runtime.Services.Analytics;
using Caremont.Runtime.Timing;
using Caremont.Runtime.UI;
using Caremont.Tests.Economy;

namespace Caremont.Tests.Hud;

/// <summary>
/// One game scene on a manual clock with an overlay canvas, a view manager, a fresh store
/// and configuration, and the audio manager on a recording backend, in a context of its own.
/// </summary>
internal sealed class HudScope : IDisposable
{
    private readonly GameStateScope _state;

    public readonly ManualClock Clock = new();
    public readonly Scene Scene;
    public readonly UICanvas Canvas = new();
    public readonly UIInputSystem Input;
    public readonly ViewManager Views = new();
    public readonly RecordingAudioBackend Audio;
    public readonly RecordingAnalyticsService Analytics = new();

    public HudScope(RecordingAudioBackend? audio = null)
    {
        Scene = new Scene(Clock, "Test");
        // Needs the scene's random source, so the scene comes first; Config reads through _state,
        // so no setting can be written before this line.
        _state = new GameStateScope(Scene.Random);
        Canvas.SetScreenSize(1280, 720);
        Input = new UIInputSystem(Canvas);
        Scene.AddSystem(Input);
        ViewRouting.Use(Views);
        AnalyticsServices.Current.Analytics = Analytics;
        Config.gemSpawnMax = 10;
        Config.gemSpawnDelay = 0.05f;
        Config.gemRandomMoveRadius = 60;
        Config.gemRandomMoveTime = 0.3f;
        Config.gemRandomMoveEase = "OutQuad";
        Config.gemMoveTime = 0.5f;
        Config.gemMoveEase = "InBack";
        Config.audioLerpTime = 0.5f;
        Config.backgroundMusic = "music";
        Config.buttonNormalClick = "click";
        Config.buttonUpgradeClick = "upgrade";
        // Passing a backend in lets a test set clip lengths or FailWith before the audio manager
        // is installed.
        Audio = audio ?? new RecordingAudioBackend();
        AudioManager.Install(Scene, Audio);
    }

    public GameConfig Config => _state.Config;
    public CaptureLogSink Logs => _state.Logs;

    /// <summary>Advances game and real time together and runs frames, overlay included.</summary>
    public void Step(double dt = 1 / 60.0, int frames = 1)
    {
        for (var i = 0; i < frames; i++) Frame(null, dt);
    }

    /// <summary>
    /// Rounds up to whole frames: 0.26 s at 1/60 runs 16. The 1e-9 keeps floating point noise from
    /// adding a frame when the division should come out whole.
    /// </summary>
    public void StepSeconds(double seconds, double dt = 1 / 60.0) => Step(dt, (int)Math.Ceiling(seconds / dt - 1e-9));

    private void Frame(Action<InputState>? feed, double dt = 1 / 60.0)
    {
        Scene.Input.BeginFrame();
        feed?.Invoke(Scene.Input);
        Clock.Advance(dt);
        Scene.Tick();
    }

    /// <summary>A tap on the element's centre through the input system, as the player would.</summary>
    public void Tap(UIElement e)
    {
        // The centre is read from the layout, so that is settled first. The same point serves
        // press and release, and the tap takes two frames of clock time.
        Canvas.EnsureLayout();
        var p = e.ScreenCenter;
        Frame(i => { i.MovePointer(p); i.SetButton(PointerButton.Primary, true); });
        Frame(i => { i.MovePointer(p); i.SetButton(PointerButton.Primary, false); });
    }

    public void Dispose()
    {
        Scene.Clear();
        _state.Dispose();
    }
}

/// <summary>Knows every clip (2 seconds unless told) and remembers what it played; can be told to fail.</summary>
internal sealed class RecordingAudioBackend : IAudioBackend
{
    public readonly Dictionary<string, float> Lengths = new();
    public readonly List<Voice> Voices = new();
    /// <summary>
    /// While set, GetClip and Play throw this before anything is recorded; null lets them work
    /// again.
    /// </summary>
    public Exception? FailWith;

    public AudioClip? GetClip(string name)
    {
        if (FailWith != null) throw FailWith;
        return new AudioClip(name, Lengths.TryGetValue(name, out var l) ? l : 2f);
    }

    public IAudioVoice? Play(AudioClip clip, bool loop, float volume)
    {
        if (FailWith != null) throw FailWith;
        var v = new Voice(clip.Name, loop) { Volume = volume };
        Voices.Add(v);
        return v;
    }

    /// <summary>
    /// Evaluated when enumerated, so a voice stopped in the meantime drops out.
    /// </summary>
    public IEnumerable<Voice> Playing(string clip) => Voices.Where(v => v.Clip == clip && v.IsPlaying);

    internal sealed class Voice(string clip, bool loop) : IAudioVoice
    {
        public string Clip { get; } = clip;
        public bool Loop { get; } = loop;
        public float Volume { get; set; }
        /// <summary>
        /// Stays true until Stop is called; the clip's length does not end it.
        /// </summary>
        public bool IsPlaying { get; private set; } = true;
        public void Stop() => IsPlaying = false;
    }
}
