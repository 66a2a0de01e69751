/*
 * Measures the game server over real HTTP and checks its ranking at the same time. RunAsync reads
 * the options and, for each storage kind, calls WithStore twice, so Load and BigBoard each start
 * on an empty database that is removed afterwards. Both start the server in this process through
 * Serve, send their requests with one shared HttpClient through Send, and print figures through
 * Line. Load compares the server's answers with scores it tracked itself, while BigBoard times
 * reads on seeded boards. Each returns true when its checks held, and RunAsync turns that into the
 * exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Npgsql;

namespace Quillmoor.Server;

/// <summary>
/// The load benchmark (<c>--bench</c>): a server on a loopback port of its own, on a fresh SQLite file and, when a
/// PostgreSQL connection is given (<c>--postgres</c> or QUILLMOOR_SERVER_POSTGRES; the benchmark makes a database of
/// its own there and drops it after), on PostgreSQL. On each: many simulated players at once, each registering,
/// reporting its scores and reading its rank, then a check that every best score is stored and ranked as the
/// reports say; then a board of a million players whose top and neighbourhoods are read one after the other.
/// Prints one JSON line per figure; exit code 1 when a score was lost or ranked wrongly.
/// Options after --bench: --players N (1000), --scores N (20), --board N (1000000), --reads N (1000), --only sqlite|postgresql.
/// </summary>
public static class Bench
{
    /// <summary>
    /// Both ids must be boards that the GameRules passed in knows; otherwise the server answers 404
    /// and the run counts as failed.
    /// </summary>
    private const string BOARD = "quillmoor.finishedtasks";
    private const string LEVELS_BOARD = "quillmoor.completedlevels";

    /// <summary>
    /// Returns 0 when the runs that took place passed, 1 when one of them failed, and 2 for an
    /// unknown option, before anything is measured. A count that is not a whole number makes
    /// int.Parse throw.
    /// </summary>
    public static async Task<int> RunAsync(ServerOptions options, GameRules rules)
    {
        var players = 1000;
        var scores = 20;
        var board = 1_000_000;
        var reads = 1000;
        string? only = null;
        var a = options.BenchArgs;
        // Options come as name and value pairs, hence the step of two. --postgres writes into the
        // options object itself, which WithStore reads later.
        for (var i = 0; i + 1 < a.Count; i += 2)
        {
            switch (a[i])
            {
                case "--players": players = int.Parse(a[i + 1], CultureInfo.InvariantCulture); break;
                case "--scores": scores = int.Parse(a[i + 1], CultureInfo.InvariantCulture); break;
                case "--board": board = int.Parse(a[i + 1], CultureInfo.InvariantCulture); break;
                case "--reads": reads = int.Parse(a[i + 1], CultureInfo.InvariantCulture); break;
                case "--only": only = a[i + 1]; break;
                case "--postgres": options.Postgres = a[i + 1]; break;
                default:
                    Console.Error.WriteLine("unknown benchmark option '" + a[i] + "'");
                    return 2;
            }
        }

        Console.WriteLine(Line(new { bench = "machine", cores = Environment.ProcessorCount, os = System.Runtime.InteropServices.RuntimeInformation.OSDescription }));
        var failed = false;
        foreach (var kind in new[] { "sqlite", "postgresql" })
        {
            if (only is not null && only != kind)
            {
                continue;
            }

            // Without a connection the PostgreSQL part is reported as skipped and leaves the exit
            // code alone, so a run on SQLite by itself can still pass.
            if (kind == "postgresql" && options.Postgres is null)
            {
                Console.WriteLine(Line(new { bench = "load", storage = kind, skipped = "no PostgreSQL connection: give --postgres or set QUILLMOOR_SERVER_POSTGRES" }));
                continue;
            }

            // The right side of |= is evaluated even when failed is already true, so one failed
            // run does not stop those after it.
            failed |= !await WithStore(kind, options, store => Load(kind, store, rules, players, scores));
            failed |= !await WithStore(kind, options, store => BigBoard(kind, store, rules, board, reads));
        }

        return failed ? 1 : 0;
    }

    /// <summary>
    /// Gives run a migrated, empty store and removes its database afterwards, also when run throws.
    /// The store is declared inside the try block, so it is disposed before the finally block
    /// deletes what it was using.
    /// </summary>
    private static async Task<bool> WithStore(string kind, ServerOptions options, Func<GameStore, Task<bool>> run)
    {
        if (kind == "sqlite")
        {
            var dir = Directory.CreateTempSubdirectory("quillmoor-bench").FullName;
            try
            {
                using var store = GameStore.Sqlite(Path.Combine(dir, "bench.db"));
                await store.MigrateAsync();
                return await run(store);
            }
            finally
            {
                // Pooled connections keep the database file open after the store is gone; on
                // Windows the directory could not be deleted until they are closed.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(dir, recursive: true);
            }
        }

        // A database name cannot be passed as an SQL parameter, so it is joined into the
        // statement. It consists of a fixed prefix and 32 hexadecimal digits, which need no
        // quoting and do not collide between runs.
        var db = "quillmoor_bench_" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(options.Postgres))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand("CREATE DATABASE " + db, admin);
            await create.ExecuteNonQueryAsync();
        }

        try
        {
            // Same server and login as the given connection, but pointed at the new database and
            // held to 64 pooled connections, however many players are simulated.
            using var store = GameStore.Postgres(new NpgsqlConnectionStringBuilder(options.Postgres) { Database = db, MaxPoolSize = 64 }.ToString());
            await store.MigrateAsync();
            return await run(store);
        }
        finally
        {
            // Idle pooled connections are closed first, and FORCE ends any session still left,
            // because PostgreSQL refuses to drop a database that is in use. The drop runs over the
            // originally given connection, since a session cannot drop the database it is
            // connected to.
            NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(options.Postgres);
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand("DROP DATABASE IF EXISTS " + db + " WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known only once StartAsync has
    /// returned; Client then reads it from app.Urls. The caller disposes the app.
    /// </summary>
    private static async Task<WebApplication> Serve(GameStore store, GameRules rules)
    {
        // The simulated players all come from this machine: the per-address limits are lifted for them.
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", PerAddressPerMinute = int.MaxValue / 2, RegistrationsPerAddressPerHour = int.MaxValue / 2, PlayerWritesPerMinute = 100_000 };
        var app = GameServer.Build(options, rules, store);
        await app.StartAsync();
        return app;
    }

    /// <summary>
    /// One client serves all simulated players. Beyond 2000 open connections requests wait for a
    /// free one, and that wait counts towards the measured latency and the 120 second timeout.
    /// </summary>
    private static HttpClient Client(WebApplication app) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = 2000, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = new Uri(app.Urls.First()),
            Timeout = TimeSpan.FromSeconds(120),
        };

    /// <summary>
    /// Runs the players concurrently, each filling its own slot p in latencies, expected and ids,
    /// so the arrays need no lock; the shared errors counter goes through Interlocked. The ranks
    /// are checked after all players have finished, when the board no longer changes.
    /// </summary>
    private static async Task<bool> Load(string kind, GameStore store, GameRules rules, int players, int scores)
    {
        await using var app = await Serve(store, rules);
        using var http = Client(app);
        var latencies = new List<double>[players];
        var expected = new long[players];
        var ids = new long[players];
        var errors = 0;
        // Holds the players back until every task has been created, so that they begin together
        // when SetResult is called.
        var start = new TaskCompletionSource();
        var wall = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, players).Select(async p =>
        {
            await start.Task;
            // Seeding with the player's number makes each player draw the same random sequence on
            // every run.
            var random = new Random(p);
            var times = new List<double>(scores);
            latencies[p] = times;
            var (status, body) = await Send(http, HttpMethod.Post, "/v1/players", "{\"name\":\"bench " + p.ToString(CultureInfo.InvariantCulture) + "\"}", null);
            if (status != 201)
            {
                // The player's id and expected score stay 0 here. The server refuses id 0, so the
                // later check also counts this player as lost.
                Interlocked.Increment(ref errors);
                return;
            }

            var id = body.GetProperty("id").GetInt64();
            var secret = body.GetProperty("secret").GetString()!;
            ids[p] = id;
            long best = 0;
            for (var s = 0; s < scores; s++)
            {
                // Mostly rising, now and then a worse one (which must not replace the best).
                var score = random.Next(0, 5) == 0 ? random.Next(0, 1000) : best + random.Next(1, 5000);
                // Only the PUT is timed, and its time is kept even when the request fails. The
                // seconds figure is wider: it also spans the registrations and the rank reads.
                var t = Stopwatch.GetTimestamp();
                var (code, _) = await Send(http, HttpMethod.Put, "/v1/players/" + id.ToString(CultureInfo.InvariantCulture) + "/scores/" + BOARD, "{\"score\":" + score.ToString(CultureInfo.InvariantCulture) + "}", secret);
                times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                if (code != 200)
                {
                    Interlocked.Increment(ref errors);
                    continue;
                }

                // Reached only for accepted reports, so best follows what the server has
                // confirmed. A lower score is answered with 200 as well and leaves best unchanged.
                best = Math.Max(best, score);
            }

            expected[p] = best;
            var (rankCode, _) = await Send(http, HttpMethod.Get, "/v1/boards/" + BOARD + "/around/" + id.ToString(CultureInfo.InvariantCulture) + "?n=0", null, null);
            if (rankCode != 200)
            {
                Interlocked.Increment(ref errors);
            }
        }).ToArray();
        start.SetResult();
        await Task.WhenAll(tasks);
        var seconds = wall.Elapsed.TotalSeconds;
        // Sorted ascending, as Percentile needs; it also makes the last entry the maximum.
        var all = latencies.Where(l => l is not null).SelectMany(l => l).Order().ToArray();

        // Every player's best as reported, at the rank the reports give it.
        var lost = 0;
        var misranked = 0;
        var sorted = expected.Order().ToArray();
        for (var p = 0; p < players; p++)
        {
            var (code, body) = await Send(http, HttpMethod.Get, "/v1/boards/" + BOARD + "/around/" + ids[p].ToString(CultureInfo.InvariantCulture) + "?n=0", null, null);
            if (code != 200)
            {
                lost++;
                continue;
            }

            var row = body.GetProperty("rows")[0];
            if (row.GetProperty("score").GetInt64() != expected[p])
            {
                lost++;
            }

            // UpperBound counts the scores up to and including this one, so the rest are strictly
            // better, and equal scores share a rank. With scores 3, 5, 5, 9 the value 5 gives 4 -
            // 3 = 1 above, so both fives must be at rank 2.
            var above = players - UpperBound(sorted, expected[p]);
            if (row.GetProperty("rank").GetInt64() != above + 1)
            {
                misranked++;
            }
        }

        var (topCode, top) = await Send(http, HttpMethod.Get, "/v1/boards/" + BOARD + "?top=100", null, null);
        // A failed request yields an empty list, which differs from the expected scores and so
        // marks the top as wrong. Only scores are compared, so the order among equal scores does
        // not matter.
        var topScores = topCode == 200 ? top.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("score").GetInt64()).ToArray() : [];
        var topWrong = !topScores.SequenceEqual(expected.OrderDescending().Take(100));
        Console.WriteLine(Line(new
        {
            bench = "load",
            storage = kind,
            players,
            scores_each = scores,
            submissions = all.Length,
            seconds = Math.Round(seconds, 2),
            submissions_per_s = Math.Round(all.Length / seconds, 1),
            p50_ms = Math.Round(Percentile(all, 0.50), 2),
            p99_ms = Math.Round(Percentile(all, 0.99), 2),
            max_ms = Math.Round(all.LastOrDefault(), 2),
            errors,
            lost,
            misranked,
            top100_wrong = topWrong,
        }));
        return errors == 0 && lost == 0 && misranked == 0 && !topWrong;
    }

    /// <summary>
    /// Relies on an empty store: the around queries take the first board's players to have ids 1 to
    /// size and the second's to follow from size + 1. With size 1000000 those are 1 to 1000000 and
    /// 1000001 to 2000000.
    /// </summary>
    private static async Task<bool> BigBoard(string kind, GameStore store, GameRules rules, int size, int reads)
    {
        var seed = Stopwatch.StartNew();
        await store.SeedAsync(BOARD, size, 10_000_000);
        await store.SeedAsync(LEVELS_BOARD, size, rules.LevelsCount);
        Console.WriteLine(Line(new { bench = "board_seed", storage = kind, players = size * 2, boards = 2, seconds = Math.Round(seed.Elapsed.TotalSeconds, 1) }));
        await using var app = await Serve(store, rules);
        using var http = Client(app);
        var ok = true;
        foreach (var (boardId, firstId) in new[] { (BOARD, 1L), (LEVELS_BOARD, size + 1L) })
        {
            var random = new Random(7);
            foreach (var query in new[] { "top100", "around5" })
            {
                var times = new double[reads];
                for (var i = 0; i < reads + 50; i++)
                {
                    var path = query == "top100"
                        ? "/v1/boards/" + boardId + "?top=100"
                        : "/v1/boards/" + boardId + "/around/" + (firstId + random.NextInt64(size)).ToString(CultureInfo.InvariantCulture) + "?n=5";
                    var t = Stopwatch.GetTimestamp();
                    var (code, body) = await Send(http, HttpMethod.Get, path, null, null);
                    var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                    // A failed or empty answer fails the run, also during warm-up. Speed does not:
                    // within_20ms_p99 is printed but has no effect on the result.
                    if (code != 200 || body.GetProperty("rows").GetArrayLength() == 0)
                    {
                        ok = false;
                    }

                    // The first requests warm the server up and are not counted.
                    if (i >= 50)
                    {
                        times[i - 50] = ms;
                    }
                }

                Array.Sort(times);
                var p99 = Percentile(times, 0.99);
                Console.WriteLine(Line(new
                {
                    bench = "board",
                    storage = kind,
                    board = boardId,
                    players = size,
                    query,
                    requests = reads,
                    p50_ms = Math.Round(Percentile(times, 0.50), 2),
                    p99_ms = Math.Round(p99, 2),
                    within_20ms_p99 = p99 <= 20,
                }));
            }
        }

        return ok;
    }

    /// <summary>
    /// Returns how many entries of the ascending array are at most value. Throughout the search,
    /// entries before lo are at most value and entries from hi on are greater, so the loop ends
    /// with lo at the boundary.
    /// </summary>
    private static int UpperBound(long[] sorted, long value)
    {
        int lo = 0, hi = sorted.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (sorted[mid] <= value)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <summary>
    /// Takes the nearest-rank percentile of an ascending array, or 0 when it is empty. With 10
    /// values, 0.50 gives index 5 - 1 = 4 and 0.99 gives ceil(9.9) - 1 = 9, the last one.
    /// </summary>
    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Sends one request and returns its status with the parsed body. The body is a default
    /// JsonElement when the answer is empty, so callers check the status before reading properties.
    /// </summary>
    private static async Task<(int Status, JsonElement Body)> Send(HttpClient http, HttpMethod method, string path, string? body, string? secret)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        if (secret is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        }

        try
        {
            using var response = await http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            return ((int)response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            // Connection errors, timeouts and answers that are not JSON become status 0, which
            // matches no expected status, so a caller counts a failure and the benchmark carries
            // on.
            return (0, default);
        }
    }

    private static string Line(object o) => JsonSerializer.Serialize(o);
}
