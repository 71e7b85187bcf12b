using Caremont.Runtime.Core;

namespace _Game.Scripts.Stage;

/// <summary>
/// Named animation parameters (bools, floats, triggers) of one object. Visual
/// components read them; game code only writes them, as with an engine animator.
/// </summary>
public sealed class AnimatorState : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    /// <summary>Raised with the trigger's name.</summary>
    public event Action<string>? Triggered;
    /// <summary>Raised when the current state is restarted from its beginning.</summary>
    public event Action? Restarted;

    public int TriggerCount { get; private set; }
    public string LastTrigger { get; private set; } = "";

    public void SetBool(string parameter, bool value) => _bools[parameter] = value;
    public bool GetBool(string parameter) => _bools.TryGetValue(parameter, out var v) && v;
    public void SetFloat(string parameter, float value) => _floats[parameter] = value;
    public float GetFloat(string parameter) => _floats.TryGetValue(parameter, out var v) ? v : 0f;

    public void SetTrigger(string trigger)
    {
        TriggerCount++;
        LastTrigger = trigger;
        Triggered?.Invoke(trigger);
    }

    /// <summary>Plays the current state again from time 0.</summary>
    public void Restart() => Restarted?.Invoke();
}
