using Quillmoor.Engine;

namespace Quillmoor.Platform.GameResources;

/// <summary>
/// Decides when unused assets are purged: dropped pictures report their weight, and once the weights add
/// up past the limit the engine is asked to unload what is no longer used and the count starts again.
/// </summary>
public sealed class ResourceManager
{
    public const int DEFAULT_RESOURCE = 1;
    public const int LARGE_RESOURCE = 5;
    public const int HUGE_RESOURCE = 25;
    public const int UNLOAD_ASSETS_WEIGHT_LIMIT = 25;

    private static ResourceManager? instance;

    public int totalWeight;

    static ResourceManager()
    {
        EngineReset.Register(static () =>
        {
            instance = null;
            UnloadUnusedAssets = DefaultUnloadUnusedAssets;
        });
    }

    public static ResourceManager Instance => instance ??= new ResourceManager();

    /// <summary>How unused assets are unloaded (textures free their GPU memory on their last release; what is
    /// left unreferenced is collected here). Replaced in tests to count purges.</summary>
    public static Action UnloadUnusedAssets { get; set; } = DefaultUnloadUnusedAssets;

    public static void RegisterAssetUnload(int weight)
    {
        var manager = Instance;
        manager.totalWeight += weight < 2 ? 1 : weight;
        if (manager.totalWeight > UNLOAD_ASSETS_WEIGHT_LIMIT - 1)
        {
            UnloadUnusedAssets();
            manager.totalWeight = 0;
        }
    }

    private static void DefaultUnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}
