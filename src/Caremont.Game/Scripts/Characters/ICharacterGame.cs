using _Game.Scripts.Session;

namespace _Game.Scripts.Characters;

/// <summary>The game as its figures see it; the game manager registers itself as it.</summary>
public interface ICharacterGame
{
    /// <summary>The running session's game, or null.</summary>
    static ICharacterGame? Current => SessionContext.Current.Get<ICharacterGame>();

    /// <summary>The location being played, or null while none is.</summary>
    ICharacterLevel? CurrentLevel { get; }
    /// <summary>Profit boost in force; payouts use max(it, 1).</summary>
    float masterMultiplier { get; }
}
