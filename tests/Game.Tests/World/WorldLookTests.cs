using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Game.Tests.World;

/// <summary>The light of a level shows the districts' ground in its authored colours.</summary>
public sealed class WorldLookTests : GameTestBase
{
    public static TheoryData<string> Districts => ["Meadowbrook", "Harborside", "OldTown"];

    /// <summary>
    /// What the lit surface shader gives a face pointing up in full sun: hemisphere ambient from the sky plus the
    /// sun's colour times its intensity and its angle.
    /// </summary>
    private static Vector3 UpwardLight(Light sun)
    {
        var facing = MathF.Max(Vector3.Dot(Vector3.UnitY, -sun.Direction), 0f);
        var sky = RenderSettings.AmbientSky;
        return new Vector3(sky.r, sky.g, sky.b) + (new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity * facing);
    }

    private static Vector3 Lit(Color c, Vector3 light) => new Vector3(c.r, c.g, c.b) * light;

    [Theory]
    [MemberData(nameof(Districts))]
    public void The_ground_and_pavements_of_a_district_show_near_their_palette_colours_without_washing_out(string district)
    {
        LevelBuilder.RegisterTemplates();
        var level = SceneObject.Instantiate(LevelBuilder.LevelTemplateName)!.GetComponent<Level>()!;
        var location = LocationConfig.Load("Locations/" + district);
        Assert.NotNull(location);
        level.Setup(null, location!.sunColor);
        Quillmoor.Main.Model.GameScenes.ApplyLook();
        var style = RoadStyle.For(CityPalette.All.Single(p => p.Name == district));
        var light = UpwardLight(level.sun!);

        foreach (var (name, colour) in new[] { ("grass", style.Grass), ("pavement", style.Sidewalk), ("asphalt", style.Asphalt) })
        {
            var lit = Lit(colour, light);
            var authored = new Vector3(colour.r, colour.g, colour.b);
            Assert.True(lit.X < 0.98f && lit.Y < 0.98f && lit.Z < 0.98f, district + " " + name + " clips in the sun: " + lit);
            // A little warmer or brighter than authored, never a different colour.
            Assert.True(Vector3.Distance(lit, authored) < 0.12f, district + " " + name + " is lit to " + lit + ", authored " + authored);
        }

        // The lawns stand apart from the pavements beside them.
        var grass = Lit(style.Grass, light);
        var pavement = Lit(style.Sidewalk, light);
        Assert.True(Luma(pavement) - Luma(grass) > 0.25f, district + ": grass " + grass + " against pavement " + pavement);
    }

    private static float Luma(Vector3 c) => (0.299f * c.X) + (0.587f * c.Y) + (0.114f * c.Z);
}
