using System.Globalization;
using _Game.Scripts.Characters.Skins;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Gameplay.Layout;
using _Game.Scripts.Session;
using _Game.Scripts.Time;
using _Game.Scripts.UI;
using Caremont.Runtime.Core;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Services;
using Caremont.Runtime.Timing;

namespace Caremont.Bench;

/// <summary>What a location's purchases have made of it: enough to play it again from there.</summary>
public sealed record LocationState(int Location, bool[] RoomsOpen, int[] RoomLevels, bool[] UpgradesBought, double Money, double Minute)
{
    public static LocationState Of(int location, LevelConfig l, double money, double minute) => new(
        location,
        l.generators.Select(g => g.IsUnlocked).ToArray(),
        l.generators.Select(g => g.CurrentLevel).ToArray(),
        l.upgrades.upgrades.Select(u => u.IsUnlocked).ToArray(),
        money, minute);

    public void ApplyTo(LevelConfig l)
    {
        for (var i = 0; i < l.generators.Count && i < RoomsOpen.Length; i++)
        {
            l.generators[i].IsUnlocked = RoomsOpen[i];
            l.generators[i].CurrentLevel = RoomLevels[i];
        }
        for (var j = 0; j < l.upgrades.upgrades.Count && j < UpgradesBought.Length; j++)
            l.upgrades.upgrades[j].IsUnlocked = UpgradesBought[j];
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"L{Location + 1}@{Minute:F0}m rooms {string.Join(",", RoomLevels.Select((v, i) => RoomsOpen[i] ? v.ToString(CultureInfo.InvariantCulture) : "-"))} upgrades {UpgradesBought.Count(b => b)}");
}

/// <summary>
/// One location of the shipped content played headless on a hand-stepped clock with no screens
/// and nobody buying: patients, staff and rooms only, from a given state and seed. Two of them
/// from the same state and seed run the same until one of them buys something.
/// </summary>
public sealed class BareLocation : IDisposable
{
    public const double Step = 1 / 60.0;
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly ManualClock _clock = new(Start);
    private readonly Scene _scene;
    private readonly SessionContext _context;
    private readonly GameManager _manager;

    public double Earned { get; private set; }
    public int Served { get; private set; }

    public BareLocation(LocationState state, int seed)
    {
        _scene = new Scene(_clock, "Game");
        _scene.Random.InitState(seed);
        _context = SessionContext.Begin(_scene.Random);
        PlayerPrefs.Store = new MemoryPreferenceStore();
        AddTrustedClock();
        var config = GameContent.LoadAndInstall();
        CharacterSkinContent.LoadAndInstall(game: config);
        GeneratorModel.UseFrameScheduler(new SceneFrameScheduler(_scene));
        GameConfig.UserName = "Bench";
        GameConfig.TotalLevelsCleared = state.Location;
        foreach (var l in config.levels) l.ResetData();
        state.ApplyTo(config.levels[state.Location]);
        CurrencyManager.ResetBalance();
        CurrencyManager.AddToBalance(CurrencyType.Money, Math.Max(state.Money, 1));

        _scene.CreateObject("InitGame").AddComponent<InitGame>();
        _manager = _scene.CreateObject("GameManager").AddComponent<GameManager>();
        for (var t = 0.0; t < 30 && _manager.CurrentLevel is not { IsRunning: true }; t += Step) Frame();
        if (_manager.CurrentLevel is not { IsRunning: true }) throw new InvalidOperationException("the location never started");
        Level.PatientPaid += (_, amount) =>
        {
            Earned += amount;
            Served++;
        };
    }

    public Level Level => _manager.CurrentLevel!;
    public LevelConfig Location => GameConfig.CurrentLevelObject!;

    // The trusted clock follows the scene's own, answered by a time service that reads it.
    private void AddTrustedClock()
    {
        var http = new FakeHttpService { Responder = _ => HttpResult.Success(200, _clock.UtcNow.ToString("o", CultureInfo.InvariantCulture)) };
        var settings = new ServiceSettings { TimeServiceUrl = "https://time.invalid/utc", DateHeaderUrls = [], SntpServers = [] };
        _scene.CreateObject("Time").AddComponent(new TimeManager()).Init(http, _clock, settings, new SntpClient(noRemote: true),
            new TimeTrust { Earliest = _clock.UtcNow.AddYears(-1) }, monotonic: _clock);
    }

    public void Frame()
    {
        _clock.Advance(Step);
        _scene.Tick();
    }

    /// <summary>Plays on, opening every new assistant's box and every new bed's crate within half a second, as a player does.</summary>
    public void Run(double seconds)
    {
        var frames = (int)Math.Round(seconds / Step);
        for (var i = 0; i < frames; i++)
        {
            Frame();
            if (i % 30 != 0 || _manager.CurrentLevel is not { } level) continue;
            foreach (var a in level.assistants)
                if (!a.IsDestroyed && !a.IsRevealed) a.OnBoxButtonClicked(false);
            foreach (var room in level.treatmentRooms)
            foreach (var bed in room.beds)
                if (bed.unlockBoxRoot is { ActiveInHierarchy: true }) bed.OnClickUnlockBox();
        }
    }

    public void Dispose()
    {
        _scene.Clear();
        _context.Dispose();
    }
}
