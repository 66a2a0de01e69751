using System.Numerics;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;

namespace Quillmoor.Main.UI;

/// <summary>
/// Builds the garage and the car-unlocked screen with their preview stages: three small sets far under the
/// city on the preview layer (the strip's picture booth, the garage's turntable and the unlock screen's), each
/// with a camera that sees only that layer and draws into a texture made here, once. The turntables' cameras
/// draw only while their screen is up; the booth draws each car once at start-up. Without a graphics context
/// there are no textures: nothing is drawn and the screens show drawn cars instead.
/// </summary>
public static class GarageScreens
{
    /// <summary>
    /// Width and height also set the shape of the stand's frame in CreateGarage, so the picture
    /// fills the frame exactly: 800 by 480 is 5 to 3. Glow, rim and plinth are placed as parts of
    /// that frame and follow it.
    /// </summary>
    public const int TurntableWidth = 800;
    public const int TurntableHeight = 480;
    public const int RevealSize = 512;

    /// <summary>The unlock panel's rays: how many, their reach and how far under the panel's top their middle sits.</summary>
    public const int RayCount = 12;
    public const float RaysRadius = 160f;
    public const float RaysCentreDepth = 236f;

    /// <summary>
    /// The stages share one layer, so the culling mask cannot keep a camera from seeing a
    /// neighbouring set. Distance does: they stand 60 apart on X while StageCamera ends the view at
    /// 30. Keep that margin when moving a stage or raising the far clip.
    /// </summary>
    public static Vector3 BoothPosition { get; } = new(60f, -400f, 0f);

    public static Vector3 TurntablePosition { get; } = new(120f, -400f, 0f);

    public static Vector3 RevealPosition { get; } = new(180f, -400f, 0f);

    /// <summary>The garage turntable's camera: far and high enough that the whole plate and the tallest car stand in its picture.</summary>
    public static Vector3 TurntableEye { get; } = new(0f, 3.4f, 9.6f);

    /// <summary>What the garage turntable's camera looks at (a little above the plate's middle).</summary>
    public static Vector3 TurntableTarget { get; } = new(0f, 0.5f, 0f);

    public static (UIGarageScreen Garage, UIUnlockCarScreen Unlock) Create(Transform parent)
    {
        // Meant to run once: each call puts new stages at the same fixed positions, so the cars of
        // a second set would stand inside the pictures of the first.
        var garage = CreateGarage(parent);
        var unlock = CreateUnlock(parent);
        return (garage, unlock);
    }

    // ----- stages -----

    /// <summary>The picture booth of the car strip: a three-quarter front view that fits the longest car.</summary>
    public static CarRenderer CreateBooth()
    {
        var stage = Stage("CarRenderer", BoothPosition);
        // The eye is 9 units out on the ground plane (5.4 and 7.2 are the sides of a right
        // triangle) and about 37 degrees off the Z axis, which gives the three-quarter view.
        // Unlike CreateTurntable, this sets no target texture; the renderer receives only the
        // camera.
        var camera = StageCamera(stage, new Vector3(5.4f, 3.0f, 7.2f), new Vector3(0f, 0.75f, 0f), 30f);
        var renderer = stage.AddComponent<CarRenderer>();
        renderer.rendererCamera = camera;
        return renderer;
    }

    /// <summary>A turntable stage with its camera and texture (none without a graphics context; then it has no camera).</summary>
    public static (T Renderer, RenderTexture? Texture) CreateTurntable<T>(string name, Vector3 position, int width, int height, Vector3 eye, Vector3? target = null)
        where T : GarageRenderer, new()
    {
        var stage = Stage(name, position);
        var reveal = new SceneObject("Reveal", stage.Transform) { Layer = WorldLayers.Preview };
        var spin = new SceneObject("Turntable", reveal.Transform) { Layer = WorldLayers.Preview };
        var camera = StageCamera(stage, eye, target ?? new Vector3(0f, 0.8f, 0f), 30f);
        var texture = RenderTexture.Create(width, height);
        camera.targetTexture = texture;
        var renderer = stage.AddComponent<T>();
        renderer.container = spin.Transform;
        renderer.rendererCamera = texture is null ? null : camera;
        return (renderer, texture);
    }

    /// <summary>
    /// The stage is created without a parent, so it is not part of a screen's tree and hiding the
    /// screen does not by itself hide the stage. Objects put under it here are given the preview
    /// layer one by one.
    /// </summary>
    private static SceneObject Stage(string name, Vector3 position)
    {
        var stage = new SceneObject(name) { Layer = WorldLayers.Preview };
        stage.Transform.Position = position;
        return stage;
    }

    /// <summary>
    /// Eye and target are both local to the stage. Their difference can serve as a local direction
    /// as it stands, and the two must not coincide, because a zero vector cannot be normalised.
    /// </summary>
    private static Camera StageCamera(SceneObject stage, Vector3 eye, Vector3 target, float fieldOfView)
    {
        var obj = new SceneObject("Camera", stage.Transform) { Layer = WorldLayers.Preview };
        obj.Transform.LocalPosition = eye;
        obj.Transform.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(target - eye), Vector3.UnitY);
        var camera = obj.AddComponent<Camera>();
        // Off from the start: the camera draws nothing on its own until its owner turns it on.
        camera.Enabled = false;
        camera.fieldOfView = fieldOfView;
        // The eyes used here are about 9 to 11 units from their targets, well inside the range of
        // 0.5 to 30.
        camera.nearClip = 0.5f;
        camera.farClip = 30f;
        camera.clear = CameraClear.SolidColor;
        // The transparent background lets the glow, plinth or rays behind the picture show around
        // the car.
        camera.backgroundColor = Color.Clear;
        camera.cullingMask = 1 << WorldLayers.Preview;
        camera.shadows = false;
        return camera;
    }

    /// <summary>The reveal: the car drops in spinning, grows past its size and settles (1.1 s), then turns.</summary>
    private static AnimatorController RevealController()
    {
        var intro = new AnimationClip(UnlockCarRenderer.IntroState);
        intro.Track(TrackProperty.LocalScale, "Reveal")
            .Key(0f, new Vector3(0.05f, 0.05f, 0.05f), Ease.OutBack)
            .Key(0.75f, new Vector3(1.12f, 1.12f, 1.12f), Ease.InOutQuad)
            .Key(1.1f, Vector3.One);
        // One and a half turns, ending at zero. All three tracks finish at rest (scale one, no
        // rotation, no offset), so after the intro Reveal no longer alters what the turntable
        // shows. The drop lands at 0.8 s, just after the scale peaks at 1.12 at 0.75 s.
        intro.Track(TrackProperty.LocalEuler, "Reveal").Key(0f, new Vector3(0f, -540f, 0f), Ease.OutCubic).Key(1.1f, Vector3.Zero);
        intro.Track(TrackProperty.LocalPosition, "Reveal").Key(0f, new Vector3(0f, 2.2f, 0f), Ease.OutBounce).Key(0.8f, Vector3.Zero);
        var controller = new AnimatorController();
        // The default state has no clip, so attaching the animator moves nothing; the intro waits
        // until its state is asked for by name.
        controller.DefaultState = controller.AddState("Idle");
        controller.AddState(UnlockCarRenderer.IntroState, intro);
        return controller;
    }

    // ----- the garage -----

    public static UIGarageScreen CreateGarage(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<UIGarageScreen>("Garage", parent, ScreenMotion.Fade);
        var content = ScreenKit.Content(screen).Transform;
        var layout = screen.SceneObject.AddComponent<GarageLayout>();

        // The set: a back wall with a roller door, a concrete floor and hanging lamps; the turntable, the car and
        // their shadows are drawn on the stage itself, so the car always stands in the middle of its plate.
        var wall = Ui.CreateImage("Backdrop", content, GarageSet.Wall);
        wall.RectTransform.Fill();
        wall.RaycastTarget = false;
        var set = GarageSet.Create(content);

        var region = Ui.CreateRect("Stand", content);
        layout.stand = region;
        var stand = Ui.CreateRect("Frame", region.Transform);
        stand.SceneObject.AddComponent<AspectFit>().aspect = TurntableWidth / (float)TurntableHeight;
        set.frame = stand;
        var (turntable, texture) = CreateTurntable<GarageRenderer>("GarageRenderer", TurntablePosition, TurntableWidth, TurntableHeight, TurntableEye, TurntableTarget);
        GarageSet.BuildPlate(turntable);
        screen.garageRenderer = turntable;
        var picture = Ui.CreateImage("Turntable", stand.Transform, Color.White);
        picture.Texture = texture;
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.RectTransform.Fill();
        screen.turntableImage = picture;
        var standIn = Ui.CreateIcon("StandIn", stand.Transform, IconKind.Car, ScreenKit.Gold);
        standIn.RectTransform.Fill(new Vector2(0.3f, 0.2f), new Vector2(0.7f, 0.9f));
        screen.turntableStandIn = standIn.SceneObject;

        // The top: Back, the car's name on a ribbon with the count under it, the balance.
        var back = ScreenKit.Button("Back", content, ScreenKit.Pink, IconKind.Back, new Vector2(0f, 1f), new Vector2(68f, -68f), new Vector2(88f, 88f), caption: false);
        back.Button.onClick.AddListener(screen.Back);
        var ribbon = Ui.CreateImage("Title", content, ScreenKit.Purple, 26f);
        ribbon.BorderWidth = 5f;
        ribbon.BorderColor = Ui.Shade(ScreenKit.Purple, 0.75f);
        layout.title = ribbon.RectTransform;
        var title = Ui.CreateLabel("Caption", ribbon.Transform, string.Empty, 44f, Color.White);
        title.RectTransform.Fill(16f);
        title.ShrinkToFit = true;
        title.ShadowOffset = new Vector2(0f, -3f);
        title.ShadowColor = new Color(0f, 0f, 0f, 0.25f);
        screen.titleLabel = title;
        var count = Ui.CreateImage("Count", content, ScreenKit.Card, 24f);
        count.BorderWidth = 4f;
        count.BorderColor = ScreenKit.CardEdge;
        layout.count = count.RectTransform;
        var countIcon = Ui.CreateIcon("Icon", count.Transform, IconKind.Car, ScreenKit.Orange);
        countIcon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(48f, 48f));
        var countText = Ui.CreateLabel("Amount", count.Transform, string.Empty, 32f, ScreenKit.Ink);
        countText.RectTransform.Fill(Vector2.Zero, Vector2.One, 66f, 2f, 14f, 2f);
        screen.countLabel = countText;
        screen.moneyView = ResultKit.MoneyPill(content);
        // No progress bar over the garage: in a tall window the balance keeps the top corner, clear of the title.
        screen.moneyView.SceneObject.GetComponent<Quillmoor.Main.Model.WideOrTallPlacement>()!.tallPosition = new Vector2(-24f, -24f);

        // The offers: unlock for coins, coins for a video, the hero shop.
        screen.unlockButton = CreateUnlockButton(content);
        layout.unlock = screen.unlockButton.RectTransform();
        screen.videoButton = CreateVideoButton(content);
        layout.video = screen.videoButton.RectTransform();
        var shop = ScreenKit.Button("Shop", content, ScreenKit.Blue, IconKind.Star, Vector2.Zero, Vector2.Zero, new Vector2(240f, 92f), 34f);
        shop.Button.onClick.AddListener(screen.ShopButton);
        screen.shopLabel = shop.Caption;
        screen.shopButton = shop.Button.SceneObject;
        layout.shop = shop.Button.RectTransform();

        // The strip of cars along the bottom.
        var strip = Ui.CreateImage("Strip", content, new Color(0.1f, 0.2f, 0.35f, 0.28f), 30f);
        strip.RectTransform.Fill(Vector2.Zero, new Vector2(1f, 0f), 16f, 10f, 16f, -GarageLayout.StripHeight);
        var scroll = Ui.CreateScrollArea("Cars", strip.Transform, horizontal: true, vertical: false);
        scroll.RectTransform().Fill(6f);
        var views = strip.SceneObject.AddComponent<UIGarageCarViews>();
        views.scroll = scroll;
        views.viewPrefab = UIGarageCarView.CreateTemplate();
        views.pictures = CarPictures.Create();
        screen.pictures = views.pictures;
        screen.carViews = views;
        Ui.BringToFront(views.Transform);
        return screen;
    }

    private static UIGarageUnlockButtonView CreateUnlockButton(Transform parent)
    {
        var parts = ScreenKit.Button("Unlock", parent, ScreenKit.Orange, IconKind.Car, Vector2.Zero, Vector2.Zero, new Vector2(240f, 110f), 32f);
        var obj = parts.Button.SceneObject;
        // Clear of the lock that hangs 40 into the top right corner while the car cannot be bought.
        parts.Caption!.RectTransform.Fill(Vector2.Zero, Vector2.One, 74f, 48f, 44f, 6f);
        var price = Ui.CreateImage("Price", parts.Face.Transform, new Color(0f, 0f, 0f, 0.16f), 18f);
        price.RaycastTarget = false;
        price.RectTransform.Fill(Vector2.Zero, new Vector2(1f, 0f), 80f, 10f, 18f, -46f);
        var coin = Ui.CreateIcon("Coin", price.Transform, IconKind.Coin, ScreenKit.Gold, ScreenKit.GoldDark);
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(32f, 32f));
        var priceLabel = Ui.CreateLabel("Amount", price.Transform, string.Empty, 30f, Color.White);
        priceLabel.RectTransform.Fill(Vector2.Zero, Vector2.One, 40f, 0f, 6f, 0f);
        var locked = LockedOverlay(obj.Transform);
        var itemButton = obj.AddComponent<ShopItemButton>();
        itemButton.purchaseButton = parts.Button;
        itemButton.priceLabel = priceLabel;
        itemButton.buttonEffectPrefab = ScreenKit.ButtonEffectTemplate;
        var view = obj.AddComponent<UIGarageUnlockButtonView>();
        view.label = parts.Caption;
        view.lockedView = locked;
        view.shopItemButton = itemButton;
        view.anim = obj.AddComponent<AttentionPulse>();
        return view;
    }

    private static UIGarageVideoButtonView CreateVideoButton(Transform parent)
    {
        var parts = ScreenKit.Button("Video", parent, ScreenKit.Green, IconKind.Video, Vector2.Zero, Vector2.Zero, new Vector2(240f, 92f), 34f);
        var obj = parts.Button.SceneObject;
        var coin = Ui.CreateIcon("Coin", parts.Face.Transform, IconKind.Coin, ScreenKit.Gold, ScreenKit.GoldDark);
        coin.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(36f, 36f));
        parts.Caption!.RectTransform.Fill(Vector2.Zero, Vector2.One, 66f, 4f, 50f, 4f);
        var locked = LockedOverlay(obj.Transform);
        var itemButton = obj.AddComponent<ShopItemButton>();
        itemButton.purchaseButton = parts.Button;
        itemButton.buttonEffectPrefab = ScreenKit.ButtonEffectTemplate;
        var view = obj.AddComponent<UIGarageVideoButtonView>();
        view.label = parts.Caption;
        view.lockedView = locked;
        view.shopItemButton = itemButton;
        view.moneyEffectPrefab = UIMoneyEffect.CreateTemplate("GarageMoneyEffect");
        return view;
    }

    /// <summary>A grey veil with a lock over a button; it takes the button's touches while shown.</summary>
    private static SceneObject LockedOverlay(Transform button)
    {
        // Raycasts stay enabled here, unlike on the decorative images, and that is how the veil
        // catches touches. Nothing here hides it, so the button looks locked until its view
        // switches the veil off.
        var locked = Ui.CreateImage("Locked", button, new Color(0.55f, 0.6f, 0.7f, 0.78f), 24f);
        locked.RectTransform.Fill();
        var lockIcon = Ui.CreateIcon("Lock", locked.Transform, IconKind.Lock, Color.White);
        lockIcon.RectTransform.Place(new Vector2(1f, 1f), new Vector2(4f, 4f), new Vector2(44f, 44f));
        return locked.SceneObject;
    }

    // ----- the unlock screen -----

    public static UIUnlockCarScreen CreateUnlock(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<UIUnlockCarScreen>("UnlockCar", parent, ScreenMotion.Pop, modal: true, dim: true);
        var content = ScreenKit.Content(screen).Transform;
        var panel = ScreenKit.Panel("Panel", content, new Vector2(600f, 560f));
        FitInParent.AddTo(panel);
        var ribbon = ScreenKit.Ribbon(panel.Transform, ScreenKit.Pink, 460f, 46f);
        screen.newLabel = ribbon;
        // Sun rays turning slowly behind the new car.
        var centre = new Vector2(0.5f, 0.5f);
        // The round glow stands still at the rays' middle (turning it would change nothing but its corners).
        var glow = Ui.CreateImage("Glow", panel.Transform, new Color(1f, 0.86f, 0.4f, 0.55f), 0f);
        glow.Circle = true;
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -232f), new Vector2(220f, 220f), centre);
        // Each ray is one wedge from the middle out (a slice of a disc: no two shapes overlap, so no seam shows),
        // and the disc ends short of the ribbon's lower edge.
        var rays = Ui.CreateRect("Rays", panel.Transform);
        rays.Place(new Vector2(0.5f, 1f), new Vector2(0f, -RaysCentreDepth), new Vector2(2f * RaysRadius, 2f * RaysRadius), centre);
        rays.SceneObject.AddComponent<SlowSpin>();
        for (var i = 0; i < RayCount; i++)
        {
            var ray = Ui.CreateImage("Ray" + i, rays.Transform, new Color(1f, 0.79f, 0.2f, 0.34f), 0f);
            ray.RaycastTarget = false;
            ray.Type = ImageType.Filled;
            ray.FillMethod = FillMethod.Radial360;
            ray.FillAmount = 0.5f / RayCount;
            ray.RectTransform.Fill();
            ray.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.Tau / RayCount);
        }

        var (renderer, texture) = CreateTurntable<UnlockCarRenderer>("UnlockCarRenderer", RevealPosition, RevealSize, RevealSize, new Vector3(0f, 3.6f, 10.6f));
        var animator = renderer.SceneObject.AddComponent<Animator>();
        animator.Controller = RevealController();
        renderer.anim = animator;
        screen.unlockCarRenderer = renderer;
        var picture = Ui.CreateImage("Turntable", panel.Transform, Color.White);
        picture.Texture = texture;
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        // Clear of the car's name under it: the stage's picture is square, the car sits in its middle.
        picture.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -220f), new Vector2(300f, 300f), centre);
        screen.turntableImage = picture;
        var standIn = Ui.CreateIcon("StandIn", panel.Transform, IconKind.Car, ScreenKit.Gold);
        standIn.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -236f), new Vector2(200f, 200f), centre);
        screen.turntableStandIn = standIn.SceneObject;
        screen.effectPoint = rays.Transform;
        var name = ScreenKit.Headline("CarName", panel.Transform, 46f, ScreenKit.Gold);
        name.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(520f, 60f), centre);
        screen.titleLabel = name;
        var select = ScreenKit.Button("Select", panel.Transform, ScreenKit.Green, IconKind.Check, new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(340f, 96f), 40f);
        select.Button.onClick.AddListener(screen.SelectButton);
        screen.selectLabel = select.Caption;
        screen.unlockEffectPrefab = UIEffect.CreateBurstTemplate("UnlockBurst", ScreenKit.Gold, 380f, UiSounds.Fanfare, 1.1f);

        // The ribbon over everything else on the panel (the rays and the burst turn under it).
        Ui.BringToFront(ribbon.Transform.Parent!);
        return screen;
    }
}

/// <summary>Turns a UI element slowly about its centre (the glow behind a new car).</summary>
public sealed class SlowSpin : Behaviour
{
    public float degreesPerSecond = 24f;

    /// <summary>
    /// Each frame adds a small turn to the current rotation, scaled by unscaled time, so the speed
    /// does not depend on the frame rate or the game's time scale. At 24 degrees per second a full
    /// turn takes 15 seconds.
    /// </summary>
    protected override void Update() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesPerSecond * Time.UnscaledDeltaTime * MathUtil.Deg2Rad) * Transform.LocalRotation;
}

/// <summary>
/// Lays the garage out for the window's shape: wide, the offers stand in a column at the right of the car; tall,
/// they stand in a row under it. Only changes when the shape does.
/// </summary>
public sealed class GarageLayout : Behaviour
{
    /// <summary>
    /// Height of the strip's upper edge above the bottom of the content; the base for the offers
    /// and the stand in Apply.
    /// </summary>
    public const float StripHeight = 190f;

    public RectTransform? stand;
    public RectTransform? title;
    public RectTransform? count;
    public RectTransform? unlock;
    public RectTransform? video;
    public RectTransform? shop;

    private int laidOut = -1;
    private float laidOutHeight = -1f;

    /// <summary>Room kept free at the top right for the balance (its pill and a gap), in canvas units.</summary>
    public const float BalanceRoom = 24f + 64f + 16f;

    protected override void LateUpdate()
    {
        var size = UiSystem.Current?.ScreenSize ?? new Vector2(1280f, 720f);
        var wide = (size.X >= size.Y ? 1 : 0) + (shop is not null && shop.SceneObject.ActiveSelf ? 2 : 0);
        var height = unlock?.ParentRect?.Height ?? 0f;
        if (wide != laidOut || MathF.Abs(height - laidOutHeight) > 0.5f)
        {
            Apply((wide & 1) == 1);
            laidOut = wide;
            laidOutHeight = height;
        }
    }

    public void Apply(bool wide)
    {
        // Without the shop button the two other offers share its room.
        var withShop = shop is not null && shop.SceneObject.ActiveSelf;
        var top = new Vector2(0.5f, 1f);
        var centre = new Vector2(0.5f, 0.5f);
        title?.Set(top, top, centre, new Vector2(0f, wide ? -62f : -150f), new Vector2(520f, 84f));
        count?.Set(top, top, centre, new Vector2(0f, wide ? -138f : -226f), new Vector2(190f, 56f));
        var bottomOfOffers = StripHeight + 24f;
        if (wide)
        {
            var right = new Vector2(1f, 0f);
            var lift = withShop ? 0f : 50f;

            // The offers stand in a column under the balance: in a short screen (a safe area, a banner) the
            // column shrinks to keep clear of it.
            var stack = 216f - lift + 110f;
            var room = (unlock?.ParentRect?.Height ?? 720f) - BalanceRoom - bottomOfOffers;
            var k = Math.Clamp(room / stack, 0.5f, 1f);
            var scale = new Vector3(k, k, 1f);
            unlock?.Set(right, right, new Vector2(1f, 0f), new Vector2(-28f, bottomOfOffers + ((216f - lift) * k)), new Vector2(260f, 110f));
            video?.Set(right, right, new Vector2(1f, 0f), new Vector2(-28f, bottomOfOffers + ((108f - lift) * k)), new Vector2(260f, 92f));
            shop?.Set(right, right, new Vector2(1f, 0f), new Vector2(-28f, bottomOfOffers), new Vector2(260f, 92f));
            foreach (var offer in new[] { unlock, video, shop })
            {
                if (offer is not null)
                {
                    offer.Transform.LocalScale = scale;
                    if (offer.SceneObject.GetComponent<AttentionPulse>() is { } pulse)
                    {
                        pulse.restScale = k;
                    }
                }
            }
            stand?.Fill(Vector2.Zero, Vector2.One, 40f, StripHeight + 14f, 316f, 176f);
        }
        else
        {
            var bottom = new Vector2(0.5f, 0f);
            var shift = withShop ? 0f : 116f;
            foreach (var offer in new[] { unlock, video, shop })
            {
                if (offer is not null)
                {
                    offer.Transform.LocalScale = Vector3.One;
                    if (offer.SceneObject.GetComponent<AttentionPulse>() is { } pulse)
                    {
                        pulse.restScale = 1f;
                    }
                }
            }

            unlock?.Set(bottom, bottom, new Vector2(0.5f, 0f), new Vector2(-232f + shift, bottomOfOffers), new Vector2(216f, 110f));
            video?.Set(bottom, bottom, new Vector2(0.5f, 0f), new Vector2(shift, bottomOfOffers + 9f), new Vector2(216f, 92f));
            shop?.Set(bottom, bottom, new Vector2(0.5f, 0f), new Vector2(232f, bottomOfOffers + 9f), new Vector2(216f, 92f));
            stand?.Fill(Vector2.Zero, Vector2.One, 16f, bottomOfOffers + 130f, 16f, 270f);
        }
    }
}

/// <summary>Keeps its rectangle the largest one of <see cref="aspect"/> (width over height) centred in its parent.</summary>
public sealed class AspectFit : Behaviour
{
    public float aspect = 1f;

    /// <summary>
    /// Runs every frame, so a change made to the parent after this call is picked up in the next
    /// one. Without a parent rectangle or with an aspect of zero or less the rectangle is left as
    /// it is.
    /// </summary>
    protected override void LateUpdate()
    {
        var rect = SceneObject.GetComponent<RectTransform>();
        if (rect?.ParentRect is not { } parent || aspect <= 0f)
        {
            return;
        }

        var room = parent.Size;
        // A room wider than the aspect is limited by its height, otherwise by its width. At 5 to
        // 3, a room of 1000 by 480 and one of 800 by 600 both give 800 by 480. A room with no
        // height gives an empty size.
        var size = room.X / room.Y > aspect ? new Vector2(room.Y * aspect, room.Y) : new Vector2(room.X, room.X / aspect);
        var centre = new Vector2(0.5f, 0.5f);
        // Writes only on a difference. The anchors are checked too, because SizeDelta equals the
        // real size only when both anchors meet in one point; a change to position or pivot alone
        // is not noticed.
        if (rect.SizeDelta != size || rect.AnchorMin != centre || rect.AnchorMax != centre)
        {
            rect.Set(centre, centre, centre, Vector2.Zero, size);
        }
    }
}
