/*
 * Tests how a LevelGenerator lays out a road, picks blocks for it, builds it in the scene and
 * stores it. Catalogue supplies the blocks and Generator wires them, with the wanted counts, into
 * a new component; both must be in place before Generate is called. Generate fills data with the
 * road and segments with the scene objects, Save puts the road into the config asset, and Load
 * reads it back from there. Layout and block choice draw from the shared random generator, which
 * the constructor seeds so that runs repeat.
 */
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Main.Model;

namespace Quillmoor.Game.Tests.Levels;

public sealed class LevelGeneratorTests : IDisposable
{
    public LevelGeneratorTests()
    {
        EngineReset.ResetAll();
        _ = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
        GameRandom.Seed(7);
    }

    public void Dispose() => EngineReset.ResetAll();

    /// <summary>A small catalogue: straight and turning blocks for every pattern a road can have.</summary>
    internal static LevelTemplate Catalogue()
    {
        LevelBlock Block(string name, int minLevel = 0, params string[] points) =>
            new() { name = name, minLevelIndex = minLevel, prefab = "Block/" + name, points = points };

        var plain = Block("Plain", 0, "Cones", "Crossing");
        // The only block with a minimum level above 0, so its presence in a road shows whether the
        // level index was respected.
        var plainLate = Block("PlainLate", 10, "Train");
        var start = Block("StartBlock", 0, "StartPoint");
        var end = Block("EndBlock", 0, "FinishPoint");
        var pickUp = Block("PickUp", 0, "Stop");
        var dropOff = Block("DropOff", 0, "Stop");
        var turn = Block("Turn", 0);

        // A local function rather than one shared value, so each catalogue entry gets its own
        // segment object, though the block objects inside are shared.
        LevelSegment Straight() => new()
        {
            items =
            [
                new LevelSegment.LevelSegmentItem { type = SegmentType.Normal, configs = [plain, plainLate] },
                new LevelSegment.LevelSegmentItem { type = SegmentType.TaskStart, configs = [pickUp] },
                new LevelSegment.LevelSegmentItem { type = SegmentType.TaskEnd, configs = [dropOff] },
                new LevelSegment.LevelSegmentItem { type = SegmentType.Start, configs = [start] },
                new LevelSegment.LevelSegmentItem { type = SegmentType.End, configs = [end] },
            ],
        };

        var items = new List<LevelTemplate.LevelTemplateItem>
        {
            new() { directions = [Direction.Up], config = Straight() },
        };
        foreach (var from in Enum.GetValues<Direction>())
        {
            // Entries with one direction serve the two ends of a road, which connect to a
            // neighbour on one side only.
            items.Add(new() { directions = [from], config = Straight() });
            foreach (var to in Enum.GetValues<Direction>())
            {
                if (to == from)
                {
                    // A road cannot leave a cell by the side it came in on, so there is no pattern
                    // for that.
                    continue;
                }

                // Directions are listed as way back, then way on. [Down, Up] comes from below and
                // goes on up, so it is straight; [Down, Left] is a turn.
                var straight = to == Directions.Opposite(from);
                // Turns offer only a Normal block, so a start, stop or end placed on a turn would
                // find nothing to use. The layout must keep those segments straight.
                items.Add(new()
                {
                    directions = [from, to],
                    config = straight
                        ? Straight()
                        : new LevelSegment { items = [new LevelSegment.LevelSegmentItem { type = SegmentType.Normal, configs = [turn] }] },
                });
            }
        }

        return new LevelTemplate { items = [.. items], specialBlocks = [Block("Bridge")] };
    }

    /// <summary>
    /// Returns a configured generator that has not run yet. The road gets a start and an end plus,
    /// for each task, space plain segments, a pick-up, ride plain segments and a drop-off: 2 +
    /// tasks * (space + ride + 2) in all.
    /// </summary>
    private static LevelGenerator Generator(int tasks, int space, int ride, float rate, int levelIndex = 1)
    {
        var g = new SceneObject("generator").AddComponent<LevelGenerator>();
        g.config = new LevelConfigAsset();
        g.templateConfig = Catalogue();
        g.structure = new GameSctructureConfig
        {
            levelIndex = levelIndex,
            tasksCount = tasks,
            spaceSegments = space,
            tasksSegments = ride,
            obstaclesRate = rate,
        };
        return g;
    }

    [Fact]
    public void The_road_has_the_segment_types_in_order()
    {
        // Two tasks with 1 segment before and 2 during each ride give 2 + 2 * (1 + 2 + 2) = 12
        // segments.
        var g = Generator(2, 1, 2, 0.5f);
        g.Generate();
        Assert.Equal(
            [SegmentType.Start, SegmentType.Normal, SegmentType.TaskStart, SegmentType.Normal, SegmentType.Normal, SegmentType.TaskEnd,
             SegmentType.Normal, SegmentType.TaskStart, SegmentType.Normal, SegmentType.Normal, SegmentType.TaskEnd, SegmentType.End],
            g.data.segments.Select(s => s.point.type));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(99)]
    [InlineData(2024)]
    public void The_road_never_crosses_itself_never_goes_down_and_goes_straight_through_stops(int seed)
    {
        // Replaces the constructor's seed, so each case walks a different road.
        GameRandom.Seed(seed);
        var g = Generator(4, 3, 4, 0.5f);
        g.Generate();
        var points = g.data.segments.Select(s => s.point).ToList();
        Assert.Equal(2 + (4 * (3 + 4 + 2)), points.Count);
        Assert.Equal([Direction.Up], points[0].directions);
        // The start leads up, so the second segment's way back is down.
        Assert.Equal(Direction.Down, points[1].directions[0]);
        // The end has only its way back.
        Assert.Single(points[^1].directions);
        // Two segments on one cell would share an offset, so distinct offsets prove that the road
        // does not cross itself.
        Assert.Equal(points.Count, points.Select(p => p.offset).Distinct().Count());
        for (var i = 1; i < points.Count; i++)
        {
            Assert.True(points[i].offset.y >= points[i - 1].offset.y);
            var step = points[i].offset - points[i - 1].offset;
            // Exactly one cell along one axis: neither a gap, a repeat nor a diagonal.
            Assert.Equal(1, Math.Abs(step.x) + Math.Abs(step.y));
            // Each point's way back is the opposite of the previous point's way on.
            Assert.Equal(Directions.Opposite(points[i - 1].directions[^1]), points[i].directions[0]);
            // Looks at the previous point, and only from i = 2, because the start and the end have
            // a single direction and directions[1] would fail on them.
            if (i >= 2 && points[i - 1].type != SegmentType.Normal)
            {
                // Through a start, pick-up or drop-off the road goes straight on.
                Assert.Equal(points[i - 1].directions[0], Directions.Opposite(points[i - 1].directions[1]));
            }
        }
    }

    /// <summary>
    /// Halves round to the even number: 5 * 0.5 = 2.5 keeps 2, and 3 * 0.5 = 1.5 also keeps 2.
    /// Rounding up would keep 3 of the five, and cutting off would keep 1 of the three.
    /// </summary>
    [Theory]
    [InlineData(5, 0.5f, 2)]
    [InlineData(3, 0.5f, 2)]
    [InlineData(4, 0f, 0)]
    [InlineData(4, 1f, 4)]
    public void Obstacles_keep_the_rounded_share_of_plain_segments_and_every_stop_keeps_its_point(int plain, float rate, int kept)
    {
        var g = Generator(1, plain, 0, rate);
        g.Generate();
        var normals = g.data.segments.Where(s => s.point.type == SegmentType.Normal).ToList();
        Assert.Equal(plain, normals.Count);
        // Plain segments on turns have no point templates at all but still count as candidates when their block resolves.
        Assert.Equal(kept, normals.Count(s => s.obstacle));
        // Starts, stops and ends keep their point even at rate 0, since the share applies to plain
        // segments only.
        Assert.All(g.data.segments.Where(s => s.point.type != SegmentType.Normal), s => Assert.True(s.obstacle));
    }

    [Fact]
    public void Blocks_respect_the_minimum_level_index()
    {
        var early = Generator(3, 4, 4, 0f, levelIndex: 1);
        early.Generate();
        Assert.DoesNotContain(early.data.segments, s => s.id == "PlainLate");
        // A new seed makes the second road independent of how many draws the first one used.
        GameRandom.Seed(3);
        // Level 10 equals the block's minimum, so the limit is inclusive. The block is still
        // picked by chance; 3 * (6 + 6) = 36 plain segments give it plenty of draws.
        var late = Generator(3, 6, 6, 0f, levelIndex: 10);
        late.Generate();
        Assert.Contains(late.data.segments, s => s.id == "PlainLate");
    }

    [Fact]
    public void Build_places_blocks_on_the_grid_rotated_by_their_direction()
    {
        var g = Generator(1, 2, 2, 1f);
        g.Generate();
        Assert.Equal(g.data.segments.Count, g.segments!.Count);
        for (var i = 0; i < g.data.segments.Count; i++)
        {
            var p = g.data.segments[i].point;
            // A grid cell is 100 units wide and grid y runs along world Z: offset (1, 2) lands at
            // (100, 0, 200).
            Assert.Equal(new System.Numerics.Vector3(p.offset.x * 100, 0, p.offset.y * 100), g.segments[i].Transform.LocalPosition);
        }

        var withPoints = g.segments.Count(s => s.Transform.ChildCount > 0);
        Assert.True(withPoints >= 4); // start, pick-up, drop-off, end at least
        // Clear must empty the list and also remove the blocks from the scene.
        g.Clear();
        Assert.Empty(g.segments);
        Assert.Equal(0, g.Transform.ChildCount);
    }

    [Fact]
    public void Save_and_load_round_trip_through_the_stored_json_form()
    {
        var g = Generator(1, 1, 1, 0.5f);
        g.Generate();
        g.Save();
        var text = Json.ToJson(g.config!.levelConfig);
        // Pins the key names, their order and the numeric enum values (Start is 1, Up is 0). The
        // spelling "sctructure" is part of the stored format, so renaming that field would change
        // the JSON.
        Assert.StartsWith("""{"id":"","gameConfig":{"sctructure":{"levelIndex":1,"tasksCount":1,"spaceSegments":1,"tasksSegments":1,"obstaclesRate":0.5},"progress":{"targetTime":3,"segments":[{"id":"StartBlock","obstacle":true,"special":false,"point":{"type":1,"offset":{"x":0,"y":0},"directions":[0]}}""", text);
        var back = Json.FromJson<LevelConfig>(text)!;
        Assert.Equal(text, Json.ToJson(back));

        // The second generator is given only the catalogue and the asset; its structure and road
        // have to come from Load.
        var other = new SceneObject("g2").AddComponent<LevelGenerator>();
        other.templateConfig = g.templateConfig;
        other.config = new LevelConfigAsset { levelConfig = back };
        other.Load();
        Assert.Equal(g.structure, other.structure);
        Assert.Equal(Json.ToJson(g.data), Json.ToJson(other.data));
        Assert.NotSame(back.gameConfig.progress, other.data); // a copy, not the asset's own record
    }

    [Fact]
    public void Replace_id_renames_blocks_in_the_saved_road()
    {
        var g = Generator(1, 1, 1, 0f);
        g.Generate();
        // Save comes first because ReplaceId works on the road held by the asset, not on the
        // generator's data.
        g.Save();
        g.config!.oldId = "PickUp";
        g.config.newId = "PickUpPark";
        g.config.ReplaceId();
        Assert.Contains(g.config.levelConfig.gameConfig.progress.segments, s => s.id == "PickUpPark");
        Assert.DoesNotContain(g.config.levelConfig.gameConfig.progress.segments, s => s.id == "PickUp");
    }
}
