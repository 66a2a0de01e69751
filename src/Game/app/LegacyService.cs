using Quillmoor.Platform.Utils;

namespace Quillmoor.Platform.Legacy;

/// <summary>The build whose upgrade steps were last applied.</summary>
public sealed class LegacyData
{
    public int buildApplied;
}

/// <summary>Keeps <see cref="LegacyData"/> under "Quillmoor.Platform.Legacy"; the stored build only ever grows.</summary>
public sealed class DataService : PersistentDataService<DataService, LegacyData>
{
    public const string DATA_PLAYERPREFS_KEY = "Quillmoor.Platform.Legacy";

    public override string PrefsKey => DATA_PLAYERPREFS_KEY;

    /// <summary>A number not above the stored one is ignored; a greater one is stored and saved.</summary>
    public static int BuildApplied
    {
        get => Instance.Data.buildApplied;
        set
        {
            var service = Instance;
            if (value <= service.Data.buildApplied)
            {
                return;
            }

            service.Data.buildApplied = value;
            service.SaveDataToPrefs();
        }
    }
}

/// <summary>One upgrade step: applied once, by the first build at or after <see cref="ActualBuild"/>.</summary>
public abstract class LegacyModel
{
    public abstract int ActualBuild { get; }

    public virtual void Apply(int buildApplied)
    {
        if (buildApplied < ActualBuild)
        {
            Apply();
        }
    }

    public abstract void Apply();
}

public static class LegacyService
{
    /// <summary>Applies every step newer than the build last applied, in list order, then records the current build.</summary>
    public static void Initialize(int currentBuild, IReadOnlyList<LegacyModel> legacies)
    {
        var buildApplied = DataService.BuildApplied;
        var newest = currentBuild;
        foreach (var legacy in legacies)
        {
            legacy.Apply(buildApplied);
            newest = Math.Max(newest, legacy.ActualBuild);
        }

        // A build that cannot tell its number (0, made outside a clone) still records the steps it ran, so that
        // none of them runs a second time at the next start.
        DataService.BuildApplied = newest;
    }
}
