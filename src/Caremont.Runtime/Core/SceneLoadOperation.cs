using System.Collections;

namespace Caremont.Runtime.Core;

/// <summary>
/// A scene built in the background, one step per frame, under an inactive root.
/// Progress runs to 0.9 while building; the root is activated only once
/// <see cref="allowSceneActivation"/> is set, then progress reaches 1.
/// </summary>
public sealed class SceneLoadOperation
{
    private readonly IReadOnlyList<Action<GameObject>> _steps;

    private SceneLoadOperation(GameObject root, IReadOnlyList<Action<GameObject>> steps)
    {
        Root = root;
        _steps = steps;
    }

    public GameObject Root { get; }
    public float progress { get; private set; }
    public bool isDone { get; private set; }
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Starts building on the scene's global runner.</summary>
    public static SceneLoadOperation Start(Scene scene, string name, IReadOnlyList<Action<GameObject>> steps)
    {
        var root = scene.CreateObject(name);
        root.SetActive(false);
        var op = new SceneLoadOperation(root, steps);
        scene.Coroutines.Start(op.Run());
        return op;
    }

    private IEnumerator Run()
    {
        for (var i = 0; i < _steps.Count; i++)
        {
            yield return null;
            try { _steps[i](Root); }
            catch (Exception e) { Diagnostics.Log.Exception(e, $"Building scene '{Root.Name}' failed at step {i + 1}"); }
            progress = 0.9f * (i + 1) / _steps.Count;
        }
        progress = 0.9f;
        while (!allowSceneActivation) yield return null;
        Root.SetActive(true);
        progress = 1f;
        isDone = true;
    }
}
