/*
 * Builds a canvas holding the game's screens over a drawn street and plays them in an endless loop
 * with sample data. Build creates the views, hands them the shared GallerySampleData and stores
 * them in the fields of ScreensGalleryScript, which must be filled before its Start runs. Start
 * tops up the wallet and launches Run, which waits for one Page routine after another. Coins come
 * from the real Wallet, so a deposit made by a page reaches the views through the same balance and
 * update events the sample data exposes.
 */
using System.Collections;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.AppTerminate;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Taxi.Demos;

/// <summary>
/// The game's screens one after another with sample data (--scene screens-gallery): main menu, HUD, play-on,
/// complete, failed, game over, rate, quit, the wallet's flying coins and the loading overlay. QM_SCREEN=name holds
/// one page (menu, hud, playon, complete, failed, failed0 (nothing earned), gameover, rate, quit, wallet, loading); QM_LANG=Russian|German
/// shows another language.
/// </summary>
public static class ScreensGallery
{
    public const string SceneName = "screens-gallery";

    public static void Register() => NamedScenes.Register(SceneName, _ => Build());

    /// <summary>QM_LANG=Russian|German shows a gallery in another language.</summary>
    public static void UseLanguageFromEnvironment()
    {
        // The pattern fails for both an unset and an empty variable, so the language then stays as
        // it was.
        if (Environment.GetEnvironmentVariable("QM_LANG") is { Length: > 0 } lang)
        {
            Application.SystemLanguage = lang;
            // Hands the manager its own resources again once SystemLanguage has changed; in the
            // other order this call would still run under the old language.
            LocalizationManager.SetLocResources(LocalizationManager.Instance.LocResources);
        }
    }

    public static void Build()
    {
        // Runs before any screen exists, so text looked up during creation is already in the
        // chosen language.
        UseLanguageFromEnvironment();

        AdsScenario.Config.disableInterstitial = true;
        var canvas = Ui.CreateCanvas("Screens", sortOrder: 0, referenceResolution: new Vector2(1280f, 720f), match: 0.5f);
        // Creation order is drawing order: street first, then the screen layer, then the wallet
        // bar on top.
        Backdrop(canvas.Transform);
        var screens = Ui.CreateRect("ScreenLayer", canvas.Transform).Fill();
        var nav = canvas.SceneObject.AddComponent<UINavigationController>();
        var data = new GallerySampleData();
        // Set before the screens are created, so code that reads Current while a screen is being
        // made finds the sample data.
        ScreensGameData.Current = data;

        // The fields are filled only after AddComponent returns, so Start must not run inside that
        // call: it uses menu and data at once.
        var script = canvas.SceneObject.AddComponent<ScreensGalleryScript>();
        script.data = data;
        script.nav = nav;
        script.menu = UIMainScreen.Create(screens.Transform);
        script.hud = UIGameScreen.Create(screens.Transform);
        script.progress = UIGameProgressView.Create(ScreenKit.Content(script.hud).Transform);
        script.playOn = PlayOnViewController.Create(screens.Transform);
        script.complete = UICompleteScreen.Create(screens.Transform);
        script.failed = UIFailedScreen.Create(screens.Transform);
        script.gameOver = GameOverViewController.Create(screens.Transform);
        script.rate = UIRatemeScreen.Create(screens.Transform);
        // The menu and the script share one rate screen, while the quit dialog is kept only on the
        // menu, where the "quit" page fetches it.
        script.menu.ratemeScreen = script.rate;
        script.menu.quitDialog = QuitAppDialogViewController.Create(screens.Transform);
        script.loading = LoadingViewController.Create(screens.Transform);
        script.wallet = WalletBar(canvas.Transform, out script.walletView);
        script.menu.Data = data;
        script.complete.moneyView?.Init(data);
        script.failed.moneyView?.Init(data);
    }

    /// <summary>A flat picture of the street the screens sit over.</summary>
    private static void Backdrop(Transform root)
    {
        var sky = Ui.CreateImage("Sky", root, ScreenKit.Sky);
        sky.RectTransform.Fill();
        sky.RaycastTarget = false;
        var far = Ui.CreateImage("Hills", root, Color.Hex("#7CCB6B"), 0f);
        far.RectTransform.Fill(Vector2.Zero, new Vector2(1f, 0.42f));
        far.RaycastTarget = false;
        var houses = new[] { "#F2B880", "#E9E4D8", "#F27C6E", "#9EC7E8", "#F5D272", "#C6A4E8" };
        for (var i = 0; i < 12; i++)
        {
            // The remainder walks through 0, 2, 4, 1, 3, so heights run 120, 188, 256, 154, 222
            // and repeat every five houses. Colours repeat every six, so all twelve houses differ
            // in the pairing of height and colour.
            var h = 120f + (i * 37 % 5 * 34f);
            var house = Ui.CreateImage("House" + i, root, Color.Hex(houses[i % houses.Length]), 10f);
            // Both anchors sit at 0.42, the top edge of the hills, so the height comes from the
            // negative insets alone: h + 6 units. The width is a twelfth of the canvas less 8
            // units on each side.
            house.RectTransform.Fill(new Vector2(i / 12f, 0.42f), new Vector2((i + 1) / 12f, 0.42f), 8f, -6f, 8f, -h);
            house.RaycastTarget = false;
            var window = Ui.CreateImage("Window", house.Transform, Color.Hex("#FFF6D8"), 6f);
            window.RectTransform.Fill(new Vector2(0.3f, 0.55f), new Vector2(0.7f, 0.8f));
            window.RaycastTarget = false;
        }

        var road = Ui.CreateImage("Road", root, Color.Hex("#5B6475"), 0f);
        // Covers the lower 0.3 of the hills' 0.42, leaving a green strip between road and houses.
        road.RectTransform.Fill(Vector2.Zero, new Vector2(1f, 0.3f));
        road.RaycastTarget = false;
        for (var i = 0; i < 8; i++)
        {
            var dash = Ui.CreateImage("Dash" + i, road.Transform, Color.Hex("#F4F1E8"), 6f);
            // Each dash fills 0.2 to 0.7 of its eighth of the road, so dash 0 spans 0.025 to
            // 0.0875. The vertical anchors are fractions of the road, not of the canvas.
            dash.RectTransform.Fill(new Vector2((i + 0.2f) / 8f, 0.46f), new Vector2((i + 0.7f) / 8f, 0.54f));
            dash.RaycastTarget = false;
        }

        var taxi = Ui.CreateIcon("Taxi", root, IconKind.Car, Color.Hex("#FFC933"), Color.Hex("#2B3A55"));
        taxi.RectTransform.Place(new Vector2(0.5f, 0.16f), Vector2.Zero, new Vector2(260f, 260f), new Vector2(0.5f, 0.5f));
    }

    private static WalletController WalletBar(Transform root, out WalletMoneyView view)
    {
        var obj = new SceneObject("Wallet", root);
        // The bar is assembled switched off. The gallery never activates it directly; the "wallet"
        // page only calls Init and Terminate on the controller.
        obj.SetActive(false);
        obj.AddComponent<RectTransform>().Fill();
        obj.AddComponent<Quillmoor.Engine.Audio.AudioSource>();
        var pill = Ui.CreateImage("Coins", obj.Transform, Color.Hex("#1B2640"), 28f);
        pill.RectTransform.Place(new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(240f, 64f));
        pill.BorderWidth = 4f;
        pill.BorderColor = ScreenKit.Gold;
        var icon = Ui.CreateIcon("Coin", pill.Transform, IconKind.Coin, ScreenKit.Gold, ScreenKit.GoldDark);
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(52f, 52f));
        var amount = Ui.CreateLabel("Amount", pill.Transform, "0", 36f, Color.White, TextAlign.Right);
        // The left inset of 64 keeps the digits clear of the coin icon, which takes up 8 + 52 = 60
        // units.
        amount.RectTransform.Fill(Vector2.Zero, Vector2.One, 64f, 0f, 20f, 0f);
        var coin = Ui.CreateIcon("FlyingCoin", obj.Transform, IconKind.Coin, ScreenKit.Gold, ScreenKit.GoldDark);
        coin.RectTransform.Place(new Vector2(0f, 0f), Vector2.Zero, new Vector2(44f, 44f), new Vector2(0.5f, 0.5f));
        var fly = coin.SceneObject.AddComponent<FlyItemEffect>();
        // Keep the flight shorter than the 3.5 seconds the "wallet" page waits between its deposit
        // and Terminate.
        fly.flySeconds = 1.1f;
        fly.maxAmountScale = 1.6f;
        fly.amountScaleRatio = 0.02f;
        view = pill.SceneObject.AddComponent<WalletMoneyView>();
        view.label = amount;
        // The 240 here and the 64 below repeat the pill's size set above; change them together.
        view.widthRange = new SizeRange(240f, 0f);
        view.heightRange = new SizeRange(64f, 64f);
        view.padding = new Padding(70f, 20f, 0f, 0f);
        view.flyMoneyEffectTargetRect = icon.RectTransform;
        view.flyMoneyEffectInstance = fly;
        var controller = obj.AddComponent<WalletController>();
        // The view is tied to Coin, the currency used by each deposit in the gallery.
        controller.moneyViews.Add(new WalletMoneyViewConfig { currencyId = CurrencyId.Coin, view = view });
        return controller;
    }
}

/// <summary>Sample game state for the gallery: the real wallet, a few levels done, a gift waiting.</summary>
public sealed class GallerySampleData : IScreensGameData
{
    private readonly Action<WalletMoney> forward;

    public GallerySampleData()
    {
        // Reads moneyChanged when an update arrives, so listeners added after construction are
        // reached too; with none, nothing happens.
        forward = m => moneyChanged?.Invoke(m.amount);
        Wallet.SubscribeForMoneyUpdated(forward);
    }

    public event Action<int>? moneyChanged;

    public event Action<int>? levelChanged;

    public int Money => Wallet.GetAmount(nameof(CurrencyId.Coin));

    /// <summary>
    /// Assigning this raises no event; Complete is the way to raise the count and tell listeners.
    /// </summary>
    public int CompletedLevelsCount { get; set; } = 6;

    public int NextLocationLevelIndex => 9;

    public bool CanUnlockCar => true;

    public bool IsGiftAvailable => true;

    /// <summary>
    /// Made once per data object: a price of 0 coins for a product of 100.
    /// </summary>
    public ShopItem? GiftShopItem { get; } = new(new WalletPaymentMethod(new WalletMoney(nameof(CurrencyId.Coin), 0)), new WalletProduct("Gift", new WalletMoney(nameof(CurrencyId.Coin), 100)));

    public bool IsLeaderboardAvailable => false;

    public int LastReward { get; set; } = 150;

    /// <summary>
    /// Built anew on each read with the LastReward of that moment, so an item fetched earlier keeps
    /// its old amount.
    /// </summary>
    public ShopItem Collect2xItem => new(
        new RewardedVideoPaymentMethod(AdsScenario.Collect2xVideoPlacementId),
        new WalletProduct("Collect2x", new WalletMoney(nameof(CurrencyId.Coin), LastReward)));

    public void ShowLeaderboars()
    {
    }

    public void CachePlayOnRewardedVideo() => AdsScenario.PrepareRewardedVideo(LevelScenario.PlayOnVideoPlacementId);

    public void RateMeShow()
    {
    }

    public void RateMeApply()
    {
    }

    /// <summary>
    /// The count goes up before the event, so a listener reading the property sees the number it
    /// was sent: 7 after the first call, from 6.
    /// </summary>
    public void Complete()
    {
        CompletedLevelsCount++;
        levelChanged?.Invoke(CompletedLevelsCount);
    }
}

/// <summary>Plays the gallery's pages in turn (or holds the one named by QM_SCREEN).</summary>
public sealed class ScreensGalleryScript : Behaviour
{
    public GallerySampleData data = null!;
    public UINavigationController nav = null!;
    public UIMainScreen menu = null!;
    public UIGameScreen hud = null!;
    public UIGameProgressView progress = null!;
    public PlayOnViewController playOn = null!;
    public UICompleteScreen complete = null!;
    public UIFailedScreen failed = null!;
    public GameOverViewController gameOver = null!;
    public UIRatemeScreen rate = null!;
    public LoadingViewController loading = null!;
    public WalletController wallet = null!;
    public WalletMoneyView walletView = null!;

    /// <summary>
    /// Playing order. Each name needs a matching case in Page, or its turn shows nothing.
    /// </summary>
    private static readonly string[] pages = ["menu", "hud", "playon", "complete", "failed", "failed0", "gameover", "rate", "quit", "wallet", "loading"];

    protected override void Start()
    {
        // A balance of 1000 or more is left alone; 999 becomes 2249.
        if (Wallet.GetAmount(nameof(CurrencyId.Coin)) < 1000)
        {
            Wallet.Deposit(new WalletMoney(nameof(CurrencyId.Coin), 1250));
        }

        menu.GetComponent<UIMainScreen>()!.UpdateLevelView(data.CompletedLevelsCount);
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        var only = Environment.GetEnvironmentVariable("QM_SCREEN");
        ToMenu();
        yield return Wait.RealSeconds(0.1f);
        while (true)
        {
            foreach (var page in pages)
            {
                if (!string.IsNullOrEmpty(only) && page != only)
                {
                    continue;
                }

                // Waits for the page's whole routine, so pages do not overlap.
                yield return Page(page);
                if (!string.IsNullOrEmpty(only))
                {
                    // The hour starts after the page's own steps are over, which is why the failed
                    // pages hold inside their own case, before returning to the menu.
                    yield return Wait.RealSeconds(3600f);
                }
            }
        }
    }

    private void ToMenu()
    {
        // Pages can call this without checking first: with the menu already current, nothing is
        // pushed.
        if (!ReferenceEquals(nav.CurrentScreen, menu))
        {
            nav.Push(menu);
        }
    }

    /// <summary>
    /// Shows one page, waits in real time, then usually closes it or returns to the menu. The "hud"
    /// page leaves the HUD up, so "playon" begins by going to the menu itself.
    /// </summary>
    private IEnumerator Page(string page)
    {
        switch (page)
        {
            case "menu":
                ToMenu();
                yield return Wait.RealSeconds(3f);
                break;
            case "hud":
                hud.Show(showTutorial: true);
                progress.Show(data.CompletedLevelsCount, 4);
                hud.ShowTutorial();
                yield return Wait.RealSeconds(0.8f);
                progress.StartProgress();
                progress.StartTask(0);
                hud.PrepareTask("Notification_Message_First");
                yield return Wait.RealSeconds(1.4f);
                hud.HideTutorial();
                hud.StartTask();
                // Three steps, 0.6 seconds apart, add 1.8 seconds to a page of about 6.2.
                for (var i = 0; i < 3; i++)
                {
                    yield return Wait.RealSeconds(0.6f);
                    hud.StepTask();
                }

                progress.FinishTask(0);
                progress.StartTask(1);
                progress.TakeGift();
                yield return Wait.RealSeconds(1.2f);
                hud.FinishTask();
                yield return Wait.RealSeconds(1f);
                break;
            case "playon":
                ToMenu();
                hud.Show(showTutorial: false);
                progress.Show(data.CompletedLevelsCount, 4);
                progress.StartProgress();
                progress.FinishTask(0);
                progress.StartTask(1);
                yield return Wait.RealSeconds(0.3f);
                // Declared before Show so that even an immediate callback is noticed. The
                // callback's argument is ignored, and there is no timeout: the page lasts until
                // the play-on view reports back.
                var closed = false;
                playOn.Show(LevelScenario.ActualLevelId, _ => closed = true);
                yield return Wait.Until(() => closed);
                progress.Hide();
                break;
            case "complete":
                // Set before the screen is shown, so Collect2xItem offers the same 150 that is
                // deposited and displayed.
                data.LastReward = 150;
                Wallet.Deposit(new WalletMoney(nameof(CurrencyId.Coin), 150));
                data.Complete();
                complete.Show(150);
                yield return Wait.RealSeconds(2.5f);
                // The doubled reward arriving: the amount counts on.
                Wallet.Deposit(new WalletMoney(nameof(CurrencyId.Coin), 150));
                yield return Wait.RealSeconds(2.5f);
                complete.ContinueButton();
                ToMenu();
                break;
            case "failed":
            case "failed0":
                failed.Show(page == "failed0" ? 0 : 45);
                // Held while it is the only page asked for (to look at it at any frame rate).
                yield return Wait.RealSeconds(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("QM_SCREEN")) ? 3f : 3600f);
                ToMenu();
                break;
            case "gameover":
                gameOver.Show();
                yield return Wait.RealSeconds(3f);
                gameOver.Back();
                break;
            case "quit":
                ToMenu();
                // ToMenu may only have started the menu's transition, so the dialog is pushed once
                // the menu has reached Shown.
                yield return Wait.Until(() => menu.State == ViewControllerState.Shown);
                nav.Push(menu.quitDialog!);
                yield return Wait.RealSeconds(3f);
                nav.CurrentScreen?.Back();
                break;
            case "rate":
                rate.Init();
                yield return Wait.RealSeconds(3f);
                rate.Back();
                break;
            case "wallet":
                ToMenu();
                wallet.Init();
                yield return Wait.RealSeconds(0.4f);
                // Must precede the deposit, so the spawn point is in place when the balance
                // changes.
                WalletController.FlyMoneyEffectSpawnPoint = menu.Transform.Position;
                Wallet.Deposit(new WalletMoney(nameof(CurrencyId.Coin), 200));
                yield return Wait.RealSeconds(3.5f);
                // Pairs with Init above, since the loop comes back to this page and calls Init
                // again.
                wallet.Terminate();
                break;
            case "loading":
                // Set before Terminate so it already applies when the overlay comes up. This page
                // drives the overlay through the service, not through the loading field.
                AppTerminateService.ManageTimeScale = false;
                AppTerminateService.Terminate();
                yield return Wait.RealSeconds(2.5f);
                AppTerminateService.Activate();
                yield return Wait.RealSeconds(0.6f);
                break;
        }
    }
}
