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
    [InlineData(new[] { "--frames" }, "--frames needs a number of frames")]
    [InlineData(new[] { "--frames", "-3" }, "whole number above 0")]
    [InlineData(new[] { "--frames", "ten" }, "whole number above 0")]
    [InlineData(new[] { "--window", "12x7" }, "needs a size")]
    [InlineData(new[] { "--screenshot-every", "5" }, "needs a folder")]
    [InlineData(new[] { "--headless", "--autoplay-levels", "200", "--autoplay", "drive" }, "")]
    [InlineData(new[] { "--autoplay", "drive", "--autoplay-levels", "0" }, "--autoplay-levels needs a whole number above 0, not '0'")]
    [InlineData(new[] { "--autoplay", "drive", "--autoplay-levels", "ten" }, "--autoplay-levels needs a whole number above 0, not 'ten'")]
    [InlineData(new[] { "--autoplay", "drive", "--autoplay-levels" }, "--autoplay-levels needs a number of levels")]
    [InlineData(new[] { "--autoplay-levels", "5" }, "--autoplay-levels needs --autoplay drive")]
    [InlineData(new[] { "--autoplay", "crash", "--autoplay-levels", "5" }, "--autoplay-levels needs --autoplay drive")]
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
    }

    [Theory]
    [InlineData("https://quillmoor.example/taxi?a=1&b=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:help@quillmoor.example?subject=Hi%20there&body=x", true)]
    [InlineData("market://details?id=com.quillmoor.taxi", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://", false)]
    [InlineData("https://ok.example/\n--evil", false)]
    [InlineData("", false)]
    public void Only_safe_links_reach_the_opener_as_one_argument(string url, bool opened)
    {
        var seen = new List<string>();
        Application.UrlOpener = seen.Add;
        Assert.Equal(opened, Application.OpenUrl(url));
        Assert.Equal(opened ? [url] : [], seen);
    }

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
        Application.FocusChanged += _ => throw new InvalidOperationException("bad listener");
        Application.FocusChanged += heard.Add;
        Application.NotifyFocus(false);
        Application.NotifyFocus(false);
        Application.NotifyFocus(true);
        Assert.Equal([false, true], heard);
    }

    [Fact]
    public void Data_folder_follows_the_override_then_xdg()
    {
        Assert.Equal(Path.GetFullPath("/tmp/qt-data"), DataFolder.Resolve("/tmp/qt-data"));
        if (OperatingSystem.IsLinux())
        {
            var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            try
            {
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg");
                Assert.Equal("/tmp/xdg/quillmoor-taxi", DataFolder.Resolve(null));
            }
            finally
            {
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
            }
        }
    }
}
