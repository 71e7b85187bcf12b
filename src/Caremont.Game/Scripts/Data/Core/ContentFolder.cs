namespace _Game.Scripts.Data.Core;

/// <summary>Where a build's designer data lives, for every reader of it.</summary>
public static class ContentFolder
{
    /// <summary>The content folder of a build: next to the executable.</summary>
    public static string Default => Path.Combine(AppContext.BaseDirectory, "content");
}
