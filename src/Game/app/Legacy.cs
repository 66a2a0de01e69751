using Quillmoor.Platform.Legacy;
using GameVersionInfo = Quillmoor.Platform.GameVersion.Version;

namespace Quillmoor.Main.Model;

/// <summary>The game's upgrade steps (none so far) and their run at start-up.</summary>
public static class Legacy
{
    /// <summary>A new list every time; this game defines no upgrade steps.</summary>
    public static List<LegacyModel> Legacies => [];

    public static void Init() => LegacyService.Initialize(GameVersionInfo.Build, Legacies);
}

/// <summary>A component of the main scene; the game's own set-up is the game controller's.</summary>
public sealed class MainSceneInitialization : Quillmoor.Engine.Behaviour
{
    protected override void Awake()
    {
    }
}
