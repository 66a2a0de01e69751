using System.Globalization;
using System.Text;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Platform.GameServices;

public sealed class LocalScoreData
{
    public string id = string.Empty;
    public long score;
}

public sealed class LocalProgressData
{
    public string id = string.Empty;
    public double progress;
}

public sealed class LocalPlayerData
{
    public string name = string.Empty;
    public List<LocalScoreData> scores = [];
    public List<LocalProgressData> achievements = [];
}

/// <summary>The local service's record: the players of this computer and who is signed in.</summary>
public sealed class LocalGameServiceData
{
    public string signedIn = string.Empty;
    public List<LocalPlayerData> players = [];
}

/// <summary>One row of a leaderboard as the service's screen shows it.</summary>
public readonly record struct LocalLeaderboardEntry(int Rank, string PlayerName, long Score, bool IsLocalPlayer);

/// <summary>The service's own screens; the main scene gives them (without them nobody can be asked for a name).</summary>
public interface ILocalGameServiceScreens
{
    /// <summary>Asks for a player's name; the answer is the name, or none when the player refuses.</summary>
    void AskForPlayer(IReadOnlyList<string> knownPlayers, string suggestion, Action<string?> answer);

    void ShowLeaderboards();

    void ShowAchievements();
}

/// <summary>
/// The game service of this computer: the local player signs in with a name, and every player's best scores and
/// achievement progress are kept in the data folder in a store of its own ("gameservice.db" beside the
/// preference store; a damaged one is moved aside and started afresh; a record with damaged members keeps what
/// is sound, member by member, and a copy of its text). Names follow <see cref="PlayerNames"/>: the same name
/// cleaned is one player. Signing a player in plays their own progress (<see cref="PlayerProfiles"/>).
/// </summary>
public sealed class LocalGameService : ISocialPlatform, ISocialPlatformPlayer
{
    public const string STORE_FILE_NAME = "gameservice.db";
    public const string DATA_KEY = "Quillmoor.Platform.GameServices.LocalPlayers";
    public const int MAX_NAME_LENGTH = PlayerNames.MAX_LENGTH;

    private static LocalGameService? instance;
    private static Func<IPreferenceStore>? openStore;

    private readonly IPreferenceStore store;
    private readonly LocalGameServiceData data;
    private readonly List<Action<bool, string>> waiting = [];
    private ILocalGameServiceScreens? screens;
    private bool asking;
    private bool authenticated;

    static LocalGameService()
    {
        EngineReset.Register(static () =>
        {
            CloseStore();
            openStore = null;
        });

        // The store's connection is closed before the process ends, so that SQLite folds its write-ahead log
        // back into the file and removes its side files (they would stay beside the file after every run).
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => CloseStore();
    }

    private static void CloseStore()
    {
        var open = instance;
        instance = null;
        try
        {
            open?.store.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e, "closing the game service's store");
        }
    }

    private LocalGameService(IPreferenceStore store)
    {
        this.store = store;
        data = Load(store, out var aside);
        DamagedRecordKey = aside;
    }

    /// <summary>Where a record that could not be read was kept at start, if one was.</summary>
    public string? DamagedRecordKey { get; }

    public static LocalGameService Instance => instance ??= new LocalGameService(OpenStore());

    /// <summary>Gives the store to use instead of the one in the data folder (tests, tools).</summary>
    public static void UseStore(Func<IPreferenceStore> open) => openStore = open;

    public ISocialPlatformPlayer LocalPlayer => this;

    public string Id => authenticated ? data.signedIn : string.Empty;

    public string UserName => authenticated ? data.signedIn : string.Empty;

    public bool Authenticated => authenticated;

    /// <summary>Every player's name, in the order they first signed in.</summary>
    public IReadOnlyList<string> Players => data.players.Select(p => p.name).ToList();

    /// <summary>Whether the service's screens are up (the main scene registers them).</summary>
    public bool HasScreens => screens is not null;

    /// <summary>
    /// Registers the screens; a sign-in that waited for them (start-up runs before the menu is built) asks now.
    /// </summary>
    public void UseScreens(ILocalGameServiceScreens? presenter)
    {
        screens = presenter;
        if (presenter is not null && waiting.Count > 0 && !asking)
        {
            Ask();
        }
    }

    /// <summary>
    /// The player signed in last signs in again without a question; otherwise the player is asked for a name
    /// (once the service's screens exist). Refusing completes nothing.
    /// </summary>
    public void Authenticate(Action<bool, string> callback)
    {
        if (authenticated)
        {
            callback(true, string.Empty);
            return;
        }

        if (FindPlayer(data.signedIn) is { } remembered)
        {
            authenticated = true;
            PlayerProfiles.Activate(remembered.name);
            callback(true, string.Empty);
            return;
        }

        waiting.Add(callback);
        if (screens is not null && !asking)
        {
            Ask();
        }
    }

    /// <summary>Lets someone else sign in: asks for a name; a refusal keeps the player who was signed in.</summary>
    public void SwitchPlayer(Action<bool>? done = null)
    {
        if (screens is null || asking)
        {
            done?.Invoke(false);
            return;
        }

        asking = true;
        screens.AskForPlayer(Players, string.Empty, name =>
        {
            asking = false;
            var ok = name is not null && SignIn(name);
            done?.Invoke(ok);
        });
    }

    /// <summary>Signs the named player in (made when new); false for a name that is empty once cleaned.</summary>
    public bool SignIn(string? name)
    {
        var clean = CleanName(name);
        if (clean.Length == 0)
        {
            return false;
        }

        var player = FindPlayer(clean);
        if (player is null)
        {
            player = new LocalPlayerData { name = clean };
            data.players.Add(player);
        }

        data.signedIn = player.name;
        authenticated = true;
        Save();
        PlayerProfiles.Activate(player.name);
        return true;
    }

    /// <summary>Nobody is signed in: the computer's first progress is played.</summary>
    public void SignOut()
    {
        authenticated = false;
        data.signedIn = string.Empty;
        Save();
        PlayerProfiles.Activate(null);
    }

    /// <summary>The player signed in last (also while not signed in this run), or none.</summary>
    public string RememberedPlayer => data.signedIn;

    /// <summary>
    /// Once, when profiles are new: the progress kept so far (which every player shared) becomes the progress of
    /// the player signed in last, or else of the first who signed in; every other player gets a progress of
    /// their own, empty, and the scores kept for them, which came from the shared progress, are cleared (they
    /// are the owner's). Nothing happens when there are no players, or profiles were made already.
    /// </summary>
    public void GiveSharedProgressToProfiles()
    {
        if (data.players.Count == 0 || PlayerProfiles.Profiles.Count > 0)
        {
            return;
        }

        var owner = FindPlayer(data.signedIn) ?? data.players[0];
        PlayerProfiles.Give(owner.name, 0);
        var cleared = new List<string>();
        foreach (var player in data.players)
        {
            if (ReferenceEquals(player, owner))
            {
                continue;
            }

            PlayerProfiles.Give(player.name, PlayerProfiles.NextFreeSlot);
            if (player.scores.Count > 0 || player.achievements.Count > 0)
            {
                player.scores.Clear();
                player.achievements.Clear();
                cleared.Add(player.name);
            }
        }

        Save();
        Log.Info("the progress kept so far is '" + owner.name + "'s; " + (data.players.Count - 1).ToString(CultureInfo.InvariantCulture) +
                 " other player(s) start a progress of their own" + (cleared.Count == 0 ? string.Empty : " (the shared scores kept for " + string.Join(", ", cleared) + " are now " + owner.name + "'s alone)"));
        if (PlayerNames.Comparer.Equals(data.signedIn, owner.name))
        {
            PlayerProfiles.Activate(owner.name);
        }
    }

    /// <summary>Keeps the better of the stored and the given score for the signed-in player.</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        var player = authenticated ? FindPlayer(data.signedIn) : null;
        if (player is null || string.IsNullOrEmpty(leaderboardId))
        {
            callback(false);
            return;
        }

        var entry = player.scores.FirstOrDefault(s => s.id == leaderboardId);
        if (entry is null)
        {
            player.scores.Add(entry = new LocalScoreData { id = leaderboardId });
        }

        if (score > entry.score)
        {
            entry.score = score;
        }

        callback(Save());
    }

    /// <summary>Keeps the higher progress (percent, 0 to 100) of an achievement for the signed-in player.</summary>
    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        var player = authenticated ? FindPlayer(data.signedIn) : null;
        if (player is null || string.IsNullOrEmpty(achievementId) || !double.IsFinite(progress))
        {
            callback(false);
            return;
        }

        var entry = player.achievements.FirstOrDefault(a => a.id == achievementId);
        if (entry is null)
        {
            player.achievements.Add(entry = new LocalProgressData { id = achievementId });
        }

        entry.progress = Math.Max(entry.progress, Math.Clamp(progress, 0d, 100d));
        callback(Save());
    }

    public void ShowLeaderboardUI() => screens?.ShowLeaderboards();

    public void ShowAchievementsUI() => screens?.ShowAchievements();

    /// <summary>The players who have a score on the leaderboard, best first (ties by name), ranked 1, 2, 3...</summary>
    public IReadOnlyList<LocalLeaderboardEntry> Leaderboard(string leaderboardId)
    {
        var rows = data.players
            .Select(p => (p.name, score: p.scores.FirstOrDefault(s => s.id == leaderboardId)?.score))
            .Where(r => r.score is not null)
            .OrderByDescending(r => r.score)
            .ThenBy(r => r.name, StringComparer.OrdinalIgnoreCase)
            .ToList();
        var result = new List<LocalLeaderboardEntry>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            result.Add(new LocalLeaderboardEntry(i + 1, rows[i].name, rows[i].score!.Value, authenticated && rows[i].name == data.signedIn));
        }

        return result;
    }

    /// <summary>The signed-in player's progress of an achievement in percent (0 when none or nobody is signed in).</summary>
    public double Progress(string achievementId) =>
        (authenticated ? FindPlayer(data.signedIn) : null)?.achievements.FirstOrDefault(a => a.id == achievementId)?.progress ?? 0d;

    /// <summary>A name as the service keeps it (<see cref="PlayerNames.Normalize"/>).</summary>
    public static string CleanName(string? name) => PlayerNames.Normalize(name);

    /// <summary>A first suggestion for the name field: the computer account's name, cleaned.</summary>
    public static string SuggestedName()
    {
        try
        {
            return CleanName(Environment.UserName);
        }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException)
        {
            return string.Empty;
        }
    }

    private void Ask()
    {
        asking = true;
        screens!.AskForPlayer(Players, data.players.Count == 0 ? SuggestedName() : string.Empty, name =>
        {
            asking = false;
            var ok = name is not null && SignIn(name);
            var answered = waiting.ToArray();
            waiting.Clear();
            foreach (var callback in answered)
            {
                callback(ok, ok ? string.Empty : name is null ? "the player did not sign in" : "the name is empty");
            }
        });
    }

    private LocalPlayerData? FindPlayer(string? name) =>
        string.IsNullOrEmpty(name) ? null : data.players.FirstOrDefault(p => PlayerNames.Comparer.Equals(p.name, name));

    private bool Save()
    {
        try
        {
            store.SetString(DATA_KEY, Json.ToJson(data));
            store.Flush();
            return store.Problem is null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("the game service's players cannot be saved: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The stored record, mended member by member: a member of the wrong type keeps its default, a damaged
    /// score or achievement entry is dropped (the player and the rest of their scores stay), players without a
    /// name go, names are cleaned and kept once. A record so mended is written back at once, after a copy of its
    /// text was kept in the damaged records' folder. Text that is no record at all is kept aside in the store and
    /// the service starts afresh.
    /// </summary>
    private static LocalGameServiceData Load(IPreferenceStore store, out string? aside)
    {
        aside = null;
        var text = store.GetString(DATA_KEY, string.Empty);
        byte[]? stored = null;
        if (store.TryGetMisstored(DATA_KEY, out var misstored))
        {
            // A NULL, a number kind or bytes that are not UTF-8: read from the bytes when they are text, kept as they were.
            stored = misstored.Bytes;
            var copy = stored is null ? null : DamagedRecords.Keep(DATA_KEY, stored, out _);
            text = stored is not null && System.Text.Unicode.Utf8.IsValid(stored) ? Encoding.UTF8.GetString(stored) : string.Empty;
            Log.Warning("the game service's players record is stored as " + misstored + "; " +
                        (text.Length > 0 ? "it is read from its text" : "it starts afresh") +
                        (copy is null ? string.Empty : "; the stored bytes are kept in '" + copy + "'"));
        }

        if (text.Length == 0)
        {
            return new LocalGameServiceData();
        }

        var problems = new List<string>();
        var read = RecordReader.Read<LocalGameServiceData>(text, problems);
        if (read is null)
        {
            aside = DATA_KEY + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            Log.Error("the game service's players record is damaged (" + string.Join("; ", problems) + "); kept as '" + aside + "' and started afresh");
            store.SetString(aside, text);
            store.DeleteKey(DATA_KEY);
            store.Flush();
            return new LocalGameServiceData();
        }

        // One player per name once cleaned (an older build kept "Ann" and "Ann" with a zero-width space apart):
        // the entries of one name are merged, each score at its best.
        var groups = new List<(string Name, List<LocalPlayerData> Entries)>();
        foreach (var p in read.players)
        {
            var name = PlayerNames.Normalize(p.name);
            if (name.Length == 0)
            {
                problems.Add("the player '" + p.name + "' is dropped (no name)");
                continue;
            }

            var group = groups.Find(g => PlayerNames.Comparer.Equals(g.Name, name));
            if (group.Entries is not null)
            {
                problems.Add("the player '" + p.name + "' is '" + group.Name + "' listed again; their scores are merged");
                group.Entries.Add(p);
                continue;
            }

            if (name != p.name)
            {
                problems.Add("the name '" + p.name + "' is kept as '" + name + "'");
            }

            groups.Add((name, [p]));
        }

        var mended = new LocalGameServiceData();
        foreach (var (name, entries) in groups)
        {
            var rawScores = entries.SelectMany(e => e.scores).ToList();
            var rawAchievements = entries.SelectMany(e => e.achievements).ToList();
            var scores = rawScores.Where(s => !string.IsNullOrEmpty(s.id)).GroupBy(s => s.id).Select(g => new LocalScoreData { id = g.Key, score = Math.Max(0L, g.Max(s => s.score)) }).ToList();
            var achievements = rawAchievements.Where(a => !string.IsNullOrEmpty(a.id) && double.IsFinite(a.progress)).GroupBy(a => a.id).Select(g => new LocalProgressData { id = g.Key, progress = Math.Clamp(g.Max(a => a.progress), 0d, 100d) }).ToList();
            if (entries.Count == 1 && (scores.Count != rawScores.Count || achievements.Count != rawAchievements.Count ||
                scores.Exists(s => rawScores.Find(o => o.id == s.id)!.score != s.score) ||
                achievements.Exists(a => rawAchievements.Find(o => o.id == a.id)!.progress != a.progress)))
            {
                problems.Add("scores of '" + name + "' without an id, listed twice or out of range are mended");
            }

            mended.players.Add(new LocalPlayerData { name = name, scores = scores, achievements = achievements });
        }

        // The signed-in name as its player is spelled (or nobody, when no such player is kept).
        var signedIn = PlayerNames.Normalize(read.signedIn);
        mended.signedIn = mended.players.FirstOrDefault(p => PlayerNames.Comparer.Equals(p.name, signedIn))?.name ?? string.Empty;
        if (signedIn.Length > 0 && mended.signedIn.Length == 0)
        {
            problems.Add("the signed-in player '" + read.signedIn + "' is not kept");
        }

        if (problems.Count > 0 && stored is null)
        {
            var copy = DamagedRecords.Keep(DATA_KEY, Encoding.UTF8.GetBytes(text), out var failure);
            Log.Warning("the game service's players record is damaged (" + string.Join("; ", problems) + "); what was sound is kept" +
                        (copy is not null ? "; the stored text is kept in '" + copy + "'" : "; a copy of the stored text cannot be kept (" + failure + ")"));
            if (copy is not null)
            {
                // The copy holds the damage: the mended record takes the stored one's place.
                store.SetString(DATA_KEY, Json.ToJson(mended));
                store.Flush();
            }
        }

        return mended;
    }

    /// <summary>Beside the preference store when that is a file; in memory otherwise (tests, a store that could not open).</summary>
    private static IPreferenceStore OpenStore()
    {
        if (openStore is not null)
        {
            return openStore();
        }

        if (Prefs.Store is SqlitePreferenceStore prefs)
        {
            var path = Path.Combine(Path.GetDirectoryName(prefs.DatabasePath) ?? Application.DataPath, STORE_FILE_NAME);
            try
            {
                return new SqlitePreferenceStore(path);
            }
            catch (Exception e)
            {
                Log.Error("the game service's store '" + path + "' cannot be used (" + e.Message + "); its players are kept in memory for this run");
            }
        }

        return new MemoryPreferenceStore();
    }
}
