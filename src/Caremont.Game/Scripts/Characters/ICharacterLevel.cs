using System.Numerics;
using _Game.Scripts.Data;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Characters;

// The level, its counter, its rooms and their beds sit above the figures that walk between them:
// a patient or an assistant sees them through these views, which those types implement.

/// <summary>The running location as a patient or an assistant working in it sees it.</summary>
public interface ICharacterLevel
{
    string name { get; }
    Transform transform { get; }
    bool IsDestroyed { get; }
    LevelConfig? levelConfig { get; }
    IFrontDesk? frontDesk { get; }
    List<Customer> customers { get; }
    List<Assistant> assistants { get; }
    /// <summary>The invited friend's assistant, outside <see cref="assistants"/>.</summary>
    Assistant? invitedAssistant { get; }
    double EarningsPerSeconds { get; }

    /// <summary>A room for a new patient, chosen by its beds; null when none is open.</summary>
    ITreatmentRoom? GetAvailableTreatmentRoom();
    void OnCustomerAvailable(Customer customer);
    void OnAssistantAvailable(Assistant assistant);
    /// <summary>A patient paid for a treatment in a room (the amount with its boosts).</summary>
    void OnPatientPaid(GeneratorModel room, double amount);
    Transform GetExitPoint();
    Vector3 GetAssistantDefaultPoint();
    /// <summary>A figure that is done: back to the pool that made it, or destroyed without one.</summary>
    void RemoveCharacter(GameObject character);
}

/// <summary>The reception counter: a customer place and, facing it, an assistant place per index.</summary>
public interface IFrontDesk
{
    IReadOnlyList<Slot<Customer>> customerSlots { get; }
    IReadOnlyList<Slot<Assistant>> assistantSlots { get; }
    /// <summary>Optional barriers, one per customer place; empty when the counter has none.</summary>
    IReadOnlyList<BarrierGate> barricades { get; }
    /// <summary>Takes a random free customer place for <paramref name="customer"/> (its deskSlot); false when all are taken.</summary>
    bool GetAvailableCustomerSlotIndex(Customer customer);
}

/// <summary>One room as its patients and assistants see it: its model, its beds, booking and treatment.</summary>
public interface ITreatmentRoom
{
    GeneratorModel? generatorModel { get; }
    IReadOnlyList<IBed> beds { get; }
    bool BookBed(Customer customer);
    /// <summary>Starts the treatment at a booked bed; returns its length in seconds.</summary>
    float StartTreatment(int bedIndex);
}

/// <summary>One bed: who lies in it, who treats it, and where each stands.</summary>
public interface IBed
{
    Customer? customer { get; set; }
    Assistant? assistant { get; set; }
    Transform? assistantPosition { get; }
    Transform? customerEntryPosition { get; }
    Transform? customerExitPosition { get; }
}
