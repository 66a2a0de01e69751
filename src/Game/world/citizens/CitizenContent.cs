using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Main.Model;

namespace MyGame;

/// <summary>
/// Checks the passengers' content before a level needs it: every passengers asset has passengers, each with
/// walking speeds above zero and a look of every type the ride draws, and dialogs whose three phrase lists are
/// not empty. Each problem names its asset. Run at start-up and in the tests.
/// </summary>
public static class CitizenContent
{
    public const string Folder = "Citizens";

    /// <summary>The types a ride draws its passenger's look from.</summary>
    public static IReadOnlyList<CitizenType> DrawnTypes { get; } = [CitizenType.White, CitizenType.Brown];

    /// <summary>The passengers asset of a level: the one it names, or else its location's ("Citizens/" and the location's name).</summary>
    public static string AssetNameFor(LevelConfigAsset level)
    {
        if (!string.IsNullOrEmpty(level.citizensConfig))
        {
            return level.citizensConfig;
        }

        var location = level.locationConfig ?? string.Empty;
        var slash = location.LastIndexOf('/');
        return location.Length == 0 ? string.Empty : Folder + "/" + location[(slash + 1)..];
    }

    /// <summary>The passengers of a level (see <see cref="AssetNameFor"/>); null, with an error, when there are none.</summary>
    public static LevelCitizens? ForLevel(LevelConfigAsset? level) => level is null ? null : LevelCitizens.Load(AssetNameFor(level));

    /// <summary>The problems of one passengers asset and its dialogs; empty when it is sound. The templates it names must be registered.</summary>
    public static List<string> Check(string name, LevelCitizens? asset)
    {
        var problems = new List<string>();
        if (asset is null)
        {
            problems.Add("passengers asset '" + name + "' does not exist");
            return problems;
        }

        if (asset.items.Length == 0)
        {
            problems.Add("passengers asset '" + name + "' has no passengers");
        }

        foreach (var item in asset.items)
        {
            var who = "passengers asset '" + name + "', passenger '" + item.id + "'";
            if (string.IsNullOrEmpty(item.id))
            {
                problems.Add("passengers asset '" + name + "' has a passenger without an id");
            }

            if (item.speedRange.X <= 0f || item.speedRange.Y <= 0f)
            {
                problems.Add(who + ": walking speeds must be above zero, not " + string.Format(CultureInfo.InvariantCulture, "({0}, {1})", item.speedRange.X, item.speedRange.Y));
            }

            if (string.IsNullOrEmpty(item.prefab))
            {
                problems.Add(who + " has no body");
            }
            else if (!Templates.Contains(item.prefab))
            {
                problems.Add(who + ": no body template '" + item.prefab + "'");
            }

            foreach (var type in DrawnTypes)
            {
                var view = item.GetView(type);
                if (view is null || string.IsNullOrEmpty(view.Value.prefab))
                {
                    problems.Add(who + " has no " + type + " look");
                }
                else if (!Templates.Contains(view.Value.prefab))
                {
                    problems.Add(who + ": no look template '" + view.Value.prefab + "'");
                }
            }
        }

        var dialogs = string.IsNullOrEmpty(asset.dialogsConfig) ? null : ContentAssets.Load<DialogsConfigAsset>(asset.dialogsConfig)?.config;
        if (dialogs is null)
        {
            problems.Add("passengers asset '" + name + "': dialogs '" + asset.dialogsConfig + "' do not exist");
            return problems;
        }

        foreach (var (list, what) in new[] { (dialogs.initPhrasesIds, "boarding"), (dialogs.finishPhrasesIds, "arrival"), (dialogs.crashPhrasesIds, "crash") })
        {
            if (list.Length == 0 || list.Any(string.IsNullOrEmpty))
            {
                problems.Add("dialogs '" + asset.dialogsConfig + "' (of passengers asset '" + name + "') have an empty " + what + " phrase list or an empty id");
            }
        }

        return problems;
    }

    /// <summary>The names of the passengers assets in the content folder.</summary>
    public static List<string> AssetNames()
    {
        var folder = ContentAssets.FolderPath is { } root ? Path.Combine(root, Folder) : null;
        if (folder is null || !Directory.Exists(folder))
        {
            return [];
        }

        return [.. Directory.GetFiles(folder, "*.json").Select(f => Folder + "/" + Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal)];
    }

    /// <summary>Checks every passengers asset of the content folder and logs each problem as an error; returns them.</summary>
    public static List<string> CheckAll()
    {
        CitizenTemplates.RegisterTemplates();
        var problems = new List<string>();
        foreach (var name in AssetNames())
        {
            problems.AddRange(Check(name, ContentAssets.Load<LevelCitizens>(name)));
        }

        foreach (var problem in problems)
        {
            Log.Error(problem);
        }

        return problems;
    }
}
