using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Physics;
using Quillmoor.Engine.Platform;

namespace Quillmoor.Taxi;

/// <summary>The game's --bench mode: each benchmark prints its figures as one JSON line a measurement.</summary>
public static class Benchmarks
{
    private static readonly Dictionary<string, Action<LaunchOptions>> benches = new(StringComparer.Ordinal)
    {
        ["loop"] = FrameLoop,
        ["physics"] = PhysicsStep,
        ["render"] = Render,
        ["startup"] = StartupBench.Run,
        ["ui"] = UiBuild,
        ["levelbuild"] = DriveBenchmarks.LevelBuild,
        ["drive"] = DriveBenchmarks.Drive,
    };

    public static int Run(string name, LaunchOptions options)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        if (name == "all")
        {
            foreach (var bench in benches.Values)
            {
                bench(options);
            }

            return 0;
        }

        // drive:SWITCH pairs every other frame of the drives with one of the renderer's switches off (drive1:SWITCH:
        // the longest level's drive alone).
        if (name.StartsWith("drive:", StringComparison.Ordinal) || name.StartsWith("drive1:", StringComparison.Ordinal))
        {
            DriveBenchmarks.Drive(options, name[(name.IndexOf(':') + 1)..], busy: name[5] != '1');
            return 0;
        }

        if (!benches.TryGetValue(name, out var run))
        {
            Console.Error.WriteLine("Taxi: unknown benchmark '" + name + "'; known: " + string.Join(", ", benches.Keys) + ", all");
            return 2;
        }

        run(options);
        return 0;
    }

    /// <summary>Prints one measurement as a JSON line.</summary>
    public static void Report(string bench, string metric, double value, string unit)
    {
        var line = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["bench"] = bench,
            ["metric"] = metric,
            ["value"] = Math.Round(value, 4),
            ["unit"] = unit,
        });
        Console.WriteLine(line);
    }

    public static (double Median, double P95) Percentiles(List<double> samples)
    {
        samples.Sort();
        return (samples[samples.Count / 2], samples[Math.Min(samples.Count - 1, (int)(samples.Count * 0.95))]);
    }

    /// <summary>
    /// Drawing: 2,000 low-poly objects with sun, shadows and overlay text through the engine, against two bare raylib
    /// loops in the same run: one drawing the unmerged meshes with raylib's default shader ("bare"), one drawing the
    /// engine's merged meshes and culled sets with its lit shader and shadow map ("equivalent", the measure of the
    /// engine's overhead). Needs a display (run under xvfb-run on a server).
    /// </summary>
    private static void Render(LaunchOptions options)
    {
        _ = options;
        if (Quillmoor.Engine.Rendering.RenderBenchmark.Run() is not { } result)
        {
            Report("render", "skipped_no_display", 1, "flag");
            return;
        }

        var (engine, bare, equivalent) = (result.Engine, result.BareDefault, result.BareEquivalent);
        Report("render", "engine_frame_ms_median", engine.Median, "ms");
        Report("render", "engine_frame_ms_p95", engine.P95, "ms");
        Report("render", "engine_fps_p95", 1000.0 / engine.P95, "fps");
        Report("render", "engine_draw_calls", engine.DrawCalls, "calls");
        Report("render", "engine_triangles", engine.Triangles, "triangles");
        Report("render", "engine_allocated_bytes_per_frame", engine.AllocatedBytesPerFrame, "bytes");
        Report("render", "bare_frame_ms_median", bare.Median, "ms");
        Report("render", "bare_frame_ms_p95", bare.P95, "ms");
        Report("render", "bare_draw_calls", bare.DrawCalls, "calls");
        Report("render", "ratio_median", engine.Median / bare.Median, "ratio");
        Report("render", "ratio_p95", engine.P95 / bare.P95, "ratio");
        Report("render", "equivalent_frame_ms_median", equivalent.Median, "ms");
        Report("render", "equivalent_frame_ms_p95", equivalent.P95, "ms");
        Report("render", "equivalent_draw_calls", equivalent.DrawCalls, "calls");
        Report("render", "equivalent_triangles", equivalent.Triangles, "triangles");
        Report("render", "ratio_equivalent_median", engine.Median / equivalent.Median, "ratio");
        Report("render", "ratio_equivalent_p95", engine.P95 / equivalent.P95, "ratio");
    }

    /// <summary>The bare frame loop with 5,000 updating behaviours: time per frame and allocation per frame.</summary>
    private static void FrameLoop(LaunchOptions options)
    {
        using var host = new GameHost(new HostOptions { FixedFrameDelta = 1f / 60f });
        for (var i = 0; i < 5000; i++)
        {
            new SceneObject("spinner " + i.ToString(CultureInfo.InvariantCulture)).AddComponent<BenchSpinner>();
        }

        for (var i = 0; i < 300; i++)
        {
            host.RunFrame();
        }

        var samples = new List<double>(1000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.RunFrame();
            samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var (median, p95) = Percentiles(samples);
        Report("loop", "frame_ms_median", median, "ms");
        Report("loop", "frame_ms_p95", p95, "ms");
        Report("loop", "allocated_bytes_per_frame", allocated / 1000.0, "bytes");
    }

    /// <summary>
    /// The UI gallery at 1280x720 without a window: time per frame of layout, event routing and draw-list building,
    /// and managed allocation per frame once nothing changes (the gallery's own animations stopped).
    /// </summary>
    private static void UiBuild(LaunchOptions options)
    {
        using var host = new GameHost(new HostOptions { FixedFrameDelta = 1f / 60f });
        var ui = Quillmoor.Engine.UI.UiSystem.Ensure();
        ui.ScreenSize = new System.Numerics.Vector2(1280f, 720f);
        ui.BuildWithoutBackend = true;
        var canvas = Demos.UiGallery.Build();
        for (var i = 0; i < 120; i++)
        {
            host.RunFrame();
        }

        Measure("ui", "animated", host, ui, 600);

        // Still: stop the gallery's own movers so that nothing changes from frame to frame.
        foreach (var behaviour in canvas.GetComponentsInChildren<Behaviour>(includeInactive: true))
        {
            if (behaviour.GetType().Namespace == typeof(Demos.UiGallery).Namespace)
            {
                behaviour.Enabled = false;
            }
        }

        for (var i = 0; i < 120; i++)
        {
            host.RunFrame();
        }

        Measure("ui", "still", host, ui, 600);
        Report("ui", "vertices", ui.DrawList.VertexCount, "count");
        Report("ui", "draw_commands", ui.DrawList.CommandCount, "count");

        // Recycling: 40 rectangles moved between two parents and resized every frame, as a recycling list does.
        var a = Quillmoor.Engine.UI.Ui.CreateRect("PoolA", canvas.Transform);
        var b = Quillmoor.Engine.UI.Ui.CreateRect("PoolB", canvas.Transform);
        var items = new List<Quillmoor.Engine.UI.RectTransform>();
        for (var i = 0; i < 40; i++)
        {
            var item = Quillmoor.Engine.UI.Ui.CreateImage("Item", a.Transform, Color.White, 8f).RectTransform;
            items.Add(item);
        }

        host.AddSystem(new Shuffler(items, a.Transform, b.Transform));
        for (var i = 0; i < 120; i++)
        {
            host.RunFrame();
        }

        Measure("ui", "recycling", host, ui, 600);
    }

    /// <summary>Moves every item to the other parent and gives it a new size and place, each frame.</summary>
    private sealed class Shuffler(List<Quillmoor.Engine.UI.RectTransform> items, Transform a, Transform b) : EngineSystem
    {
        private int frame;

        public override void PreUpdate()
        {
            frame++;
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                item.SetParent((i + frame) % 2 == 0 ? a : b);
                item.SizeDelta = new System.Numerics.Vector2(40f + ((i + frame) % 7 * 5f), 30f + (frame % 5 * 4f));
                item.AnchoredPosition = new System.Numerics.Vector2(i * 3f, (frame % 11) * 2f);
            }
        }
    }

    private static void Measure(string bench, string label, GameHost host, Quillmoor.Engine.UI.UiSystem ui, int frames)
    {
        var frameSamples = new List<double>(frames);
        var buildSamples = new List<double>(frames);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.RunFrame();
            frameSamples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            buildSamples.Add(ui.LastBuildMilliseconds);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var (median, p95) = Percentiles(frameSamples);
        var (buildMedian, buildP95) = Percentiles(buildSamples);
        Report(bench, label + "_frame_ms_median", median, "ms");
        Report(bench, label + "_frame_ms_p95", p95, "ms");
        Report(bench, label + "_draw_list_ms_median", buildMedian, "ms");
        Report(bench, label + "_draw_list_ms_p95", buildP95, "ms");
        Report(bench, label + "_allocated_bytes_per_frame", allocated / (double)frames, "bytes");
    }

    /// <summary>
    /// 300 dynamic boxes on a ground, pushed around by 100 kinematic sweepers that circle through them and cast
    /// two look-ahead rays each per step: the time
    /// of a frame with one physics step, and managed allocation per step once the scene is steady. Measured with
    /// sleeping allowed (boxes pushed aside come to rest), and with every body kept awake (single- and multi-threaded).
    /// </summary>
    private static void PhysicsStep(LaunchOptions options)
    {
        foreach (var (label, multiThreaded, sleeping, deterministic) in new[]
        {
            ("physics", false, true, true), ("physics_awake", false, false, true), ("physics_awake_regular", false, false, false), ("physics_awake_mt", true, false, false),
        })
        {
            EngineReset.ResetAll();
            using var host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
            var system = PhysicsSystem.For(host);
            system.MultiThreaded = multiThreaded;
            system.Deterministic = deterministic;
            system.AllowSleeping = sleeping;
            var ground = new SceneObject("ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(120f, 1f, 120f);
            for (var i = 0; i < 300; i++)
            {
                var box = new SceneObject("crate " + i.ToString(CultureInfo.InvariantCulture));
                box.Transform.Position = new Vector3(((i % 20) * 2.5f) - 25f, 0.5f + ((i / 100) * 1.1f), (((i / 20) % 5) * 2.5f) - 6f);
                box.AddComponent<BoxCollider>();
                box.AddComponent<Rigidbody>().Mass = 50f;
            }

            for (var i = 0; i < 100; i++)
            {
                var sweeper = new SceneObject("sweeper " + i.ToString(CultureInfo.InvariantCulture));
                sweeper.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1f, 1.5f);
                sweeper.AddComponent<Rigidbody>().BodyType = BodyType.Kinematic;
                var circle = sweeper.AddComponent<BenchSweeper>();
                circle.radius = 4f + ((i % 10) * 2.2f);
                circle.phase = i * 0.7f;
                circle.speed = (i % 2 == 0 ? 1f : -1f) * (0.25f + ((i % 7) * 0.03f));
            }

            // A minute of simulated time first: the islands of touching bodies settle into their sizes.
            for (var i = 0; i < 3000; i++)
            {
                host.RunFrame();
            }

            var samples = new List<double>(1000);
            var before = GC.GetTotalAllocatedBytes(true);
            for (var i = 0; i < 1000; i++)
            {
                var start = Stopwatch.GetTimestamp();
                host.RunFrame();
                samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            var allocated = GC.GetTotalAllocatedBytes(true) - before;
            var (median, p95) = Percentiles(samples);
            Report(label, "step_ms_median", median, "ms");
            Report(label, "step_ms_p95", p95, "ms");
            Report(label, "allocated_bytes_per_step", allocated / 1000.0, "bytes");
            Report(label, "contacts", system.ContactCount, "pairs");
            Report(label, "bodies", system.BodyCount, "bodies");
        }
    }

    private sealed class BenchSweeper : Behaviour
    {
        public float radius;
        public float phase;
        public float speed;

        private readonly RaycastHit[] hits = new RaycastHit[2];

        protected override void FixedUpdate()
        {
            var angle = phase + (speed * Time.GameSeconds);
            GetComponent<Rigidbody>()!.MovePosition(new Vector3(MathF.Cos(angle) * radius, 0.5f, MathF.Sin(angle) * radius));

            // Look ahead as horns and boats do: both kinds of ray, every step.
            var ahead = new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle)) * MathF.Sign(speed);
            Physics.Raycast(Transform.Position, ahead, hits, 5f);
            Physics.Raycast(Transform.Position, ahead, out _, 5f);
        }
    }
    private sealed class BenchSpinner : Behaviour
    {
        private float angle;

        protected override void Update() => angle += Time.DeltaTime;

        protected override void FixedUpdate() => angle -= 0.001f;
    }
}
