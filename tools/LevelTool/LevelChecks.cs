/*
 * Checks level and template assets after they are parsed and before the commands use them. Level
 * and Template walk the asset from the outside in and stop at the first problem, which the caller
 * turns into a ToolError with the asset's name in front. The order of the checks matters, because
 * later ones use members that earlier ones have shown to be there. Both use UnknownDirection for
 * lists of directions.
 */
using MyGame;
using Quillmoor.Main.Model;

namespace Quillmoor.LevelTool;

/// <summary>
/// What the tool needs of a hand-edited level or template before it works on it: no member it uses is missing or
/// null, and every direction and segment type is a known one. Each check gives the first problem, or null.
/// </summary>
internal static class LevelChecks
{
    /// <summary>The most segments a level may have, the game's own limit (the generator lays them in a few seconds).</summary>
    public const int MaxSegments = LevelConfigAsset.MaxSegments;

    public static string? Level(LevelConfigAsset asset, string id)
    {
        if (asset.levelConfig is not { } config)
        {
            return "levelConfig is missing";
        }

        // The level is saved under the id inside the asset, so a differing id would make a command
        // read one file and write another. The comparison is case-sensitive.
        if (config.id != id)
        {
            return "its levelConfig.id is '" + config.id + "', not '" + id + "'";
        }

        if (config.gameConfig.progress is not { } progress)
        {
            return "levelConfig.gameConfig.progress is missing";
        }

        if (progress.segments is not { } segments)
        {
            return "levelConfig.gameConfig.progress.segments is missing";
        }

        // Checked before the loop, so an oversized list is refused without walking it; exactly
        // MaxSegments still passes.
        if (segments.Count > MaxSegments)
        {
            return "levelConfig.gameConfig.progress.segments has " + segments.Count + " segments, more than the " + MaxSegments + " a level may have";
        }

        for (var i = 0; i < segments.Count; i++)
        {
            if (segments[i] is not { } s)
            {
                return "segment " + i + " is null";
            }

            // An enum variable can hold a number that no member has, so a parsed value is not yet
            // a known type.
            if (!Enum.IsDefined(s.point.type))
            {
                return "segment " + i + " has the unknown type " + (int)s.point.type;
            }

            if (s.point.directions is not { } directions)
            {
                return "segment " + i + " has no point.directions";
            }

            if (UnknownDirection(directions) is { } bad)
            {
                return "segment " + i + bad;
            }
        }

        return null;
    }

    public static string? Template(LevelTemplateAsset asset)
    {
        if (asset.blocks is null || asset.items is null || asset.specialBlocks is null)
        {
            return "blocks, items and specialBlocks must all be lists";
        }

        // Filled from all the blocks before any item is looked at, so an item may name a block
        // anywhere in the list. Names are case-sensitive, and a repeated name is not reported.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < asset.blocks.Count; i++)
        {
            var b = asset.blocks[i];
            // An empty list of points passes; a missing list or a null point in it does not.
            if (b is null || string.IsNullOrEmpty(b.name) || b.prefab is null || b.playerPath is null || b.points is null || b.points.Any(p => p is null))
            {
                return "block " + i + " needs a name, a prefab, a playerPath and a list of points";
            }

            names.Add(b.name);
        }

        // Gives the first name that is null or not among the blocks. It reads names, so it may
        // only be called after the loop above has filled it.
        string? Unknown(List<string> used, string where)
        {
            foreach (var n in used)
            {
                if (n is null || !names.Contains(n))
                {
                    return where + " names the unknown block '" + n + "'";
                }
            }

            return null;
        }

        for (var i = 0; i < asset.items.Count; i++)
        {
            var item = asset.items[i];
            if (item?.directions is null || item.config?.items is null)
            {
                return "item " + i + " needs directions and a config with items";
            }

            if (UnknownDirection(item.directions) is { } bad)
            {
                return "item " + i + bad;
            }

            foreach (var si in item.config.items)
            {
                if (si?.configs is null)
                {
                    return "item " + i + " has a segment entry without configs";
                }

                if (Unknown(si.configs, "item " + i) is { } problem)
                {
                    return problem;
                }
            }
        }

        // The last check, so its null means that the whole template passed.
        return Unknown(asset.specialBlocks, "specialBlocks");
    }

    /// <summary>
    /// Gives the end of a sentence, starting with a space, for the caller to put after its own
    /// subject: "segment 4" + " has the unknown direction 7 (...)".
    /// </summary>
    private static string? UnknownDirection(IEnumerable<Direction> directions)
    {
        foreach (var d in directions)
        {
            if (!Enum.IsDefined(d))
            {
                return " has the unknown direction " + (int)d + " (known: 0 up, 1 right, 2 down, 3 left)";
            }
        }

        return null;
    }
}
