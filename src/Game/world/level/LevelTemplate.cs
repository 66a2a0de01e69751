using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;

namespace MyGame;

/// <summary>
/// A road block: a square piece of road on the 100-unit grid (its <see cref="prefab"/> template), the path the
/// taxi follows through it and the point objects that can be placed on it. Its id is its name.
/// </summary>
public sealed class LevelBlock
{
    public string name = string.Empty;

    /// <summary>The block may be chosen only for levels whose index is at least this.</summary>
    public int minLevelIndex;

    /// <summary>The template of the block's scene object.</summary>
    public string prefab = string.Empty;

    /// <summary>The child of the block that holds the taxi's path through it.</summary>
    public string playerPath = string.Empty;

    /// <summary>Templates of the alternative point objects (obstacles, traffic, task points, start, finish).</summary>
    public string[] points = [];

    /// <summary>One point template at random; null when there are none.</summary>
    public string? GetPoint() => points.Length == 0 ? null : points[GameRandom.Range(0, points.Length)];

    public string? GetPoint(string id) => Array.Find(points, p => p == id);
}

/// <summary>The blocks that serve one direction pattern, by segment type.</summary>
public sealed class LevelSegment
{
    public LevelSegmentItem[] items = [];

    /// <summary>The first item of the type, then a block for the level index; null when none fits.</summary>
    public LevelBlock? GetItem(SegmentType type, int levelIndex) => FindItem(type)?.GetBlock(levelIndex);

    public LevelBlock? GetItem(SegmentType type, string? id) => FindItem(type)?.GetBlock(id);

    private LevelSegmentItem? FindItem(SegmentType type) => Array.Find(items, i => i.type == type);

    public sealed class LevelSegmentItem
    {
        public SegmentType type;
        public LevelBlock[] configs = [];

        /// <summary>One of the blocks allowed at this level index, chosen at random; null when none is.</summary>
        public LevelBlock? GetBlock(int levelIndex)
        {
            var allowed = new List<LevelBlock>();
            foreach (var block in configs)
            {
                if (block.minLevelIndex <= levelIndex)
                {
                    allowed.Add(block);
                }
            }

            return allowed.Count == 0 ? null : allowed[GameRandom.Range(0, allowed.Count)];
        }

        public LevelBlock? GetBlock(string? id) => Array.Find(configs, b => b.name == id);
    }
}

/// <summary>The catalogue of a level's road: which blocks serve which direction pattern, and the special blocks.</summary>
public sealed class LevelTemplate
{
    public LevelTemplateItem[] items = [];
    public LevelBlock[] specialBlocks = [];

    /// <summary>The first item whose pattern equals the directions, position by position.</summary>
    public LevelTemplateItem? GetItem(IReadOnlyList<Direction>? directions)
    {
        if (directions is null)
        {
            return null;
        }

        foreach (var item in items)
        {
            if (item.directions.Length == directions.Count && item.directions.SequenceEqual(directions))
            {
                return item;
            }
        }

        return null;
    }

    public LevelBlock? GetSpecialBlock(string? id) => Array.Find(specialBlocks, b => b.name == id);

    public sealed class LevelTemplateItem
    {
        public Direction[] directions = [];
        public LevelSegment config = new();

        /// <summary>The direction the item's blocks are turned to: the last of its pattern.</summary>
        public Direction Direction => directions.Length == 0 ? Direction.Up : directions[^1];
    }

    private static readonly Dictionary<string, LevelTemplate?> loaded = new(StringComparer.Ordinal);

    static LevelTemplate()
    {
        EngineReset.Register(loaded.Clear);
    }

    /// <summary>A template asset by name, resolved and kept; null (with an error) when missing or inconsistent.</summary>
    public static LevelTemplate? Load(string name)
    {
        if (loaded.TryGetValue(name, out var cached))
        {
            return cached;
        }

        var asset = ContentAssets.Load<LevelTemplateAsset>(name);
        LevelTemplate? template = null;
        if (asset is null)
        {
            Log.Error("level template '" + name + "' does not exist");
        }
        else
        {
            template = asset.Resolve(name);
        }

        loaded[name] = template;
        return template;
    }
}

/// <summary>
/// The stored form of a <see cref="LevelTemplate"/>: the blocks once, and the items naming them.
/// {"blocks":[{"name":"Straight_A",...}],"items":[{"directions":[2,0],"config":{"items":[{"type":0,"configs":["Straight_A"]}]}}],"specialBlocks":["Bridge_A"]}
/// </summary>
public sealed class LevelTemplateAsset
{
    public List<LevelBlock> blocks = [];
    public List<ItemData> items = [];
    public List<string> specialBlocks = [];

    public sealed class ItemData
    {
        public Direction[] directions = [];
        public SegmentData config = new();
    }

    public sealed class SegmentData
    {
        public List<SegmentItemData> items = [];
    }

    public sealed class SegmentItemData
    {
        public SegmentType type;
        public List<string> configs = [];
    }

    /// <summary>Links names to blocks; null with an error naming the first unknown block or missing member.</summary>
    public LevelTemplate? Resolve(string assetName)
    {
        LevelTemplate? Broken(string what)
        {
            Log.Error("level template '" + assetName + "' cannot be used: " + what);
            return null;
        }

        if (blocks is null || items is null || specialBlocks is null)
        {
            return Broken("its blocks, items or special blocks are missing");
        }

        var byName = new Dictionary<string, LevelBlock>(StringComparer.Ordinal);
        foreach (var b in blocks)
        {
            if (b?.name is null)
            {
                return Broken("a block without a name");
            }

            byName[b.name] = b;
        }

        LevelBlock? Find(string? blockName)
        {
            if (blockName is not null && byName.TryGetValue(blockName, out var b))
            {
                return b;
            }

            Log.Error("level template '" + assetName + "' names the unknown block '" + blockName + "'");
            return null;
        }

        foreach (var item in items)
        {
            if (item?.directions is null || item.config?.items is null || item.config.items.Any(si => si?.configs is null))
            {
                return Broken("an item without its directions or blocks");
            }
        }

        var result = new LevelTemplate();
        var resolvedItems = new List<LevelTemplate.LevelTemplateItem>();
        foreach (var item in items)
        {
            var segmentItems = new List<LevelSegment.LevelSegmentItem>();
            foreach (var si in item.config.items)
            {
                var configs = new List<LevelBlock>();
                foreach (var n in si.configs)
                {
                    var b = Find(n);
                    if (b is null)
                    {
                        return null;
                    }

                    configs.Add(b);
                }

                segmentItems.Add(new LevelSegment.LevelSegmentItem { type = si.type, configs = [.. configs] });
            }

            resolvedItems.Add(new LevelTemplate.LevelTemplateItem
            {
                directions = item.directions,
                config = new LevelSegment { items = [.. segmentItems] },
            });
        }

        var specials = new List<LevelBlock>();
        foreach (var n in specialBlocks)
        {
            var b = Find(n);
            if (b is null)
            {
                return null;
            }

            specials.Add(b);
        }

        result.items = [.. resolvedItems];
        result.specialBlocks = [.. specials];
        return result;
    }
}
