/*
 * Builds the traffic's vehicles from code as named scene templates. The catalogue pairs each
 * model's type, size and mass with the names of its looks, and RegisterTemplates registers a build
 * function under those same names, so catalogue and templates are tied together by strings alone.
 * A look is drawn by a builder method into two meshes, one for the body and one for the lamps,
 * while a body template carries the physics, engine, horn and an empty holder passed on as the
 * view container. Controllers are separate templates, one each for cars, the train and boats.
 * RegisterTemplates has to run before the names in a VehicleConfig can be resolved, and it also
 * sets up the physics layers that the bodies and look-ahead masks rely on.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Physics;
using Quillmoor.Engine.Rendering;

namespace MyGame.Content;

/// <summary>
/// The vehicles of the traffic: car bodies and looks for the small, normal, big and special kinds, trains
/// (a locomotive with wagons) and boats, and the controllers that drive them. Templates:
/// "Traffic/Bodies/{id}" (the physical body), "Traffic/Views/{id}/{look}" (a look made here; the small and
/// normal kinds also use the looks of the car catalogue), "Traffic/Controllers/{Car|Train|Boat}".
/// Measures in units (about metres); the front faces +Z.
/// </summary>
public static class TrafficModels
{
    /// <summary>
    /// Each controller name serves both as the key the template is registered under and as the name
    /// of the template's root object.
    /// </summary>
    public const string CarController = "Traffic/Controllers/Car";
    public const string TrainController = "Traffic/Controllers/Train";
    public const string BoatController = "Traffic/Controllers/Boat";

    /// <summary>
    /// The one place that forms a body's name, shared by Config and RegisterTemplates so that both
    /// agree: "bus" gives "Traffic/Bodies/bus".
    /// </summary>
    public static string BodyName(string id) => "Traffic/Bodies/" + id;

    /// <summary>
    /// Used for the catalogue's view lists and for registering the looks, so "micro" with "lemon"
    /// is "Traffic/Views/micro/lemon" on both sides.
    /// </summary>
    public static string ViewName(string id, string look) => "Traffic/Views/" + id + "/" + look;

    /// <summary>One traffic vehicle: its kind, body size and mass, and its looks (template names).</summary>
    public sealed record Model(string Id, VehicleType Type, Vector3 Size, float Mass, string[] Views);

    /// <summary>
    /// Name becomes the last part of the view's template name, so it must be unique within a model;
    /// a repeated one would be skipped by Register. Which parts take Body and which Accent is up to
    /// each builder method.
    /// </summary>
    private sealed record Look(string Name, Color Body, Color Accent);

    /// <summary>
    /// Only the traffic type is decided here; size, mass and looks of these cars come from
    /// CarModels, looked up by id.
    /// </summary>
    private static readonly (string Id, VehicleType Type)[] catalogueCars =
    [
        ("hatchback", VehicleType.Small),
        ("electro", VehicleType.Small),
        ("minivan", VehicleType.Normal),
        ("pickup", VehicleType.Normal),
        ("cab_classic", VehicleType.Normal),
        ("sports", VehicleType.Normal),
    ];

    /// <summary>
    /// The looks' names end up in template names, so renaming one changes what Config hands out as
    /// well as what is registered.
    /// </summary>
    private static readonly Look[] sedanLooks = [new("silver", Color.Hex("#B8BEC6"), Color.Hex("#3A3F47")), new("navy", Color.Hex("#2F4A7A"), Color.Hex("#D8DDE4")), new("olive", Color.Hex("#7A8A3C"), Color.Hex("#F0E8D0")), new("wine", Color.Hex("#8E2F3E"), Color.Hex("#F0E0E0"))];
    private static readonly Look[] microLooks = [new("lemon", Color.Hex("#F4D35E"), Color.White), new("teal", Color.Hex("#2EB5A8"), Color.White), new("coral", Color.Hex("#F08770"), Color.White)];
    private static readonly Look[] busLooks = [new("school", Color.Hex("#F7B32B"), Color.Hex("#2B2B33")), new("city", Color.Hex("#D7263D"), Color.White), new("green", Color.Hex("#3E9B5F"), Color.Hex("#F0F0E8"))];
    /// <summary>
    /// For trucks the Body colour paints the cargo box and Accent paints the cab.
    /// </summary>
    private static readonly Look[] truckLooks = [new("white", Color.Hex("#EDEDED"), Color.Hex("#2F6DB5")), new("orange", Color.Hex("#F28C28"), Color.Hex("#4A4A52")), new("brown", Color.Hex("#8B5E3C"), Color.Hex("#E8D7B0"))];
    private static readonly Look[] iceCreamLooks = [new("pink", Color.Hex("#F6A5C0"), Color.Hex("#FFF4E0")), new("mint", Color.Hex("#9BE3C6"), Color.Hex("#FFF4E0"))];
    private static readonly Look[] ambulanceLooks = [new("white", Color.Hex("#F4F4F0"), Color.Hex("#D7263D")), new("lime", Color.Hex("#D9F06A"), Color.Hex("#2F6DB5"))];
    /// <summary>
    /// Body paints the locomotive, while Accent paints its stripe and the wagons. The name
    /// "freight" is also tested in TrainLook, where it changes the shape of the wagons and not just
    /// their colours.
    /// </summary>
    private static readonly Look[] trainLooks = [new("express", Color.Hex("#C8302E"), Color.Hex("#2F4A7A")), new("freight", Color.Hex("#2E7D4F"), Color.Hex("#8B5E3C")), new("regional", Color.Hex("#F2C14E"), Color.Hex("#5C6B7A"))];
    private static readonly Look[] tugLooks = [new("red", Color.Hex("#C8302E"), Color.White), new("blue", Color.Hex("#2F6DB5"), Color.Hex("#F4D35E"))];
    private static readonly Look[] launchLooks = [new("white", Color.Hex("#F4F4F0"), Color.Hex("#2F6DB5")), new("wood", Color.Hex("#A8693A"), Color.Hex("#F4F4F0"))];
    /// <summary>
    /// Accent is the colour of the cargo here; the stripe along a barge's hull is a fixed colour
    /// set in Barge.
    /// </summary>
    private static readonly Look[] bargeLooks = [new("coal", Color.Hex("#2B2B33"), Color.Hex("#5A4A40")), new("sand", Color.Hex("#3A4F6B"), Color.Hex("#D9B46A"))];

    /// <summary>The sizes of the train: a locomotive and three wagons, nose at the origin.</summary>
    public const int Wagons = 3;
    /// <summary>
    /// The train's mesh and its collider are both laid out from these lengths, so changing one
    /// moves both together.
    /// </summary>
    public const float LocoLength = 13f;
    public const float WagonLength = 12f;
    /// <summary>
    /// The space ahead of each wagon, counted once per wagon: the first lies between locomotive and
    /// wagon, and none trails the last.
    /// </summary>
    public const float CouplingGap = 1f;
    /// <summary>
    /// Width of the collider; the drawn locomotive and wagons stay just inside it, at most 2.95
    /// wide.
    /// </summary>
    public const float TrainWidth = 3f;

    /// <summary>How far above the body's origin a boat's waterline sits.</summary>
    public const float BoatFreeboard = 0.6f;

    /// <summary>How far the river's surface lies above a waterway's points (the drawbridge block's water, its boat lane).</summary>
    public const float WaterSurfaceAboveLane = 0.5f;

    /// <summary>
    /// With the present sizes this is 13 + 3 * (12 + 1) = 52, which is also where TrainLook ends
    /// the last wagon.
    /// </summary>
    public static float TrainLength => LocoLength + (Wagons * (WagonLength + CouplingGap));

    /// <summary>
    /// Filled on the first read of All and kept from then on, so later changes to the sources of
    /// the catalogue are not picked up. Building it late also means the look arrays above are
    /// already initialised.
    /// </summary>
    private static List<Model>? all;

    /// <summary>Every traffic vehicle with its looks.</summary>
    public static IReadOnlyList<Model> All => all ??= BuildCatalogue();

    /// <summary>
    /// The filter is lazy and runs over All again on each enumeration; a type without models gives
    /// an empty sequence, not null.
    /// </summary>
    public static IEnumerable<Model> OfType(VehicleType type) => All.Where(m => m.Type == type);

    /// <summary>The configuration of a model for a vehicles asset.</summary>
    public static VehicleConfig Config(Model model) => new() { id = model.Id, prefab = BodyName(model.Id), views = [.. model.Views] };

    /// <summary>
    /// Takes the cars borrowed from CarModels first, then the models drawn here. The ids must match
    /// those passed to RegisterLooks, because nothing else checks that a listed view has a
    /// template.
    /// </summary>
    private static List<Model> BuildCatalogue()
    {
        var list = new List<Model>();
        foreach (var (id, type) in catalogueCars)
        {
            // An id that CarModels doesn't know is left out without an error, so a misspelt one
            // shows only as a missing car.
            if (CarModels.Get(id) is { } car)
            {
                list.Add(new Model(id, type, car.Size, car.Mass, [.. car.ViewNames]));
            }
        }

        // Turns the looks into full template names with the same ViewName call that RegisterLooks
        // makes.
        static string[] Views(string id, Look[] looks) => [.. looks.Select(l => ViewName(id, l.Name))];
        // Size is width, height, length. It drives the collider and the horn's place, while the
        // mesh has its own numbers in the builder method, so the two must be kept in step by hand:
        // the micro's roof slab is centred at 1.46 and 0.08 thick, so it tops out at 1.5, the
        // height given here.
        list.Add(new Model("micro", VehicleType.Small, new Vector3(1.6f, 1.5f, 2.8f), 700f, Views("micro", microLooks)));
        list.Add(new Model("sedan", VehicleType.Normal, new Vector3(1.9f, 1.5f, 4.6f), 1300f, Views("sedan", sedanLooks)));
        list.Add(new Model("bus", VehicleType.Big, new Vector3(2.6f, 3.2f, 10.5f), 9000f, Views("bus", busLooks)));
        list.Add(new Model("truck", VehicleType.Big, new Vector3(2.5f, 3.4f, 8f), 7000f, Views("truck", truckLooks)));
        list.Add(new Model("icecream", VehicleType.Special, new Vector3(2.1f, 2.6f, 5.2f), 2200f, Views("icecream", iceCreamLooks)));
        list.Add(new Model("ambulance", VehicleType.Special, new Vector3(2.2f, 2.7f, 5.6f), 2600f, Views("ambulance", ambulanceLooks)));
        // TrainBody takes only the mass from this entry; its collider is built from the train
        // constants and is 3.6 high, not the 4 given here.
        list.Add(new Model("train", VehicleType.Train, new Vector3(TrainWidth, 4f, TrainLength), 60000f, Views("train", trainLooks)));
        list.Add(new Model("tug", VehicleType.Boat, new Vector3(3.2f, 3.6f, 8f), 8000f, Views("tug", tugLooks)));
        list.Add(new Model("launch", VehicleType.Boat, new Vector3(2.6f, 2.2f, 7f), 3000f, Views("launch", launchLooks)));
        list.Add(new Model("barge", VehicleType.Boat, new Vector3(4f, 2.6f, 14f), 20000f, Views("barge", bargeLooks)));
        return list;
    }

    /// <summary>Registers the sounds, looks, bodies and controllers (meshes are built on first use).</summary>
    public static void RegisterTemplates()
    {
        // The layers and their collision rules are set up before any template that depends on them
        // is registered.
        WorldLayers.Define();
        TrafficLayers.Define();
        WorldSounds.RegisterTemplates();
        TrafficSounds.RegisterTemplates();
        // One view name stands for the whole set of car looks: if it is registered, the others are
        // taken to be there too. The catalogue's borrowed cars name these views, so they must
        // exist for Small and Normal traffic.
        if (!Templates.Contains(CarModels.ViewName(CarModels.DefaultId, CarModels.All[0].Looks.First())))
        {
            CarModels.RegisterTemplates();
        }

        // Each id, look array and builder method here must belong together and match the catalogue
        // entry of the same id.
        RegisterLooks("micro", microLooks, Micro);
        RegisterLooks("sedan", sedanLooks, Sedan);
        RegisterLooks("bus", busLooks, Bus);
        RegisterLooks("truck", truckLooks, Truck);
        RegisterLooks("icecream", iceCreamLooks, IceCream);
        RegisterLooks("ambulance", ambulanceLooks, Ambulance);
        // Trains and boats pass onRoad: false, which leaves out the contact shadow that is fitted
        // under road vehicles.
        RegisterLooks("train", trainLooks, TrainLook, onRoad: false);
        RegisterLooks("tug", tugLooks, Tug, onRoad: false);
        RegisterLooks("launch", launchLooks, Launch, onRoad: false);
        RegisterLooks("barge", bargeLooks, Barge, onRoad: false);

        foreach (var model in All)
        {
            var m = model;
            // The type picks the kind of body; whatever is neither Train nor Boat, so Small,
            // Normal, Big and Special alike, gets a car body.
            Register(BodyName(m.Id), () => m.Type switch
            {
                VehicleType.Train => TrainBody(m),
                VehicleType.Boat => BoatBody(m),
                _ => CarBody(m),
            });
        }

        Register(CarController, () =>
        {
            var root = SceneObject.CreateTemplate(CarController);
            var joint = root.AddComponent<SpringJoint>();
            // Traffic cars are pulled along by a joint as stiff as the player's car, so tuning
            // those shared values changes both.
            joint.Spring = PlayerCarTemplates.Spring;
            joint.Damper = PlayerCarTemplates.Damper;
            root.AddComponent<CarController>().joint = joint;
            return root;
        });
        Register(TrainController, () =>
        {
            var root = SceneObject.CreateTemplate(TrainController);
            // This controller gets no joint, unlike the other two: the train's body is kinematic,
            // and forces from a spring would not move it.
            root.AddComponent<TrainController>().brakesForce = 0.25f;
            return root;
        });
        Register(BoatController, () =>
        {
            var root = SceneObject.CreateTemplate(BoatController);
            var joint = root.AddComponent<SpringJoint>();
            // Boats have spring values of their own, so tuning the cars leaves them alone.
            joint.Spring = 120f;
            joint.Damper = 22f;
            var controller = root.AddComponent<BoatController>();
            controller.joint = joint;
            // Each layer number is turned into one bit of the mask: Boats, 12, gives 4096 and
            // BridgeDeck, 13, gives 8192. Leaving out BridgeDeck would hide the drawbridge's
            // leaves from this controller.
            controller.layerMask = (1 << WorldLayers.Vehicles) | (1 << TrafficLayers.Boats) | (1 << TrafficLayers.BridgeDeck);
            return root;
        });
    }

    /// <summary>
    /// The first registration of a name wins and later ones are ignored, so a repeated
    /// RegisterTemplates keeps the templates already there.
    /// </summary>
    private static void Register(string name, Func<SceneObject> build)
    {
        if (!Templates.Contains(name))
        {
            Templates.Register(name, build);
        }
    }

    /// <summary>
    /// Registers one template per look. The builder method runs inside the registered function, not
    /// here, so registering costs no mesh work.
    /// </summary>
    private static void RegisterLooks(string id, Look[] looks, Action<MeshBuilder, MeshBuilder, Look> build, bool onRoad = true)
    {
        foreach (var look in looks)
        {
            var l = look;
            var name = ViewName(id, l.Name);
            Register(name, () =>
            {
                var root = SceneObject.CreateTemplate(name);
                // Body and lamps are collected apart because each is drawn with its own material,
                // and a renderer here takes one mesh and one material.
                var body = new MeshBuilder();
                var lights = new MeshBuilder();
                build(body, lights, l);
                var mesh = Renderer(root, "Body", body.ToMesh(name), CarModels.BodyMaterial);
                if (onRoad)
                {
                    // The shadow is fitted to the body mesh alone; the lamps are not part of it.
                    ContactShadow.Fit(root, mesh);
                }

                // A look that draws no lamps gets no lamp child, which avoids a renderer with an
                // empty mesh.
                if (lights.VertexCount > 0)
                {
                    Renderer(root, CarModels.LampsName, lights.ToMesh(name + "/lamps"), CarModels.LampMaterial);
                }

                return root;
            });
        }
    }

    /// <summary>
    /// Adds a child object showing the mesh and hands the same mesh back, so that RegisterLooks can
    /// go on to fit the shadow to it.
    /// </summary>
    private static Mesh Renderer(SceneObject root, string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name, root.Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        return mesh;
    }

    // ----- bodies -----

    private static (Rigidbody Rb, SceneObject View) BodyBase(SceneObject root, Model m, int layer)
    {
        // The part common to all bodies: layer, rigidbody and an empty "View" child that the
        // caller passes on as its viewContainer. Callers adjust the returned rigidbody afterwards,
        // as the boat does with its angular drag.
        root.Layer = layer;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = m.Mass;
        rb.Drag = 0.05f;
        rb.AngularDrag = 4f;
        var view = new SceneObject("View", root.Transform);
        return (rb, view);
    }

    /// <summary>
    /// Adds a looping source and the component that drives it to the root, and returns that
    /// component for the caller to give to its engine. The source isn't started here.
    /// </summary>
    private static VehicleEngineSound EngineSound(SceneObject root, AudioClip clip, float volume)
    {
        var source = root.AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = true;
        source.volume = volume;
        var sound = root.AddComponent<VehicleEngineSound>();
        sound.engineSource = source;
        // The curve runs from pitch 0.7 at input 0 to 1.4 at input 1, so the sound rises by an
        // octave over the whole range.
        sound.pitchCurve = Curve.Smooth((0f, 0.7f), (1f, 1.4f));
        return sound;
    }

    /// <summary>
    /// The mask says which layers the horn reacts to and distance how far it looks, in units. It
    /// also adds the "Sound" child, so it is to be called once per body, as the three body methods
    /// do.
    /// </summary>
    private static void Horn(SceneObject root, Vector3 at, int mask, float distance, string effect)
    {
        var o = new SceneObject("Horn", root.Transform);
        o.Transform.LocalPosition = at;
        var horn = o.AddComponent<VehicleHorn>();
        horn.layerMask = mask;
        horn.distance = distance;
        horn.hornEffectPrefab = effect;
        new SceneObject("Sound", root.Transform).AddComponent<VehicleSound>();
    }

    /// <summary>
    /// Serves road vehicles of all sizes; proportions come from the model's Size, with the origin
    /// at ground level under the middle of the car.
    /// </summary>
    private static SceneObject CarBody(Model m)
    {
        var root = SceneObject.CreateTemplate(BodyName(m.Id));
        var (rb, view) = BodyBase(root, m, WorldLayers.Vehicles);
        // At 35% of the height the weight sits below the middle of the collider, which makes the
        // car harder to tip over: 0.525 against 0.75 for the sedan.
        rb.CenterOfMass = new Vector3(0f, m.Size.Y * 0.35f, 0f);
        var collider = root.AddComponent<BoxCollider>();
        // The box is a little smaller than the car and centred at half its height, so its
        // underside clears the origin. For the sedan, 1.5 high, it is 1.35 high and spans 0.075 to
        // 1.425.
        collider.Size = new Vector3(m.Size.X * 0.95f, m.Size.Y * 0.9f, m.Size.Z * 0.97f);
        collider.Center = new Vector3(0f, m.Size.Y * 0.5f, 0f);
        collider.Friction = 0.6f;
        collider.Bounciness = 0.15f;
        var car = root.AddComponent<Car>();
        car.viewContainer = view.Transform;
        var engine = root.AddComponent<CarEngine>();
        engine.engineSound = EngineSound(root, WorldSounds.EngineLoop, 0.12f);
        root.AddComponent<CarLights>();
        // The horn sits 0.1 ahead of the nose, at z = 2.4 for the sedan, whose collider ends at
        // about 2.23. It reacts to the player's layer only, not to other traffic.
        Horn(root, new Vector3(0f, m.Size.Y * 0.5f, (m.Size.Z * 0.5f) + 0.1f), 1 << WorldLayers.Player, 8f, WorldSounds.HornEffect);
        return root;
    }

    /// <summary>
    /// The train's origin is its nose, not its middle, so a position along the line is the position
    /// of its front.
    /// </summary>
    private static SceneObject TrainBody(Model m)
    {
        var root = SceneObject.CreateTemplate(BodyName(m.Id));
        var (rb, view) = BodyBase(root, m, WorldLayers.Vehicles);
        // Physics does not push a kinematic body: collisions can't throw the train off its line,
        // and it moves only where code puts it.
        rb.BodyType = BodyType.Kinematic;
        rb.UseGravity = false;
        // One box over the whole train, the nose at the origin and the wagons behind: the crossing and the
        // bridge count a vehicle by its colliders coming and going.
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(TrainWidth, 3.6f, TrainLength);
        // Half the length back from the nose, so the box spans z = 0 to -52, and 0.3 to 3.9 in
        // height.
        box.Center = new Vector3(0f, 2.1f, -TrainLength / 2f);
        var train = root.AddComponent<Train>();
        train.viewContainer = view.Transform;
        var engine = root.AddComponent<TrainEngine>();
        engine.engineSounds = [EngineSound(root, TrafficSounds.TrainEngine, 0.4f)];
        // The train looks 35 units ahead for the player, against 8 for a car.
        Horn(root, new Vector3(0f, 1f, 0.2f), 1 << WorldLayers.Player, 35f, TrafficSounds.TrainHornEffect);
        return root;
    }

    /// <summary>
    /// The body's origin lies on the waterway's points, below the water; the view and the wake are
    /// each raised from there by their own amount.
    /// </summary>
    private static SceneObject BoatBody(Model m)
    {
        var root = SceneObject.CreateTemplate(BodyName(m.Id));
        var (rb, view) = BodyBase(root, m, TrafficLayers.Boats);
        // The waterways run a little under the water's surface: the looks float higher on the body.
        view.Transform.LocalPosition = new Vector3(0f, BoatFreeboard, 0f);
        // Without gravity nothing pulls the boat down, so no collider is needed under the water to
        // carry it.
        rb.UseGravity = false;
        rb.AngularDrag = 6f;
        var collider = root.AddComponent<BoxCollider>();
        collider.Size = new Vector3(m.Size.X, m.Size.Y, m.Size.Z);
        // With BoatFreeboard at 0.6 the two offsets cancel and the box stands on the body's
        // origin: the tug's, 3.6 high, spans 0 to 3.6. Changing BoatFreeboard moves the box and
        // the view by the same amount.
        collider.Center = new Vector3(0f, BoatFreeboard + (m.Size.Y * 0.5f) - 0.6f, 0f);
        var boat = root.AddComponent<Boat>();
        boat.viewContainer = view.Transform;
        // A wake on the water behind the stern: foam at the stern and two arms spreading back.
        var wake = new MeshBuilder();
        // Just above the water, so the two flat surfaces don't flicker into each other. The wake
        // hangs on the root, not on the raised view, so its height counts from the waterway's
        // points.
        var surface = WaterSurfaceAboveLane + 0.02f;
        var stern = -m.Size.Z * 0.5f;
        var foam = Color.Hex("#E4F4FA");
        // The foam starts right at the stern and reaches 1.6 back: for the tug, from z = -4 to
        // -5.6.
        wake.Box(new Vector3(0f, surface, stern - 0.8f), new Vector3(m.Size.X * 0.8f, 0.02f, 1.6f), foam);
        foreach (var side in new[] { -1f, 1f })
        {
            wake.Push(new Vector3(side * m.Size.X * 0.3f, surface, stern - 1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * 0.35f));
            // The box is shifted by half its length, so it starts at the pushed frame's origin and
            // turns about its front end, not its middle.
            wake.Box(new Vector3(0f, 0f, -3.5f), new Vector3(0.5f, 0.02f, 7f), CityPalette.Shade(foam, 0.96f));
            wake.Pop();
        }

        Renderer(root, "Wake", wake.ToMesh(BodyName(m.Id) + "/wake"), CarModels.BodyMaterial);
        // Boats use the same engine component as cars, with a different sound.
        var engine = root.AddComponent<CarEngine>();
        engine.engineSound = EngineSound(root, TrafficSounds.BoatEngine, 0.3f);
        // A boat sounds its horn once when it sees the lowered bridge ahead.
        Horn(root, new Vector3(0f, 1f, m.Size.Z * 0.5f), 1 << TrafficLayers.BridgeDeck, 12f, TrafficSounds.BoatHornEffect);
        return root;
    }

    // ----- looks -----

    private static readonly Color glass = Color.Hex("#9FD3E8");
    private static readonly Color tyre = Color.Hex("#25262B");
    private static readonly Color hub = Color.Hex("#C8CCD2");
    private static readonly Color lamp = Color.Hex("#FFF3C4");
    private static readonly Color red = Color.Hex("#E53950");

    /// <summary>
    /// Draws a pair of wheels at each z. The centre sits one radius up, so the tyre just touches y
    /// = 0. A cylinder stands along Y, hence the quarter turn about Z that lays its axle across the
    /// car; starting at -0.15 with a height of 0.3 centres it on halfWidth.
    /// </summary>
    private static void Wheels(MeshBuilder m, float halfWidth, float radius, params float[] zs)
    {
        foreach (var z in zs)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                m.Push(new Vector3(side * halfWidth, radius, z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
                m.Cylinder(new Vector3(0f, -0.15f, 0f), radius, 0.3f, 10, tyre, hub);
                m.Pop();
            }
        }
    }

    /// <summary>
    /// Draws pale lamps at the front and red ones at the back. Callers give front and back slightly
    /// beyond the body's ends, or the boxes would be buried: the micro's body ends at 1.35 and its
    /// lamps are centred at 1.36, so they stand out by 0.04.
    /// </summary>
    private static void Lamps(MeshBuilder lights, float halfWidth, float y, float front, float back)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            lights.Box(new Vector3(side * (halfWidth - 0.3f), y, front), new Vector3(0.4f, 0.2f, 0.06f), lamp);
            lights.Box(new Vector3(side * (halfWidth - 0.25f), y, back), new Vector3(0.35f, 0.2f, 0.06f), red);
        }
    }

    private static void Micro(MeshBuilder m, MeshBuilder l, Look k)
    {
        m.Box(new Vector3(0, 0.6f, 0), new Vector3(1.55f, 0.6f, 2.7f), k.Body);
        m.Box(new Vector3(0, 1.15f, -0.15f), new Vector3(1.45f, 0.55f, 1.9f), glass);
        m.Box(new Vector3(0, 1.46f, -0.15f), new Vector3(1.5f, 0.08f, 1.95f), k.Accent);
        Wheels(m, 0.72f, 0.3f, 0.85f, -0.85f);
        Lamps(l, 0.78f, 0.7f, 1.36f, -1.36f);
    }

    private static void Sedan(MeshBuilder m, MeshBuilder l, Look k)
    {
        m.Box(new Vector3(0, 0.65f, 0), new Vector3(1.85f, 0.6f, 4.5f), k.Body);
        m.Box(new Vector3(0, 1.2f, -0.2f), new Vector3(1.7f, 0.5f, 2.4f), glass);
        m.Box(new Vector3(0, 1.47f, -0.2f), new Vector3(1.72f, 0.06f, 2.3f), k.Body);
        m.Box(new Vector3(0, 0.42f, 0), new Vector3(1.9f, 0.12f, 4.55f), k.Accent);
        Wheels(m, 0.85f, 0.34f, 1.4f, -1.4f);
        Lamps(l, 0.92f, 0.75f, 2.26f, -2.26f);
    }

    private static void Bus(MeshBuilder m, MeshBuilder l, Look k)
    {
        m.Box(new Vector3(0, 1.75f, 0), new Vector3(2.55f, 2.7f, 10.4f), k.Body);
        foreach (var side in new[] { -1f, 1f })
        {
            // The body's side is at x = 1.275 and this pane reaches 1.30, so the glass shows
            // without a hole being cut in the body.
            m.Box(new Vector3(side * 1.28f, 2.25f, -0.3f), new Vector3(0.04f, 0.9f, 8.6f), glass);
            m.Box(new Vector3(side * 1.28f, 1.05f, 0f), new Vector3(0.04f, 0.14f, 10.2f), k.Accent);
        }

        m.Box(new Vector3(0, 2.2f, 5.2f), new Vector3(2.3f, 1.2f, 0.04f), glass);
        m.Box(new Vector3(0, 3.15f, 0), new Vector3(2.4f, 0.1f, 10f), k.Accent);
        Wheels(m, 1.15f, 0.5f, 3.6f, -3.2f);
        Lamps(l, 1.27f, 0.9f, 5.22f, -5.22f);
    }

    private static void Truck(MeshBuilder m, MeshBuilder l, Look k)
    {
        // Cab in front, a box behind.
        m.Box(new Vector3(0, 1.35f, 3.1f), new Vector3(2.4f, 2.1f, 1.8f), k.Accent);
        m.Box(new Vector3(0, 1.85f, 4.01f), new Vector3(2.1f, 0.8f, 0.04f), glass);
        m.Box(new Vector3(0, 1.95f, -0.9f), new Vector3(2.5f, 2.9f, 6f), k.Body);
        m.Box(new Vector3(0, 0.55f, 0f), new Vector3(2.2f, 0.3f, 7.8f), Color.Hex("#3A3F47"));
        // One axle under the cab and two under the box.
        Wheels(m, 1.1f, 0.5f, 3f, -1.8f, -3f);
        Lamps(l, 1.2f, 0.9f, 4.02f, -3.92f);
    }

    /// <summary>
    /// The shared shape of the ice cream van and the ambulance. The tall box runs from -half to
    /// half - 0.6 and the low bonnet fills the last 0.6, so the two meet without a gap; wheels and
    /// lamps follow the length.
    /// </summary>
    private static void Van(MeshBuilder m, MeshBuilder l, Look k, float length)
    {
        var half = length / 2f;
        m.Box(new Vector3(0, 1.35f, -0.3f), new Vector3(2.05f, 2.2f, length - 0.6f), k.Body);
        m.Box(new Vector3(0, 0.95f, half - 0.3f), new Vector3(2.0f, 1.2f, 0.6f), k.Body);
        m.Box(new Vector3(0, 1.9f, half - 0.62f), new Vector3(1.9f, 0.8f, 0.04f), glass);
        Wheels(m, 0.95f, 0.4f, half - 1.1f, -half + 1.1f);
        Lamps(l, 1.02f, 0.9f, half + 0.01f, -half - 0.01f);
    }

    private static void IceCream(MeshBuilder m, MeshBuilder l, Look k)
    {
        Van(m, l, k, 5.1f);
        // The serving hatch is on the +X side only.
        m.Box(new Vector3(1.03f, 1.6f, -0.6f), new Vector3(0.04f, 0.9f, 2.2f), glass);
        m.Box(new Vector3(0, 2.5f, -0.6f), new Vector3(2.1f, 0.12f, 3.4f), k.Accent);
        // A big cone on the roof.
        m.Push(new Vector3(0, 3.5f, -0.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
        // The half turn about X points the narrow end down, so the cone runs from y = 3.5 to a tip
        // at 2.5, inside the roof slab. The scoops reach 4.45, well above the model's height of
        // 2.6, and have no collider.
        m.Frustum(Vector3.Zero, 0.45f, 0.02f, 1.0f, 8, Color.Hex("#D9A05B"), Color.Hex("#D9A05B"));
        m.Pop();
        m.Sphere(new Vector3(0, 3.7f, -0.6f), 0.5f, 8, k.Accent);
        m.Sphere(new Vector3(0, 4.1f, -0.6f), 0.35f, 8, Color.Hex("#F6A5C0"));
    }

    private static void Ambulance(MeshBuilder m, MeshBuilder l, Look k)
    {
        Van(m, l, k, 5.5f);
        foreach (var side in new[] { -1f, 1f })
        {
            m.Box(new Vector3(side * 1.04f, 1.3f, -0.3f), new Vector3(0.04f, 0.3f, 4.6f), k.Accent);
            m.Box(new Vector3(side * 1.04f, 1.75f, -1f), new Vector3(0.04f, 0.7f, 0.22f), k.Accent);
            // The two bars of the cross share a centre; this one is 0.01 thicker, so their outer
            // faces don't coincide and flicker.
            m.Box(new Vector3(side * 1.04f, 1.75f, -1f), new Vector3(0.05f, 0.22f, 0.7f), k.Accent);
        }

        // The roof lights go into the lamp mesh, so they are drawn with the lamp material.
        l.Box(new Vector3(-0.4f, 2.55f, 1.6f), new Vector3(0.4f, 0.22f, 0.3f), Color.Hex("#3E8FE0"));
        l.Box(new Vector3(0.4f, 2.55f, 1.6f), new Vector3(0.4f, 0.22f, 0.3f), red);
    }

    /// <summary>
    /// Everything is laid out backwards from the nose at z = 0 to match the box in TrainBody.
    /// </summary>
    private static void TrainLook(MeshBuilder m, MeshBuilder l, Look k)
    {
        var dark = Color.Hex("#2B2B33");
        // The locomotive: a long hood, a cab with windows, a roof with a horn.
        m.Box(new Vector3(0, 0.75f, -LocoLength / 2f), new Vector3(2.6f, 0.5f, LocoLength - 0.4f), dark);
        m.Box(new Vector3(0, 2.2f, -LocoLength / 2f - 1.5f), new Vector3(2.9f, 2.6f, LocoLength - 3.4f), k.Body);
        m.Box(new Vector3(0, 2.2f, -1.4f), new Vector3(2.9f, 2.6f, 2.6f), k.Body);
        m.Wedge(new Vector3(0, 1.3f, -0.15f), new Vector3(2.8f, 0.8f, 0.5f), k.Accent);
        m.Box(new Vector3(0, 3.0f, -0.08f), new Vector3(2.3f, 0.9f, 0.04f), glass);
        m.Box(new Vector3(0, 3.65f, -LocoLength / 2f), new Vector3(2.5f, 0.25f, LocoLength - 2f), CityPalette.Shade(k.Body, 0.75f));
        m.Box(new Vector3(0, 1.6f, -LocoLength / 2f), new Vector3(2.95f, 0.3f, LocoLength - 1f), k.Accent);
        l.Box(new Vector3(0, 3.6f, 0.02f), new Vector3(0.5f, 0.3f, 0.06f), lamp);
        l.Box(new Vector3(-1f, 1.2f, 0.02f), new Vector3(0.3f, 0.25f, 0.06f), lamp);
        l.Box(new Vector3(1f, 1.2f, 0.02f), new Vector3(0.3f, 0.25f, 0.06f), lamp);
        Bogies(m, 0f, LocoLength);
        // z is the front of the current wagon. It starts at -14 and steps back by 13, so the
        // wagons begin at -14, -27 and -40, and the last one ends at -52.
        var z = -(LocoLength + CouplingGap);
        for (var i = 0; i < Wagons; i++)
        {
            var c = z - (WagonLength / 2f);
            var colour = i % 2 == 0 ? k.Accent : CityPalette.Shade(k.Accent, 1.2f);
            // The middle wagon of the freight look is a tank, with a fixed colour in place of the
            // accent. The test is on the look's name, so renaming the look would turn it into a
            // passenger wagon with windows.
            if (k.Name == "freight" && i == 1)
            {
                // A tank wagon.
                m.Box(new Vector3(0, 0.9f, c), new Vector3(2.6f, 0.4f, WagonLength - 0.4f), dark);
                // The quarter turn about X lays the cylinder along +Z, so it starts near the
                // wagon's rear end and runs forward, 0.6 short of each end.
                m.Push(new Vector3(0, 2.3f, c - (WagonLength / 2f) + 0.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
                m.Cylinder(Vector3.Zero, 1.35f, WagonLength - 1.2f, 12, Color.Hex("#C8CCD2"));
                m.Pop();
            }
            else
            {
                m.Box(new Vector3(0, 2.2f, c), new Vector3(2.9f, 2.8f, WagonLength - 0.2f), colour);
                m.Box(new Vector3(0, 3.7f, c), new Vector3(2.6f, 0.2f, WagonLength - 0.6f), CityPalette.Shade(colour, 0.7f));
                if (k.Name != "freight")
                {
                    foreach (var side in new[] { -1f, 1f })
                    {
                        for (var w = 0; w < 5; w++)
                        {
                            // Five panes at a spacing of 2.2, from 4.4 behind the wagon's middle
                            // to 4.4 ahead of it, so the row is centred.
                            m.Box(new Vector3(side * 1.46f, 2.6f, c - 4.4f + (w * 2.2f)), new Vector3(0.04f, 0.9f, 1.5f), glass);
                        }
                    }
                }
            }

            Bogies(m, z, WagonLength);
            // The bar is 0.4 longer than the gap because the bodies stop short of their nominal
            // lengths; without the extra it would hang free between them.
            m.Box(new Vector3(0, 1.1f, z + (CouplingGap / 2f)), new Vector3(0.3f, 0.3f, CouplingGap + 0.4f), dark);
            z -= WagonLength + CouplingGap;
        }
    }

    /// <summary>
    /// Puts one bogie 2 units in from each end of a vehicle that starts at front and runs towards
    /// -Z. For the locomotive that is z = -2 and z = -11, with two axles each.
    /// </summary>
    private static void Bogies(MeshBuilder m, float front, float length)
    {
        foreach (var z in new[] { front - 2f, front - length + 2f })
        {
            m.Box(new Vector3(0, 0.55f, z), new Vector3(2.2f, 0.5f, 2.6f), Color.Hex("#3A3F47"));
            foreach (var dz in new[] { -0.8f, 0.8f })
            {
                foreach (var side in new[] { -0.75f, 0.75f })
                {
                    m.Push(new Vector3(side, 0.45f, z + dz), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
                    m.Cylinder(new Vector3(0f, -0.1f, 0f), 0.42f, 0.2f, 10, Color.Hex("#5A5F66"));
                    m.Pop();
                }
            }
        }
    }

    /// <summary>A hull: a flat-bottomed box with a pointed bow, its waterline at the origin.</summary>
    private static void Hull(MeshBuilder m, float width, float length, float depth, float freeboard, Color colour, Color stripe)
    {
        var half = length / 2f;
        // The bow takes 30% of the length but is never longer than the hull is wide: 2.4 for the
        // tug, 3.9 for the barge, where 30% would be 4.2.
        var bow = Math.Min(width, length * 0.3f);
        // Shifted back by half the bow, so the box ends exactly at z0, where the bow's faces
        // begin. For the tug it runs from -4 to 1.6.
        m.Box(new Vector3(0, (freeboard - depth) / 2f, -bow / 2f), new Vector3(width, depth + freeboard, length - bow), colour);
        var w = width / 2f;
        var top = freeboard;
        var bottom = -depth;
        var z0 = half - bow;
        var tip = new Vector3(0, top, half);
        // The lower tip is at 40% of the depth, so the bottom rises towards the bow.
        var tipLow = new Vector3(0, bottom * 0.4f, half);
        var a = new Vector3(-w, top, z0);
        var b = new Vector3(w, top, z0);
        var c = new Vector3(-w, bottom, z0);
        var d = new Vector3(w, bottom, z0);
        // The corner order of these faces matters: the cross product of the first two edges points
        // out of the hull in all four. Swapping two corners would turn a face inside out.
        m.Triangle(a, tip, b, colour);
        m.Quad(c, tipLow, tip, a, CityPalette.Shade(colour, 0.9f));
        m.Quad(b, tip, tipLow, d, CityPalette.Shade(colour, 0.9f));
        m.Triangle(c, d, tipLow, CityPalette.Shade(colour, 0.7f));
        // The stripe is wider than the hull by 0.03 on each side so that it shows; it runs along
        // the box only and stops where the bow begins.
        m.Box(new Vector3(0, freeboard - 0.1f, -bow / 2f), new Vector3(width + 0.06f, 0.18f, length - bow + 0.02f), stripe);
    }

    private static void Tug(MeshBuilder m, MeshBuilder l, Look k)
    {
        Hull(m, 3.1f, 8f, 1.0f, 1.0f, k.Body, k.Accent);
        m.Box(new Vector3(0, 1.9f, -0.6f), new Vector3(2.2f, 1.8f, 3f), k.Accent);
        m.Box(new Vector3(0, 2.3f, 0.92f), new Vector3(1.9f, 0.6f, 0.04f), glass);
        m.Cylinder(new Vector3(0, 2.8f, -1.5f), 0.35f, 1.2f, 8, Color.Hex("#2B2B33"));
        m.Cylinder(new Vector3(0, 3.9f, -1.5f), 0.38f, 0.2f, 8, k.Body);
        foreach (var z in new[] { 2.5f, -2.6f })
        {
            foreach (var side in new[] { -1f, 1f })
            {
                // Four round fenders, half sunk into the hull's sides near bow and stern.
                m.Sphere(new Vector3(side * 1.6f, 0.5f, z), 0.3f, 6, Color.Hex("#3A3F47"));
            }
        }

        l.Box(new Vector3(0, 2.9f, 0.9f), new Vector3(0.3f, 0.2f, 0.06f), lamp);
    }

    private static void Launch(MeshBuilder m, MeshBuilder l, Look k)
    {
        Hull(m, 2.5f, 7f, 0.6f, 0.8f, k.Body, k.Accent);
        m.Box(new Vector3(0, 1.1f, 0.4f), new Vector3(1.9f, 0.6f, 1.4f), glass);
        m.Box(new Vector3(0, 0.85f, -1.6f), new Vector3(2f, 0.15f, 2.6f), Color.Hex("#C89A6A"));
        m.Box(new Vector3(0, 2f, -1.6f), new Vector3(2.2f, 0.08f, 2.8f), k.Accent);
        foreach (var x in new[] { -0.95f, 0.95f })
        {
            foreach (var z in new[] { -0.4f, -2.8f })
            {
                // Four thin posts that carry the awning, from y = 0.8 up to 2.0.
                m.Cylinder(new Vector3(x, 0.8f, z), 0.05f, 1.2f, 4, Color.White);
            }
        }

        l.Box(new Vector3(0, 1.5f, 0.4f), new Vector3(0.2f, 0.2f, 0.2f), lamp);
    }

    private static void Barge(MeshBuilder m, MeshBuilder l, Look k)
    {
        Hull(m, 3.9f, 14f, 1.2f, 0.9f, k.Body, Color.Hex("#D7263D"));
        m.Box(new Vector3(0, 1.3f, 0.8f), new Vector3(3.4f, 0.8f, 8f), k.Accent);
        for (var i = 0; i < 3; i++)
        {
            // Heaps of cargo 2.4 apart; with a radius of 1.1 they nearly touch, and their lower
            // parts are hidden in the load below.
            m.Sphere(new Vector3(0, 1.7f, -1.6f + (i * 2.4f)), 1.1f, 7, CityPalette.Shade(k.Accent, 1.15f));
        }

        m.Box(new Vector3(0, 1.9f, -5.2f), new Vector3(2.6f, 2f, 2f), Color.White);
        m.Box(new Vector3(0, 2.3f, -4.19f), new Vector3(2.2f, 0.6f, 0.04f), glass);
        l.Box(new Vector3(0, 3f, -4.2f), new Vector3(0.3f, 0.2f, 0.06f), lamp);
    }
}

/// <summary>The physics layers of boats and of what stops them.</summary>
public static class TrafficLayers
{
    /// <summary>Boat bodies: they float through the ground's box under the water and see each other.</summary>
    public const int Boats = 12;

    /// <summary>The drawbridge's leaves: seen by a boat's look-ahead ray.</summary>
    public const int BridgeDeck = 13;

    /// <summary>
    /// Names both layers and switches off their collisions with the ground. Without the rule for
    /// boats, their bodies would strike the ground's box that lies under the water.
    /// </summary>
    public static void Define()
    {
        PhysicsLayers.Define(Boats, "Boats");
        PhysicsLayers.Define(BridgeDeck, "BridgeDeck");
        PhysicsLayers.IgnoreCollision(Boats, WorldLayers.Ground);
        PhysicsLayers.IgnoreCollision(BridgeDeck, WorldLayers.Ground);
    }
}
