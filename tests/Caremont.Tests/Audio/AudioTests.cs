/*
 * Checks sound from the decibel arithmetic up to the game's AudioManager. A mixer group turns its
 * decibel level into a gain, and that gain times the source's own volume is what a playing voice
 * gets. RecordingAudioBackend notes the voices for the tests to inspect, while a backend that
 * throws stands for a broken device, after which the mixer must go silent. The AudioManager tests
 * run in a HudScope, which supplies the scene time, the recorded voices and the log lines.
 */
using _Game.Scripts.Data;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Audio;
using Caremont.Runtime.Audio;
using Caremont.Runtime.Diagnostics;
using Caremont.Tests.Hud;

namespace Caremont.Tests.Audio;

public sealed class DecibelTests
{
    /// <summary>
    /// Gain is 10^(dB/20), so -6 gives 0.50119 and -20 gives 0.1. At -80 the formula would give
    /// 0.0001, but the result must be exactly silent, and NaN counts as silence too. 60 is cut to
    /// 20, which gives 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1.12202f)]
    [InlineData(-6f, 0.50119f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(60f, 10f)] // capped at +20 dB
    public void Decibels_map_to_linear_gain_with_silence_at_minus_80(float db, float gain)
    {
        Assert.Equal(gain, Decibels.ToGain(db), 4);
    }

    /// <summary>
    /// The way back is 20 * log10(gain), so 0.1 gives -20. Zero and negative gains have no
    /// logarithm and end at the -80 floor.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0f, -80f)]
    [InlineData(-1f, -80f)]
    public void Gain_maps_back_to_decibels(float gain, float db) => Assert.Equal(db, Decibels.FromGain(gain), 3);
}

public sealed class AudioMixerTests
{
    /// <summary>
    /// Finds clips normally and fails only when asked to play. Plays goes up before the throw, so
    /// it counts attempts.
    /// </summary>
    private sealed class ThrowingBackend : IAudioBackend
    {
        public int Plays;
        public AudioClip? GetClip(string name) => new(name, 1);
        public IAudioVoice? Play(AudioClip clip, bool loop, float volume) { Plays++; throw new InvalidOperationException("device unplugged"); }
    }

    [Fact]
    public void Group_level_follows_onto_every_playing_voice()
    {
        var backend = new RecordingAudioBackend();
        var mixer = new AudioMixer(backend);
        var music = mixer.AddGroup("Music", "musicVol", -80);
        var scene = new Caremont.Runtime.Core.Scene(new Caremont.Runtime.Timing.ManualClock());
        var source = scene.CreateObject("s").AddComponent<AudioSource>();
        source.outputAudioMixerGroup = music;
        source.clip = new AudioClip("loop", 4);
        source.volume = 0.5f;
        source.Play();

        // The group starts at -80 dB, a gain of 0, so the voice is silent although its source is
        // at 0.5. At 0 dB the gain is 1 and the voice gets the full 0.5.
        Assert.Equal(0f, backend.Voices[0].Volume);
        Assert.True(mixer.SetFloat("musicVol", 0));
        Assert.Equal(0.5f, backend.Voices[0].Volume, 5);
        Assert.False(mixer.SetFloat("nope", 0));

        source.Stop();
        mixer.SetFloat("musicVol", -6);
        // A stopped voice no longer follows its group. Had it done so, -6 dB would have brought it
        // to about 0.25.
        Assert.Equal(0.5f, backend.Voices[0].Volume, 5);
        Assert.False(backend.Voices[0].IsPlaying);
    }

    [Fact]
    public void A_failing_device_goes_quiet_with_one_log_line_and_never_throws()
    {
        var log = new CaptureLogSink();
        Log.AddFlowSink(log);
        try
        {
            var backend = new ThrowingBackend();
            var mixer = new AudioMixer(backend);
            var sfx = mixer.AddGroup("Effects", "sfxVol", 0);
            var scene = new Caremont.Runtime.Core.Scene(new Caremont.Runtime.Timing.ManualClock());
            // The first source meets the failure. The other four and the level changes between
            // them must neither throw nor reach the backend.
            for (var i = 0; i < 5; i++)
            {
                var source = scene.CreateObject("s" + i).AddComponent<AudioSource>();
                source.outputAudioMixerGroup = sfx;
                source.clip = mixer.GetClip("click");
                source.Play();
                mixer.SetFloat("sfxVol", -10);
            }

            Assert.True(mixer.IsSilent);
            Assert.Equal(1, log.Lines.Count(l => l.Message.Contains("running silently", StringComparison.Ordinal)));
            // After the failure the device is left alone.
            Assert.Equal(1, backend.Plays);
        }
        finally
        {
            // The sink has to come off even when an assertion fails, or it would go on collecting
            // lines after this test.
            Log.RemoveFlowSink(log);
        }
    }
}

public sealed class AudioManagerTests : IDisposable
{
    private readonly HudScope _s = new();

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(true, true, 1f, 1f)]
    [InlineData(false, true, -80f, 1f)]
    [InlineData(true, false, 1f, -80f)]
    [InlineData(false, false, -80f, -80f)]
    public void Init_raises_only_the_channels_that_are_on_to_the_start_level(bool sound, bool music, float sfxDb, float musicDb)
    {
        // Set before Init, which reads both switches to decide which channels to raise.
        GameConfig.Sound = sound;
        GameConfig.Music = music;

        AudioManager.Init();
        // The level is still at the floor right after Init; the rise needs frames, which the 0.6
        // seconds below provide.
        Assert.Equal(-80f, AudioManager.MusicVolume);
        _s.StepSeconds(0.6);

        Assert.Equal(sfxDb, AudioManager.SfxVolume, 3);
        Assert.Equal(musicDb, AudioManager.MusicVolume, 3);
        // The looping music voice is started even with music off, and is then only inaudible at
        // -80 dB.
        var voice = Assert.Single(_s.Audio.Voices);
        Assert.Equal("music", voice.Clip);
        Assert.True(voice.Loop);
        Assert.Same(AudioManager.MusicGroup, AudioManager.BackgroundMusic!.outputAudioMixerGroup);
    }

    [Fact]
    public void Init_runs_once()
    {
        AudioManager.Init();
        AudioManager.Init();
        // The music voice shows it: a second run of Init would start another one.
        Assert.Single(_s.Audio.Voices);
    }

    [Fact]
    public void A_clip_played_to_destroy_itself_goes_after_its_length_and_a_tenth()
    {
        _s.Audio.Lengths["jingle"] = 2f;
        var source = AudioManager.PlayClip("jingle", autoDestroy: true)!;
        Assert.Equal("Audio_jingle", source.gameObject.Name);
        Assert.Same(AudioManager.SfxGroup, source.outputAudioMixerGroup);

        // The tenth is a tenth of the clip's length, so a 2 second clip goes at 2.2 seconds,
        // between the two looks at 2.15 and 2.25. Destroying the source also stops its voice.
        _s.StepSeconds(2.15);
        Assert.False(source.IsDestroyed);
        _s.StepSeconds(0.1);
        Assert.True(source.IsDestroyed);
        Assert.False(_s.Audio.Voices[0].IsPlaying);
    }

    [Fact]
    public void Clicks_play_only_while_sound_is_on()
    {
        ButtonClickSound.PlayClickSound();
        GameConfig.Sound = false;
        ButtonClickSound.PlayClickSound();
        ButtonClickSound.PlayUpgradeClickSound();

        // One click from before the switch went off; neither kind of click may add a voice after
        // it.
        Assert.Equal(new[] { "click" }, _s.Audio.Voices.Select(v => v.Clip));
    }

    [Fact]
    public void Without_a_working_device_the_game_keeps_running_silently()
    {
        // Set before Init so that the first sound already fails. The click and the volume change
        // then run against a mixer that has gone silent.
        _s.Audio.FailWith = new InvalidOperationException("no device");
        AudioManager.Init();
        ButtonClickSound.PlayClickSound();
        AudioManager.SfxVolume = 0;
        _s.StepSeconds(1);

        Assert.True(AudioManager.Mixer.IsSilent);
        Assert.Single(_s.Logs.Lines, l => l.Message.Contains("running silently", StringComparison.Ordinal));
    }
}
