using System.Globalization;
using _Game.Scripts.Data;
using _Game.Scripts.Time;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;
using Quillfern.Leaderboard.Script;

namespace Caremont.Tests.Economy;

/// <summary>
/// A fresh store, configuration, clock and log capture for one test; puts the
/// process-wide values back on dispose.
/// </summary>
public sealed class GameStateScope : IDisposable
{
    private readonly IPreferenceStore _store = PlayerPrefs.Store;
    private readonly GameConfig _config = GameConfig.Instance;
    private readonly DateTime _time = TimeManager.CurrentTime;
    private readonly bool _synced = TimeManager.IsServerSynced;
    private readonly bool _hasTime = TimeManager.HasTime;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly Func<DateTime>? _boardClock = LeaderBoard.TimeNowOverride;

    public GameStateScope()
    {
        PlayerPrefs.Store = new MemoryPreferenceStore();
        Board = new LeaderBoard { key = "Earnings" };
        Config = new GameConfig { earningsLeaderBoard = Board };
        GameConfig.Instance = Config;
        Log.AddFlowSink(Logs);
    }

    public GameConfig Config { get; }
    public LeaderBoard Board { get; }
    public CaptureLogSink Logs { get; } = new();

    public static void UseCulture(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose()
    {
        Log.RemoveFlowSink(Logs);
        PlayerPrefs.Store = _store;
        GameConfig.Instance = _config;
        TimeManager.CurrentTime = _time;
        TimeManager.IsServerSynced = _synced;
        TimeManager.Clock.HasTime = _hasTime;
        CultureInfo.CurrentCulture = _culture;
        LeaderBoard.Clock.Now = _boardClock;
    }
}
