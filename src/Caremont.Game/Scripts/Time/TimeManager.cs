namespace _Game.Scripts.Time;

// Placeholder for the trusted clock; the full component replaces this file.
public partial class TimeManager
{
    /// <summary>The trusted current time (UTC). Year 1 until the first synchronisation.</summary>
    public static DateTime CurrentTime { get; internal set; } = DateTime.MinValue;

    public static bool IsServerSynced { get; internal set; }
}
