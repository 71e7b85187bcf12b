using _Game.Scripts.Session;
using _Game.Scripts.Data;
using Caremont.Runtime.Audio;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Tweening;

namespace _Game.Scripts.Services;

/// <summary>
/// Background music and one-shot effects through two mixer groups whose levels, in decibels,
/// the settings switches drive. Without a sound device everything still runs, silently.
/// </summary>
public static class AudioManager
{
    public const string MusicVolumeParameter = "musicVol";
    public const string SfxVolumeParameter = "sfxVol";
    /// <summary>Level of a channel switched on in the settings.</summary>
    public const float OnVolume = 0f;
    /// <summary>Start-up level of an audible channel.</summary>
    public const float StartVolume = 1f;

    // The mixer, the music and the scene they play in belong to the running session.
    private sealed class AudioState
    {
        public AudioMixer Mixer = null!;
        public AudioMixerGroup Music = null!, Sfx = null!;
        public Scene? Scene;
        public AudioSource? BackGroundMusic;
        public Tween? MusicFade;
        public bool ReportedNoScene;
        public bool Initialised;

        public AudioState() => CreateMixer(this, null);
    }

    private static AudioState S => SessionContext.Current.Service<AudioState>();

    public static bool Initialised => S.Initialised;
    public static bool isInitialized => Initialised;

    public static AudioMixer Mixer => S.Mixer;
    public static AudioMixerGroup MusicGroup => S.Music;
    public static AudioMixerGroup SfxGroup => S.Sfx;
    public static AudioSource? BackgroundMusic => S.BackGroundMusic;
    /// <summary>The running music fade, if any.</summary>
    public static Tween? MusicFade => S.MusicFade is { IsActive: true } ? S.MusicFade : null;

    private static string MusicGroupName => NonEmpty(GameConfig.CachedInstance?.musicAudioMixerGroup, "Music");
    private static string SfxGroupName => NonEmpty(GameConfig.CachedInstance?.sfxMixerGroup, "Effects");

    /// <summary>
    /// Connects the manager to the game scene (sound objects and fades live there) and to the
    /// device. Call once the configuration is loaded and before <see cref="Init"/>; a second
    /// call replaces the first (a new session, or a test).
    /// </summary>
    public static void Install(Scene scene, IAudioBackend? backend)
    {
        StopMusic();
        S.Scene = scene;
        CreateMixer(backend);
        S.Initialised = false;
        S.ReportedNoScene = false;
    }

    /// <summary>Forgets the scene and the device (end of a session, tests).</summary>
    public static void Reset()
    {
        StopMusic();
        S.Scene = null;
        CreateMixer(null);
        S.Initialised = false;
        S.ReportedNoScene = false;
    }

    private static void StopMusic()
    {
        S.MusicFade?.Kill();
        S.MusicFade = null;
        if (S.BackGroundMusic != null && !S.BackGroundMusic.IsDestroyed) Component.Destroy(S.BackGroundMusic.gameObject);
        S.BackGroundMusic = null;
    }

    private static void CreateMixer(IAudioBackend? backend) => CreateMixer(S, backend);

    private static void CreateMixer(AudioState state, IAudioBackend? backend)
    {
        var mixer = new AudioMixer(backend);
        // Both channels start silent: start-up raises the ones the player has on.
        state.Music = mixer.AddGroup(MusicGroupName, MusicVolumeParameter, Decibels.Silent);
        state.Sfx = mixer.AddGroup(SfxGroupName, SfxVolumeParameter, Decibels.Silent);
        state.Mixer = mixer;
    }

    /// <summary>Starts the music once a location has loaded; only the first call does anything.</summary>
    public static void Init()
    {
        if (Initialised) return;
        S.Initialised = true;
        MusicVolume = Decibels.Silent;
        var config = GameConfig.Instance;
        var clip = FindClip(config?.backgroundMusic ?? "");
        // Routed and looping before it starts, so not a note of it plays on the effects channel.
        if (clip != null) S.BackGroundMusic = Play(clip, S.Music, loop: true, autoDestroy: false);
        if (GameConfig.Sound) SfxVolume = StartVolume;
        if (GameConfig.Music) FadeMusicVolume(StartVolume, config?.audioLerpTime ?? 0f);
        Log.Info("Audio started");
    }

    public static float SfxVolume
    {
        get => S.Mixer.GetFloat(SfxVolumeParameter, out var db) ? db : 0f;
        set => S.Mixer.SetFloat(SfxVolumeParameter, value);
    }

    public static float MusicVolume
    {
        get => S.Mixer.GetFloat(MusicVolumeParameter, out var db) ? db : 0f;
        set => S.Mixer.SetFloat(MusicVolumeParameter, value);
    }

    /// <summary>Fades the music from its current level; a running fade is stopped first.</summary>
    public static Tween? FadeMusicVolume(float decibels, float seconds)
    {
        S.MusicFade?.Kill();
        S.MusicFade = null;
        var scene = S.Scene;
        if (scene == null || !(seconds > 0))
        {
            MusicVolume = decibels;
            return null;
        }
        S.MusicFade = scene.Tweens.To(() => MusicVolume, v => MusicVolume = v, decibels, seconds)
            .SetEase(Ease.Linear)
            .SetRealTime()
            .SetId(typeof(AudioManager));
        return S.MusicFade;
    }

    /// <summary>Plays a clip by name on the effects group; null when the clip or the scene is missing.</summary>
    public static AudioSource? PlayClip(string clipName, bool autoDestroy)
    {
        var clip = FindClip(clipName);
        return clip == null ? null : PlayClip(clip, autoDestroy);
    }

    private static AudioClip? FindClip(string clipName)
    {
        if (string.IsNullOrEmpty(clipName)) return null;
        var clip = S.Mixer.GetClip(clipName);
        if (clip == null) Log.Warning($"Audio: no clip named '{clipName}'.");
        return clip;
    }

    public static AudioSource? PlayClip(AudioClip clip, bool autoDestroy) => Play(clip, S.Sfx, loop: false, autoDestroy);

    private static AudioSource? Play(AudioClip clip, AudioMixerGroup group, bool loop, bool autoDestroy)
    {
        var scene = S.Scene;
        if (scene == null)
        {
            if (!S.ReportedNoScene)
            {
                S.ReportedNoScene = true;
                Log.Info("Audio: not connected to a scene; this run plays no sound.");
            }
            return null;
        }
        var go = scene.CreateObject("Audio_" + clip.Name);
        var source = go.AddComponent<AudioSource>();
        source.outputAudioMixerGroup = group;
        source.clip = clip;
        source.loop = loop;
        source.Play();
        if (autoDestroy) go.AddComponent<DestroyAfterSeconds>().seconds = clip.Length * 1.1f;
        return source;
    }

    /// <summary>An effect that plays only while "Sound" is on.</summary>
    public static AudioSource? PlaySound(string clipName) => GameConfig.Sound ? PlayClip(clipName, true) : null;

    private static string NonEmpty(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;
}
