/*
 * Checks TimeManager.TryParseServerTime from both sides: several spellings of one instant must
 * give the same UTC DateTime, while null, blank or malformed text must return false.
 */
using System.Globalization;
using _Game.Scripts.Time;

namespace Caremont.Tests.Time;

public sealed class ServerTimeParsingTests
{
    [Theory]
    [InlineData("2025-03-04T05:06:07Z")]
    [InlineData("2025-03-04T06:06:07+01:00")]
    [InlineData("2025-03-04 05:06:07")]
    [InlineData("Tue, 04 Mar 2025 05:06:07 GMT")]
    [InlineData(" 2025-03-04T05:06:07Z\n")]
    public void Body_reads_as_utc_under_any_device_culture(string body)
    {
        // German dates are written day first with dots, so parsing by the current culture could
        // misread or reject these bodies.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        Assert.True(TimeManager.TryParseServerTime(body, out var utc));
        Assert.Equal(new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc), utc);
        // DateTime equality compares ticks and ignores Kind, hence this separate check.
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("hello")]
    [InlineData("{\"utc\":\"2025-03-04T05:06:07Z\"}")]
    [InlineData("2025-13-45T99:00:00Z")]
    public void Body_that_is_not_a_date_is_refused(string? body)
    {
        Assert.False(TimeManager.TryParseServerTime(body, out _));
    }
}
