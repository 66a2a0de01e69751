using System.Numerics;

namespace Quillmoor.Engine.UI;

/// <summary>
/// The order of the values matters: Build takes the column as value % 3 and the row as value / 3.
/// Right is 5, which gives column 2 (right) and row 1 (middle).
/// </summary>
public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// A text label: TTF font, size in canvas units, colour, nine-way alignment, word wrapping, an outline or a
/// drop shadow. <see cref="PreferredWidth"/> is the width of the longest line unwrapped and
/// <see cref="PreferredHeight"/> the height of the text wrapped at the current width; bubbles size to them.
/// '\n' breaks a line.
/// </summary>
public sealed class Label : Graphic
{
    [Authored] private string text = string.Empty;
    [Authored] private UiFont? font;
    [Authored] private float fontSize = 32f;
    [Authored] private TextAlign align = TextAlign.Center;
    [Authored] private bool wrap;
    [Authored] private float lineSpacing = 1.1f;
    [Authored] private float outlineWidth;
    [Authored] private Color outlineColor = Color.Black;
    [Authored] private Vector2 shadowOffset;
    [Authored] private Color shadowColor = new(0f, 0f, 0f, 0.35f);
    [Authored] private bool shrinkToFit;
    [Authored] private float minFontSize;
    private readonly List<Line> lines = new(4);
    /// <summary>
    /// Together with laidOutText and laidOutSize this is the key of the cached lines. -1 matches no
    /// width that Build asks for, since those are at least 1 or infinite, so it forces a new
    /// layout.
    /// </summary>
    private float laidOutWidth = -1f;
    private string laidOutText = string.Empty;
    private float laidOutSize;
    /// <summary>
    /// Stays 0 until the first build that has both a font and text; a build without either leaves
    /// the previous value in place.
    /// </summary>
    private float fittedSize;

    /// <summary>
    /// A run of characters in the text, with its width in canvas units at the size it was broken
    /// for. The last line of a paragraph keeps its trailing spaces in length but leaves them out of
    /// width.
    /// </summary>
    private struct Line
    {
        public int start;
        public int length;
        public float width;
    }

    public string Text
    {
        get => text;
        set
        {
            // Null is stored as an empty string, so the layout code can read text.Length without a
            // check.
            value ??= string.Empty;
            if (!string.Equals(text, value, StringComparison.Ordinal))
            {
                text = value;
                SetDirty();
            }
        }
    }

    /// <summary>The font; <see cref="UiFont.Default"/> when null.</summary>
    public UiFont? Font
    {
        get => font;
        set
        {
            font = value;
            // The font is not part of the layout key, so the cached lines have to be dropped by
            // hand; otherwise the old font's widths would be reused.
            laidOutWidth = -1f;
            SetDirty();
        }
    }

    public float FontSize
    {
        get => fontSize;
        set
        {
            if (fontSize != value)
            {
                fontSize = MathF.Max(1f, value);
                SetDirty();
            }
        }
    }

    public TextAlign Align
    {
        get => align;
        set
        {
            align = value;
            SetDirty();
        }
    }

    public bool Wrap
    {
        get => wrap;
        set
        {
            wrap = value;
            SetDirty();
        }
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set
        {
            lineSpacing = value;
            SetDirty();
        }
    }

    /// <summary>Outline thickness in canvas units (0: none).</summary>
    public float OutlineWidth
    {
        get => outlineWidth;
        set
        {
            outlineWidth = value;
            SetDirty();
        }
    }

    public Color OutlineColor
    {
        get => outlineColor;
        // No SetDirty here: the quads carry a slot number, not a colour, and FillSlots hands out
        // the current colours.
        set => outlineColor = value;
    }

    /// <summary>Offset of a drop shadow in canvas units, y up (zero: none).</summary>
    public Vector2 ShadowOffset
    {
        get => shadowOffset;
        set
        {
            shadowOffset = value;
            SetDirty();
        }
    }

    public Color ShadowColor
    {
        get => shadowColor;
        set => shadowColor = value;
    }

    /// <summary>Scales the text down (never up) so it fits the rectangle.</summary>
    public bool ShrinkToFit
    {
        get => shrinkToFit;
        set
        {
            shrinkToFit = value;
            SetDirty();
        }
    }

    /// <summary>
    /// The smallest size shrinking to fit may take the text to (canvas units; 0: no limit). Text that would
    /// need less wraps at this size and may then overflow its rectangle: the layout should leave it room.
    /// </summary>
    public float MinFontSize
    {
        get => minFontSize;
        set
        {
            minFontSize = MathF.Max(0f, value);
            SetDirty();
        }
    }

    public UiFont? ResolvedFont => font ?? UiFont.Default;

    /// <summary>The width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var f = ResolvedFont;
            if (f is null)
            {
                return 0f;
            }

            var widest = 0f;
            var start = 0;
            for (var i = 0; i <= text.Length; i++)
            {
                // The loop runs one step past the end so that the last line is measured too. For
                // "ab\ncd" it measures characters 0 to 1 at i = 2, then 3 to 4 at i = 5.
                if (i == text.Length || text[i] == '\n')
                {
                    widest = MathF.Max(widest, f.MeasureWidth(text.AsSpan(start, i - start), fontSize));
                    start = i + 1;
                }
            }

            // The outline widens the text on both sides, the shadow on one side, whichever way it
            // points.
            return widest + (2f * outlineWidth) + MathF.Abs(shadowOffset.X);
        }
    }

    /// <summary>The height of the text, wrapped at the current width when wrapping is on.</summary>
    public float PreferredHeight
    {
        get
        {
            // No line is wider than infinity, so without wrapping the text breaks at '\n' alone.
            var width = wrap ? RectTransform.Size.X : float.PositiveInfinity;
            var count = CountLines(width, fontSize);
            return LineHeight(fontSize) * count + (2f * outlineWidth) + MathF.Abs(shadowOffset.Y);
        }
    }

    /// <summary>Number of lines at the current width.</summary>
    public int LineCount => CountLines(wrap ? RectTransform.Size.X : float.PositiveInfinity, fontSize);

    private float LineHeight(float size) => size * lineSpacing;

    protected override bool ScaleSensitive => true;

    protected internal override int FillSlots(Span<Color> slots)
    {
        // The order must match the slot numbers Build passes to EmitLines: 0 text, 1 outline, 2
        // shadow. The span needs room for three.
        slots[0] = Color;
        slots[1] = outlineColor;
        slots[2] = shadowColor;
        return 3;
    }

    private int CountLines(float width, float size)
    {
        BreakLines(width, size);
        // Text without a font produces no lines but still counts as one; empty text counts as
        // none.
        return Math.Max(lines.Count, text.Length == 0 ? 0 : 1);
    }

    /// <summary>Splits the text into lines no wider than <paramref name="maxWidth"/> at spaces (a long word overflows).</summary>
    private void BreakLines(float maxWidth, float size)
    {
        // Strings are immutable, so the same reference means the same characters, and the test
        // costs nothing for long texts.
        if (laidOutWidth == maxWidth && laidOutSize == size && ReferenceEquals(laidOutText, text))
        {
            return;
        }

        laidOutWidth = maxWidth;
        laidOutSize = size;
        laidOutText = text;
        lines.Clear();
        var f = ResolvedFont;
        if (f is null || text.Length == 0)
        {
            return;
        }

        var lineStart = 0;
        var i = 0;
        while (i <= text.Length)
        {
            // The end of the text closes a line like '\n' does, so "a\n" gives two lines, the
            // second empty.
            if (i == text.Length || text[i] == '\n')
            {
                AddWrapped(f, lineStart, i - lineStart, maxWidth, size);
                lineStart = i + 1;
            }

            i++;
        }
    }

    /// <summary>
    /// Fills each line greedily and adds at least one, even for an empty range. With advances of 10
    /// and a maximum of 55, "aa bb cc" reaches 70 at the first c, so it goes back to the last space
    /// and gives "aa bb" (width 50) and "cc".
    /// </summary>
    private void AddWrapped(UiFont f, int start, int length, float maxWidth, float size)
    {
        var end = start + length;
        var lineStart = start;
        var lastBreak = -1;
        var width = 0f;
        var widthAtBreak = 0f;
        var scale = size / UiFont.MeasureSize;
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            if (c == ' ')
            {
                lastBreak = i;
                widthAtBreak = width;
            }

            var g = f.GlyphOf(c);
            var advance = g >= 0 ? f.Measure.Advance(g) * scale : 0f;
            // A space may hang over the edge without causing a break. Requiring a break after
            // lineStart lets a single long word overflow and keeps a leading space from producing
            // an empty line.
            if (width + advance > maxWidth && c != ' ' && lastBreak > lineStart)
            {
                lines.Add(new Line { start = lineStart, length = lastBreak - lineStart, width = widthAtBreak });
                lineStart = lastBreak + 1;
                lastBreak = -1;
                // The part of the word already scanned moves to the new line, so its width has to
                // be counted again.
                width = f.MeasureWidth(text.AsSpan(lineStart, i - lineStart), size);
            }

            width += advance;
        }

        // Trailing spaces do not count for alignment.
        var trimmedEnd = end;
        while (trimmedEnd > lineStart && text[trimmedEnd - 1] == ' ')
        {
            trimmedEnd--;
        }

        lines.Add(new Line { start = lineStart, length = end - lineStart, width = f.MeasureWidth(text.AsSpan(lineStart, trimmedEnd - lineStart), size) });
    }

    protected override void Build(UiMesh mesh, Rect rect, float pixelScale)
    {
        var f = ResolvedFont;
        if (f is null || text.Length == 0)
        {
            return;
        }

        var size = Fit(rect.Size);
        fittedSize = size;
        var face = f.FaceForScreenSize(size * pixelScale);
        mesh.Texture = face;
        var glyphScale = face.GlyphScale(size, pixelScale);
        if (face.Pixelated && pixelScale > 0f)
        {
            // A pixel font one screen pixel a font pixel larger, where the text still fits: closer to the size asked.
            var larger = (MathF.Round(glyphScale * pixelScale) + 1f) / pixelScale;
            var grow = larger * face.PixelSize / size;
            if (grow <= 1.3f && (WidestLine() * grow) + (2f * outlineWidth) <= rect.Width &&
                (LineHeight(size) * (lines.Count - 1)) + (size * grow) + (2f * outlineWidth) <= rect.Height)
            {
                glyphScale = larger;
            }
        }
        var lineHeight = LineHeight(size);
        var total = lineHeight * lines.Count;
        var col = (int)align % 3;
        var row = (int)align / 3;
        var top = row switch
        {
            0 => rect.YMax - outlineWidth,
            1 => rect.Center.Y + (total * 0.5f),
            _ => rect.Y + total + outlineWidth,
        };

        // Centre the glyphs' visual middle in the line box: the font's em box sits a little high. A pixel font drawn
        // at another size than asked (a whole number of screen pixels a font pixel) keeps the same middle.
        top += (lineHeight - size) * 0.5f;
        top -= (size - (glyphScale * face.PixelSize)) * 0.5f;
        if (shadowOffset != Vector2.Zero)
        {
            EmitLines(mesh, f, face, rect, top, lineHeight, size, glyphScale, col, shadowOffset, 2);
        }

        if (outlineWidth > 0f)
        {
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.PI / 4f;
                var o = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlineWidth;
                EmitLines(mesh, f, face, rect, top, lineHeight, size, glyphScale, col, o, 1);
            }
        }

        EmitLines(mesh, f, face, rect, top, lineHeight, size, glyphScale, col, Vector2.Zero, 0);
    }

    /// <summary>Breaks the text into lines for a rectangle of this size and returns the font size it is drawn at (shrunk to fit when asked).</summary>
    private float Fit(Vector2 rectSize)
    {
        var size = fontSize;
        var pad = 2f * outlineWidth;
        var maxWidth = wrap ? MathF.Max(rectSize.X - pad, 1f) : float.PositiveInfinity;
        BreakLines(maxWidth, size);
        if (shrinkToFit)
        {
            // Shrink in small steps until the text fits both ways (wrapping again at each size).
            for (var k = 0; k < 24; k++)
            {
                var height = LineHeight(size) * lines.Count;
                if ((WidestLine() + pad <= rectSize.X || wrap) && height + pad <= rectSize.Y)
                {
                    break;
                }

                var floor = MathF.Min(minFontSize, fontSize);
                if (size <= floor + 1e-3f)
                {
                    break;
                }

                size = MathF.Max(size * 0.92f, floor);
                BreakLines(maxWidth, size);
            }
        }

        return size;
    }

    private float WidestLine()
    {
        var widest = 0f;
        foreach (var l in lines)
        {
            widest = MathF.Max(widest, l.width);
        }

        return widest;
    }

    /// <summary>
    /// How the text lies when drawn in a rectangle of <paramref name="rectSize"/> (canvas units), as a build lays it
    /// out: the font size (smaller than <see cref="FontSize"/> when shrunk to fit), the box its lines' glyphs take
    /// (outline included, relative to the rectangle's bottom-left corner) and the number of lines.
    /// </summary>
    public TextExtent MeasureIn(Vector2 rectSize)
    {
        if (ResolvedFont is null || text.Length == 0)
        {
            return new TextExtent(fontSize, default, 0);
        }

        var size = Fit(rectSize);
        var widest = WidestLine();
        var lineHeight = LineHeight(size);
        var count = lines.Count;
        var total = lineHeight * count;
        var row = (int)align / 3;
        var top = row switch
        {
            0 => rectSize.Y - outlineWidth,
            1 => (rectSize.Y * 0.5f) + (total * 0.5f),
            _ => total + outlineWidth,
        };
        top += (lineHeight - size) * 0.5f;
        var x = ((int)align % 3) switch
        {
            0 => outlineWidth,
            1 => (rectSize.X - widest) * 0.5f,
            _ => rectSize.X - widest - outlineWidth,
        };
        var ink = (lineHeight * (count - 1)) + size;
        var box = new Rect(x - outlineWidth, top - ink - outlineWidth, widest + (2f * outlineWidth), ink + (2f * outlineWidth));
        return new TextExtent(size, box, count);
    }

    /// <summary>The font size used by the last build (smaller than <see cref="FontSize"/> when shrunk to fit).</summary>
    public float DrawnFontSize => fittedSize;

    private void EmitLines(UiMesh mesh, UiFont f, FontFace face, Rect rect, float top, float lineHeight, float size, float faceScale, int col, Vector2 offset, byte slot)
    {
        // A pixel font drawn at another size than measured advances and centres in proportion.
        var shrink = face.Pixelated ? faceScale * face.PixelSize / size : 1f;
        var measureScale = size / UiFont.MeasureSize * shrink;
        var invW = 1f / face.AtlasWidth;
        var invH = 1f / face.AtlasHeight;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var x = col switch
            {
                0 => rect.X + outlineWidth,
                1 => rect.Center.X - (line.width * shrink * 0.5f),
                _ => rect.XMax - (line.width * shrink) - outlineWidth,
            };
            var lineTop = top - (li * lineHeight);
            for (var i = 0; i < line.length; i++)
            {
                var c = text[line.start + i];
                var g = f.GlyphOf(c);
                if (g < 0)
                {
                    continue;
                }

                var src = face.AtlasRect(g);
                if (src.Width > 0f && c != ' ')
                {
                    var off = face.Offset(g) * faceScale;
                    var min = new Vector2(x + off.X, lineTop - off.Y - (src.Height * faceScale)) + offset;
                    var max = min + new Vector2(src.Width * faceScale, src.Height * faceScale);
                    mesh.AddQuad(min, max, new Vector2(src.X * invW, src.Y * invH), new Vector2(src.XMax * invW, src.YMax * invH), slot);
                }

                x += f.Measure.Advance(g) * measureScale;
            }
        }
    }
}

/// <summary>Where a label's text lies in its rectangle: the font size drawn, the glyphs' box (from the rectangle's bottom-left corner) and the line count.</summary>
public readonly record struct TextExtent(float FontSize, Rect Box, int Lines);
