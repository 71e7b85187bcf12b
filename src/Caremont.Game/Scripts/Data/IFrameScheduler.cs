using Caremont.Runtime.Core;

namespace _Game.Scripts.Data;

/// <summary>Runs an action at the start of the next frame.</summary>
public interface IFrameScheduler
{
    void NextFrame(Action action);
}

/// <summary>Next-frame work on a running scene (its posted queue runs first thing in the next tick).</summary>
public sealed class SceneFrameScheduler : IFrameScheduler
{
    private readonly Scene _scene;

    public SceneFrameScheduler(Scene scene) => _scene = scene ?? throw new ArgumentNullException(nameof(scene));

    public void NextFrame(Action action) => _scene.Post(action);
}
