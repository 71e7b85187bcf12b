namespace _Game.Scripts.Data;

/// <summary>The kinds of loot box: a regular box gives 2 items, a gold box 6.</summary>
public enum BoxType
{
    Regular = 0,
    Gold = 1,
}
