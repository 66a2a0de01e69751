/*
 * Runs the level tool's commands in-process against a throwaway content folder and checks exit
 * codes, messages and the files left behind. The constructor fills that folder with a block
 * template, empty stub assets and a three-entry plan; tests then go through Tool, which adds the
 * folder to the arguments and captures both writers. Results are read back from disk, as raw text
 * where exact bytes matter and as parsed assets where single values do. The failure cases first
 * generate good levels, damage one thing, and compare snapshots of the folder around the command.
 * One test swaps in the repository's own content to compare its levels with a fresh run.
 */
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.LevelTool;
using Quillmoor.Main.Model;

namespace Quillmoor.Game.Tests.Levels;

public sealed class LevelToolTests : IDisposable
{
    /// <summary>
    /// Each test gets its own folder, because xUnit builds a new instance of the class per test.
    /// Every path the tests write to lies below it, so the repository's content is read but not
    /// changed.
    /// </summary>
    private readonly string content = Directory.CreateTempSubdirectory("leveltool-").FullName;

    public LevelToolTests()
    {
        // The reset runs here and again in Dispose, so it brackets each test. The folders below
        // have to be created before their files, since File.WriteAllText does not create missing
        // directories.
        EngineReset.ResetAll();
        Directory.CreateDirectory(Path.Combine(content, "LevelTemplates"));
        File.WriteAllText(Path.Combine(content, "LevelTemplates", "Test.json"), Json.ToJson(TemplateAsset()));
        // Empty objects are enough here: the tests need these names to exist as assets, not to
        // hold anything. Locations/Nowhere and LevelTemplates/Nope are left out on purpose of this
        // list, because failure cases name them as missing.
        foreach (var name in new[] { "Locations/Test", "Locations/Harbour", "Vehicles/Test", "Vehicles/Trams", "Buildings/Test", "Citizens/Test" })
        {
            Directory.CreateDirectory(Path.Combine(content, Path.GetDirectoryName(name)!));
            File.WriteAllText(Path.Combine(content, name + ".json"), "{}");
        }

        // The values differ per entry so that a text search can single one out. Entry 2 gets seed
        // 102, targetTime 4 and tasksCount 2, so the first "targetTime":4 in the saved plan
        // belongs to it. Changing these numbers, or the order of members in the saved JSON, breaks
        // the edits listed in Failures.
        var plan = new LevelPlan();
        for (var i = 1; i <= 3; i++)
        {
            plan.levels.Add(new LevelPlan.Entry
            {
                id = "Level" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture),
                seed = 100 + i,
                targetTime = 2 + i,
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
        // Patterns below refer to these blocks by name, so a name used in configs must appear
        // here; a failure case puts null in place of "Plain" and expects "unknown block". The
        // first block's "Cones" point is also the target of an edit, which expects the tool to
        // complain about block 0.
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
        // A local function rather than one shared value, so each pattern owns a separate config
        // object. It offers a block for each of the five segment types used in these tests.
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
        // With n directions this adds n single-direction items and n × (n - 1) ordered pairs, n ×
        // n in total. The pair of a direction with itself is skipped.
        foreach (var from in Enum.GetValues<Direction>())
        {
            asset.items.Add(new() { directions = [from], config = Straight() });
            foreach (var to in Enum.GetValues<Direction>().Where(t => t != from))
            {
                // A pair counts as straight when its second direction is the opposite of its
                // first. Other pairs are turns and offer a block for Normal segments alone, so
                // stops and road ends have no turning pattern in this catalogue.
                asset.items.Add(new()
                {
                    directions = [from, to],
                    config = to == Directions.Opposite(from) ? Straight() : new() { items = [new() { type = SegmentType.Normal, configs = ["Turn"] }] },
                });
            }
        }

        return asset;
    }

    /// <summary>
    /// Calls the same entry point with the given arguments and returns what it wrote, so no process
    /// is started. A failed command shows up as a non-zero Code with its reason in Err, not as an
    /// exception the test has to catch.
    /// </summary>
    private (int Code, string Out, string Err) Tool(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The folder option goes last, which matters for the case that ends in a bare --level: the
        // parser then sees --content as the next word, not the end of the line, and must still
        // answer that --level needs a value.
        var code = LevelToolCommands.Run([.. args, "--content", content], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Returns the raw text, so comparisons also catch changes in formatting or member order. It
    /// throws when the level was not written, which fails the calling test.
    /// </summary>
    private string LevelFile(string id) => File.ReadAllText(Path.Combine(content, "Levels", id + ".json"));

    [Fact]
    public void Generate_all_is_deterministic_and_writes_every_level_with_progress()
    {
        var first = Tool("generate-all");
        Assert.Equal(0, first.Code);
        Assert.Contains("[3/3] Level003", first.Out);
        // The texts are held in memory because the second run writes to the same paths. ToArray is
        // needed here: a lazy query would read the files after that run and compare them with
        // themselves.
        var texts = new[] { "Level001", "Level002", "Level003" }.Select(LevelFile).ToArray();
        Assert.Equal(0, Tool("generate-all").Code);
        Assert.Equal(texts, new[] { "Level001", "Level002", "Level003" }.Select(LevelFile).ToArray());

        var level = Json.FromJson<LevelConfigAsset>(texts[2])!;
        Assert.Equal("Level003", level.levelConfig.id);
        // Level 3 has 3 tasks with 2 space and 2 task segments each. The count fits 2 + tasks ×
        // (space + ride + 2), so 2 + 3 × (2 + 2 + 2) = 20.
        Assert.Equal(2 + (3 * 6), level.levelConfig.gameConfig.progress.segments.Count);
        Assert.All(level.levelConfig.gameConfig.progress.segments, s => Assert.False(string.IsNullOrEmpty(s.id)));
        Assert.Equal("LevelTemplates/Test", level.templateConfig);
    }

    [Fact]
    public void Single_level_commands_generate_update_show_clear_and_preview()
    {
        // Level010 is not in the plan, so this also shows that a single level can be made from
        // options alone. The later steps work on the file written here and depend on this order.
        Assert.Equal(0, Tool("generate", "--level", "Level010", "--index", "10", "--tasks", "2", "--space", "3", "--ride", "3", "--obstacles", "0.25", "--template", "LevelTemplates/Test", "--seed", "5").Code);
        var generated = LevelFile("Level010");
        // The seed changes from 5 to 6, yet the offsets must stay equal one by one, so a new seed
        // for the points may not move the road itself.
        Assert.Equal(0, Tool("update-points", "--level", "Level010", "--seed", "6").Code);
        var updated = Json.FromJson<LevelConfigAsset>(LevelFile("Level010"))!;
        var original = Json.FromJson<LevelConfigAsset>(generated)!;
        Assert.Equal(
            original.levelConfig.gameConfig.progress.segments.Select(s => s.point.offset),
            updated.levelConfig.gameConfig.progress.segments.Select(s => s.point.offset)); // same road, new obstacles

        var show = Tool("show", "--level", "Level010");
        Assert.Equal(0, show.Code);
        Assert.Contains("TaskStart", show.Out);

        // Nothing in the test creates the "out" folder, so the command has to make the missing
        // directory itself before it can write the picture.
        var png = Path.Combine(content, "out", "level010.png");
        Assert.Equal(0, Tool("preview", "--level", "Level010", "--out", png).Code);
        var bytes = File.ReadAllBytes(png);
        // The four bytes are the start of the PNG signature: 0x89 followed by the letters PNG in
        // ASCII.
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], bytes[..4]);

        // Clearing removes the segments but keeps the file, which must still parse as a level.
        Assert.Equal(0, Tool("clear", "--level", "Level010").Code);
        Assert.Empty(Json.FromJson<LevelConfigAsset>(LevelFile("Level010"))!.levelConfig.gameConfig.progress.segments);
    }

    [Fact]
    public void Generate_over_an_existing_level_keeps_the_names_and_target_time_no_option_replaces()
    {
        // The first run sets all four asset names and a target time of 7, giving the second run
        // something to keep.
        Assert.Equal(0, Tool("generate", "--level", "Level010", "--index", "1", "--tasks", "1", "--space", "1", "--ride", "1", "--obstacles", "0", "--template", "LevelTemplates/Test",
            "--location", "Locations/Test", "--cars", "Vehicles/Test", "--buildings", "Buildings/Test", "--citizens", "Citizens/Test", "--target-time", "7").Code);

        // This run leaves out buildings, citizens and target time, so those must survive from the
        // file, while cars and location are replaced. The structure is not merged: it comes from
        // the new options, and the road grows from 2 + 1 × 4 = 6 segments to 2 + 2 × 4 = 10.
        var again = Tool("generate", "--level", "Level010", "--index", "2", "--tasks", "2", "--space", "1", "--ride", "1", "--obstacles", "0", "--template", "LevelTemplates/Test",
            "--cars", "Vehicles/Trams", "--location", "Locations/Harbour");

        Assert.Equal(0, again.Code);
        var level = Json.FromJson<LevelConfigAsset>(LevelFile("Level010"))!;
        Assert.Equal(
            ("Locations/Harbour", "Vehicles/Trams", "Buildings/Test", "Citizens/Test", 7f),
            (level.locationConfig, level.carsConfig, level.buildingsConfig, level.citizensConfig, level.levelConfig.gameConfig.progress.targetTime));
        Assert.Equal(2, level.levelConfig.gameConfig.sctructure.tasksCount);
        Assert.Equal(2 + (2 * 4), level.levelConfig.gameConfig.progress.segments.Count);
    }

    [Fact]
    public void Preview_of_a_road_too_large_to_draw_is_drawn_smaller()
    {
        Assert.Equal(0, Tool("generate-all").Code);
        var path = Path.Combine(content, "Levels", "Level003.json");
        var level = Json.FromJson<LevelConfigAsset>(File.ReadAllText(path))!;
        var segments = level.levelConfig.gameConfig.progress.segments;
        // One segment three million units away stretches the bounds of the road far past what a
        // picture can hold at normal scale. The preview has to shrink the drawing and still
        // succeed.
        segments[^1].point.offset = new Vector2Int(3_000_000, -40_000); // hand-edited far away
        File.WriteAllText(path, Json.ToJson(level));

        var png = Path.Combine(content, "far.png");
        var (code, _, err) = Tool("preview", "--level", "Level003", "--out", png);

        // Passing err as the message puts the tool's own explanation in the test report when the
        // exit code is not 0.
        Assert.True(code == 0, err);
        var bytes = File.ReadAllBytes(png);
        // A PNG starts with 8 signature bytes, then the IHDR chunk's 4-byte length and 4-byte
        // type, so the width sits at offset 16 and the height at 20, both big-endian.
        var (width, height) = (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        Assert.InRange(width, 560, 4096);
        Assert.InRange(height, 100, 4096);
    }

    /// <summary>The committed levels are what the committed plan generates: a change to the generator's draws shows here.</summary>
    [Fact]
    public void Regenerating_the_plan_gives_the_committed_levels()
    {
        // The tests run from a build output folder at some depth below the repository, so the root
        // is found by walking up until the solution file appears. Past the file system root Parent
        // is null, the loop ends and the assertion below reports it.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "QuillmoorTaxi.slnx")))
        {
            repo = repo.Parent;
        }

        Assert.NotNull(repo);
        var committed = Path.Combine(repo.FullName, "content");
        // The inputs are copied into the temporary folder so the run cannot overwrite the
        // committed levels it is compared with. The Levels folder is left out of the list:
        // whatever appears there afterwards was written by this run.
        foreach (var dir in new[] { "LevelTemplates", "Locations", "Vehicles", "Buildings", "Citizens" })
        {
            Directory.CreateDirectory(Path.Combine(content, dir));
            foreach (var file in Directory.GetFiles(Path.Combine(committed, dir)))
            {
                File.Copy(file, Path.Combine(content, dir, Path.GetFileName(file)), overwrite: true);
            }
        }

        // Overwriting is required, because the constructor has already saved its three-entry plan
        // under this name and File.Copy would otherwise throw.
        File.Copy(Path.Combine(committed, "LevelPlan.json"), Path.Combine(content, "LevelPlan.json"), overwrite: true);

        var (code, _, err) = Tool("generate-all");

        Assert.True(code == 0, err);
        static Dictionary<string, string> Levels(string folder) =>
            Directory.GetFiles(Path.Combine(folder, "Levels"), "*.json").ToDictionary(f => Path.GetFileName(f), File.ReadAllText);
        var expected = Levels(committed);
        var actual = Levels(content);
        // The names are compared first, so a missing or extra level is reported as such. Without
        // this, the lookup by key below would throw for a missing one.
        Assert.Equal(expected.Keys.Order(), actual.Keys.Order());
        // Texts are compared exactly, so a change in how the JSON is written shows up just like a
        // change in the generated road. The message names the level instead of printing two long
        // files.
        Assert.All(expected, e => Assert.True(e.Value == actual[e.Key], e.Key + " differs from what the plan generates"));
    }

    /// <summary>
    /// Each case runs over the generated fixture levels after its setup: "mkdir PATH" puts a folder in the content
    /// folder, "grow FILE" makes a file 50 MB long, "edit FILE: FIND => REPLACE" hand-edits the first FIND in a file. The command must fail with exit code 2 and one line
    /// saying why, and leave every file as it was.
    /// </summary>
    public static TheoryData<string, string, string[]> Failures => new()
    {
        // the command line
        { "", "unknown command", ["explode"] },
        { "", "unknown option", ["show", "--colour", "red"] },
        { "", "--level needs a value", ["preview", "--level"] },
        { "", "a level id", ["show", "--level", "Level9"] },
        { "", "a level id", ["generate", "--level", "Level99999999999", "--index", "1", "--tasks", "1", "--space", "1", "--ride", "1", "--obstacles", "0.5", "--template", "LevelTemplates/Test"] },
        { "", "unknown level", ["show", "--level", "Level404"] },
        { "", "--tasks", ["generate", "--level", "Level001", "--index", "1", "--tasks", "-2", "--space", "1", "--ride", "1", "--obstacles", "0.5", "--template", "LevelTemplates/Test"] },
        { "", "--obstacles", ["generate", "--level", "Level001", "--index", "1", "--tasks", "2", "--space", "1", "--ride", "1", "--obstacles", "1.5", "--template", "LevelTemplates/Test"] },
        { "", "--target-time", ["generate", "--level", "Level001", "--index", "1", "--tasks", "2", "--space", "1", "--ride", "1", "--obstacles", "0.5", "--template", "LevelTemplates/Test", "--target-time", "0"] },
        { "", "LevelTemplates/Nope", ["generate", "--level", "Level001", "--index", "1", "--tasks", "2", "--space", "1", "--ride", "1", "--obstacles", "0.5", "--template", "LevelTemplates/Nope"] },
        { "", "Locations/Nowhere", ["generate", "--level", "Level001", "--index", "1", "--tasks", "2", "--space", "1", "--ride", "1", "--obstacles", "0.5", "--template", "LevelTemplates/Test", "--location", "Locations/Nowhere"] },
        { "", "at most 10000", ["generate", "--level", "Level001", "--index", "1", "--tasks", "10", "--space", "1000", "--ride", "0", "--obstacles", "0.5", "--template", "LevelTemplates/Test"] },

        // failed writes
        { "mkdir Levels/Level002.json.tmp", "Level002.json", ["update-points", "--level", "Level002", "--seed", "9"] },
        { "mkdir Levels/Level004.json", "Level004.json", ["generate", "--level", "Level004", "--index", "1", "--tasks", "1", "--space", "1", "--ride", "1", "--obstacles", "0.5", "--template", "LevelTemplates/Test"] },

        // hand-edited levels and templates
        { "edit Levels/Level002.json: {\"levelConfig\":{ => {\"levelConfig\":null,\"was\":{", "levelConfig", ["show", "--level", "Level002"] },
        { "edit Levels/Level002.json: \"segments\":[ => \"segments\":[null,", "segment 0 is null", ["update-points", "--level", "Level002"] },
        { "edit Levels/Level002.json: \"directions\":[0] => \"directions\":[7]", "unknown direction 7", ["preview", "--level", "Level002", "--out", "x.png"] },
        { "edit Levels/Level002.json: \"tasksCount\":2 => \"tasksCount\":\"two\"", "tasksCount", ["show", "--level", "Level002"] },
        { "edit Levels/Level002.json: \"id\":\"Level002\" => \"id\":\"Level003\"", "Level003", ["update-points", "--level", "Level002"] },
        { "edit LevelTemplates/Test.json: \"points\":[\"Cones\"] => \"points\":null", "block 0", ["update-segments", "--level", "Level002"] },
        { "edit LevelTemplates/Test.json: \"configs\":[\"Plain\"] => \"configs\":[null]", "unknown block", ["update-segments", "--level", "Level002"] },
        { "edit LevelTemplates/Test.json: \"directions\":[0] => \"directions\":[5]", "unknown direction 5", ["update-segments", "--level", "Level002"] },

        // a level file far past the size of the longest road, refused unread
        { "grow Levels/Level002.json", "level 'Level002' cannot be used: its file Levels/Level002.json is 50 MB, more than the 8 MB a level file may be", ["show", "--level", "Level002"] },

        // a bad middle plan entry (the plan's entries 1 and 2)
        { "edit LevelPlan.json: {\"id\":\"Level002\" => null,{\"id\":\"Level002\"", "entry 2 is null", ["generate-all"] },
        { "edit LevelPlan.json: \"id\":\"Level002\" => \"id\":\"Level001\"", "'Level001'", ["generate-all"] },
        { "edit LevelPlan.json: \"id\":\"Level002\" => \"id\":\"Level99999999999\"", "Level99999999999", ["generate-all"] },
        { "edit LevelPlan.json: \"tasksCount\":2, => \"tasksCount\":-2,", "counts", ["generate-all"] },
        { "edit LevelPlan.json: \"tasksCount\":2,\"spaceSegments\":2,\"tasksSegments\":2,\"obstaclesRate\":0.5 => \"tasksCount\":2,\"spaceSegments\":2,\"tasksSegments\":2,\"obstaclesRate\":1.5", "obstacle rate", ["generate-all"] },
        { "edit LevelPlan.json: \"tasksCount\":2,\"spaceSegments\":2 => \"tasksCount\":10,\"spaceSegments\":1000", "at most 10000", ["generate-all"] },
        { "edit LevelPlan.json: \"targetTime\":4 => \"targetTime\":0", "targetTime", ["generate-all"] },
        { "edit LevelPlan.json: \"targetTime\":4,\"location\":\"Locations/Test\" => \"targetTime\":4,\"location\":\"Locations/Nowhere\"", "Locations/Nowhere", ["generate-all"] },
        { "edit LevelPlan.json: \"targetTime\":4,\"location\":\"Locations/Test\",\"template\":\"LevelTemplates/Test\" => \"targetTime\":4,\"location\":\"Locations/Test\",\"template\":null", "template", ["generate-all"] },
    };

    /// <summary>
    /// Takes each case through the same order: generate good levels, apply the setup, take a
    /// snapshot, run the command, compare. The first word of the setup picks the branch, and an
    /// empty setup leaves the generated files as they are. The mkdir cases put a folder where the
    /// tool wants to write a file, which makes the write fail without depending on file
    /// permissions.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void Bad_commands_values_content_and_writes_exit_with_2_say_why_in_one_line_and_change_no_file(string setup, string reason, string[] args)
    {
        Assert.Equal(0, Tool("generate-all").Code);
        if (setup.StartsWith("mkdir ", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(Path.Combine(content, setup["mkdir ".Length..]));
        }
        else if (setup.StartsWith("grow ", StringComparison.Ordinal))
        {
            // The file must already exist for FileMode.Open. The stream is closed at the end of
            // this branch, before the snapshot and the command open the same file.
            using var file = new FileStream(Path.Combine(content, setup["grow ".Length..]), FileMode.Open);
            file.SetLength(50L * 1024 * 1024);
        }
        else if (setup.StartsWith("edit ", StringComparison.Ordinal))
        {
            // The first ": " ends the file name and the first " => " ends the text to find; 2 and
            // 4 are the lengths of those separators. For "edit LevelPlan.json: "targetTime":4 =>
            // "targetTime":0" this gives LevelPlan.json, "targetTime":4 and "targetTime":0.
            // Neither separator may occur earlier in a case, which holds because the saved JSON
            // has no space after its colons.
            var file = Path.Combine(content, setup["edit ".Length..setup.IndexOf(": ", StringComparison.Ordinal)]);
            var (find, replace) = (setup[(setup.IndexOf(": ", StringComparison.Ordinal) + 2)..setup.IndexOf(" => ", StringComparison.Ordinal)], setup[(setup.IndexOf(" => ", StringComparison.Ordinal) + 4)..]);
            var text = File.ReadAllText(file);
            var at = text.IndexOf(find, StringComparison.Ordinal);
            // Stops the case when the text is not there, for instance after a change to the JSON
            // layout. Otherwise the slice below would fail on index -1 with a far less helpful
            // message.
            Assert.True(at >= 0, find);
            text = text[..at] + replace + text[(at + find.Length)..];
            if (file.EndsWith("LevelPlan.json", StringComparison.Ordinal))
            {
                // Entry 1 changes too, so a run that wrote its level before finding entry 2 bad changes a file.
                text = text.Replace("\"targetTime\":3", "\"targetTime\":30", StringComparison.Ordinal);
            }

            File.WriteAllText(file, text);
        }

        // Taken after the setup, so the damage itself is part of the expected state and only what
        // the command does can make a difference.
        var before = Files();

        var (code, _, err) = Tool(args);

        Assert.Equal(2, code);
        // The reason has to stand on the line that starts with the tool's name. It is escaped
        // because reasons such as Level002.json contain characters with a meaning in patterns, and
        // line endings are normalised so Windows output matches too.
        Assert.Matches("^LevelTool: [^\n]*" + System.Text.RegularExpressions.Regex.Escape(reason) + "[^\n]*\n$", err.ReplaceLineEndings("\n"));
        // The snapshot maps relative paths to texts, so a leftover temporary file, a deleted file
        // and a changed one each make the two differ.
        Assert.Equal(before, Files());
    }

    /// <summary>Every file under the content folder and its text.</summary>
    private SortedDictionary<string, string> Files() =>
        new(Directory.GetFiles(content, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(content, f), File.ReadAllText), StringComparer.Ordinal);

    /// <summary>
    /// xUnit calls this after each test, passed or failed. An IOException during the delete, such
    /// as from a file still in use, is swallowed so that cleanup does not fail a test; other
    /// exceptions still surface.
    /// </summary>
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
