using Quillmoor.Engine;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Platform;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Ads;
using Quillmoor.Taxi.Demos;
using static Quillmoor.Main.Model.GameController;

namespace Quillmoor.Game.Tests.Robot;

/// <summary>
/// One owner for each key in a frame: a full-screen advert owns the keyboard and the gamepad while it is up, and
/// a dialog over the drive owns them from the drive. Played by hand in the main scene and in the level flow.
/// </summary>
public sealed class KeysUnderOverlaysByHandTests : MainSceneRobotTestBase
{
    private static AdOverlay OpenAd() =>
        AdOverlay.Open(rewarded: false, duration: 30f, closeAfter: 30f, productIndex: 0, _ => { });

    [Fact]
    public void Holding_space_speeds_the_car_but_not_under_an_advert_nor_under_a_dialog_over_the_drive()
    {
        StartScene();
        var accelerating = false;
        Game.gameScreen!.onAccelerate += on => accelerating = on;
        Hand.Press("Play");
        Shown(Game.gameScreen);

        SyntheticInput.Shared.HoldKey(Key.Space, true);
        Hand.Frames(3);
        Assert.True(accelerating, "Space held on the drive does not speed the car");
        SyntheticInput.Shared.HoldKey(Key.Space, false);
        Hand.Frames(3);
        Assert.False(accelerating);

        // An advert comes up: Space held under it does nothing, and a hold that began before lets go.
        var ad = OpenAd();
        Hand.Frames(2);
        SyntheticInput.Shared.HoldKey(Key.Space, true);
        Hand.Frames(20);
        Assert.False(accelerating, "Space held under the advert sped the car");
        ad.Dismiss();
        Hand.Frames(3);
        Assert.True(accelerating);
        ad = OpenAd();
        Hand.Frames(3);
        Assert.False(accelerating, "a hold kept speeding the car under the advert");
        SyntheticInput.Shared.HoldKey(Key.Space, false);
        ad.Dismiss();
        Hand.Frames(2);

        // A dialog over the drive (here the reminders' invitation) has the keys too.
        Nav.Push(Game.notificationsScreen!);
        Shown(Game.notificationsScreen);
        SyntheticInput.Shared.HoldKey(Key.Space, true);
        Hand.Frames(20);
        Assert.False(accelerating, "Space held under a dialog sped the car");
        SyntheticInput.Shared.HoldKey(Key.Space, false);
    }

    [Fact]
    public void In_the_level_flow_space_drives_a_step_but_not_under_an_advert()
    {
        LevelFlowDemo.Register();
        NamedScenes.RegisterAll(Host);
        Host.Scenes.LoadSceneNow(LevelFlowDemo.SceneName);
        var street = SceneObject.FindFirst<StreetGame>()!;
        Hand.Press("Play");
        Assert.True(Hand.Until(() => street.machine!.State == GameState.Playing && street.view!.State == ViewControllerState.Shown, 200), "the level never started");
        street.view!.tutorialController?.Terminate();

        // Green (a tap a frame later still finds green or amber, both drive).
        Assert.True(Hand.Until(() => street.Light == 0, 400));
        Hand.Tap(Key.Space);
        Assert.Equal(1, street.Progress!.Steps);

        // Under the advert (game time stands still), Space neither drives nor crashes, on any light.
        OpenAd();
        Hand.Frames(2);
        for (var i = 0; i < 5; i++)
        {
            Hand.Tap(Key.Space);
        }

        Assert.Equal(1, street.Progress.Steps);
        Assert.Equal(GameState.Playing, street.machine!.State);
    }
}
