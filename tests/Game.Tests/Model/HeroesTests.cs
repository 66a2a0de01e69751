/*
 * Checks which cars the player owns and drives, and how that record works with the shop's list of
 * cars. HeroDataService keeps the active id and the unlocked ids as JSON under the "Heroes"
 * preference, HeroShopConfigService supplies the cars on sale, and HeroProduct unlocks a random
 * car the player lacks. The shop loads once and is then kept, and the record is checked against
 * it. Tests therefore write a preference or replace content before the first call to these
 * services.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Game.Tests.Ads;
using Quillmoor.Main.Model;

namespace Quillmoor.Game.Tests.Model;

public sealed class HeroesTests : ShopTestBase
{
    [Fact]
    public void A_fresh_install_drives_the_taxi_and_writes_nothing()
    {
        Assert.Equal("taxi", HeroDataService.ActiveHeroId);
        Assert.Equal(1, HeroDataService.HeroesCount);
        Assert.True(HeroDataService.GetIsHeroUnlocked("taxi"));
        // Activating the car already driven changes nothing, so the default record stays in memory
        // and no key appears.
        HeroDataService.ActiveHeroId = "taxi";
        Assert.False(Prefs.HasKey("Heroes"));
    }

    [Fact]
    public void Unlocking_and_activating_are_stored_and_announced_once()
    {
        var heard = new List<string>();
        HeroDataService.SubscribeForHeroUnlocked(id => heard.Add("unlocked " + id));
        HeroDataService.SubscribeForHeroActivated(id => heard.Add("activated " + id));
        HeroDataService.UnlockHero("van");
        // The repeat must neither add the id twice nor raise a second event; the exact JSON and
        // the list of events below show both.
        HeroDataService.UnlockHero("van");
        Assert.Equal("""{"activeHeroId":"taxi","unlockedHeroIds":["taxi","van"]}""", Prefs.GetString("Heroes"));
        HeroDataService.ActiveHeroId = "van";
        HeroDataService.ActiveHeroId = "van";
        Assert.Equal(["unlocked van", "activated van"], heard);
        Assert.Equal("""{"activeHeroId":"van","unlockedHeroIds":["taxi","van"]}""", Prefs.GetString("Heroes"));

        var copy = HeroDataService.GetUnlockedIds();
        // Adding to the returned list must not unlock a car, so callers get a copy and the count
        // stays 2.
        copy.Add("limo");
        Assert.Equal(2, HeroDataService.HeroesCount);

        HeroDataService.ResetAllHeroes();
        Assert.Equal("""{"activeHeroId":"taxi","unlockedHeroIds":["taxi"]}""", Prefs.GetString("Heroes"));
        // A reset stores the starting record but raises no event, so subscribers are not told
        // about it.
        Assert.Equal(["unlocked van", "activated van"], heard);
    }

    [Fact]
    public void A_stored_record_is_read_back()
    {
        Prefs.SetString("Heroes", """{"activeHeroId":"limo","unlockedHeroIds":["taxi","limo"]}""");
        Assert.Equal("limo", HeroDataService.ActiveHeroId);
        Assert.Equal(["taxi", "limo"], HeroDataService.GetUnlockedIds());
    }

    [Fact]
    public void The_car_product_unlocks_the_last_locked_car_and_then_refuses()
    {
        // Leaves van as the one locked car, which makes the product's random draw certain. The
        // second TryApply finds nothing left to unlock, returns false and leaves the count at 3.
        HeroDataService.UnlockHero("limo");
        var product = new HeroProduct("NewCar");
        Assert.True(product.TryApply());
        Assert.Equal(["taxi", "limo", "van"], HeroDataService.GetUnlockedIds());
        Assert.False(product.TryApply());
        Assert.Equal(3, HeroDataService.HeroesCount);
        Assert.Equal(("NewCar", "Hero", 1f), (product.Id, product.ProductType, product.Amount));
    }

    [Fact]
    public void Every_locked_car_can_be_drawn()
    {
        var drawn = new HashSet<string>();
        // Tries up to 40 seeds and stops once both locked cars have come up. Fixed seeds make the
        // outcome the same on each run.
        for (var seed = 0; seed < 40 && drawn.Count < 2; seed++)
        {
            GameRandom.Seed(seed);
            HeroDataService.ResetAllHeroes();
            new HeroProduct("Gift").TryApply();
            // After the reset taxi stands at index 0, so the car just drawn is at index 1.
            drawn.Add(HeroDataService.GetUnlockedIds()[1]);
        }

        Assert.Equal(["limo", "van"], drawn.Order());
    }

    [Fact]
    public void The_shop_configuration_names_cars_prices_and_terms()
    {
        Assert.Equal(3, HeroShopConfigService.HeroesCount);
        Assert.Equal(["taxi", "van", "limo"], HeroShopConfigService.GetAvailableHeroIds());
        Assert.Equal(("Coin", 100), (HeroShopConfigService.HeroUnlockPrice.currencyId, HeroShopConfigService.HeroUnlockPrice.amount));
        Assert.Equal("Car_taxi", HeroShopConfigService.GetHeroTitleTerm("taxi"));
        Assert.Equal("van", HeroShopConfigService.GetHero("van")!.id);
        Assert.Equal("Game/Hero/taxi", HeroConfigService.GetGameHeroSpritePath("taxi"));

        // Loaded once per run: content that changes afterwards does not replace it.
        var shop = HeroShopConfigService.ShopConfig;
        AddContent(("HeroShop", """{"config":{"vehiclesConfigs":[{"id":"bus"}]}}"""));
        // Proves that the new content can really be loaded. Without this, the next assertion could
        // pass because the replacement had not taken effect.
        Assert.Equal("bus", ContentAssets.Load<HeroShopConfigAsset>("HeroShop")!.config.vehiclesConfigs[0].id);
        Assert.Same(shop, HeroShopConfigService.ShopConfig);
        Assert.Equal(["taxi", "van", "limo"], HeroShopConfigService.GetAvailableHeroIds());
    }

    [Fact]
    public void A_stored_car_the_shop_no_longer_has_drives_the_first_car_with_one_warning()
    {
        Prefs.SetString("Heroes", """{"activeHeroId":"rocket","unlockedHeroIds":["taxi","rocket"]}""");
        // An empty id asks for the car the player drives. The stored rocket is not on sale, so the
        // first car in the shop is used instead.
        Assert.Equal("taxi", MyGame.GameData.GetCar("")!.id);
        Assert.Single(LogLines.Lines, l => l.Level == Quillmoor.Engine.Diagnostics.LogLevel.Warning && l.Message.Contains("'rocket'", StringComparison.Ordinal));

        // Asked for by its id all the same, the shop answers with its first car, warning once.
        Assert.Equal("taxi", HeroShopConfigService.GetHero("rocket")!.id);
        Assert.Equal("taxi", HeroShopConfigService.GetHero("rocket")!.id);
        // Two lookups have been made by now, yet one line is expected, so repeated calls do not
        // fill the log.
        Assert.Single(LogLines.Lines, l => l.Level == Quillmoor.Engine.Diagnostics.LogLevel.Warning && l.Message.Contains("is not in the hero shop", StringComparison.Ordinal));
    }

    /// <summary>
    /// In the first case rocket is dropped from four ids, leaving three, and driving falls back to
    /// taxi because the active car is gone. In the second, rocket and the repeated van go, five ids
    /// become three, and van stays active.
    /// </summary>
    [Theory]
    [InlineData("""{"activeHeroId":"rocket","unlockedHeroIds":["taxi","van","limo","rocket"]}""", "taxi", "'rocket'")]
    [InlineData("""{"activeHeroId":"van","unlockedHeroIds":["van","rocket","limo","van","taxi"]}""", "van", "'rocket', 'van'")]
    public void Owned_cars_the_shop_lacks_or_owned_twice_are_dropped_never_counted(string stored, string driven, string dropped)
    {
        Prefs.SetString("Heroes", stored);
        Assert.Equal(3, HeroDataService.HeroesCount);
        Assert.Equal(["limo", "taxi", "van"], HeroDataService.GetUnlockedIds().Order(StringComparer.Ordinal));
        Assert.Equal(driven, HeroDataService.ActiveHeroId);
        var warning = Assert.Single(LogLines.Lines, l => l.Level == Quillmoor.Engine.Diagnostics.LogLevel.Warning && l.Message.Contains("'Heroes'", StringComparison.Ordinal));
        Assert.Contains("dropped: " + dropped, warning.Message, StringComparison.Ordinal);
        // Before the record is repaired its text is saved unchanged, in one file, so what the
        // player had can still be recovered.
        var copy = Assert.Single(Directory.GetFiles(Path.Combine(DataPath, "damaged-records")));
        Assert.Equal(stored, File.ReadAllText(copy));
    }

    /// <summary>
    /// An empty list, a list holding just null and a null list must behave alike: lookups return
    /// null or nothing, and none of them throws.
    /// </summary>
    [Theory]
    [InlineData("""{"config":{"vehiclesConfigs":[]}}""")]
    [InlineData("""{"config":{"vehiclesConfigs":[null]}}""")]
    [InlineData("""{"config":{"vehiclesConfigs":null}}""")]
    public void A_shop_without_cars_gives_no_car_and_no_car_product(string asset)
    {
        // Must come before the first use of the shop, which keeps the configuration it loads
        // first.
        AddContent(("HeroShop", asset));
        Assert.Null(HeroShopConfigService.GetHero("taxi"));
        Assert.Null(MyGame.GameData.GetCar(""));
        Assert.Equal(0, HeroShopConfigService.HeroesCount);
        Assert.Empty(HeroShopConfigService.GetAvailableHeroIds());
        Assert.Empty(HeroShopConfigService.GetHeroes());
        Assert.False(new HeroProduct("NewCar").TryApply());
        // With no cars on sale the record is not emptied: the player still owns the starting taxi.
        Assert.Equal(["taxi"], HeroDataService.GetUnlockedIds());
    }
}
