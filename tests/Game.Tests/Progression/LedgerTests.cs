/*
 * Checks the highscore and achievement ledgers, which are static and would carry state from one
 * test to the next. xUnit builds a new instance for each test, so the constructor and Dispose
 * bracket every one with an engine reset and a log sink. The tests drive the static calls, collect
 * announcements through subscribed callbacks and compare them with the values read back or the
 * stored JSON.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Main.Model;
using Quillmoor.Platform.GameServices;

namespace Quillmoor.Game.Tests.Progression;

public sealed class LedgerTests : IDisposable
{
    private readonly MemoryLogSink log = new();

    public LedgerTests()
    {
        EngineReset.ResetAll();
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        EngineReset.ResetAll();
    }

    private sealed class LevelsDone : AchievementConfig, ILevelProgressAchievement;

    private sealed class Wins : AchievementConfig, ILevelAttemptsAchievement
    {
        /// <summary>
        /// Takes the current total and returns the new one, so a lost attempt must hand back
        /// currentSteps unchanged, not 0.
        /// </summary>
        public int GetSteps(int currentSteps, LevelData.Attempt levelAttempt) => currentSteps + (levelAttempt.successful ? 1 : 0);
    }

    [Fact]
    public void Highscores_only_rise_unless_replaced_and_ignore_non_positive_increases()
    {
        var heard = new List<(string, int)>();
        Highscores.SubscribeForHighscoreUpdated(h => heard.Add((h.id, h.score)));
        Highscores.Refresh("completedlevels", 5, false);
        Highscores.Refresh("completedlevels", 3, false);
        Assert.Equal(5, Highscores.GetHighscore("completedlevels"));
        // With true a lower score replaces the higher one, and the change is announced just as a
        // rise is.
        Highscores.Refresh("completedlevels", 3, true);
        Assert.Equal(3, Highscores.GetHighscore("completedlevels"));
        Highscores.Increase("earnedmoney", 0);
        Highscores.Increase("earnedmoney", -4);
        Highscores.Increase("earnedmoney", 25);
        Assert.Equal([("completedlevels", 5), ("completedlevels", 3), ("earnedmoney", 25)], heard);
        // Reading an id that has no score gives 0 and also stores an entry, which is why
        // unlockedcars appears in the JSON below.
        Assert.Equal(0, Highscores.GetHighscore("unlockedcars"));
        // 3 + 25 + 0 = 28: the unknown id adds nothing, and it leaves no entry in the stored text.
        Assert.Equal(28, Highscores.GetComboHighscore(["completedlevels", "earnedmoney", "never"]));
        Assert.Equal(
            """{"highscores":[{"id":"completedlevels","score":3},{"id":"earnedmoney","score":25},{"id":"unlockedcars","score":0}]}""",
            Prefs.GetString(Highscores.DATA_PLAYERPREFS_KEY));
    }

    [Fact]
    public void Achievements_are_announced_until_their_target_is_passed()
    {
        Achievements.InitWithConfig(new AchievementsConfig { achievements = [new AchievementConfig { achievementId = "ten", targetSteps = 10 }] });
        var heard = new List<int>();
        Achievements.SubscribeForAchievementProgressUpdated(a => heard.Add(a.steps));
        Achievements.Instance.RefreshAchievementWithId("ten", 8);
        Achievements.Instance.RefreshAchievementWithId("ten", 12);
        // 12 was announced because the count before it, 8, was still below 10. Now the count is
        // already past the target, so 15 is stored silently.
        Achievements.Instance.RefreshAchievementWithId("ten", 15);
        Achievements.Instance.RefreshAchievementWithId("ten", 14); // never down
        Achievements.Instance.AddStepsToAchievementWithId("ten", 0);
        Assert.Equal([8, 12], heard);
        Assert.Equal(15, Achievements.GetAchievement("ten").steps);
        Assert.True(Achievements.IsAchievementCompleted("unconfigured"));
    }

    [Theory]
    [InlineData(1, 8, 12f)]
    [InlineData(3, 8, 38f)]
    [InlineData(9, 8, 100f)]
    [InlineData(0, 0, 100f)]
    public void Progress_in_percent_rounds_halves_to_even(int steps, int target, float percent)
    {
        // 1 of 8 is 12.5 and goes to the even 12, while 3 of 8 is 37.5 and goes to 38. 9 of 8 is
        // capped at 100, and 0 of 0 counts as complete.
        var a = new Achievements.Achievement("a", steps, new AchievementConfig { achievementId = "a", targetSteps = target });
        Assert.Equal(percent, a.Progress100);
    }

    [Fact]
    public void Level_progress_and_attempt_achievements_follow_their_kind()
    {
        Achievements.InitWithConfig(new AchievementsConfig
        {
            achievements = [new LevelsDone { achievementId = "levels", targetSteps = 50 }, new Wins { achievementId = "wins", targetSteps = 3 }],
        });
        // Sets levels to 4 and leaves wins alone. The attempts below change only wins: 0 + 1 + 0 =
        // 1.
        Achievements.RefreshWithCompletedLevelsCount(4);
        Achievements.RefreshWithLevelAttempt(new LevelData.Attempt(2, true));
        Achievements.RefreshWithLevelAttempt(new LevelData.Attempt(0, false));
        Assert.Equal(4, Achievements.GetAchievement("levels").steps);
        Assert.Equal(1, Achievements.GetAchievement("wins").steps);
    }

    [Fact]
    public void A_missing_achievements_asset_warns_and_gives_an_empty_configuration()
    {
        // No InitWithConfig call comes first, so Config has to look in this empty folder and fall
        // back to an empty list.
        ContentAssets.UseFolder(Directory.CreateTempSubdirectory("no-content-").FullName);
        Assert.Empty(Achievements.Config.achievements);
        Assert.True(log.Contains(LogLevel.Warning, "Asset with Achievements config does not exist! You must initialize Achievements with config or put config asset with name Achievements to the project"));
    }
}
