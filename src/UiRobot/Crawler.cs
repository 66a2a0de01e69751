using System.Globalization;
using System.Text.Json;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Ads;
using Quillmoor.Platform.Shop;

namespace Quillmoor.UiRobot;

/// <summary>Something the crawler saw go wrong: what kind, on which screen, with which control, and how.</summary>
public sealed record CrawlFault(string Kind, string Screen, string Control, string Detail)
{
    public string ToJson() => JsonSerializer.Serialize(
        new Dictionary<string, string> { ["fault"] = Kind, ["screen"] = Screen, ["control"] = Control, ["detail"] = Detail });

    public override string ToString() => Kind + " on " + Screen + (Control.Length > 0 ? " at " + Control : string.Empty) + ": " + Detail;
}

/// <summary>One step of the way from the home screen to another: a control pressed, or something a player does in the drive.</summary>
public sealed record RouteStep(string Name, string? ControlPath, Func<Robot, bool>? Act)
{
    /// <summary>The screen the step led to when it was found: a step whose control is gone counts as taken when that screen is up already (a sign-in asked once).</summary>
    public string? Leads { get; init; }

    public static RouteStep Press(Control c) => new(c.ToString(), c.Path, null);

    public static RouteStep Do(string name, Func<Robot, bool> act) => new(name, null, act);

    public override string ToString() => Name;
}

/// <summary>What a crawl did and found.</summary>
public sealed class CrawlReport
{
    public List<CrawlFault> Faults { get; } = [];

    /// <summary>The screens reached, each with the way there.</summary>
    public Dictionary<string, string> Screens { get; } = new(StringComparer.Ordinal);

    public int Presses { get; set; }

    public int ControlsTried { get; set; }

    public long Frames { get; set; }

    public double Seconds { get; set; }

    public int Reloads { get; set; }

    /// <summary>Screens that went by themselves before their layout check was done (a countdown).</summary>
    public List<string> LayoutUnchecked { get; } = [];

    /// <summary>Ways that could not be taken again (the game's state moved on: a car bought, a player signed in).</summary>
    public List<string> Unreached { get; } = [];

    /// <summary>Screens on which the back key changed nothing (some screens keep it on purpose).</summary>
    public List<string> BackIgnored { get; } = [];

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"summary\":\"check-ui\",\"screens\":{Screens.Count},\"controls\":{ControlsTried},\"presses\":{Presses},\"frames\":{Frames},\"reloads\":{Reloads},\"seconds\":{Seconds:0.0},\"faults\":{Faults.Count}}}");
}

/// <summary>
/// Walks the interface as a curious player would: from the home screen it presses every control it can reach,
/// once, twice 80 ms apart, and once while its screen is still coming in, presses the back key, and follows every
/// control that leads to another screen, reached again from home each time by the same presses. It watches that
/// nothing logs an error, that every control does something a player can see (a screen opens or closes, something
/// is stored, the picture changes), that a double press acts no more than a single one, that no screen is left
/// half shown, and that coins are never spent twice, without a car to show for them, or below zero. Extra ways
/// in (the drive's screens, reached by driving) are given as routes.
/// </summary>
public sealed class Crawler
{
    private readonly Robot robot;
    private readonly CrawlReport report = new();
    private readonly Queue<List<RouteStep>> toVisit = new();
    private readonly ErrorSink errors = new();
    private readonly List<string> urls = [];
    private readonly Func<string, IEnumerable<LayoutProblem>>? layout;
    private string home = string.Empty;
    private string where = string.Empty;

    public Crawler(Robot robot, Func<string, IEnumerable<LayoutProblem>>? layoutCheck = null)
    {
        this.robot = robot;
        layout = layoutCheck;
    }

    /// <summary>Most screens visited (a guard against a loop of screens that open each other).</summary>
    public int MaxScreens { get; set; } = 60;

    /// <summary>Press each control twice 80 ms apart as well.</summary>
    public bool DoublePresses { get; set; } = true;

    /// <summary>Press each control once while its screen is still coming in as well.</summary>
    public bool PressesWhileOpening { get; set; } = true;

    /// <summary>Called with each fault as it is found (a command prints them at once).</summary>
    public Action<CrawlFault>? FaultFound { get; set; }

    /// <summary>Called with a line for each screen visited (a command prints these).</summary>
    public Action<string>? Progress { get; set; }

    /// <summary>Controls left alone (by object name): ones that end the process or leave it.</summary>
    public HashSet<string> Skip { get; } = new(StringComparer.Ordinal);

    /// <summary>Controls left alone by their path (a part of it): ones that would change what is being checked.</summary>
    public List<string> SkipPaths { get; } = [];

    /// <summary>Screens (by signature part) where the back key is meant to do nothing.</summary>
    public HashSet<string> BackKeptBy { get; } = new(StringComparer.Ordinal);

    public CrawlReport Report => report;

    /// <summary>
    /// Crawls from the screen up now (it becomes home), then through each extra route. Called again (after the
    /// game's state was changed, say) it goes on adding to the same report.
    /// </summary>
    public CrawlReport Run(IEnumerable<List<RouteStep>>? extraRoutes = null)
    {
        Log.AddSink(errors);

        // Adverts play for a second or two: the check is of their screens and buttons, not of their length.
        var ads = SimulatedAdNetwork.Shared.Settings;
        ads.rewardedSeconds = Math.Min(ads.rewardedSeconds, 1.5f);
        ads.interstitialSeconds = Math.Min(ads.interstitialSeconds, 1.5f);
        ads.interstitialCloseAfterSeconds = Math.Min(ads.interstitialCloseAfterSeconds, 0.5f);
        ads.readySeconds = Math.Min(ads.readySeconds, 0.5f);
        var opener = Application.UrlOpener;
        Application.UrlOpener = url => urls.Add(url);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = robot.FramesRun;
        try
        {
            Settle();
            home = ScreenOf();
            toVisit.Enqueue([]);
            foreach (var r in extraRoutes ?? [])
            {
                toVisit.Enqueue(r);
            }

            while (toVisit.Count > 0 && report.Screens.Count < MaxScreens)
            {
                Visit(toVisit.Dequeue());
            }
        }
        finally
        {
            report.Frames += robot.FramesRun - frames;
            report.Seconds += clock.Elapsed.TotalSeconds;
            Application.UrlOpener = opener;
            Log.RemoveSink(errors);
        }

        return report;
    }

    // ----- what the player sees -----

    /// <summary>The screens up now, by their objects' names, and the ad when one is playing.</summary>
    public static string ScreenOf()
    {
        var parts = new List<string>();
        foreach (var vc in ViewControllers())
        {
            if (vc.State is ViewControllerState.Shown or ViewControllerState.Showing && vc.ViewCanvas.IsActiveAndEnabled)
            {
                parts.Add(vc is IScreenPage { Page: { } page } ? vc.SceneObject.Name + ":" + page : vc.SceneObject.Name);
            }
        }

        if (SimulatedAdNetwork.Shared.Showing is not null)
        {
            parts.Add("Ad");
        }

        parts.Sort(StringComparer.Ordinal);
        return parts.Count == 0 ? "(nothing)" : string.Join("+", parts);
    }

    private static readonly List<UIViewController> viewControllers = [];
    private static Scene? viewControllersScene;

    static Crawler()
    {
        EngineReset.Register(static () =>
        {
            viewControllers.Clear();
            viewControllersScene = null;
        });
    }

    private static int viewControllersRoots;
    private static int viewControllersAge;

    /// <summary>Every screen of the loaded scenes (looked up again only when the scene or its root objects change).</summary>
    public static IReadOnlyList<UIViewController> ViewControllers()
    {
        var scenes = GameHost.Current.Scenes;
        var roots = scenes.ActiveScene.Roots.Count + scenes.Persistent.Roots.Count;
        if (!ReferenceEquals(viewControllersScene, scenes.ActiveScene) || roots != viewControllersRoots || ++viewControllersAge > 100 || viewControllers.Exists(v => !v.Exists()))
        {
            viewControllersAge = 0;
            viewControllers.Clear();
            foreach (var scene in new[] { scenes.ActiveScene, scenes.Persistent })
            {
                foreach (var root in scene.Roots)
                {
                    viewControllers.AddRange(root.GetComponentsInChildren<UIViewController>(includeInactive: true));
                }
            }

            viewControllersScene = scenes.ActiveScene;
            viewControllersRoots = roots;
        }

        return viewControllers;
    }

    private static bool Moving()
    {
        foreach (var v in ViewControllers())
        {
            if (v.State is ViewControllerState.Showing or ViewControllerState.Hiding)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The picture element by element (by name and place in the drawing order), with where each one is to the
    /// nearest few pixels: compared over the frames after a press, it tells a pop, a slide or a highlight too.
    /// </summary>
    private static Dictionary<string, string> Snapshot()
    {
        var ui = Robot.Ui;
        ui.UpdateLayout();
        var items = new Dictionary<string, string>(ui.Elements.Count, StringComparer.Ordinal);
        foreach (var e in ui.Elements)
        {
            if (e.World || e.Alpha < 0.05f || e.Visible.Width < 1f || e.Visible.Height < 1f)
            {
                continue;
            }

            var text = e.Graphic is Label l ? l.Text : string.Empty;
            var c = e.Graphic.Color;
            var r = e.Visible;
            var value = string.Create(CultureInfo.InvariantCulture,
                $"{text}#{(int)(c.r * 8)}{(int)(c.g * 8)}{(int)(c.b * 8)}@{(int)(r.X / 4)},{(int)(r.Y / 4)},{(int)(r.Width / 4)},{(int)(r.Height / 4)}");
            var key = e.Graphic.SceneObject.Name;
            for (var n = 1; !items.TryAdd(key, value); n++)
            {
                key = e.Graphic.SceneObject.Name + "~" + n.ToString(CultureInfo.InvariantCulture);
            }
        }

        return items;
    }

    /// <summary>Whether the picture differs from the baseline in anything but what was moving by itself before.</summary>
    private static bool Differs(Dictionary<string, string> baseline, HashSet<string> moving, Dictionary<string, string> now)
    {
        foreach (var (k, v) in now)
        {
            if (!moving.Contains(k) && (!baseline.TryGetValue(k, out var b) || b != v))
            {
                return true;
            }
        }

        foreach (var k in baseline.Keys)
        {
            if (!moving.Contains(k) && !now.ContainsKey(k))
            {
                return true;
            }
        }

        return false;
    }

    private static int Coins => Wallet.GetAmount(nameof(CurrencyId.Coin));

    private readonly record struct Look(string Screen, long Writes, int Coins, int Cars, int Urls, bool Quit, int History);

    private Look Observe() => new(ScreenOf(), Prefs.Writes, Coins, HeroDataService.HeroesCount, urls.Count, robot.Host.QuitRequested,
        UINavigationController.Instance?.HistoryCount ?? 0);

    /// <summary>Runs frames until no screen is moving (and a few more), or a few seconds.</summary>
    private void Settle(int atLeast = 6)
    {
        robot.Frames(atLeast);
        robot.Until(() => !Moving() && !Robot.Ui.PressesHeld, 200);
        robot.Frames(2);
    }

    // ----- the walk -----

    private void Fault(string kind, string control, string detail)
    {
        var f = new CrawlFault(kind, where, control, detail);
        if (!report.Faults.Contains(f))
        {
            report.Faults.Add(f);
            FaultFound?.Invoke(f);
        }
    }

    private void TakeErrors(string control)
    {
        foreach (var e in errors.Take())
        {
            Fault("error-logged", control, e);
        }
    }

    /// <summary>Back to the home screen: the back key a few times, and the scene loaded anew when that does not do it.</summary>
    private bool GoHome()
    {
        if (robot.Host.QuitRequested)
        {
            robot.Host.CancelQuit();
        }

        for (var i = 0; i < 8 && ScreenOf() != home; i++)
        {
            if (DismissAd())
            {
                continue;
            }

            robot.Back();
            Settle();
        }

        if (ScreenOf() == home)
        {
            return true;
        }

        report.Reloads++;
        var scene = robot.Host.Scenes.ActiveScene.Name;
        robot.Host.Scenes.LoadSceneNow(scene);
        robot.Until(() => ScreenOf() == home, 300);
        Settle();
        errors.Take(); // what a reload says is not a control's doing
        return ScreenOf() == home;
    }

    /// <summary>An advert that came up on its own (between screens) is closed once it allows it, as a player would.</summary>
    private bool DismissAd()
    {
        if (SimulatedAdNetwork.Shared.Showing is null)
        {
            return false;
        }

        for (var i = 0; i < 100 && SimulatedAdNetwork.Shared.Showing is { } ad; i++)
        {
            if (ad.IsWarning)
            {
                ad.CloseAnyway();
            }
            else if (ad.Elapsed >= ad.Duration || (!ad.IsRewarded && ad.CanClose))
            {
                ad.PressClose();
            }

            robot.Frames(5);
        }

        Settle();
        return true;
    }

    /// <summary>Takes the route from home; false when a step cannot be taken any more.</summary>
    private bool Follow(List<RouteStep> route, bool lastWithoutSettling = false)
    {
        if (!GoHome())
        {
            return false;
        }

        for (var i = 0; i < route.Count; i++)
        {
            var step = route[i];
            DismissAd();
            if (step.Act is not null)
            {
                if (!step.Act(robot))
                {
                    return false;
                }
            }
            else
            {
                var c = robot.Controls().FirstOrDefault(x => x.Path == step.ControlPath);
                if (c is null && step.Leads is not null && ScreenOf() == step.Leads)
                {
                    continue;
                }

                if (c is null)
                {
                    return false;
                }

                robot.Press(c);
                report.Presses++;
            }

            if (!(lastWithoutSettling && i == route.Count - 1))
            {
                Settle();
                if (step.Leads is { } leads && ScreenOf() != leads)
                {
                    // What the step leads to came a moment after it when it was found (a rating's follow-up).
                    robot.Until(() => ScreenOf() == leads, 150);
                    Settle();
                }
            }
        }

        return true;
    }

    private void Visit(List<RouteStep> route)
    {
        if (!Follow(route))
        {
            report.Unreached.Add(string.Join(" > ", route));
            Progress?.Invoke("unreached: " + string.Join(" > ", route));
            return;
        }

        var screen = ScreenOf();
        if (report.Screens.ContainsKey(screen))
        {
            return;
        }

        where = screen;
        var way = route.Count == 0 ? "(home)" : string.Join(" > ", route);
        report.Screens[screen] = way;
        Progress?.Invoke("screen " + screen + " via " + way);
        TakeErrors(string.Empty);
        CheckSettled(string.Empty);
        var controls = robot.Controls().Where(c => !Skip.Contains(c.Name) && !SkipPaths.Exists(p => c.Path.Contains(p, StringComparison.Ordinal))).ToList();
        if (controls.Count == 0 && SimulatedAdNetwork.Shared.Showing is null)
        {
            Fault("no-control", string.Empty, "nothing on this screen can be pressed");
        }

        foreach (var c in controls)
        {
            report.ControlsTried++;
            var single = Try(route, screen, c, double_: false);
            if (single is null)
            {
                continue;
            }

            if (DoublePresses && c.Selectable is not Toggle)
            {
                var twice = Try(route, screen, c, double_: true, later: single.Value.Screen != screen);
                if (twice is { } t && single is { } s && (s.Screen != screen || s.Coins != 0))
                {
                    if (t.Coins != s.Coins)
                    {
                        Fault("double-press", c.ToString(), "one press changed the coins by " + s.Coins + ", two presses by " + t.Coins);
                    }
                    else if (WithoutAds(t.Screen) != WithoutAds(s.Screen) || t.History != s.History)
                    {
                        Fault("double-press", c.ToString(), "one press leads to " + s.Screen + " (" + s.History + " deep), two presses to " + t.Screen + " (" + t.History + " deep)");
                    }
                }
            }

            if (PressesWhileOpening && route.Count > 0 && route[^1].ControlPath is not null)
            {
                WhileOpening(route, screen, c);
            }
        }

        // The layout is checked after the presses: a check over many sizes takes seconds, and a screen that
        // counts down (the continue offer) would be gone before its controls were tried.
        if (layout is not null && Follow(route) && ScreenOf() == screen)
        {
            CheckLayout(screen);
        }

        if (Follow(route))
        {
            Escape(route, screen);
        }
    }

    private void CheckLayout(string screen)
    {
        var found = new List<LayoutProblem>();
        try
        {
            found.AddRange(layout!(screen));
        }
        catch (Exception e)
        {
            Fault("layout-check-failed", string.Empty, e.GetType().Name + ": " + e.Message);
        }

        TakeErrors("layout check");
        if (ScreenOf() != screen)
        {
            // A screen that went by itself while it was measured (a countdown): what was measured is not all its.
            report.LayoutUnchecked.Add(screen);
            Progress?.Invoke("layout of " + screen + " not kept: the screen changed while it was checked");
            return;
        }

        foreach (var p in found)
        {
            Fault("layout-" + p.Kind, p.Element, p.Detail);
        }
    }

    private readonly record struct Outcome(string Screen, int Coins, int History);

    /// <summary>
    /// A screen's name without an advert that came up between screens: the adverts' own timing (one every so
    /// many seconds) decides those, not how often a control was pressed.
    /// </summary>
    private static string WithoutAds(string screen) =>
        string.Join("+", screen.Split('+').Where(p => p is not ("Ad" or "LoadingOverlay")));

    /// <summary>One try of a control from its screen; null when the screen could not be reached again.</summary>
    private Outcome? Try(List<RouteStep> route, string screen, Control c, bool double_, bool later = false)
    {
        if (ScreenOf() != screen && (!Follow(route) || ScreenOf() != screen))
        {
            Progress?.Invoke("  cannot come back to " + screen + " to press " + c + " (at " + ScreenOf() + ")");
            return null;
        }

        Control? now = null;
        robot.Until(() => (now = robot.Controls(includeUnreachable: true).FirstOrDefault(x => x.Path == c.Path)) is null or { Reachable: true }, 30);
        if (now is null || !now.Reachable)
        {
            Progress?.Invoke("  " + c + " cannot be reached now: " + (now?.Why ?? "gone"));
            return null;
        }

        var f0 = robot.FramesRun;
        var before = Observe();
        var baseline = double_ ? [] : Snapshot();
        var moving = new HashSet<string>(StringComparer.Ordinal);
        var seen = false;
        if (double_)
        {
            robot.DoublePress(now);
            report.Presses += 2;
        }
        else
        {
            // What moves by itself (a pulsing button, a countdown) is learnt over two frames and left out.
            robot.Frames(2);
            foreach (var (k, v) in Snapshot())
            {
                if (!baseline.TryGetValue(k, out var b) || b != v)
                {
                    moving.Add(k);
                }
            }

            robot.Press(now);
            report.Presses++;
            for (var i = 0; i < 6 && !seen; i++)
            {
                seen = Differs(baseline, moving, Snapshot());
                robot.Frames(2);
            }
        }

        Settle();
        var after = Observe();
        seen = seen || (!double_ && Differs(baseline, moving, Snapshot()));
        if (((!double_ && seen) || later) && after.Screen == screen)
        {
            // The press showed something on the same screen: what it leads to may follow a moment later (a
            // rating applies two seconds after its star).
            robot.Wait(2.5);
            Settle();
            if (ScreenOf() != screen)
            {
                after = Observe();
            }
        }
        Progress?.Invoke("  pressed " + c.Name + (double_ ? " twice" : string.Empty) + ": " + (robot.FramesRun - f0) + " frames, now " + after.Screen + ", frame " + robot.FramesRun);
        var name = c.ToString() + (double_ ? " (pressed twice)" : string.Empty);
        TakeErrors(name);
        CheckMoney(name, before, after);
        CheckSettled(name);
        if (!double_ && !seen && before with { History = 0 } == after with { History = 0 })
        {
            Fault("does-nothing", c.ToString(), "pressed, nothing a player can see changed");
        }

        if (!double_ && after.Screen != screen && !report.Screens.ContainsKey(after.Screen) && !robot.Host.QuitRequested)
        {
            toVisit.Enqueue([.. route, RouteStep.Press(c) with { Leads = after.Screen }]);
        }

        return new Outcome(after.Screen, after.Coins - before.Coins, after.History - before.History);
    }

    /// <summary>The control pressed in the first frame its screen is coming in: it must not act yet.</summary>
    private void WhileOpening(List<RouteStep> route, string screen, Control c)
    {
        if (!Follow(route, lastWithoutSettling: true))
        {
            return;
        }

        robot.Frames(1);
        var now = robot.Controls(includeUnreachable: true).FirstOrDefault(x => x.Path == c.Path);
        if (now is null || !ViewControllers().Any(v => v.State == ViewControllerState.Showing && now.Selectable.Transform.IsChildOf(v.Transform)))
        {
            // The screen came in at once, or the control is not the incoming screen's own (the banner's, say).
            Settle();
            return;
        }

        var before = Observe();
        robot.Click(now.WindowPoint);
        report.Presses++;
        Settle();
        var after = Observe();
        var name = c.ToString() + " (while opening)";
        TakeErrors(name);
        CheckMoney(name, before, after);
        CheckSettled(name);
        if (after.Screen != screen || after.Coins != before.Coins)
        {
            Fault("press-while-opening", c.ToString(), "pressed as its screen came in, it acted: now " + after.Screen + ", coins " + before.Coins + " -> " + after.Coins);
        }
    }

    private static readonly RouteStep backKey = RouteStep.Do("the back key", r =>
    {
        r.Back();
        return true;
    });

    private void Escape(List<RouteStep> route, string screen)
    {
        var before = Observe();
        robot.Back();
        Settle();
        var after = Observe();
        if (after.Screen != screen && !report.Screens.ContainsKey(after.Screen) && !robot.Host.QuitRequested)
        {
            toVisit.Enqueue([.. route, backKey]);
        }

        TakeErrors("Escape");
        CheckSettled("Escape");
        if (after.Screen == screen && !screen.Split('+').Any(BackKeptBy.Contains))
        {
            report.BackIgnored.Add(screen);
        }

        CheckMoney("Escape", before, after);
    }

    private void CheckMoney(string control, in Look before, in Look after)
    {
        if (after.Coins < 0)
        {
            Fault("coins-below-zero", control, "coins " + after.Coins);
        }

        if (after.Coins < before.Coins && after.Cars <= before.Cars)
        {
            Fault("coins-for-nothing", control, "coins " + before.Coins + " -> " + after.Coins + " with no car added");
        }

        if (after.Cars > before.Cars + 1)
        {
            Fault("bought-twice", control, "cars " + before.Cars + " -> " + after.Cars + " in one action");
        }
    }

    /// <summary>No screen is left halfway in or out, and the top screen can be used.</summary>
    private void CheckSettled(string control)
    {
        foreach (var vc in ViewControllers())
        {
            if (vc.State is ViewControllerState.Showing or ViewControllerState.Hiding)
            {
                Fault("half-shown", control, vc.SceneObject.Name + " stays " + vc.State);
            }
        }

        var nav = UINavigationController.Instance;
        if (nav?.CurrentScreen is { } top && top.State != ViewControllerState.Shown && SimulatedAdNetwork.Shared.Showing is null)
        {
            Fault("top-not-shown", control, top.SceneObject.Name + " is on top of the history but " + top.State);
        }
    }

    private sealed class ErrorSink : ILogSink
    {
        private readonly Lock gate = new();
        private readonly List<string> lines = [];

        public void Write(LogLevel level, string message)
        {
            if (level < LogLevel.Error)
            {
                return;
            }

            lock (gate)
            {
                lines.Add(message.Length > 300 ? message[..300] : message);
            }
        }

        public List<string> Take()
        {
            lock (gate)
            {
                var copy = new List<string>(lines);
                lines.Clear();
                return copy;
            }
        }

    }
}

/// <summary>A layout problem as the crawler reports it (the layout check's own findings, converted by the caller).</summary>
public sealed record LayoutProblem(string Kind, string Element, string Detail);
