using Quillmoor.Engine;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.UI;

/// <summary>Where a view controller is in its show/hide cycle.</summary>
public enum ViewControllerState
{
    Showing = 0,
    Hiding = 1,
    Shown = 2,
    Hidden = 3,
}

/// <summary>
/// One screen or dialog: a view with its own drawing layer and input receiver, shown and hidden through a small
/// state machine. The view is drawn from the start of its appear transition to the end of its disappear
/// transition and takes input only while fully shown. While it appears it holds a clear shield over the whole
/// window in front of its own controls: a press then reaches nothing, neither the view nor the screens under it
/// (a dialog popping in over a screen that is still up stops that screen's controls at once). With an animator the states "Show" and "Hide" play and
/// their end events call <see cref="SetShown"/> and <see cref="SetHidden"/>; without one a transition completes
/// at the end of the frame in which it started.
/// </summary>
public class UIViewController : RectObject
{
    public bool isModal;
    public Animator? showAnimationCtrl;
    public AudioSource? audioSource;
    public AudioClip? appearSFX;
    public AudioClip? disappearSFX;

    /// <summary>Feedback object (a template) created by <see cref="PlayButtonEffect"/>; optional.</summary>
    public SceneObject? buttonEffectPrefab;

    private Canvas? viewCanvas;
    private UiInputReceiver? rayCaster;
    private Image? inputShield;
    private ViewControllerState state = ViewControllerState.Hidden;
    private bool isInitialized;

    // Completion of a transition without animation, run at the end of the frame it started in.
    private bool completionPending;

    public event Action<UIViewController>? viewWillAppear;

    // Only viewWillAppear is raised; the other three take subscribers for callers that join them.
#pragma warning disable CS0067
    public event Action<UIViewController>? viewDidAppear;

    public event Action<UIViewController>? viewWillDisappear;

    public event Action<UIViewController>? viewDidDisappear;
#pragma warning restore CS0067

    public Canvas ViewCanvas => viewCanvas ??= SceneObject.GetComponent<Canvas>() ?? Ui.AddLayer(SceneObject, receivesInput: false);

    public UiInputReceiver RayCaster => rayCaster ??= SceneObject.GetComponent<UiInputReceiver>() ?? SceneObject.AddComponent<UiInputReceiver>();

    public UINavigationController? NavigationController => UINavigationController.Instance;

    public bool IsInitialized => isInitialized;

    /// <summary>
    /// Whether the keyboard and the gamepad are this view's now: it is up and on top of the history (no dialog
    /// over it, nothing opening over it).
    /// </summary>
    public bool TakesKeys => state == ViewControllerState.Shown && (NavigationController is not { } nav || ReferenceEquals(nav.CurrentScreen, this));

    /// <summary>
    /// Real seconds after a view starts to come or go in which no new press is taken anywhere: the second press of
    /// a double click must not land on what the change has just revealed.
    /// </summary>
    public const double PressHoldSeconds = 0.2;

    /// <summary>Whether the view's shield is up: it is appearing and takes no input, nor lets any through.</summary>
    public bool IsShielded => inputShield is not null && inputShield.SceneObject.ActiveSelf;

    public ViewControllerState State
    {
        get => state;
        set
        {
            if (state == value)
            {
                return;
            }

            state = value;
            switch (value)
            {
                case ViewControllerState.Showing:
                    ViewWillAppear();
                    break;
                case ViewControllerState.Hiding:
                    ViewWillDisappear();
                    break;
                case ViewControllerState.Shown:
                    ViewDidAppear();
                    break;
                default:
                    ViewDidDisappear();
                    break;
            }
        }
    }

    protected override void Awake() => Initialize();

    /// <summary>Activates the view; the first time also switches drawing, input and animation off.</summary>
    public void Initialize()
    {
        SceneObject.SetActive(true);
        if (isInitialized)
        {
            return;
        }

        if (showAnimationCtrl is not null)
        {
            showAnimationCtrl.Enabled = false;
        }

        RayCaster.Enabled = false;
        ViewCanvas.Enabled = false;
        state = ViewControllerState.Hidden;
        isInitialized = true;
    }

    public virtual void Back()
    {
        if (state == ViewControllerState.Shown)
        {
            NavigationController?.Pop();
        }
    }

    public virtual void ShowView()
    {
        Initialize();
        if (state is not (ViewControllerState.Hiding or ViewControllerState.Hidden))
        {
            return;
        }

        state = ViewControllerState.Showing;
        ViewWillAppear();
        if (showAnimationCtrl is null)
        {
            completionPending = true;
        }
        else
        {
            showAnimationCtrl.Enabled = true;
            showAnimationCtrl.Play("Show");
        }
    }

    public virtual void HideView()
    {
        if (state is not (ViewControllerState.Showing or ViewControllerState.Shown))
        {
            return;
        }

        state = ViewControllerState.Hiding;
        ViewWillDisappear();
        if (showAnimationCtrl is null)
        {
            completionPending = true;
        }
        else
        {
            showAnimationCtrl.Play("Hide");
        }
    }

    /// <summary>End of the appear transition (the "Show" animation's end event).</summary>
    public void SetShown()
    {
        if (state == ViewControllerState.Showing)
        {
            state = ViewControllerState.Shown;
            ViewDidAppear();
        }
    }

    /// <summary>End of the disappear transition (the "Hide" animation's end event).</summary>
    public void SetHidden()
    {
        if (state == ViewControllerState.Hiding)
        {
            state = ViewControllerState.Hidden;
            ViewDidDisappear();
        }
    }

    protected virtual void ViewWillAppear()
    {
        ViewCanvas.Enabled = true;
        Shield(true);
        UiSystem.Current?.HoldPresses(PressHoldSeconds);
        if (appearSFX is not null && audioSource is not null)
        {
            audioSource.PlayOneShot(appearSFX);
        }

        viewWillAppear?.Invoke(this);
    }

    protected virtual void ViewDidAppear()
    {
        Shield(false);
        RayCaster.Enabled = true;
    }

    protected virtual void ViewWillDisappear()
    {
        Shield(false);
        RayCaster.Enabled = false;
        UiSystem.Current?.HoldPresses(PressHoldSeconds);
        if (disappearSFX is not null && audioSource is not null)
        {
            audioSource.PlayOneShot(disappearSFX);
        }
    }

    protected virtual void ViewDidDisappear()
    {
        ViewCanvas.Enabled = false;
        if (showAnimationCtrl is not null)
        {
            showAnimationCtrl.Enabled = false;
        }
    }

    // The shield: the last child, a clear target far larger than the window on a layer that takes the pointer,
    // so that it is in front of the view's controls and covers whatever lies under the view, whatever the
    // view's own rectangle; the view's own layer takes input from Shown on, as before.
    private void Shield(bool on)
    {
        if (on)
        {
            if (!inputShield.Exists())
            {
                // A layer of its own that takes the pointer while the view's own layer does not yet.
                inputShield = Ui.CreateImage("InputShield", Transform, Color.Clear);
                inputShield.RectTransform.Fill(-100000f);
                Ui.AddLayer(inputShield.SceneObject, receivesInput: true);
            }

            inputShield!.SceneObject.SetActive(true);
            Ui.BringToFront(inputShield.Transform);
        }
        else if (inputShield.Exists())
        {
            inputShield!.SceneObject.SetActive(false);
        }
    }

    /// <summary>Creates one instance of the button feedback object, when one is set.</summary>
    public void PlayButtonEffect()
    {
        if (buttonEffectPrefab is not null)
        {
            SceneObject.Instantiate(buttonEffectPrefab, Transform);
        }
    }

    protected override void LateUpdate()
    {
        if (!completionPending)
        {
            return;
        }

        completionPending = false;
        if (state == ViewControllerState.Showing)
        {
            SetShown();
        }
        else if (state == ViewControllerState.Hiding)
        {
            SetHidden();
        }
    }
}

/// <summary>A screen that shows pages of its own (a rating's stars, then its follow-up) names the page up, for tools that tell screens apart.</summary>
public interface IScreenPage
{
    /// <summary>The page on show; null for the screen's first page.</summary>
    string? Page { get; }
}
