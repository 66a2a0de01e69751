using System.Numerics;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.UiRobot;

namespace Quillmoor.Game.Tests.Robot;

/// <summary>The main scene played headless by the robot's hand, on a screen of the test's size.</summary>
public abstract class MainSceneRobotTestBase : GameTestBase
{
    protected MainSceneRobotTestBase()
    {
        GameRandom.Seed(5);
        var ui = UiSystem.Ensure();
        ui.ScreenSize = new Vector2(1280f, 720f);
        ui.BuildWithoutBackend = true;
        Input.State.Clear();
        Hand = new Quillmoor.UiRobot.Robot(Host);
    }

    protected Quillmoor.UiRobot.Robot Hand { get; }

    protected MyGame.GameController Game { get; private set; } = null!;

    protected static UINavigationController Nav => UINavigationController.Instance!;

    protected void SetScreen(int width, int height) => UiSystem.Current!.ScreenSize = new Vector2(width, height);

    /// <summary>Loads the main scene and waits for the menu to be up.</summary>
    protected void StartScene()
    {
        GameScenes.Register(Host);
        Host.Scenes.LoadSceneNow(GameScenes.MAIN);
        Game = SceneObject.FindFirst<MyGame.GameController>()!;
        Assert.True(Hand.Until(() => Game.mainScreen!.State == ViewControllerState.Shown, 120), "the menu never came up");
    }

    /// <summary>Waits until the screen is up and takes input.</summary>
    protected void Shown(UIViewController? screen, int maxFrames = 150) =>
        Assert.True(Hand.Until(() => screen is { State: ViewControllerState.Shown }, maxFrames), (screen?.SceneObject.Name ?? "the screen") + " never came up");
}
