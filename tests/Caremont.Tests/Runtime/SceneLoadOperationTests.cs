/*
 * Tests SceneLoadOperation, which builds a scene from a list of steps while the harness advances
 * frames. The test holds activation back, lets the steps run with one of them failing, then allows
 * activation and checks that the root becomes active and the operation done.
 */
using Caremont.Runtime.Core;

namespace Caremont.Tests.Runtime;

public sealed class SceneLoadOperationTests
{
    [Fact]
    public void Builds_a_step_a_frame_under_an_inactive_root_and_activates_only_when_allowed()
    {
        var h = new SceneHarness();
        var awakened = new List<string>();
        using var logs = new LogCapture();
        var op = SceneLoadOperation.Start(h.Scene, "Game", new Action<GameObject>[]
        {
            root => h.Scene.CreateObject("A", root.Transform).AddComponent<Probe>().Journal = awakened,
            _ => throw new InvalidOperationException("step two broke"),
            root => h.Scene.CreateObject("C", root.Transform),
        });
        // Set before the first frame, so the root stays inactive however many frames pass.
        op.allowSceneActivation = false;

        var seen = new List<float>();
        for (var i = 0; i < 10; i++) { h.Step(); seen.Add(op.progress); }

        // The sorted copy equals the list only if progress never went down.
        Assert.Equal(seen.OrderBy(p => p), seen);
        // With the steps finished but activation withheld, progress rests at 0.9; the last tenth
        // comes with activation.
        Assert.Equal(0.9f, op.progress, 4);
        Assert.False(op.isDone);
        Assert.False(op.Root.ActiveSelf);
        Assert.NotNull(op.Root.Transform.Find("C"));           // a broken step does not stop the rest
        // Steps are numbered from 1 in the log, so the throwing second entry is "step 2".
        Assert.True(logs.Sink.Contains(Caremont.Runtime.Diagnostics.LogLevel.Error, "step 2"));

        op.allowSceneActivation = true;
        h.Step(2);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.True(op.Root.ActiveSelf);
    }
}
