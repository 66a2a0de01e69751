using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.Utils;
using static Quillmoor.Main.Model.GameController;

namespace Quillmoor.Main.UI;

/// <summary>
/// The level-based menu: starts the actual level on the game view (or shows the game-over screen once every
/// level is done) and prepares the state machine with the actual level while it is idle.
/// </summary>
public sealed class MainMenuViewController : AdsShowingUIViewController
{
    public LabelView? playBtnLabel;
    public LabelView? levelsCountLabel;
    public UIViewController? infoController;
    public UIViewController? settingsController;
    public GameViewController? gameViewController;
    public UIViewController? gameOverController;
    public UIViewController? quitDialog;
    public UIViewController? rateController;
    public SceneObject? leaderboardsBtnView;
    public GameController? gameController;
    public SceneObject? debugView;

    /// <summary>Whether the debugging aids show (the debug view): on in a debug build.</summary>
    public bool debugBuild = IsDebugBuild;

    private MainMenuViewModel? viewModel;

#if DEBUG
    public const bool IsDebugBuild = true;
#else
    public const bool IsDebugBuild = false;
#endif

    /// <summary>The caption of the button that skips the actual level (debug builds).</summary>
    public const string SkipLevelTerm = "MainMenu_SkipLevel_Label";

    public MainMenuViewModel ViewModel => viewModel ??= new MainMenuViewModel();

    protected override void ViewWillAppear()
    {
        debugView?.SetActive(debugBuild);
        base.ViewWillAppear();
        ViewModel.Refresh();
        if (playBtnLabel is not null)
        {
            playBtnLabel.SceneObject.SetActive(true);
            playBtnLabel.SetLabelText(() => MainMenuViewModel.PlayBtnLabel);
        }

        levelsCountLabel?.SetLabelText(() => MainMenuViewModel.LevelsCountLabel);
        leaderboardsBtnView?.SetActive(GameService.IsAvailable);
        if (gameController is not null && gameController.State == GameState.Idle)
        {
            var config = LevelScenario.GetGameConfig(LevelScenario.ActualLevelId);
            if (gameController.State is GameState.Idle or GameState.Finished)
            {
                gameController.Config = config;
                gameController.State = GameState.ReadyToPlay;
            }
        }
    }

    protected override void ViewDidDisappear()
    {
        playBtnLabel?.SceneObject.SetActive(false);
        base.ViewDidDisappear();
    }

    public void OnPlayButton()
    {
        PlayButtonEffect();
        if (MainMenuViewModel.IsGameOver)
        {
            PushIfSet(gameOverController);
        }
        else
        {
            gameViewController?.Init(LevelScenario.ActualLevelId);
        }
    }

    public void OnInfoButton()
    {
        PlayButtonEffect();
        PushIfSet(infoController);
    }

    public void OnSettingsButton()
    {
        PlayButtonEffect();
        PushIfSet(settingsController);
    }

    public void OnRateButton()
    {
        PlayButtonEffect();
        PushIfSet(rateController);
    }

    public void OnLeaderboardsButton(Rect rect)
    {
        _ = rect;
        PlayButtonEffect();
        if (GameService.IsAvailable)
        {
            GameService.ShowLeaderboardsUI();
        }
        else
        {
            leaderboardsBtnView?.SetActive(false);
        }
    }

    public void OnSkinsButton()
    {
    }

    public void OnDebugCompleteLevelBtn()
    {
        if (!debugBuild || MainMenuViewModel.IsGameOver)
        {
            return;
        }

        MainMenuViewModel.DebugCompleteLevel();
        levelsCountLabel?.SetLabelText(() => MainMenuViewModel.LevelsCountLabel);
    }

    public override void Back() => PushIfSet(quitDialog);

    private void PushIfSet(UIViewController? controller)
    {
        if (controller is not null)
        {
            NavigationController?.Push(controller);
        }
    }

    protected override void OnDestroy() => viewModel?.Dispose();

    /// <summary>The menu's layout: title, the level pill, Play, the round buttons and the debug button.</summary>
    public static MainMenuViewController Create(Transform parent, string titleTerm)
    {
        var screen = ScreenKit.CreateScreen<MainMenuViewController>("LevelMenu", parent, ScreenMotion.Rise);
        var content = ScreenKit.Content(screen).Transform;
        var title = ScreenKit.Headline("Title", content, 92f, ScreenKit.Gold);
        title.RectTransform.Fill(new Vector2(0f, 1f), Vector2.One, 40f, -150f, 40f, 30f);
        title.OutlineWidth = 6f;
        title.SetTerm(titleTerm);

        var pill = Ui.CreateImage("LevelPill", content, ScreenKit.Card, 30f);
        pill.BorderWidth = 5f;
        pill.BorderColor = ScreenKit.Gold;
        pill.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -192f), new Vector2(340f, 68f));
        var level = Ui.CreateLabel("Level", pill.Transform, string.Empty, 40f, ScreenKit.Ink);
        level.RectTransform.Fill(Vector2.Zero, Vector2.One, 12f, 4f, 12f, 4f);
        level.ShrinkToFit = true;
        screen.levelsCountLabel = pill.SceneObject.AddComponent<LabelView>();
        screen.levelsCountLabel.label = level;

        var play = ScreenKit.Button("Play", content, ScreenKit.Green, IconKind.Play, new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(440f, 128f), 60f);
        play.Button.onClick.AddListener(screen.OnPlayButton);
        var playLabel = play.Caption!.SceneObject.AddComponent<LabelView>();
        playLabel.label = play.Caption;
        screen.playBtnLabel = playLabel;

        var column = Ui.CreateRect("RoundButtons", content);
        column.Place(new Vector2(1f, 0.5f), new Vector2(-24f, 20f), new Vector2(96f, 420f));
        var round = new (string Name, IconKind Icon, Color Color, Action Handler)[]
        {
            ("Settings", IconKind.Gear, ScreenKit.Purple, screen.OnSettingsButton),
            ("Info", IconKind.Info, ScreenKit.Blue, screen.OnInfoButton),
            ("Rate", IconKind.Star, ScreenKit.Orange, screen.OnRateButton),
            ("Leaderboards", IconKind.Trophy, ScreenKit.Green, () => screen.OnLeaderboardsButton(default)),
        };
        for (var i = 0; i < round.Length; i++)
        {
            var (name, icon, color, handler) = round[i];
            var b = ScreenKit.Button(name, column.Transform, color, icon, new Vector2(0.5f, 1f), new Vector2(0f, -48f - (i * 106f)), new Vector2(88f, 88f), caption: false);
            b.Button.onClick.AddListener(handler);
            if (name == "Leaderboards")
            {
                screen.leaderboardsBtnView = b.Button.SceneObject;
            }
        }

        // Skipping a level (a debugging aid, shown in a debug build): a small button of the menu's own kind under Play.
        var skip = ScreenKit.Button("SkipLevel", content, ScreenKit.Orange, IconKind.Play, new Vector2(0.5f, 0f), new Vector2(0f, 76f), new Vector2(320f, 76f), 30f);
        skip.Caption!.SetTerm(SkipLevelTerm);
        skip.Button.onClick.AddListener(screen.OnDebugCompleteLevelBtn);
        // A fast-forward mark: two arrowheads in the icon's place.
        skip.Icon!.Color = Color.Clear;
        var ahead = VectorArt.Create("FastForward", skip.Icon.Transform, new Vector2(100f, 100f), Color.White);
        ahead.RectTransform.Fill();
        ahead.Polygon(0, (8f, 18f), (8f, 82f), (50f, 50f)).Polygon(0, (50f, 18f), (50f, 82f), (92f, 50f));
        screen.debugView = skip.Button.SceneObject;
        return screen;
    }
}

/// <summary>
/// The level-based game view: starts the model game once it has appeared, shows the level number and the
/// progress, offers a play-on when the game asks for one, plays the result sound, and after each game goes back,
/// shows the game-over screen, asks for a rating or starts the next level at once.
/// </summary>
public sealed class GameViewController : AdsShowingUIViewController
{
    public GameController? gameController;
    public GameProgressView? gameProgressView;
    public LevelNumLabelView? levelNumLabelPrefab;
    public RectTransform? rootTransform;
    public AudioClip? inMenuMusic;
    public AudioClip? inGameMusic;
    public AudioClip? completeSFX;
    public AudioClip? failSFX;
    public LabelView? newSkinsCounter;
    public PlayOnViewController? playOnController;
    public GameOverViewController? gameOverViewController;
    public UIViewController? mainMenuViewController;
    public RateViewController? rateViewController;
    public TutorialController? tutorialController;

    /// <summary>
    /// The screen a failed game ends on (when set): its Restart comes back to this view, which starts the next
    /// attempt as it appears. Without one the next attempt starts at once.
    /// </summary>
    public UIFailedScreen? failedViewController;

    private bool backEnabled;
    private bool failedSubscribed;
    private ResultState lastResult = ResultState.Quit;
    private bool showAds;
    private LevelNumLabelView? levelNumLabel;

    public GameViewModel? ViewModel { get; private set; }

    /// <summary>The result sound played last (none yet).</summary>
    public AudioClip? LastResultSound { get; private set; }

    public void Init(string levelId)
    {
        if (gameController is null)
        {
            return;
        }

        if (ViewModel is null)
        {
            ViewModel = new GameViewModel(levelId, gameController);
            ViewModel.onGamePlayOnOffer += OnGamePlayOnOffer;
            ViewModel.onGameOver += OnGameOver;
            ViewModel.onGameFinished += OnGameFinished;
        }
        else
        {
            ViewModel.Refresh(levelId);
        }

        NavigationController?.Push(this);
    }

    public void UpdateNewSkinsCounter(int count)
    {
        if (newSkinsCounter is null)
        {
            return;
        }

        newSkinsCounter.SceneObject.SetActive(count > 0);
        if (count > 0)
        {
            newSkinsCounter.SetLabelText(count.ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void ViewWillAppear()
    {
        RefreshProgress();
        base.ViewWillAppear();
    }

    public void RefreshProgress()
    {
        backEnabled = false;
        gameProgressView?.Show(ViewModel?.Progress);
        if (levelNumLabelPrefab is not null && rootTransform is not null)
        {
            // One label at a time: the one of the previous game goes.
            if (levelNumLabel is not null && levelNumLabel.Exists())
            {
                EngineObject.Destroy(levelNumLabel.SceneObject);
            }

            levelNumLabel = SceneObject.Instantiate(levelNumLabelPrefab, rootTransform.Transform);
            levelNumLabel.SceneObject.SetActive(true);
            levelNumLabel.RectTransform.AnchoredPosition = Vector2.Zero;
            levelNumLabel.Transform.LocalScale = Vector3.One;
            levelNumLabel.SetLevelNum(ViewModel?.LevelIndex ?? 0, GameViewModel.LevelLabel);
        }
    }

    protected override void ViewDidAppear()
    {
        base.ViewDidAppear();
        StartGame();
    }

    private void StartGame()
    {
        ViewModel?.StartGame();
        tutorialController?.InitWithGameViewController(this);
    }

    protected override void ViewDidDisappear()
    {
        gameProgressView?.ViewModel?.Dispose();
        tutorialController?.Terminate();
        base.ViewDidDisappear();
    }

    public override void Back()
    {
        if (State != ViewControllerState.Shown)
        {
            return;
        }

        backEnabled = true;
        ViewModel?.FinishGame();
    }

    private void OnGamePlayOnOffer(GameViewModel model)
    {
        model.Pause(true);
        if (playOnController is null)
        {
            model.Pause(false);
            model.FinishGame();
            return;
        }

        playOnController.Show(model.LevelId, success =>
        {
            model.Pause(false);
            if (success)
            {
                model.PlayOn();
            }
            else
            {
                model.FinishGame();
            }
        });
    }

    private void OnGameOver(LevelResult result)
    {
        lastResult = result.state;
        var clip = result.state switch
        {
            ResultState.Completed => completeSFX,
            ResultState.Failed => failSFX,
            _ => null,
        };
        if (clip is not null)
        {
            LastResultSound = clip;
            audioSource?.PlayOneShot(clip);
        }
    }

    private void OnGameFinished()
    {
        if (ViewModel is null)
        {
            return;
        }

        ViewModel.Refresh(LevelScenario.ActualLevelId);
        ViewModel.PrepareGame();
        showAds = false;
        if (backEnabled)
        {
            base.Back();
        }
        else if (LevelScenario.IsGameOver)
        {
            if (gameOverViewController is not null)
            {
                NavigationController?.Push(gameOverViewController, mainMenuViewController);
            }
        }
        else if (lastResult == ResultState.Failed && failedViewController is not null && NavigationController is not null)
        {
            if (!failedSubscribed)
            {
                failedSubscribed = true;
                failedViewController.onRestart += OnFailedRestart;
            }

            failedViewController.Show(0);
        }
        else if (RateMeScenario.ShouldRateMePresented() && rateViewController is not null)
        {
            showAds = true;
            rateViewController.Init(RefreshGame);
        }
        else
        {
            RefreshGame();
        }
    }

    /// <summary>Restart on the failed screen: back to this view, whose appearing starts the prepared attempt.</summary>
    private void OnFailedRestart()
    {
        if (failedViewController is null || !ReferenceEquals(NavigationController?.CurrentScreen, failedViewController) || failedViewController.State != ViewControllerState.Shown)
        {
            return;
        }

        failedViewController.PlayButtonEffect();
        NavigationController?.Pop();
    }

    public void RefreshGame()
    {
        if (showAds)
        {
            ShowInterstitial();
        }

        RefreshProgress();
        StartGame();
    }

    protected override void OnDestroy()
    {
        if (failedSubscribed && failedViewController is not null)
        {
            failedViewController.onRestart -= OnFailedRestart;
        }

        ViewModel?.Dispose();
    }

    /// <summary>
    /// The view's layout: a back button, the progress bar at the top, the new-skins counter and the tutorial layer
    /// over everything. <see cref="rootTransform"/> is the screen's content, where a game puts its field.
    /// </summary>
    public static GameViewController Create(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<GameViewController>("LevelGameView", parent, ScreenMotion.Fade);
        var content = ScreenKit.Content(screen);
        screen.rootTransform = content;
        var back = ScreenKit.Button("Back", content.Transform, ScreenKit.Pink, IconKind.Back, new Vector2(0f, 1f), new Vector2(64f, -64f), new Vector2(88f, 88f), caption: false);
        back.Button.onClick.AddListener(screen.Back);
        screen.gameProgressView = GameProgressView.Create(content.Transform);
        screen.levelNumLabelPrefab = LevelNumLabelView.CreateTemplate();

        var counter = Ui.CreateImage("NewSkins", content.Transform, ScreenKit.Pink, 0f);
        counter.Circle = true;
        counter.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-60f, -60f), new Vector2(56f, 56f));
        var count = Ui.CreateLabel("Count", counter.Transform, string.Empty, 30f, Color.White);
        count.RectTransform.Fill();
        screen.newSkinsCounter = counter.SceneObject.AddComponent<LabelView>();
        screen.newSkinsCounter.label = count;
        counter.SceneObject.SetActive(false);

        var tutorial = Ui.CreateRect("Tutorial", content.Transform).Fill();
        screen.tutorialController = tutorial.SceneObject.AddComponent<TutorialController>();
        tutorial.SceneObject.SetActive(false);
        return screen;
    }
}

/// <summary>The level-based game's progress: the step counter and one chip per task with what is left of it.</summary>
public sealed class GameProgressView : RectObject
{
    public Label? stepsCountLabel;
    public Label? stepsLabel;
    public TaskStateView? taskStateViewPrefab;
    public RectTransform? tasksRoot;
    public float taskSpacing = 112f;
    public List<TaskStateView> tasksView = [];

    public GameProgressViewModel? ViewModel { get; private set; }

    public void Show(GameProgress? progress)
    {
        if (ViewModel is null)
        {
            ViewModel = new GameProgressViewModel(progress);
            ViewModel.onStepsUpdated += UpdateSteps;
            ViewModel.onTasksUpdated += UpdateTasks;
        }
        else
        {
            ViewModel.Refresh(progress);
        }

        UpdateSteps(ViewModel);
        UpdateTasks(ViewModel);
    }

    public void UpdateSteps(GameProgressViewModel model)
    {
        if (stepsCountLabel is not null)
        {
            stepsCountLabel.Text = model.Steps.ToString(CultureInfo.InvariantCulture);
        }

        if (stepsLabel is not null)
        {
            stepsLabel.SetComposed(() => GameProgressViewModel.StepsLabel);
        }
    }

    /// <summary>One chip per task (made from the template as needed, the spare ones hidden), each showing what is left.</summary>
    public void UpdateTasks(GameProgressViewModel model)
    {
        var tasks = model.Tasks;
        while (tasksView.Count < tasks.Count && taskStateViewPrefab is not null)
        {
            var view = SceneObject.Instantiate(taskStateViewPrefab, (tasksRoot ?? RectTransform).Transform);
            tasksView.Add(view);
        }

        var shown = Math.Min(tasks.Count, tasksView.Count);
        for (var i = 0; i < tasksView.Count; i++)
        {
            var view = tasksView[i];
            view.SceneObject.SetActive(i < shown);
            if (i >= shown)
            {
                continue;
            }

            view.RectTransform.AnchoredPosition = new Vector2((i - ((shown - 1) / 2f)) * taskSpacing, 0f);
            view.Setup(tasks[i]);
            view.SetLabelText(tasks[i].LeftCount.ToString(CultureInfo.InvariantCulture));
        }
    }

    public static GameProgressView Create(Transform parent)
    {
        var bar = ScreenKit.Panel("GameProgress", parent, new Vector2(560f, 120f), radius: 30f);
        bar.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -82f), new Vector2(560f, 120f), new Vector2(0.5f, 0.5f));
        bar.BorderColor = ScreenKit.Gold;
        // In a tall window the bar stands a little narrower and to the right, clear of the back button and the level badge under it.
        var placement = bar.SceneObject.AddComponent<WideOrTallPlacement>();
        placement.widePosition = new Vector2(0f, -82f);
        placement.tallPosition = new Vector2(58f, -82f);
        placement.wideSize = new Vector2(560f, 120f);
        placement.tallSize = new Vector2(500f, 120f);
        var view = bar.SceneObject.AddComponent<GameProgressView>();
        var tasks = Ui.CreateRect("Tasks", bar.Transform);
        tasks.Place(new Vector2(0f, 0.5f), new Vector2(190f, 0f), new Vector2(10f, 10f), new Vector2(0.5f, 0.5f));
        view.tasksRoot = tasks;
        view.taskStateViewPrefab = TaskStateView.CreateTemplate();

        var stepsHolder = Ui.CreateImage("Steps", bar.Transform, ScreenKit.Gold, 26f);
        stepsHolder.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-100f, 0f), new Vector2(160f, 88f), new Vector2(0.5f, 0.5f));
        stepsHolder.BorderWidth = 4f;
        stepsHolder.BorderColor = ScreenKit.GoldDark;
        var star = Ui.CreateIcon("Star", stepsHolder.Transform, IconKind.Star, Color.White, ScreenKit.GoldDark);
        star.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(38f, 0f), new Vector2(56f, 56f), new Vector2(0.5f, 0.5f));
        var count = ScreenKit.Headline("StepsCount", stepsHolder.Transform, 48f);
        count.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(28f, 0f), new Vector2(90f, 70f), new Vector2(0.5f, 0.5f));
        view.stepsCountLabel = count;
        var caption = Ui.CreateLabel("StepsLabel", stepsHolder.Transform, string.Empty, 20f, ScreenKit.Ink);
        caption.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, -14f), new Vector2(150f, 26f), new Vector2(0.5f, 0.5f));
        view.stepsLabel = caption;
        return view;
    }
}

/// <summary>One task's chip: an icon and what is left of the task, greyed once completed.</summary>
public sealed class TaskStateView : SubstrateLabeView
{
    public Graphic? iconImage;
    public Color textMaterial = ScreenKit.Ink;
    public Color completedTextMaterial = ScreenKit.Muted;
    public Color defaultSpriteColor = Color.White;
    public Color completedSpriteColor = new(1f, 1f, 1f, 0.6f);

    public void Setup(GameTaskViewModel task)
    {
        var done = task.IsCompleted;
        if (iconImage is not null)
        {
            iconImage.Color = done ? completedSpriteColor : defaultSpriteColor;
        }

        if (label is not null)
        {
            label.Color = done ? completedTextMaterial : textMaterial;
        }
    }

    public static TaskStateView CreateTemplate()
    {
        var root = SceneObject.CreateTemplate("TaskState");
        var rect = root.AddComponent<RectTransform>();
        rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 84f), new Vector2(0.5f, 0.5f));
        var chip = Ui.CreateImage("Chip", root.Transform, ScreenKit.Blue, 22f);
        chip.RectTransform.Fill();
        chip.BorderWidth = 4f;
        chip.BorderColor = Ui.Shade(ScreenKit.Blue, 0.75f);
        var icon = Ui.CreateIcon("Icon", root.Transform, IconKind.Car, Color.White, ScreenKit.Ink);
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(44f, 44f), new Vector2(0.5f, 0.5f));
        var bubble = Ui.CreateImage("Left", root.Transform, Color.White, 0f);
        bubble.Circle = true;
        bubble.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(44f, 44f), new Vector2(0.5f, 0.5f));
        var label = Ui.CreateLabel("Label", bubble.Transform, "0", 28f, ScreenKit.Ink);
        label.RectTransform.Fill();
        var view = root.AddComponent<TaskStateView>();
        view.iconImage = icon;
        view.label = label;
        view.widthRange = new SizeRange(100f, 0f);
        view.heightRange = new SizeRange(84f, 84f);
        return view;
    }
}

/// <summary>The level's number over the game view.</summary>
public sealed class LevelNumLabelView : RectObject
{
    public Label? levelNumLabel;
    public Label? levelLabel;

    public void SetLevelNum(int levelNum, string text)
    {
        if (levelNumLabel is not null)
        {
            levelNumLabel.Text = levelNum.ToString(CultureInfo.InvariantCulture);
        }

        if (levelLabel is not null)
        {
            levelLabel.Text = text;
        }
    }

    /// <summary>A round badge under the back button; placed by the game view at its anchored zero.</summary>
    public static LevelNumLabelView CreateTemplate()
    {
        var root = SceneObject.CreateTemplate("LevelNumLabel");
        var rect = root.AddComponent<RectTransform>();
        rect.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(120f, 120f), new Vector2(-0.2f, 2.1f));
        var badge = Ui.CreateImage("Badge", root.Transform, ScreenKit.Card, 0f);
        badge.Circle = true;
        badge.BorderWidth = 6f;
        badge.BorderColor = ScreenKit.Gold;
        badge.RaycastTarget = false;
        badge.RectTransform.Fill();
        var number = Ui.CreateLabel("Number", badge.Transform, string.Empty, 54f, ScreenKit.Ink);
        number.RectTransform.Fill(Vector2.Zero, Vector2.One, 8f, 18f, 8f, 8f);
        number.ShrinkToFit = true;
        var caption = Ui.CreateLabel("Caption", badge.Transform, string.Empty, 18f, ScreenKit.Muted);
        caption.RectTransform.Fill(new Vector2(0f, 0f), new Vector2(1f, 0.3f), 8f, 6f, 8f, 0f);
        var view = root.AddComponent<LevelNumLabelView>();
        view.levelNumLabel = number;
        view.levelLabel = caption;
        return view;
    }
}
