using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;
using Quillmoor.Main.Content;
using Quillmoor.Platform.Audio;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Main.Model;

/// <summary>The game's two scenes: the start-up scene and the main scene.</summary>
public static class GameScenes
{
    public const string INITIALIZATION = "Initialization";
    public const string MAIN = "Main";

    public static void Register(GameHost host)
    {
        host.Scenes.Register(INITIALIZATION, BuildInitialization);
        host.Scenes.Register(MAIN, BuildMain);
    }

    public static void BuildInitialization(Scene scene)
    {
        SplashScreen.Create(LocalizationManager.GetTranslation(Terms.GameName));
        GameMusic.Prepare();
        var startup = new SceneObject("Initialization").AddComponent<Initialization>();
        startup.nextSceneName = MAIN;
    }

    /// <summary>The main scene: the world's camera and sun (the level is built by the game), its music.</summary>
    public static void BuildMain(Scene scene)
    {
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.SetPositionAndRotation(new Vector3(0f, 9f, -16f), MathUtil.Euler(22f, 0f, 0f));
        var camera = eye.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.clear = CameraClear.Sky;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, -35f, 0f);
        sun.AddComponent<Light>();

        new SceneObject("MainSceneInitialization").AddComponent<MainSceneInitialization>();
        new SceneObject("AtlasLoader").AddComponent<AtlasLoader>();
        new SceneObject("MainSceneMusic").AddComponent<MainSceneMusic>();
    }
}

/// <summary>Starts the main scene's music on the audio manager (created when the scene became active).</summary>
public sealed class MainSceneMusic : Behaviour
{
    protected override void Start() => AudioManager.Instance?.SwitchMusic(GameMusic.MainLoop);
}
