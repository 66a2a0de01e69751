/*
 * Builds demo scenes for looking at car models: rows of plates, a road seen from behind, or one
 * car's views side by side. Register hands the build methods to NamedScenes as callbacks under
 * their scene names. Each build method registers the car templates first, because views are
 * instantiated by name, then makes sun, ground, cars and a camera tagged as the main one. The
 * scene argument is discarded. Place stands a view on a plate, and in the rows a Turntable keeps
 * that plate turning.
 */
using System.Numerics;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Taxi.Demos;

/// <summary>
/// Every car in every look under the sun: "car-gallery" shows them all in rows on turning plates, seen from about
/// the chase camera's distance; "car-{id}" shows one car's looks close up, as in the garage, with the brake lights on.
/// </summary>
public static class CarGallery
{
    public const string SceneName = "car-gallery";

    public static void Register()
    {
        NamedScenes.Register(SceneName, Build);
        NamedScenes.Register("car-chase", BuildChase);
        foreach (var car in CarModels.All)
        {
            var id = car.Id;
            // Shares the "car-" prefix with the two fixed names above, so a car id must be neither
            // "gallery" nor "chase".
            NamedScenes.Register("car-" + id, scene => BuildCloseUp(scene, id));
        }
    }

    public static void Build(Scene scene)
    {
        _ = scene;
        CarModels.RegisterTemplates();
        Sun();
        Ground(new Vector3(0, -0.08f, -14), new Vector2(140, 100));
        const float spacingX = 7.5f;
        const float spacingZ = 8f;
        var columns = 5;
        var index = 0;
        foreach (var car in CarModels.All)
        {
            foreach (var view in car.ViewNames)
            {
                var col = index % columns;
                var row = index / columns;
                // Columns are centred on x = 0 and rows run away from the camera. Index 7 gives
                // column 2, row 1, so x = 0, z = -8 and a yaw of 249 degrees; the growing yaw
                // shows neighbours from different sides.
                Place(view, new Vector3((col - ((columns - 1) / 2f)) * spacingX, 0, -row * spacingZ), 200f + (index * 7f), turning: true);
                index++;
            }
        }

        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 22, 16);
        cam.Transform.LookAt(new Vector3(0, 0, -13));
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        cam.Tag = Camera.MainCameraTag;
    }

    /// <summary>The cars in two lanes down a road, seen from where the chase camera sits behind the taxi.</summary>
    public static void BuildChase(Scene scene)
    {
        _ = scene;
        CarModels.RegisterTemplates();
        Sun();
        Ground(new Vector3(0, -0.08f, 60), new Vector2(200, 200));
        var road = new SceneObject("Road").AddComponent<MeshRenderer>();
        road.mesh = new MeshBuilder().Plane(new Vector3(0, -0.02f, 60), new Vector2(14, 200), Color.Hex("#5A5E66")).ToMesh("road");
        road.castShadows = false;
        var z = 0f;
        var lane = 0;
        foreach (var car in CarModels.All)
        {
            // Needs at least one view name per car, as First throws on an empty sequence.
            var o = SceneObject.Instantiate(car.ViewNames.First());
            if (o is not null)
            {
                o.Transform.Position = new Vector3(lane == 0 ? 0 : (lane == 1 ? -3.5f : 3.5f), 0, z);
            }

            // Advances by this car's own length even when nothing was instantiated: a length of
            // 4.5 puts the next car 8.5 further on. The lane cycles through x = 0, -3.5 and 3.5.
            z += car.Length + 4f;
            lane = (lane + 1) % 3;
        }

        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 5.5f, -9f);
        cam.Transform.LookAt(new Vector3(0, 0.5f, 10f));
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        cam.Tag = Camera.MainCameraTag;
    }

    public static void BuildCloseUp(Scene scene, string id)
    {
        _ = scene;
        CarModels.RegisterTemplates();
        Sun();
        Ground(new Vector3(0, -0.08f, 0), new Vector2(80, 80));
        var car = CarModels.Get(id);
        // An unknown id ends the build with sun and ground made, but no cars and no camera.
        if (car is null)
        {
            return;
        }

        var views = car.ViewNames.ToList();
        foreach (var view in views)
        {
            // Counts on the template, inactive renderers included, so hidden parts add to the
            // total. A missing template or mesh counts as 0.
            var triangles = Templates.Get(view)?.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Sum(r => r.mesh?.TriangleCount ?? 0) ?? 0;
            Log.Info(view + ": " + triangles + " triangles");
        }

        var gap = car.Width + 3.2f;
        for (var i = 0; i < views.Count; i++)
        {
            // Centres the line on x = 0: two views with a gap of 5 stand at -2.5 and 2.5, a single
            // view at 0.
            var x = (i - ((views.Count - 1) / 2f)) * gap;
            // One from the front quarter, one from the back quarter with its brake lights lit.
            Place(views[i], new Vector3(x, 0, 0), i % 2 == 0 ? 35f : 150f, turning: false);
        }

        var cam = new SceneObject("Camera");
        // Moves back with the car's length so long ones still fit: a length of 4 gives 7.8.
        var distance = 4.2f + (car.Length * 0.9f);
        cam.Transform.Position = new Vector3(0, 2.2f + (car.Height * 0.6f), distance);
        cam.Transform.LookAt(new Vector3(0, car.Height * 0.42f, 0));
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 45f;
        cam.Tag = Camera.MainCameraTag;
    }

    private static void Sun()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, 150f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.85f);
        light.intensity = 1.1f;
    }

    private static void Ground(Vector3 center, Vector2 size)
    {
        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.mesh = new MeshBuilder().Plane(center, size, Color.Hex("#9BD77E")).ToMesh("ground");
        ground.castShadows = false;
    }

    /// <summary>
    /// Makes the plate first and the view as its child, so one rotation turns both. When the view
    /// has no template, the bare plate stays, unturned.
    /// </summary>
    private static void Place(string view, Vector3 position, float yaw, bool turning)
    {
        var plate = new SceneObject("Plate " + view);
        plate.Transform.Position = position;
        var disc = plate.AddComponent<MeshRenderer>();
        disc.mesh = new MeshBuilder().Cylinder(new Vector3(0, -0.06f, 0), 3.3f, 0.06f, 24, Color.Hex("#B9B3A6")).ToMesh("plate");
        disc.castShadows = false;
        var o = SceneObject.Instantiate(view, plate.Transform);
        if (o is null)
        {
            return;
        }

        plate.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        if (turning)
        {
            plate.AddComponent<Turntable>();
        }
    }

    /// <summary>Turns its object slowly about the up axis; the wheels roll along.</summary>
    private sealed class Turntable : Behaviour
    {
        public float degreesPerSecond = 12f;

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            // Adds to the current rotation, so the yaw set by Place is the starting angle. At 12
            // degrees a second a full turn takes 30 seconds.
            Transform.Rotation = MathUtil.Euler(0, degreesPerSecond * dt, 0) * Transform.Rotation;
            foreach (var name in CarModels.WheelNames)
            {
                var wheel = FindChild(Transform, name);
                if (wheel is not null)
                {
                    // A fixed 90 degrees a second, one roll in four seconds, not tied to the
                    // plate's speed. Wheels that a view lacks are skipped.
                    wheel.LocalRotation = MathUtil.Euler(90f * dt, 0, 0) * wheel.LocalRotation;
                }
            }
        }

        /// <summary>
        /// Searches depth first below t, not t itself, and returns the first match, so a second
        /// child of the same name is not reached.
        /// </summary>
        private static Transform? FindChild(Transform t, string name)
        {
            foreach (var child in t.Children)
            {
                if (child.SceneObject.Name == name)
                {
                    return child;
                }

                if (FindChild(child, name) is { } found)
                {
                    return found;
                }
            }

            return null;
        }
    }
}
