using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Animation;

public enum ParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that a transition using it resets once taken.</summary>
    Trigger,
}

public enum ConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct Condition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>A named state: a clip (or none) played at a speed.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, int index)
    {
        Name = name;
        Clip = clip;
        Index = index;
    }

    public string Name { get; }

    public AnimationClip? Clip { get; }

    public float Speed { get; set; } = 1f;

    internal int Index { get; }

    internal List<AnimatorTransition> transitions = [];

    /// <summary>Adds a transition from this state to another.</summary>
    public AnimatorTransition To(AnimatorState target)
    {
        var t = new AnimatorTransition(this, target);
        transitions.Add(t);
        return t;
    }
}

/// <summary>
/// A move from one state (or any state) to another when all conditions hold, and, with an exit time, only
/// once the source state has played that far (normalized: 1 = the clip's end).
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to)
    {
        From = from;
        Target = to;
    }

    public AnimatorState? From { get; }

    public AnimatorState Target { get; }

    public List<Condition> Conditions { get; } = [];

    /// <summary>Normalized time of the source after which the transition may be taken (null: any time).</summary>
    public float? ExitTime { get; set; }

    /// <summary>Whether an any-state transition may restart its own target state.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new Condition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string parameter) => When(parameter, ConditionMode.If);

    public AnimatorTransition WhenFalse(string parameter) => When(parameter, ConditionMode.IfNot);

    public AnimatorTransition AfterExitTime(float normalized)
    {
        ExitTime = normalized;
        return this;
    }
}

/// <summary>
/// The states, parameters and transitions an <see cref="Animator"/> runs, built once in code and shared by every
/// animator (and template instance) that uses it. The first state added is the default.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = [];
    private readonly List<(string Name, ParameterType Type, float Default)> parameters = [];
    internal readonly List<AnimatorTransition> anyState = [];

    public IReadOnlyList<AnimatorState> States => states;

    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState(name, clip, states.Count);
        states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorController AddParameter(string name, ParameterType type, float defaultValue = 0f)
    {
        parameters.Add((name, type, defaultValue));
        return this;
    }

    /// <summary>A transition taken from whatever state is playing.</summary>
    public AnimatorTransition AnyState(AnimatorState target)
    {
        var t = new AnimatorTransition(null, target);
        anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    internal int ParameterCount => parameters.Count;

    internal int ParameterIndex(string name)
    {
        for (var i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    internal (string Name, ParameterType Type, float Default) Parameter(int index) => parameters[index];
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: one current state whose clip drives the tracks,
/// parameters that switch states through transitions, and clip events that call named operations on the
/// object's components. Game time unless <see cref="UnscaledTime"/>. Transitions switch at once.
/// </summary>
public sealed class Animator : Behaviour
{
    [Authored] private AnimatorController? controller;
    [Authored] private bool unscaledTime;
    private float[]? values;
    private AnimatorState? current;
    private float time;
    private float previousTime = -1f;
    private bool entered;
    private readonly Dictionary<AnimationClip, TrackBinding[]> bindings = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> eventTargets = new(8);

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            values = null;
            current = null;
            entered = false;
            bindings.Clear();
        }
    }

    /// <summary>Plays on real time (pause menus, countdowns while the game is paused).</summary>
    public bool UnscaledTime
    {
        get => unscaledTime;
        set => unscaledTime = value;
    }

    public string? CurrentStateName => EnsureStarted()?.Name;

    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => time;

    /// <summary>Progress through the current clip: 1 at its end (more for looping clips).</summary>
    public float NormalizedTime
    {
        get
        {
            var len = current?.Clip?.Length ?? 0f;
            return len <= 0f ? 1f : time / len;
        }
    }

    /// <summary>Whether the named state is current and its clip still running (looping clips always run).</summary>
    public bool IsPlaying(string stateName)
    {
        var s = EnsureStarted();
        if (s is null || s.Name != stateName || !IsActiveAndEnabled)
        {
            return false;
        }

        var clip = s.Clip;
        return clip is not null && (clip.Loop || time < clip.Length);
    }

    /// <summary>Whether any state's clip is running.</summary>
    public bool IsPlayingAny => current?.Clip is { } clip && IsActiveAndEnabled && (clip.Loop || time < clip.Length);

    public bool IsInState(string stateName) => EnsureStarted()?.Name == stateName;

    /// <summary>Starts a state by name from <paramref name="normalizedTime"/> (0: its start); its first pose applies at once.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = controller?.FindState(stateName);
        if (s is null)
        {
            Log.Warning("animator on '" + Name + "' has no state '" + stateName + "'");
            return;
        }

        EnsureValues();
        entered = true;
        Enter(s, normalizedTime * (s.Clip?.Length ?? 0f));
    }

    public void SetFloat(string name, float value) => SetValue(name, value);

    public void SetInteger(string name, int value) => SetValue(name, value);

    public void SetBool(string name, bool value) => SetValue(name, value ? 1f : 0f);

    public void SetTrigger(string name) => SetValue(name, 1f);

    public void ResetTrigger(string name) => SetValue(name, 0f);

    public float GetFloat(string name) => GetValue(name);

    public int GetInteger(string name) => (int)GetValue(name);

    public bool GetBool(string name) => GetValue(name) > 0.5f;

    private void SetValue(string name, float value)
    {
        EnsureValues();
        var i = controller?.ParameterIndex(name) ?? -1;
        if (i < 0 || values is null)
        {
            Log.Warning("animator on '" + Name + "' has no parameter '" + name + "'");
            return;
        }

        values[i] = value;
    }

    private float GetValue(string name)
    {
        EnsureValues();
        var i = controller?.ParameterIndex(name) ?? -1;
        return i < 0 || values is null ? 0f : values[i];
    }

    private void EnsureValues()
    {
        if (values is not null || controller is null)
        {
            return;
        }

        values = new float[controller.ParameterCount];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = controller.Parameter(i).Default;
        }
    }

    private AnimatorState? EnsureStarted()
    {
        if (!entered && controller?.DefaultState is { } s)
        {
            EnsureValues();
            entered = true;
            Enter(s, 0f);
        }

        return current;
    }

    private void Enter(AnimatorState state, float atTime)
    {
        current = state;
        time = atTime;
        previousTime = atTime > 0f ? atTime : -1f;
        Apply();
    }

    protected override void Update()
    {
        if (controller is null)
        {
            return;
        }

        var state = EnsureStarted();
        if (state is null)
        {
            return;
        }

        var dt = (unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * state.Speed;
        Advance(dt);
        EvaluateTransitions();
    }

    /// <summary>Moves the current state on by <paramref name="dt"/> seconds: events crossed fire, the pose applies.</summary>
    internal void Advance(float dt)
    {
        var state = current;
        if (state is null)
        {
            return;
        }

        var clip = state.Clip;
        var length = clip?.Length ?? 0f;
        var next = time + dt;
        if (clip is not null && clip.Loop && length > 0f && next >= length)
        {
            FireEvents(clip, previousTime, length);
            if (!ReferenceEquals(current, state))
            {
                return;
            }

            next %= length;
            time = next;
            previousTime = -1f;
            FireEvents(clip, previousTime, next);
        }
        else
        {
            time = next;
            if (clip is not null)
            {
                FireEvents(clip, previousTime, MathF.Min(time, length));
            }
        }

        if (!ReferenceEquals(current, state))
        {
            return; // an event played another state
        }

        previousTime = clip is not null ? MathF.Min(time, length) : time;
        Apply();
    }

    private void FireEvents(AnimationClip clip, float after, float upTo)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > after && e.Time <= upTo)
            {
                var state = current;
                Call(e);
                if (!ReferenceEquals(state, current) || !IsActiveAndEnabled)
                {
                    return;
                }
            }
        }
    }

    private void Call(AnimationEvent e)
    {
        SceneObject.GetComponents(eventTargets);
        var found = false;
        for (var i = 0; i < eventTargets.Count; i++)
        {
            var c = eventTargets[i];
            var m = BoundCalls.Find(c.GetType(), e.Method, e.Argument?.GetType());
            if (m is null)
            {
                continue;
            }

            found = true;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 0 ? null : [e.Argument]);
            }
            catch (System.Reflection.TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex, "animation event " + e.Method + " on '" + Name + "'");
            }
        }

        if (!found)
        {
            Log.Warning("animation event '" + e.Method + "' has no receiver on '" + Name + "'");
        }
    }

    private void EvaluateTransitions()
    {
        if (controller is null || current is null || values is null)
        {
            return;
        }

        foreach (var t in controller.anyState)
        {
            if ((t.CanTransitionToSelf || !ReferenceEquals(t.Target, current)) && Holds(t))
            {
                Take(t);
                return;
            }
        }

        foreach (var t in current.transitions)
        {
            if (Holds(t))
            {
                Take(t);
                return;
            }
        }
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.ExitTime is { } exit && NormalizedTime < exit)
        {
            return false;
        }

        if (t.Conditions.Count == 0 && t.ExitTime is null)
        {
            return false; // a transition with nothing to wait for would fire every frame
        }

        foreach (var c in t.Conditions)
        {
            var i = controller!.ParameterIndex(c.Parameter);
            if (i < 0)
            {
                return false;
            }

            var v = values![i];
            var ok = c.Mode switch
            {
                ConditionMode.If => v > 0.5f,
                ConditionMode.IfNot => v <= 0.5f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private void Take(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            var i = controller!.ParameterIndex(c.Parameter);
            if (i >= 0 && controller.Parameter(i).Type == ParameterType.Trigger)
            {
                values![i] = 0f; // a trigger is consumed by the transition that used it
            }
        }

        Enter(t.Target, 0f);
    }

    private void Apply()
    {
        var clip = current?.Clip;
        if (clip is null)
        {
            return;
        }

        if (!bindings.TryGetValue(clip, out var bound))
        {
            bound = new TrackBinding[clip.Tracks.Count];
            for (var i = 0; i < bound.Length; i++)
            {
                bound[i] = TrackBinding.Bind(clip.Tracks[i], SceneObject);
            }

            bindings[clip] = bound;
        }

        var t = clip.Loop ? time : MathF.Min(time, clip.Length);
        for (var i = 0; i < bound.Length; i++)
        {
            bound[i].Apply(t);
        }
    }
}
