namespace _Game.Scripts.Data.Core;

/// <summary>How large amounts are written: the game's short notation, or powers of ten.</summary>
public enum NumberNotation
{
    /// <summary>1.5K, 12.3M, 1uD.</summary>
    Short,
    /// <summary>1.5e3, 1.23e7: one digit before the point.</summary>
    Scientific,
    /// <summary>1.5e3, 12.3e6: exponents in steps of three, like the short notation's groups.</summary>
    Engineering,
}
