using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.Utils;
using static Quillmoor.Main.Model.GameController;

namespace Quillmoor.Taxi.Demos;

/// <summary>
/// The level-based menu and game view on the game model's state machine (--scene level-flow), played by a small
/// game of its own: a taxi waits at a traffic light and every click on the street or Space drives it one step on;
/// a level's fares are a few steps each; driving on red is a crash, which asks for a play-on (offered from the
/// second failed attempt of a level on; the play-on finishes the ride). The first level shows the tutorial,
/// completing a level starts the next at once, and after the last one comes the game-over screen.
/// Without --data-dir the showcase keeps its progress in memory, so the game's own levels stay as they are.
/// QM_LEVEL_FLOW_COMPLETED=N starts with N levels completed; QM_LEVEL_FLOW=menu|tutorial|progress|playon|gameover
/// plays itself to that point (for screenshots).
/// </summary>
public static class LevelFlowDemo
{
    public const string SceneName = "level-flow";

    public static void Register() => NamedScenes.Register(SceneName, _ => Build());

    public static void Build()
    {
        if (LaunchOptions.Current?.DataDir is null)
        {
            Prefs.Use(new MemoryPreferenceStore());
            Log.Info("level-flow: the showcase keeps its progress in memory (give --data-dir to keep it in a folder)");
        }

        if (Environment.GetEnvironmentVariable("QM_LEVEL_FLOW_COMPLETED") is { Length: > 0 } completed)
        {
            if (int.TryParse(completed, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                Highscores.Refresh(LevelScenario.COMPLETED_LEVELS_LEADERBOARD_ID, Math.Clamp(n, 0, LevelScenario.LevelsCount), replace: true);
            }
            else
            {
                Log.Warning("level-flow: QM_LEVEL_FLOW_COMPLETED='" + completed + "' is not a count of levels; ignored");
            }
        }

        // A showcase offers the play-on from the second failed attempt on, rather than after five.
        LevelScenario.Config.failedAttemptsForPlayOn = 1;

        var canvas = Ui.CreateCanvas("Screens", sortOrder: 0, referenceResolution: new Vector2(1280f, 720f), match: 0.5f);
        var sky = Ui.CreateImage("Sky", canvas.Transform, ScreenKit.Sky);
        sky.RectTransform.Fill();
        sky.RaycastTarget = false;
        var screens = Ui.CreateRect("ScreenLayer", canvas.Transform).Fill();
        var nav = canvas.SceneObject.AddComponent<UINavigationController>();
        DeviceSafeArea.Create();
        SnapToSafeAreaView.AddTo(screens);

        var machine = new SceneObject("LevelGameController").AddComponent<GameController>();
        var gameView = GameViewController.Create(screens.Transform);
        gameView.gameController = machine;
        gameView.completeSFX = UiSounds.Fanfare;
        gameView.failSFX = FailTune;
        gameView.tutorialController!.tutorialSteps.Add(new TutorialStepByLevel
        {
            levelId = LevelScenario.GetLevelId(1),
            tutorialStepController = TutorialLevel0001StepController.CreateTemplate(),
        });
        var street = StreetGame.Create(gameView, machine);

        var menu = MainMenuViewController.Create(screens.Transform, Terms.GameName);
        menu.gameController = machine;
        menu.gameViewController = gameView;
        menu.debugBuild = true;
        var gameOver = GameOverViewController.Create(screens.Transform);
        menu.gameOverController = gameOver;
        menu.infoController = GameScenes.CreateInfoScreens(screens.Transform);
        menu.settingsController = SettingsViewController.Create(screens.Transform, RegisterForNotificationsViewController.Create(screens.Transform));
        menu.quitDialog = QuitAppDialogViewController.Create(screens.Transform);
        var rate = RateViewController.Create(screens.Transform);
        menu.rateController = rate;
        gameView.playOnController = PlayOnViewController.Create(screens.Transform);
        gameView.gameOverViewController = gameOver;
        gameView.mainMenuViewController = menu;
        gameView.rateViewController = rate;
        nav.defaultViewController = menu;
        LoadingViewController.Create(screens.Transform);

        if (Environment.GetEnvironmentVariable("QM_LEVEL_FLOW") is { Length: > 0 } goal)
        {
            var script = canvas.SceneObject.AddComponent<LevelFlowScript>();
            script.goal = goal;
            script.menu = menu;
            script.game = street;
        }
    }

    private static AudioClip? failTune;

    /// <summary>Two falling notes for a failed level.</summary>
    public static AudioClip FailTune => failTune is not null ? failTune : failTune = AudioClip.FromSamples("level-fail", Synth.Normalize(Synth.Concat(
        Synth.Decay(Synth.Tone(Waveform.Triangle, 392f, 0.22f), 0.12f),
        Synth.Decay(Synth.Tone(Waveform.Triangle, 294f, 0.45f), 0.2f)), 0.45f));
}

/// <summary>A fare of the street game: a few steps; what is left of it follows the progress's steps.</summary>
public sealed class StreetTask : GameTask
{
    private readonly StreetProgress progress;
    private readonly int first;
    private readonly int length;

    public StreetTask(StreetProgress progress, int first, int length)
    {
        this.progress = progress;
        this.first = first;
        this.length = length;
    }

    public override int LeftCount => Math.Clamp(first + length - progress.Steps, 0, length);

    public override bool IsCompleted => LeftCount == 0;
}

/// <summary>
/// The street game's progress: its fares, completed once the ride has ended (every fare driven, or a crash) and
/// successful when every step was driven; a play-on grants the steps still to go.
/// </summary>
public sealed class StreetProgress : GameProgress
{
    public const int STEPS_PER_TASK = 3;

    public StreetProgress(int tasks)
        : base(null)
    {
        var list = new List<GameTask>();
        for (var i = 0; i < tasks; i++)
        {
            list.Add(new StreetTask(this, i * STEPS_PER_TASK, STEPS_PER_TASK));
        }

        Tasks = list;
        TotalSteps = tasks * STEPS_PER_TASK;
        onStepsUpdated += _ => RaiseTasksUpdated();
    }

    public int TotalSteps { get; }

    public bool Ended { get; set; }

    public override bool Completed => Ended;

    public override bool Successful => Steps >= TotalSteps;

    public override void NextStep() => Steps = Math.Min(TotalSteps, Steps + 1);
}

/// <summary>
/// The field of the street game inside the game view's cup: the traffic light cycles on game time (so it stops
/// while the game is paused); a click on the field or Space drives a step on green or amber and crashes on red.
/// Every ended ride is kept in the level's attempts.
/// </summary>
public sealed class StreetGame : RectObject
{
    public const float GREEN_SECONDS = 1.8f;
    public const float AMBER_SECONDS = 0.6f;
    public const float RED_SECONDS = 1.2f;

    public GameController? machine;
    public GameViewController? view;
    public Image? green;
    public Image? amber;
    public Image? red;
    public RectTransform? taxi;
    public Label? hint;

    private float clock;
    private float drive;

    public StreetProgress? Progress => machine?.Progress as StreetProgress;

    /// <summary>0 green, 1 amber, 2 red.</summary>
    public int Light
    {
        get
        {
            var t = clock % (GREEN_SECONDS + AMBER_SECONDS + RED_SECONDS);
            return t < GREEN_SECONDS ? 0 : t < GREEN_SECONDS + AMBER_SECONDS ? 1 : 2;
        }
    }

    /// <summary>Seconds until the light is green again (0 while it is).</summary>
    public float UntilGreen
    {
        get
        {
            var cycle = GREEN_SECONDS + AMBER_SECONDS + RED_SECONDS;
            var t = clock % cycle;
            return t < GREEN_SECONDS ? 0f : cycle - t;
        }
    }

    /// <summary>Plays on <paramref name="controller"/> from now on (before any screen prepares a game on it).</summary>
    public void Attach(GameController controller)
    {
        machine = controller;
        controller.onStateUpdated += OnState;
    }

    protected override void OnDestroy()
    {
        if (machine is not null)
        {
            machine.onStateUpdated -= OnState;
        }
    }

    private void OnState(GameState state, GameController controller)
    {
        switch (state)
        {
            case GameState.ReadyToPlay:
                // Each prepared game gets its fares before the view shows its progress.
                // One fare more than the level's passengers, so that even the first levels show a row of them.
                var tasks = Math.Clamp(controller.Config.sctructure.tasksCount + 1, 2, 4);
                controller.Progress = new StreetProgress(tasks);
                break;
            case GameState.Playing:
                clock = 0f;
                break;
            case GameState.GameOver when Progress is { } p && p.Completed && view?.ViewModel is { } vm:
                LevelDataService.AddLevelAttempt(vm.LevelId, p.Tasks!.Count(t => t.IsCompleted), p.Successful);
                break;
        }
    }

    protected override void Update()
    {
        var playing = machine?.State == GameState.Playing;
        if (playing)
        {
            clock += Time.DeltaTime;
            // Space is the game view's only while it has the keys (no dialog over it; an advert claims them).
            if (Input.State.WasPressed(Key.Space) && (view is null || view.TakesKeys))
            {
                Drive();
            }
        }

        var light = Light;
        SetLamp(green, light == 0, Color.Hex("#43C463"));
        SetLamp(amber, light == 1, ScreenKit.Orange);
        SetLamp(red, light == 2, Color.Hex("#F2545B"));
        drive = Math.Max(0f, drive - (Time.UnscaledDeltaTime * 4f));
        if (taxi is not null)
        {
            taxi.AnchoredPosition = new Vector2(0f, 150f + (drive * 60f));
        }

        if (hint is not null)
        {
            hint.Text = !playing ? string.Empty : light == 2 ? "Red! Wait..." : "Click or Space: drive!";
        }
    }

    private static void SetLamp(Image? lamp, bool on, Color color)
    {
        if (lamp is not null)
        {
            lamp.Color = on ? color : Ui.Shade(color, 0.35f);
        }
    }

    /// <summary>One step on (green or amber), or a crash (red).</summary>
    public void Drive()
    {
        if (machine is null || machine.State != GameState.Playing || Progress is not { } p)
        {
            return;
        }

        if (Light == 2)
        {
            p.Ended = true;
            p.playOnSteps = p.TotalSteps - p.Steps;
            machine.State = GameState.PlayOnOffer;
            return;
        }

        drive = 1f;
        ScreenKit.Play(this, UiSounds.Click);
        p.NextStep();
        if (p.Steps >= p.TotalSteps)
        {
            p.Ended = true;
            machine.FinishGame();
        }
    }

    /// <summary>The field: a street in the game view's cup, with the light at the top and the taxi at the bottom.</summary>
    public static StreetGame Create(GameViewController view, GameController machine)
    {
        var root = view.rootTransform!;
        var cupRect = Ui.CreateRect("Cup", root.Transform);
        cupRect.SceneObject.SetActive(false);
        cupRect.Place(new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(400f, 520f), new Vector2(0.5f, 0f));
        var cup = cupRect.SceneObject.AddComponent<CupBorderController>();
        cup.verticalOffset = 120f;
        cup.maxCupAspect = 0.625f;

        // Behind the rest of the view (the back button, the progress bar, the tutorial).
        foreach (var child in root.Transform.Children.ToArray())
        {
            if (!ReferenceEquals(child, cupRect.Transform))
            {
                Ui.BringToFront(child);
            }
        }

        var street = Ui.CreateImage("Street", cupRect.Transform, Color.Hex("#5B6475"), 28f);
        street.RectTransform.Fill();
        street.BorderWidth = 6f;
        street.BorderColor = Color.Hex("#3E4656");
        var button = street.SceneObject.AddComponent<Button>();
        var game = cupRect.SceneObject.AddComponent<StreetGame>();
        button.onClick.AddListener(game.Drive);

        var verges = new[] { (0f, 0.1f), (0.9f, 1f) };
        foreach (var (from, to) in verges)
        {
            var verge = Ui.CreateImage("Verge", street.Transform, Color.Hex("#7CCB6B"), 0f);
            verge.RectTransform.Fill(new Vector2(from, 0f), new Vector2(to, 1f), 0f, 6f, 0f, 6f);
            verge.RaycastTarget = false;
        }

        var dashes = Ui.CreateRect("Dashes", street.Transform);
        dashes.Fill(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), -6f, 0f, -6f, 0f);
        for (var i = 0; i < 4; i++)
        {
            var dash = Ui.CreateImage("Dash" + i, dashes.Transform, Color.Hex("#F4F1E8"), 4f);
            dash.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 35f + (i * 140f)), new Vector2(12f, 70f), new Vector2(0.5f, 0.5f));
            dash.RaycastTarget = false;
        }

        var post = Ui.CreateImage("Light", street.Transform, Color.Hex("#1B2640"), 20f);
        post.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-70f, -120f), new Vector2(78f, 200f), new Vector2(0.5f, 0.5f));
        post.RaycastTarget = false;
        Image Lamp(string name, float y)
        {
            var lamp = Ui.CreateImage(name, post.Transform, Color.White, 0f);
            lamp.Circle = true;
            lamp.RaycastTarget = false;
            lamp.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(50f, 50f), new Vector2(0.5f, 0.5f));
            return lamp;
        }

        game.red = Lamp("Red", -38f);
        game.amber = Lamp("Amber", -100f);
        game.green = Lamp("Green", -162f);

        var taxi = Ui.CreateIcon("Taxi", street.Transform, IconKind.Car, ScreenKit.Gold, ScreenKit.Ink);
        taxi.RaycastTarget = false;
        taxi.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(150f, 150f), new Vector2(0.5f, 0.5f));
        game.taxi = taxi.RectTransform;
        var hint = ScreenKit.Headline("Hint", street.Transform, 30f);
        hint.RectTransform.Fill(new Vector2(0f, 0f), new Vector2(1f, 0f), 16f, 16f, 16f, -60f);
        hint.RaycastTarget = false;
        game.hint = hint;
        game.Attach(machine);
        game.view = view;
        cupRect.SceneObject.SetActive(true);
        return game;
    }
}

/// <summary>Plays the showcase to a chosen point: the menu, the tutorial, the progress, the play-on or the game over.</summary>
public sealed class LevelFlowScript : Behaviour
{
    public string goal = "menu";
    public MainMenuViewController? menu;
    public StreetGame? game;

    protected override void Start() => StartRoutine(Play());

    private IEnumerator Play()
    {
        yield return Wait.RealSeconds(1f);
        if (goal == "menu" || menu is null || game is null)
        {
            yield break;
        }

        if (goal == "gameover")
        {
            // Complete what is left but the last level, then win that one.
            while (LevelScenario.CompletedLevels < LevelScenario.LevelsCount - 1)
            {
                menu.OnDebugCompleteLevelBtn();
            }
        }

        menu.OnPlayButton();
        if (goal == "tutorial")
        {
            yield break;
        }

        yield return Wait.RealSeconds(1f);
        game.view?.tutorialController?.Terminate();
        if (goal == "playon")
        {
            // A first crash ends the level without an offer; the second asks for a play-on.
            for (var crash = 0; crash < 2; crash++)
            {
                yield return Wait.Until(() => game.machine!.State == GameState.Playing && game.Light == 2);
                game.Drive();
                yield return Wait.RealSeconds(1f);
            }

            yield break;
        }

        var steps = goal == "progress" ? 4 : int.MaxValue;
        for (var i = 0; i < steps && game.machine!.State == GameState.Playing; i++)
        {
            yield return Wait.Until(() => game.Light == 0 || game.machine.State != GameState.Playing);
            game.Drive();
            yield return Wait.RealSeconds(0.25f);
        }
    }
}
