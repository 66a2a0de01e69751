/*
 * Measures start-up, steady frames and analytics events one after another in a single host, and
 * passes each figure to Benchmarks.Report. The order matters: the music is timed before a host
 * exists, the frame samples need the main scene that the start-up loop reaches, and the events
 * come last so that they add nothing to the frame figures.
 */
using System.Diagnostics;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Platform;
using Quillmoor.Main.Content;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Analytics;

namespace Quillmoor.Taxi;

/// <summary>
/// The application frame's costs: synthesising the music loop, the work of start-up (splash to main scene,
/// without the waits: frames are stepped as fast as they run), a steady frame of the main scene and one
/// analytics event appended to the journal.
/// </summary>
internal static class StartupBench
{
    public static void Run(LaunchOptions options)
    {
        var start = Stopwatch.GetTimestamp();
        GameMusic.BuildMainLoop();
        Benchmarks.Report("startup", "music_synthesis_ms", Stopwatch.GetElapsedTime(start).TotalMilliseconds, "ms");

        // The process id keeps two benchmark runs at the same time out of each other's folder, and
        // the memory store keeps preferences off the disk.
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-bench-" + Environment.ProcessId);
        Application.DataPath = folder;
        Prefs.Use(new MemoryPreferenceStore());
        using var host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
        GameScenes.Register(host);
        // The clock restarts here, so creating the host and registering scenes are not counted.
        start = Stopwatch.GetTimestamp();
        host.Scenes.LoadSceneNow(GameScenes.INITIALIZATION);
        var frames = 0;
        // The cap ends the loop if the main scene is never reached; startup_frames then reads
        // 1000.
        while (host.Scenes.ActiveScene.Name != GameScenes.MAIN && frames < 1000)
        {
            host.RunFrame();
            frames++;
        }

        Benchmarks.Report("startup", "startup_work_ms", Stopwatch.GetElapsedTime(start).TotalMilliseconds, "ms");
        Benchmarks.Report("startup", "startup_frames", frames, "frames");

        // These 120 unmeasured frames (2.4 s of game time) let the scene settle before sampling.
        for (var i = 0; i < 120; i++)
        {
            host.RunFrame();
        }

        // The list gets its full capacity before the allocation counter is read, so its growth
        // does not show up as frame allocations.
        var samples = new List<double>(600);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            var t = Stopwatch.GetTimestamp();
            host.RunFrame();
            samples.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var (median, p95) = Benchmarks.Percentiles(samples);
        Benchmarks.Report("startup", "main_frame_ms_median", median, "ms");
        Benchmarks.Report("startup", "main_frame_ms_p95", p95, "ms");
        Benchmarks.Report("startup", "main_allocated_bytes_per_frame", allocated / 600.0, "bytes");

        // One event is sent before the clock starts, to keep first-call costs out of the average.
        GameAnalytics.LevelStart(0, "Level000");
        start = Stopwatch.GetTimestamp();
        for (var i = 0; i < 1000; i++)
        {
            GameAnalytics.LevelStart(i, "Level000");
        }

        Benchmarks.Report("startup", "analytics_event_ms", Stopwatch.GetElapsedTime(start).TotalMilliseconds / 1000.0, "ms");
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
