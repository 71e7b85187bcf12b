using _Game.Scripts.Session;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Economy;

/// <summary>The formatter the game calls; forwards to the current <see cref="IFormat"/>.</summary>
public static class CurrencyFormat
{
    /// <summary>The running session's formatter; a <see cref="StandardFormat"/> unless replaced.</summary>
    public static IFormat Format => SessionContext.Current.Get<IFormat>() ?? Install(new StandardFormat());

    /// <summary>Replaces the session's formatter; null puts the standard one back.</summary>
    public static IFormat Install(IFormat? format)
    {
        if (format is null) Log.Warning("CurrencyFormat: a null formatter was set; using the standard format.");
        var used = format ?? new StandardFormat();
        SessionContext.Current.Set(used);
        return used;
    }

    public static string GetShortNotation(double unformatted) => Format.GetShortNotation(unformatted);

    public static string GetShortNotationWithEmoji(CurrencyType currencyId, double unformatted, bool isDisabled, bool isAppended) =>
        Format.GetShortNotationWithEmoji(currencyId, unformatted, isDisabled, isAppended);

    /// <summary>The inline sprite of a currency: 0 money, 1 gems, 2 clock, −1 none.</summary>
    public static int GetEmojiId(CurrencyType currencyId) => currencyId switch
    {
        CurrencyType.Money => 0,
        CurrencyType.Diamond => 1,
        CurrencyType.Time => 2,
        _ => -1,
    };
}
