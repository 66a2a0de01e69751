/*
 * Builds a small scene with the main menu, the game-over screen and the info screens on one
 * canvas, then brings it to the state that QM_SCREEN names. Build wires the screens and hands the
 * menu and game-over screen to InfoGalleryScript, whose coroutine does the rest by calling the
 * same button methods a player's clicks would reach. Pauses between those calls give each screen
 * time to appear before the next step uses it.
 */
using System.Collections;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.QuillmoorCommunity;
using Quillmoor.Platform.Social;

namespace Quillmoor.Taxi.Demos;

/// <summary>
/// The info page and its dialogs (--scene info-gallery): QM_SCREEN=info (default), rate, rate-mail, rate-store,
/// join or gameover; QM_LANG=Russian|German shows another language. With --content-server the version check
/// runs first, so a newer bundle on that server shows. Links are written to the log, not opened.
/// </summary>
public static class InfoGallery
{
    public const string SceneName = "info-gallery";

    public static void Register() => NamedScenes.Register(SceneName, _ => Build());

    public static void Build()
    {
        ScreensGallery.UseLanguageFromEnvironment();

        Application.UrlOpener = url => Quillmoor.Engine.Diagnostics.Log.Info("would open " + url);
        AdsScenario.Config.disableInterstitial = true;
        Community.FetchVersion();
        var canvas = Ui.CreateCanvas("Screens", sortOrder: 0, referenceResolution: new Vector2(1280f, 720f), match: 0.5f);
        var sky = Ui.CreateImage("Sky", canvas.Transform, ScreenKit.Sky);
        sky.RectTransform.Fill();
        var screens = Ui.CreateRect("ScreenLayer", canvas.Transform).Fill();
        var nav = canvas.SceneObject.AddComponent<UINavigationController>();
        var menu = UIMainScreen.Create(screens.Transform);
        var gameOver = GameOverViewController.Create(screens.Transform);
        menu.infoController = GameScenes.CreateInfoScreens(screens.Transform);
        nav.defaultViewController = menu;
        var script = canvas.SceneObject.AddComponent<InfoGalleryScript>();
        script.menu = menu;
        script.gameOver = gameOver;
    }
}

public sealed class InfoGalleryScript : Behaviour
{
    /// <summary>
    /// Build sets both fields just after adding the component; Run first reads them after its
    /// opening wait.
    /// </summary>
    public UIMainScreen menu = null!;
    public GameOverViewController gameOver = null!;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        // Only an unset variable becomes "info"; an unknown value matches no case below and also
        // stays on the info page.
        var page = Environment.GetEnvironmentVariable("QM_SCREEN") ?? "info";
        yield return Wait.RealSeconds(0.6f);
        if (page == "gameover")
        {
            gameOver.Show();
            yield break;
        }

        menu.InfoButton();
        yield return Wait.RealSeconds(0.6f);
        var info = (InfoScreenViewController)menu.infoController!;
        switch (page)
        {
            case "rate":
            case "rate-mail":
            case "rate-store":
                info.RateButton();
                yield return Wait.RealSeconds(0.6f);
                if (page != "rate")
                {
                    // Shortened before the rating is sent, so that the press below runs with the
                    // short delay. "rate-mail" sends 2 and "rate-store" 5, while plain "rate"
                    // leaves the dialog untouched.
                    info.rateController!.rateUsView!.applyDelay = 0.1f;
                    info.rateController.rateUsView.OnRateBtn(page == "rate-mail" ? 2 : 5);
                }

                break;
            case "join":
                // Replaced before the button press, so a network made during it comes from here.
                // Every type but Facebook gets the wrapped VK network.
                SocialNetworks.Factory = (type, permissions) => type == SocialNetworkType.Facebook ? new FacebookSocialNetwork(permissions) : new JoiningNetwork(new VKSocialNetwork(permissions));
                info.communitiesView!.VkontakteButton();
                break;
        }
    }
}

/// <summary>The game's VK network, but one that joins every community it is asked to (to show the join dialog).</summary>
internal sealed class JoiningNetwork(ISocialNetwork network) : DelegatingSocialNetwork(network)
{
    /// <summary>
    /// Reports success at once without passing the call to the wrapped network, so nothing is
    /// really joined.
    /// </summary>
    public override void JoinCommunity(string id, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Complete());
}
