using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Main.Model;

namespace Quillmoor.Game.Tests.Levels;

/// <summary>Level files the game refuses before it builds anything, each with the file and the member at fault.</summary>
public sealed class LevelContentTests : GameTestBase
{
    private const string LevelId = "Level055";

    private static string FileName => LevelConfigAsset.AssetName(LevelId) + ".json";

    /// <summary>Level 55 of the content, changed by <paramref name="spoil"/>, written into a content folder of the test's own.</summary>
    private void Spoil(Action<LevelConfigAsset> spoil)
    {
        var asset = Json.FromJson<LevelConfigAsset>(Json.ToJson(ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName(LevelId))!))!;
        spoil(asset);
        WriteLevel(Json.ToJson(asset));
    }

    private string WriteLevel(string text)
    {
        var folder = Path.Combine(DataPath, "content");
        var path = Path.Combine(folder, FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        ContentAssets.AddSource(new FolderContentSource(folder));
        ContentAssets.Unload(LevelConfigAsset.AssetName(LevelId));
        return path;
    }

    private static List<LevelSegmentData> Road(LevelConfigAsset a) => a.levelConfig.gameConfig.progress.segments;

    private static void Move(LevelSegmentData s, int x, int y) => s.point.offset = new Vector2Int(x, y);

    public static TheoryData<string, string> Faults => new()
    {
        // the last segment two billion blocks away: the taxi would drive on into empty country for ever
        { "far", "its levelConfig.gameConfig.progress.segments[33].point.offset (2000000000, 16) is off the level's grid (at most 10000 cells from the start either way)" },
        // a segment in reach of the grid but not next to the one before it
        { "jump", "its levelConfig.gameConfig.progress.segments[20].point.offset (-36, 12) is not next to the segment before it at (0, 11)" },
        // the road one block longer than the tool lays
        { "long", "its levelConfig.gameConfig.progress.segments has 10001 segments, more than the 10000 a level may have" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_level_whose_road_cannot_be_driven_to_its_end_is_refused_naming_its_file_and_member(string fault, string said)
    {
        Spoil(a =>
        {
            var road = Road(a);
            switch (fault)
            {
                case "far":
                    Move(road[^1], 2_000_000_000, road[^1].point.offset.y);
                    break;
                case "jump":
                    Move(road[20], road[20].point.offset.x - 36, road[20].point.offset.y);
                    break;
                default:
                    while (road.Count <= LevelConfigAsset.MaxSegments)
                    {
                        var last = road[^1];
                        road.Add(new LevelSegmentData { id = last.id, point = last.point with { offset = new Vector2Int(last.point.offset.x, last.point.offset.y + 1) } });
                    }

                    break;
            }
        });

        Assert.Null(LevelConfigService.GetConfigAsset(LevelId));
        Assert.Null(LevelConfigService.GetConfig(LevelId));

        var expected = "level '" + LevelId + "' cannot be played: its file " + FileName + " cannot be used: " + said;
        Assert.Equal(expected, LevelConfigService.FaultOf(LevelId));
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Error && l.Message == expected);
    }

    /// <summary>
    /// A level file far larger than the longest road the tool lays (50 MB; it took the game more than 15 GB to
    /// build) is refused by its size alone, before it is read: the file here is 50 MB of nothing, which would
    /// otherwise be reported as not parsing.
    /// </summary>
    [Fact]
    public void A_level_file_past_the_size_a_level_may_have_is_refused_unread_naming_the_file()
    {
        var path = WriteLevel(string.Empty);
        using (var file = new FileStream(path, FileMode.Open))
        {
            file.SetLength(50L * 1024 * 1024);
        }

        Assert.Null(LevelConfigService.GetConfigAsset(LevelId));

        Assert.Equal(
            "level 'Level055' cannot be played: its file Levels/Level055.json is 50 MB, more than the 8 MB a level file may be (at most 10000 segments); it is not read",
            LevelConfigService.FaultOf(LevelId));
        Assert.DoesNotContain(LogLines.Lines, l => l.Message.Contains("not a valid", StringComparison.Ordinal));
    }

    /// <summary>Every authored level is inside the bounds: its road stays on the grid and each segment is next to the last.</summary>
    [Fact]
    public void Every_authored_level_passes_the_content_check()
    {
        for (var i = 1; i <= LevelScenario.LevelsCount; i++)
        {
            var id = LevelScenario.GetLevelId(i);
            Assert.True(LevelConfigService.GetConfigAsset(id) is not null, LevelConfigService.FaultOf(id));
        }
    }
}
