namespace _Game.Scripts.Characters;

/// <summary>
/// A character the pool may park and hand out again instead of destroying and
/// rebuilding it (a patient is some forty objects).
/// </summary>
public interface IPooledCharacter
{
    /// <summary>Put back into the state of a fresh copy; false when it cannot be reused.</summary>
    bool ResetForReuse();
}
