namespace _Game.Scripts.Gameplay;

/// <summary>The start-up sequence the game scene is opened from (the splash); without one the game goes back to it.</summary>
public interface IGameStartup
{
    bool IsDestroyed { get; }
}
