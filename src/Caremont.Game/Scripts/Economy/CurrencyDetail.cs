namespace _Game.Scripts.Economy;

/// <summary>An amount broken into its number text and the name of its thousand-group.</summary>
public sealed class CurrencyDetail
{
    public CurrencyDetail(string formattedNumber, string shortScale, string longScale)
    {
        FormattedNumber = formattedNumber;
        ShortScale = shortScale;
        LongScale = longScale;
    }

    /// <summary>The number text in the device's number format, sign included.</summary>
    public string FormattedNumber { get; }

    /// <summary>The suffix shown after the number: K, M, … uce; empty below a thousand.</summary>
    public string ShortScale { get; }

    /// <summary>The spelled-out group name ending in "llion"; empty below a thousand.</summary>
    public string LongScale { get; }

    public override string ToString() => FormattedNumber + ShortScale;
}
