/*
 * Drives the static Wallet through deposits, withdrawals and queries, and checks the balances, the
 * JSON kept in Prefs and the notices sent to subscribers. Tests change the wallet first and then
 * read it back through GetAmount, Enough or the raw stored text. The wallet and the preference
 * store are shared static state, so the expected totals hold only if a test starts with no earlier
 * balance.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Game.Tests.Shop;

public sealed class WalletTests : GameTestBase
{
    private const string Key = "Quillmoor.Platform.Shop.Wallet";

    [Theory]
    [InlineData(30, 100, false, 70)]
    [InlineData(100, 100, true, 0)]
    [InlineData(150, 100, true, 0)]
    public void Enough_compares_the_balance_with_the_bill_and_names_the_shortage(int balance, int bill, bool enough, int shortage)
    {
        // With 30 held and a bill of 100 the shortage is 70. With 150 held it is 0, not -50, and
        // asking leaves the balance as it was.
        Wallet.Deposit(new WalletMoney("Coin", balance));
        Assert.Equal(enough, Wallet.Enough(new WalletMoney("Coin", bill), out var reminder));
        Assert.Equal(("Coin", shortage), (reminder.currencyId, reminder.amount));
        Assert.Equal(balance, Wallet.GetAmount("Coin"));
    }

    [Fact]
    public void Balances_stop_at_the_ends_of_the_integer_range_and_a_huge_bill_is_never_covered()
    {
        Wallet.Deposit(new WalletMoney("Coin", int.MaxValue - 5));
        Wallet.Deposit(new WalletMoney("Coin", 100));
        Assert.Equal(int.MaxValue, Wallet.GetAmount("Coin"));
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Coin'", StringComparison.Ordinal));

        // The balance drops below zero to -2,000,000,000. A further bill of 2,000,000,000 is then
        // 4,000,000,000 short, which an int cannot hold, so the shortage stops at int.MaxValue.
        Wallet.Withdrawal(new WalletMoney("Gem", 2_000_000_000));
        Assert.False(Wallet.Enough(new WalletMoney("Gem", 2_000_000_000), out var reminder));
        Assert.Equal(int.MaxValue, reminder.amount);
        // Withdrawing a negative amount adds it: -2,000,000,000 + 2,147,483,648 = 147,483,648.
        // Negating int.MinValue as an int would overflow back to itself, so this needs wider
        // arithmetic.
        Wallet.Withdrawal(new WalletMoney("Gem", int.MinValue));
        Assert.Equal(147_483_648, Wallet.GetAmount("Gem"));
    }

    [Fact]
    public void Reading_an_unseen_currency_gives_0_and_stores_its_entry()
    {
        Assert.Equal(0, Wallet.GetAmount("Gem"));
        Assert.Equal("""{"moneyList":[{"currencyId":"Gem","amount":0}]}""", Prefs.GetString(Key));
        // Ids are case-sensitive, so "gem" gets a second entry beside "Gem".
        Assert.Equal(0, Wallet.GetAmount("gem"));
        Assert.Equal(2, Wallet.Instance.Data.moneyList.Count);
    }

    [Fact]
    public void Changes_are_stored_then_announced_with_the_new_total_once_per_registration()
    {
        var heard = new List<string>();
        // Reading Prefs inside the callback is what proves the order: the text already holds the
        // new total when the notice arrives.
        void Handler(WalletMoney m) => heard.Add(m.currencyId + " " + m.amount + " " + Prefs.GetString(Key));
        Wallet.SubscribeForMoneyUpdated(Handler);
        Wallet.SubscribeForMoneyUpdated(Handler);
        Wallet.Deposit(new WalletMoney("Coin", 20));
        heard.Clear();

        Wallet.Deposit(new WalletMoney("Coin", 50));
        Assert.Equal(2, heard.Count);
        Assert.All(heard, h => Assert.Equal("""Coin 70 {"moneyList":[{"currencyId":"Coin","amount":70}]}""", h));

        heard.Clear();
        // Takes away one of the two registrations, so one notice remains. Withdrawing 0 still
        // announces the unchanged total of 70.
        Wallet.UnsubscribeFromMoneyUpdated(Handler);
        Wallet.Withdrawal(new WalletMoney("Coin", 0));
        Assert.Equal(["""Coin 70 {"moneyList":[{"currencyId":"Coin","amount":70}]}"""], heard);
    }

    [Fact]
    public void A_stored_wallet_is_read_back_in_a_later_run()
    {
        Wallet.Deposit(new WalletMoney("Coin", 120));
        Wallet.Withdrawal(new WalletMoney("Coin", 20));
        var text = Prefs.GetString(Key);

        EngineReset.ResetAll();
        Prefs.Use(new MemoryPreferenceStore());
        // The text goes into the new store before the wallet is used again, so the 100 (120 - 20)
        // has to come from the saved record.
        Prefs.SetString(Key, text);
        Assert.Equal(100, Wallet.GetAmount("Coin"));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"moneyList":"lots"}""")]
    public void A_stored_record_that_does_not_parse_starts_an_empty_wallet_with_a_warning(string stored)
    {
        Prefs.SetString(Key, stored);
        Assert.Equal(0, Wallet.GetAmount("Coin"));
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(Key, StringComparison.Ordinal));
        // The next change replaces the unreadable record with a valid one.
        Wallet.Deposit(new WalletMoney("Coin", 5));
        Assert.Equal("""{"moneyList":[{"currencyId":"Coin","amount":5}]}""", Prefs.GetString(Key));
    }

    [Fact]
    public void Price_texts_show_the_amount_and_the_currency_icon()
    {
        var money = new WalletMoney("Coin", 1500);
        Assert.Equal("1500", money.PriceString());
        Assert.Equal("<sprite name=\"Coin\"/>", money.CurrencyCode());
        var price = new WalletMoneyConfig(CurrencyId.Coin, 7).WalletMoney;
        Assert.Equal(("Coin", 7), (price.currencyId, price.amount));
    }
}
