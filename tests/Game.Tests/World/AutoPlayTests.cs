using System.Numerics;
using MyGame;
using Quillmoor.Autoplay;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;

namespace Quillmoor.Game.Tests.World;

/// <summary>
/// The automatic player on the real main scene, headless: three saved levels put first (one with cross traffic, one
/// with a level crossing, one with drawbridges), driven through the player's input until three levels are won.
/// The taxi's top speed is cut to that of the traffic, so that holding the accelerator all the way meets the
/// cars, trains and boats, and only timing gets it through.
/// </summary>
public sealed class AutoPlayTests : GameTestBase
{
    private static readonly string[] chosen = ["Level004", "Level021", "Level037"];

    public AutoPlayTests()
    {
        var ui = UiSystem.Ensure();
        ui.ScreenSize = new Vector2(1280f, 720f);
        Input.State.Clear();
        var assets = new List<(string, string)>();
        for (var i = 0; i < chosen.Length; i++)
        {
            var level = ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName(chosen[i]))!;
            assets.Add((LevelConfigAsset.AssetName(LevelScenario.GetLevelId(i + 1)), Json.ToJson(level)));
        }

        var scenario = ContentAssets.Load<LevelScenarioConfigAsset>(LevelScenarioConfigAsset.DEFAULT_ASSET_NAME)!;
        scenario.config.playerSpeed.maxSpeed = 16f;
        scenario.config.playerSpeed.startMaxSpeedRate = 1f;
        assets.Add((LevelScenarioConfigAsset.DEFAULT_ASSET_NAME, Json.ToJson(scenario)));
        AddContent([.. assets]);
    }

    private AutoPlaySummary Play(int seed, int levels, Action<GameAutoPlay>? setup = null, string mode = "drive")
    {
        Assert.NotNull(LaunchOptions.Parse(["--autoplay", mode, "--autoplay-levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)], out _));
        GameRandom.Seed(seed);
        GameScenes.Register(Host);
        GameAutoPlay.Install();
        Host.Scenes.LoadSceneNow(GameScenes.MAIN);
        var autoPlay = SceneObject.FindFirst<GameAutoPlay>()!;
        AutoPlaySummary? summary = null;
        autoPlay.onFinished = s => summary = s;
        setup?.Invoke(autoPlay);
        for (var i = 0; i < 50 * 60 * 12 && summary is null; i++)
        {
            Host.RunFrame();
        }

        Assert.True(summary is not null, "the run did not finish; " + autoPlay.Summary.ToText());
        return summary!;
    }

    [Fact]
    public void The_autoplay_wins_levels_with_traffic_a_train_and_drawbridges_through_the_players_input()
    {
        var s = Play(seed: 4, levels: 3);

        Assert.True(s.Passed, s.ToText());
        Assert.Equal(3, s.levelsWon);
        Assert.Equal(3, s.attemptsPerWin.Count);
        Assert.InRange(s.attempts, 3, 5);
        Assert.True(s.crashes <= s.attempts - 3 + s.continuesTaken, s.ToText());
        Assert.InRange(s.continuesTaken, 0, s.continuesOffered);
        Assert.Equal(3, GameData.CompletedLevelsCount);

        // It let go for what came its way, and every button was pressed on screen.
        Assert.True(s.releasedFrames > 0, s.ToText());
        Assert.True(s.releasedFrames < s.drivingFrames / 2, s.ToText());
        Assert.True(s.pointerPresses >= 6, s.ToText());
        Assert.Equal(0, s.directPresses);
        Assert.True(s.rides >= 3 && s.coinsEarned > 0, s.ToText());
    }

    [Fact]
    public void Holding_all_the_way_on_the_same_levels_crashes_where_the_look_ahead_does_not()
    {
        // The same run with the foot never lifted: the obstacles are real, and the look ahead is what avoids them.
        var s = Play(seed: 4, levels: 3, autoPlay => autoPlay.alwaysHold = true);

        Assert.True(s.crashes > 0, s.ToText());
        Assert.Equal(0, s.releasedFrames);
    }

    [Fact]
    public void The_crash_mode_crashes_every_attempt_takes_the_continue_and_drives_on_upright_to_the_finish()
    {
        var s = Play(seed: 2, levels: 3, mode: "crash");

        Assert.True(s.Passed, s.ToText());
        Assert.Equal(3, s.levelsWon);
        Assert.True(s.crashes >= 3 && s.continuesTaken >= 3, s.ToText());
        Assert.Equal(s.crashes, s.crashKinds.Values.Sum());
        Assert.Equal(0, s.ridesFinishedTipped);
        Assert.True(s.maxTiltAfterContinue <= 5.0, s.ToText());
        Assert.Contains("\"ridesFinishedTipped\":0,", s.ToJson());
    }

    [Fact]
    public void A_ride_finished_leaning_is_counted_as_tipped()
    {
        // The taxi set leaning by 30 degrees as it sets off (short of tipping over, so it drives on like that).
        var s = Play(seed: 4, levels: 1, autoPlay => autoPlay.game!.playerController!.onStateChanged += state =>
        {
            if (state == PlayerController.State.Started && autoPlay.game.vehicle is { } body)
            {
                body.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6f);
            }
        });

        Assert.True(s.ridesFinishedTipped >= 2, s.ToText());
        Assert.Contains("\"ridesFinishedTipped\":" + s.ridesFinishedTipped + ",", s.ToJson());
    }

    [Fact]
    public void An_error_logged_during_start_up_fails_the_summary()
    {
        // What the program does before the engine boots, then a fault found while starting.
        AutoPlayLog.CountFromStart();
        Log.Error("the preference store is damaged; it is moved aside and started afresh");
        Log.Warning("a stored record cannot be read");
        Assert.NotNull(LaunchOptions.Parse(["--autoplay", "drive", "--autoplay-levels", "1"], out _));
        GameScenes.Register(Host);
        GameAutoPlay.Install();
        Host.Scenes.LoadSceneNow(GameScenes.MAIN);
        var autoPlay = SceneObject.FindFirst<GameAutoPlay>()!;
        Host.RunFrame();
        Log.Error("a second error, while playing");

        var s = autoPlay.Summary;
        Assert.Equal(2, s.errors);
        Assert.True(s.warnings >= 1, s.ToText());
        Assert.Equal("the preference store is damaged; it is moved aside and started afresh", s.firstError);
        Assert.False(s.Passed);
        Assert.Contains("\"errors\":2,", s.ToJson());
    }
}
