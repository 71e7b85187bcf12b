using _Game.Scripts.Data.Core;
using System.Globalization;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Economy;

/// <summary>
/// Amounts from a thousand on as a mantissa and a power of ten ("1.23e7"); the exponent is a
/// multiple of <c>step</c> (1 scientific, 3 engineering). The mantissa keeps three significant
/// digits at most, so a number stays about as short as in the short notation. Amounts below a
/// thousand and negative ones read exactly as in the short notation.
/// </summary>
public sealed class ExponentFormat : IFormat
{
    private const int BufferLength = 352;
    private readonly int _step;

    public ExponentFormat(int step)
    {
        if (step is not (1 or 3)) throw new ArgumentOutOfRangeException(nameof(step), step, "1 (scientific) or 3 (engineering)");
        _step = step;
    }

    public string GetShortNotation(double unformatted)
    {
        Span<char> buffer = stackalloc char[BufferLength];
        return new string(buffer[..Write(unformatted, buffer, NumberFormatInfo.CurrentInfo)]);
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
        var n = Write(unformatted, number, NumberFormatInfo.CurrentInfo);
        Span<char> tag = stackalloc char[16];
        "<sprite=".AsSpan().CopyTo(tag);
        sprite.TryFormat(tag[8..], out var digits, default, CultureInfo.InvariantCulture);
        var t = 8 + digits;
        tag[t++] = '>';
        // Built on the stack like the short notation's: the result is the only allocation.
        Span<char> buffer = stackalloc char[BufferLength + 16];
        ReadOnlySpan<char> first = isAppended ? tag[..t] : number[..n];
        ReadOnlySpan<char> second = isAppended ? number[..n] : tag[..t];
        first.CopyTo(buffer);
        buffer[first.Length] = ' ';
        second.CopyTo(buffer[(first.Length + 1)..]);
        return new string(buffer[..(first.Length + 1 + second.Length)]);
    }

    private int Write(double value, Span<char> destination, NumberFormatInfo format)
    {
        if (double.IsNaN(value)) value = 0;
        else if (double.IsPositiveInfinity(value)) value = double.MaxValue;
        // Below a thousand, negatives and whatever the short notation writes in full: the same text.
        if (!(value >= 1000)) return StandardFormat.WriteNumber(value, destination, format, out _);

        var exponent = (int)Math.Floor(Math.Log10(value));
        exponent -= exponent % _step;
        var mantissa = value / Math.Pow(10, exponent);
        // The logarithm is off by one next to exact powers of ten; and rounding may reach the next step.
        if (mantissa < 1) { exponent -= _step; mantissa = value / Math.Pow(10, exponent); }
        var length = Mantissa(mantissa, destination, format);
        if (Parse(destination[..length], format) >= Math.Pow(10, _step))
        {
            exponent += _step;
            length = Mantissa(value / Math.Pow(10, exponent), destination, format);
        }
        destination[length++] = 'e';
        exponent.TryFormat(destination[length..], out var written, default, CultureInfo.InvariantCulture);
        return length + written;
    }

    // Three significant digits at most: 1.23, 12.3, 123.
    private static int Mantissa(double mantissa, Span<char> destination, NumberFormatInfo format)
    {
        var pattern = mantissa >= 99.95 ? "0" : mantissa >= 9.995 ? "0.#" : "0.##";
        return mantissa.TryFormat(destination, out var written, pattern, format) ? written : 0;
    }

    private static double Parse(ReadOnlySpan<char> text, NumberFormatInfo format) =>
        double.TryParse(text, NumberStyles.Float, format, out var v) ? v : 0;
}
