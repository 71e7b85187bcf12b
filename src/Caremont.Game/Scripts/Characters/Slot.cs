using Caremont.Runtime.Core;

namespace _Game.Scripts.Characters;

/// <summary>Who stands at one counter position. The test is on the stored reference, so an occupant destroyed without vacating keeps it taken.</summary>
public sealed class Slot<T> where T : class
{
    public Slot(Transform position) => this.position = position;

    public readonly Transform position;
    public bool IsOccupied { get; private set; }
    public T? OccupyingObject { get; private set; }

    public bool Occupy(T obj)
    {
        if (OccupyingObject != null) return false;
        IsOccupied = true;
        OccupyingObject = obj;
        return true;
    }

    public void Vacate()
    {
        OccupyingObject = null;
        IsOccupied = false;
    }
}
