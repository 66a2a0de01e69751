using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;

namespace Quillmoor.Main.Model;

/// <summary>
/// A level's configuration asset ("Levels/Level007"): the level's record and the names of its world content
/// (location, road template, traffic, buildings, passengers), plus two authoring fields for renaming blocks.
/// </summary>
public sealed class LevelConfigAsset
{
    public const string LEVEL_CONFIGS_ASSET_PATH = "Levels";

    /// <summary>
    /// The most segments a level may have: the level tool lays no more, and the game refuses a level with more.
    /// A road this long takes a held taxi more than five hours.
    /// </summary>
    public const int MaxSegments = 10000;

    /// <summary>
    /// The largest level file read: the longest road the tool lays is under 2 MB in its compact form, and this
    /// leaves room for the same road written out with indentation by hand. A larger file is refused unread.
    /// </summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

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
    /// Why the level file of an asset name is not even read: it is larger than <see cref="MaxFileBytes"/>; null when
    /// it is not (or is missing). Said with the file's name, for the log and the level tool.
    /// </summary>
    public static string? SizeFault(string assetName)
    {
        var file = assetName + ".json";
        var length = ContentAssets.Length(file);
        return length > MaxFileBytes
            ? "its file " + file + " is " + Megabytes(length.Value) + ", more than the " + Megabytes(MaxFileBytes) +
              " a level file may be (at most " + MaxSegments.ToString(System.Globalization.CultureInfo.InvariantCulture) + " segments); it is not read"
            : null;
    }

    private static string Megabytes(long bytes) =>
        (bytes / (1024.0 * 1024.0)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " MB";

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

        if (segments.Count > MaxSegments)
        {
            return "its levelConfig.gameConfig.progress.segments has " + segments.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                   " segments, more than the " + MaxSegments.ToString(System.Globalization.CultureInfo.InvariantCulture) + " a level may have";
        }

        if (RoadFault(segments) is { } road)
        {
            return road;
        }

        if (game.sctructure.tasksCount < 0)
        {
            return "its tasksCount " + game.sctructure.tasksCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is negative";
        }

        return null;
    }

    /// <summary>
    /// Where the road leaves the grid a level is laid on. The road starts at the origin (the taxi rank's cell) and
    /// every segment is a neighbour of the one before it, so that no cell is farther than <see cref="MaxSegments"/>
    /// from the origin: a segment farther away, or one that is not next to the last, would send the taxi on
    /// through empty country for hours (a jump to an offset of 2e9 is never reached at all).
    /// </summary>
    private static string? RoadFault(List<LevelSegmentData> segments)
    {
        static string At(int i) => "levelConfig.gameConfig.progress.segments[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "].point.offset";
        static string Cell(Vector2Int c) => "(" + c.x.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", " + c.y.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";

        for (var i = 0; i < segments.Count; i++)
        {
            var offset = segments[i].point.offset;
            if (Math.Abs((long)offset.x) > MaxSegments || Math.Abs((long)offset.y) > MaxSegments)
            {
                return "its " + At(i) + " " + Cell(offset) + " is off the level's grid (at most " +
                       MaxSegments.ToString(System.Globalization.CultureInfo.InvariantCulture) + " cells from the start either way)";
            }

            if (i > 0)
            {
                var last = segments[i - 1].point.offset;
                if (Math.Abs((long)offset.x - last.x) + Math.Abs((long)offset.y - last.y) != 1)
                {
                    return "its " + At(i) + " " + Cell(offset) + " is not next to the segment before it at " + Cell(last);
                }
            }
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
