using System.Globalization;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.RemoteConfig;

namespace Quillmoor.Main.Model;

/// <summary>An achievement whose steps are the number of completed levels.</summary>
public sealed class LevelProgressAchievementConfig : AchievementConfig, ILevelProgressAchievement;

/// <summary>An achievement that counts something about each level attempt.</summary>
public abstract class LevelAttemptsAchievementConfig : AchievementConfig, ILevelAttemptsAchievement
{
    public int GetSteps(int currentSteps, LevelData.Attempt levelAttempt) => GetStepsImplementation(currentSteps, levelAttempt);

    protected abstract int GetStepsImplementation(int currentSteps, LevelData.Attempt levelAttempt);
}

/// <summary>One step for every attempt, won or lost.</summary>
public sealed class GamesCountAchievementConfig : LevelAttemptsAchievementConfig
{
    protected override int GetStepsImplementation(int currentSteps, LevelData.Attempt levelAttempt) =>
        currentSteps == int.MaxValue ? currentSteps : currentSteps + 1;
}

/// <summary>A kind the driving game has nothing to count for: it never advances.</summary>
public sealed class BallsCountAchievementConfig : LevelAttemptsAchievementConfig
{
    protected override int GetStepsImplementation(int currentSteps, LevelData.Attempt levelAttempt) => 0;
}

/// <summary>A kind the driving game has nothing to count for: it never advances.</summary>
public sealed class CombosCountAchievementConfig : LevelAttemptsAchievementConfig
{
    protected override int GetStepsImplementation(int currentSteps, LevelData.Attempt levelAttempt) => 0;
}

/// <summary>The game's achievements, grouped by what advances them.</summary>
public sealed class GameAchievementsConfig
{
    public List<LevelProgressAchievementConfig> levelProgressAchievements = [];
    public List<GamesCountAchievementConfig> levelAttemptsAchievements = [];
    public List<BallsCountAchievementConfig> ballAchievements = [];
    public List<CombosCountAchievementConfig> comboAchievements = [];

    /// <summary>The four lists in one, in the order above.</summary>
    public List<AchievementConfig> Achievements =>
    [
        .. levelProgressAchievements ?? [],
        .. levelAttemptsAchievements ?? [],
        .. ballAchievements ?? [],
        .. comboAchievements ?? [],
    ];
}

/// <summary>The game's "Achievements" asset, read through the remote configuration with the asset as the default.</summary>
public sealed class GameAchievementsConfigAsset : AchievementsConfigAsset<GameAchievementsConfig>
{
    public GameAchievementsConfig config = new();

    public override GameAchievementsConfig JsonObject
    {
        get => config;
        set => config = value;
    }

    /// <summary>Evaluated on every read.</summary>
    public GameAchievementsConfig Config => RemoteConfigService.GetJsonObject(DEFAULT_ASSET_NAME, config) ?? new GameAchievementsConfig();

    /// <summary>
    /// The game services' configuration: every achievement with an id and a target above 0; one without either
    /// is left out with a warning (it could never be told apart, or would count as done from the start).
    /// </summary>
    public override AchievementsConfig AchievementsConfig()
    {
        var result = new AchievementsConfig();
        foreach (var a in Config.Achievements)
        {
            if (a is null)
            {
                continue;
            }

            if (string.IsNullOrEmpty(a.achievementId))
            {
                Log.Warning("asset '" + DEFAULT_ASSET_NAME + "': an achievement without an id is left out");
            }
            else if (a.targetSteps <= 0)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "asset '{0}': achievement '{1}' has a target of {2} steps; it is left out (the target must be above 0)",
                    DEFAULT_ASSET_NAME, a.achievementId, a.targetSteps));
            }
            else
            {
                result.achievements.Add(a);
            }
        }

        return result;
    }

    /// <summary>The game's kind of the asset by name, for <see cref="Achievements.UseAssetLoader"/>.</summary>
    public static IAchievementsConfigAsset? Load(string name) => ContentAssets.Load<GameAchievementsConfigAsset>(name);
}
