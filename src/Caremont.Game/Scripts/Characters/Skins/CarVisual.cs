using Caremont.Runtime.Core;

namespace _Game.Scripts.Characters.Skins;

/// <summary>One car variant: the object's name identifies it, the children of <see cref="miscRoot"/> are its accessories.</summary>
public sealed class CarVisual : Component
{
    public Transform? uiAnchor;
    public Transform? miscRoot;
    /// <summary>The accessory shown.</summary>
    public string miscItem = "";
    /// <summary>What the renderer draws for the variant itself.</summary>
    public CarVariantData? data;

    /// <summary>Shows exactly the accessories named <paramref name="misc"/> (case-sensitive).</summary>
    public void SetMisc(string misc)
    {
        miscItem = misc;
        if (miscRoot == null) return;
        foreach (var child in miscRoot.Children)
            child.gameObject.SetActive(child.gameObject.Name == misc);
    }
}
