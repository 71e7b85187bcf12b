/*
 * Fixes the order and number of lifecycle callbacks a Scene makes as objects and components are
 * added, toggled and destroyed, often from inside a callback. A typical test builds a
 * SceneHarness, attaches probes with AddProbe that share one journal, steps frames and compares
 * the journal, with Only narrowing it to one callback. RecordingSystem plays the same part for
 * scene systems. SceneFailureTests checks that exceptions are logged and do not end the frame.
 */
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Tests.Runtime;

public class SceneLifecycleTests
{
    /// <summary>
    /// Journal, Tag and Order are set before AddComponent because Awake and OnEnable can run inside
    /// that call and already write to the journal. Without a given object, a new one named after
    /// the tag is created.
    /// </summary>
    private static Probe AddProbe(SceneHarness h, List<string> journal, string tag, int order = 0, GameObject? on = null)
    {
        var go = on ?? h.Scene.CreateObject(tag);
        var p = new Probe { Journal = journal, Tag = tag, Order = order };
        return go.AddComponent(p);
    }

    /// <summary>
    /// Returns the tags of one callback in journal order. The colon belongs to the match:
    /// "a:LateUpdate" ends with "Update" but not with ":Update", so the two callbacks stay apart.
    /// </summary>
    private static List<string> Only(List<string> journal, string what) =>
        journal.Where(l => l.EndsWith(":" + what, StringComparison.Ordinal)).Select(l => l.Split(':')[0]).ToList();

    [Fact]
    public void Update_order_is_by_order_then_creation()
    {
        var h = new SceneHarness();
        var j = new List<string>();
        AddProbe(h, j, "late", order: 10);
        AddProbe(h, j, "first", order: -5);
        AddProbe(h, j, "a", order: 0);
        AddProbe(h, j, "b", order: 0);
        h.Step();
        // Drops the first frame, or each tag would appear twice below.
        j.Clear();
        h.Step();
        // The orders are -5, 0, 0 and 10; a precedes b because it was created first.
        Assert.Equal(new[] { "first", "a", "b", "late" }, Only(j, "Update"));
        Assert.Equal(new[] { "first", "a", "b", "late" }, Only(j, "LateUpdate"));
    }

    [Fact]
    public void Components_added_during_update_start_next_frame_and_none_is_skipped()
    {
        var h = new SceneHarness();
        var j = new List<string>();
        var spawner = AddProbe(h, j, "spawner");
        var spawned = 0;
        spawner.OnUpdateDo = p =>
        {
            // Spawns on the first update only. Order -100 sorts the child ahead of the running
            // spawner, the case where inserting straight into the list being walked could repeat
            // or skip a component.
            if (spawned++ < 1) AddProbe(h, j, "child", order: -100);
        };
        var after = AddProbe(h, j, "after", order: 5);
        h.Step();
        // The new component got Awake/OnEnable at once, but no Update in the frame it was added.
        Assert.Equal(new[] { "spawner", "after" }, Only(j, "Update"));
        Assert.Contains("child:OnEnable", j);
        j.Clear();
        h.Step();
        // The child's Start waited for this frame, and its order now puts it first in Update.
        Assert.Equal(new[] { "child" }, Only(j, "Start"));
        Assert.Equal(new[] { "child", "spawner", "after" }, Only(j, "Update"));
        Assert.NotNull(after);
    }

    [Fact]
    public void Destroying_a_later_component_during_update_skips_it_and_calls_OnDestroy_once_at_frame_end()
    {
        var h = new SceneHarness();
        var j = new List<string>();
        var killer = AddProbe(h, j, "killer");
        var victim = AddProbe(h, j, "victim", order: 1);
        h.Step();
        j.Clear();
        // The same component is destroyed twice, through its object and directly, which must still
        // give one OnDisable and one OnDestroy.
        killer.OnUpdateDo = _ => { h.Scene.Destroy(victim.gameObject); Component.Destroy(victim); };
        h.Step();
        // OnDisable comes at once, inside the killer's Update, and removes the victim from the
        // rest of the frame. OnDestroy waits until LateUpdate is over.
        Assert.Equal(new[] { "killer:Update", "victim:OnDisable", "killer:LateUpdate", "victim:OnDestroy" }, j);
        j.Clear();
        h.Step();
        Assert.DoesNotContain(j, l => l.StartsWith("victim", StringComparison.Ordinal));
        Assert.True(victim.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_child_and_its_parent_in_one_frame_calls_each_OnDestroy_once()
    {
        var h = new SceneHarness();
        var j = new List<string>();
        var parent = AddProbe(h, j, "parent");
        var childGo = h.Scene.CreateObject("childGo", parent.transform);
        var child = AddProbe(h, j, "child", on: childGo);
        h.Step();
        // The child is requested on its own and then again as part of its parent's hierarchy.
        parent.OnUpdateDo = _ => { h.Scene.Destroy(childGo); h.Scene.Destroy(parent.gameObject); };
        h.Step();
        // Single with an expected value counts the matching entries, so the other tag in the list
        // does no harm.
        Assert.Single(Only(j, "OnDestroy"), "child");
        Assert.Single(Only(j, "OnDestroy"), "parent");
        Assert.Empty(h.Scene.Roots);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void Objects_destroyed_in_OnDestroy_are_flushed_too()
    {
        var h = new SceneHarness();
        var j = new List<string>();
        var a = AddProbe(h, j, "a");
        var b = AddProbe(h, j, "b");
        // Adds b to the pending destruction while a is being torn down, so the flush must pick up
        // late entries.
        a.OnDestroyDo = _ => h.Scene.Destroy(b.gameObject);
        h.Step();
        h.Scene.Destroy(a.gameObject);
        // No Step follows the Destroy call: outside a tick, destruction completes before it
        // returns.
        Assert.Equal(new[] { "a", "b" }, Only(j, "OnDestroy"));
        Assert.Empty(h.Scene.Roots);
    }

    [Fact]
    public void SetActive_on_a_parent_propagates_to_active_children_only()
    {
        var h = new SceneHarness();
        var j = new List<string>();
        var root = AddProbe(h, j, "root");
        var on = AddProbe(h, j, "on", on: h.Scene.CreateObject("on", root.transform));
        var offGo = h.Scene.CreateObject("off", root.transform);
        var off = AddProbe(h, j, "off", on: offGo);
        // Switched off on its own account, so toggling the root later must not wake it.
        offGo.SetActive(false);
        h.Step();
        j.Clear();

        root.gameObject.SetActive(false);
        Assert.Equal(new[] { "root", "on" }, Only(j, "OnDisable"));
        h.Step();
        Assert.Empty(Only(j, "Update"));

        j.Clear();
        root.gameObject.SetActive(true);
        Assert.Equal(new[] { "root", "on" }, Only(j, "OnEnable"));
        Assert.False(off.isActiveAndEnabled);

        // The journal is not cleared before this, so "off" is appended to the two earlier entries.
        offGo.SetActive(true);
        Assert.Equal(new[] { "root", "on", "off" }, Only(j, "OnEnable"));
        h.Step();
        Assert.Equal(new[] { "root", "on", "off" }, Only(j, "Update"));
    }

    [Fact]
    public void Component_added_to_an_inactive_object_wakes_and_starts_when_it_activates()
    {
        var h = new SceneHarness();
        var j = new List<string>();
        var go = h.Scene.CreateObject("x");
        go.SetActive(false);
        AddProbe(h, j, "p", on: go);
        h.Step();
        // On an inactive object even Awake is held back.
        Assert.Empty(j);
        go.SetActive(true);
        h.Step();
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "p:Start", "p:Update", "p:LateUpdate" }, j);
    }

    [Fact]
    public void Component_enabled_toggling_calls_OnEnable_and_OnDisable_and_Start_once()
    {
        var h = new SceneHarness();
        var j = new List<string>();
        var p = AddProbe(h, j, "p");
        p.enabled = false;
        h.Step();
        // Disabled before its first frame, so Start is postponed rather than lost.
        Assert.Empty(Only(j, "Start"));
        p.enabled = true;
        h.Step();
        p.enabled = false;
        p.enabled = true;
        h.Step();
        Assert.Single(Only(j, "Start"));
        // OnEnable runs when the component is added and at both re-enables, making 3; the two
        // disables make 2. Toggling takes effect at once, without a frame in between.
        Assert.Equal(2, Only(j, "OnDisable").Count);
        Assert.Equal(3, Only(j, "OnEnable").Count);
    }

    [Fact]
    public void Start_that_adds_a_component_starts_it_in_the_same_frame()
    {
        var h = new SceneHarness();
        var j = new List<string>();
        var a = AddProbe(h, j, "a");
        // Unlike a component added during Update, one added during Start still joins the current
        // frame.
        a.OnStartDo = _ => AddProbe(h, j, "b");
        h.Step();
        Assert.Equal(new[] { "a", "b" }, Only(j, "Start"));
        Assert.Equal(new[] { "a", "b" }, Only(j, "Update"));
    }

    [Fact]
    public void System_added_during_a_tick_runs_from_the_next_phase_without_skipping_others()
    {
        var h = new SceneHarness();
        var ran = new List<string>();
        // Registered before first but with a higher order, so the result shows that Order decides.
        var second = new RecordingSystem("second", 1, ran, null);
        var first = new RecordingSystem("first", 0, ran, () => h.Scene.AddSystem(new RecordingSystem("new", -1, ran, null)));
        h.Scene.AddSystem(second);
        h.Scene.AddSystem(first);
        h.Step();
        // The new system has order -1, yet it misses EarlyUpdate, which was already under way, and
        // leads from AfterUpdate on. Take(5) leaves later phases out of the comparison.
        Assert.Equal(new[] { "first:EarlyUpdate", "second:EarlyUpdate", "new:AfterUpdate", "first:AfterUpdate", "second:AfterUpdate" },
            ran.Take(5));
    }

    private sealed class RecordingSystem(string name, int order, List<string> ran, Action? once) : ISceneSystem
    {
        private Action? _once = once;
        public int Order => order;
        public void Tick(Scene scene, ScenePhase phase)
        {
            ran.Add(name + ":" + phase);
            _once?.Invoke();
            // Cleared after the first tick, or the action would add another system in each later
            // phase.
            _once = null;
        }
    }
}

public class SceneFailureTests
{
    [Fact]
    public void Exceptions_in_callbacks_and_systems_are_logged_and_the_frame_goes_on()
    {
        using var log = new LogCapture();
        var h = new SceneHarness();
        var j = new List<string>();
        var bad = h.Scene.CreateObject("bad").AddComponent(new Probe { Journal = j, Tag = "bad" });
        // Order 1 puts good after bad, so its calls prove that the loop went on past the
        // exception.
        var good = h.Scene.CreateObject("good").AddComponent(new Probe { Journal = j, Tag = "good", Order = 1 });
        bad.OnStartDo = _ => throw new InvalidOperationException("start boom");
        bad.OnUpdateDo = _ => throw new InvalidOperationException("update boom");
        h.Scene.Post(() => throw new InvalidOperationException("posted boom"));
        h.Step();
        Assert.Contains("good:Update", j);
        Assert.Contains("good:LateUpdate", j);
        Assert.True(log.Sink.Contains(LogLevel.Error, "start boom"));
        // Start had already thrown in this frame, so a failed Start does not keep Update from
        // running.
        Assert.True(log.Sink.Contains(LogLevel.Error, "update boom"));
        Assert.True(log.Sink.Contains(LogLevel.Error, "posted boom"));
        Assert.True(good.isActiveAndEnabled);
    }
}
