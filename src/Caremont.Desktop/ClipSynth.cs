namespace Caremont.Desktop;

/// <summary>
/// The game's sounds, made from a few soft tones at start-up instead of shipped files:
/// a gentle four-chord music loop and four short effects. Output is mono 16-bit PCM.
/// </summary>
internal static class ClipSynth
{
    public const int SampleRate = 22050;

    // Music: I-V-vi-IV in C at a relaxed tempo, two passes of four bars.
    private const double Bpm = 88;
    private const int BeatsPerBar = 4;
    private const int Bars = 8;
    private static double Beat => 60.0 / Bpm;
    public static double MusicSeconds => Beat * BeatsPerBar * Bars;

    /// <summary>Clip names the game's configuration uses, with their lengths in seconds.</summary>
    public static readonly (string Name, double Seconds)[] Clips =
    [
        ("music_lobby", MusicSeconds),
        ("sfx_click", 0.09),
        ("sfx_upgrade", 0.55),
        ("sfx_room_unlock", 1.1),
        ("sfx_box_open", 1.2),
    ];

    public static double LengthOf(string name)
    {
        foreach (var (n, s) in Clips) if (n == name) return s;
        return 0;
    }

    /// <summary>The clip's samples as little-endian 16-bit PCM, or null for an unknown name.</summary>
    public static byte[]? Render(string name) => name switch
    {
        "music_lobby" => ToPcm(Music(), 0.55f), // under the effects, so clicks read over it
        "sfx_click" => ToPcm(Click(), 0.7f),
        "sfx_upgrade" => ToPcm(Upgrade(), 0.7f),
        "sfx_room_unlock" => ToPcm(Unlock(), 0.7f),
        "sfx_box_open" => ToPcm(BoxOpen(), 0.7f),
        _ => null,
    };

    private static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    private static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * SampleRate)];

    /// <summary>A soft tone: sine with a touch of octave, attack then exponential decay.</summary>
    private static void Tone(float[] buf, double start, double length, double freq, double gain, double attack, double decay, bool wrap = false)
    {
        var s0 = (int)(start * SampleRate);
        var n = (int)(length * SampleRate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)SampleRate;
            var env = Math.Min(1, t / Math.Max(attack, 1e-4)) * Math.Exp(-t / decay);
            // Fade the last 20 ms so no note ends in a click.
            var left = (n - i) / (double)SampleRate;
            if (left < 0.02) env *= left / 0.02;
            var phase = 2 * Math.PI * freq * t;
            var v = Math.Sin(phase) + 0.18 * Math.Sin(2 * phase) + 0.05 * Math.Sin(3 * phase);
            var idx = s0 + i;
            if (wrap) idx %= buf.Length;
            else if (idx >= buf.Length) break;
            buf[idx] += (float)(v * env * gain);
        }
    }

    private static float[] Music()
    {
        var buf = Buffer(MusicSeconds);
        // Chords as MIDI notes: C, G/B, Am, F.
        int[][] chords = [[60, 64, 67], [59, 62, 67], [57, 60, 64], [57, 60, 65]];
        int[] bass = [48, 43, 45, 41];
        var bar = Beat * BeatsPerBar;
        for (var b = 0; b < Bars; b++)
        {
            var chord = chords[b % 4];
            var t0 = b * bar;
            // Pad: the whole chord, slow swell, rings into the next bar (wrapped so the loop is seamless).
            foreach (var note in chord) Tone(buf, t0, bar * 1.3, Midi(note), 0.07, 0.35, 2.2, wrap: true);
            // Bass on beats one and three.
            Tone(buf, t0, Beat * 1.8, Midi(bass[b % 4]), 0.16, 0.02, 0.9, wrap: true);
            Tone(buf, t0 + 2 * Beat, Beat * 1.8, Midi(bass[b % 4]), 0.11, 0.02, 0.8, wrap: true);
            // A plucked arpeggio in eighths, an octave up; the second pass adds a little melody on top.
            int[] pattern = [0, 1, 2, 1, 0, 1, 2, 1];
            for (var e = 0; e < 8; e++)
            {
                var note = chord[pattern[e]] + 12;
                Tone(buf, t0 + e * Beat / 2, Beat * 1.2, Midi(note), e % 2 == 0 ? 0.06 : 0.045, 0.005, 0.25, wrap: true);
            }
            if (b >= 4)
            {
                Tone(buf, t0, Beat * 1.6, Midi(chord[2] + 12), 0.05, 0.02, 0.6, wrap: true);
                Tone(buf, t0 + 2.5 * Beat, Beat * 1.2, Midi(chord[1] + 24), 0.04, 0.02, 0.5, wrap: true);
            }
        }
        return buf;
    }

    private static float[] Click()
    {
        var buf = Buffer(0.09);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (double)SampleRate;
            // A short downward blip: reads as a soft tap, not a beep.
            var freq = 1400 - 5000 * t;
            buf[i] = (float)(Math.Sin(2 * Math.PI * freq * t) * Math.Exp(-t / 0.018) * 0.8);
        }
        return buf;
    }

    private static float[] Upgrade()
    {
        var buf = Buffer(0.55);
        Tone(buf, 0.0, 0.3, Midi(76), 0.45, 0.004, 0.12);
        Tone(buf, 0.08, 0.47, Midi(83), 0.5, 0.004, 0.2);
        Tone(buf, 0.08, 0.47, Midi(88), 0.15, 0.004, 0.15);
        return buf;
    }

    private static float[] Unlock()
    {
        var buf = Buffer(1.1);
        int[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            Tone(buf, i * 0.11, last ? 0.75 : 0.4, Midi(notes[i]), last ? 0.4 : 0.3, 0.004, last ? 0.35 : 0.15);
        }
        Tone(buf, 0.33, 0.75, Midi(88), 0.12, 0.01, 0.3);
        return buf;
    }

    private static float[] BoxOpen()
    {
        var buf = Buffer(1.2);
        // A rising breath of filtered noise, then a bright bell.
        var rng = new Random(7);
        double low = 0;
        for (var i = 0; i < (int)(0.45 * SampleRate); i++)
        {
            var t = i / (double)SampleRate;
            var cutoff = 0.02 + 0.25 * (t / 0.45);
            low += cutoff * (rng.NextDouble() * 2 - 1 - low);
            var env = Math.Sin(Math.PI * Math.Min(1, t / 0.45)) * 0.9;
            buf[i] += (float)(low * env * 1.6);
        }
        Tone(buf, 0.4, 0.8, Midi(84), 0.35, 0.003, 0.3);
        Tone(buf, 0.4, 0.8, Midi(91), 0.18, 0.003, 0.22);
        Tone(buf, 0.52, 0.68, Midi(96), 0.1, 0.003, 0.18);
        return buf;
    }

    /// <summary>Normalises to <paramref name="peak"/> of full scale and packs as 16-bit samples.</summary>
    internal static byte[] ToPcm(float[] samples, float peak)
    {
        var max = 1e-6f;
        foreach (var s in samples) max = Math.Max(max, Math.Abs(s));
        var k = peak / max;
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Clamp(Math.Round(samples[i] * k * short.MaxValue), short.MinValue, short.MaxValue);
            bytes[2 * i] = (byte)(v & 0xFF);
            bytes[2 * i + 1] = (byte)((v >> 8) & 0xFF);
        }
        return bytes;
    }
}
