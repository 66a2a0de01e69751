/*
 * Projects world points through the camera picked at the moment of each call: the given one while
 * it exists, otherwise the main one. Without either, the outputs are zero and the result is false.
 */
using System.Numerics;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Engine.UI;

/// <summary>Sees a world canvas through a camera (the main camera when none is given).</summary>
public sealed class CameraProjector : IWorldToScreen
{
    private readonly Camera? camera;

    public CameraProjector(Camera? camera = null)
    {
        this.camera = camera;
    }

    public Camera? Camera => camera.Exists() ? camera : Camera.Main;

    public bool WorldToScreen(Vector3 world, out Vector2 screenTopLeft, out float depth)
    {
        var cam = Camera;
        if (cam is null)
        {
            screenTopLeft = Vector2.Zero;
            depth = 0f;
            return false;
        }

        var p = cam.WorldToScreenPoint(world);
        screenTopLeft = new Vector2(p.X, p.Y);
        depth = p.Z;
        // Depth 0, level with the camera, already counts as behind.
        return p.Z > 0f;
    }
}
