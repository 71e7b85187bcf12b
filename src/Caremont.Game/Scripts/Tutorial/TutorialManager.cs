using _Game.Scripts.Session;
using Caremont.Runtime.Core;
using Caremont.Runtime.Prefs;

namespace _Game.Scripts.Tutorial;

/// <summary>
/// The guide's state as the rest of the game reads it, for the session running now: whether it
/// is over, its stored step and the event raised at every write of the step. Before a guide is
/// built (a test of one screen, a tool) there is nothing to guide and it counts as over.
/// </summary>
public sealed class TutorialState
{
    public bool IsDone = true;
    /// <summary>Skipped by the configuration or the host: every reader treats the guide as complete.</summary>
    public bool Skipped;
    public event Action<int>? StepChanged;

    internal void Raise(int step) => StepChanged?.Invoke(step);
}

// The names the game knows the guide by; they forward to the running session's guide state.
public sealed partial class TutorialManager
{
    public const string TutorialStepKey = "TutorialStep";
    /// <summary>The step written when the free box is opened: the guide is complete.</summary>
    public const int LastStep = 5;

    public static TutorialState State => SessionContext.Current.Service<TutorialState>();

    /// <summary>True once the guide has ended or was skipped.</summary>
    public static bool isDone
    {
        get => State.IsDone;
        set => State.IsDone = value;
    }

    /// <summary>Raised with the new step each time the step is written (also with an unchanged value).</summary>
    public static event Action<int>? OnStepChanged
    {
        add => State.StepChanged += value;
        remove => State.StepChanged -= value;
    }

    /// <summary>
    /// The stored step. A stored value below 0 reads as a new player, one above the last as done.
    /// Writing a value below the stored step changes nothing: the guide never goes back.
    /// </summary>
    public static int TutorialStep
    {
        get => Math.Clamp(PlayerPrefs.GetInt(TutorialStepKey, 0), 0, LastStep);
        set
        {
            var stored = TutorialStep;
            if (value < stored) return;
            value = Math.Min(value, LastStep);
            PlayerPrefs.SetInt(TutorialStepKey, value);
            State.Raise(value);
        }
    }

    /// <summary>Whether a step has ever been stored (a save from before the guide has none).</summary>
    public static bool HasStoredStep => PlayerPrefs.HasKey(TutorialStepKey);

    /// <summary>
    /// The step the interstitial gate reads: the stored one, or complete when the guide was skipped;
    /// without one stored, complete when the guide says it is over.
    /// </summary>
    public static int GateStep => State.Skipped ? LastStep
        : HasStoredStep ? TutorialStep
        : isDone ? LastStep : 0;
}
