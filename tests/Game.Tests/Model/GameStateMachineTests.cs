/*
 * Checks which moves between states GameController allows and what its listeners hear. The
 * constructor records each onStateUpdated notice in heard, Bring puts the machine into a starting
 * state, and a test then runs one operation and compares the notices. Further tests cover when a
 * new configuration is accepted, how pause requests add up, and how a play-on changes the steps.
 */
using Quillmoor.Engine;
using Quillmoor.Main.Model;
using static Quillmoor.Main.Model.GameController;

namespace Quillmoor.Game.Tests.Model;

public sealed class GameStateMachineTests : GameTestBase
{
    private readonly GameController machine = new SceneObject("Machine").AddComponent<GameController>();
    private readonly List<GameState> heard = [];

    public GameStateMachineTests()
    {
        machine.onStateUpdated += (s, c) =>
        {
            Assert.Same(machine, c);
            // State already holds the new value when the notice goes out, so a listener may read
            // it from the controller.
            Assert.Equal(s, c.State);
            heard.Add(s);
        };
    }

    private void Bring(GameState state)
    {
        // A new machine is already Idle. Other states are assigned directly, past the rules of the
        // operations, and the notice this causes is cleared so that heard holds only what the
        // tested operation does.
        if (state == GameState.Idle)
        {
            return;
        }

        machine.State = state;
        heard.Clear();
    }

    /// <summary>
    /// Each row gives a starting state, an operation and the notices expected in order; an empty
    /// array means the operation is ignored. Ending a game gives two notices, GameOver and then
    /// Finished. No Progress is assigned in these rows, and "playon" from PlayOnOffer ends the game
    /// there.
    /// </summary>
    public static TheoryData<GameState, string, GameState[]> Transitions() => new()
    {
        { GameState.Idle, "start", [] },
        { GameState.Idle, "finish", [] },
        { GameState.Idle, "prepare", [GameState.ReadyToPlay] },
        { GameState.Finished, "prepare", [GameState.ReadyToPlay] },
        { GameState.ReadyToPlay, "prepare", [] },
        { GameState.ReadyToPlay, "start", [GameState.Playing] },
        { GameState.ReadyToPlay, "finish", [] },
        { GameState.Playing, "start", [] },
        { GameState.Playing, "playon", [] },
        { GameState.Playing, "finish", [GameState.GameOver, GameState.Finished] },
        { GameState.PlayOnOffer, "finish", [GameState.GameOver, GameState.Finished] },
        { GameState.PlayOnOffer, "playon", [GameState.GameOver, GameState.Finished] },
        { GameState.Finished, "finish", [] },
        { GameState.GameOver, "start", [] },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Each_operation_moves_only_from_its_states(GameState from, string operation, GameState[] expected)
    {
        Bring(from);
        switch (operation)
        {
            case "prepare": machine.PrepareGame(default); break;
            case "start": machine.StartGame(); break;
            case "finish": machine.FinishGame(); break;
            default: machine.PlayOn(); break;
        }

        Assert.Equal(expected, heard);
        // An ignored operation must leave the starting state; otherwise the last notice is the
        // resting state, for example Finished after Playing and "finish".
        Assert.Equal(expected.Length == 0 ? from : expected[^1], machine.State);
    }

    [Fact]
    public void Preparing_while_playing_keeps_the_old_configuration_and_after_finishing_replaces_it()
    {
        var first = new GameConfig { sctructure = new GameSctructureConfig { levelIndex = 1 } };
        var second = new GameConfig { sctructure = new GameSctructureConfig { levelIndex = 2 } };
        machine.PrepareGame(first);
        machine.StartGame();
        // The machine is in Playing, so this call is ignored and level index 1 stays. The same
        // call is accepted once FinishGame has brought it to Finished.
        machine.PrepareGame(second);
        Assert.Equal(1, machine.Config.sctructure.levelIndex);

        machine.FinishGame();
        machine.PrepareGame(second);
        Assert.Equal(2, machine.Config.sctructure.levelIndex);
        Assert.Equal(GameState.ReadyToPlay, machine.State);
    }

    [Fact]
    public void Game_time_stands_still_while_any_pause_request_is_open_and_an_unmatched_release_changes_nothing()
    {
        // Requests are counted, not toggled: two opened and one released leave one, so time stays
        // at 0.
        machine.Pause(true);
        machine.Pause(true);
        machine.Pause(false);
        Assert.True(machine.IsPaused);
        Assert.Equal(0f, Time.TimeScale);

        machine.Pause(false);
        Assert.False(machine.IsPaused);
        Assert.Equal(1f, Time.TimeScale);

        // The count stops at 0. If it dropped to -1, the next Pause(true) would only bring it back
        // to 0 and the game would run on.
        machine.Pause(false);
        Assert.Equal(0, machine.PauseRequests);
        Assert.Equal(1f, Time.TimeScale);
        machine.Pause(true);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void A_play_on_adds_its_steps_once_with_one_notice()
    {
        var progress = new GameProgress(null) { playOnSteps = 4 };
        var notices = 0;
        progress.onStepsUpdated += _ => notices++;
        progress.Steps = 3;
        progress.Steps = 3;
        machine.Progress = progress;
        Bring(GameState.PlayOnOffer);
        machine.PlayOn();
        // The play-on is already used up by the machine's call, so this one adds nothing: 3 + 4 =
        // 7, not 11. The two notices are one for the first change to 3 and one for the added
        // steps; setting 3 again gave none.
        progress.PlayOn();
        Assert.Equal(7, progress.Steps);
        Assert.Equal(2, notices);
        Assert.False(progress.IsPlayOnAvailable);
    }
}
