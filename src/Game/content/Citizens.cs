using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Rendering;

namespace MyGame.Content;

/// <summary>
/// The passengers' bodies and looks, built in code from low-poly parts: a jointed figure (body, head, arms
/// and legs on their own nodes) dressed per kind, with a skin tone and hair per look. Every look carries the
/// same animator: a walk cycle while "Speed_f" is above zero and three idle animations picked by
/// "IdleAnimation" (1 to 3), each of which hands back to standing when it ends.
/// </summary>
public static class CitizenModels
{
    public const string BodyTemplate = "Citizens/Body";

    /// <summary>One kind of passenger: its id, its walking speeds (to the car, away from it) and its outfit.</summary>
    public sealed record Kind(string Id, Vector2 SpeedRange, int Payout, Action<MeshParts, Look> Dress, float Height = 1f);

    /// <summary>A look: its skin, its hair and a tint for the clothes so the three looks of a kind differ.</summary>
    public sealed record Look(CitizenType Type, Color Skin, Color Hair, int Variant);

    /// <summary>The meshes of the figure's parts while they are being dressed, in each part's own frame.</summary>
    public sealed class MeshParts
    {
        public MeshBuilder Body { get; } = new();

        public MeshBuilder Head { get; } = new();

        public MeshBuilder ArmL { get; } = new();

        public MeshBuilder ArmR { get; } = new();

        public MeshBuilder LegL { get; } = new();

        public MeshBuilder LegR { get; } = new();
    }

    public static Look[] Looks { get; } =
    [
        new(CitizenType.White, Color.Hex("#F3CFAE"), Color.Hex("#D9A94E"), 0),
        new(CitizenType.Brown, Color.Hex("#C98B5B"), Color.Hex("#4A2C1A"), 1),
        new(CitizenType.Black, Color.Hex("#70482F"), Color.Hex("#1E1815"), 2),
    ];

    public static Kind[] Kinds { get; } =
    [
        new("office", new Vector2(4.5f, 6f), 25, DressOffice),
        new("tourist", new Vector2(3.5f, 5f), 30, DressTourist),
        new("student", new Vector2(5f, 7f), 20, DressStudent),
        new("grandparent", new Vector2(3f, 4.5f), 35, DressGrandparent, 0.94f),
        new("chef", new Vector2(4f, 5.5f), 25, DressChef),
    ];

    // The figure's joints, in the look's frame (feet at the origin, facing +Z).
    private static readonly Vector3 hip = new(0, 0.9f, 0);
    private static readonly Vector3 neck = new(0, 1.5f, 0);
    private static readonly Vector3 shoulderL = new(-0.31f, 1.44f, 0);
    private static readonly Vector3 shoulderR = new(0.31f, 1.44f, 0);
    private static readonly Vector3 hipL = new(-0.12f, 0.9f, 0);
    private static readonly Vector3 hipR = new(0.12f, 0.9f, 0);

    private static readonly Material material = new("citizens");
    private static AnimatorController? animator;

    /// <summary>Where a portrait camera aims, in a look's frame: the middle of the face.</summary>
    public static Vector3 PortraitFocus { get; } = new(0f, 1.7f, 0f);

    public static string ViewName(string kind, CitizenType type) => "Citizens/" + kind + "/" + type;

    /// <summary>Registers the body and every look (their meshes are built on first use).</summary>
    public static void RegisterTemplates()
    {
        if (Templates.Contains(BodyTemplate))
        {
            return;
        }

        Templates.Register(BodyTemplate, BuildBody);
        foreach (var kind in Kinds)
        {
            foreach (var look in Looks)
            {
                var k = kind;
                var l = look;
                Templates.Register(ViewName(k.Id, l.Type), () => BuildLook(k, l));
            }
        }
    }

    /// <summary>The configuration of a kind as the passengers asset stores it.</summary>
    public static CitizenConfig Config(Kind kind) => new()
    {
        id = kind.Id,
        payout = kind.Payout,
        speedRange = kind.SpeedRange,
        prefab = BodyTemplate,
        views = [.. Looks.Select(l => new CitizenConfig.CitizenConfigView { type = l.Type, prefab = ViewName(kind.Id, l.Type) })],
    };

    private static SceneObject BuildBody()
    {
        var root = SceneObject.CreateTemplate(BodyTemplate);
        var container = new SceneObject("View", root.Transform);
        var citizen = root.AddComponent<Citizen>();
        citizen.viewContainer = container.Transform;
        return root;
    }

    private static SceneObject BuildLook(Kind kind, Look look)
    {
        var name = ViewName(kind.Id, look.Type);
        var root = SceneObject.CreateTemplate(name);
        if (Math.Abs(kind.Height - 1f) > 1e-3f)
        {
            root.Transform.LocalScale = new Vector3(kind.Height);
        }

        var parts = new MeshParts();
        BaseFigure(parts, look);
        kind.Dress(parts, look);

        var body = Part(root.Transform, "Body", Vector3.Zero, parts.Body, name);
        root.AddComponent<ContactShadow>().size = new Vector2(0.9f, 0.8f);
        Part(body, "Head", neck, parts.Head, name);
        Part(body, "ArmL", shoulderL, parts.ArmL, name);
        Part(body, "ArmR", shoulderR, parts.ArmR, name);
        Part(body, "LegL", hipL, parts.LegL, name);
        Part(body, "LegR", hipR, parts.LegR, name);

        var anim = root.AddComponent<Animator>();
        anim.Controller = Controller();
        root.AddComponent<CitizenLook>();
        return root;
    }

    private static Transform Part(Transform parent, string name, Vector3 at, MeshBuilder mesh, string owner)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        if (mesh.VertexCount > 0)
        {
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = mesh.ToMesh(owner + "/" + name);
            r.material = material;
        }

        return o.Transform;
    }

    // ----- the figure -----

    /// <summary>Head with eyes, hands and shoes: what every kind has. Clothes and hair come with the kind.</summary>
    private static void BaseFigure(MeshParts p, Look look)
    {
        var dark = Color.Hex("#2B2D42");
        // Head (in the neck's frame): a neck, a faceted head, eyes and a nose.
        p.Head.Cylinder(Vector3.Zero, 0.07f, 0.08f, 6, look.Skin);
        p.Head.Sphere(new Vector3(0, 0.2f, 0), 0.17f, 8, look.Skin);
        p.Head.Box(new Vector3(-0.06f, 0.22f, 0.155f), new Vector3(0.035f, 0.05f, 0.02f), dark);
        p.Head.Box(new Vector3(0.06f, 0.22f, 0.155f), new Vector3(0.035f, 0.05f, 0.02f), dark);
        p.Head.Box(new Vector3(0, 0.17f, 0.17f), new Vector3(0.04f, 0.05f, 0.04f), Shade(look.Skin, 0.9f));
        // Hands at the end of the arms (in the shoulders' frames).
        p.ArmL.Sphere(new Vector3(0, -0.6f, 0), 0.07f, 6, look.Skin);
        p.ArmR.Sphere(new Vector3(0, -0.6f, 0), 0.07f, 6, look.Skin);
        // Shoes (in the hips' frames).
        p.LegL.Box(new Vector3(0, -0.85f, 0.05f), new Vector3(0.16f, 0.1f, 0.3f), dark);
        p.LegR.Box(new Vector3(0, -0.85f, 0.05f), new Vector3(0.16f, 0.1f, 0.3f), dark);
    }

    private static void Torso(MeshParts p, Color top, Color? trim = null)
    {
        p.Body.Frustum(hip - new Vector3(0, 0.04f, 0), 0.22f, 0.27f, 0.64f, 8, top, top);
        if (trim is { } t)
        {
            p.Body.Box(hip + new Vector3(0, 0.02f, 0), new Vector3(0.46f, 0.08f, 0.32f), t);
        }
    }

    private static void Sleeves(MeshParts p, Color sleeve, float length = 0.5f)
    {
        p.ArmL.Box(new Vector3(0, -length / 2f, 0), new Vector3(0.13f, length + 0.04f, 0.14f), sleeve);
        p.ArmR.Box(new Vector3(0, -length / 2f, 0), new Vector3(0.13f, length + 0.04f, 0.14f), sleeve);
    }

    private static void BareArms(MeshParts p, Color skin, float from)
    {
        var length = 0.56f - from;
        p.ArmL.Box(new Vector3(0, -from - (length / 2f), 0), new Vector3(0.1f, length, 0.1f), skin);
        p.ArmR.Box(new Vector3(0, -from - (length / 2f), 0), new Vector3(0.1f, length, 0.1f), skin);
    }

    private static void Trousers(MeshParts p, Color cloth, float length = 0.82f, Color? skin = null)
    {
        p.LegL.Box(new Vector3(0, -length / 2f, 0), new Vector3(0.17f, length, 0.19f), cloth);
        p.LegR.Box(new Vector3(0, -length / 2f, 0), new Vector3(0.17f, length, 0.19f), cloth);
        if (skin is { } s && length < 0.8f)
        {
            var rest = 0.82f - length;
            p.LegL.Box(new Vector3(0, -length - (rest / 2f), 0), new Vector3(0.12f, rest, 0.13f), s);
            p.LegR.Box(new Vector3(0, -length - (rest / 2f), 0), new Vector3(0.12f, rest, 0.13f), s);
        }
    }

    private static void ShortHair(MeshParts p, Color hair)
    {
        p.Head.Push(new Vector3(0, 0.24f, -0.02f), Quaternion.Identity);
        p.Head.Frustum(Vector3.Zero, 0.18f, 0.12f, 0.14f, 8, hair, hair);
        p.Head.Pop();
        p.Head.Box(new Vector3(0, 0.2f, -0.12f), new Vector3(0.3f, 0.2f, 0.1f), hair);
    }

    private static Color Pick(Look look, params string[] hexes) => Color.Hex(hexes[look.Variant % hexes.Length]);

    private static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    // ----- the kinds -----

    /// <summary>A suit, a shirt and tie, a briefcase.</summary>
    private static void DressOffice(MeshParts p, Look look)
    {
        var suit = Pick(look, "#2F3F66", "#3D4A52", "#5A4338");
        Torso(p, suit);
        // Shirt front and tie.
        p.Body.Box(neck + new Vector3(0, -0.14f, 0.13f), new Vector3(0.14f, 0.26f, 0.04f), Color.White);
        p.Body.Box(neck + new Vector3(0, -0.2f, 0.155f), new Vector3(0.05f, 0.26f, 0.02f), Pick(look, "#D64545", "#E0A526", "#3E8FE0"));
        Sleeves(p, suit, 0.54f);
        Trousers(p, Shade(suit, 0.8f));
        ShortHair(p, look.Hair);
        // The briefcase hangs from the right hand.
        p.ArmR.Box(new Vector3(0.02f, -0.76f, 0), new Vector3(0.09f, 0.28f, 0.38f), Color.Hex("#6B3F22"));
        p.ArmR.Box(new Vector3(0.02f, -0.62f, 0), new Vector3(0.03f, 0.04f, 0.12f), Color.Hex("#2B2D42"));
    }

    /// <summary>A loud shirt, shorts, a sun hat, a camera and a suitcase on wheels.</summary>
    private static void DressTourist(MeshParts p, Look look)
    {
        var shirt = Pick(look, "#FF8A3D", "#2EC4B6", "#F25F9A");
        Torso(p, shirt);
        // Flowers on the shirt.
        foreach (var (x, y) in new[] { (-0.12f, 1.25f), (0.1f, 1.05f), (0.05f, 1.38f) })
        {
            p.Body.Box(new Vector3(x, y, 0.235f), new Vector3(0.07f, 0.07f, 0.02f), Color.Hex("#FFF3B0"));
        }

        // The camera on its strap.
        p.Body.Box(new Vector3(0, 1.18f, 0.27f), new Vector3(0.14f, 0.09f, 0.06f), Color.Hex("#2B2D42"));
        p.Body.Cylinder(new Vector3(0, 1.18f, 0.29f), 0.03f, 0.04f, 6, Color.Hex("#9AA5B1"));
        Sleeves(p, shirt, 0.22f);
        BareArms(p, look.Skin, 0.22f);
        Trousers(p, Color.Hex("#C9B07A"), 0.4f, look.Skin);
        ShortHair(p, look.Hair);
        // A straw sun hat.
        p.Head.Cylinder(new Vector3(0, 0.3f, 0), 0.3f, 0.025f, 12, Color.Hex("#F2D57E"));
        p.Head.Frustum(new Vector3(0, 0.32f, 0), 0.17f, 0.14f, 0.11f, 10, Color.Hex("#F2D57E"), Color.Hex("#F2D57E"));
        p.Head.Cylinder(new Vector3(0, 0.32f, 0), 0.172f, 0.035f, 10, Color.Hex("#D64545"));
        // The suitcase, pulled along by its handle behind the right hand.
        var suitcase = Pick(look, "#3E8FE0", "#9B5DE5", "#E53950");
        p.ArmR.Box(new Vector3(0.05f, -0.62f, -0.05f), new Vector3(0.03f, 0.04f, 0.06f), Color.Hex("#2B2D42"));
        p.ArmR.Box(new Vector3(0.05f, -0.64f, -0.18f), new Vector3(0.02f, 0.02f, 0.26f), Color.Hex("#9AA5B1"));
        p.ArmR.Box(new Vector3(0.05f, -0.82f, -0.38f), new Vector3(0.22f, 0.5f, 0.34f), suitcase);
        p.ArmR.Box(new Vector3(0.05f, -0.82f, -0.38f), new Vector3(0.23f, 0.06f, 0.35f), Color.Hex("#F4F1E6"));
    }

    /// <summary>A hoodie, jeans, a backpack and a cap worn backwards.</summary>
    private static void DressStudent(MeshParts p, Look look)
    {
        var hoodie = Pick(look, "#5BC46A", "#8E6BE8", "#FFC928");
        Torso(p, hoodie, Shade(hoodie, 0.85f));
        // The hood on the back and the pocket in front.
        p.Body.Box(neck + new Vector3(0, -0.04f, -0.14f), new Vector3(0.3f, 0.14f, 0.12f), Shade(hoodie, 0.85f));
        p.Body.Box(new Vector3(0, 1.08f, 0.24f), new Vector3(0.26f, 0.12f, 0.03f), Shade(hoodie, 0.85f));
        // The backpack.
        var pack = Pick(look, "#E53950", "#3E8FE0", "#2B2D42");
        p.Body.Box(new Vector3(0, 1.2f, -0.27f), new Vector3(0.36f, 0.44f, 0.18f), pack);
        p.Body.Box(new Vector3(0, 1.1f, -0.37f), new Vector3(0.26f, 0.18f, 0.05f), Shade(pack, 0.8f));
        p.Body.Box(new Vector3(-0.14f, 1.28f, 0.02f), new Vector3(0.05f, 0.4f, 0.5f), Shade(pack, 0.7f));
        p.Body.Box(new Vector3(0.14f, 1.28f, 0.02f), new Vector3(0.05f, 0.4f, 0.5f), Shade(pack, 0.7f));
        Sleeves(p, hoodie, 0.54f);
        Trousers(p, Color.Hex("#3F5E8C"));
        ShortHair(p, look.Hair);
        // A cap with its peak at the back.
        var cap = Pick(look, "#2B2D42", "#E53950", "#3E8FE0");
        p.Head.Push(new Vector3(0, 0.27f, 0), Quaternion.Identity);
        p.Head.Sphere(Vector3.Zero, 0.175f, 8, cap);
        p.Head.Pop();
        p.Head.Box(new Vector3(0, 0.28f, -0.22f), new Vector3(0.2f, 0.03f, 0.14f), cap);
        // Headphones round the neck.
        p.Head.Cylinder(new Vector3(0, -0.02f, 0), 0.11f, 0.04f, 8, Color.Hex("#2B2D42"));
    }

    /// <summary>A cardigan, a long skirt, glasses, grey hair in a bun and a walking stick.</summary>
    private static void DressGrandparent(MeshParts p, Look look)
    {
        var cardigan = Pick(look, "#B07BAC", "#7A9E7E", "#C9684B");
        Torso(p, cardigan);
        // Buttons.
        for (var i = 0; i < 4; i++)
        {
            p.Body.Box(new Vector3(0, 1.0f + (i * 0.13f), 0.245f), new Vector3(0.04f, 0.04f, 0.02f), Color.Hex("#F4F1E6"));
        }

        Sleeves(p, cardigan, 0.54f);
        // A long skirt over the legs, then the stockings below it.
        p.Body.Frustum(hip - new Vector3(0, 0.55f, 0), 0.3f, 0.22f, 0.6f, 10, Pick(look, "#4B5A7A", "#6B4F3A", "#3D4A52"), Color.Hex("#4B5A7A"));
        Trousers(p, Color.Hex("#D8C8B8"), 0.82f);
        // Grey hair with a bun.
        var grey = Color.Hex("#DADDE2");
        ShortHair(p, grey);
        p.Head.Sphere(new Vector3(0, 0.36f, -0.1f), 0.09f, 7, grey);
        // Round glasses.
        var frame = Color.Hex("#3A3F47");
        foreach (var x in new[] { -0.065f, 0.065f })
        {
            p.Head.Push(new Vector3(x, 0.22f, 0.17f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
            p.Head.Cylinder(Vector3.Zero, 0.05f, 0.015f, 8, frame);
            p.Head.Pop();
        }

        // The walking stick in the right hand.
        p.ArmR.Cylinder(new Vector3(0, -1.34f, 0.05f), 0.025f, 0.78f, 6, Color.Hex("#7A4A2A"));
        p.ArmR.Box(new Vector3(0, -0.58f, 0.1f), new Vector3(0.05f, 0.05f, 0.14f), Color.Hex("#7A4A2A"));
    }

    /// <summary>Whites, a tall hat, a neckerchief and a baguette under the arm.</summary>
    private static void DressChef(MeshParts p, Look look)
    {
        var white = Color.Hex("#F7F5EF");
        Torso(p, white);
        // Two rows of buttons and a neckerchief.
        for (var i = 0; i < 3; i++)
        {
            foreach (var x in new[] { -0.07f, 0.07f })
            {
                p.Body.Box(new Vector3(x, 1.05f + (i * 0.13f), 0.24f), new Vector3(0.035f, 0.035f, 0.02f), Color.Hex("#3A3F47"));
            }
        }

        p.Body.Box(neck + new Vector3(0, -0.04f, 0.1f), new Vector3(0.22f, 0.08f, 0.1f), Pick(look, "#E53950", "#3E8FE0", "#FFC928"));
        // The apron.
        p.Body.Box(hip + new Vector3(0, -0.12f, 0.19f), new Vector3(0.36f, 0.42f, 0.03f), Color.Hex("#DDE3E8"));
        Sleeves(p, white, 0.4f);
        BareArms(p, look.Skin, 0.4f);
        Trousers(p, Pick(look, "#3A3F47", "#4B5A7A", "#2B2D42"));
        ShortHair(p, look.Hair);
        // The tall pleated hat.
        p.Head.Cylinder(new Vector3(0, 0.3f, 0), 0.16f, 0.1f, 10, white);
        p.Head.Frustum(new Vector3(0, 0.4f, 0), 0.17f, 0.22f, 0.18f, 10, white, white);
        // A baguette held along the left forearm.
        p.ArmL.Push(new Vector3(0.02f, -0.52f, 0.12f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2.6f));
        p.ArmL.Capsule(Vector3.Zero, 0.05f, 0.62f, 6, Color.Hex("#D9A25B"));
        p.ArmL.Pop();
    }

    // ----- animation -----

    /// <summary>The one controller every look shares.</summary>
    public static AnimatorController Controller()
    {
        if (animator is not null)
        {
            return animator;
        }

        var c = new AnimatorController();
        c.AddParameter("Speed_f", ParameterType.Float);
        c.AddParameter("IdleAnimation", ParameterType.Int);
        var idle = c.AddState("Idle", IdleClip());
        var walk = c.AddState("Walk", WalkClip());
        var idles = new[] { c.AddState("Idle1", WaveClip()), c.AddState("Idle2", LookAroundClip()), c.AddState("Idle3", HopClip()) };
        c.DefaultState = idle;
        idle.To(walk).When("Speed_f", ConditionMode.Greater, 0.01f);
        walk.To(idle).When("Speed_f", ConditionMode.Less, 0.01f);
        for (var i = 0; i < idles.Length; i++)
        {
            idle.To(idles[i]).When("IdleAnimation", ConditionMode.Equals, i + 1);
            idles[i].To(walk).When("Speed_f", ConditionMode.Greater, 0.01f);
            idles[i].To(idle).AfterExitTime(1f);
        }

        animator = c;
        return c;
    }

    /// <summary>Every joint keyed to its rest pose at time 0, so a clip starts from a clean stance.</summary>
    private static AnimationClip Clip(string name, bool loop)
    {
        var clip = new AnimationClip(name) { Loop = loop };
        return clip;
    }

    private static void Rest(AnimationClip clip, float time, params string[] except)
    {
        foreach (var part in new[] { "Body/Head", "Body/ArmL", "Body/ArmR", "Body/LegL", "Body/LegR" })
        {
            if (!except.Contains(part))
            {
                clip.Track(TrackProperty.LocalEuler, part).Key(0f, Vector3.Zero).Key(time, Vector3.Zero);
            }
        }
    }

    private static AnimationClip IdleClip()
    {
        var clip = Clip("idle", loop: true);
        Rest(clip, 2.4f, "Body/ArmL", "Body/ArmR");
        clip.Track(TrackProperty.LocalPosition, "Body")
            .Key(0f, Vector3.Zero, Ease.InOutQuad).Key(1.2f, new Vector3(0, 0.015f, 0), Ease.InOutQuad).Key(2.4f, Vector3.Zero);
        clip.Track(TrackProperty.LocalEuler, "Body/ArmL")
            .Key(0f, new Vector3(0, 0, -4f), Ease.InOutQuad).Key(1.2f, new Vector3(0, 0, -7f), Ease.InOutQuad).Key(2.4f, new Vector3(0, 0, -4f));
        clip.Track(TrackProperty.LocalEuler, "Body/ArmR")
            .Key(0f, new Vector3(0, 0, 4f), Ease.InOutQuad).Key(1.2f, new Vector3(0, 0, 7f), Ease.InOutQuad).Key(2.4f, new Vector3(0, 0, 4f));
        return clip;
    }

    private static AnimationClip WalkClip()
    {
        const float period = 0.7f;
        var clip = Clip("walk", loop: true);
        clip.Track(TrackProperty.LocalEuler, "Body/Head").Key(0f, Vector3.Zero).Key(period, Vector3.Zero);
        Swing(clip, "Body/LegL", 28f, period, 0f);
        Swing(clip, "Body/LegR", 28f, period, 0.5f);
        Swing(clip, "Body/ArmL", 22f, period, 0.5f);
        Swing(clip, "Body/ArmR", 22f, period, 0f);
        clip.Track(TrackProperty.LocalPosition, "Body")
            .Key(0f, Vector3.Zero, Ease.OutQuad)
            .Key(period * 0.25f, new Vector3(0, 0.05f, 0), Ease.InQuad)
            .Key(period * 0.5f, Vector3.Zero, Ease.OutQuad)
            .Key(period * 0.75f, new Vector3(0, 0.05f, 0), Ease.InQuad)
            .Key(period, Vector3.Zero);
        return clip;
    }

    /// <summary>A limb swinging forward and back about its joint, starting at a phase of the period.</summary>
    private static void Swing(AnimationClip clip, string part, float degrees, float period, float phase)
    {
        var track = clip.Track(TrackProperty.LocalEuler, part);
        for (var i = 0; i <= 4; i++)
        {
            var t = i * period / 4f;
            var a = MathF.Sin(((i / 4f) + phase) * MathF.Tau) * degrees;
            track.Key(t, new Vector3(-a, 0, 0), Ease.InOutQuad);
        }
    }

    /// <summary>A cheerful wave with the right arm.</summary>
    private static AnimationClip WaveClip()
    {
        var clip = Clip("wave", loop: false);
        Rest(clip, 1.8f, "Body/ArmR", "Body/Head");
        clip.Track(TrackProperty.LocalEuler, "Body/ArmR")
            .Key(0f, Vector3.Zero, Ease.OutQuad)
            .Key(0.3f, new Vector3(0, 0, 150f), Ease.InOutQuad)
            .Key(0.55f, new Vector3(0, 0, 125f), Ease.InOutQuad)
            .Key(0.8f, new Vector3(0, 0, 160f), Ease.InOutQuad)
            .Key(1.05f, new Vector3(0, 0, 125f), Ease.InOutQuad)
            .Key(1.3f, new Vector3(0, 0, 150f), Ease.InQuad)
            .Key(1.8f, Vector3.Zero);
        clip.Track(TrackProperty.LocalEuler, "Body/Head")
            .Key(0f, Vector3.Zero).Key(0.3f, new Vector3(-8f, 0, -8f)).Key(1.3f, new Vector3(-8f, 0, -8f)).Key(1.8f, Vector3.Zero);
        clip.Event(1.8f, nameof(CitizenLook.EndIdle));
        return clip;
    }

    /// <summary>A glance at the wrist watch, then up and down the street.</summary>
    private static AnimationClip LookAroundClip()
    {
        var clip = Clip("look around", loop: false);
        Rest(clip, 2.2f, "Body/ArmL", "Body/Head");
        clip.Track(TrackProperty.LocalEuler, "Body/ArmL")
            .Key(0f, Vector3.Zero, Ease.OutQuad)
            .Key(0.3f, new Vector3(-80f, 30f, 0), Ease.Linear)
            .Key(0.9f, new Vector3(-80f, 30f, 0), Ease.InOutQuad)
            .Key(1.2f, Vector3.Zero);
        clip.Track(TrackProperty.LocalEuler, "Body/Head")
            .Key(0f, Vector3.Zero, Ease.OutQuad)
            .Key(0.3f, new Vector3(25f, -15f, 0), Ease.Linear)
            .Key(0.9f, new Vector3(25f, -15f, 0), Ease.InOutQuad)
            .Key(1.3f, new Vector3(0, 45f, 0), Ease.InOutQuad)
            .Key(1.8f, new Vector3(0, -45f, 0), Ease.InOutQuad)
            .Key(2.2f, Vector3.Zero);
        clip.Event(2.2f, nameof(CitizenLook.EndIdle));
        return clip;
    }

    /// <summary>Two happy hops with both arms up.</summary>
    private static AnimationClip HopClip()
    {
        var clip = Clip("hop", loop: false);
        Rest(clip, 1.4f, "Body/ArmL", "Body/ArmR", "Body/LegL", "Body/LegR");
        clip.Track(TrackProperty.LocalPosition, "Body")
            .Key(0f, Vector3.Zero, Ease.OutQuad)
            .Key(0.25f, new Vector3(0, 0.28f, 0), Ease.InQuad)
            .Key(0.5f, Vector3.Zero, Ease.OutQuad)
            .Key(0.75f, new Vector3(0, 0.28f, 0), Ease.InQuad)
            .Key(1.0f, Vector3.Zero)
            .Key(1.4f, Vector3.Zero);
        clip.Track(TrackProperty.LocalEuler, "Body/ArmL")
            .Key(0f, Vector3.Zero, Ease.OutBack).Key(0.2f, new Vector3(0, 0, -155f)).Key(1.0f, new Vector3(0, 0, -155f), Ease.InOutQuad).Key(1.4f, Vector3.Zero);
        clip.Track(TrackProperty.LocalEuler, "Body/ArmR")
            .Key(0f, Vector3.Zero, Ease.OutBack).Key(0.2f, new Vector3(0, 0, 155f)).Key(1.0f, new Vector3(0, 0, 155f), Ease.InOutQuad).Key(1.4f, Vector3.Zero);
        foreach (var (leg, sign) in new[] { ("Body/LegL", 1f), ("Body/LegR", -1f) })
        {
            clip.Track(TrackProperty.LocalEuler, leg)
                .Key(0f, Vector3.Zero).Key(0.25f, new Vector3(-20f, 0, sign * -6f)).Key(0.5f, Vector3.Zero)
                .Key(0.75f, new Vector3(-20f, 0, sign * -6f)).Key(1.0f, Vector3.Zero).Key(1.4f, Vector3.Zero);
        }

        clip.Event(1.4f, nameof(CitizenLook.EndIdle));
        return clip;
    }
}

/// <summary>The receiver of a look's animation events: an idle animation that has played hands back to standing.</summary>
public sealed class CitizenLook : Behaviour
{
    public void EndIdle() => SceneObject.GetComponent<Animator>()?.SetInteger("IdleAnimation", 0);
}
