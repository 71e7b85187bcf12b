namespace _Game.Scripts.Characters.Skins;

/// <summary>One weighted choice of a look: a part id (null for none) and its weight, authored as a percentage.</summary>
public sealed class MeshProbability
{
    public string? mesh;
    public float probability;

    public MeshProbability() { }

    public MeshProbability(string? mesh, float probability)
    {
        this.mesh = mesh;
        this.probability = probability;
    }
}
