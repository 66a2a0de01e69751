using System.Numerics;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Animation;

/// <summary>
/// A one-off animation of a value over time (coins flying, numbers counting up, pops). Runs on game time
/// unless <see cref="RealTime"/>; stops with its owner object. Handles are reused after a tween ends: keep
/// the <see cref="TweenHandle"/>, not the tween.
/// </summary>
public sealed class Tween
{
    internal Action<float>? update;
    internal Action? complete;
    internal EngineObject? owner;
    internal float from;
    internal float to;
    internal float duration;
    internal float delay;
    internal float elapsed;
    internal Ease ease;
    internal bool realTime;
    internal int generation;
    internal bool active;

    public bool RealTime => realTime;

    /// <summary>Eases from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds, calling <paramref name="update"/> each frame (and with the end value last).</summary>
    public static TweenHandle Float(float from, float to, float duration, Action<float> update, Ease ease = Ease.OutQuad, bool realTime = false, EngineObject? owner = null) =>
        TweenSystem.Ensure().Start(from, to, duration, update, ease, realTime, owner);

    public static TweenHandle AnchoredPosition(RectTransform rect, Vector2 to, float duration, Ease ease = Ease.OutCubic, bool realTime = false)
    {
        var start = rect.AnchoredPosition;
        return Float(0f, 1f, duration, t => rect.AnchoredPosition = Vector2.Lerp(start, to, t), ease, realTime, rect.SceneObject);
    }

    public static TweenHandle Scale(Transform transform, Vector3 to, float duration, Ease ease = Ease.OutBack, bool realTime = false)
    {
        var start = transform.LocalScale;
        return Float(0f, 1f, duration, t => transform.LocalScale = Vector3.Lerp(start, to, t), ease, realTime, transform.SceneObject);
    }

    public static TweenHandle Position(Transform transform, Vector3 to, float duration, Ease ease = Ease.OutCubic, bool realTime = false)
    {
        var start = transform.LocalPosition;
        return Float(0f, 1f, duration, t => transform.LocalPosition = Vector3.Lerp(start, to, t), ease, realTime, transform.SceneObject);
    }

    public static TweenHandle Alpha(UiGroup group, float to, float duration, Ease ease = Ease.Linear, bool realTime = true) =>
        Float(group.Alpha, to, duration, a => group.Alpha = a, ease, realTime, group);

    public static TweenHandle Alpha(Graphic graphic, float to, float duration, Ease ease = Ease.Linear, bool realTime = true) =>
        Float(graphic.Alpha, to, duration, a => graphic.Alpha = a, ease, realTime, graphic);

    public static TweenHandle Color(Graphic graphic, Color to, float duration, Ease ease = Ease.Linear, bool realTime = true)
    {
        var start = graphic.Color;
        return Float(0f, 1f, duration, t => graphic.Color = Engine.Color.Lerp(start, to, t), ease, realTime, graphic);
    }

    /// <summary>Counts an integer from one value to another (truncated toward zero), calling <paramref name="show"/> when the shown number changes.</summary>
    public static TweenHandle Count(int from, int to, float duration, Action<int> show, bool realTime = false, EngineObject? owner = null)
    {
        var last = int.MinValue;
        return Float(from, to, duration, v =>
        {
            var n = (int)v;
            if (n != last)
            {
                last = n;
                show(n);
            }
        }, Ease.Linear, realTime, owner);
    }

    /// <summary>Stops every tween owned by an object (without completing them).</summary>
    public static void KillAll(EngineObject owner) => TweenSystem.Current?.KillOwnedBy(owner);
}

/// <summary>A reference to a running tween that stays safe after the tween ended and was reused.</summary>
public readonly struct TweenHandle
{
    private readonly Tween? tween;
    private readonly int generation;

    internal TweenHandle(Tween tween)
    {
        this.tween = tween;
        generation = tween.generation;
    }

    public bool IsRunning => tween is not null && tween.active && tween.generation == generation;

    /// <summary>Calls <paramref name="action"/> when the tween reaches its end (not when killed).</summary>
    public TweenHandle OnComplete(Action action)
    {
        if (IsRunning)
        {
            tween!.complete += action;
        }

        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting (on the tween's own time).</summary>
    public TweenHandle Delay(float seconds)
    {
        if (IsRunning)
        {
            tween!.delay = seconds;
        }

        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (IsRunning)
        {
            TweenSystem.Current?.Finish(tween!, complete);
        }
    }
}

/// <summary>Runs the tweens once per frame, before the behaviours' updates. Added to the host by the first tween.</summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> running = new(64);
    private readonly Stack<Tween> spare = new(64);

    public override int Order => 50;

    public static TweenSystem? Current => GameHost.HasCurrent ? GameHost.Current.GetSystem<TweenSystem>() : null;

    public int RunningCount => running.Count;

    public static TweenSystem Ensure()
    {
        var host = GameHost.Current;
        var s = host.GetSystem<TweenSystem>();
        if (s is null)
        {
            s = new TweenSystem();
            host.AddSystem(s);
        }

        return s;
    }

    internal TweenHandle Start(float from, float to, float duration, Action<float> update, Ease ease, bool realTime, EngineObject? owner)
    {
        var t = spare.Count > 0 ? spare.Pop() : new Tween();
        t.generation++;
        t.update = update;
        t.complete = null;
        t.owner = owner;
        t.from = from;
        t.to = to;
        t.duration = MathF.Max(duration, 0f);
        t.delay = 0f;
        t.elapsed = 0f;
        t.ease = ease;
        t.realTime = realTime;
        t.active = true;
        running.Add(t);
        return new TweenHandle(t);
    }

    public override void PreUpdate()
    {
        var time = GameHost.Current.Time;
        for (var i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (!t.active)
            {
                continue;
            }

            if (t.owner is not null && t.owner.IsDestroyed)
            {
                Finish(t, complete: false);
                continue;
            }

            var dt = t.realTime ? time.UnscaledDeltaTime : time.DeltaTime;
            if (t.delay > 0f)
            {
                t.delay -= dt;
                if (t.delay > 0f)
                {
                    continue;
                }

                dt = -t.delay;
                t.delay = 0f;
            }

            t.elapsed += dt;
            var k = t.duration <= 0f ? 1f : MathF.Min(t.elapsed / t.duration, 1f);
            Call(t, t.from + ((t.to - t.from) * Easing.Apply(t.ease, k)));
            if (k >= 1f)
            {
                Finish(t, complete: true);
            }
        }

        // Ended tweens are recycled only here, so a handle never sees its tween reused within the frame it ended.
        for (var i = running.Count - 1; i >= 0; i--)
        {
            if (!running[i].active)
            {
                spare.Push(running[i]);
                running.RemoveAt(i);
            }
        }
    }

    private static void Call(Tween t, float value)
    {
        try
        {
            t.update?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Exception(e, "tween");
            t.update = null;
        }
    }

    internal void Finish(Tween t, bool complete)
    {
        if (!t.active)
        {
            return;
        }

        t.active = false;
        if (complete)
        {
            if (t.elapsed < t.duration)
            {
                Call(t, t.to);
            }

            try
            {
                t.complete?.Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e, "tween completion");
            }
        }

        t.update = null;
        t.complete = null;
        t.owner = null;
    }

    internal void KillOwnedBy(EngineObject owner)
    {
        foreach (var t in running)
        {
            if (t.active && ReferenceEquals(t.owner, owner))
            {
                Finish(t, complete: false);
            }
        }
    }
}
