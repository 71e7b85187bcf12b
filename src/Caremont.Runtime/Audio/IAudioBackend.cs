namespace Caremont.Runtime.Audio;

/// <summary>
/// The sound device as the game sees it: named clips and playing voices. The desktop host
/// supplies one over its audio library; tests and silent runs use <see cref="NullAudioBackend"/>.
/// Calls may throw when the device goes away; <see cref="AudioMixer"/> catches that and goes quiet.
/// </summary>
public interface IAudioBackend
{
    /// <summary>The clip of that name, or null when the backend has none.</summary>
    AudioClip? GetClip(string name);

    /// <summary>Starts a clip at a linear volume (0..1 and above; backends clamp to what they can play).</summary>
    IAudioVoice? Play(AudioClip clip, bool loop, float volume);
}

/// <summary>One playing instance of a clip.</summary>
public interface IAudioVoice
{
    float Volume { get; set; }
    bool IsPlaying { get; }
    void Stop();
}

/// <summary>A named sound with a known length; <see cref="Data"/> is the backend's own.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, object? data = null)
    {
        Name = name;
        Length = float.IsFinite(length) && length > 0 ? length : 0;
        Data = data;
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public object? Data { get; }

    public override string ToString() => $"{Name} ({Length:0.##} s)";
}

/// <summary>No device: clips are known by name and length only and nothing is heard.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    /// <summary>Clips it should know (with lengths, so timed clean-up still works); unknown names get 1 second.</summary>
    public NullAudioBackend(params AudioClip[] clips)
    {
        foreach (var c in clips) _clips[c.Name] = c;
    }

    public AudioClip? GetClip(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (!_clips.TryGetValue(name, out var clip)) _clips[name] = clip = new AudioClip(name, 1f);
        return clip;
    }

    public IAudioVoice? Play(AudioClip clip, bool loop, float volume) => null;
}
