/*
 * Builds the gift box and its burst in code and registers both as templates, so the rest of the
 * game can make them by name. Registration only hands over the two builder methods. The box
 * builder hangs the trigger, the GiftView and the spin on the root, while the mesh sits on a child
 * that can turn and bob without moving the trigger. GiftView is given the burst's template name,
 * which ties the two templates together, so register both before a gift is hit.
 */
using System.Numerics;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Physics;
using Quillmoor.Engine.Rendering;

namespace MyGame;

/// <summary>The gift box on the road and the burst it leaves: templates built in code.</summary>
public static class GiftBox
{
    public const string TemplateName = "Gift/Box";
    public const string BurstTemplateName = "Gift/Burst";

    private static Mesh? boxMesh;

    /// <summary>
    /// Can be called again: a name that is already registered keeps its template, and the two names
    /// are checked separately.
    /// </summary>
    public static void RegisterTemplates()
    {
        if (!Templates.Contains(TemplateName))
        {
            Templates.Register(TemplateName, BuildBox);
        }

        if (!Templates.Contains(BurstTemplateName))
        {
            Templates.Register(BurstTemplateName, BuildBurst);
        }
    }

    /// <summary>
    /// Built on the first call and then kept, so later calls return the same mesh; changing it
    /// would change every box that uses it.
    /// </summary>
    private static Mesh BoxMesh()
    {
        if (boxMesh is not null)
        {
            return boxMesh;
        }

        var red = Color.Hex("#E8434F");
        var ribbon = Color.Hex("#FFD23F");
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0, 0), new Vector3(1.6f, 1.3f, 1.6f), red);
        b.Box(new Vector3(0, 0.72f, 0), new Vector3(1.8f, 0.28f, 1.8f), Color.Hex("#D7303D"));
        // At 1.84 the ribbons are wider than the 1.8 lid, so they show at its sides instead of
        // sinking into it.
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.34f, 1.5f, 1.84f), ribbon);
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(1.84f, 1.5f, 0.34f), ribbon);
        // Each Push needs its Pop, or the parts that follow would inherit this tilt and offset.
        b.Push(new Vector3(-0.3f, 1.05f, 0), MathUtil.Euler(0, 0, 35));
        b.Box(Vector3.Zero, new Vector3(0.6f, 0.2f, 0.3f), ribbon);
        b.Pop();
        b.Push(new Vector3(0.3f, 1.05f, 0), MathUtil.Euler(0, 0, -35));
        b.Box(Vector3.Zero, new Vector3(0.6f, 0.2f, 0.3f), ribbon);
        b.Pop();
        // Three balloons on strings from the bow hold it up over the road.
        var balloons = new[] { Color.Hex("#3E8FE0"), Color.Hex("#FFD23F"), Color.Hex("#5BC46A") };
        for (var i = 0; i < balloons.Length; i++)
        {
            var a = i * MathF.Tau / balloons.Length;
            // Spaces the balloons 120 degrees apart and steps them down by 0.3: heights 3.6, 3.3
            // and 3.0.
            var top = new Vector3(MathF.Cos(a) * 0.7f, BalloonHeight - (0.3f * i), MathF.Sin(a) * 0.7f);
            var knot = new Vector3(0, 1.15f, 0);
            var line = top - knot;
            b.Push(knot, RotationFromUp(line));
            // The string stops one balloon radius short of the top; for the first balloon the line
            // is about 2.55 long, so the string is about 2.0.
            b.Cylinder(Vector3.Zero, 0.025f, line.Length() - 0.55f, 3, Color.White);
            b.Pop();
            b.Sphere(top + new Vector3(0, 0.1f, 0), 0.55f, 8, balloons[i]);
            b.Frustum(top - new Vector3(0, 0.52f, 0), 0.09f, 0.03f, 0.14f, 4, CityPalette.Shade(balloons[i], 0.8f), CityPalette.Shade(balloons[i], 0.8f));
        }

        boxMesh = b.ToMesh("gift box");
        return boxMesh;
    }

    /// <summary>How high over the box's middle the highest balloon floats.</summary>
    public const float BalloonHeight = 3.6f;

    /// <summary>
    /// Turns the up axis onto a direction, which must not be zero. For (1, 1, 0) the sine and
    /// cosine are both about 0.707, giving 45 degrees about -Z. A direction along the up axis
    /// leaves no axis to divide by, hence the identity.
    /// </summary>
    private static Quaternion RotationFromUp(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        var axis = Vector3.Cross(Vector3.UnitY, d);
        var sin = axis.Length();
        return sin < 1e-5f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis / sin, MathF.Atan2(sin, Vector3.Dot(Vector3.UnitY, d)));
    }

    private static SceneObject BuildBox()
    {
        var root = SceneObject.CreateTemplate(TemplateName);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(3f, 3f, 3f);
        trigger.Center = new Vector3(0, 1.5f, 0);
        trigger.IsTrigger = true;
        var view = root.AddComponent<GiftView>();
        view.effectPrefab = BurstTemplateName;

        var box = new SceneObject("Box", root.Transform);
        // GiftSpin rewrites this position on each update around the same 1.6, so change both
        // together.
        box.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.mesh = BoxMesh();
        renderer.material = new Material("gift") { emission = new Color(0.25f, 0.05f, 0.05f) };
        var spin = root.AddComponent<GiftSpin>();
        spin.box = box.Transform;
        // Its shadow on the road under it, so that it reads as standing over the lane, not lost in the sky.
        var shadow = root.AddComponent<ContactShadow>();
        shadow.size = new Vector2(2.6f, 2.6f);

        var sparkles = new SceneObject("Sparkles", root.Transform);
        sparkles.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var ps = sparkles.AddComponent<ParticleSystem>();
        ps.rateOverTime = 14f;
        ps.lifetimeMin = 0.6f;
        ps.lifetimeMax = 1.1f;
        ps.speedMin = 1.2f;
        ps.speedMax = 2.6f;
        ps.startSize = 0.22f;
        ps.endSize = 0.02f;
        ps.coneAngle = 70f;
        ps.shapeRadius = 1.0f;
        ps.gravity = new Vector3(0, -1.5f, 0);
        ps.gravityModifier = 1f;
        ps.startColor = Color.Hex("#FFF3A0");
        ps.endColor = new Color(1f, 0.85f, 0.3f, 0f);
        // At 14 a second and at most 1.1 seconds of life, about 15 sparkles live at once, well
        // under this cap.
        ps.maxParticles = 64;
        return root;
    }

    private static SceneObject BuildBurst()
    {
        var root = SceneObject.CreateTemplate(BurstTemplateName);
        var ps = root.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.2f;
        ps.rateOverTime = 0f;
        ps.bursts.Add(new ParticleBurst { time = 0f, count = 40 });
        ps.lifetimeMin = 0.5f;
        ps.lifetimeMax = 0.9f;
        ps.speedMin = 4f;
        ps.speedMax = 9f;
        ps.coneAngle = 80f;
        ps.startSize = 0.35f;
        ps.endSize = 0.05f;
        ps.gravityModifier = 1f;
        ps.startColor = Color.Hex("#FFD23F");
        ps.endColor = new Color(0.9f, 0.25f, 0.3f, 0f);
        ps.maxParticles = 64;
        root.Transform.Position = new Vector3(0, 1.5f, 0);
        // Longer than the 0.9 seconds the last particle can live, so the burst can fade out fully.
        root.AddComponent<Effect>().lifeTime = 1.5f;
        return root;
    }
}
