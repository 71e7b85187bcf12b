using _Game.Scripts.Session;
using _Game.Scripts.Time;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Randomness;

namespace Caremont.Tests.Data;

/// <summary>
/// A context of its own for one test, with a fresh preference store, a log capture and the
/// trusted clock set. All of it belongs to the test's flow and ends with it.
/// </summary>
internal sealed class PrefsScope : IDisposable
{
    public PrefsScope(DateTime? now = null, GameRandom? random = null)
    {
        Context = SessionContext.Begin(random ?? new GameRandom());
        PlayerPrefs.Store = Store;
        Log.AddFlowSink(LogSink);
        TimeManager.CurrentTime = now ?? new DateTime(2025, 2, 6, 12, 0, 0, DateTimeKind.Utc);
    }

    public SessionContext Context { get; }
    public MemoryPreferenceStore Store { get; } = new();
    public CaptureLogSink LogSink { get; } = new();

    public void Dispose()
    {
        Log.RemoveFlowSink(LogSink);
        Context.Dispose();
    }
}
