using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.UI;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Platform.Ads;

/// <summary>
/// The full-screen ad of the desktop ad network, drawn by the UI above everything and counted in real time (game
/// time is suspended meanwhile): a "Sponsored" card for a made-up product with a little animation, a progress bar
/// and a countdown. An interstitial can be closed after a couple of seconds; a rewarded video counts down its
/// reward and warns before it is closed early, pausing while the warning is up. Closing before the end reports
/// skipped, at the end finished. The back key (Escape, or the gamepad's east or back button) works as the close
/// button, or as "keep watching" while the warning is up. It is the ad's alone while the ad is up: the ad takes it
/// in the UI's event phase, before any screen's update, and claims it for the frame, so the screens under the
/// ad (the play-on dialog that offered the video) never handle the same press. The other keys, the gamepad and
/// its triggers are the ad's too while it is up: nothing under it drives, speeds up or types.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public const int SORT_ORDER = 30000;

    /// <summary>
    /// Used both to place the card in Build and to compute its scale in Animate. The positions
    /// inside the card are fixed numbers chosen against this size, so changing it means moving the
    /// card's contents too.
    /// </summary>
    private static readonly Vector2 cardSize = new(700f, 520f);

    /// <summary>
    /// Open picks an entry by an index wrapped to the array's length, so entries can be added
    /// freely, but the array must keep at least one: the remainder and the default product both
    /// need it.
    /// </summary>
    private static readonly Product[] products =
    [
        new("Fizzberry Pop", "The bubbliest berry soda in town!", "Get it now", IconKind.Star, new Color(0.94f, 0.3f, 0.47f), new Color(1f, 0.78f, 0.36f)),
        new("Puzzle Harbor", "Cosy puzzles by the sea. 500 levels!", "Play free", IconKind.Play, new Color(0.22f, 0.55f, 0.96f), new Color(0.55f, 0.9f, 1f)),
        new("Parcel Pals", "Deliver smiles across the valley.", "Install", IconKind.Gift, new Color(0.16f, 0.7f, 0.47f), new Color(1f, 0.93f, 0.45f)),
        new("Sprocket Bikes", "Ride further with the lightest bike.", "Shop now", IconKind.Gear, new Color(0.98f, 0.55f, 0.16f), new Color(1f, 0.93f, 0.8f)),
        new("Lucky Loot", "Open chests, collect treasure, win big!", "Play now", IconKind.Trophy, new Color(0.56f, 0.36f, 0.92f), new Color(1f, 0.84f, 0.3f)),
    ];

    private static readonly Color ink = new(0.13f, 0.15f, 0.22f);
    private static readonly Color mutedInk = new(0.42f, 0.45f, 0.53f);

    /// <summary>
    /// Runs in parallel with bubbleSpeeds: Build adds to both lists together and Animate reads both
    /// by the same index.
    /// </summary>
    private readonly List<RectTransform> bubbles = [];
    private readonly List<float> bubbleSpeeds = [];
    /// <summary>
    /// Set to null before it is invoked, and by Dismiss, so that no path can report twice.
    /// </summary>
    private Action<OvaroShowResult>? finished;
    /// <summary>
    /// The UI system subscribed to in OnEnable, kept so that OnDisable unsubscribes from that same
    /// instance.
    /// </summary>
    private UiSystem? backKeySource;
    private bool rewarded;
    private float duration;
    /// <summary>
    /// Seconds before an interstitial may be closed. It has no effect on a rewarded video, whose
    /// close button works from the start but asks first.
    /// </summary>
    private float closeAfter;
    /// <summary>
    /// Played time, which stops during the warning and is capped at duration; every decision about
    /// closing and the result rests on it.
    /// </summary>
    private float elapsed;
    /// <summary>
    /// Time since the ad opened, which also runs during the warning, so the animation never
    /// freezes.
    /// </summary>
    private float age;
    private bool warning;
    /// <summary>
    /// Set once by End, Dismiss or OnDestroy and never reset; from then on updates, closing and
    /// reporting are all off.
    /// </summary>
    private bool done;
    /// <summary>
    /// Replaced in Open before Build reads it; the first entry only keeps the texts from being null
    /// until then.
    /// </summary>
    private Product product = products[0];

    private RectTransform card = null!;
    private RectTransform burst = null!;
    private RectTransform logo = null!;
    private RectTransform cta = null!;
    private Image progress = null!;
    private Label countdown = null!;
    private Label status = null!;
    private Icon statusIcon = null!;
    private RectTransform closeRoot = null!;
    private RectTransform corners = null!;
    private Vector2 safeRoom = cardSize + new Vector2(48f, 150f);
    private Vector2 safeCentre;
    private Button closeButton = null!;
    private Icon closeIcon = null!;
    private Label closeSeconds = null!;
    private Image closeRing = null!;
    private RectTransform warningRoot = null!;
    private UiGroup root = null!;
    private UINoticeView notice = null!;

    /// <summary>True while the early-close warning of a rewarded video is up.</summary>
    public bool IsWarning => warning;

    public bool IsRewarded => rewarded;

    /// <summary>Real seconds of the ad played so far (it stands still during the warning).</summary>
    public float Elapsed => elapsed;

    public float Duration => duration;

    /// <summary>Whether the close button can be used now.</summary>
    public bool CanClose => !done && !warning && (rewarded || elapsed >= closeAfter || elapsed >= duration);

    public string ProductName => product.Name;

    /// <summary>The countdown text in the corner ("Reward in 12 s", "Ad · 4").</summary>
    public string CountdownText => countdown.Text;

    /// <summary>The notice the call to action shows: a sample ad has nothing to install.</summary>
    public UINoticeView Notice => notice;

    /// <summary>Builds the ad and puts it on screen; <paramref name="onFinished"/> hears how it ended.</summary>
    public static AdOverlay Open(bool rewarded, float duration, float closeAfter, int productIndex, Action<OvaroShowResult> onFinished)
    {
        var obj = new SceneObject("Ad overlay");
        obj.KeepAcrossSceneLoads();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = SORT_ORDER;
        obj.AddComponent<CanvasScaler>();
        obj.AddComponent<UiInputReceiver>();
        var overlay = obj.AddComponent<AdOverlay>();
        overlay.rewarded = rewarded;
        // The lower bound keeps duration above zero, so the progress fraction is always defined
        // and an ad asked for with zero or negative length still plays for half a second.
        overlay.duration = Math.Max(0.5f, duration);
        overlay.closeAfter = Math.Max(0f, closeAfter);
        overlay.finished = onFinished;
        // The double remainder also maps negative indexes into the array, as the % operator keeps
        // the sign of its left side. With five products, 7 gives 2, and -1 gives -1, then 4, then
        // 4.
        overlay.product = products[((productIndex % products.Length) + products.Length) % products.Length];
        // Must come after the settings above: Build reads product and rewarded for colours, texts
        // and widths, and its closing Refresh reads duration and closeAfter.
        overlay.Build();
        return overlay;
    }

    /// <summary>The close button: before the end of a rewarded video it asks first.</summary>
    public void PressClose()
    {
        if (!CanClose)
        {
            return;
        }

        // A rewarded video of 15 s closed at 6 s goes to the warning and reports nothing yet;
        // closed at 15 s it falls through to End and reports finished.
        if (rewarded && elapsed < duration)
        {
            ShowWarning(true);
            return;
        }

        // Only an interstitial can still be short of its end here. With a duration of 5 s and
        // closeAfter of 2 s, closing at 3 s reports skipped and closing at 5 s reports finished.
        End(elapsed >= duration ? OvaroShowResult.Finished : OvaroShowResult.Skipped);
    }

    /// <summary>The warning's "keep watching": the video goes on.</summary>
    public void KeepWatching() => ShowWarning(false);

    /// <summary>The warning's "close video": the reward is lost.</summary>
    public void CloseAnyway()
    {
        // Acts only while the warning is up, so a stray call cannot end a running ad or report a
        // second result.
        if (warning && !done)
        {
            End(OvaroShowResult.Skipped);
        }
    }

    /// <summary>Takes the ad away without reporting anything.</summary>
    public void Dismiss()
    {
        // Both are set before the object is destroyed, because OnDestroy reports a result for an
        // ad that is not yet done.
        done = true;
        finished = null;
        if (SceneObject.Exists())
        {
            Destroy(SceneObject);
        }
    }

    protected override void Update()
    {
        if (done)
        {
            return;
        }

        var dt = GameHost.Current.Time.UnscaledDeltaTime;
        age += dt;
        if (!warning)
        {
            elapsed = Math.Min(duration, elapsed + dt);
        }

        FitCorners();
        Animate();
        Refresh();
    }

    /// <summary>Insets the corner controls' frame by the device's safe area, in canvas units.</summary>
    private void FitCorners()
    {
        var canvas = SceneObject.GetComponent<Canvas>()!.RectTransform.Size;
        var screen = ScreenSafeArea.ScreenSize;
        if (screen.X <= 0f || screen.Y <= 0f || canvas.X <= 0f || canvas.Y <= 0f)
        {
            return;
        }

        var safe = ScreenSafeArea.Rect;
        var kx = canvas.X / screen.X;
        var ky = canvas.Y / screen.Y;
        var (left, bottom, right, top) = (safe.X * kx, safe.Y * ky, (screen.X - safe.XMax) * kx, (screen.Y - safe.YMax) * ky);
        corners.Stretch(left, bottom, right, top);
        safeRoom = new Vector2(canvas.X - left - right, canvas.Y - bottom - top);
        safeCentre = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    protected override void OnEnable()
    {
        backKeySource = UiSystem.Ensure();
        backKeySource.BackKey += OnBackKey;
        backKeySource.OwnKeys(this);
    }

    protected override void OnDisable()
    {
        if (backKeySource is not null)
        {
            backKeySource.BackKey -= OnBackKey;
            backKeySource.ReleaseKeys(this);
            backKeySource = null;
        }
    }

    /// <summary>The back key, whatever the ad can do with it now (nothing, before an interstitial may close).</summary>
    private void OnBackKey()
    {
        // TakeBack is asked first, so the press is claimed even when the ad is already done and
        // only its handling is dropped. If the press cannot be taken, nothing happens here.
        if (!Input.State.TakeBack() || done)
        {
            return;
        }

        if (warning)
        {
            KeepWatching();
        }
        else
        {
            PressClose();
        }
    }

    protected override void OnDestroy()
    {
        // End and Dismiss set done before destroying the object, so this branch runs only when
        // something else destroyed it.
        if (!done)
        {
            // Destroyed from outside (the run ends): the show still has to end for whoever waits on it.
            done = true;
            var callback = finished;
            finished = null;
            callback?.Invoke(elapsed >= duration ? OvaroShowResult.Finished : OvaroShowResult.Skipped);
        }
    }

    private void End(OvaroShowResult result)
    {
        // The order matters. With done set first, OnDestroy stays silent, and the callback runs
        // last, when the ad already counts as closed, so a call to PressClose or CloseAnyway from
        // inside it does nothing.
        done = true;
        var callback = finished;
        finished = null;
        Destroy(SceneObject);
        callback?.Invoke(result);
    }

    private void ShowWarning(bool on)
    {
        // The flag is what pauses the ad: Update stops counting, CanClose turns false, and the
        // next Refresh shows the paused text and disables the close button.
        warning = on;
        warningRoot.SceneObject.SetActive(on);
    }

    // ----- look -----

    private void Animate()
    {
        var t = age;
        // The card springs in over the first third of a second.
        var k = Math.Clamp(t / 0.35f, 0f, 1f);
        var back = 1f + (2.2f * MathF.Pow(k - 1f, 3f)) + (1.2f * MathF.Pow(k - 1f, 2f));
        // Narrow (portrait) and short screens get a smaller card.
        // Inside the safe area, clear of the countdown above and as much room below.
        var screen = safeRoom;
        var fit = Math.Min(1f, Math.Min((screen.X - 48f) / cardSize.X, (screen.Y - 150f) / cardSize.Y));
        card.AnchoredPosition = safeCentre + new Vector2(0f, -12f);
        var s = (0.85f + (0.15f * back)) * Math.Max(0.3f, fit);
        card.Transform.LocalScale = new Vector3(s, s, 1f);
        root.Alpha = Math.Clamp(t / 0.2f, 0f, 1f);

        burst.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t * 0.35f);
        var bob = MathF.Sin(t * 2.6f);
        logo.AnchoredPosition = new Vector2(0f, 6f + (bob * 9f));
        var pulse = 1f + (0.05f * MathF.Sin(t * 5.2f));
        logo.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
        var ctaPulse = 1f + (0.035f * MathF.Sin((t * 4f) + 1f));
        cta.Transform.LocalScale = new Vector3(ctaPulse, ctaPulse, 1f);

        for (var i = 0; i < bubbles.Count; i++)
        {
            var b = bubbles[i];
            var p = b.AnchoredPosition;
            p.Y += bubbleSpeeds[i] * GameHost.Current.Time.UnscaledDeltaTime;
            if (p.Y > 420f)
            {
                p.Y = -420f;
            }

            p.X += MathF.Sin((t * 0.8f) + i) * 0.3f;
            b.AnchoredPosition = p;
        }
    }

    private void Refresh()
    {
        progress.FillAmount = duration <= 0f ? 1f : elapsed / duration;
        // Rounded up so that the count never shows 0 while the ad still runs: with 15 s in all and
        // 3.2 s played, 11.8 becomes 12. At 0 the texts for the finished ad take over.
        var left = (int)MathF.Ceiling(duration - elapsed);
        var over = elapsed >= duration;
        if (rewarded)
        {
            countdown.Text = over ? LocalizationManager.GetTranslation(Terms.Ads_RewardEarned_Label) : LocalizationManager.Format(Terms.Ads_RewardIn_Format, left);
            statusIcon.Kind = over ? IconKind.Check : IconKind.Video;
            statusIcon.Color = over ? new Color(0.3f, 0.85f, 0.45f) : Color.White;
        }
        else
        {
            countdown.Text = over ? LocalizationManager.GetTranslation(Terms.Ads_Ad_Label) : LocalizationManager.Format(Terms.Ads_AdSeconds_Format, left);
        }

        status.Text = warning ? LocalizationManager.GetTranslation(Terms.Ads_Paused_Label) : string.Empty;
        // The same condition as CanClose without done and warning, so the cross stays visible
        // behind the warning while the button itself is switched off below. Keep the two in step.
        var closable = rewarded || elapsed >= closeAfter || over;
        closeIcon.SceneObject.SetActive(closable);
        closeSeconds.SceneObject.SetActive(!closable);
        closeSeconds.Text = ((int)MathF.Ceiling(closeAfter - elapsed)).ToString(CultureInfo.InvariantCulture);
        // With closeAfter at 4 s the ring is a quarter full after 1 s. If closeAfter is longer
        // than the ad, the ring jumps to full when the ad ends.
        closeRing.FillAmount = closable ? 1f : elapsed / Math.Max(closeAfter, 0.01f);
        closeButton.Interactable = closable && !warning;
    }

    private void Build()
    {
        var top = Transform;
        root = SceneObject.AddComponent<UiGroup>();
        root.Alpha = 0f;

        // The dimmed screen: catches every pointer so nothing below is touched while the ad is up.
        var dim = Panel(top, "Backdrop", new Color(0.06f, 0.07f, 0.13f, 0.94f));
        dim.Stretch();

        // Soft bubbles drifting up in the product's colour.
        for (var i = 0; i < 9; i++)
        {
            var size = 60f + (i * 23 % 110);
            var b = Panel(dim.Transform, "Bubble", product.Main.WithAlpha(i % 2 == 0 ? 0.16f : 0.09f));
            b.SceneObject.GetComponent<Image>()!.Circle = true;
            b.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
            b.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(-620f + (i * 155f), -400f + (i * 97 % 800)), new Vector2(size, size));
            bubbles.Add(b);
            bubbleSpeeds.Add(18f + (i * 7 % 30));
        }

        // The card.
        card = Panel(dim.Transform, "Card", Color.White, radius: 30f);
        card.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -12f), cardSize);

        // The coloured top: rounded above, square where it meets the white below.
        var heroFoot = Panel(card.Transform, "Hero foot", product.Main);
        heroFoot.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(0f, 40f));
        var hero = Panel(card.Transform, "Hero", product.Main, radius: 30f);
        hero.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 250f));
        var heroClip = Node(hero.Transform, "Burst clip");
        heroClip.Stretch(0f, 0f, 0f, 30f);
        heroClip.SceneObject.AddComponent<RectClip>();

        burst = Node(heroClip.Transform, "Burst");
        burst.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 6f), new Vector2(10f, 10f));
        for (var i = 0; i < 12; i++)
        {
            var ray = Panel(burst.Transform, "Ray", Color.White.WithAlpha(0.13f));
            ray.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
            ray.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(46f, 420f));
            ray.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 6f);
        }

        logo = Node(hero.Transform, "Logo");
        logo.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 6f), new Vector2(150f, 150f));
        var halo = Panel(logo.Transform, "Halo", Color.White.WithAlpha(0.28f));
        halo.SceneObject.GetComponent<Image>()!.Circle = true;
        halo.Stretch(-16f, -16f, -16f, -16f);
        var disc = Panel(logo.Transform, "Disc", Color.White);
        disc.SceneObject.GetComponent<Image>()!.Circle = true;
        disc.Stretch();
        var mark = Node(logo.Transform, "Mark");
        mark.Stretch(26f, 26f, 26f, 26f);
        var icon = mark.SceneObject.AddComponent<Icon>();
        icon.Kind = product.Icon;
        icon.Color = product.Main;
        icon.DetailColor = product.Accent;

        var tag = Panel(card.Transform, "Sponsored", new Color(0f, 0f, 0f, 0.28f), radius: 15f);
        tag.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(22f, -20f), new Vector2(138f, 32f));
        Text(tag.Transform, LocalizationManager.GetTranslation(Terms.Ads_Sponsored_Label), 19f, Color.White).RectTransform.Stretch();

        var name = Text(card.Transform, product.Name, 46f, ink);
        name.RectTransform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -268f), new Vector2(-60f, 58f));
        var line = Text(card.Transform, product.Tagline, 25f, mutedInk, semi: true);
        line.RectTransform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -326f), new Vector2(-60f, 34f));

        // Five stars and a score.
        var stars = Node(card.Transform, "Rating");
        stars.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -368f), new Vector2(250f, 30f));
        for (var i = 0; i < 5; i++)
        {
            var star = Node(stars.Transform, "Star");
            star.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(i * 32f, 0f), new Vector2(28f, 28f));
            var si = star.SceneObject.AddComponent<Icon>();
            si.Kind = IconKind.Star;
            si.Color = new Color(1f, 0.76f, 0.2f);
        }

        var score = Text(stars.Transform, "4.8", 24f, mutedInk);
        score.Align = TextAlign.Left;
        score.RectTransform.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(172f, 0f), new Vector2(80f, 30f));

        // The call to action: nothing can be bought here, so a press says so on the card and opens nothing.
        cta = Panel(card.Transform, "Call to action", product.Main, radius: 32f);
        cta.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f), new Vector2(0f, 70f), new Vector2(300f, 64f));
        cta.SceneObject.GetComponent<Image>()!.BorderWidth = 0f;
        var ctaButton = cta.SceneObject.AddComponent<Button>();
        ctaButton.TargetGraphic = cta.SceneObject.GetComponent<Image>();
        var ctaLabel = Text(cta.Transform, product.Action, 30f, Color.White);
        ctaLabel.RectTransform.Stretch();
        ctaLabel.ShadowOffset = new Vector2(0f, -2f);
        notice = UINoticeView.Create("Notice", card.Transform, 28f);
        notice.SceneObject.GetComponent<RectTransform>()!.Fill(Vector2.Zero, new Vector2(1f, 0f), 20f, 108f, 20f, -214f);
        notice.maxSize = new Vector2(640f, 96f);
        ctaButton.onClick.AddListener(() =>
        {
            notice.Hide();
            notice.Show(Terms.Ads_SampleAd_Notice, IconKind.Info, product.Main, BannerStrip.NOTICE_SECONDS);
        });

        // The progress of the ad along the card's foot.
        var track = Panel(card.Transform, "Progress track", new Color(0.9f, 0.91f, 0.94f), radius: 5f);
        track.Set(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(-60f, 10f));
        var fill = Panel(track.Transform, "Progress", product.Main, radius: 5f);
        fill.Stretch();
        progress = fill.SceneObject.GetComponent<Image>()!;
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        progress.FillAmount = 0f;

        // The controls at the corners keep inside the device's safe area (a notch, a home bar); the advert fills the window.
        corners = Node(dim.Transform, "Corners");
        corners.Stretch();
        FitCorners();

        // The countdown pill in the top-left corner.
        var pill = Panel(corners.Transform, "Countdown", new Color(0f, 0f, 0f, 0.45f), radius: 24f);
        pill.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(28f, -28f), new Vector2(rewarded ? 250f : 120f, 48f));
        var iconBox = Node(pill.Transform, "Icon");
        iconBox.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(rewarded ? 28f : 0f, 28f));
        statusIcon = iconBox.SceneObject.AddComponent<Icon>();
        statusIcon.Kind = IconKind.Video;
        statusIcon.SceneObject.SetActive(rewarded);
        countdown = Text(pill.Transform, string.Empty, 23f, Color.White);
        countdown.RectTransform.Stretch(rewarded ? 48f : 10f, 0f, 10f, 0f);
        status = Text(corners.Transform, string.Empty, 22f, Color.White.WithAlpha(0.7f), semi: true);
        status.RectTransform.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(30f, -82f), new Vector2(240f, 30f));
        status.Align = TextAlign.Left;

        // The close control in the top-right corner: a ring that fills until the ad may be closed, then a cross.
        closeRoot = Node(corners.Transform, "Close");
        closeRoot.Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-28f, -24f), new Vector2(56f, 56f));
        var closeBack = Panel(closeRoot.Transform, "Close back", new Color(0f, 0f, 0f, 0.45f));
        closeBack.SceneObject.GetComponent<Image>()!.Circle = true;
        closeBack.Stretch();
        var ring = Panel(closeRoot.Transform, "Close ring", Color.White.WithAlpha(0.85f));
        ring.Stretch(3f, 3f, 3f, 3f);
        closeRing = ring.SceneObject.GetComponent<Image>()!;
        closeRing.Circle = true;
        closeRing.Type = ImageType.Filled;
        closeRing.FillMethod = FillMethod.Radial360;
        closeRing.RaycastTarget = false;
        var hole = Panel(closeRoot.Transform, "Close hole", new Color(0.1f, 0.11f, 0.16f));
        hole.SceneObject.GetComponent<Image>()!.Circle = true;
        hole.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        hole.Stretch(7f, 7f, 7f, 7f);
        var cross = Node(closeRoot.Transform, "Cross");
        cross.Stretch(16f, 16f, 16f, 16f);
        closeIcon = cross.SceneObject.AddComponent<Icon>();
        closeIcon.Kind = IconKind.Close;
        closeIcon.RaycastTarget = false;
        closeSeconds = Text(closeRoot.Transform, string.Empty, 24f, Color.White);
        closeSeconds.RectTransform.Stretch();
        closeSeconds.RaycastTarget = false;
        closeButton = closeRoot.SceneObject.AddComponent<Button>();
        closeButton.TargetGraphic = closeBack.SceneObject.GetComponent<Image>();
        closeButton.onClick.AddListener(PressClose);

        BuildWarning(dim.Transform);
        Refresh();
    }

    private void BuildWarning(Transform parent)
    {
        // This shade covers the whole ad and takes the pointer, so only the two buttons of the box
        // can be pressed while the warning is up.
        warningRoot = Panel(parent, "Warning", new Color(0.04f, 0.05f, 0.1f, 0.6f));
        warningRoot.Stretch();
        var box = Panel(warningRoot.Transform, "Warning box", Color.White, radius: 28f);
        box.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(540f, 340f));
        var title = Text(box.Transform, LocalizationManager.GetTranslation(Terms.Ads_CloseWarning_Title), 38f, ink);
        title.RectTransform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(-40f, 48f));
        var body = Text(box.Transform, LocalizationManager.GetTranslation(Terms.Ads_CloseWarning_Description), 24f, mutedInk, semi: true);
        body.RectTransform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -92f), new Vector2(-40f, 70f));
        var keep = ButtonWith(box.Transform, LocalizationManager.GetTranslation(Terms.Ads_KeepWatching_Button), product.Main, Color.White, new Vector2(0f, 96f), new Vector2(300f, 58f));
        keep.onClick.AddListener(KeepWatching);
        var close = ButtonWith(box.Transform, LocalizationManager.GetTranslation(Terms.Ads_CloseVideo_Button), new Color(0.93f, 0.94f, 0.96f), mutedInk, new Vector2(0f, 32f), new Vector2(220f, 46f));
        close.onClick.AddListener(CloseAnyway);
        // Hidden to match warning, which starts false; later only ShowWarning changes the two, and
        // always together.
        warningRoot.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The corner radius is half the height, giving round ends, and the text is 0.45 of it: a
    /// height of 58 gives 26.1. Position counts up from the bottom of the parent, so the two
    /// warning buttons fill 32 to 78 and 96 to 154.
    /// </summary>
    private Button ButtonWith(Transform parent, string text, Color fill, Color textColor, Vector2 position, Vector2 size)
    {
        var rect = Panel(parent, text, fill, radius: size.Y * 0.5f);
        rect.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), position, size);
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = rect.SceneObject.GetComponent<Image>();
        Text(rect.Transform, text, size.Y * 0.45f, textColor).RectTransform.Stretch();
        return button;
    }

    /// <summary>
    /// Returns an empty rectangle with no graphic; the caller still has to size it with Set or
    /// Stretch.
    /// </summary>
    private static RectTransform Node(Transform parent, string name)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent);
        return rect;
    }

    /// <summary>
    /// Always adds an Image, which is why callers may fetch it from the result with a
    /// null-forgiving GetComponent. On a bare Node that lookup would find nothing.
    /// </summary>
    private static RectTransform Panel(Transform parent, string name, Color color, float radius = 0f)
    {
        var rect = Node(parent, name);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return rect;
    }

    /// <summary>
    /// Labels ignore the pointer so that a text lying on a button does not swallow its press, and
    /// they shrink to fit because translations differ in length.
    /// </summary>
    private static Label Text(Transform parent, string text, float size, Color color, bool semi = false)
    {
        var rect = Node(parent, "Text");
        var label = rect.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.RaycastTarget = false;
        label.ShrinkToFit = true;
        if (semi)
        {
            label.Font = UiFont.Load("fonts/Nunito-SemiBold.ttf");
        }

        return label;
    }

    /// <summary>
    /// The texts are shown as written, without a lookup in the translations. Main colours the hero,
    /// the bubbles, the progress bar and the main buttons, while Accent is only the detail colour
    /// of the logo's icon.
    /// </summary>
    private readonly record struct Product(string Name, string Tagline, string Action, IconKind Icon, Color Main, Color Accent);
}
