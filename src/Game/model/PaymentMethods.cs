using Quillmoor.Engine.Content;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Main.Model;

/// <summary>
/// Pays with coins from the wallet. The price is always there (except for a currency the game does not know,
/// which is refused). A purchase completes when the wallet holds enough, and otherwise fails with "Not Enough
/// Money" and the missing coins as <see cref="Receipt.Shortage"/>. The coins are taken only once the product
/// has been applied (<see cref="ConfirmBuyOperation"/>): a product that cannot apply (every car already
/// owned) costs nothing. Product and payment reach storage in one write.
/// </summary>
public sealed class WalletPaymentMethod : IPaymentMethod
{
    public const string NOT_ENOUGH_MONEY = "Not Enough Money";
    public const string UNKNOWN_CURRENCY = "Unknown Currency";

    private readonly Dictionary<Receipt, WalletMoney> unpaid = new(ReferenceEqualityComparer.Instance);
    private WalletMoney priceMoney;

    public WalletPaymentMethod(WalletMoney priceMoney)
    {
        PriceMoney = priceMoney;
    }

    public event Action<IPaymentMethod>? onGotPrice;

    /// <summary>The price in coins; setting it recomputes <see cref="Price"/> (no event).</summary>
    public WalletMoney PriceMoney
    {
        get => priceMoney;
        set
        {
            priceMoney = value;
            Price = Currencies.Check(value, "a price") ? ToPrice(value) : null;
        }
    }

    public Price? Price { get; private set; }

    public static Price ToPrice(WalletMoney money) => new()
    {
        currencyId = money.currencyId,
        currencyCode = money.CurrencyCode(),
        amount = money.amount,
        priceString = money.PriceString(),
    };

    public void GetPrice() => onGotPrice?.Invoke(this);

    public void BeginBuy(Action<Receipt>? callback)
    {
        using var batch = Prefs.Batch();
        var receipt = new Receipt { Price = Price };
        if (Price is null)
        {
            receipt.State = PurchaseState.Failed;
            receipt.ErrorMessage = UNKNOWN_CURRENCY;
        }
        else if (Wallet.Enough(priceMoney, out var shortage))
        {
            unpaid[receipt] = priceMoney;
        }
        else
        {
            receipt.Shortage = ToPrice(shortage);
            receipt.State = PurchaseState.Failed;
            receipt.ErrorMessage = NOT_ENOUGH_MONEY;
        }

        callback?.Invoke(receipt);
    }

    /// <summary>The product was applied: the coins of its receipt are taken (once).</summary>
    public void ConfirmBuyOperation(Receipt receipt)
    {
        if (unpaid.Remove(receipt, out var bill))
        {
            Wallet.Withdrawal(bill);
        }
    }

    /// <summary>The product was not applied: nothing is taken for its receipt.</summary>
    public void CancelBuyOperation(Receipt receipt) => unpaid.Remove(receipt);
}

/// <summary>
/// Pays by watching a rewarded video to the end. The price is there only while a video of the placement is
/// loaded (asking for it starts the loading); the receipt completes when the video was watched to the end.
/// </summary>
public sealed class RewardedVideoPaymentMethod : IPaymentMethod
{
    public const string CURRENCY_ID = "RewardedVideo";
    public const string CURRENCY_CODE = "<sprite name=rewardedVideo></sprite>";
    public const string PRICE_STRING = "<sprite name=rewardedVideo></sprite> Free";

    public RewardedVideoPaymentMethod(string placementId)
    {
        PlacementId = placementId;
    }

    public event Action<IPaymentMethod>? onGotPrice;

    public string PlacementId { get; }

    public Price? Price { get; private set; }

    public void GetPrice()
    {
        var state = AdsScenario.PrepareRewardedVideo(PlacementId);
        Price = state.isAvailable
            ? new Price { currencyId = CURRENCY_ID, currencyCode = CURRENCY_CODE, amount = 1, priceString = PRICE_STRING }
            : null;
        onGotPrice?.Invoke(this);
    }

    public void BeginBuy(Action<Receipt>? callback)
    {
        var price = Price;
        AdsScenario.ShowRewardedVideo(PlacementId, watched =>
        {
            if (callback is null)
            {
                return;
            }

            callback(new Receipt
            {
                Price = price,
                State = watched ? PurchaseState.Completed : PurchaseState.Failed,
                PaymentId = PlacementId,
            });
        });
    }

    public void ConfirmBuyOperation(Receipt receipt)
    {
    }

    public void CancelBuyOperation(Receipt receipt)
    {
    }
}

/// <summary>
/// Pays with the waiting gift. The price is there only while a gift waits; buying consumes the gift before the
/// product is applied, so a gift spent on a product that cannot apply stays spent. With no gift waiting a
/// purchase does nothing at all (no receipt).
/// </summary>
public sealed class GiftPaymentMethod : IPaymentMethod
{
    public const string CURRENCY_ID = "Gift";
    public const string CURRENCY_CODE = "GiftCurrencyCode";
    public const string PRICE_STRING = "Free";
    public const string PAYMENT_ID = "PaymentId";

    public event Action<IPaymentMethod>? onGotPrice;

    public Price? Price { get; private set; }

    public void GetPrice()
    {
        Price = GiftScenario.IsGiftAvailable
            ? new Price { currencyId = CURRENCY_ID, currencyCode = CURRENCY_CODE, amount = 1, priceString = PRICE_STRING }
            : null;
        onGotPrice?.Invoke(this);
    }

    public void BeginBuy(Action<Receipt>? callback)
    {
        if (!GiftScenario.IsGiftAvailable)
        {
            return;
        }

        GiftScenario.CollectGift();
        callback?.Invoke(new Receipt { State = PurchaseState.Completed, Price = Price, PaymentId = PAYMENT_ID });
    }

    public void ConfirmBuyOperation(Receipt receipt)
    {
    }

    public void CancelBuyOperation(Receipt receipt)
    {
    }
}
