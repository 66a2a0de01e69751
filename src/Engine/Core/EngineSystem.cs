namespace Quillmoor.Engine;

/// <summary>
/// A subsystem the host drives every frame (window and input, physics, drawing, UI, audio). Each hook is
/// called at its place in the frame order documented on <see cref="GameHost"/>; systems run in
/// <see cref="Order"/> (lower first) within a hook.
/// </summary>
public abstract class EngineSystem : IDisposable
{
    /// <summary>Lower runs first within each hook.</summary>
    public virtual int Order => 0;

    /// <summary>At the very start of the frame, before anything else: poll the window and input devices.</summary>
    public virtual void BeginFrame()
    {
    }

    /// <summary>After the behaviours' physics-step callbacks of one fixed step: step the simulation, deliver its notifications.</summary>
    public virtual void FixedStep(float deltaTime)
    {
    }

    /// <summary>Before the behaviours' frame updates (UI pointer events are routed here).</summary>
    public virtual void PreUpdate()
    {
    }

    /// <summary>After late updates, when every transform has its final value for the frame: draw.</summary>
    public virtual void Render()
    {
    }

    /// <summary>At the very end of the frame, after destruction (present, screenshots, statistics).</summary>
    public virtual void EndFrame()
    {
    }

    /// <summary>Whether the system already paces frames (vsync or a frame limiter), so the host does not sleep.</summary>
    public virtual bool PacesFrames => false;

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
