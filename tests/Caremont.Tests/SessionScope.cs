using _Game.Scripts.Session;
using Caremont.Runtime.Randomness;

namespace Caremont.Tests;

/// <summary>
/// A temporary data folder for a whole game session, removed on dispose, and a context of the
/// test's own for what it does outside the session (a session puts it back when disposed).
/// </summary>
internal sealed class SessionScope : IDisposable
{
    private readonly SessionContext _context = SessionContext.Begin(new GameRandom());

    public SessionScope(string name) =>
        Dir = Path.Combine(Path.GetTempPath(), "caremont-" + name + "-" + Guid.NewGuid().ToString("N"));

    public string Dir { get; }

    public void Dispose()
    {
        _context.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
