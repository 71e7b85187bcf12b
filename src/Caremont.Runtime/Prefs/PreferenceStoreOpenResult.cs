namespace Caremont.Runtime.Prefs;

/// <summary>What opening the store gave, and what the player should be told once.</summary>
/// <param name="Store">The store to install; never null.</param>
/// <param name="Status">How it was opened.</param>
/// <param name="PlayerMessage">Text to show the player once, or null when all went well.</param>
/// <param name="KeptAsidePath">Where an unreadable file was moved, if one was.</param>
public sealed record PreferenceStoreOpenResult(
    IPreferenceStore Store,
    PreferenceStoreOpenStatus Status,
    string? PlayerMessage,
    string? KeptAsidePath)
{
    /// <summary>False when the store lives only in memory and nothing will be saved.</summary>
    public bool IsDurable => Status != PreferenceStoreOpenStatus.MemoryOnly;
}

public enum PreferenceStoreOpenStatus
{
    /// <summary>The existing file (or a new one) opened normally.</summary>
    Opened,
    /// <summary>The old file was unreadable, kept aside, and a fresh file opened.</summary>
    RecoveredFresh,
    /// <summary>No file could be used; values last only for this session.</summary>
    MemoryOnly,
}
