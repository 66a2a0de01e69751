/*
 * Checks how completed levels turn into the current level and its speed, how level configs are
 * loaded, and how attempts are stored and counted. The code under test keeps its state in static
 * services, so the fixture resets the engine before and after each test and points the content at
 * its own temporary folder. That folder defines 50 levels but holds a config for Level007 alone.
 * Several tests also read the stored JSON text, so the stored form is part of what they fix.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Main.Model;
using Quillmoor.Platform.GameServices;

namespace Quillmoor.Game.Tests.Progression;

public sealed class LevelProgressionTests : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("progression-").FullName;

    /// <summary>
    /// The reset comes first so that nothing cached by an earlier test survives, and the files are
    /// written before the content is pointed at the folder.
    /// </summary>
    public LevelProgressionTests()
    {
        EngineReset.ResetAll();
        File.WriteAllText(Path.Combine(content, "LevelScenario.json"), """{"config":{"levelsCount":50}}""");
        Directory.CreateDirectory(Path.Combine(content, "Levels"));
        File.WriteAllText(Path.Combine(content, "Levels", "Level007.json"), """{"levelConfig":{"id":"Level007","gameConfig":{"sctructure":{"levelIndex":7,"tasksCount":2},"progress":{"targetTime":2.5,"segments":[{"id":"TaxiRank","obstacle":true,"point":{"type":1,"offset":{"x":0,"y":0},"directions":[0]}}]}}}}""");
        ContentAssets.UseFolder(content);
    }

    /// <summary>
    /// Resets again so that the temporary content and the stored counts do not reach the next test.
    /// </summary>
    public void Dispose() => EngineReset.ResetAll();

    /// <summary>A stored count outside 0..levels (a damaged store, content with fewer levels) is read as the nearest bound, reported once, and left stored as it was.</summary>
    [Theory]
    [InlineData(0, 0, "Level001", false)]
    [InlineData(49, 49, "Level050", false)]
    [InlineData(50, 50, "Level050", true)]
    [InlineData(75, 50, "Level050", true)]
    [InlineData(int.MaxValue, 50, "Level050", true)]
    [InlineData(-3, 0, "Level001", false)]
    [InlineData(int.MinValue, 0, "Level001", false)]
    public void The_actual_level_follows_the_completed_count_and_stays_on_the_last(int stored, int completed, string level, bool over)
    {
        // Log is shared by the whole process, so the sink is removed in the finally block even
        // when an assertion fails.
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // The last argument makes the value replace the stored one even when it is lower or
            // negative, which the damaged-store rows need.
            Highscores.Refresh(LevelScenario.COMPLETED_LEVELS_LEADERBOARD_ID, stored, true);
            Assert.Equal(completed, LevelScenario.CompletedLevels);
            // The current level is the completed count plus one, held at the last: 49 gives
            // Level050, and 50 gives Level050 too, but then with the game over.
            Assert.Equal(level, LevelScenario.ActualLevelId);
            Assert.Equal(over, LevelScenario.IsGameOver);
            // The count has been read several times by now, yet one warning is expected: a stored
            // 75 is read as 50 and reported once, while a stored 50 is in range and gives none.
            Assert.Equal(stored == completed ? 0 : 1, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("completed levels", StringComparison.Ordinal)));
            Assert.Equal(stored, Highscores.GetHighscore(LevelScenario.COMPLETED_LEVELS_LEADERBOARD_ID));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// Indexes are padded to three digits and longer ones are kept whole, so 42 becomes Level042
    /// and 1234 becomes Level1234.
    /// </summary>
    [Theory]
    [InlineData(1, "Level001")]
    [InlineData(42, "Level042")]
    [InlineData(1234, "Level1234")]
    public void Level_ids_and_indexes_convert_both_ways(int index, string id)
    {
        Assert.Equal(id, LevelScenario.GetLevelId(index));
        Assert.Equal(index, LevelScenario.GetLevelIndex(id));
    }

    /// <summary>
    /// Levels are numbered from 1, so 0 cannot be mistaken for a real one.
    /// </summary>
    [Fact]
    public void A_text_that_is_not_a_level_id_gives_0_instead_of_failing() => Assert.Equal(0, LevelScenario.GetLevelIndex("Bonus7x"));

    /// <summary>
    /// The top speed rises evenly from 37.5 to 50 over growthLevels levels: with 5, each adds 2.5,
    /// so two give 42.5, and nine stay at 50. With 0 growth levels the full 50 applies from the
    /// start, without a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 37.5f)]
    [InlineData(2, 42.5f)]
    [InlineData(9, 50f)]
    [InlineData(0, 50f, 0)]
    public void Top_speed_grows_with_completed_levels(int completed, float max, int growthLevels = 5)
    {
        LevelScenario.Config.playerSpeed.maxSpeedIncreaseLevelsCount = growthLevels;
        var (min, top) = LevelScenario.GetPlayerSpeed(completed);
        Assert.Equal(2f, min);
        Assert.Equal(max, top, 3);
    }

    [Fact]
    public void Level_configs_load_once_per_id_and_a_missing_level_gives_nothing()
    {
        var config = LevelConfigService.GetConfig("Level007")!;
        Assert.Equal(2, config.gameConfig.sctructure.tasksCount);
        Assert.Equal(2.5f, config.gameConfig.progress.targetTime);
        // Kept once loaded: a changed file (read anew by the content) does not replace it.
        ContentAssets.Unload(LevelConfigAsset.AssetName("Level007"));
        // Changes the file on disk to three tasks; the asset was unloaded just before, so the
        // content has to read it again.
        File.WriteAllText(Path.Combine(content, "Levels", "Level007.json"), File.ReadAllText(Path.Combine(content, "Levels", "Level007.json")).Replace("\"tasksCount\":2", "\"tasksCount\":3", StringComparison.Ordinal));
        // Proves that the content really sees the new file, so the next check shows the service's
        // own cache and not a stale asset.
        Assert.Equal(3, ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName("Level007"))!.levelConfig.gameConfig.sctructure.tasksCount);
        Assert.Same(config, LevelConfigService.GetConfig("Level007"));
        // No such file is in the folder, and the answer is null rather than an exception.
        Assert.Null(LevelConfigService.GetConfig("Level008"));
        Assert.Null(LevelConfigService.GetConfig("../Level007"));
        Assert.Equal(5, LevelConfigService.PlayOnCooldownSeconds);
    }

    [Fact]
    public void Attempts_are_stored_announced_and_counted()
    {
        var heard = new List<(string, int, bool)>();
        LevelDataService.SubscribeForLevelAttemptAdded((id, a) => heard.Add((id, a.tasks, a.successful)));
        // Without any attempts the ratio is 1, not a division by zero.
        Assert.Equal(1f, LevelDataService.GetSuccessRatio(10));
        // Asking for the count of an unknown level also creates its entry, which the stored text
        // below shows with an empty list.
        Assert.Equal(0, LevelDataService.GetLevelAttemptsCount("Level003"));
        Assert.Equal("""{"levels":[{"id":"Level003","attempts":[],"olderAttempts":0,"olderFailedAttempts":0}]}""", Prefs.GetString("Levels"));

        LevelDataService.AddLevelAttempt("Level004", 3, false);
        // One event so far, heard as soon as the attempt was added.
        Assert.Equal([("Level004", 3, false)], heard);
        LevelDataService.AddLevelAttempt("Level004", 5, true);
        LevelDataService.AddLevelAttempt("Level005", 1, false);
        Assert.Equal(2, LevelDataService.GetLevelAttemptsCount("Level004"));
        Assert.Equal(1, LevelDataService.GetFailedLevelAttemptsCount("Level004"));
        Assert.True(LevelDataService.IsLevelHasAnyAttempts("Level004"));
        Assert.Equal(0.5f, LevelDataService.GetSuccessRatio(2)); // the newest two: Level005 failed, Level004 won
        // Ten are asked for but three exist, so the ratio is taken over those three: one won.
        Assert.Equal(1f / 3f, LevelDataService.GetSuccessRatio(10), 5);
        // Levels stand in the order they were first used, so Level003 comes first though it was
        // never played.
        Assert.Equal(
            """{"levels":[{"id":"Level003","attempts":[],"olderAttempts":0,"olderFailedAttempts":0},{"id":"Level004","attempts":[{"tasks":3,"successful":false},{"tasks":5,"successful":true}],"olderAttempts":0,"olderFailedAttempts":0},{"id":"Level005","attempts":[{"tasks":1,"successful":false}],"olderAttempts":0,"olderFailedAttempts":0}]}""",
            Prefs.GetString("Levels"));
    }

    [Fact]
    public void A_long_history_stays_small_and_its_counts_and_ratios_stay_exact()
    {
        // Every third attempt from 0 to 999 is won, which makes 334 wins and 666 failures.
        for (var i = 0; i < 1000; i++)
        {
            LevelDataService.AddLevelAttempt("Level001", 1, i % 3 == 0);
        }

        // Alternating results: 15 wins and 15 failures.
        for (var i = 0; i < 30; i++)
        {
            LevelDataService.AddLevelAttempt("Level002", 1, i % 2 == 0);
        }

        // By now 1030 attempts have been added, so this is the size of a store that is already
        // trimmed.
        var grown = Prefs.GetString("Levels").Length;
        // Adds 500 wins and 500 failures, bringing Level002 to 1030 attempts with 515 failed.
        for (var i = 0; i < 1000; i++)
        {
            LevelDataService.AddLevelAttempt("Level002", 1, i % 2 == 1);
        }

        // A thousand attempts later the newest attempts have only replaced older ones (each a few characters).
        var stored = Prefs.GetString("Levels");
        // The margin leaves room for small differences, such as more digits in the counts of older
        // attempts.
        Assert.InRange(stored.Length, grown - 100, grown + 100);
        // The limit applies to the attempts of all levels together, hence the sum.
        Assert.Equal(LevelDataService.KEPT_ATTEMPTS, Json.FromJson<LevelsData>(stored)!.levels.Sum(l => l.attempts.Count));
        Assert.Equal((1000, 666), (LevelDataService.GetLevelAttemptsCount("Level001"), LevelDataService.GetFailedLevelAttemptsCount("Level001")));
        Assert.Equal((1030, 515), (LevelDataService.GetLevelAttemptsCount("Level002"), LevelDataService.GetFailedLevelAttemptsCount("Level002")));
        // Level002 alternates, so its newest ten hold five wins.
        Assert.Equal(0.5f, LevelDataService.GetSuccessRatio(10));
        // The window exceeds the 2030 attempts made, so trimmed ones must count too: 334 wins on
        // Level001 plus 515 on Level002.
        Assert.Equal((334f + 515f) / 2030f, LevelDataService.GetSuccessRatio(5000), 5);
    }

    [Fact]
    public void A_history_stored_whole_loads_with_its_counts_and_is_stored_short_at_the_next_attempt()
    {
        // The first 40 attempts are lost and the other 110 won. The entry has no olderAttempts or
        // olderFailedAttempts, so loading must cope without them.
        var attempts = string.Join(",", Enumerable.Range(0, 150).Select(i => i < 40 ? """{"tasks":0,"successful":false}""" : """{"tasks":2,"successful":true}"""));
        Prefs.SetString("Levels", """{"levels":[{"id":"Level001","attempts":[""" + attempts + "]}]}");
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // Nothing has been added yet, so these counts come from the stored list alone.
            Assert.Equal((150, 40), (LevelDataService.GetLevelAttemptsCount("Level001"), LevelDataService.GetFailedLevelAttemptsCount("Level001")));
            Assert.Equal(110f / 150f, LevelDataService.GetSuccessRatio(150), 5);
            LevelDataService.AddLevelAttempt("Level001", 0, false);
            Assert.Equal((151, 41), (LevelDataService.GetLevelAttemptsCount("Level001"), LevelDataService.GetFailedLevelAttemptsCount("Level001")));
            var stored = Json.FromJson<LevelsData>(Prefs.GetString("Levels"))!;
            // Trimming drops from the front, so the 40 early failures move into the older count
            // while the new one stays in the list; together they make the 41 counted above.
            Assert.Equal((LevelDataService.KEPT_ATTEMPTS, 151 - LevelDataService.KEPT_ATTEMPTS, 40), (stored.levels[0].attempts.Count, stored.levels[0].olderAttempts, stored.levels[0].olderFailedAttempts));
            // Loading a list longer than the limit is not treated as damage, so no warning is
            // logged.
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
