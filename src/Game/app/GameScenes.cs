using Quillmoor.Engine;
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
        var startup = new SceneObject("Initialization").AddComponent<Initialization>();
        startup.nextSceneName = MAIN;
    }

    public static void BuildMain(Scene scene)
    {
        new SceneObject("MainSceneInitialization").AddComponent<MainSceneInitialization>();
    }
}
