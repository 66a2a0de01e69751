/*
 * Puts level play into a form the views can bind to: menu progress, the running level, and its
 * steps and tasks. A view calls PrepareGame and then StartGame on GameViewModel, which passes them
 * to the shared GameController and listens to its state changes. Those changes become view events,
 * and the end of a level is also written to the highscores and analytics. GameProgressViewModel
 * follows one GameProgress and mirrors its tasks as rows. Both models subscribe to objects they
 * are handed, so Dispose has to be called to detach them.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Analytics;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.Localization;
using static Quillmoor.Main.Model.GameController;

namespace Quillmoor.Main.ViewModel;

/// <summary>What the level-based menu shows: the level scenario's progress and the Play caption.</summary>
public sealed class MainMenuViewModel : IDisposable
{
    private int newSkinsCount;

    public event Action<int>? onNewSkinsCountUpdated;

    public int NewSkinsCount
    {
        get => newSkinsCount;
        set
        {
            // Setting the same count again raises nothing. The field is written before the event,
            // so a handler that reads the property sees the new count.
            if (newSkinsCount != value)
            {
                newSkinsCount = value;
                onNewSkinsCountUpdated?.Invoke(value);
            }
        }
    }

    public static bool IsGameOver => LevelScenario.IsGameOver;

    /// <summary>
    /// LevelsCountLabel caps the next level at this total: of 10 levels, 3 completed gives 4 and 10
    /// completed stays at 10. With a total of 0 the cap is raised to 1, so the label shows 1.
    /// </summary>
    public static int TotalLevelsCount => LevelScenario.LevelsCount;

    public static int CompletedLevelsCount => LevelScenario.CompletedLevels;

    public static string PlayBtnLabel => LocalizationManager.GetTranslation(Terms.MainMenu_PlayButton_Label);

    /// <summary>The level to play next ("Level 4"), the last one once all are done.</summary>
    public static string LevelsCountLabel =>
        LocalizationManager.Format(Terms.MainMenu_Progress_Label, Math.Min(CompletedLevelsCount + 1, Math.Max(1, TotalLevelsCount)));

    public static string SkinsBtnLabel => string.Empty;

    public void Refresh()
    {
    }

    /// <summary>Counts the actual level as completed (a debugging aid).</summary>
    public static void DebugCompleteLevel() =>
        Highscores.Refresh(LevelScenario.COMPLETED_LEVELS_LEADERBOARD_ID, LevelScenario.GetLevelIndex(LevelScenario.ActualLevelId), replace: false);

    public void Dispose() => onNewSkinsCountUpdated = null;
}

/// <summary>
/// The level-based game view's model: which level is played, and the state machine's notifications turned into
/// the view's events and the level's analytics (start, quit, fail, complete) and highscore.
/// </summary>
public sealed class GameViewModel : IDisposable
{
    public const string ATTEMPTS_PARAMETER = "attempts";

    private readonly GameController machine;

    public GameViewModel(string levelId, GameController machine)
    {
        this.machine = machine;
        ScreenSize = UiSystem.Current?.ScreenSize ?? Vector2.Zero;
        // From here on the machine holds a reference to this model, until Dispose removes the
        // handler.
        machine.onStateUpdated += OnStateUpdated;
        LevelId = levelId;
        PlayOnVideoPlacementId = LevelScenario.PlayOnVideoPlacementId;
        Refresh(levelId);
    }

    public event Action<GameViewModel>? onGamePlayOnOffer;

    public event Action<LevelResult>? onGameOver;

    public event Action? onGameFinished;

    public string LevelId { get; private set; }

    public int LevelIndex { get; private set; }

    public Vector2 ScreenSize { get; }

    public Rect CupScreenRect { get; set; }

    public GameController Machine => machine;

    public string PlayOnVideoPlacementId { get; private set; }

    public GameProgress? Progress => machine.Progress;

    public static string LevelLabel => string.Empty;

    /// <summary>
    /// Switches the model to another level without touching the machine. Call it before
    /// PrepareGame, which reads the configuration by LevelId. Index and id change together because
    /// the analytics report them as a pair.
    /// </summary>
    public void Refresh(string levelId)
    {
        LevelIndex = LevelScenario.GetLevelIndex(levelId);
        LevelId = levelId;
        PlayOnVideoPlacementId = LevelScenario.PlayOnVideoPlacementId;
        // Requested when the level is chosen, so the video has time to load before PlayOnOffer
        // checks for it.
        AdsScenario.PrepareRewardedVideo(PlayOnVideoPlacementId);
    }

    public void PrepareGame()
    {
        // In any other state the call is ignored, so a game under way is not replaced.
        if (machine.State is GameState.Idle or GameState.Finished)
        {
            machine.PrepareGame(LevelScenario.GetGameConfig(LevelId));
        }
    }

    /// <summary>Starts the prepared game and reports the level's start (nothing when no game was ready).</summary>
    public void StartGame()
    {
        machine.StartGame();
        // StartGame returns no result, so the state afterwards tells whether the game is running.
        if (machine.State == GameState.Playing)
        {
            GameAnalytics.LevelStart(LevelIndex, LevelId);
        }
    }

    public void FinishGame() => machine.FinishGame();

    public void PlayOn() => machine.PlayOn();

    public void Pause(bool pause) => machine.Pause(pause);

    /// <summary>Quit when the game did not come to an end, else completed or failed as it went.</summary>
    public static LevelResult GetLevelResult(string levelId, GameProgress? progress) => new()
    {
        levelId = levelId,
        state = progress is null || !progress.Completed ? ResultState.Quit : progress.Successful ? ResultState.Completed : ResultState.Failed,
    };

    public LevelResult GetLevelResult(GameProgress? progress) => GetLevelResult(LevelId, progress);

    private void OnStateUpdated(GameState state, GameController controller)
    {
        // States not listed here raise no event of this model.
        switch (state)
        {
            case GameState.Finished:
                onGameFinished?.Invoke();
                break;
            case GameState.GameOver:
                GameOver();
                break;
            case GameState.PlayOnOffer:
                PlayOnOffer();
                break;
        }
    }

    private void GameOver()
    {
        // The result is Quit when there is no progress or it is not completed; only a completed
        // progress is then split by Successful into Completed or Failed.
        var result = GetLevelResult(Progress);
        var data = new Dictionary<string, object> { [ATTEMPTS_PARAMETER] = LevelDataService.GetLevelAttemptsCount(LevelId) };
        switch (result.state)
        {
            case ResultState.Quit:
                GameAnalytics.LevelQuit(LevelIndex, LevelId, data);
                break;
            case ResultState.Failed:
                GameAnalytics.LevelFail(LevelIndex, LevelId, data);
                break;
            default:
                // Stored first: reported after, so a process killed between the two does not count the level twice.
                Highscores.Refresh(LevelScenario.COMPLETED_LEVELS_LEADERBOARD_ID, LevelIndex, replace: false);
                GameAnalytics.LevelComplete(LevelIndex, LevelId, data);
                break;
        }

        // Raised last, so handlers run after the highscore and the analytics have been updated.
        onGameOver?.Invoke(result);
    }

    private void PlayOnOffer()
    {
        var ad = AdsScenario.PrepareRewardedVideo(PlayOnVideoPlacementId);
        // Both conditions must hold. With a threshold of 2, one failed attempt finishes the game
        // at once, while two lead to the offer if a video is available. In the offer branch the
        // machine is left as it is, and the subscriber answers through PlayOn or FinishGame.
        if (LevelDataService.GetFailedLevelAttemptsCount(LevelId) >= LevelScenario.FailedAttemptsForPlayOn && ad.isAvailable)
        {
            ExtendedAnalytics.LogAdOffer(ad);
            onGamePlayOnOffer?.Invoke(this);
        }
        else
        {
            machine.FinishGame();
        }
    }

    public void Dispose()
    {
        // Only the subscription ends here; the machine was passed in and is not disposed.
        machine.onStateUpdated -= OnStateUpdated;
        onGamePlayOnOffer = null;
        onGameOver = null;
        onGameFinished = null;
    }
}

/// <summary>One task of the progress view.</summary>
public sealed class GameTaskViewModel
{
    public GameTaskViewModel(GameTask task) => Task = task;

    /// <summary>
    /// Settable so that MatchTasks can point an existing row at another task.
    /// </summary>
    public GameTask Task { get; set; }

    public int LeftCount => Task.LeftCount;

    public bool IsCompleted => Task.IsCompleted;
}

/// <summary>The progress view's model: the steps and the tasks of a game's progress, its changes forwarded.</summary>
public sealed class GameProgressViewModel : IDisposable
{
    /// <summary>
    /// Fills rows whose source entry is null, so Task is not null there. It is one object shared by
    /// all models and must not be modified.
    /// </summary>
    private static readonly GameTask noTask = new();
    private readonly List<GameTaskViewModel> tasks = [];
    private GameProgress? progress;

    public GameProgressViewModel(GameProgress? progress) => Progress = progress;

    public event Action<GameProgressViewModel>? onStepsUpdated;

    public event Action<GameProgressViewModel>? onTasksUpdated;

    public IReadOnlyList<GameTaskViewModel> Tasks => tasks;

    public int Steps => progress?.Steps ?? 0;

    public static string StepsLabel => string.Empty;

    public GameProgress? Progress
    {
        get => progress;
        set
        {
            // The old progress is detached before the new one is attached, so assigning the same
            // object again still leaves one subscription. The setter raises neither event; a view
            // has to read the new values itself after a change.
            if (progress is not null)
            {
                progress.onStepsUpdated -= StepsUpdated;
                progress.onTasksUpdated -= TasksUpdated;
            }

            progress = value;
            if (value is null)
            {
                tasks.Clear();
                return;
            }

            value.onStepsUpdated += StepsUpdated;
            value.onTasksUpdated += TasksUpdated;
            MatchTasks();
        }
    }

    public void Refresh(GameProgress? newProgress) => Progress = newProgress;

    /// <summary>
    /// Makes the rows match the tasks by position while keeping existing row objects. Going from 2
    /// rows to 3 tasks retargets rows 0 and 1 and adds a third; going from 3 to 1 drops the last
    /// two and retargets row 0.
    /// </summary>
    private void MatchTasks()
    {
        var source = progress?.Tasks;
        var count = source?.Count ?? 0;
        if (tasks.Count > count)
        {
            tasks.RemoveRange(count, tasks.Count - count);
        }

        for (var i = 0; i < count; i++)
        {
            if (i < tasks.Count)
            {
                tasks[i].Task = source![i] ?? noTask;
            }
            else
            {
                tasks.Add(new GameTaskViewModel(source![i] ?? noTask));
            }
        }
    }

    private void StepsUpdated(GameProgress p) => onStepsUpdated?.Invoke(this);

    private void TasksUpdated(GameProgress p)
    {
        // Rows are matched before the event, so handlers read the current tasks.
        MatchTasks();
        onTasksUpdated?.Invoke(this);
    }

    /// <summary>
    /// Goes through the setter, which unsubscribes from the progress and clears the rows.
    /// </summary>
    public void Dispose() => Progress = null;
}
