using Quillmoor.Main.Model;
using Quillmoor.Platform.Analytics;

namespace Quillmoor.Main.UI;

/// <summary>A view controller that reports a screen visit (its object name) when it shows as the current screen.</summary>
public class AnalyticsUIViewController : UIViewController
{
    public override void ShowView()
    {
        base.ShowView();
        if (ReferenceEquals(NavigationController?.CurrentScreen, this))
        {
            GameAnalytics.ScreenVisit(SceneObject.Name);
        }
    }
}

/// <summary>A view controller that asks for an interstitial advert as it starts to disappear.</summary>
public class AdsShowingUIViewController : AnalyticsUIViewController
{
    public string interstitialAdsPlacementId = "default";

    protected override void ViewWillDisappear()
    {
        base.ViewWillDisappear();
        ShowInterstitial();
    }

    public void ShowInterstitial() => AdsScenario.ShowInterstitial(interstitialAdsPlacementId);
}
