using _Game.Scripts.Data;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Gameplay;

/// <summary>
/// The running location. For now an empty location that binds its
/// configuration; patients, staff and rooms join it as they are built.
/// </summary>
public class Level : Component
{
    public LevelConfig? levelConfig;

    public readonly List<Component> customers = new();
    public readonly List<Component> assistants = new();
    public readonly List<Component> treatmentRooms = new();

    protected override void Start()
    {
        levelConfig = GameConfig.CurrentLevelObject;
    }
}
