/*
 * Builds viewing scenes for road blocks and saved levels, and registers each under a name so that
 * it can be opened by that name. Register ties the names to lambdas that call Build, BuildLevel,
 * Look or Drive. Build lays the block kinds out on a grid, and Look calls it first, then moves the
 * main camera to one cell, so both must agree on the order of kinds, the column count and the
 * pitch. BuildLevel and Drive load a level asset instead and use no grid. StatsProbe is attached
 * by Drive to log rendering figures while the taxi runs.
 */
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
    /// <summary>
    /// Distance between the origins of neighbouring blocks, along X and Z alike. Build places by
    /// it, and Look and the close-up compute their camera positions from it.
    /// </summary>
    private const float Pitch = 112f;

    public static void Register()
    {
        // The bare name is a second way to Meadowbrook: the loop below registers that palette
        // again with its name as a suffix.
        NamedScenes.Register(SceneName, scene => Build(scene, CityPalette.Meadowbrook.Name));
        foreach (var palette in CityPalette.All)
        {
            var name = palette.Name;
            NamedScenes.Register(SceneName + "-" + name, scene => Build(scene, name));
        }

        NamedScenes.Register(SceneName + "-level", scene => BuildLevel(scene, "Level030"));
        NamedScenes.Register(SceneName + "-closeup", scene =>
        {
            Build(scene, CityPalette.Meadowbrook.Name);
            var cam = Camera.Main;
            if (cam is not null)
            {
                // The pick-up stop at the end of the last row.
                cam.Transform.Position = new Vector3((4f * Pitch) - 6f, 16f, (2f * Pitch) - 26f);
                cam.Transform.LookAt(new Vector3((4f * Pitch) + 10f, 0f, 2f * Pitch));
            }
        });
        // Close looks at single blocks: "block-gallery-look-Crossroads", "-look-FinishGate-OldTown"...
        foreach (var (look, kind, eye, target) in looks)
        {
            foreach (var palette in CityPalette.All)
            {
                var location = palette.Name;
                // Meadowbrook's looks carry no location suffix, so each look has a short default
                // name; the other palettes append theirs.
                var suffix = location == CityPalette.Meadowbrook.Name ? string.Empty : "-" + location;
                NamedScenes.Register(SceneName + "-look-" + look + suffix, scene => Look(scene, location, kind, eye, target));
            }
        }

        foreach (var levelId in new[] { "Level005", "Level030", "Level050" })
        {
            NamedScenes.Register(SceneName + "-drive-" + levelId, scene => Drive(scene, levelId));
        }
    }

    /// <summary>The blocks a close look can show: the camera's eye and target in the block's frame.</summary>
    private static readonly (string Look, string Kind, Vector3 Eye, Vector3 Target)[] looks =
    [
        ("Crossroads", "Crossroads", new(-3f, 6f, -24f), new(4f, 3.5f, 8f)),
        ("FinishGate", "FinishGate", new(-2f, 9f, 26f), new(0f, 1f, -2f)),
        ("PickUpStop", "PickUpStop", new(2f, 6f, -14f), new(13f, 2f, 3f)),
        ("Park", "Park", new(-12f, 6f, -16f), new(-22f, 0f, -6f)),
        ("Gift", "Park", new(-1f, 4f, -29f), new(3.5f, 2.5f, -16f)),
        ("TurnLeftPark", "TurnLeftPark", new(-10f, 18f, 0f), new(-34f, 0f, 34f)),
        ("Drawbridge", "Drawbridge", new(6f, 9f, 34f), new(22f, 0f, 19f)),
        ("TaxiRank", "TaxiRank", new(2f, 5f, -26f), new(13f, 2f, -10f)),
    ];

    /// <summary>One block of a location seen close, with a gift over its lane and a stop's marker, as in a drive.</summary>
    public static void Look(Scene scene, string location, string kind, Vector3 eye, Vector3 target)
    {
        // The grid and its camera must exist before the rest runs: the camera is moved, not made,
        // here.
        Build(scene, location);
        // Same filter and order as in Build, since the index found here has to be the block's cell
        // there.
        var kinds = RoadBlocks.Kinds.Where(k => k.Type != SegmentType.TaskEnd).ToList();
        var index = kinds.FindIndex(k => k.Name == kind);
        // The inverse of nothing stored: the cell is recomputed from the index. Index 7 gives
        // column 2, row 1, so the origin is (224, 0, 112). The 5 must equal the columns constant
        // in Build.
        var origin = new Vector3((index % 5) * Pitch, 0, (index / 5) * Pitch);
        if (Camera.Main is { } cam)
        {
            cam.Transform.Position = origin + eye;
            cam.Transform.LookAt(origin + target);
        }

        // Tested on the kind, not the look's name, so the "Park" and "Gift" looks both get the
        // gift; the latter aims at the same z of -16.
        if (kind == "Park" && SceneObject.Instantiate(GiftBox.TemplateName) is { } gift)
        {
            gift.Transform.Position = origin + new Vector3(RoadBlocks.LaneOffset, 0, -16f);
            // Only to be looked at: nothing here may take it.
            if (gift.GetComponent<Quillmoor.Engine.Physics.BoxCollider>() is { } trigger)
            {
                EngineObject.DestroyImmediate(trigger);
            }
        }

        if (kind == "PickUpStop")
        {
            Marker.RegisterTemplates();
            if (SceneObject.Instantiate(Marker.TemplateName) is { } marker)
            {
                marker.Transform.Position = origin + RoadBlocks.StopPosition;
            }
        }
    }

    /// <summary>A saved level built by the level builder and driven by the taxi, as in the game.</summary>
    public static void Drive(Scene scene, string levelId)
    {
        _ = scene;
        RoadBlocks.RegisterTemplates();
        var asset = Quillmoor.Engine.Content.ContentAssets.Load<Quillmoor.Main.Model.LevelConfigAsset>(Quillmoor.Main.Model.LevelConfigAsset.AssetName(levelId));
        // Without the asset the scene stays empty: only templates have been registered so far.
        if (asset is null)
        {
            return;
        }

        // The asset holds a path such as "Buildings/OldTown"; with the prefix cut, "OldTown" is
        // the location that names the ground template. If nothing is instantiated, the drive still
        // goes on without a ground.
        if (SceneObject.Instantiate(RoadBlocks.GroundName(asset.buildingsConfig.Replace("Buildings/", string.Empty, StringComparison.Ordinal))) is { } ground)
        {
            ground.Transform.Position = new Vector3(0, 0, 1000f);
        }

        var rig = DriveDemo.Create(asset);
        var driver = new SceneObject("Driver").AddComponent<DemoDriver>();
        driver.rig = rig;
        driver.SceneObject.AddComponent<StatsProbe>();
    }

    /// <summary>A saved level laid out by the level author's preview, with its buildings, seen from above its start.</summary>
    public static void BuildLevel(Scene scene, string levelId)
    {
        _ = scene;
        RoadBlocks.RegisterTemplates();
        var asset = Quillmoor.Engine.Content.ContentAssets.Load<Quillmoor.Main.Model.LevelConfigAsset>(Quillmoor.Main.Model.LevelConfigAsset.AssetName(levelId));
        if (asset is null)
        {
            return;
        }

        var location = LocationConfig.Load(asset.locationConfig);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, 150f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = location?.sunColor ?? Color.White;
        light.intensity = 1.1f;
        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        // The palette is the one whose name ends the buildings path, and First throws when none
        // does. The plane lies 0.05 below zero so that it does not coincide with surfaces at
        // height zero.
        ground.mesh = new MeshBuilder().Plane(new Vector3(0, -0.05f, 300), new Vector2(3000, 3000), RoadStyle.For(CityPalette.All.First(p => asset.buildingsConfig.EndsWith(p.Name, StringComparison.Ordinal))).Grass).ToMesh("ground");
        ground.castShadows = false;
        var generator = new SceneObject("Level").AddComponent<LevelGenerator>();
        generator.config = asset;
        // Needs config set first, and has to come before the search for spawners below, which
        // looks under the generator's object.
        generator.Load();
        var buildings = LevelBuildings.Load(asset.buildingsConfig);
        foreach (var spawner in generator.SceneObject.GetComponentsInChildren<BuildingSpawner>())
        {
            spawner.Setup(buildings);
        }

        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(-30, 95, -90);
        cam.Transform.LookAt(new Vector3(40, 0, 120));
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        cam.Tag = Camera.MainCameraTag;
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

        // These settings are global, not part of the objects built here. The camera stands about
        // 446 units from the grid's centre, so shadows have to reach far beyond that to cover the
        // back rows.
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
                // The cell stays empty and the index still advances, so later blocks keep the
                // places Look computes for them.
                continue;
            }

            // Fills a row along X before stepping along Z: index 14 lands in column 4, row 2, at
            // (448, 0, 224).
            block.Transform.Position = new Vector3((i % columns) * Pitch, 0, (i / columns) * Pitch);
            // At most one object per block: the first point, or the first obstacle when the kind
            // has no points, or nothing when it has neither.
            foreach (var point in kind.Points.Concat(kind.Obstacles).Take(1))
            {
                SceneObject.Instantiate(point, block.Transform);
            }

            foreach (var spawner in block.GetComponentsInChildren<BuildingSpawner>())
            {
                spawner.Setup(buildings);
            }
        }

        // Middle of the five columns and the second row, (224, 0, 112), which is the true middle
        // only while the kinds fill three rows.
        var centre = new Vector3((columns - 1) * Pitch / 2f, 0, Pitch);
        var cam = new SceneObject("Camera");
        cam.Transform.Position = centre + new Vector3(0, 330, -300);
        cam.Transform.LookAt(centre + new Vector3(0, 0, -10));
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.farClip = 2000f;
        // Look and the close-up reach this camera through Camera.Main once Build returns, so the
        // tag must be set here.
        cam.Tag = Camera.MainCameraTag;
    }
}

/// <summary>Writes the frame time, draw calls and triangles to the log every 100 frames.</summary>
public sealed class StatsProbe : Behaviour
{
    private int n;

    protected override void LateUpdate()
    {
        // Counts before testing, so the first line is logged at frame 100 and not on the first
        // frame.
        if (++n % 100 == 0)
        {
            Quillmoor.Engine.Diagnostics.Log.Info("frame " + n + " ms " + Quillmoor.Engine.Diagnostics.FrameStats.SmoothedMilliseconds + " draws " + Quillmoor.Engine.Diagnostics.FrameStats.DrawCalls + " tris " + Quillmoor.Engine.Diagnostics.FrameStats.Triangles);
        }
    }
}
