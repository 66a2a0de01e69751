using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.AppTerminate;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.UI;

/// <summary>
/// Cycles pictures with cross-fades while active: each stays <see cref="changeTime"/> real seconds, fades out
/// at <see cref="fadeSpeed"/> per second, the next fades in. Without pictures the graphic itself pulses.
/// </summary>
public sealed class LoadingView : Behaviour
{
    public Graphic? loadingImage;
    public List<Texture> loadingSprites = [];
    public float changeTime = 1f;
    public float fadeSpeed = 0.25f;

    private int index;
    private Routine? cycle;

    public int Index => index;

    protected override void OnEnable() => cycle = StartRoutine(Cycle());

    protected override void OnDisable()
    {
        StopRoutine(cycle);
        cycle = null;
    }

    private System.Collections.IEnumerator Cycle()
    {
        while (true)
        {
            yield return Wait.RealSeconds(changeTime);
            var alpha = 1f;
            while (alpha > 0f)
            {
                alpha = Math.Max(0f, alpha - (fadeSpeed * Time.UnscaledDeltaTime));
                SetAlpha(alpha);
                yield return null;
            }

            index = loadingSprites.Count > 0 ? (index + 1) % loadingSprites.Count : index + 1;
            if (loadingImage is Image image && loadingSprites.Count > 0)
            {
                image.Texture = loadingSprites[index];
            }

            while (alpha < 1f)
            {
                alpha = Math.Min(1f, alpha + (fadeSpeed * Time.UnscaledDeltaTime));
                SetAlpha(alpha);
                yield return null;
            }
        }
    }

    private void SetAlpha(float alpha)
    {
        if (loadingImage is not null)
        {
            loadingImage.Alpha = alpha;
        }
    }
}

/// <summary>
/// Covers every screen while the game is suspended (a platform UI in front); shown and hidden directly,
/// never through the history, and holds a back-key disable request while up.
/// </summary>
public sealed class LoadingViewController : UIViewController
{
    public SceneObject? loadingView;

    private bool subscribed;
    private bool holdsBackRequest;

    protected override void Start()
    {
        if (!subscribed)
        {
            AppTerminateService.SubscribeToChangingState(OnSuspendChanged);
            subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            AppTerminateService.UnsubscribeFromChangingState(OnSuspendChanged);
        }
    }

    private void OnSuspendChanged(bool suspended)
    {
        if (suspended)
        {
            ShowView();
        }
        else
        {
            HideView();
        }
    }

    public void StartLoading() => ShowView();

    public void FinishLoading() => HideView();

    protected override void ViewWillAppear()
    {
        loadingView?.SetActive(true);
        Ui.BringToFront(Transform);
        if (!holdsBackRequest && NavigationController is { } nav)
        {
            nav.IsBackButtonEnabled = false;
            holdsBackRequest = true;
        }

        base.ViewWillAppear();
    }

    protected override void ViewDidDisappear()
    {
        base.ViewDidDisappear();
        if (holdsBackRequest && NavigationController is { } nav)
        {
            nav.IsBackButtonEnabled = true;
        }

        holdsBackRequest = false;
        var parent = Transform.Parent;
        if (parent is not null)
        {
            // Behind every screen: the others, in their order, go in front of it.
            var others = new List<Transform>(parent.ChildCount);
            for (var i = 0; i < parent.ChildCount; i++)
            {
                if (!ReferenceEquals(parent.GetChild(i), Transform))
                {
                    others.Add(parent.GetChild(i));
                }
            }

            foreach (var sibling in others)
            {
                Ui.BringToFront(sibling);
            }
        }

        loadingView?.SetActive(false);
    }

    /// <summary>
    /// The overlay over <paramref name="parent"/>'s screens: a dim with a turning taxi picture that fades
    /// between its looks, shown whenever the game is suspended (a full-screen advert, a platform UI in front).
    /// </summary>
    public static LoadingViewController Create(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<LoadingViewController>("LoadingOverlay", parent, ScreenMotion.Fade, dim: true, setup: s =>
        {
            s.appearSFX = null;
            s.disappearSFX = null;
        });
        var content = ScreenKit.Content(screen).Transform;
        var holder = Ui.CreateRect("LoadingView", content);
        holder.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 220f));
        var picture = Ui.CreateIcon("Picture", holder.Transform, IconKind.Car, ScreenKit.Gold, ScreenKit.Ink);
        picture.RectTransform.Fill();
        var view = holder.SceneObject.AddComponent<LoadingView>();
        view.loadingImage = picture;
        view.changeTime = 0.6f;
        view.fadeSpeed = 2f;
        screen.loadingView = holder.SceneObject;
        holder.SceneObject.SetActive(false);
        return screen;
    }
}
