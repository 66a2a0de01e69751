using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Imaging;
using Quillmoor.Main.Model;

namespace Quillmoor.LevelTool;

/// <summary>Draws a level's road seen from above: a cell per segment coloured by its type, the road through it, its points.</summary>
public static class LevelPreview
{
    private const int Cell = 56;
    private const int Margin = 24;
    private const int LegendHeight = 64;

    private static readonly Color background = Color.Hex("#EEF3E6");
    private static readonly Color grid = Color.Hex("#D8E0CF");
    private static readonly Color road = Color.Hex("#4A4E57");
    private static readonly Color ink = Color.Hex("#2B2D33");
    private static readonly Color point = Color.Hex("#FF7A2F");
    private static readonly Color missing = Color.Hex("#E53950");

    public static Color TypeColor(SegmentType type) => type switch
    {
        SegmentType.Start => Color.Hex("#5BC46A"),
        SegmentType.End => Color.Hex("#3E8FE0"),
        SegmentType.TaskStart => Color.Hex("#FFC928"),
        SegmentType.TaskEnd => Color.Hex("#B46BE8"),
        _ => Color.Hex("#B9C2B0"),
    };

    public static Raster Draw(LevelConfigAsset asset)
    {
        var segments = asset.levelConfig.gameConfig.progress.segments;
        var minX = 0;
        var maxX = 0;
        var maxY = 0;
        foreach (var s in segments)
        {
            minX = Math.Min(minX, s.point.offset.x);
            maxX = Math.Max(maxX, s.point.offset.x);
            maxY = Math.Max(maxY, s.point.offset.y);
        }

        var columns = maxX - minX + 1;
        var rows = maxY + 1;
        var title = asset.levelConfig.id + "  " + segments.Count + " SEGMENTS";
        var width = Math.Max((columns * Cell) + (2 * Margin), Raster.TextWidth(title, 3) + (2 * Margin));
        width = Math.Max(width, 560);
        var height = (rows * Cell) + (2 * Margin) + LegendHeight + 24;
        var r = new Raster(width, height, background);
        r.Text(Margin, 8, title, 3, ink);

        // Grid y grows upwards in the level; pictures grow downwards.
        (int X, int Y) Corner(Vector2Int o) => (Margin + ((o.x - minX) * Cell), 24 + Margin + ((maxY - o.y) * Cell));

        for (var y = 0; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var (cx, cy) = Corner(new Vector2Int(x, y));
                r.StrokeRect(cx, cy, Cell, Cell, 1, grid);
            }
        }

        for (var i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            var (cx, cy) = Corner(s.point.offset);
            r.FillRect(cx + 2, cy + 2, Cell - 4, Cell - 4, TypeColor(s.point.type));
            if (string.IsNullOrEmpty(s.id))
            {
                r.StrokeRect(cx + 2, cy + 2, Cell - 4, Cell - 4, 3, missing);
            }

            if (s.special)
            {
                r.StrokeRect(cx + 5, cy + 5, Cell - 10, Cell - 10, 2, ink);
            }

            var mid = (X: cx + (Cell / 2), Y: cy + (Cell / 2));
            foreach (var d in s.point.directions ?? [])
            {
                var step = Directions.Step(d);
                r.Line(mid.X, mid.Y, mid.X + (step.x * Cell / 2), mid.Y - (step.y * Cell / 2), 8, road);
            }

            r.FillCircle(mid.X, mid.Y, 4, road);
            if (s.obstacle)
            {
                r.FillCircle(cx + Cell - 12, cy + 12, 6, point);
            }

            r.Text(cx + 5, cy + Cell - 15, i.ToString(System.Globalization.CultureInfo.InvariantCulture), 2, ink);
        }

        var ly = height - LegendHeight;
        var lx = Margin;
        foreach (var (label, colour) in new[]
                 {
                     ("START", TypeColor(SegmentType.Start)), ("PICKUP", TypeColor(SegmentType.TaskStart)),
                     ("DROPOFF", TypeColor(SegmentType.TaskEnd)), ("FINISH", TypeColor(SegmentType.End)),
                     ("PLAIN", TypeColor(SegmentType.Normal)),
                 })
        {
            r.FillRect(lx, ly, 18, 18, colour);
            r.Text(lx + 24, ly + 2, label, 3, ink);
            lx += 32 + Raster.TextWidth(label, 3);
        }

        r.FillCircle(Margin + 9, ly + 40, 6, point);
        r.Text(Margin + 24, ly + 33, "POINT OBJECT", 3, ink);
        r.StrokeRect(Margin + 200, ly + 31, 18, 18, 3, missing);
        r.Text(Margin + 224, ly + 33, "NO BLOCK", 3, ink);
        return r;
    }
}
