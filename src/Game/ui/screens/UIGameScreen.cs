using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Main.UI;

/// <summary>
/// The HUD while driving: the full-screen touch area (hold to speed up), the tutorial hint, the passenger's
/// speech bubble and the row of stars of the current ride. It reports <see cref="onAccelerate"/> and is told
/// what happens by the game's controller.
/// </summary>
public sealed class UIGameScreen : UIViewController
{
    public UITouchpad? touchpad;
    public UIGameTaskProgressView? taskProgressView;
    public UITutorialHint? tutorialView;
    public UICitizenDialog? citizenDialog;

    /// <summary>Seconds the arrival phrase stays in the bubble before the ride's bubble goes.</summary>
    public float arrivalPhraseSeconds = 2.5f;

    private bool showTutorial;
    private bool started;
    private bool rideOn;

    /// <summary>True while the player holds the touch area, false on release.</summary>
    public event Action<bool>? onAccelerate;

    public bool ShowsTutorial => showTutorial;

    protected override void Start()
    {
        if (started)
        {
            return;
        }

        started = true;
        tutorialView?.Setup(Terms.Game_Tutorial_Label);
        if (touchpad is not null)
        {
            touchpad.onTouch += OnTouch;
        }
    }

    private void OnTouch(bool pressed)
    {
        onAccelerate?.Invoke(pressed);
        if (showTutorial && tutorialView is not null)
        {
            if (pressed)
            {
                tutorialView.Hide();
            }
            else
            {
                tutorialView.Show();
            }
        }
    }

    public void Show(bool showTutorial)
    {
        this.showTutorial = showTutorial;
        touchpad?.Init();
        rideOn = false;
        citizenDialog?.Hide();
        taskProgressView?.Hide();
        if (!showTutorial)
        {
            tutorialView?.Terminate();
        }

        NavigationController?.Push(this);
    }

    /// <summary>A passenger is about to board: its greeting in the bubble.</summary>
    public void PrepareTask(MyGame.CitizenData citizen, Texture? portrait = null) => PrepareTask(citizen.initPhrase, portrait);

    /// <summary>A passenger is about to board: its phrase (a term) in the bubble, with its portrait when one is given.</summary>
    public void PrepareTask(string initPhrase, Texture? portrait = null)
    {
        if (citizenDialog is null)
        {
            return;
        }

        if (portrait is not null && citizenDialog.portrait is { } face)
        {
            // The rendered portrait replaces the drawn face.
            face.Texture = portrait;
            face.Color = Color.White;
            foreach (var part in face.Transform.Children)
            {
                part.SceneObject.SetActive(false);
            }
        }

        citizenDialog.Show(initPhrase);
    }

    public void StartTask()
    {
        rideOn = true;
        if (taskProgressView is not null)
        {
            taskProgressView.starIndex = 0;
            taskProgressView.Show();
        }
    }

    public void StepTask() => taskProgressView?.AddStar();

    public void FinishTask() => FinishTask(string.Empty);

    /// <summary>The ride is over: the passenger's arrival phrase (a term) for a moment, then no bubble.</summary>
    public void FinishTask(string finishPhrase)
    {
        rideOn = false;
        taskProgressView?.Terminate();
        if (citizenDialog is null)
        {
            return;
        }

        if (string.IsNullOrEmpty(finishPhrase))
        {
            citizenDialog.Hide();
            return;
        }

        citizenDialog.ShowNow(finishPhrase);
        citizenDialog.HideAfter(arrivalPhraseSeconds);
    }

    /// <summary>
    /// The car crashed: with a passenger aboard the bubble says its crash phrase (a term) after the dialog's
    /// delay; between rides, or while a passenger was still boarding, the bubble goes.
    /// </summary>
    public void Crash(string crashPhrase)
    {
        if (citizenDialog is null)
        {
            return;
        }

        if (rideOn && !string.IsNullOrEmpty(crashPhrase))
        {
            citizenDialog.Show(crashPhrase);
        }
        else
        {
            citizenDialog.Hide();
        }
    }

    /// <summary>The drive goes on after a continue, or the level ends: nothing left to say.</summary>
    public void HideDialog() => citizenDialog?.Hide();

    public void ShowTutorial()
    {
        if (showTutorial)
        {
            tutorialView?.Init();
        }
    }

    public void HideTutorial()
    {
        if (showTutorial)
        {
            tutorialView?.Terminate();
        }
    }

    /// <summary>
    /// The smallest size (canvas units) any text of the HUD shrinks to: it is read at a glance while driving, in
    /// the longest language and the narrowest window (a line that needs more room wraps instead).
    /// </summary>
    public const float MinTextSize = 24f;

    public override void Back()
    {
        // The back key is ignored while driving.
    }

    protected override void ViewWillDisappear()
    {
        base.ViewWillDisappear();
        citizenDialog?.Hide();
    }

    public static UIGameScreen Create(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<UIGameScreen>("GameHud", parent, ScreenMotion.Fade, setup: s =>
        {
            s.appearSFX = null;
            s.disappearSFX = null;
        });
        var content = ScreenKit.Content(screen).Transform;
        screen.touchpad = UITouchpad.Create(content);
        screen.taskProgressView = UIGameTaskProgressView.Create(content);
        screen.citizenDialog = UICitizenDialog.Create(content);
        screen.tutorialView = UITutorialHint.Create(content);
        return screen;
    }
}

/// <summary>
/// The touch area: counts pointers down on it. Every press reports true (a second finger too); the release of
/// the last one reports false. Holding Space or the gamepad's accelerate button or trigger counts as one more finger.
/// </summary>
public sealed class UITouchpad : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool keyboardAndGamepad = true;

    private int pointers;
    private bool keyHeld;

    public event Action<bool>? onTouch;

    public int Pointers => pointers;

    public void Init()
    {
        pointers = 0;
        keyHeld = false;
    }

    public void OnPointerDown(PointerEventData data) => Press();

    public void OnPointerUp(PointerEventData data) => Release();

    private void Press()
    {
        pointers++;
        if (pointers > 0)
        {
            onTouch?.Invoke(true);
        }
    }

    private void Release()
    {
        if (pointers <= 0)
        {
            return;
        }

        pointers--;
        if (pointers == 0)
        {
            onTouch?.Invoke(false);
        }
    }

    protected override void Update()
    {
        if (!keyboardAndGamepad)
        {
            return;
        }

        var state = Input.State;
        // The keys speed the car only while the drive's screen has them: not under a dialog, not while it opens
        // or goes, not under an advert (which claims them); a hold under one of those lets go.
        var screen = SceneObject.GetComponentInParent<UIViewController>();
        var held = (state.IsHeld(Key.Space) || state.IsHeld(GamepadButton.South) || state.RightTrigger > 0.5f) &&
            (screen is null || screen.TakesKeys);
        if (held && !keyHeld)
        {
            keyHeld = true;
            Press();
        }
        else if (!held && keyHeld)
        {
            keyHeld = false;
            Release();
        }
    }

    public static UITouchpad Create(Transform parent)
    {
        var area = Ui.CreateImage("Touchpad", parent, Color.Clear);
        area.RectTransform.Fill();
        return area.SceneObject.AddComponent<UITouchpad>();
    }
}

/// <summary>The passenger's speech bubble: appears <see cref="showDelay"/> seconds (game time) after it is asked to.</summary>
public sealed class UICitizenDialog : Behaviour
{
    public float showDelay = 1f;
    public Label? messageLabel;
    public Animator? anim;
    public SceneObject? effectPrefab;
    public SceneObject? bubble;
    public Image? portrait;

    private DelayedCall? pending;

    /// <summary>Where the bubble sits: under the level bar at the left in a wide window; in a tall one low down at the left, below the taxi, where it hides no road ahead.</summary>
    public Vector2 wideCorner = new(24f, -236f);
    public Vector2 tallCorner = new(24f, 24f);

    private int placedTall = -1;

    public bool IsShown => bubble is not null && bubble.ActiveSelf;

    protected override void LateUpdate()
    {
        var size = UiSystem.Current?.ScreenSize ?? Vector2.One;
        var tall = size.Y > size.X ? 1 : 0;
        if (tall == placedTall || SceneObject.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        placedTall = tall;
        rect.Place(tall == 1 ? Vector2.Zero : new Vector2(0f, 1f), tall == 1 ? tallCorner : wideCorner, rect.SizeDelta);
    }

    public void Show(string message)
    {
        SetMessage(message);
        CancelInvokes();
        pending = Invoke(Appear, showDelay);
    }

    /// <summary>Says <paramref name="message"/> (a term) at once; an open bubble keeps its place and only changes its words.</summary>
    public void ShowNow(string message)
    {
        SetMessage(message);
        CancelInvokes();
        pending = null;
        if (!IsShown)
        {
            Appear();
        }
    }

    /// <summary>Hides the bubble <paramref name="seconds"/> (game time) from now, unless it is asked to say something else first.</summary>
    public void HideAfter(float seconds) => pending = Invoke(Hide, seconds);

    private void SetMessage(string message)
    {
        if (messageLabel is not null)
        {
            messageLabel.SetTerm(message);
        }
    }

    private void Appear()
    {
        pending = null;
        bubble?.SetActive(true);
        if (anim is not null)
        {
            anim.Play("Show");
        }

        if (effectPrefab is not null && bubble is not null)
        {
            SceneObject.Instantiate(effectPrefab, bubble.Transform);
        }
    }

    public void Hide()
    {
        CancelInvokes();
        pending = null;
        bubble?.SetActive(false);
    }

    public static UICitizenDialog Create(Transform parent)
    {
        var holder = Ui.CreateRect("CitizenDialog", parent);
        holder.Place(new Vector2(0f, 1f), new Vector2(24f, -236f), new Vector2(460f, 140f));
        var bubble = Ui.CreateImage("Bubble", holder.Transform, ScreenKit.Card, 36f);
        bubble.BorderWidth = 5f;
        bubble.BorderColor = ScreenKit.CardEdge;
        bubble.RectTransform.Fill();
        bubble.RaycastTarget = false;
        var tail = Ui.CreateImage("Tail", bubble.Transform, ScreenKit.Card, 8f);
        tail.RectTransform.Place(new Vector2(0f, 0f), new Vector2(70f, -14f), new Vector2(40f, 40f));
        tail.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        tail.RaycastTarget = false;
        var frame = Ui.CreateImage("PortraitFrame", bubble.Transform, ScreenKit.Gold, 0f);
        frame.Circle = true;
        frame.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(112f, 112f));
        var face = Ui.CreateImage("Portrait", frame.Transform, Color.Hex("#FFE1C2"), 0f);
        face.Circle = true;
        face.RectTransform.Fill(Vector2.Zero, Vector2.One, 7f, 7f, 7f, 7f);
        // A stand-in face until a rendered portrait is given.
        for (var i = 0; i < 2; i++)
        {
            var eye = Ui.CreateImage("Eye" + i.ToString(CultureInfo.InvariantCulture), face.Transform, ScreenKit.Ink, 0f);
            eye.Circle = true;
            eye.RaycastTarget = false;
            eye.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(i == 0 ? -17f : 17f, 8f), new Vector2(12f, 14f), new Vector2(0.5f, 0.5f));
        }

        var mouth = Ui.CreateImage("Mouth", face.Transform, ScreenKit.Pink, 6f);
        mouth.RaycastTarget = false;
        mouth.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(30f, 10f), new Vector2(0.5f, 0.5f));
        var message = Ui.CreateLabel("Message", bubble.Transform, string.Empty, 30f, ScreenKit.Ink, TextAlign.Left);
        message.Wrap = true;
        message.ShrinkToFit = true;
        message.MinFontSize = UIGameScreen.MinTextSize;
        message.RectTransform.Fill(Vector2.Zero, Vector2.One, 142f, 10f, 18f, 10f);

        var show = new AnimationClip("Show");
        show.Track(TrackProperty.LocalScale).Key(0f, new Vector3(0.3f, 0.3f, 1f), Ease.OutBack).Key(0.35f, Vector3.One);
        var controller = new AnimatorController();
        controller.DefaultState = controller.AddState("Show", show);
        var anim = bubble.SceneObject.AddComponent<Animator>();
        anim.Controller = controller;

        var dialog = holder.SceneObject.AddComponent<UICitizenDialog>();
        dialog.messageLabel = message;
        dialog.anim = anim;
        dialog.bubble = bubble.SceneObject;
        dialog.portrait = face;
        bubble.SceneObject.SetActive(false);
        return dialog;
    }
}

/// <summary>The stars of the current ride: each star's animator has a boolean "show".</summary>
public sealed class UIGameTaskProgressView : Behaviour
{
    public Animator[] starsViews = [];
    public SceneObject?[] starEffects = [];
    public int starIndex;

    public void Show()
    {
        SceneObject.SetActive(true);
        CancelInvokes();
        foreach (var s in starsViews)
        {
            s.SetBool("show", false);
        }
    }

    public void Init()
    {
        starIndex = 0;
        Show();
    }

    public void AddStar()
    {
        // A ride can earn more stars than the row has slots: the row shows them all lit and stays so.
        if (starIndex >= starsViews.Length)
        {
            return;
        }

        starsViews[starIndex].SetBool("show", true);
        if (starIndex < starEffects.Length && starEffects[starIndex] is { } effect)
        {
            // At the star's slot, behind the star: the star itself pops in from nothing.
            var slot = starsViews[starIndex].Transform.Parent ?? starsViews[starIndex].Transform;
            SceneObject.Instantiate(effect, slot.Children.Count > 0 ? slot.Children[0] : slot);
        }

        starIndex++;
    }

    public void Terminate() => Invoke(Hide, 1f);

    public void Hide()
    {
        CancelInvokes();
        SceneObject.SetActive(false);
    }

    /// <summary>Stars a ride can earn: its stretch of road is cut into five steps (a longer ride may run to a step or two more).</summary>
    public const int StarSlots = MyGame.GameProgress.STAR_SLOTS;

    /// <summary>Canvas units from one star's slot to the next.</summary>
    private const float SlotPitch = 70f;

    public static UIGameTaskProgressView Create(Transform parent, int stars = StarSlots)
    {
        // A slim row close under the level bar: the road ahead and the next stop show below it in every shape
        // of window.
        var row = Ui.CreateRect("Stars", parent);
        row.Place(new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2((stars * SlotPitch) + 24f, 70f));
        var view = row.SceneObject.AddComponent<UIGameTaskProgressView>();
        view.starsViews = new Animator[stars];
        view.starEffects = new SceneObject?[stars];
        // A small plate under the row, so that empty slots read over sky and buildings alike.
        var plate = Ui.CreateImage("Plate", row.Transform, ScreenKit.Ink.WithAlpha(0.55f), 30f);
        plate.RaycastTarget = false;
        plate.RectTransform.Fill();
        var burst = UIEffect.CreateSunBurstTemplate("StarBurst", ScreenKit.Gold, 150f, UiSounds.Star, 0.6f);
        for (var i = 0; i < stars; i++)
        {
            var slot = Ui.CreateRect("Slot" + i.ToString(CultureInfo.InvariantCulture), row.Transform);
            slot.SceneObject.AddComponent<UiPicture>(); // the empty star and the lit one laid over it are one picture
            slot.Place(new Vector2(0f, 0.5f), new Vector2(12f + (SlotPitch / 2f) + (i * SlotPitch), 0f), new Vector2(62f, 62f), new Vector2(0.5f, 0.5f));
            // The burst goes behind the star: its holder comes first.
            Ui.CreateRect("BurstHolder", slot.Transform).Fill();
            var empty = ResultKit.EmptyStar("Empty", slot.Transform, 9f);
            empty.RectTransform.Fill();
            var star = ResultKit.LitStar("Star", slot.Transform, 9f);
            star.RectTransform.Fill();
            view.starsViews[i] = StarAnimator(star.SceneObject);
            view.starEffects[i] = burst;
        }

        return view;
    }

    private static Animator StarAnimator(SceneObject star)
    {
        var off = new AnimationClip("Off");
        off.Track(TrackProperty.LocalScale).Key(0f, Vector3.Zero);
        var on = new AnimationClip("On");
        on.Track(TrackProperty.LocalScale)
            .Key(0f, new Vector3(0.2f, 0.2f, 1f), Ease.OutQuad)
            .Key(0.22f, new Vector3(1.3f, 1.3f, 1f), Ease.OutQuad)
            .Key(0.4f, Vector3.One);
        var controller = new AnimatorController();
        controller.AddParameter("show", ParameterType.Bool);
        var offState = controller.AddState("Off", off);
        var onState = controller.AddState("On", on);
        controller.DefaultState = offState;
        controller.AnyState(onState).WhenTrue("show");
        controller.AnyState(offState).WhenFalse("show");
        var animator = star.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }
}

/// <summary>The first level's hint: a caption and a pulsing touch ring over the touch area.</summary>
public sealed class UITutorialHint : Behaviour
{
    public Label? messageLabel;
    public SceneObject? container;
    public Image? ring;

    private float clock;

    /// <summary>Shows the translation of <paramref name="term"/> (in the language in use, whenever it changes).</summary>
    public void Setup(string term) => messageLabel.SetTerm(term);

    public void Init() => SceneObject.SetActive(true);

    public void Terminate() => SceneObject.SetActive(false);

    public void Show() => container?.SetActive(true);

    public void Hide() => container?.SetActive(false);

    protected override void Update()
    {
        clock += Time.UnscaledDeltaTime;
        if (ring is not null)
        {
            var t = clock % 1.2f / 1.2f;
            var s = 0.6f + (0.6f * t);
            ring.Transform.LocalScale = new Vector3(s, s, 1f);
            ring.Alpha = 1f - t;
        }
    }

    public static UITutorialHint Create(Transform parent)
    {
        var holder = Ui.CreateRect("TutorialHint", parent);
        holder.Fill();
        var container = Ui.CreateRect("Container", holder.Transform);
        container.Fill();
        var ring = Ui.CreateImage("Ring", container.Transform, Color.Clear, 0f);
        ring.Circle = true;
        ring.BorderWidth = 10f;
        ring.BorderColor = Color.White;
        ring.RaycastTarget = false;
        // Above the taxi, which the chase camera keeps in the lower third of the screen.
        ring.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 110f), new Vector2(150f, 150f), new Vector2(0.5f, 0.5f));
        var dot = Ui.CreateImage("Dot", container.Transform, new Color(1f, 1f, 1f, 0.85f), 0f);
        dot.Circle = true;
        dot.RaycastTarget = false;
        dot.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 110f), new Vector2(62f, 62f), new Vector2(0.5f, 0.5f));
        var pill = Ui.CreateImage("Pill", container.Transform, ScreenKit.Ink.WithAlpha(0.85f), 36f);
        pill.RaycastTarget = false;
        // Room for two lines of the longest language between the ring and the taxi.
        pill.RectTransform.Fill(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), -330f, -100f, -330f, 10f);
        var text = Ui.CreateLabel("Message", pill.Transform, string.Empty, 36f, Color.White);
        text.ShrinkToFit = true;
        text.MinFontSize = UIGameScreen.MinTextSize;
        text.Wrap = true;
        text.RectTransform.Fill(Vector2.Zero, Vector2.One, 24f, 6f, 24f, 6f);
        var hint = holder.SceneObject.AddComponent<UITutorialHint>();
        hint.messageLabel = text;
        hint.container = container.SceneObject;
        hint.ring = ring;
        holder.SceneObject.SetActive(false);
        return hint;
    }
}
