/*
 * Asks the player for a star rating, holds the dialog shut until one is applied, then moves to a
 * feedback page or closes. A star press goes to the view, which lights the row and after a delay
 * passes the rating to the view model; the model's state change then comes back to both the
 * controller and the view. The controller uses it to unlock and perform closing, the view to
 * switch pages and refresh texts. Both share one view model, which the controller keeps between
 * showings while the view drops it on hiding. Each appearance must therefore pass it to the view
 * again.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.UI;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.UI;

/// <summary>
/// The rate dialog: five stars; a rating leads after a moment to the store page (high ratings) or to the
/// feedback mail (low ones). It cannot be closed before a rating; the finish callback runs once as it goes.
/// </summary>
public sealed class RateViewController : UIViewController, IScreenPage
{
    /// <summary>
    /// Null before the first appearance and while the stars are up; after that it is the name of
    /// the current state.
    /// </summary>
    public string? Page => ViewModel is { State: not RateUsState.Stars } vm ? vm.State.ToString() : null;

    public RateUsView? rateUsView;
    public bool backEanbled;

    private Action? finishCallback;

    public RateUsDialogViewModel? ViewModel { get; private set; }

    /// <summary>
    /// The callback is stored before the push, so it is in place however soon the dialog goes away
    /// again. A second call replaces a callback that has not run yet.
    /// </summary>
    public void Init(Action? finishCallback)
    {
        this.finishCallback = finishCallback;
        NavigationController?.Push(this);
    }

    protected override void ViewWillAppear()
    {
        if (ViewModel is null)
        {
            ViewModel = new RateUsDialogViewModel();
            // Subscribed only when the model is created, because the model is reused; subscribing
            // on each appearance would run the handler, and so Back, several times per change. The
            // controller also subscribes before the view does, so it hears each change first.
            ViewModel.onStateChanged += UpdateCloseButtonState;
        }
        else
        {
            ViewModel.Reset();
        }

        // Locked after the model is created or reset, so a flag left true by the previous showing,
        // or raised during the reset, does not carry over.
        backEanbled = false;
        rateUsView?.Show(ViewModel);
        base.ViewWillAppear();
    }

    private void UpdateCloseButtonState(RateUsState state)
    {
        // Must be set before the Back call below, which does nothing while the flag is false.
        backEanbled = state != RateUsState.Stars;
        if (state == RateUsState.Completed)
        {
            Back();
        }
    }

    /// <summary>
    /// The single gate for leaving: the feedback page's close button and the automatic close on
    /// Completed both come through here, and before a rating the call is silently ignored.
    /// </summary>
    public override void Back()
    {
        if (backEanbled)
        {
            PlayButtonEffect();
            base.Back();
        }
    }

    protected override void ViewDidDisappear()
    {
        rateUsView?.Hide();
        base.ViewDidDisappear();
        // The field is cleared before the call, so the callback runs once and may itself call Init
        // with a new callback without having it wiped afterwards.
        var callback = finishCallback;
        finishCallback = null;
        callback?.Invoke();
    }

    public static RateViewController Create(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<RateViewController>("RateUsDialog", parent, ScreenMotion.Pop, modal: true, dim: true);
        screen.rateUsView = RateUsView.Create(ScreenKit.Content(screen).Transform, screen.Back);
        return screen;
    }
}

/// <summary>
/// A row of rating stars: a rating lights the first stars in its colour (three and below, four, five) with its
/// sound, the rest stay dark.
/// </summary>
public abstract class RateStarsViewBase : RectObject
{
    public List<Icon> starsImages = [];
    public Color inactiveStarMaterial = ScreenKit.Track;
    public Color threeStarsMaterial = ScreenKit.Orange;
    public Color fourStarsMaterial = ScreenKit.Gold;
    public Color fiveStarsMaterial = Color.Hex("#FFD84D");
    public AudioSource? audioSource;
    public AudioClip? threeStarsSFX;
    public AudioClip? fourStarsSFX;
    public AudioClip? fiveStarsSFX;

    /// <summary>Lights the first <paramref name="stars"/> with the rating's colour and sound; 0 darkens them all, silently.</summary>
    protected void LightStars(int stars)
    {
        // Stays the dark colour for 0 stars, which also skips the sound.
        var material = inactiveStarMaterial;
        if (stars > 0)
        {
            AudioClip? clip;
            (material, clip) = stars < 4 ? (threeStarsMaterial, threeStarsSFX) : stars == 4 ? (fourStarsMaterial, fourStarsSFX) : (fiveStarsMaterial, fiveStarsSFX);
            if (clip is not null)
            {
                // Volume grows with the rating: 1 star plays at 0.2, 3 at 0.6 and 5 at full 1.0.
                audioSource?.PlayOneShot(clip, stars * 0.2f);
            }
        }

        for (var i = 0; i < starsImages.Count; i++)
        {
            starsImages[i].Color = IsLit(i, stars) ? material : inactiveStarMaterial;
        }
    }

    /// <summary>
    /// The index counts from 0, so a rating of 3 lights 0, 1 and 2.
    /// </summary>
    protected static bool IsLit(int index, int stars) => index < stars;
}

/// <summary>The rate dialog's two pages: the stars, and the feedback page for the store or the mail.</summary>
public sealed class RateUsView : RateStarsViewBase
{
    public SceneObject? starsView;
    public SceneObject? feedbackView;
    public Label? starsTitleLabel;
    public Label? starsDescriptionText;
    public Label? feedbackDescriptionText;
    public Label? sendFeedbackButtonLabel;
    public Label? closeButtonLabel;
    public float applyDelay = 2f;

    private Routine? pendingRating;

    public RateUsDialogViewModel? ViewModel { get; private set; }

    public void Show(RateUsDialogViewModel vm)
    {
        // Drops the old subscription first; showing twice without a Hide would otherwise run
        // UpdateState twice per change.
        if (ViewModel is not null)
        {
            ViewModel.onStateChanged -= UpdateState;
        }

        ViewModel = vm;
        vm.onStateChanged += UpdateState;
        UpdateState(vm.State);
        SceneObject.SetActive(true);
    }

    public void UpdateState(RateUsState state)
    {
        // Completed keeps the star page, still lit, while the dialog leaves; only the Stars state
        // darkens the row.
        var stars = state is RateUsState.Stars or RateUsState.Completed;
        starsView?.SetActive(stars);
        feedbackView?.SetActive(!stars);
        if (state == RateUsState.Stars)
        {
            LightStars(0);
        }

        var vm = ViewModel;
        // The controller hears Completed first and closes; if that reaches Hide at once, this
        // handler still runs for the same change, with no model left.
        if (vm is null)
        {
            return;
        }

        ScreenKit.SetText(starsTitleLabel, RateUsDialogViewModel.StarsTitle);
        ScreenKit.SetText(starsDescriptionText, RateUsDialogViewModel.StarsDescription);
        ScreenKit.SetText(feedbackDescriptionText, vm.FeedbackDescription);
        ScreenKit.SetText(sendFeedbackButtonLabel, vm.SendFeedbackButtonLabel);
        ScreenKit.SetText(closeButtonLabel, RateUsDialogViewModel.CloseButtonLabel);
    }

    /// <summary>A star pressed: the first <paramref name="stars"/> light up and the rating applies after <see cref="applyDelay"/>.</summary>
    public void OnRateBtn(int stars)
    {
        if (ViewModel is not { State: RateUsState.Stars })
        {
            return;
        }

        // A new press replaces the waiting one and restarts the delay: 2 stars, then 5 a second
        // later, applies only the 5, two seconds after the second press.
        StopRoutine(pendingRating);
        LightStars(stars);
        pendingRating = StartRoutine(ApplyRating(stars));
    }

    private IEnumerator ApplyRating(int stars)
    {
        yield return Wait.Seconds(applyDelay);
        // Cleared before rating, since the state change may lead to Hide, which would otherwise
        // stop the routine that is still running.
        pendingRating = null;
        ViewModel?.Rate(stars);
    }

    public void SendFeedbackButton() => ViewModel?.SendFeedback();

    public void Hide()
    {
        // A rating still waiting is dropped, so it cannot be applied after the dialog has gone.
        StopRoutine(pendingRating);
        pendingRating = null;
        if (ViewModel is not null)
        {
            ViewModel.onStateChanged -= UpdateState;
            ViewModel = null;
        }

        SceneObject.SetActive(false);
    }

    public static RateUsView Create(Transform parent, Action close)
    {
        var panel = ScreenKit.Panel("Panel", parent, new Vector2(600f, 460f));
        FitInParent.AddTo(panel);
        var view = panel.SceneObject.AddComponent<RateUsView>();
        view.audioSource = panel.SceneObject.GetComponentInParent<AudioSource>();
        view.threeStarsSFX = UiSounds.Star;
        view.fourStarsSFX = UiSounds.Star;
        view.fiveStarsSFX = UiSounds.Fanfare;

        var stars = Ui.CreateRect("Stars", panel.Transform).Fill();
        view.starsView = stars.SceneObject;
        view.starsTitleLabel = ScreenKit.Ribbon(stars.Transform, ScreenKit.Orange, 480f, 38f);
        var description = Ui.CreateLabel("Description", stars.Transform, string.Empty, 32f, ScreenKit.Ink);
        description.Wrap = true;
        description.ShrinkToFit = true;
        description.RectTransform.Fill(new Vector2(0f, 1f), Vector2.One, 40f, -170f, 40f, 70f);
        view.starsDescriptionText = description;
        for (var i = 0; i < 5; i++)
        {
            // A copy per turn for the click handler: a lambda using i + 1 would read i after the
            // loop, and every star would send 6.
            var n = i + 1;
            // Raises the middle of the row into an arc: lifts of 0, 12, 24, 12, 0 at x from -200
            // to 200.
            var lift = i is 1 or 3 ? 12f : i == 2 ? 24f : 0f;
            var holder = Ui.CreateRect("Star" + n.ToString(CultureInfo.InvariantCulture), stars.Transform);
            holder.Place(new Vector2(0.5f, 0f), new Vector2((i - 2) * 100f, 110f + lift), new Vector2(96f, 96f));
            // An invisible image takes the presses, so the whole 96 by 96 square responds and not
            // just the star's shape.
            var hit = holder.SceneObject.AddComponent<Image>();
            hit.Color = Color.Clear;
            var button = holder.SceneObject.AddComponent<Button>();
            var icon = Ui.CreateIcon("Icon", holder.Transform, IconKind.Star, view.inactiveStarMaterial);
            icon.RectTransform.Fill();
            button.TargetGraphic = hit;
            button.onClick.AddListener(() => view.OnRateBtn(n));
            // Added in order from left to right, because LightStars treats the list index as the
            // star's rank.
            view.starsImages.Add(icon);
        }

        var feedback = Ui.CreateRect("Feedback", panel.Transform).Fill();
        view.feedbackView = feedback.SceneObject;
        var heart = Ui.CreateIcon("Badge", feedback.Transform, IconKind.Star, ScreenKit.Gold, ScreenKit.GoldDark);
        // The badge at the top, the text between it and Send (edges: left, bottom, right, top).
        heart.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(96f, 96f));
        var feedbackText = Ui.CreateLabel("Description", feedback.Transform, string.Empty, 32f, ScreenKit.Ink);
        feedbackText.Wrap = true;
        feedbackText.ShrinkToFit = true;
        feedbackText.RectTransform.Fill(Vector2.Zero, Vector2.One, 40f, 206f, 40f, 130f);
        view.feedbackDescriptionText = feedbackText;
        var send = ScreenKit.Button("Send", feedback.Transform, ScreenKit.Green, IconKind.Check, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(340f, 92f), 36f);
        send.Button.onClick.AddListener(view.SendFeedbackButton);
        view.sendFeedbackButtonLabel = send.Caption;
        var closeButton = Ui.CreateButton("Close", feedback.Transform, string.Empty, ScreenKit.Muted, IconKind.Close, 28f, 20f);
        closeButton.Button.RectTransform().Place(new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(260f, 64f), new Vector2(0.5f, 0.5f));
        closeButton.Button.onClick.AddListener(close);
        view.closeButtonLabel = closeButton.Caption;
        return view;
    }
}
