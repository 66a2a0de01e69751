using System.Collections;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine;

/// <summary>A routine that spans frames: an enumerator stepped once per frame by the host.</summary>
public sealed class Routine
{
    private readonly List<IEnumerator> stack = new(2);
    private object? waitingOn;

    internal Routine(IEnumerator body, Behaviour? owner)
    {
        stack.Add(body);
        Owner = owner;
    }

    public Behaviour? Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>The frame the routine was started in (-1 when started between frames): it is not resumed again in that frame.</summary>
    internal long StartedInFrame { get; set; } = -1;

    public void Stop() => Finish();

    internal void Finish()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        stack.Clear();
        waitingOn = null;
        Owner?.routines?.Remove(this);
    }

    /// <summary>Runs the routine up to its next yield, unless what it waits on is not done yet.</summary>
    internal void Step(GameTime time)
    {
        if (!IsRunning)
        {
            return;
        }

        switch (waitingOn)
        {
            case Wait wait when !IsDone(wait, time):
                return;
            case Routine other when other.IsRunning:
                return;
        }

        waitingOn = null;
        while (IsRunning && stack.Count > 0)
        {
            var top = stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, "routine on '" + (Owner?.Name ?? "host") + "'");
                Finish();
                return;
            }

            if (!IsRunning)
            {
                return;
            }

            if (!moved)
            {
                stack.RemoveAt(stack.Count - 1);
                continue;
            }

            switch (top.Current)
            {
                case Wait wait:
                    wait.Begin(time);
                    waitingOn = wait;
                    return;
                case Routine other:
                    if (other.IsRunning)
                    {
                        waitingOn = other;
                        return;
                    }

                    continue;
                case IEnumerator nested:
                    stack.Add(nested);
                    continue;
                default:
                    return; // null or anything else: the next frame
            }
        }

        Finish();
    }

    private bool IsDone(Wait wait, GameTime time)
    {
        try
        {
            return wait.IsDone(time);
        }
        catch (Exception e)
        {
            Log.Exception(e, "wait condition of a routine on '" + (Owner?.Name ?? "host") + "'");
            Finish();
            return false;
        }
    }
}

/// <summary>Steps the running routines once per frame, in the order they were started.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> running = new(64);
    private readonly GameTime time;

    internal RoutineRunner(GameTime time)
    {
        this.time = time;
    }

    public int Count => running.Count;

    /// <summary>Starts an owner-less routine (it ends only when it finishes or is stopped).</summary>
    public Routine Start(IEnumerator body)
    {
        var routine = new Routine(body, null);
        Start(routine);
        return routine;
    }

    internal void Start(Routine routine)
    {
        routine.StartedInFrame = time.CurrentFrame;
        routine.Step(time);
        if (routine.IsRunning)
        {
            running.Add(routine);
        }
    }

    internal void Tick()
    {
        var count = running.Count;
        var finished = 0;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.StartedInFrame >= 0 && r.StartedInFrame == time.CurrentFrame)
            {
                continue; // started during this frame: it already ran to its first yield
            }

            r.Step(time);
            if (!r.IsRunning)
            {
                finished++;
            }
        }

        if (finished > 0)
        {
            running.RemoveAll(static r => !r.IsRunning);
        }
    }

    internal void StopAll()
    {
        foreach (var r in running.ToArray())
        {
            r.Finish();
        }

        running.Clear();
    }
}

/// <summary>
/// A call scheduled for later; cancel it to keep it from running. A call that comes again and again (a stop
/// that releases the brakes a second after each visit) can be kept and <see cref="Restart"/>ed, which
/// allocates nothing.
/// </summary>
public sealed class DelayedCall
{
    private readonly TimerQueue queue;

    internal DelayedCall(TimerQueue queue, Action action, double due, bool realTime, Behaviour? owner)
    {
        this.queue = queue;
        Action = action;
        Due = due;
        RealTime = realTime;
        Owner = owner;
    }

    internal Action Action { get; }

    internal double Due { get; set; }

    internal bool RealTime { get; }

    internal Behaviour? Owner { get; }

    /// <summary>Whether the queue holds the call (pending, or run or cancelled and not yet swept).</summary>
    internal bool Queued { get; set; } = true;

    public bool IsPending { get; internal set; } = true;

    public void Cancel() => IsPending = false;

    /// <summary>
    /// Schedules the same call again, <paramref name="delay"/> seconds from now on its own clock, whether it has
    /// run, was cancelled or is still pending (then only the new time counts: it runs once).
    /// </summary>
    public void Restart(float delay) => queue.Restart(this, delay);
}

/// <summary>Delayed calls, checked once per frame after the frame updates.</summary>
public sealed class TimerQueue
{
    private readonly List<DelayedCall> calls = new(32);
    private readonly GameTime time;

    internal TimerQueue(GameTime time)
    {
        this.time = time;
    }

    public int Count => calls.Count;

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delay"/> seconds from now (game time unless <paramref name="realTime"/>).</summary>
    public DelayedCall Schedule(Action action, float delay, bool realTime = false, Behaviour? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        var now = realTime ? time.RealTime : time.Time;
        var call = new DelayedCall(this, action, now + Math.Max(0f, delay), realTime, owner);
        calls.Add(call);
        return call;
    }

    /// <summary>A call that is not scheduled yet: <see cref="DelayedCall.Restart"/> schedules it (made ahead, it allocates nothing then).</summary>
    public DelayedCall Prepare(Action action, bool realTime = false, Behaviour? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        return new DelayedCall(this, action, 0.0, realTime, owner) { Queued = false, IsPending = false };
    }

    internal void Restart(DelayedCall call, float delay)
    {
        call.Due = (call.RealTime ? time.RealTime : time.Time) + Math.Max(0f, delay);
        call.IsPending = true;
        if (!call.Queued)
        {
            call.Queued = true;
            calls.Add(call);
        }
    }

    internal void CancelOwnedBy(Behaviour owner)
    {
        for (var i = 0; i < calls.Count; i++)
        {
            if (ReferenceEquals(calls[i].Owner, owner))
            {
                calls[i].IsPending = false;
            }
        }
    }

    internal void Tick()
    {
        var count = calls.Count;
        var done = 0;
        for (var i = 0; i < count; i++)
        {
            var call = calls[i];
            if (!call.IsPending)
            {
                done++;
                continue;
            }

            var now = call.RealTime ? time.RealTime : time.Time;
            if (now + Wait.TimeTolerance < call.Due)
            {
                continue;
            }

            call.IsPending = false;
            done++;
            if (call.Owner is { } owner && owner.IsDestroyed)
            {
                continue;
            }

            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                Log.Exception(e, "delayed call on '" + (call.Owner?.Name ?? "host") + "'");
            }
        }

        if (done > 0)
        {
            Sweep();
        }
    }

    internal void Clear()
    {
        foreach (var call in calls)
        {
            call.Queued = false;
        }

        calls.Clear();
    }

    /// <summary>Drops the calls that ran or were cancelled, keeping order (a call restarted by its own action stays).</summary>
    private void Sweep()
    {
        var write = 0;
        for (var read = 0; read < calls.Count; read++)
        {
            var call = calls[read];
            if (call.IsPending)
            {
                calls[write++] = call;
            }
            else
            {
                call.Queued = false;
            }
        }

        calls.RemoveRange(write, calls.Count - write);
    }
}
