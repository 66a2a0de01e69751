/*
 * Plays the garage and its hero shop by hand, checking that presses change the wallet, the owned
 * cars and the active car exactly as the screens show. The garage tests compare three sources
 * after each press: the stored data, the texts and marks, and the rendered car. Unlocks and
 * deposits are made before the scene starts, and the taxi is the active car at the beginning. The
 * hero shop class goes one screen further and selects a car from its card.
 */
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Game.Tests.Robot;

/// <summary>The garage played by hand: the unlock pressed twice quickly, and the strip pressed on a car not owned.</summary>
public sealed class GarageByHandTests : MainSceneRobotTestBase
{
    private UIGarageScreen Garage => Game.garageScreen!;

    private UIUnlockCarScreen Unlock => Game.unlockScreen!;

    private static int Coins => Wallet.GetAmount(nameof(CurrencyId.Coin));

    private static int Price => HeroShopConfigService.HeroUnlockPrice.amount;

    private static string TitleOf(string id) => LocalizationManager.GetTranslation(GameData.GetCarTitle(id));

    /// <summary>
    /// Goes through the configured ids and keeps the unlocked ones, so two calls can be compared to
    /// find what a purchase added.
    /// </summary>
    private static List<string> Owned() => HeroShopConfigService.GetAvailableHeroIds().Where(HeroDataService.GetIsHeroUnlocked).ToList();

    private void OpenGarage()
    {
        StartScene();
        Hand.Press("Garage");
        Shown(Garage);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.08)]
    [InlineData(0.2)]
    public void A_double_click_on_unlock_buys_one_car_and_the_unlock_screen_names_and_shows_that_car(double gap)
    {
        // Four prices cover more than one purchase, so lack of money cannot hide a double one. At
        // a price of 100, one purchase leaves 300 and two would leave 200.
        Wallet.Deposit(new WalletMoney(nameof(CurrencyId.Coin), 4 * Price));
        OpenGarage();
        var lowest = Coins;
        // Follows each balance update, so a dip below zero is caught even if the money is put back
        // before the final check.
        Wallet.SubscribeForMoneyUpdated(m => lowest = Math.Min(lowest, m.amount));
        var before = Owned();

        Hand.DoublePress(Hand.Get("Unlock"), gap);
        Shown(Unlock);
        // Leaves time for whatever the second press may have started before anything is counted.
        Hand.Wait(1.5);

        // The test does not know beforehand which car the unlock gives, so it takes the difference
        // between the owned cars before and after.
        var bought = Owned().Except(before).ToList();
        Assert.Single(bought);
        Assert.Equal(3 * Price, Coins);
        Assert.True(lowest >= 0, "the balance went down to " + lowest);
        Assert.Equal(bought[0], Unlock.config!.id);
        Assert.Equal(TitleOf(bought[0]), Unlock.titleLabel!.Text);
        var shown = Unlock.unlockCarRenderer!.element;
        Assert.NotNull(shown);
        Assert.True(shown.ActiveSelf);
        // Ties the rendered object to the purchase: its name must be that of the template for the
        // bought car's look.
        Assert.Equal(Templates.Get(GarageCars.Look(HeroShopConfigService.GetHero(bought[0])!)!)!.Name, shown.Name);
        Assert.Equal(ViewControllerState.Shown, Unlock.State);
        Assert.Same(Unlock, Nav.CurrentScreen);

        // Select takes the car that was named.
        Hand.Press("Select");
        Shown(Game.mainScreen);
        Assert.Equal(bought[0], HeroDataService.ActiveHeroId);
        Assert.Equal(3 * Price, Coins);
    }

    [Fact]
    public void While_the_unlock_screen_pops_in_a_press_reaches_neither_it_nor_the_garage_under_it()
    {
        Wallet.Deposit(new WalletMoney(nameof(CurrencyId.Coin), 4 * Price));
        OpenGarage();
        var unlockButton = Hand.Get("Unlock");
        Hand.Press(unlockButton);
        // The presses below mean something only while the screen is still opening, so this state
        // is checked first.
        Assert.Equal(ViewControllerState.Showing, Unlock.State);
        // Select is described straight from its button component, which gives a target to press
        // while the dialog is not yet up.
        var select = Hand.Describe(Unlock.SceneObject.GetComponentsInChildren<Quillmoor.Engine.UI.Button>(false).Single(b => b.SceneObject.Name == "Select"))!;

        // The garage's Unlock and the dialog's Select, pressed while it is still opening.
        Hand.Press(unlockButton);
        Hand.Press(select);
        // Three prices left means that the second press on Unlock bought nothing.
        Assert.Equal(3 * Price, Coins);
        // The taxi still being active means that the early press on Select did nothing either.
        Assert.Equal("taxi", HeroDataService.ActiveHeroId);
        Shown(Unlock);
        Assert.Same(Unlock, Nav.CurrentScreen);

        // Once up, the dialog takes presses.
        Hand.Press("Select");
        Shown(Game.mainScreen);
        Assert.Equal(Unlock.config!.id, HeroDataService.ActiveHeroId);
    }

    [Fact]
    public void A_car_not_owned_pressed_in_the_strip_leaves_the_strip_the_title_and_the_stand_on_the_active_car()
    {
        HeroDataService.UnlockHeroes(["sports"]);
        OpenGarage();
        var views = Garage.carViews!.Views;
        // The car must be locked and also reachable in the strip, since a press on one out of
        // reach would not test the refusal.
        var locked = views.First(v => v.IsLocked && Hand.Describe(v.button!) is { Reachable: true });
        // Kept as a reference: the same object afterwards proves that the stand was not rebuilt,
        // which equal names would not show.
        var stand = Garage.garageRenderer!.element;

        Assert.True(Hand.Press(locked.button!));
        Hand.Frames(5);
        Assert.Equal("taxi", HeroDataService.ActiveHeroId);
        // Assert.Single returns the one match, so this checks both that a single car is marked and
        // that it is the taxi.
        Assert.Equal("taxi", Assert.Single(views, v => v.IsSelected).carId);
        Assert.Equal(TitleOf("taxi"), Garage.titleLabel!.Text);
        Assert.Same(stand, Garage.garageRenderer.element);

        // An owned car pressed is the active one, marked, named and on the stand.
        Assert.True(Hand.Press(views.Single(v => v.carId == "sports").button!));
        Hand.Frames(5);
        Assert.Equal("sports", HeroDataService.ActiveHeroId);
        Assert.Equal("sports", Assert.Single(views, v => v.IsSelected).carId);
        Assert.Equal(TitleOf("sports"), Garage.titleLabel.Text);
        Assert.NotSame(stand, Garage.garageRenderer.element);
    }
}

/// <summary>The hero shop, reached from the garage's Shop button, played by hand.</summary>
public sealed class HeroShopByHandTests : MainSceneRobotTestBase
{
    // Fails today because the cards past the first are pooled clones of the first, and the Select listener the
    // card adds in code is not copied to them (their Select has no listener at all).
    [Fact]
    public void Select_on_an_owned_cars_card_other_than_the_first_makes_it_the_active_car()
    {
        // Two more owned cars, so that there are cards other than the taxi's with something to
        // select.
        HeroDataService.UnlockHeroes(["sports", "limo"]);
        StartScene();
        Hand.Press("Garage");
        Shown(Game.garageScreen);
        Hand.Press("Shop");
        var shop = Assert.IsType<HeroShopViewController>(Game.garageScreen!.heroShop);
        Shown(shop);

        // Leaves out cards without a view model and the instance the shop holds as
        // heroShopItemViewInstance, so only the other filled cards are tried.
        var cards = shop.SceneObject.GetComponentsInChildren<HeroShopItemView>(false)
            .Where(c => c.ViewModel is not null && !ReferenceEquals(c, shop.heroShopItemViewInstance))
            .ToList();
        // Takes the first card that has a Select button within reach and is not the taxi's, which
        // is already active and would make the check pass without a press. First throws if there
        // is none.
        var (card, select) = cards
            .Select(c => (Card: c, Select: c.SceneObject.GetComponentsInChildren<Quillmoor.Engine.UI.Button>(false).FirstOrDefault(b => b.SceneObject.Name == "Select")))
            .First(p => p.Select is not null && p.Card.ViewModel!.HeroId != "taxi" && Hand.Describe(p.Select) is { Reachable: true });
        var id = card.ViewModel!.HeroId;

        Assert.True(Hand.Press(select!));
        Hand.Frames(5);
        Assert.Equal(id, HeroDataService.ActiveHeroId);
    }
}
