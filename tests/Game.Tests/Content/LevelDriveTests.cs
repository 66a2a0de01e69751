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
        LevelBuilder.RegisterTemplates();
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
