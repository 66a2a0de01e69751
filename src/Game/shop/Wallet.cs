using Quillmoor.Engine.Diagnostics;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Platform.Shop;

/// <summary>An amount of one currency, passed by value.</summary>
public struct WalletMoney
{
    public string currencyId;
    public int amount;

    public WalletMoney(string currencyId, int amount)
    {
        this.currencyId = currencyId;
        this.amount = amount;
    }

    public override readonly string ToString() => "(" + currencyId + ", " + amount + ")";
}

/// <summary>The stored balance of one currency.</summary>
public sealed class MoneyData
{
    public string currencyId = string.Empty;
    public int amount;
}

/// <summary>The wallet's stored record: one balance per currency, in the order they were first used.</summary>
public sealed class WalletData
{
    public List<MoneyData> moneyList = [];
}

/// <summary>
/// The player's balances, keyed by currency id (exact, case-sensitive). The only place money is added or
/// taken: every change is stored and flushed at once, then announced with the new balance. A currency that was
/// never used reads as 0 and gets its (stored) entry on that first read. Withdrawing more than the balance is
/// not refused here; callers ask <see cref="Enough"/> first. Balances never wrap: a change that would pass the
/// integer range stops at its end (logged). A stored wallet with entries of one currency twice is merged, and
/// a negative stored balance starts at 0.
/// </summary>
public sealed class Wallet : PersistentDataService<Wallet, WalletData>
{
    public const string DATA_PLAYERPREFS_KEY = "Quillmoor.Platform.Shop.Wallet";

    public event Action<WalletMoney>? onMoneyUpdated;

    public override string PrefsKey => DATA_PLAYERPREFS_KEY;

    /// <summary>Each local player has their own.</summary>
    public override bool IsPlayerRecord => true;

    public static void SubscribeForMoneyUpdated(Action<WalletMoney> handler) => Instance.onMoneyUpdated += handler;

    public static void UnsubscribeFromMoneyUpdated(Action<WalletMoney> handler) => Instance.onMoneyUpdated -= handler;

    public static WalletMoney GetMoney(string currencyId)
    {
        var entry = Instance.Entry(currencyId);
        return new WalletMoney(entry.currencyId, entry.amount);
    }

    public static int GetAmount(string currencyId) => Instance.Entry(currencyId).amount;

    /// <summary>Whether the balance covers the bill; <paramref name="reminder"/> is what is missing (never below 0).</summary>
    public static bool Enough(WalletMoney bill, out WalletMoney reminder)
    {
        var shortage = (long)bill.amount - Instance.Entry(bill.currencyId).amount;
        reminder = new WalletMoney(bill.currencyId, (int)Math.Clamp(shortage, 0, int.MaxValue));
        return shortage <= 0;
    }

    public static void Withdrawal(WalletMoney bill) => Instance.Change(bill.currencyId, -(long)bill.amount);

    public static void Deposit(WalletMoney deposit) => Instance.Change(deposit.currencyId, deposit.amount);

    private void Change(string currencyId, long delta)
    {
        var entry = Entry(currencyId);
        var total = entry.amount + delta;
        if (total is > int.MaxValue or < int.MinValue)
        {
            var clamped = (int)Math.Clamp(total, int.MinValue, int.MaxValue);
            Log.Warning("the balance of '" + currencyId + "' would pass " + clamped + " (" + entry.amount + " + " + delta + "); it stops at " + clamped);
            total = clamped;
        }

        entry.amount = (int)total;
        SaveDataToPrefs();
        onMoneyUpdated?.Invoke(new WalletMoney(entry.currencyId, entry.amount));
    }

    protected override void Mend(WalletData record, List<string> problems)
    {
        var merged = new List<MoneyData>(record.moneyList.Count);
        foreach (var money in record.moneyList)
        {
            var first = merged.Find(m => string.Equals(m.currencyId, money.currencyId, StringComparison.Ordinal));
            if (first is null)
            {
                merged.Add(money);
                continue;
            }

            problems.Add("'" + money.currencyId + "' is listed twice; the entries are merged");
            first.amount = (int)Math.Clamp((long)first.amount + money.amount, int.MinValue, int.MaxValue);
        }

        foreach (var money in merged)
        {
            if (money.amount < 0)
            {
                problems.Add("the balance of '" + money.currencyId + "' is " + money.amount + "; it starts at 0");
                money.amount = 0;
            }
        }

        record.moneyList = merged;
    }

    private MoneyData Entry(string currencyId)
    {
        var list = Data.moneyList;
        foreach (var m in list)
        {
            if (string.Equals(m.currencyId, currencyId, StringComparison.Ordinal))
            {
                return m;
            }
        }

        var entry = new MoneyData { currencyId = currencyId };
        list.Add(entry);
        SaveDataToPrefs();
        return entry;
    }
}
