using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Shop;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.UI;

/// <summary>
/// Binds a shop item to a button with a price label: interactable exactly while the item can be bought,
/// the price asked again every <see cref="loadPriceInterval"/> real seconds while it failed or is unavailable
/// (only while the button is on screen).
/// </summary>
public sealed class ShopItemButton : RectObject
{
    public SceneObject? loadingPriceView;
    public SceneObject? priceView;
    public Button? purchaseButton;
    public Label? priceLabel;
    public float loadPriceInterval = 5f;
    public string context = string.Empty;
    public SceneObject? buttonEffectPrefab;

    private Routine? priceRequest;
    private bool listening;
    private Button? boundButton;

    public ShopItem? ShopItem { get; private set; }

    public string Context =>
        !string.IsNullOrEmpty(context) ? context : UINavigationController.Instance?.CurrentScreen?.SceneObject.Name ?? string.Empty;

    protected override void Start() => BindButton();

    private void BindButton()
    {
        // Start and Init both come here, in either order. The comparison keeps one listener per
        // button, as a second would begin two purchases on one click.
        if (purchaseButton is not null && !ReferenceEquals(boundButton, purchaseButton))
        {
            boundButton?.onClick.RemoveListener(OnPurchaseBtn);
            purchaseButton.onClick.AddListener(OnPurchaseBtn);
            boundButton = purchaseButton;
        }
    }

    /// <summary>A price string as plain text: markup tags (the video sign) dropped.</summary>
    public static string PlainPrice(string priceString)
    {
        // Drops everything from '<' to the next '>' and trims the rest: "<b>5</b> coins" gives "5
        // coins". After a '<' that is never closed, the remaining text is dropped.
        var sb = new System.Text.StringBuilder(priceString.Length);
        var inTag = false;
        foreach (var c in priceString)
        {
            if (c == '<')
            {
                inTag = true;
            }
            else if (c == '>')
            {
                inTag = false;
            }
            else if (!inTag)
            {
                sb.Append(c);
            }
        }

        return sb.ToString().Trim();
    }

    public void Init(ShopItem? item, string? unusedContext = null)
    {
        _ = unusedContext; // the context comes from the authored field
        BindButton();
        if (!ReferenceEquals(item, ShopItem))
        {
            // Must run before ShopItem is replaced, because Terminate unsubscribes from the item
            // held there.
            Terminate();
            ShopItem = item;
        }

        if (item is null)
        {
            return;
        }

        // Also true for the same item after Terminate, which keeps ShopItem, so calling Init again
        // resumes listening without subscribing twice.
        if (!listening)
        {
            item.onStateChanged += UpdateState;
            item.onPurchaseFinished += PurchaseFinishedHandler;
            listening = true;
        }

        UpdateState(item);
    }

    public void Terminate()
    {
        StopPriceRequest();
        if (ShopItem is not null && listening)
        {
            ShopItem.onStateChanged -= UpdateState;
            ShopItem.onPurchaseFinished -= PurchaseFinishedHandler;
        }

        listening = false;
    }

    public void UpdateState(ShopItem item)
    {
        StopPriceRequest();
        var active = item.State == ShopItemState.Active;
        loadingPriceView?.SetActive(!active);
        if (purchaseButton is not null)
        {
            purchaseButton.Interactable = active;
        }

        priceView?.SetActive(active);
        // The "or" joins the two states inside the pattern, so the visibility checks apply to
        // both. A missing purchase button does not prevent the retry.
        if (item.State is ShopItemState.Disabled or ShopItemState.LoadPriceFailed && IsActiveAndEnabled &&
            (purchaseButton is null || purchaseButton.SceneObject.ActiveInHierarchy))
        {
            priceRequest = StartRoutine(AskPriceAgain(item));
        }

        // Without a price the label keeps its last text.
        if (item.Price is { } price && priceLabel is not null)
        {
            priceLabel.Text = PlainPrice(price.priceString);
        }
    }

    public void OnPurchaseBtn()
    {
        if (buttonEffectPrefab is not null)
        {
            SceneObject.Instantiate(buttonEffectPrefab, Transform);
        }

        // One purchase at a time, and none from a screen that is not up and taking input (still opening, or
        // going): a second press while the first purchase runs, or presses queued behind the dialog it opened,
        // buy nothing.
        if (ShopItem is not { State: ShopItemState.Active } || !OwnerTakesInput())
        {
            return;
        }

        ExtendedAnalytics.LogPurchaseInitiated(ShopItem);
        ShopItem.BeginBuy();
    }

    private bool OwnerTakesInput() =>
        GetComponentInParent<UIViewController>() is not { } screen || screen.State == ViewControllerState.Shown;

    private void PurchaseFinishedHandler(ShopItem item, Receipt receipt) => ExtendedAnalytics.LogPurchaseFinished(Context, receipt);

    private void StopPriceRequest()
    {
        if (priceRequest is not null)
        {
            StopRoutine(priceRequest);
            priceRequest = null;
        }
    }

    private System.Collections.IEnumerator AskPriceAgain(ShopItem item)
    {
        yield return Wait.RealSeconds(loadPriceInterval);
        // Cleared before GetPrice, which may change the item's state and so call UpdateState; that
        // must not try to stop the routine it is running in. Each routine asks once, and a further
        // try needs a new UpdateState.
        priceRequest = null;
        item.GetPrice();
    }
}
