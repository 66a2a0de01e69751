/*
 * Builds a street scene in one Build call, mostly through the Add helper, and leaves two
 * behaviours to run it. Circler moves only the taxi's own transform; the brake lights, skid
 * trails, exhaust and preview camera are its children and follow along. PreviewShow owns a render
 * texture, has the disabled preview camera draw into it on each update, and then puts the picture
 * and the captions on screen. The still parts are plain meshes whose positions are worked out from
 * the road width and the crossing at the origin.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Taxi.Demos;

/// <summary>
/// A small sunny street that shows what the renderer does: flat-shaded meshes from the builder, the sun with soft
/// shadows, sky and fog, an emissive lamp, particles, a skid-mark trail behind a circling taxi, a transparent
/// window, and a preview camera rendering the taxi into a render texture shown in the corner.
/// </summary>
public static class RenderDemo
{
    public const string SceneName = "RenderDemo";

    public static void Register() => NamedScenes.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        _ = scene;
        var palette = new
        {
            Grass = new Color(0.45f, 0.7f, 0.35f),
            Road = new Color(0.3f, 0.31f, 0.34f),
            Line = new Color(0.95f, 0.95f, 0.85f),
            Walls = new[] { new Color(0.95f, 0.75f, 0.55f), new Color(0.6f, 0.75f, 0.9f), new Color(0.95f, 0.6f, 0.6f), new Color(0.85f, 0.85f, 0.75f) },
            Roof = new Color(0.5f, 0.35f, 0.3f),
        };

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.93f, 0.8f);
        light.intensity = 1.1f;

        // Grass, roads and dashes lie at heights 0, 0.01 and 0.02, so that no two colours share a
        // plane and flicker. The two roads do share one where they cross, but they have the same
        // colour there.
        var ground = new MeshBuilder()
            .Plane(Vector3.Zero, new Vector2(400, 400), palette.Grass)
            .Plane(new Vector3(0, 0.01f, 0), new Vector2(14, 400), palette.Road)
            .Plane(new Vector3(0, 0.01f, 0), new Vector2(400, 14), palette.Road);
        // Dashes are 3 long and start every 8, leaving gaps of 5. They mark only the road along Z.
        for (var z = -190; z < 190; z += 8)
        {
            ground.Plane(new Vector3(0, 0.02f, z), new Vector2(0.3f, 3f), palette.Line);
        }

        Add("Ground", ground.ToMesh("ground"), Vector3.Zero).castShadows = false;

        // Buildings on the four corners, merged into one mesh a corner.
        var rng = new RandomSource(42);
        for (var corner = 0; corner < 4; corner++)
        {
            // The two low bits of corner choose the signs: 0 gives (-1, -1), 1 gives (1, -1), 2
            // gives (-1, 1) and 3 gives (1, 1), one block for each quarter around the crossing.
            var sx = (corner & 1) == 0 ? -1 : 1;
            var sz = (corner & 2) == 0 ? -1 : 1;
            var block = new MeshBuilder();
            for (var i = 0; i < 4; i++)
            {
                for (var j = 0; j < 4; j++)
                {
                    // Height and then wall colour are drawn from one generator with a fixed seed.
                    // An extra draw, or a change in the order, alters this building and those
                    // after it.
                    var height = rng.Range(6f, 28f);
                    var wall = palette.Walls[rng.Range(0, palette.Walls.Length)];
                    // Centres stand 14, 27, 40 and 53 from the road axes. With a width of 9 the
                    // nearest wall is at 9.5, clear of the road edge at 7, and neighbours are 4
                    // apart. Half the height as y puts the base on the ground.
                    var center = new Vector3(sx * (14 + (i * 13)), height * 0.5f, sz * (14 + (j * 13)));
                    var shade = new Color(wall.r * 0.9f, wall.g * 0.9f, wall.b * 0.9f);
                    block.Box(center, new Vector3(9, height, 9), [wall, shade, palette.Roof, shade, wall, shade]);
                    // Half the building's height reaches its top, and the extra 1 is half the
                    // wedge's own height of 2, so the roof rests on the box.
                    block.Wedge(center + new Vector3(0, (height * 0.5f) + 1f, 0), new Vector3(9, 2, 9), palette.Roof);
                }
            }

            // The boxes already carry their street coordinates, so the object itself stays at the
            // origin.
            Add("Block " + corner, block.ToMesh("block"), Vector3.Zero);
        }

        // Trees and a lamp along the road.
        var tree = new MeshBuilder()
            .Cylinder(Vector3.Zero, 0.3f, 2f, 6, new Color(0.45f, 0.3f, 0.2f))
            .Sphere(new Vector3(0, 3f, 0), 1.6f, 8, new Color(0.3f, 0.6f, 0.3f))
            .ToMesh("tree");
        for (var z = -60; z <= 60; z += 15)
        {
            // Of the steps from -60 to 60 only z = 0 is dropped, which would stand in the crossing
            // road. The left-hand trees are shifted by 7, and the nearest of them, at -8 and 22,
            // still miss that road, which spans -7 to 7.
            if (Math.Abs(z) > 10)
            {
                Add("Tree", tree, new Vector3(9.5f, 0, z));
                Add("Tree", tree, new Vector3(-9.5f, 0, z + 7));
            }
        }

        Add("Lamp post", new MeshBuilder().Cylinder(Vector3.Zero, 0.12f, 5f, 6, new Color(0.25f, 0.25f, 0.28f)).ToMesh("post"), new Vector3(8f, 0, 8f));
        var bulb = new Material("bulb") { baseColor = new Color(1f, 0.9f, 0.5f), emission = new Color(0.9f, 0.7f, 0.3f), unlit = true };
        // The post ends at height 5 and the bulb, centred at 5.2 with radius 0.45, reaches down to
        // 4.75, so the two overlap without a gap.
        Add("Lamp", new MeshBuilder().Sphere(Vector3.Zero, 0.45f, 8, Color.White).ToMesh("bulb"), new Vector3(8f, 5.2f, 8f), bulb);
        var glass = new Material("glass") { baseColor = new Color(0.6f, 0.85f, 1f, 0.45f), transparent = true };
        // Centred at half its height of 2.4, the pane stands on the ground. Add returns the
        // renderer, which is how the shadow is switched off here.
        Add("Bus stop glass", new MeshBuilder().Box(Vector3.Zero, new Vector3(4f, 2.4f, 0.1f), Color.White).ToMesh("glass"), new Vector3(-10f, 1.2f, -20f), glass).castShadows = false;
        Add("Capsule", new MeshBuilder().Capsule(Vector3.Zero, 0.6f, 2.2f, 10, new Color(0.9f, 0.5f, 0.2f)).ToMesh("capsule"), new Vector3(-8f, 0f, 12f));

        // The taxi circles the crossing, leaving skid marks.
        var taxi = new SceneObject("Taxi");
        var body = new MeshBuilder()
            .Box(new Vector3(0, 0.7f, 0), new Vector3(2f, 0.8f, 4.4f), Color.Yellow)
            .Box(new Vector3(0, 1.45f, -0.3f), new Vector3(1.7f, 0.7f, 2.2f), new Color(0.95f, 0.85f, 0.1f))
            .Box(new Vector3(0, 1.9f, -0.3f), new Vector3(0.7f, 0.25f, 0.35f), Color.White);
        foreach (var (x, z) in new[] { (-1f, 1.4f), (1f, 1.4f), (-1f, -1.4f), (1f, -1.4f) })
        {
            // Turning the cylinder a quarter about Z lays its axis across the taxi, and the -0.15
            // offset centres its length of 0.3 on the wheel. Each Push needs its Pop, or the next
            // wheel would be placed relative to this one.
            body.Push(new Vector3(x, 0.4f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
            body.Cylinder(new Vector3(0, -0.15f, 0), 0.4f, 0.3f, 10, new Color(0.1f, 0.1f, 0.1f));
            body.Pop();
        }

        var renderer = taxi.AddComponent<MeshRenderer>();
        renderer.mesh = body.ToMesh("taxi");
        var brake = new Material("brake light") { baseColor = new Color(1f, 0.2f, 0.2f), emission = new Color(0.8f, 0f, 0f) };
        // A separate child object, because the lights need their own material while the body's
        // renderer keeps its own.
        var lights = new SceneObject("Brake lights", taxi.Transform);
        var lightRenderer = lights.AddComponent<MeshRenderer>();
        // The taxi's back face is at z = -2.2. These boxes are 0.05 deep and centred at -2.21, so
        // they stick out by 0.035 and are not hidden in the body.
        lightRenderer.mesh = new MeshBuilder().Box(new Vector3(-0.7f, 0.85f, -2.21f), new Vector3(0.4f, 0.2f, 0.05f), Color.White).Box(new Vector3(0.7f, 0.85f, -2.21f), new Vector3(0.4f, 0.2f, 0.05f), Color.White).ToMesh("brake");
        lightRenderer.material = brake;
        foreach (var x in new[] { -1f, 1f })
        {
            var wheel = new SceneObject("Skid", taxi.Transform);
            // The rear wheel positions, but at ground height. As a child of the taxi the object is
            // carried round, and its trail is drawn from that movement.
            wheel.Transform.LocalPosition = new Vector3(x, 0f, -1.4f);
            var trail = wheel.AddComponent<TrailRenderer>();
            trail.time = 3f;
            trail.width = 0.35f;
        }

        var smoke = new SceneObject("Exhaust", taxi.Transform);
        // Just behind the back face at -2.2, so the puffs start outside the body.
        smoke.Transform.LocalPosition = new Vector3(0.6f, 0.4f, -2.3f);
        smoke.Transform.LocalRotation = MathUtil.Euler(-60f, 180f, 0f);
        var puffs = smoke.AddComponent<ParticleSystem>();
        puffs.rateOverTime = 25f;
        puffs.startColor = new Color(0.85f, 0.85f, 0.85f, 0.8f);
        puffs.endColor = new Color(0.9f, 0.9f, 0.9f, 0f);
        puffs.startSize = 0.3f;
        puffs.endSize = 1.2f;
        // A negative factor reverses gravity, so the smoke drifts up; the fade to alpha 0 lets
        // each puff vanish instead of popping out.
        puffs.gravityModifier = -0.05f;
        taxi.AddComponent<Circler>();

        var fountain = new SceneObject("Fountain");
        fountain.Transform.Position = new Vector3(-12f, 0.2f, 10f);
        // A pitch of -90 degrees turns the forward axis straight up, so the water rises and
        // positive gravity brings it back down.
        fountain.Transform.Rotation = MathUtil.Euler(-90f, 0f, 0f);
        var water = fountain.AddComponent<ParticleSystem>();
        water.rateOverTime = 80f;
        water.coneAngle = 12f;
        water.speedMin = 5f;
        water.speedMax = 6f;
        water.gravityModifier = 1f;
        water.startColor = new Color(0.5f, 0.75f, 1f, 0.9f);
        water.endColor = new Color(0.7f, 0.85f, 1f, 0.2f);
        water.startSize = 0.25f;
        water.endSize = 0.15f;
        // Forty drops at time 0 give the jet some body at once, where the steady rate of 80 would
        // take half a second to supply as many.
        water.bursts.Add(new ParticleBurst { time = 0f, count = 40 });

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(4f, 20f, -36f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 4f));
        cameraObject.AddComponent<Camera>().fieldOfView = 55f;

        // The preview: a disabled camera asked for a frame now and then, into a texture shown in the corner.
        var previewObject = new SceneObject("Preview Camera", taxi.Transform);
        previewObject.Transform.LocalPosition = new Vector3(4f, 3f, 6f);
        // The aim is taken while the taxi is still unmoved, and after the camera has its own
        // place. Being a child, the camera keeps this view of the taxi through the whole circle.
        previewObject.Transform.LookAt(taxi.Transform.Position + new Vector3(0, 1f, 0));
        var preview = previewObject.AddComponent<Camera>();
        preview.clear = CameraClear.SolidColor;
        preview.backgroundColor = new Color(0.2f, 0.22f, 0.3f);
        preview.fieldOfView = 40f;
        // Keeps the camera out of normal rendering, so that it draws only when PreviewShow calls
        // Render. Only the camera component is disabled; the PreviewShow on the same object still
        // updates.
        preview.Enabled = false;
        previewObject.AddComponent<PreviewShow>().target = preview;
    }

    /// <summary>
    /// Returns the renderer so that a caller can adjust it further. Without a material argument the
    /// renderer's material is set to null.
    /// </summary>
    private static MeshRenderer Add(string name, Mesh mesh, Vector3 position, Material? material = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        return r;
    }

    private sealed class Circler : Behaviour
    {
        public float radius = 7f;
        public float speed = 0.8f;
        private float angle = 0.6f;

        protected override void Update()
        {
            // Angle is in radians and speed in radians per second: 0.8 at radius 7 is 5.6 units
            // per second, or a lap in about 7.9 seconds. Scaling by the frame time keeps that pace
            // at any frame rate.
            angle += speed * Time.DeltaTime;
            var p = new Vector3(MathF.Sin(angle) * radius, 0f, MathF.Cos(angle) * radius);
            Transform.Position = p;
            // The direction of travel is a quarter turn ahead of the angle. At angle 0 the taxi is
            // at (0, 0, 7) and moves towards +X, a yaw of 90 degrees. This holds for positive
            // speed; a negative one would make it drive backwards.
            Transform.Rotation = MathUtil.Euler(0f, (angle * 180f / MathF.PI) + 90f, 0f);
        }
    }

    private sealed class PreviewShow : Behaviour
    {
        public Camera? target;
        private RenderTexture? texture;

        protected override void Update()
        {
            if (target is null)
            {
                return;
            }

            // Created on the first update and then kept. If creation gives null, this update draws
            // nothing, captions included, and the next one tries again.
            texture ??= RenderTexture.Create(256, 192);
            if (texture is null)
            {
                return;
            }

            target.targetTexture = texture;
            // Must come after the target texture is set and before the picture is drawn, so the
            // corner shows the current frame.
            target.Render();
            // The size is read on each update, so the preview stays in its corner when the window
            // is resized; without a window it falls back to 1280 by 720.
            var (w, h) = WindowSystem.Current is { } win ? (win.Width, win.Height) : (1280, 720);
            // Leaves a margin of 16 at the right and bottom: 272 - 256 and 208 - 192. In a 1280 by
            // 720 window the picture starts at (1008, 512). Its size must change together with the
            // texture's, or the image is stretched.
            ScreenText.DrawPicture(texture, new Vector4(w - 272, h - 208, 256, 192));
            // Drawn after the picture and placed 8 and 4 inside its corner, so the label lies on
            // top of it.
            ScreenText.Draw("preview", new Vector2(w - 264, h - 204), 20, Color.White);
            ScreenText.Draw("Quillmoor Taxi - render demo", new Vector2(20, 20), 30, Color.White);
            ScreenText.Draw("sun, soft shadows, fog, particles, trails, render texture (F3: frame stats)", new Vector2(20, 58), 20, new Color(1f, 1f, 0.85f));
        }

        /// <summary>
        /// The texture is created and owned here, so it is released with this behaviour; it is null
        /// if no update ever created it.
        /// </summary>
        protected override void OnDestroy() => texture?.Release();
    }
}
