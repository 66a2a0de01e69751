using System.Diagnostics;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;

namespace Quillmoor.Engine.Tests;

public sealed class PlatformTests : EngineTestBase
{
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "120", "--seed", "-4" }, "")]
    [InlineData(new[] { "--window", "540x960", "--screenshot", "a.png" }, "")]
    [InlineData(new[] { "--bench" }, "")]
    [InlineData(new[] { "--bench", "loop", "--headless" }, "")]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--quality", "auto", "--bench", "drive", "--profile" }, "")]
    [InlineData(new[] { "--quality", "ultra" }, "--quality needs low, medium, high or auto, with a render scale of 1, 0.85, 0.7 or 0.5 after an @ if wanted (high@0.7), not 'ultra'")]
    [InlineData(new[] { "--quality" }, "--quality needs low, medium, high or auto")]
    [InlineData(new[] { "--frames" }, "--frames needs a number of frames")]
    [InlineData(new[] { "--frames", "-3" }, "whole number above 0")]
    [InlineData(new[] { "--frames", "ten" }, "whole number above 0")]
    [InlineData(new[] { "--window", "12x7" }, "needs a size")]
    [InlineData(new[] { "--screenshot-every", "5" }, "needs a folder")]
    [InlineData(new[] { "--headless", "--autoplay-levels", "200", "--autoplay", "drive" }, "")]
    [InlineData(new[] { "--autoplay", "drive", "--autoplay-levels", "0" }, "--autoplay-levels needs a whole number above 0, not '0'")]
    [InlineData(new[] { "--autoplay", "drive", "--autoplay-levels", "ten" }, "--autoplay-levels needs a whole number above 0, not 'ten'")]
    [InlineData(new[] { "--autoplay", "drive", "--autoplay-levels" }, "--autoplay-levels needs a number of levels")]
    [InlineData(new[] { "--autoplay-levels", "5" }, "--autoplay-levels needs --autoplay drive or crash")]
    [InlineData(new[] { "--autoplay", "crash", "--autoplay-levels", "5" }, "")]
    [InlineData(new[] { "--check-ui", "--window", "540x960", "--language", "ru" }, "")]
    [InlineData(new[] { "--language", "fr" }, "--language needs en, ru or de, not 'fr'")]
    [InlineData(new[] { "--language" }, "--language needs en, ru or de")]
    [InlineData(new[] { "--check-ui", "--autoplay", "drive" }, "--check-ui plays by itself")]
    [InlineData(new[] { "--check-ui", "--bench", "ui" }, "--check-ui plays by itself")]
    public void Command_lines_parse_or_say_what_is_wrong(string[] args, string expectedError)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (expectedError.Length == 0)
        {
            Assert.NotNull(options);
            Assert.Empty(error);
        }
        else
        {
            Assert.Null(options);
            Assert.Contains(expectedError, error);
        }
    }

    [Fact]
    public void Parsed_values_arrive()
    {
        var o = LaunchOptions.Parse(["--headless", "--frames", "120", "--seed", "-4", "--window", "540x960", "--bench", "loop"], out _)!;
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal(-4, o.Seed);
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("loop", o.Bench);
        Assert.Null(o.AutoPlayLevels);
        Assert.Equal(200, LaunchOptions.Parse(["--autoplay", "drive", "--autoplay-levels", "200"], out _)!.AutoPlayLevels);
        Assert.Null(o.DataDir);

        // The interface check plays on a data folder of its own, never the player's, and draws the world quickly.
        var check = LaunchOptions.Parse(["--check-ui", "--language", "de"], out _)!;
        Assert.True(check.CheckUi);
        Assert.Equal("de", check.Language);
        Assert.StartsWith(Path.GetTempPath(), check.DataDir, StringComparison.Ordinal);
        Assert.Equal("low", check.Quality);
        Assert.Equal("high", LaunchOptions.Parse(["--check-ui", "--quality", "high"], out _)!.Quality);
    }

    [Theory]
    [InlineData("https://quillmoor.example/taxi?a=1&b=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:help@quillmoor.example?subject=Hi%20there&body=x", true)]
    [InlineData("market://details?id=com.quillmoor.taxi", true)]
    [InlineData("mailto:x@y.example?attach=/root/.ssh/id_rsa", false)]
    [InlineData("mailto:x@y.example?subject=a&bcc=other@z.example", false)]
    [InlineData("mailto:x@y.example,other@z.example", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://", false)]
    [InlineData("https://ok.example/\n--evil", false)]
    [InlineData("", false)]
    public void Only_safe_links_reach_the_opener_as_one_argument(string url, bool opened)
    {
        var seen = new List<string>();
        // The list stands in for the real opener, so no browser starts and each call is recorded.
        Application.UrlOpener = seen.Add;
        Assert.Equal(opened, Application.OpenUrl(url));
        // Comparing the whole list shows that an accepted link arrives exactly once and unchanged,
        // with its & and ? still in one string.
        Assert.Equal(opened ? [url] : [], seen);
    }

    [Theory]
    [InlineData("https://vk.example/maker", "https://vk.example/maker")]
    [InlineData("https://play.example/details?id=com.maker.ferry&referrer=utm_source%3Dx", "https://play.example/details?id=com.maker.ferry&referrer=utm_source%3Dx")]
    [InlineData("HTTP://Maker.Example:8080/a b", null)]
    [InlineData("http://Maker.Example:8080/page", "http://maker.example:8080/page")]
    [InlineData("mailto:x@y.example?attach=/root/.ssh/id_rsa", null)]
    [InlineData("market://details?id=com.maker.ferry", null)]
    [InlineData("http://127.0.0.1:631/admin", null)]
    [InlineData("http://2130706433/admin", null)]
    [InlineData("http://0x7f.1/admin", null)]
    [InlineData("http://10.0.0.1/", null)]
    [InlineData("http://192.168.1.1/", null)]
    [InlineData("http://169.254.169.254/latest/meta-data/", null)]
    [InlineData("http://[::1]:631/", null)]
    [InlineData("http://[fe80::1]/", null)]
    [InlineData("http://93.184.215.14/", null)]
    [InlineData("http://localhost:631/admin", null)]
    [InlineData("http://LOCALHOST./", null)]
    [InlineData("http://printer.localhost/", null)]
    [InlineData("http://nas.local/", null)]
    [InlineData("http://intranet/", null)]
    [InlineData("https://user:pass@maker.example/", null)]
    [InlineData("https://maker.example@127.0.0.1/", null)]
    [InlineData("https://maker.example\\@127.0.0.1/", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("", null)]
    public void A_link_from_downloaded_content_is_opened_only_as_an_http_address_of_a_public_host_name(string url, string? opened)
    {
        var seen = new List<string>();
        Application.UrlOpener = seen.Add;
        Assert.Equal(opened is not null, Application.OpenDownloadedUrl(url));
        Assert.Equal(opened is null ? [] : [opened], seen);
        if (opened is null && url.Length > 0)
        {
            Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("from downloaded content: ", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Both separators, _ and -, are accepted and an encoding suffix is ignored. An unknown
    /// language or no locale gives English.
    /// </summary>
    [Theory]
    [InlineData("ru_RU.UTF-8", "Russian")]
    [InlineData("de-DE", "German")]
    [InlineData("en_GB", "English")]
    [InlineData("xx_YY", "English")]
    [InlineData(null, "English")]
    public void System_language_comes_from_the_locale(string? locale, string language) =>
        Assert.Equal(language, SystemLanguages.FromLocale(locale));

    [Fact]
    public void Focus_and_pause_handlers_hear_changes_once_and_a_throwing_one_does_not_stop_the_rest()
    {
        var heard = new List<bool>();
        // The throwing handler is added first on purpose: a plain event call would stop at its
        // exception and heard would stay empty.
        Application.FocusChanged += _ => throw new InvalidOperationException("bad listener");
        Application.FocusChanged += heard.Add;
        Application.NotifyFocus(false);
        // Repeating the same state must raise nothing, so three notifications leave two entries,
        // false then true.
        Application.NotifyFocus(false);
        Application.NotifyFocus(true);
        Assert.Equal([false, true], heard);
    }

    [Fact]
    public void Data_folder_follows_the_override_first()
    {
        Assert.Equal(Path.GetFullPath("/tmp/qt-data"), DataFolder.Resolve("/tmp/qt-data"));
    }

    /// <summary>
    /// The default folder from HOME, XDG_DATA_HOME and the account's home folder: {home} and {account} are folders
    /// that are there, {gone} one that is not; "refused: TEXT" is a refusal whose message holds TEXT.
    /// </summary>
    [Theory]
    [InlineData("home", "{home}", null, "{account}", "{home}/.local/share/quillmoor-taxi")]
    [InlineData("home missing", "{gone}", null, "{account}", "{account}/.local/share/quillmoor-taxi")]
    [InlineData("home unset", null, null, "{account}", "{account}/.local/share/quillmoor-taxi")]
    [InlineData("home relative", "rel/home", null, "{account}", "{account}/.local/share/quillmoor-taxi")]
    [InlineData("home not UTF-8", "{home}\uFFFD", null, "{account}", "{account}/.local/share/quillmoor-taxi")]
    [InlineData("no home at all", "{gone}", null, null, "refused: HOME ('{gone}') is not a folder that is there and the account has no home folder")]
    [InlineData("the account's home gone too", "{gone}", null, "{gone}/b", "refused: start the game with --data-dir FOLDER")]
    [InlineData("xdg", "{home}", "{home}/xdg", "{account}", "{home}/xdg/quillmoor-taxi")]
    [InlineData("xdg relative", "{home}", "data/xdg", "{account}", "{home}/.local/share/quillmoor-taxi")]
    [InlineData("xdg not UTF-8", "{home}", "{home}/x\uFFFDy", "{account}", "refused: XDG_DATA_HOME is not valid UTF-8 text")]
    public void The_default_data_folder_is_the_players_own_or_none(string name, string? home, string? xdg, string? account, string expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var root = Path.Combine(Path.GetTempPath(), "quillmoor-home-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "home"));
        Directory.CreateDirectory(Path.Combine(root, "account"));
        string? Fill(string? text) => text?.Replace("{home}", Path.Combine(root, "home"), StringComparison.Ordinal)
            .Replace("{account}", Path.Combine(root, "account"), StringComparison.Ordinal)
            .Replace("{gone}", Path.Combine(root, "gone"), StringComparison.Ordinal);
        var (oldHome, oldXdg) = (Environment.GetEnvironmentVariable("HOME"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        try
        {
            Environment.SetEnvironmentVariable("HOME", Fill(home));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Fill(xdg));
            DataFolder.AccountHome = () => Fill(account);
            if (expected.StartsWith("refused: ", StringComparison.Ordinal))
            {
                var refused = Assert.Throws<StartupRefusedException>(() => DataFolder.Resolve(null));
                Assert.Contains(Fill(expected["refused: ".Length..])!, refused.Message, StringComparison.Ordinal);
                Assert.Contains("--data-dir", refused.Message, StringComparison.Ordinal);
            }
            else
            {
                Assert.True(Fill(expected) == DataFolder.Resolve(null), name + ": " + DataFolder.Resolve(null));
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", oldHome);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_accounts_home_folder_is_the_one_the_user_database_gives()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/etc/passwd"))
        {
            return;
        }

        var uid = File.ReadLines("/proc/self/status").First(l => l.StartsWith("Uid:", StringComparison.Ordinal)).Split('\t', ' ', StringSplitOptions.RemoveEmptyEntries)[1];
        var entry = File.ReadLines("/etc/passwd").Select(l => l.Split(':')).FirstOrDefault(f => f.Length >= 6 && f[2] == uid);
        if (entry is null)
        {
            return; // the account comes from a directory service: nothing to compare with here
        }

        Assert.Equal(entry[5], DataFolder.AccountHome());
    }

    /// <summary>An X display number nobody serves (no socket, named or abstract), as a DISPLAY value.</summary>
    public static string StaleDisplay()
    {
        var listening = File.Exists("/proc/net/unix") ? File.ReadAllText("/proc/net/unix") : string.Empty;
        for (var n = 4000; ; n++)
        {
            var socket = "/tmp/.X11-unix/X" + n;
            if (!File.Exists(socket) && !listening.Contains(socket + "\n", StringComparison.Ordinal))
            {
                return ":" + n;
            }
        }
    }

    /// <summary>
    /// Attribute arguments must be constants, so {stale} is filled in at run time: "{stale}.0"
    /// becomes ":4000.0" when 4000 is free. Malformed values must give false rather than an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("{stale}", null)]
    [InlineData("{stale}.0", "wayland-0")]
    [InlineData("garbage", null)]
    [InlineData(":", null)]
    [InlineData("somehost:", null)]
    [InlineData(":0.x", null)]
    [InlineData(null, "wayland-4000")]
    public void A_display_that_is_set_but_cannot_be_reached_is_no_display(string? display, string? wayland)
    {
        // A null display stays null through the ?. call, so that row runs with DISPLAY unset.
        Assert.False(HasDisplayWith(display?.Replace("{stale}", StaleDisplay(), StringComparison.Ordinal), wayland));
    }

    [XvfbFact]
    public void A_display_that_answers_is_a_display()
    {
        // With -displayfd 1 the server picks a free display number itself and writes it to
        // standard output, so the test needs no fixed number that might be taken.
        using var server = Process.Start(new ProcessStartInfo("Xvfb") { ArgumentList = { "-displayfd", "1", "-screen", "0", "64x64x24", "-nolisten", "tcp" }, RedirectStandardOutput = true, RedirectStandardError = true })!;
        try
        {
            // Xvfb prints its display number once it serves it.
            var number = server.StandardOutput.ReadLine();
            // ReadLine gives null when the server exits without printing a number; its error
            // output then explains the failure.
            if (string.IsNullOrEmpty(number))
            {
                Assert.Fail("Xvfb did not start: " + server.StandardError.ReadToEnd());
            }

            Assert.True(HasDisplayWith(":" + number, null));
        }
        finally
        {
            server.Kill();
            // Kill only asks for the end, so the wait makes sure the server is gone before the
            // test returns.
            server.WaitForExit();
        }
    }

    /// <summary>
    /// Both variables are set on each call, so the display of the machine running the tests cannot
    /// decide the answer. Null removes a variable, and the old values return even if HasDisplay
    /// throws.
    /// </summary>
    private static bool HasDisplayWith(string? display, string? wayland)
    {
        var (oldDisplay, oldWayland) = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            return WindowSystem.HasDisplay();
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", oldDisplay);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", oldWayland);
        }
    }

    [Theory]
    [InlineData("--data-dir", "{file}", "--data-dir needs a folder, but '{file}' is a file")]
    [InlineData("--data-dir", "{file}/sub", "--data-dir needs a folder, but '{file}' is a file")]
    [InlineData("--data-dir", "{root}/new/folder", "")]
    [InlineData("--data-dir", "{root}", "")]
    [InlineData("--data-dir", "{root}/caf\uFFFD", "--data-dir needs a folder whose name is valid UTF-8 text, not '{root}/caf\uFFFD' (the system could not read its name)")]
    [InlineData("--content", "{root}/missing", "--content needs a content folder, but '{root}/missing' is no folder")]
    [InlineData("--content", "{file}", "--content needs a content folder, but '{file}' is no folder")]
    [InlineData("--content", "{root}/other", "--content needs a content folder, but '{root}/other' holds no GameVersion.json")]
    [InlineData("--content", "{root}/content", "")]
    [InlineData("--content", "{root}/content\uFFFD", "--content needs a folder whose name is valid UTF-8 text, not '{root}/content\uFFFD' (the system could not read its name)")]
    public void Folders_on_the_command_line_must_be_folders_of_their_kind(string option, string value, string expectedError)
    {
        var root = Path.Combine(Path.GetTempPath(), "quillmoor-options-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "other"));
        Directory.CreateDirectory(Path.Combine(root, "content"));
        File.WriteAllText(Path.Combine(root, "other", "Settings.json"), "{}");
        File.WriteAllText(Path.Combine(root, "content", "GameVersion.json"), "{}");
        File.WriteAllText(Path.Combine(root, "afile"), "not a folder");
        // Used on the option value and on the expected message, so both name the same real path.
        string Fill(string text) => text.Replace("{file}", Path.Combine(root, "afile"), StringComparison.Ordinal).Replace("{root}", root, StringComparison.Ordinal);
        try
        {
            var options = LaunchOptions.Parse([option, Fill(value)], out var error, "GameVersion");
            // The whole message is compared here, and an accepted folder must leave it empty.
            Assert.Equal(Fill(expectedError), error);
            Assert.Equal(expectedError.Length == 0, options is not null);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_second_boot_on_a_data_folder_in_use_is_refused_until_the_first_shuts_down()
    {
        var folder = NewDataFolder();
        var options = LaunchOptions.Parse(["--headless", "--data-dir", folder], out _)!;
        var first = EngineStartup.Boot(options);
        try
        {
            var refused = Assert.Throws<StartupRefusedException>(() => EngineStartup.Boot(options));
            Assert.Equal("another copy of the game is using the data folder " + folder, refused.Message);
            // The refused boot must not have replaced or closed the store that the first boot put
            // in place.
            Assert.IsType<SqlitePreferenceStore>(Prefs.Store);
            // Null means the folder is still locked, so the refusal did not release the first
            // boot's lock.
            Assert.Null(DataFolderLock.TryAcquire(folder));
        }
        finally
        {
            EngineStartup.Shutdown(first);
        }

        // Booting again succeeds only if the first shutdown gave the lock back.
        EngineStartup.Shutdown(EngineStartup.Boot(options));
        Assert.Contains("shutting down (the run ended)", File.ReadAllText(Path.Combine(folder, EngineStartup.LogFileName)));
    }

    [Fact]
    public void A_store_that_cannot_be_used_at_all_stops_the_start_up_while_any_other_failure_plays_on_in_memory()
    {
        var folder = NewDataFolder();
        var options = LaunchOptions.Parse(["--headless", "--data-dir", folder], out _)!;
        // This exception type is the one that stops the start-up, and its message is passed on
        // unchanged.
        EngineStartup.OpenStore = _ => throw new PreferenceStoreUnavailableException("the saved game is locked by another program");
        var refused = Assert.Throws<StartupRefusedException>(() => EngineStartup.Boot(options));
        Assert.Equal("the saved game is locked by another program", refused.Message);
        // A refused boot must release the folder. The using block then frees the lock taken here,
        // so that the next boot can have it.
        using (var free = DataFolderLock.TryAcquire(folder))
        {
            Assert.NotNull(free);
        }

        // Any other exception type leads to a store in memory, and the boot completes.
        EngineStartup.OpenStore = _ => throw new InvalidOperationException("no SQLite here");
        var host = EngineStartup.Boot(options);
        Assert.IsType<MemoryPreferenceStore>(Prefs.Store);
        EngineStartup.Shutdown(host);
    }

    /// <summary>
    /// The random name gives each caller a folder, and so a lock, of its own.
    /// </summary>
    private static string NewDataFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-boot-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}

/// <summary>A test that starts an X server of its own: skipped, visibly, where Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        // Empty PATH entries are dropped because combining one with "Xvfb" would look in the
        // current directory.
        var found = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "Xvfb")));
        if (!OperatingSystem.IsLinux() || !found)
        {
            // A non-null Skip makes xunit report the test as skipped instead of running it.
            Skip = "needs Xvfb";
        }
    }
}
