using System.Runtime.CompilerServices;
using Caremont.Runtime.Core;
using Caremont.Runtime.Events;
using Caremont.Runtime.Tweening;

namespace Caremont.Tests.Runtime;

/// <summary>
/// What a component hooks into outlives it unless the runtime lets go: events of the application
/// and of long-lived objects, delayed calls and tweens made without a target. None of it may call
/// the destroyed component again or keep it alive, whether it ever woke or not.
/// </summary>
public class DestroyedListenerTests
{
    private sealed class Listener : Component
    {
        public int Calls;
        public void Heard() => Calls++;
        public void Paused(bool _) => Calls++;
        public void Set(float _) => Calls++;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_component_hears_nothing_more_and_nothing_keeps_it(bool woken)
    {
        var h = new SceneHarness();
        var shout = new GameEvent("shout");
        var (holder, counter) = Hook(h.Scene, shout, woken);
        h.Step();
        shout.Invoke();
        h.Scene.App.SetPaused(true);
        Assert.Equal(2, counter.Calls);

        h.Scene.Destroy(holder);
        shout.Invoke();
        h.Scene.App.SetPaused(false);
        h.Step(0.5, 6);
        Assert.Equal(2, counter.Calls);
        Assert.Equal(0, h.Scene.Tweens.Count);

        // The next subscription sweeps the dead one out.
        shout.AddListener(() => { });
        Assert.Equal(1, shout.Count);
        var weak = new WeakReference(counter.Component);
        counter.Component = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive, "the destroyed listener is still reachable");
        GC.KeepAlive(shout);
        GC.KeepAlive(h);
    }

    private sealed class Counter(Listener component)
    {
        public Listener? Component = component;
        public int Calls => Component?.Calls ?? -1;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (GameObject, Counter) Hook(Scene scene, GameEvent shout, bool woken)
    {
        var parent = scene.CreateObject("room");
        if (!woken) parent.SetActive(false);
        var go = scene.CreateObject("listener", parent.Transform);
        var l = go.AddComponent<Listener>();
        shout.AddListener(l.Heard);
        scene.App.PauseChanged += l.Paused;
        scene.Tweens.DelayedCall(1f, l.Heard);
        scene.Tweens.To(() => 0f, l.Set, 1f, 2f).SetDelay(1f);
        return (parent, new Counter(l));
    }
}
