using System.Diagnostics;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Web;
using Quillmoor.Platform.GameServices;

namespace Quillmoor.Game.Tests.GameServices;

/// <summary>The game against a real game server process on loopback, on SQLite and on PostgreSQL.</summary>
public sealed class OnlineGameServiceTests : GameTestBase
{
    private const string LEVELS = "quillmoor.completedlevels";
    private const string RIDES = "quillmoor.finishedtasks";
    private const string MONEY = "quillmoor.earnedmoney";

    private readonly MemoryPreferenceStore serviceStore = new();

    public OnlineGameServiceTests()
    {
        LocalGameService.UseStore(() => serviceStore);
    }

    [Theory]
    [InlineData("sqlite")]
    public void Scores_reach_the_server_and_totals_reached_offline_are_sent_when_it_is_back_sqlite(string backend) => ScoresReachTheServer(backend);

    [PostgresTheory]
    [InlineData("postgresql")]
    public void Scores_reach_the_server_and_totals_reached_offline_are_sent_when_it_is_back_postgresql(string backend) => ScoresReachTheServer(backend);

    [Fact]
    public void Only_http_and_https_game_servers_are_used_and_the_setting_is_the_fallback()
    {
        Assert.Null(OnlineGameService.ConfiguredServer());
        Assert.IsType<LocalGameServiceNetwork>(GameServicesNetwork.Network);

        Prefs.SetString(OnlineGameService.SERVER_PLAYERPREFS_KEY, "http://127.0.0.1:9/");
        Assert.Equal("http://127.0.0.1:9", OnlineGameService.ConfiguredServer());

        foreach (var bad in new[] { "file:///etc/passwd", "ftp://host", "javascript:alert(1)", "http://user:pw@host/", "host:5080" })
        {
            Assert.NotNull(LaunchOptions.Parse(["--game-server", bad], out _));
            Assert.Null(OnlineGameService.ConfiguredServer());
            Assert.Contains(LogLines.Lines, l => l.Message.StartsWith("the game server '" + bad + "' is refused", StringComparison.Ordinal));
        }

        Assert.NotNull(LaunchOptions.Parse(["--game-server", "https://scores.example:8443"], out _));
        Assert.Equal("https://scores.example:8443", OnlineGameService.ConfiguredServer());
        Assert.False(GameServiceBoards.UseServer("gopher://x"));
    }

    private void ScoresReachTheServer(string backend)
    {
        using var server = GameServerProcess.Start(backend);
        Assert.True(LocalGameService.Instance.SignIn("Ann"));
        var online = new OnlineGameService(server.Address);
        GameServicesNetwork.Network = new OnlineGameServiceNetwork(online);
        GameService.Init();
        Assert.True(online.Authenticated);
        Assert.Equal("Ann", online.UserName);
        Assert.True(Until(() => online.IsRegistered), "the player was never registered");

        // Money is bounded by the rides: both changes of one finished level reach the server, whatever their order.
        Highscores.Increase("earnedmoney", 400);
        Highscores.Increase("finishedtasks", 2);
        Highscores.Refresh("completedlevels", 3, replace: false);
        Assert.True(Until(() => online.PendingCount == 0), "the scores were never sent");
        Assert.Equal([(1L, "Ann", 400L)], server.Rows(MONEY));
        Assert.Equal([(1L, "Ann", 2L)], server.Rows(RIDES));
        Assert.Equal([(1L, "Ann", 3L)], server.Rows(LEVELS));

        // Offline: the total is kept (and ranked on this computer) until the server is back.
        server.Stop();
        var sent = 0;
        online.Sent += () => sent++;
        Highscores.Refresh("completedlevels", 4, replace: false);
        Assert.True(Until(() => sent > 0), "the send never came back");
        Assert.Equal(1, online.PendingCount);
        Assert.False(online.Reachable);
        Assert.Equal(4, LocalGameService.Instance.Leaderboard(LEVELS).Single().Score);

        // Back: the next change of the counter sends its new total, and the account is the same.
        server.Run();
        Highscores.Refresh("completedlevels", 5, replace: false);
        Assert.True(Until(() => online.PendingCount == 0 && online.Reachable), "the total was never sent after the server came back");
        Assert.Equal([(1L, "Ann", 5L)], server.Rows(LEVELS));

        // The secret is kept in the preference store and never written to the log.
        var secret = OnlineAccounts.Instance.Data.accounts.Single().secret;
        Assert.True(secret.Length >= 22);
        Assert.DoesNotContain(LogLines.Lines, l => l.Message.Contains(secret, StringComparison.Ordinal));
        Assert.Contains(secret, Store.GetString(OnlineAccounts.DATA_PLAYERPREFS_KEY), StringComparison.Ordinal);

        // Another player takes the computer: the service follows with an account of that player's own.
        Assert.True(LocalGameService.Instance.SignIn("Bob"));
        Highscores.Refresh("completedlevels", 6, replace: false);
        Assert.True(Until(() => online.PendingCount == 0 && online.IsRegistered && online.UserName == "Bob"), "Bob's score was never sent");
        Assert.Equal([(1L, "Bob", 6L), (2L, "Ann", 5L)], server.Rows(LEVELS));
        Assert.Equal(2, OnlineAccounts.Instance.Data.accounts.Count);
    }

    /// <summary>Runs what the transfers handed back until the condition holds (real time: the server is another process).</summary>
    private static bool Until(Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            MainThreadQueue.RunPending();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(10);
        }

        return false;
    }
}
