/*
 * Instantiates road blocks, stop points, props and the marker from registered templates and
 * inspects the meshes they are built of. Parts share a mesh, so the tests tell them apart by
 * vertex height, position and colour, and judge how dark a colour is by its luma. Templates must
 * be registered before anything is instantiated by name: the constructor registers the road blocks
 * and the marker, and tests that need the level or the street props register those themselves.
 * Only the traffic light test follows a change over time, by running frames between samples.
 */
using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Game.Tests.Content;

/// <summary>What the blocks and their point objects are built of: lights, the finish line, shelters, lawns, the gift, the marker.</summary>
public sealed class WorldDressingTests : GameTestBase
{
    /// <summary>
    /// The test framework builds a new instance for each test, so the seed is reset each time and
    /// random choices made while building repeat from run to run.
    /// </summary>
    public WorldDressingTests()
    {
        GameRandom.Seed(5);
        RoadBlocks.RegisterTemplates();
        Marker.RegisterTemplates();
    }

    private static SceneObject Block(string location, string prefab) =>
        SceneObject.Instantiate(RoadBlocks.BlockName(location, prefab), new SceneObject("Level").Transform)!;

    /// <summary>
    /// The weights add up to 1, so black gives 0 and white gives 1; green counts most, as it does
    /// to the eye.
    /// </summary>
    private static float Luma(Color c) => (0.299f * c.r) + (0.587f * c.g) + (0.114f * c.b);

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a renderer looked up here must
    /// have a unique name under the root.
    /// </summary>
    private static MeshRenderer Renderer(SceneObject root, string name) =>
        root.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == name);

    [Fact]
    public void A_traffic_light_lights_the_lamp_of_its_state_bright_and_keeps_the_others_dark_as_the_state_changes()
    {
        var block = Block("Meadowbrook", "Crossroads");
        Frames(1);
        var lights = block.GetComponentsInChildren<TrafficLights>().Single();
        Assert.Equal(4, lights.roads.Length);
        Assert.Contains(0, lights.roads);
        Assert.Contains(1, lights.roads);
        // One road at least must be red, which leaves five possible pairs. Four are expected:
        // green or amber on either road against red on the other.
        var seen = new HashSet<(TrafficLights.Aspect, TrafficLights.Aspect)>();
        // A step is a frame of 0.02 seconds, and a sample is taken every 25, the same number run
        // at the end of the loop. A cycle of 10 seconds would give 21 samples half a second apart.
        for (var step = 0; step < (int)(lights.Cycle / 0.02f) + 10; step += 25)
        {
            var showing = (lights.Showing(0), lights.Showing(1));
            seen.Add(showing);
            // One road's lights are never green while the other's are not red.
            Assert.True(showing.Item1 == TrafficLights.Aspect.Red || showing.Item2 == TrafficLights.Aspect.Red, showing.ToString());
            // The colours are read anew for each sample, because a change of state shows in the
            // vertex colours of the one mesh that holds the lamps.
            var colours = lights.lamps!.mesh!.Colors;
            for (var light = 0; light < lights.roads.Length; light++)
            {
                var lit = (int)lights.Showing(lights.roads[light]);
                for (var lamp = 0; lamp < 3; lamp++)
                {
                    // Each light owns three consecutive ranges of vertices, ordered like the
                    // aspect values: lamp 1 of light 2 is range 7.
                    var i = (light * 3) + lamp;
                    var luma = Enumerable.Range(lights.rangeStarts[i], lights.rangeCounts[i]).Select(v => Luma(colours[v])).ToList();
                    Assert.NotEmpty(luma);
                    if (lamp == lit)
                    {
                        // The dimmest vertex of a lit lamp is compared and, below, the brightest
                        // of a dark one, so no single vertex may stray. The gap between 0.45 and
                        // 0.2 keeps the two states clearly apart.
                        Assert.True(luma.Min() > 0.45f, "light " + light + " lamp " + lamp + " is lit but dim: " + luma.Min());
                    }
                    else
                    {
                        Assert.True(luma.Max() < 0.2f, "light " + light + " lamp " + lamp + " is dark but bright: " + luma.Max());
                    }
                }
            }

            Frames(25);
        }

        // Over a cycle each road goes green, amber and red while the other waits at red.
        Assert.Equal(4, seen.Count);
        Assert.True(lights.lamps!.material!.unlit, "a lit lamp glows whatever the sun does");
    }

    [Theory]
    [InlineData("Meadowbrook")]
    [InlineData("Harborside")]
    [InlineData("OldTown")]
    public void The_finish_line_is_one_chequered_band_from_kerb_to_kerb_with_no_road_marking_on_or_through_it(string location)
    {
        var block = Block(location, "FinishGate");
        var mesh = Renderer(block, "Road").mesh!;
        var style = RoadStyle.For(CityPalette.All.Single(p => p.Name == location));
        var half = RoadBlocks.FinishLineDepth / 2f;
        var dark = Color.Hex("#1E2126");
        // Z runs along the road and X across it. The band's vertices are those within half its
        // depth of the centre and at the height of its top, give or take a millimetre.
        var line = Enumerable.Range(0, mesh.VertexCount)
            .Where(v => MathF.Abs(mesh.Positions[v].Z) <= half + 0.001f && MathF.Abs(mesh.Positions[v].Y - RoadBlocks.FinishLineTop) < 0.001f)
            .ToList();
        // The dark squares alone must touch both kerbs and both edges of the band, so pale
        // vertices cannot make up for a missing part of the pattern.
        var squares = line.Where(v => mesh.Colors[v] == dark).Select(v => mesh.Positions[v]).ToList();
        Assert.NotEmpty(squares);
        Assert.True(squares.Min(p => p.X) <= -RoadBlocks.RoadHalfWidth + 0.01f && squares.Max(p => p.X) >= RoadBlocks.RoadHalfWidth - 0.01f, "the band does not reach both kerbs");
        Assert.True(squares.Min(p => p.Z) <= -half + 0.01f && squares.Max(p => p.Z) >= half - 0.01f, "the band is not whole along the road");

        // On the road within the band and a little either side, nothing else rises to the band's top or above it,
        // and no centre dash reaches into it.
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var p = mesh.Positions[v];
            // Skipped are vertices at or beyond the kerbs, those higher than 1, and the band's
            // own. The reach of 1.6 is just over half a dash: one centred on the band has its
            // corners 1.5 away and is still caught.
            if (MathF.Abs(p.X) >= RoadBlocks.RoadHalfWidth - 0.01f || MathF.Abs(p.Z) > half + 1.6f || p.Y > 1f || line.Contains(v))
            {
                continue;
            }

            Assert.True(p.Y < RoadBlocks.FinishLineTop - 0.005f, "a vertex at " + p + " reaches the finish line's top");
            // A dash is 3 long: one whose corners lie this close overlaps the band.
            {
                // A centre dash is known by its shape: corners 0.15 either side of the middle and
                // raised above 0.02. A vertex at X -0.15 and height 0.03 therefore fails.
                Assert.False(MathF.Abs(MathF.Abs(p.X) - 0.15f) < 0.01f && p.Y > 0.02f, "a centre dash crosses the finish line at " + p);
            }
        }

        // Colour can single out the centre line only where it differs from the other markings and
        // from white; elsewhere the check by shape has to do.
        if (style.CentreLine != style.Marking && style.CentreLine != Color.White)
        {
            Assert.DoesNotContain(Enumerable.Range(0, mesh.VertexCount), v => mesh.Colors[v] == style.CentreLine && MathF.Abs(mesh.Positions[v].Z) < half + 1f);
        }
    }

    [Theory]
    [InlineData("Meadowbrook")]
    [InlineData("Harborside")]
    [InlineData("OldTown")]
    public void A_stop_has_a_shelter_of_posts_panels_bench_and_roof_in_the_district_colours_and_nothing_black(string location)
    {
        var block = Block(location, "Stop");
        // The stop point is placed under the block, but the two are examined separately: the
        // shelter is a renderer of the block, the roof part of the stop's own mesh.
        var stop = SceneObject.Instantiate(RoadBlocks.PointName("PickUp"), block.Transform)!;
        var palette = CityPalette.All.Single(p => p.Name == location);
        var shelter = Renderer(block, RoadBlocks.StopShelterName).mesh!;
        var colours = shelter.Colors.Distinct().ToList();
        Assert.True(colours.Count >= 4, "the shelter is of " + colours.Count + " colours");
        // The darkest colour is tested, so a single near-black part of the shelter is enough to
        // fail.
        Assert.True(colours.Min(Luma) > 0.25f, "the shelter has a near-black part: " + colours.Min(Luma));
        Assert.Contains(palette.Accent, colours);
        // A bench: a seat about knee-high inside the shelter; and a roof over it from the stop.
        Assert.Contains(shelter.Positions, p => MathF.Abs(p.Y - 0.55f - 0.2f) < 0.03f);
        var roof = Renderer(stop, "Stop").mesh!;
        Assert.Contains(roof.Positions, p => p.Y > 2.6f && Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(14.4f, 4f)) < 3.5f);
        // Colours are counted, not vertices: however many parts are dark, they must share one dark
        // colour.
        Assert.True(roof.Colors.Distinct().Count(c => Luma(c) < 0.25f) <= 1, "only the sign's post and figure may be dark");
    }

    public static TheoryData<string, string> LawnBlocks => new()
    {
        { "Meadowbrook", "Park" }, { "OldTown", "Park" }, { "Meadowbrook", "TurnLeftPark" }, { "Harborside", "TurnRightPark" },
        { "Meadowbrook", "Drawbridge" }, { "OldTown", "Drawbridge" },
    };

    [Theory]
    [MemberData(nameof(LawnBlocks))]
    public void A_seat_on_a_lawn_is_a_group_of_benches_with_flower_beds_and_bushes_about_it(string location, string prefab)
    {
        var block = Block(location, prefab);
        var decorations = block.Transform.Find("Decorations")!;
        // Only direct children standing at ground level count as being on the lawn, so a bench set
        // higher up is not held against the block.
        var lawn = Enumerable.Range(0, decorations.ChildCount).Select(decorations.GetChild).Where(t => t.LocalPosition.Y < 0.01f).ToList();
        Assert.DoesNotContain(lawn, t => t.SceneObject.Name == "Bench");
        var seats = lawn.Where(t => t.SceneObject.Name == "Seating").ToList();
        Assert.NotEmpty(seats);
        foreach (var seat in seats)
        {
            // The seat itself is left out of its neighbours. Within 10 units either a flower bed
            // or bushes will do; another seat does not count.
            var near = lawn.Where(t => t != seat && Vector3.Distance(t.LocalPosition, seat.LocalPosition) < 10f).Select(t => t.SceneObject.Name).ToHashSet();
            Assert.True(near.Contains("FlowerBed") || near.Contains("Bushes"), prefab + ": the seat at " + seat.LocalPosition + " stands with " + string.Join(", ", near));
        }

        // The seat's mesh holds more than one bench.
        var seating = RoadBlocks.PropMesh(CityPalette.All.Single(p => p.Name == location), "Seating");
        // Vertices above 1.1 belong to the backs of the benches, and the sign of X gives their
        // side. Two values mean backs on both sides; a vertex at exactly X 0 would add a third
        // value and fail the test.
        var backs = seating.Positions.Where(p => p.Y > 1.1f).Select(p => MathF.Sign(p.X)).Distinct().Count();
        Assert.Equal(2, backs);
    }

    [Fact]
    public void Old_towns_grass_is_a_fresh_green_in_its_own_warm_sun()
    {
        LevelBuilder.RegisterTemplates();
        var level = SceneObject.Instantiate(LevelBuilder.LevelTemplateName)!.GetComponent<Level>()!;
        var location = LocationConfig.Load("Locations/OldTown")!;
        // The level has to be set up before the sun and the ambient sky are read, so that the
        // lighting below is worked out with the district's sun colour.
        level.Setup(null, location.sunColor);
        var sun = level.sun!;
        var grass = RoadStyle.For(CityPalette.OldTown).Grass;
        // This is the cosine between straight up and the way to the sun: 1 with the sun overhead,
        // about 0.71 at 45 degrees, and held at 0 when it is below the ground.
        var facing = MathF.Max(Vector3.Dot(Vector3.UnitY, -sun.Direction), 0f);
        var sky = RenderSettings.AmbientSky;
        // The light on flat ground is worked out per channel as grass colour times the sum of
        // ambient and sun, so a warm sun can shift the hue away from that of the palette.
        var lit = new Vector3(grass.r, grass.g, grass.b) * (new Vector3(sky.r, sky.g, sky.b) + (new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity * facing));
        var (hue, saturation) = HueAndSaturation(lit);
        // Pure green lies at 120 degrees and yellow at 60, so the range allows a slightly warm
        // green but no yellowed grass.
        Assert.InRange(hue, 95f, 135f);
        Assert.True(saturation >= 0.4f, "grass saturation " + saturation + " (" + lit + ")");
    }

    /// <summary>
    /// Gives the hue in degrees from 0 up to 360 and the saturation from 0 to 1. Both come from
    /// ratios of the channels, so lit colours brighter than 1 need no scaling first.
    /// </summary>
    private static (float Hue, float Saturation) HueAndSaturation(Vector3 c)
    {
        var max = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        var min = MathF.Min(c.X, MathF.Min(c.Y, c.Z));
        var d = max - min;
        // Greys and black have no hue, and returning here also avoids dividing by zero below.
        if (d <= 0f)
        {
            return (0f, 0f);
        }

        // The largest channel picks the sector. For (0.2, 0.6, 0.1) green leads, so (0.1 - 0.2) /
        // 0.5 + 2 = 1.8, or 108 degrees. When red leads and blue exceeds green the value is
        // negative, and the added 360 on the next line brings -30 round to 330.
        var h = max == c.X ? ((c.Y - c.Z) / d) % 6f : max == c.Y ? ((c.Z - c.X) / d) + 2f : ((c.X - c.Y) / d) + 4f;
        return ((h * 60f + 360f) % 360f, d / max);
    }

    [Fact]
    public void The_gift_hangs_from_balloons_and_casts_its_patch_on_the_road()
    {
        var gift = SceneObject.Instantiate(GiftBox.TemplateName)!;
        Frames(1);
        // The balloons and strings are part of the box's own mesh, so its upper bound tells
        // whether something hangs over the lid.
        var box = Renderer(gift, "Box");
        var mesh = box.mesh!;
        // Balloons well above the box's lid, strings down to its bow.
        Assert.True(mesh.BoundsMax.Y > 2.5f, "nothing over the box: " + mesh.BoundsMax.Y);
        Assert.True(mesh.Colors.Distinct().Count() >= 5);
        var shadow = gift.GetComponent<ContactShadow>();
        Assert.NotNull(shadow);
        var patch = gift.Transform.Find(ContactShadow.ChildName)!;
        // The height is taken in world space, since the patch is a child of the gift and must lie
        // on the road whatever its local offset.
        Assert.True(patch.Position.Y < 0.2f, "the patch is not on the road: " + patch.Position);
    }

    [Fact]
    public void The_stops_marker_is_a_flat_arrow_with_a_pointed_head_over_a_narrower_shaft()
    {
        var marker = SceneObject.Instantiate(Marker.TemplateName)!;
        var mesh = Renderer(marker, "Arrow").mesh!;
        var (min, max) = (mesh.BoundsMin, mesh.BoundsMax);
        var width = max.X - min.X;
        Assert.True(max.Z - min.Z < width / 2f, "the arrow is as deep as it is wide: " + (max - min));
        // Measures the spread in X of the vertices within 0.05 of a height. A height with no
        // vertices gives 0 instead of throwing, so the result means something only where the
        // outline has corners, as it must at the lowest point.
        float WidthAt(float y) => mesh.Positions.Where(p => MathF.Abs(p.Y - y) < 0.05f).Select(p => p.X).DefaultIfEmpty(0f).Max() - mesh.Positions.Where(p => MathF.Abs(p.Y - y) < 0.05f).Select(p => p.X).DefaultIfEmpty(0f).Min();
        // Pointed at the bottom, the head widest just above the tip, the shaft narrower than the head up to the top.
        Assert.True(WidthAt(min.Y) < 0.2f, "no tip: " + WidthAt(min.Y));
        // Head and shaft are compared as half-widths from X 0: the widest point of the lower half
        // against that of the top 0.5. A head reaching 1 allows a shaft of less than 0.6.
        var head = mesh.Positions.Where(p => p.Y < (min.Y + max.Y) / 2f).Max(p => MathF.Abs(p.X));
        var shaft = mesh.Positions.Where(p => p.Y > max.Y - 0.5f).Max(p => MathF.Abs(p.X));
        Assert.True(shaft < head * 0.6f, "shaft " + shaft + " against head " + head);
    }

    [Fact]
    public void A_street_lamp_glows_in_its_light_and_not_down_its_pole()
    {
        CityBuildings.RegisterTemplates();
        var lamp = SceneObject.Instantiate(CityBuildings.PropName("Lamp"), new SceneObject("Street").Transform)!;
        var renderers = lamp.GetComponentsInChildren<MeshRenderer>();
        // Emission belongs to the material, so the glowing part needs a renderer of its own; if
        // the pole shared it, the lower bound checked below would reach the ground.
        var glowing = renderers.Where(r => r.material!.emission.r + r.material.emission.g + r.material.emission.b > 0f).ToList();
        Assert.NotEmpty(glowing);
        Assert.All(glowing, r => Assert.True(r.mesh!.BoundsMin.Y > 3.5f, "a glowing part reaches down to " + r.mesh.BoundsMin.Y));
        // The pole must be there too: a part that starts at the ground and has no red in its
        // emission.
        Assert.Contains(renderers, r => r.mesh!.BoundsMin.Y < 0.1f && r.material!.emission.r == 0f);
    }
}
