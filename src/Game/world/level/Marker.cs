using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Rendering;

namespace MyGame;

/// <summary>The marker over a passenger stop: keeps its world orientation, and hides with its "hide" animation.</summary>
public sealed class Marker : Behaviour
{
    public const string TemplateName = "Marker/Stop";

    public TransformRotation rotation;
    public Animator? anim;

    protected override void Start() => rotation.Apply();

    /// <summary>
    /// The hide clip's last key is at 0.45 s, so the one-second delay lets it play out before the
    /// object goes; a longer clip needs a longer delay. Without an animator the object is still
    /// destroyed.
    /// </summary>
    public void Hide()
    {
        anim?.SetTrigger("hide");
        Destroy(SceneObject, 1f);
    }

    public static void RegisterTemplates()
    {
        // Repeated calls are harmless: a name already present is not registered again.
        if (!Templates.Contains(TemplateName))
        {
            Templates.Register(TemplateName, Build);
        }
    }

    /// <summary>The outline of the arrow pointing down, in its plane (x across, y up): a head and a shaft.</summary>
    private static readonly Vector2[] arrowHead = [new(0f, -1.5f), new(1.25f, -0.1f), new(0.5f, -0.1f), new(-0.5f, -0.1f), new(-1.25f, -0.1f)];
    private static readonly Vector2[] arrowShaft = [new(-0.5f, -0.1f), new(0.5f, -0.1f), new(0.5f, 1.5f), new(-0.5f, 1.5f)];

    /// <summary>
    /// A thick arrow pointing down at the stop, bevelled front and back: each face a lighter plate set on a darker
    /// core, so that it reads as a solid sign as it turns.
    /// </summary>
    internal static Mesh ArrowMesh()
    {
        var b = new MeshBuilder();
        var core = Color.Hex("#F2A900");
        var face = Color.Hex("#FFD23F");
        var rim = Color.Hex("#FFF1B0");
        // Extruded along y, then stood up: the outline's y becomes the world's up, the extrusion its depth.
        b.Push(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        foreach (var outline in new[] { arrowHead, arrowShaft })
        {
            b.Extrude(outline, -0.22f, 0.44f, core, core);
            var inset = Inset(outline, 0.14f);
            b.Extrude(inset, 0.22f, 0.08f, rim, face);
            b.Extrude(inset, -0.3f, 0.08f, rim, face);
        }

        b.Pop();
        return b.ToMesh("marker arrow");
    }

    /// <summary>A convex outline shrunk towards its centre by a distance.</summary>
    private static Vector2[] Inset(Vector2[] outline, float by)
    {
        var c = Vector2.Zero;
        foreach (var p in outline)
        {
            c += p;
        }

        c /= outline.Length;
        return [.. outline.Select(p => p + (Vector2.Normalize(c - p) * by))];
    }

    private static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate(TemplateName);
        var view = new SceneObject("View", root.Transform);
        var ring = new SceneObject("Ring", view.Transform);
        var ringRenderer = ring.AddComponent<MeshRenderer>();
        var b = new MeshBuilder();
        const int segments = 24;
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            Vector3 P(float a, float r) => new(MathF.Cos(a) * r, 0.05f, MathF.Sin(a) * r);
            b.Quad(P(a0, 3.4f), P(a1, 3.4f), P(a1, 4f), P(a0, 4f), Color.Hex("#FFD23F"));
        }

        ringRenderer.mesh = b.ToMesh("marker ring");
        ringRenderer.material = new Material("marker ring") { unlit = true, doubleSided = true };
        ringRenderer.castShadows = false;

        var arrow = new SceneObject("Arrow", view.Transform);
        arrow.Transform.LocalPosition = new Vector3(0, 6f, 0);
        var arrowRenderer = arrow.AddComponent<MeshRenderer>();
        arrowRenderer.mesh = ArrowMesh();
        arrowRenderer.material = new Material("marker arrow") { emission = new Color(0.3f, 0.22f, 0f) };

        var bob = new AnimationClip("idle") { Loop = true };
        bob.Track(TrackProperty.LocalPosition, "Arrow")
            .Key(0f, new Vector3(0, 6f, 0), Ease.InOutQuad)
            .Key(0.6f, new Vector3(0, 6.8f, 0), Ease.InOutQuad)
            .Key(1.2f, new Vector3(0, 6f, 0));
        bob.Track(TrackProperty.LocalEuler, "Arrow").Key(0f, Vector3.Zero).Key(1.2f, new Vector3(0, 180f, 0));
        var hide = new AnimationClip("hide");
        hide.Track(TrackProperty.LocalScale, "").Key(0f, Vector3.One, Ease.InBack).Key(0.4f, new Vector3(0.01f, 0.01f, 0.01f));
        hide.Track(TrackProperty.Active, "").Key(0f, 1f).Key(0.4f, 1f).Key(0.45f, 0f);

        var controller = new AnimatorController();
        controller.AddParameter("hide", ParameterType.Trigger);
        var idleState = controller.AddState("Idle", bob);
        var hideState = controller.AddState("Hide", hide);
        controller.DefaultState = idleState;
        controller.AnyState(hideState).WhenTrue("hide");

        var animator = view.AddComponent<Animator>();
        animator.Controller = controller;
        var marker = root.AddComponent<Marker>();
        marker.anim = animator;
        marker.rotation = new TransformRotation { rootTransform = view.Transform, baseRotation = Vector3.Zero };
        return root;
    }
}
