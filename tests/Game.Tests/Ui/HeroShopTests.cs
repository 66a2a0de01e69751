/*
 * Drives the hero shop through its view controller and checks what the cards, the wallet and the
 * hero data say afterwards. Each test prepares unlocks or coins first, then Open feeds in the JSON
 * car list, registers the prefab templates, pushes the shop and lets it settle. Cards are then
 * found by car id, and are worked either through their handlers or with simulated pointer frames.
 * The last tests use a longer list to check how the arrows page the row.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Game.Tests.Ui;

public sealed class HeroShopTests : UiScreensTestBase
{
    /// <summary>
    /// Three cars at one shared price of 100; tests rely on the first, taxi, being the active one
    /// when nothing has been chosen.
    /// </summary>
    private const string Cars = """
        {"config":{"localizationPrefix":"Car","unlockPrice":{"currencyId":0,"amount":100},"vehiclesConfigs":[
        {"id":"taxi","prefab":"Cars/taxi"},{"id":"van","prefab":"Cars/van"},{"id":"limo","prefab":"Cars/limo"}]}}
        """;

    /// <summary>
    /// Also the ids for which Open registers templates, so an id used by a test needs to be here
    /// for its prefab to resolve; "ghost" is left out on purpose by the faulty asset below.
    /// </summary>
    private static readonly string[] longRowIds = ["taxi", "van", "limo", "cab", "bus", "jeep", "mini", "truck"];

    /// <summary>More cars than one window of the row holds.</summary>
    private static readonly string longRow = """{"config":{"localizationPrefix":"Car","unlockPrice":{"currencyId":0,"amount":100},"vehiclesConfigs":[""" +
        string.Join(",", longRowIds.Select(id => "{\"id\":\"" + id + "\",\"prefab\":\"Cars/" + id + "\"}")) + "]}}";

    /// <summary>
    /// Content and templates go in before the shop is created, and the 30 frames let the pushed
    /// screen build its cells. Unlocks and deposits are made by the callers beforehand.
    /// </summary>
    private HeroShopViewController Open(string asset = Cars)
    {
        AddContent(("HeroShop", asset), ("AdsScenario", """{"config":{"disableInterstitial":true}}"""));
        foreach (var id in longRowIds)
        {
            var name = "Cars/" + id;
            Templates.Register(name, () => SceneObject.CreateTemplate(name));
        }

        var shop = HeroShopViewController.Create(Canvas.Transform);
        Nav.Push(shop);
        Frames(30);
        return shop;
    }

    /// <summary>
    /// Single throws when the id is missing or occurs twice. The cell must also be in view, since a
    /// cell outside the row's window may have no view.
    /// </summary>
    private static HeroShopItemView Card(HeroShopViewController shop, string id) =>
        (HeroShopItemView)shop.Cells.Single(c => (string)c.Data! == id).View!;

    [Fact]
    public void Cards_show_locked_owned_and_active_cars()
    {
        HeroDataService.UnlockHero("van");
        var shop = Open();

        foreach (var (id, state) in new[] { ("taxi", HeroState.Activated), ("van", HeroState.Unlocked), ("limo", HeroState.Locked) })
        {
            var card = Card(shop, id);
            Assert.Equal(state, card.ViewModel!.State);
            Assert.Equal(state == HeroState.Locked, card.lockedStateView!.ActiveSelf);
            Assert.Equal(state == HeroState.Unlocked, card.unlockedStateView!.ActiveSelf);
            Assert.Equal(state == HeroState.Activated, card.activeStateView!.ActiveSelf);
        }

        // The price on the card comes from the asset's shared unlockPrice amount, 100.
        Assert.Equal("100", Card(shop, "limo").shopItemButton!.priceLabel!.Text);
    }

    [Fact]
    public void Buying_a_locked_car_takes_the_coins_and_unlocks_that_car()
    {
        // 150 coins pay for exactly one car at 100: 50 remain, which is too little for the second
        // purchase tried below.
        Wallet.Deposit(new WalletMoney("Coin", 150));
        var shop = Open();
        var limo = Card(shop, "limo");

        limo.shopItemButton!.OnPurchaseBtn();
        Frames(2);

        Assert.Equal(50, Wallet.GetAmount("Coin"));
        Assert.True(HeroDataService.GetIsHeroUnlocked("limo"));
        Assert.False(HeroDataService.GetIsHeroUnlocked("van"));
        Assert.Equal(HeroState.Unlocked, limo.ViewModel!.State);
        Assert.True(limo.unlockedStateView!.ActiveSelf);

        // Without enough coins nothing is bought.
        Card(shop, "van").shopItemButton!.OnPurchaseBtn();
        Frames(2);
        Assert.Equal(50, Wallet.GetAmount("Coin"));
        Assert.False(HeroDataService.GetIsHeroUnlocked("van"));
    }

    [Fact]
    public void Select_makes_an_owned_car_active_and_a_locked_one_stays_put()
    {
        HeroDataService.UnlockHero("van");
        var shop = Open();

        // The locked car's handler is called directly, so the refusal is checked without depending
        // on which buttons its card shows.
        Card(shop, "limo").OnActivateBtn();
        Assert.Equal("taxi", HeroDataService.ActiveHeroId);

        Card(shop, "van").OnActivateBtn();
        Assert.Equal("van", HeroDataService.ActiveHeroId);
        Assert.Equal(HeroState.Activated, Card(shop, "van").ViewModel!.State);
        // Activating van gives taxi back its plain unlocked state: one car is active at a time.
        Assert.Equal(HeroState.Unlocked, Card(shop, "taxi").ViewModel!.State);
    }

    [Fact]
    public void Pressing_Select_on_any_card_makes_that_cards_car_active()
    {
        HeroDataService.UnlockHero("van");
        HeroDataService.UnlockHero("limo");
        var shop = Open();

        // One card is the template of the others: each answers its own Select.
        foreach (var id in new[] { "limo", "van", "limo" })
        {
            // The Select button sits under the unlocked view, so the car must be owned but not
            // active when pressed. The order limo, van, limo keeps to that: choosing van frees
            // limo for its second turn.
            var select = Card(shop, id).unlockedStateView!.Transform.Find("Select")!.SceneObject.GetComponent<RectTransform>()!;
            var at = select.WorldRect.Center;
            // Down and up take separate frames at the same point, which together make a click.
            PointerFrame(0, at, true);
            PointerFrame(0, at, false);
            Assert.Equal(id, HeroDataService.ActiveHeroId);
        }
    }

    /// <summary>
    /// The first case mixes two good entries with a prefab that has no template, a repeated id, an
    /// empty id and a missing prefab; taxi and limo are left, in asset order. The second has no
    /// cars, and the shop must open empty.
    /// </summary>
    [Theory]
    [InlineData("""{"id":"taxi","prefab":"Cars/taxi"},{"id":"ghost","prefab":"Cars/ghost"},{"id":"taxi","prefab":"Cars/van"},{"id":"","prefab":"Cars/van"},{"id":"van"},{"id":"limo","prefab":"Cars/limo"}""", "taxi,limo")]
    [InlineData("", "")]
    public void The_shop_shows_the_sound_cars_of_a_faulty_asset(string cars, string shown)
    {
        var shop = Open("""{"config":{"localizationPrefix":"Car","unlockPrice":{"currencyId":0,"amount":100},"vehiclesConfigs":[""" + cars + "]}}");

        Assert.Equal(shown, string.Join(",", shop.Cells.Select(c => (string)c.Data!)));
        Assert.All(shop.Cells, c => Assert.NotNull(c.View));
    }

    /// <summary>
    /// Clicks at the button's present centre, then idles 40 frames so that the row has finished
    /// moving before its position is read.
    /// </summary>
    private void Press(Button button)
    {
        var at = button.SceneObject.GetComponent<RectTransform>()!.WorldRect.Center;
        PointerFrame(0, at, true);
        PointerFrame(0, at, false);
        IdleFrames(40);
    }

    /// <summary>
    /// The left edge of the scrolled content, which moves with the row: a smaller value means it
    /// has been paged further right.
    /// </summary>
    private static float FirstCardX(HeroShopViewController shop) => shop.scrollView!.Content!.WorldRect.X;

    [Fact]
    public void The_arrows_page_the_row_and_show_only_where_there_is_more()
    {
        var shop = Open(longRow);
        var previous = shop.previousButton!;
        var next = shop.nextButton!;
        Assert.False(previous.SceneObject.ActiveInHierarchy);
        Assert.True(next.SceneObject.ActiveInHierarchy);

        var start = FirstCardX(shop);
        Press(next);
        var paged = FirstCardX(shop);
        Assert.True(paged < start - 100f, $"the row moved from {start} to {paged}");
        Assert.True(previous.SceneObject.ActiveInHierarchy);

        Press(previous);
        // One unit of tolerance allows for rounding in the scroll movement.
        Assert.Equal(start, FirstCardX(shop), 1f);
        Assert.False(previous.SceneObject.ActiveInHierarchy);

        // Paged to its end the row has nothing more to the right: the next arrow goes.
        for (var i = 0; i < 8 && next.SceneObject.ActiveInHierarchy; i++)
        {
            // The number of presses is capped at eight, one for each car, so an arrow that never
            // goes fails the assertion below instead of looping forever.
            Press(next);
        }

        Assert.False(next.SceneObject.ActiveInHierarchy);
        Assert.True(shop.Cells[^1].View is not null, "the last card is in view");
    }

    [Fact]
    public void A_short_row_that_fits_its_window_has_no_arrows()
    {
        var shop = Open();

        Assert.False(shop.previousButton!.SceneObject.ActiveInHierarchy);
        Assert.False(shop.nextButton!.SceneObject.ActiveInHierarchy);
    }
}
