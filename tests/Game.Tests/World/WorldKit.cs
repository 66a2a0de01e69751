/*
 * Supplies the road pieces and level configs that the other tests build from, linked by name in a
 * chain. A segment's directions pick an item in the template, its id picks a block among that
 * item's names, and the block names the prefab, path and point templates that Register provides. A
 * test must therefore call Register and add TemplateJson under TemplateAsset before it builds a
 * config from Straight. A name changed in one place has to change in the others too.
 */
using System.Numerics;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Main.Model;

namespace Quillmoor.Game.Tests.World;

/// <summary>A tiny road kit for the world tests: straight blocks with a path, a start and a finish point object.</summary>
internal static class WorldKit
{
    /// <summary>
    /// Tests add the JSON under this name and Straight writes it into templateConfig, which is how
    /// a config finds its template.
    /// </summary>
    public const string TemplateAsset = "Test/Template";

    public static void Register()
    {
        LevelBuilder.RegisterTemplates();
        Templates.Register("Test/Block", () =>
        {
            var root = SceneObject.CreateTemplate("Test/Block");
            root.AddComponent<LevelSegmentPoint>();
            return root;
        });
        // Left without a LevelSegmentPoint on purpose, for blocks that get placed but do not count
        // as segments.
        Templates.Register("Test/Plain", () => SceneObject.CreateTemplate("Test/Plain"));
        Templates.Register("Test/Path", () => Path("Test/Path", (-20f, LevelPlayerPoint.Type.Next), (50f, LevelPlayerPoint.Type.Apply)));
        // Takes the place of Test/Path on the finish block. It is the only path here with a Last
        // point, and its Z values fall from 30 to -20.
        Templates.Register("Test/EndPath", () => Path("Test/EndPath", (30f, LevelPlayerPoint.Type.Next), (0f, LevelPlayerPoint.Type.Apply), (-20f, LevelPlayerPoint.Type.Last)));
        Templates.Register("Test/Start", () => Init("Test/Start", true));
        Templates.Register("Test/Finish", () => Init("Test/Finish", false));
    }

    /// <summary>The template asset's JSON: Up for the start, Down-Up straights, Down for the finish; "NoRoot" has no segment point.</summary>
    public static string TemplateJson()
    {
        var asset = new LevelTemplateAsset();
        asset.blocks.Add(new LevelBlock { name = "Straight", prefab = "Test/Block", playerPath = "Test/Path" });
        asset.blocks.Add(new LevelBlock { name = "NoRoot", prefab = "Test/Plain", playerPath = "Test/Path" });
        asset.blocks.Add(new LevelBlock { name = "Start", prefab = "Test/Block", playerPath = "Test/Path", points = ["Test/Start"] });
        asset.blocks.Add(new LevelBlock { name = "Finish", prefab = "Test/Block", playerPath = "Test/EndPath", points = ["Test/Finish"] });
        static LevelTemplateAsset.SegmentItemData Of(SegmentType type, params string[] names) => new() { type = type, configs = [.. names] };
        asset.items.Add(new() { directions = [Direction.Up], config = new() { items = [Of(SegmentType.Start, "Start")] } });
        // Both names share one pattern, so changing a segment's id to NoRoot swaps the block
        // without touching its directions.
        asset.items.Add(new() { directions = [Direction.Down, Direction.Up], config = new() { items = [Of(SegmentType.Normal, "Straight", "NoRoot")] } });
        asset.items.Add(new() { directions = [Direction.Down], config = new() { items = [Of(SegmentType.End, "Finish")] } });
        return Json.ToJson(asset);
    }

    /// <summary>A straight level going up: start, <paramref name="plain"/> plain segments, finish.</summary>
    public static LevelConfigAsset Straight(int plain, string id = "LevelTest")
    {
        var segments = new List<LevelSegmentData>
        {
            Segment(SegmentType.Start, 0, "Start", true, Direction.Up),
        };
        // The index is also the grid Y, so start, plain segments and finish take Y 0 to plain + 1
        // without a gap. Straight(3) gives five segments at 0 to 4, and 0 leaves just start and
        // finish.
        for (var i = 1; i <= plain; i++)
        {
            segments.Add(Segment(SegmentType.Normal, i, "Straight", false, Direction.Down, Direction.Up));
        }

        segments.Add(Segment(SegmentType.End, plain + 1, "Finish", true, Direction.Down));
        var config = new LevelConfigAsset { templateConfig = TemplateAsset };
        config.levelConfig.id = id;
        config.levelConfig.gameConfig = new GameConfig { progress = new GameProgressConfig { segments = segments } };
        return config;
    }

    /// <summary>
    /// Grid X is fixed at 0, so the segments made here form one column. The directions are written
    /// in the same order as in the template items they are meant to match.
    /// </summary>
    public static LevelSegmentData Segment(SegmentType type, int y, string id, bool obstacle, params Direction[] directions) => new()
    {
        id = id,
        obstacle = obstacle,
        point = new LevelSchemePoint(type, new Vector2Int(0, y)) { directions = [.. directions] },
    };

    /// <summary>
    /// Creates one child per entry, offset along Z only, and lists it in path.points in the order
    /// given, so the caller's order becomes the order of the path.
    /// </summary>
    private static SceneObject Path(string name, params (float Z, LevelPlayerPoint.Type Type)[] points)
    {
        var root = SceneObject.CreateTemplate(name);
        var path = root.AddComponent<LevelPath>();
        foreach (var (z, type) in points)
        {
            var o = new SceneObject("P", root.Transform);
            o.Transform.LocalPosition = new Vector3(0, 0, z);
            var p = o.AddComponent<LevelPlayerPoint>();
            p.type = type;
            path.points.Add(p);
        }

        return root;
    }

    /// <summary>
    /// The same component serves both ends of the road; the flag is true for Test/Start and false
    /// for Test/Finish.
    /// </summary>
    private static SceneObject Init(string name, bool start)
    {
        var root = SceneObject.CreateTemplate(name);
        root.AddComponent<InitPoint>().start = start;
        return root;
    }
}
