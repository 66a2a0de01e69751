using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Main.Model;

/// <summary>
/// Checks the hero shop's cars before the garage shows them: the list is not empty, every car has an id of its
/// own, a body that is a registered template and looks that are. Each problem names the asset. A car that is
/// not sound is left out of the garage (the first car of an id is kept); the others are shown as usual.
/// Run at the main scene's start and in the tests; the templates it names must be registered.
/// </summary>
public static class HeroShopContentCheck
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

    /// <summary>Checks the hero shop of this run and logs each problem as an error; returns them.</summary>
    public static List<string> CheckConfigured()
    {
        var problems = Check(HeroShopConfigAsset.HERO_SHOP_CONFIG_ASSET_PATH, HeroShopConfigService.ShopConfig);
        foreach (var problem in problems)
        {
            Log.Error(problem);
        }

        return problems;
    }
}
