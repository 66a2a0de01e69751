/*
 * Checks that the game's screens lay out without faults, and that the layout check itself tells
 * the right ones. The first two classes play the real scenes to a given screen, run a LayoutSweep
 * there, and gather the faults of several screens into one list that must end up empty. The last
 * class builds small layouts on a bare canvas from a name, runs LayoutCheck on them and compares
 * the kinds of fault found with those expected. There, a case is a pair: a row in Cases and a
 * branch of the same name in Build.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.Ads;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Display;
using Quillmoor.Platform.Localization;
using Quillmoor.UiRobot;

namespace Quillmoor.Game.Tests.Robot;

public sealed class LayoutCheckTests : MainSceneRobotTestBase
{
    private List<LayoutFault> Sweep(string screen) => new LayoutSweep(Hand).Check(screen);

    /// <summary>
    /// Each screen is waited for before its sweep, so the sweep does not measure a transition. The
    /// assert comes last, so one run reports the faults of all three screens together.
    /// </summary>
    [Fact]
    public void The_menu_garage_and_settings_fit_at_every_size_and_language()
    {
        StartScene();
        var faults = Sweep("menu");
        Hand.Press("Garage");
        Shown(Game.garageScreen);
        faults.AddRange(Sweep("garage"));
        Hand.Back();
        Shown(Game.mainScreen);
        Hand.Press("Settings");
        // Waits on the navigation's current screen, which must be both the settings and fully
        // shown; a settings screen still on its way in does not count.
        Assert.True(Hand.Until(() => Nav.CurrentScreen is SettingsViewController { State: ViewControllerState.Shown }), "settings never came up");
        faults.AddRange(Sweep("settings"));
        Assert.True(faults.Count == 0, faults.Count + " layout faults:\n" + string.Join("\n", faults.Select(f => f.ToJson())));
    }
}

/// <summary>The level-based screens of the level-flow scene and the hero shop, swept over every size and language.</summary>
public sealed class LevelFlowLayoutTests : MainSceneRobotTestBase
{
    /// <summary>
    /// The shop is swept twice, before and after paging with its arrow, since the second page puts
    /// other content in the same places.
    /// </summary>
    [Fact]
    public void The_hero_shop_with_its_arrows_fits_at_every_size_and_language()
    {
        StartScene();
        Hand.Press("Garage");
        Shown(Game.garageScreen);
        Hand.Press("Shop");
        var shop = SceneObject.FindFirst<HeroShopViewController>()!;
        Shown(shop);
        // The one null entry limits the insets this sweep goes through; the same sweep object then
        // serves both pages.
        var sweep = new LayoutSweep(Hand) { Insets = [null] };
        var faults = sweep.Check("shop");
        Hand.Press("Next");
        // Paging leaves the shop in the shown state, so there is no state to wait for and a fixed
        // number of frames lets the page move.
        Hand.Frames(40);
        faults.AddRange(sweep.Check("shop paged"));
        Assert.True(faults.Count == 0, faults.Count + " layout faults:\n" + string.Join("\n", faults.Select(f => f.ToJson())));
    }

    /// <summary>
    /// The three screens are reached in playing order, because the failed screen only comes up
    /// after a crash in a running level. Each sweep therefore depends on the steps before it.
    /// </summary>
    [Fact]
    public void The_level_flow_menu_game_and_failed_screen_fit_at_every_size_and_language()
    {
        // The scene is loaded by name, so it is registered before the load.
        Quillmoor.Taxi.Demos.LevelFlowDemo.Register();
        Quillmoor.Engine.Platform.NamedScenes.RegisterAll(Host);
        Host.Scenes.LoadSceneNow(Quillmoor.Taxi.Demos.LevelFlowDemo.SceneName);
        var street = SceneObject.FindFirst<Quillmoor.Taxi.Demos.StreetGame>()!;
        Hand.Frames(40);
        var sweep = new LayoutSweep(Hand) { Insets = [null] };
        var faults = sweep.Check("level menu");

        Hand.Press("Play");
        Assert.True(Hand.Until(() => street.machine!.State == Quillmoor.Main.Model.GameController.GameState.Playing && street.view!.State == ViewControllerState.Shown, 200), "the level never started");
        // Ends the tutorial, if there is one, so that it neither shows in the sweep nor stands
        // between the hand and the street.
        street.view!.tutorialController?.Terminate();
        faults.AddRange(sweep.Check("level game"));

        // Pressing the street on red crashes: the first failed attempt of a level ends on the failed screen.
        Assert.True(Hand.Until(() => street.Light == 2, 400), "the light never turned red");
        // Must follow the wait for red directly: a press on another light would drive a step and
        // no failed screen would come.
        Hand.Press("Street");
        var failed = street.view.failedViewController!;
        Assert.True(Hand.Until(() => failed.State == ViewControllerState.Shown, 200), "no failed screen after the crash");
        faults.AddRange(sweep.Check("level failed"));
        Assert.True(faults.Count == 0, faults.Count + " layout faults:\n" + string.Join("\n", faults.Select(f => f.ToJson())));
    }
}

/// <summary>Small layouts on a 1280 × 720 screen (one canvas unit a pixel), each with the faults the check must tell.</summary>
public sealed class LayoutCheckFixtureTests : Quillmoor.Game.Tests.Ui.UiScreensTestBase
{
    /// <summary>
    /// Dark colour shared by the texts and icons of the layouts, against the white panels.
    /// </summary>
    private static readonly Color ink = new(0.1f, 0.1f, 0.2f);

    /// <summary>
    /// Each name must match a branch in Build exactly. The kinds may stand in any order, but each
    /// only once, because repeated faults of a kind are folded into one before the comparison. An
    /// empty list demands that the check stays silent, which guards against false alarms as much as
    /// the others guard against missed faults.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "clean panel with text, icon and button", [] },
        { "text wider than its rectangle", [LayoutCheck.TextCut] },
        { "wrapped text taller than its rectangle", [LayoutCheck.TextCut] },
        { "text shrunk below the readable size", [LayoutCheck.TextTooSmall] },
        { "text shrunk but readable", [] },
        { "character the font lacks", [LayoutCheck.MissingGlyph] },
        { "text running out of its panel", [LayoutCheck.TextOverflow] },
        { "caption beside its round button", [] },
        { "two texts overlapping", [LayoutCheck.Overlap] },
        { "icon over part of a text", [LayoutCheck.Overlap] },
        { "text over the edge of another panel", [LayoutCheck.Overlap] },
        { "button partly covering a text", [LayoutCheck.Overlap] },
        { "badge on an icon's corner", [] },
        { "badge on a corner half scrolled out of view", [] },
        { "number on its badge over the end of a bar", [] },
        { "number on a badge drawn under the bar", [LayoutCheck.Overlap] },
        { "star laid over another star", [LayoutCheck.Overlap] },
        { "star laid over its slot in one picture", [] },
        { "burst sparks over a text and out of the window", [] },
        { "text over a panel, under the burst's sparks", [LayoutCheck.Overlap] },
        { "veil over a locked button", [] },
        { "text scrolled out of its viewport", [] },
        { "dialog over a dimmed screen", [] },
        { "invisible text", [] },
        { "panel under the notch", [LayoutCheck.OutsideSafeArea] },
        { "full-screen dimmer under the notch", [] },
        { "panel past the window's edge", [LayoutCheck.OutsideWindow, LayoutCheck.OutsideSafeArea] },
        { "button under the banner", [LayoutCheck.UnderBanner] },
        { "button above the banner", [] },
    };

    /// <summary>
    /// Compares sets of kinds, not numbers of faults: a layout that gives three overlaps still
    /// passes with one Overlap expected. An extra kind fails as surely as a missing one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_check_tells_each_fault_and_nothing_on_a_clean_layout(string layout, string[] kinds)
    {
        Build(layout);
        Frames(2);
        var faults = LayoutCheck.Check(layout);
        var found = faults.Select(f => f.Kind).Distinct().Order().ToArray();
        Assert.True(kinds.Order().SequenceEqual(found), "expected [" + string.Join(", ", kinds) + "], found:\n" + string.Join("\n", faults));
        // The name given to the check must come back on each fault; on a clean layout the list is
        // empty and this passes by itself.
        Assert.All(faults, f => Assert.Equal(layout, f.Screen));
    }

    /// <summary>
    /// Checks under the name "menu" although the layout was built under another, which shows that
    /// the screen in the fault comes from the argument. Single also demands that this layout gives
    /// exactly one fault.
    /// </summary>
    [Fact]
    public void A_fault_names_the_element_by_its_path_and_reads_as_one_json_line()
    {
        Build("text wider than its rectangle");
        Frames(2);
        var fault = Assert.Single(LayoutCheck.Check("menu"));
        Assert.Equal("Screens/Panel/Title", fault.Element);
        Assert.Contains("'A caption far too long for it'", fault.Detail);
        var json = fault.ToJson();
        Assert.DoesNotContain("\n", json);
        // Parsing proves the line is valid JSON, and the values are compared as plain strings, so
        // renaming a property or a kind breaks this test.
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal("text-cut", doc.RootElement.GetProperty("kind").GetString());
        Assert.Equal("menu", doc.RootElement.GetProperty("screen").GetString());
        Assert.Equal("Screens/Panel/Title", doc.RootElement.GetProperty("element").GetString());
    }

    /// <summary>
    /// Places by the lower left corner, measured from the parent's lower left corner with y going
    /// up. Without a parent the panel goes straight on the canvas, where these units are screen
    /// pixels.
    /// </summary>
    private RectTransform Panel(string name, Vector2 at, Vector2 size, Transform? parent = null)
    {
        var image = Quillmoor.Engine.UI.Ui.CreateImage(name, parent ?? Canvas.Transform, Color.White, 12f);
        return image.RectTransform.Place(Vector2.Zero, at, size, Vector2.Zero);
    }

    /// <summary>
    /// Returns the label so that a case can still set Wrap, ShrinkToFit or Alpha on it before the
    /// first frame.
    /// </summary>
    private static Label Text(string name, Transform parent, string text, Vector2 at, Vector2 size, float fontSize = 28f)
    {
        var label = Quillmoor.Engine.UI.Ui.CreateLabel(name, parent, text, fontSize, ink);
        label.RectTransform.Place(Vector2.Zero, at, size, Vector2.Zero);
        return label;
    }

    private static Icon Picture(string name, Transform parent, IconKind kind, Vector2 at, Vector2 size)
    {
        var icon = Quillmoor.Engine.UI.Ui.CreateIcon(name, parent, kind, ink);
        icon.RectTransform.Place(Vector2.Zero, at, size, Vector2.Zero);
        return icon;
    }

    /// <summary>
    /// The created button comes back as several parts; the rectangle placed is that of the button's
    /// own object, and a caption may be null for a button without text.
    /// </summary>
    private RectTransform Button(string name, Transform parent, string caption, Vector2 at, Vector2 size)
    {
        var parts = Quillmoor.Engine.UI.Ui.CreateButton(name, parent, caption, new Color(0.2f, 0.6f, 0.9f), fontSize: 26f);
        return parts.Button.SceneObject.GetComponent<RectTransform>()!.Place(Vector2.Zero, at, size, Vector2.Zero);
    }

    /// <summary>
    /// Later siblings are drawn over earlier ones, so the order of the calls in a case is part of
    /// the layout. The branches share one scope for their locals, which is why similar things carry
    /// different names, such as car and shopCar.
    /// </summary>
    private void Build(string layout)
    {
        // A dialog panel of 600 × 400 in the middle of the screen; every case adds to it.
        var panel = Panel("Panel", new Vector2(340f, 160f), new Vector2(600f, 400f));
        var p = panel.Transform;
        switch (layout)
        {
            // Nothing touches here: the car ends at x 126 and the body text begins at 140, while
            // the button's top at y 100 is well under both.
            case "clean panel with text, icon and button":
                Text("Title", p, "Settings", new Vector2(100f, 320f), new Vector2(400f, 50f), 40f);
                Picture("Car", p, IconKind.Car, new Vector2(30f, 200f), new Vector2(96f, 96f));
                Text("Body", p, "Sound and music", new Vector2(140f, 220f), new Vector2(300f, 40f));
                Button("Close", p, "Close", new Vector2(200f, 30f), new Vector2(200f, 70f));
                break;
            case "text wider than its rectangle":
                Text("Title", p, "A caption far too long for it", new Vector2(100f, 320f), new Vector2(200f, 50f));
                break;
            // The box is 40 high, room for one line at size 28 but not for the several that a
            // width of 200 forces.
            case "wrapped text taller than its rectangle":
                Text("Body", p, "Words that wrap onto many lines in a short box", new Vector2(100f, 200f), new Vector2(200f, 40f)).Wrap = true;
                break;
            case "text shrunk below the readable size":
                Text("Fine", p, "Fine print that has to shrink a lot", new Vector2(100f, 200f), new Vector2(120f, 30f)).ShrinkToFit = true;
                break;
            // The same height and font size as the case before, but a shorter text in 180 units
            // instead of 120, so the shrinking stays mild.
            case "text shrunk but readable":
                Text("Fine", p, "Shrinks a little", new Vector2(100f, 200f), new Vector2(180f, 30f)).ShrinkToFit = true;
                break;
            case "character the font lacks":
                Text("Title", p, "Taxi 出租车", new Vector2(100f, 200f), new Vector2(400f, 50f));
                break;
            case "text running out of its panel":
                // The row's rectangle is inside the screen but hangs below the panel's bottom edge.
                Text("Row", p, "Vertical sync", new Vector2(40f, -30f), new Vector2(300f, 50f));
                break;
            // The name is a child of the button yet lies outside it, from y -34 to -4, just below
            // the edge. It is still inside the dialog panel, so it must not count as running out.
            case "caption beside its round button":
                var round = Button("Facebook", p, null!, new Vector2(250f, 200f), new Vector2(96f, 96f));
                Text("Name", round.Transform, "Facebook", new Vector2(-20f, -34f), new Vector2(136f, 30f), 22f);
                break;
            // The rectangles share x 120 to 260 and y 210 to 250.
            case "two texts overlapping":
                Text("Left", p, "Quillmoor", new Vector2(60f, 200f), new Vector2(200f, 50f));
                Text("Right", p, "Version 1.0", new Vector2(120f, 210f), new Vector2(200f, 50f));
                break;
            // The icon ends at x 200 and the text begins at 150, so the first 50 units of the
            // text's rectangle are covered.
            case "icon over part of a text":
                Text("Version", p, "Version 1.0.0", new Vector2(150f, 200f), new Vector2(200f, 40f));
                Picture("Logo", p, IconKind.Car, new Vector2(90f, 180f), new Vector2(110f, 80f));
                break;
            // The pill's left edge at x 300 falls within the title's 100 to 400, so the text is
            // partly on the pill and partly off it.
            case "text over the edge of another panel":
                Panel("Pill", new Vector2(300f, 300f), new Vector2(200f, 60f), p);
                Text("Title", p, "Choose a Character", new Vector2(100f, 305f), new Vector2(300f, 50f));
                break;
            // The button reaches up to y 330 while the text starts at 300, which hides the lower
            // 30 of its 50 units.
            case "button partly covering a text":
                Text("Balance", p, "1200 coins", new Vector2(330f, 300f), new Vector2(220f, 50f));
                Button("Unlock", p, "Unlock", new Vector2(300f, 200f), new Vector2(200f, 130f));
                break;
            // Badge and car share only a 20 × 20 corner, from 200 to 220 both ways. The badge is
            // the car's sibling, not its child, so the check cannot excuse it by parentage.
            case "badge on an icon's corner":
                var car = Picture("Car", p, IconKind.Car, new Vector2(100f, 100f), new Vector2(120f, 120f));
                var badge = Panel("Badge", new Vector2(200f, 200f), new Vector2(50f, 50f), car.Transform.Parent);
                Picture("Lock", badge.Transform, IconKind.Lock, new Vector2(10f, 10f), new Vector2(30f, 30f));
                break;
            case "badge on a corner half scrolled out of view":
                // The card's right part is scrolled out of the viewport: the badge shows a sliver, which the car shares.
                var view = Quillmoor.Engine.UI.Ui.CreateRect("Viewport", p).Place(Vector2.Zero, new Vector2(50f, 50f), new Vector2(300f, 300f), Vector2.Zero);
                view.SceneObject.AddComponent<RectClip>();
                // In the viewport's units the car runs from x 180 to 306 and is cut at 300. The
                // badge starts at 284, so only 16 of its 62 units show, and the car lies behind
                // that whole width.
                var shopCar = Picture("Car", view.Transform, IconKind.Car, new Vector2(180f, 100f), new Vector2(126f, 126f));
                var lockBadge = Panel("Lock", new Vector2(284f, 204f), new Vector2(62f, 62f), shopCar.Transform.Parent);
                Picture("Icon", lockBadge.Transform, IconKind.Lock, new Vector2(14f, 14f), new Vector2(34f, 34f));
                break;
            case "number on its badge over the end of a bar":
            case "number on a badge drawn under the bar":
                // The bar's end goes under the badge (drawn after it), or over it.
                RectTransform numberBadge;
                // Track and badge share x 100 to 132 in both layouts, and the number's rectangle,
                // 76 to 116, crosses the track's end. Only the drawing order differs: with the
                // track last, it covers part of the number.
                if (layout == "number on its badge over the end of a bar")
                {
                    Panel("Track", new Vector2(100f, 214f), new Vector2(400f, 44f), p);
                    numberBadge = Panel("Badge", new Vector2(60f, 200f), new Vector2(72f, 72f), p);
                }
                else
                {
                    numberBadge = Panel("Badge", new Vector2(60f, 200f), new Vector2(72f, 72f), p);
                    Panel("Track", new Vector2(100f, 214f), new Vector2(400f, 44f), p);
                }

                Text("Number", numberBadge.Transform, "7", new Vector2(16f, 12f), new Vector2(40f, 48f), 34f);
                break;
            case "star laid over another star":
            case "star laid over its slot in one picture":
                var slot = Picture("Slot", p, IconKind.Star, new Vector2(250f, 150f), new Vector2(100f, 100f));
                // Centred in the slot with a margin of 11 on each side (11 + 78 + 11 = 100), and a
                // child of it in both layouts.
                Picture("Inside", slot.Transform, IconKind.Star, new Vector2(11f, 11f), new Vector2(78f, 78f));
                if (layout == "star laid over its slot in one picture")
                {
                    // The star covers the slot's full rectangle either way. It is accepted only as
                    // a child under the object marked UiPicture; as a sibling without the mark it
                    // is an overlap.
                    slot.SceneObject.AddComponent<UiPicture>();
                    Picture("Star", slot.Transform, IconKind.Star, Vector2.Zero, new Vector2(100f, 100f));
                }
                else
                {
                    Picture("Star", p, IconKind.Star, new Vector2(250f, 150f), new Vector2(100f, 100f));
                }

                break;
            case "burst sparks over a text and out of the window":
            case "text over a panel, under the burst's sparks":
                Text("Name", p, "Electro", new Vector2(200f, 150f), new Vector2(200f, 60f));
                var burst = Quillmoor.Engine.UI.Ui.CreateRect("Burst", p).Place(Vector2.Zero, new Vector2(250f, 100f), new Vector2(100f, 100f), Vector2.Zero);
                // The mark sits on the parent, and both sparks below it are excused through it.
                burst.SceneObject.AddComponent<UiDecoration>();
                Picture("Spark0", burst.Transform, IconKind.Star, new Vector2(-20f, 20f), new Vector2(119f, 119f));
                // Counted from the screen's bottom this spark spans y 660 to 820 (160 + 100 + 400,
                // then 160 more), so it leaves the 720 high window.
                Picture("Spark1", burst.Transform, IconKind.Star, new Vector2(0f, 400f), new Vector2(160f, 160f));
                if (layout == "text over a panel, under the burst's sparks")
                {
                    Panel("Pill", new Vector2(300f, 140f), new Vector2(200f, 60f), p); // still told: only the sparks are decoration
                }

                break;
            // The veil is a child filling the whole button and is partly see-through, so caption
            // and button are covered evenly, unlike the button that cuts through a text.
            case "veil over a locked button":
                var locked = Button("Unlock", p, "Unlock", new Vector2(200f, 100f), new Vector2(200f, 80f));
                var veil = Quillmoor.Engine.UI.Ui.CreateImage("Locked", locked.Transform, new Color(0.5f, 0.6f, 0.7f, 0.75f), 20f);
                veil.RectTransform.Fill();
                break;
            // The two lower rows overlap each other and, at y -300 to -240, lie under the
            // viewport's bottom edge at 0. Neither the overlap nor their place below the window
            // may be told, because the clip hides them.
            case "text scrolled out of its viewport":
                var viewport = Quillmoor.Engine.UI.Ui.CreateRect("Viewport", p).Place(Vector2.Zero, new Vector2(50f, 50f), new Vector2(500f, 200f), Vector2.Zero);
                viewport.SceneObject.AddComponent<RectClip>();
                Text("Visible", viewport.Transform, "Shown row", new Vector2(10f, 100f), new Vector2(300f, 50f));
                Text("Below", viewport.Transform, "Scrolled row", new Vector2(10f, -300f), new Vector2(300f, 50f));
                Text("Below2", viewport.Transform, "Another row", new Vector2(60f, -290f), new Vector2(300f, 50f));
                break;
            // On the screen the dialog spans 390 to 890 by 400 to 550 and hides the menu title, at
            // 440 to 840 by 460 to 520, completely. It stays silent only because the dimmer and
            // dialog are drawn after the panel.
            case "dialog over a dimmed screen":
                Text("MenuTitle", p, "Quillmoor Taxi", new Vector2(100f, 300f), new Vector2(400f, 60f), 44f);
                var dim = Quillmoor.Engine.UI.Ui.CreateImage("Dim", Canvas.Transform, new Color(0f, 0f, 0f, 0.5f));
                dim.RectTransform.Fill();
                var dialog = Panel("Dialog", new Vector2(390f, 400f), new Vector2(500f, 150f));
                Text("DialogTitle", dialog.Transform, "Settings", new Vector2(50f, 50f), new Vector2(400f, 50f));
                break;
            // The same rectangles as in the case of two overlapping texts; the alpha of 0 alone
            // makes the difference.
            case "invisible text":
                Text("Shown", p, "Quillmoor", new Vector2(60f, 200f), new Vector2(200f, 50f));
                Text("Hidden", p, "Version 1.0", new Vector2(120f, 210f), new Vector2(200f, 50f)).Alpha = 0f;
                break;
            // The bar spans y 660 to 710 of 720, inside the inset at the top, while the dialog
            // panel at 160 to 560 keeps clear of both insets.
            case "panel under the notch":
                ScreenSafeArea.SimulatedInsets = new Vector4(0f, 80f, 0f, 60f);
                Panel("TopBar", new Vector2(340f, 660f), new Vector2(600f, 50f));
                break;
            // The dimmer covers the inset areas too, but it fills the screen, so it is accepted
            // there; the panels stay within the safe area.
            case "full-screen dimmer under the notch":
                ScreenSafeArea.SimulatedInsets = new Vector4(0f, 80f, 0f, 60f);
                var fullDim = Quillmoor.Engine.UI.Ui.CreateImage("Dim", Canvas.Transform, new Color(0f, 0f, 0f, 0.5f));
                fullDim.RectTransform.Fill();
                Panel("Dialog", new Vector2(340f, 160f), new Vector2(600f, 300f));
                break;
            // The panel ends at x 1400 on a 1280 wide screen. What leaves the window also leaves
            // the safe area, so two kinds are expected.
            case "panel past the window's edge":
                Panel("Side", new Vector2(1200f, 200f), new Vector2(200f, 200f));
                break;
            case "button under the banner":
            case "button above the banner":
                var strip = BannerStrip.Open(BannerPosition.Bottom, new SimulatedAdNetworkSettings());
                // Measured from the banner's real top edge: the button starts either 30 below it,
                // and is partly covered, or 10 above it. This works because a canvas unit equals a
                // pixel here.
                var y = layout == "button under the banner" ? strip.ScreenRect.YMax - 30f : strip.ScreenRect.YMax + 10f;
                Button("Play", Canvas.Transform, "Play", new Vector2(540f, y), new Vector2(200f, 70f));
                break;
            default:
                // A name without a branch fails loudly; otherwise a misspelt clean case would pass
                // on the bare panel.
                throw new ArgumentException("no layout " + layout);
        }
    }
}
