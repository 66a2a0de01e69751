using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Main.Model;
using Quillmoor.Taxi;

namespace Quillmoor.Game.Tests.Levels;

/// <summary>Long levels: built whole, each segment in its place.</summary>
public sealed class LevelBuildTests : GameTestBase
{
    public LevelBuildTests()
    {
        GameRandom.Seed(5);
        RoadBlocks.RegisterTemplates();
        TrafficDressing.Apply();
        CitizenDressing.Apply();
        LevelBuilder.RegisterTemplates();
    }

    /// <summary>
    /// A road of thousands of segments builds whole and starts: every segment knows its place in the road, which
    /// each lane looks up by it (a search of the whole road for each lane made such a level freeze the game for a
    /// minute and more; `--bench levelbuild` reports how the build grows with the length).
    /// </summary>
    [Fact]
    public void A_long_level_builds_whole_and_every_segment_knows_its_place()
    {
        var config = DriveBenchmarks.RepeatedRoad("Level055", 160);
        var count = config.levelConfig.gameConfig.progress.segments.Count;
        Assert.InRange(count, 3500, LevelConfigAsset.MaxSegments);
        var level = new SceneObject("Builder").AddComponent<LevelBuilder>().Create(config)!;
        Host.RunFrame();

        Assert.Equal(count, level.segments.Length);
        for (var i = 0; i < count; i++)
        {
            Assert.Equal(i, level.segments[i].indexInLevel);
            Assert.Equal(i, level.IndexOf(level.segments[i]));
        }

        Assert.Equal(-1, level.IndexOf(null));
    }
}
