using System.Globalization;
using System.Text.Json;

namespace Quillmoor.Server;

/// <summary>A board the server keeps: its id at the service and the game's highscore behind it.</summary>
public sealed record BoardRule(string Id, string HighscoreId);

/// <summary>
/// What the game's content allows, read from the game's own configuration assets: the boards and achievements
/// the game reports to (the "GameService" asset), and the highest score each board can hold. A level count and a
/// car count come from the level scenario and the hero shop; money from what the levels' rides can pay.
/// </summary>
public sealed class GameRules
{
    /// <summary>Scores are the game's 32-bit counters.</summary>
    public const long MAX_SCORE = int.MaxValue;

    /// <summary>Coins a ride pays for each star on top of the passenger's payout (the game's star reward).</summary>
    public const int STAR_REWARD = 5;

    /// <summary>
    /// Stars a ride can earn at most. A ride is counted in five steps of its length, one star each; twice that
    /// leaves room for a step counted past the drop-off after a continue.
    /// </summary>
    public const int MAX_STARS_PER_RIDE = 10;

    public const string COMPLETED_LEVELS = "completedlevels";
    public const string UNLOCKED_CARS = "unlockedcars";
    public const string FINISHED_TASKS = "finishedtasks";
    public const string EARNED_MONEY = "earnedmoney";

    private readonly Dictionary<string, BoardRule> boards;
    private readonly HashSet<string> achievements;

    private GameRules(Dictionary<string, BoardRule> boards, HashSet<string> achievements, int levels, int cars, long ridePay, long garageReward)
    {
        this.boards = boards;
        this.achievements = achievements;
        LevelsCount = levels;
        CarsCount = cars;
        MaxRidePay = ridePay;
        GarageVideoReward = garageReward;
    }

    public int LevelsCount { get; }

    public int CarsCount { get; }

    /// <summary>The most one ride of any level pays: the best passenger's payout and every star.</summary>
    public long MaxRidePay { get; }

    /// <summary>Coins the garage's rewarded video pays.</summary>
    public long GarageVideoReward { get; }

    public IReadOnlyCollection<BoardRule> Boards => boards.Values;

    public IReadOnlyCollection<string> Achievements => achievements;

    public BoardRule? Board(string id) => boards.GetValueOrDefault(id);

    public bool IsAchievement(string id) => achievements.Contains(id);

    /// <summary>The board that counts a highscore, if one does.</summary>
    public BoardRule? BoardOf(string highscoreId) => boards.Values.FirstOrDefault(b => b.HighscoreId == highscoreId);

    /// <summary>Whether a board's ceiling depends on what the player holds on another board (money on the rides).</summary>
    public string? CeilingDependsOn(BoardRule board) => board.HighscoreId == EARNED_MONEY ? BoardOf(FINISHED_TASKS)?.Id : null;

    /// <summary>
    /// The highest score the board can hold. Money is what the player's finished rides can pay: each at most
    /// <see cref="MaxRidePay"/>, doubled by the complete screen's rewarded video, and one garage video a ride (plus
    /// one before the first); <paramref name="dependency"/> is the player's best on the rides board.
    /// </summary>
    public long Ceiling(BoardRule board, long dependency) => board.HighscoreId switch
    {
        COMPLETED_LEVELS => LevelsCount,
        UNLOCKED_CARS => CarsCount,
        EARNED_MONEY => Math.Min(MAX_SCORE, SaturatingMoney(dependency)),
        _ => MAX_SCORE,
    };

    private long SaturatingMoney(long rides)
    {
        var perRide = (2 * MaxRidePay) + GarageVideoReward;
        if (rides <= 0)
        {
            return GarageVideoReward;
        }

        return rides > (MAX_SCORE / Math.Max(1, perRide)) + 1 ? MAX_SCORE : (rides * perRide) + GarageVideoReward;
    }

    /// <summary>Reads the rules from a content folder; a missing or damaged asset is an error naming the file.</summary>
    public static GameRules Load(string contentDir)
    {
        if (!File.Exists(Path.Combine(contentDir, "GameVersion.json")))
        {
            throw new InvalidDataException("'" + contentDir + "' is not the game's content folder (it has no GameVersion.json)");
        }

        using var service = Read(contentDir, "GameService");
        var config = Member(service.RootElement, "config", "GameService");
        var boards = new Dictionary<string, BoardRule>(StringComparer.Ordinal);
        foreach (var item in Array(config, "leaderboards", "GameService"))
        {
            var id = Text(item, "googlePlayGamesId");
            var highscore = Text(item, "highscoreId");
            if (id.Length > 0 && highscore.Length > 0 && !boards.Values.Any(b => b.HighscoreId == highscore))
            {
                boards.TryAdd(id, new BoardRule(id, highscore));
            }
        }

        var achievements = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in Array(config, "achievements", "GameService"))
        {
            var id = Text(item, "googlePlayGamesId");
            if (id.Length > 0 && Text(item, "achievementId").Length > 0)
            {
                achievements.Add(id);
            }
        }

        using var scenario = Read(contentDir, "LevelScenario");
        var levels = Int(Member(Member(scenario.RootElement, "config", "LevelScenario"), "levelsCount", "LevelScenario"), "LevelScenario.config.levelsCount");

        using var shop = Read(contentDir, "HeroShop");
        var cars = Array(Member(shop.RootElement, "config", "HeroShop"), "vehiclesConfigs", "HeroShop")
            .Count(v => v.ValueKind == JsonValueKind.Object && Text(v, "id").Length > 0);

        using var ads = Read(contentDir, "AdsScenario");
        long garage = 0;
        if (Member(ads.RootElement, "config", "AdsScenario").TryGetProperty("garageVideoReward", out var reward)
            && reward.ValueKind == JsonValueKind.Object && reward.TryGetProperty("amount", out var amount))
        {
            garage = Math.Max(0, Int(amount, "AdsScenario.config.garageVideoReward.amount"));
        }

        // Every level's best ride: its passengers' best payout and every star.
        long ridePay = 0;
        var payouts = new Dictionary<string, long>(StringComparer.Ordinal);
        for (var i = 1; i <= levels; i++)
        {
            var name = "Levels/Level" + i.ToString("000", CultureInfo.InvariantCulture);
            using var level = Read(contentDir, name);
            var citizens = Text(level.RootElement, "citizensConfig");
            if (citizens.Length == 0)
            {
                throw new InvalidDataException(name + ".json: no citizensConfig");
            }

            if (!payouts.TryGetValue(citizens, out var best))
            {
                using var passengers = Read(contentDir, citizens);
                best = Array(passengers.RootElement, "items", citizens)
                    .Select(c => c.TryGetProperty("payout", out var p) ? Int(p, citizens + ".json: payout") : 25L)
                    .DefaultIfEmpty(0L).Max();
                payouts[citizens] = best;
            }

            ridePay = Math.Max(ridePay, Math.Max(0, best) + (STAR_REWARD * MAX_STARS_PER_RIDE));
        }

        return new GameRules(boards, achievements, levels, cars, ridePay, garage);
    }

    private static JsonDocument Read(string contentDir, string asset)
    {
        // Asset names are the game's own ("Levels/Level007"); nothing outside the folder is read.
        var path = Path.GetFullPath(Path.Combine(contentDir, asset + ".json"));
        if (!path.StartsWith(Path.GetFullPath(contentDir), StringComparison.Ordinal))
        {
            throw new InvalidDataException("the asset '" + asset + "' lies outside the content folder");
        }

        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > 8 * 1024 * 1024)
            {
                throw new InvalidDataException(asset + ".json is over 8 MB");
            }

            return JsonDocument.Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException(asset + ".json cannot be read: " + e.Message, e);
        }
    }

    private static JsonElement Member(JsonElement e, string name, string asset) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : throw new InvalidDataException(asset + ".json: no '" + name + "'");

    private static IEnumerable<JsonElement> Array(JsonElement e, string name, string asset)
    {
        var a = Member(e, name, asset);
        return a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().ToList() : throw new InvalidDataException(asset + ".json: '" + name + "' is not a list");
    }

    private static string Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;

    private static int Int(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) && v >= 0 ? v : throw new InvalidDataException(what + " is not a whole number of 0 or more");
}
