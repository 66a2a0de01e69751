using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Physics;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Ads;
using Quillmoor.Platform.Shop;
using State = MyGame.PlayerController.State;

namespace Quillmoor.Game.Tests.Game;

/// <summary>
/// The main scene's first level driven headless with the accelerator held into something of each kind the road
/// holds (a car, a train, a raised bridge leaf, a lowered bridge pole, a barrier), the continue taken, and the
/// drive on to the finish: the taxi drives on upright. A taxi that tips over while it drives has crashed.
/// </summary>
public sealed class ContinueUprightTests : GameTestBase
{
    private readonly List<State> states = [];
    private MyGame.GameController game = null!;

    public ContinueUprightTests()
    {
        GameRandom.Seed(5);
        Quillmoor.Engine.Platform.Application.SystemLanguage = "English";
        var ui = UiSystem.Ensure();
        ui.ScreenSize = new Vector2(1280f, 720f);
        ui.BuildWithoutBackend = true;
        Input.State.Clear();
    }

    private PlayerController Player => game.playerController!;

    private Car Body => (Car)game.vehicle!;

    private void StartScene()
    {
        GameScenes.Register(Host);
        Host.Scenes.LoadSceneNow(GameScenes.MAIN);
        Frames(2);
        game = SceneObject.FindFirst<MyGame.GameController>()!;
        game.onStateHandled += states.Add;
        Frames(30);
        Assert.Equal(ViewControllerState.Shown, game.mainScreen!.State);
        game.mainScreen.PlayButton();
        DriveUntil(() => states.Contains(State.Started), 50 * 20);
    }

    private void Drive(bool hold = true)
    {
        Input.State.BeginFrame();
        Input.State.SetKey(Key.Space, hold);
        Host.RunFrame();
    }

    private void DriveUntil(Func<bool> done, int maxFrames, Action? frame = null)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Drive();
            frame?.Invoke();
        }

        Assert.True(done(), "not reached in " + maxFrames + " frames; states: " + string.Join(",", states));
    }

    /// <summary>Degrees between the taxi body's up and the world's.</summary>
    private float Tilt()
    {
        var up = Vector3.Transform(Vector3.UnitY, Body.Transform.Rotation);
        return MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>
    /// Something of the given kind across the road <paramref name="distance"/> ahead of the car, as the levels put
    /// it there; the train crosses the road as it runs over its crossing. Returns it and what moves it each frame.
    /// </summary>
    private (SceneObject Obstacle, Action? Step) Obstacle(string kind, float distance)
    {
        var car = Player.carController!;
        var ahead = Vector3.Normalize(Body.Transform.Forward with { Y = 0f });
        var side = Vector3.Cross(Vector3.UnitY, ahead);
        var spot = car.position with { Y = 0f } + (ahead * distance);
        var across = MathUtil.LookRotation(side, Vector3.UnitY);
        switch (kind)
        {
            case "car":
            {
                var parked = SceneObject.Instantiate(TrafficModels.BodyName("sedan"))!;
                parked.Layer = WorldLayers.Vehicles;
                var body = parked.GetComponent<Car>()!;
                body.SetupView(TrafficModels.Config(TrafficModels.All.First(m => m.Id == "sedan")).views[0]);
                body.Setup(spot + new Vector3(0f, 0.05f, 0f), 0f);
                parked.Transform.Rotation = across;
                return (parked, null);
            }

            case "train":
            {
                // Running across the road at 20 units a second, its middle over the lane when the taxi gets there.
                var train = SceneObject.Instantiate(TrafficModels.BodyName("train"))!;
                var rb = train.GetComponent<Rigidbody>()!;
                var start = spot - (side * (TrafficModels.TrainLength * 0.1f));
                train.Transform.Position = start;
                train.Transform.Rotation = across;
                var at = start;
                return (train, () =>
                {
                    at += side * (20f * Time.DeltaTime);
                    rb.MovePosition(at);
                });
            }

            case "leaf":
            {
                // A leaf of a drawbridge standing up at 60 degrees, hinged on the road ahead.
                var leaf = new SceneObject("Leaf") { Layer = TrafficLayers.BridgeDeck };
                leaf.Transform.Position = spot;
                leaf.Transform.Rotation = MathUtil.LookRotation(ahead, Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 3f);
                var box = leaf.AddComponent<BoxCollider>();
                box.Size = new Vector3(22f, 0.6f, 14f);
                box.Center = new Vector3(0f, -0.3f, 7f);
                return (leaf, null);
            }

            case "pole":
            {
                // The arm of a drawbridge's barrier, down across the road at the height of a car's bonnet.
                var pole = new SceneObject("Pole");
                pole.Transform.Position = spot + new Vector3(0f, 1.1f, 0f);
                pole.Transform.Rotation = across;
                pole.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 14f);
                return (pole, null);
            }

            default:
            {
                // The barrier the automatic player drops in its crash mode: heavy, knocked aside by a hard hit.
                var barrier = new SceneObject("Barrier") { Layer = WorldLayers.Vehicles };
                barrier.Transform.Position = spot;
                barrier.Transform.Rotation = MathUtil.LookRotation(ahead, Vector3.UnitY);
                barrier.AddComponent<Rigidbody>().Mass = 400f;
                var box = barrier.AddComponent<BoxCollider>();
                box.Size = new Vector3(14f, 1.5f, 0.8f);
                box.Center = new Vector3(0f, 0.75f, 0f);
                return (barrier, null);
            }
        }
    }

    [Theory]
    [InlineData("car", 1.5f)]
    [InlineData("train", 1.5f)]
    [InlineData("leaf", 1.5f)]
    [InlineData("pole", 1.5f)]
    [InlineData("barrier", 1.5f)]
    [InlineData("barrier", 4f)]
    public void After_a_crash_into_anything_the_continue_drives_on_upright_to_the_finish(string kind, float seconds)
    {
        StartScene();
        var network = SimulatedAdNetwork.Shared;
        network.Settings.rewardedSeconds = 1f;
        var startedAt = Time.GameSeconds;
        DriveUntil(() => Time.GameSeconds - startedAt > seconds, 50 * 10);

        var (obstacle, step) = Obstacle(kind, 25f);
        DriveUntil(() => states.Contains(State.Hit), 50 * 5, step);
        var hitAt = Time.GameSeconds;
        var thrown = 0f;
        DriveUntil(() => game.playOnScreen!.ViewModel?.ShopItem?.State == ShopItemState.Active && game.playOnScreen.State == ViewControllerState.Shown, 50 * 5, () =>
        {
            step?.Invoke();
            thrown = MathF.Max(thrown, Tilt());
        });
        Assert.True(Time.GameSeconds - hitAt >= 1.9f);
        EngineObject.Destroy(obstacle);

        // The rewarded video watched to its end: the continue.
        game.playOnScreen!.shopItemButton!.OnPurchaseBtn();
        DriveUntil(() => network.Showing is not null, 50);
        DriveUntil(() => network.Showing!.Elapsed >= network.Showing.Duration, 50 * 3);
        var resumeAt = Player.carController!.position;
        network.Showing!.PressClose();
        DriveUntil(() => game.playOnScreen.State == ViewControllerState.Hidden, 50 * 2);

        // Put back on its lane where it stopped, still, facing down the road.
        Assert.True(Vector3.Distance(resumeAt, Player.carController!.position) < 2f);
        Assert.True(Vector3.Distance(resumeAt with { Y = 0f }, Body.Transform.Position with { Y = 0f }) < 4f, "the body resumes at " + Body.Transform.Position + ", its lane at " + resumeAt);

        var worst = Tilt();
        DriveUntil(() => states.Contains(State.Finished), 50 * 120, () => worst = MathF.Max(worst, Tilt()));
        Assert.Equal(1, states.Count(s => s == State.Hit));
        Assert.True(worst <= 5f, "the taxi drove on tilted by " + worst + " degrees (thrown to " + thrown + " by the " + kind + ")");
    }

    [Theory]
    [InlineData(80f, true)]
    [InlineData(120f, true)]
    [InlineData(30f, false)]
    public void A_taxi_that_tips_over_while_it_drives_has_crashed(float degrees, bool crash)
    {
        StartScene();
        var startedAt = Time.GameSeconds;
        DriveUntil(() => Time.GameSeconds - startedAt > 1.5f, 50 * 10);

        Body.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        for (var i = 0; i < 25; i++)
        {
            Drive();
        }

        Assert.Equal(crash, states.Contains(State.Hit));
    }
}
