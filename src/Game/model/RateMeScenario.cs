using Quillmoor.Platform.RemoteConfig;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.Model;

/// <summary>When to offer the rate dialog, and from which star rating on the store review is opened.</summary>
public sealed class RateMeScenarioConfig
{
    public const int RATE_ME_FIRST_TIME_SHOW_REQUESTS_COUNT = 3;
    public const int RATE_ME_SHOW_REQUESTS_COUNT = 15;

    public int firstTimeShowRequestsCount = RATE_ME_FIRST_TIME_SHOW_REQUESTS_COUNT;
    public int showRequestsCount = RATE_ME_SHOW_REQUESTS_COUNT;
    public int iOSRatingFilter;
    public int androidRatingFilter = 5;

    public int RatingFilter => androidRatingFilter;
}

public sealed class RateMeScenarioData
{
    public int showRateMeRequests;
}

/// <summary>
/// Counts the moments at which the rate dialog could appear and says yes once enough have gathered since it
/// was last shown; a fresh installation gets its first offer after <c>firstTimeShowRequestsCount</c> requests.
/// </summary>
public sealed class RateMeScenario : PersistentDataService<RateMeScenario, RateMeScenarioData>
{
    public const string DATA_PLAYERPREFS_KEY = "RateMeScenario";
    public const string CONFIG_KEY = "RateMeScenario";

    public readonly RateMeScenarioConfig config;

    public RateMeScenario()
    {
        config = RemoteConfigService.GetJsonObject(CONFIG_KEY, new RateMeScenarioConfig());
        _ = Data;
    }

    public override string PrefsKey => DATA_PLAYERPREFS_KEY;

    /// <summary>Each local player has their own.</summary>
    public override bool IsPlayerRecord => true;

    public static int RatingFilter => Instance.config.RatingFilter;

    /// <summary>Counts one request (saved) and says whether the dialog should be shown now.</summary>
    public static bool ShouldRateMePresented()
    {
        var scenario = Instance;
        scenario.Data.showRateMeRequests++;
        scenario.SaveDataToPrefs();
        return scenario.Data.showRateMeRequests >= scenario.config.showRequestsCount;
    }

    /// <summary>The dialog was shown or answered: counting starts again.</summary>
    public static void RateMeShown()
    {
        var scenario = Instance;
        scenario.Data.showRateMeRequests = 0;
        scenario.SaveDataToPrefs();
    }

    /// <summary>Whether a star rating goes to the store review (otherwise to the feedback message).</summary>
    public static bool GoesToStoreReview(int stars) => stars >= RatingFilter;

    protected override RateMeScenarioData CreateDefaultData() =>
        new() { showRateMeRequests = config.showRequestsCount - config.firstTimeShowRequestsCount };
}
