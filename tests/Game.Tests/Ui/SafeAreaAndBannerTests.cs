/*
 * Checks how device insets and the ad banner shrink the area left to the interface. UISafeArea
 * combines the areas reported to it into one rectangle, and snapped views keep inside it; the
 * tests feed it simulated insets, fake sub-areas or a BannerStrip from the simulated ad network,
 * then compare rectangles on a 1280 by 720 screen with y counted from the bottom. The ad tests
 * call Start before creating the banner controller, since it installs the SDK, the content and the
 * device area. A theory checks the strip's captions against the language.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Game.Tests.Ads;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Ads;

namespace Quillmoor.Game.Tests.Ui;

public sealed class SafeAreaAndBannerTests : UiScreensTestBase
{
    private const string Scenario = """{"config":{"interstitialAdsIntervalSeconds":30}}""";

    /// <summary>Banners at the desktop network's AdMob placement; the strip loads 1.5 s after start unless the mode is none.</summary>
    private static string Advertisment(string mode) =>
        "{\"config\":{\"activeProviders\":{\"android\":{\"activeBannerProviders\":[0],\"activeInterstitialProviders\":[2],\"activeRewardedVideoProviders\":[2]}}," +
        "\"adMob\":{\"android\":{\"bannerPlacements\":[{\"placementId\":\"default\",\"providerPlacementId\":\"banner\",\"isDefault\":true}]}}," +
        "\"ovaroAds\":{\"android\":{\"appId\":\"app\"}}}," +
        "\"simulatedNetwork\":{\"mode\":\"" + mode + "\",\"readySeconds\":1.5,\"bannerHeightPixelsPortrait\":100,\"bannerHeightPixelsLandscape\":64}}";

    /// <summary>A screen layer kept inside the safe area with a button at its bottom edge.</summary>
    private RectTransform ScreenWithBottomButton()
    {
        var layer = Quillmoor.Engine.UI.Ui.CreateRect("ScreenLayer", Canvas.Transform).Fill();
        SnapToSafeAreaView.AddTo(layer);
        var button = Quillmoor.Engine.UI.Ui.CreateButton("Play", layer.Transform, "Play", Color.White);
        var rect = button.Button.SceneObject.GetComponent<RectTransform>()!;
        rect.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(200f, 80f));
        return rect;
    }

    private void Start(string mode)
    {
        OvaroAdsSdk.Current = new FakeAdsSdk();
        AddContent(("Advertisment", Advertisment(mode)), ("AdsScenario", Scenario));
        DeviceSafeArea.Create();
    }

    [Fact]
    public void A_cut_out_and_a_banner_strip_leave_the_area_between_them()
    {
        // The second component is the top inset: the device leaves y from 0 to 640, the banner
        // from 150 to 720, and the overlap is 150 to 640, 490 high.
        ScreenSafeArea.SimulatedInsets = new Vector4(0f, 80f, 0f, 0f);
        var device = DeviceSafeArea.Create();
        var banner = new BannerFake(new Rect(0f, 150f, 1280f, 570f));
        UISafeArea.AddSubSafeArea(banner);
        Assert.Equal(new Rect(0f, 150f, 1280f, 720f - 80f - 150f), UISafeArea.SafeArea);

        UISafeArea.RemoveSubSafeArea(banner);
        Assert.Equal(new Rect(0f, 0f, 1280f, 640f), UISafeArea.SafeArea);
        EngineObject.DestroyImmediate(device.SceneObject);
        Assert.Equal(new Rect(0f, 0f, 1280f, 720f), UISafeArea.SafeArea);
    }

    [Fact]
    public void The_banner_strip_shows_where_the_ads_allow_and_no_button_lies_under_it()
    {
        // The fourth component is the bottom inset, so the button starts at 30 before a banner
        // exists.
        ScreenSafeArea.SimulatedInsets = new Vector4(0f, 0f, 0f, 30f);
        Start(SimulatedAdNetworkSettings.MODE_OK);
        var button = ScreenWithBottomButton();
        var controller = BannerAdsController.Create();
        Frames(2);
        Assert.Null(SceneObject.FindFirst<BannerStrip>());
        Assert.Equal(30f, button.WorldRect.Y, 2);

        // Not ready on the first request; the next one, ten seconds later, shows it.
        Frames(510);
        var strip = SceneObject.FindFirst<BannerStrip>();
        Assert.NotNull(strip);
        // The strip sits on the inset, not at the screen's edge: 30 plus the landscape height of
        // 64 puts its top at 94, which leaves 720 - 94 = 626 for the interface.
        Assert.Equal(new Rect(0f, 30f, 1280f, 64f), strip!.ScreenRect);
        Frames(1);
        Assert.True(button.WorldRect.Y >= strip.ScreenRect.YMax - 0.01f);
        Assert.Equal(new Rect(0f, 94f, 1280f, 626f), UISafeArea.SafeArea);

        // A banner shown during play allocates nothing per frame.
        Frames(50);
        // The 50 frames before this let one-time allocations happen first; the counter is per
        // thread, so work on other threads does not show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Switching the controller off takes the strip away, and the area grows back to the inset
        // alone: 720 - 30 = 690.
        controller.SceneObject.SetActive(false);
        Frames(1);
        Assert.Null(SceneObject.FindFirst<BannerStrip>());
        Assert.Equal(new Rect(0f, 30f, 1280f, 690f), UISafeArea.SafeArea);
    }

    [Fact]
    public void With_no_ads_there_is_no_banner_and_the_strip_stays_free()
    {
        Start(SimulatedAdNetworkSettings.MODE_NONE);
        var button = ScreenWithBottomButton();
        BannerAdsController.Create();
        // Far longer than the 510 frames in which the banner appears above, so a strip that was
        // merely late would be caught.
        Frames(1200);
        Assert.Null(SceneObject.FindFirst<BannerStrip>());
        Assert.Equal(new Rect(0f, 0f, 1280f, 720f), UISafeArea.SafeArea);
        Assert.Equal(0f, button.WorldRect.Y, 2);
    }

    [Fact]
    public void Listeners_hear_in_order_once_each_and_an_unsnapped_view_keeps_its_offsets()
    {
        var heard = new List<string>();
        var a = new Listener("A", heard);
        var b = new Listener("B", heard);
        UISafeArea.RegisterSafeAreaDelegate(a);
        UISafeArea.RegisterSafeAreaDelegate(b);
        // A is registered twice but must be called once, at its first place, which the expected A,
        // B shows.
        UISafeArea.RegisterSafeAreaDelegate(a);
        var view = Quillmoor.Engine.UI.Ui.CreateRect("Free", Canvas.Transform).Fill(Vector2.Zero, Vector2.One, 5f, 6f, 7f, 8f);
        // Added bare rather than through AddTo, the component leaves the rectangle alone. The
        // right and top margins of 7 and 8 are held as a negative OffsetMax.
        view.SceneObject.AddComponent<SnapToSafeAreaView>();
        Frames(1);
        UISafeArea.AddSubSafeArea(new BannerFake(new Rect(10f, 20f, 1000f, 600f)));
        Assert.Equal(["A", "B"], heard);
        Assert.Equal(new Vector2(5f, 6f), view.OffsetMin);
        Assert.Equal(new Vector2(-7f, -8f), view.OffsetMax);
    }

    private sealed class BannerFake(Rect rect) : ISafeArea
    {
#pragma warning disable CS0067
        /// <summary>
        /// The interface demands the event, but the fake never raises it; the compiler's warning
        /// about that is turned off here.
        /// </summary>
        public event Action<Rect>? onSafeAreaUpdated;
#pragma warning restore CS0067

        public Rect SafeAreaRect => rect;
    }

    [Theory]
    [InlineData(Quillmoor.Platform.Localization.SystemLanguage.English, "Sponsored", "Install")]
    [InlineData(Quillmoor.Platform.Localization.SystemLanguage.Russian, "Реклама", "Установить")]
    [InlineData(Quillmoor.Platform.Localization.SystemLanguage.German, "Anzeige", "Installieren")]
    public void The_banner_strip_speaks_the_language_in_use_and_follows_a_change(Quillmoor.Platform.Localization.SystemLanguage language, string tag, string install)
    {
        static string[] Words(BannerStrip s) => [.. s.SceneObject.GetComponentsInChildren<Label>(true).Where(l => l.SceneObject.Name == "Caption").Select(l => l.Text)];

        Quillmoor.Platform.Display.DisplaySettings.Language = language;
        var strip = BannerStrip.Open(BannerPosition.Bottom, new SimulatedAdNetworkSettings());
        Assert.Equal([tag, install], Words(strip));

        // Picks a language that differs from the current one: German goes to Russian, the others
        // to German.
        var other = language == Quillmoor.Platform.Localization.SystemLanguage.German ? Quillmoor.Platform.Localization.SystemLanguage.Russian : Quillmoor.Platform.Localization.SystemLanguage.German;
        Quillmoor.Platform.Display.DisplaySettings.Language = other;
        // The first check uses literal words, this one the manager's own translations; the next
        // proves that the old install word is gone.
        Assert.Equal(
            [Quillmoor.Platform.Localization.LocalizationManager.GetTranslation("Ads_Sponsored_Label"), Quillmoor.Platform.Localization.LocalizationManager.GetTranslation("Ads_Install_Button")],
            Words(strip));
        Assert.DoesNotContain(install, Words(strip));
        strip.Close();
    }

    private sealed class Listener(string name, List<string> heard) : ISafeAreaDelegate
    {
        public void SafeAreaUpdatedHandler(Rect safeAreaRect) => heard.Add(name);
    }
}
