using System.Globalization;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Platform.RemoteConfig;
using Quillmoor.Platform.Shop;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.Model;

/// <summary>Which cars the player owns (in order of unlocking) and which one is driven.</summary>
public sealed class HeroesData
{
    public string activeHeroId;
    public List<string> unlockedHeroIds;

    public HeroesData()
        : this(HeroDataService.DEFAULT_ACTIVE_HERO_ID)
    {
    }

    /// <summary>A record with <paramref name="activeHeroId"/> active and as the first unlocked car.</summary>
    public HeroesData(string activeHeroId)
    {
        this.activeHeroId = activeHeroId;
        unlockedHeroIds = [activeHeroId];
    }
}

/// <summary>The player's cars: owned ones and the active one, with events when a car is unlocked or activated.</summary>
public sealed class HeroDataService : PersistentDataService<HeroDataService, HeroesData>
{
    public const string DATA_PLAYERPREFS_KEY = "Heroes";
    public const string DEFAULT_ACTIVE_HERO_ID = "taxi";

    public event Action<string>? onHeroActivated;

    public event Action<string>? onHeroUnlocked;

    public override string PrefsKey => DATA_PLAYERPREFS_KEY;

    /// <summary>Each local player has their own.</summary>
    public override bool IsPlayerRecord => true;

    public static void SubscribeForHeroActivated(Action<string> handler) => Instance.onHeroActivated += handler;

    public static void UnsubscribeFromHeroActivated(Action<string> handler) => Instance.onHeroActivated -= handler;

    public static void SubscribeForHeroUnlocked(Action<string> handler) => Instance.onHeroUnlocked += handler;

    public static void UnsubscribeFromHeroUnlocked(Action<string> handler) => Instance.onHeroUnlocked -= handler;

    /// <summary>The driven car. Setting does not check ownership: callers activate only unlocked cars.</summary>
    public static string ActiveHeroId
    {
        get => Instance.Data.activeHeroId;
        set
        {
            var service = Instance;
            if (string.Equals(service.Data.activeHeroId, value, StringComparison.Ordinal))
            {
                return;
            }

            service.Data.activeHeroId = value;
            service.SaveDataToPrefs();
            service.onHeroActivated?.Invoke(value);
        }
    }

    public static int HeroesCount => Instance.Data.unlockedHeroIds.Count;

    public static bool GetIsHeroUnlocked(string heroId) => Instance.Data.unlockedHeroIds.Contains(heroId, StringComparer.Ordinal);

    /// <summary>Adds the car to the owned ones (it is not activated); nothing happens when it is owned already.</summary>
    public static void UnlockHero(string heroId)
    {
        if (GetIsHeroUnlocked(heroId))
        {
            return;
        }

        var service = Instance;
        service.Data.unlockedHeroIds.Add(heroId);
        service.SaveDataToPrefs();
        service.onHeroUnlocked?.Invoke(heroId);
    }

    public static List<string> GetUnlockedIds() => [.. Instance.Data.unlockedHeroIds];

    /// <summary>Maintenance: appends every id as given (no duplicate check, no events) and saves once.</summary>
    public static void UnlockHeroes(IEnumerable<string> ids)
    {
        var service = Instance;
        service.Data.unlockedHeroIds.AddRange(ids);
        service.SaveDataToPrefs();
    }

    /// <summary>Maintenance: back to the fresh record ("taxi" only), saved; no events.</summary>
    public static void ResetAllHeroes()
    {
        var service = Instance;
        service.data = new HeroesData(DEFAULT_ACTIVE_HERO_ID);
        service.SaveDataToPrefs();
    }

    protected override HeroesData CreateDefaultData() => new(DEFAULT_ACTIVE_HERO_ID);

    /// <summary>
    /// The driven car is always one the player owns; a record without one drives the default car. Owned cars
    /// the shop does not have, and a car owned twice, are dropped: they are never counted (the damaged copy
    /// keeps them). A shop without cars (broken content) judges nothing, so the player's cars are kept as they are.
    /// </summary>
    protected override void Mend(HeroesData record, List<string> problems)
    {
        var shop = HeroShopConfigService.ShopConfig.vehiclesConfigs;
        if (shop.Count > 0)
        {
            var known = new HashSet<string>(shop.Where(c => c?.id is not null).Select(c => c.id!), StringComparer.Ordinal);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var dropped = new List<string>();
            record.unlockedHeroIds.RemoveAll(id =>
            {
                if (id is not null && known.Contains(id) && seen.Add(id))
                {
                    return false;
                }

                dropped.Add(id is null ? "null" : "'" + id + "'");
                return true;
            });
            if (dropped.Count > 0)
            {
                problems.Add("owned cars the shop does not have, or owned twice, are dropped: " + string.Join(", ", dropped));
            }

            if (record.activeHeroId is { Length: > 0 } active && !known.Contains(active))
            {
                var instead = record.unlockedHeroIds.Count > 0 ? record.unlockedHeroIds[0] : DEFAULT_ACTIVE_HERO_ID;
                problems.Add("the active car '" + active + "' is not in the shop; '" + instead + "' is driven");
                record.activeHeroId = instead;
            }
        }

        if (string.IsNullOrEmpty(record.activeHeroId))
        {
            problems.Add("no active car; '" + DEFAULT_ACTIVE_HERO_ID + "' is driven");
            record.activeHeroId = DEFAULT_ACTIVE_HERO_ID;
        }

        if (!record.unlockedHeroIds.Contains(record.activeHeroId, StringComparer.Ordinal))
        {
            problems.Add("the active car '" + record.activeHeroId + "' is not among the owned ones; it is added");
            record.unlockedHeroIds.Insert(0, record.activeHeroId);
        }
    }
}

/// <summary>The hero shop: every car in shop order, the prefix of their name terms and the one unlock price.</summary>
public sealed class HeroShopConfig
{
    public string localizationPrefix = string.Empty;
    public WalletMoneyConfig unlockPrice;
    public List<VehicleConfig> vehiclesConfigs = [];
}

/// <summary>The "HeroShop" configuration asset.</summary>
public sealed class HeroShopConfigAsset
{
    public const string HERO_SHOP_CONFIG_ASSET_PATH = "HeroShop";

    public HeroShopConfig config = new();
}

/// <summary>The hero shop configuration, loaded once per run through the remote configuration.</summary>
public static class HeroShopConfigService
{
    private static readonly HashSet<string> warnedUnknownIds = new(StringComparer.Ordinal);
    private static HeroShopConfig? shopConfig;

    static HeroShopConfigService()
    {
        EngineReset.Register(static () =>
        {
            shopConfig = null;
            warnedUnknownIds.Clear();
        });
    }

    public static HeroShopConfig ShopConfig => shopConfig ??= Load();

    public static int HeroesCount => ShopConfig.vehiclesConfigs.Count;

    public static WalletMoney HeroUnlockPrice => ShopConfig.unlockPrice.WalletMoney;

    /// <summary>
    /// The car with that id. An id that is not configured (a stored car the shop no longer has) gives the first
    /// car, with one warning per id, so that the same car is driven and shown every time; none when there are no cars.
    /// </summary>
    public static VehicleConfig? GetHero(string id)
    {
        var cars = ShopConfig.vehiclesConfigs;
        foreach (var car in cars)
        {
            if (car is not null && string.Equals(car.id, id, StringComparison.Ordinal))
            {
                return car;
            }
        }

        var first = cars.FirstOrDefault(c => c is not null);
        if (first is not null && warnedUnknownIds.Add(id ?? string.Empty))
        {
            Log.Warning("the car '" + id + "' is not in the hero shop '" + HeroShopConfigAsset.HERO_SHOP_CONFIG_ASSET_PATH + "'; '" + first.id + "' is used instead");
        }

        return first;
    }

    public static List<VehicleConfig> GetHeroes() => [.. ShopConfig.vehiclesConfigs];

    public static List<string> GetAvailableHeroIds() => ShopConfig.vehiclesConfigs.Select(c => c.id).ToList();

    /// <summary>The localization term of a car's name: prefix, underscore, id ("Car_taxi").</summary>
    public static string GetHeroTitleTerm(string heroId) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}", ShopConfig.localizationPrefix, heroId);

    private static HeroShopConfig Load()
    {
        var name = HeroShopConfigAsset.HERO_SHOP_CONFIG_ASSET_PATH;
        var asset = ContentAssets.Load<HeroShopConfigAsset>(name);
        if (asset is null)
        {
            Log.Error("the configuration asset '" + name + "' is missing; the hero shop has no cars");
            asset = new HeroShopConfigAsset();
        }

        var config = RemoteConfigService.GetJsonObject(name, asset.config);
        // A null entry is no car (the content check tells of it): the shop lists only cars.
        config.vehiclesConfigs = config.vehiclesConfigs?.Where(c => c is not null).ToList() ?? [];
        return config;
    }
}

public static class HeroConfigService
{
    public const string HERO_SPRITES_ASSET_PATH = "Game/Hero";

    /// <summary>The resource path of a car's picture: "Game/Hero/taxi".</summary>
    public static string GetGameHeroSpritePath(string heroId) => HERO_SPRITES_ASSET_PATH + "/" + heroId;
}

/// <summary>
/// A car as a product: applying it unlocks one car drawn at random among the configured ones not yet owned
/// (the product's own id does not choose it), and refuses when every car is owned.
/// </summary>
public sealed class HeroProduct : IProduct
{
    public const string PRODUCT_TYPE = "Hero";

    public HeroProduct(string heroId)
    {
        Id = heroId;
    }

    public string Id { get; set; }

    public string ProductType => PRODUCT_TYPE;

    public float Amount => 1f;

    public bool TryApply()
    {
        var locked = HeroShopConfigService.GetAvailableHeroIds();
        locked.RemoveAll(HeroDataService.GetIsHeroUnlocked);
        if (locked.Count == 0)
        {
            return false;
        }

        HeroDataService.UnlockHero(locked[GameRandom.Range(0, locked.Count)]);
        return true;
    }
}
