/*
 * Opens a window, draws a red panel, a black bar and a label for a few frames, and saves a
 * screenshot. The picture is loaded once the run is over, and sampled pixels show whether drawing
 * agrees with the layout. Layout counts y upwards and the picture downwards, so the bar in the
 * lower half appears at picture y 100 to 200.
 */
using System.Numerics;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.UI;

public sealed class UiDrawingTests : EngineTestBase
{
    [DisplayFact]
    public void Panels_and_text_land_on_the_screen_where_the_layout_puts_them()
    {
        var path = Path.Combine(Path.GetTempPath(), "quillmoor-ui-test-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // MaxFrames makes Run return by itself; the test has no other way to end the loop.
            using var host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f, MaxFrames = 3 });
            var window = WindowSystem.Open(host, new WindowSettings { Width = 320, Height = 200, VSync = false, ScreenshotPath = path });
            Assert.NotNull(window);
            using (window)
            {
                host.AddSystem(window);
                host.AddSystem(new RenderSystem());
                host.TargetFrameRate = 0;
                var canvas = Ui.CreateCanvas("Canvas");
                // One layout unit is one window pixel in this mode, so the sample points can be
                // read straight from the insets.
                canvas.SceneObject.GetComponent<CanvasScaler>()!.Mode = ScaleMode.ConstantPixelSize;
                var left = Ui.CreateImage("Left", canvas.Transform, Color.Red, 12f);
                left.RectTransform.Fill(Vector2.Zero, new Vector2(0.5f, 1f), 10f, 10f, 10f, 10f);
                var bar = Ui.CreateImage("Bar", canvas.Transform, Color.Black);
                bar.RectTransform.Fill(new Vector2(0.5f, 0f), new Vector2(1f, 0.5f), 0f, 0f, 0f, 0f);
                var label = Ui.CreateLabel("Text", bar.Transform, "OK", 60f, Color.White);
                label.RectTransform.Fill();
                host.Run();
            }

            var image = Raylib_cs.Raylib.LoadImage(path);
            try
            {
                // Window pixels, origin top left: the red panel fills the left half inside a 10 px margin.
                var red = Raylib_cs.Raylib.GetImageColor(image, 80, 100);
                Assert.True(red.R > 200 && red.G < 60 && red.B < 60, "panel " + red.R + "," + red.G + "," + red.B);
                var margin = Raylib_cs.Raylib.GetImageColor(image, 3, 100);
                Assert.False(margin.R > 200 && margin.G < 60, "margin " + margin.R + "," + margin.G);
                var white = 0;
                for (var x = 160; x < 320; x += 2)
                {
                    for (var y = 100; y < 200; y += 2)
                    {
                        var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                        white += c.R > 200 && c.G > 200 && c.B > 200 ? 1 : 0;
                    }
                }

                // The loop takes 80 * 50 = 4000 samples. Fewer than 20 white ones means no
                // readable text, and more than half means the black bar is missing.
                Assert.InRange(white, 20, 2000); // the label's glyphs, on the black bar in the bottom-right quarter
                var top = Raylib_cs.Raylib.GetImageColor(image, 240, 40);
                Assert.False(top.R > 200 && top.G > 200 && top.B > 200);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // File.Delete does not throw when the file is absent, so a failure before the
            // screenshot keeps its own error.
            File.Delete(path);
        }
    }
}
