using Quillmoor.Engine.Content;

namespace Quillmoor.Main.Model;

/// <summary>
/// A level's configuration asset ("Levels/Level007"): the level's record and the names of its world content
/// (location, road template, traffic, buildings, passengers), plus two authoring fields for renaming blocks.
/// </summary>
public sealed class LevelConfigAsset
{
    public const string LEVEL_CONFIGS_ASSET_PATH = "Levels";

    public LevelConfig levelConfig = new();
    public string locationConfig = string.Empty;
    public string templateConfig = string.Empty;
    public string carsConfig = string.Empty;
    public string buildingsConfig = string.Empty;
    public string citizensConfig = string.Empty;
    public string oldId = string.Empty;
    public string newId = string.Empty;

    /// <summary>The asset name of a level id: "Levels/Level007".</summary>
    public static string AssetName(string levelId) => LEVEL_CONFIGS_ASSET_PATH + "/" + levelId;

    /// <summary>
    /// Why the record cannot be driven, in words for the log ("it has no segments"); null when it can. A level
    /// needs its record, a road of at least one segment (none of them empty) and no negative count of passengers.
    /// </summary>
    public string? Fault()
    {
        if (levelConfig is null)
        {
            return "it has no level record";
        }

        var game = levelConfig.gameConfig;
        var segments = game.progress?.segments;
        if (segments is null || segments.Count == 0)
        {
            return "it has no segments";
        }

        var empty = segments.IndexOf(null!);
        if (empty >= 0)
        {
            return "its segment " + empty.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is empty";
        }

        if (game.sctructure.tasksCount < 0)
        {
            return "its tasksCount " + game.sctructure.tasksCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is negative";
        }

        return null;
    }

    /// <summary>A deep copy of the saved road.</summary>
    public GameProgressConfig Load() => DeepCopy(levelConfig.gameConfig.progress);

    /// <summary>Stores a deep copy of the road.</summary>
    public void Save(GameProgressConfig progress)
    {
        var config = levelConfig.gameConfig;
        config.progress = DeepCopy(progress);
        levelConfig.gameConfig = config;
    }

    /// <summary>Every segment whose block is <see cref="oldId"/> gets <see cref="newId"/>.</summary>
    public void ReplaceId()
    {
        foreach (var segment in levelConfig.gameConfig.progress?.segments ?? [])
        {
            if (segment.id == oldId)
            {
                segment.id = newId;
            }
        }
    }

    private static GameProgressConfig DeepCopy(GameProgressConfig? progress) =>
        progress is null ? new GameProgressConfig() : Json.FromJson<GameProgressConfig>(Json.ToJson(progress)) ?? new GameProgressConfig();
}
