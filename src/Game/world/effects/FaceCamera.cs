using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;

namespace MyGame;

/// <summary>
/// Keeps world-space text (a fare pop-up, a speech bubble) turned to the camera that draws it: the turned node
/// takes the camera's rotation, so its canvas lies square to the view, upright and left to right on the screen,
/// whichever way the road, the car or the passenger runs. The camera is the one its world canvas projects
/// through (the canvas's own, the UI's default, else the main camera). Turned in the late update, after the
/// chase rig has moved (the rig goes live with the scene, before any effect), and at once by <see cref="Face"/>.
/// </summary>
public sealed class FaceCamera : Behaviour
{
    /// <summary>The node that is turned; its own when none is set.</summary>
    public Transform? target;

    private Canvas? canvas;
    private bool canvasLooked;

    protected override void LateUpdate() => Face();

    /// <summary>Turns the node to the camera now.</summary>
    public void Face()
    {
        var node = target.Exists() ? target : Transform;
        if (DrawingCamera(node) is { } camera)
        {
            node.Rotation = camera.Transform.Rotation;
        }
    }

    private Camera? DrawingCamera(Transform node)
    {
        if (!canvasLooked)
        {
            canvasLooked = true;
            canvas = node.SceneObject.GetComponentInParent<Canvas>(true);
        }

        var projector = canvas.Exists() ? canvas.WorldCamera : null;
        projector ??= UiSystem.Current?.DefaultWorldCamera;
        return projector is CameraProjector seen ? seen.Camera : Camera.Main;
    }
}
