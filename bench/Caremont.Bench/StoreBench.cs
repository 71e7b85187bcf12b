using BenchmarkDotNet.Attributes;
using Caremont.Runtime.Prefs;

namespace Caremont.Bench;

/// <summary>Single-entry write and read cost of the on-disk preference store.</summary>
[MemoryDiagnoser]
public class StoreBench
{
    private string _dir = "";
    private SqlitePreferenceStore _store = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "caremont-storebench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _store = SqlitePreferenceStore.Open(Path.Combine(_dir, "prefs.db"));
        // A realistic table: a few hundred entries, as a player some hours in has.
        for (var i = 0; i < 300; i++) _store.SetInt("entry" + i, i);
        _store.SetInt("Diamond", 1);
        _store.SetString("UserName", "Ada");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    // Each call writes a new value, so every call reaches the disk.
    [Benchmark]
    public void SetInt() => _store.SetInt("Diamond", ++_n);

    [Benchmark]
    public void SetString() => _store.SetString("UserName", (++_n & 1) == 0 ? "Ada Lovelace" : "Grace Hopper");

    // The same value again: answered from the mirror without a write.
    [Benchmark]
    public void SetIntUnchanged() => _store.SetInt("entry7", 7);

    [Benchmark]
    public int GetInt() => _store.GetInt("Diamond");
}
