using Caremont.Runtime.UI;

namespace _Game.Scripts.UI;

/// <summary>Floating markers over characters; a location load removes them all.</summary>
public static class CharacterUI
{
    private static readonly List<UIElement> Markers = new();

    public static void Track(UIElement marker) => Markers.Add(marker);

    public static void OnReset()
    {
        foreach (var m in Markers) m.SetParent(null);
        Markers.Clear();
    }
}
