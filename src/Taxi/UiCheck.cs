using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Quillmoor.Main.UI;
using Quillmoor.UiRobot;

namespace Quillmoor.Taxi;

/// <summary>
/// <c>--check-ui</c>: the game started as usual, then every screen played by hand and measured at the window's
/// size and language (the crawler and the layout check). One JSON line per fault on the standard output as it is
/// found, then a summary line; exit code 1 when anything is wrong, 0 when nothing is. It plays on a data folder of its own
/// (made fresh unless <c>--data-dir</c> names one), so the player's save is never touched.
/// </summary>
public static class UiCheck
{
    public static int Run(GameHost host, LaunchOptions options)
    {
        // The log's lines go to the log file and the error stream; the standard output is the check's own.
        Log.ConsoleLevel = LogLevel.Error;
        // Frames as fast as they draw: the check counts real time itself (a double press is 80 ms of it).
        var robot = new Robot(host, () =>
        {
            // Asked from outside to end (Ctrl+C, the window closed): the check stops; the game's own quit
            // button is one more control the crawler presses, and is not this.
            if (EngineStartup.QuitReason is { } why)
            {
                throw new OperationCanceledException(why);
            }

            host.TargetFrameRate = 0;
            host.RunFrame();
        });
        host.Scenes.LoadSceneNow(Startup.FirstScene);
        var menuUp = robot.Until(() => SceneObject.FindFirst<MyGame.GameController>()?.mainScreen?.State == ViewControllerState.Shown, 60 * 60);
        if (!menuUp)
        {
            Console.WriteLine(new CrawlFault("no-menu", Crawler.ScreenOf(), string.Empty, "the main menu did not come up within a minute of frames").ToJson());
            return 1;
        }

        // A first start asks who is playing a moment after the menu is up: answered as a new player would
        // ("not now"), so that the menu alone is home. The dialog is met again from the leaderboards.
        robot.Wait(3.0);
        if (Crawler.ScreenOf().Contains("SignInDialog", StringComparison.Ordinal) && robot.Find("NotNow") is { } notNow)
        {
            robot.Press(notNow);
            robot.Wait(1.0);
        }

        GameRoutes.SeedPlayer();
        var size = Robot.Ui.ScreenSize;
        var crawler = new Crawler(robot, LayoutProblems)
        {
            Progress = line => Console.Error.WriteLine("check-ui: " + line),
            FaultFound = f => Console.WriteLine(f.ToJson()),
        };
        // The window mode would change the very window whose size is being checked (the tests press it headless).
        crawler.SkipPaths.Add("/WindowMode/");
        Console.Error.WriteLine("check-ui: " + size.X + "x" + size.Y + ", language " + (options.Language ?? "of the device"));
        try
        {
            crawler.Run(GameRoutes.Beyond());
            crawler.Run([GameRoutes.GameOver()]);
        }
        catch (OperationCanceledException e)
        {
            Console.WriteLine(crawler.Report.Summary());
            Console.Error.WriteLine("check-ui: stopped before the end (" + e.Message + ")");
            return 1;
        }

        Console.WriteLine(crawler.Report.Summary());
        return crawler.Report.Faults.Count == 0 ? 0 : 1;
    }

    private static IEnumerable<LayoutProblem> LayoutProblems(string screen) =>
        LayoutCheck.Check(screen).Select(f => new LayoutProblem(f.Kind, f.Element, f.Detail));
}
