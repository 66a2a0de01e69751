using System.Numerics;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Physics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.Shop;

namespace Quillmoor.UiRobot;

/// <summary>
/// The ways into the screens that only the drive brings up (the continue offer, the failed and complete screens,
/// the game over), played as a player would: Play pressed, the accelerator held, a crash or the finish reached.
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
    }

    /// <summary>The drive's screens: the continue offer after a crash, and the complete screen after a whole level.</summary>
    public static IEnumerable<List<RouteStep>> Drive()
    {
        yield return [PressPlay, RouteStep.Do("crash into a barrier", Crash)];
        yield return [PressPlay, RouteStep.Do("drive to the finish", Finish)];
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
