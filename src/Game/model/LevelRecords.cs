using MyGame;

namespace Quillmoor.Main.Model;

/// <summary>One segment of a saved level: the road block chosen for it and whether it carries a point object.</summary>
public sealed class LevelSegmentData
{
    public string? id;
    public bool obstacle;
    public bool special;
    public LevelSchemePoint point;
}

/// <summary>The saved road of a level and the time within which a task step earns a star.</summary>
public sealed class GameProgressConfig
{
    public float targetTime = 3f;
    public List<LevelSegmentData> segments = [];

    public GameProgressConfig()
    {
    }

    /// <summary>One segment per scheme point, in order, with no block chosen yet.</summary>
    public GameProgressConfig(IEnumerable<LevelSchemePoint> points)
    {
        foreach (var p in points)
        {
            segments.Add(new LevelSegmentData { id = null, obstacle = false, special = false, point = p.Copy() });
        }
    }
}

/// <summary>The shape of a level: passengers, plain segments before pick-ups and during rides, obstacle share.</summary>
public struct GameSctructureConfig
{
    public int levelIndex;
    public int tasksCount;
    public int spaceSegments;
    public int tasksSegments;
    public float obstaclesRate;
}

public struct GameConfig
{
    public GameSctructureConfig sctructure;
    public GameProgressConfig progress;
}

/// <summary>A level: its id and its game configuration.</summary>
public sealed class LevelConfig
{
    public string id = string.Empty;
    public GameConfig gameConfig = new() { progress = new GameProgressConfig() };
}
