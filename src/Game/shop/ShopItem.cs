namespace Quillmoor.Platform.Shop;

public enum ShopItemState
{
    Disabled = 0,
    LoadingPrice = 1,
    LoadPriceFailed = 2,
    Purchasing = 3,
    Active = 4,
}

/// <summary>
/// A product joined with a payment method. The item asks the payment method for a price (LoadingPrice, then
/// Active or LoadPriceFailed); a purchase may start only while Active: the method takes the payment, and when
/// its receipt comes back Completed the product is applied (confirmed) or refuses (the receipt becomes
/// Canceled and the method is told, so that it takes nothing). Listeners get every receipt, and the
/// price is loaded again after each attempt. A method that never calls back leaves the item Purchasing.
/// </summary>
public sealed class ShopItem
{
    public const string PRODUCT_DOES_NOT_EXIST = "Product does not exist";

    private IPaymentMethod? paymentMethod;
    private IProduct? product;
    private ShopItemState state = ShopItemState.Disabled;

    public ShopItem()
    {
    }

    public ShopItem(IPaymentMethod paymentMethod)
    {
        PaymentMethod = paymentMethod;
    }

    public ShopItem(IPaymentMethod paymentMethod, IProduct product)
    {
        Product = product;
        PaymentMethod = paymentMethod;
    }

    public event Action<ShopItem>? onStateChanged;

    public event Action<ShopItem>? onProductUpdated;

    public event Action<ShopItem, Receipt>? onPurchaseFinished;

    public ShopItemState State
    {
        get => state;
        set
        {
            if (state == value)
            {
                return;
            }

            state = value;
            onStateChanged?.Invoke(this);
        }
    }

    /// <summary>The last price obtained, or null.</summary>
    public Price? Price { get; private set; }

    public IProduct? Product
    {
        get => product;
        set
        {
            product = value;
            onProductUpdated?.Invoke(this);
        }
    }

    public IPaymentMethod? PaymentMethod
    {
        get => paymentMethod;
        set
        {
            if (ReferenceEquals(paymentMethod, value))
            {
                return;
            }

            if (paymentMethod is not null)
            {
                paymentMethod.onGotPrice -= OnGotPrice;
            }

            paymentMethod = value;
            Price = null;
            if (paymentMethod is not null)
            {
                paymentMethod.onGotPrice += OnGotPrice;
            }

            State = ShopItemState.Disabled;
            GetPrice();
        }
    }

    /// <summary>Asks for a fresh price, unless a price is loading or a purchase runs.</summary>
    public void GetPrice()
    {
        if (paymentMethod is null || state is ShopItemState.LoadingPrice or ShopItemState.Purchasing)
        {
            return;
        }

        State = ShopItemState.LoadingPrice;
        paymentMethod.GetPrice();
    }

    /// <summary>Starts a purchase; only while Active.</summary>
    public void BeginBuy()
    {
        if (state != ShopItemState.Active || paymentMethod is null)
        {
            return;
        }

        var method = paymentMethod;
        var bought = product;
        State = ShopItemState.Purchasing;
        method.BeginBuy(receipt => Finish(method, bought, receipt));
    }

    private void OnGotPrice(IPaymentMethod method)
    {
        if (!ReferenceEquals(method, paymentMethod))
        {
            return;
        }

        Price = method.Price;
        State = Price is not null ? ShopItemState.Active : ShopItemState.LoadPriceFailed;
    }

    private void Finish(IPaymentMethod method, IProduct? bought, Receipt receipt)
    {
        if (state != ShopItemState.Purchasing)
        {
            // A payment method that answers twice: the purchase already ended.
            return;
        }

        if (bought is not null)
        {
            receipt.ItemId = bought.Id;
            receipt.ItemType = bought.ProductType;
            receipt.Amount = bought.Amount;
        }

        if (receipt.State == PurchaseState.Completed)
        {
            if (bought is null)
            {
                method.CancelBuyOperation(receipt);
                receipt.State = PurchaseState.Failed;
                receipt.ErrorMessage = PRODUCT_DOES_NOT_EXIST;
            }
            else if (bought.TryApply())
            {
                method.ConfirmBuyOperation(receipt);
            }
            else
            {
                method.CancelBuyOperation(receipt);
                receipt.State = PurchaseState.Canceled;
            }
        }

        onPurchaseFinished?.Invoke(this, receipt);
        State = ShopItemState.Active;
        GetPrice();
    }
}
