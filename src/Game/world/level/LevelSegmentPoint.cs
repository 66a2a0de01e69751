using Quillmoor.Engine;

namespace MyGame;

/// <summary>The root of a road block in a level: its behaviour, the car's path through it and its spawners.</summary>
public sealed class LevelSegmentPoint : LevelPoint
{
    /// <summary>The instance of the block's path object.</summary>
    public SceneObject? playerPathContainer;
    public LevelPath? playerPath;

    /// <summary>Where the segment stands in its level's road (set by <see cref="Level.Setup(IEnumerable{LevelSegmentPoint}, LevelVehicles?, LevelBuildings?)"/>).</summary>
    internal int indexInLevel = -1;

    private static readonly List<VehicleSpawner> vehicleSpawners = [];
    private static readonly List<BuildingSpawner> buildingSpawners = [];

    /// <summary>Puts the block's path (a template by name) under the segment; nothing for an empty name.</summary>
    public void AddPlayerPath(string? playerPathPrefab)
    {
        if (!string.IsNullOrEmpty(playerPathPrefab))
        {
            playerPathContainer = SceneObject.Instantiate(playerPathPrefab, Transform);
        }
    }

    /// <summary>Puts the point object (a template by name) under the segment as the carrier of its behaviour.</summary>
    public void AddObstacle(string? obstaclePrefab)
    {
        if (!string.IsNullOrEmpty(obstaclePrefab))
        {
            behaviourContainer = SceneObject.Instantiate(obstaclePrefab, Transform);
        }
    }

    public void Setup(LevelVehicles? vehiclesConfig, LevelBuildings? buildingsConfig)
    {
        behaviour = behaviourContainer.Exists() ? behaviourContainer.GetComponent<ILevelPointBehaviour>() : new TargetPoint();

        if (playerPathContainer.Exists())
        {
            playerPath = playerPathContainer.GetComponent<LevelPath>() ?? playerPathContainer.GetComponentInChildren<LevelPath>();
            if (playerPath is not null)
            {
                foreach (var point in playerPath.points)
                {
                    point.Setup();
                }
            }
        }

        // Spawners are collected first: spawning adds objects to the tree being walked.
        vehicleSpawners.Clear();
        SceneObject.GetComponentsInChildren(false, vehicleSpawners);
        foreach (var spawner in vehicleSpawners)
        {
            spawner.Setup(vehiclesConfig);
        }

        vehicleSpawners.Clear();
        buildingSpawners.Clear();
        SceneObject.GetComponentsInChildren(false, buildingSpawners);
        foreach (var spawner in buildingSpawners)
        {
            spawner.Setup(buildingsConfig);
        }

        buildingSpawners.Clear();
    }

    /// <summary>A new list with the points of the path in order; empty without a path.</summary>
    public List<LevelPoint> GetPlayerPoints() => playerPath is null ? [] : [.. playerPath.points];
}
