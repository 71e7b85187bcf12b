namespace _Game.Scripts.Gameplay;

/// <summary>A treatment room kind with no behaviour of its own (the imaging rooms use it).</summary>
public sealed class XRay : TreatmentRoom
{
}
