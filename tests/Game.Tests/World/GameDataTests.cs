/*
 * Tests the game's bookkeeping in two halves. The first drives the static GameData and checks what
 * a deposit, a finished level or an unlocked car leaves in Wallet, LevelDataService, Highscores
 * and the store, with LevelEndProbe listening as an analytics provider to learn when a level's end
 * is reported. The second runs GameProgress by itself against simulated frames, for ride timing,
 * pay and the choice of passengers. GameData, the wallet and the analytics list are static state,
 * so each GameData test relies on its constructor having put the level content in place before
 * calling Init.
 */
using MyGame;
using Quillmoor.Engine.Content;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Analytics;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Game.Tests.World;

public sealed class GameDataTests : GameTestBase
{
    /// <summary>
    /// Builds the result of an attempt directly, without playing a ride: FinishLevel is given these
    /// totals as they stand. There are no citizens, and the 3 is the target time in seconds.
    /// </summary>
    private static MyGame.GameProgress Progress(int tasks, int money, bool success, bool gift = false) =>
        new(null, 3f) { taskIndex = tasks, levelMoney = money, success = success, isGiftTaken = gift };

    /// <summary>
    /// xUnit makes a new instance for each test and theory case, so this runs before each of them.
    /// The ten-level scenario goes in before Init.
    /// </summary>
    public GameDataTests()
    {
        AddContent(("LevelScenario", """{"config":{"levelsCount":10}}"""));
        GameData.Init();
    }

    [Fact]
    public void Only_gains_count_as_earned_money_and_every_change_is_announced()
    {
        var heard = new List<int>();
        GameData.moneyChanged += heard.Add;
        Wallet.Deposit(new WalletMoney(GameData.Currency, 40));
        Wallet.Withdrawal(new WalletMoney(GameData.Currency, 15));
        // The listener hears the balance after each change, not the amount: 40, then 40 - 15 = 25.
        // The withdrawal leaves EarnedMoney at 40.
        Assert.Equal([40, 25], heard);
        Assert.Equal(40, GameData.EarnedMoney);
        Assert.Equal(25, GameData.Money);
    }

    [Fact]
    public void A_completed_attempt_is_stored_under_its_level_then_the_next_level_becomes_current()
    {
        var levels = new List<int>();
        GameData.levelChanged += levels.Add;
        Assert.Equal("Level001", GameData.LevelId);
        GameData.FinishLevel(Progress(2, 70, success: true, gift: true));
        Assert.Equal(1, LevelDataService.GetLevelAttemptsCount("Level001"));
        Assert.Equal(0, LevelDataService.GetFailedLevelAttemptsCount("Level001"));
        Assert.Equal("Level002", GameData.LevelId);
        // The event carries a zero-based index, so 1 here is the level whose id is "Level002".
        Assert.Equal([1], levels);
        Assert.Equal(70, GameData.Money);
        Assert.Equal(2, GameData.FinishedTasks);
        Assert.True(GameData.IsGiftAvailable);
        Assert.False(GameData.IsTutorialAvailable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finished_attempt_reaches_storage_in_one_flush_with_its_money_score_and_history(bool success)
    {
        Wallet.Deposit(new WalletMoney(GameData.Currency, 10));
        // Notes the flush count at the moment the level's end is reported. A report sent ahead of
        // the flush would record the old count instead of one more.
        var reportedAfterFlushes = new List<int>();
        GameAnalytics.Providers.Add(new LevelEndProbe(() => reportedAfterFlushes.Add(Store.FlushCount)));
        var before = Store.FlushCount;
        // The order matters: the gift record comes last so that the check below can leave it out
        // for a failed attempt by taking only the first three keys.
        var keys = new[] { Wallet.DATA_PLAYERPREFS_KEY, Highscores.DATA_PLAYERPREFS_KEY, LevelDataService.DATA_PLAYERPREFS_KEY, GiftScenario.DATA_PLAYERPREFS_KEY };
        var stored = keys.Select(k => Store.GetString(k)).ToArray();

        GameData.FinishLevel(Progress(2, 70, success, gift: true));

        Assert.Equal(before + 1, Store.FlushCount);
        // Reported once stored: a process killed between the two must not count the level again at the next start.
        Assert.Equal([before + 1], reportedAfterFlushes);
        // Compares each record with its text from before the attempt. A failure must still change
        // money, scores and level history; the gift record is required to change only on success.
        Assert.All(keys.Take(success ? 4 : 3), k => Assert.NotEqual(stored[Array.IndexOf(keys, k)], Store.GetString(k)));
        // The 10 deposited beforehand plus the attempt's 70, paid whether it succeeded or not.
        Assert.Equal(80, GameData.Money);
    }

    [Fact]
    public void A_failed_attempt_still_pays_and_records_a_failure_without_advancing()
    {
        GameData.FinishLevel(Progress(1, 30, success: false));
        Assert.Equal(30, GameData.Money);
        Assert.Equal(1, LevelDataService.GetFailedLevelAttemptsCount("Level001"));
        Assert.Equal("Level001", GameData.LevelId);
        Assert.False(GameData.IsRateMe); // only after a success
    }

    [Fact]
    public void The_doubled_reward_is_worth_the_last_attempt_and_nothing_before_one()
    {
        Assert.Equal(0, GameData.Instance.lastTryLevelMoney.amount);
        GameData.FinishLevel(Progress(1, 55, success: true));
        Assert.Equal(55, GameData.Instance.lastTryLevelMoney.amount);
        Assert.NotNull(GameData.Collect2xItem);
    }

    [Fact]
    public void Cars_follow_the_active_hero_and_unlocking_refreshes_the_count()
    {
        Assert.Equal("taxi", GameData.GetCar("")!.id);
        var changed = 0;
        var unlocked = new List<string>();
        GameData.vehicleChanged += () => changed++;
        GameData.vehicleUnlocked += unlocked.Add;
        HeroDataService.UnlockHero("minivan");
        HeroDataService.UnlockHero("pickup");
        GameData.SelectCar("pickup");
        Assert.Equal("pickup", GameData.GetCar(null)!.id);
        // The two unlocks raise no vehicleChanged; only the selection does.
        Assert.Equal(1, changed);
        Assert.Equal(["minivan", "pickup"], unlocked);
        // The score counts the taxi together with the two cars unlocked here.
        Assert.Equal(3, Highscores.GetHighscore(GameData.UNLOCKED_CARS_LEADERBOARD_ID));
    }

    [Fact]
    public void A_start_shows_the_stored_balance_and_counts_only_what_is_earned_after()
    {
        // Drops the state set up by the constructor, so that the Init below starts from the stored
        // record. The record has to be written between the reset and that Init.
        Quillmoor.Engine.EngineReset.ResetAll();
        Prefs.SetString(Wallet.DATA_PLAYERPREFS_KEY, """{"moneyList":[{"currencyId":"Coin","amount":425}]}""");
        GameData.Init();
        Assert.Equal(425, GameData.Money);
        Wallet.Deposit(new WalletMoney(GameData.Currency, 10));
        // The stored 425 is part of the balance but not of the earnings: 425 + 10 = 435, of which
        // 10 was earned.
        Assert.Equal((435, 10), (GameData.Money, GameData.EarnedMoney));
    }

    [Fact]
    public void A_second_set_up_does_not_count_money_twice()
    {
        // The constructor has already called Init once. If this call added a second wallet
        // listener, the deposit of 10 would be counted as 20.
        GameData.Init();
        Wallet.Deposit(new WalletMoney(GameData.Currency, 10));
        Assert.Equal(10, GameData.EarnedMoney);
    }
}

/// <summary>Hears the level's end (completed or failed) among the analytics providers.</summary>
internal sealed class LevelEndProbe(Action heard) : IProgressionEventsProvider
{
    /// <summary>
    /// Completion and failure share one callback, so the same probe serves both cases of the flush
    /// theory. The remaining methods are empty because the interface requires them and the test
    /// does not listen for those events.
    /// </summary>
    public void LevelComplete(int levelIndex, string levelName, IDictionary<string, object>? eventData) => heard();

    public void LevelFail(int levelIndex, string levelName, IDictionary<string, object>? eventData) => heard();

    public void GameStart(IDictionary<string, object>? eventData)
    {
    }

    public void GameOver(int levelIndex, string levelName, IDictionary<string, object>? eventData)
    {
    }

    public void LevelStart(int levelIndex, string levelName, IDictionary<string, object>? eventData)
    {
    }

    public void LevelQuit(int levelIndex, string levelName, IDictionary<string, object>? eventData)
    {
    }

    public void LevelSkip(int levelIndex, string levelName, IDictionary<string, object>? eventData)
    {
    }

    public void LevelUp(int newLevelIndex, string newLevelName, IDictionary<string, object>? eventData)
    {
    }

    public void PostScore(int score, string leaderboardId, string? leaderboardName, IDictionary<string, object>? eventData)
    {
    }
}

public sealed class GameProgressTests : GameTestBase
{
    [Fact]
    public void A_ride_pays_its_payout_and_five_a_star_and_stars_need_steps_within_the_target_time()
    {
        var progress = new MyGame.GameProgress(null, 3f) { payout = 25 };
        progress.StartTask();
        Frames(150); // 3.0 s
        // The limit is inclusive: exactly 3.0 s still earns the star.
        Assert.True(progress.StepTask());
        Frames(100);
        Assert.True(progress.StepTask());
        Frames(151); // 3.02 s: too slow
        Assert.False(progress.StepTask());
        Frames(10);
        // A step that was too slow also restarts the clock. Otherwise this one would be judged on
        // 161 frames, 3.22 s, and fail.
        Assert.True(progress.StepTask());
        // Three of the four steps were in time: 25 + 3 × 5 = 40.
        Assert.Equal(40, progress.FinishTask());
        Assert.Equal(1, progress.taskIndex);
        Assert.Equal(40, progress.levelMoney);
    }

    [Fact]
    public void Time_between_a_crash_and_an_accepted_continue_does_not_count()
    {
        var progress = new MyGame.GameProgress(null, 3f);
        progress.StartTask();
        Frames(100); // 2 s
        progress.PauseTask(true);
        Frames(500); // 10 s waiting on the offer
        progress.PauseTask(false);
        Frames(50); // 1 s more
        // 100 + 50 frames make exactly 3 s, just within the limit; with the 500 paused frames
        // counted it would be 13 s.
        Assert.True(progress.StepTask()); // 3 s in all
    }

    [Fact]
    public void Passengers_come_from_a_shared_bag_and_phrases_join_prefix_and_id()
    {
        var citizens = new LevelCitizens
        {
            items =
            [
                new CitizenConfig { id = "a", payout = 10, views = [new() { type = CitizenType.White, prefab = "A_white" }, new() { type = CitizenType.Brown, prefab = "A_brown" }] },
                new CitizenConfig { id = "b", payout = 20, views = [new() { type = CitizenType.White, prefab = "B_white" }, new() { type = CitizenType.Brown, prefab = "B_brown" }] },
                new CitizenConfig { id = "c", payout = 30, views = [new() { type = CitizenType.White, prefab = "C_white" }, new() { type = CitizenType.Brown, prefab = "C_brown" }] },
            ],
            Dialogs = new DialogsConfig { localizationPrefix = "Ride", initPhrasesIds = ["1", "2"], finishPhrasesIds = ["3"], crashPhrasesIds = ["4"] },
        };
        var progress = new MyGame.GameProgress(citizens, 3f);
        // ToList draws the three rides once. Left lazy, each check below would call PrepareTask
        // again and take new passengers from the bag.
        var rides = Enumerable.Range(0, 3).Select(_ => progress.PrepareTask()).ToList();
        // Three draws from three citizens give each once; sorting the ids keeps the check
        // independent of the draw order.
        Assert.Equal(["a", "b", "c"], rides.Select(r => r.id).Order());
        Assert.All(rides, r => Assert.StartsWith(r.id.ToUpperInvariant() + "_", r.view));
        Assert.All(rides, r => Assert.Equal("Ride_3", r.finishPhrase));
        // There are only two opening phrases, so the first two rides use both and the third has to
        // reuse one.
        Assert.Equal(["Ride_1", "Ride_2"], rides.Take(2).Select(r => r.initPhrase).Order());
        // The payout belongs to the ride prepared last, so the expected value is looked up from
        // that ride's id.
        Assert.Equal(rides[^1].id switch { "a" => 10, "b" => 20, _ => 30 }, progress.payout);
    }
}
