using Quillmoor.Engine;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Main.ViewModel;

/// <summary>The player's money as the driving game shows it.</summary>
public interface IMoneyData
{
    event Action<int>? moneyChanged;

    int Money { get; }
}

/// <summary>Where the player is in the level sequence.</summary>
public interface ILevelProgressData
{
    /// <summary>Raised with the new count of completed levels.</summary>
    event Action<int>? levelChanged;

    int CompletedLevelsCount { get; }

    /// <summary>The level index (from 0) at which the next location begins.</summary>
    int NextLocationLevelIndex { get; }

    /// <summary>The levels there are: no level or location at or past this index exists.</summary>
    int LevelsCount => int.MaxValue;
}

/// <summary>What the main menu offers besides Play.</summary>
public interface IMenuOffersData
{
    bool CanUnlockCar { get; }

    bool IsGiftAvailable { get; }

    /// <summary>The gift, paid by the gift payment method; null when none waits.</summary>
    ShopItem? GiftShopItem { get; }

    bool IsLeaderboardAvailable { get; }

    void ShowLeaderboars();

    /// <summary>Asks for the play-on video to be loaded ahead of need.</summary>
    void CachePlayOnRewardedVideo();
}

/// <summary>What the result screens ask of the game.</summary>
public interface IResultOffersData
{
    /// <summary>A new Collect 2x offer (rewarded video for the last level's money again) on each read.</summary>
    ShopItem Collect2xItem { get; }

    /// <summary>Records that the rate request was shown.</summary>
    void RateMeShow();

    /// <summary>Opens the store page and records the player's yes.</summary>
    void RateMeApply();
}

/// <summary>Everything the driving game's screens read from the game; the game data facade implements it.</summary>
public interface IScreensGameData : IMoneyData, ILevelProgressData, IMenuOffersData, IResultOffersData
{
}

/// <summary>The game data the screens use when none is given to them directly.</summary>
public static class ScreensGameData
{
    static ScreensGameData()
    {
        EngineReset.Register(() => Current = null);
    }

    public static IScreensGameData? Current { get; set; }
}
