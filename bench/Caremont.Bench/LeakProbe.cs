/*
 * Checks by weak reference whether game objects can still be collected once the game has let go of
 * them. RunIfAsked is a module initializer, so it runs ahead of the program's own entry point and,
 * when the flag is present, ends the process itself. ProbeLoads follows replaced levels inside one
 * running game, while Probe and Run follow the whole scene of a stopped one. Each check depends on
 * the same order: take the weak reference, drop the strong ones, force a full collection, and only
 * then read IsAlive.
 */
using _Game.Scripts.Data.Core;
using _Game.Scripts.UI.World;
using _Game.Scripts.Routing;
using System.Runtime.CompilerServices;
using _Game.Scripts.Gameplay;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Bench;

/// <summary>Whether a disposed game stays reachable, with and without a location load in it (--leak-probe).</summary>
public static class LeakProbe
{
    [ModuleInitializer]
    internal static void RunIfAsked()
    {
        // Comes before the flag test, so it applies to every run of this assembly, not just to
        // probes.
        NoRemote.SwitchOff();
        if (Array.IndexOf(Environment.GetCommandLineArgs(), "--leak-probe") < 0) return;
        Log.SetSinks();
        ProbeLoads();
        foreach (var reload in new[] { false, true })
        {
            var alive = Probe(reload);
            Console.WriteLine($"location load in the session: {reload}; disposed scene still reachable: {alive}");
        }
        // Without this the program would go on to its normal entry point after the probe.
        Environment.Exit(0);
    }

    /// <summary>
    /// Twenty location loads in one running game, moving on and importing in turn: how many old
    /// levels stay reachable, the live heap before and after, and the path to the first one kept.
    /// </summary>
    private static void ProbeLoads()
    {
        const int loads = 20;
        var dir = BusiestLocation.NewDataDir("leak-loads");
        var run = new BusiestLocation();
        var session = run.Start(dir, bot: false);
        run.RunUntilPlaying();
        var heapBefore = BusiestLocation.HeapAfterFullGc();
        var export = session.ExportSave();
        var old = new List<WeakReference>();
        for (var load = 1; load <= loads; load++)
        {
            // Tracked before the load that replaces it, so the level running at the end is not in
            // the list and a clean result is 0 of 20.
            old.Add(TrackLevel());
            // Odd loads move on and even ones import, which gives ten of each.
            if (load % 2 == 1) GameManager.instance!.MoveToNextLevel();
            else session.ImportSave();
            for (var i = 0; i < 60 * 5; i++) run.Frame();
        }
        var heapAfter = BusiestLocation.HeapAfterFullGc();
        // Counted only after the full collection above; earlier, levels merely awaiting collection
        // would count as kept.
        var kept = old.Count(w => w.IsAlive);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{loads} location loads in one game ({export.Split(' ')[0]} export): old levels still reachable {kept}; live heap {heapBefore / 1e6:0.0} MB before, {heapAfter / 1e6:0.0} MB after; scene objects {BusiestLocation.CountObjects(session.Scene)}"));
        if (kept > 0)
        {
            // Matches only levels from the tracked list, so the running level, which is reachable
            // by design, is not reported.
            var path = Caremont.Runtime.Diagnostics.RetentionPath.Find(o => o is Level l && old.Any(w => ReferenceEquals(w.Target, l)),
                [("scene", session.Scene), ("session", session), ("context", _Game.Scripts.Session.SessionContext.Current)],
                [typeof(Level).Assembly, typeof(_Game.Scripts.Bootstrap.GameSession).Assembly, typeof(Caremont.Runtime.Core.Scene).Assembly]);
            Console.WriteLine("  path to the first old level kept:\n  " + (path ?? "(not reached from the scene, the session or the statics)"));
        }
        run.Stop();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Kept out of line so that no strong reference to the level lingers in the caller's stack
    /// frame, where it could keep the level alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference TrackLevel() => new(GameManager.instance!.CurrentLevel!);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool Probe(bool reload)
    {
        var weak = Run(reload);
        BusiestLocation.HeapAfterFullGc();
        // The diagnosis below is needed only when the scene survived.
        if (!weak.IsAlive) return false;
        void Say(string name, object? o) { if (o != null) Console.WriteLine($"  static still set: {name}"); }
        Say("GameManager.instance", GameManager.instance);
        Say("Level.Surface", Level.Surface);
        Say("CharacterUI.instance", _Game.Scripts.UI.World.CharacterUI.instance);
        Say("GameHUD.Instance", _Game.Scripts.UI.Hud.GameHUD.Instance);
        Say("PoolManager.instance", PoolManager.instance);
        Say("GeneratorUI.instance", _Game.Scripts.UI.Generator.GeneratorUI.instance);
        Say("CameraPan.instance", _Game.Scripts.CameraControl.CameraPan.instance);
        Say("AdManager.instance", _Game.Scripts.Services.AdManager.instance);
        Say("SettingPopup.Instance", _Game.Scripts.UI.Settings.SettingPopup.Instance);
        Say("CountryCodeFetcher.Scene", _Game.Scripts.Services.CountryCodeFetcher.Scene);
        Say("ViewRouting.Manager", _Game.Scripts.Routing.ViewRouting.Manager);
        // Held through the configuration (its models' events)? Drop it and look again.
        _Game.Scripts.Data.Core.Resources.Clear();
        // These two resets change global state, so they come after the statics have been listed.
        // The result stays true even if the scene is now collected, because the first look decides
        // it.
        _Game.Scripts.Data.GameConfig.Instance = null!;
        BusiestLocation.HeapAfterFullGc();
        Console.WriteLine($"  without the configuration registered: still reachable {weak.IsAlive}");
        return true;
    }

    /// <summary>
    /// Must stay a separate, non-inlined call: its locals hold the game, session and scene
    /// strongly, and they have to be gone before Probe collects.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Run(bool reload)
    {
        var dir = BusiestLocation.NewDataDir("leak");
        var run = new BusiestLocation();
        var session = run.Start(dir, bot: false);
        BusiestLocation.Seed(maxRooms: true);
        run.RunUntilPlaying();
        for (var i = 0; i < 60 * 60; i++) run.Frame();
        if (reload)
        {
            GameManager.instance!.LoadLevel();
            for (var i = 0; i < 60 * 60; i++) run.Frame();
        }
        // Taken while the session is still running; from here on only the weak reference leaves
        // this method.
        var weak = new WeakReference(session.Scene);
        run.Stop();
        return weak;
    }
}
