using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Main.UI;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.HapticFeedback;

namespace MyGame;

/// <summary>
/// The main scene's game: wires the screens to the drive, builds the current level and the active car, and
/// runs every attempt. It turns the player's states into the attempt's score, the HUD, money and screens; a
/// crash offers one continue per attempt; after each finished or failed attempt the level is built anew.
/// </summary>
public sealed class GameController : Behaviour
{
    /// <summary>Game seconds between the finish or a crash and what follows it.</summary>
    public const float RESULT_DELAY = 2f;

    public UIMainScreen? mainScreen;
    public UIGameScreen? gameScreen;
    public UICompleteScreen? completeScreen;
    public UIFailedScreen? failedScreen;
    public UIGarageScreen? garageScreen;
    public UIUnlockCarScreen? unlockScreen;
    public GameOverViewController? gameOverScreen;
    public PlayOnViewController? playOnScreen;
    public UIRatemeScreen? ratemeScreen;
    public RegisterForNotificationsViewController? notificationsScreen;
    public UIGameProgressView? progressView;
    public UIMoneyView? moneyView;

    public PlayerController? playerController;
    public LevelBuilder? levelBuilder;

    /// <summary>Draws the boarding passenger's look into <see cref="portraitTexture"/> for the speech bubble.</summary>
    public CitizenRenderer? citizenRenderer;
    public Quillmoor.Engine.Rendering.Texture? portraitTexture;

    public Level? level;
    public Vehicle? vehicle;
    public GameProgress? gameProgress;

    /// <summary>True from a crash until its continue is taken (or the next attempt).</summary>
    private bool crashPending;

    /// <summary>Raised after every state the player reports has been handled (for the game's own observers).</summary>
    public event Action<PlayerController.State>? onStateHandled;

    protected override void Start()
    {
        ScreensGameData.Current ??= new GameDataScreensLink();

        if (mainScreen is not null)
        {
            mainScreen.onPlay += Play;
            mainScreen.onGarage += OpenGarage;
        }

        if (gameScreen is not null)
        {
            gameScreen.onAccelerate += on => playerController?.Accelerate(on);
        }

        if (completeScreen is not null)
        {
            completeScreen.onContinue += Restart;
        }

        if (failedScreen is not null)
        {
            failedScreen.onRestart += Restart;
        }

        if (garageScreen is not null)
        {
            garageScreen.onChangeVehicle += ChangeVehicle;
        }

        if (unlockScreen is not null)
        {
            unlockScreen.onSelectVehicle += SelectUnlockedVehicle;
        }

        GameData.Init();
        GameData.vehicleChanged += SetupVehicle;
        GameData.vehicleUnlocked += ShowUnlockedVehicle;
        GameData.playerChanged += OnPlayerChanged;
        if (playerController is not null)
        {
            playerController.onStateChanged += OnStateChanged;
            playerController.Init();
        }

        garageScreen?.Init();
        moneyView?.Init();
        SetupLevel();
    }

    protected override void OnDestroy()
    {
        GameData.vehicleChanged -= SetupVehicle;
        GameData.vehicleUnlocked -= ShowUnlockedVehicle;
        GameData.playerChanged -= OnPlayerChanged;
        if (playerController.Exists())
        {
            playerController.onStateChanged -= OnStateChanged;
        }
    }

    /// <summary>Whether the current level was built and can be driven (false when its file is missing or broken, or no car can drive it).</summary>
    public bool IsLevelPlayable { get; private set; }

    /// <summary>Why the current level cannot be played, naming the file and member at fault; null when it can.</summary>
    public string? UnplayableReason { get; private set; }

    /// <summary>
    /// The main menu's Play: the game-over screen when every level is done, otherwise the drive; nothing when
    /// the level cannot be played (the menu says so).
    /// </summary>
    public void Play()
    {
        if (GameData.IsGameOver)
        {
            gameOverScreen?.Show();
            return;
        }

        if (!IsLevelPlayable)
        {
            return;
        }

        gameScreen?.Show(GameData.IsTutorialAvailable);
        var tasks = GameData.LevelConfig?.levelConfig.gameConfig.sctructure.tasksCount ?? 0;
        progressView?.Show(GameData.CompletedLevelsCount, tasks, Quillmoor.Main.Model.LevelScenario.LevelsCount);
        playerController?.Run(true);
    }

    /// <summary>The main menu's Garage.</summary>
    public void OpenGarage() => garageScreen?.Show();

    /// <summary>A car pressed in the garage becomes the active car, when the player owns it and the garage offers it.</summary>
    public void ChangeVehicle(string id)
    {
        if (IsOffered(id) && GameData.HasCar(id))
        {
            GameData.SelectCar(id);
        }
    }

    /// <summary>The unlocked car's Select: it becomes the active car, and the menu comes back.</summary>
    public void SelectUnlockedVehicle(string id)
    {
        if (IsOffered(id))
        {
            GameData.SelectCar(id);
        }

        if (mainScreen is not null)
        {
            UINavigationController.Instance?.Push(mainScreen);
        }
    }

    /// <summary>A new car (from the garage's unlock or a gift) is presented on the unlock screen.</summary>
    public void ShowUnlockedVehicle(string id) => unlockScreen?.Show(GameData.GetCar(id));

    private static bool IsOffered(string id)
    {
        if (GameData.GetAvailableCars().Exists(c => string.Equals(c.id, id, StringComparison.Ordinal)))
        {
            return true;
        }

        Quillmoor.Engine.Diagnostics.Log.Warning("the car '" + id + "' is not one the garage offers; the active car stays");
        return false;
    }

    /// <summary>
    /// Another player's progress is played (switched at the menu): their level is built with their car. A drive
    /// under way is given up unbooked (it was the other player's), and the menu comes back.
    /// </summary>
    private void OnPlayerChanged()
    {
        var driving = gameScreen is { State: ViewControllerState.Shown or ViewControllerState.Showing };
        SetupLevel();
        progressView?.Hide();
        if (driving && mainScreen is not null)
        {
            UINavigationController.Instance?.Push(mainScreen);
        }
    }

    /// <summary>Builds the current level anew with the active car and a fresh score.</summary>
    public void SetupLevel()
    {
        if (level.Exists())
        {
            DestroyImmediate(level.SceneObject);
        }

        level = null;
        vehicle = null;

        // A level whose file is missing or broken (reported by its reader) gets no world: nothing to drive
        // that could never be won. The menu says it cannot be played.
        var config = GameData.LevelConfig;
        level = config is null ? null : levelBuilder?.Create(config);
        if (level is not null)
        {
            playerController?.Setup(level, GameData.PlayerSpeed);
        }

        var citizens = CitizenContent.ForLevel(config);
        crashPending = false;
        gameProgress = new GameProgress(citizens, config?.levelConfig.gameConfig.progress?.targetTime ?? 0f);
        SetupVehicle();
        // Nor does a level without a car that can be put on its road (a hero shop that cannot be read).
        var noCar = level is not null && !vehicle.Exists();
        IsLevelPlayable = level is not null && !noCar;
        UnplayableReason = IsLevelPlayable ? null :
            (noCar ? Quillmoor.Main.Model.HeroShopContentCheck.GameFault : null) ?? Quillmoor.Main.Model.LevelConfigService.FaultOf(GameData.LevelId) ??
            (noCar ? "no car of the hero shop can be put on the road" : "level '" + GameData.LevelId + "' cannot be built");
        mainScreen?.SetLevelPlayable(IsLevelPlayable || GameData.IsGameOver, noCar);
        GC.Collect();
    }

    /// <summary>Puts the active car's body (one of its looks at random) into the level for the player.</summary>
    public void SetupVehicle()
    {
        if (vehicle.Exists())
        {
            DestroyImmediate(vehicle.SceneObject);
        }

        vehicle = null;
        var car = GameData.GetCar(string.Empty);
        if (car is null || !level.Exists())
        {
            return;
        }

        var instance = SceneObject.Instantiate(car.prefab, level.Transform);
        vehicle = instance?.GetComponent<Vehicle>();
        if (vehicle is null)
        {
            if (instance is not null)
            {
                DestroyImmediate(instance);
            }

            return;
        }

        vehicle.SetupView(car.GetView());
        playerController?.SetVehicle(vehicle);

        // The menu shows the car waiting at its rank; the chase takes over from here when the drive starts.
        playerController?.cameraFollow?.Place(vehicle.Transform.Position, vehicle.Transform.Forward);
    }

    /// <summary>After a result screen: the next attempt's level, the main menu and at most one follow-up screen.</summary>
    public void Restart()
    {
        SetupLevel();
        if (mainScreen is not null)
        {
            UINavigationController.Instance?.Push(mainScreen);
        }

        progressView?.Hide();
        if (GameData.IsGameOver)
        {
            gameOverScreen?.Show();
        }
        else if (GameData.IsRegisterNotifications && notificationsScreen is not null)
        {
            notificationsScreen.Init();
        }
        else if (GameData.IsRateMe)
        {
            ratemeScreen?.Init();
        }
    }

    public void OnStateChanged(PlayerController.State state)
    {
        var progress = gameProgress;
        switch (state)
        {
            case PlayerController.State.Started:
                progressView?.StartProgress();
                GameData.StartLevel();
                gameScreen?.ShowTutorial();
                break;
            case PlayerController.State.BrakesStarted:
                gameScreen?.HideTutorial();
                break;
            case PlayerController.State.BrakesFinished:
                gameScreen?.ShowTutorial();
                break;
            case PlayerController.State.TaskPrepare when progress is not null:
                var data = progress.PrepareTask();
                playerController?.SetCitizen(data);
                var portrait = citizenRenderer is not null && portraitTexture is not null && !string.IsNullOrEmpty(data.view) ? portraitTexture : null;
                if (portrait is not null)
                {
                    citizenRenderer!.Render(data.view!, null);
                }

                gameScreen?.PrepareTask(data.initPhrase, portrait);
                break;
            case PlayerController.State.TaskStarted when progress is not null:
                StartTaskMark(progress.taskIndex);
                progress.StartTask();
                gameScreen?.StartTask();
                break;
            case PlayerController.State.TaskStep when progress is not null:
                if (progress.StepTask())
                {
                    gameScreen?.StepTask();
                }

                break;
            case PlayerController.State.TaskFinished when progress is not null:
                FinishTaskMark(progress.taskIndex);
                var reward = progress.FinishTask();
                playerController?.SetTask(reward);
                gameScreen?.FinishTask(playerController?.citizenData.finishPhrase ?? string.Empty);
                break;
            case PlayerController.State.GiftTaken when progress is not null:
                progressView?.TakeGift();
                progress.TakeGift();
                break;
            // A crash is settled by its outcome (the continue or the failed screen): a finish reported before
            // then would book the same attempt a second time, as won.
            case PlayerController.State.Finished when progress is not null && !crashPending:
                progress.Complete();
                progressView?.FinishProgress();
                gameScreen?.HideTutorial();
                gameScreen?.HideDialog();
                RunWithDelay(() =>
                {
                    GameData.FinishLevel(progress);
                    completeScreen?.Show(progress.levelMoney, progress.Rating());
                });
                break;
            // A knock after the finish line (the car rolls on to its stop) changes nothing: the attempt is won.
            case PlayerController.State.Hit when progress is not null && !progress.success:
                crashPending = true;
                HapticFeedback.StartHapticFeedback(HapticFeedbackTypes.Medium);
                progress.PauseTask(true);
                gameScreen?.HideTutorial();
                gameScreen?.Crash(playerController?.citizenData.crashPhrase ?? string.Empty);
                RunWithDelay(() => CrashOutcome(progress));
                break;
            default:
                break;
        }

        onStateHandled?.Invoke(state);
    }

    /// <summary>Two seconds after a crash: the one continue of the attempt, or the failed screen.</summary>
    private void CrashOutcome(GameProgress progress)
    {
        if (progress.isPlayOnActivated || playOnScreen is null)
        {
            LevelFailed(progress);
            return;
        }

        progress.PlayOn();
        playOnScreen.Show(GameData.LevelId, success =>
        {
            if (!ReferenceEquals(progress, gameProgress))
            {
                return;
            }

            if (success)
            {
                crashPending = false;
                playerController?.PlayOn();

                // Pulling away again drops the accelerator; a hold that never let go keeps speeding up.
                playerController?.Accelerate(gameScreen?.touchpad?.Pointers > 0);
                progress.PauseTask(false);
                gameScreen?.HideDialog();
                gameScreen?.ShowTutorial();
            }
            else
            {
                LevelFailed(progress);
            }
        });
    }

    public void LevelFailed() => LevelFailed(gameProgress);

    private void LevelFailed(GameProgress? progress)
    {
        if (progress is null)
        {
            return;
        }

        GameData.FinishLevel(progress);
        failedScreen?.Show(progress.levelMoney);
    }

    /// <summary>Runs <paramref name="action"/> after 2 seconds of game time, on this component (never once it is gone).</summary>
    public Routine RunWithDelay(Action? action) => StartRoutine(Delayed(action));

    private static IEnumerator Delayed(Action? action)
    {
        yield return Wait.Seconds(RESULT_DELAY);
        action?.Invoke();
    }

    private void StartTaskMark(int index)
    {
        if (progressView is not null && index < progressView.tasks.Length)
        {
            progressView.StartTask(index);
        }
    }

    private void FinishTaskMark(int index)
    {
        if (progressView is not null && index < progressView.tasks.Length)
        {
            progressView.FinishTask(index);
        }
    }
}
