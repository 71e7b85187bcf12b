using System.Globalization;
using Caremont.Runtime.Prefs;

namespace Caremont.StoreWriter;

/// <summary>The value written for each index, shared with the test that checks it.</summary>
internal static class StoreWriterValues
{
    public static string Key(int i) => "key_" + i.ToString(CultureInfo.InvariantCulture);

    public static void Write(IPreferenceStore store, int i)
    {
        switch (i % 3)
        {
            case 0: store.SetInt(Key(i), i); break;
            case 1: store.SetFloat(Key(i), i + 0.25f); break;
            default: store.SetString(Key(i), "value " + i.ToString(CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>Null when the store holds the expected value, else a description of the difference.</summary>
    public static string? Check(IPreferenceStore store, int i)
    {
        var key = Key(i);
        if (!store.HasKey(key)) return $"{key} is missing";
        return (i % 3) switch
        {
            0 => store.GetInt(key, -1) == i ? null : $"{key} = {store.GetInt(key, -1)}, expected {i}",
            1 => store.GetFloat(key, float.NaN) == i + 0.25f ? null : $"{key} = {store.GetFloat(key, float.NaN)}, expected {i + 0.25f}",
            _ => store.GetString(key, "?") == "value " + i.ToString(CultureInfo.InvariantCulture) ? null : $"{key} = {store.GetString(key, "?")}",
        };
    }
}
