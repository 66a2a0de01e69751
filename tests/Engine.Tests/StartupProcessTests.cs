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
