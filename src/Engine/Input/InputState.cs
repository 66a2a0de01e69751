using System.Numerics;

namespace Quillmoor.Engine.Input;

public enum Key
{
    None = 0,
    Space, Escape, Enter, Backspace, Tab, Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
}

public enum GamepadButton
{
    South = 0,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    Start,
    Back,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}

/// <summary>One pointer (the mouse, or a finger) in this frame, in window pixels with the origin at the top left.</summary>
public struct Pointer
{
    public int id;
    public Vector2 position;
    public Vector2 delta;
    public bool isDown;
    public bool pressedThisFrame;
    public bool releasedThisFrame;
}

/// <summary>A key press of this frame, in the order typed: a press, or the keyboard's repeat of a held key.</summary>
public readonly record struct KeyPress(Key Key, bool Repeat);

/// <summary>
/// One step of text entry, in the order typed: a character (<see cref="Key"/> is <see cref="Key.None"/>), or a key
/// that types no character (Backspace, Enter, the arrows, ...), pressed or repeated.
/// </summary>
public readonly record struct TextEntry(char Char, Key Key)
{
    public bool IsChar => Key == Key.None;

    /// <summary>
    /// A one-line field's text after a frame's entries, in the order typed: Backspace takes the last character;
    /// a character <paramref name="accepts"/> is added while the text is shorter than <paramref name="maxLength"/>.
    /// </summary>
    public static string Edit(string text, IReadOnlyList<TextEntry> entries, int maxLength, Func<char, bool> accepts)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry.Key == Key.Backspace)
            {
                if (text.Length > 0)
                {
                    text = text[..^1];
                }
            }
            else if (entry.IsChar && accepts(entry.Char) && text.Length < maxLength)
            {
                text += entry.Char;
            }
        }

        return text;
    }
}

/// <summary>
/// The state of the input devices for the current frame. The window system feeds it at the start of each
/// frame; tests feed it directly. "Pressed" and "released" are true only in the frame the change happened.
/// A key or button can be claimed for the rest of the frame by the one that handles it (an overlay in front
/// of everything takes the back key before the screens under it); from then on it reads as up, not pressed and
/// not released for everyone else, and claims end with the frame. <see cref="ClaimAll"/> takes every key,
/// button, trigger and typed character at once (a full-screen overlay owns them while it is up).
/// </summary>
public sealed class InputState
{
    /// <summary>The keyboard's back key.</summary>
    public const Key BackKey = Key.Escape;

    private const int KeyCount = (int)Key.D9 + 1;
    private const int ButtonCount = (int)GamepadButton.DpadRight + 1;
    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] previousKeys = new bool[KeyCount];
    private readonly bool[] claimedKeys = new bool[KeyCount];
    private readonly bool[] buttons = new bool[ButtonCount];
    private readonly bool[] previousButtons = new bool[ButtonCount];
    private readonly bool[] claimedButtons = new bool[ButtonCount];
    private readonly List<char> typed = new(16);
    private readonly List<KeyPress> keyPresses = new(16);
    private readonly List<TextEntry> textEntries = new(16);
    private readonly bool[] tappedKeys = new bool[KeyCount];
    private readonly bool[] tappedButtons = new bool[ButtonCount];
    private readonly List<Pointer> pointers = new(4);
    private readonly Dictionary<int, bool> previousPointerDown = [];
    private bool allClaimed;
    private float leftTrigger;
    private float rightTrigger;

    public IReadOnlyList<Pointer> Pointers => pointers;

    /// <summary>The mouse position (or the first touch) in window pixels.</summary>
    public Vector2 MousePosition { get; private set; }

    public float ScrollDelta { get; set; }

    /// <summary>The right trigger's pull, 0 to 1 (0 while everything is claimed).</summary>
    public float RightTrigger => allClaimed ? 0f : rightTrigger;

    /// <summary>The left trigger's pull, 0 to 1 (0 while everything is claimed).</summary>
    public float LeftTrigger => allClaimed ? 0f : leftTrigger;

    /// <summary>Whether every key, button and trigger has been claimed this frame (<see cref="ClaimAll"/>).</summary>
    public bool AllClaimed => allClaimed;

    public bool GamepadConnected { get; set; }

    /// <summary>How many input frames have been started (by the window, a test, or the synthetic input's system).</summary>
    public long FramesBegun { get; private set; }

    /// <summary>The characters typed this frame, in order (text entry; keys stay in <see cref="IsHeld(Key)"/>).</summary>
    public IReadOnlyList<char> TypedChars => allClaimed ? [] : typed;

    /// <summary>Every key press of this frame in order, repeats and presses already let go included.</summary>
    public IReadOnlyList<KeyPress> KeyPresses => allClaimed ? [] : keyPresses;

    /// <summary>
    /// Text entry of this frame in the order typed: the characters and the presses of keys that type none. A text
    /// field applies these one by one, so two Backspaces and a letter typed within one frame all count.
    /// </summary>
    public IReadOnlyList<TextEntry> TextEntries => allClaimed ? [] : textEntries;

    /// <summary>A character typed this frame (the window system's text input, or a test).</summary>
    public void AddTypedChar(char c)
    {
        typed.Add(c);
        textEntries.Add(new TextEntry(c, Key.None));
    }

    /// <summary>
    /// A key press of this frame, after its state has been set with <see cref="SetKey"/>. A press (not a repeat) of a
    /// key that does not read held any more was let go within the frame: it reads pressed and released this frame.
    /// </summary>
    public void AddKeyPress(Key key, bool repeat = false)
    {
        if (key == Key.None)
        {
            return;
        }

        keyPresses.Add(new KeyPress(key, repeat));
        if (!TypesCharacter(key))
        {
            textEntries.Add(new TextEntry('\0', key));
        }

        if (!repeat)
        {
            tappedKeys[(int)key] = true;
        }
    }

    /// <summary>How many times the key was pressed this frame, repeats included.</summary>
    public int PressCount(Key key)
    {
        var n = 0;
        for (var i = 0; i < keyPresses.Count; i++)
        {
            if (keyPresses[i].Key == key)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>A gamepad button pressed this frame (let go within it when it does not read held).</summary>
    public void AddButtonPress(GamepadButton button) => tappedButtons[(int)button] = true;

    /// <summary>Whether a key's press types a character of its own (it then arrives as a typed character).</summary>
    public static bool TypesCharacter(Key key) => key is Key.Space or >= Key.A and <= Key.Z or >= Key.D0 and <= Key.D9;

    /// <summary>Starts a new frame: this frame's changes are measured against the last frame's state.</summary>
    public void BeginFrame()
    {
        FramesBegun++;
        typed.Clear();
        keyPresses.Clear();
        textEntries.Clear();
        Array.Clear(tappedKeys);
        Array.Clear(tappedButtons);
        Array.Copy(keys, previousKeys, KeyCount);
        Array.Copy(buttons, previousButtons, ButtonCount);
        Array.Clear(claimedKeys);
        Array.Clear(claimedButtons);
        allClaimed = false;
        previousPointerDown.Clear();
        for (var i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            previousPointerDown[p.id] = p.isDown;
            p.pressedThisFrame = false;
            p.releasedThisFrame = false;
            p.delta = Vector2.Zero;
            pointers[i] = p;
        }

        // Pointers that were released last frame are gone now (touches end; the mouse stays as id 0).
        pointers.RemoveAll(static p => !p.isDown && p.id != 0);
        ScrollDelta = 0f;
    }

    public void SetKey(Key key, bool down)
    {
        if (key != Key.None)
        {
            keys[(int)key] = down;
        }
    }

    public bool IsHeld(Key key) => keys[(int)key] && !claimedKeys[(int)key];

    /// <summary>Pressed this frame: its state went down, or a press was seen within the frame.</summary>
    public bool WasPressed(Key key) => ((keys[(int)key] && !previousKeys[(int)key]) || tappedKeys[(int)key]) && !claimedKeys[(int)key];

    /// <summary>Released this frame: its state went up, or it was pressed and let go within the frame.</summary>
    public bool WasReleased(Key key) => !keys[(int)key] && (previousKeys[(int)key] || tappedKeys[(int)key]) && !claimedKeys[(int)key];

    public void SetButton(GamepadButton button, bool down) => buttons[(int)button] = down;

    public bool IsHeld(GamepadButton button) => buttons[(int)button] && !claimedButtons[(int)button];

    public bool WasPressed(GamepadButton button) =>
        ((buttons[(int)button] && !previousButtons[(int)button]) || tappedButtons[(int)button]) && !claimedButtons[(int)button];

    public bool WasReleased(GamepadButton button) =>
        !buttons[(int)button] && (previousButtons[(int)button] || tappedButtons[(int)button]) && !claimedButtons[(int)button];

    /// <summary>Claims every key, button and trigger and this frame's typed text: nobody after the caller sees any of them.</summary>
    public void ClaimAll()
    {
        Array.Fill(claimedKeys, true);
        Array.Fill(claimedButtons, true);
        allClaimed = true;
    }

    /// <summary>Takes the key's change of this frame: from now on until the next frame it is someone's.</summary>
    public void Claim(Key key)
    {
        if (key != Key.None)
        {
            claimedKeys[(int)key] = true;
        }
    }

    public void Claim(GamepadButton button) => claimedButtons[(int)button] = true;

    public bool IsClaimed(Key key) => claimedKeys[(int)key];

    public bool IsClaimed(GamepadButton button) => claimedButtons[(int)button];

    /// <summary>
    /// The back action (Escape, or the gamepad's east or back button) was released in this frame and nobody has
    /// claimed it yet.
    /// </summary>
    public bool BackReleased =>
        (WasReleased(BackKey) && !IsClaimed(BackKey)) ||
        (WasReleased(GamepadButton.East) && !IsClaimed(GamepadButton.East)) ||
        (WasReleased(GamepadButton.Back) && !IsClaimed(GamepadButton.Back));

    /// <summary>
    /// Makes the caller the one owner of this frame's back action: true if it was released and unclaimed, and in
    /// any case it is claimed now, so that nobody handles the same press after the caller.
    /// </summary>
    public bool TakeBack()
    {
        var released = BackReleased;
        Claim(BackKey);
        Claim(GamepadButton.East);
        Claim(GamepadButton.Back);
        return released;
    }

    public void SetTriggers(float left, float right)
    {
        leftTrigger = Math.Clamp(left, 0f, 1f);
        rightTrigger = Math.Clamp(right, 0f, 1f);
    }

    /// <summary>Sets a pointer's position and button for this frame (id 0 is the mouse's left button).</summary>
    public void SetPointer(int id, Vector2 position, bool down) => SetPointer(id, position, down, tapped: false);

    /// <summary>
    /// Sets a pointer for this frame; <paramref name="tapped"/> says the button went down and up again since the last
    /// frame without its state showing it (a touchpad's tap seen only in the window's button events). An up pointer
    /// that was up last frame then reads pressed and released in this one, which clicks.
    /// </summary>
    public void SetPointer(int id, Vector2 position, bool down, bool tapped)
    {
        var index = -1;
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].id == id)
            {
                index = i;
                break;
            }
        }

        var wasDown = previousPointerDown.TryGetValue(id, out var d) && d;
        var p = index >= 0 ? pointers[index] : new Pointer { id = id, position = position };
        p.delta += position - p.position;
        p.position = position;
        p.isDown = down;
        p.pressedThisFrame = (down && !wasDown) || (tapped && !down && !wasDown);
        p.releasedThisFrame = !down && (wasDown || tapped);
        if (index >= 0)
        {
            pointers[index] = p;
        }
        else
        {
            pointers.Add(p);
        }

        if (id == 0 || pointers.Count == 1)
        {
            MousePosition = position;
        }
    }

    /// <summary>True while any pointer is down.</summary>
    public bool AnyPointerHeld
    {
        get
        {
            for (var i = 0; i < pointers.Count; i++)
            {
                if (pointers[i].isDown)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void Clear()
    {
        typed.Clear();
        keyPresses.Clear();
        textEntries.Clear();
        Array.Clear(tappedKeys);
        Array.Clear(tappedButtons);
        Array.Clear(keys);
        Array.Clear(previousKeys);
        Array.Clear(buttons);
        Array.Clear(previousButtons);
        Array.Clear(claimedKeys);
        Array.Clear(claimedButtons);
        pointers.Clear();
        previousPointerDown.Clear();
        leftTrigger = rightTrigger = 0f;
        allClaimed = false;
        ScrollDelta = 0f;
    }
}

/// <summary>Static access to the input of the current frame.</summary>
public static class Input
{
    static Input()
    {
        EngineReset.Register(() => State.Clear());
    }

    public static InputState State { get; } = new();

    public static bool IsHeld(Key key) => State.IsHeld(key);

    public static bool WasPressed(Key key) => State.WasPressed(key);

    public static bool WasReleased(Key key) => State.WasReleased(key);

    public static Vector2 MousePosition => State.MousePosition;
}
