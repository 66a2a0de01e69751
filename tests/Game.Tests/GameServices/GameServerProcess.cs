/*
 * Runs the game server as a child process, so that tests can use it over real HTTP with real
 * storage. Start creates the storage for the chosen backend, picks a free port and calls Run,
 * which returns only after the server has announced that it is serving. Stop ends the process but
 * keeps port and storage, so a later Run finds the same data; Dispose also removes the storage.
 * Player and Rows use the Http client to fill and read the boards, and need a running server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Npgsql;

namespace Quillmoor.Game.Tests.GameServices;

/// <summary>Runs when the tests have a PostgreSQL server (QUILLMOOR_TEST_POSTGRES, set by .ci/run); skipped otherwise.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// The test framework reports a test as skipped when Skip is set, and runs it when Skip stays
    /// null.
    /// </summary>
    public PostgresTheoryAttribute()
    {
        if (GameServerProcess.PostgresAdmin is null)
        {
            Skip = "needs a PostgreSQL server: set QUILLMOOR_TEST_POSTGRES to an Npgsql connection string (.ci/run starts one)";
        }
    }
}

/// <summary>
/// The game server (the server/ project) as a process of its own on a loopback port, on a SQLite file or on a fresh
/// PostgreSQL database; stopped and started again on the same port and storage, as an operator would.
/// </summary>
public sealed class GameServerProcess : IDisposable
{
    /// <summary>
    /// "postgresql" selects PostgreSQL; any other value is treated as SQLite.
    /// </summary>
    private readonly string backend;
    /// <summary>
    /// A connection string for PostgreSQL, or the path of the database file for SQLite.
    /// </summary>
    private readonly string storage;
    /// <summary>
    /// The temporary directory that Dispose deletes; null on PostgreSQL, where there is none.
    /// </summary>
    private readonly string? sqliteDir;
    /// <summary>
    /// Null before the first Run and after each Stop.
    /// </summary>
    private Process? process;

    private GameServerProcess(string backend, string storage, string? sqliteDir, int port)
    {
        this.backend = backend;
        this.storage = storage;
        this.sqliteDir = sqliteDir;
        Port = port;
        // The base address must end in a slash for relative paths such as "v1/players" to be
        // appended to it. One client serves across restarts, because the port stays the same.
        Http = new HttpClient { BaseAddress = new Uri(Address + "/"), Timeout = TimeSpan.FromSeconds(20) };
    }

    /// <summary>
    /// An empty variable counts as not set and gives null.
    /// </summary>
    public static string? PostgresAdmin => Environment.GetEnvironmentVariable("QUILLMOOR_TEST_POSTGRES") is { Length: > 0 } v ? v : null;

    public int Port { get; }

    public string Address => "http://127.0.0.1:" + Port;

    public HttpClient Http { get; }

    public static GameServerProcess Start(string backend)
    {
        string storage;
        string? dir = null;
        if (backend == "postgresql")
        {
            // The "N" format has only lower-case hex digits and no hyphens, so the name can stand
            // unquoted in the SQL below, where an identifier cannot be passed as a parameter.
            var db = "quillmoor_game_test_" + Guid.NewGuid().ToString("N");
            using (var admin = new NpgsqlConnection(PostgresAdmin))
            {
                admin.Open();
                using var create = new NpgsqlCommand("CREATE DATABASE " + db, admin);
                create.ExecuteNonQuery();
            }

            // Keeps the admin connection's host and login and changes only the database.
            storage = new NpgsqlConnectionStringBuilder(PostgresAdmin) { Database = db }.ToString();
        }
        else
        {
            dir = Directory.CreateTempSubdirectory("quillmoor-game-server").FullName;
            storage = Path.Combine(dir, "server.db");
        }

        var server = new GameServerProcess(backend, storage, dir, FreePort());
        server.Run();
        return server;
    }

    /// <summary>Starts the server (again) on its port and storage and waits until it serves.</summary>
    public void Run()
    {
        // The server's path is stored in this assembly's metadata at build time; Single fails if
        // the entry is missing.
        var dll = typeof(GameServerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameServerAssembly").Value!;
        Assert.True(File.Exists(dll), "the server is not built at " + dll);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // All test requests come from one loopback address, so the limits are set high enough not
        // to get in the way.
        foreach (var arg in new[] { dll, "--urls", Address, "--per-address", "100000", "--registrations-per-address", "100000", "--per-player", "100000" })
        {
            start.ArgumentList.Add(arg);
        }

        start.ArgumentList.Add(backend == "postgresql" ? "--postgres" : "--database");
        start.ArgumentList.Add(storage);
        // The child inherits the test run's environment; without this it could find a connection
        // string there besides the storage given as an argument.
        start.Environment.Remove("QUILLMOOR_SERVER_POSTGRES");
        process = Process.Start(start)!;
        // Lets the waiting code continue on another thread instead of inside the output handler
        // that completes the task.
        var serving = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            // The two streams raise their events on separate threads, and StringBuilder is not
            // thread-safe. Data is null when a stream ends, hence the null check further down.
            lock (output)
            {
                output.AppendLine(e.Data);
            }

            if (e.Data?.StartsWith("serving ", StringComparison.Ordinal) == true)
            {
                serving.TrySetResult(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        // Reading starts after the handlers are attached, so no line is missed. Both streams are
        // read, as a full pipe would block the server.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Three things can end the wait: the serving line, an early exit or 60 seconds. Only the
        // first passes; the others fail with the collected output in the message.
        var done = Task.WhenAny(serving.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60))).GetAwaiter().GetResult();
        lock (output)
        {
            Assert.True(done == serving.Task, "the server did not start: " + output);
        }
    }

    /// <summary>Ends the server's process (the one this started, by its id).</summary>
    public void Stop()
    {
        if (process is { HasExited: false } p)
        {
            p.Kill(entireProcessTree: true);
            // Kill only asks for the end; waiting lets the system release the port and the
            // database file before a restart or a delete.
            p.WaitForExit(10_000);
        }

        process?.Dispose();
        // Marks the server as stopped, so that a second Stop does nothing and Run can start a new
        // process.
        process = null;
    }

    public void Dispose()
    {
        // Comes first, because the server still holds the file or the database connections that
        // are removed below.
        Stop();
        Http.Dispose();
        if (sqliteDir is not null)
        {
            // A leftover temporary directory is no reason to fail a test that has otherwise
            // passed.
            try
            {
                Directory.Delete(sqliteDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        if (backend == "postgresql")
        {
            NpgsqlConnection.ClearAllPools();
            using var admin = new NpgsqlConnection(PostgresAdmin);
            admin.Open();
            // PostgreSQL refuses to drop a database with open sessions; FORCE ends those that
            // remain. The command runs on the admin connection, since a session cannot drop its
            // own database.
            using var drop = new NpgsqlCommand("DROP DATABASE IF EXISTS " + new NpgsqlConnectionStringBuilder(storage).Database + " WITH (FORCE)", admin);
            drop.ExecuteNonQuery();
        }
    }

    /// <summary>Registers a player straight at the server and reports its scores there.</summary>
    public long Player(string name, params (string Board, long Score)[] scores) => PlayerAsync(name, scores).GetAwaiter().GetResult();

    private async Task<long> PlayerAsync(string name, params (string Board, long Score)[] scores)
    {
        // Serializing the name quotes and escapes it, so names with quotes or control characters
        // still make valid JSON.
        using var register = await Http.PostAsync("v1/players", new StringContent("{\"name\":" + JsonSerializer.Serialize(name) + "}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.Created, register.StatusCode);
        var body = JsonDocument.Parse(await register.Content.ReadAsStringAsync()).RootElement;
        var id = body.GetProperty("id").GetInt64();
        foreach (var (board, score) in scores)
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, "v1/players/" + id + "/scores/" + board)
            {
                Content = new StringContent("{\"score\":" + score + "}", Encoding.UTF8, "application/json"),
            };
            // The secret comes from the registration reply and authorizes writing this player's
            // scores.
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", body.GetProperty("secret").GetString());
            using var put = await Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        }

        return id;
    }

    /// <summary>The board's rows at the server as (rank, name, score).</summary>
    public List<(long Rank, string Name, long Score)> Rows(string board)
    {
        var text = Http.GetStringAsync("v1/boards/" + board + "?top=100").GetAwaiter().GetResult();
        // Keeps the rows in the order the server sent them, so a test can check the ranking
        // itself.
        return JsonDocument.Parse(text).RootElement.GetProperty("rows").EnumerateArray()
            .Select(r => (r.GetProperty("rank").GetInt64(), r.GetProperty("name").GetString()!, r.GetProperty("score").GetInt64())).ToList();
    }

    /// <summary>
    /// Port 0 makes the system choose a free port. The listener is closed on return, which frees
    /// the number for the server.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
