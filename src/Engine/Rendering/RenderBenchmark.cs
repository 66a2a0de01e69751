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

/// <summary>
/// The drawing benchmark: a city of 30 blocks, 2,000 low-poly objects in all, under the sun with shadows and a
/// few lines of overlay text, drawn at 1280x720 without vsync, first through the engine (scene objects, static
/// merging per block, culling, shadow map) and then by a bare raylib loop that draws the same meshes one by one
/// with raylib's own shader, in the same window and run.
/// </summary>
public static class RenderBenchmark
{
    public const int ObjectCount = 2000;

    public static (FrameTimes Engine, FrameTimes Bare)? Run(int frames = 400, int warmup = 60)
    {
        if (!WindowSystem.HasDisplay())
        {
            Console.Error.WriteLine(Presentation.NoDisplayMessage);
            return null;
        }

        EngineReset.ResetAll();
        using var host = new GameHost(new HostOptions { FixedFrameDelta = 1f / 60f });
        host.TargetFrameRate = 0;
        var window = WindowSystem.Open(host, new WindowSettings { Width = 1280, Height = 720, VSync = false, Resizable = false });
        if (window is null)
        {
            return null;
        }

        host.AddSystem(window);
        host.AddSystem(new RenderSystem());
        var placements = BuildCity();
        var camera = new SceneObject("Bench Camera") { Tag = Camera.MainCameraTag };
        // A driving view: behind and above a car on the main road, looking up the road.
        camera.Transform.Position = new Vector3(0f, 9f, -30f);
        camera.Transform.LookAt(new Vector3(0f, 2f, -5f));
        camera.AddComponent<Camera>().fieldOfView = 60f;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, -35f, 0f);
        sun.AddComponent<Light>();

        // Rounds alternate between the two, so that a busy machine slows both alike.
        var cam = camera.GetComponent<Camera>()!;
        var bareState = new BareLoop(placements, cam);
        MeasureEngine(host, warmup, null);
        bareState.Frames(warmup, null);
        var engineSamples = new List<double>(frames);
        var bareSamples = new List<double>(frames);
        var rounds = 8;
        var engineAllocated = 0L;
        for (var r = 0; r < rounds; r++)
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            MeasureEngine(host, frames / rounds, engineSamples);
            engineAllocated += GC.GetAllocatedBytesForCurrentThread() - start;
            bareState.Frames(frames / rounds, bareSamples);
        }

        var engine = new FrameTimes("engine", engineSamples, FrameStats.DrawCalls, FrameStats.Triangles, engineAllocated / (double)engineSamples.Count);
        var bare = new FrameTimes("bare", bareSamples, bareState.DrawCalls, bareState.Triangles, 0);
        window.Dispose();
        EngineReset.ResetAll();
        return (engine, bare);
    }

    private static void MeasureEngine(GameHost host, int frames, List<double>? samples)
    {
        var last = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            Overlay();
            host.RunFrame();
            var now = Stopwatch.GetTimestamp();
            samples?.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
    }

    private static void Overlay()
    {
        ScreenText.Draw("render benchmark: 2,000 objects", new Vector2(20, 20), 30, Color.White);
        ScreenText.Draw("sun, shadows, fog, 30 blocks", new Vector2(20, 60), 20, Color.White);
    }

    /// <summary>The same meshes drawn one by one with raylib's default material, as a hand-written raylib program would.</summary>
    private sealed unsafe class BareLoop
    {
        private readonly Raylib_cs.Material material = Raylib.LoadMaterialDefault();
        private readonly (Raylib_cs.Mesh Mesh, Matrix4x4 World)[] draws;
        private readonly Matrix4x4 view;
        private readonly Matrix4x4 projection;

        public BareLoop(List<(Mesh Mesh, Matrix4x4 World, Color Tint)> placements, Camera camera)
        {
            draws = placements.Select(p => (p.Mesh.Gpu(), RenderMath.ToRaylib(p.World))).ToArray();
            view = RenderMath.ToRaylib(camera.ViewMatrix);
            projection = RenderMath.ToRaylib(camera.ProjectionFor(1280f / 720f));
            Triangles = placements.Sum(p => (long)p.Mesh.TriangleCount);
        }

        public int DrawCalls => draws.Length;

        public long Triangles { get; }

        public void Frames(int frames, List<double>? samples)
        {
            var last = Stopwatch.GetTimestamp();
            for (var i = 0; i < frames; i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(150, 190, 235, 255));
                Rlgl.DrawRenderBatchActive();
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PushMatrix();
                Rlgl.SetMatrixProjection(projection);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.SetMatrixModelView(view);
                Rlgl.EnableDepthTest();
                Rlgl.SetCullFace(0);
                foreach (var (mesh, world) in draws)
                {
                    Raylib.DrawMesh(mesh, material, world);
                }

                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(1);
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PopMatrix();
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.DisableDepthTest();
                Raylib.DrawText("render benchmark: 2,000 objects", 20, 20, 30, Raylib_cs.Color.White);
                Raylib.DrawText("bare raylib loop", 20, 60, 20, Raylib_cs.Color.White);
                Raylib.EndDrawing();
                var now = Stopwatch.GetTimestamp();
                samples?.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
            }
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
