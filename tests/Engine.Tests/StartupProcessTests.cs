using Quillmoor.Engine.Content;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Engine.Tests;

/// <summary>The game's program as a process: what it does with a broken display, a shared data folder and signals.</summary>
public sealed class StartupProcessTests : IDisposable
{
    // Headless runs as fast as it can go: a frame limit this high is never reached while a test waits on it.
    private const string ManyFrames = "1000000000";

    // Printed by the game once its first scene has saved its first records.
    private const string GameStarted = "start-up: load scene Main";

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "quillmoor-process-tests", Guid.NewGuid().ToString("N"));

    public StartupProcessTests()
    {
        Directory.CreateDirectory(dataDir);
    }

    [Fact]
    public void A_stale_display_says_there_is_no_display_and_exits_1_instead_of_crashing()
    {
        var (code, _, stderr) = GameProcess.Run(["--data-dir", dataDir, "--frames", "2"],
            new Dictionary<string, string?> { ["DISPLAY"] = PlatformTests.StaleDisplay(), ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, code);
        Assert.Contains(Presentation.NoDisplayMessage, stderr);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_with_code_2_and_leaves_the_first_alone()
    {
        using var first = GameProcess.Start(["--headless", "--data-dir", dataDir, "--frames", ManyFrames]);
        first.WaitForLine(GameStarted);

        var (code, _, stderr) = GameProcess.Run(["--headless", "--data-dir", dataDir, "--frames", "2"]);

        Assert.Equal(2, code);
        Assert.Contains("another copy of the game is using the data folder " + Path.GetFullPath(dataDir), stderr);
        first.Signal("TERM");
        Assert.Equal(0, first.WaitForExit());
        // The second copy never touched the first one's log.
        var log = File.ReadAllLines(Path.Combine(dataDir, EngineStartup.LogFileName));
        Assert.Single(log, l => l.Contains(" starting; data in ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    public void A_termination_signal_closes_the_game_as_the_close_button_does(string signal, string name)
    {
        using var game = GameProcess.Start(["--headless", "--data-dir", dataDir, "--frames", ManyFrames]);
        game.WaitForLine(GameStarted);

        game.Signal(signal);

        Assert.Equal(0, game.WaitForExit());
        var log = File.ReadAllText(Path.Combine(dataDir, EngineStartup.LogFileName));
        Assert.Contains("shutting down (" + name + " received)", log);
        using var store = new SqlitePreferenceStore(Path.Combine(dataDir, EngineStartup.StoreFileName));
        Assert.True(store.HasKey("Quillmoor.Platform.Legacy"), "the start-up record is in the store");
    }

    [Fact]
    public void The_interface_check_plays_on_the_data_folder_it_is_given_and_a_signal_stops_it_with_what_it_found()
    {
        using var check = GameProcess.Start(["--headless", "--check-ui", "--data-dir", dataDir]);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!check.Stderr.Contains("check-ui: screen MainMenu via (home)", StringComparison.Ordinal) && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(50);
        }

        check.Signal("TERM");

        Assert.Equal(1, check.WaitForExit());
        Assert.Contains("check-ui: stopped before the end (SIGTERM received)", check.Stderr);
        Assert.StartsWith("{\"summary\":\"check-ui\",\"screens\":", check.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
        Assert.True(File.Exists(Path.Combine(dataDir, EngineStartup.StoreFileName)), "the check's store is in the folder it was given");
    }

    [Fact]
    public void An_automatic_run_counts_an_error_of_its_start_up_and_exits_1()
    {
        // A damaged store is moved aside with an error while the engine boots, before the automatic player runs.
        File.WriteAllText(Path.Combine(dataDir, EngineStartup.StoreFileName), "not a database");

        var (code, stdout, _) = GameProcess.Run(["--headless", "--data-dir", dataDir, "--autoplay", "drive", "--autoplay-levels", "1", "--seed", "3"]);

        Assert.Equal(1, code);
        Assert.Contains("\"errors\":1,", stdout);
        Assert.Contains("\"passed\":false", stdout);
    }

    /// <summary>
    /// A frame that never ends (here: the first level's file is a pipe nobody writes, so reading it waits for
    /// ever) is not waited for after a termination signal: five seconds after it, or at a second signal, the
    /// process ends with the shell's code for the signal and says why.
    /// </summary>
    [Theory]
    [InlineData("TERM", 1, 143, "the game did not stop within 5 s of SIGTERM")]
    [InlineData("INT", 1, 130, "the game did not stop within 5 s of SIGINT")]
    [InlineData("TERM", 2, 143, "a second signal (SIGTERM after SIGTERM) ends the game at once")]
    public void A_signal_ends_a_run_whose_frame_never_ends_five_seconds_later_or_at_once_at_a_second_signal(string signal, int times, int code, string said)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var content = ContentCopy();
        var level = Path.Combine(content, "Levels", "Level001.json");
        File.Delete(level);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [level]))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        using var game = GameProcess.Start(["--headless", "--data-dir", dataDir, "--content", content, "--frames", ManyFrames]);
        game.WaitForLine(GameStarted);
        Thread.Sleep(500); // into the frame that reads the level

        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < times; i++)
        {
            game.Signal(signal);
            Thread.Sleep(200);
        }

        Assert.Equal(code, game.WaitForExit());
        Assert.Contains(said, game.Stderr);
        if (times == 1)
        {
            Assert.True(waited.Elapsed >= TimeSpan.FromSeconds(4.5), "ended after " + waited.Elapsed);
        }
        else
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(4.5), "ended only after " + waited.Elapsed);
        }

        Assert.Contains(said, File.ReadAllText(Path.Combine(dataDir, EngineStartup.LogFileName)));
    }

    /// <summary>
    /// Content the game cannot be played with stops the automatic player at once with an error that names the
    /// file and the member at fault, and exit code 1: a hero shop whose car has its id and looks swapped (no car
    /// to drive), a first level whose last segment lies two billion blocks away (a drive that never ends).
    /// </summary>
    [Theory]
    [InlineData("HeroShop.json", "\"id\": \"taxi\"", "\"id\": [\"taxi\"]", "HeroShop.json", "config.vehiclesConfigs[0].id")]
    [InlineData("Levels/Level001.json", "\"offset\":{\"x\":2,\"y\":3}", "\"offset\":{\"x\":2000000000,\"y\":3}", "Levels/Level001.json", "segments[5].point.offset")]
    public void The_automatic_player_stops_with_an_error_naming_the_file_and_member_of_content_that_cannot_be_played(string file, string find, string replace, string named, string member)
    {
        var content = ContentCopy();
        var path = Path.Combine(content, file);
        var text = File.ReadAllText(path);
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));

        var (code, stdout, stderr) = GameProcess.Run(["--headless", "--data-dir", dataDir, "--content", content, "--autoplay", "drive", "--seed", "3"]);

        Assert.Equal(1, code);
        var stop = Assert.Single(stderr.Split('\n'), l => l.Contains("autoplay: Level001 cannot be played", StringComparison.Ordinal));
        Assert.Contains(named, stop);
        Assert.Contains(member, stop);
        Assert.Contains("\"passed\":false", stdout);
    }

    /// <summary>A copy of the program's content folder under the test's data folder, to spoil.</summary>
    private string ContentCopy()
    {
        var from = Path.Combine(Path.GetDirectoryName(GameProcess.ProgramPath)!, "content");
        var to = Path.Combine(dataDir, "content");
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }

        return to;
    }

    [Fact]
    public void A_clean_exit_leaves_no_side_files_of_the_stores_behind()
    {
        var (code, _, stderr) = GameProcess.Run(["--headless", "--data-dir", dataDir, "--autoplay", "drive", "--autoplay-levels", "1", "--seed", "3"]);

        Assert.True(code == 0, stderr);
        Assert.True(File.Exists(Path.Combine(dataDir, "gameservice.db")), "the game service's store was not opened");
        Assert.Empty(Directory.GetFiles(dataDir, "*.db-wal").Concat(Directory.GetFiles(dataDir, "*.db-shm")));
    }

    [Fact]
    public void A_quit_while_another_program_holds_the_store_keeps_the_run_beside_it_says_so_and_the_next_start_applies_it()
    {
        string[] Drive(string seed) => ["--headless", "--data-dir", dataDir, "--autoplay", "drive", "--autoplay-levels", "1", "--seed", seed];
        Assert.Equal(0, GameProcess.Run(Drive("3")).ExitCode);
        var store = Path.Combine(dataDir, EngineStartup.StoreFileName);
        string levelsBefore;
        using (var read = new SqlitePreferenceStore(store))
        {
            levelsBefore = read.GetString("Levels");
        }

        string stderr;
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + store + ";Pooling=False"))
        {
            other.Open();
            using var lockIt = other.CreateCommand();
            lockIt.CommandText = "BEGIN IMMEDIATE;";
            lockIt.ExecuteNonQuery();
            (_, _, stderr) = GameProcess.Run(Drive("4"));
        }

        var pending = store + ".pending";
        Assert.Contains("kept in '" + pending + "' and applied at the next start", stderr);
        Assert.True(File.Exists(pending), "nothing kept beside the store");

        var (code, _, _) = GameProcess.Run(["--headless", "--data-dir", dataDir, "--frames", "5"]);

        Assert.Equal(0, code);
        Assert.False(File.Exists(pending), "the kept run was not applied");
        Assert.Contains("is applied from '" + pending + "'", File.ReadAllText(Path.Combine(dataDir, EngineStartup.LogFileName)));
        using var reopened = new SqlitePreferenceStore(store);
        Assert.True(reopened.GetString("Levels").Length > levelsBefore.Length, "the level of the locked run is not in the store");
    }

    [SmallDiskFact]
    public void A_save_on_a_disk_full_at_start_is_played_read_only_and_the_previous_log_is_kept()
    {
        using var disk = SmallDisk.Mount(600);
        Assert.Equal(0, GameProcess.Run(["--headless", "--data-dir", disk.Path, "--frames", "5"]).ExitCode);
        var logPath = Path.Combine(disk.Path, EngineStartup.LogFileName);
        var previousLog = File.ReadAllText(logPath);
        disk.Fill(toTheLastByte: false);

        var (code, _, stderr) = GameProcess.Run(["--headless", "--data-dir", disk.Path, "--frames", "5"]);

        Assert.True(code == 0, "exit " + code + ": " + stderr);
        Assert.Contains("cannot be written", stderr);
        Assert.Equal(previousLog, File.ReadAllText(logPath + ".old"));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
