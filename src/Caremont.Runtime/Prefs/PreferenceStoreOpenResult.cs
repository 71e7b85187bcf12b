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
    /// <summary>False when nothing played will be saved (memory only, or a read-only folder).</summary>
    public bool IsDurable => Status is not (PreferenceStoreOpenStatus.MemoryOnly or PreferenceStoreOpenStatus.ReadOnly);

    /// <summary>The restore point put in place of an unreadable store, if one was.</summary>
    public RestorePoint? RestoredFrom { get; init; }
}

public enum PreferenceStoreOpenStatus
{
    /// <summary>The existing file (or a new one) opened normally.</summary>
    Opened,
    /// <summary>The old file was unreadable, kept aside, and a fresh file opened.</summary>
    RecoveredFresh,
    /// <summary>No file could be used; values last only for this session.</summary>
    MemoryOnly,
    /// <summary>The old file was unreadable, kept aside, and the newest readable restore point put in its place.</summary>
    RestoredFromPoint,
    /// <summary>The folder cannot be written: the saved progress was read and is played from memory.</summary>
    ReadOnly,
}
