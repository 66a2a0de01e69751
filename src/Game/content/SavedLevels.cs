using MyGame.Content;
using Quillmoor.Engine.Content;
using Quillmoor.Main.Model;

namespace MyGame.Content;

/// <summary>The levels saved in the content folder ("Levels/Level001" on), on the real road blocks.</summary>
public static class SavedLevels
{
    /// <summary>The blocks that bring traffic when their segment carries an obstacle.</summary>
    private static readonly string[] trafficBlocks = ["Crossroads", "Parking", "RailCrossing", "Drawbridge"];

    /// <summary>A saved level by id (road blocks registered first); null when it is not there.</summary>
    public static LevelConfigAsset? Load(string levelId)
    {
        if (!Quillmoor.Engine.Templates.Contains(RoadBlocks.PathName(RoadBlocks.Shape.Straight)))
        {
            RoadBlocks.RegisterTemplates();
        }

        return ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName(levelId));
    }

    /// <summary>Level001, Level002, ... up to the first missing one.</summary>
    public static IEnumerable<LevelConfigAsset> All()
    {
        for (var i = 1; i <= 200; i++)
        {
            var config = Load("Level" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
            if (config is null)
            {
                yield break;
            }

            yield return config;
        }
    }

    /// <summary>
    /// The saved level with the most traffic: the most segments carrying a stream, a parking car, a train or a boat,
    /// among those with at least one train and one boat (the longest road breaks a tie); null when none has both.
    /// </summary>
    public static LevelConfigAsset? Busiest()
    {
        LevelConfigAsset? best = null;
        var bestScore = (-1, -1);
        foreach (var config in All())
        {
            var segments = config.levelConfig.gameConfig.progress.segments;
            var lanes = segments.Where(s => s.obstacle && trafficBlocks.Contains(s.id)).Select(s => s.id).ToList();
            if (!lanes.Contains("RailCrossing") || !lanes.Contains("Drawbridge"))
            {
                continue;
            }

            var score = (lanes.Count, segments.Count);
            if (score.CompareTo(bestScore) > 0)
            {
                (best, bestScore) = (config, score);
            }
        }

        return best;
    }
}
