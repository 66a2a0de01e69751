using System.Diagnostics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;
using Quillmoor.Main.Model;
using Quillmoor.Taxi.Demos;

namespace Quillmoor.Taxi;

/// <summary>The drive's benchmarks: building and destroying the largest level, and a long drive with the accelerator held.</summary>
public static class DriveBenchmarks
{
    /// <summary>Builds the largest level 100 times (destroying it each time): build time and whether memory comes back.</summary>
    public static void LevelBuild(LaunchOptions options)
    {
        _ = options;
        EngineReset.ResetAll();
        using var host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
        var config = DriveDemo.LargestLevel(out var name);
        // The level as the game builds it: its lanes, parked cars and stops dressed.
        TrafficDressing.Apply();
        CitizenDressing.Apply();
        var builder = new SceneObject("Builder").AddComponent<LevelBuilder>();

        // Warm-up: templates, meshes and clips are made on first use.
        for (var i = 0; i < 5; i++)
        {
            EngineObject.DestroyImmediate(builder.Create(config)!.SceneObject);
            host.RunFrame();
        }

        var samples = new List<double>(100);
        var memory = new List<long>(100);
        var segments = 0;
        for (var i = 0; i < 100; i++)
        {
            var start = Stopwatch.GetTimestamp();
            var level = builder.Create(config)!;
            samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            segments = level.segments.Length;
            host.RunFrame();
            EngineObject.DestroyImmediate(level.SceneObject);
            host.RunFrame();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            memory.Add(GC.GetTotalMemory(false));
        }

        var (median, p95) = Benchmarks.Percentiles(samples);
        var first = memory.Take(10).Average();
        var last = memory.Skip(90).Average();
        Benchmarks.Report("levelbuild", "level_" + name + "_segments", segments, "count");
        Benchmarks.Report("levelbuild", "build_ms_median", median, "ms");
        Benchmarks.Report("levelbuild", "build_ms_p95", p95, "ms");
        Benchmarks.Report("levelbuild", "memory_first10_mb", first / (1024.0 * 1024.0), "MB");
        Benchmarks.Report("levelbuild", "memory_last10_mb", last / (1024.0 * 1024.0), "MB");
        Benchmarks.Report("levelbuild", "memory_growth_kb_per_cycle", (last - first) / 80.0 / 1024.0, "KB");

        // A long road and one four times as long: the build (with its first frame, when every lane starts)
        // should cost about the same per segment. A search of the whole road or scene per lane shows here.
        double Long(LevelConfigAsset road)
        {
            var best = double.MaxValue;
            for (var i = 0; i < 3; i++)
            {
                GC.Collect();
                var start = Stopwatch.GetTimestamp();
                var level = builder.Create(road)!;
                host.RunFrame();
                best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                EngineObject.DestroyImmediate((level.Transform.Parent ?? level.Transform).SceneObject);
                host.RunFrame();
            }

            return best;
        }

        var shortRoad = RepeatedRoad("Level055", 40);
        var longRoad = RepeatedRoad("Level055", 160);
        var shortSegments = shortRoad.levelConfig.gameConfig.progress.segments.Count;
        var longSegments = longRoad.levelConfig.gameConfig.progress.segments.Count;
        var shortMs = Long(shortRoad);
        var longMs = Long(longRoad);
        Benchmarks.Report("levelbuild", "long_level_" + shortSegments + "_segments_ms", shortMs, "ms");
        Benchmarks.Report("levelbuild", "long_level_" + longSegments + "_segments_ms", longMs, "ms");
        Benchmarks.Report("levelbuild", "long_level_cost_per_segment_ratio", longMs / longSegments / (shortMs / shortSegments), "ratio");
    }

    /// <summary>
    /// An authored level's road laid end to end <paramref name="copies"/> times (its start and finish once), each
    /// copy on from where the last one ended: every block, lane, train and stop of a real level, many times over.
    /// </summary>
    public static LevelConfigAsset RepeatedRoad(string levelId, int copies)
    {
        var asset = Json.FromJson<LevelConfigAsset>(Json.ToJson(ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName(levelId))!))!;
        var road = asset.levelConfig.gameConfig.progress.segments;
        var middle = road.GetRange(1, road.Count - 2);
        var rise = middle[^1].point.offset.y - middle[0].point.offset.y + 1;
        var drift = middle[^1].point.offset.x - middle[0].point.offset.x;
        var longer = new List<LevelSegmentData> { road[0] };
        for (var c = 0; c < copies; c++)
        {
            foreach (var s in middle)
            {
                var copy = Json.FromJson<LevelSegmentData>(Json.ToJson(s))!;
                copy.point.offset = new Vector2Int(s.point.offset.x + (c * drift), s.point.offset.y + (c * rise));
                longer.Add(copy);
            }
        }

        var last = Json.FromJson<LevelSegmentData>(Json.ToJson(road[^1]))!;
        last.point.offset = new Vector2Int(road[^1].point.offset.x + ((copies - 1) * drift), road[^1].point.offset.y + ((copies - 1) * rise));
        longer.Add(last);
        var progress = asset.levelConfig.gameConfig.progress;
        progress.segments = longer;
        asset.Save(progress);
        return asset;
    }

    /// <summary>
    /// Levels driven with the accelerator held: frame time in a window of the --window size (1280x720 unless given; when there is a display), the
    /// game's own CPU time per frame (the same drive without drawing), and managed allocation per frame. Two
    /// drives: the longest level with its traffic off ("drive"), and the busiest level with all its streams,
    /// parking cars, trains and boats running ("drive_busy"; the taxi passes through the traffic).
    /// </summary>
    public static void Drive(LaunchOptions options) => Drive(options, null, busy: true);

    /// <summary>
    /// The drives with the window only, every other frame with one of the renderer's switches off (see
    /// <see cref="RenderTuning.Set"/>): both variants measured in the same run, under the same load.
    /// </summary>
    public static void Drive(LaunchOptions options, string? lever, bool busy = true)
    {
        // drive:!SWITCH runs the whole drive with the switch off, unpaired.
        string? off = null;
        if (lever is ['!', .. var name])
        {
            if (!RenderTuning.Set(name, false))
            {
                Console.Error.WriteLine("Taxi: unknown switch '" + name + "'");
                return;
            }

            Benchmarks.Report("drive", "switched_off_" + name, 1, "flag");
            (off, lever) = (name, null);
        }

        if (lever is not null && !RenderTuning.Set(lever, true))
        {
            Console.Error.WriteLine("Taxi: unknown switch '" + lever + "'; known: " + string.Join(", ", RenderTuning.Names) + ", all, filter0, filter1, filter2, filter3, quality_low, quality_medium");
            return;
        }

        var settings = new DriveSettings(options.Profile, options.Quality, lever, off, options.WindowWidth, options.WindowHeight);
        Benchmarks.Report("drive", "cores", Environment.ProcessorCount, "count");
        Benchmarks.Report("drive", "window_width", settings.Width, "px");
        Benchmarks.Report("drive", "window_height", settings.Height, "px");
        Benchmarks.Report("drive", "load_average_1min", LoadAverage(), "load");
        ReportBuildingTriangles();
        Drive("drive", () => DriveDemo.WithoutTraffic(DriveDemo.LargestLevel(out _)), settings);
        if (busy)
        {
            Drive("drive_busy", () => DriveDemo.BusiestLevel(out _), settings);
        }

        Benchmarks.Report("drive", "load_average_1min_after", LoadAverage(), "load");
    }

    /// <summary>The most triangles a building's look has, per kind over every location: the near look and the plain far one.</summary>
    private static void ReportBuildingTriangles()
    {
        EngineReset.ResetAll();
        using (new GameHost(new HostOptions { FixedFrameDelta = 0.02f }))
        {
            CityBuildings.RegisterTemplates();
            foreach (var (kind, views) in new[] { (BuildingType.Low, CityBuildings.LowViews), (BuildingType.Medium, CityBuildings.MediumViews), (BuildingType.Tall, CityBuildings.TallViews), (BuildingType.Special, 1) })
            {
                var (near, far) = (0, 0);
                foreach (var palette in CityPalette.All)
                {
                    for (var i = 0; i < views; i++)
                    {
                        var view = Templates.Get(CityBuildings.ViewName(palette.Name, kind, i))!;
                        var lod = view.GetComponent<LodGroup>();
                        near = Math.Max(near, Triangles(lod?.near ?? view.GetComponent<MeshRenderer>()));
                        far = Math.Max(far, Triangles(lod?.far));
                    }
                }

                var name = kind.ToString().ToLowerInvariant();
                Benchmarks.Report("drive", "building_" + name + "_triangles_max", near, "triangles");
                if (far > 0)
                {
                    Benchmarks.Report("drive", "building_" + name + "_far_triangles_max", far, "triangles");
                }
            }
        }

        EngineReset.ResetAll();
    }

    private static int Triangles(MeshRenderer? r) => r?.mesh is { } mesh ? mesh.VertexCount / 3 : 0;

    /// <summary>How the window runs of a drive are measured: with the profile's split, at a quality level, or paired against a switch.</summary>
    private readonly record struct DriveSettings(bool Profile, string? Quality, string? Lever, string? Off, int Width, int Height);

    private static double LoadAverage()
    {
        try
        {
            var text = File.ReadAllText("/proc/loadavg");
            var first = text.Split(' ')[0];
            return double.TryParse(first, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>One drive, its level chosen afresh for each run (the templates are made again after each reset).</summary>
    private static void Drive(string bench, Func<LevelConfigAsset> level, DriveSettings settings)
    {
        if (settings.Lever is not null || settings.Off is not null)
        {
            if (WindowSystem.HasDisplay())
            {
                RunWindow(level, bench, settings);
            }

            return;
        }

        var (cpuMedian, cpuP95, cpuAlloc, states) = Run(level, window: false, bench);
        Benchmarks.Report(bench, "game_cpu_ms_median", cpuMedian, "ms");
        Benchmarks.Report(bench, "game_cpu_ms_p95", cpuP95, "ms");
        Benchmarks.Report(bench, "game_allocated_bytes_per_frame", cpuAlloc, "bytes");
        Benchmarks.Report(bench, "crashed", states.Contains(PlayerController.State.Hit) ? 1 : 0, "flag");
        if (!WindowSystem.HasDisplay())
        {
            Benchmarks.Report(bench, "skipped_window_no_display", 1, "flag");
            return;
        }

        RunWindow(level, bench, settings);
    }

    private static void RunWindow(Func<LevelConfigAsset> level, string bench, DriveSettings settings)
    {
        var (median, p95, alloc, _) = Run(level, window: true, bench, drawCalls: true, settings);
        var suffix = settings.Lever is null ? string.Empty : "_" + settings.Lever + "_on";
        Benchmarks.Report(bench, "frame_ms_median" + suffix, median, "ms");
        Benchmarks.Report(bench, "frame_ms_p95" + suffix, p95, "ms");
        Benchmarks.Report(bench, "fps_p95" + suffix, 1000.0 / p95, "fps");
        Benchmarks.Report(bench, "allocated_bytes_per_frame", alloc, "bytes");
    }

    private static void ReportProfile(string bench, double frameMedian)
    {
        var passes = 0.0;
        foreach (var pass in Enum.GetValues<RenderPass>())
        {
            if (pass == RenderPass.Rest)
            {
                continue;
            }

            var name = "profile_" + pass.ToString().ToLowerInvariant();
            Benchmarks.Report(bench, name + "_submit_ms", RenderProfile.SubmitMs(pass), "ms");
            Benchmarks.Report(bench, name + "_raster_ms", RenderProfile.RasterMs(pass), "ms");
            Benchmarks.Report(bench, name + "_draws", RenderProfile.Draws(pass), "calls");
            Benchmarks.Report(bench, name + "_triangles", RenderProfile.Triangles(pass), "triangles");
            Benchmarks.Report(bench, name + "_vertices", RenderProfile.Vertices(pass), "vertices");
            passes += RenderProfile.SubmitMs(pass) + RenderProfile.RasterMs(pass);
        }

        // The rest: the game's own work, the UI, the present, and the profile's own waits.
        Benchmarks.Report(bench, "profile_frame_ms_median", frameMedian, "ms");
        Benchmarks.Report(bench, "profile_rest_ms", Math.Max(0, frameMedian - passes), "ms");
    }

    private static (double Median, double P95, double Alloc, List<PlayerController.State> States) Run(Func<LevelConfigAsset> level, bool window, string bench, bool drawCalls = false, DriveSettings settings = default)
    {
        EngineReset.ResetAll();
        using var host = new GameHost(new HostOptions { FixedFrameDelta = 1f / 60f });
        host.TargetFrameRate = 0;
        WindowSystem? win = null;
        if (window)
        {
            win = WindowSystem.Open(host, new WindowSettings { Width = settings.Width, Height = settings.Height, VSync = false, Resizable = false });
            if (win is null)
            {
                return (0, 0, 0, []);
            }

            host.AddSystem(win);
            host.AddSystem(new RenderSystem());
            if (settings.Off is not null)
            {
                RenderTuning.Set(settings.Off, false);
            }

            if (!RenderSettings.TryParseQuality(settings.Quality, out var quality, out var scale))
            {
                (quality, scale) = (RenderQuality.High, 1f);
            }

            RenderSettings.ChooseQuality(quality, scale);
        }

        var config = level();
        if (!window)
        {
            Benchmarks.Report(bench, "level_" + config.levelConfig.id + "_segments", config.levelConfig.gameConfig.progress.segments.Count, "count");
        }

        var rig = DriveDemo.Create(config);

        // The banner strip is up during the drive, as in the game (loaded at once, asked for on the first frame).
        Quillmoor.Platform.Ads.SimulatedAdNetwork.Shared.Settings.readySeconds = 0f;
        Quillmoor.Main.UI.DeviceSafeArea.Create();
        var banner = Quillmoor.Main.UI.BannerAdsController.Create();

        // The accelerator is held all the way: the taxi drives through the crossing traffic instead of crashing
        // into it at the first crossing, so that the whole level is driven.
        Quillmoor.Engine.Physics.PhysicsLayers.IgnoreCollision(WorldLayers.Player, WorldLayers.Vehicles);
        rig.States.Capacity = 1024; // the record of states is the benchmark's own: it must not count
        rig.Player.Accelerate(true);
        for (var i = 0; i < 240; i++)
        {
            host.RunFrame();
        }

        const int frames = 1800;
        var samples = new List<double>(frames);
        var off = new List<double>(frames);
        var lever = window ? settings.Lever : null;
        RenderProfile.Enabled = window && settings.Profile;
        RenderProfile.Clear();
        var physics = Quillmoor.Engine.Physics.PhysicsSystem.Current;
        var libraryBefore = physics.LibraryAllocatedBytes;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var last = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            var on = (i & 1) == 0;
            if (lever is not null)
            {
                RenderTuning.Set(lever, on);
            }

            host.RunFrame();
            RenderProfile.EndFrame();
            var now = Stopwatch.GetTimestamp();
            (lever is null || on ? samples : off).Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (!window)
        {
            // Of what the headless drive allocated, the share the physics library's own step made.
            Benchmarks.Report(bench, "physics_library_allocated_bytes_per_frame", (physics.LibraryAllocatedBytes - libraryBefore) / (double)frames, "bytes");
        }

        if (lever is not null)
        {
            var (offMedian, offP95) = Benchmarks.Percentiles(off);
            Benchmarks.Report(bench, "frame_ms_median_" + lever + "_off", offMedian, "ms");
            Benchmarks.Report(bench, "frame_ms_p95_" + lever + "_off", offP95, "ms");
            RenderTuning.Set(lever, true);
        }

        if (window && settings.Quality is not null && settings.Quality.StartsWith("auto", StringComparison.Ordinal))
        {
            Benchmarks.Report(bench, "auto_quality_level", (int)RenderSettings.Quality, "level (0 low, 1 medium, 2 high)");
            Benchmarks.Report(bench, "auto_render_scale", RenderSettings.RenderScale, "fraction of the window");
            Console.Error.WriteLine(bench + ": " + QualityGovernor.LastDecision);
        }
        if (!window)
        {
            Benchmarks.Report(bench, "banner_shown", banner.IsBannerShown ? 1 : 0, "flag");
            Benchmarks.Report(bench, "segments_reached", Array.IndexOf(rig.Level.segments, rig.Player.targetPoint), "count");
        }

        if (RenderProfile.Enabled)
        {
            var copy = new List<double>(samples);
            ReportProfile(bench, Benchmarks.Percentiles(copy).Median);
            RenderProfile.Enabled = false;
        }

        if (window)
        {
            // The long frames a player feels as a hitch: the drive's first second is behind the warm-up above.
            var (max, over) = (0.0, 0);
            foreach (var ms in samples.Concat(off))
            {
                max = Math.Max(max, ms);
                over += ms > 33.0 ? 1 : 0;
            }

            Benchmarks.Report(bench, "frame_ms_max", max, "ms");
            Benchmarks.Report(bench, "frames_over_33ms", over, "count");
        }

        var (median, p95) = Benchmarks.Percentiles(samples);
        if (drawCalls)
        {
            Benchmarks.Report(bench, "draw_calls", FrameStats.DrawCalls, "calls");
            Benchmarks.Report(bench, "triangles", FrameStats.Triangles, "triangles");
        }

        win?.Dispose();
        var states = rig.States.ToList();
        EngineReset.ResetAll();
        return (median, p95, allocated / (double)frames, states);
    }
}
