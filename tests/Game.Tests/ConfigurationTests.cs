/*
 * Checks how the game reads its settings: remote lookups that fall back to built-in values,
 * configuration assets loaded by name, the start gate's callbacks and the version text. Tests that
 * need particular data put JSON under an asset name with AddContent before anything reads that
 * name, then compare what the typed reader returns. The nested Tuning types serve as a small
 * configuration asset for the loading test.
 */
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Platform.FirebaseUtils;
using Quillmoor.Platform.RemoteConfig;
using Quillmoor.Platform.RemoteConfig.Utils;
using GameVersionInfo = Quillmoor.Platform.GameVersion.Version;

namespace Quillmoor.Game.Tests;

public sealed class ConfigurationTests : GameTestBase
{
    [Fact]
    public void Remote_lookups_answer_with_the_built_in_value_itself()
    {
        var builtIn = new List<int> { 1 };
        // Same compares references: the caller must get back the very list it passed in, not an
        // equal copy.
        Assert.Same(builtIn, RemoteConfigService.GetJsonObject("AdsScenario", builtIn));
        Assert.Equal(5, RemoteConfigService.GetIntValue("PlayOnCooldownSeconds", 5));
        Assert.Equal("x", RemoteConfigService.GetStringValue("any", "x"));

        var calls = new List<bool>();
        // The callback hears false before the call returns, even though true is passed as the
        // second argument. The later call with null shows that a callback is optional.
        RemoteConfigService.ActivateFetched(calls.Add, true);
        Assert.Equal([false], calls);
        RemoteConfigService.ActivateFetched(null, true);
    }

    [Fact]
    public void A_remote_configuration_asset_gives_its_own_object_and_is_loaded_by_name()
    {
        AddContent(("Tuning", "{\"config\":{\"speed\":12,\"name\":\"fast\"}}"));
        var asset = ContentAssets.Load<TuningAsset>("Tuning")!;
        Assert.Same(asset.config, asset.Config);
        Assert.Equal(12, asset.Config.speed);
        Assert.Equal("Tuning", asset.RemoteKey);
    }

    [Fact]
    public void The_start_gate_calls_waiting_callbacks_once_when_its_state_changes()
    {
        // A waiting callback is dropped after its first answer, so the later change to Initialized
        // adds nothing to the list. A callback registered once the state is settled is answered
        // immediately, which gives the second entry.
        var heard = new List<bool>();
        FirebaseAppInitializer.InitWithCallback(heard.Add);
        FirebaseAppInitializer.InitWithCallback(null);
        Assert.Empty(heard);

        FirebaseAppInitializer.Instance.State = InitState.InitializeFailed;
        Assert.Equal([false], heard);
        FirebaseAppInitializer.Instance.State = InitState.Initialized;
        Assert.Equal([false], heard);

        FirebaseAppInitializer.InitWithCallback(heard.Add);
        Assert.Equal([false, true], heard);
        Assert.True(FirebaseAppInitializer.IsInitialized);
    }

    [Fact]
    public void The_version_text_comes_from_the_shipped_asset()
    {
        // Reads the shipped file directly, so the expected text does not depend on the loading
        // done by the version class.
        var shipped = Json.FromJson<GameVersionInfo>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "GameVersion.json")))!;
        Assert.Equal(
            "Version: " + shipped.major + "." + shipped.minor + "." + shipped.revision + " Build: " + shipped.build,
            GameVersionInfo.FullText);
    }

    [Fact]
    public void Version_numbers_are_written_plainly()
    {
        // Minor 10 and revision 0 show that numbers are neither padded nor left out.
        AddContent(("GameVersion", "{\"major\":2,\"minor\":10,\"revision\":0,\"build\":305}"));
        Assert.Equal("Version: 2.10.0 Build: 305", GameVersionInfo.FullText);
        Assert.Equal("2.10.0", GameVersionInfo.BundleVersion);
        Assert.Equal(305, GameVersionInfo.Build);
    }

    [Fact]
    public void A_version_asset_with_a_wrong_member_type_is_reported_by_name_and_reads_as_zero()
    {
        // One wrong member makes the whole asset unusable: minor 1 and build 3 are valid here, yet
        // they read as 0 too.
        AddContent(("GameVersion", "{\"major\":true,\"minor\":1,\"revision\":0,\"build\":3}"));
        Assert.Null(GameVersionInfo.Instance);
        Assert.Equal(0, GameVersionInfo.Build);
        Assert.Equal("Version: 0.0.0 Build: 0", GameVersionInfo.FullText);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("'GameVersion'", StringComparison.Ordinal));
    }

    public sealed class Tuning
    {
        public int speed;
        public string name = string.Empty;
    }

    /// <summary>
    /// All the accessors lead to the one config field that the JSON fills, which is why the test
    /// can expect the same object from Config.
    /// </summary>
    public sealed class TuningAsset : RemoteConfigAsset<Tuning>
    {
        public Tuning config = new();

        public override Tuning JsonObject
        {
            get => config;
            set => config = value;
        }

        public override string RemoteKey => "Tuning";

        public override Tuning AssetConfig => config;
    }
}
