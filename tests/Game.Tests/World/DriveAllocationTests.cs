using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Physics;
using Quillmoor.Main.Model;

namespace Quillmoor.Game.Tests.World;

/// <summary>A running level allocates nothing per frame: stops, skid puffs, segment changes, gifts and traffic included.</summary>
public sealed class DriveAllocationTests : GameTestBase
{
    private readonly List<PlayerController.State> states = new(4096);

    [Fact]
    public void Driving_a_saved_level_allocates_nothing_once_it_runs()
    {
        var player = Drive(ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName("Level010"))!, out _);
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

    /// <summary>
    /// The level with the most traffic, its streams, parking cars, trains and boats running, driven through the
    /// crossing traffic (as the drive benchmark does): the segments coming up make their lanes' vehicles and the
    /// gift come (from the level's pools and spares), vehicles go back to the pool and come out again.
    /// </summary>
    [Fact]
    public void Driving_the_busiest_level_through_its_traffic_allocates_nothing_once_it_runs()
    {
        var player = Drive(SavedLevels.Busiest()!, out var level, traffic: true);
        PhysicsLayers.IgnoreCollision(WorldLayers.Player, WorldLayers.Vehicles);
        var streams = new List<CarMovingBehaviour>();
        level.SceneObject.GetComponentsInChildren(true, streams);
        Frames(240);

        var segmentBefore = Array.IndexOf(level.segments, player.targetPoint);
        var carsBefore = streams.Sum(s => s.SpawnCount);
        var physics = Quillmoor.Engine.Physics.PhysicsSystem.Current;
        var libraryBefore = physics.LibraryAllocatedBytes;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(900);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var library = physics.LibraryAllocatedBytes - libraryBefore;

        Assert.True(Array.IndexOf(level.segments, player.targetPoint) >= segmentBefore + 4, "the taxi did not get far");
        Assert.True(streams.Sum(s => s.SpawnCount) >= carsBefore + 3, "too little traffic was sent");
        Assert.DoesNotContain(PlayerController.State.Hit, states);

        // The game and the engine make nothing here. The physics library's own step makes a few hundred bytes now
        // and then as its inner tables first meet as many pairs as a busy road brings (how many depends on its
        // worker threads and the order they meet them): bounded, counted apart, and not ours to change.
        Assert.Equal(0, allocated - library);
        Assert.InRange(library, 0, 4096);
    }

    /// <summary>The level built (its lanes dressed with traffic when asked), the taxi on it and running with the accelerator held.</summary>
    private PlayerController Drive(LevelConfigAsset config, out Level level, bool traffic = false)
    {
        GameRandom.Seed(5);
        RoadBlocks.RegisterTemplates();
        LevelBuilder.RegisterTemplates();
        WorldSounds.RegisterTemplates();
        if (traffic)
        {
            TrafficDressing.Apply();
        }

        level = new SceneObject("Builder").AddComponent<LevelBuilder>().Create(config)!;
        var player = new SceneObject("Player").AddComponent<PlayerController>();
        player.onStateChanged += states.Add;
        player.Init();
        player.Setup(level, new Vector2(2f, 45f));
        var car = PlayerCarTemplates.Config(CarModels.DefaultId);
        var body = SceneObject.Instantiate(car.prefab, level.Transform)!.GetComponent<Vehicle>()!;
        body.SetupView(car.GetView());
        player.SetVehicle(body);
        player.Run(true);
        player.Accelerate(true);
        return player;
    }
}
