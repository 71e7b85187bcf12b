namespace _Game.Scripts.Data.Core;

public enum CurrencyType
{
    Money = 0,
    Diamond = 1,
    /// <summary>Only selects the clock sprite when durations are shown.</summary>
    Time = 2,
    Box = 3,
}
