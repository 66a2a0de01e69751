using System.Globalization;
using System.Text.RegularExpressions;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Imaging;
using Quillmoor.Main.Model;

namespace Quillmoor.LevelTool;

/// <summary>The level author's commands over level assets in a content folder.</summary>
public static partial class LevelToolCommands
{
    public const string Usage = """
        usage: LevelTool <command> [options]

        commands:
          generate        lay a new road for a level and save it
                          --level ID --index N --tasks N --space N --ride N --obstacles RATE
                          --template NAME [--location NAME --cars NAME --buildings NAME --citizens NAME] [--seed S]
          update-segments choose new blocks and obstacles for a level's saved road   --level ID [--seed S]
          update-points   choose new obstacles only                                 --level ID [--seed S]
          show            print a level's structure and road                        --level ID
          clear           remove a level's road, keeping its structure               --level ID
          generate-all    regenerate every level of the plan, deterministically      [--plan NAME]
          preview         draw a level seen from above into a PNG                    --level ID --out FILE

        common options:
          --content DIR   the content folder (default: the repository's content/)
          --help          show this text

        Level ids are "Level" and at least three digits (Level007). Counts are whole numbers from 0,
        RATE is a number from 0 to 1. Exit code 2 on a bad command line or value.
        """;

    private static readonly HashSet<string> commands = ["generate", "update-segments", "update-points", "show", "clear", "generate-all", "preview"];

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        if (args.Count == 0 || args.Contains("--help") || args.Contains("-h"))
        {
            output.WriteLine(Usage);
            return args.Count == 0 ? 2 : 0;
        }

        var command = args[0];
        if (!commands.Contains(command))
        {
            return Fail(errors, "unknown command '" + command + "'");
        }

        Dictionary<string, string> options;
        try
        {
            options = ParseOptions(args.Skip(1).ToList());
        }
        catch (FormatException e)
        {
            return Fail(errors, e.Message);
        }

        var content = options.GetValueOrDefault("--content") ?? FindContentFolder();
        if (content is null || !Directory.Exists(content))
        {
            return Fail(errors, "no content folder: give one with --content DIR");
        }

        EngineReset.ResetAll();
        ContentAssets.UseFolder(content);
        using var host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
        try
        {
            return command switch
            {
                "generate" => Generate(options, content, output),
                "update-segments" => Update(options, content, output, pointsOnly: false),
                "update-points" => Update(options, content, output, pointsOnly: true),
                "show" => Show(options, output),
                "clear" => Clear(options, content, output),
                "generate-all" => GenerateAll(options, content, output),
                "preview" => Preview(options, output),
                _ => 2,
            };
        }
        catch (ToolError e)
        {
            return Fail(errors, e.Message);
        }
    }

    private static int Fail(TextWriter errors, string message)
    {
        errors.WriteLine("LevelTool: " + message);
        errors.WriteLine("run 'LevelTool --help' for the commands and options");
        return 2;
    }

    private sealed class ToolError(string message) : Exception(message);

    private static Dictionary<string, string> ParseOptions(List<string> args)
    {
        var known = new HashSet<string>
        {
            "--level", "--index", "--tasks", "--space", "--ride", "--obstacles", "--template", "--location", "--cars",
            "--buildings", "--citizens", "--seed", "--plan", "--out", "--content", "--target-time",
        };
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var key = args[i];
            if (!known.Contains(key))
            {
                throw new FormatException("unknown option '" + key + "'");
            }

            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                throw new FormatException(key + " needs a value");
            }

            result[key] = args[++i];
        }

        return result;
    }

    // ----- commands -----

    private static int Generate(Dictionary<string, string> o, string content, TextWriter output)
    {
        var id = LevelId(o);
        var structure = new GameSctructureConfig
        {
            levelIndex = Count(o, "--index"),
            tasksCount = Count(o, "--tasks"),
            spaceSegments = Count(o, "--space"),
            tasksSegments = Count(o, "--ride"),
            obstaclesRate = Rate(o, "--obstacles"),
        };
        var asset = new LevelConfigAsset
        {
            levelConfig = new LevelConfig { id = id },
            templateConfig = Required(o, "--template"),
            locationConfig = o.GetValueOrDefault("--location") ?? string.Empty,
            carsConfig = o.GetValueOrDefault("--cars") ?? string.Empty,
            buildingsConfig = o.GetValueOrDefault("--buildings") ?? string.Empty,
            citizensConfig = o.GetValueOrDefault("--citizens") ?? string.Empty,
        };
        SeedFrom(o, id);
        var generator = GeneratorFor(asset);
        generator.structure = structure;
        generator.Generate();
        if (o.TryGetValue("--target-time", out var tt))
        {
            generator.data.targetTime = Real(tt, "--target-time");
        }

        generator.Save();
        Write(content, asset);
        output.WriteLine(id + ": " + Summary(asset));
        return 0;
    }

    private static int Update(Dictionary<string, string> o, string content, TextWriter output, bool pointsOnly)
    {
        var id = LevelId(o);
        var asset = LoadAsset(id);
        SeedFrom(o, id);
        var generator = GeneratorFor(asset);
        generator.Load();
        if (pointsOnly)
        {
            generator.UpdatePoints();
        }
        else
        {
            generator.UpdateSegments();
        }

        generator.Save();
        Write(content, asset);
        output.WriteLine(id + ": " + Summary(asset));
        return 0;
    }

    private static int Show(Dictionary<string, string> o, TextWriter output)
    {
        var id = LevelId(o);
        var asset = LoadAsset(id);
        output.WriteLine(id + ": " + Summary(asset));
        var segments = asset.levelConfig.gameConfig.progress.segments;
        for (var i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {i,3} {s.point.type,-9} ({s.point.offset.x,3},{s.point.offset.y,3}) {string.Join(">", s.point.directions ?? []),-12} {s.id ?? "(no block)"}{(s.obstacle ? " +point" : "")}{(s.special ? " special" : "")}"));
        }

        return 0;
    }

    private static int Clear(Dictionary<string, string> o, string content, TextWriter output)
    {
        var id = LevelId(o);
        var asset = LoadAsset(id);
        asset.Save(new GameProgressConfig { targetTime = asset.levelConfig.gameConfig.progress.targetTime });
        Write(content, asset);
        output.WriteLine(id + ": road cleared");
        return 0;
    }

    private static int GenerateAll(Dictionary<string, string> o, string content, TextWriter output)
    {
        var planName = o.GetValueOrDefault("--plan") ?? LevelPlan.DEFAULT_ASSET_NAME;
        var plan = ContentAssets.Load<LevelPlan>(planName) ?? throw new ToolError("no level plan '" + planName + "' in the content folder");
        if (plan.levels.Count == 0)
        {
            throw new ToolError("the level plan '" + planName + "' has no levels");
        }

        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < plan.levels.Count; i++)
        {
            var entry = plan.levels[i];
            if (!LevelIdPattern().IsMatch(entry.id) || !ids.Add(entry.id))
            {
                throw new ToolError("plan entry " + (i + 1) + " has a bad or repeated level id '" + entry.id + "'");
            }

            CheckStructure(entry.structure, entry.id);
            var asset = new LevelConfigAsset
            {
                levelConfig = new LevelConfig { id = entry.id },
                templateConfig = entry.template,
                locationConfig = entry.location,
                carsConfig = entry.cars,
                buildingsConfig = entry.buildings,
                citizensConfig = entry.citizens,
            };
            GameRandom.Seed(entry.seed);
            var generator = GeneratorFor(asset);
            generator.structure = entry.structure;
            generator.Generate();
            generator.data.targetTime = entry.targetTime;
            generator.Save();
            Write(content, asset);
            EngineObject.DestroyImmediate(generator.SceneObject);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{i + 1}/{plan.levels.Count}] {entry.id}: {Summary(asset)}"));
        }

        return 0;
    }

    private static int Preview(Dictionary<string, string> o, TextWriter output)
    {
        var id = LevelId(o);
        var path = Required(o, "--out");
        var asset = LoadAsset(id);
        var raster = LevelPreview.Draw(asset);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null)
            {
                Directory.CreateDirectory(dir);
            }

            raster.SavePng(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolError("cannot write '" + path + "': " + e.Message);
        }

        output.WriteLine(id + ": preview written to " + path + " (" + raster.Width + "x" + raster.Height + ")");
        return 0;
    }

    // ----- helpers -----

    private static LevelGenerator GeneratorFor(LevelConfigAsset asset)
    {
        var template = string.IsNullOrEmpty(asset.templateConfig) ? null : LevelTemplate.Load(asset.templateConfig);
        if (template is null)
        {
            throw new ToolError("the level's road template '" + asset.templateConfig + "' is missing or broken");
        }

        var generator = new SceneObject("LevelGenerator").AddComponent<LevelGenerator>();
        generator.config = asset;
        generator.templateConfig = template;
        return generator;
    }

    private static LevelConfigAsset LoadAsset(string id) =>
        ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName(id)) ?? throw new ToolError("unknown level '" + id + "': no asset " + LevelConfigAsset.AssetName(id));

    private static void Write(string content, LevelConfigAsset asset)
    {
        var path = Path.Combine(content, LevelConfigAsset.LEVEL_CONFIGS_ASSET_PATH, asset.levelConfig.id + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Json.ToJson(asset) + "\n");
        ContentAssets.Unload(LevelConfigAsset.AssetName(asset.levelConfig.id));
    }

    private static string Summary(LevelConfigAsset asset)
    {
        var s = asset.levelConfig.gameConfig.sctructure;
        var segments = asset.levelConfig.gameConfig.progress.segments;
        return string.Create(CultureInfo.InvariantCulture,
            $"index {s.levelIndex}, {s.tasksCount} passengers, {segments.Count} segments, {segments.Count(x => x.obstacle && x.point.type == SegmentType.Normal)} obstacles, {segments.Count(x => string.IsNullOrEmpty(x.id))} without a block");
    }

    private static void SeedFrom(Dictionary<string, string> o, string id)
    {
        // Without --seed a level's own index seeds the draw, so reruns give the same road.
        var seed = o.TryGetValue("--seed", out var text)
            ? int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw new ToolError("--seed needs a whole number, not '" + text + "'")
            : int.Parse(id.Replace("Level", string.Empty, StringComparison.Ordinal), CultureInfo.InvariantCulture);
        GameRandom.Seed(seed);
    }

    private static string LevelId(Dictionary<string, string> o)
    {
        var id = Required(o, "--level");
        return LevelIdPattern().IsMatch(id) ? id : throw new ToolError("a level id is \"Level\" and at least three digits, not '" + id + "'");
    }

    private static string Required(Dictionary<string, string> o, string key) =>
        o.TryGetValue(key, out var v) && v.Length > 0 ? v : throw new ToolError("this command needs " + key);

    private static int Count(Dictionary<string, string> o, string key)
    {
        var text = Required(o, key);
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v <= 1000
            ? v
            : throw new ToolError(key + " needs a whole number from 0 to 1000, not '" + text + "'");
    }

    private static float Rate(Dictionary<string, string> o, string key)
    {
        var v = Real(Required(o, key), key);
        return v is >= 0f and <= 1f ? v : throw new ToolError(key + " needs a number from 0 to 1, not " + v.ToString(CultureInfo.InvariantCulture));
    }

    private static float Real(string text, string key) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new ToolError(key + " needs a number, not '" + text + "'");

    private static void CheckStructure(GameSctructureConfig s, string id)
    {
        if (s.levelIndex < 0 || s.tasksCount < 0 || s.spaceSegments < 0 || s.tasksSegments < 0 || s.tasksCount > 1000 ||
            s.spaceSegments > 1000 || s.tasksSegments > 1000 || !(s.obstaclesRate is >= 0f and <= 1f))
        {
            throw new ToolError(id + ": counts must be whole numbers from 0 and the obstacle rate from 0 to 1");
        }
    }

    private static string? FindContentFolder()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "QuillmoorTaxi.slnx")))
            {
                return Path.Combine(d.FullName, "content");
            }
        }

        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "QuillmoorTaxi.slnx")))
            {
                return Path.Combine(d.FullName, "content");
            }
        }

        return null;
    }

    [GeneratedRegex("^Level[0-9]{3,}$")]
    private static partial Regex LevelIdPattern();
}
