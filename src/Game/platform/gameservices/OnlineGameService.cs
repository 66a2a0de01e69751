using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Web;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Platform.GameServices;

public sealed class OnlineScoreData
{
    public string board = string.Empty;
    public long score;
}

public sealed class OnlineProgressData
{
    public string achievement = string.Empty;
    public double progress;
}

/// <summary>
/// A local player's account at one game server: the id and secret the server handed out (none until it could be
/// reached), and the totals reached but not yet accepted there.
/// </summary>
public sealed class OnlineAccountData
{
    public string server = string.Empty;
    public string player = string.Empty;
    public long id;
    public string secret = string.Empty;
    public List<OnlineScoreData> pendingScores = [];
    public List<OnlineProgressData> pendingProgress = [];
}

public sealed class OnlineAccountsData
{
    public List<OnlineAccountData> accounts = [];
}

/// <summary>The accounts at game servers, one per server and local player, kept in the preference store.</summary>
public sealed class OnlineAccounts : PersistentDataService<OnlineAccounts, OnlineAccountsData>
{
    public const string DATA_PLAYERPREFS_KEY = "Quillmoor.Platform.GameServices.OnlineAccounts";

    public override string PrefsKey => DATA_PLAYERPREFS_KEY;

    /// <summary>The account of a local player at a server, made (unregistered) when there is none.</summary>
    public OnlineAccountData For(string server, string player)
    {
        var account = Data.accounts.FirstOrDefault(a => a.server == server && string.Equals(a.player, player, StringComparison.OrdinalIgnoreCase));
        if (account is null)
        {
            account = new OnlineAccountData { server = server, player = player };
            Data.accounts.Add(account);
            SaveDataToPrefs();
        }

        return account;
    }

    protected override void Mend(OnlineAccountsData record, List<string> problems)
    {
        record.accounts ??= [];
        var before = record.accounts.Count;
        record.accounts.RemoveAll(a => a is null || string.IsNullOrEmpty(a.server) || string.IsNullOrEmpty(a.player));
        if (record.accounts.Count != before)
        {
            problems.Add("accounts without a server or a player were dropped");
        }

        foreach (var a in record.accounts)
        {
            a.secret ??= string.Empty;
            if (a.id < 0 || (a.id > 0 && a.secret.Length == 0))
            {
                problems.Add("an account without its secret is registered again");
                a.id = 0;
                a.secret = string.Empty;
            }

            a.pendingScores = (a.pendingScores ?? []).Where(s => s is not null && !string.IsNullOrEmpty(s.board) && s.score >= 0).ToList();
            a.pendingProgress = (a.pendingProgress ?? []).Where(p => p is not null && !string.IsNullOrEmpty(p.achievement) && double.IsFinite(p.progress)).ToList();
        }
    }
}

/// <summary>Where a board's rows stand: being read, read, or not to be had from the server.</summary>
public enum OnlineBoardState
{
    Loading,
    Ready,
    Unreachable,
}

/// <summary>
/// The game service of a game server (the server/ project): the player signs in as a player of this computer
/// (the local service asks for the name), and that player's account at the server is registered on the first
/// sign-in (POST /v1/players) and reused after, its secret kept in the preference store. Scores and progress go
/// to the computer's own ledger at once and into the account's outbox, which is sent whenever the server can be
/// reached: a total reached offline is sent when the server is back, and the next change of a counter sends
/// its new total. The leaderboards show the server's top rows and the player's own row.
/// Transfers run off the main thread; their results come back to it through <see cref="MainThreadQueue"/>.
/// The secret is never logged.
/// </summary>
public sealed class OnlineGameService : ISocialPlatform, ISocialPlatformPlayer, IDisposable
{
    public const string SERVER_PLAYERPREFS_KEY = "Quillmoor.Platform.GameServices.Server";
    public const int TOP_ROWS = 10;

    private static readonly TimeSpan boardsFresh = TimeSpan.FromSeconds(10);

    private readonly HttpClient http;
    private readonly Dictionary<string, BoardCache> boards = new(StringComparer.Ordinal);
    private OnlineAccountData? account;
    private bool sending;
    private bool sendAgain;
    private int failures;
    private bool disposed;

    public OnlineGameService(string server, HttpMessageHandler? handler = null)
    {
        Server = server.TrimEnd('/');
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = new Uri(Server + "/");
        http.Timeout = TimeSpan.FromSeconds(8);
        MainThreadQueue.EnsurePump();
    }

    /// <summary>The server's address, without a trailing slash.</summary>
    public string Server { get; }

    /// <summary>Raised on the main thread when a board's rows or state changed.</summary>
    public event Action? BoardsChanged;

    /// <summary>Raised on the main thread after each round of sending (tests and the screens wait for it).</summary>
    public event Action? Sent;

    public ISocialPlatformPlayer LocalPlayer => this;

    public string Id => Follow() is { id: > 0 } a ? a.id.ToString(CultureInfo.InvariantCulture) : string.Empty;

    public string UserName => Follow()?.player ?? string.Empty;

    public bool Authenticated => Follow() is not null;

    /// <summary>Whether the server has given this player an id (the first sign-in reached it).</summary>
    public bool IsRegistered => Follow() is { id: > 0 };

    /// <summary>Totals not yet accepted by the server.</summary>
    public int PendingCount => Follow() is { } a ? a.pendingScores.Count + a.pendingProgress.Count : 0;

    /// <summary>Whether the last transfer reached the server.</summary>
    public bool Reachable => failures == 0;

    /// <summary>The address given on the command line, else the one chosen in the settings; none for an address that is not http or https.</summary>
    public static string? ConfiguredServer()
    {
        var fromCommandLine = LaunchOptions.Current?.GameServer;
        var address = fromCommandLine ?? Prefs.GetString(SERVER_PLAYERPREFS_KEY, string.Empty);
        if (string.IsNullOrWhiteSpace(address))
        {
            return null;
        }

        if (!IsServerAddress(address))
        {
            Log.Warning("the game server '" + address + "' is refused: only http and https addresses are used; the players of this computer are ranked here");
            return null;
        }

        return address.Trim().TrimEnd('/');
    }

    /// <summary>Whether an address can be a game server's: an absolute http or https address with a host.</summary>
    public static bool IsServerAddress(string? url) =>
        Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host)
        && string.IsNullOrEmpty(uri.UserInfo) && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment);

    /// <summary>
    /// Signs in as the computer's signed-in player (the local service asks for a name when there is none) and
    /// takes that player's account at this server; the server need not be reachable.
    /// </summary>
    public void Authenticate(Action<bool, string> callback)
    {
        if (account is not null)
        {
            callback(true, string.Empty);
            return;
        }

        LocalGameService.Instance.Authenticate((ok, error) =>
        {
            if (!ok || string.IsNullOrEmpty(LocalGameService.Instance.UserName))
            {
                callback(false, ok ? "no player is signed in on this computer" : error);
                return;
            }

            account = OnlineAccounts.Instance.For(Server, LocalGameService.Instance.UserName);
            callback(true, string.Empty);
            Send();
        });
    }

    /// <summary>Signs out; the next sign-in takes the account of whoever is then the computer's player.</summary>
    public void SignOut() => account = null;

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (Follow() is not { } account || string.IsNullOrEmpty(leaderboardId) || score < 0)
        {
            callback(false);
            return;
        }

        LocalGameService.Instance.ReportScore(score, leaderboardId, static _ => { });
        var entry = account.pendingScores.FirstOrDefault(s => s.board == leaderboardId);
        if (entry is null)
        {
            account.pendingScores.Add(new OnlineScoreData { board = leaderboardId, score = score });
        }
        else
        {
            entry.score = Math.Max(entry.score, score);
        }

        OnlineAccounts.Instance.SaveDataToPrefs();
        callback(true);
        Send();
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        if (Follow() is not { } account || string.IsNullOrEmpty(achievementId) || !double.IsFinite(progress))
        {
            callback(false);
            return;
        }

        progress = Math.Clamp(progress, 0d, 100d);
        LocalGameService.Instance.ReportProgress(achievementId, progress, static _ => { });
        var entry = account.pendingProgress.FirstOrDefault(p => p.achievement == achievementId);
        if (entry is null)
        {
            account.pendingProgress.Add(new OnlineProgressData { achievement = achievementId, progress = progress });
        }
        else
        {
            entry.progress = Math.Max(entry.progress, progress);
        }

        OnlineAccounts.Instance.SaveDataToPrefs();
        callback(true);
        Send();
    }

    public void ShowLeaderboardUI() => LocalGameService.Instance.ShowLeaderboardUI();

    public void ShowAchievementsUI() => LocalGameService.Instance.ShowAchievementsUI();

    /// <summary>The board's rows as last read (the top, then the player's own row when it is below), and their state; reads them again when they are old.</summary>
    public IReadOnlyList<LocalLeaderboardEntry> Leaderboard(string board, out OnlineBoardState state)
    {
        Follow();
        if (!boards.TryGetValue(board, out var cache))
        {
            boards[board] = cache = new BoardCache();
        }

        if (!cache.Loading && (cache.ReadAt is null || DateTime.UtcNow - cache.ReadAt > boardsFresh))
        {
            cache.Loading = true;
            var id = account?.id ?? 0;
            _ = Task.Run(() => ReadBoard(board, id));
        }

        state = cache.Rows is not null ? OnlineBoardState.Ready : cache.Loading ? OnlineBoardState.Loading : OnlineBoardState.Unreachable;
        return cache.Rows ?? [];
    }

    /// <summary>
    /// The account of the computer's signed-in player: when another player took the computer (the leaderboards'
    /// player switch), the service follows with that player's account, whose outbox is sent and boards read anew.
    /// </summary>
    private OnlineAccountData? Follow()
    {
        var local = LocalGameService.Instance;
        if (account is not null && local.Authenticated && local.UserName.Length > 0
            && !string.Equals(account.player, local.UserName, StringComparison.OrdinalIgnoreCase))
        {
            account = OnlineAccounts.Instance.For(Server, local.UserName);
            foreach (var cache in boards.Values)
            {
                cache.ReadAt = null;
                cache.Rows = null;
            }

            MainThreadQueue.Post(Send);
        }

        return account;
    }

    /// <summary>Sends the outbox now (it is sent after every report and sign-in anyway).</summary>
    public void Send()
    {
        if (account is null || disposed)
        {
            return;
        }

        if (sending)
        {
            sendAgain = true;
            return;
        }

        sending = true;
        sendAgain = false;
        var target = account;
        var snapshot = new Outbox(target.id, target.secret, target.player,
            target.pendingScores.Select(s => (s.board, s.score)).ToList(), target.pendingProgress.Select(p => (p.achievement, p.progress)).ToList());
        _ = Task.Run(async () =>
        {
            var result = await Transfer(snapshot);
            MainThreadQueue.Post(() => Apply(target, snapshot, result));
        });
    }

    public void Dispose()
    {
        disposed = true;
        http.Dispose();
    }

    // ----- transfers (off the main thread; nothing here touches the game's state) -----

    private sealed record Outbox(long Id, string Secret, string Name, List<(string Board, long Score)> Scores, List<(string Achievement, double Progress)> Progress);

    private sealed class TransferResult
    {
        public long RegisteredId { get; set; }
        public string RegisteredSecret { get; set; } = string.Empty;
        public bool CredentialsRefused { get; set; }
        public bool Unreachable { get; set; }
        public string Problem { get; set; } = string.Empty;
        public List<string> SentScores { get; } = [];
        public List<string> RefusedScores { get; } = [];
        public List<string> SentProgress { get; } = [];
        public List<string> RefusedProgress { get; } = [];
    }

    private sealed class BoardCache
    {
        public List<LocalLeaderboardEntry>? Rows { get; set; }
        public DateTime? ReadAt { get; set; }
        public bool Loading { get; set; }
    }

    private async Task<TransferResult> Transfer(Outbox box)
    {
        var result = new TransferResult();
        try
        {
            var id = box.Id;
            var secret = box.Secret;
            if (id <= 0)
            {
                var (status, body) = await Call(HttpMethod.Post, "v1/players", "{\"name\":" + JsonSerializer.Serialize(box.Name) + "}", null);
                if (status != HttpStatusCode.Created || body.ValueKind != JsonValueKind.Object || !body.TryGetProperty("id", out var idElement)
                    || !idElement.TryGetInt64(out id) || id <= 0 || !body.TryGetProperty("secret", out var secretElement) || secretElement.GetString() is not { Length: > 0 } s)
                {
                    result.Unreachable = (int)status is 0 or 429 or >= 500;
                    result.Problem = "the server did not register the player (" + Describe(status, body) + ")";
                    return result;
                }

                secret = s;
                result.RegisteredId = id;
                result.RegisteredSecret = s;
            }

            // Scores refused as out of range go once more at the end: money is bounded by the rides sent before it.
            // Still refused, they stay in the outbox.
            var again = new List<(string Board, long Score)>();
            foreach (var pass in new[] { box.Scores, again })
            {
                foreach (var (board, score) in pass)
                {
                    var (status, body) = await Call(HttpMethod.Put, "v1/players/" + id.ToString(CultureInfo.InvariantCulture) + "/scores/" + Uri.EscapeDataString(board),
                        "{\"score\":" + score.ToString(CultureInfo.InvariantCulture) + "}", secret);
                    if (Handle(status, body, result))
                    {
                        return result;
                    }

                    if (status == HttpStatusCode.OK)
                    {
                        result.SentScores.Add(board);
                    }
                    else if (status == HttpStatusCode.UnprocessableEntity && ReferenceEquals(pass, box.Scores))
                    {
                        again.Add((board, score));
                    }
                    else if (status == HttpStatusCode.UnprocessableEntity)
                    {
                        // Above what the server takes for now; it stays for the next round, when the totals it
                        // is bounded by may have arrived.
                        Log.Warning("the game server does not take the score " + score.ToString(CultureInfo.InvariantCulture) + " on '" + board + "' yet: " + Describe(status, body));
                    }
                    else
                    {
                        result.RefusedScores.Add(board);
                        Log.Warning("the game server refused the score " + score.ToString(CultureInfo.InvariantCulture) + " on '" + board + "': " + Describe(status, body));
                    }
                }
            }

            foreach (var (achievement, progress) in box.Progress)
            {
                var (status, body) = await Call(HttpMethod.Put, "v1/players/" + id.ToString(CultureInfo.InvariantCulture) + "/achievements/" + Uri.EscapeDataString(achievement),
                    "{\"progress\":" + progress.ToString("R", CultureInfo.InvariantCulture) + "}", secret);
                if (Handle(status, body, result))
                {
                    return result;
                }

                if (status == HttpStatusCode.OK)
                {
                    result.SentProgress.Add(achievement);
                }
                else
                {
                    result.RefusedProgress.Add(achievement);
                    Log.Warning("the game server refused the progress of '" + achievement + "': " + Describe(status, body));
                }
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException or ObjectDisposedException)
        {
            result.Unreachable = true;
            result.Problem = e.Message;
        }

        return result;
    }

    /// <summary>True when the round must stop: the server is away, or it does not take this player's secret.</summary>
    private static bool Handle(HttpStatusCode status, JsonElement body, TransferResult result)
    {
        if ((int)status is 0 or 429 or >= 500)
        {
            result.Unreachable = true;
            result.Problem = Describe(status, body);
            return true;
        }

        if (status is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden
            || (status == HttpStatusCode.NotFound && body.ValueKind == JsonValueKind.Object && body.TryGetProperty("error", out var e) && e.GetString() == "unknown_player"))
        {
            result.CredentialsRefused = true;
            result.Problem = Describe(status, body);
            return true;
        }

        return false;
    }

    private async Task ReadBoard(string board, long id)
    {
        List<LocalLeaderboardEntry>? rows = null;
        try
        {
            var (status, body) = await Call(HttpMethod.Get, "v1/boards/" + Uri.EscapeDataString(board) + "?top=" + TOP_ROWS.ToString(CultureInfo.InvariantCulture), null, null);
            if (status == HttpStatusCode.OK)
            {
                rows = Rows(body, id);
                if (id > 0 && !rows.Any(r => r.IsLocalPlayer))
                {
                    var (ownStatus, own) = await Call(HttpMethod.Get, "v1/boards/" + Uri.EscapeDataString(board) + "/around/" + id.ToString(CultureInfo.InvariantCulture) + "?n=0", null, null);
                    if (ownStatus == HttpStatusCode.OK)
                    {
                        rows.AddRange(Rows(own, id).Where(r => r.IsLocalPlayer));
                    }
                }
            }
            else
            {
                Log.Warning("the game server's board '" + board + "' cannot be read: " + Describe(status, body));
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException or ObjectDisposedException or InvalidOperationException)
        {
            Log.Warning("the game server's board '" + board + "' cannot be read: " + e.Message);
        }

        MainThreadQueue.Post(() =>
        {
            var cache = boards[board];
            cache.Loading = false;
            cache.ReadAt = DateTime.UtcNow;
            if (rows is not null)
            {
                cache.Rows = rows;
            }
            else
            {
                cache.Rows = null;
            }

            BoardsChanged?.Invoke();
        });
    }

    private static List<LocalLeaderboardEntry> Rows(JsonElement body, long id)
    {
        var rows = new List<LocalLeaderboardEntry>();
        if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty("rows", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new JsonException("the board's answer has no rows");
        }

        foreach (var row in list.EnumerateArray().Take(TOP_ROWS + 1))
        {
            if (row.ValueKind != JsonValueKind.Object || !row.TryGetProperty("rank", out var rank) || !rank.TryGetInt64(out var r)
                || !row.TryGetProperty("score", out var score) || !score.TryGetInt64(out var s)
                || !row.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
            {
                continue;
            }

            var rowId = row.TryGetProperty("id", out var idElement) && idElement.TryGetInt64(out var i) ? i : 0;

            // Names from the server are cleaned as the computer's own are: they are only ever shown.
            rows.Add(new LocalLeaderboardEntry((int)Math.Clamp(r, 1, int.MaxValue), LocalGameService.CleanName(name.GetString()), s, id > 0 && rowId == id));
        }

        return rows;
    }

    private async Task<(HttpStatusCode Status, JsonElement Body)> Call(HttpMethod method, string path, string? json, string? secret)
    {
        using var request = new HttpRequestMessage(method, path);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }

        if (secret is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        }

        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);

        // Answers are small; one that is not is not a game server's.
        if (response.Content.Headers.ContentLength > 256 * 1024)
        {
            return (response.StatusCode, default);
        }

        var bytes = await response.Content.ReadAsByteArrayAsync();
        JsonElement body = default;
        if (bytes.Length is > 0 and <= 256 * 1024)
        {
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                body = doc.RootElement.Clone();
            }
            catch (JsonException)
            {
            }
        }

        return (response.StatusCode, body);
    }

    private static string Describe(HttpStatusCode status, JsonElement body)
    {
        var code = ((int)status).ToString(CultureInfo.InvariantCulture);
        return body.ValueKind == JsonValueKind.Object && body.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String
            ? code + ": " + m.GetString()
            : code;
    }

    // ----- back on the main thread -----

    private void Apply(OnlineAccountData target, Outbox sent, TransferResult result)
    {
        sending = false;
        if (disposed)
        {
            return;
        }

        if (result.RegisteredId > 0)
        {
            target.id = result.RegisteredId;
            target.secret = result.RegisteredSecret;
            Log.Info("the game server " + Server + " registered " + target.player + " as player " + target.id.ToString(CultureInfo.InvariantCulture));
        }

        foreach (var board in result.SentScores.Concat(result.RefusedScores))
        {
            var sentScore = sent.Scores.First(s => s.Board == board).Score;

            // A higher total reached while this round was on its way stays to be sent.
            target.pendingScores.RemoveAll(s => s.board == board && s.score <= sentScore);
        }

        foreach (var achievement in result.SentProgress.Concat(result.RefusedProgress))
        {
            var sentProgress = sent.Progress.First(p => p.Achievement == achievement).Progress;
            target.pendingProgress.RemoveAll(p => p.achievement == achievement && p.progress <= sentProgress);
        }

        if (result.CredentialsRefused)
        {
            // The server no longer knows this secret (its database was replaced): register again, keeping the totals.
            Log.Warning("the game server " + Server + " does not take " + target.player + "'s account (" + result.Problem + "); registering again");
            target.id = 0;
            target.secret = string.Empty;
            sendAgain = true;
        }

        OnlineAccounts.Instance.SaveDataToPrefs();

        // A board this round changed, or one the server could not be reached for, is read again when next shown.
        var stale = result.Unreachable ? boards.Keys.ToList() : result.SentScores;
        foreach (var board in stale)
        {
            if (boards.TryGetValue(board, out var cache))
            {
                cache.ReadAt = null;
            }
        }

        if (stale.Count > 0 || result.RegisteredId > 0)
        {
            if (result.RegisteredId > 0)
            {
                foreach (var cache in boards.Values)
                {
                    cache.ReadAt = null;
                }
            }

            BoardsChanged?.Invoke();
        }

        if (result.Unreachable)
        {
            failures++;
            if (failures == 1)
            {
                Log.Warning("the game server " + Server + " cannot be reached (" + result.Problem + "); scores are kept and sent when it is back");
            }

            // Tried again later, sooner at first; the next report sends at once anyway.
            var delay = TimeSpan.FromSeconds(Math.Min(300, 5 * Math.Pow(2, Math.Min(failures, 6))));
            _ = Task.Delay(delay).ContinueWith(_ => MainThreadQueue.Post(() =>
            {
                if (ReferenceEquals(account, target) && PendingCount > 0)
                {
                    Send();
                }
            }), TaskScheduler.Default);
        }
        else
        {
            if (failures > 0)
            {
                Log.Info("the game server " + Server + " is reached again");
            }

            failures = 0;
        }

        Sent?.Invoke();
        if (sendAgain && ReferenceEquals(account, target) && !result.Unreachable)
        {
            Send();
        }
    }
}

/// <summary>The game-service network of a game server.</summary>
public sealed class OnlineGameServiceNetwork : SocialPlatformNetwork
{
    public OnlineGameServiceNetwork(OnlineGameService service)
    {
        Service = service;
    }

    public OnlineGameService Service { get; }

    public override ISocialPlatform SocialPlatform => Service;

    /// <summary>The network of the configured game server, or none when no server is configured.</summary>
    public static OnlineGameServiceNetwork? FromSettings() => OnlineGameService.ConfiguredServer() is { } server ? new OnlineGameServiceNetwork(new OnlineGameService(server)) : null;
}

/// <summary>Where the leaderboard screen reads its rows: the game server in use, or the players of this computer.</summary>
public static class GameServiceBoards
{
    /// <summary>The game server in use, if the game-service network is one.</summary>
    public static OnlineGameService? Online => (GameServicesNetwork.Network as OnlineGameServiceNetwork)?.Service;

    /// <summary>The board's rows, and the state of the server's rows (always ready for the local service).</summary>
    public static IReadOnlyList<LocalLeaderboardEntry> Rows(string board, out OnlineBoardState state)
    {
        if (Online is { } online)
        {
            return online.Leaderboard(board, out state);
        }

        state = OnlineBoardState.Ready;
        return LocalGameService.Instance.Leaderboard(board);
    }

    /// <summary>
    /// Uses the game server at <paramref name="address"/> from now on (stored for later starts), or the players of
    /// this computer for an empty one; false for an address that is not http or https.
    /// </summary>
    public static bool UseServer(string? address)
    {
        var clean = address?.Trim() ?? string.Empty;
        if (clean.Length > 0 && !OnlineGameService.IsServerAddress(clean))
        {
            return false;
        }

        Prefs.SetString(OnlineGameService.SERVER_PLAYERPREFS_KEY, clean.TrimEnd('/'));
        Prefs.Flush();
        (GameServicesNetwork.Network as OnlineGameServiceNetwork)?.Service.Dispose();
        GameServicesNetwork.Network = clean.Length > 0 ? new OnlineGameServiceNetwork(new OnlineGameService(clean)) : new LocalGameServiceNetwork();
        GameServicesNetwork.Authenticate();
        return true;
    }
}
