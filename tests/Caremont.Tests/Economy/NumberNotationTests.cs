/*
 * Compares the three ways an amount can be written, with suffix letters, with a plain exponent and
 * with an exponent in steps of three, and checks the display settings that store the choice and
 * the interface scale. NumberNotations.Formatter maps a NumberNotation value to its formatter, and
 * the same value goes through all three so their differences stand side by side. The settings
 * tests work on the preference store opened by the scope: some write raw values and read them
 * through GameConfig, another writes through the setter.
 */
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Prefs;

namespace Caremont.Tests.Economy;

public sealed class NumberNotationTests : IDisposable
{
    private readonly GameStateScope _scope = new();

    public NumberNotationTests() => GameStateScope.UseCulture("en-US");

    public void Dispose() => _scope.Dispose();

    // The short notation's own cases, each written in the three notations.
    [Theory]
    [InlineData(0.0, "0", "0", "0")]
    [InlineData(0.75, "0", "0", "0")]
    [InlineData(5.0, "5", "5", "5")]
    [InlineData(12.34, "12.3", "12.3", "12.3")]
    [InlineData(120.0, "120", "120", "120")]
    [InlineData(999.0, "999", "999", "999")]
    [InlineData(-50.0, "-50", "-50", "-50")]
    [InlineData(1000.0, "1K", "1e3", "1e3")]
    [InlineData(1500.0, "1.5K", "1.5e3", "1.5e3")]
    [InlineData(12345.0, "12.3K", "1.23e4", "12.3e3")]
    [InlineData(123456.0, "123K", "1.23e5", "123e3")]
    [InlineData(1234567.0, "1.2M", "1.23e6", "1.23e6")]
    [InlineData(1e9, "1B", "1e9", "1e9")]
    [InlineData(1e31, "10N", "1e31", "10e30")]
    [InlineData(1e33, "1D", "1e33", "1e33")]
    [InlineData(1e36, "1uD", "1e36", "1e36")]
    [InlineData(1e63, "1V", "1e63", "1e63")]
    [InlineData(1e93, "1T", "1e93", "1e93")]
    [InlineData(1e303, "1ce", "1e303", "1e303")]
    // Rounding that reaches the next power moves the exponent instead of writing "10e3" or "1000e3".
    [InlineData(9996.0, "10K", "1e4", "10e3")]
    [InlineData(999_600.0, "999.6K", "1e6", "1e6")]
    [InlineData(double.MaxValue, "180uce", "1.8e308", "180e306")]
    public void Each_notation_writes_the_amounts(double value, string shortText, string scientific, string engineering)
    {
        Assert.Equal(shortText, NumberNotations.Formatter(NumberNotation.Short).GetShortNotation(value));
        // Keeps three significant digits and drops trailing zeros: 12345 gives "1.23e4". Rounding
        // comes before the exponent is settled, so 9996, at 9.996e3, becomes "1e4".
        Assert.Equal(scientific, NumberNotations.Formatter(NumberNotation.Scientific).GetShortNotation(value));
        // The exponent is a multiple of three, so one to three digits stand before the point:
        // 12345 gives "12.3e3". 999600 would round to 1000e3 and moves on to "1e6", while the
        // short notation keeps "999.6K".
        Assert.Equal(engineering, NumberNotations.Formatter(NumberNotation.Engineering).GetShortNotation(value));
    }

    /// <summary>
    /// Sprite ids and placement match the short notation's, including Time's single sprite and the
    /// bare number for Box.
    /// </summary>
    [Theory]
    [InlineData(NumberNotation.Scientific, CurrencyType.Money, 1500, false, true, "<sprite=0> 1.5e3")]
    [InlineData(NumberNotation.Scientific, CurrencyType.Money, 1500, true, true, "<sprite=3> 1.5e3")]
    [InlineData(NumberNotation.Engineering, CurrencyType.Diamond, 12345, false, false, "12.3e3 <sprite=1>")]
    [InlineData(NumberNotation.Engineering, CurrencyType.Time, 30, true, true, "<sprite=2> 30")]
    [InlineData(NumberNotation.Scientific, CurrencyType.Box, 3, false, true, "3")]
    public void The_currency_sprite_goes_with_every_notation(NumberNotation notation, CurrencyType currency, double value, bool disabled, bool appended, string expected)
    {
        Assert.Equal(expected, NumberNotations.Formatter(notation).GetShortNotationWithEmoji(currency, value, disabled, appended));
    }

    [Fact]
    public void A_decimal_comma_culture_keeps_its_comma()
    {
        // Replaces the constructor's en-US; the comma belongs to the mantissa and the exponent is
        // untouched.
        GameStateScope.UseCulture("de-DE");
        Assert.Equal("1,23e4", NumberNotations.Formatter(NumberNotation.Scientific).GetShortNotation(12345));
        Assert.Equal("12,3e3", NumberNotations.Formatter(NumberNotation.Engineering).GetShortNotation(12345));
    }

    /// <summary>
    /// Raw values are written past the setters, as a damaged store might hold them. 74 and 201 sit
    /// just outside the 75 to 200 range. A plain Enum.TryParse would accept "1", " Scientific" and
    /// the comma list, so the stored name has to match exactly. The last two rows also store a
    /// value under the wrong type.
    /// </summary>
    public static TheoryData<Action<IPreferenceStore>, int, NumberNotation> Stored => new()
    {
        { _ => { }, 100, NumberNotation.Short },
        { p => { p.SetInt("UiScale", 150); p.SetString("NumberNotation", "Engineering"); }, 150, NumberNotation.Engineering },
        { p => { p.SetInt("UiScale", 75); p.SetString("NumberNotation", "Scientific"); }, 75, NumberNotation.Scientific },
        { p => { p.SetInt("UiScale", 200); p.SetString("NumberNotation", "Short"); }, 200, NumberNotation.Short },
        // Garbage reads as the default.
        { p => { p.SetInt("UiScale", 74); p.SetString("NumberNotation", "scientific"); }, 100, NumberNotation.Short },
        { p => { p.SetInt("UiScale", 201); p.SetString("NumberNotation", "1"); }, 100, NumberNotation.Short },
        { p => { p.SetInt("UiScale", -100); p.SetString("NumberNotation", " Scientific"); }, 100, NumberNotation.Short },
        { p => { p.SetInt("UiScale", int.MinValue); p.SetString("NumberNotation", ""); }, 100, NumberNotation.Short },
        { p => { p.SetString("UiScale", "150"); p.SetInt("NumberNotation", 1); }, 100, NumberNotation.Short },
        { p => { p.SetFloat("UiScale", 1.5f); p.SetString("NumberNotation", "Scientific, Engineering"); }, 100, NumberNotation.Short },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void Display_settings_read_back_and_garbage_reads_as_the_default(Action<IPreferenceStore> store, int scale, NumberNotation notation)
    {
        // Runs before the first read of either setting, so the reads below see the row's values.
        store(PlayerPrefs.Store);
        Assert.Equal(scale, GameConfig.UiScale);
        Assert.Equal(notation, GameConfig.NumberNotation);
    }

    /// <summary>
    /// Writing clamps, unlike reading: 50 set here is stored as 75, while a raw 74 found in the
    /// store reads as 100.
    /// </summary>
    [Theory]
    [InlineData(50, 75)]
    [InlineData(300, 200)]
    [InlineData(125, 125)]
    public void A_scale_out_of_range_is_stored_at_the_nearest_end(int written, int read)
    {
        GameConfig.Display.UiScale = written;
        Assert.Equal(read, GameConfig.UiScale);
    }
}
