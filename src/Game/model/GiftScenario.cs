using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.Model;

public sealed class GiftScenarioData
{
    public bool available;
}

/// <summary>Whether a gift waits for the player: at most one at a time, added after a won level in which it was taken.</summary>
public sealed class GiftScenario : PersistentDataService<GiftScenario, GiftScenarioData>
{
    public const string DATA_PLAYERPREFS_KEY = "GiftScenario";

    public override string PrefsKey => DATA_PLAYERPREFS_KEY;

    /// <summary>Each local player has their own.</summary>
    public override bool IsPlayerRecord => true;

    public static bool IsGiftAvailable => Instance.Data.available;

    /// <summary>A gift now waits (saved every time, also when one was waiting).</summary>
    public static void AddGift() => Instance.Set(true);

    /// <summary>The waiting gift is consumed (saved every time).</summary>
    public static void CollectGift() => Instance.Set(false);

    private void Set(bool available)
    {
        Data.available = available;
        SaveDataToPrefs();
    }
}
