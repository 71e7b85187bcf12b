using _Game.Scripts.Session;
using System.Globalization;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Events;
using Caremont.Runtime.Prefs;

namespace _Game.Scripts.Economy;

/// <summary>
/// The only way balances change. Holds no balance itself: money and gems are
/// read from and written to the configuration's stored values at every call.
/// Main thread only.
/// </summary>
public static partial class CurrencyManager
{
    /// <summary>(currency, balance after the change) after every credit and debit. Listeners subscribe here.</summary>
    public static event Action<CurrencyType, double>? OnUpdateBalance { add => S.Update = Subscriptions.Add(S.Update, value!); remove => S.Update -= value; }

    /// <summary>(currency, balance after the credit). Starts with a handler that relays to <see cref="OnUpdateBalance"/>.</summary>
    public static event Action<CurrencyType, double>? OnBalanceCredited { add => S.Credited = Subscriptions.Add(S.Credited, value!); remove => S.Credited -= value; }

    /// <summary>(currency, balance after the debit). Starts with a handler that relays to <see cref="OnUpdateBalance"/>.</summary>
    public static event Action<CurrencyType, double>? OnBalanceDeducted { add => S.Deducted = Subscriptions.Add(S.Deducted, value!); remove => S.Deducted -= value; }

    // The balance listeners of the running session; credits and deductions also tell the update listeners.
    private sealed class Listeners
    {
        public Action<CurrencyType, double>? Update;
        public Action<CurrencyType, double>? Credited = RelayToUpdate;
        public Action<CurrencyType, double>? Deducted = RelayToUpdate;
    }

    private static Listeners S => SessionContext.Current.Service<Listeners>();

    // The configuration registers itself as the book once it is read; until then the asset list holds it.
    private static IBalanceBook Book => SessionContext.Current.Get<IBalanceBook>() ?? FirstRegisteredBook();

    private static IBalanceBook FirstRegisteredBook()
    {
        var found = Resources.LoadAll<IBalanceBook>("");
        if (found.Length == 0)
        {
            Log.Error("No configuration holds the balances; nothing can be read or paid.");
            return null!;
        }
        SessionContext.Current.Set(found[0]);
        return found[0];
    }


    private static void RelayToUpdate(CurrencyType currency, double balance) => S.Update?.Invoke(currency, balance);

    /// <summary>Tells every balance listener to redraw, without changing anything.</summary>
    public static void RaiseUpdateBalance(CurrencyType currency, double balance) => S.Update?.Invoke(currency, balance);

    public static double GetBalance(CurrencyType id)
    {
        var config = Book;
        return id switch
        {
            CurrencyType.Money => config.Money,
            CurrencyType.Diamond => config.Diamond,
            _ => 0,
        };
    }

    /// <summary>What this run credited and spent by source (the session's own).</summary>
    public static EarningsLedger Ledger => SessionContext.Current.Service<EarningsLedger>();

    /// <summary>Credit; false when refused (nothing changed, no event).</summary>
    public static bool AddToBalance(CurrencyType currencyId, double amount) => AddToBalance(currencyId, amount, MoneySource.Other);

    /// <summary>Credit from a known source; false when refused (nothing changed, no event).</summary>
    public static bool AddToBalance(CurrencyType currencyId, double amount, MoneySource source)
    {
        if (amount <= 0)
        {
            Log.Error("Cannot add negative balance. You are deducting " + AmountText(amount) + ". Are you trying to deduct money? Use: RemoveFromBalance");
            return false;
        }
        if (!IsBalanceCurrency(currencyId, log: true)) return false;
        // NaN slips past the sign test and infinity would stick in the stored balance for good.
        if (!double.IsFinite(amount))
        {
            Log.Warning("Cannot add " + AmountText(amount) + " " + currencyId + ": the amount is not a finite number. The balance is unchanged.");
            return false;
        }

        var config = Book;
        if (currencyId == CurrencyType.Diamond)
        {
            var gems = config.Diamond + Math.Truncate(amount);
            if (gems > int.MaxValue)
            {
                Log.Warning("Cannot add " + AmountText(amount) + " Diamond: the gem balance would pass " + int.MaxValue.ToString(CultureInfo.InvariantCulture) + ". The balance is unchanged.");
                return false;
            }
            config.Diamond = (int)gems;
            Ledger.Credited(CurrencyType.Diamond, amount, source);
            Announce(credited: true, CurrencyType.Diamond);
            return true;
        }

        var money = config.Money + amount;
        if (!double.IsFinite(money))
        {
            Log.Warning("Cannot add " + AmountText(amount) + " Money: the balance would pass the largest number. The balance is unchanged.");
            return false;
        }
        // The balance and the day's score are one change: a kill between them would keep the
        // money and lose the score.
        using (var change = PlayerPrefs.BeginTransaction())
        {
            config.Money = money;
            FeedLeaderBoard(config, amount);
            if (!change.Commit()) return false;
        }
        Ledger.Credited(CurrencyType.Money, amount, source);
        Announce(credited: true, CurrencyType.Money);
        return true;
    }

    // Inside a change the listeners hear of it once it is saved, with the balance it left.
    private static void Announce(bool credited, CurrencyType currency)
    {
        var store = PlayerPrefs.Store;
        if (!store.InTransaction) Raise(credited, currency);
        else store.AfterCommit(() => Raise(credited, currency));
    }

    private static void Raise(bool credited, CurrencyType currency)
    {
        var balance = GetBalance(currency);
        var listeners = S;
        if (credited) listeners.Credited?.Invoke(currency, balance);
        else listeners.Deducted?.Invoke(currency, balance);
    }

    /// <summary>
    /// Debit; false when refused (nothing changed, no event). Callers check <see cref="CanBuy"/>
    /// first; the ledger itself lets a balance go negative.
    /// </summary>
    public static bool RemoveFromBalance(CurrencyType currencyId, double amount)
    {
        if (amount <= 0)
        {
            Log.Error("Cannot deduct negative balance. You are deducting " + AmountText(amount) + ". Are you trying to add money? Use: AddToBalance");
            return false;
        }
        if (!IsBalanceCurrency(currencyId, log: true)) return false;
        if (!double.IsFinite(amount))
        {
            Log.Warning("Cannot deduct " + AmountText(amount) + " " + currencyId + ": the amount is not a finite number. The balance is unchanged.");
            return false;
        }

        var config = Book;
        if (currencyId == CurrencyType.Diamond)
        {
            if (!config.SpendsNothing)
            {
                var gems = config.Diamond - Math.Truncate(amount);
                if (gems < int.MinValue)
                {
                    Log.Warning("Cannot deduct " + AmountText(amount) + " Diamond: the gem balance would pass " + int.MinValue.ToString(CultureInfo.InvariantCulture) + ". The balance is unchanged.");
                    return false;
                }
                config.Diamond = (int)gems;
            }
            Ledger.Spent(CurrencyType.Diamond, amount);
            Announce(credited: false, CurrencyType.Diamond);
            return true;
        }

        if (!config.SpendsNothing)
        {
            var money = config.Money - amount;
            if (!double.IsFinite(money))
            {
                Log.Warning("Cannot deduct " + AmountText(amount) + " Money: the balance would pass the largest negative number. The balance is unchanged.");
                return false;
            }
            config.Money = money;
        }
        Announce(credited: false, CurrencyType.Money);
        return true;
    }

    /// <summary>True when the balance covers <paramref name="amount"/>; always true in the modded version.</summary>
    public static bool CanBuy(CurrencyType currencyId, double amount)
    {
        if (Book.SpendsNothing) return true;
        if (!IsBalanceCurrency(currencyId, log: true)) return false;
        return amount <= GetBalance(currencyId);
    }

    /// <summary>Money to 0, gems untouched, no event: the starting-money credit that follows tells listeners.</summary>
    public static void ResetBalance() => Book.Money = 0;

    private static bool IsBalanceCurrency(CurrencyType id, bool log)
    {
        if (id is CurrencyType.Money or CurrencyType.Diamond) return true;
        if (log) Log.Error(string.Format(CultureInfo.InvariantCulture, "Enter a valid currency ID. Currency ID {0} not found", id));
        return false;
    }

    private static void FeedLeaderBoard(IBalanceBook config, double amount)
    {
        var board = config.EarningsBoard;
        if (board is null)
        {
            if (SessionContext.Current.FirstTime("currency.no-leaderboard"))
            {
                Log.Warning("No earnings leaderboard is configured; money credits are not counted as scores.");
            }
            return;
        }
        board.AddUserScore(amount);
    }

    private static string AmountText(double amount) => amount.ToString(CultureInfo.InvariantCulture);
}
