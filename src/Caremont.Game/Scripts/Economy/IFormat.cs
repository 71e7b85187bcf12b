using _Game.Scripts.Data.Core;

namespace _Game.Scripts.Economy;

/// <summary>Turns amounts into the short text the player sees.</summary>
public interface IFormat
{
    string GetShortNotation(double unformatted);

    string GetShortNotationWithEmoji(CurrencyType currencyId, double unformatted, bool isDisabled, bool isAppended);
}
