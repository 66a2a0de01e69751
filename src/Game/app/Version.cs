using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Platform.GameVersion;

/// <summary>
/// The game's version numbers, authored in the configuration asset "GameVersion". Shown on the info
/// screen and used to run upgrade steps once per new build.
/// </summary>
public sealed class Version
{
    public const string gameVersionAssetName = "GameVersion";

    public static Version? instance;
    private static bool loaded;

    public int major;
    public int minor;
    public int revision;
    public int build;

    static Version()
    {
        EngineReset.Register(static () =>
        {
            instance = null;
            loaded = false;
        });
    }

    /// <summary>The asset, loaded once; null when it is missing or is not a version.</summary>
    public static Version? Instance
    {
        get
        {
            if (!loaded)
            {
                loaded = true;
                instance = ContentAssets.Load<Version>(gameVersionAssetName);
                if (instance is null)
                {
                    Log.Error("the version asset '" + gameVersionAssetName + "' is missing: version numbers read as 0");
                }
            }

            return instance;
        }
    }

    public static int Major => Instance?.major ?? 0;

    public static int Minor => Instance?.minor ?? 0;

    public static int Revision => Instance?.revision ?? 0;

    public static int Build => Instance?.build ?? 0;

    /// <summary>"Version: 1.4.2 Build: 57".</summary>
    public static string FullText =>
        "Version: " + Number(Major) + "." + Number(Minor) + "." + Number(Revision) + " Build: " + Number(Build);

    /// <summary>"1.4.2".</summary>
    public static string BundleVersion => Number(Major) + "." + Number(Minor) + "." + Number(Revision);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
