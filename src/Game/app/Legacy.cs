using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.Legacy;
using GameVersionInfo = Quillmoor.Platform.GameVersion.Version;

namespace Quillmoor.Main.Model;

/// <summary>The game's upgrade steps and their run at start-up.</summary>
public static class Legacy
{
    /// <summary>A new list every time, in the order the steps run.</summary>
    public static List<LegacyModel> Legacies => [new PlayerProfilesStep()];

    public static void Init() => LegacyService.Initialize(GameVersionInfo.Build, Legacies);
}

/// <summary>
/// Build 2 gives every local player a progress of their own. The save kept so far stays where it is (the
/// first player's keys are the keys it always had) and becomes the progress of the player signed in last, or
/// the first who signed in; the computer's other players start their own.
/// </summary>
public sealed class PlayerProfilesStep : LegacyModel
{
    public override int ActualBuild => 2;

    public override void Apply() => LocalGameService.Instance.GiveSharedProgressToProfiles();
}

/// <summary>A component of the main scene; the game's own set-up is the game controller's.</summary>
public sealed class MainSceneInitialization : Quillmoor.Engine.Behaviour
{
    protected override void Awake()
    {
    }
}
