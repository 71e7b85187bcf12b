namespace _Game.Scripts.Data;

public enum TaskType
{
    /// <summary>Bring <c>generator</c> to level <c>target</c>.</summary>
    GeneratorLevel = 0,
    /// <summary>Serve <c>target</c> customers after the task began.</summary>
    CustomerServed = 1,
}
