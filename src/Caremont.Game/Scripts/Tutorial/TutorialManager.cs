namespace _Game.Scripts.Tutorial;

/// <summary>
/// The tutorial's state as the rest of the game reads it. Until the guided
/// tutorial exists every player counts as having finished it.
/// </summary>
public static class TutorialManager
{
    public static bool isDone { get; set; } = true;
}
