/*
 * Checks which font a label gets when a font file is missing or damaged, how often that is logged,
 * and that text is still measured and drawn. Each test instance has its own temporary content
 * folder; UseFontFile writes a damaged default font there, or none, and then makes it the content
 * folder. With no system fonts listed raylib's built-in font is expected, otherwise a listed one
 * that loads. One drawing test counts light pixels in a screenshot, and the other compares a
 * captured frame with a picture that RaylibText puts together from the glyphs.
 */
using System.Numerics;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.UI;

/// <summary>The UI's font missing or damaged in the content folder: raylib's own font stands in, said once.</summary>
public sealed class FontFallbackTests : UiTestBase, IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so Dispose can delete it without
    /// touching another's files.
    /// </summary>
    private readonly string contentDir = Path.Combine(Path.GetTempPath(), "quillmoor-font-tests", Guid.NewGuid().ToString("N"));

    public FontFallbackTests()
    {
        Directory.CreateDirectory(Path.Combine(contentDir, "fonts"));
        UiFont.SystemFontFiles = []; // as on a system without fonts of its own
    }

    /// <summary>The content folder with the default font as given (null: no such file).</summary>
    private void UseFontFile(Func<byte[], byte[]>? damage)
    {
        if (damage is not null)
        {
            // The real font has to be read before UseFolder below, since ResolveFile would
            // afterwards look in the temporary folder.
            var real = File.ReadAllBytes(ContentAssets.ResolveFile(UiFont.DefaultPath)!);
            File.WriteAllBytes(Path.Combine(contentDir, UiFont.DefaultPath), damage(real));
        }

        ContentAssets.UseFolder(contentDir);
    }

    /// <summary>
    /// Each function turns the whole font's bytes into the file to write, and null writes no file.
    /// In the sfnt layout of TrueType fonts 300 bytes hold the 12-byte header and up to 18 table
    /// records of 16 bytes, so the last case can keep the list of tables while losing the data they
    /// point to.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>?> Faults => new()
    {
        { "missing", null },
        { "empty", _ => [] },
        { "not a font", _ => "<html>not found</html>"u8.ToArray() },
        { "cut to a tenth", real => real[..(real.Length / 10)] },
        { "cut to its directory", real => real[..300] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_font_that_cannot_be_loaded_is_said_once_and_text_still_measures(string fault, Func<byte[], byte[]>? damage)
    {
        UseFontFile(damage);
        var canvas = MakeCanvas();
        // Thirteen labels use the failing font, so an error logged for each label would break the
        // Assert.Single below.
        var labels = Enumerable.Range(0, 13).Select(i => Engine.UI.Ui.CreateLabel("L" + i, canvas.Transform, "Taxi", 32f, Color.White)).ToList();
        IdleFrames(2);

        var font = labels[0].ResolvedFont;
        Assert.True(font is { IsBuiltIn: true }, fault + ": " + font?.Name);
        var one = labels[0].PreferredWidth;
        labels[0].Text = "Taxi Taxi";
        Assert.True(one > 10f, fault + ": " + one);
        // Two words and a space must measure more than twice one word; a width still cached from
        // the old text would fail here.
        Assert.True(labels[0].PreferredWidth > 2f * one, fault);
        // Lines of every level that name the font's path are collected, so a second mention fails
        // the test even as a mere warning.
        var said = LogLines.Lines.Where(l => l.Message.Contains(UiFont.DefaultPath, StringComparison.Ordinal)).ToList();
        var line = Assert.Single(said);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("raylib's built-in font", line.Message);
    }

    [Fact]
    public void A_whole_system_font_stands_in_before_raylibs_own()
    {
        var real = File.ReadAllBytes(ContentAssets.ResolveFile(UiFont.DefaultPath)!);
        var cut = Path.Combine(contentDir, "Cut-Bold.ttf");
        var whole = Path.Combine(contentDir, "Sans-Bold.ttf");
        File.WriteAllBytes(cut, real[..(real.Length / 3)]);
        File.WriteAllBytes(whole, real);
        UseFontFile(null);
        // The order matters: the absent and the cut file stand before the whole one, so ending on
        // the whole one shows that both were passed over.
        UiFont.SystemFontFiles = [Path.Combine(contentDir, "Absent.ttf"), cut, whole];

        var label = Engine.UI.Ui.CreateLabel("L", MakeCanvas().Transform, "Такси", 32f, Color.White);
        var font = label.ResolvedFont!;
        Assert.False(font.IsBuiltIn);
        Assert.Equal(whole, font.Name);
        Assert.NotEqual(font.GlyphOf('?'), font.GlyphOf('Т'));
        Assert.True(label.PreferredWidth > 40f);
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(UiFont.DefaultPath) && l.Message.Contains(whole));
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(cut));
    }

    [Fact]
    public void A_font_asked_for_by_name_that_is_missing_leaves_its_labels_on_the_default_font()
    {
        // The same missing path is loaded three times in this test and a single log line is
        // expected, so the failure has to be remembered between calls.
        Assert.Null(UiFont.Load("fonts/Missing.ttf"));
        Assert.Null(UiFont.Load("fonts/Missing.ttf"));
        var label = Engine.UI.Ui.CreateLabel("L", MakeCanvas().Transform, "Taxi", 32f, Color.White);
        // Load gives null here, and a label whose Font is null is expected to resolve to the
        // default font.
        label.Font = UiFont.Load("fonts/Missing.ttf");

        Assert.Same(UiFont.Default, label.ResolvedFont);
        Assert.False(label.ResolvedFont!.IsBuiltIn);
        Assert.Single(LogLines.Lines, l => l.Message.Contains("fonts/Missing.ttf", StringComparison.Ordinal));
    }

    [DisplayFact]
    public void Without_its_font_a_label_is_still_drawn()
    {
        UseFontFile(null);
        var path = Path.Combine(contentDir, "shot.png");
        using var host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f, MaxFrames = 3 });
        var window = WindowSystem.Open(host, new WindowSettings { Width = 320, Height = 200, VSync = false, ScreenshotPath = path });
        Assert.NotNull(window);
        // The window is disposed at the end of this block, before the screenshot is read back from
        // disk.
        using (window)
        {
            host.AddSystem(window);
            host.AddSystem(new RenderSystem());
            host.TargetFrameRate = 0;
            WhiteOnBlack("OK", 60f);
            host.Run();
        }

        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            var white = 0;
            // Every second pixel is sampled in both directions, 160 × 100 = 16,000 samples in all.
            for (var x = 0; x < 320; x += 2)
            {
                for (var y = 0; y < 200; y += 2)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    white += c.R > 200 && c.G > 200 && c.B > 200 ? 1 : 0;
                }
            }

            // Fewer than 20 light samples would mean that no readable text was drawn; more than
            // 4000, a quarter of all samples, would mean filled areas instead of letters.
            Assert.InRange(white, 20, 4000);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The stand-in font drawn at sizes the UI uses, white on black: the picture is raylib's glyphs as they are,
    /// every font pixel a whole square of screen pixels, about as tall as asked.
    /// </summary>
    [DisplayTheory]
    [InlineData(14f, "Taxi 42!")]
    [InlineData(22f, "Taxi 42!")]
    [InlineData(36f, "Taxi 42!")]
    [InlineData(57f, "Taxi 42!")]
    [InlineData(22f, "Такси: 42 ₽?")]
    [InlineData(36f, "Ещё щи — жёлтый…")]
    public void Without_its_font_text_is_drawn_in_raylibs_glyphs_at_whole_pixel_scales(float size, string text)
    {
        UseFontFile(null);
        using var host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
        var window = WindowFixture.For(host, new WindowSettings { Width = 320, Height = 240, VSync = false });
        host.AddSystem(window);
        host.AddSystem(new RenderSystem());
        host.TargetFrameRate = 0;
        var label = WhiteOnBlack(text, size);
        host.RunFrame();
        // The capture is asked for between two frames: the first draws the label, the second
        // provides the picture that LastCapture returns.
        window.RequestCapture();
        host.RunFrame();
        var shot = window.LastCapture!;
        Assert.True(label.ResolvedFont!.IsBuiltIn);

        var expected = RaylibText(text);
        var drawn = new bool[shot.Width, shot.Height];
        for (var x = 0; x < shot.Width; x++)
        {
            for (var y = 0; y < shot.Height; y++)
            {
                drawn[x, y] = shot[x, y].r > 0.5f;
            }
        }

        // Both pictures are cut to the box around their lit pixels, so the comparison does not
        // depend on where the label places its text.
        var want = Ink(expected);
        var got = Ink(drawn);
        Assert.True(got.W > 0, "nothing drawn at " + size);
        // Integer division gives the scale, and the check after it rejects any remainder: glyphs
        // 40 wide drawn 120 wide give k = 3, while 130 also gives 3 but is not 3 × 40. Text drawn
        // smaller than the glyphs gives 0 and fails as well.
        var k = got.W / want.W;
        Assert.True(k >= 1 && got.W == k * want.W && got.H == k * want.H, $"at {size}: drawn {got.W}x{got.H}, glyphs {want.W}x{want.H}");
        // With the default font's base size of 10, size 22 allows 15.4 to 25.3, so only k = 2
        // passes; size 36 allows 25.2 to 41.4, so 3 or 4.
        Assert.InRange(k * Raylib_cs.Raylib.GetFontDefault().BaseSize, size * 0.7f, size * 1.15f);
        var wrong = 0;
        for (var x = 0; x < got.W; x++)
        {
            for (var y = 0; y < got.H; y++)
            {
                // Dividing by k maps each k × k block of screen pixels to one font pixel: at k = 3
                // the columns 0 to 2 all read glyph column 0.
                wrong += drawn[got.X + x, got.Y + y] != expected[want.X + (x / k), want.Y + (y / k)] ? 1 : 0;
            }
        }

        Assert.True(wrong == 0, $"at {size}: {wrong} of {got.W * got.H} pixels differ from raylib's glyphs scaled {k} times");
    }

    /// <summary>
    /// The text as raylib's own font pictures it at its own size, one bool a pixel (its glyphs' alpha), with the
    /// game's own Cyrillic pictures for what raylib lacks, and '?' for anything else.
    /// </summary>
    /// <summary>A label filling a black bar over the whole screen, in white at a size in screen pixels.</summary>
    private static Label WhiteOnBlack(string text, float size)
    {
        var canvas = Engine.UI.Ui.CreateCanvas("Canvas");
        // With a constant pixel size one canvas unit is one screen pixel, which lets callers give
        // the text size in pixels.
        canvas.SceneObject.GetComponent<CanvasScaler>()!.Mode = ScaleMode.ConstantPixelSize;
        var bar = Engine.UI.Ui.CreateImage("Bar", canvas.Transform, Color.Black);
        bar.RectTransform.Fill();
        var label = Engine.UI.Ui.CreateLabel("Text", bar.Transform, text, size, Color.White);
        label.RectTransform.Fill();
        return label;
    }

    /// <summary>
    /// Sets the text from left to right with a pen counted in font pixels. A character with an
    /// entry in BuiltInGlyphs uses that entry's own coverage or, if it has none, the raylib glyph
    /// of its `like` character; one without an entry becomes '?' above code 255. The picture is 400
    /// columns by one BaseSize, and a glyph reaching past that throws instead of being clipped.
    /// </summary>
    private static bool[,] RaylibText(string text)
    {
        var font = Raylib_cs.Raylib.GetFontDefault();
        var picture = new bool[400, font.BaseSize];
        var pen = 0;
        foreach (var ch in text)
        {
            var c = ch;
            if (BuiltInGlyphs.Pictures.TryGetValue(c, out var entry))
            {
                var own = BuiltInGlyphs.Coverage(entry, out var width, out var like);
                if (own is not null)
                {
                    for (var i = 0; i < own.Length; i++)
                    {
                        // The coverage is stored row by row: with a width of 5, index 7 is column
                        // 2 of row 1.
                        picture[pen + (i % width), i / width] = own[i] > 127;
                    }

                    pen += width + 1;
                    continue;
                }

                c = like;
            }
            else if (c > 255)
            {
                c = '?';
            }

            var glyph = Raylib_cs.Raylib.GetGlyphInfo(font, c);
            var image = glyph.Image;
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    picture[pen + glyph.OffsetX + x, glyph.OffsetY + y] = Raylib_cs.Raylib.GetImageColor(image, x, y).A > 127;
                }
            }

            // A glyph with no advance of its own moves the pen by its width in the atlas and one
            // column of space, the same gap as after the game's own pictures.
            pen += glyph.AdvanceX > 0 ? glyph.AdvanceX : (int)Raylib_cs.Raylib.GetGlyphAtlasRec(font, c).Width + 1;
        }

        return picture;
    }

    /// <summary>
    /// Gives the smallest box around the set pixels. Both ends are inclusive, hence the + 1:
    /// columns 3 to 7 make a width of 5. With no pixel set x1 stays -1 and the result is all zeros,
    /// which the caller reads as nothing drawn.
    /// </summary>
    private static (int X, int Y, int W, int H) Ink(bool[,] p)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var x = 0; x < p.GetLength(0); x++)
        {
            for (var y = 0; y < p.GetLength(1); y++)
            {
                if (p[x, y])
                {
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                }
            }
        }

        return x1 < 0 ? (0, 0, 0, 0) : (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>
    /// The class names IDisposable again, so a call through the interface lands here. The Dispose
    /// called first is the inherited one, because an explicit implementation cannot be called by
    /// its simple name; the folder is deleted only after it.
    /// </summary>
    void IDisposable.Dispose()
    {
        Dispose();
        Directory.Delete(contentDir, recursive: true);
    }
}
