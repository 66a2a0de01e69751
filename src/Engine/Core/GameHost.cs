using System.Collections;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine;

public sealed class HostOptions
{
    /// <summary>When set, every frame advances real time by exactly this many seconds (tests, recordings).</summary>
    public float? FixedFrameDelta { get; init; }

    /// <summary>The real-time clock; a <see cref="ManualClock"/> in tests. Ignored with <see cref="FixedFrameDelta"/>.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Stop after this many frames (0: run until asked to quit).</summary>
    public long MaxFrames { get; init; }
}

/// <summary>
/// The engine: owns the scenes, the behaviour lists, time, routines, delayed calls and the systems, and runs
/// the frame loop. One frame, in order:
/// <list type="number">
/// <item>time advances (real, then game time by the time scale, unless <see cref="InBackground"/>);</item>
/// <item>systems' <see cref="EngineSystem.BeginFrame"/> (window, input);</item>
/// <item>pending Starts;</item>
/// <item>zero or more fixed steps, each: pending Starts, behaviours' FixedUpdate, systems' <see cref="EngineSystem.FixedStep"/> (physics and its notifications);</item>
/// <item>systems' <see cref="EngineSystem.PreUpdate"/> (UI events), pending Starts, behaviours' Update;</item>
/// <item>routines, then delayed calls;</item>
/// <item>pending Starts, behaviours' LateUpdate;</item>
/// <item>systems' <see cref="EngineSystem.Render"/> (unless <see cref="InBackground"/>);</item>
/// <item>objects destroyed during the frame are destroyed, then a scene load asked for during the frame happens;</item>
/// <item>systems' <see cref="EngineSystem.EndFrame"/>.</item>
/// </list>
/// </summary>
public sealed class GameHost : IDisposable
{
    private static GameHost? current;
    private readonly IClock clock;
    private readonly float? fixedFrameDelta;
    private readonly List<EngineSystem> systems = [];
    private readonly List<EngineObject> destroyQueue = new(64);
    private readonly List<EngineObject> destroying = new(64);
    private double lastRealNow;
    private bool quitRequested;
    private bool disposed;

    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        fixedFrameDelta = options.FixedFrameDelta;
        clock = options.Clock ?? (fixedFrameDelta.HasValue ? new ManualClock() : new SystemClock());
        MaxFrames = options.MaxFrames;
        Time = new GameTime();
        Behaviours = new BehaviourLists();
        Routines = new RoutineRunner(Time);
        Timers = new TimerQueue(Time);
        Scenes = new SceneRegistry();
        lastRealNow = clock.Now;
        current?.Dispose();
        current = this;
    }

    /// <summary>The running host. A headless host with a manual clock is made on first use if none exists.</summary>
    public static GameHost Current => current ??= new GameHost(new HostOptions { FixedFrameDelta = 1f / 60f });

    public static bool HasCurrent => current is not null;

    public GameTime Time { get; }

    public BehaviourLists Behaviours { get; }

    public RoutineRunner Routines { get; }

    public TimerQueue Timers { get; }

    public SceneRegistry Scenes { get; }

    public long MaxFrames { get; set; }

    /// <summary>The frame rate the loop aims for when no system paces frames (0 or less: as fast as it can).</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool QuitRequested => quitRequested;

    /// <summary>
    /// Set while the game is in the background (its window minimised or hidden): game time stands still (no physics
    /// steps, no game-time waits), frames skip the systems' <see cref="EngineSystem.Render"/>, and everything else runs
    /// as usual in real time (timers, routines and delayed calls on real time, downloads).
    /// </summary>
    public bool InBackground { get; set; }

    /// <summary>Raised once when the loop ends because a quit was asked for or the frame limit was reached.</summary>
    public event Action? Quitting;

    public IReadOnlyList<EngineSystem> Systems => systems;

    public void AddSystem(EngineSystem system)
    {
        systems.Add(system);
        systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Starts a routine that belongs to no object.</summary>
    public Routine StartRoutine(IEnumerator body) => Routines.Start(body);

    public void Quit() => quitRequested = true;

    /// <summary>Withdraws a quit asked for (a tool that drives the game saw the request and carries on).</summary>
    public void CancelQuit() => quitRequested = false;

    /// <summary>Runs frames until a quit is asked for or the frame limit is reached, pacing to the target frame rate.</summary>
    public void Run()
    {
        var pacer = new FramePacer(clock);
        while (!quitRequested && (MaxFrames <= 0 || Time.FrameCount < MaxFrames))
        {
            RunFrame();
            if (clock is SystemClock && !fixedFrameDelta.HasValue && !SystemsPace())
            {
                pacer.Wait(TargetFrameRate);
            }
        }

        RaiseQuitting();
    }

    internal void RaiseQuitting()
    {
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "quit handler");
        }
    }

    private bool SystemsPace()
    {
        foreach (var s in systems)
        {
            if (s.PacesFrames)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs one frame; with a manual clock, advance it first (or pass the real seconds of this frame).</summary>
    public void RunFrame(float? realDelta = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        current = this;
        Time.CurrentFrame = Time.FrameCount;
        AdvanceTime(realDelta);

        RunHook(Hook.BeginFrame);

        Behaviours.RunPendingStarts();
        RunFixedSteps();

        RunHook(Hook.PreUpdate);

        Behaviours.RunPendingStarts();
        Behaviours.RunUpdate();
        Routines.Tick();
        Timers.Tick();
        Behaviours.RunPendingStarts();
        Behaviours.RunLateUpdate();

        if (!InBackground)
        {
            RunHook(Hook.Render);
        }

        FlushDestroyed();
        Scenes.ProcessPendingLoad();

        RunHook(Hook.EndFrame);

        Time.FrameCount++;
        Time.CurrentFrame = -1;
    }

    private void AdvanceTime(float? realDelta)
    {
        double delta;
        if (realDelta.HasValue)
        {
            delta = realDelta.Value;
        }
        else if (fixedFrameDelta.HasValue)
        {
            delta = fixedFrameDelta.Value;
        }
        else
        {
            var now = clock.Now;
            delta = now - lastRealNow;
            lastRealNow = now;
        }

        delta = Math.Max(0.0, delta);
        var t = Time;
        t.RealTime += delta;
        t.UnscaledDeltaTime = (float)delta;
        var gameDelta = InBackground ? 0.0 : Math.Min(delta, t.MaximumDeltaTime) * t.TimeScale;
        t.DeltaTime = (float)gameDelta;
        t.FrameTime += gameDelta;
        t.Time = t.FrameTime;
        t.Accumulator += gameDelta;
    }

    private void RunFixedSteps()
    {
        var t = Time;
        var step = t.FixedDeltaTime;
        if (step <= 0f)
        {
            return;
        }

        // A small tolerance so that 0.02 s frames give exactly one step despite rounding.
        var frameDelta = t.DeltaTime;
        t.InFixedStep = true;
        t.DeltaTime = step;
        while (t.Accumulator >= step - 1e-7)
        {
            t.Accumulator -= step;
            t.FixedTime += step;
            t.Time = t.FixedTime;
            Behaviours.RunPendingStarts();
            Behaviours.RunFixedUpdate();
            for (var i = 0; i < systems.Count; i++)
            {
                systems[i].FixedStepGuarded(step);
            }
        }

        t.InFixedStep = false;
        t.DeltaTime = frameDelta;
        t.Time = t.FrameTime;
    }

    internal void QueueDestroy(EngineObject obj)
    {
        if (obj is SceneObject so)
        {
            if (so.QueuedForDestroy)
            {
                return;
            }

            so.QueuedForDestroy = true;
        }

        destroyQueue.Add(obj);
    }

    private void FlushDestroyed()
    {
        // Destroying can queue more destruction (OnDestroy destroying others): loop until calm.
        while (destroyQueue.Count > 0)
        {
            destroying.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var obj in destroying)
            {
                EngineObject.DestroyImmediate(obj);
            }

            destroying.Clear();
        }
    }

    private enum Hook
    {
        BeginFrame,
        PreUpdate,
        Render,
        EndFrame,
    }

    private void RunHook(Hook hook)
    {
        for (var i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            try
            {
                switch (hook)
                {
                    case Hook.BeginFrame: system.BeginFrame(); break;
                    case Hook.PreUpdate: system.PreUpdate(); break;
                    case Hook.Render: system.Render(); break;
                    case Hook.EndFrame: system.EndFrame(); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, system.GetType().Name + " " + hook);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        var previous = current;
        current = this;
        try
        {
            Scenes.DestroyAll();
            Routines.StopAll();
            Timers.Clear();
            for (var i = systems.Count - 1; i >= 0; i--)
            {
                try
                {
                    systems[i].Dispose();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "disposing " + systems[i].GetType().Name);
                }
            }

            systems.Clear();
        }
        finally
        {
            current = ReferenceEquals(previous, this) ? null : previous;
        }
    }

    internal static void DisposeCurrent()
    {
        current?.Dispose();
        current = null;
    }

    /// <summary>Sleeps the rest of a frame so the loop runs at the target rate, catching up after slow frames.</summary>
    private sealed class FramePacer(IClock clock)
    {
        private double next = clock.Now;

        public void Wait(int targetFps)
        {
            if (targetFps <= 0)
            {
                next = clock.Now;
                return;
            }

            var period = 1.0 / targetFps;
            next += period;
            var now = clock.Now;
            if (next < now - period)
            {
                next = now; // fell too far behind: do not try to catch up with a burst
                return;
            }

            var wait = next - now;
            if (wait > 0.002)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
            }

            while (clock.Now < next)
            {
                Thread.SpinWait(50);
            }
        }
    }
}

internal static class EngineSystemExtensions
{
    public static void FixedStepGuarded(this EngineSystem system, float dt)
    {
        try
        {
            system.FixedStep(dt);
        }
        catch (Exception e)
        {
            Log.Exception(e, system.GetType().Name + " fixed step");
        }
    }
}
