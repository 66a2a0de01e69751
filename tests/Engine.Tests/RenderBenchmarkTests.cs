using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Engine.Tests;

/// <summary>The render benchmark's hand-written reference loop draws the engine's picture, not an easier one.</summary>
public sealed class RenderBenchmarkTests : EngineTestBase
{
    /// <summary>With the renderer's defaults, and with its switches the other way (flat meshes, the sky first, sphere culling alone, no flushes, the four-test shadow filter) at the medium level (no edge filter).</summary>
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheEquivalentLoopDrawsWhatTheEngineDrawsShadowsIncluded(bool switchesOff)
    {
        using var scene = RenderBenchmark.Scene.Open(480, 270, () =>
        {
            if (switchesOff)
            {
                RenderTuning.Set("all", false);
                RenderSettings.Quality = RenderQuality.Medium;
            }
        }) ?? throw new InvalidOperationException("no window could be opened");
        var engine = scene.Engine.Frames(3, capture: true)!;
        var bare = scene.Equivalent.Frames(3, capture: true)!;
        // The same culled sets in both passes: as many draws of as many triangles.
        Assert.Equal(scene.Engine.DrawCalls, scene.Equivalent.DrawCalls);
        Assert.Equal(scene.Engine.Triangles, scene.Equivalent.Triangles);
        AssertSamePicture(engine, bare);

        Light.Sun!.shadowStrength = 0f;
        var engineUnshadowed = scene.Engine.Frames(3, capture: true)!;
        var bareUnshadowed = scene.Equivalent.Frames(3, capture: true)!;
        Assert.Equal(scene.Engine.DrawCalls, scene.Equivalent.DrawCalls);
        AssertSamePicture(engineUnshadowed, bareUnshadowed);
        foreach (var (shadowed, unshadowed, who) in new[] { (engine, engineUnshadowed, "engine"), (bare, bareUnshadowed, "equivalent loop") })
        {
            var darker = Count(shadowed, unshadowed, (s, u) => u - s > 0.1f);
            Assert.True(darker > shadowed.Width * shadowed.Height / 50, "the " + who + "'s shadows darken " + darker + " pixels");
        }
    }

    private static void AssertSamePicture(PixelCapture engine, PixelCapture bare)
    {
        Assert.True(engine.Brightness(engine.Width / 2, engine.Height * 3 / 4) is > 0.2f and < 0.8f, "the road is in the picture");
        var differing = Count(engine, bare, static (a, b) => Math.Abs(a - b) > 8f / 255f);
        Assert.True(differing < engine.Width * engine.Height / 100, differing + " pixels differ between the engine's picture and the equivalent loop's");
    }

    /// <summary>The pixels where <paramref name="test"/> holds for some colour channel of the two pictures.</summary>
    private static int Count(PixelCapture a, PixelCapture b, Func<float, float, bool> test)
    {
        var n = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                if (test(p.r, q.r) || test(p.g, q.g) || test(p.b, q.b))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
