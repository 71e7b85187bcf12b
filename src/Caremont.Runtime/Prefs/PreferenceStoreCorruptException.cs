namespace Caremont.Runtime.Prefs;

/// <summary>The store's file is a database but its content cannot be trusted.</summary>
public sealed class PreferenceStoreCorruptException : Exception
{
    public PreferenceStoreCorruptException(string message) : base(message) { }
    public PreferenceStoreCorruptException(string message, Exception inner) : base(message, inner) { }
}
