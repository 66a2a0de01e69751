/*
 * Builds one scene that lays out the building templates for viewing, one row per palette, with the
 * street props in a row at z = 22. Templates are registered first because everything is
 * instantiated by name. Within a row the low, medium, tall and special buildings follow one
 * another through the local Place, which moves a shared x cursor along. A fixed camera, tagged as
 * the main one, looks over the rows.
 */
using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Taxi.Demos;

/// <summary>Every building look of the three locations in rows, with the street props in front: for the content author's eye.</summary>
public static class CityGallery
{
    public const string SceneName = "city-gallery";

    public static void Register() => NamedScenes.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        _ = scene;
        CityBuildings.RegisterTemplates();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, 150f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.85f);
        light.intensity = 1.1f;

        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.mesh = new MeshBuilder().Plane(new Vector3(60, 0, -40), new Vector2(360, 260), Color.Hex("#9BD77E")).ToMesh("ground");
        ground.castShadows = false;

        var row = 0;
        foreach (var palette in CityPalette.All)
        {
            var x = 0f;
            var z = -row * 45f;
            // Captures x and z of this palette's pass, so each row starts again at x = 0. A width
            // of 15 at x = 0 centres the building on 7.5 and moves the cursor to 19.
            void Place(string template, float width)
            {
                var o = SceneObject.Instantiate(template);
                if (o is not null)
                {
                    o.Transform.Position = new Vector3(x + (width / 2), 0, z);
                    // The camera stands back to take them all in: show the detailed looks all the same.
                    if (o.GetComponent<LodGroup>() is { } lod)
                    {
                        lod.distance = float.PositiveInfinity;
                    }
                }

                // Moves on even when the template is missing, which leaves a gap and keeps the
                // later buildings in their places.
                x += width + 4f;
            }

            // The widths passed to Place are set by hand per building type, not measured, so a
            // wider model needs a larger number here.
            for (var i = 0; i < CityBuildings.LowViews; i++)
            {
                Place(CityBuildings.ViewName(palette.Name, BuildingType.Low, i), 15);
            }

            for (var i = 0; i < CityBuildings.MediumViews; i++)
            {
                Place(CityBuildings.ViewName(palette.Name, BuildingType.Medium, i), 22);
            }

            for (var i = 0; i < CityBuildings.TallViews; i++)
            {
                Place(CityBuildings.ViewName(palette.Name, BuildingType.Tall, i), 22);
            }

            Place(CityBuildings.ViewName(palette.Name, BuildingType.Special, 0), 24);
            row++;
        }

        var px = 0f;
        foreach (var prop in CityBuildings.PropNames)
        {
            var o = SceneObject.Instantiate(CityBuildings.PropName(prop));
            if (o is not null)
            {
                o.Transform.Position = new Vector3(px, 0, 22);
            }

            // Also runs for a prop without a template, so its place stays empty.
            px += 8f;
        }

        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(115, 95, 150);
        cam.Transform.LookAt(new Vector3(115, 0, -45));
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        cam.Tag = Camera.MainCameraTag;
    }
}
