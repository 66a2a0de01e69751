using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Main.Model;

namespace Quillmoor.Game.Tests.World;

/// <summary>A running level allocates nothing per frame: stops, skid puffs and segment changes included.</summary>
public sealed class DriveAllocationTests : GameTestBase
{
    [Fact]
    public void Driving_a_saved_level_allocates_nothing_once_it_runs()
    {
        GameRandom.Seed(5);
        RoadBlocks.RegisterTemplates();
        LevelBuilder.RegisterTemplates();
        WorldSounds.RegisterTemplates();
        var config = ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName("Level010"))!;
        var level = new SceneObject("Builder").AddComponent<LevelBuilder>().Create(config)!;
        var player = new SceneObject("Player").AddComponent<PlayerController>();
        var states = new List<PlayerController.State>(4096);
        player.onStateChanged += states.Add;
        player.Init();
        player.Setup(level, new Vector2(2f, 45f));
        var car = PlayerCarTemplates.Config(CarModels.DefaultId);
        var body = SceneObject.Instantiate(car.prefab, level.Transform)!.GetComponent<Vehicle>()!;
        body.SetupView(car.GetView());
        player.SetVehicle(body);
        player.Run(true);
        player.Accelerate(true);
        Frames(200);

        var segmentBefore = player.targetPoint;
        var brakesBefore = states.Count(s => s == PlayerController.State.BrakesStarted);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(1250); // three stops, before the finish
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The window covers what used to allocate: new segments, stops (with their skid puffs), and no crash.
        Assert.NotSame(segmentBefore, player.targetPoint);
        Assert.True(states.Count(s => s == PlayerController.State.BrakesStarted) > brakesBefore + 1);
        Assert.DoesNotContain(PlayerController.State.Hit, states);
        Assert.Equal(0, allocated);
    }
}
