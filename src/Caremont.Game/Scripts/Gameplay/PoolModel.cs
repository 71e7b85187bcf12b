using Caremont.Runtime.Core;

namespace _Game.Scripts.Gameplay;

/// <summary>One character template of the pool and the kind it makes.</summary>
public sealed class PoolModel
{
    public PoolModel(Prefab prefab, PrefabType prefabType)
    {
        this.prefab = prefab;
        this.prefabType = prefabType;
    }

    public Prefab prefab;
    public PrefabType prefabType;
}
