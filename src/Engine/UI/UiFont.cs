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
    /// <summary>The font the UI uses unless a label says otherwise.</summary>
    public const string DefaultPath = "fonts/Nunito-ExtraBold.ttf";

    /// <summary>The name of raylib's own font, the stand-in when the UI's font cannot be loaded.</summary>
    public const string BuiltInName = "raylib built-in font";

    private static readonly Dictionary<string, UiFont> loaded = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> failed = new(StringComparer.Ordinal);
    private static UiFont? defaultFont;
    private static UiFont? builtIn;
    private readonly byte[] data;
    private readonly FontFace?[] faces = new FontFace?[atlasSizes.Length];
    private readonly FontFace? onlyFace;
    private readonly Dictionary<int, int> glyphIndex = [];

    static UiFont()
    {
        EngineReset.Register(static () =>
        {
            // Fonts stay loaded across resets (they are content), but a replaced default is forgotten, and a font
            // that failed is tried again (the content may have changed).
            defaultFont = null;
            failed.Clear();
            saidStandIn = false;
            SystemFontFiles = KnownSystemFonts();
            systemFont = null;
            systemFontTried = false;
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

    private UiFont(string name, int[] glyphCodepoints, Func<UiFont, (FontFace Face, FontFace Measure)> faces)
    {
        Name = name;
        data = [];
        for (var i = 0; i < glyphCodepoints.Length; i++)
        {
            glyphIndex[glyphCodepoints[i]] = i;
        }

        (onlyFace, Measure) = faces(this);
    }

    public string Name { get; }

    /// <summary>The reference metrics used for measuring and laying out text.</summary>
    public FontFace Measure { get; }

    /// <summary>Whether this is raylib's own font standing in for a font that could not be loaded.</summary>
    public bool IsBuiltIn => onlyFace is not null;

    /// <summary>
    /// The bold rounded face the UI uses unless a label says otherwise (content/fonts/Nunito-ExtraBold.ttf). When
    /// it cannot be loaded, a whole system font stands in, else raylib's built-in font (which is said once in the
    /// log), so that text stays readable.
    /// </summary>
    public static UiFont? Default
    {
        get
        {
            if (defaultFont is null || (defaultFont.IsBuiltIn && builtIn is { HasPictures: false } && BuiltInFontReady()))
            {
                defaultFont = TryLoad(DefaultPath, null) ?? StandIn();
            }

            return defaultFont;
        }

        set => defaultFont = value;
    }

    /// <summary>
    /// Font files that may be on the system, tried in order when the UI's own font cannot be loaded: bold sans faces
    /// with Cyrillic first. None need be there: raylib's built-in font is the last stand-in.
    /// </summary>
    internal static IReadOnlyList<string> SystemFontFiles { get; set; } = KnownSystemFonts();

    /// <summary>The largest system font file read (a font is a few megabytes; anything far larger is not one to read whole).</summary>
    private const long MaxSystemFontBytes = 48L << 20;

    private static UiFont? systemFont;
    private static bool systemFontTried;
    private static bool saidStandIn;

    /// <summary>What draws text when the UI's font cannot be loaded: a system font when one is whole, else raylib's own.</summary>
    private static UiFont StandIn()
    {
        var problem = failed.GetValueOrDefault(ContentAssets.FolderPath + "|" + DefaultPath, "cannot be loaded");
        var said = !saidStandIn;
        saidStandIn = true;
        if (!systemFontTried)
        {
            systemFontTried = true;
            systemFont = FindSystemFont();
        }

        if (systemFont is not null)
        {
            if (said)
            {
                Log.Error("font '" + DefaultPath + "' " + problem + "; text is drawn in the system's font " + systemFont.Name);
            }

            return systemFont;
        }

        if (said)
        {
            Log.Error("font '" + DefaultPath + "' " + problem + "; text is drawn in raylib's built-in font (a small pixel font, " +
                      "with Cyrillic letters drawn for the game) until the font is put back");
        }

        return BuiltIn;
    }

    private static UiFont? FindSystemFont()
    {
        foreach (var path in SystemFontFiles)
        {
            try
            {
                if (loaded.TryGetValue("system|" + path, out var known))
                {
                    return known;
                }

                var info = new FileInfo(path);
                if (!info.Exists || info.Length > MaxSystemFontBytes)
                {
                    continue;
                }

                var bytes = File.ReadAllBytes(path);
                if (TrueTypeCheck.IsWhole(bytes, out var problem))
                {
                    var font = new UiFont(path, bytes);
                    loaded["system|" + path] = font;
                    return font;
                }

                Log.Warning("system font " + path + " " + problem + "; not used");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Security.SecurityException)
            {
                Log.Warning("system font " + path + " cannot be read (" + e.Message + "); not used");
            }
        }

        return null;
    }

    private static string[] KnownSystemFonts()
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            return string.IsNullOrEmpty(fonts) ? [] : [.. new[] { "segoeuib.ttf", "arialbd.ttf", "segoeui.ttf", "arial.ttf" }.Select(f => Path.Combine(fonts, f))];
        }

        if (OperatingSystem.IsMacOS())
        {
            return
            [
                "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf",
                "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf",
            ];
        }

        // Where the common distributions put DejaVu, Liberation and Noto (fontconfig's usual folders).
        string[] folders = ["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/share/fonts/dejavu-sans-fonts",
                            "/usr/local/share/fonts/dejavu", "/usr/share/fonts/truetype/liberation", "/usr/share/fonts/liberation-sans",
                            "/usr/share/fonts/truetype/noto", "/usr/share/fonts/noto", "/usr/share/fonts/google-noto"];
        string[] files = ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf"];
        return [.. files.SelectMany(f => folders.Select(d => Path.Combine(d, f)))];
    }

    /// <summary>
    /// Loads a TTF from the content folder once; null when it is missing or unreadable (said once in the log: the
    /// labels that ask for it fall back to <see cref="Default"/>).
    /// </summary>
    public static UiFont? Load(string contentPath) => TryLoad(contentPath, "labels that ask for it use the default font");

    /// <summary>Loads a content font once; a failure is kept and said in the log (with <paramref name="instead"/>; when null the caller says it).</summary>
    private static UiFont? TryLoad(string contentPath, string? instead)
    {
        // Kept per content folder: another folder may hold another file under the same name.
        var key = ContentAssets.FolderPath + "|" + contentPath;
        if (loaded.TryGetValue(key, out var font))
        {
            return font;
        }

        if (failed.ContainsKey(key))
        {
            return null;
        }

        string problem;
        var bytes = ContentAssets.ReadBytes(contentPath);
        if (bytes is null)
        {
            problem = ContentAssets.ResolveFile(contentPath) is null ? "not found in the content folder" : "cannot be read";
        }
        else if (!TrueTypeCheck.IsWhole(bytes, out problem))
        {
            // Handed to the rasteriser, a damaged file can take the process down: it is checked first.
        }
        else
        {
            try
            {
                font = new UiFont(contentPath, bytes);
                loaded[key] = font;
                return font;
            }
            catch (InvalidDataException e)
            {
                problem = "cannot be read (" + e.Message + ")";
            }
        }

        failed[key] = problem;
        if (instead is not null)
        {
            Log.Error("font '" + contentPath + "' " + problem + "; " + instead);
        }

        return null;
    }

    /// <summary>
    /// raylib's own font (a small bitmap font of Latin-1, with the Cyrillic letters and punctuation of
    /// <see cref="BuiltInGlyphs"/> added), made from raylib's glyph pictures once a window has made them. Before that (headless) it has metrics only, every glyph 0.6 of the size wide, and draws nothing.
    /// </summary>
    public static UiFont BuiltIn
    {
        get
        {
            if (builtIn is null || (!builtIn.HasPictures && BuiltInFontReady()))
            {
                builtIn?.Dispose();
                builtIn = CreateBuiltIn();
            }

            return builtIn;
        }
    }

    private bool HasPictures => onlyFace is { } face && face.AtlasRect(GlyphOf('A')).Width > 0f;

    private static bool BuiltInFontReady() => Raylib.IsWindowReady() && Raylib.GetFontDefault().GlyphCount > 0;

    private static unsafe UiFont CreateBuiltIn()
    {
        if (!BuiltInFontReady())
        {
            // Metrics only: every glyph of printable ASCII, Latin-1 and the game's own additions, 0.6 em wide.
            var cps = Enumerable.Range(32, 224).Concat(BuiltInGlyphs.Pictures.Keys.Select(c => (int)c)).ToArray();
            return new UiFont(BuiltInName, cps, font =>
            {
                var advance = Enumerable.Repeat(MeasureSize * 0.6f, cps.Length).ToArray();
                var blank = Raylib.GenImageColor(16, 16, Raylib_cs.Color.Blank);
                Raylib.ImageFormat(ref blank, PixelFormat.UncompressedGrayAlpha);
                return (new FontFace(font, MeasureSize, advance, new Vector2[cps.Length], new Rect[cps.Length], blank),
                        new FontFace(font, MeasureSize, advance, new Vector2[cps.Length], new Rect[cps.Length], default));
            });
        }

        var raylibFont = Raylib.GetFontDefault();
        var own = raylibFont.GlyphCount;
        var count = own + BuiltInGlyphs.Pictures.Count;
        var glyphCodepoints = new int[count];
        var drawAdvance = new float[count];
        var measureAdvance = new float[count];
        var offsets = new Vector2[count];
        var rects = new Rect[count];
        Rectangle* recs = null;

        // The atlas builder reads one grey byte a pixel; raylib keeps its own glyphs as grey+alpha, which read that
        // way come out as a checkerboard. Each glyph's coverage (its alpha) is handed over as grey bytes instead.
        // raylib advances its own font by the glyph's width and one pixel of spacing.
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        for (var i = 0; i < own; i++)
        {
            glyphs[i] = raylibFont.Glyphs[i];
            glyphs[i].Image = CoverageOf(raylibFont.Glyphs[i].Image);
            drawAdvance[i] = raylibFont.Glyphs[i].AdvanceX > 0 ? raylibFont.Glyphs[i].AdvanceX : raylibFont.Recs[i].Width + 1f;
        }

        var next = own;
        foreach (var (c, entry) in BuiltInGlyphs.Pictures)
        {
            var coverage = BuiltInGlyphs.Coverage(entry, out var width, out var like);
            GlyphInfo g = default;
            g.Value = c;
            if (coverage is null)
            {
                var same = Raylib.GetGlyphIndex(raylibFont, like);
                g.Image = CoverageOf(raylibFont.Glyphs[same].Image);
                drawAdvance[next] = drawAdvance[same];
            }
            else
            {
                var pixels = (byte*)Raylib.MemAlloc((uint)coverage.Length);
                coverage.CopyTo(new Span<byte>(pixels, coverage.Length));
                g.Image = new Raylib_cs.Image { Data = pixels, Width = width, Height = coverage.Length / width, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
                drawAdvance[next] = width + 1f;
            }

            glyphs[next++] = g;
        }

        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, raylibFont.BaseSize, 2, 0);
        var baseSize = Math.Max(1, raylibFont.BaseSize);
        for (var i = 0; i < count; i++)
        {
            glyphCodepoints[i] = glyphs[i].Value;
            measureAdvance[i] = drawAdvance[i] * MeasureSize / baseSize;
            offsets[i] = new Vector2(glyphs[i].OffsetX, glyphs[i].OffsetY);
            rects[i] = new Rect(recs[i].X, recs[i].Y, recs[i].Width, recs[i].Height);
            Raylib.UnloadImage(glyphs[i].Image);
        }

        Raylib.MemFree(glyphs);
        Raylib.MemFree(recs);
        return new UiFont(BuiltInName, glyphCodepoints, font =>
            (new FontFace(font, baseSize, drawAdvance, offsets, rects, atlas) { Pixelated = true },
             new FontFace(font, MeasureSize, measureAdvance, offsets, rects, default)));
    }

    /// <summary>A glyph picture as one coverage byte a pixel (its alpha, or its grey when it has no alpha), in memory raylib frees.</summary>
    private static unsafe Raylib_cs.Image CoverageOf(Raylib_cs.Image picture)
    {
        var w = Math.Max(0, picture.Width);
        var h = Math.Max(0, picture.Height);
        var pixels = (byte*)Raylib.MemAlloc((uint)Math.Max(1, w * h));
        var source = (byte*)picture.Data;
        for (var i = 0; i < w * h; i++)
        {
            pixels[i] = source == null ? (byte)0 : picture.Format switch
            {
                PixelFormat.UncompressedGrayscale => source[i],
                PixelFormat.UncompressedGrayAlpha => source[(2 * i) + 1],
                PixelFormat.UncompressedR8G8B8A8 => source[(4 * i) + 3],
                _ => (byte)0,
            };
        }

        return new Raylib_cs.Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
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

    /// <summary>Whether the font has a glyph of its own for the character (one it has not is drawn as '?').</summary>
    public bool CanDraw(int codepoint) => codepoint is 0x00A0 or 0x202F or 0x2007 or ' ' || glyphIndex.ContainsKey(codepoint);

    /// <summary>The atlas to draw text that is <paramref name="screenPixels"/> tall on screen.</summary>
    public FontFace FaceForScreenSize(float screenPixels)
    {
        if (onlyFace is not null)
        {
            return onlyFace;
        }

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

        onlyFace?.Dispose();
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

    /// <summary>A face made elsewhere (raylib's own font): its metrics and its atlas picture, owned from now on.</summary>
    internal FontFace(UiFont font, int pixelSize, float[] advance, Vector2[] offset, Rect[] atlasRect, Raylib_cs.Image atlas)
    {
        Font = font;
        PixelSize = pixelSize;
        this.advance = advance;
        this.offset = offset;
        this.atlasRect = atlasRect;
        this.atlas = atlas;
        AtlasWidth = atlas.Width;
        AtlasHeight = atlas.Height;
        if (atlas.Data != null)
        {
            ReserveWhiteTexel();
        }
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

    /// <summary>
    /// A small bitmap font (raylib's own): drawn at a whole number of screen pixels per font pixel, with point
    /// filtering, since scaled by a fraction or smoothed its pixels smear into grey blocks.
    /// </summary>
    public bool Pixelated { get; init; }

    /// <summary>
    /// Local units per atlas pixel for text <paramref name="size"/> units tall at <paramref name="pixelScale"/>
    /// screen pixels a unit: the size over the face's pixel size, or for a pixelated face the whole number of screen
    /// pixels at or a little under that (so never much wider than the text was measured).
    /// </summary>
    public float GlyphScale(float size, float pixelScale)
    {
        if (!Pixelated || pixelScale <= 0f || !float.IsFinite(pixelScale))
        {
            return size / PixelSize;
        }

        var screenPixels = MathF.Max(1f, MathF.Floor((size * pixelScale / PixelSize) + 0.1f));
        return screenPixels / pixelScale;
    }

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

/// <summary>
/// Whether a TrueType or OpenType file is whole enough to hand to the rasteriser: its table directory and every
/// table lie within the file, and the tables glyphs are read from are there. (The rasteriser trusts the file's
/// offsets: a truncated font read past its end takes the process down.)
/// </summary>
internal static class TrueTypeCheck
{
    public static bool IsWhole(byte[] data, out string problem)
    {
        var start = 0L;
        if (data.Length >= 16 && Tag(data, 0) == "ttcf")
        {
            start = U32(data, 12); // the collection's first font
        }

        if (start + 12 > data.Length)
        {
            problem = "is not a font (" + data.Length + " bytes)";
            return false;
        }

        var version = U32(data, start);
        if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) // 1.0, 'true', 'OTTO'
        {
            problem = "is not a TrueType or OpenType font";
            return false;
        }

        var count = U16(data, start + 4);
        if (count == 0 || start + 12 + (16L * count) > data.Length)
        {
            problem = "is cut short (its table directory is incomplete)";
            return false;
        }

        var tags = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = start + 12 + (16L * i);
            var tag = Tag(data, record);
            if ((long)U32(data, record + 8) + U32(data, record + 12) > data.Length)
            {
                problem = "is cut short (its table '" + tag.TrimEnd() + "' runs past the end of the file)";
                return false;
            }

            tags.Add(tag);
        }

        var outlines = (tags.Contains("glyf") && tags.Contains("loca")) || tags.Contains("CFF ");
        if (!outlines || !tags.Contains("cmap") || !tags.Contains("head") || !tags.Contains("hhea") || !tags.Contains("hmtx"))
        {
            problem = "lacks the tables its glyphs are read from";
            return false;
        }

        problem = string.Empty;
        return true;
    }

    private static uint U32(byte[] d, long at) => at + 4 > d.Length ? 0u : (uint)((d[at] << 24) | (d[at + 1] << 16) | (d[at + 2] << 8) | d[at + 3]);

    private static int U16(byte[] d, long at) => at + 2 > d.Length ? 0 : (d[at] << 8) | d[at + 1];

    private static string Tag(byte[] d, long at) => at + 4 > d.Length ? string.Empty : System.Text.Encoding.ASCII.GetString(d, (int)at, 4);
}
