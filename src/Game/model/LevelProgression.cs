using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.RemoteConfig;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.Model;

/// <summary>The progression settings: how many levels there are, the play-on offer, the speed growth.</summary>
public sealed class LevelScenarioConfig
{
    public int levelsCount;
    public string playOnVideoPlacementId = "default";
    public int failedAttemptsForPlayOn = 5;
    public PlayerSpeedProgress playerSpeed = new();

    public sealed class PlayerSpeedProgress
    {
        public float startMaxSpeedRate = 0.75f;
        public int maxSpeedIncreaseLevelsCount = 5;
        public float minSpeed = 2f;
        public float maxSpeed = 50f;
    }
}

/// <summary>The "LevelScenario" configuration asset.</summary>
public sealed class LevelScenarioConfigAsset : JsonExportingConfig<LevelScenarioConfig>
{
    public const string DEFAULT_ASSET_NAME = "LevelScenario";

    public LevelScenarioConfig config = new();

    public override LevelScenarioConfig JsonObject
    {
        get => config;
        set => config = value;
    }
}

public enum ResultState
{
    Quit = 0,
    Failed = 1,
    Completed = 2,
}

/// <summary>How a game ended.</summary>
public struct LevelResult
{
    public string levelId;
    public ResultState state;
}

/// <summary>Which level is played next, level ids, the speed range and the play-on tuning.</summary>
public static class LevelScenario
{
    public const string COMPLETED_LEVELS_LEADERBOARD_ID = "completedlevels";
    public const string LEVEL_ID_PREFIX = "Level";

    private static LevelScenarioConfig? config;
    private static int? reportedCompletedLevels;

    static LevelScenario()
    {
        EngineReset.Register(static () =>
        {
            config = null;
            reportedCompletedLevels = null;
        });
    }

    public static LevelScenarioConfig Config => config ??= LoadConfig();

    /// <summary>
    /// The completed levels as play sees them: the "completedlevels" highscore within 0 and <see cref="LevelsCount"/>.
    /// A stored count outside (a damaged store, or content that now has fewer levels) is reported once and
    /// read as the nearest bound; the stored record is left as it is.
    /// </summary>
    public static int CompletedLevels
    {
        get
        {
            var stored = Highscores.GetHighscore(COMPLETED_LEVELS_LEADERBOARD_ID);
            var count = Math.Max(0, LevelsCount);
            if (stored >= 0 && stored <= count)
            {
                return stored;
            }

            var clamped = Math.Clamp(stored, 0, count);
            if (reportedCompletedLevels != stored)
            {
                reportedCompletedLevels = stored;
                Log.Warning("the stored count of completed levels " + stored.ToString(CultureInfo.InvariantCulture) + " is outside 0.." +
                    count.ToString(CultureInfo.InvariantCulture) + " (the levels there are); it is read as " + clamped.ToString(CultureInfo.InvariantCulture));
            }

            return clamped;
        }
    }

    public static int LevelsCount => Config.levelsCount;

    /// <summary>The next level to play; after the last one has been completed, still the last one.</summary>
    public static string ActualLevelId
    {
        get
        {
            var completed = CompletedLevels;
            return GetLevelId(completed < LevelsCount ? completed + 1 : completed);
        }
    }

    public static bool IsGameOver => CompletedLevels >= LevelsCount;

    public static string PlayOnVideoPlacementId => Config.playOnVideoPlacementId;

    public static int FailedAttemptsForPlayOn => Config.failedAttemptsForPlayOn;

    /// <summary>(minimum, maximum) speed for a count of completed levels: the top speed grows to its full value over the first levels.</summary>
    public static (float Min, float Max) GetPlayerSpeed(int levelIndex)
    {
        var p = Config.playerSpeed;
        var growth = p.maxSpeedIncreaseLevelsCount == 0 ? 1f : levelIndex / (float)p.maxSpeedIncreaseLevelsCount;
        var rate = Math.Clamp(((1f - p.startMaxSpeedRate) * growth) + p.startMaxSpeedRate, 0f, 1f);
        return (p.minSpeed, rate * p.maxSpeed);
    }

    public static bool GetIsLevelLast(int levelIndex) => levelIndex >= LevelsCount;

    /// <summary>"Level" and the index in at least three digits: 7 is Level007, 1234 is Level1234.</summary>
    public static string GetLevelId(int levelIndex) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}", LEVEL_ID_PREFIX, levelIndex.ToString("D3", CultureInfo.InvariantCulture));

    /// <summary>The index of a level id; an id that is not "Level" and digits is reported and gives 0.</summary>
    public static int GetLevelIndex(string levelId)
    {
        var digits = (levelId ?? string.Empty).Replace(LEVEL_ID_PREFIX, string.Empty, StringComparison.Ordinal);
        if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
        {
            return index;
        }

        Log.Error("'" + levelId + "' is not a level id");
        return 0;
    }

    public static GameConfig GetGameConfig(string levelId) =>
        LevelConfigService.GetConfig(levelId)?.gameConfig ?? new GameConfig { progress = new GameProgressConfig() };

    private static LevelScenarioConfig LoadConfig()
    {
        var asset = ContentAssets.Load<LevelScenarioConfigAsset>(LevelScenarioConfigAsset.DEFAULT_ASSET_NAME);
        if (asset is null)
        {
            Log.Error("the configuration asset '" + LevelScenarioConfigAsset.DEFAULT_ASSET_NAME + "' is missing; no levels can be played");
            asset = new LevelScenarioConfigAsset();
        }

        return RemoteConfigService.GetJsonObject(LevelScenarioConfigAsset.DEFAULT_ASSET_NAME, asset.config);
    }
}

/// <summary>Level configuration assets by level id, and the play-on offer's time.</summary>
public static class LevelConfigService
{
    public const int PLAY_ON_COOLDOWN_SECONDS = 5;
    public const string PLAY_ON_COOLDOWN_KEY = "PlayOnCooldownSeconds";

    private static readonly Dictionary<string, LevelConfig> configs = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> reportedFaults = new(StringComparer.Ordinal);

    static LevelConfigService()
    {
        EngineReset.Register(static () =>
        {
            configs.Clear();
            reportedFaults.Clear();
        });
    }

    /// <summary>Real seconds the play-on offer stays open.</summary>
    public static int PlayOnCooldownSeconds => RemoteConfigService.GetIntValue(PLAY_ON_COOLDOWN_KEY, PLAY_ON_COOLDOWN_SECONDS);

    /// <summary>
    /// The level's asset from the content; null when it cannot be played: its file is missing, does not parse,
    /// has no segments or a negative count of passengers. Such a level is reported once, as an error naming its file.
    /// </summary>
    public static LevelConfigAsset? GetConfigAsset(string levelId)
    {
        if (!ContentAssets.IsSafeRelativePath(levelId))
        {
            Report(levelId, "'" + levelId + "' is not a level id");
            return null;
        }

        var name = LevelConfigAsset.AssetName(levelId);
        if (LevelConfigAsset.SizeFault(name) is { } tooLarge)
        {
            Report(levelId, tooLarge);
            return null;
        }

        var asset = ContentAssets.Load<LevelConfigAsset>(name);
        var fault = asset is not null ? asset.Fault() : ContentAssets.Exists(name) ? "it does not parse" : "it is missing from the content";
        if (fault is null)
        {
            return asset;
        }

        Report(levelId, "its file " + name + ".json cannot be used: " + fault);
        return null;
    }

    /// <summary>A level's record, kept per id after the first load; null for a level that cannot be played (nothing kept).</summary>
    public static LevelConfig? GetConfig(string levelId)
    {
        if (configs.TryGetValue(levelId, out var cached))
        {
            return cached;
        }

        var asset = GetConfigAsset(levelId);
        if (asset is null)
        {
            return null;
        }

        var config = RemoteConfigService.GetJsonObject(levelId, asset.levelConfig);
        configs[levelId] = config;
        return config;
    }

    /// <summary>Why a level was found unplayable, as it was reported ("level 'Level007' cannot be played: its file ..."); null when it was not.</summary>
    public static string? FaultOf(string levelId) => reportedFaults.GetValueOrDefault(levelId);

    private static void Report(string levelId, string fault)
    {
        var line = "level '" + levelId + "' cannot be played: " + fault;
        if (reportedFaults.TryAdd(levelId, line))
        {
            Log.Error(line);
        }
    }
}

/// <summary>
/// One level's attempt history: its newest attempts one by one, and how many came before them (and how many of
/// those failed), so the history stays small however long the level is played.
/// </summary>
public sealed class LevelData
{
    public string id = string.Empty;
    public List<Attempt> attempts = [];
    public int olderAttempts;
    public int olderFailedAttempts;

    public struct Attempt
    {
        public int tasks;
        public bool successful;

        public Attempt(int tasks, bool successful)
        {
            this.tasks = tasks;
            this.successful = successful;
        }
    }

    /// <summary>Every attempt at the level, the older ones counted and the newest kept.</summary>
    public int AttemptsCount => (int)Math.Min(int.MaxValue, (long)olderAttempts + attempts.Count);

    public int FailedAttemptsCount => (int)Math.Min(int.MaxValue, (long)olderFailedAttempts + attempts.Count(a => !a.successful));

    /// <summary>A copy with the same id and counts that shares the attempts list.</summary>
    public LevelData Clone() => new() { id = id, attempts = attempts, olderAttempts = olderAttempts, olderFailedAttempts = olderFailedAttempts };

    /// <summary>Counts the oldest <paramref name="count"/> kept attempts among the older ones and drops them from the list.</summary>
    internal void CountOldest(int count)
    {
        var failed = 0;
        for (var i = 0; i < count; i++)
        {
            if (!attempts[i].successful)
            {
                failed++;
            }
        }

        attempts.RemoveRange(0, count);
        olderAttempts = (int)Math.Min(int.MaxValue, (long)olderAttempts + count);
        olderFailedAttempts = (int)Math.Min(olderAttempts, (long)olderFailedAttempts + failed);
    }
}

public sealed class LevelsData
{
    public List<LevelData> levels = [];
}

/// <summary>
/// Every attempt at every level, in the order played, saved on every change. The newest
/// <see cref="KEPT_ATTEMPTS"/> attempts are kept one by one; older ones are only counted, per level (all and
/// failed), so the stored history stays small while the counts stay exact.
/// </summary>
public sealed class LevelDataService : PersistentDataService<LevelDataService, LevelsData>
{
    public const string DATA_PLAYERPREFS_KEY = "Levels";

    /// <summary>How many of the newest attempts, over all levels, are kept one by one.</summary>
    public const int KEPT_ATTEMPTS = 100;

    public event Action<string, LevelData.Attempt>? onLevelAttemptAdded;

    public override string PrefsKey => DATA_PLAYERPREFS_KEY;

    /// <summary>Each local player has their own.</summary>
    public override bool IsPlayerRecord => true;

    public static void SubscribeForLevelAttemptAdded(Action<string, LevelData.Attempt> handler) => Instance.onLevelAttemptAdded += handler;

    public static void UnsubscribeFromLevelAttemptAdded(Action<string, LevelData.Attempt> handler) => Instance.onLevelAttemptAdded -= handler;

    public static void AddLevelAttempt(string levelId, int tasks, bool successful)
    {
        var attempt = new LevelData.Attempt(tasks, successful);
        Instance.Level(levelId).attempts.Add(attempt);
        KeepNewest(Instance.Data);
        Instance.SaveDataToPrefs();
        Instance.onLevelAttemptAdded?.Invoke(levelId, attempt);
    }

    public static bool IsLevelHasAnyAttempts(string levelId) => GetLevelAttemptsCount(levelId) > 0;

    public static int GetLevelAttemptsCount(string levelId) => Instance.Level(levelId).AttemptsCount;

    public static int GetFailedLevelAttemptsCount(string levelId) => Instance.Level(levelId).FailedAttemptsCount;

    /// <summary>
    /// The share of successful attempts among the newest <paramref name="attemptsLimit"/> (1 with no attempts at
    /// all). Past the attempts kept one by one, a level's older attempts count with their level's share.
    /// </summary>
    public static float GetSuccessRatio(int attemptsLimit)
    {
        var counted = 0L;
        var successful = 0d;
        var levels = Instance.Data.levels;
        for (var i = levels.Count - 1; i >= 0; i--)
        {
            var level = levels[i];
            var attempts = level.attempts;
            for (var j = attempts.Count - 1; j >= 0; j--)
            {
                counted++;
                if (attempts[j].successful)
                {
                    successful++;
                }

                if (counted >= attemptsLimit)
                {
                    return (float)(successful / counted);
                }
            }

            if (level.olderAttempts > 0)
            {
                var share = (level.olderAttempts - level.olderFailedAttempts) / (double)level.olderAttempts;
                var taken = Math.Min(level.olderAttempts, Math.Max(1L, attemptsLimit - counted));
                counted += taken;
                successful += taken * share;
                if (counted >= attemptsLimit)
                {
                    return (float)(successful / counted);
                }
            }
        }

        return counted == 0 ? 1f : (float)(successful / counted);
    }

    /// <summary>Mends counts that contradict each other. A history stored whole (before older attempts were counted) reads as it is and is shortened at the next attempt.</summary>
    protected override void Mend(LevelsData record, List<string> problems)
    {
        foreach (var level in record.levels)
        {
            if (level.olderAttempts < 0)
            {
                problems.Add("the older attempts of '" + level.id + "' are " + level.olderAttempts + "; they count as 0");
                level.olderAttempts = 0;
            }

            if (level.olderFailedAttempts < 0 || level.olderFailedAttempts > level.olderAttempts)
            {
                var mended = Math.Clamp(level.olderFailedAttempts, 0, level.olderAttempts);
                problems.Add("the older failed attempts of '" + level.id + "' are " + level.olderFailedAttempts + " of " + level.olderAttempts + "; they count as " + mended);
                level.olderFailedAttempts = mended;
            }
        }
    }

    /// <summary>Keeps the newest <see cref="KEPT_ATTEMPTS"/> attempts one by one, counting the older ones of the first levels.</summary>
    private static void KeepNewest(LevelsData record)
    {
        var excess = -KEPT_ATTEMPTS;
        foreach (var level in record.levels)
        {
            excess += level.attempts.Count;
        }

        for (var i = 0; excess > 0 && i < record.levels.Count; i++)
        {
            var level = record.levels[i];
            var count = Math.Min(excess, level.attempts.Count);
            if (count > 0)
            {
                level.CountOldest(count);
                excess -= count;
            }
        }
    }

    /// <summary>The entry of a level, created (and saved) when it is new.</summary>
    private LevelData Level(string levelId)
    {
        foreach (var level in Data.levels)
        {
            if (level.id == levelId)
            {
                return level;
            }
        }

        var entry = new LevelData { id = levelId };
        Data.levels.Add(entry);
        SaveDataToPrefs();
        return entry;
    }
}
