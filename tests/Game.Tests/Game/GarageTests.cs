/*
 * Runs the main scene headless, frame by frame, and works its screens by calling the handlers
 * behind their buttons. A test first puts its starting state in place, such as owned cars, coins,
 * a gift, a stored record or shop content, and then StartScene loads the scene and fills the game
 * field. Garage and Unlock read through that field, so they are usable only after StartScene.
 * OpenGarage and PressBack move between screens, while Until and Frames run the frames that
 * transitions and ads need. Results are read back from the screens and from static state such as
 * Wallet, HeroDataService and the navigation controller.
 */
using System.Numerics;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Ads;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Game.Tests.Game;

/// <summary>
/// The garage and the car-unlocked screen in the main scene played headless: the strip and its count, choosing
/// a car, the unlock for coins, the video for coins, the unlock screen's Select and Back, a gift's car, a stored
/// car the shop does not have, and a hero shop with broken cars. Headless there are no pictures; the strip,
/// the stands and the screens work the same.
/// </summary>
public sealed class GarageTests : GameTestBase
{
    /// <summary>
    /// Null until StartScene finds the controller in the loaded scene; the constructor does not set
    /// it.
    /// </summary>
    private MyGame.GameController game = null!;

    public GarageTests()
    {
        // A fixed seed makes random picks, such as the car an unlock gives, repeat from run to
        // run.
        GameRandom.Seed(5);
        var ui = UiSystem.Ensure();
        ui.ScreenSize = new Vector2(1280f, 720f);
        ui.BuildWithoutBackend = true;
        // Input.State is static, so a key left down by an earlier test would otherwise still be
        // held here.
        Input.State.Clear();
    }

    private UIGarageScreen Garage => game.garageScreen!;

    private UIUnlockCarScreen Unlock => game.unlockScreen!;

    private static UINavigationController Nav => UINavigationController.Instance!;

    /// <summary>
    /// The nameof gives "Coin", the same currency id that the tests deposit under by its literal
    /// name.
    /// </summary>
    private static int Coins => Wallet.GetAmount(nameof(CurrencyId.Coin));

    private void StartScene()
    {
        // The scenes must be registered with the host before one can be loaded by name on the next
        // line.
        GameScenes.Register(Host);
        Host.Scenes.LoadSceneNow(GameScenes.MAIN);
        game = SceneObject.FindFirst<MyGame.GameController>()!;
        // Gives the main screen 40 frames to finish showing; the assertion below stops the test
        // here if it has not, before any button is used.
        Frames(40);
        Assert.Equal(ViewControllerState.Shown, game.mainScreen!.State);
    }

    /// <summary>
    /// Runs frames until the condition holds. It is checked before each frame, so one that already
    /// holds costs no frame, and with a limit of 60 at most 60 frames run. The condition is
    /// evaluated once more for the assertion, so it must have no side effects.
    /// </summary>
    private void Until(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Host.RunFrame();
        }

        Assert.True(done(), "not reached in " + maxFrames + " frames");
    }

    private void OpenGarage()
    {
        game.mainScreen!.GarageButton();
        // The button only starts the transition; waiting for Shown keeps the following checks from
        // reading a half-opened screen.
        Until(() => Garage.State == ViewControllerState.Shown, 60);
    }

    /// <summary>
    /// Presses Escape for one frame and releases it for the next, each in an input frame of its
    /// own, so that the key is up again before another PressBack. The 30 frames at the end let the
    /// screen change finish.
    /// </summary>
    private void PressBack()
    {
        Input.State.BeginFrame();
        Input.State.SetKey(Key.Escape, true);
        Host.RunFrame();
        Input.State.BeginFrame();
        Input.State.SetKey(Key.Escape, false);
        Host.RunFrame();
        Input.State.BeginFrame();
        Frames(30);
    }

    /// <summary>
    /// Single throws when the strip has no view for the id or more than one, so a wrong strip fails
    /// the test at this point.
    /// </summary>
    private UIGarageCarView View(string id) => Garage.carViews!.Views.Single(v => v.carId == id);

    /// <summary>
    /// Name of the template behind the car's prefab. The car placed in the scene carries the same
    /// name, which is how the tests tell which body is being driven.
    /// </summary>
    private static string BodyOf(string id) => Templates.Get(HeroShopConfigService.GetHero(id)!.prefab)!.Name;

    [Fact]
    public void The_strip_shows_every_car_and_counts_the_owned_ones_and_an_unlock_for_coins_shows_at_once()
    {
        // Done before the scene loads. The taxi is owned without being listed here, which is why
        // the count below is 3 and not 2.
        HeroDataService.UnlockHeroes(["sports", "limo"]);
        StartScene();
        OpenGarage();

        var views = Garage.carViews!.Views;
        // Compares the sequences in order, so the strip must follow the shop's order as well as
        // hold the same ids.
        Assert.Equal(HeroShopConfigService.GetAvailableHeroIds(), views.Select(v => v.carId));
        Assert.Equal("3 / 10", Garage.countLabel!.Text);
        // Order sorts the ids alphabetically, so the expected list is alphabetical and says
        // nothing about places in the strip.
        Assert.Equal(["limo", "sports", "taxi"], views.Where(v => !v.IsLocked).Select(v => v.carId).Order());
        Assert.Equal("taxi", Assert.Single(views, v => v.IsSelected).carId);
        Assert.Equal("Taxi", Garage.titleLabel!.Text);
        Assert.True(Garage.garageRenderer!.element!.ActiveSelf);
        Assert.True(Garage.unlockButton!.IsLocked, "no coins, yet the unlock is offered");

        // With the price in the wallet the button unlocks a car at random; the unlock screen presents it over the garage.
        Wallet.Deposit(HeroShopConfigService.HeroUnlockPrice);
        Assert.False(Garage.unlockButton.IsLocked);
        Garage.unlockButton.shopItemButton!.OnPurchaseBtn();
        Until(() => Unlock.State == ViewControllerState.Shown, 60);
        // The car is picked at random, so its id is read from the screen and checked against the
        // three already owned.
        var unlocked = Unlock.config!.id;
        Assert.DoesNotContain(unlocked, new[] { "taxi", "sports", "limo" });
        Assert.True(HeroDataService.GetIsHeroUnlocked(unlocked));
        // Exactly one price was deposited, so the purchase leaves nothing, and that in turn locks
        // the button again.
        Assert.Equal(0, Coins);
        Assert.Equal("4 / 10", Garage.countLabel.Text);
        Assert.False(View(unlocked).IsLocked);
        Assert.True(Garage.unlockButton.IsLocked);
        Assert.Equal(ViewControllerState.Shown, Garage.State);

        // Back: the car stays unlocked, not active, and the garage is up again; Back again is the menu.
        Assert.Equal(3, Nav.HistoryCount);
        PressBack();
        Assert.Equal(ViewControllerState.Hidden, Unlock.State);
        Assert.Same(Garage, Nav.CurrentScreen);
        // Only the screen's Select makes a new car the active one; leaving with Back keeps the
        // taxi.
        Assert.Equal("taxi", HeroDataService.ActiveHeroId);
        Assert.False(Unlock.unlockCarRenderer!.element!.ActiveSelf);
        PressBack();
        Assert.Same(game.mainScreen, Nav.CurrentScreen);
        Assert.Equal(ViewControllerState.Hidden, Garage.State);

        // Closed, nothing of the stand is left showing.
        Assert.False(Garage.garageRenderer.element.ActiveSelf);
    }

    [Fact]
    public void Pressing_the_active_car_changes_nothing_and_an_owned_car_pressed_is_the_one_driven_next()
    {
        HeroDataService.UnlockHeroes(["sports"]);
        StartScene();
        OpenGarage();
        var changes = 0;
        // Counts change notices, so that a press with no effect can be told from one that sets the
        // same car again.
        GameData.vehicleChanged += () => changes++;
        var body = game.vehicle;

        Garage.carViews!.OnSelected(View("taxi"));
        Assert.Equal(0, changes);
        Assert.Same(body, game.vehicle);

        // A locked car's button is under its lock; a press that gets through all the same changes nothing.
        Garage.carViews.OnSelected(View("monster"));
        // Comparing a pair checks in one assertion that the active car stayed the taxi and that no
        // notice was raised.
        Assert.Equal(("taxi", 0), (HeroDataService.ActiveHeroId, changes));

        Garage.carViews.OnSelected(View("sports"));
        Assert.Equal(("sports", 1), (HeroDataService.ActiveHeroId, changes));
        Assert.Equal("Sports Car", Garage.titleLabel!.Text);
        Assert.Equal("sports", Assert.Single(Garage.carViews.Views, v => v.IsSelected).carId);
        Assert.Equal(BodyOf("sports"), game.vehicle!.SceneObject.Name);
        // The old body is destroyed when the new one takes its place. The variable still holds a
        // reference, so Exists is asked instead of comparing with null.
        Assert.False(body.Exists());

        PressBack();
        Assert.Same(game.mainScreen, Nav.CurrentScreen);
        game.mainScreen!.PlayButton();
        game.playerController!.Accelerate(true);
        // With the accelerator held for 150 frames, a speed above zero shows that the controller
        // drives the new body and not the destroyed one.
        Frames(150);
        Assert.Equal(BodyOf("sports"), game.vehicle!.SceneObject.Name);
        Assert.Same(game.vehicle, game.playerController.carController!.vehicle);
        Assert.True(game.playerController.carController.speed > 0f);
    }

    [Fact]
    public void The_unlock_button_follows_the_balance_while_the_garage_is_up_and_stays_locked_once_every_car_is_owned()
    {
        // 400 coins are below the price, and the later 100 bring the balance to 500, which is
        // enough. The two deposits thus test both sides of the price.
        Wallet.Deposit(new WalletMoney("Coin", 400));
        StartScene();
        OpenGarage();
        Assert.True(Garage.unlockButton!.IsLocked);
        Assert.False(Garage.unlockButton.anim!.loop);

        // The garage stays open during this deposit, so the button has to react to the balance
        // itself and not to the screen being shown.
        Wallet.Deposit(new WalletMoney("Coin", 100));
        Assert.False(Garage.unlockButton.IsLocked);
        Assert.True(Garage.unlockButton.anim.loop && Garage.unlockButton.anim.IsPlaying);

        PressBack();
        // Skip(1) leaves out the first car of the shop, the taxi, which is owned already; together
        // they make all ten.
        HeroDataService.UnlockHeroes(HeroShopConfigService.GetAvailableHeroIds().Skip(1));
        // Leaves far more than the price in the wallet, so that the lock checked below can only
        // come from there being no car left to unlock.
        Wallet.Deposit(new WalletMoney("Coin", 1000));
        OpenGarage();
        Assert.Equal("10 / 10", Garage.countLabel!.Text);
        Assert.True(Garage.unlockButton.IsLocked);
    }

    /// <summary>
    /// Each case names how the video ends, the coins then expected and whether a money effect
    /// should be in the scene. Only "finished" pays, 150 coins, matching the "+150" on the button.
    /// </summary>
    [Theory]
    [InlineData("finished", 150, true)]
    [InlineData("skipped", 0, false)]
    [InlineData("failed", 0, false)]
    public void One_video_per_visit_pays_only_when_watched_to_the_end(string outcome, int paid, bool floats)
    {
        StartScene();
        var network = SimulatedAdNetwork.Shared;
        // Shortens the rewarded video to one second, so that the finished case needs few frames.
        network.Settings.rewardedSeconds = 1f;
        if (outcome == "failed")
        {
            network.Settings.mode = SimulatedAdNetworkSettings.MODE_FAIL;
        }

        OpenGarage();
        var video = Garage.videoButton!;
        Assert.Equal("+150", video.label!.Text);
        // Waited for in all three cases: even with the network set to fail, the offer first
        // becomes active, and the failure comes only after the purchase is pressed.
        Until(() => video.Item?.State == ShopItemState.Active, 50 * 8);
        Assert.False(video.IsLocked);

        video.shopItemButton!.OnPurchaseBtn();
        if (outcome != "failed")
        {
            Until(() => network.Showing is not null, 50);
            // A finished video is closed once its elapsed time has reached its duration. A skipped
            // one is closed at once, which takes a second step, CloseAnyway, to go through.
            if (outcome == "finished")
            {
                Until(() => network.Showing!.Elapsed >= network.Showing.Duration, 50 * 3);
                network.Showing!.PressClose();
            }
            else
            {
                network.Showing!.PressClose();
                network.Showing!.CloseAnyway();
            }
        }

        Until(() => video.Item!.State != ShopItemState.Purchasing, 50 * 2);
        // Two more frames let a money effect appear before the scene is searched for it.
        Frames(2);
        Assert.Equal(paid, Coins);
        Assert.True(video.IsLocked);
        Assert.Equal(floats, SceneObject.FindFirst<UIMoneyEffect>() is not null);

        // The offer does not come back during this visit, however long it lasts; the next visit has a new one.
        Frames(50 * 8);
        Assert.True(video.IsLocked);
        PressBack();
        // Undoes the failing mode, so that the next visit can load an offer in the failed case
        // too.
        network.Settings.mode = SimulatedAdNetworkSettings.MODE_OK;
        OpenGarage();
        Until(() => video.Item?.State == ShopItemState.Active, 50 * 8);
        Assert.False(video.IsLocked);
    }

    [Fact]
    public void A_gift_car_is_presented_and_select_makes_it_the_car_of_the_next_drive()
    {
        // The gift has to be there before the scene starts, as the test presses the main screen's
        // gift button straight after loading.
        GiftScenario.AddGift();
        StartScene();
        game.mainScreen!.giftButton!.shopItemButton!.OnPurchaseBtn();
        Until(() => Unlock.State == ViewControllerState.Shown, 60);
        var gift = Unlock.config!.id;
        Assert.NotEqual("taxi", gift);
        Assert.Equal("taxi", HeroDataService.ActiveHeroId);
        Assert.True(Unlock.unlockCarRenderer!.element!.ActiveSelf);

        Unlock.SelectButton();
        // Waits for both screens, because the unlock screen's closing and the menu's return are
        // separate transitions.
        Until(() => Unlock.State == ViewControllerState.Hidden && game.mainScreen.State == ViewControllerState.Shown, 60);
        Assert.Equal(gift, HeroDataService.ActiveHeroId);
        Assert.Same(game.mainScreen, Nav.CurrentScreen);
        Assert.Equal(BodyOf(gift), game.vehicle!.SceneObject.Name);
        // A car may have several views and one is chosen, so the test accepts any of them by
        // template name.
        Assert.Contains(game.vehicle.View!.Name, HeroShopConfigService.GetHero(gift)!.views.Select(v => Templates.Get(v)!.Name));

        game.mainScreen.PlayButton();
        game.playerController!.Accelerate(true);
        Frames(150);
        Assert.Same(game.vehicle, game.playerController.carController!.vehicle);
        Assert.True(game.playerController.carController.speed > 0f);
    }

    [Fact]
    public void A_stored_car_the_shop_does_not_have_drives_the_first_car_with_one_warning()
    {
        // Written as raw text before the scene loads, with an id the shop lacks both as the active
        // car and among the unlocked ones.
        Store.SetString(HeroDataService.DATA_PLAYERPREFS_KEY, """{"activeHeroId":"hovercraft","unlockedHeroIds":["taxi","hovercraft"]}""");
        StartScene();
        Assert.Equal(BodyOf("taxi"), game.vehicle!.SceneObject.Name);
        OpenGarage();
        Assert.Equal("Taxi", Garage.titleLabel!.Text);
        Assert.Equal("1 / 10", Garage.countLabel!.Text);
        // Opening the garage must not repeat the warning given at the start, so exactly one line
        // may name the car.
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'hovercraft'", StringComparison.Ordinal));

        // The car the shop lacks is dropped from the record (its damaged copy keeps it), never counted.
        Assert.Equal("taxi", HeroDataService.ActiveHeroId);
        Assert.Equal(["taxi"], HeroDataService.GetUnlockedIds());
    }

    [Fact]
    public void A_hero_shop_with_broken_cars_is_reported_and_the_garage_shows_the_sound_ones()
    {
        // Four entries with two faults: "ghost" has an empty prefab, and the second "taxi" repeats
        // an id. That leaves the first taxi and the sports car. The content must be added before
        // the scene loads the shop.
        AddContent(("HeroShop", """
            {"config":{"localizationPrefix":"Car","unlockPrice":{"currencyId":0,"amount":500},"vehiclesConfigs":[
              {"id":"taxi","prefab":"Cars/taxi","views":["CarViews/taxi/classic"]},
              {"id":"ghost","prefab":"","views":["CarViews/taxi/classic"]},
              {"id":"taxi","prefab":"Cars/limo","views":["CarViews/limo/pearl"]},
              {"id":"sports","prefab":"Cars/sports","views":["CarViews/sports/rosso"]}]}}
            """));
        StartScene();
        var errors = LogLines.Lines.Where(l => l.Level == LogLevel.Error && l.Message.Contains("hero shop 'HeroShop'", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("'ghost' has no body", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("'taxi' is listed more than once", StringComparison.Ordinal));

        OpenGarage();
        Assert.Equal(["taxi", "sports"], Garage.carViews!.Views.Select(v => v.carId));
        // One owned car, the taxi, out of the two that remain; dropped entries count on neither
        // side.
        Assert.Equal("1 / 2", Garage.countLabel!.Text);
    }
}
