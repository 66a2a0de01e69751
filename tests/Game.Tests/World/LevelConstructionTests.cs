/*
 * Builds small levels from WorldKit configs with LevelBuilder and checks where the blocks land,
 * which of them become drivable segments and which behaviours their points get. The constructor
 * registers the block templates and adds the template JSON, and both must be in place before Build
 * runs. Some tests damage one segment of the config first, to see that the rest of the level keeps
 * its place. The last test drives a player through a whole level.
 */
using System.Numerics;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Game.Tests.World;

public sealed class LevelConstructionTests : GameTestBase
{
    public LevelConstructionTests()
    {
        WorldKit.Register();
        AddContent((WorldKit.TemplateAsset, WorldKit.TemplateJson()));
    }

    private static Level Build(Quillmoor.Main.Model.LevelConfigAsset config) =>
        new SceneObject("Builder").AddComponent<LevelBuilder>().Create(config)!;

    [Fact]
    public void Blocks_sit_on_the_grid_by_their_offsets_and_a_missing_item_skips_only_its_segment_with_one_warning()
    {
        var config = WorldKit.Straight(plain: 3, id: "Level042");
        // Segment 2 asks for a pattern the template does not have.
        config.levelConfig.gameConfig.progress.segments[2].point.directions = [Direction.Left, Direction.Up];
        var level = Build(config);

        // The gap at 200 stays open: segments are placed by their own grid offset, 100 units a
        // cell, and not behind the previous one that was built.
        Assert.Equal([0f, 100f, 300f, 400f], level.segments.Select(s => s.position.Z));
        var warnings = LogLines.Lines.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        var warning = Assert.Single(warnings);
        Assert.Contains("Level042", warning, StringComparison.Ordinal);
        Assert.Contains("segment 2", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_block_is_skipped_with_a_warning_and_a_block_without_a_segment_point_stays_out_of_the_drive()
    {
        var config = WorldKit.Straight(plain: 3);
        config.levelConfig.gameConfig.progress.segments[1].id = "Gone";
        // This block exists but its prefab carries no LevelSegmentPoint, so it is placed in the
        // scene at 200 and yet missing from level.segments. The unknown id above yields no block
        // at all.
        config.levelConfig.gameConfig.progress.segments[2].id = "NoRoot";
        var level = Build(config);

        Assert.Equal([0f, 300f, 400f], level.segments.Select(s => s.position.Z));
        Assert.Single(LogLines.Lines, e => e.Level == LogLevel.Warning && e.Message.Contains("segment 1", StringComparison.Ordinal));
        Assert.Contains(level.Transform.Children, t => t.SceneObject.Name.StartsWith("Test/Plain", StringComparison.Ordinal) && MathF.Abs(t.Position.Z - 200f) < 0.01f);
    }

    [Theory]
    [InlineData(0, 400f)]
    [InlineData(3, 200f)]
    [InlineData(5, 0f)]
    public void GetDistance_sums_four_steps_cut_short_at_the_last_segment(int start, float expected)
    {
        var level = Build(WorldKit.Straight(plain: 4));
        Assert.Equal(6, level.segments.Length);
        // The argument 3 covers four steps of 100, so start 0 gives 400. From index 3 only two
        // steps remain before the last segment, giving 200, and from the last one there are none.
        // The final 3 is the decimal precision of the comparison.
        Assert.Equal(expected, level.GetDistance(level.segments[start], 3), 3);
    }

    [Fact]
    public void Segment_setup_arms_point_objects_path_points_and_a_plain_target_elsewhere()
    {
        var level = Build(WorldKit.Straight(plain: 1));
        Assert.IsType<InitPoint>(level.segments[0].behaviour);
        Assert.IsType<TargetPoint>(level.segments[1].behaviour);
        // With one plain segment, index 2 is the finish, whose path has one point of each type:
        // Next, Apply and Last.
        var points = level.segments[2].GetPlayerPoints().Cast<LevelPlayerPoint>().Select(p => p.behaviour?.GetType()).ToList();
        Assert.Equal([typeof(NextPoint), typeof(ApplyPoint), typeof(LastPoint)], points);
    }

    [Fact]
    public void The_player_walks_a_built_level_from_start_to_finish_and_stops()
    {
        var level = Build(WorldKit.Straight(plain: 3));
        var player = new SceneObject("Player").AddComponent<PlayerController>();
        var states = new List<PlayerController.State>();
        player.onStateChanged += states.Add;
        player.Init();
        // The level is set before the vehicle is attached, and Run comes only after both.
        player.Setup(level, new Vector2(20f, 40f));
        var body = SceneObject.Instantiate(PlayerCarTemplates.BodyName("taxi"), level.Transform)!.GetComponent<Vehicle>();
        player.SetVehicle(body);
        player.Run(true);
        player.Accelerate(true);

        // 1000 frames are 20 s. At no less than 20 units a second that covers the roughly 400
        // units of road.
        Frames(50 * 20);

        Assert.Equal([PlayerController.State.Started, PlayerController.State.Finished], states);
        Assert.Equal(0f, player.carController!.speed);
        Assert.Same(level.segments[^1], player.targetPoint);
        // -20 is the local Z of the Last point in Test/EndPath, so the car has to stop there and
        // not at the segment's origin.
        var end = level.segments[^1].Transform.TransformPoint(new Vector3(0, 0, -20f));
        Assert.True(Vector3.Distance(end, player.carController.position) < 0.01f);
    }
}
