using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Main.UI;

/// <summary>
/// A button that pays coins for a rewarded video: locked while the video is not ready and once it was shown
/// (watched, skipped or failed); a video watched to the end floats its reward up from the button.
/// </summary>
public abstract class RewardedVideoButtonView : Behaviour
{
    public Label? label;
    public SceneObject? lockedView;
    public ShopItemButton? shopItemButton;
    public SceneObject? moneyEffectPrefab;

    /// <summary>Where the floating reward text is made (the button itself unless set), so that it need not cover the button.</summary>
    public Transform? moneyEffectHolder;

    private ShopItem? item;
    private bool purchased;
    private bool listening;

    public ShopItem? Item => item;

    public bool IsLocked => lockedView?.ActiveSelf ?? false;

    /// <summary>The coins the offered video pays.</summary>
    protected int Reward => (int)(item?.Product?.Amount ?? 0f);

    /// <summary>Offers <paramref name="offered"/> on the button (instead of any earlier offer).</summary>
    protected void Offer(ShopItem offered)
    {
        Unsubscribe();
        item = offered;
        item.onStateChanged += UpdateShopItemState;
        item.onPurchaseFinished += OnPurchaseFinished;
        listening = true;
        shopItemButton?.Init(item);
        UpdateShopItemState(item);
    }

    public void UpdateShopItemState(ShopItem shopItem) => lockedView?.SetActive(shopItem.State != ShopItemState.Active);

    private void OnPurchaseFinished(ShopItem shopItem, Receipt receipt)
    {
        Hide();
        lockedView?.SetActive(true);
        if (receipt.State == PurchaseState.Completed)
        {
            purchased = true;
        }
    }

    protected override void Update()
    {
        if (!purchased)
        {
            return;
        }

        purchased = false;
        if (moneyEffectPrefab is not null)
        {
            var holder = moneyEffectHolder ?? Transform;
            var effect = SceneObject.Instantiate(moneyEffectPrefab, holder);
            effect.Transform.Position = holder.Position;
            effect.GetComponent<UIMoneyEffect>()?.Setup(Reward);
        }
    }

    public void Hide()
    {
        Unsubscribe();
        shopItemButton?.Terminate();
    }

    protected void Unsubscribe()
    {
        if (item is not null && listening)
        {
            item.onStateChanged -= UpdateShopItemState;
            item.onPurchaseFinished -= OnPurchaseFinished;
        }

        listening = false;
    }
}
