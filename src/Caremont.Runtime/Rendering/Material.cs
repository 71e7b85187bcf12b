using Caremont.Runtime.Core;

namespace Caremont.Runtime.Rendering;

/// <summary>
/// A second look drawn over a renderer's shape (a shine, a highlight). It holds one colour
/// property, "_Color"; an additive material lights what is under it, so black adds nothing.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";

    public string Name { get; set; } = "Material";
    public Color Color { get; set; } = Color.White;
    /// <summary>Adds its colour to what is drawn under it; otherwise it blends by its alpha.</summary>
    public bool Additive { get; set; } = true;

    public Material Clone() => new() { Name = Name + " (copy)", Color = Color, Additive = Additive };

    public bool HasColor(string property) => property == ColorProperty;

    /// <summary>The named colour; only "_Color" exists, any other name reads black.</summary>
    public Color GetColor(string property) => HasColor(property) ? Color : Color.Black;

    public void SetColor(string property, Color value)
    {
        if (HasColor(property)) Color = value;
    }
}
