using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.LevelTool;
using Quillmoor.Main.Model;

namespace Quillmoor.Game.Tests.Levels;

public sealed class LevelToolTests : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("leveltool-").FullName;

    public LevelToolTests()
    {
        EngineReset.ResetAll();
        Directory.CreateDirectory(Path.Combine(content, "LevelTemplates"));
        File.WriteAllText(Path.Combine(content, "LevelTemplates", "Test.json"), Json.ToJson(TemplateAsset()));
        var plan = new LevelPlan();
        for (var i = 1; i <= 3; i++)
        {
            plan.levels.Add(new LevelPlan.Entry
            {
                id = "Level" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture),
                seed = 100 + i,
                template = "LevelTemplates/Test",
                location = "Locations/Test",
                structure = new GameSctructureConfig { levelIndex = i, tasksCount = i, spaceSegments = 2, tasksSegments = 2, obstaclesRate = 0.5f },
            });
        }

        File.WriteAllText(Path.Combine(content, "LevelPlan.json"), Json.ToJson(plan));
    }

    /// <summary>The stored form of a catalogue with every straight and turning pattern.</summary>
    private static LevelTemplateAsset TemplateAsset()
    {
        var asset = new LevelTemplateAsset
        {
            blocks =
            [
                new LevelBlock { name = "Plain", prefab = "Block/Plain", points = ["Cones"] },
                new LevelBlock { name = "Turn", prefab = "Block/Turn" },
                new LevelBlock { name = "Stop", prefab = "Block/Stop", points = ["StopPoint"] },
                new LevelBlock { name = "Ends", prefab = "Block/Ends", points = ["EndPoint"] },
            ],
        };
        LevelTemplateAsset.SegmentData Straight() => new()
        {
            items =
            [
                new() { type = SegmentType.Normal, configs = ["Plain"] },
                new() { type = SegmentType.TaskStart, configs = ["Stop"] },
                new() { type = SegmentType.TaskEnd, configs = ["Stop"] },
                new() { type = SegmentType.Start, configs = ["Ends"] },
                new() { type = SegmentType.End, configs = ["Ends"] },
            ],
        };
        foreach (var from in Enum.GetValues<Direction>())
        {
            asset.items.Add(new() { directions = [from], config = Straight() });
            foreach (var to in Enum.GetValues<Direction>().Where(t => t != from))
            {
                asset.items.Add(new()
                {
                    directions = [from, to],
                    config = to == Directions.Opposite(from) ? Straight() : new() { items = [new() { type = SegmentType.Normal, configs = ["Turn"] }] },
                });
            }
        }

        return asset;
    }

    private (int Code, string Out, string Err) Tool(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = LevelToolCommands.Run([.. args, "--content", content], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    private string LevelFile(string id) => File.ReadAllText(Path.Combine(content, "Levels", id + ".json"));

    [Fact]
    public void Generate_all_is_deterministic_and_writes_every_level_with_progress()
    {
        var first = Tool("generate-all");
        Assert.Equal(0, first.Code);
        Assert.Contains("[3/3] Level003", first.Out);
        var texts = new[] { "Level001", "Level002", "Level003" }.Select(LevelFile).ToArray();
        Assert.Equal(0, Tool("generate-all").Code);
        Assert.Equal(texts, new[] { "Level001", "Level002", "Level003" }.Select(LevelFile).ToArray());

        var level = Json.FromJson<LevelConfigAsset>(texts[2])!;
        Assert.Equal("Level003", level.levelConfig.id);
        Assert.Equal(2 + (3 * 6), level.levelConfig.gameConfig.progress.segments.Count);
        Assert.All(level.levelConfig.gameConfig.progress.segments, s => Assert.False(string.IsNullOrEmpty(s.id)));
        Assert.Equal("LevelTemplates/Test", level.templateConfig);
    }

    [Fact]
    public void Single_level_commands_generate_update_show_clear_and_preview()
    {
        Assert.Equal(0, Tool("generate", "--level", "Level010", "--index", "10", "--tasks", "2", "--space", "3", "--ride", "3", "--obstacles", "0.25", "--template", "LevelTemplates/Test", "--seed", "5").Code);
        var generated = LevelFile("Level010");
        Assert.Equal(0, Tool("update-points", "--level", "Level010", "--seed", "6").Code);
        var updated = Json.FromJson<LevelConfigAsset>(LevelFile("Level010"))!;
        var original = Json.FromJson<LevelConfigAsset>(generated)!;
        Assert.Equal(
            original.levelConfig.gameConfig.progress.segments.Select(s => s.point.offset),
            updated.levelConfig.gameConfig.progress.segments.Select(s => s.point.offset)); // same road, new obstacles

        var show = Tool("show", "--level", "Level010");
        Assert.Equal(0, show.Code);
        Assert.Contains("TaskStart", show.Out);

        var png = Path.Combine(content, "out", "level010.png");
        Assert.Equal(0, Tool("preview", "--level", "Level010", "--out", png).Code);
        var bytes = File.ReadAllBytes(png);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], bytes[..4]);

        Assert.Equal(0, Tool("clear", "--level", "Level010").Code);
        Assert.Empty(Json.FromJson<LevelConfigAsset>(LevelFile("Level010"))!.levelConfig.gameConfig.progress.segments);
    }

    [Theory]
    [InlineData("explode")]
    [InlineData("show", "--level", "Level9")]
    [InlineData("show", "--level", "Level404")]
    [InlineData("generate", "--level", "Level001", "--index", "1", "--tasks", "-2", "--space", "1", "--ride", "1", "--obstacles", "0.5", "--template", "LevelTemplates/Test")]
    [InlineData("generate", "--level", "Level001", "--index", "1", "--tasks", "2", "--space", "1", "--ride", "1", "--obstacles", "1.5", "--template", "LevelTemplates/Test")]
    [InlineData("generate", "--level", "Level001", "--index", "1", "--tasks", "2", "--space", "1", "--ride", "1", "--obstacles", "0.5", "--template", "LevelTemplates/Nope")]
    [InlineData("show", "--colour", "red")]
    [InlineData("preview", "--level")]
    public void Bad_commands_and_values_exit_with_2_and_say_why(params string[] args)
    {
        var (code, _, err) = Tool(args);
        Assert.Equal(2, code);
        Assert.StartsWith("LevelTool: ", err);
    }

    public void Dispose()
    {
        EngineReset.ResetAll();
        try
        {
            Directory.Delete(content, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
