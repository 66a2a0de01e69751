using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Platform.Utils;

namespace MyGame;

/// <summary>The looks a passenger can have.</summary>
public enum CitizenType
{
    White = 0,
    Brown = 1,
    Black = 2,
}

/// <summary>
/// A list drawn from without repeats: each draw takes a random element out, and an empty bag is refilled
/// from its source at the moment of a draw. Every element comes once before any comes again.
/// </summary>
public static class ShuffleBag
{
    public static T? Draw<T>(List<T> bag, IReadOnlyList<T> source)
    {
        if (bag.Count == 0)
        {
            bag.AddRange(source);
        }

        if (bag.Count == 0)
        {
            return default;
        }

        var index = GameRandom.Range(0, bag.Count);
        var item = bag[index];
        bag.RemoveAt(index);
        return item;
    }
}

/// <summary>One kind of passenger: its base reward, its walking speeds, its body and its looks.</summary>
public sealed class CitizenConfig
{
    public string id = string.Empty;
    public int payout = 25;

    /// <summary>x: walking speed to the car at pick-up; y: away from it at drop-off.</summary>
    public Vector2 speedRange = new(5f, 5f);

    /// <summary>The passenger body's template.</summary>
    public string prefab = string.Empty;

    public CitizenConfigView[] views = [];

    public struct CitizenConfigView
    {
        public CitizenType type;

        /// <summary>The look's template.</summary>
        public string prefab;
    }

    public CitizenConfigView? GetView() => views.Length == 0 ? null : views[GameRandom.Range(0, views.Length)];

    public CitizenConfigView? GetView(CitizenType type)
    {
        foreach (var v in views)
        {
            if (v.type == type)
            {
                return v;
            }
        }

        return null;
    }
}

/// <summary>The phrases passengers say: ids joined to a prefix make localization keys ("Ride" and "3" give "Ride_3").</summary>
public sealed class DialogsConfig
{
    public static readonly List<string> initPhrasesCache = [];
    public static readonly List<string> finishPhrasesCache = [];
    public static readonly List<string> crashPhrasesCache = [];

    public string localizationPrefix = string.Empty;
    public string[] initPhrasesIds = [];
    public string[] finishPhrasesIds = [];
    public string[] crashPhrasesIds = [];

    static DialogsConfig()
    {
        EngineReset.Register(ClearCache);
    }

    public string GetInitPhrase() => Key(ShuffleBag.Draw(initPhrasesCache, initPhrasesIds));

    public string GetFinishPhrase() => Key(ShuffleBag.Draw(finishPhrasesCache, finishPhrasesIds));

    public string GetCrashPhrase() => Key(ShuffleBag.Draw(crashPhrasesCache, crashPhrasesIds));

    public static void ClearCache()
    {
        initPhrasesCache.Clear();
        finishPhrasesCache.Clear();
        crashPhrasesCache.Clear();
    }

    private string Key(string? id) =>
        id is null ? string.Empty : string.Format(CultureInfo.InvariantCulture, "{0}_{1}", localizationPrefix, id);
}

/// <summary>The asset that holds a <see cref="DialogsConfig"/>.</summary>
public sealed class DialogsConfigAsset : JsonExportingConfig<DialogsConfig>
{
    public DialogsConfig config = new();

    public override DialogsConfig JsonObject
    {
        get => config;
        set => config = value;
    }
}

/// <summary>A level's passengers (the "citizensConfig" of a level asset) and the phrases they say.</summary>
public sealed class LevelCitizens
{
    /// <summary>The passenger bag, shared by the whole process.</summary>
    public static readonly List<CitizenConfig> itemsCache = [];

    private static readonly Dictionary<string, LevelCitizens?> loaded = new(StringComparer.Ordinal);

    public CitizenConfig[] items = [];

    /// <summary>The name of the dialogs asset.</summary>
    public string dialogsConfig = string.Empty;

    static LevelCitizens()
    {
        EngineReset.Register(() =>
        {
            itemsCache.Clear();
            loaded.Clear();
        });
    }

    /// <summary>The dialogs, loaded by name when first needed.</summary>
    public DialogsConfig? Dialogs { get; set; }

    /// <summary>The passenger of that id; for any other id, the next one out of the shared bag.</summary>
    public CitizenConfig? GetItem(string? id)
    {
        foreach (var item in items)
        {
            if (item.id == id)
            {
                return item;
            }
        }

        return ShuffleBag.Draw(itemsCache, items);
    }

    public static void ClearCache() => itemsCache.Clear();

    public DialogsConfig? DialogsRecord =>
        Dialogs ??= string.IsNullOrEmpty(dialogsConfig) ? null : ContentAssets.Load<DialogsConfigAsset>(dialogsConfig)?.config;

    /// <summary>A passengers asset by name, kept after the first load; null (with an error) when missing.</summary>
    public static LevelCitizens? Load(string name)
    {
        if (!loaded.TryGetValue(name, out var result))
        {
            result = string.IsNullOrEmpty(name) ? null : ContentAssets.Load<LevelCitizens>(name);
            if (result is null)
            {
                Log.Error("passengers configuration '" + name + "' does not exist");
            }

            loaded[name] = result;
        }

        return result;
    }
}
