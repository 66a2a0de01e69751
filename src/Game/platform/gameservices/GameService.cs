using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Platform.GameServices;

/// <summary>An item known to the online game service, with its id there.</summary>
public class GameServiceItemConfig
{
    public string gameCenterId = string.Empty;
    public string googlePlayGamesId = string.Empty;

    /// <summary>The id at the game service in use.</summary>
    public string NetworkId => googlePlayGamesId;
}

/// <summary>The mapping of the game's highscores and achievements to the game service's leaderboards and achievements.</summary>
public sealed class GameServiceConfig
{
    public List<LeaderboardConfig> leaderboards = [];
    public List<AchievementConfig> achievements = [];

    public sealed class LeaderboardConfig : GameServiceItemConfig
    {
        public string highscoreId = string.Empty;
    }

    public sealed class AchievementConfig : GameServiceItemConfig
    {
        public string achievementId = string.Empty;
    }
}

/// <summary>The "GameService" configuration asset.</summary>
public sealed class GameServiceConfigAsset : JsonExportingConfig<GameServiceConfig>
{
    public const string DEFAULT_ASSET_NAME = "GameService";

    public GameServiceConfig config = new();

    public override GameServiceConfig JsonObject
    {
        get => config;
        set => config = value;
    }
}

/// <summary>The operations the game-service link needs from an online game service.</summary>
public interface IGameServicesNetwork
{
    bool IsSilentLoginEnable { get; }

    bool IsAvailable { get; }

    bool IsAuthenticated { get; }

    void Authenticate(Action<bool>? callback);

    void ShowLeaderboardsUI();

    void ShowAchievementsUI();

    void ReportScore(string leaderboardId, long score);

    void ReportAchievementProgress(string achievementId, double progress);
}

/// <summary>The local player of a social platform.</summary>
public interface ISocialPlatformPlayer
{
    string Id { get; }

    string UserName { get; }

    bool Authenticated { get; }
}

/// <summary>A platform's game service: sign-in of the local player, scores, progress and its own screens.</summary>
public interface ISocialPlatform
{
    ISocialPlatformPlayer LocalPlayer { get; }

    /// <summary>Signs the local player in; answers whether it completed and an error message (empty on success).</summary>
    void Authenticate(Action<bool, string> callback);

    void ReportScore(long score, string leaderboardId, Action<bool> callback);

    void ReportProgress(string achievementId, double progress, Action<bool> callback);

    void ShowLeaderboardUI();

    void ShowAchievementsUI();
}

/// <summary>A network over a <see cref="ISocialPlatform"/>; the stored flag says whether start-up signs in silently.</summary>
public abstract class SocialPlatformNetwork : IGameServicesNetwork
{
    public const string SILENT_LOGIN_PLAYERPREFS_KEY = "Quillmoor.Platform.GameServices.IsSilentLoginEnable";

    public abstract ISocialPlatform SocialPlatform { get; }

    public virtual bool IsAvailable => true;

    public bool IsAuthenticated => IsAvailable && SocialPlatform.LocalPlayer.Authenticated;

    public bool IsSilentLoginEnable => Prefs.GetInt(SILENT_LOGIN_PLAYERPREFS_KEY, 1) > 0;

    public void Authenticate(Action<bool>? callback)
    {
        if (IsAuthenticated)
        {
            callback?.Invoke(true);
            return;
        }

        if (!IsAvailable)
        {
            callback?.Invoke(false);
            return;
        }

        SocialPlatform.Authenticate((completed, errorMessage) =>
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "GameService.Authenticate completed: {0}, errorMessage: {1}", completed, errorMessage));
            SetSilentLogin(completed);
            callback?.Invoke(completed);
        });
    }

    /// <summary>
    /// Stores the flag, written through when it changes: a refusal is remembered even if the game is killed
    /// before the store's next flush (and the player is not asked again at the next start).
    /// </summary>
    private static void SetSilentLogin(bool on)
    {
        var value = on ? 1 : 0;
        if (Prefs.HasKey(SILENT_LOGIN_PLAYERPREFS_KEY) && Prefs.GetInt(SILENT_LOGIN_PLAYERPREFS_KEY, 1) == value)
        {
            return;
        }

        Prefs.SetInt(SILENT_LOGIN_PLAYERPREFS_KEY, value);
        Prefs.Flush();
    }

    public void ShowLeaderboardsUI() => Authenticate(ok =>
    {
        if (ok)
        {
            SocialPlatform.ShowLeaderboardUI();
        }
    });

    public void ShowAchievementsUI() => Authenticate(ok =>
    {
        if (ok)
        {
            SocialPlatform.ShowAchievementsUI();
        }
    });

    public void ReportScore(string leaderboardId, long score)
    {
        if (IsAuthenticated)
        {
            SocialPlatform.ReportScore(score, leaderboardId, ok => Log.Info("GameCenter.ReportScore completed: " + (ok ? "True" : "False")));
        }
    }

    public void ReportAchievementProgress(string achievementId, double progress)
    {
        if (IsAuthenticated)
        {
            SocialPlatform.ReportProgress(achievementId, progress, ok => Log.Info("GameCenter.ReportProgress completed: " + (ok ? "True" : "False")));
        }
    }
}

/// <summary>The desktop's game service: the players of this computer, kept in the data folder (<see cref="LocalGameService"/>).</summary>
public sealed class LocalGameServiceNetwork : SocialPlatformNetwork
{
    public override ISocialPlatform SocialPlatform => LocalGameService.Instance;
}

/// <summary>A network that is there but never signs in; nothing selects it by default.</summary>
public sealed class StubNetwork : IGameServicesNetwork
{
    public bool IsSilentLoginEnable => true;

    public bool IsAvailable => true;

    public bool IsAuthenticated => false;

    public void Authenticate(Action<bool>? callback) => callback?.Invoke(false);

    public void ShowLeaderboardsUI()
    {
    }

    public void ShowAchievementsUI()
    {
    }

    public void ReportScore(string leaderboardId, long score)
    {
    }

    public void ReportAchievementProgress(string achievementId, double progress)
    {
    }
}

/// <summary>The game-service network in use, made on first use: the configured game server's, else this computer's.</summary>
public static class GameServicesNetwork
{
    private static IGameServicesNetwork? network;

    static GameServicesNetwork()
    {
        EngineReset.Register(static () => network = null);
    }

    public static IGameServicesNetwork Network
    {
        get => network ??= (IGameServicesNetwork?)OnlineGameServiceNetwork.FromSettings() ?? new LocalGameServiceNetwork();
        set => network = value;
    }

    public static bool IsAvailable => Network.IsAvailable;

    /// <summary>Signs in without asking for an answer, and only while silent sign-in is on.</summary>
    public static void Authenticate()
    {
        if (Network.IsSilentLoginEnable)
        {
            Network.Authenticate(null);
        }
    }

    public static void ShowLeaderboardsUI() => Network.ShowLeaderboardsUI();

    public static void ShowAchievementsUI() => Network.ShowAchievementsUI();

    public static void ReportScore(string leaderboardId, long score) => Network.ReportScore(leaderboardId, score);

    public static void ReportAchievementProgress(string achievementId, double progress) => Network.ReportAchievementProgress(achievementId, progress);
}

/// <summary>
/// Mirrors the local highscores and achievements to the game service through the ids mapped in the
/// "GameService" asset, and opens the service's screens.
/// </summary>
public sealed class GameService
{
    private static GameService? instance;
    private static Func<GameServiceConfig?> configLoader = DefaultConfig;

    public readonly GameServiceConfig config;
    public readonly Dictionary<string, string> leaderboards = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> achievements = new(StringComparer.Ordinal);

    private readonly Action<Highscores.Highscore> highscoreReporter;
    private readonly Action<Achievements.Achievement> achievementReporter;

    static GameService()
    {
        EngineReset.Register(static () =>
        {
            instance = null;
            configLoader = DefaultConfig;
        });
    }

    private GameService(GameServiceConfig config)
    {
        this.config = config;
        Map(config.leaderboards, static l => l.highscoreId, leaderboards, "leaderboard", "highscore");
        Map(config.achievements, static a => a.achievementId, achievements, "achievement", "achievement");
        highscoreReporter = ReportHighscore;
        achievementReporter = ReportAchievement;
    }

    /// <summary>The link made by <see cref="Init"/>, or none before.</summary>
    public static GameService? Instance => instance;

    /// <summary>Lets tests and tools give the mapping instead of the asset.</summary>
    public static void UseConfigLoader(Func<GameServiceConfig?> loader) => configLoader = loader;

    public static bool IsAvailable => GameServicesNetwork.IsAvailable;

    public static void Init()
    {
        if (instance is not null)
        {
            return;
        }

        GameServicesNetwork.Authenticate();
        var link = new GameService(configLoader() ?? new GameServiceConfig());
        instance = link;
        Highscores.SubscribeForHighscoreUpdated(link.highscoreReporter);
        Achievements.SubscribeForAchievementProgressUpdated(link.achievementReporter);
    }

    public static void Terminate()
    {
        if (instance is { } link)
        {
            Highscores.UnsubscribeFromHighscoreUpdated(link.highscoreReporter);
            Achievements.UnsubscribeFromAchievementProgressUpdated(link.achievementReporter);
        }
    }

    public static void ShowLeaderboardsUI() => GameServicesNetwork.ShowLeaderboardsUI();

    public static void ShowAchievementsUI() => GameServicesNetwork.ShowAchievementsUI();

    /// <summary>The mapping in use: the link's, or the asset's before start-up made the link.</summary>
    public static GameServiceConfig Config => instance?.config ?? configLoader() ?? new GameServiceConfig();

    private void ReportHighscore(Highscores.Highscore highscore)
    {
        if (leaderboards.TryGetValue(highscore.id, out var leaderboardId))
        {
            GameServicesNetwork.ReportScore(leaderboardId, highscore.score);
        }
    }

    private void ReportAchievement(Achievements.Achievement achievement)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Achievement with id {0} updated, steps: {1}, targetcount: {2}",
            achievement.id, achievement.steps, achievement.TargetSteps));
        if (achievements.TryGetValue(achievement.id, out var serviceId))
        {
            GameServicesNetwork.ReportAchievementProgress(serviceId, achievement.Progress100);
        }
    }

    /// <summary>Each game id once: a repeated one keeps its first mapping and is reported with the asset's name.</summary>
    private static void Map<T>(List<T>? items, Func<T, string> gameId, Dictionary<string, string> into, string kind, string idKind)
        where T : GameServiceItemConfig
    {
        if (items is null)
        {
            return;
        }

        foreach (var item in items)
        {
            var id = item is null ? null : gameId(item);
            if (string.IsNullOrEmpty(id))
            {
                continue;
            }

            if (!into.TryAdd(id, item!.NetworkId ?? string.Empty))
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "asset '{0}': the {1} id '{2}' is mapped to more than one {3}; the first one ('{4}') is kept",
                    GameServiceConfigAsset.DEFAULT_ASSET_NAME, idKind, id, kind, into[id]));
            }
        }
    }

    private static GameServiceConfig? DefaultConfig() => ContentAssets.Load<GameServiceConfigAsset>(GameServiceConfigAsset.DEFAULT_ASSET_NAME)?.config;
}
