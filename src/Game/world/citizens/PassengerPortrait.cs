using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;

namespace MyGame;

/// <summary>
/// The passenger's portrait in the speech bubble: a <see cref="CitizenRenderer"/> far below the city whose own
/// camera (preview layer only, drawn on request) frames a look's head and shoulders into a small render texture.
/// Without a graphics context (headless) there is no texture and the bubble keeps its drawn face.
/// </summary>
public static class PassengerPortrait
{
    public const int TextureSize = 192;

    /// <summary>Where the renderer stands: far under the ground, out of every other camera's way.</summary>
    public static Vector3 StagePosition { get; } = new(0f, -400f, 0f);

    public static (CitizenRenderer Renderer, RenderTexture? Texture) Create()
    {
        var stage = new SceneObject("CitizenRenderer") { Layer = WorldLayers.Preview };
        stage.Transform.Position = StagePosition;
        // The look faces +Z: the camera stands in front of it, a little above the eyes, looking at the face.
        var eye = new SceneObject("PortraitCamera", stage.Transform) { Layer = WorldLayers.Preview };
        eye.Transform.LocalPosition = new Vector3(0.25f, 1.75f, 2.1f);
        var face = new Vector3(0f, 1.5f, 0f);
        eye.Transform.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(face - eye.Transform.LocalPosition), Vector3.UnitY);
        var camera = eye.AddComponent<Camera>();
        camera.Enabled = false;
        camera.fieldOfView = 24f;
        camera.nearClip = 0.1f;
        camera.farClip = 20f;
        camera.clear = CameraClear.SolidColor;
        camera.backgroundColor = Color.Hex("#FFE1C2");
        camera.cullingMask = 1 << WorldLayers.Preview;
        camera.shadows = false;
        var texture = RenderTexture.Create(TextureSize, TextureSize);
        camera.targetTexture = texture;
        var renderer = stage.AddComponent<CitizenRenderer>();
        renderer.rendererCamera = camera;
        return (renderer, texture);
    }
}
