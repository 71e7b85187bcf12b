using System.Numerics;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Characters.Skins;

/// <summary>
/// The look of one figure as part ids (body, head, accessory; null shows
/// nothing) plus the scene nodes the figure's behaviours use. The renderer
/// reads the ids; nothing here draws.
/// </summary>
public sealed class CharacterSkin : Component
{
    public string? body;
    public string? head;
    public string? misc;
    /// <summary>Where floating markers attach.</summary>
    public Transform? headUIAnchor;
    public GameObject? sleepVfx;
    /// <summary>Null for figures that never sit in one.</summary>
    public GameObject? wheelchair;

    /// <summary>Seated figures are lifted onto the chair.</summary>
    public static readonly Vector3 SeatedOffset = new(0, 2, 0);

    public bool IsInWheelchair => wheelchair != null && wheelchair.ActiveSelf;

    public void SetSkin((string? body, string? head, string? misc) look)
    {
        body = look.body;
        head = look.head;
        misc = look.misc;
    }

    public (string? body, string? head, string? misc) GetSkin() => (body, head, misc);

    public void SetWheelChair(bool state)
    {
        if (wheelchair == null) return;
        wheelchair.SetActive(state);
        if (transform.ChildCount > 0) transform.GetChild(0).LocalPosition = state ? SeatedOffset : Vector3.Zero;
    }
}
