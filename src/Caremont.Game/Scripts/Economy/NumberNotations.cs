using _Game.Scripts.Data.Core;

namespace _Game.Scripts.Economy;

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
