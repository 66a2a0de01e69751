using System.Diagnostics;

namespace Quillmoor.Engine.Diagnostics;

/// <summary>
/// Figures of the last finished frame: its duration, the draw calls and triangles the renderer submitted, and the
/// managed bytes allocated during it; plus a smoothed frame time for the overlay. The renderer counts draws with
/// <see cref="CountDraw"/>; the window system closes each frame with <see cref="EndFrame"/>.
/// </summary>
public static class FrameStats
{
    private static long frameStart = Stopwatch.GetTimestamp();
    private static long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    private static int drawCalls;
    private static long triangles;

    static FrameStats()
    {
        EngineReset.Register(Reset);
    }

    /// <summary>Milliseconds from the start of the last frame to the start of this one.</summary>
    public static double FrameMilliseconds { get; private set; }

    /// <summary>An exponential average of <see cref="FrameMilliseconds"/>, steady enough to read.</summary>
    public static double SmoothedMilliseconds { get; private set; }

    public static int DrawCalls { get; private set; }

    public static long Triangles { get; private set; }

    public static long AllocatedBytes { get; private set; }

    /// <summary>Draw calls submitted so far in the frame being drawn.</summary>
    public static int CurrentDrawCalls => drawCalls;

    public static void CountDraw(long triangleCount)
    {
        drawCalls++;
        triangles += triangleCount;
    }

    /// <summary>Closes the frame's figures and starts counting the next frame.</summary>
    public static void EndFrame()
    {
        var now = Stopwatch.GetTimestamp();
        FrameMilliseconds = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
        SmoothedMilliseconds = SmoothedMilliseconds <= 0 ? FrameMilliseconds : (SmoothedMilliseconds * 0.9) + (FrameMilliseconds * 0.1);
        frameStart = now;
        DrawCalls = drawCalls;
        Triangles = triangles;
        drawCalls = 0;
        triangles = 0;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        AllocatedBytes = allocated - allocatedAtStart;
        allocatedAtStart = allocated;
    }

    /// <summary>The overlay's text, one figure a line.</summary>
    public static string Describe() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{SmoothedMilliseconds:0.00} ms ({(SmoothedMilliseconds > 0 ? 1000.0 / SmoothedMilliseconds : 0):0} fps)\n{DrawCalls} draw calls\n{Triangles} triangles\n{AllocatedBytes} bytes allocated");

    private static void Reset()
    {
        frameStart = Stopwatch.GetTimestamp();
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        drawCalls = 0;
        triangles = 0;
        FrameMilliseconds = SmoothedMilliseconds = 0;
        DrawCalls = 0;
        Triangles = AllocatedBytes = 0;
    }
}
