namespace Quillmoor.Engine;

/// <summary>
/// What a routine yields to wait for something other than the next frame. Yield <c>null</c> to wait one
/// frame, a <see cref="Wait"/> for time or a condition, another <see cref="Routine"/> or an enumerator to
/// wait until it finishes.
/// </summary>
public abstract class Wait
{
    /// <summary>Frame times are sums of single-precision steps: a wait counts as over within this many seconds of its end.</summary>
    internal const double TimeTolerance = 1e-5;

    /// <summary>Called once when the routine yields this instruction.</summary>
    internal virtual void Begin(GameTime time)
    {
    }

    /// <summary>True once the routine may go on.</summary>
    internal abstract bool IsDone(GameTime time);

    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);

    public static Wait RealSeconds(float seconds) => new WaitRealSeconds(seconds);

    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());

    public static Wait Frames(int frames) => new WaitFrames(frames);
}

/// <summary>Waits seconds of game time: it does not end while the time scale is 0.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    private double until;

    public float Duration { get; } = seconds;

    internal override void Begin(GameTime time) => until = time.Time + Duration;

    internal override bool IsDone(GameTime time) => time.Time >= until - TimeTolerance;
}

/// <summary>Waits seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    private double until;

    public float Duration { get; } = seconds;

    internal override void Begin(GameTime time) => until = time.RealTime + Duration;

    internal override bool IsDone(GameTime time) => time.RealTime >= until - TimeTolerance;
}

public sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override bool IsDone(GameTime time) => condition();
}

public sealed class WaitFrames(int frames) : Wait
{
    private long until;

    internal override void Begin(GameTime time) => until = time.FrameCount + Math.Max(1, frames);

    internal override bool IsDone(GameTime time) => time.FrameCount >= until;
}
