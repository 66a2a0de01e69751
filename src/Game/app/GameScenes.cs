using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Content;
using Quillmoor.Main.UI;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.Audio;
using Quillmoor.Platform.Display;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Main.Model;

/// <summary>The game's two scenes: the start-up scene and the main scene.</summary>
public static class GameScenes
{
    public const string INITIALIZATION = "Initialization";
    public const string MAIN = "Main";

    static GameScenes()
    {
        EngineReset.Register(static () => MainSceneBuilt = null);
    }

    /// <summary>
    /// Told the main scene's game once its screens are wired and before its first frame, in the scene being built:
    /// a tool that plays or watches the game (the automatic player) hooks in here.
    /// </summary>
    public static event Action<MyGame.GameController>? MainSceneBuilt;

    public static void Register(GameHost host)
    {
        Achievements.UseAssetLoader(GameAchievementsConfigAsset.Load);
        host.Scenes.Register(INITIALIZATION, BuildInitialization);
        host.Scenes.Register(MAIN, BuildMain);
    }

    public static void BuildInitialization(Scene scene)
    {
        DisplaySettingsKeeper.Init();
        SplashScreen.Create(LocalizationManager.GetTranslation(Terms.GameName));
        GameMusic.Prepare();
        var startup = new SceneObject("Initialization").AddComponent<Initialization>();
        startup.nextSceneName = MAIN;
    }

    /// <summary>
    /// The main scene: the chase camera rig, the level builder, the player's controller, the screens under the
    /// navigation controller and the game controller holding them, plus the scene's services and music. The
    /// sun comes with each level (its colour is the location's).
    /// </summary>
    public static void BuildMain(Scene scene)
    {
        _ = scene;
        RoadBlocks.RegisterTemplates();
        CitizenDressing.Apply();
        TrafficDressing.Apply();
        CitizenContent.CheckAll();
        LevelBuilder.RegisterTemplates();
        HeroShopContentCheck.CheckConfigured();
        ApplyLook();

        var camera = CreateCameraRig();
        var builder = new SceneObject("LevelBuilder").AddComponent<LevelBuilder>();
        var player = new SceneObject("Player").AddComponent<PlayerController>();
        player.cameraFollow = camera;
        if (camera.GetComponentInChildren<Camera>() is { } mainCamera)
        {
            mainCamera.cullingMask &= ~(1 << WorldLayers.Preview);
        }

        var canvas = Ui.CreateCanvas("Screens", sortOrder: 0, referenceResolution: new Vector2(1280f, 720f), match: 0.5f);
        var overlay = Ui.CreateRect("Overlay", canvas.Transform).Fill();
        var screens = Ui.CreateRect("ScreenLayer", canvas.Transform).Fill();
        var notices = Ui.CreateRect("NoticeLayer", canvas.Transform).Fill();
        var nav = canvas.SceneObject.AddComponent<UINavigationController>();

        var gameObject = new SceneObject("GameController");
        gameObject.SetActive(false);
        var game = gameObject.AddComponent<MyGame.GameController>();
        game.levelBuilder = builder;
        game.playerController = player;
        (game.citizenRenderer, game.portraitTexture) = PassengerPortrait.Create();
        game.progressView = UIGameProgressView.Create(overlay.Transform);
        game.moneyView = ResultKit.MoneyPill(overlay.Transform);
        var placement = game.moneyView.SceneObject.AddComponent<WideOrTallPlacement>();
        // Wide: left of the menu's round buttons, which a banner strip or a cut-out pushes towards the top.
        // Tall: in the top corner; the menu's title moves down out of its way.
        placement.widePosition = new Vector2(-132f, -24f);
        placement.tallPosition = new Vector2(-24f, -24f);
        game.mainScreen = UIMainScreen.Create(screens.Transform);
        game.gameScreen = UIGameScreen.Create(screens.Transform);
        game.playOnScreen = PlayOnViewController.Create(screens.Transform);
        game.completeScreen = UICompleteScreen.Create(screens.Transform);
        game.failedScreen = UIFailedScreen.Create(screens.Transform);
        game.gameOverScreen = GameOverViewController.Create(screens.Transform);
        game.ratemeScreen = UIRatemeScreen.Create(screens.Transform);
        (game.garageScreen, game.unlockScreen) = GarageScreens.Create(screens.Transform);
        game.mainScreen.ratemeScreen = game.ratemeScreen;
        game.mainScreen.infoController = CreateInfoScreens(screens.Transform);
        AddSettingsScreens(game, screens.Transform);
        nav.defaultViewController = game.mainScreen;
        ScreensGameData.Current = new GameDataScreensLink(() => GameData.IsLeaderboardAvailable, GameData.ShowLeaderboars);
        game.completeScreen.moneyView?.Init();
        game.failedScreen.moneyView?.Init();

        // The balance is up with the menu; the drive's top belongs to the progress bar, and the result
        // screens show the balance in their own place.
        game.gameScreen.viewWillAppear += _ => game.moneyView.Hide();
        game.mainScreen.viewWillAppear += _ => game.moneyView.Show();

        // Messages to the player over the menu and the drive, at the top, above every screen.
        var notice = UINoticeView.Create("Notice", notices.Transform);
        notice.SceneObject.GetComponent<RectTransform>()!.Fill(new Vector2(0f, 1f), Vector2.One, 20f, -176f, 20f, 16f);
        notice.cardAlign = new Vector2(0.5f, 1f);
        notice.maxSize = new Vector2(720f, 140f);
        notices.SceneObject.AddComponent<UISaveProblemNotice>().notice = notice;

        // The screens keep inside the device's safe area and clear of the banner strip; the hero shop is pushed
        // by the garage's Shop button.
        DeviceSafeArea.Create();
        SnapToSafeAreaView.AddTo(overlay);
        SnapToSafeAreaView.AddTo(screens);
        SnapToSafeAreaView.AddTo(notices);
        BannerAdsController.Create();
        var heroShop = HeroShopViewController.Create(screens.Transform);
        if (game.garageScreen is not null)
        {
            game.garageScreen.heroShop = heroShop;
            heroShop.pictures = game.garageScreen.pictures;

            // The garage and its shop show the balance in their own pill: the menu's would be a second one beside it.
            game.garageScreen.viewWillAppear += _ => game.moneyView.Hide();
        }

        heroShop.viewWillAppear += _ => game.moneyView.Hide();

        // The game service's own screens (sign-in, leaderboards, achievements); a sign-in asked for during
        // start-up shows once they exist. An autoplay run answers nobody, so it gets none.
        if (LaunchOptions.Current?.AutoPlay is null)
        {
            LocalGameServiceScreens.Create(screens.Transform);
        }

        // Last among the screens, so that it covers them all while the game is suspended.
        LoadingViewController.Create(screens.Transform);
        gameObject.SetActive(true);
        MainSceneBuilt?.Invoke(game);

        new SceneObject("MainSceneInitialization").AddComponent<MainSceneInitialization>();
        new SceneObject("AtlasLoader").AddComponent<AtlasLoader>();
        new SceneObject("MainSceneMusic").AddComponent<MainSceneMusic>();
    }

    /// <summary>The settings (with the invite list of its account panels), the reminders request and the quit dialog, reached from the menu and after the first level.</summary>
    private static void AddSettingsScreens(MyGame.GameController game, Transform screens)
    {
        var request = RegisterForNotificationsViewController.Create(screens);
        game.notificationsScreen = request;
        var settings = SettingsViewController.Create(screens, request);
        game.mainScreen!.settingsController = settings;
        InviteFriendsViewController.AttachTo(settings, screens);
        game.mainScreen.quitDialog = QuitAppDialogViewController.Create(screens);
    }

    /// <summary>The info page with its rate dialog and the community join dialog, over the other screens.</summary>
    public static InfoScreenViewController CreateInfoScreens(Transform screens)
    {
        var joinDialog = JoinCommunityViewController.Create(screens);
        var info = InfoScreenViewController.Create(screens, joinDialog);
        info.rateController = RateViewController.Create(screens);
        return info;
    }

    /// <summary>The chase view: the rig follows the car; its camera sits behind and above, looking down the road.</summary>
    public static CameraFollow CreateCameraRig()
    {
        var rigObject = new SceneObject("CameraRig");
        var follow = rigObject.AddComponent<CameraFollow>();
        follow.forwardOffset = 5f;
        var eye = new SceneObject("Main Camera", rigObject.Transform) { Tag = Camera.MainCameraTag };
        eye.Transform.LocalPosition = new Vector3(0f, 15f, -21f);
        eye.Transform.LocalRotation = MathUtil.Euler(29f, 0f, 0f);
        var camera = eye.AddComponent<Camera>();
        camera.clear = CameraClear.Sky;
        camera.nearClip = 0.5f;
        camera.farClip = 600f;
        eye.AddComponent<CameraAspect>().cam = camera;
        eye.AddComponent<CameraShake>();
        return follow;
    }

    /// <summary>The sky, the ambient light and the haze of the city (the demos of the drive use it too).</summary>
    public static void ApplyLook()
    {
        // Deep blue overhead fading to a warm haze at the horizon.
        RenderSettings.SkyTop = Color.Hex("#3F86D6");
        RenderSettings.SkyHorizon = Color.Hex("#F1E6D2");
        // The sky's share and the level's sun add up to about 1 on a face turned up in full sun, so ground, roofs
        // and road tops show their palette colours; walls and shaded faces get most of their light as bounce from
        // the ground.
        RenderSettings.AmbientSky = Color.Hex("#808A99");
        RenderSettings.AmbientGround = Color.Hex("#BDB8A8");
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Color.Hex("#E9E2D2");
        RenderSettings.FogStart = 160f;
        RenderSettings.FogEnd = 420f;
        RenderSettings.ShadowDistance = 120f;
    }
}

/// <summary>Starts the main scene's music on the audio manager (created when the scene became active).</summary>
public sealed class MainSceneMusic : Behaviour
{
    protected override void Start() => AudioManager.Instance?.SwitchMusic(GameMusic.MainLoop);
}

/// <summary>
/// Moves an element between two places as the window turns between wide and tall, so that it keeps clear of
/// the screens' own elements either way. It may also take a size of its own each way, and a third place and size in
/// a wide window whose parent is shorter than <see cref="shortBelow"/> units (a cut-out and a banner strip leave
/// little height: the elements at the top close up).
/// </summary>
public sealed class WideOrTallPlacement : Behaviour
{
    public Vector2 widePosition;
    public Vector2 tallPosition;

    /// <summary>The sizes (size deltas) wide and tall; none when null.</summary>
    public Vector2? wideSize;
    public Vector2? tallSize;

    /// <summary>Used in a wide window whose parent is shorter than <see cref="shortBelow"/>; none when null.</summary>
    public Vector2? shortPosition;
    public Vector2? shortSize;
    public float shortBelow;

    protected override void LateUpdate()
    {
        var size = UiSystem.Current?.ScreenSize ?? Vector2.One;
        var rect = SceneObject.GetComponent<RectTransform>();
        if (rect is not null)
        {
            var wide = size.X >= size.Y;
            var isShort = wide && shortBelow > 0f && rect.ParentRect is { } parent && parent.Height < shortBelow;
            var wanted = isShort && shortPosition is { } sp ? sp : wide ? widePosition : tallPosition;
            if (rect.AnchoredPosition != wanted)
            {
                rect.AnchoredPosition = wanted;
            }

            var wantedSize = isShort && shortSize is { } ss ? ss : wide ? wideSize : tallSize;
            if (wantedSize is { } w && rect.SizeDelta != w)
            {
                rect.SizeDelta = w;
            }
        }
    }
}
