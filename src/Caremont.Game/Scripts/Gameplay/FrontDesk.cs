using _Game.Scripts.Characters;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Gameplay;

/// <summary>
/// The reception counter: customer positions under the first child and, facing
/// each, an assistant position under the second child (same index).
/// </summary>
public sealed class FrontDesk : Component, IFrontDesk
{
    public readonly List<Slot<Customer>> customerSlots = new();
    public readonly List<Slot<Assistant>> assistantSlots = new();
    /// <summary>Optional barriers, one per customer slot; empty when the counter has none.</summary>
    public readonly List<BarrierGate> barricades = new();
    private readonly List<int> _availableSlots = new();

    IReadOnlyList<Slot<Customer>> IFrontDesk.customerSlots => customerSlots;
    IReadOnlyList<Slot<Assistant>> IFrontDesk.assistantSlots => assistantSlots;
    IReadOnlyList<BarrierGate> IFrontDesk.barricades => barricades;

    protected override void Awake() => BuildSlots();

    /// <summary>Reads the slots from the children; safe to call again (rebuilds from scratch).</summary>
    public void BuildSlots()
    {
        customerSlots.Clear();
        assistantSlots.Clear();
        if (transform.ChildCount > 0)
            foreach (var c in transform.GetChild(0).Children) customerSlots.Add(new Slot<Customer>(c));
        if (transform.ChildCount > 1)
            foreach (var c in transform.GetChild(1).Children) assistantSlots.Add(new Slot<Assistant>(c));
    }

    /// <summary>Takes a random free customer slot for <paramref name="customer"/>; the number goes to its deskSlot. False when all are taken.</summary>
    public bool GetAvailableCustomerSlotIndex(Customer customer)
    {
        _availableSlots.Clear();
        for (var i = 0; i < customerSlots.Count; i++)
            if (!customerSlots[i].IsOccupied) _availableSlots.Add(i);
        if (_availableSlots.Count == 0) return false;
        var n = HelperUtils.GetRandomItem(_availableSlots);
        customerSlots[n].Occupy(customer);
        customer.deskSlot = n;
        return true;
    }
}
