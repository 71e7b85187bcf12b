namespace _Game.Scripts.Characters;

/// <summary>Where a patient is in its visit; written by the patient and its assistant.</summary>
public enum CustomerState
{
    None = 0,
    Arriving = 1,
    WaitingForAssistant = 2,
    CommunicatingWithAssistant = 3,
    WaitingForAvailableBed = 4,
    WaitingForAssistantToRoom = 5,
    ArrivingAtTreatmentRoom = 6,
    ReceivingTreatment = 7,
    Leaving = 8,
}
