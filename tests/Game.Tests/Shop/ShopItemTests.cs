/*
 * Checks the states a ShopItem passes through while it loads a price, takes a payment and applies
 * a product. The fakes at the end replace both partners: FakePayment answers a price request at
 * once but holds a purchase until the test calls Answer, and FakeProduct accepts or refuses on
 * demand. The Item helper wires them up and records state changes and finished receipts in one
 * list, so tests can compare the order of events as well as the outcome.
 */
using Quillmoor.Platform.Shop;

namespace Quillmoor.Game.Tests.Shop;

public sealed class ShopItemTests : GameTestBase
{
    private readonly FakePayment payment = new();
    private readonly FakeProduct product = new();
    private readonly List<string> seen = [];

    private ShopItem Item(IPaymentMethod? method = null, IProduct? withProduct = null)
    {
        var item = new ShopItem();
        // Handlers go on before the payment method, because setting it loads the price at once and
        // those first state changes would otherwise be missed.
        item.onStateChanged += i => seen.Add(i.State.ToString());
        // Empty fields still leave their separating spaces, so a receipt without an error message
        // ends in a space in the expected texts.
        item.onPurchaseFinished += (_, r) => seen.Add("finished " + r.State + " " + r.ItemId + " " + r.ItemType + " " + r.Amount + " " + r.ErrorMessage);
        item.Product = withProduct;
        item.PaymentMethod = method ?? payment;
        return item;
    }

    [Fact]
    public void A_purchase_loads_the_price_takes_the_payment_applies_the_product_and_reloads()
    {
        product.Accepts = true;
        var item = Item(withProduct: product);
        Assert.Equal(["LoadingPrice", "Active"], seen);
        Assert.Same(payment.Price, item.Price);

        seen.Clear();
        item.BeginBuy();
        Assert.Equal(["Purchasing"], seen);
        // The outcome is announced while the item is still Purchasing. Only then does it turn
        // Active and load the price again.
        payment.Answer(PurchaseState.Completed);
        Assert.Equal(["Purchasing", "finished Completed car Hero 1 ", "Active", "LoadingPrice", "Active"], seen);
        Assert.Equal(["price", "buy", "confirm", "price"], payment.Calls);
        Assert.Equal(1, product.Applied);
    }

    [Fact]
    public void A_failed_payment_is_passed_on_without_applying_the_product()
    {
        var item = Item(withProduct: product);
        item.BeginBuy();
        seen.Clear();
        payment.Answer(PurchaseState.Failed, "Not Enough Money");
        Assert.Equal(["finished Failed car Hero 1 Not Enough Money", "Active", "LoadingPrice", "Active"], seen);
        Assert.Equal(0, product.Applied);
        Assert.DoesNotContain("confirm", payment.Calls);
        // Cancel is kept for a payment that completed but could not be delivered. A failed payment
        // is neither confirmed nor cancelled.
        Assert.DoesNotContain("cancel", payment.Calls);
    }

    [Fact]
    public void A_product_that_cannot_apply_cancels_the_purchase()
    {
        product.Accepts = false;
        var item = Item(withProduct: product);
        item.BeginBuy();
        payment.Answer(PurchaseState.Completed);
        // The payment reported Completed, but the refusing product turns the receipt the listeners
        // get into Canceled.
        Assert.Contains("finished Canceled car Hero 1 ", seen);
        Assert.Contains("cancel", payment.Calls);
        Assert.DoesNotContain("confirm", payment.Calls);
        Assert.Equal(ShopItemState.Active, item.State);
    }

    [Fact]
    public void A_purchase_without_a_product_fails()
    {
        var item = Item();
        item.BeginBuy();
        payment.Answer(PurchaseState.Completed);
        // Without a product the id and type stay empty and the amount is 0, hence the three spaces
        // before 0. The purchase did reach the payment method, so it has to be cancelled.
        Assert.Contains("finished Failed   0 Product does not exist", seen);
        Assert.Contains("cancel", payment.Calls);
    }

    [Fact]
    public void Buying_is_ignored_unless_the_item_is_active()
    {
        payment.HasPrice = false;
        var item = Item(withProduct: product);
        Assert.Equal(ShopItemState.LoadPriceFailed, item.State);
        seen.Clear();
        item.BeginBuy();
        Assert.Empty(seen);
        Assert.DoesNotContain("buy", payment.Calls);

        payment.HasPrice = true;
        // A failed price load is not final: asking again once a price exists brings the item back
        // to Active, and buying works.
        item.GetPrice();
        item.BeginBuy();
        seen.Clear();
        item.BeginBuy();
        // While a purchase is pending, neither a second buy nor a price request may change the
        // state, or the item could leave Purchasing before its answer arrives.
        item.GetPrice();
        Assert.Empty(seen);
        Assert.Single(payment.Calls, "buy");
        Assert.Equal(ShopItemState.Purchasing, item.State);
    }

    [Fact]
    public void Setting_the_same_payment_method_again_keeps_the_price_and_a_new_one_reloads()
    {
        var item = Item(withProduct: product);
        var calls = payment.Calls.Count;
        seen.Clear();
        item.PaymentMethod = payment;
        Assert.Equal(calls, payment.Calls.Count);
        Assert.Empty(seen);
        Assert.NotNull(item.Price);

        var other = new FakePayment { HasPrice = false };
        item.PaymentMethod = other;
        // A new method first disables the item, then loads its own price. The old price is
        // dropped, so a failed load leaves null.
        Assert.Equal(["Disabled", "LoadingPrice", "LoadPriceFailed"], seen);
        Assert.Null(item.Price);
        // The replaced method still holds a price, so if its event were heard the item could turn
        // Active on a price that no longer applies.
        payment.RaisePrice();
        Assert.Equal(ShopItemState.LoadPriceFailed, item.State);
    }

    [Fact]
    public void A_payment_method_that_answers_twice_applies_the_product_once()
    {
        product.Accepts = true;
        var item = Item(withProduct: product);
        item.BeginBuy();
        payment.Answer(PurchaseState.Completed);
        // The fake keeps its callback after the first answer, so this second call does reach the
        // item, which must ignore it.
        payment.Answer(PurchaseState.Completed);
        Assert.Equal(1, product.Applied);
        Assert.Single(seen, s => s.StartsWith("finished", StringComparison.Ordinal));
    }

    [Fact]
    public void The_state_event_fires_only_on_a_change()
    {
        var item = Item(withProduct: product);
        seen.Clear();
        item.State = ShopItemState.Active;
        Assert.Empty(seen);
        item.State = ShopItemState.Disabled;
        Assert.Equal(["Disabled"], seen);
    }

    private sealed class FakeProduct : IProduct
    {
        public bool Accepts { get; set; } = true;

        /// <summary>
        /// Counts only accepted calls, so a refused product stays at 0.
        /// </summary>
        public int Applied { get; private set; }

        public string Id { get; set; } = "car";

        public string ProductType => "Hero";

        public float Amount => 1f;

        public bool TryApply()
        {
            if (Accepts)
            {
                Applied++;
            }

            return Accepts;
        }
    }

    private sealed class FakePayment : IPaymentMethod
    {
        /// <summary>
        /// Set by BeginBuy and not cleared by Answer, which lets a test answer twice. Answering
        /// before any buy throws, as there is no callback yet.
        /// </summary>
        private Action<Receipt>? pending;

        public event Action<IPaymentMethod>? onGotPrice;

        public bool HasPrice { get; set; } = true;

        public List<string> Calls { get; } = [];

        public Price? Price { get; private set; }

        public void GetPrice()
        {
            Calls.Add("price");
            Price = HasPrice ? new Price { currencyId = "Coin", amount = 10, priceString = "10" } : null;
            // Price is assigned before the event because listeners read it from the sender. The
            // call is synchronous, so loading ends inside GetPrice.
            onGotPrice?.Invoke(this);
        }

        /// <summary>
        /// Raises the event without recording a call or touching Price, imitating an answer nobody
        /// asked for.
        /// </summary>
        public void RaisePrice() => onGotPrice?.Invoke(this);

        public void BeginBuy(Action<Receipt>? callback)
        {
            Calls.Add("buy");
            pending = callback;
        }

        public void Answer(PurchaseState state, string error = "") =>
            pending!(new Receipt { State = state, ErrorMessage = error, Price = Price });

        public void ConfirmBuyOperation(Receipt receipt) => Calls.Add("confirm");

        public void CancelBuyOperation(Receipt receipt) => Calls.Add("cancel");
    }
}
