using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;

namespace MyGame;

/// <summary>The kinds of plot a road block leaves for a building.</summary>
public enum BuildingType
{
    Low = 0,
    Medium = 1,
    Tall = 2,
    Special = 3,
    Empty = 4,
}

/// <summary>One kind of building: its template, its alternative looks and the things placed with it (templates by name).</summary>
public sealed class BuildingConfig
{
    public string id = string.Empty;
    public string prefab = string.Empty;
    public string[] views = [];
    public string[] content = [];

    public string? GetView() => views.Length == 0 ? null : views[GameRandom.Range(0, views.Length)];

    public string? GetContent() => content.Length == 0 ? null : content[GameRandom.Range(0, content.Length)];
}

/// <summary>A level's buildings by plot type (the "buildingsConfig" of a level asset).</summary>
public sealed class LevelBuildings
{
    public BuildingItem[] items = [];

    public BuildingItem? GetItem(BuildingType type) => Array.Find(items, i => i.type == type);

    public sealed class BuildingItem
    {
        public BuildingType type;
        public BuildingConfig[] buildings = [];

        public BuildingConfig? GetItem() => buildings.Length == 0 ? null : buildings[GameRandom.Range(0, buildings.Length)];
    }

    private static readonly Dictionary<string, LevelBuildings?> loaded = new(StringComparer.Ordinal);

    static LevelBuildings()
    {
        EngineReset.Register(loaded.Clear);
    }

    /// <summary>A buildings asset by name, kept after the first load; null (with an error) when missing.</summary>
    public static LevelBuildings? Load(string name)
    {
        if (!loaded.TryGetValue(name, out var result))
        {
            result = ContentAssets.Load<LevelBuildings>(name);
            if (result is null)
            {
                Log.Error("buildings configuration '" + name + "' does not exist");
            }

            loaded[name] = result;
        }

        return result;
    }
}

/// <summary>A building plot in a road block: when the level is set up, a building of its type is put here.</summary>
public sealed class BuildingSpawner : Behaviour
{
    public BuildingType type;
    public bool spawnContent = true;

    public Building? Spawned { get; private set; }

    public void Setup(LevelBuildings? configs)
    {
        var item = configs?.GetItem(type);
        var config = item?.GetItem();
        if (config is null)
        {
            return;
        }

        var instance = SceneObject.Instantiate(config.prefab, Transform);
        Spawned = instance?.GetComponent<Building>();
        Spawned?.Setup(config, spawnContent);
    }
}

/// <summary>The root of a building: its look goes under <see cref="viewContainer"/>, its content beside it.</summary>
public sealed class Building : Behaviour
{
    public float[] rotations = [0f, 90f, 180f, -90f];
    public Transform? viewContainer;
    public bool randomRotation;

    public SceneObject? View { get; private set; }

    public SceneObject? Content { get; private set; }

    public void Setup(BuildingConfig config, bool spawnContent)
    {
        if (config.GetView() is { } view)
        {
            View = SceneObject.Instantiate(view, viewContainer ?? Transform);
        }

        if (!spawnContent || config.content.Length == 0 || config.GetContent() is not { } content)
        {
            return;
        }

        Content = SceneObject.Instantiate(content, Transform);
        if (Content is not null && randomRotation)
        {
            var angle = rotations[GameRandom.Range(0, rotations.Length)];
            Content.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, angle * MathUtil.Deg2Rad) * Content.Transform.LocalRotation;
        }
    }
}

/// <summary>An optional decoration: on its first frame it stays with the given chance, otherwise it hides.</summary>
public sealed class RoadElement : Behaviour
{
    public SceneObject? element;
    public float chance = 0.5f;

    protected override void Start()
    {
        element?.SetActive(GameRandom.Value <= chance);
    }
}
