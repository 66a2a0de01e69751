using Quillmoor.Platform.Shop;

namespace Quillmoor.Main.Model;

/// <summary>Money as a product: applying it deposits the money.</summary>
public sealed class WalletProduct : IProduct
{
    public const string PRODUCT_TYPE = "Currency";

    public WalletProduct(string id, WalletMoney money)
    {
        Id = id;
        Money = money;
    }

    public string Id { get; set; }

    public string CurrencyId => Money.currencyId;

    public WalletMoney Money { get; set; }

    public float Amount => Money.amount;

    public string ProductType => PRODUCT_TYPE;

    /// <summary>Deposits the money; money in a currency the game does not know is refused.</summary>
    public bool TryApply()
    {
        if (!Currencies.Check(Money, "the product '" + Id + "'"))
        {
            return false;
        }

        Wallet.Deposit(Money);
        return true;
    }
}

/// <summary>The side that carries out a continue of a failed level (the play-on offer).</summary>
public interface IPlayOnProductDelegate
{
    bool Success { get; set; }
}

/// <summary>A continue of the failed level as a product.</summary>
public sealed class PlayOnProduct : IProduct
{
    public const string PRODUCT_TYPE = "PlayOn";

    private readonly IPlayOnProductDelegate playOnDelegate;

    public PlayOnProduct(string levelId, IPlayOnProductDelegate playOnDelegate)
    {
        Id = levelId;
        this.playOnDelegate = playOnDelegate;
    }

    public string Id { get; set; }

    public string ProductType => PRODUCT_TYPE;

    public float Amount => 1f;

    public bool TryApply()
    {
        playOnDelegate.Success = true;
        return playOnDelegate.Success;
    }
}
