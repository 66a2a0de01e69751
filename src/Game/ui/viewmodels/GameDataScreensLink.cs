/*
 * Forwards the screens' reads, event subscriptions and calls to the static GameData and keeps no
 * game state of its own. The level total comes from LevelScenario instead, and the leaderboards
 * run through two optional delegates given at construction. Subscribers land directly on
 * GameData's events, so a screen has to remove its handlers itself, or the static event keeps it
 * alive.
 */
using MyGame;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Main.ViewModel;

/// <summary>
/// The screens' view of the game data facade. Leaderboards come from the game-service link, which the game
/// hands in when it has one; without it the leaderboard button stays locked.
/// </summary>
public sealed class GameDataScreensLink : IScreensGameData
{
    private readonly Func<bool>? leaderboardAvailable;
    private readonly Action? showLeaderboards;

    public GameDataScreensLink(Func<bool>? leaderboardAvailable = null, Action? showLeaderboards = null)
    {
        this.leaderboardAvailable = leaderboardAvailable;
        this.showLeaderboards = showLeaderboards;
    }

    public event Action<int>? moneyChanged
    {
        add => GameData.moneyChanged += value;
        remove => GameData.moneyChanged -= value;
    }

    public event Action<int>? levelChanged
    {
        add => GameData.levelChanged += value;
        remove => GameData.levelChanged -= value;
    }

    public int Money => GameData.Money;

    public int CompletedLevelsCount => GameData.CompletedLevelsCount;

    /// <summary>
    /// Goes from the current level's config to its location config on each read, and gives 0 when
    /// either of them is null.
    /// </summary>
    public int NextLocationLevelIndex =>
        GameData.LevelConfig is { } level && LocationConfig.Load(level.locationConfig) is { } location ? location.nextLocationLevelIndex : 0;

    public int LevelsCount => Quillmoor.Main.Model.LevelScenario.LevelsCount;

    public bool CanUnlockCar => GameData.CanUnlockCar;

    public bool IsGiftAvailable => GameData.IsGiftAvailable;

    public ShopItem? GiftShopItem => GameData.GiftShopItem;

    public bool IsLeaderboardAvailable => leaderboardAvailable?.Invoke() ?? false;

    public ShopItem Collect2xItem => GameData.Collect2xItem;

    public void ShowLeaderboars()
    {
        // Availability is asked again at the moment of the call, so a leaderboard that went away
        // after the button was drawn is not opened.
        if (IsLeaderboardAvailable)
        {
            showLeaderboards?.Invoke();
        }
    }

    public void CachePlayOnRewardedVideo() => GameData.CachePlayOnRewardedVideo();

    public void RateMeShow() => GameData.RateMeShow();

    public void RateMeApply() => GameData.RateMeApply();
}
