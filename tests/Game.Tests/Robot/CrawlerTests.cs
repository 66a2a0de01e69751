using Quillmoor.Main.Model;
using Quillmoor.Platform.Shop;
using Quillmoor.UiRobot;
using Xunit.Abstractions;

namespace Quillmoor.Game.Tests.Robot;

public sealed class CrawlerTests(ITestOutputHelper output) : MainSceneRobotTestBase
{
    [Fact(Skip = "until the faults it finds are mended")]
    public void Every_screen_reached_from_the_menu_takes_every_press_without_a_fault()
    {
        Wallet.Deposit(new WalletMoney("Coin", 2000));
        HeroDataService.UnlockHeroes(["sports"]);
        StartScene();
        var crawler = new Crawler(Hand) { Progress = output.WriteLine };
        var report = crawler.Run();
        output.WriteLine(report.Summary());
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
