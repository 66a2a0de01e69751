/*
 * Runs the commands that make, change, show and draw the levels of a content folder. Run parses
 * the options, prepares the engine for the folder and calls one method per command; a ToolError
 * thrown below it becomes one line and exit code 2. Commands that work on a road check the level
 * and its template, seed GameRandom, let a LevelGenerator do the work, save its result into the
 * asset and write the file. Engine, content folder and random numbers are shared global state, so
 * preparation must come before reading, and seeding before generating.
 */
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
                          --template NAME [--location NAME --cars NAME --buildings NAME --citizens NAME]
                          [--target-time SECONDS] [--seed S]
                          over an existing level, the names and target time not given are kept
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
        RATE is a number from 0 to 1, SECONDS a number above 0; a level has at most 10000 segments.
        NAME is a content asset ("LevelTemplates/OldTown") that must exist. Exit code 2 on a bad command
        line or value, a broken content file or a failed write (the old file is then kept).
        """;

    /// <summary>
    /// Checked before the options are parsed or a folder is looked for. A new command needs its
    /// name here and an arm in the switch of Run; with the name alone it would end silently with 2.
    /// </summary>
    private static readonly HashSet<string> commands = ["generate", "update-segments", "update-points", "show", "clear", "generate-all", "preview"];

    /// <summary>
    /// Gives 0 for success and 2 for a reported failure; errors go to their own writer, so the
    /// output holds results only.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        // A help option anywhere wins over the command, so "clear --level Level007 --help" changes
        // nothing. No arguments at all print the same text but count as a mistake.
        if (args.Count == 0 || args.Contains("--help") || args.Contains("-h"))
        {
            output.WriteLine(Usage);
            return args.Count == 0 ? 2 : 0;
        }

        var command = args[0];
        if (!commands.Contains(command))
        {
            return Fail(errors, "unknown command '" + command + "'; run 'LevelTool --help' for the commands and options");
        }

        Dictionary<string, string> options;
        try
        {
            options = ParseOptions(args.Skip(1).ToList());
        }
        catch (FormatException e)
        {
            return Fail(errors, e.Message + "; run 'LevelTool --help' for the commands and options");
        }

        // A folder given by option is not replaced by the search when it does not exist; the
        // command then ends here.
        var content = options.GetValueOrDefault("--content") ?? FindContentFolder();
        if (content is null || !Directory.Exists(content))
        {
            return Fail(errors, "no content folder: give one with --content DIR");
        }

        // The commands rely on global engine state, so it is reset, the content folder set and a
        // host started before any of them runs. The host is disposed when Run returns.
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

    /// <summary>Every failure is one line (messages from the system may carry line breaks) and exit code 2.</summary>
    private static int Fail(TextWriter errors, string message)
    {
        // Splitting at both line break characters and dropping empty pieces turns "a\r\nb" into "a
        // b".
        errors.WriteLine("LevelTool: " + string.Join(' ', message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries)));
        return 2;
    }

    /// <summary>
    /// Reads strict pairs of option and value. Whether a value makes sense is left to the command
    /// that uses it.
    /// </summary>
    private static Dictionary<string, string> ParseOptions(List<string> args)
    {
        // One set serves all the commands, so an option that the chosen command does not read is
        // accepted and has no effect.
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

            // A value may not begin with two dashes, so "--level --seed 5" reports the missing
            // level id. A single dash is fine, which lets "--seed -5" through.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                throw new FormatException(key + " needs a value");
            }

            // The increment steps over the value. A repeated option keeps its last value.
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
        // Done before any asset is read, so a road that is too long is refused at once.
        CheckSize(structure, id);
        float? targetTime = o.TryGetValue("--target-time", out var tt) ? TargetTime(Real(tt, "--target-time"), "--target-time") : null;

        // Over an existing level only the structure, the road and what the options name are replaced.
        var existing = ReadLevel(id);
        var asset = existing ?? new LevelConfigAsset { levelConfig = new LevelConfig { id = id } };
        // The option comes first, then the existing level's value. For a new level without the
        // option it stays null, and the generator's own value is left alone below.
        targetTime ??= existing?.levelConfig.gameConfig.progress.targetTime;
        // The template must be given even over an existing level. The four names below fall back
        // to what the asset already holds.
        asset.templateConfig = Required(o, "--template");
        asset.locationConfig = NamedAsset<LocationConfig>(o, "--location", "location") ?? asset.locationConfig;
        asset.carsConfig = NamedAsset<LevelVehicles>(o, "--cars", "traffic catalogue") ?? asset.carsConfig;
        asset.buildingsConfig = NamedAsset<LevelBuildings>(o, "--buildings", "buildings catalogue") ?? asset.buildingsConfig;
        asset.citizensConfig = NamedAsset<LevelCitizens>(o, "--citizens", "passengers catalogue") ?? asset.citizensConfig;
        var template = Template(asset.templateConfig);
        // Seeded after all the checks and just before the generator is made, so the same seed and
        // the same input start from the same draw.
        SeedFrom(o, id);
        var generator = GeneratorFor(asset, template);
        generator.structure = structure;
        generator.Generate();
        if (targetTime is { } t)
        {
            generator.data.targetTime = t;
        }

        generator.Save();
        Write(content, asset);
        output.WriteLine(id + ": " + Summary(asset));
        return 0;
    }

    /// <summary>
    /// Changes a saved road using the template the level itself names. Load must come before either
    /// update, as the generator is new and has only the asset and template set; Save must come
    /// before Write, which stores the asset.
    /// </summary>
    private static int Update(Dictionary<string, string> o, string content, TextWriter output, bool pointsOnly)
    {
        var id = LevelId(o);
        var asset = LoadAsset(id);
        var template = Template(asset.templateConfig);
        SeedFrom(o, id);
        var generator = GeneratorFor(asset, template);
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
            // The invariant culture keeps the numbers alike on every machine. Fixed widths line
            // the columns up: offset 4 and -10 prints as "(  4,-10)". Only a null id shows as "(no
            // block)".
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {i,3} {s.point.type,-9} ({s.point.offset.x,3},{s.point.offset.y,3}) {string.Join(">", s.point.directions),-12} {s.id ?? "(no block)"}{(s.obstacle ? " +point" : "")}{(s.special ? " special" : "")}"));
        }

        return 0;
    }

    private static int Clear(Dictionary<string, string> o, string content, TextWriter output)
    {
        var id = LevelId(o);
        var asset = LoadAsset(id);
        // The new progress carries over nothing but the target time, so a time set by hand
        // survives the clearing.
        asset.Save(new GameProgressConfig { targetTime = asset.levelConfig.gameConfig.progress.targetTime });
        Write(content, asset);
        output.WriteLine(id + ": road cleared");
        return 0;
    }

    /// <summary>
    /// Works in three passes: check the plan, generate in memory, write. A fault found in the first
    /// two leaves the level files untouched.
    /// </summary>
    private static int GenerateAll(Dictionary<string, string> o, string content, TextWriter output)
    {
        var planName = o.GetValueOrDefault("--plan") ?? LevelPlan.DEFAULT_ASSET_NAME;
        var plan = LevelFiles.Read<LevelPlan>(planName, "level plan") ?? throw new ToolError("no level plan '" + planName + "' in the content folder");
        if (plan.levels is null || plan.levels.Count == 0)
        {
            throw new ToolError("the level plan '" + planName + "' has no levels");
        }

        // Every entry is checked, then every level generated, before the first file is written.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var templates = new List<LevelTemplate>();
        for (var i = 0; i < plan.levels.Count; i++)
        {
            var entry = plan.levels[i];
            // Counted from 1 for the reader, like the progress lines at the end.
            var where = "plan entry " + (i + 1);
            if (entry is null)
            {
                throw new ToolError(where + " is null");
            }

            // The order matters: null is ruled out before the pattern is tried, and only a valid
            // id is added to the set. "Level007" and "Level0007" count as two ids, though their
            // number is the same.
            if (entry.id is null || !IsLevelId(entry.id) || !ids.Add(entry.id))
            {
                throw new ToolError(where + " has a bad or repeated level id '" + entry.id + "' (\"Level\" and at least three digits, at most " + int.MaxValue + ")");
            }

            where += " (" + entry.id + ")";
            CheckStructure(entry.structure, where);
            CheckSize(entry.structure, where);
            // Called only for the error it throws; the returned value is not needed.
            TargetTime(entry.targetTime, where + ": targetTime");
            if (string.IsNullOrEmpty(entry.template))
            {
                throw new ToolError(where + " names no template");
            }

            // Added once per entry, so templates[i] in the next loop belongs to plan.levels[i].
            // Skipping an entry here would shift the pairs.
            templates.Add(Template(entry.template));
            PlanAsset<LocationConfig>(entry.location, where, "location");
            PlanAsset<LevelVehicles>(entry.cars, where, "cars");
            PlanAsset<LevelBuildings>(entry.buildings, where, "buildings");
            PlanAsset<LevelCitizens>(entry.citizens, where, "citizens");
        }

        var assets = new List<LevelConfigAsset>();
        for (var i = 0; i < plan.levels.Count; i++)
        {
            var entry = plan.levels[i];
            var asset = new LevelConfigAsset
            {
                levelConfig = new LevelConfig { id = entry.id },
                templateConfig = entry.template,
                locationConfig = entry.location,
                carsConfig = entry.cars,
                buildingsConfig = entry.buildings,
                citizensConfig = entry.citizens,
            };
            // Seeding again for each level makes its road independent of the levels before it, so
            // adding or moving a plan entry does not change the others. The seed is the entry's
            // own, not the level's number.
            GameRandom.Seed(entry.seed);
            var generator = GeneratorFor(asset, templates[i]);
            generator.structure = entry.structure;
            generator.Generate();
            generator.data.targetTime = entry.targetTime;
            generator.Save();
            // Each level gets its own scene object; without this the generators would pile up in
            // the scene over the plan.
            EngineObject.DestroyImmediate(generator.SceneObject);
            assets.Add(asset);
        }

        // A failed write ends the loop with the earlier levels already replaced and the later ones
        // still old.
        for (var i = 0; i < assets.Count; i++)
        {
            Write(content, assets[i]);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{i + 1}/{assets.Count}] {assets[i].levelConfig.id}: {Summary(assets[i])}"));
        }

        return 0;
    }

    private static int Preview(Dictionary<string, string> o, TextWriter output)
    {
        var id = LevelId(o);
        // Asked for before the level is loaded, so a missing option is reported first. A relative
        // path counts from the current folder, not from the content folder.
        var path = Required(o, "--out");
        var asset = LoadAsset(id);
        var raster = LevelPreview.Draw(asset);
        LevelFiles.Replace(path, raster.ToPng());
        output.WriteLine(id + ": preview written to " + path + " (" + raster.Width + "x" + raster.Height + ")");
        return 0;
    }

    // ----- helpers -----

    private static LevelGenerator GeneratorFor(LevelConfigAsset asset, LevelTemplate template)
    {
        // Sets only the asset and template. The caller must still give a structure for a new road,
        // or call Load for a saved one.
        var generator = new SceneObject("LevelGenerator").AddComponent<LevelGenerator>();
        generator.config = asset;
        generator.templateConfig = template;
        return generator;
    }

    /// <summary>A road template checked member by member before it is linked up.</summary>
    private static LevelTemplate Template(string? name)
    {
        // Reached when a saved level has no template name, as well as for an empty one.
        if (string.IsNullOrEmpty(name))
        {
            throw new ToolError("the level names no road template");
        }

        var asset = LevelFiles.Read<LevelTemplateAsset>(name, "road template") ?? throw new ToolError("no road template '" + name + "' in the content folder");
        if (LevelChecks.Template(asset) is { } problem)
        {
            throw new ToolError(name + ".json: " + problem);
        }

        return asset.Resolve(name) ?? throw new ToolError("the road template '" + name + "' cannot be used");
    }

    /// <summary>The level's asset as it is on disk now; null when there is none; an error when it is broken.</summary>
    private static LevelConfigAsset? ReadLevel(string id)
    {
        var name = LevelConfigAsset.AssetName(id);
        // Asked before the read, so a level with a size fault is refused without being parsed.
        if (LevelConfigAsset.SizeFault(name) is { } tooLarge)
        {
            throw new ToolError("level '" + id + "' cannot be used: " + tooLarge);
        }

        var asset = LevelFiles.Read<LevelConfigAsset>(name, "level");
        // A broken level is an error and not null. Generate starts a new level on null, so it
        // would otherwise overwrite a damaged file that could still be mended by hand.
        if (asset is not null && LevelChecks.Level(asset, id) is { } problem)
        {
            throw new ToolError(name + ".json: " + problem);
        }

        return asset;
    }

    /// <summary>
    /// For commands that need a saved level; Generate calls ReadLevel instead, because a missing
    /// one is allowed there.
    /// </summary>
    private static LevelConfigAsset LoadAsset(string id) =>
        ReadLevel(id) ?? throw new ToolError("unknown level '" + id + "': no asset " + LevelConfigAsset.AssetName(id));

    /// <summary>
    /// The file name comes from the id inside the asset, which is why LevelChecks.Level insists
    /// that it matches the name it was read under.
    /// </summary>
    private static void Write(string content, LevelConfigAsset asset)
    {
        var path = Path.Combine(content, LevelConfigAsset.LEVEL_CONFIGS_ASSET_PATH, asset.levelConfig.id + ".json");
        LevelFiles.Replace(path, System.Text.Encoding.UTF8.GetBytes(Json.ToJson(asset) + "\n"));
        // Drops the cached copy after the write, so a later load through the cache does not return
        // the level as it was.
        ContentAssets.Unload(LevelConfigAsset.AssetName(asset.levelConfig.id));
    }

    /// <summary>The asset an option names, checked to exist and to read as its kind; null when the option is not given.</summary>
    private static string? NamedAsset<T>(Dictionary<string, string> o, string key, string kind) where T : class
    {
        if (!o.TryGetValue(key, out var name))
        {
            return null;
        }

        // The asset is parsed only to prove that it exists and fits its kind. The level stores the
        // name, so the parsed object is dropped.
        _ = LevelFiles.Read<T>(name, kind) ?? throw new ToolError(key + " names no " + kind + " '" + name + "' in the content folder");
        return name;
    }

    /// <summary>A plan entry's world content: empty for none, otherwise an existing asset of its kind.</summary>
    private static void PlanAsset<T>(string? name, string where, string member) where T : class
    {
        if (name is null)
        {
            throw new ToolError(where + ": " + member + " is null (use \"\" for none)");
        }

        // An empty name passes without a read; a broken asset throws inside Read, with its own
        // message.
        if (name.Length > 0 && LevelFiles.Read<T>(name, member + " asset") is null)
        {
            throw new ToolError(where + ": no " + member + " asset '" + name + "' in the content folder");
        }
    }

    /// <summary>
    /// Counts obstacles only on segments of type Normal, so the number can be lower than the
    /// "+point" marks that Show prints. A null or empty id counts as without a block.
    /// </summary>
    private static string Summary(LevelConfigAsset asset)
    {
        var s = asset.levelConfig.gameConfig.sctructure;
        var segments = asset.levelConfig.gameConfig.progress.segments;
        return string.Create(CultureInfo.InvariantCulture,
            $"index {s.levelIndex}, {s.tasksCount} passengers, {segments.Count} segments, {segments.Count(x => x.obstacle && x.point.type == SegmentType.Normal)} obstacles, {segments.Count(x => string.IsNullOrEmpty(x.id))} without a block");
    }

    /// <summary>
    /// The id must have passed IsLevelId, so that its digits are known to fit an int: Level007
    /// gives seed 7. A seed given by option may be negative.
    /// </summary>
    private static void SeedFrom(Dictionary<string, string> o, string id)
    {
        // Without --seed a level's own number seeds the draw, so reruns give the same road.
        var seed = o.TryGetValue("--seed", out var text)
            ? int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw new ToolError("--seed needs a whole number, not '" + text + "'")
            : int.Parse(id.AsSpan("Level".Length), NumberStyles.None, CultureInfo.InvariantCulture);
        GameRandom.Seed(seed);
    }

    private static string LevelId(Dictionary<string, string> o)
    {
        var id = Required(o, "--level");
        return IsLevelId(id) ? id : throw new ToolError("a level id is \"Level\" and at least three digits, at most " + int.MaxValue + ", not '" + id + "'");
    }

    /// <summary>"Level" and at least three digits whose number is a whole number the seed can take.</summary>
    private static bool IsLevelId(string id) =>
        LevelIdPattern().IsMatch(id) && int.TryParse(id.AsSpan("Level".Length), NumberStyles.None, CultureInfo.InvariantCulture, out _);

    /// <summary>
    /// An option given with an empty value counts as missing.
    /// </summary>
    private static string Required(Dictionary<string, string> o, string key) =>
        o.TryGetValue(key, out var v) && v.Length > 0 ? v : throw new ToolError("this command needs " + key);

    private static int Count(Dictionary<string, string> o, string key)
    {
        var text = Required(o, key);
        // NumberStyles.None takes digits only, so "-1", "+5" and " 5" are refused, as is a number
        // too large for an int. 1000 passes and 1001 does not.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v <= 1000
            ? v
            : throw new ToolError(key + " needs a whole number from 0 to 1000, not '" + text + "'");
    }

    private static float Rate(Dictionary<string, string> o, string key)
    {
        var v = Real(Required(o, key), key);
        return v is >= 0f and <= 1f ? v : throw new ToolError(key + " needs a number from 0 to 1, not " + v.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Takes a decimal point whatever the system's language, and exponents such as "1e-1". "NaN"
    /// and "Infinity" can parse as floats, so the finite test is what refuses them.
    /// </summary>
    private static float Real(string text, string key) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new ToolError(key + " needs a number, not '" + text + "'");

    /// <summary>
    /// Returns the value so that it can stand inside an expression. Zero is refused; the finite
    /// test matters for plan values, which do not come through Real.
    /// </summary>
    private static float TargetTime(float seconds, string what) =>
        float.IsFinite(seconds) && seconds > 0f ? seconds : throw new ToolError(what + " needs a number of seconds above 0, not " + seconds.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Holds plan entries to the limits that Count and Rate set for the command line. The rate is
    /// tested as "not within the range" because NaN fails every comparison and would slip past
    /// "below 0 or above 1".
    /// </summary>
    private static void CheckStructure(GameSctructureConfig s, string where)
    {
        if (s.levelIndex < 0 || s.tasksCount < 0 || s.spaceSegments < 0 || s.tasksSegments < 0 || s.tasksCount > 1000 ||
            s.spaceSegments > 1000 || s.tasksSegments > 1000 || !(s.obstaclesRate is >= 0f and <= 1f))
        {
            throw new ToolError(where + ": counts must be whole numbers from 0 to 1000 and the obstacle rate from 0 to 1");
        }
    }

    /// <summary>The generator's time grows with the square of the segments; beyond the limit it would not finish in seconds.</summary>
    private static void CheckSize(GameSctructureConfig s, string where)
    {
        // Each passenger adds both stretches and 2 more segments, on top of 2 for the level. With
        // 100 passengers and stretches of 49 and 49 that is 2 + 100 * 100 = 10002; with 99
        // passengers it is 9902. The counts are widened to long before they are added and
        // multiplied, so the sum cannot overflow an int.
        var segments = 2 + ((long)s.tasksCount * ((long)s.spaceSegments + s.tasksSegments + 2));
        if (segments > LevelChecks.MaxSegments)
        {
            throw new ToolError(string.Create(CultureInfo.InvariantCulture,
                $"{where}: {segments} segments is more than the generator lays in a few seconds (at most {LevelChecks.MaxSegments}): fewer passengers or shorter stretches"));
        }
    }

    /// <summary>
    /// Walks up from the current folder to the nearest one holding the solution file, then does the
    /// same from the program's own folder. The content folder it names may not exist, so Run checks
    /// that.
    /// </summary>
    private static string? FindContentFolder()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "QuillmoorTaxi.slnx")))
            {
                return Path.Combine(d.FullName, "content");
            }
        }

        // Finds the repository when the tool is started from elsewhere but its program lies inside
        // the repository.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "QuillmoorTaxi.slnx")))
            {
                return Path.Combine(d.FullName, "content");
            }
        }

        return null;
    }

    /// <summary>
    /// Sets no upper limit on the digits; IsLevelId adds it by parsing. Level2147483647 is
    /// accepted, while Level2147483648 matches here but does not fit an int.
    /// </summary>
    [GeneratedRegex("^Level[0-9]{3,}$")]
    private static partial Regex LevelIdPattern();
}
