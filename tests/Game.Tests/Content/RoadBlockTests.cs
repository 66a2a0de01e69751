/*
 * Checks the road blocks at two levels. One test instantiates each block prefab of each location
 * and fills its building plots; the other strings the player paths of a saved level together and
 * measures the legs between their points. The second test reads template data only and builds no
 * level, so it repeats the placement arithmetic itself: turn by the item's direction, then shift
 * by the cell offset. Both need the block templates that the constructor registers.
 */
using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;

namespace Quillmoor.Game.Tests.Content;

public sealed class RoadBlockTests : GameTestBase
{
    public RoadBlockTests()
    {
        // A fixed seed makes whatever is drawn from GameRandom repeat from run to run, so a
        // failure can be reproduced.
        GameRandom.Seed(5);
        RoadBlocks.RegisterTemplates();
    }

    [Fact]
    public void Every_block_of_every_location_builds_with_its_plots_filled_from_the_location()
    {
        foreach (var location in RoadBlocks.Locations)
        {
            var buildings = LevelBuildings.Load("Buildings/" + location);
            Assert.NotNull(buildings);
            // Distinct builds a prefab once per location even when more than one kind names it.
            foreach (var prefab in RoadBlocks.Kinds.Select(k => k.Prefab).Distinct())
            {
                var block = SceneObject.Instantiate(RoadBlocks.BlockName(location, prefab), new SceneObject("Level").Transform);
                Assert.NotNull(block);
                var spawners = block!.GetComponentsInChildren<BuildingSpawner>();
                Assert.NotEmpty(spawners);
                foreach (var s in spawners)
                {
                    s.Setup(buildings);
                    // A plot may stay without a spawned building only when its type is Empty.
                    Assert.True(s.Spawned is not null || s.type == BuildingType.Empty, location + "/" + prefab + " " + s.type);
                    // The ?? true lets a plot with no building or no view pass; the line fails
                    // only for a view that exists but is inactive.
                    Assert.True(s.Spawned?.View?.ActiveInHierarchy ?? true, location + "/" + prefab + " " + s.type);
                }

                Assert.NotEmpty(block.GetComponentsInChildren<RoadElement>());
                EngineObject.DestroyImmediate(block);
            }
        }
    }

    /// <summary>
    /// The taxi's path through a whole saved level, each block's path turned and placed as the builder places
    /// the block: it stays inside each block's cell, never jumps and never turns sharply between two legs.
    /// </summary>
    [Theory]
    [InlineData("Level001")]
    [InlineData("Level030")]
    [InlineData("Level060")]
    public void The_paths_of_a_saved_level_join_into_one_smooth_road(string levelId)
    {
        var level = Quillmoor.Engine.Content.ContentAssets.Load<Quillmoor.Main.Model.LevelConfigAsset>("Levels/" + levelId)!;
        var template = LevelTemplate.Load(level.templateConfig)!;
        var road = new List<(Vector3 Point, Vector2Int Cell)>();
        foreach (var segment in level.levelConfig.gameConfig.progress.segments)
        {
            var item = template.GetItem(segment.point.directions)!;
            var block = item.config.GetItem(segment.point.type, segment.id)!;
            var path = Templates.Get(block.playerPath)!.GetComponent<LevelPath>()!;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Directions.Rotation(item.Direction) * MathUtil.Deg2Rad);
            // Cells are 100 m wide, so an offset of (2, -1) puts the block's origin at (200, 0,
            // -100).
            var origin = new Vector3(segment.point.offset.x * 100f, 0, segment.point.offset.y * 100f);
            road.AddRange(path.points.Select(p => (origin + Vector3.Transform(p.Transform.LocalPosition, turn), segment.point.offset)));
        }

        for (var i = 0; i < road.Count; i++)
        {
            var (point, cell) = road[i];
            // Subtracting the cell's origin leaves a block-local coordinate, which must stay
            // within half a cell; the extra 0.01 absorbs float rounding from the turn.
            Assert.InRange(point.X - (cell.x * 100f), -50.01f, 50.01f);
            Assert.InRange(point.Z - (cell.y * 100f), -50.01f, 50.01f);
            // A turn needs two legs, hence three points, so the checks start at the third point.
            if (i >= 2)
            {
                var a = Vector3.Normalize(road[i - 1].Point - road[i - 2].Point);
                var b = road[i].Point - road[i - 1].Point;
                Assert.True(b.Length() < 95f, levelId + ": a leg of " + b.Length() + " m at point " + i);
                // For unit vectors a dot product above 0.5 means a turn of less than 60 degrees.
                // Two coinciding points fail here too, because normalising a zero leg gives NaN
                // and the comparison is then false.
                Assert.True(Vector3.Dot(a, Vector3.Normalize(b)) > 0.5f, levelId + ": a sharp turn at point " + i + " " + road[i - 2].Point + " " + road[i - 1].Point + " " + point);
            }
        }
    }
}
