namespace _Game.Scripts.Characters.Skins;

/// <summary>Random bodies and heads for one figure type ("Customer", "Assistant", "Doctor").</summary>
public sealed class CharacterTypePool
{
    public string characterPoolType = "";
    public List<MeshProbability> maleHeadMeshes = new();
    public List<MeshProbability> femaleHeadMeshes = new();
    public List<MeshProbability> bodyMeshes = new();
    /// <summary>Probability that a figure uses the male head list.</summary>
    public float male = 0.5f;

    /// <summary>A random (body, head, no accessory).</summary>
    public (string? body, string? head, string? misc) GetCharacter(Random? random = null)
    {
        var r = random ?? CharacterSkinConfig.Random;
        var heads = r.NextDouble() < male ? maleHeadMeshes : femaleHeadMeshes;
        var head = CharacterSkinConfig.SelectMeshByProbability(heads, r);
        var body = CharacterSkinConfig.SelectMeshByProbability(bodyMeshes, r);
        return (body, head, null);
    }

    /// <summary>Rescales each list to percentages when it sums to neither 0 nor 100.</summary>
    public void OnValidate()
    {
        Normalise(maleHeadMeshes);
        Normalise(femaleHeadMeshes);
        Normalise(bodyMeshes);
    }

    private static void Normalise(List<MeshProbability> list)
    {
        var total = CharacterSkinConfig.GetTotalProbability(list);
        if (total == 0f || total == 100f) return;
        foreach (var m in list)
            m.probability = (float)Math.Clamp(Math.Round(100.0 * m.probability / total, MidpointRounding.ToEven), 0, 100);
    }
}
