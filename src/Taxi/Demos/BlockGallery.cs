using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Taxi.Demos;

/// <summary>
/// Every road block of a location on a grid with its buildings, decorations and point objects, seen from above
/// at an angle: "block-gallery" shows the suburb, "block-gallery-Harborside" and "block-gallery-OldTown" the others.
/// </summary>
public static class BlockGallery
{
    public const string SceneName = "block-gallery";
    private const float Pitch = 112f;

    public static void Register()
    {
        NamedScenes.Register(SceneName, scene => Build(scene, CityPalette.Meadowbrook.Name));
        foreach (var palette in CityPalette.All)
        {
            var name = palette.Name;
            NamedScenes.Register(SceneName + "-" + name, scene => Build(scene, name));
        }
    }

    public static void Build(Scene scene, string location)
    {
        _ = scene;
        RoadBlocks.RegisterTemplates();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(55f, 140f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = LocationConfig.Load("Locations/" + location)?.sunColor ?? Color.White;
        light.intensity = 1.1f;

        RenderSettings.Fog = false;
        RenderSettings.ShadowDistance = 900f;
        var buildings = LevelBuildings.Load("Buildings/" + location);
        var kinds = RoadBlocks.Kinds.Where(k => k.Type != SegmentType.TaskEnd).ToList();
        const int columns = 5;
        // Under a parent, so that everything spawned inside a block belongs to the scene as well.
        var root = new SceneObject("Blocks");
        for (var i = 0; i < kinds.Count; i++)
        {
            var kind = kinds[i];
            var block = SceneObject.Instantiate(RoadBlocks.BlockName(location, kind.Prefab), root.Transform);
            if (block is null)
            {
                continue;
            }

            block.Transform.Position = new Vector3((i % columns) * Pitch, 0, (i / columns) * Pitch);
            foreach (var point in kind.Points.Concat(kind.Obstacles).Take(1))
            {
                SceneObject.Instantiate(point, block.Transform);
            }

            foreach (var spawner in block.GetComponentsInChildren<BuildingSpawner>())
            {
                spawner.Setup(buildings);
            }
        }

        var centre = new Vector3((columns - 1) * Pitch / 2f, 0, Pitch);
        var cam = new SceneObject("Camera");
        cam.Transform.Position = centre + new Vector3(0, 330, -300);
        cam.Transform.LookAt(centre + new Vector3(0, 0, -10));
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.farClip = 2000f;
        cam.Tag = Camera.MainCameraTag;
    }
}
