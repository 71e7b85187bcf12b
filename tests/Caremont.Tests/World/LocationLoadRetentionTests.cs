using System.Runtime.CompilerServices;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Session;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Tests.World;

/// <summary>
/// A session runs for days and loads a location at every move and every imported save: each
/// load must let the level before it go, or memory climbs by a whole hospital a load.
/// </summary>
public sealed class LocationLoadRetentionTests() : HeadlessGameTests("load-retention")
{
    private const int Loads = 20;

    [Fact]
    public void Twenty_loads_by_travel_and_import_leave_no_old_level_reachable()
    {
        Game = StartGame();
        Assert.True(RunUntil(() => GameManager.instance?.CurrentLevel is { IsRunning: true }, 30), "the first location never started");
        var export = Game.ExportSave();
        Assert.StartsWith("Saved to ", export);

        var old = new List<(WeakReference Level, WeakReference Root, int Load)>();
        for (var load = 1; load <= Loads; load++)
        {
            old.Add(Track(load));
            // Odd loads move on to the next hospital; even ones bring the exported save back in.
            if (load % 2 == 1) GameManager.instance!.MoveToNextLevel();
            else Assert.StartsWith("Loaded ", Game.ImportSave());
            Assert.True(RunUntil(() => GameManager.instance?.CurrentLevel is { IsRunning: true } level && !ReferenceEquals(level, old[^1].Level.Target), 30),
                $"load {load} never started its location");
        }
        Run(1);

        Collect();
        var kept = old.Where(o => o.Level.IsAlive || o.Root.IsAlive).Select(o => o.Load).ToList();
        Assert.True(kept.Count == 0, $"levels still reachable after {Loads} loads, from loads {string.Join(", ", kept)}, by\n  {PathToOld(old)}");
        Assert.DoesNotContain(Logs.Lines, l => l.Level == Caremont.Runtime.Diagnostics.LogLevel.Error);
    }

    // Not inlined: the running level must not stay on this frame's stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference, WeakReference, int) Track(int load)
    {
        var level = GameManager.instance!.CurrentLevel!;
        return (new WeakReference(level), new WeakReference(level.gameObject), load);
    }

    private string PathToOld(List<(WeakReference Level, WeakReference Root, int Load)> old) =>
        RetentionPath.Find(o => old.Any(w => ReferenceEquals(w.Level.Target, o) || ReferenceEquals(w.Root.Target, o)),
            [("scene", Game.Scene), ("session", Game), ("context", SessionContext.Current)],
            [typeof(Level).Assembly, typeof(GameSession).Assembly, typeof(Scene).Assembly]) ?? "(nothing from the scene, the session or the statics)";

    private static void Collect()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        GC.Collect();
    }
}
