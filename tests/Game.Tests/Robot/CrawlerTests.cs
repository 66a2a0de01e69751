/*
 * Runs a crawler over two sets of routes with a layout check attached, and fails if the final
 * report holds faults; ignored back presses are printed but do not fail it.
 */
using Quillmoor.UiRobot;
using Xunit.Abstractions;

namespace Quillmoor.Game.Tests.Robot;

public sealed class CrawlerTests(ITestOutputHelper output) : MainSceneRobotTestBase
{
    [Fact]
    public void Every_screen_reached_from_the_menu_takes_every_press_without_a_fault()
    {
        GameRoutes.SeedPlayer();
        StartScene();
        var sweep = new LayoutSweep(Hand) { FramesPerView = 4 };
        var crawler = new Crawler(Hand, screen => sweep.Check(screen).Select(f => new LayoutProblem(f.Kind, f.Screen + ": " + f.Element, f.Detail)))
        {
            Progress = output.WriteLine,
        };
        crawler.Run(GameRoutes.Beyond());
        var report = crawler.Run([GameRoutes.GameOver()]);
        output.WriteLine(report.Summary());
        // Written out before the assertion, so a failing run still lists each fault as JSON.
        foreach (var f in report.Faults)
        {
            output.WriteLine(f.ToJson());
        }

        foreach (var s in report.BackIgnored)
        {
            output.WriteLine("back ignored: " + s);
        }

        Assert.Empty(report.Faults);
    }
}
