namespace _Game.Scripts.Data.Core;

/// <summary>
/// One stored value's key, an object's key plus a fixed suffix, built once per key
/// rather than on every read: some of these are read several times a frame.
/// </summary>
internal sealed class PrefKey
{
    private readonly string _suffix;
    private string? _builtFor;
    private string _key = "";

    public PrefKey(string suffix) => _suffix = suffix;

    public string For(string key)
    {
        // The owner's key is a plain field that may be replaced; a new string rebuilds.
        if (!ReferenceEquals(key, _builtFor))
        {
            _key = key + _suffix;
            _builtFor = key;
        }
        return _key;
    }
}
