/*
 * Checks GameRules against the game content copied beside the test assembly. The first test
 * compares the loaded rules with fixed figures and with the level files on disk. The second copies
 * the content to a temporary folder, spoils or deletes one file and expects Load to refuse it with
 * a message that leads to the cause. The shared content folder is only read, so the cases cannot
 * disturb each other.
 */
namespace Quillmoor.Server.Tests;

/// <summary>The server's bounds come from the game's own content; content it cannot read is an error naming the file.</summary>
public sealed class GameRulesTests
{
    private static readonly string content = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_bounds_are_the_contents_level_and_car_counts_and_the_best_ride()
    {
        var rules = TestServer.Rules;
        Assert.Equal(60, rules.LevelsCount);
        // The count is tied to the files as well as to 60, so adding a level file without updating
        // the content's own number fails here.
        Assert.Equal(Directory.GetFiles(Path.Combine(content, "Levels"), "Level*.json").Length, rules.LevelsCount);
        Assert.True(rules.CarsCount >= 2);
        Assert.Equal(150, rules.GarageVideoReward);
        Assert.Equal(["quillmoor.completedlevels", "quillmoor.earnedmoney", "quillmoor.finishedtasks", "quillmoor.unlockedcars"], rules.Boards.Select(b => b.Id).Order());
        Assert.True(rules.IsAchievement("quillmoor.levels_5"));
        Assert.False(rules.IsAchievement("levels_5"));
    }

    /// <summary>
    /// Each case damages one file; a null text deletes it instead. The cases cover a wrong type,
    /// cut-off JSON, a missing section, a negative amount and a missing file.
    /// </summary>
    [Theory]
    [InlineData("GameService.json", "{\"config\":{\"leaderboards\":5}}", "GameService.json: 'leaderboards' is not a list")]
    [InlineData("LevelScenario.json", "{\"config\":{\"levelsCount\":\"sixty\"}}", "LevelScenario.config.levelsCount is not a whole number")]
    [InlineData("HeroShop.json", "{\"conf", "HeroShop.json cannot be read")]
    [InlineData("Levels/Level007.json", "{\"levelConfig\":{}}", "Levels/Level007.json: no citizensConfig")]
    [InlineData("Citizens/Harborside.json", "{\"items\":[{\"payout\":-4}]}", "Citizens/Harborside.json: payout is not a whole number")]
    [InlineData("GameVersion.json", null, "is not the game's content folder")]
    public void Content_that_cannot_be_read_is_refused_naming_the_file(string file, string? text, string message)
    {
        var dir = Directory.CreateTempSubdirectory("quillmoor-rules").FullName;
        try
        {
            foreach (var path in Directory.GetFiles(content, "*.json", SearchOption.AllDirectories))
            {
                // The relative path is kept, because the rules are also read from subfolders such
                // as Levels and Citizens.
                var target = Path.Combine(dir, Path.GetRelativePath(content, path));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(path, target);
            }

            var damaged = Path.Combine(dir, file);
            if (text is null)
            {
                File.Delete(damaged);
            }
            else
            {
                File.WriteAllText(damaged, text);
            }

            var e = Assert.Throws<InvalidDataException>(() => GameRules.Load(dir));
            Assert.Contains(message, e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
