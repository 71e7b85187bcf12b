using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Services;

/// <summary>Audio start-up; music begins once a location has loaded.</summary>
public static class AudioManager
{
    public static bool Initialised { get; private set; }

    public static void Init()
    {
        if (Initialised) return;
        Initialised = true;
        Log.Info("Audio started");
    }
}
