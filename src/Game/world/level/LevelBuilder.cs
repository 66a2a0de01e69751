/*
 * Turns a level asset into a live level under this object. Create instantiates the level root,
 * applies the location's sound and sun colour, then walks the configured segments in order,
 * finding a block for each one, placing it on the grid and collecting its LevelSegmentPoint. The
 * collected list goes to Level.Setup with the vehicle and building configurations, and its order
 * becomes the driving order. Segments that cannot be resolved are logged and passed over, so a
 * level may come out shorter than its configuration.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Main.Model;

namespace MyGame;

/// <summary>Builds a level from its configuration asset: one road block per segment on the 100-unit grid.</summary>
public sealed class LevelBuilder : Behaviour
{
    public const int segmentSize = 100;
    public const string LevelTemplateName = "Level/Root";

    /// <summary>
    /// Degrees about the up axis, indexed by the numeric value of Direction (Up, Right, Down,
    /// Left), so the order must follow that enum.
    /// </summary>
    public float[] rotations = [0f, 90f, 180f, -90f];

    /// <summary>The template of a level: the <see cref="Level"/> component, a sun and an ambient source.</summary>
    public string levelPrefab = LevelTemplateName;

    private readonly List<LevelSegmentPoint> segments = [];

    /// <summary>
    /// Returns null when the level template is missing or carries no Level; a null config still
    /// gives a level, built from a new asset's defaults.
    /// </summary>
    public Level? Create(LevelConfigAsset? config)
    {
        RegisterTemplates();
        var instance = SceneObject.Instantiate(levelPrefab, Transform);
        var level = instance?.GetComponent<Level>();
        if (level is null)
        {
            if (instance is not null)
            {
                DestroyImmediate(instance);
            }

            return null;
        }

        config ??= new LevelConfigAsset();
        var levelId = config.levelConfig.id;
        var location = NonEmpty(config.locationConfig) is { } locationName ? LocationConfig.Load(locationName) : null;
        level.Setup(WorldSounds.Ambient(location?.ambientSound ?? string.Empty), location?.sunColor ?? Color.White);

        var template = NonEmpty(config.templateConfig) is { } templateName ? LevelTemplate.Load(templateName) : null;
        segments.Clear();
        var list = config.levelConfig.gameConfig.progress?.segments ?? [];
        for (var index = 0; index < list.Count; index++)
        {
            var segment = list[index];
            // Needed for special segments too: their block is found by id alone, but the rotation
            // still comes from this item.
            var item = template?.GetItem(segment.point.directions);
            if (item is null)
            {
                Log.Warning("level '" + levelId + "': segment " + index + " skipped: no template item for its directions");
                continue;
            }

            var block = segment.special ? template!.GetSpecialBlock(segment.id) : item.config.GetItem(segment.point.type, segment.id);
            if (block is null)
            {
                Log.Warning("level '" + levelId + "': segment " + index + " skipped: no block '" + segment.id + "'");
                continue;
            }

            // Grid x runs along world X and grid y along world Z: offset (1, 2) lands at (100, 0,
            // 200).
            var position = new Vector3(segment.point.offset.x * (float)segmentSize, 0f, segment.point.offset.y * (float)segmentSize);
            var rotation = Quaternion.CreateFromAxisAngle(Transform.Up, rotations[(int)item.Direction] * MathUtil.Deg2Rad);
            var blockObject = SceneObject.Instantiate(block.prefab, level.Transform);
            if (blockObject is null)
            {
                Log.Warning("level '" + levelId + "': segment " + index + " skipped: no template '" + block.prefab + "'");
                continue;
            }

            blockObject.Transform.Position = position;
            blockObject.Transform.Rotation = rotation;
            var point = blockObject.GetComponent<LevelSegmentPoint>();
            // Such a block stays in the scene under the level but is no part of the road that
            // Level knows.
            if (point is null)
            {
                continue;
            }

            point.AddPlayerPath(block.playerPath);
            if (segment.obstacle)
            {
                point.AddObstacle(block.GetPoint());
            }

            segments.Add(point);
        }

        var vehicles = NonEmpty(config.carsConfig) is { } carsName ? LevelVehicles.Load(carsName) : null;
        var buildings = NonEmpty(config.buildingsConfig) is { } buildingsName ? LevelBuildings.Load(buildingsName) : null;
        level.Setup(segments, vehicles, buildings);
        // Level.Setup has copied the list into its own array, so emptying it here leaves the
        // finished level untouched.
        segments.Clear();
        return level;
    }

    private static string? NonEmpty(string? name) => string.IsNullOrEmpty(name) ? null : name;

    /// <summary>The level root template and the drive's own templates.</summary>
    public static void RegisterTemplates()
    {
        // This one name stands for the whole set: it is registered last, after the car templates,
        // so finding it means they were dealt with.
        if (Templates.Contains(LevelTemplateName))
        {
            return;
        }

        PlayerCarTemplates.RegisterTemplates();
        Templates.Register(LevelTemplateName, BuildLevel);
    }

    private static SceneObject BuildLevel()
    {
        var root = SceneObject.CreateTemplate(LevelTemplateName);
        var level = root.AddComponent<Level>();
        var sunObject = new SceneObject("Sun", root.Transform);
        sunObject.Transform.LocalRotation = MathUtil.Euler(52f, 35f, 0f);
        var sun = sunObject.AddComponent<Light>();
        // With the city's ambient light (GameScenes.ApplyLook) a face turned up in full sun is lit to about its own colour.
        sun.intensity = 0.68f;
        sun.shadows = true;
        // Level.Setup skips a sun or ambient source that is null, so without these links the
        // location's colour and sound would have no effect.
        level.sun = sun;
        var ambientObject = new SceneObject("Ambient", root.Transform);
        var ambient = ambientObject.AddComponent<AudioSource>();
        ambient.loop = true;
        ambient.volume = 0.5f;
        level.ambient = ambient;
        return root;
    }
}
