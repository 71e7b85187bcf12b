using _Game.Scripts.Data.Core;
using System.Globalization;
using _Game.Scripts.Data;
using _Game.Scripts.Time;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;

namespace Caremont.Tests.Data;

/// <summary>
/// A fresh preference store, log capture and trusted clock for one test; puts
/// back everything process-wide it changed.
/// </summary>
internal sealed class PrefsScope : IDisposable
{
    private readonly IPreferenceStore _oldStore = PlayerPrefs.Store;
    private readonly CultureInfo _oldCulture = CultureInfo.CurrentCulture;
    private readonly DateTime _oldTime = TimeManager.CurrentTime;
    private readonly GameConfig? _oldConfig;

    public PrefsScope(DateTime? now = null)
    {
        Store = new MemoryPreferenceStore();
        PlayerPrefs.Store = Store;
        Log.AddFlowSink(LogSink);
        TimeManager.CurrentTime = now ?? new DateTime(2025, 2, 6, 12, 0, 0, DateTimeKind.Utc);
        _oldConfig = GameConfig.CachedInstance;
        Resources.Clear();
        GameConfig.Instance = null!;
        GeneratorModel.UseFrameScheduler(null);
        GeneratorModel.SetRunningLocation(null);
    }

    public MemoryPreferenceStore Store { get; }
    public CaptureLogSink LogSink { get; } = new();

    public void Dispose()
    {
        PlayerPrefs.Store = _oldStore;
        Log.RemoveFlowSink(LogSink);
        CultureInfo.CurrentCulture = _oldCulture;
        TimeManager.CurrentTime = _oldTime;
        Resources.Clear();
        GameConfig.Instance = _oldConfig!;
        GeneratorModel.UseFrameScheduler(null);
        GeneratorModel.SetRunningLocation(null);
    }
}
