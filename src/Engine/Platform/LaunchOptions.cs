using System.Globalization;

namespace Quillmoor.Engine.Platform;

/// <summary>The game's command line. Every option the program understands is listed here, with its usage.</summary>
public sealed class LaunchOptions
{
    public const string Usage = """
        usage: Taxi [options]
          --headless                 run without a window, drawing or sound, 0.02 s a frame as fast as it goes
          --frames N                 quit after N frames
          --seed S                   seed the global random generator
          --data-dir DIR             keep the preference store and log in DIR
          --content DIR              read configuration assets from DIR
          --content-server URL       fetch the community content from this http or https server
          --game-server URL          rank the players at this http or https game server (the server/ project) instead of this computer
          --scene NAME               start in the named scene (a demo or gallery) instead of the game
          --window WxH               window size, e.g. 1280x720
          --fullscreen               start in fullscreen (F11 toggles)
          --screenshot PATH          save a PNG of the last frame
          --screenshot-every N DIR   save a PNG every N frames into DIR
          --bench [NAME]             run a benchmark and print its figures as JSON lines
          --ads ok|fail|none|slow    how the desktop ad network behaves: ads play, every show fails, no ad loads, ads load slowly
          --safe-area L,T,R,B        simulate a device safe area: pixels kept free at the left, top, right and bottom
          --autoplay drive|crash     play the game by itself: drive every level; or crash, take the continue, crash again
          --autoplay-levels N        stop after N levels won, print a summary and exit (1 if errors were logged); with crash: every
                                     attempt crashes once, takes the continue and drives on to the finish
          --quality low|medium|high|auto  how much the renderer draws (auto, the default: the highest level that holds 60 fps)
          --profile                  with --bench drive: split each frame by render pass
          --language en|ru|de        play in this language for this run (the stored choice is kept)
          --check-ui                 press every control of every screen by hand and check every layout at this window's size and
                                     language; prints a JSON line per fault and a summary, exits 1 on any (own data folder, low quality)
          --reminder-delay SECONDS   post the reminder this many seconds after the game goes to the background (instead of 20 hours)
          --help                     show this text
        """;

    /// <summary>
    /// Runs before the first use of the class, so the reset is registered before Parse can set
    /// Current.
    /// </summary>
    static LaunchOptions()
    {
        EngineReset.Register(static () => Current = null);
    }

    /// <summary>
    /// Boot also reads this to give the host a fixed step per frame instead of real time.
    /// </summary>
    public bool Headless { get; private set; }

    /// <summary>The language of this run ("en", "ru", "de"), or null for the stored or the device's.</summary>
    public string? Language { get; private set; }

    /// <summary>Run the interface check (every screen pressed by hand and measured) instead of playing.</summary>
    public bool CheckUi { get; private set; }

    /// <summary>
    /// 0 when not given. A given value is at least 1, so 0 is free to mean no limit.
    /// </summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Null, not 0, stands for "not given", so 0 and negative numbers remain usable seeds.
    /// </summary>
    public int? Seed { get; private set; }

    /// <summary>
    /// The text as typed, not the full path that was checked; Boot resolves it, null included.
    /// </summary>
    public string? DataDir { get; private set; }

    public string? ContentDir { get; private set; }

    /// <summary>Set when --content-server was given: the web server the community content is fetched from.</summary>
    public string? ContentServer { get; private set; }

    /// <summary>Set when --game-server was given: the game server whose boards the game service uses.</summary>
    public string? GameServer { get; private set; }

    /// <summary>
    /// Kept as typed: parsing does not compare it with the registered scene names.
    /// </summary>
    public string? Scene { get; private set; }

    /// <summary>
    /// A given width lies in 160..16384 and a given height in 120..16384; Size refuses the rest.
    /// </summary>
    public int WindowWidth { get; private set; } = 1280;

    public int WindowHeight { get; private set; } = 720;

    public bool Fullscreen { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>
    /// 0 means never. Set together with ScreenshotDir by the one option that takes two values.
    /// </summary>
    public int ScreenshotEvery { get; private set; }

    public string? ScreenshotDir { get; private set; }

    /// <summary>Set when --bench was given: the benchmark's name, or "all".</summary>
    public string? Bench { get; private set; }

    /// <summary>
    /// Does not end the parse: a bad argument after --help still makes Parse return null.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>Set when --ads was given: ok, fail, none or slow.</summary>
    public string? Ads { get; private set; }

    /// <summary>Set when --safe-area was given: the simulated insets of the device's safe area, in pixels.</summary>
    public (int Left, int Top, int Right, int Bottom)? SafeArea { get; private set; }

    /// <summary>Set when --autoplay was given: drive or crash.</summary>
    public string? AutoPlay { get; private set; }

    /// <summary>Set when --autoplay-levels was given: the automatic player stops after this many levels won.</summary>
    public int? AutoPlayLevels { get; private set; }

    /// <summary>Set when --quality was given: low, medium, high or auto.</summary>
    public string? Quality { get; private set; }

    /// <summary>Whether --profile was given: the drive benchmark splits its frames by render pass.</summary>
    public bool Profile { get; private set; }
    /// <summary>Set when --reminder-delay was given: seconds from losing focus until the reminder is posted.</summary>
    public long? ReminderDelay { get; private set; }

    /// <summary>The options of the last successful parse: the running program's command line.</summary>
    public static LaunchOptions? Current { get; private set; }

    /// <summary>
    /// Parses the arguments; on a bad one returns null with a message for the user. A folder given with
    /// --data-dir must not be a file (nor lie under one); one given with --content must be a content folder: it
    /// holds <paramref name="contentMarker"/> (a configuration asset's name, such as "GameVersion"), or, without
    /// one, at least one configuration asset.
    /// </summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string error, string? contentMarker = null)
    {
        var o = new LaunchOptions();
        error = string.Empty;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Next(string what)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new FormatException(arg + " needs " + what);
                }

                return args[++i];
            }

            try
            {
                switch (arg)
                {
                    case "--headless": o.Headless = true; break;
                    case "--frames": o.Frames = PositiveLong(Next("a number of frames"), arg); break;
                    case "--seed": o.Seed = Integer(Next("a number"), arg); break;
                    case "--data-dir": o.DataDir = DataFolderPath(Next("a folder"), arg); break;
                    case "--content": o.ContentDir = ContentFolderPath(Next("a folder"), arg, contentMarker); break;
                    case "--content-server": o.ContentServer = Next("an http or https address"); break;
                    case "--game-server": o.GameServer = Next("an http or https address"); break;
                    case "--scene": o.Scene = Next("a scene name"); break;
                    case "--window":
                        {
                            var (w, h) = Size(Next("a size such as 1280x720"), arg);
                            o.WindowWidth = w;
                            o.WindowHeight = h;
                            break;
                        }

                    case "--fullscreen": o.Fullscreen = true; break;
                    case "--screenshot": o.ScreenshotPath = Next("a file path"); break;
                    case "--screenshot-every":
                        o.ScreenshotEvery = (int)PositiveLong(Next("a number of frames"), arg);
                        o.ScreenshotDir = Next("a folder");
                        break;
                    case "--bench":
                        o.Bench = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "all";
                        break;
                    case "--autoplay":
                        o.AutoPlay = Next("drive or crash");
                        if (o.AutoPlay is not ("drive" or "crash"))
                        {
                            throw new FormatException("--autoplay needs drive or crash, not '" + o.AutoPlay + "'");
                        }

                        break;
                    case "--autoplay-levels":
                        o.AutoPlayLevels = (int)Math.Min(PositiveLong(Next("a number of levels"), arg), int.MaxValue);
                        break;
                    case "--ads":
                        o.Ads = Next("ok, fail, none or slow");
                        if (o.Ads is not ("ok" or "fail" or "none" or "slow"))
                        {
                            throw new FormatException("--ads needs ok, fail, none or slow, not '" + o.Ads + "'");
                        }

                        break;
                    case "--safe-area":
                        {
                            var text = Next("four pixel counts L,T,R,B such as 0,80,0,0");
                            var n = text.Split(',');
                            o.SafeArea = n.Length == 4 && n.All(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v <= 16384)
                                ? (int.Parse(n[0], CultureInfo.InvariantCulture), int.Parse(n[1], CultureInfo.InvariantCulture), int.Parse(n[2], CultureInfo.InvariantCulture), int.Parse(n[3], CultureInfo.InvariantCulture))
                                : throw new FormatException("--safe-area needs four pixel counts L,T,R,B such as 0,80,0,0, not '" + text + "'");
                            break;
                        }

                    case "--quality":
                        o.Quality = Next("low, medium, high or auto");
                        if (!Rendering.RenderSettings.TryParseQuality(o.Quality, out _, out _))
                        {
                            throw new FormatException("--quality needs low, medium, high or auto, with a render scale of 1, 0.85, 0.7 or 0.5 after an @ if wanted (high@0.7), not '" + o.Quality + "'");
                        }

                        break;
                    case "--profile": o.Profile = true; break;
                    case "--check-ui": o.CheckUi = true; break;
                    case "--language":
                        o.Language = Next("en, ru or de");
                        if (o.Language is not ("en" or "ru" or "de"))
                        {
                            throw new FormatException("--language needs en, ru or de, not '" + o.Language + "'");
                        }

                        break;
                    case "--reminder-delay": o.ReminderDelay = PositiveLong(Next("a number of seconds"), arg); break;
                    case "--help" or "-h": o.Help = true; break;
                    default:
                        throw new FormatException("unknown option '" + arg + "'");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }

        if (o.CheckUi && o.DataDir is null)
        {
            // A check plays a seeded game of its own: never on the player's save.
            o.DataDir = Path.Combine(Path.GetTempPath(), "quillmoor-check-ui-" + Guid.NewGuid().ToString("N"));
        }

        if (o.CheckUi && o.Quality is null)
        {
            // The check looks at the interface: the world behind it is drawn at the quickest level unless asked.
            o.Quality = "low";
        }

        if (o.CheckUi && (o.AutoPlay is not null || o.Bench is not null))
        {
            error = "--check-ui plays by itself: it goes with neither --autoplay nor --bench";
            return null;
        }

        if (o.AutoPlayLevels is not null && o.AutoPlay is null)
        {
            error = "--autoplay-levels needs --autoplay drive or crash";
            return null;
        }

        Current = o;
        return o;
    }

    /// <summary>A folder that exists or can be made: no file stands at it or at any folder above it.</summary>
    private static string DataFolderPath(string text, string option)
    {
        RefuseUnreadableName(text, option);
        string full;
        try
        {
            full = Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new FormatException(option + " needs a folder, not '" + text + "'");
        }

        for (var d = full; !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
        {
            if (File.Exists(d))
            {
                throw new FormatException(option + " needs a folder, but '" + d + "' is a file");
            }

            if (Directory.Exists(d))
            {
                break;
            }
        }

        return text;
    }

    /// <summary>
    /// The system hands over a name whose bytes are not UTF-8 with those bytes replaced (U+FFFD): made or opened,
    /// it would be another folder than the one given.
    /// </summary>
    private static void RefuseUnreadableName(string text, string option)
    {
        if (text.Contains('\uFFFD'))
        {
            throw new FormatException(option + " needs a folder whose name is valid UTF-8 text, not '" + text + "' (the system could not read its name)");
        }
    }

    private static string ContentFolderPath(string text, string option, string? marker)
    {
        RefuseUnreadableName(text, option);
        if (!Directory.Exists(text))
        {
            throw new FormatException(option + " needs a content folder, but '" + text + "' is no folder");
        }

        bool holdsContent;
        try
        {
            holdsContent = marker is not null
                ? File.Exists(Path.Combine(text, marker + ".json"))
                : Directory.EnumerateFiles(text, "*.json").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException(option + " needs a content folder, but '" + text + "' cannot be read (" + e.Message + ")");
        }

        if (!holdsContent)
        {
            throw new FormatException(option + " needs a content folder, but '" + text + "' holds no " +
                                      (marker is not null ? marker + ".json" : "configuration assets"));
        }

        return text;
    }

    /// <summary>
    /// Digits only: a sign, a space or a thousands separator is refused, as are 0 and numbers too
    /// large for a long.
    /// </summary>
    private static long PositiveLong(string text, string option) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v
            : throw new FormatException(option + " needs a whole number above 0, not '" + text + "'");

    /// <summary>
    /// Allows a leading sign, so "-7" passes; 2147483648 is beyond an int and gets the same message
    /// as text that is no number.
    /// </summary>
    private static int Integer(string text, string option) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException(option + " needs a whole number, not '" + text + "'");

    private static (int W, int H) Size(string text, string option)
    {
        // "1280x720" and "1280X720" both split in two; "1280x720x2" gives three parts and is
        // refused below.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) &&
            w is >= 160 and <= 16384 && h is >= 120 and <= 16384)
        {
            return (w, h);
        }

        throw new FormatException(option + " needs a size such as 1280x720 (160x120 at least), not '" + text + "'");
    }
}
