using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine;

/// <summary>
/// A component with an enabled switch and the life-cycle callbacks. Per object and frame the order is:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in the hierarchy (at once for an object created active);</item>
/// <item><see cref="OnEnable"/> each time it becomes active and enabled (right after <see cref="Awake"/> the first time);</item>
/// <item><see cref="Start"/> once, before its first physics step or frame update;</item>
/// <item>per frame: <see cref="FixedUpdate"/> for each fixed step, then <see cref="Update"/>, then routines, then <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> each time it stops being active and enabled (also before destruction);</item>
/// <item><see cref="OnDestroy"/> once, when it is destroyed (only if it was awake).</item>
/// </list>
/// The frame-level order is documented on <see cref="GameHost"/>.
/// </summary>
public abstract class Behaviour : Component
{
    [Authored] private bool enabled = true;
    internal bool awake;
    internal bool started;
    internal bool live; // OnEnable called and OnDisable not yet
    internal readonly CallbackMask mask;
    internal int updateSlot = -1;
    internal int fixedSlot = -1;
    internal int lateSlot = -1;
    internal List<Routine>? routines;

    protected Behaviour()
    {
        mask = CallbackMasks.For(GetType());
    }

    /// <summary>Whether the behaviour's callbacks run while its object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (!destroyed && SceneObject.ActiveInHierarchy)
            {
                if (value)
                {
                    GoLive();
                }
                else
                {
                    GoDormant();
                }
            }
        }
    }

    public bool IsActiveAndEnabled => live;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    // ----- routines and delayed calls -----

    /// <summary>
    /// Starts a routine on this behaviour: it runs to its first yield now, then resumes once per frame after
    /// the frame updates. It ends when it finishes, is stopped, or this object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(body, this);
        if (!live && !SceneObject.ActiveInHierarchy)
        {
            Log.Warning("routine not started: " + Name + " is inactive");
            routine.Finish();
            return routine;
        }

        (routines ??= []).Add(routine);
        GameHost.Current.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (routines is null)
        {
            return;
        }

        for (var i = routines.Count - 1; i >= 0; i--)
        {
            routines[i].Stop();
        }

        routines.Clear();
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds (game time unless <paramref name="realTime"/>), unless cancelled or this object is destroyed first.</summary>
    public DelayedCall Invoke(Action action, float delay, bool realTime = false) =>
        GameHost.Current.Timers.Schedule(action, delay, realTime, this);

    /// <summary>
    /// A delayed call of <paramref name="action"/> on this behaviour that is not scheduled yet: keep it and
    /// <see cref="DelayedCall.Restart"/> it each time it is wanted, without allocating.
    /// </summary>
    public DelayedCall PrepareInvoke(Action action, bool realTime = false) =>
        GameHost.Current.Timers.Prepare(action, realTime, this);

    /// <summary>Cancels every delayed call scheduled on this behaviour.</summary>
    public void CancelInvokes() => GameHost.Current.Timers.CancelOwnedBy(this);

    // ----- life cycle, driven by the object and the host -----

    internal override void ActiveChanged(bool nowActive)
    {
        if (nowActive)
        {
            if (!awake)
            {
                awake = true;
                Call(CallbackKind.Awake);
                if (destroyed || !SceneObject.ActiveInHierarchy)
                {
                    return;
                }
            }

            if (enabled)
            {
                GoLive();
            }
        }
        else
        {
            GoDormant();
            StopAllRoutines();
        }
    }

    private void GoLive()
    {
        if (live || destroyed)
        {
            return;
        }

        live = true;
        GameHost.Current.Behaviours.Register(this);
        Call(CallbackKind.OnEnable);
    }

    private void GoDormant()
    {
        if (!live)
        {
            return;
        }

        live = false;
        GameHost.Current.Behaviours.Unregister(this);
        Call(CallbackKind.OnDisable);
    }

    internal void RunDestroyCallbacks()
    {
        GoDormant();
        StopAllRoutines();
        GameHost.Current.Timers.CancelOwnedBy(this);
        if (awake)
        {
            Call(CallbackKind.OnDestroy);
        }
    }

    internal void Call(CallbackKind kind)
    {
        try
        {
            switch (kind)
            {
                case CallbackKind.Awake: Awake(); break;
                case CallbackKind.OnEnable: OnEnable(); break;
                case CallbackKind.Start: Start(); break;
                case CallbackKind.Update: Update(); break;
                case CallbackKind.FixedUpdate: FixedUpdate(); break;
                case CallbackKind.LateUpdate: LateUpdate(); break;
                case CallbackKind.OnDisable: OnDisable(); break;
                case CallbackKind.OnDestroy: OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, kind + " of " + GetType().Name + " on '" + Name + "'");
        }
    }
}

internal enum CallbackKind
{
    Awake,
    OnEnable,
    Start,
    Update,
    FixedUpdate,
    LateUpdate,
    OnDisable,
    OnDestroy,
}

[Flags]
internal enum CallbackMask
{
    None = 0,
    Start = 1,
    Update = 2,
    FixedUpdate = 4,
    LateUpdate = 8,
}

/// <summary>Which per-frame callbacks a behaviour type overrides, worked out once per type.</summary>
internal static class CallbackMasks
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> masks = new();

    public static CallbackMask For(Type type) => masks.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        var mask = CallbackMask.None;
        if (Overrides(type, "Start")) { mask |= CallbackMask.Start; }
        if (Overrides(type, "Update")) { mask |= CallbackMask.Update; }
        if (Overrides(type, "FixedUpdate")) { mask |= CallbackMask.FixedUpdate; }
        if (Overrides(type, "LateUpdate")) { mask |= CallbackMask.LateUpdate; }
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
