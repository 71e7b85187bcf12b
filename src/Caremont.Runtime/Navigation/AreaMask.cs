namespace Caremont.Runtime.Navigation;

/// <summary>A set of surface areas, one bit per area index.</summary>
[Flags]
public enum AreaMask
{
    None = 0,
    Walkable = 1 << NavAreas.Walkable,
    Character = 1 << NavAreas.Character,
    Jump = 1 << NavAreas.Jump,
    All = -1,
}
