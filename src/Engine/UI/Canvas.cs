using System.Numerics;

namespace Quillmoor.Engine.UI;

public enum CanvasMode
{
    /// <summary>Drawn over the 3D view in screen pixels (scaled by a <see cref="CanvasScaler"/>).</summary>
    Screen,

    /// <summary>A rectangle placed in the 3D world and projected through a camera (bubbles, pop-ups).</summary>
    World,
}

/// <summary>
/// A drawing layer: the UI elements below it are drawn while it is enabled. Root canvases are drawn in
/// <see cref="SortOrder"/> (world canvases first, farthest first; then screen canvases, lowest order first).
/// A canvas inside another draws with its parent in hierarchy order, unless <see cref="OverrideSorting"/>.
/// Pointer input reaches its elements only through an enabled <see cref="UiInputReceiver"/> on the same object.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> liveCanvases = [];
    [Authored] private CanvasMode mode = CanvasMode.Screen;
    [Authored] private int sortOrder;
    [Authored] private bool overrideSorting;
    [Authored] private IWorldToScreen? worldCamera;
    private RectTransform? rect;
    private long order;
    private static long nextOrder;

    static Canvas()
    {
        EngineReset.Register(static () => liveCanvases.Clear());
    }

    internal static List<Canvas> Live => liveCanvases;

    public CanvasMode Mode
    {
        get => mode;
        set => mode = value;
    }

    public int SortOrder
    {
        get => sortOrder;
        set => sortOrder = value;
    }

    public bool OverrideSorting
    {
        get => overrideSorting;
        set => overrideSorting = value;
    }

    /// <summary>The camera a world canvas is seen through (the UI system's default camera when null).</summary>
    public IWorldToScreen? WorldCamera
    {
        get => worldCamera;
        set => worldCamera = value;
    }

    /// <summary>Screen pixels per canvas unit, set each frame for root screen canvases.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public RectTransform RectTransform => rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The input receiver on this canvas's object, if any.</summary>
    public UiInputReceiver? Receiver => SceneObject.GetComponent<UiInputReceiver>();

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    internal long RegistrationOrder => order;

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable()
    {
        order = nextOrder++;
        liveCanvases.Add(this);
        UiSystem.Ensure().LayoutCanvas(this);
    }

    protected override void OnDisable() => liveCanvases.Remove(this);
}

public enum ScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The layout is authored for <see cref="CanvasScaler.ReferenceResolution"/> and scaled to the screen.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Scales a root screen canvas: with a reference resolution the canvas is sized so that the reference fits,
/// blending between matching the width (0) and the height (1) in log space, so portrait and wide screens both hold.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    [Authored] private ScaleMode mode = ScaleMode.ScaleWithScreenSize;
    [Authored] private Vector2 referenceResolution = new(1280f, 720f);
    [Authored] private float matchWidthOrHeight = 0.5f;
    [Authored] private float scaleFactor = 1f;

    public ScaleMode Mode
    {
        get => mode;
        set
        {
            mode = value;
            Relayout();
        }
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            referenceResolution = value;
            Relayout();
        }
    }

    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set
        {
            matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
            Relayout();
        }
    }

    public float ScaleFactor
    {
        get => scaleFactor;
        set
        {
            scaleFactor = value;
            Relayout();
        }
    }

    protected override void OnEnable() => Relayout();

    private void Relayout()
    {
        if (!destroyed && GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
        {
            UiSystem.Ensure().LayoutCanvas(canvas);
        }
    }

    /// <summary>Screen pixels per canvas unit for a screen of the given size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (!Enabled)
        {
            return 1f;
        }

        if (mode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
        {
            return MathF.Max(scaleFactor, 1e-3f);
        }

        var logW = MathF.Log2(MathF.Max(screen.X, 1f) / referenceResolution.X);
        var logH = MathF.Log2(MathF.Max(screen.Y, 1f) / referenceResolution.Y);
        return MathF.Pow(2f, logW + ((logH - logW) * matchWidthOrHeight));
    }
}

/// <summary>Lets pointer input reach the elements of the canvas on the same object while enabled.</summary>
public sealed class UiInputReceiver : Behaviour
{
}

/// <summary>
/// Applies to a subtree: an alpha multiplied into everything drawn below, whether its widgets are interactable,
/// and whether they catch pointers at all. Fading a screen and blocking input while it animates use it.
/// </summary>
public sealed class UiGroup : Behaviour
{
    [Authored] private float alpha = 1f;
    [Authored] private bool interactable = true;
    [Authored] private bool blocksRaycasts = true;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set => blocksRaycasts = value;
    }
}

/// <summary>Clips what is drawn below its rectangle (not the rectangle's own graphic) to the rectangle; pointers outside miss the clipped elements.</summary>
public sealed class RectClip : Behaviour
{
}
