/*
 * Lets tests drive the real server over HTTP against a throwaway database. StartAsync creates the
 * database, migrates the store, starts the app and hands back a TestServer that owns them;
 * DisposeAsync stops the users of the database before removing it. The request helpers go through
 * SendAsync, which returns the status and the parsed JSON, so a test can check refusals as well as
 * successes. The two attributes skip their tests when PostgresAdmin is null, because the
 * "postgresql" backend needs that connection string.
 */
using Microsoft.AspNetCore.Builder;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Npgsql;

namespace Quillmoor.Server.Tests;

/// <summary>Runs when the tests have a PostgreSQL server (QUILLMOOR_TEST_POSTGRES, set by .ci/run); skipped otherwise.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        // xUnit skips a test whose Skip is not null, so leaving it unset lets the test run.
        if (TestServer.PostgresAdmin is null)
        {
            Skip = "needs a PostgreSQL server: set " + TestServer.POSTGRES_VARIABLE + " to an Npgsql connection string (.ci/run starts one)";
        }
    }
}

public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestServer.PostgresAdmin is null)
        {
            Skip = "needs a PostgreSQL server: set " + TestServer.POSTGRES_VARIABLE + " to an Npgsql connection string (.ci/run starts one)";
        }
    }
}

/// <summary>The real server on a loopback port of its own, on a fresh SQLite file or a fresh PostgreSQL database.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string POSTGRES_VARIABLE = "QUILLMOOR_TEST_POSTGRES";

    private readonly WebApplication app;
    private readonly string? sqliteDir;
    private readonly string? pgDatabase;

    private TestServer(WebApplication app, GameStore store, HttpClient client, string? sqliteDir, string? pgDatabase, string? connection)
    {
        this.app = app;
        Store = store;
        Client = client;
        this.sqliteDir = sqliteDir;
        this.pgDatabase = pgDatabase;
        Connection = connection;
    }

    /// <summary>
    /// An empty variable counts as unset: both give null, and the PostgreSQL tests are skipped.
    /// </summary>
    public static string? PostgresAdmin => Environment.GetEnvironmentVariable(POSTGRES_VARIABLE) is { Length: > 0 } v ? v : null;

    public static GameRules Rules { get; } = GameRules.Load(Path.Combine(AppContext.BaseDirectory, "content"));

    public GameStore Store { get; }

    public HttpClient Client { get; }

    /// <summary>The SQLite file or the PostgreSQL connection string.</summary>
    public string? Connection { get; }

    public Uri Address => Client.BaseAddress!;

    public static async Task<TestServer> StartAsync(string backend, Action<ServerOptions>? configure = null)
    {
        // Port 0 lets the system pick a free port, so servers can run side by side. The limits are
        // set before configure runs, so a test can still lower one.
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", PerAddressPerMinute = 100_000, RegistrationsPerAddressPerHour = 100_000, PlayerWritesPerMinute = 100_000 };
        configure?.Invoke(options);
        string? dir = null;
        string? db = null;
        string connection;
        GameStore store;
        if (backend == "postgresql")
        {
            // The name is put into the SQL text because an identifier can't be a parameter.
            // Lower-case letters, digits and underscores need no quoting, and 15 + 32 = 47
            // characters fit PostgreSQL's 63-byte limit.
            db = "quillmoor_test_" + Guid.NewGuid().ToString("N");
            await using (var admin = new NpgsqlConnection(PostgresAdmin))
            {
                await admin.OpenAsync();
                await using var create = new NpgsqlCommand("CREATE DATABASE " + db, admin);
                await create.ExecuteNonQueryAsync();
            }

            connection = new NpgsqlConnectionStringBuilder(PostgresAdmin) { Database = db }.ToString();
            store = GameStore.Postgres(connection);
        }
        else
        {
            dir = Directory.CreateTempSubdirectory("quillmoor-server-test").FullName;
            connection = Path.Combine(dir, "server.db");
            store = GameStore.Sqlite(connection);
        }

        // Awaited before the app starts, so no request can reach a store that is still migrating.
        await store.MigrateAsync();
        var app = GameServer.Build(options, Rules, store);
        await app.StartAsync();
        // Read only after StartAsync, when Urls holds the port really bound instead of 0.
        var client = new HttpClient { BaseAddress = new Uri(app.Urls.First()), Timeout = TimeSpan.FromSeconds(30) };
        return new TestServer(app, store, client, dir, db, connection);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        Store.Dispose();
        if (pgDatabase is not null)
        {
            // Pooled connections stay open after use and would block the drop. This closes the
            // idle ones for the whole process, and FORCE ends any session left.
            NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(PostgresAdmin);
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand("DROP DATABASE IF EXISTS " + pgDatabase + " WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }

        if (sqliteDir is not null)
        {
            try
            {
                Directory.Delete(sqliteDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    public async Task<(long Id, string Secret)> RegisterAsync(string name)
    {
        // Serialize adds the quotes and escapes the name, so a name holding a quote or backslash
        // still makes valid JSON.
        var (status, body) = await SendAsync(HttpMethod.Post, "/v1/players", "{\"name\":" + JsonSerializer.Serialize(name) + "}");
        Assert.Equal(201, status);
        return (body.GetProperty("id").GetInt64(), body.GetProperty("secret").GetString()!);
    }

    public Task<(int Status, JsonElement Body)> PutScoreAsync(long id, string secret, string board, long score) =>
        SendAsync(HttpMethod.Put, "/v1/players/" + id + "/scores/" + board, "{\"score\":" + score + "}", secret);

    public async Task<(int Status, JsonElement Body)> SendAsync(HttpMethod method, string path, string? body = null, string? secret = null, string contentType = "application/json")
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8);
            // Replaces the text/plain type that StringContent sets, so a test can send a body
            // under another type.
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }

        if (secret is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        }

        using var response = await Client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Holds for error replies too: a reply with no body or another media type fails the test
        // here.
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.MediaType ?? string.Empty);
        // Clone gives an element that doesn't depend on the lifetime of its JsonDocument.
        return ((int)response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>The board's rows as (rank, name, score).</summary>
    public async Task<List<(long Rank, string Name, long Score)>> RowsAsync(string path)
    {
        var (status, body) = await SendAsync(HttpMethod.Get, path);
        Assert.Equal(200, status);
        return body.GetProperty("rows").EnumerateArray().Select(r => (r.GetProperty("rank").GetInt64(), r.GetProperty("name").GetString()!, r.GetProperty("score").GetInt64())).ToList();
    }
}
