namespace _Game.Scripts.Data;

/// <summary>A location's country: selects its environment variant and flag.</summary>
public enum Country
{
    USA = 0,
    Japan = 1,
    France = 2,
}
