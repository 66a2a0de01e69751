using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quillmoor.Server;

/// <summary>One row of a board: its rank (equal scores share one), the player and the score.</summary>
public readonly record struct BoardRow(long Rank, long Id, string Name, long Score);

public enum ScoreOutcome
{
    /// <summary>The stored score was as good or better: it stays.</summary>
    Kept,

    /// <summary>The score is the player's new best.</summary>
    Improved,

    /// <summary>The score is above what the board can hold for this player.</summary>
    OutOfRange,
}

public readonly record struct ScoreResult(ScoreOutcome Outcome, long Best, long Ceiling);

/// <summary>
/// The server's storage: players, their best score per board and their achievement progress, in SQLite (one
/// file, the default) or PostgreSQL (many server processes on one database), with one schema and one list of
/// migrations, recorded in the schema_version table. Every statement takes its values as parameters.
/// <para>
/// Ranks come from a count tree kept beside the scores: for each board, level l (0 to 7) counts the players
/// whose score shifted right by 4*l bits is a given bucket. A score's rank is one more than the players above it,
/// which are the sums of at most fifteen sibling buckets on each level, so finding a rank reads about a hundred
/// small rows (each bucket kept in a few stripes) however many players a board has.
/// </para>
/// </summary>
public sealed class GameStore : IDisposable
{
    public const int SCHEMA_VERSION = 1;
    private const int LEVELS = 8;
    private const int BITS = 4;

    // Each bucket's count is kept in stripes by player (id modulo this), so that players who reach a bucket at the
    // same time (the few high ones nearly everybody passes) update different rows and do not wait on each other's commit.
    private const int STRIPES = 32;

    private readonly bool postgres;
    private readonly string connectionString;
    private readonly NpgsqlDataSource? dataSource;

    // SQLite takes one writer at a time: the server's writes queue here for one writer, which commits what has
    // gathered while the last commit was on the disk in one transaction (each write in a savepoint of its own).
    private readonly Channel<(Func<DbConnection, DbTransaction, Task<object?>> Work, TaskCompletionSource<object?> Done)> writes =
        Channel.CreateUnbounded<(Func<DbConnection, DbTransaction, Task<object?>>, TaskCompletionSource<object?>)>(new UnboundedChannelOptions { SingleReader = true });
    private Task? writerLoop;

    private GameStore(bool postgres, string connectionString)
    {
        this.postgres = postgres;
        this.connectionString = connectionString;
        if (postgres)
        {
            // The same few statements run again and again: let the driver prepare them once per connection.
            var builder = new NpgsqlConnectionStringBuilder(connectionString);
            if (builder.MaxAutoPrepare == 0)
            {
                builder.MaxAutoPrepare = 64;
            }

            dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
        }
    }

    /// <summary>"sqlite" or "postgresql".</summary>
    public string Kind => postgres ? "postgresql" : "sqlite";

    /// <summary>An SQLite database in one file (made when missing).</summary>
    public static GameStore Sqlite(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var cs = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        return new GameStore(false, cs);
    }

    /// <summary>A PostgreSQL database given by an Npgsql connection string.</summary>
    public static GameStore Postgres(string connectionString) => new(true, connectionString);

    public void Dispose()
    {
        dataSource?.Dispose();
        writes.Writer.TryComplete();
        writerLoop?.Wait(TimeSpan.FromSeconds(30));
        if (!postgres)
        {
            SqliteConnection.ClearAllPools();
        }
    }

    // ----- schema -----

    private static readonly (int Version, string Sqlite, string Postgres)[] migrations =
    [
        (1,
            """
            CREATE TABLE players (id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL, secret_hash BLOB NOT NULL, created_at BIGINT NOT NULL);
            CREATE TABLE scores (player_id BIGINT NOT NULL REFERENCES players(id), board TEXT NOT NULL, score BIGINT NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (player_id, board));
            CREATE INDEX scores_rank ON scores (board, score DESC, player_id);
            CREATE TABLE rank_counts (board TEXT NOT NULL, level INTEGER NOT NULL, bucket BIGINT NOT NULL, stripe INTEGER NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board, level, bucket, stripe));
            CREATE TABLE achievements (player_id BIGINT NOT NULL REFERENCES players(id), achievement TEXT NOT NULL, progress REAL NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (player_id, achievement));
            """,
            """
            CREATE TABLE players (id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, name TEXT NOT NULL, secret_hash BYTEA NOT NULL, created_at BIGINT NOT NULL);
            CREATE TABLE scores (player_id BIGINT NOT NULL REFERENCES players(id), board TEXT NOT NULL, score BIGINT NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (player_id, board));
            CREATE INDEX scores_rank ON scores (board, score DESC, player_id);
            CREATE TABLE rank_counts (board TEXT NOT NULL, level INTEGER NOT NULL, bucket BIGINT NOT NULL, stripe INTEGER NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board, level, bucket, stripe));
            CREATE TABLE achievements (player_id BIGINT NOT NULL REFERENCES players(id), achievement TEXT NOT NULL, progress DOUBLE PRECISION NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (player_id, achievement));
            """),
    ];

    /// <summary>
    /// Brings the schema up to <see cref="SCHEMA_VERSION"/>, each step in one transaction with its version row;
    /// a database made by a newer server is refused. On PostgreSQL an advisory lock keeps two servers starting at
    /// once from migrating together.
    /// </summary>
    public async Task<int> MigrateAsync()
    {
        await using var c = await OpenAsync();
        if (!postgres)
        {
            await ExecAsync(c, null, "PRAGMA journal_mode=WAL");
        }

        await using var tx = await c.BeginTransactionAsync();
        if (postgres)
        {
            await ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(7354012)");
        }

        await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL, applied_at BIGINT NOT NULL)");
        var current = Convert.ToInt32(await ScalarAsync(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0, CultureInfo.InvariantCulture);
        if (current > SCHEMA_VERSION)
        {
            throw new InvalidDataException("the database's schema is version " + current.ToString(CultureInfo.InvariantCulture) +
                                           ", made by a newer server; this one knows up to version " + SCHEMA_VERSION.ToString(CultureInfo.InvariantCulture));
        }

        foreach (var (version, sqlite, pg) in migrations)
        {
            if (version <= current)
            {
                continue;
            }

            foreach (var statement in (postgres ? pg : sqlite).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                await ExecAsync(c, tx, statement);
            }

            await ExecAsync(c, tx, "INSERT INTO schema_version (version, applied_at) VALUES (@v, @t)", ("v", version), ("t", Now()));
            current = version;
        }

        await tx.CommitAsync();
        return current;
    }

    public async Task<int> SchemaVersionAsync()
    {
        await using var c = await OpenAsync();
        return Convert.ToInt32(await ScalarAsync(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0, CultureInfo.InvariantCulture);
    }

    // ----- players -----

    public async Task<long> RegisterAsync(string name, byte[] secretHash)
    {
        return await WriteAsync(async (c, tx) =>
            Convert.ToInt64(await ScalarAsync(c, tx, "INSERT INTO players (name, secret_hash, created_at) VALUES (@n, @h, @t) RETURNING id",
                ("n", name), ("h", secretHash), ("t", Now())), CultureInfo.InvariantCulture));
    }

    /// <summary>The player's secret hash, or null for a player that does not exist.</summary>
    public async Task<byte[]?> SecretHashAsync(long id)
    {
        await using var c = await OpenAsync();
        return await ScalarAsync(c, null, "SELECT secret_hash FROM players WHERE id = @id", ("id", id)) as byte[];
    }

    // ----- scores -----

    /// <summary>
    /// Keeps the better of the stored and the given score; a score above the board's ceiling for this player
    /// (<paramref name="ceiling"/>, given the player's best on <paramref name="dependsOn"/>) is refused.
    /// </summary>
    public async Task<ScoreResult> SubmitScoreAsync(long id, string board, long score, Func<long, long> ceiling, string? dependsOn)
    {
        return await WriteAsync(async (c, tx) =>
        {
            // One statement reads the stored score and the one the ceiling depends on; on PostgreSQL it also locks
            // the player's row, so that one player's writes go one after the other (the count tree's rows are then
            // locked in one order).
            long? old = null;
            long dependency = 0;
            await using (var read = Command(c, tx,
                "SELECT (SELECT score FROM scores WHERE player_id = @id AND board = @b), " +
                (dependsOn is null ? "0" : "(SELECT score FROM scores WHERE player_id = @id AND board = @d)") +
                " FROM players WHERE id = @id" + (postgres ? " FOR UPDATE" : string.Empty),
                [("id", id), ("b", board), ("d", dependsOn ?? string.Empty)]))
            await using (var reader = await read.ExecuteReaderAsync())
            {
                if (await reader.ReadAsync())
                {
                    old = reader.IsDBNull(0) ? null : reader.GetInt64(0);
                    dependency = reader.IsDBNull(1) ? 0 : reader.GetInt64(1);
                }
            }

            var limit = ceiling(dependency);
            if (old is { } o && o >= score)
            {
                return new ScoreResult(ScoreOutcome.Kept, o, limit);
            }

            if (score > limit)
            {
                return new ScoreResult(ScoreOutcome.OutOfRange, old ?? 0, limit);
            }

            // The score and the count tree in one round trip.
            var (treeSql, treeArgs) = TreeMove(board, id, old, score);
            await ExecAsync(c, tx,
                "INSERT INTO scores (player_id, board, score, updated_at) VALUES (@id, @b, @s, @t) " +
                "ON CONFLICT (player_id, board) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at; " + treeSql,
                [("id", id), ("s", score), ("t", Now()), .. treeArgs]);
            return new ScoreResult(ScoreOutcome.Improved, score, limit);
        });
    }

    /// <summary>Keeps the higher progress (percent) of an achievement; answers the stored one.</summary>
    public async Task<double> SubmitProgressAsync(long id, string achievement, double progress)
    {
        return await WriteAsync(async (c, tx) =>
        {
            await ExecAsync(c, tx,
                "INSERT INTO achievements (player_id, achievement, progress, updated_at) VALUES (@id, @a, @p, @t) " +
                "ON CONFLICT (player_id, achievement) DO UPDATE SET progress = excluded.progress, updated_at = excluded.updated_at WHERE achievements.progress < excluded.progress",
                ("id", id), ("a", achievement), ("p", progress), ("t", Now()));
            return Convert.ToDouble(await ScalarAsync(c, tx, "SELECT progress FROM achievements WHERE player_id = @id AND achievement = @a", ("id", id), ("a", achievement)), CultureInfo.InvariantCulture);
        });
    }

    public async Task<double?> ProgressAsync(long id, string achievement)
    {
        await using var c = await OpenAsync();
        var v = await ScalarAsync(c, null, "SELECT progress FROM achievements WHERE player_id = @id AND achievement = @a", ("id", id), ("a", achievement));
        return v is null or DBNull ? null : Convert.ToDouble(v, CultureInfo.InvariantCulture);
    }

    // ----- boards -----

    /// <summary>The board's best <paramref name="n"/> rows.</summary>
    public async Task<List<BoardRow>> TopAsync(string board, int n)
    {
        await using var c = await OpenAsync();
        var rows = await RowsAsync(c,
            "SELECT s.player_id, p.name, s.score FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @b ORDER BY s.score DESC, s.player_id LIMIT @n",
            ("b", board), ("n", n));
        var result = new List<BoardRow>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            var rank = i > 0 && rows[i].Score == rows[i - 1].Score ? result[i - 1].Rank : i + 1;
            result.Add(new BoardRow(rank, rows[i].Id, rows[i].Name, rows[i].Score));
        }

        return result;
    }

    /// <summary>The player's row with up to <paramref name="k"/> rows on each side; null when the player has no score there.</summary>
    public async Task<List<BoardRow>?> AroundAsync(string board, long id, int k)
    {
        await using var c = await OpenAsync();
        var mine = await RowsAsync(c, "SELECT s.player_id, p.name, s.score FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @b AND s.player_id = @id",
            ("b", board), ("id", id));
        if (mine.Count == 0)
        {
            return null;
        }

        var me = mine[0];
        var above = new List<(long Id, string Name, long Score)>();
        var below = new List<(long Id, string Name, long Score)>();
        if (k > 0)
        {
            // Nearest first on each side, ties ordered by id: four plain ranges of the rank index, in one statement.
            const string select = "SELECT * FROM (SELECT {0} AS side, s.player_id, p.name, s.score FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @b AND ";
            var sql = string.Join(" UNION ALL ",
                string.Format(CultureInfo.InvariantCulture, select, 0) + "s.score = @s AND s.player_id < @id ORDER BY s.player_id DESC LIMIT @k) AS a",
                string.Format(CultureInfo.InvariantCulture, select, 1) + "s.score > @s ORDER BY s.score, s.player_id DESC LIMIT @k) AS b",
                string.Format(CultureInfo.InvariantCulture, select, 2) + "s.score = @s AND s.player_id > @id ORDER BY s.player_id LIMIT @k) AS c",
                string.Format(CultureInfo.InvariantCulture, select, 3) + "s.score < @s ORDER BY s.score DESC, s.player_id LIMIT @k) AS d");
            var parts = new List<(long, string, long)>[4];
            for (var i = 0; i < 4; i++)
            {
                parts[i] = [];
            }

            await using (var cmd = Command(c, null, sql, [("b", board), ("s", me.Score), ("id", id), ("k", k)]))
            await using (var reader = await cmd.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync())
                {
                    parts[Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture)].Add((reader.GetInt64(1), reader.GetString(2), reader.GetInt64(3)));
                }
            }

            above.AddRange(parts[0].Concat(parts[1]).Take(k));
            below.AddRange(parts[2].Concat(parts[3]).Take(k));
        }

        above.Reverse();
        var window = above.Append(me).Concat(below).ToList();
        // The window is a stretch of the board in order: only its first two scores need the count tree (the first
        // one's equals may reach above the window); each later score ranks after all the rows of the one before it.
        var scores = window.Select(r => r.Score).Distinct().ToList();
        var ranks = await RanksOfAsync(c, board, scores.Take(2).ToList());
        for (var i = 2; i < scores.Count; i++)
        {
            ranks[scores[i]] = ranks[scores[i - 1]] + window.Count(r => r.Score == scores[i - 1]);
        }

        return window.Select(r => new BoardRow(ranks[r.Score], r.Id, r.Name, r.Score)).ToList();
    }

    /// <summary>For each score, one more than the players whose score on the board is above it; in one statement.</summary>
    private static async Task<Dictionary<long, long>> RanksOfAsync(DbConnection c, string board, List<long> scores)
    {
        // One plain range of the primary key for each level and score, joined from a list of ranges, so that both
        // databases read only those rows and plan one small statement (a correlated sum, which each of them reads by the key).
        var ranges = new List<string>();
        var args = new List<(string, object)> { ("b", board) };
        for (var i = 0; i < scores.Count; i++)
        {
            for (var l = 0; l < LEVELS; l++)
            {
                var bucket = scores[i] >> (BITS * l);
                var last = bucket | ((1L << BITS) - 1);
                if (bucket == last)
                {
                    continue;
                }

                var s = ranges.Count.ToString(CultureInfo.InvariantCulture);
                ranges.Add("(" + i.ToString(CultureInfo.InvariantCulture) + ", " + l.ToString(CultureInfo.InvariantCulture) + ", @f" + s + ", @t" + s + ")");
                args.Add(("f" + s, bucket));
                args.Add(("t" + s, last));
            }
        }

        var ranks = scores.ToDictionary(s => s, _ => 1L);
        if (ranges.Count == 0)
        {
            return ranks;
        }

        await using var cmd = Command(c, null, "WITH ranges (i, level, first, last) AS (VALUES " + string.Join(", ", ranges) + ") " +
                                               "SELECT ranges.i, (SELECT COALESCE(SUM(r.n), 0) FROM rank_counts r WHERE r.board = @b AND r.level = ranges.level AND r.bucket > ranges.first AND r.bucket <= ranges.last) FROM ranges",
            [.. args]);
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            ranks[scores[Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture)]] += Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture);
        }

        return ranks;
    }

    /// <summary>The statement that moves a player from one score (or none) to another in the board's count tree (its rows in key order), with its values.</summary>
    private static (string Sql, (string, object)[] Args) TreeMove(string board, long player, long? from, long to)
    {
        var deltas = new SortedDictionary<(int Level, long Bucket), long>();
        for (var l = 0; l < LEVELS; l++)
        {
            var nb = to >> (BITS * l);
            if (from is { } f)
            {
                var ob = f >> (BITS * l);
                if (ob == nb)
                {
                    continue;
                }

                deltas[(l, ob)] = deltas.GetValueOrDefault((l, ob)) - 1;
            }

            deltas[(l, nb)] = deltas.GetValueOrDefault((l, nb)) + 1;
        }

        var values = new List<string>();
        var args = new List<(string, object)> { ("b", board), ("stripe", (int)(player % STRIPES)) };
        var i = 0;
        foreach (var ((level, bucket), delta) in deltas)
        {
            var s = i.ToString(CultureInfo.InvariantCulture);
            values.Add("(@b, @l" + s + ", @k" + s + ", @stripe, @d" + s + ")");
            args.Add(("l" + s, level));
            args.Add(("k" + s, bucket));
            args.Add(("d" + s, delta));
            i++;
        }

        // A move to another score always changes the bucket of level 0, so there is at least one row.
        return ("INSERT INTO rank_counts (board, level, bucket, stripe, n) VALUES " + string.Join(", ", values) +
                " ON CONFLICT (board, level, bucket, stripe) DO UPDATE SET n = rank_counts.n + excluded.n", [.. args]);
    }

    // ----- seeding (the benchmark's large board) -----

    /// <summary>
    /// Adds <paramref name="count"/> players with a score each on <paramref name="board"/> (scores spread by a
    /// fixed hash below <paramref name="maxScore"/>), in a few set statements, and recounts the board's tree.
    /// </summary>
    public async Task SeedAsync(string board, int count, long maxScore)
    {
        await WriteAsync(async (c, tx) =>
        {
            var first = Convert.ToInt64(await ScalarAsync(c, tx, "SELECT COALESCE(MAX(id), 0) FROM players"), CultureInfo.InvariantCulture) + 1;
            var series = postgres
                ? "SELECT g AS x FROM generate_series(1, @count) AS g"
                : "WITH RECURSIVE g(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM g WHERE x < @count) SELECT x FROM g";
            var text = postgres ? "'seed ' || x::text" : "'seed ' || x";
            await ExecAsync(c, tx, "INSERT INTO players (id, name, secret_hash, created_at) SELECT @first + x - 1, " + text + ", @h, 0 FROM (" + series + ") AS q",
                ("first", first), ("count", count), ("h", new byte[32]));
            await ExecAsync(c, tx, "INSERT INTO scores (player_id, board, score, updated_at) SELECT @first + x - 1, @b, ((x * 2654435761) % 1000003) * @max / 1000003, 0 FROM (" + series + ") AS q",
                ("first", first), ("count", count), ("b", board), ("max", maxScore));
            if (postgres)
            {
                await ExecAsync(c, tx, "SELECT setval(pg_get_serial_sequence('players', 'id'), (SELECT MAX(id) FROM players))");
            }

            await ExecAsync(c, tx, "DELETE FROM rank_counts WHERE board = @b", ("b", board));
            for (var l = 0; l < LEVELS; l++)
            {
                await ExecAsync(c, tx, "INSERT INTO rank_counts (board, level, bucket, stripe, n) SELECT board, @l, score >> @shift, player_id % @stripes, COUNT(*) FROM scores WHERE board = @b GROUP BY board, score >> @shift, player_id % @stripes",
                    ("l", l), ("shift", BITS * l), ("b", board), ("stripes", STRIPES));
            }

            return 0;
        });
        if (postgres)
        {
            await using var c = await OpenAsync();
            await ExecAsync(c, null, "ANALYZE");
        }
    }

    // ----- plumbing -----

    public async Task PingAsync()
    {
        await using var c = await OpenAsync();
        await ScalarAsync(c, null, "SELECT 1");
    }

    private async Task<DbConnection> OpenAsync()
    {
        if (dataSource is not null)
        {
            return await dataSource.OpenConnectionAsync();
        }

        var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        await ExecAsync(c, null, "PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000");
        return c;
    }

    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        if (postgres)
        {
            await using var c = await OpenAsync();
            await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted);
            var result = await work(c, tx);
            await tx.CommitAsync();
            return result;
        }

        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (writes)
        {
            writerLoop ??= Task.Run(WriteLoop);
        }

        if (!writes.Writer.TryWrite((async (c, tx) => await work(c, tx), done)))
        {
            throw new ObjectDisposedException(nameof(GameStore));
        }

        return (T)(await done.Task)!;
    }

    private async Task WriteLoop()
    {
        const int maxBatch = 512;
        var batch = new List<(Func<DbConnection, DbTransaction, Task<object?>> Work, TaskCompletionSource<object?> Done)>(maxBatch);
        var results = new List<(TaskCompletionSource<object?> Done, object? Result, Exception? Error)>(maxBatch);
        while (await writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            results.Clear();
            while (batch.Count < maxBatch && writes.Reader.TryRead(out var item))
            {
                batch.Add(item);
            }

            try
            {
                await using var c = await OpenAsync();
                await using var tx = await c.BeginTransactionAsync();
                foreach (var (work, done) in batch)
                {
                    await tx.SaveAsync("w");
                    try
                    {
                        results.Add((done, await work(c, tx), null));
                        await tx.ReleaseAsync("w");
                    }
                    catch (Exception e) when (e is DbException or InvalidOperationException or InvalidCastException or FormatException)
                    {
                        await tx.RollbackAsync("w");
                        await tx.ReleaseAsync("w");
                        results.Add((done, null, e));
                    }
                }

                await tx.CommitAsync();
            }
            catch (Exception e)
            {
                // Nothing of the batch is stored: every write in it fails with the reason.
                foreach (var (_, done) in batch)
                {
                    done.TrySetException(e);
                }

                continue;
            }

            foreach (var (done, result, error) in results)
            {
                if (error is null)
                {
                    done.TrySetResult(result);
                }
                else
                {
                    done.TrySetException(error);
                }
            }
        }
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }

        return cmd;
    }

    private static async Task ExecAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteScalarAsync();
    }

    private static async Task<List<(long Id, string Name, long Score)>> RowsAsync(DbConnection c, string sql, params (string, object)[] args)
    {
        await using var cmd = Command(c, null, sql, args);
        await using var reader = await cmd.ExecuteReaderAsync();
        var rows = new List<(long, string, long)>();
        while (await reader.ReadAsync())
        {
            rows.Add((reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)));
        }

        return rows;
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
