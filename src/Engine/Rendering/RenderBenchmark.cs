using System.Diagnostics;
using System.Numerics;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Raylib_cs;

namespace Quillmoor.Engine.Rendering;

/// <summary>Frame times of one way of drawing the benchmark scene.</summary>
public sealed record FrameTimes(string Name, List<double> Milliseconds, int DrawCalls, long Triangles, double AllocatedBytesPerFrame)
{
    public double Median => Percentile(0.5);

    public double P95 => Percentile(0.95);

    public double Percentile(double q)
    {
        var sorted = Milliseconds.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];
    }
}

/// <summary>The frame times of the engine and of the two bare raylib loops, measured in the same run.</summary>
/// <param name="BareDefault">Every unmerged mesh one by one with raylib's default shader, no shadows.</param>
/// <param name="BareEquivalent">The engine's merged meshes, culled sets, lit shader and shadow map, drawn by hand.</param>
public sealed record RenderBenchmarkResult(FrameTimes Engine, FrameTimes BareDefault, FrameTimes BareEquivalent);

/// <summary>
/// The drawing benchmark: a city of 30 blocks, 2,000 low-poly objects in all, under the sun with shadows and a
/// few lines of overlay text, drawn at 1280x720 without vsync in one window by three loops in turn: the engine
/// (scene objects, static merging per block, culling, shadow map); a bare raylib loop that draws the 2,000
/// meshes one by one with raylib's own shader and no shadows; and a bare raylib loop that draws what the engine
/// draws as a hand-written program would (<see cref="EquivalentLoop"/>). The last one is the yardstick of the
/// engine's overhead.
/// </summary>
public static partial class RenderBenchmark
{
    public const int ObjectCount = 2000;

    private const string OverlayTitle = "render benchmark: 2,000 objects";

    private const string OverlayDetail = "sun, shadows, fog, 30 blocks";

    /// <summary>Frames each loop draws unmeasured at the start of its turn, so that the last loop's queued work does not land on it.</summary>
    private const int SettleFrames = 2;

    public static RenderBenchmarkResult? Run(int frames = 400, int warmup = 60)
    {
        if (!WindowSystem.HasDisplay())
        {
            Console.Error.WriteLine(Presentation.NoDisplayMessage);
            return null;
        }

        using var scene = Scene.Open(1280, 720);
        if (scene is null)
        {
            return null;
        }

        Loop[] loops = [scene.Engine, scene.Default, scene.Equivalent];
        foreach (var loop in loops)
        {
            loop.Frames(warmup);
        }

        // The loops take turns in rounds, each round starting with another, so that a busy machine slows all alike.
        const int rounds = 8;
        for (var r = 0; r < rounds; r++)
        {
            for (var k = 0; k < loops.Length; k++)
            {
                var loop = loops[(r + k) % loops.Length];
                loop.Frames(SettleFrames);
                loop.Frames(frames / rounds, measure: true);
            }
        }

        return new RenderBenchmarkResult(scene.Engine.Times("engine"), scene.Default.Times("bare"), scene.Equivalent.Times("bare equivalent"));
    }

    /// <summary>One way of drawing the benchmark scene, timed frame by frame.</summary>
    internal abstract class Loop
    {
        private readonly List<double> samples = new(512);
        private long allocated;

        /// <summary>The draw calls of the last frame.</summary>
        public abstract int DrawCalls { get; }

        /// <summary>The triangles of the last frame.</summary>
        public abstract long Triangles { get; }

        /// <summary>Draws frames (timed and their allocations counted when <paramref name="measure"/>); the last one's picture when <paramref name="capture"/>.</summary>
        public PixelCapture? Frames(int frames, bool measure = false, bool capture = false)
        {
            PixelCapture? picture = null;
            var start = GC.GetAllocatedBytesForCurrentThread();
            var last = Stopwatch.GetTimestamp();
            for (var i = 0; i < frames; i++)
            {
                picture = Frame(capture && i == frames - 1) ?? picture;
                var now = Stopwatch.GetTimestamp();
                if (measure)
                {
                    samples.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                }

                last = now;
            }

            if (measure)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - start;
            }

            return picture;
        }

        public FrameTimes Times(string name) => new(name, samples, DrawCalls, Triangles, samples.Count == 0 ? 0 : allocated / (double)samples.Count);

        /// <summary>Draws and presents one frame; its picture, taken before it is presented, when asked.</summary>
        protected abstract PixelCapture? Frame(bool capture);
    }

    /// <summary>A bare raylib loop: it starts and presents the frame itself and draws the overlay lines with raylib's text.</summary>
    internal abstract class BareLoop : Loop
    {
        protected sealed override PixelCapture? Frame(bool capture)
        {
            Raylib.BeginDrawing();
            Draw();
            Raylib.DrawText(OverlayTitle, 20, 20, 30, Raylib_cs.Color.White);
            Raylib.DrawText(Detail, 20, 60, 20, Raylib_cs.Color.White);
            var picture = capture ? WindowSystem.Capture() : null;
            Raylib.EndDrawing();
            return picture;
        }

        protected abstract string Detail { get; }

        /// <summary>The 3D picture, before the overlay.</summary>
        protected abstract void Draw();
    }

    /// <summary>The benchmark's window, engine, city, camera and sun, and the three loops that draw them.</summary>
    internal sealed class Scene : IDisposable
    {
        private readonly GameHost host;

        private Scene(GameHost host, WindowSystem window, RenderSystem renderer, List<(Mesh Mesh, Matrix4x4 World, Color Tint)> placements, Camera camera)
        {
            this.host = host;
            Engine = new EngineLoop(host, window);
            Default = new DefaultLoop(placements, camera);
            // The equivalent loop reads what the engine's frames set up: one frame first.
            Engine.Frames(1);
            Equivalent = new EquivalentLoop(renderer, camera);
        }

        public Loop Engine { get; }

        public Loop Default { get; }

        public EquivalentLoop Equivalent { get; }

        /// <summary>Opens the window and builds the scene, after <paramref name="configure"/> (renderer settings); null when no window opens.</summary>
        public static Scene? Open(int width, int height, Action? configure = null)
        {
            EngineReset.ResetAll();
            configure?.Invoke();
            var host = new GameHost(new HostOptions { FixedFrameDelta = 1f / 60f }) { TargetFrameRate = 0 };
            var window = WindowSystem.Open(host, new WindowSettings { Width = width, Height = height, VSync = false, Resizable = false });
            if (window is null)
            {
                host.Dispose();
                return null;
            }

            host.AddSystem(window);
            var renderer = new RenderSystem();
            host.AddSystem(renderer);
            var placements = BuildCity();
            var camera = new SceneObject("Bench Camera") { Tag = Camera.MainCameraTag };
            // A driving view: behind and above a car on the main road, looking up the road.
            camera.Transform.Position = new Vector3(0f, 9f, -30f);
            camera.Transform.LookAt(new Vector3(0f, 2f, -5f));
            camera.AddComponent<Camera>().fieldOfView = 60f;
            var sun = new SceneObject("Sun");
            sun.Transform.Rotation = MathUtil.Euler(50f, -35f, 0f);
            sun.AddComponent<Light>();
            return new Scene(host, window, renderer, placements, camera.GetComponent<Camera>()!);
        }

        public void Dispose()
        {
            Equivalent.Dispose();
            host.Dispose();
            EngineReset.ResetAll();
        }
    }

    private sealed class EngineLoop(GameHost host, WindowSystem window) : Loop
    {
        public override int DrawCalls => FrameStats.DrawCalls;

        public override long Triangles => FrameStats.Triangles;

        protected override PixelCapture? Frame(bool capture)
        {
            ScreenText.Draw(OverlayTitle, new Vector2(20, 20), 30, Color.White);
            ScreenText.Draw(OverlayDetail, new Vector2(20, 60), 20, Color.White);
            if (capture)
            {
                window.RequestCapture();
            }

            host.RunFrame();
            return capture ? window.LastCapture : null;
        }
    }

    /// <summary>The same meshes drawn one by one with raylib's default material, as a hand-written raylib program would.</summary>
    private sealed unsafe class DefaultLoop : BareLoop
    {
        private readonly Raylib_cs.Material material = Raylib.LoadMaterialDefault();
        private readonly (Raylib_cs.Mesh Mesh, Matrix4x4 World)[] draws;
        private readonly Matrix4x4 view;
        private readonly Matrix4x4 projection;

        public DefaultLoop(List<(Mesh Mesh, Matrix4x4 World, Color Tint)> placements, Camera camera)
        {
            draws = placements.Select(p => (p.Mesh.Gpu(), RenderMath.ToRaylib(p.World))).ToArray();
            view = camera.ViewMatrix;
            var (w, h) = camera.PixelSize;
            projection = camera.ProjectionFor(w / (float)h);
            Triangles = placements.Sum(p => (long)p.Mesh.TriangleCount);
        }

        public override int DrawCalls => draws.Length;

        public override long Triangles { get; }

        protected override string Detail => "bare raylib loop";

        protected override void Draw()
        {
            Raylib.ClearBackground(new Raylib_cs.Color(150, 190, 235, 255));
            RenderSystem.Begin3D(view, projection);
            foreach (var (mesh, world) in draws)
            {
                Raylib.DrawMesh(mesh, material, world);
            }

            RenderSystem.End3D();
        }
    }

    /// <summary>30 blocks of 100 x 100 units: a road cross, buildings, trees, lamps and boxes; each block merged.</summary>
    private static List<(Mesh Mesh, Matrix4x4 World, Color Tint)> BuildCity()
    {
        var rng = new RandomSource(7);
        var building = new MeshBuilder().Box(new Vector3(0, 0.5f, 0), Vector3.One, new Color(0.9f, 0.75f, 0.6f))
            .Wedge(new Vector3(0, 1.05f, 0), new Vector3(1f, 0.1f, 1f), new Color(0.5f, 0.35f, 0.3f)).ToMesh("building");
        var tree = new MeshBuilder().Cylinder(Vector3.Zero, 0.3f, 2f, 6, new Color(0.45f, 0.3f, 0.2f))
            .Sphere(new Vector3(0, 3f, 0), 1.6f, 8, new Color(0.3f, 0.6f, 0.3f)).ToMesh("tree");
        var lamp = new MeshBuilder().Cylinder(Vector3.Zero, 0.12f, 5f, 6, new Color(0.25f, 0.25f, 0.28f))
            .Sphere(new Vector3(0, 5.2f, 0), 0.4f, 6, new Color(1f, 0.9f, 0.6f)).ToMesh("lamp");
        var crate = new MeshBuilder().Box(new Vector3(0, 0.5f, 0), Vector3.One, new Color(0.7f, 0.5f, 0.3f)).ToMesh("crate");
        var block = new MeshBuilder()
            .Plane(Vector3.Zero, new Vector2(100, 100), new Color(0.45f, 0.7f, 0.35f))
            .Plane(new Vector3(0, 0.01f, 0), new Vector2(14, 100), new Color(0.3f, 0.31f, 0.34f))
            .Plane(new Vector3(0, 0.01f, 0), new Vector2(100, 14), new Color(0.3f, 0.31f, 0.34f)).ToMesh("block");
        Mesh[] props = [building, tree, lamp, crate];
        var placements = new List<(Mesh, Matrix4x4, Color)>(ObjectCount + 30);
        var perBlock = ObjectCount / 30;
        var made = 0;
        for (var b = 0; b < 30; b++)
        {
            var origin = new Vector3(((b % 5) - 2) * 100f, 0f, (b / 5) * 100f);
            var root = new SceneObject("Block " + b);
            root.Transform.Position = origin;
            Add(root, block, Vector3.Zero, Quaternion.Identity, Vector3.One, placements, origin).castShadows = false;
            var count = b == 29 ? ObjectCount - made : perBlock;
            for (var i = 0; i < count; i++, made++)
            {
                var kind = i % 4;
                var mesh = props[kind];
                Vector3 local;
                do
                {
                    local = new Vector3(rng.Range(-48f, 48f), 0f, rng.Range(-48f, 48f));
                }
                while (MathF.Abs(local.X) < 9f || MathF.Abs(local.Z) < 9f);

                var scale = kind == 0 ? new Vector3(rng.Range(5f, 10f), rng.Range(6f, 30f), rng.Range(5f, 10f)) : Vector3.One * rng.Range(0.8f, 1.3f);
                Add(root, mesh, local, Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Range(0f, MathF.Tau)), scale, placements, origin);
            }

            StaticBatching.Combine(root, 50f);
        }

        return placements;
    }

    private static MeshRenderer Add(SceneObject root, Mesh mesh, Vector3 local, Quaternion rotation, Vector3 scale, List<(Mesh, Matrix4x4, Color)> placements, Vector3 origin)
    {
        var o = new SceneObject(mesh.Name, root.Transform);
        o.Transform.LocalPosition = local;
        o.Transform.LocalRotation = rotation;
        o.Transform.LocalScale = scale;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        placements.Add((mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(origin + local), Color.White));
        return renderer;
    }
}
