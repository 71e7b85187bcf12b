using System.Globalization;
using _Game.Scripts.Data;
using _Game.Scripts.Session;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Randomness;
using Quillfern.Leaderboard.Script;

namespace Caremont.Tests.Economy;

/// <summary>
/// A context of its own for one test, with a fresh store, configuration and log capture;
/// like the culture a test sets, all of it ends with the test's flow.
/// </summary>
public sealed class GameStateScope : IDisposable
{
    public GameStateScope(GameRandom? random = null)
    {
        Context = SessionContext.Begin(random ?? new GameRandom());
        PlayerPrefs.Store = new MemoryPreferenceStore();
        Board = new LeaderBoard { key = "Earnings" };
        Config = new GameConfig { earningsLeaderBoard = Board };
        GameConfig.Instance = Config;
        Log.AddFlowSink(Logs);
    }

    public SessionContext Context { get; }
    public GameConfig Config { get; }
    public LeaderBoard Board { get; }
    public CaptureLogSink Logs { get; } = new();

    public static void UseCulture(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose()
    {
        Log.RemoveFlowSink(Logs);
        Context.Dispose();
    }
}
