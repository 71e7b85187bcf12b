using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.World;

/// <summary>
/// A scene object that owns one overlay element kept over a world point: the element shows
/// while the object is active and leaves the overlay when the object is destroyed.
/// </summary>
public abstract class WorldUIElement : Component
{
    public WorldToScreenUIPosition? worldToScreenUIPosition;

    /// <summary>The overlay element, once attached.</summary>
    public UIElement? Element { get; private set; }

    /// <summary>Builds the element under <paramref name="overlayParent"/> and points the follower at it.</summary>
    public void Attach(UIElement overlayParent)
    {
        if (Element != null) return;
        Element = BuildElement(overlayParent);
        worldToScreenUIPosition ??= GetComponent<WorldToScreenUIPosition>() ?? gameObject.AddComponent<WorldToScreenUIPosition>();
        worldToScreenUIPosition.element = Element;
        ConfigureFollower(worldToScreenUIPosition);
        Element.SetActive(isActiveAndEnabled);
    }

    protected abstract UIElement BuildElement(UIElement parent);

    protected virtual void ConfigureFollower(WorldToScreenUIPosition follower) { }

    protected override void OnEnable() => Element?.SetActive(true);
    protected override void OnDisable() => Element?.SetActive(false);

    protected override void OnDestroy()
    {
        KillTweens();
        Element?.SetParent(null);
    }

    protected virtual void KillTweens() { }

    /// <summary>
    /// Stops what the last showing started, before the marker waits to be shown again; it lets go of
    /// what it followed, which may be destroyed (and its level with it) while the marker waits.
    /// </summary>
    internal void Recycle()
    {
        KillTweens();
        worldToScreenUIPosition?.SetTarget(null);
    }

    /// <summary>A new object under <paramref name="parent"/> with a follower and the element component.</summary>
    protected static GameObject Create<T>(Scene scene, Transform? parent, string name) where T : WorldUIElement, new()
    {
        var go = scene.CreateObject(name, parent);
        var follower = go.AddComponent<WorldToScreenUIPosition>();
        go.AddComponent<T>().worldToScreenUIPosition = follower;
        return go;
    }
}
