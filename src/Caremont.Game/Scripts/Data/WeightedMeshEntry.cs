namespace _Game.Scripts.Data;

/// <summary>One look of a room's patients: a mesh id and its draw weight.</summary>
public sealed class WeightedMeshEntry
{
    public string mesh = "";
    public float weight = 1f;
}
