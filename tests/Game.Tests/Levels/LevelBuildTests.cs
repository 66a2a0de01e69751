using System.Diagnostics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Main.Model;

namespace Quillmoor.Game.Tests.Levels;

/// <summary>Long levels: the work of building one grows with its length, not with its square.</summary>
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
    /// An authored level's road laid end to end <paramref name="copies"/> times (its start and finish once), each
    /// copy on from where the last one ended: every block, lane, train and stop of a real level, many times over.
    /// </summary>
    internal static LevelConfigAsset Repeated(string levelId, int copies)
    {
        var asset = Json.FromJson<LevelConfigAsset>(Json.ToJson(ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName(levelId))!))!;
        var road = asset.levelConfig.gameConfig.progress.segments;
        var middle = road.GetRange(1, road.Count - 2);
        var rise = middle[^1].point.offset.y - middle[0].point.offset.y + 1;
        var drift = middle[^1].point.offset.x - middle[0].point.offset.x;
        var longer = new List<LevelSegmentData> { road[0] };
        for (var c = 0; c < copies; c++)
        {
            foreach (var s in middle)
            {
                var copy = Json.FromJson<LevelSegmentData>(Json.ToJson(s))!;
                copy.point.offset = new Vector2Int(s.point.offset.x + (c * drift), s.point.offset.y + (c * rise));
                longer.Add(copy);
            }
        }

        var last = Json.FromJson<LevelSegmentData>(Json.ToJson(road[^1]))!;
        last.point.offset = new Vector2Int(road[^1].point.offset.x + ((copies - 1) * drift), road[^1].point.offset.y + ((copies - 1) * rise));
        longer.Add(last);
        var progress = asset.levelConfig.gameConfig.progress;
        progress.segments = longer;
        asset.Save(progress);
        return asset;
    }

    /// <summary>Builds the level and runs its first frame (every lane, train and gift starts then); the seconds it took.</summary>
    private double BuildAndStart(LevelConfigAsset config)
    {
        GC.Collect();
        var watch = Stopwatch.StartNew();
        var level = new SceneObject("Builder").AddComponent<LevelBuilder>().Create(config)!;
        Host.RunFrame();
        var seconds = watch.Elapsed.TotalSeconds;
        Assert.Equal(config.levelConfig.gameConfig.progress.segments.Count, level.segments.Length);
        EngineObject.DestroyImmediate(level.Transform.Parent!.SceneObject);
        Host.RunFrame();
        return seconds;
    }

    /// <summary>
    /// A level four times as long takes about four times the work to build and start, not sixteen: a search of
    /// the whole scene or the whole road for each of its lanes, or a list kept by removal from its middle, makes
    /// the ratio grow with the length (it was past 10 at these lengths). The bound is loose on purpose: it is a
    /// ratio of two builds in the same run, not a time.
    /// </summary>
    [Fact]
    public void A_level_four_times_as_long_takes_about_four_times_the_work_to_build_and_start()
    {
        var shorter = Repeated("Level055", 40);
        var longer = Repeated("Level055", 160);
        Assert.InRange(longer.levelConfig.gameConfig.progress.segments.Count, 3500, LevelConfigAsset.MaxSegments);
        BuildAndStart(shorter); // warm-up: templates, meshes and clips are made on first use

        var small = Math.Min(BuildAndStart(shorter), BuildAndStart(shorter));
        var large = BuildAndStart(longer);

        Assert.True(large / small < 8.0, $"{shorter.levelConfig.gameConfig.progress.segments.Count} segments: {small:F2} s; {longer.levelConfig.gameConfig.progress.segments.Count}: {large:F2} s");
    }
}
