using System.Numerics;
using MyGame;
using Quillmoor.Autoplay;
using Quillmoor.Engine;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Physics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.Shop;

namespace Quillmoor.UiRobot;

/// <summary>
/// The ways into the screens that the menu's presses alone do not bring up (the continue offer, the failed and
/// complete screens, the game over, the join dialog), played as a player would: Play pressed, the accelerator
/// held, a crash or the finish reached.
/// </summary>
public static class GameRoutes
{
    private static MyGame.GameController? Game => SceneObject.FindFirst<MyGame.GameController>();

    /// <summary>A player who has played a little: coins for a car, a second car owned.</summary>
    public static void SeedPlayer(int coins = 2000)
    {
        var have = Wallet.GetAmount(nameof(CurrencyId.Coin));
        if (have < coins)
        {
            Wallet.Deposit(new WalletMoney(nameof(CurrencyId.Coin), coins - have));
        }

        HeroDataService.UnlockHeroes(["sports"]);

        // A gift won on an earlier level waits on the menu.
        if (!GiftScenario.IsGiftAvailable)
        {
            GiftScenario.AddGift();
        }
    }

    /// <summary>
    /// The join dialog, which follows the community's answer that the player has joined: the desktop's stand-in
    /// networks never say so, so the answer is given here, after the info page was opened by hand.
    /// </summary>
    public static List<RouteStep> JoinDialog() =>
    [
        RouteStep.Do("press Info", r => Game?.mainScreen is { } menu && menu.SceneObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == "Info") is { } info && r.Press(info)),
        RouteStep.Do("the community says the player joined", r =>
        {
            if (SceneObject.FindFirst<InfoScreenViewController>()?.communitiesView?.joinCommunityController is not { } join)
            {
                return false;
            }

            join.Init("Quillmoor Taxi", "https://example.org/quillmoor-taxi");
            return r.Until(() => join.State == ViewControllerState.Shown, 100);
        }),
    ];

    /// <summary>
    /// The screens no press on the menu leads to by itself: the continue offer after a crash, the complete screen
    /// after a whole level, and the join dialog after the community's answer.
    /// </summary>
    public static IEnumerable<List<RouteStep>> Beyond()
    {
        yield return [PressPlay, RouteStep.Do("crash into a barrier", Crash)];
        yield return [PressPlay, RouteStep.Do("drive to the finish", Finish)];
        yield return JoinDialog();
        yield return
        [
            RouteStep.Do("a gift waits on the menu", r =>
            {
                GiftScenario.AddGift();
                r.Host.Scenes.LoadSceneNow(r.Host.Scenes.ActiveScene.Name);
                return r.Until(() => Game?.mainScreen?.State == ViewControllerState.Shown && Game.mainScreen.giftButton is { } g && g.SceneObject.ActiveInHierarchy, 300);
            }),
            RouteStep.Do("press the gift", r => Game?.mainScreen?.giftButton?.SceneObject.GetComponentInChildren<Button>() is { } b && r.Press(b)),
        ];
    }

    /// <summary>Every level done: Play opens the game over screen (run last: it stays so).</summary>
    public static List<RouteStep> GameOver() => [RouteStep.Do("every level done", EveryLevelDone), PressPlay];

    private static RouteStep PressPlay { get; } = RouteStep.Do("press Play", r =>
    {
        if (Game?.mainScreen?.playButton is not { } play || !r.Press(play))
        {
            return false;
        }

        return r.Until(() => Game?.gameScreen?.State == ViewControllerState.Shown || Game?.gameOverScreen?.State == ViewControllerState.Shown, 200);
    });

    private static bool Crash(Robot r)
    {
        var game = Game;
        if (game?.vehicle is not { } car)
        {
            return false;
        }

        Hold(r, 50);
        var ahead = car.Transform.Forward with { Y = 0f };
        ahead = ahead.LengthSquared() > 1e-4f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
        var wall = new SceneObject("Crawler barrier") { Layer = WorldLayers.Vehicles };
        wall.Transform.Position = (car.Transform.Position with { Y = 0f }) + (ahead * 14f) + new Vector3(0f, 1.5f, 0f);
        wall.Transform.Rotation = MathUtil.LookRotation(ahead, Vector3.UnitY);
        wall.AddComponent<Rigidbody>().Mass = 5000f;
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 3f, 1f);
        for (var i = 0; i < 50 * 12 && game.playOnScreen?.State != ViewControllerState.Shown && game.failedScreen?.State != ViewControllerState.Shown; i++)
        {
            Hold(r, 1);
        }

        SyntheticInput.Shared.HoldKey(Key.Space, false);
        r.Frames(2);

        // The crash is told: the barrier goes, or the next drive along this road would meet it again.
        EngineObject.Destroy(wall);
        return game.playOnScreen?.State == ViewControllerState.Shown;
    }

    private static bool Finish(Robot r)
    {
        var game = Game;
        var driver = new AutoDriver();
        for (var i = 0; i < 50 * 400 && game?.completeScreen?.State != ViewControllerState.Shown; i++)
        {
            var driving = game?.playerController is { } player && game.level is { } level && game.gameScreen?.State == ViewControllerState.Shown;
            var hold = driving && driver.Decide(game!.playerController!, game.level!, game.vehicle);
            SyntheticInput.Shared.HoldKey(Key.Space, hold);
            r.Frames(1);
            if (game?.playOnScreen?.State == ViewControllerState.Shown || game?.failedScreen?.State == ViewControllerState.Shown)
            {
                break; // crashed after all: this route does not lead where it should
            }
        }

        SyntheticInput.Shared.HoldKey(Key.Space, false);
        r.Frames(2);
        return game?.completeScreen?.State == ViewControllerState.Shown;
    }

    private static bool EveryLevelDone(Robot r)
    {
        Highscores.Refresh(LevelScenario.COMPLETED_LEVELS_LEADERBOARD_ID, LevelScenario.LevelsCount, replace: false);
        var scene = r.Host.Scenes.ActiveScene.Name;
        r.Host.Scenes.LoadSceneNow(scene);
        return r.Until(() => Game?.mainScreen?.State == ViewControllerState.Shown, 300);
    }

    private static void Hold(Robot r, int frames)
    {
        SyntheticInput.Shared.HoldKey(Key.Space, true);
        r.Frames(frames);
    }
}
