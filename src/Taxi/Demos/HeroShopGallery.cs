using System.Numerics;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Taxi.Demos;

/// <summary>
/// The hero shop over a plain sky, with the banner strip and the device safe area of the main scene
/// (--scene hero-shop; try --safe-area and --window 540x960). The player gets some coins and a second car the
/// first time. QM_SHOP_PAGE=N pages the row N times to the right (the gamepad's right shoulder does the same).
/// </summary>
public static class HeroShopGallery
{
    public const string SceneName = "hero-shop";

    public static void Register() => NamedScenes.Register(SceneName, _ => Build());

    public static void Build()
    {
        PlayerCarTemplates.RegisterTemplates();
        AdsScenario.Config.disableInterstitial = true;
        if (Wallet.GetMoney(CurrencyId.Coin.ToString()).amount < 600)
        {
            Wallet.Deposit(new WalletMoney(CurrencyId.Coin.ToString(), 1200));
        }

        HeroDataService.UnlockHero("hatchback");
        GameData.Init();
        ScreensGameData.Current = new GameDataScreensLink();

        var canvas = Ui.CreateCanvas("Screens", sortOrder: 0, referenceResolution: new Vector2(1280f, 720f), match: 0.5f);
        var sky = Ui.CreateImage("Sky", canvas.Transform, ScreenKit.Sky);
        sky.RectTransform.Fill();
        sky.RaycastTarget = false;
        var screens = Ui.CreateRect("ScreenLayer", canvas.Transform).Fill();
        var nav = canvas.SceneObject.AddComponent<UINavigationController>();
        DeviceSafeArea.Create();
        SnapToSafeAreaView.AddTo(screens);
        BannerAdsController.Create();
        var shop = HeroShopViewController.Create(screens.Transform);
        nav.defaultViewController = shop;
        if (int.TryParse(Environment.GetEnvironmentVariable("QM_SHOP_PAGE"), out var pages) && pages > 0)
        {
            var pager = canvas.SceneObject.AddComponent<Pager>();
            pager.view = shop.scrollView;
            pager.pages = pages;
        }
    }

    /// <summary>Pages the row once a second, a given number of times.</summary>
    private sealed class Pager : Behaviour
    {
        public DynamicScrollView? view;
        public int pages;
        private float clock;

        protected override void Update()
        {
            clock += Time.UnscaledDeltaTime;
            if (pages > 0 && clock >= 1f)
            {
                clock = 0f;
                pages--;
                view?.Page(1);
            }
        }
    }
}
