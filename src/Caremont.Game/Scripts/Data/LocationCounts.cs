namespace _Game.Scripts.Data;

/// <summary>A location's running counts and multiples, as the bought upgrades make them.</summary>
public readonly record struct LocationCounts(int Customers, float Assistants, float AssistantSpeed, float MasterProduction);
