using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;

namespace MyGame;

/// <summary>A location of the city: where the next one begins, its sun and its ambient sound.</summary>
public sealed class LocationConfig
{
    /// <summary>The level index at which the next location begins (shown on the main menu).</summary>
    public int nextLocationLevelIndex;

    public Color sunColor = Color.White;

    /// <summary>The name of the looping ambient sound.</summary>
    public string ambientSound = string.Empty;

    private static readonly Dictionary<string, LocationConfig?> loaded = new(StringComparer.Ordinal);

    static LocationConfig()
    {
        EngineReset.Register(loaded.Clear);
    }

    public static LocationConfig? Load(string name)
    {
        if (!loaded.TryGetValue(name, out var result))
        {
            result = ContentAssets.Load<LocationConfig>(name);
            if (result is null)
            {
                Log.Error("location '" + name + "' does not exist");
            }

            loaded[name] = result;
        }

        return result;
    }
}
