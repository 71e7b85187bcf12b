namespace _Game.Scripts.Economy;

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

/// <summary>The formatter for each notation; the formatters hold no state, so one of each serves.</summary>
public static class NumberNotations
{
    private static readonly IFormat Standard = new StandardFormat();
    private static readonly IFormat Scientific = new ExponentFormat(1);
    private static readonly IFormat Engineering = new ExponentFormat(3);

    public static IFormat Formatter(NumberNotation notation) => notation switch
    {
        NumberNotation.Scientific => Scientific,
        NumberNotation.Engineering => Engineering,
        _ => Standard,
    };

    /// <summary>What the settings show for a notation: a sample amount written in it.</summary>
    public static string Sample(NumberNotation notation) => Formatter(notation).GetShortNotation(12_345_678);
}
