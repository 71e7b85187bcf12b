using _Game.Scripts.Session;
namespace _Game.Scripts.Tutorial;

/// <summary>
/// The tutorial's state as the rest of the game reads it. Until the guided
/// tutorial exists every player counts as having finished it.
/// </summary>
public static class TutorialManager
{
    public static bool isDone { get => !SessionContext.Current.Service<Progress>().NotDone; set => SessionContext.Current.Service<Progress>().NotDone = !value; }

    // The running session's tutorial progress (done unless told otherwise).
    private sealed class Progress
    {
        public bool NotDone;
    }
}
