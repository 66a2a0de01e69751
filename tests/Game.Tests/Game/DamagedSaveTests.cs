/*
 * Runs one playthrough of level 1 per damaged record, with the record put in the store before the
 * game starts. Each row of the data table holds a storage key, the damaged JSON text and a check
 * that gets the coins earned in the run. The test method stores the text, StartScene brings up the
 * main menu with a paying passenger in level 1, and Space is held until the complete screen shows.
 * Then come the checks common to all rows, the row's own check, and those on the log and the kept
 * copy.
 */
using System.Numerics;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.Shop;
using Quillmoor.Platform.Utils;
using AudioData = Quillmoor.Platform.Audio.DataService;

namespace Quillmoor.Game.Tests.Game;

/// <summary>
/// A save whose records parse but are damaged: the game starts, reaches the menu, plays level 1 to the end
/// and books it, keeping every sound member, with one warning naming the key and a copy of the stored text.
/// </summary>
public sealed class DamagedSaveTests : GameTestBase
{
    private static int Coins => Wallet.GetAmount(nameof(CurrencyId.Coin));

    /// <summary>
    /// The run itself adds one finished ride, one attempt and its earned coins, so expectations are
    /// the surviving values plus these. For example, a stored finishedtasks score of 7 ends at 7 +
    /// 1 = 8, and of the listed attempts only the first is sound, so the count is 1 + 1 = 2. Two
    /// Coin entries of 40 and 2 add up to 42, while a negative, fractional, textual or too large
    /// amount counts as nothing. Rows with an empty check rest on the common assertions alone.
    /// </summary>
    public static TheoryData<string, string, Action<int>> Records => new()
    {
        { Highscores.DATA_PLAYERPREFS_KEY, """{"highscores":null}""", _ => Assert.Equal(1, GameData.FinishedTasks) },
        {
            Highscores.DATA_PLAYERPREFS_KEY, """{"highscores":[null,{"id":"finishedtasks","score":7},{"id":"earnedmoney","score":"lots"}]}""",
            _ => Assert.Equal(8, GameData.FinishedTasks)
        },
        { LevelDataService.DATA_PLAYERPREFS_KEY, """{"levels":null}""", _ => { } },
        { LevelDataService.DATA_PLAYERPREFS_KEY, """{"levels":[null]}""", _ => { } },
        {
            LevelDataService.DATA_PLAYERPREFS_KEY, """{"levels":[{"id":"Level001","attempts":[{"tasks":0,"successful":false},{"tasks":"x","successful":true},null]},{"id":7}]}""",
            _ => Assert.Equal(2, LevelDataService.GetLevelAttemptsCount("Level001"))
        },
        { Wallet.DATA_PLAYERPREFS_KEY, """{"moneyList":null}""", earned => Assert.Equal(earned, Coins) },
        { Wallet.DATA_PLAYERPREFS_KEY, """{"moneyList":[null,{"currencyId":"Coin","amount":40}]}""", earned => Assert.Equal(40 + earned, Coins) },
        {
            Wallet.DATA_PLAYERPREFS_KEY, """{"moneyList":[{"currencyId":"Coin","amount":12.5},{"currencyId":"Gem","amount":3}]}""",
            earned =>
            {
                // The fractional 12.5 is dropped whole, not rounded to 12 or 13, so only the run's
                // earnings remain.
                Assert.Equal(earned, Coins);
                // A bad entry must not take its neighbours with it: the Gem entry beside it
                // survives.
                Assert.Equal(3, Wallet.GetAmount("Gem"));
            }
        },
        { Wallet.DATA_PLAYERPREFS_KEY, """{"moneyList":[{"currencyId":"Coin","amount":99999999999},{"currencyId":"Coin","amount":"lots"}]}""", earned => Assert.Equal(earned, Coins) },
        { Wallet.DATA_PLAYERPREFS_KEY, """{"moneyList":[{"currencyId":"Coin","amount":40},{"currencyId":"Coin","amount":2}]}""", earned => Assert.Equal(42 + earned, Coins) },
        { Wallet.DATA_PLAYERPREFS_KEY, """{"moneyList":[{"currencyId":"Coin","amount":-30}]}""", earned => Assert.Equal(earned, Coins) },
        { HeroDataService.DATA_PLAYERPREFS_KEY, """{"unlockedHeroIds":null}""", _ => Assert.True(HeroDataService.GetIsHeroUnlocked("taxi")) },
        {
            HeroDataService.DATA_PLAYERPREFS_KEY, """{"activeHeroId":null,"unlockedHeroIds":["taxi",null,5]}""",
            _ => Assert.Equal(("taxi", 1), (HeroDataService.ActiveHeroId, HeroDataService.HeroesCount))
        },
        { AudioData.DATA_PLAYERPREFS_KEY, """{"musicOn":"x","soundsOn":0}""", _ => Assert.False(AudioData.IsSoundOn) },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_damaged_record_keeps_its_sound_members_and_the_game_plays_on(string key, string stored, Action<int> check)
    {
        // The text has to be in the store before the scene starts, because start-up and play are
        // meant to meet the damaged record, not a fresh one.
        Store.SetString(key, stored);
        var game = StartScene();

        game.mainScreen!.PlayButton();
        // The cap of 50 * 120 = 6000 frames ends the loop if the level is never completed; the
        // first assertion after it then reports the failure.
        for (var i = 0; i < 50 * 120 && game.completeScreen!.State != ViewControllerState.Shown; i++)
        {
            Input.State.BeginFrame();
            Input.State.SetKey(Key.Space, true);
            Host.RunFrame();
        }

        Assert.Equal(ViewControllerState.Shown, game.completeScreen!.State);
        Assert.Equal(1, GameData.CompletedLevelsCount);
        Assert.True(LevelDataService.IsLevelHasAnyAttempts("Level001"));
        // The level money is read only now, after the ride has paid, so wallet rows can compare
        // the balance with what was really earned.
        check(game.gameProgress!.levelMoney);

        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
        // Assert.Single fails on none as well as on two, so a damaged record has to be reported
        // once, with its key in single quotes.
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'" + key + "'", StringComparison.Ordinal));
        // Also demands exactly one file in the folder, and returns its path so that the content
        // can be compared with the stored text character for character.
        var copy = Assert.Single(Directory.GetFiles(Path.Combine(DataPath, DamagedRecords.FOLDER_NAME)));
        Assert.Equal(stored, File.ReadAllText(copy));
    }

    private MyGame.GameController StartScene()
    {
        // The fixed seed makes the random choices repeatable, so a row plays the same way from run
        // to run.
        GameRandom.Seed(5);
        var ui = UiSystem.Ensure();
        ui.ScreenSize = new Vector2(1280f, 720f);
        ui.BuildWithoutBackend = true;
        Input.State.Clear();
        var level = ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName("Level001"))!;
        level.citizensConfig = "Citizens/Test";
        // The changed level goes back in as JSON under its own asset name, next to the citizens
        // list it now points to; both must be in place before the main scene loads and builds the
        // level.
        AddContent(
            (LevelConfigAsset.AssetName("Level001"), Json.ToJson(level)),
            ("Citizens/Test", """{"items":[{"id":"walker","payout":25}]}"""));
        GameScenes.Register(Host);
        Host.Scenes.LoadSceneNow(GameScenes.MAIN);
        // The menu needs some frames to finish appearing; the assertions below stop the test here
        // if the menu, level or car is missing, rather than later in the drive.
        Frames(32);
        var game = SceneObject.FindFirst<MyGame.GameController>()!;
        Assert.Equal(ViewControllerState.Shown, game.mainScreen!.State);
        Assert.NotNull(game.level);
        Assert.NotNull(game.vehicle);
        return game;
    }
}
