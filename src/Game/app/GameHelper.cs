using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;

namespace Quillmoor.Platform.OSGameHelpers;

/// <summary>What the game asks of the operating system around the store: the review page and the settings page.</summary>
public abstract class GameHelperPlatform
{
    public abstract void OpenReviewController();

    public abstract void OpenAppSettings();
}

/// <summary>The phone form: opens the store page by its store link; there is no settings page to open.</summary>
public class GameHelperAndroid : GameHelperPlatform
{
    public const string STORE_URL_PREFIX = "market://details?id=";

    public static string StoreUrl => STORE_URL_PREFIX + Application.Identifier;

    public override void OpenReviewController() => Application.OpenUrl(StoreUrl);

    public override void OpenAppSettings()
    {
    }
}

/// <summary>
/// The desktop form: hands the store link to the system's opener. A desktop often has nothing registered
/// for store links; when the opener cannot be started, that is a warning, not an error.
/// </summary>
public sealed class GameHelperDesktop : GameHelperAndroid
{
    public override void OpenReviewController()
    {
        var url = StoreUrl;
        if (!Application.IsAllowedUrl(url))
        {
            Log.Warning("the store page cannot be opened: '" + url + "' is not a link this system opens");
            return;
        }

        try
        {
            Application.UrlOpener(url);
        }
        catch (Exception e)
        {
            Log.Warning("nothing could open the store page '" + url + "': " + e.Message);
        }
    }
}

/// <summary>The operating-system helpers over the platform's form (the desktop one here).</summary>
public static class GameHelper
{
    private static GameHelperPlatform? implementation;

    static GameHelper()
    {
        EngineReset.Register(static () => implementation = null);
    }

    public static GameHelperPlatform Implementation
    {
        get => implementation ??= new GameHelperDesktop();
        set => implementation = value;
    }

    public static void OpenReviewController() => Implementation.OpenReviewController();

    public static void OpenAppSettings() => Implementation.OpenAppSettings();
}
