using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;

namespace Quillmoor.Main.Model;

/// <summary>
/// Sizes an orthographic interface camera to the interface's design resolution: when the object is created
/// the camera's orthographic size becomes half the reference height of the canvas scaler, so the camera shows
/// exactly the reference height in world units.
/// </summary>
public sealed class CameraUIScaler : Behaviour
{
    public Camera? cam;
    public CanvasScaler? scaler;

    protected override void Awake()
    {
        if (cam is not null && scaler is not null)
        {
            cam.orthographicSize = scaler.ReferenceResolution.Y / 2f;
        }
    }
}
