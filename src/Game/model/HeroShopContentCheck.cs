using MyGame;
using System.Text.RegularExpressions;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Main.Model;

/// <summary>
/// Checks the hero shop's cars before the garage shows them: the list is not empty, every car has an id of its
/// own, a body that is a registered template and looks that are. Each problem names the asset. A car that is
/// not sound is left out of the garage (the first car of an id is kept); the others are shown as usual.
/// Run at the main scene's start and in the tests; the templates it names must be registered.
/// </summary>
public static partial class HeroShopContentCheck
{
    /// <summary>The problems of one hero shop configuration; empty when it is sound.</summary>
    public static List<string> Check(string assetName, HeroShopConfig? config)
    {
        var problems = new List<string>();
        var what = "hero shop '" + assetName + "'";
        if (config is null || config.vehiclesConfigs is null || config.vehiclesConfigs.Count == 0)
        {
            problems.Add(what + " has no cars");
            return problems;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < config.vehiclesConfigs.Count; i++)
        {
            var car = config.vehiclesConfigs[i];
            if (car is null || string.IsNullOrEmpty(car.id))
            {
                problems.Add(what + ": car " + (i + 1) + " has no id");
                continue;
            }

            var who = what + ", car '" + car.id + "'";
            if (!seen.Add(car.id))
            {
                problems.Add(who + " is listed more than once; the first one is kept");
                continue;
            }

            if (string.IsNullOrEmpty(car.prefab))
            {
                problems.Add(who + " has no body");
            }
            else if (!Templates.Contains(car.prefab))
            {
                problems.Add(who + ": no body template '" + car.prefab + "'");
            }

            var views = car.views ?? [];
            if (views.Length == 0)
            {
                problems.Add(who + " has no look");
            }

            foreach (var view in views.Where(v => string.IsNullOrEmpty(v) || !Templates.Contains(v)))
            {
                problems.Add(who + ": the look '" + view + "' is not a template");
            }
        }

        return problems;
    }

    /// <summary>Whether a car can be shown and driven: an id, a body template and a look that is a template.</summary>
    public static bool IsSound(VehicleConfig? car) =>
        car is not null && !string.IsNullOrEmpty(car.id) && !string.IsNullOrEmpty(car.prefab) && Templates.Contains(car.prefab) &&
        car.views is not null && Array.Exists(car.views, v => !string.IsNullOrEmpty(v) && Templates.Contains(v));

    /// <summary>The sound cars in shop order, the first of each id only.</summary>
    public static List<VehicleConfig> SoundCars(HeroShopConfig? config)
    {
        var result = new List<VehicleConfig>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var car in config?.vehiclesConfigs ?? [])
        {
            if (car is not null && !string.IsNullOrEmpty(car.id) && seen.Add(car.id) && IsSound(car))
            {
                result.Add(car);
            }
        }

        return result;
    }

    /// <summary>
    /// Why the game cannot be played with the hero shop of this run (no car of it can be driven), naming its file
    /// and the member at fault; null when it can. Set by <see cref="CheckConfigured"/>.
    /// </summary>
    public static string? GameFault { get; private set; }

    static HeroShopContentCheck()
    {
        EngineReset.Register(static () => GameFault = null);
    }

    /// <summary>
    /// Checks the hero shop of this run and logs each problem as an error; returns them. A file that is there but
    /// cannot be read as a hero shop (a member of the wrong type) is said first, with the member; when no car is
    /// left to drive, the first problem is also <see cref="GameFault"/>.
    /// </summary>
    public static List<string> CheckConfigured()
    {
        var name = HeroShopConfigAsset.HERO_SHOP_CONFIG_ASSET_PATH;
        var problems = new List<string>();
        var unreadable = UnreadableFault(name);
        if (unreadable is not null)
        {
            problems.Add(unreadable);
        }

        var config = HeroShopConfigService.ShopConfig;
        problems.AddRange(Check(name, config));
        GameFault = SoundCars(config).Count > 0 ? null :
            unreadable ?? "hero shop '" + name + "' (file " + name + ".json): no car can be driven (" + (problems.Count > 0 ? problems[0] : "it has no cars") + ")";
        foreach (var problem in problems)
        {
            Log.Error(problem);
        }

        return problems;
    }

    /// <summary>Why the asset's file, present, does not read as a hero shop, with the member that fails; null when it reads or is missing.</summary>
    private static string? UnreadableFault(string name)
    {
        var file = name + ".json";
        var text = ContentAssets.ReadText(file);
        if (text is null || Json.TryFromJson<HeroShopConfigAsset>(text, out _, out var error))
        {
            return null;
        }

        var member = MemberPath().Match(error ?? string.Empty);
        return "hero shop '" + name + "' (file " + file + ") cannot be read: " +
               (member.Success && member.Groups[1].Length > 0 ? "its member " + member.Groups[1].Value + " is of the wrong type" : error);
    }

    [GeneratedRegex(@"Path: \$\.?([^ |]*)")]
    private static partial Regex MemberPath();
}
