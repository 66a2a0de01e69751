using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;

namespace MyGame;

/// <summary>
/// Keeps world-space text (a fare pop-up, a speech bubble) turned to the camera that draws it: its node, the
/// world canvas, takes the camera's rotation, so the text lies square to the view, upright and left to right on
/// the screen, whichever way the road, the car or the passenger runs. The camera is the one the canvas projects
/// through (the canvas's own, the UI's default, else the main camera). Turned in the late update, after the
/// chase rig has moved (the rig goes live with the scene, before any effect), and at once by <see cref="Face"/>.
/// </summary>
public sealed class FaceCamera : Behaviour
{
    private Canvas? canvas;
    private bool canvasLooked;

    protected override void LateUpdate() => Face();

    /// <summary>Turns the node to the camera now.</summary>
    public void Face()
    {
        if (DrawingCamera() is { } camera)
        {
            Transform.Rotation = camera.Transform.Rotation;
        }
    }

    private Camera? DrawingCamera()
    {
        if (!canvasLooked)
        {
            canvasLooked = true;
            canvas = SceneObject.GetComponentInParent<Canvas>(true);
        }

        var projector = canvas.Exists() ? canvas.WorldCamera : null;
        projector ??= UiSystem.Current?.DefaultWorldCamera;
        return projector is CameraProjector seen ? seen.Camera : Camera.Main;
    }
}
