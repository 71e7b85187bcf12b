using Caremont.Runtime.Audio;
using Caremont.Runtime.Diagnostics;
using Microsoft.Xna.Framework.Audio;

namespace Caremont.Desktop;

/// <summary>Checks once whether sound works; without a device the game runs silently.</summary>
internal static class DesktopAudio
{
    public static bool Available { get; private set; }

    public static void Probe()
    {
        try
        {
            // A few silent samples make OpenAL open its device now, not in the middle of play.
            using var probe = new SoundEffect(new byte[882], 22050, AudioChannels.Mono);
            using var instance = probe.CreateInstance();
            instance.Volume = 0;
            Available = true;
            Log.Info("Audio: ready.");
        }
        catch (NoAudioHardwareException e)
        {
            Available = false;
            Log.Warning($"Audio: no sound device ({e.Message}); running silently.");
        }
        catch (Exception e)
        {
            Available = false;
            Log.Warning($"Audio: could not start ({e.GetType().Name}: {e.Message}); running silently.");
        }
    }

    /// <summary>The device backend when sound works, else a silent one that still knows the clips' lengths.</summary>
    public static IAudioBackend CreateBackend()
    {
        if (Available) return new MonoGameAudioBackend();
        var clips = new AudioClip[ClipSynth.Clips.Length];
        for (var i = 0; i < clips.Length; i++) clips[i] = new AudioClip(ClipSynth.Clips[i].Name, (float)ClipSynth.Clips[i].Seconds);
        return new NullAudioBackend(clips);
    }
}

/// <summary>Synthesised clips played as MonoGame sound effects.</summary>
internal sealed class MonoGameAudioBackend : IAudioBackend
{
    // SoundEffectInstance volumes stop at 1; the mixer's +1 dB start-up level maps to exactly full scale.
    private static readonly float Headroom = Decibels.ToGain(-1f);
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);

    public AudioClip? GetClip(string name)
    {
        if (_clips.TryGetValue(name, out var clip)) return clip;
        var pcm = ClipSynth.Render(name);
        clip = pcm == null ? null : new AudioClip(name, (float)ClipSynth.LengthOf(name), new SoundEffect(pcm, ClipSynth.SampleRate, AudioChannels.Mono));
        _clips[name] = clip;
        return clip;
    }

    public IAudioVoice? Play(AudioClip clip, bool loop, float volume)
    {
        if (clip.Data is not SoundEffect effect) return null;
        var instance = effect.CreateInstance();
        var voice = new Voice(instance) { Volume = volume };
        instance.IsLooped = loop;
        instance.Play();
        return voice;
    }

    private sealed class Voice(SoundEffectInstance instance) : IAudioVoice
    {
        private float _volume;

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = value;
                if (!instance.IsDisposed) instance.Volume = Math.Clamp(value * Headroom, 0f, 1f);
            }
        }

        public bool IsPlaying => !instance.IsDisposed && instance.State == SoundState.Playing;

        public void Stop()
        {
            if (instance.IsDisposed) return;
            instance.Stop();
            instance.Dispose();
        }
    }
}
