using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Characters.Skins;

/// <summary>A car made of named variants; one is shown, with one accessory.</summary>
public sealed class CarSkin : Component
{
    /// <summary>Every variant below the car, inactive ones included.</summary>
    public List<CarVisual> carVisual = new();

    public CarVisual? CurrentCarVisual { get; private set; }

    /// <summary>The shown variant's object, which carries its animation.</summary>
    public GameObject? Animator => CurrentCarVisual?.gameObject;

    /// <summary>
    /// Shows the variant named <paramref name="data"/>.variant (any letter case;
    /// a random one when blank) with the named accessory.
    /// </summary>
    public void SetSkin((string variant, string misc) data, Random? random = null)
    {
        if (carVisual.Count == 0)
        {
            Log.Warning($"CarSkin '{name}': no car variants.");
            return;
        }
        var variant = data.variant;
        if (string.IsNullOrWhiteSpace(variant))
            variant = carVisual[(random ?? CharacterSkinConfig.Random).Next(carVisual.Count)].name.ToLowerInvariant();
        CarVisual? chosen = null;
        foreach (var v in carVisual)
        {
            v.gameObject.SetActive(false);
            if (string.Equals(v.name, variant, StringComparison.OrdinalIgnoreCase)) chosen = v;
        }
        CurrentCarVisual = chosen;
        if (chosen == null)
        {
            Log.Warning($"CarSkin '{name}': no car variant '{variant}'.");
            return;
        }
        chosen.gameObject.SetActive(true);
        chosen.SetMisc(data.misc ?? "");
    }

    public (string variant, string misc) GetSkin() =>
        CurrentCarVisual == null ? ("", "") : (CurrentCarVisual.name.ToLowerInvariant(), CurrentCarVisual.miscItem);

    /// <summary>Builds a car object with one child per variant and one accessory child per accessory.</summary>
    public static CarSkin Create(Scene scene, string objectName, IEnumerable<CarVariantData> variants, Transform? parent = null)
    {
        var root = scene.CreateObject(objectName, parent);
        var skin = root.AddComponent<CarSkin>();
        foreach (var v in variants)
        {
            var obj = scene.CreateObject(v.name, root.Transform);
            var visual = obj.AddComponent<CarVisual>();
            visual.data = v;
            visual.uiAnchor = scene.CreateObject("UIAnchor", obj.Transform).Transform;
            visual.miscRoot = scene.CreateObject("Misc", obj.Transform).Transform;
            foreach (var m in v.miscItems) scene.CreateObject(m.name, visual.miscRoot);
            obj.SetActive(false);
            skin.carVisual.Add(visual);
        }
        return skin;
    }
}
