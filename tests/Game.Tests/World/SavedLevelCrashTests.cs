/*
 * Drives the player through a level loaded from the game's content and checks that a taxi parked
 * across the lane causes a hit, at three different frame lengths. The test creates its own
 * GameHost with the frame length under test and steps it with RunFrame until the Hit state arrives
 * or the frames run out.
 */
using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Main.Model;

namespace Quillmoor.Game.Tests.World;

public sealed class SavedLevelCrashTests : GameTestBase
{
    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.05f)]
    [InlineData(1f / 60f)]
    public void A_car_parked_across_the_lane_of_a_saved_level_is_a_crash(float frame)
    {
        using var host = new GameHost(new HostOptions { FixedFrameDelta = frame });
        // A fixed seed, set before the level is built, keeps random choices the same from run to
        // run.
        GameRandom.Seed(3);
        RoadBlocks.RegisterTemplates();
        LevelBuilder.RegisterTemplates();
        var config = ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName("Level030"))!;
        var level = new SceneObject("Builder").AddComponent<LevelBuilder>().Create(config)!;
        var player = new SceneObject("Player").AddComponent<PlayerController>();
        var states = new List<PlayerController.State>();
        player.onStateChanged += states.Add;
        player.Init();
        player.Setup(level, new Vector2(2f, 45f));
        player.SetVehicle(SceneObject.Instantiate(PlayerCarTemplates.BodyName("taxi"), level.Transform)!.GetComponent<Vehicle>());

        player.Run(true);
        // Looks beyond the first four segments, which leaves the car some road before it meets the
        // obstacle at the segment's first player point.
        var segment = level.segments.Skip(4).First(s => s.GetPlayerPoints().Count == 2);
        var spot = segment.GetPlayerPoints()[0].position;
        var obstacle = SceneObject.Instantiate(PlayerCarTemplates.BodyName("taxi"), level.Transform)!;
        obstacle.Layer = WorldLayers.Vehicles;
        obstacle.GetComponent<Car>()!.SetupView(PlayerCarTemplates.Config("taxi").views[0]);
        obstacle.GetComponent<Car>()!.Setup(spot + new Vector3(0f, 0.05f, 0f), 0f);
        // Set after Setup so that this rotation is the one that stands: a quarter turn from the
        // segment's own heading, which puts the taxi's side to the oncoming car.
        obstacle.Transform.Rotation = segment.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        player.Run(true);
        player.Accelerate(true);
        // 3000 frames are 60 s at 0.02, 150 s at 0.05 and 50 s at 1/60.
        for (var i = 0; i < 50 * 60 && !states.Contains(PlayerController.State.Hit); i++)
        {
            host.RunFrame();
        }

        Assert.Contains(PlayerController.State.Hit, states);
    }
}
