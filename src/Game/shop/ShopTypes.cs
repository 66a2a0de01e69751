namespace Quillmoor.Platform.Shop;

/// <summary>What is paid for something, or null where no price can be had now.</summary>
public sealed class Price
{
    /// <summary>What is paid: "Coin", "RewardedVideo", "Gift".</summary>
    public string currencyId = string.Empty;

    /// <summary>A display fragment for the currency (a sprite tag or a localization term).</summary>
    public string currencyCode = string.Empty;

    public double amount;

    /// <summary>The whole text a price label shows.</summary>
    public string priceString = string.Empty;

    public override string ToString() => currencyId + " " + amount + " \"" + priceString + "\"";
}

public enum PurchaseState
{
    Completed = 0,
    Canceled = 1,
    Failed = 2,
}

/// <summary>The outcome of one purchase attempt: made by the payment method, completed by the shop item.</summary>
public sealed class Receipt
{
    public string ItemId { get; set; } = string.Empty;

    public string ItemType { get; set; } = string.Empty;

    public float Amount { get; set; }

    public Price? Price { get; set; }

    public string PaymentId { get; set; } = string.Empty;

    public string ErrorMessage { get; set; } = string.Empty;

    /// <summary>For a payment refused for lack of money: what is missing, as a price.</summary>
    public Price? Shortage { get; set; }

    public PurchaseState State { get; set; } = PurchaseState.Completed;
}

/// <summary>What a shop item gives.</summary>
public interface IProduct
{
    string Id { get; set; }

    string ProductType { get; }

    float Amount { get; }

    /// <summary>Grants the product; true when it was granted.</summary>
    bool TryApply();
}

/// <summary>How a shop item is paid for.</summary>
public interface IPaymentMethod
{
    event Action<IPaymentMethod>? onGotPrice;

    Price? Price { get; }

    /// <summary>Determines the current price, then raises <see cref="onGotPrice"/>.</summary>
    void GetPrice();

    /// <summary>Takes the payment and hands the receipt to <paramref name="callback"/>.</summary>
    void BeginBuy(Action<Receipt>? callback);

    /// <summary>The product was applied.</summary>
    void ConfirmBuyOperation(Receipt receipt);

    /// <summary>The product was not applied.</summary>
    void CancelBuyOperation(Receipt receipt);
}
