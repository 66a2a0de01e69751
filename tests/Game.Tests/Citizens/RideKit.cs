using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Main.Model;

namespace Quillmoor.Game.Tests.Citizens;

/// <summary>
/// A saved level with its stops dressed for passengers, the taxi on it, and the rides scored as the main game
/// controller scores them (passenger drawn at the pick-up, clock started at boarding, a star per quick step,
/// the fare booked at the drop-off). Every state and the frame it came in are recorded.
/// </summary>
internal sealed class RideKit
{
    private RideKit(PlayerController player, Level level, MyGame.GameProgress progress)
    {
        Player = player;
        Level = level;
        Progress = progress;
    }

    public PlayerController Player { get; }

    public Level Level { get; }

    public MyGame.GameProgress Progress { get; }

    public List<(PlayerController.State State, int Frame)> States { get; } = [];

    public List<int> Rewards { get; } = [];

    public int Frame { get; set; }

    public IEnumerable<PlayerController.State> Sequence => States.Select(s => s.State);

    public TaskPointStart PickUp => Level.SceneObject.GetComponentsInChildren<TaskPointStart>(true)[0];

    public TaskPointEnd DropOff => Level.SceneObject.GetComponentsInChildren<TaskPointEnd>(true)[0];

    /// <summary>Builds the level and the taxi; the passengers come from <paramref name="citizens"/> or the level's own asset.</summary>
    public static RideKit Create(string levelId, float targetTime, LevelCitizens? citizens = null)
    {
        RoadBlocks.RegisterTemplates();
        LevelBuilder.RegisterTemplates();
        CitizenDressing.Apply();
        var config = ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName(levelId))!;
        var level = new SceneObject("Builder").AddComponent<LevelBuilder>().Create(config)!;
        var player = new SceneObject("Player").AddComponent<PlayerController>();
        var kit = new RideKit(player, level, new MyGame.GameProgress(citizens ?? CitizenContent.ForLevel(config), targetTime));
        player.onStateChanged += kit.OnState;
        player.Init();
        player.Setup(level, new Vector2(20f, 40f));
        var body = SceneObject.Instantiate(PlayerCarTemplates.BodyName("taxi"), level.Transform)!.GetComponent<Vehicle>();
        player.SetVehicle(body);
        return kit;
    }

    public void Drive()
    {
        Player.Run(true);
        Player.Accelerate(true);
    }

    /// <summary>Runs frames until the state has been raised (or a limit is reached); false if it never came.</summary>
    public bool RunUntil(GameHost host, PlayerController.State state, int limit = 50 * 120, Action? everyFrame = null)
    {
        for (var i = 0; i < limit; i++)
        {
            if (Sequence.Contains(state))
            {
                return true;
            }

            host.RunFrame();
            Frame++;
            everyFrame?.Invoke();
        }

        return Sequence.Contains(state);
    }

    private void OnState(PlayerController.State state)
    {
        States.Add((state, Frame));
        switch (state)
        {
            case PlayerController.State.TaskPrepare:
                Player.SetCitizen(Progress.PrepareTask());
                break;
            case PlayerController.State.TaskStarted:
                Progress.StartTask();
                break;
            case PlayerController.State.TaskStep:
                Progress.StepTask();
                break;
            case PlayerController.State.TaskFinished:
                var reward = Progress.FinishTask();
                Rewards.Add(reward);
                Player.SetTask(reward);
                break;
        }
    }
}
