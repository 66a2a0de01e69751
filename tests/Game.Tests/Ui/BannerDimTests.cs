/*
 * Renders a canvas with a home screen, a modal dialog and a simulated banner strip into a hidden
 * window, then compares pixel brightness at three moments: before the dialog, under it, and after
 * it closes. A robot drives the frames and the input, and the local Look function turns each
 * moment into one strip value and one sky value. The window and render system must be added to the
 * host before any capture, since the brightness comes from a drawn frame.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Ads;

namespace Quillmoor.Game.Tests.Ui;

/// <summary>The banner strip, drawn in a real window, darkens with the screens when a dialog comes up.</summary>
public sealed class BannerDimTests : GameTestBase
{
    /// <summary>
    /// Half of the canvas's 1280 by 720 reference in both directions, so the window keeps the
    /// reference's aspect ratio.
    /// </summary>
    private const int W = 640;
    private const int H = 360;

    [DisplayFact]
    public void A_dialog_pressed_open_dims_the_banner_as_much_as_the_screen_and_closing_it_brings_the_banner_back()
    {
        using var window = WindowSystem.Open(Host, new WindowSettings { Width = W, Height = H, VSync = false, Hidden = true, Resizable = false })!;
        Host.AddSystem(window);
        Host.AddSystem(new RenderSystem());
        Host.TargetFrameRate = 0;
        var ui = UiSystem.Ensure();
        var canvas = Quillmoor.Engine.UI.Ui.CreateCanvas("Screens", sortOrder: 0, referenceResolution: new Vector2(1280f, 720f), match: 0.5f);
        var sky = Quillmoor.Engine.UI.Ui.CreateImage("Sky", canvas.Transform, ScreenKit.Sky);
        sky.RectTransform.Fill();
        var nav = canvas.SceneObject.AddComponent<UINavigationController>();
        var home = ScreenKit.CreateScreen<UIViewController>("Home", canvas.Transform, ScreenMotion.Fade);
        nav.defaultViewController = home;
        var dialog = ScreenKit.CreateScreen<UIViewController>("Dialog", canvas.Transform, ScreenMotion.Pop, modal: true, dim: true);
        ScreenKit.Panel("Panel", ScreenKit.Content(dialog).Transform, new Vector2(300f, 200f));
        var open = ScreenKit.Button("Open", ScreenKit.Content(home).Transform, ScreenKit.Green, IconKind.Play, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 90f));
        open.Button.onClick.AddListener(() => nav.Push(dialog));
        var banner = BannerStrip.Open(BannerPosition.Bottom, new SimulatedAdNetworkSettings());
        var hand = new Quillmoor.UiRobot.Robot(Host);
        hand.Until(() => home.State == ViewControllerState.Shown);

        // Window pixels, top down: the strip's plain background near its left end and the sky above the button.
        var stripPoint = ((int)(banner.ScreenRect.X + 4f), H - (int)(banner.ScreenRect.Y + 4f));
        // Column 320, 20 rows below the top edge: a spot well clear of the centred button and of
        // the 200 unit high panel.
        var skyPoint = (W / 2, 20);
        (float Strip, float Sky) Look()
        {
            // The capture is asked for first and the next frame fills it; reading LastCapture
            // without that frame would give an older picture or none.
            window.RequestCapture();
            hand.Frames(1);
            var shot = window.LastCapture!;
            return (shot.Brightness(stripPoint.Item1, stripPoint.Item2), shot.Brightness(skyPoint.Item1, skyPoint.Item2));
        }

        var before = Look();
        hand.Press("Open");
        Assert.True(hand.Until(() => dialog.State == ViewControllerState.Shown), "the dialog never came up");
        hand.Frames(2);
        var dimmed = Look();

        // The screen darkens by the dim; the strip by as much (the share of light kept is the same, within rounding).
        var skyKept = dimmed.Sky / before.Sky;
        // Ratios are compared because sky and strip start from different brightnesses: a sky going
        // from 0.8 to 0.4 keeps 0.5, so the strip must keep between 0.38 and 0.62 of its own
        // light.
        var stripKept = dimmed.Strip / before.Strip;
        Assert.InRange(skyKept, 0.2f, 0.8f);
        Assert.InRange(stripKept, skyKept - 0.12f, skyKept + 0.12f);

        hand.Back();
        Assert.True(hand.Until(() => dialog.State == ViewControllerState.Hidden), "the dialog never went");
        hand.Frames(2);
        var after = Look();
        // Compared with the first measurement as an absolute brightness, so a strip left partly
        // dimmed fails.
        Assert.InRange(after.Strip, before.Strip - 0.02f, before.Strip + 0.02f);
    }
}
