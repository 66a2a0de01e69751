using Quillmoor.Engine.Platform;
using Quillmoor.Main.UI;

namespace Quillmoor.Game.Tests.Robot;

/// <summary>The version on the info page is the one the build was stamped with, as the log and the packages say it.</summary>
public sealed class InfoVersionTests : MainSceneRobotTestBase
{
    [Fact]
    public void The_info_page_shows_the_builds_version()
    {
        SetScreen(1280, 720);
        StartScene();
        Hand.Press("Info");
        var info = (InfoScreenViewController)Game.mainScreen!.infoController!;
        Shown(info);
        Hand.Frames(5);

        var label = info.gameInfoView!.gameVersionLabel!;
        Assert.Equal("Version " + Application.Version, label.Text);

        // Stamped by the build from git (or its stated fallback), never the engine's bare default.
        Assert.Matches(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.-]+)?(\+[0-9a-f]+)?$", Application.Version);
        Assert.NotEqual("0.0.0", Application.Version);
    }

    [Fact]
    public void The_version_asset_holds_the_numbers_of_the_same_version()
    {
        // Written by the build from the one version, so the upgrade steps and the info page never disagree.
        var numbers = Platform.GameVersion.Version.Major + "." + Platform.GameVersion.Version.Minor + "." + Platform.GameVersion.Version.Revision;
        Assert.StartsWith(numbers, Application.Version, StringComparison.Ordinal);
        Assert.NotNull(Platform.GameVersion.Version.Instance);
        if (Application.Version.Contains("-dev.", StringComparison.Ordinal) && Application.Version.Contains('+'))
        {
            // Between releases the build number is the commit count the version names.
            var count = Application.Version[(Application.Version.LastIndexOf("-dev.", StringComparison.Ordinal) + 5)..Application.Version.IndexOf('+')];
            Assert.True(Platform.GameVersion.Version.Build >= int.Parse(count, System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
