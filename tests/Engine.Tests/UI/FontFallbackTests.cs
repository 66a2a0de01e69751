/*
 * Checks that text keeps working when a font file is missing or damaged. UseFontFile prepares a
 * temporary content folder, with or without a spoiled font, and points ContentAssets at it before
 * any label is made. The first tests look at the resolved font, the measured widths and the number
 * of log lines. The last one opens a real window, takes a screenshot and counts bright pixels.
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
    /// A fresh name for each test instance, so tests cannot meet each other's files.
    /// </summary>
    private readonly string contentDir = Path.Combine(Path.GetTempPath(), "quillmoor-font-tests", Guid.NewGuid().ToString("N"));

    public FontFallbackTests()
    {
        Directory.CreateDirectory(Path.Combine(contentDir, "fonts"));
    }

    /// <summary>The content folder with the default font as given (null: no such file).</summary>
    private void UseFontFile(Func<byte[], byte[]>? damage)
    {
        if (damage is not null)
        {
            // The real font has to be read before UseFolder below, while the path still resolves
            // to the normal content folder.
            var real = File.ReadAllBytes(ContentAssets.ResolveFile(UiFont.DefaultPath)!);
            File.WriteAllBytes(Path.Combine(contentDir, UiFont.DefaultPath), damage(real));
        }

        ContentAssets.UseFolder(contentDir);
    }

    /// <summary>
    /// A null function means no file at all. The two cut cases keep the real font's first bytes, so
    /// looking at the start of the file is not enough to reject them.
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
        // Thirteen labels need the same font, so a message per label would break the single-line
        // check below.
        var labels = Enumerable.Range(0, 13).Select(i => Engine.UI.Ui.CreateLabel("L" + i, canvas.Transform, "Taxi", 32f, Color.White)).ToList();
        IdleFrames(2);

        var font = labels[0].ResolvedFont;
        Assert.True(font is { IsBuiltIn: true }, fault + ": " + font?.Name);
        var one = labels[0].PreferredWidth;
        labels[0].Text = "Taxi Taxi";
        Assert.True(one > 10f, fault + ": " + one);
        // The new text holds the word twice plus a space, so it must be more than twice as wide. A
        // fixed or zero width would fail.
        Assert.True(labels[0].PreferredWidth > 2f * one, fault);
        var said = LogLines.Lines.Where(l => l.Message.Contains(UiFont.DefaultPath, StringComparison.Ordinal)).ToList();
        var line = Assert.Single(said);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("raylib's built-in font", line.Message);
    }

    [Fact]
    public void A_font_asked_for_by_name_that_is_missing_leaves_its_labels_on_the_default_font()
    {
        Assert.Null(UiFont.Load("fonts/Missing.ttf"));
        Assert.Null(UiFont.Load("fonts/Missing.ttf"));
        var label = Engine.UI.Ui.CreateLabel("L", MakeCanvas().Transform, "Taxi", 32f, Color.White);
        // Assigns null, as the load failed again. The content folder is not replaced in this test,
        // so the default font is the real one and not the built-in.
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
        // The frame limit makes Run return by itself after three frames.
        using var host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f, MaxFrames = 3 });
        var window = WindowSystem.Open(host, new WindowSettings { Width = 320, Height = 200, VSync = false, ScreenshotPath = path });
        Assert.NotNull(window);
        using (window)
        {
            host.AddSystem(window);
            host.AddSystem(new RenderSystem());
            host.TargetFrameRate = 0;
            var canvas = Engine.UI.Ui.CreateCanvas("Canvas");
            canvas.SceneObject.GetComponent<CanvasScaler>()!.Mode = ScaleMode.ConstantPixelSize;
            // A black image fills the window behind the label, so bright pixels can come only from
            // its text.
            var bar = Engine.UI.Ui.CreateImage("Bar", canvas.Transform, Color.Black);
            bar.RectTransform.Fill();
            var label = Engine.UI.Ui.CreateLabel("Text", bar.Transform, "OK", 60f, Color.White);
            label.RectTransform.Fill();
            host.Run();
        }

        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            var white = 0;
            for (var x = 0; x < 320; x += 2)
            {
                for (var y = 0; y < 200; y += 2)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    white += c.R > 200 && c.G > 200 && c.B > 200 ? 1 : 0;
                }
            }

            // Every second pixel each way gives 160 × 100 = 16,000 samples. At least 20 bright
            // ones show that text was drawn; at most 4,000, a quarter, rules out a white screen.
            Assert.InRange(white, 20, 4000);
        }
        finally
        {
            // The image lives in native memory, so it is released even when the check fails.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Explicit, so disposal through the interface arrives here. The plain Dispose() call reaches
    /// the inherited method and does not recurse; the folder is deleted after that cleanup.
    /// </summary>
    void IDisposable.Dispose()
    {
        Dispose();
        Directory.Delete(contentDir, recursive: true);
    }
}
