/*
 * Runs the leaderboard and settings screens against a game server started as a separate process,
 * so that registration, sent scores and fetched rows cross a real connection. One test stores the
 * server's address in the preferences and calls GameService.Init before the scene starts; the
 * other starts on the local service and enters the address by hand in the settings. Answers come
 * in real time and not after a fixed number of frames, so both tests poll through WaitFrames. The
 * server is disposed at the end of each test, and in the first it is stopped midway to bring up
 * the offline notice.
 */
using System.Diagnostics;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Game.Tests.GameServices;
using Quillmoor.Main.UI;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Game.Tests.Robot;

/// <summary>The leaderboards of a real game server process, opened and read by hand from the menu.</summary>
public sealed class OnlineLeaderboardsByHandTests : MainSceneRobotTestBase
{
    /// <summary>
    /// The id the scores are seeded under at the server. The game is handed the short
    /// "completedlevels" instead, and the assertions hold only if both end up on the same board.
    /// </summary>
    private const string LEVELS = "quillmoor.completedlevels";

    /// <summary>
    /// The factory given to UseStore returns this one instance on every call, so the name Ann left
    /// at sign-out can still be offered in the sign-in dialog.
    /// </summary>
    private readonly MemoryPreferenceStore serviceStore = new();

    [Fact]
    public void The_leaderboards_show_the_servers_top_and_the_players_own_row_and_say_when_the_server_is_gone()
    {
        using var server = GameServerProcess.Start("sqlite");
        // Eleven drivers with 20 to 30 levels: one more than the ten top rows checked below, so
        // that Ann's own row has to come from outside the top.
        for (var i = 0; i < 11; i++)
        {
            server.Player("Driver " + i, (LEVELS, 20 + i));
        }

        // The server chosen in the settings; Ann played on this computer before and signed out.
        Prefs.SetString(OnlineGameService.SERVER_PLAYERPREFS_KEY, server.Address);
        LocalGameService.UseStore(() => serviceStore);
        Assert.True(LocalGameService.Instance.SignIn("Ann"));
        LocalGameService.Instance.SignOut();
        // With Ann signed out and this at 0, the press on Leaderboards is expected to bring up the
        // sign-in dialog before the boards.
        Prefs.SetInt(SocialPlatformNetwork.SILENT_LOGIN_PLAYERPREFS_KEY, 0);
        GameService.Init();
        StartScene();
        var online = GameServiceBoards.Online;
        Assert.NotNull(online);
        var boards = SceneObject.FindFirst<LocalLeaderboardsViewController>()!;

        Hand.Press("Leaderboards");
        Shown(SceneObject.FindFirst<LocalSignInDialog>());
        // Ann is picked as a known player by her button; nothing is typed.
        Hand.Press("Ann");
        Shown(boards);
        Assert.True(WaitFrames(() => online!.IsRegistered), "Ann was never registered at the server");

        Hand.Press("Tab3");
        Highscores.Refresh("completedlevels", 7, replace: false);
        // The top rows plus one for the player, who is ranked below them. Waiting for the exact
        // count keeps the checks off a half-filled list.
        Assert.True(WaitFrames(() => Entries(boards).Count == OnlineGameService.TOP_ROWS + 1), "the rows never came: " + Entries(boards).Count);
        var rows = Entries(boards);
        // Rank 1 is Driver 10 with 30 levels, rank 10 is Driver 1 with 21. The long literal makes
        // the tuples the same type as the rows' scores.
        Assert.Equal(Enumerable.Range(1, 10).Select(rank => (rank, "Driver " + (11 - rank), 31L - rank)), rows.Take(10).Select(r => (r.Rank, r.PlayerName, r.Score)));
        Assert.DoesNotContain(rows.Take(10), r => r.IsLocalPlayer);
        // All eleven drivers are ahead of Ann's 7, so she is 12th. Driver 0, 11th with 20, is not
        // listed, and the ranks jump from 10 to 12.
        Assert.Equal(new LocalLeaderboardEntry(12, "Ann", 7, true), rows[^1]);

        // With the server gone the screen says so, and the score reached meanwhile waits to be sent.
        server.Stop();
        // 8 beats the 7 already sent, so there is a new score to deliver, and it is the one
        // counted as pending below.
        Highscores.Refresh("completedlevels", 8, replace: false);
        var offline = LocalizationManager.GetTranslation(Terms.GameService_Leaderboard_Offline);
        // The label must be switched on as well as hold the text, since a hidden label can carry a
        // text too.
        Assert.True(WaitFrames(() => boards.emptyLabel is { } l && l.SceneObject.ActiveSelf && l.Text == offline), "the offline notice never came: " + boards.emptyLabel?.Text);
        Assert.Equal(1, online!.PendingCount);
        Hand.Press("Close");
        Shown(Game.mainScreen);
    }

    [Fact]
    public void The_settings_game_server_field_takes_an_http_address_refuses_others_and_empty_is_this_computer_again()
    {
        using var server = GameServerProcess.Start("sqlite");
        StartScene();
        Assert.IsType<LocalGameServiceNetwork>(GameServicesNetwork.Network);
        var settings = SceneObject.FindFirst<SettingsViewController>()!;
        var dialog = SceneObject.FindFirst<GameServerDialog>()!;
        Hand.Press("Settings");
        Shown(settings);
        Assert.Equal(LocalizationManager.GetTranslation(Terms.SettingsScreen_Off), settings.gameServerRow!.valueLabel!.Text);

        Hand.Press("GameServer");
        Shown(dialog);
        // A scheme other than http: the dialog must stay open with its reason, and the local
        // network must stay in use.
        Hand.Type("ftp://127.0.0.1");
        Hand.Press("Use");
        Assert.Equal(LocalizationManager.GetTranslation(Terms.GameServer_Invalid), dialog.problemLabel!.Text);
        Assert.Same(dialog, Nav.CurrentScreen);
        Assert.IsType<LocalGameServiceNetwork>(GameServicesNetwork.Network);

        // The refused text is still in the field, so it takes one Backspace for each of its 15
        // characters before the next address can be typed.
        Hand.TapWithinFrame(Quillmoor.Engine.Input.Key.Backspace, "ftp://127.0.0.1".Length);

        // The slash stays in the field as typed, but the address in use and the stored one are
        // compared without it further down.
        Hand.Type(server.Address + "/");
        Assert.Equal(server.Address + "/", dialog.Address);
        Hand.Press("Use");

        // Nobody plays on this computer yet: the server's player is asked for, and registered.
        Shown(SceneObject.FindFirst<LocalSignInDialog>());
        Hand.Type("Bea");
        Hand.Press("SignIn");
        Shown(settings);
        // Bea has no score yet, so the board stays empty and her registration shows only in the
        // client's own flag.
        Assert.True(WaitFrames(() => server.Rows("quillmoor.completedlevels").Count == 0 && GameServiceBoards.Online!.IsRegistered), "Bea was never registered");
        Assert.Equal("127.0.0.1:" + server.Port, settings.gameServerRow.valueLabel.Text);
        Assert.Equal(server.Address, GameServiceBoards.Online?.Server);
        Assert.Equal(server.Address, Prefs.GetString(OnlineGameService.SERVER_PLAYERPREFS_KEY));

        // Emptied, the players of this computer are ranked again, and the next start says so too.
        Hand.Press("GameServer");
        Shown(dialog);
        // Reopened, the dialog shows the stored form without the slash, so that length is the
        // number of Backspaces needed.
        Assert.Equal(server.Address, dialog.Address);
        Hand.TapWithinFrame(Quillmoor.Engine.Input.Key.Backspace, server.Address.Length);

        Hand.Press("Use");
        Shown(settings);
        Assert.IsType<LocalGameServiceNetwork>(GameServicesNetwork.Network);
        Assert.Equal(LocalizationManager.GetTranslation(Terms.SettingsScreen_Off), settings.gameServerRow.valueLabel.Text);
        Assert.Null(OnlineGameService.ConfiguredServer());
    }

    /// <summary>
    /// Row data of another type is dropped, so counts and positions refer to score entries alone.
    /// </summary>
    private static List<LocalLeaderboardEntry> Entries(LocalLeaderboardsViewController boards) =>
        boards.Rows.Select(c => c.Data).OfType<LocalLeaderboardEntry>().ToList();

    /// <summary>Plays frames until the condition holds (in real time: the server is another process).</summary>
    private bool WaitFrames(Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // A frame is played before the condition is checked, so a result that arrived during
            // the sleep is first taken in by the game.
            Hand.Wait(1);
            if (condition())
            {
                return true;
            }

            // Gives the server process time to answer; the limit is in seconds, not frames,
            // because headless frames can run far faster than real time.
            Thread.Sleep(5);
        }

        return false;
    }
}
