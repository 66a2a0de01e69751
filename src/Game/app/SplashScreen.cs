/*
 * Puts up a start-up splash and tells other code, through a static flag, when it has ended. Create
 * assembles the whole object tree while it is inactive and switches it on last; Awake then
 * publishes the instance in the static field that IsFinished reads. Update only counts time and
 * watches for a press, while LateUpdate does all the animation from the clock. Ending only sets a
 * flag: the splash stays on screen, still moving and now with loading dots, until something else
 * destroys it.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.UI;

namespace Quillmoor.Main.Model;

/// <summary>
/// The branded splash shown when the game starts: it counts as the platform's splash screen. It ends after
/// <see cref="duration"/> seconds of real time or at the first click, tap, key or gamepad press (without a
/// window nothing is pressed, so it ends on time).
/// </summary>
public sealed class SplashScreen : Behaviour
{
    public const float DEFAULT_DURATION = 1.5f;

    /// <summary>
    /// The splash that woke last, or null. Awake sets it; OnDestroy and an engine reset clear it,
    /// and null counts as finished.
    /// </summary>
    private static SplashScreen? current;

    /// <summary>Seconds of real time the splash stays at most.</summary>
    public float duration = DEFAULT_DURATION;

    /// <summary>
    /// LateUpdate checks the single parts for null and loops over the lists by count, so a splash
    /// lacking some of them still runs its timer.
    /// </summary>
    public Image? backdrop;
    public Label? title;
    public Label? loading;
    public List<Image> blobs = [];
    public List<Image> stripe = [];

    /// <summary>
    /// Stops growing once the splash has finished. The title's pop-in and fade run on it, the other
    /// motions on the real-time clock.
    /// </summary>
    private float elapsed;
    /// <summary>
    /// Goes from false to true once and is never set back.
    /// </summary>
    private bool finished;

    static SplashScreen()
    {
        EngineReset.Register(static () => current = null);
    }

    /// <summary>True unless a splash screen is showing.</summary>
    public static bool IsFinished => !current.Exists() || current.finished;

    /// <summary>Seconds the splash has been showing.</summary>
    public float Elapsed => elapsed;

    /// <summary>Whether this splash has ended.</summary>
    public bool Finished => finished;

    /// <summary>Builds the splash: a screen canvas with a softly moving backdrop, the game's name and a checker stripe.</summary>
    public static SplashScreen Create(string gameName)
    {
        var root = new SceneObject("SplashScreen");
        // Inactive while parts are added, so the splash does not start before its fields are
        // filled.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        var splash = root.AddComponent<SplashScreen>();

        splash.backdrop = Child<Image>(root, "Backdrop");
        splash.backdrop.RectTransform.Stretch();
        splash.backdrop.Color = backdropA;
        splash.backdrop.RaycastTarget = false;

        var blobPlaces = new[] { new Vector2(0.15f, 0.8f), new Vector2(0.85f, 0.25f), new Vector2(0.7f, 0.9f), new Vector2(0.25f, 0.15f), new Vector2(0.5f, 0.5f) };
        // Paired with blobPlaces by index, so both arrays need the same length.
        var blobSizes = new[] { 620f, 760f, 420f, 520f, 900f };
        for (var i = 0; i < blobPlaces.Length; i++)
        {
            var blob = Child<Image>(root, "Blob" + i);
            blob.Circle = true;
            blob.RaycastTarget = false;
            // The last blob, the largest and centred one, is fainter than the others.
            blob.Color = new Color(1f, 1f, 1f, i == 4 ? 0.06f : 0.1f);
            blob.RectTransform.Set(blobPlaces[i], blobPlaces[i], new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(blobSizes[i], blobSizes[i]));
            splash.blobs.Add(blob);
        }

        for (var i = 0; i < 16; i++)
        {
            var square = Child<Image>(root, "Stripe" + i);
            square.RaycastTarget = false;
            square.CornerRadius = 4f;
            square.Color = i % 2 == 0 ? taxiYellow : ink;
            // Centres the 16 squares: x runs from -255 to 255 in steps of 34, leaving gaps of 4
            // between squares 30 wide. LateUpdate repeats this formula and the -80 height, so
            // change both together.
            var x = (i - 7.5f) * 34f;
            square.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, -80f), new Vector2(30f, 30f));
            splash.stripe.Add(square);
        }

        splash.title = Child<Label>(root, "Title");
        splash.title.Text = gameName;
        splash.title.FontSize = 112f;
        splash.title.Color = taxiYellow;
        splash.title.OutlineWidth = 6f;
        splash.title.OutlineColor = ink;
        splash.title.ShadowOffset = new Vector2(0f, -8f);
        splash.title.RaycastTarget = false;
        splash.title.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(1200f, 170f));

        splash.loading = Child<Label>(root, "Loading");
        splash.loading.Text = string.Empty;
        splash.loading.FontSize = 48f;
        splash.loading.Color = new Color(1f, 1f, 1f, 0.85f);
        splash.loading.RaycastTarget = false;
        splash.loading.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(400f, 70f));

        root.SetActive(true);
        return splash;
    }

    private static readonly string[] loadingDots = ["•", "••", "•••"];
    private static readonly Color backdropA = Color.Hex("#2E86AB");
    private static readonly Color backdropB = Color.Hex("#3FA7A0");
    private static readonly Color taxiYellow = Color.Hex("#FFC93C");
    private static readonly Color ink = Color.Hex("#1F2430");

    private static T Child<T>(SceneObject parent, string name) where T : Graphic, new()
    {
        var child = new SceneObject(name, parent.Transform);
        child.AddComponent<RectTransform>();
        return child.AddComponent<T>();
    }

    protected override void Awake()
    {
        current = this;
    }

    protected override void LateUpdate()
    {
        var t = (float)GameHost.Current.Time.RealTime;
        if (backdrop is not null)
        {
            // The sine is mapped from -1..1 to 0..1, so the colour swings between the two backdrop
            // tones.
            backdrop.Color = Color.Lerp(backdropA, backdropB, 0.5f + (0.5f * MathF.Sin(t * 1.3f)));
        }

        for (var i = 0; i < blobs.Count; i++)
        {
            // Speed and starting angle both depend on the index, so the blobs drift out of step:
            // blob 0 turns at 0.35 radians a second, blob 4 at 0.79.
            var phase = t * (0.35f + (0.11f * i)) + (i * 1.7f);
            blobs[i].RectTransform.AnchoredPosition = new Vector2(MathF.Cos(phase) * 60f, MathF.Sin(phase * 1.3f) * 40f);
        }

        if (title is not null)
        {
            // A quick pop-in: overshoot a little, settle at full size.
            var k = Math.Clamp(elapsed / 0.45f, 0f, 1f);
            // Scale starts at 0.75, is about 1.06 at k = 0.5 and ends at 1, where both extra terms
            // vanish.
            var pop = 1f + (0.12f * MathF.Sin(k * MathF.PI)) - (0.25f * (1f - k) * (1f - k));
            title.Transform.LocalScale = new Vector3(pop, pop, 1f);
            title.Alpha = Math.Clamp(elapsed / 0.25f, 0f, 1f);
        }

        for (var i = 0; i < stripe.Count; i++)
        {
            // Each square lags its left neighbour by 0.45 radians, so the ripple travels to the
            // right.
            var wave = MathF.Sin((t * 5f) - (i * 0.45f));
            stripe[i].RectTransform.AnchoredPosition = new Vector2((i - 7.5f) * 34f, -80f + (wave * 4f));
        }

        if (loading is not null)
        {
            // Moves on every quarter second: at t = 1.3 the index is 5 % 3 = 2, three dots.
            loading.Text = finished ? loadingDots[(int)(t * 4f) % loadingDots.Length] : string.Empty;
        }
    }

    protected override void Update()
    {
        if (finished)
        {
            return;
        }

        // Unscaled time keeps the splash ending on time even if game time is slowed or paused.
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed >= duration || SomethingPressed())
        {
            finished = true;
        }
    }

    protected override void OnDestroy()
    {
        // A newer splash may have taken the field already; destroying the older one must not clear
        // it.
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
    }

    private static bool SomethingPressed()
    {
        var state = Input.State;
        foreach (var pointer in state.Pointers)
        {
            if (pointer.pressedThisFrame)
            {
                return true;
            }
        }

        return state.WasPressed(Key.Space) || state.WasPressed(Key.Enter) || state.WasPressed(Key.Escape) ||
               state.WasPressed(GamepadButton.South) || state.WasPressed(GamepadButton.Start);
    }
}
