using System.Numerics;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Raylib_cs;

namespace Quillmoor.Engine.UI;

/// <summary>
/// A TTF font for labels. Glyphs are rasterised on the CPU (no graphics device needed) into atlases at a few
/// pixel sizes; text is measured with one reference size so that layout does not depend on the screen scale,
/// and drawn from the atlas nearest above the size on screen. Covers Latin, Latin-1, Latin Extended-A,
/// Cyrillic and common punctuation.
/// </summary>
public sealed class UiFont : IDisposable
{
    /// <summary>The pixel size whose metrics measure text.</summary>
    public const int MeasureSize = 64;

    private static readonly int[] atlasSizes = [20, 32, 48, 64, 96, 144];
    private static readonly int[] codepoints = BuildCodepoints();
    private static readonly Dictionary<string, UiFont> loaded = new(StringComparer.Ordinal);
    private static UiFont? defaultFont;
    private readonly byte[] data;
    private readonly FontFace?[] faces = new FontFace?[atlasSizes.Length];
    private readonly Dictionary<int, int> glyphIndex = [];

    static UiFont()
    {
        EngineReset.Register(static () =>
        {
            // Fonts stay loaded across resets (they are content), but a replaced default is forgotten.
            defaultFont = null;
        });
    }

    private UiFont(string name, byte[] data)
    {
        Name = name;
        this.data = data;
        for (var i = 0; i < codepoints.Length; i++)
        {
            glyphIndex[codepoints[i]] = i;
        }

        Measure = Face(Array.IndexOf(atlasSizes, MeasureSize));
    }

    public string Name { get; }

    /// <summary>The reference metrics used for measuring and laying out text.</summary>
    public FontFace Measure { get; }

    /// <summary>The bold rounded face the UI uses unless a label says otherwise (content/fonts/Nunito-ExtraBold.ttf).</summary>
    public static UiFont? Default
    {
        get => defaultFont ??= Load("fonts/Nunito-ExtraBold.ttf");
        set => defaultFont = value;
    }

    /// <summary>Loads a TTF from the content folder once; null (and an error) when it is missing or unreadable.</summary>
    public static UiFont? Load(string contentPath)
    {
        if (loaded.TryGetValue(contentPath, out var font))
        {
            return font;
        }

        var bytes = ContentAssets.ReadBytes(contentPath);
        if (bytes is null)
        {
            Log.Error("font '" + contentPath + "' not found in the content folder");
            return null;
        }

        try
        {
            font = new UiFont(contentPath, bytes);
        }
        catch (InvalidDataException e)
        {
            Log.Error("font '" + contentPath + "' cannot be read: " + e.Message);
            return null;
        }

        loaded[contentPath] = font;
        return font;
    }

    /// <summary>The glyph slot of a character, or -1 when the font has none (shown as '?').</summary>
    public int GlyphOf(int codepoint)
    {
        // No-break spaces look like spaces (the font's own may come without an advance).
        if (codepoint is 0x00A0 or 0x202F or 0x2007)
        {
            codepoint = ' ';
        }

        return glyphIndex.TryGetValue(codepoint, out var i) ? i : glyphIndex.GetValueOrDefault('?', -1);
    }

    /// <summary>The atlas to draw text that is <paramref name="screenPixels"/> tall on screen.</summary>
    public FontFace FaceForScreenSize(float screenPixels)
    {
        for (var i = 0; i < atlasSizes.Length; i++)
        {
            if (atlasSizes[i] >= screenPixels * 0.95f)
            {
                return Face(i);
            }
        }

        return Face(atlasSizes.Length - 1);
    }

    /// <summary>Width of a run of text at a font size, in the same units as the size.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        var m = Measure;
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var g = GlyphOf(text[i]);
            if (g >= 0)
            {
                width += m.Advance(g);
            }
        }

        return width * size / MeasureSize;
    }

    private FontFace Face(int index) => faces[index] ??= new FontFace(this, data, atlasSizes[index], codepoints);

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }

        for (var c = 0x400; c <= 0x45F; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2116]);
        return [.. list];
    }

    public void Dispose()
    {
        foreach (var f in faces)
        {
            f?.Dispose();
        }
    }
}

/// <summary>One rasterised size of a font: glyph metrics and an atlas picture (uploaded by the drawing backend).</summary>
public sealed unsafe class FontFace : IDisposable
{
    private readonly float[] advance;
    private readonly Vector2[] offset;
    private readonly Rect[] atlasRect;
    private Raylib_cs.Image atlas;

    internal FontFace(UiFont font, byte[] data, int pixelSize, int[] codepoints)
    {
        Font = font;
        PixelSize = pixelSize;
        var count = codepoints.Length;
        advance = new float[count];
        offset = new Vector2[count];
        atlasRect = new Rect[count];
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(d, data.Length, pixelSize, cps, count, FontType.Default);
        }

        if (glyphs == null)
        {
            throw new InvalidDataException("no glyphs could be rasterised");
        }

        Rectangle* recs = null;
        atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, pixelSize, 2, 0);
        for (var i = 0; i < count; i++)
        {
            advance[i] = glyphs[i].AdvanceX;
            offset[i] = new Vector2(glyphs[i].OffsetX, glyphs[i].OffsetY);
            atlasRect[i] = new Rect(recs[i].X, recs[i].Y, recs[i].Width, recs[i].Height);
        }

        Raylib.MemFree(recs);
        Raylib.UnloadFontData(glyphs, count);
        AtlasWidth = atlas.Width;
        AtlasHeight = atlas.Height;
        ReserveWhiteTexel();
    }

    /// <summary>
    /// The centre of an opaque white block in the atlas (a corner no glyph uses), or null: plain-colour shapes
    /// drawn with this UV share the text's texture, so shapes and text go out in one draw call.
    /// </summary>
    public Vector2? WhiteTexel { get; private set; }

    private void ReserveWhiteTexel()
    {
        const int block = 4;
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || AtlasWidth < 16 || AtlasHeight < 16)
        {
            return;
        }

        var data = (byte*)atlas.Data;
        int x0 = AtlasWidth - block, y0 = AtlasHeight - block;
        for (var y = y0; y < AtlasHeight; y++)
        {
            for (var x = x0; x < AtlasWidth; x++)
            {
                // Empty, or already the small white block raylib leaves in that corner for shapes.
                var alpha = data[(((y * AtlasWidth) + x) * 2) + 1];
                if (alpha != 0 && alpha != 255)
                {
                    return; // a glyph reaches the corner: no shared white here
                }
            }
        }

        for (var y = y0; y < AtlasHeight; y++)
        {
            for (var x = x0; x < AtlasWidth; x++)
            {
                data[((y * AtlasWidth) + x) * 2] = 255;
                data[(((y * AtlasWidth) + x) * 2) + 1] = 255;
            }
        }

        WhiteTexel = new Vector2((x0 + (block * 0.5f)) / AtlasWidth, (y0 + (block * 0.5f)) / AtlasHeight);
    }

    public UiFont Font { get; }

    public int PixelSize { get; }

    public int AtlasWidth { get; }

    public int AtlasHeight { get; }

    /// <summary>The atlas picture (grey+alpha pixels on the CPU); the backend uploads it once.</summary>
    internal Raylib_cs.Image AtlasImage => atlas;

    public float Advance(int glyph) => advance[glyph];

    /// <summary>Offset of the glyph's picture from the pen: x right, y down from the top of the line.</summary>
    public Vector2 Offset(int glyph) => offset[glyph];

    /// <summary>The glyph's picture in atlas pixels (y down).</summary>
    public Rect AtlasRect(int glyph) => atlasRect[glyph];

    public void Dispose()
    {
        if (atlas.Data != null)
        {
            Raylib.UnloadImage(atlas);
            atlas = default;
        }
    }
}
