using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Main.Model;

namespace Quillmoor.Game.Tests.Traffic;

/// <summary>Saved levels with their obstacle blocks carrying traffic, driven by the taxi at a steady high speed.</summary>
public sealed class LevelTrafficTests : GameTestBase
{
    [Theory]
    [InlineData("Level033")]
    [InlineData("Level046")]
    public void A_level_with_streams_trains_and_boats_running_is_driven_to_the_finish_without_a_crash(string levelId)
    {
        GameRandom.Seed(3);
        RoadBlocks.RegisterTemplates();
        TrafficDressing.Apply();
        LevelBuilder.RegisterTemplates();
        var config = ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName(levelId))!;
        var level = new SceneObject("Builder").AddComponent<LevelBuilder>().Create(config)!;
        var player = new SceneObject("Player").AddComponent<PlayerController>();
        var states = new List<PlayerController.State>();
        player.onStateChanged += states.Add;
        player.Init();
        player.Setup(level, new Vector2(2f, 37f));
        player.SetVehicle(SceneObject.Instantiate(PlayerCarTemplates.BodyName("taxi"), level.Transform)!.GetComponent<Vehicle>());
        player.Run(true);
        player.Accelerate(true);
        for (var i = 0; i < 50 * 120 && !states.Contains(PlayerController.State.Finished) && !states.Contains(PlayerController.State.Hit); i++)
        {
            Host.RunFrame();
        }

        Assert.DoesNotContain(PlayerController.State.Hit, states);
        Assert.Equal(PlayerController.State.Finished, states[^1]);
        var streams = level.GetComponentsInChildren<CarMovingBehaviour>(true);
        var lanes = level.GetComponentsInChildren<SingleVehicleLane>(true);
        Assert.NotEmpty(streams);
        Assert.NotEmpty(lanes);
        Assert.All(streams, s => Assert.True(s.SpawnCount > 0));
        Assert.All(lanes, l => Assert.True(l.SpawnCount > 0));
    }
}
