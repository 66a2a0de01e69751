/*
 * Checks what happens to each kind of field when a template or a live object is instantiated.
 * BuildCar makes a small tree of Car, Body and two Wheels whose fields cover references inside the
 * tree, references outside it, shared assets, plain records and private state. The tests then
 * compare the copy with its source, both by identity and by value. Registration by name, including
 * a builder callback, is covered at the end.
 */
using System.Numerics;

namespace Quillmoor.Engine.Tests;

public sealed class TemplateTests : EngineTestBase
{
    /// <summary>
    /// Copied in depth, unlike SharedAsset below, which lacks the attribute and stays one shared
    /// object.
    /// </summary>
    [Serializable]
    public sealed class Tuning
    {
        public float speed = 1f;
        public List<int> gears = [];
    }

    public sealed class SharedAsset
    {
        public string name = "mesh";
    }

    private sealed class Wheel : Behaviour
    {
        public int index;
        /// <summary>
        /// Tells whether Awake ran, and so whether a wheel is live or still part of a template.
        /// </summary>
        public bool awoke;

        protected override void Awake() => awoke = true;
    }

    private sealed class Car : Behaviour
    {
        public Wheel? front;
        public List<Wheel> wheels = [];
        public SceneObject? body;
        public SceneObject? outside;
        public SharedAsset? asset;
        public Tuning tuning = new();
        public int[] numbers = [1, 2];
        /// <summary>
        /// Private but marked, so its value is carried over to copies; the unmarked private field
        /// below starts again at its default.
        /// </summary>
        [Authored] private int secret;
        private int runtime;

        public int Secret { get => secret; set => secret = value; }

        public int Runtime { get => runtime; set => runtime = value; }
    }

    /// <summary>
    /// The root is created as a template before anything is added, so the components below it stay
    /// asleep. The outside object is deliberately not under the root: it shows that such references
    /// are kept and not remapped.
    /// </summary>
    private static SceneObject BuildCar(SceneObject outside, SharedAsset asset)
    {
        var root = SceneObject.CreateTemplate("Car");
        var car = root.AddComponent<Car>();
        var body = new SceneObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        for (var i = 0; i < 2; i++)
        {
            var w = new SceneObject("Wheel" + i, body.Transform).AddComponent<Wheel>();
            w.index = i;
            car.wheels.Add(w);
        }

        car.front = car.wheels[0];
        car.body = body;
        car.outside = outside;
        car.asset = asset;
        car.tuning.speed = 7f;
        car.tuning.gears.Add(3);
        car.Secret = 42;
        car.Runtime = 9;
        return root;
    }

    [Fact]
    public void Instances_remap_internal_references_share_assets_and_deep_copy_plain_records()
    {
        var outside = new SceneObject("Outside");
        var asset = new SharedAsset();
        var template = BuildCar(outside, asset);
        Templates.Register("Car", template);
        var templateCar = template.GetComponent<Car>()!;
        Assert.False(template.ActiveInHierarchy);
        Assert.False(templateCar.front!.awoke); // templates never run callbacks

        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var instance = SceneObject.Instantiate("Car", parent.Transform)!;
        var car = instance.GetComponent<Car>()!;

        Assert.NotSame(templateCar, car);
        // References within the tree must point at the instance's own objects. A plain field copy
        // would leave them on the template's.
        Assert.Same(instance.Transform.Find("Body")!.SceneObject, car.body);
        Assert.Same(instance.Transform.Find("Body/Wheel0")!.SceneObject.GetComponent<Wheel>(), car.front);
        Assert.Equal([0, 1], car.wheels.Select(w => w.index));
        Assert.All(car.wheels, w => Assert.True(w.IsActiveAndEnabled && w.awoke));
        Assert.NotSame(templateCar.wheels, car.wheels);
        Assert.Same(outside, car.outside);
        Assert.Same(asset, car.asset);
        Assert.NotSame(templateCar.tuning, car.tuning);
        Assert.Equal(7f, car.tuning.speed);
        Assert.NotSame(templateCar.tuning.gears, car.tuning.gears);
        Assert.NotSame(templateCar.numbers, car.numbers);
        Assert.Equal(42, car.Secret);
        Assert.Equal(0, car.Runtime); // runtime state starts fresh
        // The parent's (10, 0, 0) plus Body's local (0, 1, 0).
        Assert.Equal(new Vector3(10, 1, 0), car.body!.Transform.Position);

        // Changing the instance leaves the template alone.
        car.tuning.gears.Add(4);
        // Would empty the template's list as well if both shared one.
        car.wheels.Clear();
        Assert.Single(templateCar.tuning.gears);
        Assert.Equal(2, templateCar.wheels.Count);
    }

    [Fact]
    public void Instantiate_with_position_and_rotation_and_cloning_a_live_object()
    {
        var template = BuildCar(new SceneObject("o"), new SharedAsset());
        var rotation = MathUtil.Euler(0, 90, 0);
        var a = SceneObject.Instantiate(template, new Vector3(1, 2, 3), rotation);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        // Compared by angle, since rotations pass through floating-point arithmetic and may not
        // match exactly.
        Assert.True(MathUtil.Angle(rotation, a.Transform.Rotation) < 0.01f);
        Assert.Same(Host.Scenes.ActiveScene, a.Scene);

        // Set to a value other than the default, so the zero on the clone shows that it was not
        // copied.
        a.GetComponent<Car>()!.Runtime = 5;
        var b = SceneObject.Instantiate(a);
        var bCar = b.GetComponent<Car>()!;
        Assert.Same(b.Transform.Find("Body")!.SceneObject, bCar.body);
        Assert.NotSame(a.GetComponent<Car>()!.front, bCar.front);
        Assert.Equal(0, bCar.Runtime);
    }

    [Fact]
    public void Objects_made_later_under_an_instance_at_the_root_are_live()
    {
        var template = BuildCar(new SceneObject("o"), new SharedAsset());
        var instance = SceneObject.Instantiate(template);
        // Looks at a child and not the root: the whole tree has to move into the active scene, or
        // an object added below Body would not wake.
        var body = instance.Transform.Find("Body")!;
        Assert.Same(Host.Scenes.ActiveScene, body.SceneObject.Scene);
        var added = new SceneObject("Passenger", body).AddComponent<Wheel>();
        Assert.True(added.SceneObject.ActiveInHierarchy);
        Assert.True(added.awoke);
    }

    [Fact]
    public void Unknown_template_gives_null_and_an_error_and_builders_run_once()
    {
        Assert.Null(SceneObject.Instantiate("Nope"));
        Assert.True(LogLines.Contains(Diagnostics.LogLevel.Error, "Nope"));
        var builds = 0;
        // The counter shows that the second Instantiate reuses the template that the builder
        // returned.
        Templates.Register("Lazy", () =>
        {
            builds++;
            return SceneObject.CreateTemplate("Lazy");
        });
        SceneObject.Instantiate("Lazy");
        SceneObject.Instantiate("Lazy");
        Assert.Equal(1, builds);
    }
}
