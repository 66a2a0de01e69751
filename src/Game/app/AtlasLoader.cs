/*
 * Hooks a static handler to the engine's atlas-request event between enable and disable, and
 * passes each loaded atlas to the requester's callback before returning.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Platform.GameResources;

namespace Quillmoor.Main.Model;

/// <summary>Answers the engine's requests for sprite atlases from the built-in content while it is enabled.</summary>
public sealed class AtlasLoader : Behaviour
{
    protected override void OnEnable() => SpriteAtlases.AtlasRequested += OnAtlasRequested;

    protected override void OnDisable()
    {
        Log.Info("AtlasLoader diasabled");
        SpriteAtlases.AtlasRequested -= OnAtlasRequested;
        ResourceManager.UnloadUnusedAssets();
    }

    private static void OnAtlasRequested(string name, Action<SpriteAtlas?>? callback)
    {
        // With no callback nobody could receive the atlas, so the load is skipped.
        if (callback is null)
        {
            return;
        }

        callback(SpriteAtlas.Load(name));
    }
}
