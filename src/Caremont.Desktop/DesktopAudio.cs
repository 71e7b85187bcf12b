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
}
