using System.Diagnostics;

namespace Quillmoor.Engine;

/// <summary>The source of real time for the frame loop.</summary>
public interface IClock
{
    /// <summary>Seconds since some fixed point.</summary>
    double Now { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
}

/// <summary>A clock that moves only when told: for tests and for fixed-delta runs.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; set; }

    public void Advance(double seconds) => Now += seconds;
}

/// <summary>
/// Frame time. Game time is real time scaled by <see cref="TimeScale"/> (0 stops it, and the physics steps);
/// real time always goes on. Physics runs in fixed steps of <see cref="FixedDeltaTime"/> drawn from an
/// accumulator; a long frame counts at most <see cref="MaximumDeltaTime"/>.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Game seconds of this frame (inside a fixed step: the fixed step).</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since start (inside a fixed step: the time of that step).</summary>
    public double Time { get; internal set; }

    /// <summary>Real seconds since start.</summary>
    public double RealTime { get; internal set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame the game-time accumulator takes in (a stall does not cause a burst of steps).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public long FrameCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>Counts frames from their start (FrameCount counts finished ones); -1 between frames.</summary>
    internal long CurrentFrame { get; set; } = -1;

    internal double FrameTime { get; set; }

    internal double FixedTime { get; set; }

    internal double Accumulator { get; set; }
}

/// <summary>Static access to the current host's time.</summary>
public static class Time
{
    public static float DeltaTime => GameHost.Current.Time.DeltaTime;

    public static float UnscaledDeltaTime => GameHost.Current.Time.UnscaledDeltaTime;

    public static float FixedDeltaTime => GameHost.Current.Time.FixedDeltaTime;

    /// <summary>Game seconds since start.</summary>
    public static float GameSeconds => (float)GameHost.Current.Time.Time;

    /// <summary>Real seconds since start.</summary>
    public static float RealSeconds => (float)GameHost.Current.Time.RealTime;

    public static float TimeScale
    {
        get => GameHost.Current.Time.TimeScale;
        set => GameHost.Current.Time.TimeScale = value;
    }

    public static long FrameCount => GameHost.Current.Time.FrameCount;
}
