namespace Caremont.Runtime.Audio;

/// <summary>Mixer levels are in decibels; the device wants linear gain.</summary>
public static class Decibels
{
    /// <summary>At or below this a channel is silent.</summary>
    public const float Silent = -80f;

    public static float ToGain(float db)
    {
        if (float.IsNaN(db) || db <= Silent) return 0f;
        // +20 dB (ten times louder) is far past anything the game asks for; cap it so a bad value cannot blast.
        return MathF.Pow(10f, MathF.Min(db, 20f) / 20f);
    }

    public static float FromGain(float gain)
    {
        if (!(gain > 0f)) return Silent;
        return MathF.Max(Silent, 20f * MathF.Log10(gain));
    }
}
