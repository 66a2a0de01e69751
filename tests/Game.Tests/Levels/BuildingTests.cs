/*
 * Tests the buildings placed beside a road: which plots get one, how heavy their meshes may be,
 * and whether road decorations show by chance. The constructor resets the engine, starts a host
 * with a fixed 0.02 s frame, seeds the random generator and registers the building templates, and
 * the tests then look those templates up by name. The spawner tests add a BuildingSpawner to a new
 * scene object, set its fields, call Setup and read the outcome from Spawned. Dispose resets the
 * engine-wide state again after each test.
 */
using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Game.Tests.Levels;

public sealed class BuildingTests : IDisposable
{
    public BuildingTests()
    {
        EngineReset.ResetAll();
        _ = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
        GameRandom.Seed(11);
        CityBuildings.RegisterTemplates();
    }

    public void Dispose() => EngineReset.ResetAll();

    [Theory]
    [InlineData("Meadowbrook")]
    [InlineData("Harborside")]
    [InlineData("OldTown")]
    public void Every_template_a_location_names_exists_and_every_plot_type_but_empty_gets_a_building(string location)
    {
        var buildings = LevelBuildings.Load("Buildings/" + location)!;
        Assert.NotNull(LocationConfig.Load("Locations/" + location));
        foreach (var item in buildings.items)
        {
            foreach (var b in item.buildings)
            {
                // The prefab name doubles as the failure message, so a broken catalogue entry
                // names itself.
                Assert.True(Templates.Contains(b.prefab), b.prefab);
                Assert.All(b.views, v => Assert.True(Templates.Contains(v), v));
                Assert.All(b.content, c => Assert.True(Templates.Contains(c), c));
            }
        }

        // Empty is left out of this list because it must spawn nothing; it is checked on its own
        // below.
        foreach (var type in new[] { BuildingType.Low, BuildingType.Medium, BuildingType.Tall, BuildingType.Special })
        {
            var spawner = new SceneObject("plot").AddComponent<BuildingSpawner>();
            spawner.type = type;
            spawner.Setup(buildings);
            Assert.NotNull(spawner.Spawned);
            Assert.NotNull(spawner.Spawned!.View);
            Assert.NotNull(spawner.Spawned.Content);
        }

        // An empty plot must leave no trace: no spawned building, and no child object under the
        // plot either.
        var empty = new SceneObject("empty plot").AddComponent<BuildingSpawner>();
        empty.type = BuildingType.Empty;
        empty.Setup(buildings);
        Assert.Null(empty.Spawned);
        Assert.Equal(0, empty.Transform.ChildCount);
    }

    /// <summary>
    /// Every look of a kind keeps to its kind's triangle budget (the renderer's vertex work grows with them), and a
    /// plain far look stands on the near look's footprint to the same height, so the switch does not show its shape.
    /// </summary>
    [Theory]
    [InlineData(BuildingType.Low, CityBuildings.LowViews, 150, 40)]
    [InlineData(BuildingType.Medium, CityBuildings.MediumViews, 1000, 150)]
    [InlineData(BuildingType.Tall, CityBuildings.TallViews, 300, 0)]
    [InlineData(BuildingType.Special, 1, 400, 0)]
    public void Building_looks_keep_to_their_triangle_budget_and_the_far_look_to_the_near_shape(BuildingType kind, int views, int nearBudget, int farBudget)
    {
        foreach (var palette in CityPalette.All)
        {
            // The views count is an exclusive upper bound on the index, so each look from 0 to
            // views - 1 has to be registered for each palette.
            for (var i = 0; i < views; i++)
            {
                var name = CityBuildings.ViewName(palette.Name, kind, i);
                var view = Templates.Get(name)!;
                var lod = view.GetComponent<LodGroup>();
                // A look without a LodGroup has a single mesh on the view itself, which then
                // counts as the near look.
                var near = lod?.near ?? view.GetComponent<MeshRenderer>()!;
                // The lower bound of 1 catches a mesh that was built empty, which would otherwise
                // pass any budget.
                Assert.InRange(near.mesh!.TriangleCount, 1, nearBudget);
                // A far budget of 0 means the kind must have no far look at all, as for Tall and
                // Special.
                Assert.Equal(farBudget > 0, lod is not null);
                if (lod is null)
                {
                    continue;
                }

                var far = lod.far!.mesh!;
                Assert.InRange(far.TriangleCount, 1, farBudget);
                // The near look's frames, sills and porch stand out of the walls by a few tenths at most.
                var apart = Vector3.Max(Vector3.Abs(near.mesh.BoundsMin - far.BoundsMin), Vector3.Abs(near.mesh.BoundsMax - far.BoundsMax));
                // Compares both box corners axis by axis: a near wall at -5.2 against a far wall
                // at -5.0 is 0.2 apart and passes.
                Assert.True(apart.X <= 0.3f && apart.Y <= 0.3f && apart.Z <= 0.3f, name + ": the far look's box is off by " + apart);
                // The top is held to three decimals, much tighter than the 0.3 above, because a
                // change in roof height shows against the sky.
                Assert.Equal(near.mesh.BoundsMax.Y, far.BoundsMax.Y, 3);
            }
        }
    }

    [Fact]
    public void A_plot_that_does_not_spawn_content_gets_only_the_building()
    {
        var spawner = new SceneObject("plot").AddComponent<BuildingSpawner>();
        spawner.type = BuildingType.Low;
        // Has to be set before Setup, which does the spawning.
        spawner.spawnContent = false;
        spawner.Setup(LevelBuildings.Load("Buildings/Meadowbrook"));
        Assert.NotNull(spawner.Spawned!.View);
        Assert.Null(spawner.Spawned.Content);
        Assert.Single(spawner.Spawned.Transform.Children); // only the view container
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void Road_elements_show_by_chance(float chance, bool shown)
    {
        // Twenty separate draws, so a wrong rule is unlikely to pass on one lucky number.
        for (var i = 0; i < 20; i++)
        {
            var holder = new SceneObject("decoration");
            var element = new SceneObject("lamp", holder.Transform);
            var road = holder.AddComponent<RoadElement>();
            road.element = element;
            road.chance = chance;
            // The element and the chance are set after the component is added, so the frame runs
            // only now, when both are in place for the draw.
            GameHost.Current.RunFrame();
            // A draw of exactly 0 could show it at chance 0; the generator's seed here never draws it.
            Assert.Equal(shown, element.ActiveSelf);
        }
    }
}
