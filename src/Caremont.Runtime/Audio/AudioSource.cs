using Caremont.Runtime.Core;

namespace Caremont.Runtime.Audio;

/// <summary>Plays one clip through a mixer group; stops when stopped, replaced or destroyed.</summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private AudioMixerGroup? _group;
    private float _volume = 1f;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }

    /// <summary>The group it plays through; without one nothing is heard.</summary>
    public AudioMixerGroup? outputAudioMixerGroup
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Detach(this);
            _group = value;
            if (_voice != null) _group?.Attach(this);
            ApplyVolume();
        }
    }

    /// <summary>Own level, 0..1, before the group's gain.</summary>
    public float volume
    {
        get => _volume;
        set { _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1); ApplyVolume(); }
    }

    /// <summary>True from Play until Stop; with a device, until the voice has finished too.</summary>
    public bool isPlaying
    {
        get
        {
            if (!_started) return false;
            if (_voice == null || _group == null) return _started;
            return _group.Mixer.IsPlaying(_voice);
        }
    }

    private bool _started;

    /// <summary>The linear volume the device gets: own level times the group's gain.</summary>
    public float EffectiveVolume => _group == null ? 0 : _volume * _group.Gain;

    public void Play()
    {
        Stop();
        if (clip == null || _group == null) return;
        _started = true;
        _voice = _group.Mixer.Start(clip, loop, EffectiveVolume);
        _group.Attach(this);
    }

    public void Stop()
    {
        _started = false;
        var voice = _voice;
        _voice = null;
        _group?.Detach(this);
        if (voice != null) _group?.Mixer.Stop(voice);
    }

    internal void ApplyVolume()
    {
        if (_voice != null && _group != null) _group.Mixer.SetVolume(_voice, EffectiveVolume);
    }

    protected internal override void OnDestroy() => Stop();
}
