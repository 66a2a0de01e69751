using System.Collections;
using System.Numerics;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.UI;

namespace Quillmoor.Autoplay;

/// <summary>
/// The automatic player's finger: presses a button as a person does, with a touch (the engine's synthetic pointer)
/// put down over the middle of the button's rectangle on screen, held for a frame and lifted, so that the UI's
/// own pointer routing delivers the click. A button that cannot be found, or is not the topmost thing under its
/// middle within a few seconds, is reported and pressed directly instead.
/// </summary>
public sealed class AutoPointer
{
    /// <summary>Real seconds a button may take to become pressable (a screen sliding in).</summary>
    public float patience = 3f;

    private readonly List<Button> found = new(16);

    public int Presses { get; private set; }

    public int DirectPresses { get; private set; }

    /// <summary>The active button named <paramref name="name"/> under <paramref name="root"/>, or none.</summary>
    public Button? Find(Component? root, string name)
    {
        if (root is null || !root.Exists())
        {
            return null;
        }

        root.SceneObject.GetComponentsInChildren(false, found);
        foreach (var b in found)
        {
            if (b.SceneObject.Name == name)
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>Whether a pointer at the button's middle reaches it now; the window position (origin top left) of that middle.</summary>
    public static bool CanPress(Button? button, out Vector2 windowPosition, out string why)
    {
        windowPosition = default;
        var ui = UiSystem.Current;
        if (button is null || !button.Exists())
        {
            why = "not found";
            return false;
        }

        if (!button.IsInteractable || ui is null)
        {
            why = ui is null ? "no UI system" : "not interactable";
            return false;
        }

        var rect = button.SceneObject.GetComponent<RectTransform>();
        if (rect is null)
        {
            why = "no rectangle";
            return false;
        }

        var center = rect.WorldRect.Center;
        var hit = ui.Raycast(center);
        if (hit is null || !ReferenceEquals(Events.Find<IPointerClickHandler>(hit.SceneObject), button.SceneObject))
        {
            why = hit is null ? "nothing under its middle" : "covered by '" + hit.SceneObject.Name + "'";
            return false;
        }

        windowPosition = new Vector2(center.X, ui.ScreenSize.Y - center.Y);
        why = string.Empty;
        return true;
    }

    /// <summary>
    /// Presses <paramref name="button"/> (<paramref name="what"/> names it in the log): touch down, one frame held,
    /// lift. When it cannot be reached, <paramref name="direct"/> (or the button's own click) is used and said so.
    /// </summary>
    public IEnumerator Press(Button? button, string what, Action? direct = null)
    {
        var waited = 0f;
        string why;
        Vector2 at;
        while (!CanPress(button, out at, out why) && waited < patience)
        {
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }

        if (!CanPress(button, out at, out why))
        {
            DirectPresses++;
            Log.Warning("autoplay: the " + what + " button cannot be pressed on screen (" + why + "); pressing it directly");
            if (direct is not null)
            {
                direct();
            }
            else
            {
                button?.Click();
            }

            yield break;
        }

        var finger = SyntheticInput.Shared;
        finger.SetPointer(at, down: true);
        yield return null;
        yield return null;
        finger.LiftPointer();
        yield return null;
        yield return null;
        Presses++;
    }
}
