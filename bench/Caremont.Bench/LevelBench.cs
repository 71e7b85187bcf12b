using _Game.Scripts.Gameplay.Layout;
using _Game.Scripts.Characters.Skins;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI;
using BenchmarkDotNet.Attributes;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Timing;

namespace Caremont.Bench;

/// <summary>
/// One simulated frame of the largest location at full stretch: every room open at
/// its last level, 32 patients and 7 assistants (about 40 walking figures) plus the
/// doctors and the janitor. Warmed up for two simulated minutes first.
/// </summary>
[MemoryDiagnoser]
public class LevelBench
{
    private ManualClock _clock = null!;
    private Scene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        PlayerPrefs.Store = new MemoryPreferenceStore();
        var config = GameContent.LoadAndInstall();
        CharacterSkinContent.LoadAndInstall(game: config);
        _clock = new ManualClock();
        _scene = new Scene(_clock, "Game");
        _scene.Random.InitState(5);
        GeneratorModel.UseFrameScheduler(new SceneFrameScheduler(_scene));
        GameConfig.UserName = "Bench";
        GameConfig.UserCountry = 0;
        GameConfig.TotalLevelsCleared = 5;
        var location = config.levels[5];
        location.initialCustomerCount = 32;
        location.initialAssistantsCount = 7;
        foreach (var g in location.generators)
        {
            g.IsUnlocked = true;
            g.CurrentLevel = g.totalLevels;
        }
        _scene.CreateObject("InitGame").AddComponent<InitGame>();
        _scene.CreateObject("GameManager").AddComponent<GameManager>();
        for (var i = 0; i < 120 * 60; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _clock.Advance(1 / 60.0);
        _scene.Tick();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Clear();
}
