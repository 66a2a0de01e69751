using System.Numerics;

namespace Quillmoor.Platform.Ads;

/// <summary>One network placement of one ad type.</summary>
public interface IAdUnit
{
    event Action<IAdUnit>? onImpression;

    event Action<IAdUnit>? onClick;

    event Action<IAdUnit>? onLoadFailed;

    event Action<IAdUnit>? onClose;

    /// <summary>The network's placement id.</summary>
    string Id { get; }

    /// <summary>The game's placement id.</summary>
    string PlacementId { get; }

    AdType AdType { get; }

    AdContentRating ContentRating { get; set; }

    bool IsAvailable { get; }

    string MediationClassName { get; }

    Vector2 SizeInPixelds { get; }

    void Cache();
}

public interface IBannerAdUniy : IAdUnit
{
    void Show();

    void Hide();
}

public interface IInterstitialAdUnit : IAdUnit
{
    void Show();
}

public interface IRewardedVideoAdUnit : IAdUnit
{
    event Action<IAdUnit>? onComplete;

    event Action<IAdUnit>? onSkip;

    /// <summary>Shows the video; <paramref name="callback"/> hears whether it was watched to the end.</summary>
    void Show(Action<bool>? callback);
}
