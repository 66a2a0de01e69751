/*
 * Builds a named demo scene that shows the local game service's screens without the game itself.
 * Build lays out the canvas and navigation, creates the service's screens, seeds two players
 * through Seed if the service has none, and hands the screens to an Opener component. Opener
 * counts its own updates and then opens one screen, chosen by the environment variable that Build
 * read.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.GameServices;

namespace Quillmoor.Taxi.Demos;

/// <summary>
/// The local game service's screens over a plain sky (--scene game-services). With no player yet, two players
/// ("Ann" and "Ben") are made with a few scores and some achievement progress. QM_GS_SCREEN picks what shows:
/// "leaderboards" (the default), "achievements" or "signin".
/// </summary>
public static class GameServicesGallery
{
    public const string SceneName = "game-services";

    public static void Register() => NamedScenes.Register(SceneName, _ => Build());

    public static void Build()
    {
        Achievements.UseAssetLoader(GameAchievementsConfigAsset.Load);
        var canvas = Ui.CreateCanvas("Screens", sortOrder: 0, referenceResolution: new Vector2(1280f, 720f), match: 0.5f);
        var sky = Ui.CreateImage("Sky", canvas.Transform, ScreenKit.Sky);
        sky.RectTransform.Fill();
        sky.RaycastTarget = false;
        var screens = Ui.CreateRect("ScreenLayer", canvas.Transform).Fill();
        var nav = canvas.SceneObject.AddComponent<UINavigationController>();
        var home = ScreenKit.CreateScreen<UIViewController>("Home", screens.Transform, ScreenMotion.Fade);
        nav.defaultViewController = home;
        var created = LocalGameServiceScreens.Create(screens.Transform);
        var service = LocalGameService.Instance;
        var config = GameService.Config;
        // Players already in the service are kept, so scores and progress are not reported again
        // over them. Ben is seeded last, so his is the latest sign-in.
        if (service.Players.Count == 0)
        {
            Seed(service, config, "Ann", 1450, 0.6);
            Seed(service, config, "Ben", 2300, 0.3);
        }

        var which = Environment.GetEnvironmentVariable("QM_GS_SCREEN");
        canvas.SceneObject.AddComponent<Opener>().Set(created, which);
    }

    private static void Seed(LocalGameService service, GameServiceConfig config, string name, long money, double share)
    {
        // The sign-in comes first because the reports below name no player.
        service.SignIn(name);
        foreach (var l in config.leaderboards)
        {
            // Boards other than earnedmoney get a scaled-down score, truncated by the cast: 1450 *
            // 0.6 / 40 = 21.75 gives Ann 21, and 2300 * 0.3 / 40 = 17.25 gives Ben 17.
            var score = l.highscoreId == "earnedmoney" ? money : (long)(money * share / 40);
            service.ReportScore(score, l.NetworkId, _ => { });
        }

        foreach (var a in config.achievements)
        {
            // Ids ending in _5 are reported complete at 100; the others get half the share as a
            // percentage, 30 for Ann and 15 for Ben.
            service.ReportProgress(a.NetworkId, a.achievementId.EndsWith("_5", StringComparison.Ordinal) ? 100 : share * 100 / 2, _ => { });
        }
    }

    /// <summary>Opens the chosen screen once the home screen is up.</summary>
    private sealed class Opener : Behaviour
    {
        private LocalGameServiceScreens? screens;
        private string? which;
        private int frames;

        public void Set(LocalGameServiceScreens s, string? w)
        {
            screens = s;
            which = w;
        }

        protected override void Update()
        {
            // The pre-increment makes this pass on the third update and not on the ones after it,
            // so the screen opens once and can then be closed by hand.
            if (++frames != 3 || screens is null)
            {
                return;
            }

            switch (which)
            {
                case "achievements":
                    screens.ShowAchievements();
                    break;
                case "signin":
                    LocalGameService.Instance.SwitchPlayer();
                    break;
                // An unset variable or an unknown value lands here too.
                default:
                    screens.ShowLeaderboards();
                    break;
            }
        }
    }
}
