using System.Diagnostics;
using System.Reflection;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine.Platform;

/// <summary>
/// What the game asks of the operating system: its names and version, the system language, focus, pause and
/// quit notifications, quitting, and opening links.
/// </summary>
public static class Application
{
    /// <summary>The schemes <see cref="OpenUrl"/> passes on; anything else is refused.</summary>
    public static IReadOnlyList<string> AllowedUrlSchemes { get; } = ["http", "https", "mailto", "market"];

    private static bool focused = true;
    private static bool paused;

    static Application()
    {
        EngineReset.Register(Reset);
    }

    public static string ProductName { get; set; } = "Quillmoor Taxi";

    /// <summary>The application's package identifier (store links are made from it).</summary>
    public static string Identifier { get; set; } = "com.quillmoor.taxi";

    /// <summary>
    /// The game's version as the build stamped it ("1.2.0", or "0.0.0-dev.534+a0f7fe9" between releases): shown on
    /// the info page, in the log's first line and in the packages' names.
    /// </summary>
    public static string Version { get; set; } =
        typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } stamped ? stamped : "0.0.0";

    /// <summary>
    /// The folder the game keeps its store and log in (set at start-up; until then the default one, or a folder in
    /// the temporary folder where there is none: start-up refuses to run on that).
    /// </summary>
    public static string DataPath { get; set; } = DataFolder.TryResolve(null, out _, quiet: true) ?? Path.Combine(Path.GetTempPath(), DataFolder.FolderName);

    /// <summary>The language of the system in English ("English", "Russian"...), from the locale settings.</summary>
    public static string SystemLanguage { get; set; } = SystemLanguages.Detect();

    public static string DeviceModel => Environment.MachineName;

    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public static bool IsFocused => focused;

    public static bool IsPaused => paused;

    public static bool IsPlaying => GameHost.HasCurrent;

    public static int TargetFrameRate
    {
        get => GameHost.Current.TargetFrameRate;
        set => GameHost.Current.TargetFrameRate = value;
    }

    /// <summary>Raised with true when the window gains focus and false when it loses it.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised with true when the game goes to the background (minimised) and false when it comes back.</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>Raised once when the game is about to quit.</summary>
    public static event Action? Quitting;

    /// <summary>Opens a link with the system's opener. Replaced in tests to see what would be opened.</summary>
    public static Action<string> UrlOpener { get; set; } = OpenWithSystem;

    public static void Quit() => GameHost.Current.Quit();

    /// <summary>
    /// Opens a link (a web page, a mail draft, a store page). Only the schemes in <see cref="AllowedUrlSchemes"/>
    /// are opened; the link goes to the opener as one argument, never through a shell. False when refused.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!IsAllowedUrl(url))
        {
            Log.Warning("refused to open the link '" + url + "'");
            return false;
        }

        try
        {
            UrlOpener(url!);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("could not open the link '" + url + "': " + e.Message);
            return false;
        }
    }

    public static bool IsAllowedUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 8192 || url.Any(char.IsControl))
        {
            return false;
        }

        var colon = url.IndexOf(':');
        if (colon <= 0)
        {
            return false;
        }

        var scheme = url[..colon].ToLowerInvariant();
        if (!AllowedUrlSchemes.Contains(scheme))
        {
            return false;
        }

        return scheme switch
        {
            // Web links must be absolute and well formed.
            "http" or "https" => Uri.TryCreate(url, UriKind.Absolute, out var uri) && !string.IsNullOrEmpty(uri.Host),
            "mailto" => IsPlainMailLink(url[(colon + 1)..]),
            _ => true,
        };
    }

    /// <summary>
    /// A mail draft to one plain address with at most a subject and a body: no attachments, no further
    /// recipients or headers, which a mail program would otherwise act on.
    /// </summary>
    private static bool IsPlainMailLink(string rest)
    {
        var question = rest.IndexOf('?');
        var address = question < 0 ? rest : rest[..question];
        var at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1 || address.Any(c => c is ',' or ';' or '%' or '\\' or '/' || char.IsWhiteSpace(c)))
        {
            return false;
        }

        if (question < 0)
        {
            return true;
        }

        foreach (var field in rest[(question + 1)..].Split('&'))
        {
            var name = field.Split('=')[0];
            if (!string.Equals(name, "subject", StringComparison.OrdinalIgnoreCase) && !string.Equals(name, "body", StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Opens a link that came with downloaded content (a community page, a store page of another game). Such a
    /// link is only opened when it is an http or https address of a public host name (<see cref="CheckDownloadedUrl"/>);
    /// the opener gets the address as it was checked. False when refused (with a warning saying why).
    /// </summary>
    public static bool OpenDownloadedUrl(string? url)
    {
        var checkedUrl = CheckDownloadedUrl(url, out var reason);
        if (checkedUrl is null)
        {
            Log.Warning("refused to open the link '" + url + "' from downloaded content: " + reason);
            return false;
        }

        try
        {
            UrlOpener(checkedUrl);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("could not open the link '" + checkedUrl + "': " + e.Message);
            return false;
        }
    }

    private static readonly string[] privateNameSuffixes = [".localhost", ".local", ".localdomain", ".internal", ".intranet", ".lan", ".home", ".corp", ".home.arpa"];

    /// <summary>
    /// The address to open for a link from downloaded content, or null with the reason: it must be an absolute
    /// http or https address without user information whose host is a public name (at least two labels, not
    /// "localhost" or a local-network name, not an address in numbers, whatever its form).
    /// </summary>
    public static string? CheckDownloadedUrl(string? url, out string reason)
    {
        reason = string.Empty;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 8192)
        {
            reason = "it is empty or too long";
            return null;
        }

        if (url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c) || c == '\\'))
        {
            reason = "it holds spaces, control characters or backslashes";
            return null;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            reason = "only http and https links are opened";
            return null;
        }

        var afterScheme = url[(url.IndexOf("//", StringComparison.Ordinal) + 2)..];
        var authority = afterScheme.Split('/', '?', '#')[0];
        if (uri.UserInfo.Length > 0 || authority.Contains('@'))
        {
            reason = "it carries a user name or password";
            return null;
        }

        if (uri.HostNameType != UriHostNameType.Dns)
        {
            reason = "its host '" + uri.Host + "' is an address, not a public host name";
            return null;
        }

        var host = uri.IdnHost.TrimEnd('.').ToLowerInvariant();
        var labels = host.Split('.');
        var last = labels[^1];
        if (labels.Length < 2 || labels.Any(l => l.Length == 0))
        {
            reason = "its host '" + uri.Host + "' is not a public host name";
            return null;
        }

        if (last.All(char.IsAsciiDigit) || last.StartsWith("0x", StringComparison.Ordinal))
        {
            reason = "its host '" + uri.Host + "' is an address, not a public host name";
            return null;
        }

        if (host == "localhost" || privateNameSuffixes.Any(s => host.EndsWith(s, StringComparison.Ordinal)))
        {
            reason = "its host '" + uri.Host + "' names this computer or a local network";
            return null;
        }

        return uri.AbsoluteUri;
    }

    public static void NotifyFocus(bool hasFocus)
    {
        if (focused == hasFocus)
        {
            return;
        }

        focused = hasFocus;
        Raise(FocusChanged, hasFocus, "focus");
    }

    public static void NotifyPause(bool isPaused)
    {
        if (paused == isPaused)
        {
            return;
        }

        paused = isPaused;
        Raise(PauseChanged, isPaused, "pause");
    }

    public static void NotifyQuitting()
    {
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "quit handler");
        }
    }

    private static void Raise(Action<bool>? handlers, bool value, string what)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<bool>)handler)(value);
            }
            catch (Exception e)
            {
                Log.Exception(e, what + " handler");
            }
        }
    }

    private static void OpenWithSystem(string url)
    {
        ProcessStartInfo info;
        if (System.OperatingSystem.IsWindows())
        {
            info = new ProcessStartInfo("rundll32.exe") { UseShellExecute = false };
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (System.OperatingSystem.IsMacOS())
        {
            info = new ProcessStartInfo("open") { UseShellExecute = false };
        }
        else
        {
            info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        }

        info.ArgumentList.Add(url);
        using var process = Process.Start(info);
    }

    private static void Reset()
    {
        FocusChanged = null;
        PauseChanged = null;
        Quitting = null;
        focused = true;
        paused = false;
        UrlOpener = OpenWithSystem;
    }
}

/// <summary>The system language from the locale settings, as an English language name.</summary>
public static class SystemLanguages
{
    private static readonly Dictionary<string, string> names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = "English", ["ru"] = "Russian", ["uk"] = "Ukrainian", ["be"] = "Belarusian", ["de"] = "German",
        ["fr"] = "French", ["es"] = "Spanish", ["it"] = "Italian", ["pt"] = "Portuguese", ["pl"] = "Polish",
        ["tr"] = "Turkish", ["nl"] = "Dutch", ["sv"] = "Swedish", ["fi"] = "Finnish", ["da"] = "Danish",
        ["no"] = "Norwegian", ["nb"] = "Norwegian", ["cs"] = "Czech", ["sk"] = "Slovak", ["hu"] = "Hungarian",
        ["ro"] = "Romanian", ["bg"] = "Bulgarian", ["el"] = "Greek", ["ja"] = "Japanese", ["ko"] = "Korean",
        ["zh"] = "Chinese", ["ar"] = "Arabic", ["he"] = "Hebrew", ["id"] = "Indonesian", ["th"] = "Thai",
        ["vi"] = "Vietnamese", ["kk"] = "Kazakh", ["et"] = "Estonian", ["lv"] = "Latvian", ["lt"] = "Lithuanian",
    };

    /// <summary>Maps a locale ("ru_RU.UTF-8", "de-DE", "fr") to a language name; "English" for anything unknown.</summary>
    public static string FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return "English";
        }

        var code = locale.Split('_', '-', '.', '@')[0];
        return names.TryGetValue(code, out var name) ? name : "English";
    }

    public static string Detect()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrWhiteSpace(value) && value != "C" && value != "POSIX" && !value.StartsWith("C.", StringComparison.Ordinal))
            {
                return FromLocale(value);
            }
        }

        return FromLocale(System.Globalization.CultureInfo.CurrentUICulture.Name);
    }
}
