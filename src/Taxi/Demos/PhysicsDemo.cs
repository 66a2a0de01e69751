/*
 * Builds a physics scene in code: one Build call creates sun, ground, cars, crates and camera, and
 * small behaviours run it from there. PathPoint is the shared geometry, turning a distance along
 * the loop into a point and a heading for the road, the car starts, the crate stacks and the
 * moving anchors. Each car is a free rigidbody; its PathDriver moves only an anchor, and a spring
 * passes that motion on to the body. A crate's first contact with a heavy body goes from
 * CrateReport to the one HitBoard, which must therefore exist before the crates are made.
 */
using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Physics;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Taxi.Demos;

/// <summary>
/// Cars on springs: three 1000 kg car bodies, each pulled by a spring joint after an invisible anchor that
/// drives round a loop road, knock over stacks of crates standing on the road. Every crate reports the first
/// car that hits it (to the log and on screen); crates lie where they were knocked.
/// </summary>
public static class PhysicsDemo
{
    public const string SceneName = "physics-demo";

    private const float Straight = 60f;
    private const float Radius = 20f;

    public static void Register() => NamedScenes.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        // The objects below are created without being handed the scene; the parameter is there to
        // fit the builder signature given to Register.
        _ = scene;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(55f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.94f, 0.82f);
        light.intensity = 1.1f;

        BuildGround();
        var hits = new SceneObject("Hit counter").AddComponent<HitBoard>();
        var carColors = new[] { Color.Yellow, new Color(0.3f, 0.6f, 0.95f), new Color(0.95f, 0.4f, 0.35f) };
        // Starts are spread evenly over the loop of about 245.7 units: 0, 81.9 and 163.8. Speeds
        // are 9, 10.5 and 12, so the gaps between the anchors change as they run.
        for (var i = 0; i < carColors.Length; i++)
        {
            SpawnCar("Car " + (i + 1).ToString(CultureInfo.InvariantCulture), carColors[i], PathLength * i / carColors.Length, 9f + (i * 1.5f));
        }

        var crate = CrateMesh();
        var stack = 0;
        // Distances along the loop, not coordinates: 20 and 45 lie on the first straight, 75 and
        // 105 on the first half circle, 140 and 170 on the second straight, 200 and 228 on the
        // last half circle. Changing Straight or Radius moves the stacks with the road.
        foreach (var along in new[] { 20f, 45f, 75f, 105f, 140f, 170f, 200f, 228f })
        {
            var (point, forward) = PathPoint(along);
            // Up crossed with the heading gives a unit vector across the road, so a stack faces
            // the oncoming car on the curves too.
            var side = Vector3.Cross(Vector3.UnitY, forward);
            for (var layer = 0; layer < 3; layer++)
            {
                // Rows hold 3, 2 and 1 crates, six to a stack.
                for (var k = 0; k < 3 - layer; k++)
                {
                    var o = new SceneObject("Crate " + stack.ToString(CultureInfo.InvariantCulture) + "." + layer.ToString(CultureInfo.InvariantCulture) + "." + k.ToString(CultureInfo.InvariantCulture));
                    // Subtracting half of the row's last index centres the row on the road. With
                    // spacing 1.05, layer 0 sits at -1.05, 0 and 1.05, layer 1 at -0.525 and
                    // 0.525, and layer 2 at 0. The centres are at heights 0.5, 1.5 and 2.5, so
                    // crates one unit high start out touching, not overlapping.
                    o.Transform.Position = point + (side * ((k - ((2 - layer) * 0.5f)) * 1.05f)) + new Vector3(0f, 0.5f + (layer * 1.0f), 0f);
                    o.Transform.Rotation = MathUtil.LookRotation(forward);
                    o.AddComponent<MeshRenderer>().mesh = crate;
                    o.AddComponent<BoxCollider>().Friction = 0.8f;
                    o.AddComponent<Rigidbody>().Mass = 60f;
                    o.AddComponent<CrateReport>().board = hits;
                }
            }

            stack++;
        }

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(-34f, 30f, -46f);
        cameraObject.Transform.LookAt(new Vector3(2f, 0f, 0f));
        cameraObject.AddComponent<Camera>().fieldOfView = 50f;
    }

    private static float PathLength => (2f * Straight) + (2f * MathF.PI * Radius);

    /// <summary>A loop of two straights along Z joined by half circles; position and direction at a distance along it.</summary>
    private static (Vector3 Point, Vector3 Forward) PathPoint(float distance)
    {
        // The C# remainder keeps the sign of the distance, so a negative one needs a loop length
        // added: -10 becomes about 235.7. Callers may pass any finite distance, including one that
        // has grown over many laps.
        var s = distance % PathLength;
        if (s < 0f)
        {
            s += PathLength;
        }

        var half = Straight * 0.5f;
        var arc = MathF.PI * Radius;
        // The loop is walked piece by piece, taking each finished piece's length off s, so the
        // order of the tests matters. The first straight runs from (20, 0, -30) to (20, 0, 30).
        if (s < Straight)
        {
            return (new Vector3(Radius, 0f, -half + s), Vector3.UnitZ);
        }

        s -= Straight;
        if (s < arc)
        {
            // Arc length over radius gives the angle in radians, from 0 to pi around (0, 0, 30).
            // Halfway, at pi / 2, the point is (0, 0, 50) and the heading is -X, which joins both
            // straights without a kink.
            var a = s / Radius;
            return (new Vector3(Radius * MathF.Cos(a), 0f, half + (Radius * MathF.Sin(a))), new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)));
        }

        s -= arc;
        if (s < Straight)
        {
            return (new Vector3(-Radius, 0f, half - s), -Vector3.UnitZ);
        }

        s -= Straight;
        // What is left is the half circle around (0, 0, -30). At b = 0 it continues from (-20, 0,
        // -30) heading -Z, and at b = pi it reaches (20, 0, -30) heading +Z, where distance 0
        // begins.
        var b = s / Radius;
        return (new Vector3(-Radius * MathF.Cos(b), 0f, -half - (Radius * MathF.Sin(b))), new Vector3(MathF.Sin(b), 0f, -MathF.Cos(b)));
    }

    private static void BuildGround()
    {
        var grass = new Color(0.47f, 0.72f, 0.36f);
        var road = new Color(0.32f, 0.33f, 0.36f);
        var line = new Color(0.96f, 0.94f, 0.82f);
        var mesh = new MeshBuilder().Plane(Vector3.Zero, new Vector2(200f, 200f), grass);
        const int pieces = 96;
        for (var i = 0; i < pieces; i++)
        {
            // The half step samples the middle of each piece, as the plane is laid around its
            // centre.
            var (p, f) = PathPoint(PathLength * (i + 0.5f) / pieces);
            var rotation = MathUtil.LookRotation(f);
            // Push makes the planes below local to this piece, and Pop must follow in the same
            // pass or the next piece would be placed relative to this one. The 0.01 lifts keep
            // grass, road and line from sharing a plane, where they would flicker.
            mesh.Push(p + new Vector3(0f, 0.01f, 0f), rotation);
            // Pieces are 2.56 long plus 0.6 of overlap. On the curve the outer road edge, at
            // radius 24, needs about 3.07 per piece, so 3.16 leaves no wedge-shaped gaps.
            mesh.Plane(Vector3.Zero, new Vector2(8f, (PathLength / pieces) + 0.6f), road);
            // An even piece count keeps the dashes alternating where the last piece meets the
            // first.
            if (i % 2 == 0)
            {
                mesh.Plane(new Vector3(0f, 0.01f, 0f), new Vector2(0.25f, 1.2f), line);
            }

            mesh.Pop();
        }

        var ground = new SceneObject("Ground");
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.mesh = mesh.ToMesh("ground");
        renderer.castShadows = false;
        var floor = new SceneObject("Ground collider");
        // The box is 1 thick and centred at -0.5, which puts its top at y = 0, the height of the
        // grass and of the car origins.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
    }

    private static Mesh CrateMesh()
    {
        var wood = new Color(0.78f, 0.56f, 0.3f);
        var dark = new Color(0.6f, 0.4f, 0.2f);
        return new MeshBuilder()
            .Box(Vector3.Zero, new Vector3(1f, 1f, 1f), [wood, dark, wood, dark, wood, dark])
            .Box(Vector3.Zero, new Vector3(1.04f, 0.2f, 1.04f), dark)
            .ToMesh("crate");
    }

    private static void SpawnCar(string name, Color paint, float startDistance, float speed)
    {
        var (point, forward) = PathPoint(startDistance);
        var car = new SceneObject(name);
        car.Transform.Position = point;
        car.Transform.Rotation = MathUtil.LookRotation(forward);
        var shade = new Color(paint.r * 0.85f, paint.g * 0.85f, paint.b * 0.85f);
        var look = new MeshBuilder()
            .Box(new Vector3(0f, 0.7f, 0f), new Vector3(2f, 0.8f, 4.4f), paint)
            .Box(new Vector3(0f, 1.45f, -0.3f), new Vector3(1.7f, 0.7f, 2.2f), shade)
            .Box(new Vector3(0f, 1.45f, 0.82f), new Vector3(1.55f, 0.55f, 0.05f), new Color(0.25f, 0.3f, 0.4f));
        foreach (var (x, z) in new[] { (-1f, 1.4f), (1f, 1.4f), (-1f, -1.4f), (1f, -1.4f) })
        {
            // The quarter turn about Z lays the cylinder's axis across the car. The -0.15 offset,
            // half its length of 0.3, centres it on the wheel position, and radius 0.4 at height
            // 0.4 makes it touch the ground.
            look.Push(new Vector3(x, 0.4f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
            look.Cylinder(new Vector3(0f, -0.15f, 0f), 0.4f, 0.3f, 10, new Color(0.1f, 0.1f, 0.1f));
            look.Pop();
        }

        car.AddComponent<MeshRenderer>().mesh = look.ToMesh(name);
        var box = car.AddComponent<BoxCollider>();
        // Spans heights 0 to 1.4 and covers the full body; the cabin above that is only drawn.
        box.Size = new Vector3(2f, 1.4f, 4.4f);
        box.Center = new Vector3(0f, 0.7f, 0f);
        box.Friction = 0.6f;
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1000f;
        body.AngularDrag = 1f;
        body.Interpolate = true;

        var anchor = new SceneObject(name + " anchor");
        // A point in car space near the front. Pulling there, ahead of the centre, lets the spring
        // turn the car as well as move it.
        var pull = new Vector3(0f, 0.7f, 1.6f);
        // Needs the car's position and rotation already set. The anchor starts exactly on the
        // attachment point, so the spring begins unstretched.
        anchor.Transform.Position = car.Transform.TransformPoint(pull);
        var joint = anchor.AddComponent<SpringJoint>();
        joint.ConnectedAnchor = pull;
        joint.ConnectedMassScale = body.Mass;
        joint.Connect(body);
        var driver = anchor.AddComponent<PathDriver>();
        // The lead of 1.6 matches the anchor's place ahead of the car's origin. On a straight the
        // first driven position continues from it exactly; on the curve, where Car 2 starts, the
        // tangent and the arc differ by only about 0.06.
        driver.distance = startDistance + pull.Z;
        driver.speed = speed;
        driver.height = pull.Y;
    }

    /// <summary>Moves the invisible anchor along the loop in every physics step.</summary>
    private sealed class PathDriver : Behaviour
    {
        public float distance;
        public float speed;
        public float height;

        protected override void FixedUpdate()
        {
            // The distance is left to grow, since PathPoint wraps it. The anchor does not wait for
            // its car, so a car held up by crates stretches the spring.
            distance += speed * Time.DeltaTime;
            Transform.Position = PathPoint(distance).Point + new Vector3(0f, height, 0f);
        }
    }

    /// <summary>Tells the first car that hits a crate.</summary>
    private sealed class CrateReport : Behaviour, ICollisionReceiver
    {
        public HitBoard? board;
        private bool hit;

        public void OnCollisionEnter(in Collision collision)
        {
            // The mass limit tells cars (1000) from other crates (60), and a contact without a
            // body, such as the floor, fails the pattern too. A car lighter than 500 would no
            // longer be reported.
            if (hit || collision.OtherBody is not { Mass: >= 500f } car)
            {
                return;
            }

            // Set once and not cleared, so a crate adds at most one to the board however often it
            // is struck.
            hit = true;
            var p = collision.Point;
            Log.Info(SceneObject.Name + " hit by " + car.SceneObject.Name + " at (" +
                     p.X.ToString("F1", CultureInfo.InvariantCulture) + ", " + p.Y.ToString("F1", CultureInfo.InvariantCulture) + ", " +
                     p.Z.ToString("F1", CultureInfo.InvariantCulture) + ")");
            board?.Count();
        }
    }

    private sealed class HitBoard : Behaviour
    {
        private int hits;

        /// <summary>
        /// Counts crates rather than collisions, because each CrateReport calls it once at most;
        /// eight stacks of six give an upper limit of 48.
        /// </summary>
        public void Count() => hits++;

        protected override void Update()
        {
            ScreenText.Draw("Quillmoor Taxi - physics demo", new Vector2(20, 20), 30, Color.White);
            ScreenText.Draw("cars pulled by springs after moving anchors; crates hit: " + hits.ToString(CultureInfo.InvariantCulture), new Vector2(20, 58), 20, new Color(1f, 1f, 0.85f));
        }
    }
}
