/*
 * Packs a generated 64 by 32 PNG into an in-memory bundle, requests it as a texture and runs
 * frames until the callback answers. Unloading the bundle must then release the texture and bring
 * the bundle's byte count back to zero.
 */
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Imaging;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Engine.Tests;

/// <summary>A bundle's picture decoded on a worker and made a texture in a real window (under Xvfb in CI).</summary>
public sealed class BundlePictureDisplayTests : EngineTestBase
{
    [DisplayFact]
    public void A_bundle_picture_arrives_as_a_texture_of_its_size_and_is_freed_with_the_bundle()
    {
        using var host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
        var window = WindowFixture.For(host, new WindowSettings { Width = 320, Height = 240, VSync = false, Resizable = false });
        host.AddSystem(window);
        host.TargetFrameRate = 0;
        var png = new Raster(64, 32, Color.Hex("#CC3333")).ToPng();
        var bundle = AssetBundle.LoadFromMemory(AssetBundle.Pack("pictures", [("icon", "texture", "icon.png", png)]), out var error) ?? throw new InvalidOperationException(error);

        Texture? texture = null;
        var answered = false;
        bundle.LoadPicture("icon", (t, _) => (texture, answered) = (t, true));
        // The callback is awaited by running frames, with a 2 ms sleep to give the worker time.
        // The 500 turns bound the wait: an unanswered request fails at the null check.
        for (var i = 0; i < 500 && !answered; i++)
        {
            host.RunFrame();
            Thread.Sleep(2);
        }

        Assert.NotNull(texture);
        Assert.True(texture.IsLoaded);
        Assert.Equal((64, 32), (texture.Width, texture.Height));
        // Four bytes a pixel: 64 * 32 * 4 = 8192.
        Assert.Equal(64L * 32 * 4, bundle.PictureBytesInUse);

        bundle.Unload(true);
        Assert.False(texture.IsLoaded);
        Assert.Equal(0L, bundle.PictureBytesInUse);
    }
}
