using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;

namespace Quillmoor.Platform.Localization;

/// <summary>The languages a table can be written for (stored in the asset by number).</summary>
public enum SystemLanguage
{
    Afrikaans = 0,
    Arabic = 1,
    Basque = 2,
    Belarusian = 3,
    Bulgarian = 4,
    Catalan = 5,
    Chinese = 6,
    Czech = 7,
    Danish = 8,
    Dutch = 9,
    English = 10,
    Estonian = 11,
    Faroese = 12,
    Finnish = 13,
    French = 14,
    German = 15,
    Greek = 16,
    Hebrew = 17,
    Hungarian = 18,
    Icelandic = 19,
    Indonesian = 20,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Latvian = 24,
    Lithuanian = 25,
    Norwegian = 26,
    Polish = 27,
    Portuguese = 28,
    Romanian = 29,
    Russian = 30,
    SerboCroatian = 31,
    Slovak = 32,
    Slovenian = 33,
    Spanish = 34,
    Swedish = 35,
    Thai = 36,
    Turkish = 37,
    Ukrainian = 38,
    Vietnamese = 39,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
    Unknown = 42,
}

/// <summary>One language's table: terms and their translations.</summary>
public sealed class LocResource
{
    public SystemLanguage language = SystemLanguage.Unknown;
    public List<LocString> locStrings = [];

    public struct LocString
    {
        public string term;
        public string translation;

        public LocString(string term, string translation)
        {
            this.term = term;
            this.translation = translation;
        }
    }

    /// <summary>The terms as a dictionary; a term written twice keeps its first translation.</summary>
    public Dictionary<string, string> ToDictionary()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in locStrings)
        {
            if (entry.term is not null)
            {
                result.TryAdd(entry.term, entry.translation ?? string.Empty);
            }
        }

        return result;
    }
}

/// <summary>All tables: the default one, one per further language, and languages that borrow another's table as their base.</summary>
public sealed class LocResources
{
    public LocResource defaultResource = new();
    public List<LocResource> additionalResources = [];
    public List<LocResourcesPair> overridingResources = [];

    /// <summary><see cref="language"/> takes the table of <see cref="defaultLanguage"/> as its base.</summary>
    public struct LocResourcesPair
    {
        public SystemLanguage language;
        public SystemLanguage defaultLanguage;
    }

    /// <summary>
    /// The table for a language: the default table, or the base borrowed through an overriding pair (the last
    /// matching pair wins), with the language's own table laid over it. A circle of pairs stops at a language
    /// already on the way.
    /// </summary>
    public LocResource GetLocResource(SystemLanguage language) => GetLocResource(language, []);

    private LocResource GetLocResource(SystemLanguage language, HashSet<SystemLanguage> onTheWay)
    {
        var start = defaultResource ?? new LocResource();
        if (start.language == language || !onTheWay.Add(language))
        {
            return start;
        }

        foreach (var pair in overridingResources ?? [])
        {
            if (pair.language == language)
            {
                start = GetLocResource(pair.defaultLanguage, onTheWay);
            }
        }

        onTheWay.Remove(language);
        foreach (var resource in additionalResources ?? [])
        {
            if (resource is not null && resource.language == language)
            {
                return Merge(start, resource);
            }
        }

        return start;
    }

    /// <summary>The overlay's terms over the base's: the overlay's language, every term of both.</summary>
    public static LocResource Merge(LocResource baseResource, LocResource overlay)
    {
        var order = new List<string>();
        var terms = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in baseResource.locStrings ?? [])
        {
            if (entry.term is not null && terms.TryAdd(entry.term, entry.translation ?? string.Empty))
            {
                order.Add(entry.term);
            }
        }

        var overlaid = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in overlay.locStrings ?? [])
        {
            if (entry.term is null || !overlaid.Add(entry.term))
            {
                continue;
            }

            if (!terms.ContainsKey(entry.term))
            {
                order.Add(entry.term);
            }

            terms[entry.term] = entry.translation ?? string.Empty;
        }

        var merged = new LocResource { language = overlay.language };
        foreach (var term in order)
        {
            merged.locStrings.Add(new LocResource.LocString(term, terms[term]));
        }

        return merged;
    }
}

/// <summary>The configuration asset "QM_Localization".</summary>
public sealed class LocResourcesAsset
{
    public const string DEFAULT_CONFIG_ASSET_NAME = "QM_Localization";

    public LocResources locResources = new();
}

/// <summary>
/// Translates terms with the table of the preferred language: the device's language unless the player chose
/// another, which is remembered under "Quillmoor.Localization.Language". A term the table lacks shows itself.
/// </summary>
public sealed class LocalizationManager
{
    public const string PLAYER_PREFS_KEY = "Quillmoor.Localization.Language";

    private static LocalizationManager? instance;

    private LocResources locResources;

    static LocalizationManager()
    {
        EngineReset.Register(static () =>
        {
            instance = null;
            runLanguagePicked = false;
            Changed = null;
        });
    }

    /// <summary>
    /// Raised after the table in use was replaced (another language picked, other tables given), before
    /// <see cref="Quillmoor.Platform.Display.DisplaySettings.languageChanged"/>: every text read from the tables
    /// reads again here (<see cref="Quillmoor.Main.UI.LocalizedLabel"/>).
    /// </summary>
    public static event Action? Changed;

    /// <summary>Counts the tables put in use; a text read at another count may be in an old language.</summary>
    public static int Version { get; private set; }

    private LocalizationManager(LocResources locResources)
    {
        this.locResources = locResources;
        LocStrings = new Dictionary<string, string>(StringComparer.Ordinal);
        RefreshLanguageAndLocStrings();
    }

    public static LocalizationManager Instance
    {
        get
        {
            if (instance is null)
            {
                var asset = ContentAssets.Load<LocResourcesAsset>(LocResourcesAsset.DEFAULT_CONFIG_ASSET_NAME);
                var resources = asset?.locResources;
                if (resources is null)
                {
                    Log.Warning("Asset with Localization strings did not found");
                    resources = new LocResources();
                }

                SetLocResources(resources);
            }

            return instance!;
        }
    }

    /// <summary>The language of the table in use (reading); the preferred language (writing).</summary>
    public static SystemLanguage CurrentLanguage
    {
        get => Instance.Language;
        set => Instance.PreferredLanguage = value;
    }

    /// <summary>The default table's language, then each further table's, in list order.</summary>
    public static IReadOnlyList<SystemLanguage> Languages
    {
        get
        {
            var resources = Instance.locResources;
            var list = new List<SystemLanguage> { (resources.defaultResource ?? new LocResource()).language };
            foreach (var resource in resources.additionalResources ?? [])
            {
                if (resource is not null)
                {
                    list.Add(resource.language);
                }
            }

            return list;
        }
    }

    /// <summary>
    /// The language of this run, from the command line (<c>--language</c>): it wins over the stored choice without
    /// replacing it, until the player picks a language.
    /// </summary>
    public static SystemLanguage? RunLanguage
    {
        get => runLanguagePicked ? null : LaunchOptions.Current?.Language switch
        {
            "en" => SystemLanguage.English,
            "ru" => SystemLanguage.Russian,
            "de" => SystemLanguage.German,
            _ => null,
        };
        private set => runLanguagePicked = value is null;
    }

    private static bool runLanguagePicked;

    /// <summary>The device's language, from the system's locale settings.</summary>
    public static SystemLanguage DeviceLanguage => ParseLanguage(Application.SystemLanguage) ?? SystemLanguage.Unknown;

    public SystemLanguage Language { get; private set; }

    public Dictionary<string, string> LocStrings { get; private set; }

    public LocResources LocResources
    {
        get => locResources;
        set
        {
            if (ReferenceEquals(value, locResources) || value is null)
            {
                return;
            }

            locResources = value;
            RefreshLanguageAndLocStrings();
            RaiseChanged();
        }
    }

    /// <summary>The stored choice, or the device language when there is none or it names no language.</summary>
    public SystemLanguage PreferredLanguage
    {
        get
        {
            if (RunLanguage is { } run)
            {
                return run;
            }

            if (!Prefs.HasKey(PLAYER_PREFS_KEY))
            {
                return DeviceLanguage;
            }

            var stored = Prefs.GetString(PLAYER_PREFS_KEY, string.Empty);
            if (ParseLanguage(stored) is { } language)
            {
                return language;
            }

            Log.Warning("the stored language '" + stored + "' under '" + PLAYER_PREFS_KEY + "' is not a language; the device language is used");
            return DeviceLanguage;
        }

        set
        {
            if (value == PreferredLanguage)
            {
                return;
            }

            RunLanguage = null;
            Prefs.SetString(PLAYER_PREFS_KEY, value.ToString());
            RefreshLanguageAndLocStrings();
            RaiseChanged();
        }
    }

    /// <summary>Replaces the manager by one built on these tables.</summary>
    public static void SetLocResources(LocResources locResources)
    {
        var replaced = instance is not null;
        instance = new LocalizationManager(locResources ?? new LocResources());
        if (replaced)
        {
            RaiseChanged();
        }
    }

    /// <summary>Tells every listener, each on its own: one that throws is logged and the rest still hear.</summary>
    private static void RaiseChanged()
    {
        if (Changed is not { } changed)
        {
            return;
        }

        foreach (var listener in changed.GetInvocationList())
        {
            try
            {
                ((Action)listener)();
            }
            catch (Exception e)
            {
                Log.Exception(e, "a listener of the language change");
            }
        }
    }

    public static string GetTranslation(string term) =>
        term is not null && Instance.LocStrings.TryGetValue(term, out var text) ? text : term ?? string.Empty;

    public static string GetTranslation(string term, string defaultText) =>
        term is not null && Instance.LocStrings.TryGetValue(term, out var text) ? text : defaultText;

    /// <summary>The translation used as a format for the given values (invariant culture).</summary>
    public static string Format(string term, params object[] values)
    {
        var format = GetTranslation(term);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, values);
        }
        catch (FormatException)
        {
            Log.Warning("the translation of '" + term + "' is not a valid format: '" + format + "'");
            return format;
        }
    }

    public void RefreshLanguageAndLocStrings()
    {
        var table = locResources.GetLocResource(PreferredLanguage);
        Language = table.language;
        LocStrings = table.ToDictionary();
        Version++;
    }

    /// <summary>The language named exactly (e.g. "English"); null for anything else, numbers included.</summary>
    public static SystemLanguage? ParseLanguage(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        foreach (var language in Enum.GetValues<SystemLanguage>())
        {
            if (string.Equals(language.ToString(), name, StringComparison.Ordinal))
            {
                return language;
            }
        }

        return null;
    }
}
