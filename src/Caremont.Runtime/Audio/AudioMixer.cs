using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.Audio;

/// <summary>
/// Named groups whose volumes are exposed as decibel parameters ("musicVol", "sfxVol").
/// Every voice started through a group follows that group's level. The first failure of
/// the device is logged once and the mixer goes quiet for the rest of the run.
/// </summary>
public sealed class AudioMixer
{
    private readonly IAudioBackend _backend;
    private readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer(IAudioBackend? backend)
    {
        _backend = backend ?? new NullAudioBackend();
        IsSilent = backend is null or NullAudioBackend;
    }

    public IAudioBackend Backend => _backend;

    /// <summary>True with no device, or since the device failed; nothing is played then.</summary>
    public bool IsSilent { get; private set; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public AudioMixerGroup AddGroup(string name, string volumeParameter, float decibels = 0f)
    {
        var existing = GetGroup(name);
        if (existing != null) return existing;
        var group = new AudioMixerGroup(this, name, volumeParameter, decibels);
        _groups.Add(group);
        return group;
    }

    public AudioMixerGroup? GetGroup(string name)
    {
        foreach (var g in _groups) if (string.Equals(g.Name, name, StringComparison.Ordinal)) return g;
        return null;
    }

    /// <summary>Sets an exposed parameter; false when no group exposes it.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        foreach (var g in _groups)
        {
            if (!string.Equals(g.VolumeParameter, parameter, StringComparison.Ordinal)) continue;
            g.Decibels = decibels;
            return true;
        }
        return false;
    }

    public bool GetFloat(string parameter, out float decibels)
    {
        foreach (var g in _groups)
        {
            if (!string.Equals(g.VolumeParameter, parameter, StringComparison.Ordinal)) continue;
            decibels = g.Decibels;
            return true;
        }
        decibels = 0;
        return false;
    }

    public AudioClip? GetClip(string name)
    {
        try
        {
            return _backend.GetClip(name);
        }
        catch (Exception e)
        {
            Fail(e);
            return null;
        }
    }

    internal IAudioVoice? Start(AudioClip clip, bool loop, float volume)
    {
        if (IsSilent) return null;
        try
        {
            return _backend.Play(clip, loop, volume);
        }
        catch (Exception e)
        {
            Fail(e);
            return null;
        }
    }

    internal void SetVolume(IAudioVoice voice, float volume)
    {
        if (IsSilent) return;
        try { voice.Volume = volume; }
        catch (Exception e) { Fail(e); }
    }

    internal bool IsPlaying(IAudioVoice voice)
    {
        if (IsSilent) return false;
        try { return voice.IsPlaying; }
        catch (Exception e) { Fail(e); return false; }
    }

    internal void Stop(IAudioVoice voice)
    {
        try { voice.Stop(); }
        catch (Exception e) { if (!IsSilent) Fail(e); }
    }

    private void Fail(Exception e)
    {
        if (IsSilent) return;
        IsSilent = true;
        Log.Warning($"Audio: the sound device failed ({e.GetType().Name}: {e.Message}); running silently.");
    }
}

/// <summary>A mixer channel: its sources play at their own volume times the group's gain.</summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioSource> _sources = new();
    private float _decibels;

    internal AudioMixerGroup(AudioMixer mixer, string name, string volumeParameter, float decibels)
    {
        Mixer = mixer;
        Name = name;
        VolumeParameter = volumeParameter;
        _decibels = decibels;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public string VolumeParameter { get; }

    public float Decibels
    {
        get => _decibels;
        set
        {
            if (float.IsNaN(value)) return;
            if (_decibels == value) return;
            _decibels = value;
            // Index loop: no enumerator per fade step.
            for (var i = 0; i < _sources.Count; i++) _sources[i].ApplyVolume();
        }
    }

    public float Gain => Audio.Decibels.ToGain(_decibels);

    public int SourceCount => _sources.Count;

    internal void Attach(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Detach(AudioSource s) => _sources.Remove(s);
}
