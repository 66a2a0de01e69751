/*
 * Takes one AtlasLoader from enabled to disabled: at first SpriteAtlases.Get finds an atlas in the
 * content by its name, and afterwards the same request gives null and logs a warning.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Main.Model;
using Quillmoor.Platform.GameResources;

namespace Quillmoor.Game.Tests;

public sealed class AtlasLoaderTests : GameTestBase
{
    [Fact]
    public void While_enabled_it_answers_atlas_requests_from_the_content_and_stops_when_disabled()
    {
        AddContent(("Atlases/icons", """{"texture":"","sprites":[{"name":"coin","x":0,"y":0,"width":64,"height":64}]}"""));
        var purges = 0;
        // Stands in for the unload action and counts, so that disabling the loader can be shown to
        // purge exactly once.
        ResourceManager.UnloadUnusedAssets = () => purges++;
        var loader = new SceneObject("AtlasLoader").AddComponent<AtlasLoader>();

        var atlas = SpriteAtlases.Get("icons");
        Assert.NotNull(atlas);
        Assert.True(atlas!.TryGetSprite("coin", out var coin));
        Assert.Equal(64, coin.width);
        Assert.Null(SpriteAtlases.Get("missing")); // an atlas that does not exist is handed back as nothing

        loader.Enabled = false;
        Assert.True(LogLines.Contains(LogLevel.Info, "AtlasLoader diasabled"));
        Assert.Equal(1, purges);
        // Without this the atlas fetched earlier could still answer, and the next request would
        // not show that the loader is gone.
        SpriteAtlases.Forget();
        Assert.Null(SpriteAtlases.Get("icons"));
        Assert.True(LogLines.Contains(LogLevel.Warning, "nothing loads atlases"));
    }
}
