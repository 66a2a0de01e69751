using Quillmoor.Engine;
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

    public static void BuildMain(Scene scene)
    {
        new SceneObject("MainSceneInitialization").AddComponent<MainSceneInitialization>();
        new SceneObject("MainSceneMusic").AddComponent<MainSceneMusic>();
    }
}

/// <summary>Starts the main scene's music on the audio manager (created when the scene became active).</summary>
public sealed class MainSceneMusic : Behaviour
{
    protected override void Start() => AudioManager.Instance?.SwitchMusic(GameMusic.MainLoop);
}
