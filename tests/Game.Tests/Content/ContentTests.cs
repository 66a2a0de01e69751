/*
 * Checks that the content files agree with each other and with the block catalogue in code.
 * Templates are registered first, since the checks look up blocks, cars and obstacles by template
 * name. Some tests walk all the saved levels through the game's own reader, while others put
 * broken JSON in place of an asset and expect one exact error that names it. The error checks read
 * LogLines, so the wording of the logged messages is part of what is tested.
 */
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Main.Model;

namespace Quillmoor.Game.Tests.Content;

/// <summary>The committed road templates, level plan, levels and scenario fit together and fit the block catalogue.</summary>
public sealed class ContentTests : GameTestBase
{
    public ContentTests()
    {
        // Names such as those of the blocks and grounds can be looked up only after this, and
        // xUnit runs the constructor before every test case.
        RoadBlocks.RegisterTemplates();
    }

    public static TheoryData<string> Locations => [.. RoadBlocks.Locations];

    /// <summary>
    /// The template assets are written from the catalogue in code: set QM_WRITE_CONTENT=1 and run this test to
    /// rewrite content/LevelTemplates after changing the catalogue.
    /// </summary>
    [Theory]
    [MemberData(nameof(Locations))]
    public void The_committed_template_of_a_location_is_the_catalogue_in_code(string location)
    {
        // The comparison is on the exact text, so the closing line break and the formatting of the
        // JSON count as well as the values.
        var expected = Json.ToJson(RoadBlocks.TemplateAsset(location)) + "\n";
        if (Environment.GetEnvironmentVariable("QM_WRITE_CONTENT") == "1")
        {
            // Writing goes to the content folder of the repository, found by walking up from the
            // test's own folder, while the comparison below reads through ContentAssets.
            var path = Path.Combine(RepositoryContent(), "LevelTemplates", location + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, expected);
        }

        Assert.Equal(expected, ContentAssets.ReadText("LevelTemplates/" + location + ".json"));
    }

    /// <summary>
    /// Each case takes away one member, moving inwards from the block list to a single entry of an
    /// item's configs. Load has to return null for each of them instead of throwing, and to log
    /// exactly one error.
    /// </summary>
    [Theory]
    [InlineData("""{"blocks":null}""")]
    [InlineData("""{"blocks":[null]}""")]
    [InlineData("""{"blocks":[{"name":null}]}""")]
    [InlineData("""{"blocks":[{"name":"A"}],"items":[null]}""")]
    [InlineData("""{"blocks":[{"name":"A"}],"items":[{"directions":[0],"config":null}]}""")]
    [InlineData("""{"blocks":[{"name":"A"}],"items":[{"directions":[0],"config":{"items":[{"type":0,"configs":null}]}}]}""")]
    [InlineData("""{"blocks":[{"name":"A"}],"items":[{"directions":[0],"config":{"items":[{"type":0,"configs":[null]}]}}]}""")]
    [InlineData("""{"blocks":[{"name":"A"}],"specialBlocks":null}""")]
    public void A_template_with_missing_members_is_refused_with_an_error_naming_it(string text)
    {
        AddContent(("LevelTemplates/Broken", text));
        Assert.Null(LevelTemplate.Load("LevelTemplates/Broken"));
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("'LevelTemplates/Broken'", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Locations))]
    public void Every_pattern_and_type_the_generator_lays_has_a_block_in_every_location_from_the_first_level(string location)
    {
        var template = LevelTemplate.Load("LevelTemplates/" + location);
        Assert.NotNull(template);
        // Holds each combination of pattern and type once. It saves checking repeats and at the
        // end shows which patterns were drawn.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Roads of many shapes, including the tight ones (no plain segments between stops).
        for (var seed = 0; seed < 300; seed++)
        {
            GameRandom.Seed(seed);
            // The seed is split like the digits of a number, so 4 * 3 * 4 = 48 consecutive seeds
            // cover every mix of the three counts. Seed 17 gives tasks 1, space 4 % 3 = 1 and ride
            // 1. The 300 seeds go round six times, with other random draws each time.
            var tasks = seed % 4;
            var space = (seed / 4) % 3;
            var ride = (seed / 12) % 4;
            foreach (var point in Lay(tasks, space, ride))
            {
                var key = string.Join(",", point.directions) + ":" + point.type;
                if (!seen.Add(key))
                {
                    continue;
                }

                var item = template!.GetItem(point.directions);
                Assert.True(item is not null, location + " has no template item for the pattern " + key);
                // Asking for index 0 demands a block that is already allowed on the first level,
                // so no road can come up short early in the game.
                Assert.True(item!.config.GetItem(point.type, 0) is not null, location + " has no level-0 block for " + key);
                // This is the opposite direction of the check at the end: the generator may lay
                // only patterns that the catalogue lists.
                Assert.Contains(RoadBlocks.Patterns, p => p.Pattern.SequenceEqual(point.directions));
            }
        }

        // Every pattern the catalogue knows turned up, so the draw above covered them all.
        Assert.All(RoadBlocks.Patterns, p => Assert.Contains(seen, k => k.StartsWith(string.Join(",", p.Pattern) + ":", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_template_a_template_or_level_asset_names_exists()
    {
        foreach (var location in RoadBlocks.Locations)
        {
            Assert.NotNull(Templates.Get(RoadBlocks.GroundName(location)));
            var asset = ContentAssets.Load<LevelTemplateAsset>("LevelTemplates/" + location)!;
            foreach (var block in asset.blocks)
            {
                Assert.True(Templates.Contains(block.prefab), block.prefab);
                Assert.True(Templates.Contains(block.playerPath), block.playerPath);
                Assert.All(block.points, p => Assert.True(Templates.Contains(p), p));
                Assert.NotNull(Templates.Get(block.prefab));
            }
        }

        Assert.All(RoadBlocks.Kinds.SelectMany(k => k.Obstacles), p => Assert.NotNull(Templates.Get(p)));
        // Levels refer to their template, location and buildings by name only, so a misspelt name
        // would show up no earlier than loading. The messages give the level as well as the bad
        // name.
        foreach (var (id, level) in Levels())
        {
            Assert.True(LevelTemplate.Load(level.templateConfig) is not null, id + " names the template " + level.templateConfig);
            Assert.True(LocationConfig.Load(level.locationConfig) is not null, id + " names the location " + level.locationConfig);
            Assert.True(LevelBuildings.Load(level.buildingsConfig) is not null, id + " names the buildings " + level.buildingsConfig);
        }
    }

    [Fact]
    public void The_hero_shop_offers_every_car_of_the_catalogue_with_a_body_and_its_looks()
    {
        MyGame.PlayerCarTemplates.RegisterTemplates();
        // Check returns the problems it finds, so an empty result means a sound shop. The next
        // line also fixes the order of the cars, which must be that of the catalogue.
        Assert.Empty(HeroShopContentCheck.Check("HeroShop", HeroShopConfigService.ShopConfig));
        Assert.Equal(MyGame.Content.CarModels.Ids, HeroShopConfigService.GetAvailableHeroIds());
    }

    /// <summary>
    /// Each case has one fault, the exact message for it and the number of cars still on offer. A
    /// car without a body must be reported once, not a second time for an unknown template.
    /// </summary>
    [Theory]
    [InlineData("[]", "hero shop 'Broken' has no cars", 0)]
    [InlineData("""[{"id":"taxi","prefab":"Cars/rocket","views":["CarViews/taxi/classic"]}]""", "hero shop 'Broken', car 'taxi': no body template 'Cars/rocket'", 0)]
    [InlineData("""[{"id":"taxi","views":["CarViews/taxi/classic"]}]""", "hero shop 'Broken', car 'taxi' has no body", 0)]
    [InlineData("""[{"id":"taxi","prefab":"Cars/taxi","views":["CarViews/taxi/classic"]},{"id":"taxi","prefab":"Cars/taxi","views":["CarViews/taxi/metro"]}]""", "hero shop 'Broken', car 'taxi' is listed more than once; the first one is kept", 1)]
    [InlineData("""[{"id":"taxi","prefab":"Cars/taxi","views":["CarViews/taxi/neon"]}]""", "hero shop 'Broken', car 'taxi': the look 'CarViews/taxi/neon' is not a template", 0)]
    [InlineData("""[{"prefab":"Cars/taxi","views":["CarViews/taxi/classic"]}]""", "hero shop 'Broken': car 1 has no id", 0)]
    public void A_broken_hero_shop_is_reported_by_name_and_only_its_sound_cars_are_offered(string cars, string problem, int sound)
    {
        MyGame.PlayerCarTemplates.RegisterTemplates();
        // The cases give only the car list, and the text around it turns that list into a complete
        // shop object.
        var config = Json.FromJson<HeroShopConfig>("""{"vehiclesConfigs":""" + cars + "}")!;
        Assert.Equal(problem, Assert.Single(HeroShopContentCheck.Check("Broken", config)));
        var offered = HeroShopContentCheck.SoundCars(config);
        Assert.Equal(sound, offered.Count);
        // In the duplicate case the two entries differ only in their look, so finding the classic
        // one shows that the first entry was kept and not the second.
        Assert.All(offered, c => Assert.Equal("CarViews/taxi/classic", c.views[0]));
    }

    [Fact]
    public void The_scenario_counts_exactly_the_levels_numbered_from_one_without_gaps()
    {
        var count = LevelScenario.LevelsCount;
        Assert.True(count >= 60, "only " + count + " levels");
        // Ordinal order is also number order because the ids are padded with zeros, as in Level003
        // and Level061. Comparing the whole list catches a gap, a surplus file and a wrong count
        // alike.
        var files = Directory.GetFiles(Path.Combine(ContentAssets.FolderPath!, "Levels"), "Level*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(Enumerable.Range(1, count).Select(LevelScenario.GetLevelId), files);
        // The id inside each file must match its file name, which a level file copied under a new
        // name would break.
        Assert.All(files, id => Assert.Equal(id, ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName(id))!.levelConfig.id));
    }

    [Fact]
    public void Every_saved_level_resolves_every_segment_to_a_block_its_index_allows()
    {
        foreach (var (id, level) in Levels())
        {
            var template = LevelTemplate.Load(level.templateConfig)!;
            var structure = level.levelConfig.gameConfig.sctructure;
            var segments = level.levelConfig.gameConfig.progress.segments;
            // A road has two fixed segments, and each task adds its space and ride segments plus
            // two more. With 2 tasks, 1 space and 3 ride segments that makes 2 + 2 * (1 + 3 + 2) =
            // 14.
            Assert.Equal(2 + (structure.tasksCount * (structure.spaceSegments + structure.tasksSegments + 2)), segments.Count);
            for (var i = 0; i < segments.Count; i++)
            {
                var s = segments[i];
                // The lookup goes from the direction pattern to the segment type and then to the
                // block's id, and a miss at any stage gives null and fails below.
                var block = template.GetItem(s.point.directions)?.config.GetItem(s.point.type, s.id);
                Assert.True(block is not null, id + " segment " + i + " (" + s.id + ") has no block");
                // A block may appear only from its own minimum level index on, and a saved level
                // has to keep to that just as a newly generated one would.
                Assert.True(block!.minLevelIndex <= structure.levelIndex, id + " segment " + i + " uses " + s.id + " too early");
                // Segments of any type but Normal need their obstacle flag set, as that marks the
                // object standing at the point.
                Assert.True(s.point.type == SegmentType.Normal || s.obstacle, id + " segment " + i + " lost its point object");
            }
        }
    }

    [Fact]
    public void Levels_grow_gently_from_one_passenger_on_a_short_road()
    {
        var levels = Levels().Select(l => l.Asset.levelConfig.gameConfig).ToList();
        Assert.All(levels.Take(3), l => Assert.Equal(1, l.sctructure.tasksCount));
        Assert.All(levels.Take(3), l => Assert.Equal(0f, l.sctructure.obstaclesRate));
        // Each level is compared with the one before it, and only growth is limited: at most one
        // more passenger and eight more segments. A level may also be shorter than its
        // predecessor.
        for (var i = 1; i < levels.Count; i++)
        {
            var (a, b) = (levels[i - 1], levels[i]);
            Assert.True(b.sctructure.tasksCount <= a.sctructure.tasksCount + 1, "level " + (i + 1) + " adds more than one passenger");
            Assert.True(b.progress.segments.Count <= a.progress.segments.Count + 8, "level " + (i + 1) + " is much longer than the one before");
        }

        // The limits above would also accept levels that never grow, so the last road must be more
        // than twice as long as the first.
        Assert.True(levels[^1].progress.segments.Count > 2 * levels[0].progress.segments.Count);
    }

    /// <summary>
    /// Comparing the list of faults with an empty one makes a failure show the refused levels
    /// together, not just the first.
    /// </summary>
    [Fact]
    public void Every_saved_level_file_parses_and_has_segments_and_no_negative_task_count() => Assert.Empty(LevelFaults());

    /// <summary>Level files the check above must refuse: the fault, then the text of the level file (null: no file).</summary>
    public static TheoryData<string, string?> BrokenLevels => new()
    {
        { "it is missing from the content", null },
        { "it does not parse", """{"levelConfig":{"id":"Level003","gameConfig":{"sctructure":{"levelIndex":2,"tas""" },
        { "it does not parse", string.Empty },
        { "it has no segments", """{"levelConfig":{"id":"Level003","gameConfig":{"sctructure":{"tasksCount":1},"progress":{"segments":[]}}}}""" },
        { "it has no segments", """{"levelConfig":{"id":"Level003","gameConfig":{"sctructure":{"tasksCount":1},"progress":null}}}""" },
        { "it has no level record", """{"levelConfig":null}""" },
        { "its tasksCount -2 is negative", """{"levelConfig":{"id":"Level003","gameConfig":{"sctructure":{"tasksCount":-2},"progress":{"segments":[{"id":"TaxiRank","point":{"type":1,"directions":[0]}}]}}}}""" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void The_level_check_refuses_a_broken_level_file_and_names_it(string fault, string? json)
    {
        if (json is null)
        {
            // One level more than the content holds: its file is missing.
            AddContent(("LevelScenario", """{"config":{"levelsCount":61}}"""));
            // The count of 61 and the id Level061 rest on there being sixty saved levels. Whoever
            // adds a level has to raise both, or the file will no longer be missing.
            Assert.Equal(["Level061: level 'Level061' cannot be played: its file Levels/Level061.json cannot be used: " + fault], LevelFaults());
            return;
        }

        // Only Level003 is replaced and the whole list is compared, so the fault must be reported
        // once and no other level may be refused because of it.
        AddContent((LevelConfigAsset.AssetName("Level003"), json));
        Assert.Equal(["Level003: level 'Level003' cannot be played: its file Levels/Level003.json cannot be used: " + fault], LevelFaults());
        Assert.Null(LevelConfigService.GetConfig("Level003"));
    }

    /// <summary>The saved levels as the game reads them (a level the reader refuses fails here, naming itself).</summary>
    private static IEnumerable<(string Id, LevelConfigAsset Asset)> Levels()
    {
        // The levels are read one at a time as the caller asks for them, so a refused level fails
        // the test when the loop reaches it. Ids count from 1.
        for (var i = 1; i <= LevelScenario.LevelsCount; i++)
        {
            var id = LevelScenario.GetLevelId(i);
            var asset = LevelConfigService.GetConfigAsset(id);
            Assert.True(asset is not null, id + " cannot be read");
            yield return (id, asset!);
        }
    }

    /// <summary>Every level the game's reader refuses, with the error it logged about that level.</summary>
    private List<string> LevelFaults()
    {
        var faults = new List<string>();
        for (var i = 1; i <= LevelScenario.LevelsCount; i++)
        {
            var id = LevelScenario.GetLevelId(i);
            if (LevelConfigService.GetConfigAsset(id) is null)
            {
                // The id is searched for with its quotation marks, so only messages that name the
                // level that way are taken. A level refused without such a message is still
                // listed, with nothing after the colon.
                var said = LogLines.Lines.Where(l => l.Level == LogLevel.Error && l.Message.Contains("'" + id + "'", StringComparison.Ordinal)).Select(l => l.Message);
                faults.Add(id + ": " + string.Join(" | ", said));
            }
        }

        return faults;
    }

    /// <summary>A road laid the way the generator lays one.</summary>
    private static List<LevelSchemePoint> Lay(int tasks, int space, int ride)
    {
        // The caller seeds GameRandom beforehand, and the same seed and counts are meant to give
        // the same road. The point list is taken before the generator's object is destroyed, and
        // destroying it at once keeps hundreds of generators from piling up in the scene.
        var generator = new SceneObject("generator").AddComponent<LevelGenerator>();
        generator.structure = new GameSctructureConfig { tasksCount = tasks, spaceSegments = space, tasksSegments = ride };
        generator.Generate();
        var points = generator.scheme.points;
        EngineObject.DestroyImmediate(generator.SceneObject);
        return points;
    }

    private static string RepositoryContent()
    {
        // Climbs from the folder the tests run in until one holds the solution file, and takes the
        // content folder beside it. Past the root Parent is null, which ends the loop and leads to
        // the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "QuillmoorTaxi.slnx")))
            {
                return Path.Combine(d.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }
}
