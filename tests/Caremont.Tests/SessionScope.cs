using _Game.Scripts.Data;
using Caremont.Runtime.Prefs;

namespace Caremont.Tests;

/// <summary>
/// A temporary data folder for a whole game session, and the process-wide store and
/// configuration a session installs, put back (and the folder removed) on dispose.
/// </summary>
internal sealed class SessionScope : IDisposable
{
    private readonly IPreferenceStore _store = PlayerPrefs.Store;
    private readonly GameConfig? _config = GameConfig.CachedInstance;

    public SessionScope(string name) =>
        Dir = Path.Combine(Path.GetTempPath(), "caremont-" + name + "-" + Guid.NewGuid().ToString("N"));

    public string Dir { get; }

    public void Dispose()
    {
        PlayerPrefs.Store = _store;
        GameConfig.Instance = _config!;
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
