namespace _Game.Scripts.Data.Core;

/// <summary>A curve key: a point with its incoming and outgoing slopes.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);
