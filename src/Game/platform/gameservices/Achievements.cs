/*
 * Counts steps towards named achievements, stores the counts and tells subscribers about progress.
 * Completed levels and level attempts come in through the static Refresh methods, which pick the
 * configured achievements by marker interface and pass a new total to the instance. The instance
 * finds or creates the stored entry, raises it, saves, and only then announces it. Targets are not
 * stored with the steps: they are read from the configuration, which is loaded on first use unless
 * InitWithConfig has set it.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Platform.GameServices;

public sealed class AchievementData
{
    /// <summary>
    /// Joins the stored count to its configuration; both sides are compared exactly, so changing an
    /// id in the configuration starts a new count at 0.
    /// </summary>
    public string id = string.Empty;
    public int steps;
}

public sealed class AchievementsData
{
    public List<AchievementData> achievements = [];
}

/// <summary>An achievement: its id and how many steps complete it.</summary>
public class AchievementConfig
{
    public string achievementId = string.Empty;
    public int targetSteps;
}

/// <summary>Marks an achievement whose steps are the number of completed levels.</summary>
public interface ILevelProgressAchievement;

/// <summary>An achievement that counts something about each level attempt.</summary>
public interface ILevelAttemptsAchievement
{
    /// <summary>
    /// Returns the new total and not the increase. With 4 steps stored, an attempt that counts must
    /// give 5; a result of 4 or less changes nothing, because steps are only ever raised.
    /// </summary>
    int GetSteps(int currentSteps, LevelData.Attempt levelAttempt);
}

public sealed class AchievementsConfig
{
    public List<AchievementConfig> achievements = [];
}

/// <summary>A configuration asset that provides the achievements configuration.</summary>
public interface IAchievementsConfigAsset
{
    AchievementsConfig AchievementsConfig();
}

public abstract class AchievementsConfigAsset<T> : JsonExportingConfig<T>, IAchievementsConfigAsset
{
    public const string DEFAULT_ASSET_NAME = "Achievements";

    public abstract AchievementsConfig AchievementsConfig();
}

/// <summary>The plain achievements asset: its <c>config</c> is the configuration itself.</summary>
public sealed class DefaultAchievementsConfigAsset : AchievementsConfigAsset<AchievementsConfig>
{
    public AchievementsConfig config = new();

    public override AchievementsConfig JsonObject
    {
        get => config;
        set => config = value;
    }

    public override AchievementsConfig AchievementsConfig() => config;
}

/// <summary>Named step counters with a target, saved on every change; a change is announced until the target is passed.</summary>
public sealed class Achievements : PersistentDataService<Achievements, AchievementsData>
{
    public const string DATA_PLAYERPREFS_KEY = "Quillmoor.Platform.GameServices.Achievements";

    /// <summary>
    /// Consulted only when no configuration is cached yet, so a loader set after the first use of
    /// Config has no effect on that instance.
    /// </summary>
    private static Func<string, IAchievementsConfigAsset?> assetLoader = DefaultLoader;
    private AchievementsConfig? config;

    static Achievements()
    {
        EngineReset.Register(static () => assetLoader = DefaultLoader);
    }

    public event Action<Achievement>? onAchievementProgressUpdated;

    public override string PrefsKey => DATA_PLAYERPREFS_KEY;

    /// <summary>Each local player has their own.</summary>
    public override bool IsPlayerRecord => true;

    /// <summary>An achievement's state as handed to listeners.</summary>
    public readonly struct Achievement(string id, int steps, AchievementConfig config)
    {
        public readonly string id = id;
        public readonly int steps = steps;
        public readonly AchievementConfig config = config;

        public int TargetSteps => config.targetSteps;

        /// <summary>
        /// A target of 0 or less counts as complete, which also avoids dividing by zero. Steps
        /// beyond the target are clamped: 12 of 10 gives 1.
        /// </summary>
        public float Progress => config.targetSteps <= 0 ? 1f : Math.Clamp(steps / (float)config.targetSteps, 0f, 1f);

        /// <summary>
        /// Whole percent, with halves going to the even number: 1 of 8 is 12.5 and gives 12, 3 of 8
        /// is 37.5 and gives 38.
        /// </summary>
        public float Progress100 => MathF.Round(Progress * 100f, MidpointRounding.ToEven);
    }

    /// <summary>The configuration in use: the one given to <see cref="InitWithConfig"/>, else the "Achievements" asset's.</summary>
    public static AchievementsConfig Config => Instance.config ??= LoadConfig();

    /// <summary>Lets the game read its own kind of achievements asset.</summary>
    public static void UseAssetLoader(Func<string, IAchievementsConfigAsset?> loader) => assetLoader = loader;

    public static void InitWithConfig(AchievementsConfig achievementsConfig) => Instance.config = achievementsConfig;

    /// <summary>
    /// Not a pure read: asking for an id with no entry creates one at 0 steps and saves it.
    /// </summary>
    public static Achievement GetAchievement(string id) => new(id, Instance.Entry(id).steps, ConfigFor(id));

    public static bool IsAchievementCompleted(string id) => GetAchievement(id).Progress >= 1f;

    public static void RefreshWithCompletedLevelsCount(int completedLevels)
    {
        // Loops over a copy, so a listener called during the refresh may change the configured
        // list without breaking the enumeration.
        foreach (var c in Config.achievements.ToArray())
        {
            if (c is ILevelProgressAchievement)
            {
                Instance.RefreshAchievementWithId(c.achievementId, completedLevels);
            }
        }
    }

    public static void RefreshWithLevelAttempt(LevelData.Attempt attempt)
    {
        foreach (var c in Config.achievements.ToArray())
        {
            if (c is ILevelAttemptsAchievement counting)
            {
                var stored = Instance.Entry(c.achievementId).steps;
                Instance.RefreshAchievementWithId(c.achievementId, counting.GetSteps(stored, attempt));
            }
        }
    }

    public static void SubscribeForAchievementProgressUpdated(Action<Achievement> callback) => Instance.onAchievementProgressUpdated += callback;

    public static void UnsubscribeFromAchievementProgressUpdated(Action<Achievement> callback) => Instance.onAchievementProgressUpdated -= callback;

    /// <summary>Raises the steps to <paramref name="totalSteps"/>; steps never go down.</summary>
    public void RefreshAchievementWithId(string id, int totalSteps)
    {
        var entry = Entry(id);
        var before = entry.steps;
        // An equal or lower total neither saves nor announces, so repeating a refresh with the
        // same level count does nothing.
        if (before < totalSteps)
        {
            entry.steps = totalSteps;
            SaveDataToPrefs();
            Announce(entry, totalSteps - before);
        }
    }

    public void AddStepsToAchievementWithId(string id, int additionalSteps)
    {
        if (additionalSteps <= 0)
        {
            return;
        }

        var entry = Entry(id);
        entry.steps += additionalSteps;
        SaveDataToPrefs();
        Announce(entry, additionalSteps);
    }

    private void Announce(AchievementData entry, int delta)
    {
        var c = ConfigFor(entry.id);
        // Compares the steps before this change with the target. For a target of 10, going from 8
        // to 12 is announced, and so is 10 to 11; going from 11 to 12 is not.
        if (c.targetSteps < entry.steps - delta)
        {
            return; // complete before this change already
        }

        onAchievementProgressUpdated?.Invoke(new Achievement(entry.id, entry.steps, c));
    }

    /// <summary>
    /// An id without configuration gets a substitute with target 0, so callers need no null check
    /// and its progress reads as 1.
    /// </summary>
    private static AchievementConfig ConfigFor(string id) =>
        Config.achievements.FirstOrDefault(c => c.achievementId == id) ?? new AchievementConfig { achievementId = id, targetSteps = 0 };

    private AchievementData Entry(string id)
    {
        foreach (var a in Data.achievements)
        {
            if (a.id == id)
            {
                return a;
            }
        }

        var entry = new AchievementData { id = id };
        Data.achievements.Add(entry);
        SaveDataToPrefs();
        return entry;
    }

    private static AchievementsConfig LoadConfig()
    {
        const string name = AchievementsConfigAsset<AchievementsConfig>.DEFAULT_ASSET_NAME;
        var asset = assetLoader(name);
        if (asset is null)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Asset with Achievements config does not exist! You must initialize Achievements with config or put config asset with name {0} to the project", name));
            // The empty configuration is cached by Config like a loaded one, so the warning is not
            // repeated and the asset is not tried again for that instance.
            return new AchievementsConfig();
        }

        return asset.AchievementsConfig() ?? new AchievementsConfig();
    }

    private static IAchievementsConfigAsset? DefaultLoader(string name) => ContentAssets.Load<DefaultAchievementsConfigAsset>(name);
}
