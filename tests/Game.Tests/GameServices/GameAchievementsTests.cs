/*
 * Checks how an achievements asset turns into configs and how finished levels move their steps.
 * The constructor supplies a short level scenario and the asset below and registers the loader, so
 * Achievements works on known targets. From there one test reads the resulting list, one calls the
 * step rules directly, and one goes through GameData.FinishLevel and listens to the announced
 * progress.
 */
using MyGame;
using Quillmoor.Main.Model;
using Quillmoor.Platform.GameServices;

namespace Quillmoor.Game.Tests.GameServices;

public sealed class GameAchievementsTests : GameTestBase
{
    /// <summary>
    /// One valid entry for each of the four lists, plus two with targets of 0 and -4 that must be
    /// left out.
    /// </summary>
    private const string Asset = """
        {"config":{
          "levelProgressAchievements":[{"achievementId":"levels_2","targetSteps":2},{"achievementId":"zero","targetSteps":0}],
          "levelAttemptsAchievements":[{"achievementId":"attempts_3","targetSteps":3},{"achievementId":"negative","targetSteps":-4}],
          "ballAchievements":[{"achievementId":"balls","targetSteps":5}],
          "comboAchievements":[{"achievementId":"combos","targetSteps":5}]}}
        """;

    public GameAchievementsTests()
    {
        AddContent(("LevelScenario", """{"config":{"levelsCount":10}}"""), ("Achievements", Asset));
        Achievements.UseAssetLoader(GameAchievementsConfigAsset.Load);
    }

    [Fact]
    public void The_asset_lists_the_kinds_in_order_and_refuses_a_target_of_0_or_below_with_a_warning()
    {
        Assert.Equal(["levels_2", "attempts_3", "balls", "combos"], Achievements.Config.achievements.Select(a => a.achievementId));
        Assert.Contains(LogLines.Lines, l => l.Message.Contains("'zero' has a target of 0", StringComparison.Ordinal));
        Assert.Contains(LogLines.Lines, l => l.Message.Contains("'negative' has a target of -4", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counting games adds one per attempt, 4 to 5, and stops at int.MaxValue instead of wrapping
    /// to a negative number. The balls and combos kinds give 0 whatever the current steps.
    /// </summary>
    [Theory]
    [InlineData(typeof(GamesCountAchievementConfig), 4, 5)]
    [InlineData(typeof(GamesCountAchievementConfig), int.MaxValue, int.MaxValue)]
    [InlineData(typeof(BallsCountAchievementConfig), 4, 0)]
    [InlineData(typeof(CombosCountAchievementConfig), 4, 0)]
    public void Each_attempts_kind_has_its_step_rule(Type kind, int current, int expected)
    {
        var config = (ILevelAttemptsAchievement)Activator.CreateInstance(kind)!;
        Assert.Equal(expected, config.GetSteps(current, new LevelData.Attempt(2, false)));
    }

    [Fact]
    public void Every_attempt_and_every_completed_level_advance_the_achievements()
    {
        // Set up before the subscription and the first finished level, so the list hears the
        // progress of these two attempts.
        GameData.Init();
        var heard = new List<(string, int)>();
        Achievements.SubscribeForAchievementProgressUpdated(a => heard.Add((a.id, a.steps)));

        GameData.FinishLevel(new MyGame.GameProgress(null, 3f) { taskIndex = 1, success = false });
        GameData.FinishLevel(new MyGame.GameProgress(null, 3f) { taskIndex = 2, success = true });

        Assert.Equal(2, Achievements.GetAchievement("attempts_3").steps);
        Assert.Equal(1, Achievements.GetAchievement("levels_2").steps);
        Assert.Equal(0, Achievements.GetAchievement("balls").steps);
        // The failed attempt moves only the attempts, to 1. The completed one moves them to 2 and
        // then the levels to 1, in that order; the balls stay at 0 and are not announced.
        Assert.Equal([("attempts_3", 1), ("attempts_3", 2), ("levels_2", 1)], heard);
    }
}
