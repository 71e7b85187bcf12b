using _Game.Scripts.Session;
using Caremont.Runtime.Prefs;

namespace _Game.Scripts.Tutorial;

/// <summary>
/// The guide's state as the rest of the game reads it, for the session running now: whether it
/// is over, its stored step and the event raised at every write of the step. Before a guide is
/// built (a test of one screen, a tool) there is nothing to guide and it counts as over.
/// </summary>
public sealed class TutorialState
{
    public const string TutorialStepKey = "TutorialStep";
    /// <summary>The step written when the free box is opened: the guide is complete.</summary>
    public const int LastStep = 5;
    /// <summary>The stage that hands out the free box and waits for it to be opened.</summary>
    public const int BoxStep = 4;
    /// <summary>Set in the same change as the stage's free box: the box is given once per game.</summary>
    public const string TourBoxGivenKey = "TutorialBoxGiven";

    /// <summary>The running session's guide state.</summary>
    public static TutorialState Current => SessionContext.Current.Service<TutorialState>();

    public bool IsDone = true;
    /// <summary>Skipped by the configuration or the host: every reader treats the guide as complete.</summary>
    public bool Skipped;
    public event Action<int>? StepChanged;

    /// <summary>
    /// The stored step. A stored value below 0 reads as a new player, one above the last as done.
    /// Writing a value below the stored step changes nothing: the guide never goes back.
    /// </summary>
    public int Step
    {
        get => Math.Clamp(PlayerPrefs.GetInt(TutorialStepKey, 0), 0, LastStep);
        set
        {
            var stored = Step;
            if (value < stored) return;
            value = Math.Min(value, LastStep);
            PlayerPrefs.SetInt(TutorialStepKey, value);
            // Inside a change, listeners hear of the step once it is saved.
            PlayerPrefs.AfterCommit(() => StepChanged?.Invoke(value));
        }
    }

    /// <summary>
    /// The box stage's free box: given, with the mark that it was, in one change, only when the
    /// player has no box to open and was never given one. True when there is a box to open.
    /// </summary>
    public bool GiveTourBox(Func<int> boxes, Action<int> setBoxes)
    {
        if (PlayerPrefs.GetInt(TourBoxGivenKey, 0) != 0) return boxes() > 0;
        using var change = PlayerPrefs.BeginTransaction();
        if (boxes() <= 0) setBoxes(1);
        PlayerPrefs.SetInt(TourBoxGivenKey, 1);
        return change.Commit() && boxes() > 0;
    }

    /// <summary>
    /// Called inside the change that opens a box: at the box stage the opening ends the guide in
    /// that same change, so a quit during the reveal cannot bring the stage (and its box) back.
    /// </summary>
    public static void OnBoxOpened()
    {
        if (PlayerPrefs.GetInt(TutorialStepKey, 0) != BoxStep) return;
        if (SessionContext.Running?.Get<TutorialState>() is { } state) state.Step = LastStep;
        else PlayerPrefs.SetInt(TutorialStepKey, LastStep);
    }

    /// <summary>Whether a step has ever been stored (a save from before the guide has none).</summary>
    public static bool HasStoredStep => PlayerPrefs.HasKey(TutorialStepKey);

    /// <summary>
    /// The step the interstitial gate reads: the stored one, or complete when the guide was skipped;
    /// without one stored, complete when the guide says it is over.
    /// </summary>
    public int GateStep => Skipped ? LastStep
        : HasStoredStep ? Step
        : IsDone ? LastStep : 0;
}
