/*
 * Times StandardFormat on small, middling and extreme amounts, with BenchmarkDotNet reporting the
 * other two methods relative to the plain short notation.
 */
using System.Globalization;
using _Game.Scripts.Economy;
using _Game.Scripts.Data.Core;
using BenchmarkDotNet.Attributes;

namespace Caremont.Bench;

/// <summary>The HUD formats several amounts every frame: only the result string may allocate.</summary>
[MemoryDiagnoser]
public class FormatBenchmarks
{
    private readonly StandardFormat _format = new();

    [Params(12.34, 123456.0, 4.5e45, double.MaxValue)]
    public double Value { get; set; }

    /// <summary>
    /// Pins the culture, so separators and digits do not depend on the machine's locale.
    /// </summary>
    [GlobalSetup]
    public void Setup() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    [Benchmark(Baseline = true)]
    public string ShortNotation() => _format.GetShortNotation(Value);

    [Benchmark]
    public string ShortNotationWithEmoji() => _format.GetShortNotationWithEmoji(CurrencyType.Money, Value, false, true);

    [Benchmark]
    public CurrencyDetail NumberDetails() => StandardFormat.GetNumberDetails(Value);
}
