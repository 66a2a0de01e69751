using Quillmoor.Engine;
using Quillmoor.Main.Model;

namespace MyGame;

/// <summary>
/// Checks at start-up (and in the tests) that a level's vehicles can serve every traffic lane of the road
/// blocks: a lane whose vehicle type has no vehicle, or a vehicle whose body or looks are not registered,
/// would otherwise only show as an empty lane in the middle of a level.
/// </summary>
public static class TrafficContentCheck
{
    /// <summary>The vehicles asset of a location.</summary>
    public static string AssetName(string location) => "Vehicles/" + location;

    /// <summary>The problems of one vehicles asset, each naming the asset; empty when it serves every lane.</summary>
    public static List<string> Check(string assetName, LevelVehicles? vehicles, IEnumerable<string>? lanePoints = null)
    {
        var problems = new List<string>();
        if (vehicles is null)
        {
            problems.Add("vehicles '" + assetName + "': the asset does not exist");
            return problems;
        }

        foreach (var (lane, type) in LaneTypes(lanePoints ?? TrafficDressing.LanePoints))
        {
            var item = vehicles.GetItem(type);
            if (item is null || item.vehicles.Length == 0)
            {
                problems.Add("vehicles '" + assetName + "': no vehicle of type " + type + " for the lane '" + lane + "'");
            }
        }

        foreach (var item in vehicles.items)
        {
            foreach (var vehicle in item.vehicles)
            {
                if (vehicle is null || !Templates.Contains(vehicle.prefab))
                {
                    problems.Add("vehicles '" + assetName + "': the " + item.type + " vehicle '" + vehicle?.id + "' has no body template '" + vehicle?.prefab + "'");
                    continue;
                }

                if (vehicle.views.Length == 0)
                {
                    problems.Add("vehicles '" + assetName + "': the " + item.type + " vehicle '" + vehicle.id + "' has no look");
                }

                foreach (var view in vehicle.views.Where(v => !Templates.Contains(v)))
                {
                    problems.Add("vehicles '" + assetName + "': the look '" + view + "' of '" + vehicle.id + "' is not a template");
                }
            }
        }

        return problems;
    }

    /// <summary>
    /// The problems of a level: when one of its obstacle segments carries a traffic lane, its "carsConfig"
    /// must name a vehicles asset that serves those lanes. Each problem names the level and the asset.
    /// </summary>
    public static List<string> CheckLevel(string levelName, LevelConfigAsset config)
    {
        var template = string.IsNullOrEmpty(config.templateConfig) ? null : LevelTemplate.Load(config.templateConfig);
        var lanes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var segment in config.levelConfig.gameConfig.progress?.segments ?? [])
        {
            var item = template?.GetItem(segment.point.directions);
            var block = segment.special ? template?.GetSpecialBlock(segment.id) : item?.config.GetItem(segment.point.type, segment.id);
            if (segment.obstacle && block is not null)
            {
                lanes.UnionWith(block.points.Where(p => TrafficDressing.LanePoints.Contains(p)));
            }
        }

        if (lanes.Count == 0)
        {
            return [];
        }

        if (string.IsNullOrEmpty(config.carsConfig))
        {
            return ["level '" + levelName + "': traffic lanes (" + string.Join(", ", lanes.Order(StringComparer.Ordinal)) + ") but no vehicles asset (carsConfig)"];
        }

        return [.. Check(config.carsConfig, LevelVehicles.Load(config.carsConfig), lanes).Select(p => "level '" + levelName + "': " + p)];
    }

    /// <summary>The problems of every location's vehicles asset, each logged as an error.</summary>
    public static List<string> CheckLocations()
    {
        var problems = new List<string>();
        foreach (var location in MyGame.Content.RoadBlocks.Locations)
        {
            var name = AssetName(location);
            problems.AddRange(Check(name, LevelVehicles.Load(name)));
        }

        foreach (var problem in problems)
        {
            Quillmoor.Engine.Diagnostics.Log.Error(problem);
        }

        return problems;
    }

    /// <summary>The vehicle type each lane point object's behaviour asks its spawner for.</summary>
    public static IEnumerable<(string Lane, VehicleType Type)> LaneTypes(IEnumerable<string> lanePoints)
    {
        foreach (var name in lanePoints)
        {
            if (Templates.Get(name) is not { } root)
            {
                continue;
            }

            var spawner = root.GetComponent<CarMovingBehaviour>()?.randomCar
                ?? root.GetComponent<CarParkingBehaviour>()?.randomCar
                ?? root.GetComponent<SingleVehicleLane>()?.randomCar;
            if (spawner is not null)
            {
                yield return (name, spawner.type);
            }
        }
    }
}
