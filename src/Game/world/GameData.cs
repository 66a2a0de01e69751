using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Analytics;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.LocalNotifications;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.OSGameHelpers;
using Quillmoor.Platform.Shop;

namespace MyGame;

/// <summary>
/// The world's and the screens' one way to the player's persistent state: money, cars, level progress,
/// gifts, prompts and the shop items the screens offer. It keeps almost nothing itself and turns the model's
/// notifications into four events.
/// </summary>
public sealed class GameData
{
    public const string EARNED_MONEY_LEADERBOARD_ID = "earnedmoney";
    public const string FINISHED_TASKS_LEADERBOARD_ID = "finishedtasks";
    public const string UNLOCKED_CARS_LEADERBOARD_ID = "unlockedcars";

    private static GameData? instance;

    public WalletMoney lastMoney;
    public WalletMoney lastTryLevelMoney;
    public bool lastTryWasSuccessful;

    private NotificationList? notificationList;

    static GameData()
    {
        EngineReset.Register(static () =>
        {
            instance = null;
            moneyChanged = null;
            vehicleChanged = null;
            vehicleUnlocked = null;
            levelChanged = null;
            playerChanged = null;
        });
    }

    public static event Action<int>? moneyChanged;

    public static event Action? vehicleChanged;

    public static event Action<string>? vehicleUnlocked;

    public static event Action<int>? levelChanged;

    /// <summary>
    /// Another local player's progress is played: raised after the balance (<see cref="moneyChanged"/>) and the
    /// level (<see cref="levelChanged"/>) were announced with theirs; the world builds their level and car.
    /// </summary>
    public static event Action? playerChanged;

    public static GameData Instance => instance ??= new GameData();

    // ----- levels -----

    public static int CompletedLevelsCount => LevelScenario.CompletedLevels;

    public static string LevelId => LevelScenario.ActualLevelId;

    /// <summary>The current level's configuration asset, read anew each time.</summary>
    public static LevelConfigAsset? LevelConfig => LevelConfigService.GetConfigAsset(LevelId);

    public static Vector2 PlayerSpeed
    {
        get
        {
            var (min, max) = LevelScenario.GetPlayerSpeed(CompletedLevelsCount);
            return new Vector2(min, max);
        }
    }

    /// <summary>The coin currency's name.</summary>
    public static string Currency => CurrencyId.Coin.ToString();

    public static bool IsGameOver => LevelScenario.IsGameOver;

    public static bool IsTutorialAvailable => LevelScenario.CompletedLevels <= 0;

    /// <summary>A car's configuration; the active car's for an empty id.</summary>
    public static VehicleConfig? GetCar(string? id) =>
        HeroShopConfigService.GetHero(string.IsNullOrEmpty(id) ? HeroDataService.ActiveHeroId : id);

    public static void StartLevel()
    {
        Instance.lastTryWasSuccessful = false;
        GameAnalytics.LevelStart(CompletedLevelsCount, LevelId);
    }

    /// <summary>
    /// Books an attempt: its money (also when it failed), the rides, the history, and on success the next level
    /// and a taken gift. Everything it stores reaches storage in one flush, so a process killed on the way can
    /// neither pay the attempt twice nor lose it while keeping its money. The attempt is reported to analytics
    /// once that flush is done: a process killed before it cannot count the attempt again at the next start.
    /// </summary>
    public static void FinishLevel(GameProgress gameProgress)
    {
        string levelId;
        int levelIndex;
        Dictionary<string, object> eventData;
        using (Prefs.Batch())
        {
            levelId = LevelId;
            levelIndex = CompletedLevelsCount;
            var money = new WalletMoney(Currency, gameProgress.levelMoney);
            Instance.lastTryLevelMoney = money;
            Wallet.Deposit(money);
            Highscores.Increase(FINISHED_TASKS_LEADERBOARD_ID, gameProgress.taskIndex);
            LevelDataService.AddLevelAttempt(levelId, gameProgress.taskIndex, gameProgress.success);
            Achievements.RefreshWithLevelAttempt(new LevelData.Attempt(gameProgress.taskIndex, gameProgress.success));
            eventData = new Dictionary<string, object> { ["attempts"] = LevelDataService.GetLevelAttemptsCount(levelId) };
            if (gameProgress.success)
            {
                Instance.lastTryWasSuccessful = true;
                ChangeLevel(levelIndex + 1);
                Achievements.RefreshWithCompletedLevelsCount(CompletedLevelsCount);
                if (gameProgress.isGiftTaken)
                {
                    GiftScenario.AddGift();
                }
            }
        }

        if (gameProgress.success)
        {
            GameAnalytics.LevelComplete(levelIndex, levelId, eventData);
        }
        else
        {
            GameAnalytics.LevelFail(levelIndex, levelId, eventData);
        }
    }

    public static void ChangeLevel(int index)
    {
        Highscores.Refresh(LevelScenario.COMPLETED_LEVELS_LEADERBOARD_ID, index, replace: false);
        levelChanged?.Invoke(index);
    }

    // ----- set-up -----

    /// <summary>
    /// Takes the current balance and listens to the wallet and the cars. Listening again (a second set-up in the
    /// same run) replaces the earlier subscriptions instead of doubling them, so nothing is counted twice.
    /// </summary>
    public static void Init()
    {
        var data = Instance;
        data.lastMoney = Wallet.GetMoney(Currency);
        Wallet.UnsubscribeFromMoneyUpdated(OnMoneyUpdated);
        Wallet.SubscribeForMoneyUpdated(OnMoneyUpdated);
        HeroDataService.UnsubscribeFromHeroActivated(OnHeroActivated);
        HeroDataService.SubscribeForHeroActivated(OnHeroActivated);
        HeroDataService.UnsubscribeFromHeroUnlocked(OnHeroUnlocked);
        HeroDataService.SubscribeForHeroUnlocked(OnHeroUnlocked);
        Quillmoor.Platform.Utils.PlayerProfiles.UnsubscribeFromProfileChanged(OnProfileChanged);
        Quillmoor.Platform.Utils.PlayerProfiles.SubscribeForProfileChanged(OnProfileChanged);
        if (data.notificationList is null)
        {
            // One reminder for the run, however often the game is set up.
            data.notificationList = new NotificationList();
            LocalNotificationManager.RegisterNotifications(data.notificationList);
        }

        AdsScenario.CacheRewardedVideos();
        AdsScenario.PrepareRewardedVideo(LevelScenario.PlayOnVideoPlacementId);
    }

    private static void OnMoneyUpdated(WalletMoney money)
    {
        if (money.currencyId != Currency)
        {
            return;
        }

        moneyChanged?.Invoke(money.amount);
        Highscores.Increase(EARNED_MONEY_LEADERBOARD_ID, money.amount - Instance.lastMoney.amount);
        Instance.lastMoney = money;
    }

    private static void OnHeroActivated(string id) => vehicleChanged?.Invoke();

    /// <summary>The new player's balance is taken as it is (it was not earned now) and announced with their level.</summary>
    private static void OnProfileChanged()
    {
        var data = Instance;
        data.lastMoney = Wallet.GetMoney(Currency);
        data.lastTryLevelMoney = new WalletMoney(Currency, 0);
        data.lastTryWasSuccessful = false;
        moneyChanged?.Invoke(data.lastMoney.amount);
        levelChanged?.Invoke(CompletedLevelsCount);
        playerChanged?.Invoke();
    }

    private static void OnHeroUnlocked(string id)
    {
        vehicleUnlocked?.Invoke(id);
        Highscores.Refresh(UNLOCKED_CARS_LEADERBOARD_ID, HeroDataService.HeroesCount, replace: false);
    }

    // ----- money -----

    public static int Money => Instance.lastMoney.amount;

    public static int EarnedMoney => Highscores.GetHighscore(EARNED_MONEY_LEADERBOARD_ID);

    /// <summary>Whether the game service's leaderboards can be opened.</summary>
    public static bool IsLeaderboardAvailable => GameService.IsAvailable;

    /// <summary>Opens the game service's leaderboards (asking the player to sign in first when needed).</summary>
    public static void ShowLeaderboars()
    {
        if (GameService.IsAvailable)
        {
            GameService.ShowLeaderboardsUI();
        }
    }

    public static int FinishedTasks => Highscores.GetHighscore(FINISHED_TASKS_LEADERBOARD_ID);

    public static bool EnoughMoney(WalletMoney bill) => Wallet.Enough(bill, out _);

    // ----- cars -----

    /// <summary>
    /// The cars the garage offers, in shop order: the configured cars that are sound (a body and a look; the
    /// first of an id). The content check reports the others at start-up.
    /// </summary>
    public static List<VehicleConfig> GetAvailableCars() => HeroShopContentCheck.SoundCars(HeroShopConfigService.ShopConfig);

    public static string GetCarTitle(string id) => HeroShopConfigService.GetHeroTitleTerm(id);

    public static bool HasCar(string id) => HeroDataService.GetIsHeroUnlocked(id);

    public static void SelectCar(string id) => HeroDataService.ActiveHeroId = id;

    /// <summary>The garage's cars that are owned (an owned id the shop no longer has is not counted).</summary>
    public static int UnlockedCars
    {
        get
        {
            var count = 0;
            foreach (var car in GetAvailableCars())
            {
                if (HasCar(car.id))
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>The garage's cars.</summary>
    public static int TotalCars => GetAvailableCars().Count;

    public static bool CanUnlockCar => EnoughMoney(HeroShopConfigService.HeroUnlockPrice) && UnlockedCars < TotalCars;

    // ----- shop items (a new one on every read) -----

    public static ShopItem GiftShopItem => new(new GiftPaymentMethod(), new HeroProduct("Gift"));

    public static ShopItem Collect2xItem =>
        new(new RewardedVideoPaymentMethod(AdsScenario.Collect2xVideoPlacementId), new WalletProduct("Collect2x", Instance.lastTryLevelMoney));

    public static ShopItem GarageVideoShopItem =>
        new(new RewardedVideoPaymentMethod(AdsScenario.GarageVideoPlacementId), new WalletProduct("GarageVideo", AdsScenario.GarageVideoReward));

    public static ShopItem GarageUnlockCarShopItem =>
        new(new WalletPaymentMethod(HeroShopConfigService.HeroUnlockPrice), new HeroProduct("NewCar"));

    // ----- prompts and gifts -----

    public static bool IsGiftAvailable => GiftScenario.IsGiftAvailable;

    public static bool IsRateMe => Instance.lastTryWasSuccessful && RateMeScenario.ShouldRateMePresented();

    public static void RateMeShow() => RateMeScenario.RateMeShown();

    public static void RateMeApply()
    {
        GameHelper.OpenReviewController();
        GameAnalytics.AcceptToSendFeedback();
    }

    /// <summary>The invitation to switch reminders on: once, after the first completed level, while they are off.</summary>
    public static bool IsRegisterNotifications =>
        !LocalNotificationManager.IsNotificationsEnabled && Instance.lastTryWasSuccessful && CompletedLevelsCount == 1;

    /// <summary>The game's one reminder, its text picked when the list is made.</summary>
    public sealed class NotificationList : ILocalNotificationsList
    {
        /// <summary>20 hours.</summary>
        public const long DELAY = 72000;

        private readonly List<LocalNotification> notifications = [];

        public NotificationList()
        {
            Add(LocalizationManager.GetTranslation(GameRandom.Value > 0.5f ? Terms.Notification_Message_First : Terms.Notification_Message_Second), DELAY);
        }

        public void Add(string text, long delay) => notifications.Add(new LocalNotification(text, delay, notifications.Count + 1));

        public IReadOnlyList<LocalNotification> GetNotifications() => notifications;
    }

    /// <summary>Prepares the play-on video; true when it can be shown.</summary>
    public static bool CachePlayOnRewardedVideo() =>
        AdsScenario.PrepareRewardedVideo(LevelScenario.PlayOnVideoPlacementId).isAvailable;
}
