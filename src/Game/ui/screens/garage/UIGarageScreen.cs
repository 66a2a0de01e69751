using System.Globalization;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Main.UI;

/// <summary>
/// The garage: the active car turning on its stand with its name, the strip of every car (owned ones in
/// colour, locked ones blacked out), how many are owned, a button that unlocks a random new car for coins, one
/// rewarded video per visit for coins, and the hero shop when the scene has one. Pressing an owned car reports it
/// (<see cref="onChangeVehicle"/>); the game makes it the active car, and the strip's mark, the title and the
/// stand follow. Pressing a car not owned changes none of them; the unlock button pulses once.
/// </summary>
public sealed class UIGarageScreen : UIViewController
{
    public GarageRenderer? garageRenderer;
    public UIGarageCarViews? carViews;

    /// <summary>The garage's pictures of the cars (the strip's, which the hero shop shows too).</summary>
    public CarPictures? pictures;
    public UIMoneyView? moneyView;
    public UIGarageUnlockButtonView? unlockButton;
    public UIGarageVideoButtonView? videoButton;
    public Label? titleLabel;
    public Label? countLabel;

    /// <summary>The hero shop the Shop button opens; without one the button is hidden.</summary>
    public UIViewController? heroShop;
    public SceneObject? shopButton;
    public Label? shopLabel;

    /// <summary>The turntable's picture, and what stands in for it where nothing is drawn (headless).</summary>
    public Image? turntableImage;
    public SceneObject? turntableStandIn;

    private bool initialized;
    private bool following;

    public event Action<string>? onChangeVehicle;

    /// <summary>Builds the car strip; once per scene (later calls change nothing).</summary>
    public void Init()
    {
        if (initialized)
        {
            return;
        }

        initialized = true;
        moneyView?.Init();
        if (carViews is not null)
        {
            carViews.onSelected += id =>
            {
                PlayButtonEffect();
                if (!GameData.HasCar(id))
                {
                    // A car not owned stays a picture in the strip: the stand, the name and the mark keep to the
                    // active car, and the way to get one draws the eye.
                    unlockButton?.anim?.Play();
                    return;
                }

                onChangeVehicle?.Invoke(id);
            };
            carViews.Init(GameData.GetAvailableCars());
        }

        var hasPicture = turntableImage?.Texture is not null;
        turntableImage?.SceneObject.SetActive(hasPicture);
        turntableStandIn?.SetActive(!hasPicture);
    }

    public void Show() => NavigationController?.Push(this);

    protected override void ViewWillAppear()
    {
        base.ViewWillAppear();
        if (!following)
        {
            GameData.vehicleChanged += ChangeVehicle;
            GameData.vehicleUnlocked += OnVehicleUnlocked;
            following = true;
        }

        ChangeVehicle();
        moneyView?.Show();
        unlockButton?.Show();
        videoButton?.Show();
        shopButton?.SetActive(heroShop is not null);
        UIMainScreen.SetText(shopLabel, GarageTerms.ShopButton);
    }

    /// <summary>Shows the active car on the stand and brings the strip, the name and the count up to date.</summary>
    public void ChangeVehicle()
    {
        var selected = GameData.GetCar(string.Empty);
        if (selected is not null && GarageCars.Look(selected) is { } look)
        {
            garageRenderer?.Show(look, GarageCars.ViewContainer(selected));
        }

        if (titleLabel is not null)
        {
            if (selected is null)
            {
                titleLabel.Text = string.Empty;
            }
            else
            {
                titleLabel.SetTerm(GameData.GetCarTitle(selected.id));
            }
        }

        carViews?.UpdateViews(selected);
        if (countLabel is not null)
        {
            countLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", GameData.UnlockedCars, GameData.TotalCars);
        }
    }

    // A car unlocked while the garage is up (the unlock button) shows at once in the strip and the count.
    private void OnVehicleUnlocked(string id) => ChangeVehicle();

    protected override void ViewWillDisappear()
    {
        garageRenderer?.Hide();
        moneyView?.Hide();
        unlockButton?.Hide();
        videoButton?.Hide();
        if (following)
        {
            GameData.vehicleChanged -= ChangeVehicle;
            GameData.vehicleUnlocked -= OnVehicleUnlocked;
            following = false;
        }

        base.ViewWillDisappear();
    }

    public override void Back()
    {
        PlayButtonEffect();
        base.Back();
    }

    /// <summary>Opens the hero shop over the garage, when the scene has one.</summary>
    public void ShopButton()
    {
        if (heroShop is null || State != ViewControllerState.Shown)
        {
            return;
        }

        PlayButtonEffect();
        NavigationController?.Push(heroShop);
    }

    protected override void OnDestroy()
    {
        if (following)
        {
            GameData.vehicleChanged -= ChangeVehicle;
            GameData.vehicleUnlocked -= OnVehicleUnlocked;
            following = false;
        }
    }
}

/// <summary>The garage's new texts (the others are in <see cref="Terms"/>).</summary>
public static class GarageTerms
{
    public const string ShopButton = "Garage_ShopButton_Label";
}

/// <summary>What the garage's renderers show of a car: its first look, placed as the look sits in its body.</summary>
public static class GarageCars
{
    /// <summary>The car's first look that is a template; null when it has none.</summary>
    public static string? Look(VehicleConfig car)
    {
        foreach (var view in car.views ?? [])
        {
            if (!string.IsNullOrEmpty(view) && Templates.Contains(view))
            {
                return view;
            }
        }

        return null;
    }

    /// <summary>Where the body template holds its look; null when the body has none.</summary>
    public static Transform? ViewContainer(VehicleConfig car) =>
        string.IsNullOrEmpty(car.prefab) ? null : Templates.Get(car.prefab)?.GetComponent<Vehicle>()?.viewContainer;
}
