using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.UI;

namespace Quillmoor.UiRobot;

/// <summary>A control as a player sees it now: what it says, where it is, and whether a pointer can reach it.</summary>
public sealed record Control(Selectable Selectable, string Label, Rect ScreenRect, Vector2 WindowPoint, bool Reachable, string Why)
{
    public string Name => Selectable.SceneObject.Name;

    /// <summary>The object path from its canvas, for messages ("Garage/Panel/Unlock").</summary>
    public string Path => Robot.UniquePathOf(Selectable.SceneObject);

    public override string ToString() => Label.Length > 0 ? "'" + Label + "' (" + Path + ")" : Path;
}

/// <summary>
/// Plays the interface by hand: finds controls by their visible label or name on the current screen and presses
/// them with a pointer put down over them, through the engine's input layer (<see cref="SyntheticInput"/>), as a
/// player's mouse or finger would: the UI's own routing decides what the press reaches. Keys, typed text and the
/// gamepad go the same way. It runs frames itself (<see cref="Frames"/>), so it works headless and in a window.
/// </summary>
public sealed class Robot
{
    private readonly Action step;
    private readonly List<Selectable> selectables = new(64);
    private readonly List<Label> labels = new(8);

    public Robot(GameHost host, Action? step = null)
    {
        Host = host;
        this.step = step ?? (() => host.RunFrame());
        SyntheticInputSystem.Ensure();
        var ui = UiSystem.Ensure();
        ui.RecordElements = true;
    }

    public GameHost Host { get; }

    public static UiSystem Ui => UiSystem.Current ?? throw new InvalidOperationException("no UI system");

    private static SyntheticInput Finger => SyntheticInput.Shared;

    /// <summary>Frames run by this robot.</summary>
    public long FramesRun { get; private set; }

    public double RealTime => Host.Time.RealTime;

    // ----- time -----

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            step();
            FramesRun++;
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed (at least one frame).</summary>
    public void Wait(double seconds)
    {
        var until = RealTime + seconds - 1e-6;
        do
        {
            Frames();
        }
        while (RealTime < until);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the frames given.</summary>
    public bool Until(Func<bool> done, int maxFrames = 300)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }

            Frames();
        }

        return done();
    }

    // ----- looking -----

    /// <summary>Every active, interactable control laid out on a screen canvas, topmost last, with whether it can be reached.</summary>
    public List<Control> Controls(bool includeUnreachable = false)
    {
        Ui.UpdateLayout();
        var result = new List<Control>();
        selectables.Clear();
        foreach (var e in Ui.Elements)
        {
            if (e.World)
            {
                continue;
            }

            // A control whose pictures all sit on children (a card) is found through them: a graphic belongs
            // to the nearest control at or above it.
            var s = e.Graphic.SceneObject.GetComponentInParent<Selectable>();
            if (s is null || !s.IsInteractable || selectables.Contains(s))
            {
                continue;
            }

            selectables.Add(s);
        }

        foreach (var s in selectables)
        {
            var c = Describe(s);
            if (c is not null && (c.Reachable || includeUnreachable))
            {
                result.Add(c);
            }
        }

        return result;
    }

    /// <summary>The first reachable control whose visible label or object name is <paramref name="labelOrName"/> (case-insensitive).</summary>
    public Control? Find(string labelOrName)
    {
        var all = Controls();
        return all.FirstOrDefault(c => string.Equals(c.Label, labelOrName, StringComparison.OrdinalIgnoreCase))
            ?? all.FirstOrDefault(c => string.Equals(c.Name, labelOrName, StringComparison.OrdinalIgnoreCase))
            ?? all.FirstOrDefault(c => c.Label.Contains(labelOrName, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Like <see cref="Find"/>, waiting for it to become reachable (a screen sliding in); throws with what is there when it never does.</summary>
    public Control Get(string labelOrName, int maxFrames = 150)
    {
        Control? found = null;
        if (Until(() => (found = Find(labelOrName)) is not null, maxFrames))
        {
            return found!;
        }

        var there = string.Join(", ", Controls().Select(c => c.ToString()));
        throw new InvalidOperationException("no control '" + labelOrName + "' can be reached; on screen: " + (there.Length == 0 ? "(none)" : there));
    }

    /// <summary>A control's visible text: its active labels' texts, joined.</summary>
    public string LabelOf(Selectable s)
    {
        labels.Clear();
        s.SceneObject.GetComponentsInChildren(false, labels);
        var parts = labels.Where(l => l.IsActiveAndEnabled && l.Color.a > 0.05f && !string.IsNullOrWhiteSpace(l.Text)).Select(l => l.Text.Trim());
        return string.Join(" ", parts);
    }

    /// <summary>Where and whether a pointer reaches the control now.</summary>
    public Control? Describe(Selectable s)
    {
        var rect = s.SceneObject.GetComponent<RectTransform>();
        if (rect is null || !s.Exists())
        {
            return null;
        }

        var screen = rect.WorldRect;
        var ui = Ui;
        var size = ui.ScreenSize;
        var target = Events.Find<IPointerClickHandler>(s.SceneObject) ?? Events.Find<IPointerDownHandler>(s.SceneObject);
        if (ui.PressesHeld)
        {
            return new Control(s, LabelOf(s), screen, ToWindow(screen.Center), false, "presses are held just after a change of screen");
        }

        string why = "outside the window";
        // The middle first, then a grid over the rectangle: a player presses any part of it they can see.
        ReadOnlySpan<float> steps = [0.5f, 0.25f, 0.75f, 0.1f, 0.9f];
        foreach (var fy in steps)
        {
            foreach (var fx in steps)
            {
                var p = new Vector2(screen.X + (screen.Width * fx), screen.Y + (screen.Height * fy));
                if (p.X < 0 || p.Y < 0 || p.X >= size.X || p.Y >= size.Y)
                {
                    continue;
                }

                var hit = ui.Raycast(p);
                if (hit is not null && target is not null && ReferenceEquals(Events.Find<IPointerClickHandler>(hit.SceneObject) ?? Events.Find<IPointerDownHandler>(hit.SceneObject), target))
                {
                    return new Control(s, LabelOf(s), screen, ToWindow(p), true, string.Empty);
                }

                why = hit is null ? "nothing under it takes the pointer" : "covered by '" + PathOf(hit.SceneObject) + "'";
            }
        }

        return new Control(s, LabelOf(s), screen, ToWindow(screen.Center), false, why);
    }

    /// <summary>A y-up screen point as a window position (origin top left).</summary>
    public static Vector2 ToWindow(Vector2 screen) => new(screen.X, Ui.ScreenSize.Y - screen.Y);

    /// <summary>The object's path from its canvas ("Garage/Panel/Unlock").</summary>
    public static string PathOf(SceneObject obj) => PathOf(obj, places: false);

    /// <summary>The object's path from its canvas where a name that repeats among its siblings gets its place ("Cards/Card[2]/Buy"): one path, one object.</summary>
    public static string UniquePathOf(SceneObject obj) => PathOf(obj, places: true);

    private static string PathOf(SceneObject obj, bool places)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var name = t.SceneObject.Name;
            if (places && t.Parent is { } parent)
            {
                int index = 0, same = 0;
                foreach (var sibling in parent.Children)
                {
                    if (sibling.SceneObject.Name == name)
                    {
                        if (ReferenceEquals(sibling, t))
                        {
                            index = same;
                        }

                        same++;
                    }
                }

                if (same > 1)
                {
                    name += "[" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
                }
            }

            names.Add(name);
            if (t.SceneObject.GetComponent<Canvas>() is { IsRoot: true })
            {
                break;
            }
        }

        names.Reverse();
        return string.Join("/", names);
    }

    // ----- acting -----

    /// <summary>Presses the control with the label or name given (waiting for it to be reachable) and returns it.</summary>
    public Control Press(string labelOrName)
    {
        var c = Get(labelOrName);
        Click(c.WindowPoint);
        return c;
    }

    /// <summary>Presses a control where it can be reached; false (and nothing pressed) when no part of it can.</summary>
    public bool Press(Selectable s, int maxFrames = 150)
    {
        Control? c = null;
        if (!Until(() => (c = Describe(s)) is { Reachable: true }, maxFrames))
        {
            return false;
        }

        Click(c!.WindowPoint);
        return true;
    }

    public void Press(Control c) => Click(c.WindowPoint);

    /// <summary>Pointer down at a window position for one frame, then up: a click.</summary>
    public void Click(Vector2 windowPoint)
    {
        PointerDown(windowPoint);
        PointerUp();
    }

    /// <summary>The control pressed twice, the second press <paramref name="gapSeconds"/> after the first (a double-click).</summary>
    public void DoublePress(Control c, double gapSeconds = 0.08)
    {
        var start = RealTime;
        Click(c.WindowPoint);
        var wait = start + gapSeconds - RealTime;
        if (wait > 0)
        {
            Wait(wait);
        }

        Click(c.WindowPoint);
    }

    public void PointerDown(Vector2 windowPoint)
    {
        Finger.SetPointer(windowPoint, down: true);
        Frames();
    }

    public void PointerUp()
    {
        Finger.LiftPointer();
        Frames();
    }

    /// <summary>A press at <paramref name="from"/> moved to <paramref name="to"/> over some frames and released there.</summary>
    public void Drag(Vector2 fromWindow, Vector2 toWindow, int frames = 10)
    {
        PointerDown(fromWindow);
        for (var i = 1; i <= frames; i++)
        {
            Finger.SetPointer(Vector2.Lerp(fromWindow, toWindow, i / (float)frames), down: true);
            Frames();
        }

        PointerUp();
    }

    /// <summary>A key pressed for one frame and let go.</summary>
    public void Tap(Key key)
    {
        Finger.HoldKey(key, true);
        Frames();
        Finger.HoldKey(key, false);
        Frames();
    }

    /// <summary>A key held for some frames.</summary>
    public void Hold(Key key, int frames)
    {
        Finger.HoldKey(key, true);
        Frames(frames);
        Finger.HoldKey(key, false);
        Frames();
    }

    /// <summary>Text typed as a keyboard types it: each character (and the key of a letter, digit or space) in order, within one frame.</summary>
    public void Type(string text)
    {
        Finger.Type(text);
        Frames();
    }

    /// <summary>A key pressed and let go within one frame, as a quick typist does (two taps in a row both count).</summary>
    public void TapWithinFrame(Key key, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            Finger.TapKey(key);
        }

        Frames();
    }

    /// <summary>A gamepad button pressed for one frame and let go.</summary>
    public void Pad(GamepadButton button)
    {
        Finger.HoldButton(button, true);
        Frames();
        Finger.HoldButton(button, false);
        Frames();
    }

    /// <summary>The right trigger held at a pressure for some frames, then let go.</summary>
    public void Trigger(float pressure, int frames)
    {
        Finger.SetTriggers(0f, pressure);
        Frames(frames);
        Finger.SetTriggers(0f, 0f);
        Frames();
    }

    /// <summary>The back key (Escape).</summary>
    public void Back() => Tap(InputState.BackKey);
}
