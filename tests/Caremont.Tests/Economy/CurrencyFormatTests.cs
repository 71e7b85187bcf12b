/*
 * Pins down how game amounts are turned into short text: a number with a group suffix such as
 * "1.5K", the split into number and suffix names, the digit count behind it, and the sprite tag
 * placed beside it. The tests call CurrencyFormat or the StandardFormat it shares its rules with
 * and compare exact strings, so a change in rounding, suffix or culture handling shows up here.
 * Number text depends on the current culture, so the constructor sets en-US after the scope has
 * opened, and a test for another culture replaces it before formatting. Log lines are read from
 * the scope's capture.
 */
using System.Globalization;
using _Game.Scripts.Economy;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Tests.Economy;

public sealed class CurrencyFormatTests : IDisposable
{
    private readonly GameStateScope _scope = new();

    // The largest double written in full: .NET keeps 15 significant digits and pads with zeros.
    private const string LargestNegative = "-179769313486232" + 
        "0000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000" +
        "0000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000" +
        "0000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>
    /// xUnit builds a new instance for each case, so a culture set by one row does not carry over
    /// to the expected texts of the next.
    /// </summary>
    public CurrencyFormatTests() => GameStateScope.UseCulture("en-US");

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Rows worth tracing: 0.29 * 100 is 28.999999999999996 as a double yet must read "29", so
    /// plain truncation fails. 999960 is 999.96K, and "1,000K" fits in six characters, while
    /// 999.96e36 would need the seven of "1,000uD" and so becomes "1dD". NaN reads as "0", and an
    /// infinity reads like the largest double of its sign.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(0.75, "0")]
    [InlineData(5.0, "5")]
    [InlineData(12.34, "12.3")]
    [InlineData(12.36, "12.4")]
    [InlineData(0.29 * 100, "29")]
    [InlineData(120.0, "120")]
    [InlineData(999.0, "999")]
    [InlineData(999.5, "999.5")]
    [InlineData(999.94, "999.9")]
    // From 999 up to a thousand the amount reads in full, also where it rounds to 1000.
    [InlineData(999.96, "1000")]
    [InlineData(999.99, "1000")]
    [InlineData(1000.0, "1K")]
    [InlineData(1500.0, "1.5K")]
    [InlineData(12345.0, "12.3K")]
    [InlineData(123456.0, "123K")]
    [InlineData(999400.0, "999.4K")]
    // Rounding up to a thousand keeps the group while the text with its suffix has six characters…
    [InlineData(999960.0, "1,000K")]
    [InlineData(999.96e30, "1,000N")]
    // …and moves to the next group when it would have more.
    [InlineData(999.96e36, "1dD")]
    [InlineData(999.4e36, "999uD")]
    [InlineData(1234567.0, "1.2M")]
    [InlineData(1e9, "1B")]
    [InlineData(1e12, "1T")]
    [InlineData(999999999999999.9, "1000T")] // the logarithm alone would put this a group too high
    [InlineData(1e15, "1q")]
    [InlineData(1e18, "1Q")]
    [InlineData(1e21, "1s")]
    [InlineData(1e24, "1S")]
    [InlineData(1e27, "1O")]
    [InlineData(1e30, "1N")]
    [InlineData(1e31, "10N")]
    [InlineData(1e33, "1D")]
    [InlineData(1e36, "1uD")]
    [InlineData(1e39, "1dD")]
    [InlineData(4.5e45, "4.5qD")]
    [InlineData(1e63, "1V")]
    [InlineData(1e66, "1uV")]
    [InlineData(1e93, "1T")] // the tens name of 30 shares the trillions letter
    [InlineData(1e123, "1q")]
    [InlineData(2.5e153, "2.5Q")]
    [InlineData(2.5e165, "2.5qQ")]
    [InlineData(1e303, "1ce")]
    [InlineData(1e306, "1uce")]
    [InlineData(1.5e306, "1.5uce")]
    [InlineData(12.34e306, "12uce")] // "12.34uce" is too long to keep its decimal
    [InlineData(double.MaxValue, "180uce")]
    // Negative amounts are never scaled.
    [InlineData(-50.0, "-50")]
    [InlineData(-12.34, "-12.3")]
    [InlineData(-0.5, "0")]
    [InlineData(-999.96, "-1000")]
    [InlineData(-1500.0, "-1500")]
    [InlineData(-2.5e6, "-2500000")]
    [InlineData(-1e20, "-100000000000000000000")]
    [InlineData(double.Epsilon, "0")]
    [InlineData(double.NaN, "0")]
    [InlineData(double.PositiveInfinity, "180uce")]
    [InlineData(double.NegativeInfinity, LargestNegative)]
    [InlineData(-double.MaxValue, LargestNegative)]
    public void Short_notation_by_magnitude(double value, string expected)
    {
        Assert.Equal(expected, CurrencyFormat.GetShortNotation(value));
    }

    // Its own case: the table's analyzer counts -0.0 as a repeat of 0.0.
    [Fact]
    public void Negative_zero_reads_as_zero() => Assert.Equal("0", CurrencyFormat.GetShortNotation(-0.0));

    /// <summary>
    /// Both separators come from the culture: German swaps them, so the rounded thousand reads
    /// "1.000K" and the fraction "1,5K". The suffix letters stay the same.
    /// </summary>
    [Theory]
    [InlineData("de-DE", 1500.0, "1,5K")]
    [InlineData("de-DE", 12.34, "12,3")]
    [InlineData("de-DE", 123456.0, "123K")]
    [InlineData("de-DE", 999960.0, "1.000K")]
    [InlineData("de-DE", -1500.5, "-1500,5")]
    [InlineData("de-DE", double.MaxValue, "180uce")]
    [InlineData("fr-FR", 1234567.0, "1,2M")]
    [InlineData("sv-SE", -2500.5, "\u22122500,5")] // Swedish writes its own minus sign
    public void Short_notation_follows_the_device_number_format(string culture, double value, string expected)
    {
        // Replaces the constructor's en-US, and has to run before the formatting call below.
        GameStateScope.UseCulture(culture);

        Assert.Equal(expected, CurrencyFormat.GetShortNotation(value));
    }

    /// <summary>
    /// Sweeps the powers of ten from a thousand to the last one a double can hold, to catch a
    /// missing suffix or a number left in the wrong group anywhere in the table.
    /// </summary>
    [Fact]
    public void Every_group_up_to_the_largest_double_gets_one_to_three_digits_and_a_suffix()
    {
        var previousGroupStart = "";
        for (var exponent = 3; exponent <= 308; exponent++)
        {
            // 9.9999 is there for the rounding edge: at exponent 5 it gives 999,990, which reads
            // "1,000K".
            foreach (var mantissa in new[] { 1.0, 1.05, 4.44, 9.99, 9.9999 })
            {
                var value = mantissa * Math.Pow(10, exponent);
                // At exponent 308 the mantissas from 4.44 up overflow, and infinity has its own
                // row in the magnitude table.
                if (double.IsInfinity(value)) continue;
                var detail = StandardFormat.GetNumberDetails(value);
                // Parsed with the culture that wrote it; AllowThousands is needed for the
                // separator in "1,000".
                var number = double.Parse(detail.FormattedNumber, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture);
                Assert.InRange(number, 1, 1000); // 1,000 where rounding keeps the group
                Assert.NotEmpty(detail.ShortScale);
                // Holds for thousands too, whose long name is just "llion".
                Assert.EndsWith("llion", detail.LongScale);
            }
            // The first amount of each thousand-group reads exactly 1 with the group's suffix.
            if (exponent % 3 == 0)
            {
                // Parsing "1e15" gives the double nearest to that power, while a computed power
                // may land a step below it and fall into the previous group.
                var start = CurrencyFormat.GetShortNotation(double.Parse("1e" + exponent, CultureInfo.InvariantCulture));
                Assert.StartsWith("1", start);
                // Rejects "10K" or "1000T", where the amount stayed a group too low. Indexing
                // position 1 also fails on a bare "1" with no suffix.
                Assert.False(char.IsAsciiDigit(start[1]), start);
                // Compares neighbouring groups alone, because suffixes do repeat further apart:
                // 1e12 and 1e93 both read "1T".
                Assert.NotEqual(previousGroupStart, start);
                previousGroupStart = start;
            }
        }
    }

    [Theory]
    [InlineData(5.0, "5", "", "")]
    [InlineData(1500.0, "1.5", "K", "llion")]
    [InlineData(2e6, "2", "M", "million")]
    [InlineData(1e36, "1", "uD", "undecillion")]
    [InlineData(3e306, "3", "uce", "uncentillion")]
    public void Number_details_split_the_number_and_its_group(double value, string number, string shortScale, string longScale)
    {
        var detail = StandardFormat.GetNumberDetails(value);

        Assert.Equal((number, shortScale, longScale), (detail.FormattedNumber, detail.ShortScale, detail.LongScale));
    }

    /// <summary>
    /// With an exponent the count is the exponent plus one, so "1.2E+32" gives 33. Otherwise it is
    /// the characters before the decimal point, or the whole length if none counts, which is why
    /// ".5" gives 2.
    /// </summary>
    [Theory]
    [InlineData("1.2E+32", 33)]
    [InlineData("1E+15", 16)]
    [InlineData("123.45", 3)]
    [InlineData("12345", 5)]
    [InlineData(".5", 2)] // a leading "." does not count as the decimal point
    [InlineData("", 0)]
    public void DigitCount_reads_the_integer_digits_from_the_text(string text, int expected)
    {
        Assert.Equal(expected, StandardFormat.DigitCount(text));
    }

    /// <summary>
    /// The disabled look adds 3 to the sprite id for Money and Diamond, while Time keeps 2 either
    /// way. With appended true the tag comes before the number, otherwise after it.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.Money, 1500.0, false, true, "<sprite=0> 1.5K")]
    [InlineData(CurrencyType.Money, 1500.0, true, true, "<sprite=3> 1.5K")]
    [InlineData(CurrencyType.Diamond, 7.0, false, false, "7 <sprite=1>")]
    [InlineData(CurrencyType.Diamond, 7.0, true, false, "7 <sprite=4>")]
    [InlineData(CurrencyType.Time, 30.0, true, true, "<sprite=2> 30")]
    [InlineData(CurrencyType.Money, -2e6, false, false, "-2000000 <sprite=0>")]
    public void Emoji_variant_places_the_sprite_tag(CurrencyType currency, double value, bool disabled, bool appended, string expected)
    {
        Assert.Equal(expected, CurrencyFormat.GetShortNotationWithEmoji(currency, value, disabled, appended));
        Assert.Empty(_scope.Logs.Lines);
    }

    /// <summary>
    /// The result must be the bare number, with no empty tag and no leftover space.
    /// </summary>
    [Fact]
    public void Emoji_variant_of_an_unknown_currency_logs_and_drops_the_sprite()
    {
        Assert.Equal("3", CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Box, 3, false, true));
        Assert.Equal(new[] { (LogLevel.Error, "Currency ID Box not found.") }, _scope.Logs.Lines);
    }

    /// <summary>
    /// Box has no sprite and gets -1, the same currency whose text carries no tag in the test
    /// above.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.Money, 0)]
    [InlineData(CurrencyType.Diamond, 1)]
    [InlineData(CurrencyType.Time, 2)]
    [InlineData(CurrencyType.Box, -1)]
    public void Emoji_ids(CurrencyType currency, int expected) => Assert.Equal(expected, CurrencyFormat.GetEmojiId(currency));

    [Fact]
    public void Short_notation_allocates_only_its_result()
    {
        var format = new StandardFormat();
        var values = new[] { 0.5, 12.34, 999.99, 123456.0, 4.5e45, double.MaxValue, -1500.0 };
        // One-time costs such as compiling the method or filling tables must be paid here, or they
        // would be counted against the first measured value.
        foreach (var v in values) format.GetShortNotation(v); // warm up

        foreach (var v in values)
        {
            var text = "";
            var allocated = SteadyState.Allocated(() => text = format.GetShortNotation(v));
            // A string is a 20-byte header plus two bytes a character, rounded up to 8.
            var stringSize = (20 + 2 * text.Length + 2 + 7) / 8 * 8;
            // For "12.3" the bound is (20 + 8 + 2 + 7) / 8 * 8 = 32 bytes, the extra 2 being the
            // closing null character. A single temporary string or buffer on the heap would pass
            // it.
            Assert.True(allocated <= stringSize, $"{v}: {allocated} bytes for \"{text}\"");
        }
    }
}
