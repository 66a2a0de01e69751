using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;

namespace MyGame.Content;

/// <summary>One colour scheme of a car: the paint, a second colour for stripes, roofs and doors, and the trim.</summary>
public sealed record CarLook(string Name, Color Body, Color Accent, Color Trim);

/// <summary>
/// What a car body needs to know about a car: its title term, the size of its look (width along X, height along Y
/// from the ground, length along Z) for the collider, where its wheels turn, a mass hint and the names of its looks.
/// Wheel positions are the wheel centres in the look's space, in the order front-left, front-right, rear-left,
/// rear-right; every wheel touches the ground (its centre's height is its radius).
/// </summary>
public sealed class CarModel
{
    internal CarModel(string id, Vector3 size, float wheelRadius, float wheelWidth, float frontAxle, float rearAxle, float mass, CarLook[] looks, Action<CarShape, CarLook> build)
    {
        Id = id;
        Size = size;
        WheelRadius = wheelRadius;
        WheelWidth = wheelWidth;
        Mass = mass;
        LookColors = looks;
        Build = build;
        var x = (size.X / 2) - (wheelWidth / 2);
        WheelPositions =
        [
            new Vector3(-x, wheelRadius, frontAxle),
            new Vector3(x, wheelRadius, frontAxle),
            new Vector3(-x, wheelRadius, rearAxle),
            new Vector3(x, wheelRadius, rearAxle),
        ];
    }

    public string Id { get; }

    /// <summary>The localization term of the car's name ("Car_" and the id).</summary>
    public string TitleKey => CarModels.TitlePrefix + "_" + Id;

    /// <summary>Width (X), height (Y) and length (Z) of the whole look, wheels included.</summary>
    public Vector3 Size { get; }

    /// <summary>The centre of the look's box: it stands on the ground, centred on the origin in X and Z.</summary>
    public Vector3 Center => new(0, Size.Y / 2, 0);

    public float Length => Size.Z;

    public float Width => Size.X;

    public float Height => Size.Y;

    public float WheelRadius { get; }

    public float WheelWidth { get; }

    /// <summary>Wheel centres: front-left, front-right, rear-left, rear-right (same order as <see cref="CarModels.WheelNames"/>).</summary>
    public IReadOnlyList<Vector3> WheelPositions { get; }

    /// <summary>A mass for the rigid body, in kilograms-like units: light city cars about 800, the monster truck 3000.</summary>
    public float Mass { get; }

    public IReadOnlyList<CarLook> LookColors { get; }

    public IEnumerable<string> Looks => LookColors.Select(l => l.Name);

    /// <summary>The template names of the looks, "CarViews/{id}/{look}".</summary>
    public IEnumerable<string> ViewNames => LookColors.Select(l => CarModels.ViewName(Id, l.Name));

    internal Action<CarShape, CarLook> Build { get; }
}

/// <summary>
/// The cars of the game: a catalogue of <see cref="CarModel"/> by id ("taxi" first) and their looks registered as
/// templates "CarViews/{id}/{look}". A look is one root with the merged body mesh, four wheel children
/// ("Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR", each centred on its axle so it spins about its local X) and two
/// brake lights ("BrakeLight_L", "BrakeLight_R", glowing, for the car's lights to show and hide). The front faces +Z
/// and the wheels stand on the ground at y = 0.
/// </summary>
public static class CarModels
{
    public const string ViewPrefix = "CarViews";
    public const string TitlePrefix = "Car";
    public const string DefaultId = "taxi";
    public const string WheelFrontLeft = "Wheel_FL";
    public const string WheelFrontRight = "Wheel_FR";
    public const string WheelRearLeft = "Wheel_RL";
    public const string WheelRearRight = "Wheel_RR";
    public const string BrakeLightLeft = "BrakeLight_L";
    public const string BrakeLightRight = "BrakeLight_R";

    /// <summary>The child with the softly glowing lamps (headlights, signs); always lit.</summary>
    public const string LampsName = "Lamps";

    public static IReadOnlyList<string> WheelNames { get; } = [WheelFrontLeft, WheelFrontRight, WheelRearLeft, WheelRearRight];

    public static IReadOnlyList<string> BrakeLightNames { get; } = [BrakeLightLeft, BrakeLightRight];

    /// <summary>The lit, vertex-coloured material of bodies and wheels.</summary>
    public static Material BodyMaterial { get; } = new("car") { vertexColors = true };

    /// <summary>The glowing red of brake lights.</summary>
    public static Material BrakeLightMaterial { get; } = new("car brake light") { vertexColors = true, emission = new Color(0.9f, 0.08f, 0.04f) };

    /// <summary>The soft glow of headlights and signs.</summary>
    public static Material LampMaterial { get; } = new("car lamp") { vertexColors = true, emission = new Color(0.35f, 0.33f, 0.25f) };

    public static IReadOnlyList<CarModel> All => CarCatalogue.All;

    public static IEnumerable<string> Ids => All.Select(c => c.Id);

    public static string ViewName(string id, string look) => ViewPrefix + "/" + id + "/" + look;

    /// <summary>The car of an id, or null.</summary>
    public static CarModel? Get(string id) => All.FirstOrDefault(c => string.Equals(c.Id, id, StringComparison.Ordinal));

    /// <summary>Registers every look of every car (meshes are built the first time a look is asked for).</summary>
    public static void RegisterTemplates()
    {
        foreach (var car in All)
        {
            foreach (var look in car.LookColors)
            {
                var model = car;
                var colors = look;
                Templates.Register(ViewName(car.Id, look.Name), () => CarBuilder.BuildView(model, colors));
            }
        }
    }
}
