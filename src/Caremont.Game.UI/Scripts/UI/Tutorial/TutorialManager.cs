using _Game.Scripts.Tutorial;

namespace _Game.Scripts.UI.Tutorial;

// The names the game knows the guide by; they forward to the running session's guide state.
public sealed partial class TutorialManager
{
    public const string TutorialStepKey = TutorialState.TutorialStepKey;
    /// <summary>The step written when the free box is opened: the guide is complete.</summary>
    public const int LastStep = TutorialState.LastStep;

    public static TutorialState State => TutorialState.Current;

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
        get => State.Step;
        set => State.Step = value;
    }

    /// <summary>Whether a step has ever been stored (a save from before the guide has none).</summary>
    public static bool HasStoredStep => TutorialState.HasStoredStep;

    /// <summary>The step the interstitial gate reads (see <see cref="TutorialState.GateStep"/>).</summary>
    public static int GateStep => State.GateStep;
}
