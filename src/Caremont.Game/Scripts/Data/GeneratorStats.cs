namespace _Game.Scripts.Data;

/// <summary>A room's computed stats at one level under one set of multipliers.</summary>
public readonly record struct GeneratorStats(int Checkpoint, float Progress, int Beds, float Time, double Production, double UpgradeCost);
