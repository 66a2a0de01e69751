using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Main.Model;

namespace Quillmoor.Game.Tests.Content;

/// <summary>Saved levels built from the road blocks and driven by the taxi from the rank to the finish.</summary>
public sealed class LevelDriveTests : GameTestBase
{
    public LevelDriveTests()
    {
        GameRandom.Seed(3);
        RoadBlocks.RegisterTemplates();
        TrafficDressing.Apply();
        LevelBuilder.RegisterTemplates();
    }

    public static TheoryData<string> AllLevels()
    {
        var data = new TheoryData<string>();
        for (var i = 1; i <= LevelScenario.LevelsCount; i++)
        {
            data.Add(LevelScenario.GetLevelId(i));
        }

        return data;
    }

    /// <summary>
    /// Every saved level builds as the game dresses it, and its road can be walked from the rank to the finish: each
    /// segment has a behaviour that lets the taxi on (an obstacle without one would stop it for good), a path whose
    /// last point hands over to the next block, and the next block starts where the last one ended; the level names
    /// the passengers and the vehicles it needs.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_saved_level_builds_dressed_and_its_road_walks_from_the_rank_to_the_finish(string levelId)
    {
        CitizenDressing.Apply();
        var config = ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName(levelId))!;
        Assert.Empty(TrafficContentCheck.CheckLevel(levelId, config));
        Assert.NotNull(LevelCitizens.Load(config.citizensConfig));
        var level = new SceneObject("Builder").AddComponent<LevelBuilder>().Create(config)!;
        Assert.Equal(config.levelConfig.gameConfig.progress.segments.Count, level.segments.Length);
        Vector3? last = null;
        for (var i = 0; i < level.segments.Length; i++)
        {
            var segment = level.segments[i];
            var where = levelId + " segment " + i + " (" + segment.SceneObject.Name + ")";
            Assert.True(segment.behaviour is not null, where + " has no behaviour");
            var points = segment.playerPath?.points;
            Assert.True(points is { Count: > 0 }, where + " has no path");
            if (last is { } end)
            {
                Assert.True(Vector3.Distance(end, points![0].position) < 95f, where + " starts " + Vector3.Distance(end, points[0].position) + " m from the last block's end");
            }

            var handOver = i == level.segments.Length - 1 ? LevelPlayerPoint.Type.Last : LevelPlayerPoint.Type.Apply;
            Assert.Contains(points!, p => p is LevelPlayerPoint { type: var t } && t == handOver);
            last = points![^1].position;
        }

        var lanes = level.GetComponentsInChildren<LevelPath>(true).Where(p => p.SceneObject.Name == "Lane").ToList();
        Assert.All(lanes, lane => Assert.NotNull(lane.SceneObject.Transform.Parent!.SceneObject.GetComponent<ILevelPointBehaviour>()));
    }

    [Fact]
    public void The_car_pulling_out_of_a_parking_bay_ends_its_way_off_the_taxis_lane()
    {
        var end = RoadBlocks.ParkingExitLane[^1];
        Assert.True(MathF.Abs(end.X - RoadBlocks.LaneOffset) > 5f, "ends at " + end);
        Assert.InRange(end.Z, -RoadBlocks.HalfBlock, RoadBlocks.HalfBlock);
    }

    [Theory]
    [InlineData("Level001")]
    [InlineData("Level012")]
    [InlineData("Level045")]
    public void A_saved_level_is_driven_from_the_rank_through_every_stop_to_the_finish_without_a_crash(string levelId)
    {
        var config = ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName(levelId))!;
        var level = new SceneObject("Builder").AddComponent<LevelBuilder>().Create(config)!;
        var segments = config.levelConfig.gameConfig.progress.segments;
        Assert.Equal(segments.Count, level.segments.Length);
        var player = new SceneObject("Player").AddComponent<PlayerController>();
        var states = new List<PlayerController.State>();
        player.onStateChanged += states.Add;
        player.Init();
        player.Setup(level, new Vector2(20f, 40f));
        var body = SceneObject.Instantiate(PlayerCarTemplates.BodyName("taxi"), level.Transform)!.GetComponent<Vehicle>();
        // The road and its stops are under test here, not the traffic (the look-ahead driver's tests cover that).
        Quillmoor.Engine.Physics.PhysicsLayers.IgnoreCollision(WorldLayers.Player, WorldLayers.Vehicles);
        player.SetVehicle(body);
        player.Run(true);
        player.Accelerate(true);

        for (var i = 0; i < 50 * 120 && !states.Contains(PlayerController.State.Finished); i++)
        {
            Host.RunFrame();
        }

        Frames(100);
        var stops = segments.Count(s => s.point.type is SegmentType.TaskStart or SegmentType.TaskEnd);
        Assert.DoesNotContain(PlayerController.State.Hit, states);
        Assert.Equal(PlayerController.State.Started, states[0]);
        Assert.Equal(PlayerController.State.Finished, states[^1]);
        Assert.Equal(stops, states.Count(s => s == PlayerController.State.BrakesStarted));
        Assert.Equal(0f, player.carController!.speed);
        Assert.Same(level.segments[^1], player.targetPoint);
        // The taxi came to rest in its lane, short of the finish block's turning circle.
        var rest = level.segments[^1].Transform.InverseTransformPoint(player.carController.position);
        Assert.True(Vector3.Distance(rest, RoadBlocks.PathLayout(RoadBlocks.Shape.End)[^1].Position) < 3f, "stopped at " + rest);
    }
}
