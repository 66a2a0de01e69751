using System.Numerics;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Physics;
using Quillmoor.Engine.Rendering;

namespace MyGame;

/// <summary>
/// The templates of the drive: the player's car controller with its spring, and a car body for every car of
/// the catalogue ("Cars/{id}": rigid body, collider, engine, lights, skid marks, horn, crash sounds; the look
/// goes under its view container).
/// </summary>
public static class PlayerCarTemplates
{
    public const string ControllerTemplate = "Player/CarController";
    public const string BodyPrefix = "Cars";

    /// <summary>
    /// Spring and damper act as accelerations (the mass scale is the body's mass): about 4.5 Hz and a little
    /// under-damped, so the body keeps within a few centimetres of the anchor at 50 units/s and still leans
    /// and sways a touch in the turns.
    /// </summary>
    public const float Spring = 800f;
    public const float Damper = 48f;

    public static string BodyName(string id) => BodyPrefix + "/" + id;

    /// <summary>Everything the drive needs: effects, gift, marker, car looks, bodies and the controller.</summary>
    public static void RegisterTemplates()
    {
        WorldLayers.Define();
        WorldSounds.RegisterTemplates();
        GiftBox.RegisterTemplates();
        Marker.RegisterTemplates();
        if (!Templates.Contains(CarModels.ViewName(CarModels.DefaultId, CarModels.All[0].Looks.First())))
        {
            CarModels.RegisterTemplates();
        }

        if (!Templates.Contains(ControllerTemplate))
        {
            Templates.Register(ControllerTemplate, BuildController);
        }

        foreach (var model in CarModels.All)
        {
            var m = model;
            if (!Templates.Contains(BodyName(m.Id)))
            {
                Templates.Register(BodyName(m.Id), () => BuildBody(m));
            }
        }
    }

    /// <summary>The configuration of a car of the catalogue: its body and its looks.</summary>
    public static VehicleConfig Config(string id)
    {
        var model = CarModels.Get(id) ?? CarModels.All[0];
        return new VehicleConfig { id = model.Id, prefab = BodyName(model.Id), views = [.. model.ViewNames] };
    }

    private static SceneObject BuildController()
    {
        var root = SceneObject.CreateTemplate(ControllerTemplate);
        var joint = root.AddComponent<SpringJoint>();
        joint.Spring = Spring;
        joint.Damper = Damper;
        var controller = root.AddComponent<PlayerCarController>();
        controller.joint = joint;
        return root;
    }

    private static SceneObject BuildBody(CarModel model)
    {
        var root = SceneObject.CreateTemplate(BodyName(model.Id));
        root.Layer = WorldLayers.Player;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = model.Mass > 0 ? model.Mass : 1000f;
        rb.Drag = 0.05f;
        rb.AngularDrag = 4f;
        rb.Interpolate = true;
        rb.ContinuousCollision = true;
        rb.CenterOfMass = new Vector3(0f, model.Height * 0.35f, 0f);

        var collider = root.AddComponent<BoxCollider>();
        collider.Size = new Vector3(model.Width * 0.95f, model.Height * 0.9f, model.Length * 0.97f);
        collider.Center = new Vector3(0f, model.Height * 0.5f, 0f);
        collider.Friction = 0.6f;
        collider.Bounciness = 0.15f;

        var view = new SceneObject("View", root.Transform);
        var car = root.AddComponent<Car>();
        car.viewContainer = view.Transform;

        var engineSource = root.AddComponent<AudioSource>();
        engineSource.clip = WorldSounds.EngineLoop;
        engineSource.loop = true;
        engineSource.volume = 0.35f;
        var engineSound = root.AddComponent<VehicleEngineSound>();
        engineSound.engineSource = engineSource;
        engineSound.pitchCurve = Curve.Smooth((0f, 0.65f), (0.3f, 1.0f), (1f, 1.85f));

        var exhaust = new SceneObject("Exhaust", root.Transform);
        exhaust.Transform.LocalPosition = new Vector3(model.Width * 0.3f, 0.35f, -model.Length * 0.5f);
        exhaust.Transform.LocalRotation = MathUtil.Euler(-70f, 0f, 0f);
        var ps = exhaust.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.rateOverTime = 12f;
        ps.lifetimeMin = 0.4f;
        ps.lifetimeMax = 0.7f;
        ps.speedMin = 0.5f;
        ps.speedMax = 1.2f;
        ps.startSize = 0.18f;
        ps.endSize = 0.6f;
        ps.coneAngle = 20f;
        ps.startColor = new Color(0.85f, 0.85f, 0.88f, 0.45f);
        ps.endColor = new Color(0.9f, 0.9f, 0.9f, 0f);
        ps.maxParticles = 24;

        var engine = root.AddComponent<CarEngine>();
        engine.engineSound = engineSound;
        engine.exhaustEffect = ps;

        root.AddComponent<CarLights>();

        var marks = new SceneObject("Skidmarks", root.Transform);
        var skid = marks.AddComponent<CarSkidmarks>();
        skid.skidEffect = WorldSounds.SkidPuff;
        var trails = new List<TrailRenderer>();
        foreach (var wheel in model.WheelPositions.Skip(2))
        {
            var t = new SceneObject("Trail", marks.Transform);
            t.Transform.LocalPosition = new Vector3(wheel.X, 0f, wheel.Z);
            var trail = t.AddComponent<TrailRenderer>();
            trail.emitting = false;
            trail.time = 3f;
            trail.width = model.WheelWidth > 0 ? model.WheelWidth * 0.9f : 0.3f;
            trail.startColor = new Color(0.12f, 0.12f, 0.13f, 0.7f);
            trail.endColor = new Color(0.12f, 0.12f, 0.13f, 0f);
            trail.heightOffset = 0.03f;
            trails.Add(trail);
        }

        skid.skidmarks = [.. trails];

        var hornObject = new SceneObject("Horn", root.Transform);
        hornObject.Transform.LocalPosition = new Vector3(0f, model.Height * 0.5f, (model.Length * 0.5f) + 0.1f);
        var horn = hornObject.AddComponent<VehicleHorn>();
        horn.layerMask = 1 << WorldLayers.Vehicles;
        horn.distance = 8f;

        var soundObject = new SceneObject("Sound", root.Transform);
        soundObject.AddComponent<VehicleSound>();
        return root;
    }
}
