using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillmoor.Engine.Rendering;

/// <summary>
/// The renderer's switches that trade nothing in the picture for time on a software rasteriser. Each is on by
/// default; benchmarks flip them one at a time to measure them against each other in the same run.
/// </summary>
public static class RenderTuning
{
    static RenderTuning()
    {
        EngineReset.Register(Reset);
        Reset();
    }

    /// <summary>Shadow casters whose shadow cannot fall into the main camera's shadowed view are not drawn into the map.</summary>
    public static bool CullShadowCasters { get; set; }

    /// <summary>Hand the driver its queued work every this many draws, so rasterising overlaps the next draws (0: never).</summary>
    public static int FlushEvery { get; set; }

    /// <summary>The sky is drawn after the opaque meshes, on the far plane, so only the pixels nothing covers are shaded.</summary>
    public static bool SkyLast { get; set; }

    /// <summary>Renderers are culled by their world box rather than their bounding sphere.</summary>
    public static bool BoxCulling { get; set; }

    /// <summary>Materials without a texture use a shader that samples none.</summary>
    public static bool UntexturedVariant { get; set; }

    /// <summary>Meshes are drawn from shared, indexed vertices (and the shadow pass from positions only).</summary>
    public static bool IndexedMeshes { get; set; }

    /// <summary>Casters that stand still are drawn once into a cache that each frame's shadow map starts from.</summary>
    public static bool ShadowCache { get; set; }

    /// <summary>The shadow filter, when set (0 to 3): four nearest-texel tests, one compared lookup, four, two (the high level's); -1: by the quality level.</summary>
    public static int ShadowFilter { get; set; }

    /// <summary>The lit shader lights each vertex (exact on flat faces) and leaves each pixel the shadow, the texture and the fog.</summary>
    public static bool VertexLighting { get; set; }

    /// <summary>The main camera lays down the opaque depth first, in large pictures, so that the lit pass shades each pixel once.</summary>
    public static bool DepthPrepass { get; set; }

    /// <summary>From this many pixels on the depth pass runs (measured: a loss at 1280x720, a gain at 2560x1440).</summary>
    public static long DepthPrepassPixels { get; set; }

    /// <summary>The edge filter reads every sample unfiltered (seven plain fetches a pixel).</summary>
    public static bool NearestEdgeFilter { get; set; }

    /// <summary>The names <see cref="Set"/> knows.</summary>
    public static IReadOnlyList<string> Names { get; } = ["cull_casters", "flush", "sky_last", "box_culling", "untextured", "indexed", "shadow_cache", "vertex_light", "depth_prepass", "edge_nearest"];

    public static void Reset()
    {
        CullShadowCasters = true;
        FlushEvery = 12;
        SkyLast = true;
        BoxCulling = true;
        UntexturedVariant = true;
        IndexedMeshes = true;
        ShadowCache = true;
        VertexLighting = true;
        DepthPrepass = true;
        DepthPrepassPixels = 1_400_000;
        NearestEdgeFilter = true;
        ShadowFilter = -1;
    }

    /// <summary>Turns one switch (by its name in <see cref="Names"/>) or all of them ("all") on or off; false for an unknown name.</summary>
    public static bool Set(string name, bool on)
    {
        switch (name)
        {
            case "cull_casters": CullShadowCasters = on; return true;
            case "flush": FlushEvery = on ? 12 : 0; return true;
            case "sky_last": SkyLast = on; return true;
            case "box_culling": BoxCulling = on; return true;
            case "untextured": UntexturedVariant = on; return true;
            case "indexed": IndexedMeshes = on; return true;
            case "shadow_cache": ShadowCache = on; return true;
            case "vertex_light": VertexLighting = on; return true;
            case "depth_prepass": DepthPrepass = on; return true;
            case "edge_nearest": NearestEdgeFilter = on; return true;
            case "filter0" or "filter1" or "filter2" or "filter3": ShadowFilter = on ? name[^1] - '0' : -1; return true;
            case "aa": RenderSettings.AntiAliasing = on; return true;
            case "quality_low": RenderSettings.Quality = on ? RenderQuality.Low : RenderQuality.High; return true;
            case "quality_medium": RenderSettings.Quality = on ? RenderQuality.Medium : RenderQuality.High; return true;
            case "all":
                for (var i = 0; i < Names.Count; i++)
                {
                    Set(Names[i], on);
                }

                ShadowFilter = on ? -1 : 0;
                return true;
            default: return false;
        }
    }
}

/// <summary>The few OpenGL entry points rlgl does not offer, from the same library raylib loaded.</summary>
internal static partial class Gl
{
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int Lequal = 0x0203;
    public const int Texture2D = 0x0DE1;
    public const int TextureMinFilter = 0x2801;
    public const int TextureMagFilter = 0x2800;
    public const int Linear = 0x2601;
    public const int Nearest = 0x2600;

    private static bool missing;

    public static void Finish()
    {
        if (!missing)
        {
            try
            {
                glFinish();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                missing = true;
            }
        }
    }

    public static void Flush()
    {
        if (!missing)
        {
            try
            {
                glFlush();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                missing = true;
            }
        }
    }

    /// <summary>Sets integer parameters of a 2D texture; false when the library cannot be reached.</summary>
    public static bool TextureParameters(uint texture, ReadOnlySpan<(int Name, int Value)> parameters)
    {
        if (missing)
        {
            return false;
        }

        try
        {
            glBindTexture(Texture2D, texture);
            foreach (var (n, v) in parameters)
            {
                glTexParameteri(Texture2D, n, v);
            }

            glBindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            return false;
        }
    }

    /// <summary>Copies a rectangle of depth texel for texel between the bound read and draw framebuffers; false when the library cannot be reached.</summary>
    public static bool BlitDepth(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1)
    {
        if (missing)
        {
            return false;
        }

        try
        {
            glBlitFramebuffer(sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1, DepthBufferBit, Nearest);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            return false;
        }
    }

    private const uint DepthBufferBit = 0x100;

    [LibraryImport("libGL.so.1")]
    private static partial void glBlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, int filter);

    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();

    [LibraryImport("libGL.so.1")]
    private static partial void glFlush();

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static partial void glTexParameteri(int target, int name, int value);
}

/// <summary>The passes of a frame the profile splits it into.</summary>
public enum RenderPass
{
    Shadow,
    Main,
    Offscreen,
    Sky,
    EdgeFilter,
    Rest,
}

/// <summary>
/// The split of frames by pass while <see cref="Enabled"/>: main-thread time submitting each pass, the time the
/// rasteriser still needed after it (the driver is finished between passes, which costs the overlap a normal
/// frame has), and the draws, triangles and vertices of each pass. Sums over the frames since <see cref="Clear"/>.
/// </summary>
public static class RenderProfile
{
    private const int Passes = 6;
    private static readonly double[] submit = new double[Passes];
    private static readonly double[] raster = new double[Passes];
    private static readonly long[] draws = new long[Passes];
    private static readonly long[] triangles = new long[Passes];
    private static readonly long[] vertices = new long[Passes];
    private static RenderPass current = RenderPass.Rest;
    private static long started;

    static RenderProfile()
    {
        EngineReset.Register(static () =>
        {
            Enabled = false;
            Clear();
        });
    }

    public static bool Enabled { get; set; }

    public static int Frames { get; private set; }

    public static void Clear()
    {
        Array.Clear(submit);
        Array.Clear(raster);
        Array.Clear(draws);
        Array.Clear(triangles);
        Array.Clear(vertices);
        Frames = 0;
    }

    /// <summary>Average milliseconds a frame the main thread spent submitting the pass.</summary>
    public static double SubmitMs(RenderPass pass) => Frames == 0 ? 0 : submit[(int)pass] / Frames;

    /// <summary>Average milliseconds a frame the rasteriser needed after the pass was submitted.</summary>
    public static double RasterMs(RenderPass pass) => Frames == 0 ? 0 : raster[(int)pass] / Frames;

    public static double Draws(RenderPass pass) => Frames == 0 ? 0 : draws[(int)pass] / (double)Frames;

    public static double Triangles(RenderPass pass) => Frames == 0 ? 0 : triangles[(int)pass] / (double)Frames;

    public static double Vertices(RenderPass pass) => Frames == 0 ? 0 : vertices[(int)pass] / (double)Frames;

    /// <summary>
    /// The overlay's detail page: once <paramref name="frames"/> frames are counted, their split by pass as text
    /// (and the sums start again); null until then.
    /// </summary>
    public static string? Page(int frames)
    {
        if (!Enabled || Frames < frames)
        {
            return null;
        }

        var text = new System.Text.StringBuilder();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        text.Append(inv, $"pass         cpu ms  raster ms  draws  triangles  vertices ({Frames} frames)");
        for (var p = 0; p < Passes; p++)
        {
            var pass = (RenderPass)p;
            if (draws[p] == 0 && submit[p] < 0.05 * Frames)
            {
                continue;
            }

            text.Append('\n').Append(inv, $"{pass.ToString().ToLowerInvariant(),-11} {SubmitMs(pass),7:0.00} {RasterMs(pass),10:0.00} {Draws(pass),6:0} {Triangles(pass),10:0} {Vertices(pass),9:0}");
        }

        Clear();
        return text.ToString();
    }

    /// <summary>Counts a frame (the window system closes each one).</summary>
    public static void EndFrame()
    {
        if (Enabled)
        {
            Frames++;
        }
    }

    /// <summary>Starts timing a pass: what was queued before it is finished first.</summary>
    internal static void Begin(RenderPass pass)
    {
        if (!Enabled)
        {
            return;
        }

        Gl.Finish();
        current = pass;
        started = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the pass begun last: its submission time, then the wait for the rasteriser.</summary>
    internal static void End()
    {
        if (!Enabled)
        {
            return;
        }

        var submitted = Stopwatch.GetTimestamp();
        Gl.Finish();
        var done = Stopwatch.GetTimestamp();
        submit[(int)current] += Stopwatch.GetElapsedTime(started, submitted).TotalMilliseconds;
        raster[(int)current] += Stopwatch.GetElapsedTime(submitted, done).TotalMilliseconds;
        current = RenderPass.Rest;
        started = done;
    }

    /// <summary>Counts a draw of the pass being timed.</summary>
    internal static void CountDraw(long triangleCount, long vertexCount)
    {
        if (Enabled)
        {
            draws[(int)current]++;
            triangles[(int)current] += triangleCount;
            vertices[(int)current] += vertexCount;
        }
    }

    /// <summary>Adds the time from the last pass's end to now to the rest of the frame (the UI and the present).</summary>
    internal static void MarkRest(long now)
    {
        if (Enabled && started != 0)
        {
            submit[(int)RenderPass.Rest] += Stopwatch.GetElapsedTime(started, now).TotalMilliseconds;
            started = now;
        }
    }
}
