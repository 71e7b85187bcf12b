using System.Numerics;
using Caremont.Runtime.Randomness;

namespace _Game.Scripts.Services.Utilities;

/// <summary>A designer number that is either fixed or drawn afresh from a range at every read.</summary>
public sealed class RandomValue
{
    public bool useRandomValue;
    public float value;
    /// <summary>The range drawn from when <see cref="useRandomValue"/> is set: x to y, both included.</summary>
    public Vector2 valueRange;

    public RandomValue() { }

    public RandomValue(float fixedValue) => value = fixedValue;

    public RandomValue(float from, float to)
    {
        useRandomValue = true;
        valueRange = new Vector2(from, to);
    }

    /// <summary>Each call draws anew; a range given the wrong way round is drawn from all the same.</summary>
    public float GetValue(GameRandom? random = null)
    {
        if (!useRandomValue) return value;
        var lo = Math.Min(valueRange.X, valueRange.Y);
        var hi = Math.Max(valueRange.X, valueRange.Y);
        var r = random ?? _Game.Scripts.Session.SessionContext.Current.Random;
        return r.Range(lo, hi);
    }
}
