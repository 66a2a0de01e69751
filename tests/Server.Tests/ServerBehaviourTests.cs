/*
 * Drives the server over HTTP through TestServer and checks statuses, error codes and what ends up
 * stored. Two tables hold the cases: refusals, which Refuses sends one at a time, and behaviours,
 * whose methods Run looks up by name. Thin theories pass both tables to SQLite and PostgreSQL, so
 * a new row is tested on both. Each case starts its own server and registers its own players, so
 * no scores carry over. Two separate facts cover the registration limit and a database with a
 * newer schema, on SQLite only.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quillmoor.Server.Tests;

/// <summary>
/// The server's behaviour over HTTP, case by case, against SQLite and against a real PostgreSQL: each case gets a
/// server of its own on a fresh database, and both storages run the same table.
/// </summary>
public sealed class ServerBehaviourTests
{
    private const string LEVELS = "quillmoor.completedlevels";
    private const string CARS = "quillmoor.unlockedcars";
    private const string RIDES = "quillmoor.finishedtasks";
    private const string MONEY = "quillmoor.earnedmoney";
    private const string ACHIEVEMENT = "quillmoor.levels_5";

    /// <summary>A request that must be refused: the path's {me} and {other} are two registered players.</summary>
    public sealed record Refusal(string Name, string Method, string Path, string? Body, string Auth, int Status, string Error, string ContentType = "application/json")
    {
        /// <summary>
        /// Test names show this text; the record's own form would print all its fields, including a
        /// body of 5000 letters.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each request must fail for one reason only, with the rest of it valid. A value of the wrong
    /// kind gets 400 and a well-formed one outside the limits 422: score 2.5 is a 400, -1 a 422.
    /// Auth is "none", "own" for the first player's secret, or "wrong" for a spoilt copy of it. The
    /// bounds follow the content: 61 is one more than its 60 levels, and the car case adds one to
    /// the loaded count.
    /// </summary>
    private static readonly Refusal[] refusals =
    [
        new("invisible name", "POST", "/v1/players", "{\"name\":\"\\u200B\\uFEFF\\u202E \"}", "none", 422, "invalid_name"),
        new("name not text", "POST", "/v1/players", "{\"name\":5}", "none", 400, "invalid_name"),
        new("name too long", "POST", "/v1/players", "{\"name\":\"abcdefghijklmnopqrstu\"}", "none", 422, "invalid_name"),
        new("not JSON", "POST", "/v1/players", "{\"name\":", "none", 400, "invalid_json"),
        new("JSON but not an object", "POST", "/v1/players", "[\"Ann\"]", "none", 400, "invalid_json"),
        new("body over the cap", "POST", "/v1/players", "{\"name\":\"" + new string('a', 5000) + "\"}", "none", 413, "body_too_large"),
        new("form instead of JSON", "POST", "/v1/players", "name=Ann", "none", 415, "unsupported_media_type", "application/x-www-form-urlencoded"),
        new("score without a secret", "PUT", "/v1/players/{me}/scores/" + LEVELS, "{\"score\":3}", "none", 401, "missing_secret"),
        new("score with a wrong secret", "PUT", "/v1/players/{me}/scores/" + LEVELS, "{\"score\":3}", "wrong", 403, "wrong_secret"),
        new("score into another player's row", "PUT", "/v1/players/{other}/scores/" + LEVELS, "{\"score\":3}", "own", 403, "wrong_secret"),
        new("score of a player that does not exist", "PUT", "/v1/players/999999/scores/" + LEVELS, "{\"score\":3}", "own", 404, "unknown_player"),
        new("player id not a number", "PUT", "/v1/players/1%20OR%201=1/scores/" + LEVELS, "{\"score\":3}", "own", 400, "invalid_player_id"),
        new("unknown board", "PUT", "/v1/players/{me}/scores/quillmoor.coins", "{\"score\":3}", "own", 404, "unknown_board"),
        new("the game's highscore id is not a board id", "PUT", "/v1/players/{me}/scores/completedlevels", "{\"score\":3}", "own", 404, "unknown_board"),
        new("fractional score", "PUT", "/v1/players/{me}/scores/" + LEVELS, "{\"score\":2.5}", "own", 400, "invalid_score"),
        new("score as text", "PUT", "/v1/players/{me}/scores/" + LEVELS, "{\"score\":\"lots\"}", "own", 400, "invalid_score"),
        new("negative score", "PUT", "/v1/players/{me}/scores/" + LEVELS, "{\"score\":-1}", "own", 422, "score_out_of_range"),
        new("more levels than the content has", "PUT", "/v1/players/{me}/scores/" + LEVELS, "{\"score\":61}", "own", 422, "score_out_of_range"),
        new("more cars than the shop sells", "PUT", "/v1/players/{me}/scores/" + CARS, "{\"score\":" + (TestServer.Rules.CarsCount + 1) + "}", "own", 422, "score_out_of_range"),
        new("money without rides", "PUT", "/v1/players/{me}/scores/" + MONEY, "{\"score\":1000}", "own", 422, "score_out_of_range"),
        new("score beyond 64 bits", "PUT", "/v1/players/{me}/scores/" + RIDES, "{\"score\":99999999999999999999}", "own", 400, "invalid_score"),
        new("unknown achievement", "PUT", "/v1/players/{me}/achievements/quillmoor.levels_6", "{\"progress\":5}", "own", 404, "unknown_achievement"),
        new("progress over 100", "PUT", "/v1/players/{me}/achievements/" + ACHIEVEMENT, "{\"progress\":100.5}", "own", 422, "progress_out_of_range"),
        new("progress into another player's row", "PUT", "/v1/players/{other}/achievements/" + ACHIEVEMENT, "{\"progress\":5}", "own", 403, "wrong_secret"),
        new("board that does not exist", "GET", "/v1/boards/quillmoor.coins", null, "none", 404, "unknown_board"),
        new("top of none", "GET", "/v1/boards/" + LEVELS + "?top=0", null, "none", 400, "invalid_query"),
        new("top past the cap", "GET", "/v1/boards/" + LEVELS + "?top=101", null, "none", 400, "invalid_query"),
        new("around a player without a score", "GET", "/v1/boards/" + LEVELS + "/around/{me}", null, "none", 404, "no_score"),
        new("around a player that does not exist", "GET", "/v1/boards/" + LEVELS + "/around/999999", null, "none", 404, "unknown_player"),
        new("around with a bad count", "GET", "/v1/boards/" + LEVELS + "/around/{me}?n=-1", null, "none", 400, "invalid_query"),
        new("a path the server does not serve", "GET", "/v1/nothing", null, "none", 404, "not_found"),
        new("a method the path does not take", "DELETE", "/v1/players", null, "none", 405, "method_not_allowed"),
    ];

    public static TheoryData<Refusal> Refusals => [.. refusals];

    /// <summary>
    /// The key is the displayed case name, the lookup key in Run and, where it contains "rate
    /// limited", the switch for a lower write limit. Rewording that key without changing Run would
    /// leave the default limit in place.
    /// </summary>
    private static readonly Dictionary<string, Func<TestServer, Task>> behaviours = new()
    {
        ["the best score is kept"] = BestIsKept,
        ["money is bounded by the rides the player finished"] = MoneyFollowsRides,
        ["boards rank ties together, top and around"] = Ranks,
        ["achievement progress keeps the highest"] = ProgressIsKept,
        ["a player's writes are rate limited"] = PlayerRateLimit,
        ["names are cleaned and an invisible difference is the same name"] = NamesAreCleaned,
        ["secrets are stored only as their hash"] = SecretsAreHashed,
        ["the schema is versioned and migrating again keeps everything"] = Migrations,
        ["health says the storage"] = Health,
        ["reports made all at once lose nothing and rank right"] = Concurrent,
    };

    /// <summary>
    /// Hands out the names alone, and Run finds the method again, so the runner deals with plain
    /// strings rather than delegates.
    /// </summary>
    public static TheoryData<string> Behaviours => [.. behaviours.Keys];

    [Theory]
    [MemberData(nameof(Refusals))]
    public Task Sqlite_refuses(Refusal refusal) => Refuses("sqlite", refusal);

    [PostgresTheory]
    [MemberData(nameof(Refusals))]
    public Task Postgresql_refuses(Refusal refusal) => Refuses("postgresql", refusal);

    [Theory]
    [MemberData(nameof(Behaviours))]
    public Task Sqlite(string behaviour) => Run("sqlite", behaviour);

    [PostgresTheory]
    [MemberData(nameof(Behaviours))]
    public Task Postgresql(string behaviour) => Run("postgresql", behaviour);

    [Fact]
    public async Task Registrations_from_one_address_are_rate_limited()
    {
        // A limit of 2 lets Ann and Bob in and makes the third registration the first one refused.
        await using var server = await TestServer.StartAsync("sqlite", o => o.RegistrationsPerAddressPerHour = 2);
        await server.RegisterAsync("Ann");
        await server.RegisterAsync("Bob");
        var (status, body) = await server.SendAsync(HttpMethod.Post, "/v1/players", "{\"name\":\"Cid\"}");
        Assert.Equal(429, status);
        Assert.Equal("rate_limited", body.GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_refused()
    {
        var dir = Directory.CreateTempSubdirectory("quillmoor-server-test").FullName;
        var path = Path.Combine(dir, "server.db");
        // The store is disposed before the test writes to the same file through a connection of
        // its own. Migrating first creates the schema_version table that the insert needs.
        using (var store = GameStore.Sqlite(path))
        {
            await store.MigrateAsync();
        }

        await using (var c = new SqliteConnection("Data Source=" + path))
        {
            await c.OpenAsync();
            // Version 99 stands for a schema this server does not know, so migrating must stop
            // with an error and not go on with the data.
            await using var cmd = new SqliteCommand("INSERT INTO schema_version (version, applied_at) VALUES (99, 0)", c);
            await cmd.ExecuteNonQueryAsync();
        }

        using var newer = GameStore.Sqlite(path);
        var e = await Assert.ThrowsAsync<InvalidDataException>(newer.MigrateAsync);
        Assert.Contains("version 99", e.Message);
        // Disposed connections stay open in the pool and would keep the database file in use,
        // which blocks its deletion on Windows.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Registers two players, sends the one request and compares status and error code, then checks
    /// that the level and money boards are still empty. As neither player has reported a score, any
    /// row there would come from the refused request.
    /// </summary>
    private static async Task Refuses(string backend, Refusal refusal)
    {
        await using var server = await TestServer.StartAsync(backend);
        var (me, mySecret) = await server.RegisterAsync("Ann");
        var (other, _) = await server.RegisterAsync("Bob");
        var path = refusal.Path.Replace("{me}", me.ToString(), StringComparison.Ordinal).Replace("{other}", other.ToString(), StringComparison.Ordinal);
        // The wrong secret keeps the real one's length and start and differs only in its last two
        // characters, so a check of length or prefix alone would let it through. Any other Auth
        // value sends no secret.
        var secret = refusal.Auth switch { "own" => mySecret, "wrong" => mySecret[..^2] + "xx", _ => null };
        var (status, body) = await server.SendAsync(new HttpMethod(refusal.Method), path, refusal.Body, secret, refusal.ContentType);
        Assert.Equal(refusal.Status, status);
        Assert.Equal(refusal.Error, body.GetProperty("error").GetString());
        // The wording of the message is free, but it must not be blank; clients can rely on the
        // error code.
        Assert.False(string.IsNullOrWhiteSpace(body.GetProperty("message").GetString()));

        // Nothing was written: the other player's row and the boards are as they were.
        Assert.Empty(await server.RowsAsync("/v1/boards/" + LEVELS + "?top=10"));
        Assert.Empty(await server.RowsAsync("/v1/boards/" + MONEY + "?top=10"));
    }

    private static async Task Run(string backend, string behaviour)
    {
        // Five writes a minute are set for the rate limit case alone. The other behaviours pass
        // null and run under the test server's usual options.
        await using var server = await TestServer.StartAsync(backend, behaviour.Contains("rate limited", StringComparison.Ordinal) ? o => o.PlayerWritesPerMinute = 5 : null);
        await behaviours[behaviour](server);
    }

    private static async Task BestIsKept(TestServer server)
    {
        var (id, secret) = await server.RegisterAsync("Ann");
        // Each row is the score sent, the score the server must answer with and whether it
        // improved. Sending 3 after 5 succeeds but answers 5, and repeating 8 is no improvement.
        foreach (var (score, best, improved) in new[] { (5L, 5L, true), (3L, 5L, false), (8L, 8L, true), (8L, 8L, false) })
        {
            var (status, body) = await server.PutScoreAsync(id, secret, LEVELS, score);
            Assert.Equal(200, status);
            Assert.Equal(best, body.GetProperty("score").GetInt64());
            Assert.Equal(improved, body.GetProperty("improved").GetBoolean());
        }

        Assert.Equal([(1L, "Ann", 8L)], await server.RowsAsync("/v1/boards/" + LEVELS));

        // The content's own bounds are reachable.
        Assert.Equal(200, (await server.PutScoreAsync(id, secret, LEVELS, TestServer.Rules.LevelsCount)).Status);
        // Together with the refusals of one more, this pins the limit as inclusive: the exact
        // count is accepted.
        Assert.Equal(200, (await server.PutScoreAsync(id, secret, CARS, TestServer.Rules.CarsCount)).Status);
    }

    private static async Task MoneyFollowsRides(TestServer server)
    {
        var (id, secret) = await server.RegisterAsync("Ann");
        var rules = TestServer.Rules;
        // The ceiling grants each ride twice the best pay plus a video reward, and one more reward
        // on top. With a best pay of 35 and a reward of 150, three rides allow 3 * (70 + 150) +
        // 150 = 810.
        var threeRides = rules.Ceiling(rules.Board(MONEY)!, 3);
        Assert.Equal((3 * ((2 * rules.MaxRidePay) + rules.GarageVideoReward)) + rules.GarageVideoReward, threeRides);
        Assert.True(rules.MaxRidePay >= 30 + 5, "the best passenger's payout and a star at least");

        // The order matters: the same amount is refused while no rides are on record and accepted
        // once three are. The last attempt, one above the ceiling, shows that the limit is exact.
        Assert.Equal(422, (await server.PutScoreAsync(id, secret, MONEY, threeRides)).Status);
        Assert.Equal(200, (await server.PutScoreAsync(id, secret, RIDES, 3)).Status);
        Assert.Equal(200, (await server.PutScoreAsync(id, secret, MONEY, threeRides)).Status);
        Assert.Equal(422, (await server.PutScoreAsync(id, secret, MONEY, threeRides + 1)).Status);
        Assert.Equal([(1L, "Ann", threeRides)], await server.RowsAsync("/v1/boards/" + MONEY));
    }

    private static async Task Ranks(TestServer server)
    {
        // Ann 30, Bob 50, Cid 30, Dee 10, Eve 50, then Dee improves to 40: Bob and Eve share 1st, Dee 3rd, Ann and Cid 4th.
        var players = new List<(string Name, long Id, string Secret)>();
        foreach (var name in new[] { "Ann", "Bob", "Cid", "Dee", "Eve" })
        {
            var (id, secret) = await server.RegisterAsync(name);
            players.Add((name, id, secret));
        }

        // The first number is an index into players. Dee appears twice, so her old 10 has to stop
        // counting when 40 replaces it.
        foreach (var (index, score) in new[] { (0, 30L), (1, 50L), (2, 30L), (3, 10L), (4, 50L), (3, 40L) })
        {
            Assert.Equal(200, (await server.PutScoreAsync(players[index].Id, players[index].Secret, LEVELS, score)).Status);
        }

        // A rank is one plus the number of strictly better scores, so two firsts are followed by a
        // third. Within a tie the expected order matches the order of registration.
        Assert.Equal([(1L, "Bob", 50L), (1L, "Eve", 50L), (3L, "Dee", 40L), (4L, "Ann", 30L), (4L, "Cid", 30L)], await server.RowsAsync("/v1/boards/" + LEVELS + "?top=10"));
        Assert.Equal([(1L, "Bob", 50L), (1L, "Eve", 50L)], await server.RowsAsync("/v1/boards/" + LEVELS + "?top=2"));
        // The window counts rows, not ranks: one on either side of Dee. Eve's rank of 1 and Ann's
        // of 4 come from the whole board, though Bob and Cid are cut off.
        Assert.Equal([(1L, "Eve", 50L), (3L, "Dee", 40L), (4L, "Ann", 30L)], await server.RowsAsync("/v1/boards/" + LEVELS + "/around/" + players[3].Id + "?n=1"));
        // Bob is at the top, so the window has nothing above him and is not filled up from below:
        // two rows follow, not four.
        Assert.Equal([(1L, "Bob", 50L), (1L, "Eve", 50L), (3L, "Dee", 40L)], await server.RowsAsync("/v1/boards/" + LEVELS + "/around/" + players[1].Id + "?n=2"));
        // With n=0 only the player's own row comes back, still ranked against the whole board.
        Assert.Equal([(4L, "Cid", 30L)], await server.RowsAsync("/v1/boards/" + LEVELS + "/around/" + players[2].Id + "?n=0"));

        // A tie inside the window ranks what comes after it past all of its rows.
        var (fay, faySecret) = await server.RegisterAsync("Fay");
        Assert.Equal(200, (await server.PutScoreAsync(fay, faySecret, LEVELS, 5)).Status);
        // Fay has five better scores above her, so she is 6th although the tie before her has rank
        // 4.
        Assert.Equal([(1L, "Bob", 50L), (1L, "Eve", 50L), (3L, "Dee", 40L), (4L, "Ann", 30L), (4L, "Cid", 30L), (6L, "Fay", 5L)],
            await server.RowsAsync("/v1/boards/" + LEVELS + "/around/" + players[3].Id + "?n=3"));

        // Scores far apart cross every level of the count tree.
        foreach (var (index, score) in new[] { (0, 70_000_000L), (2, 65_536L), (4, 1_000_000L) })
        {
            Assert.Equal(200, (await server.PutScoreAsync(players[index].Id, players[index].Secret, RIDES, score)).Status);
        }

        // This board had no scores before, so only these three rows exist, and a window of five on
        // each side returns them all without error.
        Assert.Equal([(1L, "Ann", 70_000_000L), (2L, "Eve", 1_000_000L), (3L, "Cid", 65_536L)], await server.RowsAsync("/v1/boards/" + RIDES + "/around/" + players[4].Id + "?n=5"));
    }

    private static async Task ProgressIsKept(TestServer server)
    {
        var (id, secret) = await server.RegisterAsync("Ann");
        // Each pair is the progress sent and the one the server must answer with: a later 20 is
        // accepted but leaves 40 standing.
        foreach (var (progress, kept) in new[] { (40.0, 40.0), (20.0, 40.0), (100.0, 100.0) })
        {
            // Invariant formatting keeps the decimal separator a point, as JSON requires, whatever
            // the machine's language. The value 40.0 is sent as 40.
            var (status, body) = await server.SendAsync(HttpMethod.Put, "/v1/players/" + id + "/achievements/" + ACHIEVEMENT, "{\"progress\":" + progress.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", secret);
            Assert.Equal(200, status);
            Assert.Equal(kept, body.GetProperty("progress").GetDouble());
        }

        // Reads the store directly, so the kept value is confirmed apart from what the HTTP answer
        // claimed.
        Assert.Equal(100.0, await server.Store.ProgressAsync(id, ACHIEVEMENT));
    }

    /// <summary>
    /// Relies on the limit of five writes a minute that Run sets for this case. Ann uses up all
    /// five with rising scores, so a sixth write that got through would show on the board as 6.
    /// </summary>
    private static async Task PlayerRateLimit(TestServer server)
    {
        var (ann, annSecret) = await server.RegisterAsync("Ann");
        var (bob, bobSecret) = await server.RegisterAsync("Bob");
        for (var i = 1; i <= 5; i++)
        {
            Assert.Equal(200, (await server.PutScoreAsync(ann, annSecret, RIDES, i)).Status);
        }

        var (status, body) = await server.PutScoreAsync(ann, annSecret, RIDES, 6);
        Assert.Equal(429, status);
        Assert.Equal("rate_limited", body.GetProperty("error").GetString());

        // Another player from the same address is not held back, and the refused write stored nothing.
        Assert.Equal(200, (await server.PutScoreAsync(bob, bobSecret, RIDES, 1)).Status);
        Assert.Equal([(1L, "Ann", 5L), (2L, "Bob", 1L)], await server.RowsAsync("/v1/boards/" + RIDES));
    }

    /// <summary>
    /// The name mixes several disguises: an e with a separate combining accent, a zero-width space,
    /// a byte order mark and runs of blanks and tabs. The stored name must have the single composed
    /// letter, no invisible characters, one inner space and trimmed ends.
    /// </summary>
    private static async Task NamesAreCleaned(TestServer server)
    {
        var (id, secret) = await server.RegisterAsync("  Zo\u0065\u0301\u200B  \t Lee\uFEFF ");
        Assert.Equal(200, (await server.PutScoreAsync(id, secret, LEVELS, 1)).Status);
        var rows = await server.RowsAsync("/v1/boards/" + LEVELS);
        Assert.Equal("Zo\u00E9 Lee", rows.Single().Name);
    }

    private static async Task SecretsAreHashed(TestServer server)
    {
        var (id, secret) = await server.RegisterAsync("Ann");
        var (other, otherSecret) = await server.RegisterAsync("Bob");
        // The secret is base64 in its URL form, so the two replaced characters and the padding are
        // restored before decoding. A length of 22 gets two '=' signs, 43 gets one and 24 none.
        // The decoded bytes must amount to 128 bits or more.
        Assert.True(Convert.FromBase64String(secret.Replace('-', '+').Replace('_', '/') + new string('=', (4 - (secret.Length % 4)) % 4)).Length * 8 >= 128);
        Assert.NotEqual(secret, otherSecret);
        // The hash is taken over the UTF-8 text of the secret as the client sends it, not over its
        // decoded bytes.
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(secret)), await server.Store.SecretHashAsync(id));

        // Nothing stored holds the secret's text.
        var dump = await DumpAsync(server);
        Assert.DoesNotContain(secret, dump, StringComparison.Ordinal);
        Assert.DoesNotContain(otherSecret, dump, StringComparison.Ordinal);
        // Ids must rise in the order of registration.
        Assert.True(other > id);
    }

    private static async Task Migrations(TestServer server)
    {
        var (id, secret) = await server.RegisterAsync("Ann");
        Assert.Equal(200, (await server.PutScoreAsync(id, secret, LEVELS, 7)).Status);
        // The server already works on a migrated database, so this second run must find nothing to
        // change and still return the current version. The reads and the write after it show that
        // old scores survive and new ones are accepted.
        Assert.Equal(GameStore.SCHEMA_VERSION, await server.Store.MigrateAsync());
        Assert.Equal(GameStore.SCHEMA_VERSION, await server.Store.SchemaVersionAsync());
        Assert.Equal([(1L, "Ann", 7L)], await server.RowsAsync("/v1/boards/" + LEVELS));
        Assert.Equal(200, (await server.PutScoreAsync(id, secret, LEVELS, 8)).Status);
    }

    private static async Task Concurrent(TestServer server)
    {
        // Forty players at once, each reporting ten scores as fast as it can (some worse than its best).
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => server.RegisterAsync("P" + i)));
        // Each task writes only its own element and the array is read by others after all tasks
        // have ended, so no lock is needed.
        var best = new long[players.Length];
        await Task.WhenAll(players.Select(async (p, i) =>
        {
            // Seeding with the player's index makes the scores repeatable; only the interleaving
            // of requests differs between runs.
            var random = new Random(i);
            for (var n = 0; n < 10; n++)
            {
                // About a third of the reports are drawn below 50, which gives many that do not
                // beat the player's best.
                var score = random.Next(0, 3) == 0 ? random.Next(0, 50) : random.Next(0, 100_000);
                var (status, body) = await server.PutScoreAsync(p.Id, p.Secret, RIDES, score);
                Assert.Equal(200, status);
                best[i] = Math.Max(best[i], score);
                // The answer holds the best kept so far, which can be higher than the score just
                // sent.
                Assert.True(body.GetProperty("score").GetInt64() >= score);
            }
        }));

        for (var i = 0; i < players.Length; i++)
        {
            var row = (await server.RowsAsync("/v1/boards/" + RIDES + "/around/" + players[i].Id + "?n=0")).Single();
            Assert.Equal(best[i], row.Score);
            // The expected rank is computed independently from the recorded bests, counting
            // strictly better ones: bests of 9, 9 and 4 give ranks 1, 1 and 3. An update lost in a
            // race would shift a score or a rank here.
            Assert.Equal(1 + best.Count(b => b > best[i]), row.Rank);
        }
    }

    private static async Task Health(TestServer server)
    {
        var (status, body) = await server.SendAsync(HttpMethod.Get, "/health");
        Assert.Equal(200, status);
        Assert.Equal("ok", body.GetProperty("status").GetString());
        // The storage name is compared with the store in use, so the same case holds for both
        // backends.
        Assert.Equal(server.Store.Kind, body.GetProperty("storage").GetString());
        Assert.Equal(GameStore.SCHEMA_VERSION, body.GetProperty("schema").GetInt32());
    }

    /// <summary>Every text and byte column of every table, as one text.</summary>
    private static async Task<string> DumpAsync(TestServer server)
    {
        var sb = new StringBuilder();
        if (server.Store.Kind == "sqlite")
        {
            await using var c = new SqliteConnection("Data Source=" + server.Connection);
            await c.OpenAsync();
            await using var cmd = new SqliteCommand("SELECT name, hex(secret_hash) FROM players", c);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                sb.Append(r.GetString(0)).Append(' ').Append(r.GetString(1)).Append('\n');
            }

            // The raw files are searched as well as the query result. In write-ahead mode recent
            // rows may be only in the -wal file, which exists just some of the time, hence the
            // filter.
            foreach (var file in new[] { server.Connection!, server.Connection + "-wal" }.Where(File.Exists))
            {
                // The server still has the database open, so the file must be opened with sharing
                // that permits its writes and deletes.
                await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var memory = new MemoryStream();
                await stream.CopyToAsync(memory);
                // Latin-1 turns each byte into exactly one character, so no byte is lost and plain
                // ASCII text such as a secret stays searchable.
                sb.Append(Encoding.Latin1.GetString(memory.ToArray()));
            }
        }
        else
        {
            await using var c = new NpgsqlConnection(server.Connection);
            await c.OpenAsync();
            // The escape form leaves printable bytes as they are, so a secret stored as plain text
            // in this column would be recognisable, which hex would hide.
            await using var cmd = new NpgsqlCommand("SELECT name, encode(secret_hash, 'escape') FROM players", c);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                sb.Append(r.GetString(0)).Append(' ').Append(r.GetString(1)).Append('\n');
            }
        }

        return sb.ToString();
    }
}
