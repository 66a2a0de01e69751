using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.UI;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.UI;

/// <summary>
/// A rate section a page can hold: a title over a row of stars. Unlike the rate dialog it has no feedback
/// page: a rating sends the player on at once (the store page for a high one, the feedback mail for a low one).
/// </summary>
public sealed class InfoScreenRateUsView : RectObject
{
    public Label? titleLabel;
    public RateUsStarsView? starsView;

    public InfoScreenRateUsViewModel? ViewModel { get; private set; }

    public void Show(InfoScreenRateUsViewModel vm)
    {
        if (ViewModel is not null)
        {
            ViewModel.onStateChanged -= ViewModelStateChangedHandler;
        }

        ViewModel = vm;
        vm.onStateChanged += ViewModelStateChangedHandler;
        if (titleLabel is not null)
        {
            titleLabel.SetComposed(() => vm.Title);
        }

        starsView?.Show(vm);
    }

    private void ViewModelStateChangedHandler(RateUsState state)
    {
        if (state is RateUsState.AppStoreRate or RateUsState.EmailFeedback)
        {
            ViewModel?.SendFeedback();
        }
    }

    protected override void OnDestroy()
    {
        if (ViewModel is not null)
        {
            ViewModel.onStateChanged -= ViewModelStateChangedHandler;
        }
    }

    public static InfoScreenRateUsView Create(Transform parent)
    {
        var rect = Ui.CreateRect("RateUs", parent);
        var view = rect.SceneObject.AddComponent<InfoScreenRateUsView>();
        var title = Ui.CreateLabel("Title", rect.Transform, string.Empty, 34f, ScreenKit.Ink);
        title.RectTransform.Fill(new Vector2(0f, 1f), Vector2.One, 20f, -56f, 20f, 0f);
        view.titleLabel = title;
        var stars = Ui.CreateRect("Stars", rect.Transform).Fill(Vector2.Zero, new Vector2(1f, 1f), 0f, 0f, 0f, 60f);
        view.starsView = RateUsStarsView.Build(stars.SceneObject);
        return view;
    }
}

/// <summary>
/// A row of five star buttons that rates at once: the first stars pressed light up in the colour of the rating,
/// with its sound, and the rest go dark. The stars take presses only while nothing is rated.
/// </summary>
public sealed class RateUsStarsView : RateStarsViewBase
{
    /// <summary>Kept for authored content; this row rates at once.</summary>
    public float applyDelay = 2f;
    public List<Button> starsButtons = [];
    public Color normalStarSprite = ScreenKit.Muted;
    public Color activeStarSprite = ScreenKit.GoldDark;

    public RateUsViewModel? ViewModel { get; private set; }

    public void Show(RateUsViewModel vm)
    {
        if (ViewModel is not null)
        {
            ViewModel.onStateChanged -= UpdateState;
        }

        ViewModel = vm;
        vm.onStateChanged += UpdateState;
        UpdateState(vm.State);
    }

    public void UpdateState(RateUsState state)
    {
        var open = state == RateUsState.Stars;
        foreach (var button in starsButtons)
        {
            button.Interactable = open;
        }

        if (open)
        {
            Light(0);
        }
    }

    public void OnRateBtn(int stars)
    {
        if (ViewModel is not { State: RateUsState.Stars })
        {
            return;
        }

        Light(stars);
        ViewModel.Rate(stars);
    }

    /// <summary>The stars' colours, and their outlines (the active or the normal look).</summary>
    private void Light(int stars)
    {
        LightStars(stars);
        for (var i = 0; i < starsImages.Count; i++)
        {
            starsImages[i].DetailColor = IsLit(i, stars) ? activeStarSprite : normalStarSprite;
        }
    }

    protected override void OnDestroy()
    {
        if (ViewModel is not null)
        {
            ViewModel.onStateChanged -= UpdateState;
        }
    }

    /// <summary>Puts the row on <paramref name="holder"/>: five star buttons side by side, centred.</summary>
    public static RateUsStarsView Build(SceneObject holder)
    {
        var view = holder.AddComponent<RateUsStarsView>();
        view.audioSource = holder.GetComponentInParent<AudioSource>();
        view.threeStarsSFX = UiSounds.Star;
        view.fourStarsSFX = UiSounds.Star;
        view.fiveStarsSFX = UiSounds.Fanfare;
        for (var i = 0; i < 5; i++)
        {
            var n = i + 1;
            var star = Ui.CreateRect("Star" + n.ToString(CultureInfo.InvariantCulture), holder.Transform);
            star.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 84f, 0f), new Vector2(76f, 76f));
            var hit = star.SceneObject.AddComponent<Image>();
            hit.Color = Color.Clear;
            var button = star.SceneObject.AddComponent<Button>();
            button.TargetGraphic = hit;
            button.onClick.AddListener(() => view.OnRateBtn(n));
            var icon = Ui.CreateIcon("Icon", star.Transform, IconKind.Star, view.inactiveStarMaterial, view.normalStarSprite);
            icon.RectTransform.Fill();
            view.starsButtons.Add(button);
            view.starsImages.Add(icon);
        }

        return view;
    }
}
