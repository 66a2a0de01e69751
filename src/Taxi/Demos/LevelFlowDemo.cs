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
using MyGame.Content;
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
/// second failed attempt of a level on; the play-on finishes the ride) or fails the level: its failed screen's
/// Restart tries it again. The first level shows the tutorial,
/// completing a level starts the next at once, and after the last one comes the game-over screen.
/// Without --data-dir the showcase keeps its progress in memory, so the game's own levels stay as they are.
/// QM_LEVEL_FLOW_COMPLETED=N starts with N levels completed; QM_LEVEL_FLOW=menu|tutorial|progress|failed|playon|gameover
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
        TopDownCity.Build(canvas.Transform, RoadStyle.For(CityPalette.Meadowbrook));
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
        gameView.failedViewController = UIFailedScreen.Create(screens.Transform);
        gameView.failedViewController.moneyView?.Init();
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
    public RectTransform? dashes;
    public Label? hint;

    /// <summary>How far apart the lane marks are, in the field's units; a step on runs them one mark down.</summary>
    public const float DASH_SPACING = 140f;

    /// <summary>The hint under the taxi: drive on, or wait for green.</summary>
    public const string HINT_DRIVE = "LevelFlow_Hint_Drive";
    public const string HINT_RED = "LevelFlow_Hint_Red";

    private float clock;
    private float drive;
    private float travel;
    private string? hintTerm;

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
        // A step on: the taxi noses forward and the street runs past under it.
        var eased = Math.Max(0f, drive - (Time.UnscaledDeltaTime * 4f));
        travel += (drive - eased) * DASH_SPACING;
        drive = eased;
        if (taxi is not null)
        {
            taxi.AnchoredPosition = new Vector2(0f, 150f + (drive * 30f));
        }

        if (dashes is not null)
        {
            dashes.AnchoredPosition = new Vector2(0f, -(travel % DASH_SPACING));
        }

        var term = !playing ? null : light == 2 ? HINT_RED : HINT_DRIVE;
        if (hint is not null && !ReferenceEquals(term, hintTerm))
        {
            hintTerm = term;
            if (term is null)
            {
                hint.Text = string.Empty;
            }
            else
            {
                hint.SetTerm(term);
            }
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

    /// <summary>The taxi seen from above, nose up: body, windows, the roof sign, a checker band and its wheels.</summary>
    public static VectorArt TopDownTaxi(Transform parent)
    {
        var art = VectorArt.Create("Taxi", parent, new Vector2(110f, 170f),
            Color.Hex("#1E2A40"), ScreenKit.Gold, ScreenKit.GoldDark, Color.Hex("#9FD8F5"), Color.Hex("#FFF1B8"), new Color(0f, 0f, 0f, 0.2f), Color.White, Color.Hex("#F2545B"));
        art.RoundRect(5, 16f, 2f, 104f, 162f, 26f); // its shadow on the road
        foreach (var (x, y) in new[] { (10f, 34f), (86f, 34f), (10f, 116f), (86f, 116f) })
        {
            art.RoundRect(0, x, y, x + 14f, y + 30f, 5f);
        }

        art.RoundRect(2, 14f, 8f, 96f, 164f, 26f);
        art.RoundRect(1, 16f, 10f, 94f, 162f, 24f);
        art.Polygon(3, (26f, 112f), (84f, 112f), (76f, 132f), (34f, 132f)); // the windscreen
        art.Polygon(3, (30f, 42f), (80f, 42f), (84f, 54f), (26f, 54f)); // the rear window
        art.RoundRect(2, 26f, 56f, 84f, 110f, 10f); // the roof
        art.RoundRect(4, 40f, 74f, 70f, 92f, 4f); // the sign
        for (var i = 0; i < 6; i++)
        {
            art.RoundRect(i % 2 == 0 ? 0 : 6, 16f + (i * 13f), 60f, 29f + (i * 13f), 66f, 0f);
        }

        art.Ellipse(6, 28f, 158f, 8f, 4f).Ellipse(6, 82f, 158f, 8f, 4f); // headlights
        art.Ellipse(7, 28f, 13f, 8f, 3f).Ellipse(7, 82f, 13f, 8f, 3f); // tail lights
        return art;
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

        // The street seen from above, in the city's colours: pavements with a kerb, the asphalt, the lane marks
        // (they run past as the taxi drives on), a zebra and stop line before the crossing with its light.
        var style = RoadStyle.For(CityPalette.Meadowbrook);
        var street = Ui.CreateImage("Street", cupRect.Transform, style.Sidewalk, 28f);
        street.RectTransform.Fill();
        street.BorderWidth = 6f;
        street.BorderColor = Ui.Shade(style.Kerb, 0.7f);
        var button = street.SceneObject.AddComponent<Button>();
        var game = cupRect.SceneObject.AddComponent<StreetGame>();
        button.onClick.AddListener(game.Drive);

        var road = Ui.CreateImage("Road", street.Transform, style.Asphalt, 0f);
        road.RectTransform.Fill(new Vector2(0.12f, 0f), new Vector2(0.88f, 1f), 0f, 6f, 0f, 6f);
        road.RaycastTarget = false;
        foreach (var (from, to) in new[] { (0.12f, 0.12f), (0.88f, 0.88f) })
        {
            var kerb = Ui.CreateImage("Kerb", street.Transform, style.Kerb, 0f);
            kerb.RectTransform.Fill(new Vector2(from, 0f), new Vector2(to, 1f), -4f, 6f, -4f, 6f);
            kerb.RaycastTarget = false;
        }

        var lanes = Ui.CreateRect("Lanes", road.Transform).Fill();
        lanes.SceneObject.AddComponent<RectClip>();
        var dashes = Ui.CreateRect("Dashes", lanes.Transform);
        dashes.Fill(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), -6f, 0f, -6f, -StreetGame.DASH_SPACING);
        for (var i = 0; i < 6; i++)
        {
            var dash = Ui.CreateImage("Dash" + i, dashes.Transform, style.CentreLine, 4f);
            dash.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 35f + (i * StreetGame.DASH_SPACING)), new Vector2(12f, 70f), new Vector2(0.5f, 0.5f));
            dash.RaycastTarget = false;
        }

        game.dashes = dashes;
        var stop = Ui.CreateRect("Crossing", road.Transform);
        stop.Fill(new Vector2(0f, 1f), new Vector2(1f, 1f), 0f, -250f, 0f, 190f);
        var stopLine = Ui.CreateImage("StopLine", stop.Transform, style.Marking, 0f);
        stopLine.RectTransform.Fill(new Vector2(0f, 0f), new Vector2(1f, 0f), 8f, 0f, 8f, -10f);
        stopLine.RaycastTarget = false;
        for (var i = 0; i < 6; i++)
        {
            var bar = Ui.CreateImage("Zebra" + i, stop.Transform, style.Marking, 3f);
            bar.RectTransform.Fill(new Vector2((i + 0.2f) / 6f, 0f), new Vector2((i + 0.8f) / 6f, 1f), 0f, 22f, 0f, 0f);
            bar.RaycastTarget = false;
        }

        var post = Ui.CreateImage("Light", street.Transform, Color.Hex("#1B2640"), 20f);
        post.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-64f, -120f), new Vector2(78f, 200f), new Vector2(0.5f, 0.5f));
        post.BorderWidth = 4f;
        post.BorderColor = Color.Hex("#0F1626");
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

        var taxi = TopDownTaxi(street.Transform);
        taxi.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(110f, 170f), new Vector2(0.5f, 0.5f));
        game.taxi = taxi.RectTransform;
        var hint = ScreenKit.Headline("Hint", street.Transform, 30f);
        hint.RectTransform.Fill(new Vector2(0.12f, 0f), new Vector2(0.88f, 0f), 10f, 16f, 10f, -60f); // on the asphalt, between the kerbs
        hint.RaycastTarget = false;
        game.hint = hint;
        game.Attach(machine);
        game.view = view;
        cupRect.SceneObject.SetActive(true);
        return game;
    }
}

/// <summary>Plays the showcase to a chosen point: the menu, the tutorial, the progress, the failed screen, the play-on or the game over.</summary>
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
        if (goal is "playon" or "failed")
        {
            // A first crash fails the level without an offer (its failed screen); the second asks for a play-on.
            for (var crash = 0; crash < (goal == "failed" ? 1 : 2); crash++)
            {
                yield return Wait.Until(() => game.machine!.State == GameState.Playing && game.Light == 2);
                game.Drive();
                yield return Wait.RealSeconds(1f);
                if (goal == "playon" && game.view?.failedViewController is { } failed && failed.State == ViewControllerState.Shown)
                {
                    failed.RestartButton();
                    yield return Wait.RealSeconds(1f);
                }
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
