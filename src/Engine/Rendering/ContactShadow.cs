using System.Numerics;

namespace Quillmoor.Engine.Rendering;

/// <summary>
/// A soft dark patch on the ground under a car or a walker, where the sun's shadow map is too coarse to show
/// that it stands on the ground. A level disc just above the object's origin (its foot on the ground), turned
/// with the object's heading and hidden while the object is tipped over; it does not cast or take shadows.
/// </summary>
public sealed class ContactShadow : Behaviour
{
    public const string ChildName = "Contact Shadow";

    private static Mesh? disc;
    private static Material? material;

    /// <summary>The patch's width (across the object) and length (along its heading), in its object's units.</summary>
    public Vector2 size = new(2f, 4.4f);

    /// <summary>Where the patch's middle lies from the object's origin: across and along its heading.</summary>
    public Vector2 center;

    /// <summary>How far above the object's origin the patch lies, clear of the road's own markings.</summary>
    public float lift = 0.04f;

    private Transform? patch;
    private MeshRenderer? renderer;

    static ContactShadow()
    {
        EngineReset.Register(static () =>
        {
            disc = null;
            material = null;
        });
    }

    /// <summary>The shared material: unlit black, blended by the disc's vertex alpha.</summary>
    public static Material Material => material ??= new Material("contact shadow") { transparent = true, unlit = true, baseColor = Color.White };

    /// <summary>The shared disc of radius one: dark in the middle, fading to nothing at the rim.</summary>
    public static Mesh Disc => disc ??= BuildDisc(16, 0.5f);

    /// <summary>Puts a patch under an object the size of a mesh's footprint, a little wider.</summary>
    public static ContactShadow Fit(SceneObject o, Mesh footprint, float spread = 1.15f)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(footprint);
        var shadow = o.AddComponent<ContactShadow>();
        var (min, max) = (footprint.BoundsMin, footprint.BoundsMax);
        shadow.size = new Vector2(max.X - min.X, max.Z - min.Z) * spread;
        shadow.center = new Vector2(min.X + max.X, min.Z + max.Z) * 0.5f;
        return shadow;
    }

    protected override void Awake()
    {
        // A copy of an object that has its patch already keeps that one.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (child.SceneObject.Name == ChildName)
            {
                patch = child;
                renderer = child.SceneObject.GetComponent<MeshRenderer>();
                return;
            }
        }

        var o = new SceneObject(ChildName, Transform) { Layer = SceneObject.Layer };
        patch = o.Transform;
        renderer = o.AddComponent<MeshRenderer>();
        renderer.mesh = Disc;
        renderer.material = Material;
        renderer.castShadows = false;
        renderer.receiveShadows = false;
        Place();
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (patch is null || renderer is null)
        {
            return;
        }

        var t = Transform;
        var up = Vector3.Transform(Vector3.UnitY, t.Rotation);
        var upright = up.Y > 0.8f;
        if (renderer.Enabled != upright)
        {
            renderer.Enabled = upright;
        }

        if (!upright)
        {
            return;
        }

        var forward = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        var heading = MathF.Atan2(forward.X, forward.Z);
        var scale = t.LossyScale;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
        var offset = Vector3.Transform(new Vector3(center.X * scale.X, lift * scale.Y, center.Y * scale.Z), turn);
        patch.Position = t.Position + offset;
        patch.Rotation = turn;
        // Local scale is relative to the object's own scale: the patch keeps its size in the object's units.
        var footprint = new Vector3(size.X * 0.5f, 1f, size.Y * 0.5f);
        if (patch.LocalScale != footprint)
        {
            patch.LocalScale = footprint;
        }
    }

    private static Mesh BuildDisc(int segments, float darkness)
    {
        var count = segments * 3;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var colors = new Color[count];
        var uvs = new Vector2[count];
        var centre = new Color(0f, 0f, 0f, darkness);
        var rim = new Color(0f, 0f, 0f, 0f);
        for (var i = 0; i < segments; i++)
        {
            // Clockwise seen from above, as every face of the engine's meshes winds seen from its front.
            var a = -MathF.Tau * i / segments;
            var b = -MathF.Tau * (i + 1) / segments;
            positions[(i * 3) + 0] = Vector3.Zero;
            positions[(i * 3) + 1] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            positions[(i * 3) + 2] = new Vector3(MathF.Cos(b), 0f, MathF.Sin(b));
            colors[(i * 3) + 0] = centre;
            colors[(i * 3) + 1] = rim;
            colors[(i * 3) + 2] = rim;
            for (var k = 0; k < 3; k++)
            {
                normals[(i * 3) + k] = Vector3.UnitY;
            }
        }

        return new Mesh(positions, normals, colors, uvs, "contact shadow");
    }
}
