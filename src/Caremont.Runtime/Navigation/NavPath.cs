using System.Numerics;
using System.Runtime.InteropServices;

namespace Caremont.Runtime.Navigation;

public enum NavPathStatus
{
    /// <summary>No path: the corner list is empty.</summary>
    Invalid,
    /// <summary>The path ends at the requested point.</summary>
    Complete,
    /// <summary>The requested end lay off the surface; the path ends at the nearest reachable point instead.</summary>
    Partial,
}

/// <summary>A reusable list of path corners: start, turns, end.</summary>
public sealed class NavPath
{
    private readonly List<Vector3> _corners = new(16);

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;
    public int Count => _corners.Count;
    public Vector3 this[int index] => _corners[index];
    public ReadOnlySpan<Vector3> Corners => CollectionsMarshal.AsSpan(_corners);

    /// <summary>Sum of the corner-to-corner lengths.</summary>
    public float Length
    {
        get
        {
            var total = 0f;
            for (var i = 1; i < _corners.Count; i++) total += Vector3.Distance(_corners[i - 1], _corners[i]);
            return total;
        }
    }

    public void Clear()
    {
        _corners.Clear();
        Status = NavPathStatus.Invalid;
    }

    internal void Add(Vector3 corner) => _corners.Add(corner);
}
