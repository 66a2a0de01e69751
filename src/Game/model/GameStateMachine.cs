using Quillmoor.Engine;

namespace Quillmoor.Main.Model;

/// <summary>
/// The level-based game's state machine: a game is prepared with a level's configuration, started, finished
/// (passing through <see cref="GameState.GameOver"/> on its way to <see cref="GameState.Finished"/>), optionally
/// continued by a play-on, and paused by any number of independent requesters. It only keeps the rules; a game
/// that uses it sets <see cref="Progress"/> and, when it wants a play-on offered, <see cref="State"/> to
/// <see cref="GameState.PlayOnOffer"/>. The driving game has a controller of its own and does not use this one.
/// </summary>
public sealed class GameController : Behaviour
{
    public enum GameState
    {
        Idle = 0,
        ReadyToPlay = 1,
        Playing = 2,
        PlayOnOffer = 3,
        GameOver = 4,
        Finished = 5,
    }

    public GameConfig Config { get; set; }

    private GameState state;
    private int pauseRequests;

    /// <summary>Raised after every change of <see cref="State"/>, with the new state and this controller.</summary>
    public event Action<GameState, GameController>? onStateUpdated;

    public GameState State
    {
        get => state;
        set
        {
            if (state == value)
            {
                return;
            }

            state = value;
            onStateUpdated?.Invoke(value, this);
        }
    }

    /// <summary>The running game's progress, as the game sets it (none until then).</summary>
    public GameProgress? Progress { get; set; }

    public bool IsPaused => pauseRequests > 0;

    /// <summary>Pause requests not yet released.</summary>
    public int PauseRequests => pauseRequests;

    /// <summary>Loads a game configuration; only when nothing is prepared or the last game has finished.</summary>
    public void PrepareGame(GameConfig gameConfig)
    {
        if (State is GameState.Idle or GameState.Finished)
        {
            Config = gameConfig;
            State = GameState.ReadyToPlay;
        }
    }

    public void StartGame()
    {
        if (State == GameState.ReadyToPlay)
        {
            State = GameState.Playing;
        }
    }

    /// <summary>Ends a running game: listeners hear <see cref="GameState.GameOver"/> and then <see cref="GameState.Finished"/>.</summary>
    public void FinishGame()
    {
        if (State is GameState.Playing or GameState.PlayOnOffer)
        {
            State = GameState.GameOver;
            State = GameState.Finished;
        }
    }

    /// <summary>Takes the offered play-on: the progress gets its bonus steps once, then the game ends.</summary>
    public void PlayOn()
    {
        if (State != GameState.PlayOnOffer)
        {
            return;
        }

        Progress?.PlayOn();
        FinishGame();
    }

    /// <summary>
    /// Opens (true) or releases (false) one pause request. Game time stands still while any request is open; a
    /// release without a request keeps the count at none.
    /// </summary>
    public void Pause(bool pause)
    {
        var n = pauseRequests + (pause ? 1 : -1);
        if (n < 0)
        {
            pauseRequests = 0;
            Time.TimeScale = 1f;
            return;
        }

        pauseRequests = n;
        Time.TimeScale = n == 0 ? 1f : 0f;
    }
}

/// <summary>
/// The progress of a level-based game: a step counter with a one-time play-on bonus and a task list. This one
/// holds the counter only: it is always completed and successful, and a next step changes nothing; a game
/// with real rules derives from it.
/// </summary>
public class GameProgress
{
    public List<GameTask>? Tasks { get; set; }

    protected int steps;
    public bool playOnActivated;
    public int playOnSteps;

    public GameProgress(GameProgressConfig? config)
    {
        _ = config;
    }

    public event Action<GameProgress>? onStepsUpdated;

    public event Action<GameProgress>? onTasksUpdated;

    public virtual bool Completed => true;

    public virtual bool Successful => true;

    public int Steps
    {
        get => steps;
        set
        {
            if (steps == value)
            {
                return;
            }

            steps = value;
            onStepsUpdated?.Invoke(this);
        }
    }

    public bool IsPlayOnAvailable => !playOnActivated;

    public virtual void NextStep()
    {
    }

    /// <summary>Adds the play-on steps, once.</summary>
    public void PlayOn()
    {
        if (playOnActivated)
        {
            return;
        }

        Steps += playOnSteps;
        playOnActivated = true;
    }

    /// <summary>For games whose tasks change: tells the listeners of <see cref="onTasksUpdated"/>.</summary>
    protected void RaiseTasksUpdated() => onTasksUpdated?.Invoke(this);
}

/// <summary>One task of a level-based game; this one carries nothing (none left, never completed).</summary>
public class GameTask
{
    public virtual int LeftCount => 0;

    public virtual bool IsCompleted => false;
}
