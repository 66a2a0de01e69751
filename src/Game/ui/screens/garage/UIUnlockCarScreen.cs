using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Main.UI;

/// <summary>
/// A car was unlocked (in the garage, or by a gift): the new car is revealed on its stand with a burst, and
/// Select reports it (<see cref="onSelectVehicle"/>) so that the game makes it the active car. Back leaves it
/// unlocked but not active.
/// </summary>
public sealed class UIUnlockCarScreen : UIViewController
{
    public UnlockCarRenderer? unlockCarRenderer;
    public Label? titleLabel;
    public Label? newLabel;
    public Label? selectLabel;
    public SceneObject? unlockEffectPrefab;

    /// <summary>Where the burst appears.</summary>
    public Transform? effectPoint;

    /// <summary>The stand's picture (shown once the reveal starts), and its stand-in where nothing is drawn.</summary>
    public Image? turntableImage;
    public SceneObject? turntableStandIn;

    public VehicleConfig? config;

    public event Action<string>? onSelectVehicle;

    public void Show(VehicleConfig? car)
    {
        if (car is null)
        {
            return;
        }

        config = car;
        if (State is ViewControllerState.Showing or ViewControllerState.Shown)
        {
            // Already up (a second car unlocked meanwhile): the name and the stand change together.
            ShowName();
            if (State == ViewControllerState.Shown)
            {
                ShowCar();
            }
        }

        if (NavigationController is { } nav && !ReferenceEquals(nav.CurrentScreen, this))
        {
            nav.Push(this);
        }
    }

    private void ShowName()
    {
        if (titleLabel is not null)
        {
            if (config is null)
            {
                titleLabel.Text = string.Empty;
            }
            else
            {
                titleLabel.SetTerm(GameData.GetCarTitle(config.id));
            }
        }
    }

    private void ShowCar()
    {
        if (config is not null && GarageCars.Look(config) is { } look)
        {
            unlockCarRenderer?.Show(look, GarageCars.ViewContainer(config));
        }
    }

    protected override void ViewWillAppear()
    {
        base.ViewWillAppear();
        ShowName();

        UIMainScreen.SetText(newLabel, Terms.Unlock_New_Label);
        UIMainScreen.SetText(selectLabel, Terms.Unlock_SelectButton_Label);

        // The stand still holds the last car it showed until the reveal starts.
        turntableImage?.SceneObject.SetActive(false);
        turntableStandIn?.SetActive(turntableImage?.Texture is null);
    }

    protected override void ViewDidAppear()
    {
        base.ViewDidAppear();
        ShowName();
        ShowCar();

        turntableImage?.SceneObject.SetActive(turntableImage.Texture is not null);
        if (unlockEffectPrefab is not null)
        {
            SceneObject.Instantiate(unlockEffectPrefab, effectPoint ?? Transform);
        }
    }

    protected override void ViewWillDisappear()
    {
        unlockCarRenderer?.Hide();
        base.ViewWillDisappear();
    }

    public void SelectButton()
    {
        if (config is null || State != ViewControllerState.Shown)
        {
            return;
        }

        PlayButtonEffect();
        onSelectVehicle?.Invoke(config.id);
    }

    public override void Back()
    {
        PlayButtonEffect();
        base.Back();
    }
}
