namespace Caremont.Runtime.Core;

/// <summary>
/// A template for an object tree. Instantiating runs the builder, so every
/// copy is a fresh tree with its own components.
/// </summary>
public sealed class Prefab
{
    private readonly Func<Scene, Transform?, GameObject> _build;

    public Prefab(string name, Func<Scene, Transform?, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(Scene scene, Transform? parent = null) => _build(scene, parent);
}
