/*
 * Shows the picture of one remote sprite at a time and mirrors its loading state on screen. Show
 * subscribes to the sprite's state event and then starts its load; from there each state change
 * runs UpdateState, which sets the picture, switches the loading and failure views and starts or
 * stops the progress routine. OnEnable replays the current state, because the routine is started
 * only while the component is active.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.UI;

/// <summary>
/// A picture loaded from elsewhere, with a loading view (message and progress) and a failure view. The
/// default picture stands in while there is none.
/// </summary>
public sealed class RemoteImageView : RectObject
{
    // The three views are records of the component (copied with it when a template is cloned, their references
    // then pointing into the copy), not shared between the copies.
    [Serializable]
    public sealed class LoadingView
    {
        public SceneObject? rootView;
        public Label? loadingMessageLabel;
        public ProgressView? progressView;
    }

    [Serializable]
    public sealed class LoadFailedView
    {
        public SceneObject? rootView;
        public Label? failedMessageLabel;
        public ProgressView? progressView;
    }

    [Serializable]
    public sealed class LoadedView
    {
        public Image? image;
        public Texture? defaultSprite;
    }

    public LoadingView loadingView = new();
    public LoadFailedView loadFailedView = new();
    public LoadedView loadedView = new();

    private Routine? progressRoutine;

    /// <summary>
    /// Set only in Register, so the UpdateState subscription moves together with this reference.
    /// </summary>
    public RemoteSprite? RemoteSprite { get; private set; }

    public string LoadingMessage
    {
        get => loadingView.loadingMessageLabel?.Text ?? string.Empty;
        set
        {
            if (loadingView.loadingMessageLabel is not null)
            {
                loadingView.loadingMessageLabel.Text = value;
            }
        }
    }

    public string FailedMessage
    {
        get => loadFailedView.failedMessageLabel?.Text ?? string.Empty;
        set
        {
            if (loadFailedView.failedMessageLabel is not null)
            {
                loadFailedView.failedMessageLabel.Text = value;
            }
        }
    }

    /// <summary>
    /// Registers before loading, so a state change raised during Load already reaches UpdateState.
    /// Showing the same sprite again skips registration but still calls Load.
    /// </summary>
    public void Show(RemoteSprite? sprite)
    {
        Register(sprite);
        sprite?.Load();
    }

    public void Load() => RemoteSprite?.Load();

    /// <summary>
    /// Resets the sprite but keeps it registered, so a later Load works on the same one.
    /// </summary>
    public void Hide() => RemoteSprite?.Reset();

    private void Register(RemoteSprite? sprite)
    {
        if (ReferenceEquals(sprite, RemoteSprite))
        {
            return;
        }

        if (RemoteSprite is not null)
        {
            // Unsubscribes before Reset, so a state change raised by resetting the old sprite
            // cannot redraw this view.
            RemoteSprite.onStateChanged -= UpdateState;
            RemoteSprite.Reset();
        }

        RemoteSprite = sprite;
        if (sprite is not null)
        {
            sprite.onStateChanged += UpdateState;
        }
    }

    public void UpdateState(RemoteSprite sprite)
    {
        // The old routine ends on each state change, so at most one polls progress, and none after
        // loading ends.
        StopRoutine(progressRoutine);
        progressRoutine = null;
        if (loadedView.image is not null)
        {
            loadedView.image.Texture = sprite.Sprite ?? loadedView.defaultSprite;
        }

        loadingView.rootView?.SetActive(sprite.State == RemoteSpriteState.Loading);
        loadFailedView.rootView?.SetActive(sprite.State == RemoteSpriteState.LoadFailed);
        if (sprite.State == RemoteSpriteState.Loading && IsActiveAndEnabled)
        {
            progressRoutine = StartRoutine(Progress(sprite));
        }
    }

    protected override void OnEnable()
    {
        if (RemoteSprite is not null)
        {
            UpdateState(RemoteSprite);
        }
    }

    private System.Collections.IEnumerator Progress(RemoteSprite sprite)
    {
        // Has no exit of its own: it polls once per frame until UpdateState stops it.
        while (true)
        {
            loadingView.progressView?.ShowProgress(sprite.LoadProgress);
            yield return null;
        }
    }
}
