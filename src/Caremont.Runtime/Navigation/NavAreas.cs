using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.Navigation;

/// <summary>The named areas of a walkable surface. Indices 3..31 are free for unnamed areas.</summary>
public static class NavAreas
{
    public const int Walkable = 0;
    public const int Character = 1;
    public const int Jump = 2;
    public const int MaxAreas = 32;

    /// <summary>Area index of a name, or -1 when the name is unknown.</summary>
    public static int GetAreaFromName(string? name) => name switch
    {
        "Walkable" => Walkable,
        "Character" => Character,
        "Jump" => Jump,
        _ => -1,
    };

    public static string? GetAreaName(int area) => area switch
    {
        Walkable => "Walkable",
        Character => "Character",
        Jump => "Jump",
        _ => null,
    };

    public static AreaMask MaskOf(int area) =>
        area is >= 0 and < MaxAreas ? (AreaMask)(1 << area) : AreaMask.None;

    /// <summary>The mask of the named areas; unknown names are logged and left out.</summary>
    public static AreaMask MaskFromNames(params ReadOnlySpan<string> names)
    {
        var mask = AreaMask.None;
        foreach (var name in names)
        {
            var area = GetAreaFromName(name);
            if (area < 0) { Log.Warning($"Navigation: unknown area name '{name}' left out of the mask."); continue; }
            mask |= MaskOf(area);
        }
        return mask;
    }
}
