/*
 * Takes the server from its command line to a clean stop in fixed steps, each using the result of
 * the one before: options, game rules, storage, then the web application. A step that fails in a
 * foreseen way writes to standard error and ends the process with 2, while help and a normal
 * shutdown give 0. The benchmark branches off once the rules are loaded, before this code opens
 * any storage, and its own result becomes the exit code.
 */
using Quillmoor.Server;

var options = ServerOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}

if (options.Help)
{
    Console.WriteLine(ServerOptions.Usage);
    return 0;
}

GameRules rules;
try
{
    rules = GameRules.Load(options.ResolveContent());
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine("the game's content cannot be read: " + e.Message);
    return 2;
}

if (options.Bench)
{
    return await Bench.RunAsync(options, rules);
}

GameStore store;
try
{
    store = options.Postgres is { } pg ? GameStore.Postgres(pg) : GameStore.Sqlite(options.DatabasePath);
    await store.MigrateAsync();
}
catch (Exception e) when (e is System.Data.Common.DbException or InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException or TimeoutException or System.Net.Sockets.SocketException)
{
    // The connection string can hold a password: only the failure is said.
    Console.Error.WriteLine("the storage cannot be opened: " + e.Message);
    return 2;
}

// The store must outlive the application, so it is disposed only after the shutdown wait returns
// or listening fails.
using (store)
{
    var app = GameServer.Build(options, rules, store);
    try
    {
        await app.StartAsync();
    }
    catch (IOException e)
    {
        Console.Error.WriteLine("cannot listen at " + options.Urls + ": " + e.Message);
        return 2;
    }

    Console.WriteLine("serving " + string.Join(", ", app.Urls) + " on " + store.Kind +
                      (options.Postgres is null ? " (" + Path.GetFullPath(options.DatabasePath) + ")" : string.Empty) +
                      "; boards: " + string.Join(", ", rules.Boards.Select(b => b.Id)));
    await app.WaitForShutdownAsync();
}

return 0;
