using System.Globalization;
using _Game.Scripts.Time;

namespace Caremont.Bench;

/// <summary>
/// The soak's reading of the README's rule for which absences pay, from its own clock: the game
/// was last seen when it closed (it stores both its last-seen and its latest trusted time then), and
/// the absence ends at the time source's first answer of the next start. An absence longer than the
/// return threshold pays its whole seconds up to the cap, in the session it returns to.
/// </summary>
public static class AbsenceJudge
{
    /// <summary>The readings behind one absence and what the game paid for it.</summary>
    public readonly record struct Absence(DateTime ClosedAt, DateTime? AnsweredAt, int Cap, long PaidPlaying, long PaidOnClosing);

    /// <summary>The whole seconds the rule pays for an absence of <paramref name="seconds"/>.</summary>
    public static long MustPay(double seconds, int cap) =>
        seconds > TimeManager.ReturnThreshold.TotalSeconds ? (long)Math.Min(Math.Max(0, cap), Math.Floor(seconds)) : 0;

    /// <summary>
    /// Null when the absence was paid as the rule says while the game ran, else why not. A second
    /// either way is the clock's rounding; paid only as the game closed means the player never saw it.
    /// </summary>
    public static string? Judge(Absence a, out long expected)
    {
        if (a.AnsweredAt is not { } answered)
        {
            expected = 0;
            return "the time source was never asked at this start, so no absence could be measured";
        }
        var seconds = (answered - a.ClosedAt).TotalSeconds;
        expected = MustPay(seconds, a.Cap);
        if (Math.Abs(a.PaidPlaying - expected) <= 1) return null;
        var length = seconds.ToString("0.###", CultureInfo.InvariantCulture);
        if (a.PaidPlaying == 0 && a.PaidOnClosing > 0)
            return $"away {length} s; paid {a.PaidOnClosing} s only as the game closed, never while it ran";
        return $"away {length} s; the rule pays {expected} s, the game paid {a.PaidPlaying} s";
    }
}
