namespace Caremont.Desktop;

/// <summary>A file the window cannot draw without is missing or cannot be read: the game stops, naming it.</summary>
public sealed class MissingAssetException(string path, Exception inner)
    : Exception($"{path} cannot be read ({inner.Message}); the game cannot draw without it. Reinstall the game to bring it back.", inner)
{
    public string AssetPath { get; } = path;
}
