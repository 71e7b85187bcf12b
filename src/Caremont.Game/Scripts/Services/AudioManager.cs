using _Game.Scripts.Data;
using _Game.Scripts.Services.Audio;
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

    private static AudioMixer _mixer = null!;
    private static AudioMixerGroup _music = null!, _sfx = null!;
    private static Scene? _scene;
    private static AudioSource? _backGroundMusic;
    private static Tween? _musicFade;
    private static bool _reportedNoScene;

    public static bool Initialised { get; private set; }
    public static bool isInitialized => Initialised;

    public static AudioMixer Mixer => _mixer;
    public static AudioMixerGroup MusicGroup => _music;
    public static AudioMixerGroup SfxGroup => _sfx;
    public static AudioSource? BackgroundMusic => _backGroundMusic;
    /// <summary>The running music fade, if any.</summary>
    public static Tween? MusicFade => _musicFade is { IsActive: true } ? _musicFade : null;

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
        _scene = scene;
        CreateMixer(backend);
        Initialised = false;
        _reportedNoScene = false;
    }

    /// <summary>Forgets the scene and the device (end of a session, tests).</summary>
    public static void Reset()
    {
        StopMusic();
        _scene = null;
        CreateMixer(null);
        Initialised = false;
        _reportedNoScene = false;
    }

    private static void StopMusic()
    {
        _musicFade?.Kill();
        _musicFade = null;
        if (_backGroundMusic != null && !_backGroundMusic.IsDestroyed) Component.Destroy(_backGroundMusic.gameObject);
        _backGroundMusic = null;
    }

    static AudioManager() => CreateMixer(null);

    private static void CreateMixer(IAudioBackend? backend)
    {
        var mixer = new AudioMixer(backend);
        // Both channels start silent: start-up raises the ones the player has on.
        _music = mixer.AddGroup(MusicGroupName, MusicVolumeParameter, Decibels.Silent);
        _sfx = mixer.AddGroup(SfxGroupName, SfxVolumeParameter, Decibels.Silent);
        _mixer = mixer;
    }

    /// <summary>Starts the music once a location has loaded; only the first call does anything.</summary>
    public static void Init()
    {
        if (Initialised) return;
        Initialised = true;
        MusicVolume = Decibels.Silent;
        var config = GameConfig.Instance;
        var clip = FindClip(config?.backgroundMusic ?? "");
        // Routed and looping before it starts, so not a note of it plays on the effects channel.
        if (clip != null) _backGroundMusic = Play(clip, _music, loop: true, autoDestroy: false);
        if (GameConfig.Sound) SfxVolume = StartVolume;
        if (GameConfig.Music) FadeMusicVolume(StartVolume, config?.audioLerpTime ?? 0f);
        Log.Info("Audio started");
    }

    public static float SfxVolume
    {
        get => _mixer.GetFloat(SfxVolumeParameter, out var db) ? db : 0f;
        set => _mixer.SetFloat(SfxVolumeParameter, value);
    }

    public static float MusicVolume
    {
        get => _mixer.GetFloat(MusicVolumeParameter, out var db) ? db : 0f;
        set => _mixer.SetFloat(MusicVolumeParameter, value);
    }

    /// <summary>Fades the music from its current level; a running fade is stopped first.</summary>
    public static Tween? FadeMusicVolume(float decibels, float seconds)
    {
        _musicFade?.Kill();
        _musicFade = null;
        var scene = _scene;
        if (scene == null || !(seconds > 0))
        {
            MusicVolume = decibels;
            return null;
        }
        _musicFade = scene.Tweens.To(() => MusicVolume, v => MusicVolume = v, decibels, seconds)
            .SetEase(Ease.Linear)
            .SetRealTime()
            .SetId(typeof(AudioManager));
        return _musicFade;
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
        var clip = _mixer.GetClip(clipName);
        if (clip == null) Log.Warning($"Audio: no clip named '{clipName}'.");
        return clip;
    }

    public static AudioSource? PlayClip(AudioClip clip, bool autoDestroy) => Play(clip, _sfx, loop: false, autoDestroy);

    private static AudioSource? Play(AudioClip clip, AudioMixerGroup group, bool loop, bool autoDestroy)
    {
        var scene = _scene;
        if (scene == null)
        {
            if (!_reportedNoScene)
            {
                _reportedNoScene = true;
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
