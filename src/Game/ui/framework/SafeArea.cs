using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.UI;

/// <summary>A part of the screen the UI may use (screen pixels, origin at the bottom-left corner), telling when it changes.</summary>
public interface ISafeArea
{
    event Action<Rect>? onSafeAreaUpdated;

    Rect SafeAreaRect { get; }
}

/// <summary>Hears the combined safe area when it changes.</summary>
public interface ISafeAreaDelegate
{
    void SafeAreaUpdatedHandler(Rect safeAreaRect);
}

/// <summary>The device's safe area as the engine reports it, and the screen size in pixels.</summary>
public sealed class ScreenSafeAreaRect
{
    public Rect Rect => ScreenSafeArea.Rect;

    public static Vector2 ScreenSize => ScreenSafeArea.ScreenSize;
}

/// <summary>
/// The one safe area of the process: the intersection of the whole screen with every registered source (the
/// device's notch-free area, the part a banner leaves free). Listeners hear it when it changes, in registration
/// order; registering does not call a listener, which reads <see cref="SafeArea"/> itself.
/// </summary>
public sealed class UISafeArea
{
    private static UISafeArea? instance;

    private readonly List<ISafeArea> safeAreas = [];
    private readonly List<ISafeAreaDelegate> safeAreaDelegates = [];
    private readonly List<ISafeAreaDelegate> notifyBuffer = [];
    private readonly Action<Rect> refresh;
    private Rect safeAreaRect;

    static UISafeArea()
    {
        EngineReset.Register(static () => instance = null);
    }

    private UISafeArea()
    {
        refresh = _ => RefreshSafeArea();
        RefreshSafeArea();
    }

    public static UISafeArea Instance => instance ??= new UISafeArea();

    public static Rect SafeArea => Instance.safeAreaRect;

    public Rect SafeAreaRect => safeAreaRect;

    public static void AddSubSafeArea(ISafeArea safeArea) => Instance.AddSafeArea(safeArea);

    public static void RemoveSubSafeArea(ISafeArea safeArea) => instance?.RemoveSafeArea(safeArea);

    public static void RegisterSafeAreaDelegate(ISafeAreaDelegate safeAreaDelegate)
    {
        var delegates = Instance.safeAreaDelegates;
        if (!delegates.Contains(safeAreaDelegate))
        {
            delegates.Add(safeAreaDelegate);
        }
    }

    public static void UnregisterSafeAreaDelegate(ISafeAreaDelegate safeAreaDelegate) => instance?.safeAreaDelegates.Remove(safeAreaDelegate);

    public void AddSafeArea(ISafeArea safeArea)
    {
        if (safeAreas.Contains(safeArea))
        {
            return;
        }

        safeArea.onSafeAreaUpdated += refresh;
        safeAreas.Add(safeArea);
        RefreshSafeArea();
    }

    public void RemoveSafeArea(ISafeArea safeArea)
    {
        safeArea.onSafeAreaUpdated -= refresh;
        if (safeAreas.Remove(safeArea))
        {
            RefreshSafeArea();
        }
    }

    /// <summary>Intersects the whole screen with every source; notifies the listeners when the result changed.</summary>
    public void RefreshSafeArea()
    {
        var screen = ScreenSafeAreaRect.ScreenSize;
        float xMin = 0f, yMin = 0f, xMax = screen.X, yMax = screen.Y;
        for (var i = 0; i < safeAreas.Count; i++)
        {
            var r = safeAreas[i].SafeAreaRect;
            xMin = MathF.Max(xMin, r.X);
            yMin = MathF.Max(yMin, r.Y);
            xMax = MathF.Min(xMax, r.XMax);
            yMax = MathF.Min(yMax, r.YMax);
        }

        // Sources that do not overlap leave an empty area, not a negative one.
        var combined = Rect.FromMinMax(new Vector2(xMin, yMin), new Vector2(MathF.Max(xMin, xMax), MathF.Max(yMin, yMax)));
        if (combined != safeAreaRect)
        {
            safeAreaRect = combined;
            NotifySafeAreaDelegates();
        }
    }

    public void NotifySafeAreaDelegates()
    {
        // A listener may register or unregister listeners while it is told: go through a copy.
        notifyBuffer.Clear();
        notifyBuffer.AddRange(safeAreaDelegates);
        for (var i = 0; i < notifyBuffer.Count; i++)
        {
            try
            {
                notifyBuffer[i].SafeAreaUpdatedHandler(safeAreaRect);
            }
            catch (Exception e)
            {
                Engine.Diagnostics.Log.Exception(e, "safe area listener");
            }
        }

        notifyBuffer.Clear();
    }
}

/// <summary>
/// The device's safe area as a source (one per scene). It is read again when the screen turns, and, the desktop's
/// window being resizable, when the screen's size changes.
/// </summary>
public sealed class DeviceSafeArea : Behaviour, ISafeArea
{
    public ScreenSafeAreaRect screenSafeArea = new();

    private Rect safeAreaRect;
    private ScreenOrientation lastScreenOrientation;
    private Vector2 lastScreenSize;

    public event Action<Rect>? onSafeAreaUpdated;

    public Rect SafeAreaRect
    {
        get => safeAreaRect;
        set
        {
            if (value != safeAreaRect)
            {
                safeAreaRect = value;
                onSafeAreaUpdated?.Invoke(value);
            }
        }
    }

    protected override void Awake()
    {
        safeAreaRect = screenSafeArea.Rect;
        lastScreenOrientation = Engine.UI.ScreenSafeArea.Orientation;
        lastScreenSize = ScreenSafeAreaRect.ScreenSize;
        UISafeArea.AddSubSafeArea(this);
    }

    protected override void Update()
    {
        var orientation = Engine.UI.ScreenSafeArea.Orientation;
        var size = ScreenSafeAreaRect.ScreenSize;
        if (orientation != lastScreenOrientation || size != lastScreenSize)
        {
            lastScreenOrientation = orientation;
            lastScreenSize = size;
            SafeAreaRect = screenSafeArea.Rect;
            // The whole screen changed too: the combined area is worked out again even if this source did not move.
            UISafeArea.Instance.RefreshSafeArea();
        }
    }

    protected override void OnDestroy() => UISafeArea.RemoveSubSafeArea(this);

    /// <summary>A device safe area object for the scene.</summary>
    public static DeviceSafeArea Create() => new SceneObject("DeviceSafeArea").AddComponent<DeviceSafeArea>();
}

public enum VerticalEdge
{
    None = 0,
    ToLeft = 1,
    ToRight = 2,
}

public enum HorizontalEdge
{
    None = 0,
    ToTop = 1,
    ToBottom = 2,
}

/// <summary>Which screen edge's inset each edge of a view follows.</summary>
[Serializable]
public struct SnapEdgeToEdge
{
    public VerticalEdge left;
    public VerticalEdge right;
    public HorizontalEdge top;
    public HorizontalEdge bottom;

    /// <summary>Every edge follows its own side of the screen: the view keeps inside the safe area.</summary>
    public static SnapEdgeToEdge All => new() { left = VerticalEdge.ToLeft, right = VerticalEdge.ToRight, top = HorizontalEdge.ToTop, bottom = HorizontalEdge.ToBottom };
}

/// <summary>
/// Moves the edges of a view by the safe area's insets, always from the offsets it was authored with: an edge
/// snapped to the left moves right by the left inset, one snapped to the right moves left by the right inset.
/// </summary>
public sealed class SnapToSafeAreaView : RectObject, ISafeAreaDelegate
{
    public SnapEdgeToEdge viewToSafeAreaSnap;

    private Vector2 initialOffsetMin;
    private Vector2 initialOffsetMax;
    private bool started;

    protected override void Awake()
    {
        RectTransform.Apply();
        initialOffsetMin = RectTransform.OffsetMin;
        initialOffsetMax = RectTransform.OffsetMax;
    }

    protected override void Start()
    {
        started = true;
        Register();
    }

    protected override void OnEnable()
    {
        if (started)
        {
            Register();
        }
    }

    protected override void OnDisable() => UISafeArea.UnregisterSafeAreaDelegate(this);

    private void Register()
    {
        UISafeArea.RegisterSafeAreaDelegate(this);
        SafeAreaUpdatedHandler(UISafeArea.SafeArea);
    }

    public void SafeAreaUpdatedHandler(Rect safeAreaRect)
    {
        var screen = ScreenSafeAreaRect.ScreenSize;
        var scale = Transform.LossyScale;
        var sx = MathF.Abs(scale.X) > 1e-6f ? scale.X : 1f;
        var sy = MathF.Abs(scale.Y) > 1e-6f ? scale.Y : 1f;
        float Shift(VerticalEdge e) => e switch
        {
            VerticalEdge.ToLeft => safeAreaRect.X / sx,
            VerticalEdge.ToRight => (safeAreaRect.XMax - screen.X) / sx,
            _ => 0f,
        };
        float ShiftY(HorizontalEdge e) => e switch
        {
            HorizontalEdge.ToBottom => safeAreaRect.Y / sy,
            HorizontalEdge.ToTop => (safeAreaRect.YMax - screen.Y) / sy,
            _ => 0f,
        };
        var snap = viewToSafeAreaSnap;
        var min = initialOffsetMin + new Vector2(Shift(snap.left), ShiftY(snap.bottom));
        var max = initialOffsetMax + new Vector2(Shift(snap.right), ShiftY(snap.top));
        var rect = RectTransform;
        rect.Apply();
        if (rect.OffsetMin != min)
        {
            rect.OffsetMin = min;
        }

        if (rect.OffsetMax != max)
        {
            rect.OffsetMax = max;
        }
    }

    /// <summary>Keeps a rectangle inside the safe area on every side.</summary>
    public static SnapToSafeAreaView AddTo(RectTransform rect)
    {
        var snap = rect.SceneObject.AddComponent<SnapToSafeAreaView>();
        snap.viewToSafeAreaSnap = SnapEdgeToEdge.All;
        return snap;
    }
}

/// <summary>
/// Keeps a "cup" (the level view's play area) no wider than <see cref="maxCupAspect"/> of its height inside its
/// parent less the offsets, and reports its screen rectangle. Refreshes when enabled and one frame after each
/// change of the safe area.
/// </summary>
public sealed class CupBorderController : RectObject, ISafeAreaDelegate
{
    public float maxCupAspect = 0.625f;
    public float horizontalOffset;
    public float verticalOffset;

    private Rect screenRect;
    private bool refreshNextFrame;

    public event Action<Rect>? onScreenRectUpdated;

    public Rect ScreenRect
    {
        get => screenRect;
        private set
        {
            if (value != screenRect)
            {
                screenRect = value;
                onScreenRectUpdated?.Invoke(value);
            }
        }
    }

    protected override void OnEnable()
    {
        UISafeArea.RegisterSafeAreaDelegate(this);
        RefreshView();
    }

    protected override void OnDisable()
    {
        UISafeArea.UnregisterSafeAreaDelegate(this);
        refreshNextFrame = false;
    }

    public void SafeAreaUpdatedHandler(Rect safeAreaRect) => refreshNextFrame = true;

    protected override void Update()
    {
        if (refreshNextFrame)
        {
            refreshNextFrame = false;
            RefreshView();
        }
    }

    public void RefreshView()
    {
        var rect = RectTransform;
        var available = rect.ParentSize - new Vector2(2f * horizontalOffset, 2f * verticalOffset);
        var height = available.Y;
        var width = available.Y > 0f && available.X / available.Y > maxCupAspect ? available.Y * maxCupAspect : available.X;
        if (MathF.Abs(rect.Width - width) > 1e-3f)
        {
            rect.SetWidth(width);
        }

        if (MathF.Abs(rect.Height - height) > 1e-3f)
        {
            rect.SetHeight(height);
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        ScreenRect = Rect.FromMinMax(new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }
}
