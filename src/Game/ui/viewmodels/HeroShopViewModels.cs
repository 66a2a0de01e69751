using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.Shop;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.ViewModel;

/// <summary>What the hero shop lists: the configured cars that can be shown, in shop order.</summary>
public sealed class HeroShopViewModel
{
    public const string TITLE = "Choose a Character";
    public const string CLOSE_BTN_LABEL = "Close";

    public HeroShopViewModel()
    {
        Refresh();
    }

    public List<string> HeroIds { get; } = [];

    public string Title => TITLE;

    public string CloseBtnLabel => CLOSE_BTN_LABEL;

    /// <summary>
    /// Reads the configured cars again. A car without an id, a repeated id (the first is kept) or a car whose body
    /// does not exist is left out: the shop shows the cars that are sound.
    /// </summary>
    public void Refresh()
    {
        HeroIds.Clear();
        foreach (var car in HeroShopConfigService.ShopConfig.vehiclesConfigs)
        {
            if (car is null || string.IsNullOrEmpty(car.id) || HeroIds.Contains(car.id))
            {
                continue;
            }

            if (string.IsNullOrEmpty(car.prefab) || !Templates.Contains(car.prefab))
            {
                continue;
            }

            HeroIds.Add(car.id);
        }
    }
}

public enum HeroState
{
    Locked = 0,
    Unlocked = 1,
    Activated = 2,
}

/// <summary>
/// One card of the hero shop: the car's title, its state (locked, owned, the active car) kept up to date with the
/// hero service's activations and unlocks, and its purchase (the unlock price from the wallet, for this car).
/// </summary>
public sealed class HeroShopItemViewModel : IDisposable
{
    public const string ACTIVE_STATE_LABEL = "Selected";
    public const string ACTIVATE_BTN_LABEL = "Select";

    private readonly Action<string> onHeroActivated;
    private readonly Action<string> onHeroUnlocked;
    private HeroState state;
    private bool disposed;

    public HeroShopItemViewModel(string heroId)
    {
        onHeroActivated = OnHeroActivatedHandler;
        onHeroUnlocked = _ => OnHeroActivatedHandler(HeroDataService.ActiveHeroId);
        Refresh(heroId);
        HeroDataService.SubscribeForHeroActivated(onHeroActivated);
        HeroDataService.SubscribeForHeroUnlocked(onHeroUnlocked);
    }

    public event Action<HeroState>? onStateChanged;

    public string HeroId { get; private set; } = string.Empty;

    public HeroState State
    {
        get => state;
        set
        {
            if (state != value)
            {
                state = value;
                onStateChanged?.Invoke(value);
            }
        }
    }

    private string titleTerm = string.Empty;
    private string titleFallback = string.Empty;

    /// <summary>The car's name in the language in use (read when asked for).</summary>
    public string Title => LocalizationManager.GetTranslation(titleTerm, titleFallback);

    public string ActiveStateLabel => ACTIVE_STATE_LABEL;

    public string ActivateBtnLabel => ACTIVATE_BTN_LABEL;

    /// <summary>The car's remote picture; none is assigned, so the card shows its default picture.</summary>
    public RemoteSprite? Image { get; set; }

    public ShopItem? ShopItem { get; private set; }

    public void Refresh(string heroId)
    {
        titleTerm = HeroShopConfigService.GetHeroTitleTerm(heroId);
        titleFallback = heroId;
        if (!string.Equals(heroId, HeroId, StringComparison.Ordinal) || ShopItem is null)
        {
            HeroId = heroId;
            ShopItem ??= new ShopItem();
            ShopItem.Product = new HeroShopProduct(heroId);
            ShopItem.PaymentMethod = new WalletPaymentMethod(HeroShopConfigService.HeroUnlockPrice);
        }

        OnHeroActivatedHandler(HeroDataService.ActiveHeroId);
    }

    public void OnHeroActivatedHandler(string heroId)
    {
        State = string.Equals(heroId, HeroId, StringComparison.Ordinal) ? HeroState.Activated
            : HeroDataService.GetIsHeroUnlocked(HeroId) ? HeroState.Unlocked
            : HeroState.Locked;
    }

    /// <summary>Makes this car the active one; only an owned car that is not active already.</summary>
    public void ActivateHero()
    {
        if (State == HeroState.Unlocked)
        {
            HeroDataService.ActiveHeroId = HeroId;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        HeroDataService.UnsubscribeFromHeroActivated(onHeroActivated);
        HeroDataService.UnsubscribeFromHeroUnlocked(onHeroUnlocked);
    }
}

/// <summary>
/// A car bought in the hero shop: applying it unlocks exactly the car of its card. It refuses (and the payment is
/// cancelled) when that car is owned already or is not configured.
/// </summary>
public sealed class HeroShopProduct : IProduct
{
    public HeroShopProduct(string heroId)
    {
        Id = heroId;
    }

    public string Id { get; set; }

    public string ProductType => HeroProduct.PRODUCT_TYPE;

    public float Amount => 1f;

    public bool TryApply()
    {
        if (HeroDataService.GetIsHeroUnlocked(Id) || !HeroShopConfigService.GetAvailableHeroIds().Contains(Id, StringComparer.Ordinal))
        {
            Log.Warning("the hero shop cannot unlock the car '" + Id + "': it is owned already or not in the shop");
            return false;
        }

        HeroDataService.UnlockHero(Id);
        return true;
    }
}
