using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;

namespace Quillmoor.Game.Tests.Content;

public sealed class RoadBlockTests : GameTestBase
{
    public RoadBlockTests()
    {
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
            foreach (var prefab in RoadBlocks.Kinds.Select(k => k.Prefab).Distinct())
            {
                var block = SceneObject.Instantiate(RoadBlocks.BlockName(location, prefab), new SceneObject("Level").Transform);
                Assert.NotNull(block);
                var spawners = block!.GetComponentsInChildren<BuildingSpawner>();
                Assert.NotEmpty(spawners);
                foreach (var s in spawners)
                {
                    s.Setup(buildings);
                    Assert.True(s.Spawned is not null || s.type == BuildingType.Empty, location + "/" + prefab + " " + s.type);
                    Assert.True(s.Spawned?.View?.ActiveInHierarchy ?? true, location + "/" + prefab + " " + s.type);
                }

                Assert.NotEmpty(block.GetComponentsInChildren<RoadElement>());
                EngineObject.DestroyImmediate(block);
            }
        }
    }
}
