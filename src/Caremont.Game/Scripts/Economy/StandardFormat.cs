using _Game.Scripts.Data.Core;
using System.Globalization;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Economy;

/// <summary>
/// Short notation: the amount divided by the power of a thousand of its group,
/// at most one decimal, then the group's suffix (K, M, B, … D, uD, … ce, uce).
/// Runs every frame in the HUD, so the text is built on the stack and the only
/// allocation is the result.
/// </summary>
public sealed class StandardFormat : IFormat
{
    /// <summary>One digit's share of a group name: the long-name part and the suffix part.</summary>
    public readonly record struct UnitName(string Long, string Short);

    // Longest output: a negative amount is written in full, and the largest double has 309 digits.
    private const int BufferLength = 352;
    // Characters a number with its suffix may take before it moves up a group on rounding.
    private const int GroupWidth = 6;
    private const int LargestExponent = 308;

    private static readonly UnitName[] Small =
    {
        new("", "K"), new("mi", "M"), new("bi", "B"), new("tri", "T"), new("quadri", "q"),
        new("quinti", "Q"), new("sexti", "s"), new("septi", "S"), new("octi", "O"), new("noni", "N"),
    };

    private static readonly UnitName[] Big =
    {
        new("", ""), new("un", "u"), new("duo", "d"), new("tre", "t"), new("quattuor", "q"),
        new("quin", "Q"), new("sex", "s"), new("septe", "S"), new("octo", "o"), new("nove", "n"),
    };

    private static readonly UnitName[] TensTable =
    {
        new("", ""), new("deci", "D"), new("viginti", "V"), new("tiginta", "T"), new("quadraginta", "q"),
        new("quinquaginta", "Q"), new("sexaginta", "s"), new("septuaginta", "S"), new("octoginta", "O"), new("nongaginta", "N"),
    };

    private static readonly UnitName[] HundredsTable =
    {
        new("", ""), new("centi", "ce"), new("ducenti", "du"), new("trecenti", "tre"), new("quadringenti", "quad"),
        new("quingenti", "quin"), new("sescenti", "ses"), new("septigenti", "sep"), new("octingenti", "octi"), new("nongenti", "non"),
    };

    // Parsed rather than computed so each entry is the double nearest to its power of ten.
    private static readonly double[] Pow10 = BuildPowersOfTen();

    /// <summary>Names of the first ten thousand-groups (thousands to nonillions).</summary>
    public static IReadOnlyList<UnitName> SmallUnits => Small;

    /// <summary>Units digit of a larger group number.</summary>
    public static IReadOnlyList<UnitName> BigUnits => Big;

    /// <summary>Tens digit of a larger group number.</summary>
    public static IReadOnlyList<UnitName> Tens => TensTable;

    /// <summary>Hundreds digit of a larger group number.</summary>
    public static IReadOnlyList<UnitName> Hundreds => HundredsTable;

    public string GetShortNotation(double unformatted)
    {
        Span<char> buffer = stackalloc char[BufferLength];
        var length = WriteNumber(unformatted, buffer, NumberFormatInfo.CurrentInfo, out var group);
        length += WriteSuffix(group, buffer[length..]);
        return new string(buffer[..length]);
    }

    public string GetShortNotationWithEmoji(CurrencyType currencyId, double unformatted, bool isDisabled, bool isAppended)
    {
        var sprite = currencyId switch
        {
            CurrencyType.Time => 2,
            CurrencyType.Diamond => isDisabled ? 4 : 1,
            CurrencyType.Money => isDisabled ? 3 : 0,
            _ => -1,
        };
        if (sprite < 0)
        {
            Log.Error("Currency ID " + currencyId + " not found.");
            return GetShortNotation(unformatted);
        }

        Span<char> number = stackalloc char[BufferLength];
        var numberLength = WriteNumber(unformatted, number, NumberFormatInfo.CurrentInfo, out var group);
        numberLength += WriteSuffix(group, number[numberLength..]);

        Span<char> buffer = stackalloc char[BufferLength + 16];
        var length = 0;
        if (isAppended)
        {
            length += WriteSpriteTag(sprite, buffer);
            buffer[length++] = ' ';
            number[..numberLength].CopyTo(buffer[length..]);
            length += numberLength;
        }
        else
        {
            number[..numberLength].CopyTo(buffer);
            length = numberLength;
            buffer[length++] = ' ';
            length += WriteSpriteTag(sprite, buffer[length..]);
        }
        return new string(buffer[..length]);
    }

    /// <summary>The amount's number text, suffix and long group name, in the device's number format.</summary>
    public static CurrencyDetail GetNumberDetails(double money)
    {
        Span<char> buffer = stackalloc char[BufferLength];
        var length = WriteNumber(money, buffer, NumberFormatInfo.CurrentInfo, out var group);
        var number = new string(buffer[..length]);
        var suffixLength = WriteSuffix(group, buffer);
        return new CurrencyDetail(number, new string(buffer[..suffixLength]), LongName(group));
    }

    /// <summary>
    /// Digits before the decimal point, read from a number's text: the exponent plus one
    /// for exponent notation ("1.2E+32" gives 33), else the characters before ".", else the length.
    /// </summary>
    public static int DigitCount(string text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var plus = text.IndexOf('+', 1);
        if (plus > 0 && int.TryParse(text.AsSpan(plus), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var exponent))
            return exponent + 1;
        var dot = text.IndexOf('.', 1);
        return dot > 0 ? dot : text.Length;
    }

    /// <summary>
    /// Writes the number part (sign included) and returns its length; <paramref name="group"/>
    /// is the thousand-group number minus one (0 for K), or −1 when there is no suffix.
    /// </summary>
    internal static int WriteNumber(double value, Span<char> destination, NumberFormatInfo format, out int group)
    {
        // A NaN has no sensible amount to show; infinities show as the largest amount.
        if (double.IsNaN(value)) value = 0;
        else if (double.IsPositiveInfinity(value)) value = double.MaxValue;
        else if (double.IsNegativeInfinity(value)) value = -double.MaxValue;

        if (value < 0)
        {
            // Negative amounts are never scaled: they read in full, cut to one decimal.
            group = -1;
            return WriteUnscaled(value, destination, format);
        }
        return WriteMagnitude(value, destination, format, out group);
    }

    private static int WriteUnscaled(double value, Span<char> destination, NumberFormatInfo format)
    {
        // Whatever shows as zero gets no sign (−0, −0.5).
        if (Math.Truncate(value) == 0)
        {
            destination[0] = '0';
            return 1;
        }
        // Cut to cents before the one-decimal rounding; past 1e15 there are no cents to cut
        // (and a hundredfold could overflow).
        var cut = Math.Abs(value) < 1e15 ? Math.Truncate(value * 100) / 100 : value;
        return Format(cut, "0.#", destination, format);
    }

    private static int WriteMagnitude(double magnitude, Span<char> destination, NumberFormatInfo format, out int group)
    {
        // Below a thousand (999.96 included, which reads "1000") there is no suffix.
        if (magnitude < 1000)
        {
            group = -1;
            return WriteUnscaled(magnitude, destination, format);
        }

        var thousands = Exponent(magnitude) / 3;
        group = thousands - 1;
        var scaled = magnitude / Pow10[thousands * 3];
        var length = FormatInGroup(scaled, group, destination, format);
        // Rounding reached a thousand of this group (999.96K reads "1,000K"): it stays while
        // the text with its suffix fits the width, else it is one of the next group.
        if (IntegerDigits(destination[..length], format) < 4 || length + SuffixLength(group) <= GroupWidth) return length;
        group++;
        return FormatInGroup(scaled / 1000, group, destination, format);
    }

    private static int FormatInGroup(double scaled, int group, Span<char> destination, NumberFormatInfo format)
    {
        // Long texts drop their decimal so a number with suffix stays short.
        var measured = Format(scaled, "0.##", destination, format) + SuffixLength(group);
        return Format(scaled, measured >= 7 ? "N0" : "0.#", destination, format);
    }

    private static int Format(double value, string pattern, Span<char> destination, NumberFormatInfo format)
    {
        if (value.TryFormat(destination, out var written, pattern, format)) return written;
        // Unreachable with the buffer's length; keep the text sane if it ever happens.
        destination[0] = '0';
        return 1;
    }

    private static int IntegerDigits(ReadOnlySpan<char> text, NumberFormatInfo format)
    {
        var separator = text.IndexOf(format.NumberDecimalSeparator.AsSpan());
        if (separator >= 0) text = text[..separator];
        var digits = 0;
        foreach (var c in text)
            if (char.IsAsciiDigit(c)) digits++;
        return digits;
    }

    /// <summary>Exact decimal exponent: the logarithm alone is off by one next to powers of ten.</summary>
    private static int Exponent(double magnitude)
    {
        var e = (int)Math.Floor(Math.Log10(magnitude));
        e = Math.Clamp(e, 0, LargestExponent);
        while (e > 0 && magnitude < Pow10[e]) e--;
        while (e < LargestExponent && magnitude >= Pow10[e + 1]) e++;
        return e;
    }

    private static int SuffixLength(int group)
    {
        if (group < 0) return 0;
        if (group < Small.Length) return Small[group].Short.Length;
        return Big[group % 10].Short.Length + TensTable[group / 10 % 10].Short.Length + HundredsLookup(group).Short.Length;
    }

    private static int WriteSuffix(int group, Span<char> destination)
    {
        if (group < 0) return 0;
        if (group < Small.Length) return Append(Small[group].Short, destination, 0);
        var length = Append(Big[group % 10].Short, destination, 0);
        length = Append(TensTable[group / 10 % 10].Short, destination, length);
        return Append(HundredsLookup(group).Short, destination, length);
    }

    private static string LongName(int group)
    {
        if (group < 0) return "";
        if (group < Small.Length) return Small[group].Long + "llion";
        return Big[group % 10].Long + TensTable[group / 10 % 10].Long + HundredsLookup(group).Long + "llion";
    }

    // Groups past the hundreds table have no hundreds name.
    private static UnitName HundredsLookup(int group) => group / 100 < HundredsTable.Length ? HundredsTable[group / 100] : Big[0];

    private static int Append(string text, Span<char> destination, int at)
    {
        text.AsSpan().CopyTo(destination[at..]);
        return at + text.Length;
    }

    private static int WriteSpriteTag(int sprite, Span<char> destination)
    {
        "<sprite=".AsSpan().CopyTo(destination);
        var length = 8;
        sprite.TryFormat(destination[length..], out var written, default, CultureInfo.InvariantCulture);
        length += written;
        destination[length++] = '>';
        return length;
    }

    private static double[] BuildPowersOfTen()
    {
        var powers = new double[LargestExponent + 1];
        for (var i = 0; i <= LargestExponent; i++)
            powers[i] = double.Parse("1e" + i.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return powers;
    }
}
