using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Platform;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;

namespace Quillmoor.Taxi.Demos;

/// <summary>
/// The main scene with the garage opened by itself, to look at it: "garage-demo" opens the garage from the menu;
/// "garage-unlock" unlocks a car (QM_GARAGE_CAR, else a random locked one) and shows its reveal; "garage-drive"
/// unlocks and selects it, then drives the level with it; "garage-shop" opens the hero shop from the garage. The player's store (--data-dir) is used as it is.
/// </summary>
public static class GarageDemo
{
    public static void Register()
    {
        NamedScenes.Register("garage-demo", scene => Build(scene, GarageDemoScript.Mode.Garage));
        NamedScenes.Register("garage-unlock", scene => Build(scene, GarageDemoScript.Mode.Unlock));
        NamedScenes.Register("garage-drive", scene => Build(scene, GarageDemoScript.Mode.Drive));
        NamedScenes.Register("garage-shop", scene => Build(scene, GarageDemoScript.Mode.Shop));
    }

    private static void Build(Scene scene, GarageDemoScript.Mode mode)
    {
        GameScenes.BuildMain(scene);
        new SceneObject("GarageDemo").AddComponent<GarageDemoScript>().mode = mode;
    }
}

/// <summary>Waits for the menu, then opens the garage, unlocks a car or drives with a new one.</summary>
public sealed class GarageDemoScript : Behaviour
{
    public enum Mode
    {
        Garage,
        Unlock,
        Drive,
        Shop,
    }

    public Mode mode;

    private MyGame.GameController? game;
    private int frame;
    private bool done;
    private bool opened;

    protected override void Update()
    {
        game ??= SceneObject.FindFirst<MyGame.GameController>();
        if (!done && mode == Mode.Shop && opened && game?.garageScreen?.State == ViewControllerState.Shown)
        {
            // The garage first, then its Shop button once the garage is up.
            done = true;
            game.garageScreen.ShopButton();
            return;
        }

        if (done || opened || game?.mainScreen is null || game.mainScreen.State != ViewControllerState.Shown || ++frame < 10)
        {
            return;
        }

        if (mode == Mode.Shop)
        {
            opened = true;
            game.OpenGarage();
            return;
        }

        done = true;
        if (mode == Mode.Garage)
        {
            game.OpenGarage();
            return;
        }

        var id = Environment.GetEnvironmentVariable("QM_GARAGE_CAR");
        if (string.IsNullOrEmpty(id) || HeroDataService.GetIsHeroUnlocked(id))
        {
            id = GameData.GetAvailableCars().Select(c => c.id).FirstOrDefault(c => !HeroDataService.GetIsHeroUnlocked(c));
        }

        if (id is not null)
        {
            HeroDataService.UnlockHero(id);
        }

        if (mode == Mode.Drive)
        {
            if (id is not null)
            {
                game.SelectUnlockedVehicle(id);
            }

            game.Play();
            game.playerController?.Accelerate(true);
        }
    }
}
