using Quillmoor.Main.Model;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.Shop;

namespace MyGame;

/// <summary>What the driving game's screens read, taken from the game data facade and its events.</summary>
public sealed class GameScreensData : IScreensGameData
{
    private int nextLocationFrom = -1;
    private int nextLocationIndex;

    public GameScreensData()
    {
        GameData.moneyChanged += m => moneyChanged?.Invoke(m);
        GameData.levelChanged += l => levelChanged?.Invoke(l);
    }

    public event Action<int>? moneyChanged;

    public event Action<int>? levelChanged;

    public int Money => GameData.Money;

    public int CompletedLevelsCount => GameData.CompletedLevelsCount;

    /// <summary>The index of the first level after the current one in another location (the last level when none is).</summary>
    public int NextLocationLevelIndex
    {
        get
        {
            var from = GameData.CompletedLevelsCount;
            if (from != nextLocationFrom)
            {
                nextLocationFrom = from;
                nextLocationIndex = FindNextLocation(from);
            }

            return nextLocationIndex;
        }
    }

    public bool CanUnlockCar => GameData.CanUnlockCar;

    public bool IsGiftAvailable => GameData.IsGiftAvailable;

    public ShopItem? GiftShopItem => GameData.IsGiftAvailable ? GameData.GiftShopItem : null;

    public bool IsLeaderboardAvailable => false;

    public ShopItem Collect2xItem => GameData.Collect2xItem;

    public void ShowLeaderboars()
    {
        // No game service on the desktop: the leaderboards button stays locked.
    }

    public void CachePlayOnRewardedVideo() => _ = GameData.CachePlayOnRewardedVideo();

    public void RateMeShow() => GameData.RateMeShow();

    public void RateMeApply() => GameData.RateMeApply();

    /// <summary>Level indices count from 0; level ids from 1 (index 0 is "Level001").</summary>
    private static int FindNextLocation(int from)
    {
        var count = LevelScenario.LevelsCount;
        var here = LevelConfigService.GetConfigAsset(LevelScenario.GetLevelId(from + 1))?.locationConfig;
        for (var i = from + 1; i < count; i++)
        {
            var there = LevelConfigService.GetConfigAsset(LevelScenario.GetLevelId(i + 1))?.locationConfig;
            if (!string.Equals(here, there, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return Math.Max(0, count - 1);
    }
}
