/*
 * Plays the first location for 90 s with one room open and writes its people, totals and log lines
 * to the test output; it asserts nothing, so it fails only on an exception or a level that does
 * not start.
 */
using _Game.Scripts.Characters;
using Xunit.Abstractions;

namespace Caremont.Tests.Gameplay;

/// <summary>
/// Tests in one collection do not run in parallel with each other, which matters for static game
/// state.
/// </summary>
[Collection(GlobalState.Name)]
public class LevelSmokeTests
{
    private readonly ITestOutputHelper _out;
    public LevelSmokeTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Smoke()
    {
        using var f = new LevelFixture(0, before: c => c.levels[0].generators[0].IsUnlocked = true);
        f.RunUntilStarted();
        f.Run(90);
        foreach (var c in f.Level.customers) _out.WriteLine($"{c.name} {c.state} {c.debugState} {c.transform.Position}");
        foreach (var a in f.Level.assistants) _out.WriteLine($"{a.name} {a.debugStatus} {a.transform.Position}");
        _out.WriteLine($"served {_Game.Scripts.Data.GameConfig.TotalCustomerServed} money {_Game.Scripts.Data.GameConfig.Instance.Money}");
        foreach (var l in f.Logs.Lines) _out.WriteLine($"{l.Level} {l.Message}");
    }
}
