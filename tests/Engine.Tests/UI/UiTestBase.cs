using System.Numerics;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.UI;

/// <summary>A headless host with the UI system on an 800 × 600 screen and helpers to drive pointers.</summary>
public abstract class UiTestBase : EngineTestBase
{
    protected UiTestBase()
    {
        Ui = UiSystem.Ensure();
        Ui.ScreenSize = new Vector2(800f, 600f);
        Ui.BuildWithoutBackend = true;
    }

    protected UiSystem Ui { get; }

    /// <summary>A root canvas at one pixel per unit.</summary>
    protected static Canvas MakeCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var canvas = Engine.UI.Ui.CreateCanvas(name, sortOrder);
        canvas.SceneObject.GetComponent<CanvasScaler>()!.Mode = ScaleMode.ConstantPixelSize;
        return canvas;
    }

    /// <summary>A button of the given size centred at a y-up screen point on a 1:1 canvas.</summary>
    protected static Button MakeButton(Transform parent, string name, Vector2 center, Vector2 size, List<string>? clicks = null)
    {
        var rect = Engine.UI.Ui.CreateRect(name, parent);
        rect.Place(Vector2.Zero, center, size, new Vector2(0.5f, 0.5f));
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        if (clicks is not null)
        {
            button.onClick.AddListener(() => clicks.Add(name));
        }

        return button;
    }

    /// <summary>Runs one frame with a pointer at a y-up screen point (converted to window pixels).</summary>
    protected void PointerFrame(int id, Vector2 yUp, bool down)
    {
        var state = Input.Input.State;
        state.BeginFrame();
        state.SetPointer(id, new Vector2(yUp.X, Ui.ScreenSize.Y - yUp.Y), down);
        Host.RunFrame();
    }

    protected void Tap(Vector2 at, int id = 0)
    {
        PointerFrame(id, at, true);
        PointerFrame(id, at, false);
    }

    protected void IdleFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Input.Input.State.BeginFrame();
            Host.RunFrame();
        }
    }
}
