using System.Numerics;

namespace Quillmoor.Engine.UI;

/// <summary>
/// Something drawn in a UI rectangle: it builds its geometry in local space when its look or size changes,
/// and the UI system maps it to the screen every frame. <see cref="Color"/> and alpha changes need no rebuild.
/// A raycast target receives pointer events (also when fully transparent: an invisible touch area).
/// </summary>
public abstract class Graphic : Behaviour
{
    [Authored] private Color color = Color.White;
    [Authored] private bool raycastTarget = true;
    private UiMesh? mesh;
    private bool dirty = true;
    private Vector2 builtSize;
    private float builtScale;
    private RectTransform? rect;

    /// <summary>Runtime tint set by a button's state (normal, pressed...) and faded over time.</summary>
    internal Color stateTint = Color.White;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Shorthand for the colour's alpha (animations and fades).</summary>
    public float Alpha
    {
        get => color.a;
        set => color.a = value;
    }

    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>The tint the owning button's state currently applies.</summary>
    public Color StateTint => stateTint;

    public RectTransform RectTransform => rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Asks for the geometry to be built again before the next draw.</summary>
    public void SetDirty() => dirty = true;

    /// <summary>Builds the geometry for a rectangle in local space; <paramref name="pixelScale"/> is screen pixels per local unit.</summary>
    protected abstract void Build(UiMesh mesh, Rect rect, float pixelScale);

    /// <summary>The colours of the geometry's slots: slot 0 is <see cref="Color"/>, others are the widget's own.</summary>
    protected internal virtual int FillSlots(Span<Color> slots)
    {
        slots[0] = color;
        return 1;
    }

    /// <summary>Whether this graphic wants a rebuild when the scale on screen changes (text picks its atlas by it).</summary>
    protected virtual bool ScaleSensitive => false;

    internal UiMesh GetMesh(Rect localRect, float pixelScale)
    {
        mesh ??= new UiMesh();
        var size = localRect.Size;
        // Shapes built small and then shown larger would show their facets and a blurred edge: any growth past
        // a few percent rebuilds them; shrinking keeps the finer geometry for longer.
        var built = MathF.Max(builtScale, 1e-3f);
        var scaleChanged = ScaleSensitive
            ? MathF.Abs(pixelScale - builtScale) > 0.01f * built
            : pixelScale > built * 1.05f || pixelScale < built * 0.75f;
        if (dirty || size != builtSize || scaleChanged)
        {
            mesh.Clear();
            mesh.Feather = 1f / MathF.Max(pixelScale, 1e-3f);
            Build(mesh, localRect, pixelScale);
            builtSize = size;
            builtScale = pixelScale;
            dirty = false;
        }

        return mesh;
    }

    protected override void OnEnable() => SetDirty();
}
