/*
 * Renders a road as a raster for the preview command. Draw first finds the bounds of the segment
 * offsets, then picks a cell size that fits the road into the largest picture, and from it derives
 * all sizes through Scaled and Inner and all positions through Corner. It paints in layers, from
 * title and grid through the segments in road order to the legend, so later strokes cover earlier
 * ones. It reads the asset without changing it and leaves saving to the caller.
 */
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Imaging;
using Quillmoor.Main.Model;

namespace Quillmoor.LevelTool;

/// <summary>
/// Draws a level's road seen from above: a cell per segment coloured by its type, the road through it, its points.
/// The level must have passed the tool's level check (no null member, known directions).
/// </summary>
public static class LevelPreview
{
    private const int Cell = 56;
    private const int Margin = 24;
    private const int LegendHeight = 64;

    /// <summary>The longest side of a picture; larger roads are drawn with smaller cells.</summary>
    private const int MaxSide = 4096;

    private static readonly Color background = Color.Hex("#EEF3E6");
    private static readonly Color grid = Color.Hex("#D8E0CF");
    private static readonly Color road = Color.Hex("#4A4E57");
    private static readonly Color ink = Color.Hex("#2B2D33");
    private static readonly Color point = Color.Hex("#FF7A2F");
    private static readonly Color missing = Color.Hex("#E53950");

    /// <summary>
    /// Cells and legend both take their colours from here, so they agree; a type without a colour
    /// of its own is drawn as plain.
    /// </summary>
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
        // Starting at 0 keeps the origin cell in the picture and gives an empty road one cell.
        // long keeps the differences below from overflowing when offsets lie near the int limits.
        long minX = 0, maxX = 0, minY = 0, maxY = 0;
        foreach (var s in segments)
        {
            minX = Math.Min(minX, s.point.offset.x);
            maxX = Math.Max(maxX, s.point.offset.x);
            minY = Math.Min(minY, s.point.offset.y);
            maxY = Math.Max(maxY, s.point.offset.y);
        }

        var columns = maxX - minX + 1;
        var rows = maxY - minY + 1;

        // A road too long or too wide for the picture is drawn smaller; details that would not show are left out.
        var cell = Math.Min(Cell, Math.Min((double)(MaxSide - (2 * Margin)) / columns, (double)(MaxSide - (2 * Margin) - LegendHeight - 24) / rows));
        // cell is the exact pitch and c the whole-pixel size of a square, at least 1. A road 100
        // wide and 1 high gives (4096 - 48) / 100 = 40.48, so c is 40 and Scaled(2) is 1.
        var c = Math.Max(1, (int)cell);
        int Scaled(int full) => (int)Math.Round(full * cell / Cell);
        int Inner(int full) => Math.Max(1, c - (2 * Scaled(full)));

        var title = asset.levelConfig.id + "  " + segments.Count + " SEGMENTS";
        // A short road still gets a picture wide enough for its title.
        var width = Math.Max(Math.Min(MaxSide, (int)Math.Ceiling(columns * cell) + (2 * Margin)), Raster.TextWidth(title, 3) + (2 * Margin));
        width = Math.Max(width, 560);
        var height = Math.Min(MaxSide, (int)Math.Ceiling(rows * cell) + (2 * Margin) + LegendHeight + 24);
        var r = new Raster(width, height, background);
        r.Text(Margin, 8, title, 3, ink);

        // Grid y grows upwards in the level; pictures grow downwards.
        (int X, int Y) Corner(long x, long y) => (Margin + (int)((x - minX) * cell), 24 + Margin + (int)((maxY - y) * cell));

        if (c >= 8)
        {
            for (var y = minY; y <= maxY; y++)
            {
                for (var x = minX; x <= maxX; x++)
                {
                    // Corner multiplies by the exact pitch before it truncates, so rounding errors
                    // do not add up along the road.
                    var (cx, cy) = Corner(x, y);
                    r.StrokeRect(cx, cy, c, c, 1, grid);
                }
            }
        }

        // Where two segments share a cell, the later one covers the earlier.
        for (var i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            var (cx, cy) = Corner(s.point.offset.x, s.point.offset.y);
            r.FillRect(cx + Scaled(2), cy + Scaled(2), Inner(2), Inner(2), TypeColor(s.point.type));
            if (string.IsNullOrEmpty(s.id))
            {
                r.StrokeRect(cx + Scaled(2), cy + Scaled(2), Inner(2), Inner(2), Math.Max(1, Scaled(3)), missing);
            }

            if (s.special && c >= 8)
            {
                r.StrokeRect(cx + Scaled(5), cy + Scaled(5), Inner(5), Inner(5), Math.Max(1, Scaled(2)), ink);
            }

            // Below 4 pixels a cell shows just its colour and, if the block is missing, the
            // outline.
            if (c < 4)
            {
                continue;
            }

            var mid = (X: cx + (c / 2), Y: cy + (c / 2));
            foreach (var d in s.point.directions)
            {
                var step = Directions.Step(d);
                // Runs from the middle towards the cell's edge. The step is multiplied by c before
                // halving, since halving a step of 1 first would give 0.
                r.Line(mid.X, mid.Y, mid.X + (step.x * c / 2), mid.Y - (step.y * c / 2), Math.Max(1, Scaled(8)), road);
            }

            r.FillCircle(mid.X, mid.Y, Scaled(4), road);
            if (s.obstacle)
            {
                r.FillCircle(cx + c - Scaled(12), cy + Scaled(12), Scaled(6), point);
            }

            if (c >= 24)
            {
                r.Text(cx + 5, cy + c - 15, i.ToString(System.Globalization.CultureInfo.InvariantCulture), 2, ink);
            }
        }

        // The legend is measured from the bottom edge and keeps its size however small the cells
        // are.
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
            // 24 pixels lead to the text and 8 separate it from the next entry.
            lx += 32 + Raster.TextWidth(label, 3);
        }

        r.FillCircle(Margin + 9, ly + 40, 6, point);
        r.Text(Margin + 24, ly + 33, "POINT OBJECT", 3, ink);
        r.StrokeRect(Margin + 200, ly + 31, 18, 18, 3, missing);
        r.Text(Margin + 224, ly + 33, "NO BLOCK", 3, ink);
        return r;
    }
}
