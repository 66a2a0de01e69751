using System.Globalization;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Main.Model;

/// <summary>The currencies the game knows. In configuration text a member is written as its number.</summary>
public enum CurrencyId
{
    Coin = 0,
}

/// <summary>A price or a reward as configuration states it: a known currency and an amount.</summary>
public struct WalletMoneyConfig
{
    public CurrencyId currencyId;
    public int amount;

    public WalletMoneyConfig(CurrencyId currencyId, int amount)
    {
        this.currencyId = currencyId;
        this.amount = amount;
    }

    /// <summary>The money with the member's name as currency id ("Coin"); a number that names no member stays that number as text.</summary>
    public readonly WalletMoney WalletMoney => new(currencyId.ToString(), amount);
}

public static class ExtensionMethods
{
    /// <summary>The currency's icon as a sprite tag of the text renderer; the amount plays no part.</summary>
    public static string CurrencyCode(this WalletMoney walletMoney) =>
        string.Format(CultureInfo.InvariantCulture, "<sprite name=\"{0}\"/>", walletMoney.currencyId);

    /// <summary>The amount in plain decimal digits, no grouping; the currency plays no part.</summary>
    public static string PriceString(this WalletMoney walletMoney) =>
        string.Format(CultureInfo.InvariantCulture, "{0}", walletMoney.amount);
}

/// <summary>Which currency ids stand for a member of <see cref="CurrencyId"/>.</summary>
public static class Currencies
{
    public static bool IsKnown(string? currencyId) =>
        currencyId is not null && Enum.TryParse<CurrencyId>(currencyId, ignoreCase: false, out var id) &&
        Enum.IsDefined(id) && id.ToString() == currencyId;

    /// <summary>True for a known currency; otherwise logs why <paramref name="what"/> is refused and gives false.</summary>
    public static bool Check(WalletMoney money, string what)
    {
        if (IsKnown(money.currencyId))
        {
            return true;
        }

        Log.Error(what + " in the unknown currency '" + money.currencyId + "' is refused; known currencies: " +
                  string.Join(", ", Enum.GetNames<CurrencyId>()));
        return false;
    }
}
