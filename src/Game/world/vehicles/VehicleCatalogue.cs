using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;

namespace MyGame;

/// <summary>The kinds of vehicle a spawner asks for.</summary>
public enum VehicleType
{
    Small = 0,
    Normal = 1,
    Big = 2,
    Special = 3,
    Train = 4,
    Boat = 5,
}

/// <summary>One vehicle model: its body template and its looks (templates by name).</summary>
public sealed class VehicleConfig
{
    public string id = string.Empty;
    public string prefab = string.Empty;
    public string[] views = [];

    /// <summary>One of the looks at random; null when there is none.</summary>
    public string? GetView() => views.Length == 0 ? null : views[GameRandom.Range(0, views.Length)];
}

/// <summary>A level's vehicles by kind (the "carsConfig" of a level asset).</summary>
public sealed class LevelVehicles
{
    public VehicleItem[] items = [];

    public VehicleItem? GetItem(VehicleType type)
    {
        foreach (var item in items)
        {
            if (item.type == type)
            {
                return item;
            }
        }

        return null;
    }

    public sealed class VehicleItem
    {
        public VehicleType type;
        public VehicleConfig[] vehicles = [];

        public VehicleConfig? GetItem() => vehicles.Length == 0 ? null : vehicles[GameRandom.Range(0, vehicles.Length)];
    }

    private static readonly Dictionary<string, LevelVehicles?> loaded = new(StringComparer.Ordinal);

    static LevelVehicles()
    {
        EngineReset.Register(loaded.Clear);
    }

    /// <summary>A vehicles asset by name, kept after the first load; null (with an error) when missing.</summary>
    public static LevelVehicles? Load(string name)
    {
        if (!loaded.TryGetValue(name, out var result))
        {
            result = ContentAssets.Load<LevelVehicles>(name);
            if (result is null)
            {
                Log.Error("vehicles configuration '" + name + "' does not exist");
            }

            loaded[name] = result;
        }

        return result;
    }
}

/// <summary>Where a vehicle body of a kind is made: parked at set-up, or on request for traffic.</summary>
public sealed class VehicleSpawner : Behaviour
{
    public VehicleType type;
    public bool spawnOnSetup;
    public LevelVehicles? config;

    public void Setup(LevelVehicles? vehicles)
    {
        config = vehicles;
        if (spawnOnSetup)
        {
            _ = Spawn();
        }
    }

    /// <summary>A body of this spawner's kind with a random look, under the spawner; none when the catalogue has no such kind.</summary>
    public Vehicle? Spawn()
    {
        var model = Choose();
        return model is null ? null : Make(model, model.GetView());
    }

    /// <summary>The vehicles of this spawner's kind in its catalogue; none when it has no such kind.</summary>
    public LevelVehicles.VehicleItem? Kind => config?.GetItem(type);

    /// <summary>One model of this spawner's kind at random; none when the catalogue has no such kind.</summary>
    public VehicleConfig? Choose() => Kind?.GetItem();

    /// <summary>A new body of the model wearing the look (none: its own), under the spawner; none when the template is missing.</summary>
    public Vehicle? Make(VehicleConfig model, string? look)
    {
        var instance = SceneObject.Instantiate(model.prefab, Transform);
        var vehicle = instance?.GetComponent<Vehicle>();
        if (vehicle is null)
        {
            if (instance is not null)
            {
                Destroy(instance);
            }

            return null;
        }

        vehicle.SetupView(look);
        return vehicle;
    }
}
