using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Gallery;

/// <summary>
/// Screens that can be opened on their own with <c>--gallery NAME</c>, so each one can be
/// looked at and screenshotted without playing up to it.
/// </summary>
public static partial class ScreenGallery
{
    private static readonly Dictionary<string, Action<GalleryContext>> Entries = BuildEntries();

    public static IReadOnlyCollection<string> Names => Entries.Keys;

    public static bool TryGet(string name, out Action<GalleryContext> build) => Entries.TryGetValue(name, out build!);

    private static Dictionary<string, Action<GalleryContext>> BuildEntries()
    {
        var entries = new Dictionary<string, Action<GalleryContext>>(StringComparer.OrdinalIgnoreCase);
        AddEntries(entries);
        return entries;
    }
}
