/*
 * Authors a level's road in stages that pass their results through the shared data field.
 * CreateData lays the cells, CreateSegments writes a block id into each segment it can match,
 * CreatePoints decides which segments carry obstacles, and Build shows the outcome as child
 * objects. Generate runs them all, while UpdateSegments and UpdatePoints start at a later stage
 * and keep the earlier results. Save and Load move data and structure to and from the level asset.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Main.Model;

namespace MyGame;

/// <summary>
/// The level author's generator: lays a level's road from its structure, picks blocks and obstacles, previews
/// the result as objects under itself and saves the road into the level's asset. Run by the level tool, never
/// by the game.
/// </summary>
public sealed class LevelGenerator : Behaviour
{
    /// <summary>
    /// Has to equal LevelBuilder.segmentSize, or the preview's spacing differs from the level the
    /// game builds.
    /// </summary>
    public const int segmentSize = 100;

    public float[] rotations = Directions.RotationsTable;

    /// <summary>The level asset being authored.</summary>
    public LevelConfigAsset? config;

    /// <summary>The road catalogue; when not set, the one the level asset names is loaded.</summary>
    public LevelTemplate? templateConfig;

    public GameSctructureConfig structure;
    public GameProgressConfig data = new();
    public LevelScheme scheme = new();
    public List<SceneObject>? segments;

    /// <summary>
    /// The loaded catalogue is kept in templateConfig, so naming another one in the asset has no
    /// effect until that field is cleared; a null result is not kept and is tried again on the next
    /// read.
    /// </summary>
    private LevelTemplate? Template => templateConfig ??= config is null || string.IsNullOrEmpty(config.templateConfig)
        ? null
        : LevelTemplate.Load(config.templateConfig);

    public void Generate()
    {
        CreateData();
        CreateSegments();
        CreatePoints();
        Build();
    }

    public void UpdateSegments()
    {
        CreateSegments();
        CreatePoints();
        Build();
    }

    public void UpdatePoints()
    {
        CreatePoints();
        Build();
    }

    /// <summary>
    /// Also makes sure the list exists, which Build relies on when it adds to it.
    /// </summary>
    public void Clear()
    {
        segments ??= [];
        foreach (var s in segments)
        {
            DestroyImmediate(s);
        }

        segments.Clear();
    }

    public void Save()
    {
        if (config is null)
        {
            Log.Error("the level generator has no level asset to save into");
            return;
        }

        var gameConfig = config.levelConfig.gameConfig;
        gameConfig.sctructure = structure;
        // Assigned back so that the new structure reaches the asset even if gameConfig is a value
        // type and the local is a copy.
        config.levelConfig.gameConfig = gameConfig;
        config.Save(data);
    }

    public void Load()
    {
        if (config is null)
        {
            Log.Error("the level generator has no level asset to load");
            return;
        }

        // The stored road is shown as it was saved: no stage is run again and scheme keeps its
        // former content.
        data = config.Load();
        structure = config.levelConfig.gameConfig.sctructure;
        Build();
    }

    internal void CreateData()
    {
        // A fresh scheme is needed because AddPoint avoids occupied cells and continues from the
        // last point, so an old one would extend the previous road.
        scheme = new LevelScheme();
        scheme.AddPoint(SegmentType.Start, true);
        // Two tasks with 3 space and 4 task segments give 2 * (3 + 1 + 4 + 1) = 18 points, 20 with
        // the start and end. Passing true makes the road run straight on through a task's start
        // and end.
        for (var t = 0; t < structure.tasksCount; t++)
        {
            for (var i = 0; i < structure.spaceSegments; i++)
            {
                scheme.AddPoint(SegmentType.Normal, false);
            }

            scheme.AddPoint(SegmentType.TaskStart, true);
            for (var i = 0; i < structure.tasksSegments; i++)
            {
                scheme.AddPoint(SegmentType.Normal, false);
            }

            scheme.AddPoint(SegmentType.TaskEnd, true);
        }

        scheme.AddPoint(SegmentType.End, false);
        data = new GameProgressConfig(scheme.points);
    }

    internal void CreateSegments()
    {
        var template = Template;
        if (template is null)
        {
            return;
        }

        foreach (var segment in data.segments)
        {
            var item = template.GetItem(segment.point.directions);
            // The level index picks the block here; its name, stored as the id, is the key by
            // which later stages find it again. Without a match the old id stays.
            var block = item?.config.GetItem(segment.point.type, structure.levelIndex);
            if (block is not null)
            {
                segment.id = block.name;
            }
        }
    }

    internal void CreatePoints()
    {
        var template = Template;
        if (template is not null)
        {
            foreach (var segment in data.segments)
            {
                var item = template.GetItem(segment.point.directions);
                if (item?.config.GetItem(segment.point.type, segment.id) is not null)
                {
                    // Marking again restores obstacles dropped by an earlier draw, so UpdatePoints
                    // draws from the full set.
                    segment.obstacle = true;
                }
            }
        }

        // Segments of other types are left out of the draw and keep their mark.
        var candidates = data.segments.Where(s => s.point.type == SegmentType.Normal && s.obstacle).ToList();
        // Halves go to the even number: a rate of 0.5 keeps 2 of 5 candidates (2.5) and 4 of 7
        // (3.5). A rate above 1 keeps them all.
        var keep = (int)Math.Round(structure.obstaclesRate * candidates.Count, MidpointRounding.ToEven);
        while (candidates.Count > keep && candidates.Count > 0)
        {
            var index = GameRandom.Range(0, candidates.Count);
            candidates[index].obstacle = false;
            candidates.RemoveAt(index);
        }
    }

    internal void Build()
    {
        // Comes before the template check, so without a catalogue the old preview still goes.
        Clear();
        var template = Template;
        if (template is null)
        {
            return;
        }

        foreach (var segment in data.segments)
        {
            var item = template.GetItem(segment.point.directions);
            if (item is null)
            {
                continue;
            }

            var block = segment.special ? template.GetSpecialBlock(segment.id) : item.config.GetItem(segment.point.type, segment.id);
            if (block is null)
            {
                continue;
            }

            var position = new Vector3(segment.point.offset.x * segmentSize, 0f, segment.point.offset.y * segmentSize);
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotations[(int)item.Direction] * MathUtil.Deg2Rad);
            var prefab = Templates.Get(block.prefab);
            // A block whose template is not registered gets an empty object with its name, so its
            // place in the road still shows.
            var instance = prefab is null ? new SceneObject(block.name, Transform) : SceneObject.Instantiate(prefab, Transform);
            instance.Transform.LocalPosition = position;
            instance.Transform.LocalRotation = rotation;
            segments!.Add(instance);
            if (segment.obstacle && block.GetPoint() is { } pointName)
            {
                var pointTemplate = Templates.Get(pointName);
                if (pointTemplate is null)
                {
                    new SceneObject(pointName, instance.Transform);
                }
                else
                {
                    SceneObject.Instantiate(pointTemplate, instance.Transform);
                }
            }
        }
    }
}
