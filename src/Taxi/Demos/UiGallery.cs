/*
 * Builds a canvas that shows the UI widgets on six cards in a scrolling column layout, with a top
 * bar above and a dialog on its own layer. Build makes the bar first, because the coin label from
 * CoinCounter is passed on to ButtonsCard, whose Play button counts it up; the layout is arranged
 * once the cards exist, and the dialog comes last. The static code only sets things up: afterwards
 * GalleryPulse, GalleryBubble and GalleryDialog do the moving, through references that the
 * building methods put in their fields.
 */
using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;

namespace Quillmoor.Taxi.Demos;

/// <summary>
/// The UI gallery (--scene ui-gallery): every widget, every icon and a few animated panels, laid out to hold
/// from portrait to wide screens.
/// </summary>
public static class UiGallery
{
    public const string SceneName = "ui-gallery";

    public static Color Sky { get; } = Color.Hex("#4FB8E8");
    public static Color Ink { get; } = Color.Hex("#2B3A55");
    public static Color Card { get; } = Color.Hex("#FFFFFF");
    public static Color Green { get; } = Color.Hex("#43C463");
    public static Color Orange { get; } = Color.Hex("#FF9F1C");
    public static Color Pink { get; } = Color.Hex("#F25F8B");
    public static Color Purple { get; } = Color.Hex("#8C6CF2");
    public static Color Gold { get; } = Color.Hex("#FFC933");
    public static Color Muted { get; } = Color.Hex("#9AA6BC");
    public static Color Track { get; } = Color.Hex("#E3E9F2");

    /// <summary>
    /// Shared by the six cards, whose contents are placed with fixed offsets and depend on it. On
    /// the buttons card, the lower buttons reach from 16 to 80 above the bottom, the round ones
    /// from 88 to 146, and Play begins at 152, so a lower card would make them overlap.
    /// </summary>
    private const float CardHeight = 282f;

    public static void Register() => NamedScenes.Register(SceneName, _ => Build());

    /// <summary>Builds the gallery in the active scene; returns its canvas.</summary>
    public static Canvas Build()
    {
        var canvas = Ui.CreateCanvas("Gallery", sortOrder: 0, referenceResolution: new Vector2(1280f, 720f), match: 0.5f);
        var root = canvas.Transform;
        var background = Ui.CreateImage("Background", root, Sky);
        background.RectTransform.Fill();
        background.RaycastTarget = false;
        Decor(root);

        // Top bar: title, coin counter, settings.
        var bar = Ui.CreateImage("TopBar", root, Ink.WithAlpha(0.92f), 0f);
        // The offsets after the anchors are insets from the left, bottom, right and top. Both
        // anchors are on the top edge, so the bottom inset of -88 makes the bar 88 units high; the
        // scroll area below leaves out the same 88.
        bar.RectTransform.Fill(new Vector2(0f, 1f), Vector2.One, 0f, -88f, 0f, 0f);
        var title = Ui.CreateLabel("Title", bar.Transform, "UI Gallery", 44f, Color.White, TextAlign.Left);
        // The right inset of 360 keeps the title clear of the coin pill, whose left edge is 104 +
        // 210 = 314 units from the right.
        title.RectTransform.Fill(Vector2.Zero, Vector2.One, 28f, 0f, 360f, 0f);
        title.ShadowOffset = new Vector2(0f, -3f);
        title.ShrinkToFit = true;
        var coins = CoinCounter(bar.Transform);
        var gear = Ui.CreateButton("Settings", bar.Transform, null, Purple, IconKind.Gear, cornerRadius: 20f);
        gear.Button.RectTransform().Place(new Vector2(1f, 0.5f), new Vector2(-20f, 2f), new Vector2(66f, 66f), new Vector2(1f, 0.5f));

        // A vertical scroll area of cards.
        var scroll = Ui.CreateScrollArea("Cards", root, horizontal: false, vertical: true);
        scroll.RectTransform().Fill(Vector2.Zero, Vector2.One, 0f, 0f, 0f, 88f);
        var content = scroll.Content!;
        var flow = content.SceneObject.AddComponent<FlowLayout>();
        flow.Columns = true;
        // Three columns of 330 with two gaps and the padding at both sides take 1078 units, so
        // they fit the 1280 reference width.
        flow.MinColumnWidth = 330f;
        flow.MaxColumns = 3;
        flow.Padding = 22f;
        flow.Spacing = new Vector2(22f, 22f);

        ButtonsCard(content.Transform, coins);
        TogglesCard(content.Transform);
        ProgressCard(content.Transform);
        IconsCard(content.Transform);
        TextCard(content.Transform);
        ListCard(content.Transform);
        // Called after the last card is added, so that one pass places them all.
        flow.Arrange();
        Dialog(root);
        return canvas;
    }

    /// <summary>
    /// Lets components without a RectTransform property of their own, such as buttons and scroll
    /// areas, be placed like images. The object must have a RectTransform, as the result is not
    /// checked.
    /// </summary>
    private static RectTransform RectTransform(this Component c) => c.SceneObject.GetComponent<RectTransform>()!;

    private static void Decor(Transform root)
    {
        var a = Ui.CreateImage("CloudA", root, new Color(1f, 1f, 1f, 0.18f), 90f);
        a.RectTransform.Place(new Vector2(0f, 0f), new Vector2(-60f, 80f), new Vector2(420f, 180f), new Vector2(0f, 0f));
        a.RaycastTarget = false;
        var b = Ui.CreateImage("CloudB", root, new Color(1f, 1f, 1f, 0.14f), 120f);
        b.RectTransform.Place(new Vector2(1f, 0f), new Vector2(80f, 220f), new Vector2(520f, 240f), new Vector2(1f, 0f));
        b.RaycastTarget = false;
    }

    /// <summary>
    /// Returns the amount label so that the Play button can write to it. Its text, 1250, has to
    /// match the starting count in ButtonsCard, or the first click would make the number jump.
    /// </summary>
    private static Label CoinCounter(Transform bar)
    {
        var pill = Ui.CreateImage("Coins", bar, Color.Hex("#1B2640"), 26f);
        pill.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-104f, 0f), new Vector2(210f, 56f), new Vector2(1f, 0.5f));
        pill.BorderWidth = 3f;
        pill.BorderColor = Gold.WithAlpha(0.8f);
        var coin = Ui.CreateIcon("CoinIcon", pill.Transform, IconKind.Coin, Gold, Color.Hex("#E0A100"));
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(46f, 46f), new Vector2(0f, 0.5f));
        var amount = Ui.CreateLabel("Amount", pill.Transform, "1250", 34f, Color.White, TextAlign.Right);
        // The left inset of 56 clears the coin, which spans 8 to 54.
        amount.RectTransform.Fill(Vector2.Zero, Vector2.One, 56f, 0f, 18f, 0f);
        return amount;
    }

    /// <summary>
    /// Makes the empty card with its heading and returns its rectangle for the caller to fill. The
    /// heading occupies 12 to 58 units below the top edge, so contents start at about 60.
    /// </summary>
    private static RectTransform CardShell(Transform parent, string name, string heading, float height)
    {
        var card = Ui.CreateImage(name, parent, Card, 28f);
        card.BorderWidth = 4f;
        card.BorderColor = Color.Hex("#D5DEEC");
        card.RaycastTarget = false;
        // Only the starting size; the FlowLayout on the parent arranges the cards in columns.
        card.RectTransform.SizeDelta = new Vector2(360f, height);
        card.RectTransform.Pivot = new Vector2(0f, 1f);
        var label = Ui.CreateLabel("Heading", card.Transform, heading, 30f, Ink, TextAlign.Left);
        label.RectTransform.Fill(new Vector2(0f, 1f), Vector2.One, 24f, -58f, 20f, 12f);
        return card.RectTransform;
    }

    private static void ButtonsCard(Transform parent, Label coins)
    {
        var card = CardShell(parent, "ButtonsCard", "Buttons", CardHeight);
        var play = Ui.CreateButton("Play", card.Transform, "PLAY", Green, IconKind.Play, fontSize: 40f, cornerRadius: 26f);
        play.Button.RectTransform().Fill(new Vector2(0f, 1f), new Vector2(1f, 1f), 24f, -130f, 24f, 60f);
        // Lives on in the click handler's closure, as the total the counter is heading for.
        var count = 1250;
        play.Button.onClick.AddListener(() =>
        {
            // The total is raised at once and the label follows over 0.6 seconds. A second click
            // during the count therefore goes from 1300 to 1350, not from whatever number is being
            // shown.
            var from = count;
            count += 50;
            Tween.Count(from, count, 0.6f, n => coins.Text = n.ToString(CultureInfo.InvariantCulture), realTime: true, owner: coins);
        });
        var garage = Ui.CreateButton("Garage", card.Transform, "Garage", Orange, IconKind.Car, fontSize: 30f);
        garage.Button.RectTransform().Fill(new Vector2(0f, 0f), new Vector2(0.5f, 0f), 24f, 16f, 8f, -80f);
        var locked = Ui.CreateButton("Locked", card.Transform, "Locked", Muted, IconKind.Lock, fontSize: 30f);
        locked.Button.RectTransform().Fill(new Vector2(0.5f, 0f), new Vector2(1f, 0f), 8f, 16f, 24f, -80f);
        locked.Button.Interactable = false;
        var row = Ui.CreateRect("Round", card.Transform);
        row.Fill(new Vector2(0f, 0f), new Vector2(1f, 0f), 24f, 88f, 24f, -146f);
        var kinds = new[] { (IconKind.Close, Pink), (IconKind.Back, Purple), (IconKind.Info, Color.Hex("#2FA7E0")), (IconKind.Video, Orange), (IconKind.Gift, Green) };
        for (var i = 0; i < kinds.Length; i++)
        {
            var (kind, color) = kinds[i];
            var b = Ui.CreateButton(kind.ToString(), row.Transform, null, color, kind, cornerRadius: 32f);
            // Centres each button in an equal share of the row: 0.1, 0.3, 0.5, 0.7 and 0.9 for
            // five buttons.
            var x = (i + 0.5f) / kinds.Length;
            b.Button.RectTransform().Place(new Vector2(x, 0.5f), Vector2.Zero, new Vector2(54f, 54f));
        }
    }

    private static void TogglesCard(Transform parent)
    {
        var card = CardShell(parent, "TogglesCard", "Toggles", CardHeight);
        ToggleRow(card.Transform, "Sound", IconKind.SoundOn, IconKind.SoundOff, 0, true);
        ToggleRow(card.Transform, "Music", IconKind.MusicOn, IconKind.MusicOff, 1, false);
        ToggleRow(card.Transform, "Reminders", IconKind.Bell, IconKind.Bell, 2, true);
    }

    /// <summary>
    /// Builds one line with icon, name and switch. For a line whose on and off icons are the same,
    /// such as Reminders, the state shows in the icon's colour alone.
    /// </summary>
    private static void ToggleRow(Transform card, string name, IconKind on, IconKind off, int row, bool initial)
    {
        var line = Ui.CreateRect(name, card);
        // Rows are 60 units high with a step of 68: row 0 lies 66 to 126 below the card's top, and
        // row 2 ends at 262, within the card's 282.
        line.Fill(new Vector2(0f, 1f), new Vector2(1f, 1f), 24f, -126f - (row * 68f), 24f, 66f + (row * 68f));
        var icon = Ui.CreateIcon("Icon", line.Transform, initial ? on : off, Ink, Color.White);
        icon.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(48f, 48f), new Vector2(0f, 0.5f));
        var label = Ui.CreateLabel("Label", line.Transform, name, 28f, Ink, TextAlign.Left);
        label.RectTransform.Fill(Vector2.Zero, Vector2.One, 62f, 0f, 110f, 0f);
        var trackImage = Ui.CreateImage("Switch", line.Transform, Track, 24f);
        trackImage.RectTransform.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(96f, 50f), new Vector2(1f, 0.5f));
        var onFill = Ui.CreateImage("OnFill", trackImage.Transform, Green, 24f);
        onFill.RectTransform.Fill();
        onFill.RaycastTarget = false;
        // A child of the green fill, so it appears and disappears together with it when the toggle
        // switches its Graphic.
        var knob = Ui.CreateImage("KnobOn", onFill.Transform, Color.White, 0f);
        knob.Circle = true;
        knob.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-5f, 0f), new Vector2(40f, 40f), new Vector2(1f, 0.5f));
        knob.RaycastTarget = false;
        var knobOff = Ui.CreateImage("KnobOff", trackImage.Transform, Color.White, 0f);
        knobOff.Circle = true;
        knobOff.BorderWidth = 3f;
        knobOff.BorderColor = Color.Hex("#C9D3E3");
        knobOff.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(5f, 0f), new Vector2(40f, 40f), new Vector2(0f, 0.5f));
        knobOff.RaycastTarget = false;
        // Sits on the track, which is why the fill and both knobs have RaycastTarget off: the
        // track is the one that takes the press.
        var toggle = trackImage.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = onFill;
        toggle.OffGraphic = knobOff;
        toggle.PressedScale = 0.96f;
        // Sets the state without raising onValueChanged, so the icon has to be given its starting
        // kind and colour by hand.
        toggle.SetIsOnWithoutNotify(initial);
        toggle.onValueChanged.AddListener(v =>
        {
            icon.Kind = v ? on : off;
            icon.Color = v ? Ink : Muted;
        });
        icon.Color = initial ? Ink : Muted;
    }

    private static void ProgressCard(Transform parent)
    {
        var card = CardShell(parent, "ProgressCard", "Progress", CardHeight);
        // Level bar: badges at both ends, a rounded fill between.
        var bar = Ui.CreateImage("Bar", card.Transform, Track, 16f);
        // The side insets of 84 are the badge's inset of 24 plus its width of 60, so the bar runs
        // exactly from badge to badge. Its middle is 102 below the top, the height at which the
        // badges are placed.
        bar.RectTransform.Fill(new Vector2(0f, 1f), new Vector2(1f, 1f), 84f, -118f, 84f, 86f);
        bar.RaycastTarget = false;
        var fill = Ui.CreateImage("Fill", bar.Transform, Orange, 16f);
        fill.RectTransform.Fill();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // Holds only until GalleryPulse first updates, as does the amount of the radial fill
        // below.
        fill.FillAmount = 0.6f;
        fill.RaycastTarget = false;
        Badge(card.Transform, "1", Green, new Vector2(0f, 1f), new Vector2(24f, -102f));
        Badge(card.Transform, "2", Muted, new Vector2(1f, 1f), new Vector2(-24f, -102f));
        // One component drives the bar, the countdown and the stars; the rest of its fields are
        // filled further down, as those parts are made.
        var bob = fill.SceneObject.AddComponent<GalleryPulse>();
        bob.fill = fill;

        // Radial countdown with its number.
        var ring = Ui.CreateImage("CountdownTrack", card.Transform, Track, 0f);
        ring.Circle = true;
        ring.RectTransform.Place(new Vector2(0f, 0f), new Vector2(30f, 26f), new Vector2(128f, 128f), new Vector2(0f, 0f));
        ring.RaycastTarget = false;
        var radial = Ui.CreateImage("Countdown", ring.Transform, Pink, 0f);
        radial.RectTransform.Fill();
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillAmount = 0.7f;
        radial.RaycastTarget = false;
        var hole = Ui.CreateImage("Hole", ring.Transform, Color.White, 0f);
        hole.Circle = true;
        // Covers the middle of the disc and leaves a ring 20 units wide.
        hole.RectTransform.Fill(20f);
        hole.RaycastTarget = false;
        var seconds = Ui.CreateLabel("Seconds", hole.Transform, "5", 44f, Ink);
        seconds.RectTransform.Fill();
        bob.radial = radial;
        bob.seconds = seconds;

        // Stars that pop in turn.
        var stars = Ui.CreateRect("Stars", card.Transform);
        // Starts at 180 to stay clear of the countdown, which ends at 30 + 128 = 158.
        stars.Fill(new Vector2(0f, 0f), new Vector2(1f, 0f), 180f, 40f, 20f, -132f);
        var starIcons = new Icon[3];
        for (var i = 0; i < 3; i++)
        {
            var s = Ui.CreateIcon("Star" + i.ToString(CultureInfo.InvariantCulture), stars.Transform, IconKind.Star, Gold);
            // The middle star is larger and sits 10 units higher than its neighbours.
            s.RectTransform.Place(new Vector2((i + 0.5f) / 3f, 0.5f), new Vector2(0f, i == 1 ? 10f : 0f), new Vector2(i == 1 ? 78f : 64f, i == 1 ? 78f : 64f));
            starIcons[i] = s;
        }

        bob.stars = starIcons;
    }

    private static void Badge(Transform parent, string text, Color color, Vector2 anchor, Vector2 pos)
    {
        var badge = Ui.CreateImage("Badge" + text, parent, color, 0f);
        badge.Circle = true;
        badge.BorderWidth = 4f;
        badge.BorderColor = Color.White;
        // The horizontal pivot follows the anchor, so a badge on the left edge extends to the
        // right and one on the right edge extends to the left, each from its own inset.
        badge.RectTransform.Place(anchor, pos, new Vector2(60f, 60f), new Vector2(anchor.X, 0.5f));
        badge.RaycastTarget = false;
        var label = Ui.CreateLabel("Number", badge.Transform, text, 30f, Color.White);
        label.RectTransform.Fill();
    }

    private static void IconsCard(Transform parent)
    {
        var card = CardShell(parent, "IconsCard", "Icons", CardHeight);
        var grid = Ui.CreateRect("Grid", card.Transform);
        grid.Fill(Vector2.Zero, new Vector2(1f, 1f), 10f, 10f, 10f, 62f);
        var flow = grid.SceneObject.AddComponent<FlowLayout>();
        flow.Columns = true;
        flow.MinColumnWidth = 52f;
        flow.MaxColumns = 6;
        flow.Padding = 6f;
        flow.Spacing = new Vector2(6f, 8f);
        // The grid already has its size from Fill, stretched to the card, so the layout must not
        // change its height.
        flow.FitHeight = false;
        // Reads the kinds from the enum itself, so a new icon gets a cell without a change here.
        var kinds = Enum.GetValues<IconKind>();
        var palette = new[] { Gold, Orange, Purple, Color.Hex("#2FA7E0"), Pink, Green };
        for (var i = 0; i < kinds.Length; i++)
        {
            var cell = Ui.CreateImage(kinds[i].ToString(), grid.Transform, Color.Hex("#F1F5FB"), 14f);
            cell.RectTransform.SizeDelta = new Vector2(52f, 60f);
            cell.RaycastTarget = false;
            // The coin keeps its gold in place of the palette colour; it still uses up its turn,
            // so the colours of the icons after it do not shift.
            var color = kinds[i] == IconKind.Coin ? Gold : palette[i % palette.Length];
            var icon = Ui.CreateIcon("Icon", cell.Transform, kinds[i], color, kinds[i] == IconKind.Coin ? Color.Hex("#E0A100") : Color.White);
            icon.RectTransform.Fill(6f);
        }
    }

    private static void TextCard(Transform parent)
    {
        var card = CardShell(parent, "TextCard", "Text", CardHeight);
        var big = Ui.CreateLabel("Reward", card.Transform, "BIG REWARD!", 42f, Gold);
        big.OutlineWidth = 3f;
        big.OutlineColor = Ink;
        big.RectTransform.Fill(new Vector2(0f, 1f), new Vector2(1f, 1f), 20f, -112f, 20f, 60f);
        big.ShrinkToFit = true;
        var russian = Ui.CreateLabel("Russian", card.Transform, "Привет, такси! Поехали", 28f, Purple);
        russian.RectTransform.Fill(new Vector2(0f, 1f), new Vector2(1f, 1f), 20f, -148f, 20f, 114f);
        russian.ShrinkToFit = true;
        var body = Ui.CreateLabel("Body", card.Transform, "Pick up passengers, drop them off on time and earn a star for every step of the ride.", 20f, Color.Hex("#56647E"), TextAlign.TopLeft);
        body.Font = UiFont.Load("fonts/Nunito-SemiBold.ttf");
        body.Wrap = true;
        // Fits between its neighbours: it starts 154 below the top, past the line above that ends
        // at 148, and stops 78 above the bottom, over the bubble that reaches 72. That leaves 50
        // units, hence the shrinking.
        body.RectTransform.Fill(Vector2.Zero, new Vector2(1f, 1f), 24f, 78f, 24f, 154f);
        body.ShrinkToFit = true;

        // A speech bubble sized by its label's preferred width.
        var bubble = Ui.CreateImage("Bubble", card.Transform, Ink, 22f);
        // The pivot is the lower left corner, so the bubble grows to the right when GalleryBubble
        // changes its width.
        bubble.RectTransform.Place(new Vector2(0f, 0f), new Vector2(24f, 22f), new Vector2(200f, 50f), new Vector2(0f, 0f));
        bubble.RaycastTarget = false;
        var tail = Ui.CreateIcon("Tail", bubble.Transform, IconKind.Play, Ink);
        tail.RectTransform.Place(new Vector2(0f, 0f), new Vector2(44f, -4f), new Vector2(30f, 30f), new Vector2(0.5f, 0.5f));
        // The play icon, turned by a quarter, serves as the bubble's tail; its centre lies 4 units
        // below the lower edge.
        tail.Transform.LocalEulerAngles = new Vector3(0f, 0f, -90f);
        var phrase = Ui.CreateLabel("Phrase", bubble.Transform, "To the station!", 24f, Color.White);
        phrase.RectTransform.Fill();
        var sizer = bubble.SceneObject.AddComponent<GalleryBubble>();
        sizer.label = phrase;
        // The first phrase repeats the label's starting text, because the cycle begins at index 0
        // and its first change goes to index 1.
        sizer.phrases = ["To the station!", "Hurry, please!", "Thanks!", "Скорее в порт!"];
    }

    private static void ListCard(Transform parent)
    {
        var card = CardShell(parent, "ListCard", "Scroll list", CardHeight);
        var scroll = Ui.CreateScrollArea("Garage", card.Transform, horizontal: true, vertical: false);
        scroll.RectTransform().Fill(Vector2.Zero, Vector2.One, 16f, 20f, 16f, 66f);
        var content = scroll.Content!;
        var palette = new[] { Gold, Orange, Pink, Purple, Green, Color.Hex("#2FA7E0") };
        const float itemWidth = 150f;
        for (var i = 0; i < 12; i++)
        {
            var tile = Ui.CreateButton("Car" + i.ToString(CultureInfo.InvariantCulture), content.Transform, null, palette[i % palette.Length], IconKind.Car, cornerRadius: 22f);
            var r = tile.Button.RectTransform();
            // Tiles stand 162 apart, starting at 8: the second begins at 170. The height is
            // relative, 12 less than the content's, because the anchors stretch from bottom to
            // top.
            r.Set(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(8f + (i * (itemWidth + 12f)), 0f), new Vector2(itemWidth, -12f));
            var number = Ui.CreateLabel("Number", tile.Face.Transform, "#" + (i + 1).ToString(CultureInfo.InvariantCulture), 24f, Color.White, TextAlign.TopLeft);
            number.RectTransform.Fill(12f);
            // Puts a lock on tiles 4, 8 and 12. It is only a picture; the button stays usable.
            if (i % 4 == 3)
            {
                var lockIcon = Ui.CreateIcon("Lock", tile.Face.Transform, IconKind.Lock, Color.White, Ink);
                lockIcon.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(34f, 34f), new Vector2(1f, 1f));
            }
        }

        // The content needs its full width set for the list to scroll: 8 + 12 * 162 = 1952, which
        // leaves 12 units after the last tile's edge at 1940. The 12 must match the loop's count.
        content.SetWidth(8f + (12 * (itemWidth + 12f)));
    }

    /// <summary>A modal dialog on its own layer that animates in and out with "Show" and "Hide" clips ending in events.</summary>
    private static void Dialog(Transform root)
    {
        var layer = Ui.CreateRect("DialogLayer", root).Fill();
        var canvas = Ui.AddLayer(layer.SceneObject);
        canvas.OverrideSorting = true;
        // Above the gallery's own canvas, which has sort order 0.
        canvas.SortOrder = 10;
        // Fades the layer as a whole; the clips' Alpha tracks act on it.
        var group = layer.SceneObject.AddComponent<UiGroup>();
        var dim = Ui.CreateImage("Dim", layer.Transform, new Color(0.05f, 0.08f, 0.16f, 0.55f));
        dim.RectTransform.Fill();
        var panel = Ui.CreateImage("Panel", layer.Transform, Color.White, 34f);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 400f));
        panel.BorderWidth = 6f;
        panel.BorderColor = Gold;
        var ribbon = Ui.CreateImage("Ribbon", panel.Transform, Purple, 24f);
        ribbon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, 10f), new Vector2(420f, 78f));
        var title = Ui.CreateLabel("Title", ribbon.Transform, "Level complete!", 40f, Color.White);
        title.RectTransform.Fill(8f);
        title.ShadowOffset = new Vector2(0f, -3f);
        title.ShrinkToFit = true;
        for (var i = 0; i < 3; i++)
        {
            var star = Ui.CreateIcon("Star" + i.ToString(CultureInfo.InvariantCulture), panel.Transform, IconKind.Star, Gold);
            var big = i == 1;
            star.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2((i - 1) * 120f, big ? -110f : -130f), big ? new Vector2(120f, 120f) : new Vector2(96f, 96f));
        }

        var reward = Ui.CreateLabel("Reward", panel.Transform, "$ 150", 46f, Ink);
        reward.RectTransform.Fill(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), 20f, -70f, 20f, -10f);
        var ok = Ui.CreateButton("Continue", panel.Transform, "Continue", Green, IconKind.Check, fontSize: 34f);
        ok.Button.RectTransform().Place(new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(300f, 84f), new Vector2(0.5f, 0f));

        // Fades in within 0.25 seconds while the panel grows past full size and settles at 0.4,
        // when the event turns input on. The track finds its target by the name "Panel", so the
        // image above must keep that name.
        var show = new AnimationClip("Show");
        show.Track(TrackProperty.Alpha).Key(0f, 0f).Key(0.25f, 1f);
        show.Track(TrackProperty.LocalScale, "Panel").Key(0f, new Vector3(0.5f, 0.5f, 1f), Ease.OutBack).Key(0.4f, Vector3.One);
        show.Event(0.4f, nameof(GalleryDialog.SetShown));
        var hide = new AnimationClip("Hide");
        hide.Track(TrackProperty.Alpha).Key(0f, 1f).Key(0.25f, 0f);
        hide.Track(TrackProperty.LocalScale, "Panel").Key(0f, Vector3.One, Ease.InBack).Key(0.25f, new Vector3(0.6f, 0.6f, 1f));
        // Fires as both tracks end, so the canvas goes off only when the layer is fully
        // transparent.
        hide.Event(0.25f, nameof(GalleryDialog.SetHidden));
        var controller = new AnimatorController();
        // A state without a clip, so it moves nothing.
        controller.AddState("Hidden");
        controller.AddState("Show", show);
        controller.AddState("Hide", hide);
        var animator = layer.SceneObject.AddComponent<Animator>();
        animator.Controller = controller;
        // The dialog keeps moving when the game's time scale is changed or zero.
        animator.UnscaledTime = true;
        // On the same object as the animator, whose clip events name this component's methods.
        var driver = layer.SceneObject.AddComponent<GalleryDialog>();
        driver.animator = animator;
        driver.canvas = canvas;
        driver.receiver = layer.SceneObject.GetComponent<UiInputReceiver>();
        // Sets by hand the state in which "Hide" ends, so that nothing is seen and no input is
        // taken before the first Show.
        group.Alpha = 0f;
        canvas.Enabled = false;
        driver.receiver!.Enabled = false;
        ok.Button.onClick.AddListener(driver.Hide);
    }
}

/// <summary>
/// Shows the gallery's dialog from frame 150 to frame 330 of every 480 (frames, so that screenshots taken at a
/// given frame show the same thing), the way screens do: the layer is drawn from the start of "Show" to the end
/// of "Hide", and takes input only between the two clip events.
/// </summary>
internal sealed class GalleryDialog : Behaviour
{
    public Animator? animator;
    public Canvas? canvas;
    public UiInputReceiver? receiver;
    /// <summary>
    /// Means shown or on its way in; it changes when a clip starts, not when it ends.
    /// </summary>
    private bool open;

    protected override void Update()
    {
        var phase = Time.FrameCount % 480;
        // The number comes up once in each round, at frames 150, 630, 1110 and so on. If Continue
        // has closed the dialog early, the check for frame 330 finds it closed and does nothing.
        if (phase == 150 && !open)
        {
            Show();
        }
        else if (phase == 330 && open)
        {
            Hide();
        }
    }

    /// <summary>
    /// Turns on drawing before the clip plays, or the fade-in would not be seen; input waits for
    /// SetShown.
    /// </summary>
    public void Show()
    {
        open = true;
        canvas!.Enabled = true;
        animator!.Play("Show");
    }

    /// <summary>
    /// Called by the frame count and by the Continue button. Input stops at once, while drawing
    /// goes on until SetHidden, so the fade-out stays visible.
    /// </summary>
    public void Hide()
    {
        // A call on a closed dialog must not restart the clip, which would make the layer flash up
        // again from full alpha.
        if (!open)
        {
            return;
        }

        open = false;
        receiver!.Enabled = false;
        animator!.Play("Hide");
    }

    /// <summary>
    /// Called by the event at the end of "Show", through its name.
    /// </summary>
    public void SetShown() => receiver!.Enabled = true;

    public void SetHidden() => canvas!.Enabled = false;
}

/// <summary>Moves the gallery's bars, countdown and stars.</summary>
internal sealed class GalleryPulse : Behaviour
{
    public Image? fill;
    public Image? radial;
    public Label? seconds;
    public Icon[]? stars;
    private float t;
    /// <summary>
    /// No countdown value is -1, so the first update writes the text.
    /// </summary>
    private int shownSeconds = -1;
    private int starIndex;
    private float starClock;

    protected override void Update()
    {
        t += Time.UnscaledDeltaTime;
        if (fill is not null)
        {
            // Swings between 0.15 and 1, starting from 0.575, with one full swing in about 7
            // seconds.
            fill.FillAmount = 0.15f + (0.85f * (0.5f + (0.5f * MathF.Sin(t * 0.9f))));
        }

        // Runs from 5 down towards 0 and jumps back to 5 without reaching 0, so the rounded-up
        // number shows 5 to 1: at t = 3.2 there are 1.8 left and the label says 2.
        var left = 5f - (t % 5f);
        if (radial is not null)
        {
            radial.FillAmount = left / 5f;
        }

        var whole = (int)MathF.Ceiling(left);
        // Sets the text only when the whole second changes, not on each frame.
        if (seconds is not null && whole != shownSeconds)
        {
            shownSeconds = whole;
            seconds.Text = whole.ToString(CultureInfo.InvariantCulture);
        }

        starClock += Time.UnscaledDeltaTime;
        // One star every 0.7 seconds, so each of the three pops every 2.1 seconds and its 0.45
        // second tween is over long before its next turn. The array must not be empty, since its
        // length is the divisor below.
        if (stars is not null && starClock >= 0.7f)
        {
            starClock = 0f;
            var s = stars[starIndex % stars.Length];
            // Shrinks the star at once, so that the tween has a way back up to full size.
            s.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
            Tween.Scale(s.Transform, Vector3.One, 0.45f, Ease.OutBack, realTime: true);
            starIndex++;
        }
    }
}

/// <summary>Cycles a bubble's phrase and sizes the bubble to it (preferred width plus padding).</summary>
internal sealed class GalleryBubble : Behaviour
{
    public Label? label;
    public string[] phrases = [];
    private float clock;
    private int index;

    /// <summary>
    /// The first phrase is in the label already and only needs its bubble sized.
    /// </summary>
    protected override void Start() => Fit();

    protected override void Update()
    {
        clock += Time.UnscaledDeltaTime;
        // Without phrases the text and the size stay as they are, and the remainder below never
        // divides by zero.
        if (clock >= 1.6f && phrases.Length > 0)
        {
            clock = 0f;
            index = (index + 1) % phrases.Length;
            if (label is not null)
            {
                label.Text = phrases[index];
            }

            // Comes after the new text is set, because the width is measured from it.
            Fit();
        }
    }

    private void Fit()
    {
        if (label is null)
        {
            return;
        }

        var rect = SceneObject.GetComponent<RectTransform>()!;
        // Adds 22 units at each side and keeps the result from 120 to 320: a text of 100 gives
        // 144, one of 60 gives 120, and one of 300 gives 320, which holds the bubble inside its
        // card.
        rect.SetWidth(Math.Clamp(label.PreferredWidth + 44f, 120f, 320f));
    }
}
