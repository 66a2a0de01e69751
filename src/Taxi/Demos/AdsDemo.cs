/*
 * Registers a named scene that puts one canvas object on screen and lets a script on it play two
 * simulated ads. Start first builds the street, clock and log panel, then starts the Play routine,
 * which waits for an ad, shows it through AdsScenario and presses its buttons through the handle
 * in the network's Showing. Update meanwhile redraws the clock and places the taxi from game time.
 * Reporter passes ad events to Say, so the routine and the ad callbacks write to the same log.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Ads;
using Quillmoor.Platform.AppTerminate;

namespace Quillmoor.Taxi.Demos;

/// <summary>
/// The desktop ad network at work: a little street scene whose taxi drives on game time, an interstitial through
/// the ads policy, then a rewarded video (closed early once, then watched to the end). The game clock stands still
/// while an ad is up. Everything is played by a script, and the player can click along; --ads fail|none|slow shows
/// the other paths.
/// </summary>
public static class AdsDemo
{
    public const string SceneName = "ads-demo";

    public static void Register() => NamedScenes.Register(SceneName, Build);

    /// <summary>
    /// Matches the callback shape that NamedScenes.Register takes, which is why there is a scene
    /// parameter that goes unused. The script has to sit on the canvas object itself, because it
    /// parents its whole screen to its own Transform.
    /// </summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        var root = new SceneObject("Ads demo");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<UiInputReceiver>();
        root.AddComponent<AdsDemoScript>();
    }
}

/// <summary>Draws the demo's screen and plays the two ads.</summary>
public sealed class AdsDemoScript : Behaviour
{
    /// <summary>
    /// The lines now shown in the log, oldest first; Say keeps at most nine.
    /// </summary>
    private readonly List<string> lines = [];
    private Label clock = null!;
    private Label log = null!;
    /// <summary>
    /// Like the two labels, this is null until BuildScreen has run, and Update uses it without a
    /// check.
    /// </summary>
    private RectTransform taxi = null!;

    protected override void Start()
    {
        // The screen comes first because Play writes through Say, which needs the log label to
        // exist.
        BuildScreen();
        StartRoutine(Play());
    }

    protected override void Update()
    {
        var t = GameHost.Current.Time;
        // The invariant culture keeps a decimal point on every system. Showing both clocks side by
        // side makes the suspension visible: real time runs on while game time stands still.
        clock.Text = string.Format(CultureInfo.InvariantCulture, "game time {0:0.0} s   real time {1:0.0} s   {2}", t.Time, t.RealTime,
            AppTerminateService.IsTerminated ? "game suspended" : "game running");
        // Worked out from the clock rather than added up, so the taxi halts with game time and
        // carries on from the same spot. It crosses 1500 units at 160 a second and wraps about
        // every 9.4 seconds: at 5 s it is at 800 - 750 = 50, at 10 s at 100 - 750 = -650.
        var x = (float)((t.Time * 160.0) % 1500.0) - 750f;
        taxi.AnchoredPosition = new Vector2(x, taxi.AnchoredPosition.Y);
    }

    private IEnumerator Play()
    {
        // A demo does not wait the half minute the policy keeps between full-screen ads.
        AdsScenario.Config.interstitialAdsIntervalSeconds = 0;
        // Registered before the first ad is asked for, so that its events reach the log too.
        AdsScenario.RegisterAdsActivityDelegate(new Reporter(Say));
        var network = SimulatedAdNetwork.Shared;
        Say("ad network mode: " + network.Settings.mode);

        // The routine's pauses count real seconds, as a wait on game time would not end while an
        // ad holds the game clock.
        yield return Wait.RealSeconds(0.5f);
        Say("waiting for an interstitial...");
        // Timeout measures from this field, so it must be set again before each wait that uses it.
        started = GameHost.Current.Time.RealTime;
        // Gives up after eight seconds. The show call below is made either way, and a null Showing
        // afterwards tells that no ad came up.
        yield return Wait.Until(() => Advertisment.GetIsInterstitialAvailable(AdsPlacementId.DEFAULT) || Timeout(8f));
        AdsScenario.ShowInterstitial(AdsPlacementId.DEFAULT);
        var ad = network.Showing;
        if (ad is not null)
        {
            // The second condition ends the wait when the ad is gone before its full length, for
            // instance because the player closed it.
            yield return Wait.Until(() => ad.Elapsed >= ad.Duration || !ad.Exists());
            yield return Wait.RealSeconds(1f);
            ad.PressClose();
        }
        else
        {
            Say("the interstitial could not be shown");
        }

        yield return Wait.RealSeconds(1f);
        Say("waiting for a rewarded video...");
        var placement = AdsScenario.Collect2xVideoPlacementId;
        started = GameHost.Current.Time.RealTime;
        yield return Wait.Until(() => AdsScenario.PrepareRewardedVideo(placement).isAvailable || Timeout(8f));
        // The callback says whether the reward was earned; the log line is all that this demo does
        // with it.
        AdsScenario.ShowRewardedVideo(placement, watched => Say("rewarded video watched to the end: " + (watched ? "yes, reward paid" : "no reward")));
        ad = network.Showing;
        if (ad is null)
        {
            // Ends the whole routine, so "done" is not written when no rewarded video came up.
            yield break;
        }

        yield return Wait.Until(() => ad.Elapsed >= 4f);
        // The early close, four seconds in. Two real seconds later KeepWatching takes the same ad
        // up again, and the wait after it runs until that ad's Elapsed reaches its full Duration.
        ad.PressClose();
        yield return Wait.RealSeconds(2f);
        ad.KeepWatching();
        yield return Wait.Until(() => ad.Elapsed >= ad.Duration);
        yield return Wait.RealSeconds(1.5f);
        ad.PressClose();
        yield return Wait.RealSeconds(1f);
        Say("done");
    }

    /// <summary>
    /// Real time in seconds at which the current wait for an ad began; both waits in Play share it.
    /// </summary>
    private double started;

    private bool Timeout(float seconds) => GameHost.Current.Time.RealTime - started > seconds;

    private void Say(string line)
    {
        lines.Add(line);
        // The tenth line pushes out the oldest. Nine lines at font size 22 come to 198 units plus
        // spacing, against a board 260 high, and the log label does not shrink its text to fit.
        if (lines.Count > 9)
        {
            lines.RemoveAt(0);
        }

        log.Text = string.Join("\n", lines);
    }

    private void BuildScreen()
    {
        var sky = Panel(Transform, new Color(0.55f, 0.8f, 0.98f));
        sky.Stretch();
        var grass = Panel(sky.Transform, new Color(0.45f, 0.75f, 0.38f));
        // The anchors span the parent's width, so a width of 0 here means as wide as the sky; only
        // the height of 260 is a real size.
        grass.Set(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 260f));
        var road = Panel(sky.Transform, new Color(0.3f, 0.31f, 0.35f));
        road.Set(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(0f, 110f));
        for (var i = 0; i < 12; i++)
        {
            var dash = Panel(road.Transform, new Color(0.95f, 0.95f, 0.85f));
            dash.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(20f + (i * 120f), 0f), new Vector2(60f, 8f));
        }

        for (var i = 0; i < 7; i++)
        {
            // Varies the heights without random numbers, so each run looks alike: the remainder is
            // taken after the multiplication, giving 160, 213, 266, 179, 232, 285 and 198.
            var h = 160f + (i * 53 % 140);
            var house = Panel(sky.Transform, i % 2 == 0 ? new Color(0.97f, 0.76f, 0.56f) : new Color(0.95f, 0.62f, 0.62f), radius: 10f);
            // The base at 200 is the road's upper edge (90 + 110) and lies below the top of the
            // grass at 260, so the houses stand on the grass.
            house.Set(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(40f + (i * 180f), 200f), new Vector2(140f, h));
        }

        taxi = Node(road.Transform);
        // Anchored to the middle of the road, which makes the x that Update sets an offset from
        // the centre, from -750 up to 750. Update keeps the y given here.
        taxi.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 10f), new Vector2(110f, 110f));
        var icon = taxi.SceneObject.AddComponent<Icon>();
        icon.Kind = IconKind.Car;
        icon.Color = new Color(1f, 0.8f, 0.15f);
        icon.DetailColor = new Color(0.15f, 0.15f, 0.2f);

        var title = Text(sky.Transform, "Quillmoor Taxi \u00b7 ads demo", 44f, Color.White);
        title.OutlineWidth = 3f;
        title.OutlineColor = new Color(0.2f, 0.35f, 0.6f);
        title.RectTransform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(0f, 60f));
        clock = Text(sky.Transform, string.Empty, 26f, new Color(0.12f, 0.2f, 0.35f));
        clock.RectTransform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -95f), new Vector2(0f, 36f));
        var board = Panel(sky.Transform, new Color(1f, 1f, 1f, 0.85f), radius: 20f);
        board.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(760f, 260f));
        log = Text(board.Transform, string.Empty, 22f, new Color(0.15f, 0.18f, 0.25f));
        log.Align = TextAlign.TopLeft;
        log.ShrinkToFit = false;
        log.RectTransform.Stretch(24f, 16f, 24f, 16f);
    }

    private static RectTransform Node(Transform parent)
    {
        var obj = new SceneObject("Demo element");
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent);
        return rect;
    }

    private static RectTransform Panel(Transform parent, Color color, float radius = 0f)
    {
        var rect = Node(parent);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return rect;
    }

    private static Label Text(Transform parent, string text, float size, Color color)
    {
        var label = Node(parent).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.ShrinkToFit = true;
        return label;
    }

    /// <summary>Writes what the ad network reports into the demo's log.</summary>
    private sealed class Reporter(Action<string> say) : IAdsActivityDelegate
    {
        /// <summary>
        /// The words about the game's state here and in OnAdClose are fixed text; the state
        /// actually read from the service is the one in the clock line.
        /// </summary>
        public void OnAdImpression(AdActivity a) => say(a.adType + " on screen (" + a.providerId + ", placement " + a.placementId + "); game suspended");

        public void OnAdClick(AdActivity a) => say(a.adType + " clicked");

        public void OnAdLoadFailed(AdActivity a) => say(a.adType + " failed to play");

        public void OnAdSkip(AdActivity a) => say(a.adType + " skipped");

        public void OnAdComplete(AdActivity a) => say(a.adType + " watched to the end");

        public void OnAdClose(AdActivity a) => say(a.adType + " closed; game resumes");
    }
}
