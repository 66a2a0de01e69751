using Quillmoor.Main.Model;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Main.ViewModel;

/// <summary>
/// The continue offer of a crashed level: a shop item joining a continue of the level with a rewarded video,
/// the time the offer stays open and whether the continue was granted.
/// </summary>
public sealed class PlayOnViewModel : IPlayOnProductDelegate
{
    public PlayOnViewModel(string levelId)
    {
        Refresh(levelId);
    }

    public ShopItem? ShopItem { get; private set; }

    /// <summary>Real seconds the offer counts down while the video can be watched.</summary>
    public int CooldownSeconds { get; private set; }

    public bool Success { get; set; }

    public string LevelId { get; private set; } = string.Empty;

    public static string PlayOnButtonText => LocalizationManager.GetTranslation(Terms.PlayOnScreen_PlayOnBtn_Label);

    public static string SkipButtonText => LocalizationManager.GetTranslation(Terms.PlayOnScreen_SkipBtn_Label);

    /// <summary>A fresh offer for the level; the same item object is kept so that its listeners stay.</summary>
    public void Refresh(string levelId)
    {
        LevelId = levelId;
        CooldownSeconds = LevelConfigService.PlayOnCooldownSeconds;
        Success = false;
        var product = new PlayOnProduct(levelId, this);
        var payment = new RewardedVideoPaymentMethod(LevelScenario.PlayOnVideoPlacementId);
        if (ShopItem is not null)
        {
            ShopItem.Product = product;
            ShopItem.PaymentMethod = payment;
        }
        else
        {
            ShopItem = new ShopItem(payment, product);
        }
    }
}

/// <summary>The texts of the screen shown once every level has been played.</summary>
public sealed class GameOverViewModel
{
    public static string Title => LocalizationManager.GetTranslation(Terms.GameOverScreen_Title_Label);

    public static string Description => LocalizationManager.GetTranslation(Terms.GameOverScreen_Description);

    public static string CloseText => LocalizationManager.GetTranslation(Terms.Dialog_CloseButton_Label);

    public GameOverViewModel() => MoreGames.Refresh();

    /// <summary>The maker's other games for the strip.</summary>
    public InfoScreenMoreGamesViewModel MoreGames { get; } = new();

    public int Refreshes { get; private set; }

    public void Refresh()
    {
        Refreshes++;
        MoreGames.Refresh();
    }
}
