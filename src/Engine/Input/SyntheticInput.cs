using System.Numerics;

namespace Quillmoor.Engine.Input;

/// <summary>
/// Input made by a program rather than a device (an automatic player, a recording): held keys and one pointer,
/// merged into <see cref="Input.State"/> after the devices have been read, so that everything downstream (the UI's
/// pointer routing, the game's hold checks) sees it exactly as it sees a person's input. A key held here reads as
/// held whatever the keyboard says; the pointer is a touch of its own id beside the mouse. Works with a window and
/// headless: without a window nobody else starts the input frame, so the merging system does.
/// </summary>
public sealed class SyntheticInput
{
    /// <summary>The pointer id of the synthetic touch (the mouse is 0).</summary>
    public const int PointerId = 90;

    private const int KeyCount = (int)Key.D9 + 1;
    private readonly bool[] keys = new bool[KeyCount];
    private bool pointerActive;
    private bool pointerDown;
    private Vector2 pointerPosition;

    static SyntheticInput()
    {
        EngineReset.Register(static () => Shared.Reset());
    }

    /// <summary>The process's synthetic input (merged by <see cref="SyntheticInputSystem"/>).</summary>
    public static SyntheticInput Shared { get; } = new();

    /// <summary>Whether the pointer is down now.</summary>
    public bool PointerDown => pointerActive && pointerDown;

    public Vector2 PointerPosition => pointerPosition;

    public bool IsHeld(Key key) => key != Key.None && keys[(int)key];

    /// <summary>Holds or lets go of a key from the next input frame on.</summary>
    public void HoldKey(Key key, bool down)
    {
        if (key != Key.None)
        {
            keys[(int)key] = down;
        }
    }

    /// <summary>Puts the pointer at a window position (pixels, origin top left), pressed or not.</summary>
    public void SetPointer(Vector2 windowPosition, bool down)
    {
        pointerActive = true;
        pointerPosition = windowPosition;
        pointerDown = down;
    }

    /// <summary>Lifts the pointer where it is (a release next frame, then it is gone).</summary>
    public void LiftPointer() => pointerDown = false;

    public void Reset()
    {
        Array.Clear(keys);
        pointerActive = false;
        pointerDown = false;
    }

    /// <summary>
    /// Merges this input into a frame's state. With <paramref name="devicesRead"/> the devices have set every key
    /// this frame and a synthetic hold is added to theirs; without (headless) this is the only source, so a key
    /// let go here reads as released.
    /// </summary>
    public void ApplyTo(InputState state, bool devicesRead)
    {
        for (var k = 1; k < KeyCount; k++)
        {
            if (keys[k] || !devicesRead)
            {
                state.SetKey((Key)k, keys[k]);
            }
        }

        if (!pointerActive)
        {
            return;
        }

        state.SetPointer(PointerId, pointerPosition, pointerDown);
        if (!pointerDown)
        {
            // Reported released once; the state drops an up touch at its next frame.
            pointerActive = false;
        }
    }
}

/// <summary>
/// Merges <see cref="SyntheticInput.Shared"/> into <see cref="Input.State"/> at the start of each frame, right after
/// the window has read the devices (or, headless, after starting the input frame itself).
/// </summary>
public sealed class SyntheticInputSystem : EngineSystem
{
    private long seenFrames = -1;

    /// <summary>Just after the window system (-1000), before everything that reads input.</summary>
    public override int Order => -999;

    /// <summary>The merging system of the current host, added if it has none.</summary>
    public static SyntheticInputSystem Ensure()
    {
        var host = GameHost.Current;
        var system = host.GetSystem<SyntheticInputSystem>();
        if (system is null)
        {
            system = new SyntheticInputSystem();
            host.AddSystem(system);
        }

        return system;
    }

    public override void BeginFrame()
    {
        var state = Input.State;
        var devicesRead = state.FramesBegun != seenFrames;
        if (!devicesRead)
        {
            // No device fed this frame (headless): start it here, so pressed and released last one frame.
            state.BeginFrame();
        }

        SyntheticInput.Shared.ApplyTo(state, devicesRead);
        seenFrames = state.FramesBegun;
    }
}
