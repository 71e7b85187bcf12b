namespace _Game.Scripts.Gameplay;

/// <summary>The kinds of characters the pool creates.</summary>
public enum PrefabType
{
    Customer = 0,
    Assistant = 1,
    Doctor = 2,
}
