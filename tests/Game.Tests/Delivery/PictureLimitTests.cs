/*
 * Checks that oversized or over-budget pictures are turned away before any pixel is decoded,
 * whether they come from a bundle or over HTTP. Each test reads PictureDecoder.Decodes first,
 * makes its requests, and lets Until run frames until the callbacks have answered; the rise in the
 * counter then tells how many pictures were really decoded. UseBundle supplies the bundle under
 * test, Refusals counts the matching warnings in the log, and a loopback server stands in for the
 * web. Answers reach a callback only while frames run, so a test must pump frames before it reads
 * them.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Imaging;
using Quillmoor.Engine.Rendering;
using Quillmoor.Platform.QuillmoorCommunity;
using Quillmoor.Platform.Web;
using static Quillmoor.Game.Tests.Delivery.CommunityBundles;

namespace Quillmoor.Game.Tests.Delivery;

/// <summary>Pictures from downloaded bundles and from the web: the size their header claims, a bundle's budget, decoding off the main thread.</summary>
public sealed class PictureLimitTests : GameTestBase, IAsyncLifetime
{
    private readonly LoopbackServer server = new();

    public PictureLimitTests()
    {
        ContentAssets.UseFolder(ShipContent(DataPath, "Shipped"));
    }

    /// <summary>
    /// Runs frames until the condition holds, and fails after ten seconds by naming what it waited
    /// for. The short sleep leaves time to work that goes on off the main thread.
    /// </summary>
    private void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up waiting for " + what);
            Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Unloads whatever is loaded first, so the new bundle is the only one a picture can come from.
    /// Bytes that do not load throw with the loader's own error, which keeps a badly built bundle
    /// from passing for a refused picture.
    /// </summary>
    private static AssetBundle UseBundle(byte[] bytes)
    {
        foreach (var loaded in AssetBundle.AllLoaded)
        {
            loaded.Unload(false);
        }

        return AssetBundle.LoadFromMemory(bytes, out var error) ?? throw new InvalidOperationException(error);
    }

    private static byte[] Picture(int side) => new Raster(side, side, Color.Hex("#3366CC")).ToPng();

    private int Refusals(string part) => LogLines.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(part, StringComparison.Ordinal));

    [Fact]
    public void Icons_whose_header_claims_32000_by_32000_are_refused_without_being_decoded()
    {
        var bomb = PngClaiming(32000, 32000);
        var bytes = CommunityBundleWithPictures("Bomb", bomb, bomb, bomb, bomb, bomb);
        // A few kilobytes that claim 32000 x 32000 pixels: the file's size gives no warning, only
        // the header does.
        Assert.True(bytes.Length < 20 * 1024, "the bundle is " + bytes.Length + " bytes");
        UseBundle(bytes);
        var decodes = PictureDecoder.Decodes;
        var answers = new List<Texture?>();
        for (var i = 0; i < 5; i++)
        {
            _ = Community.GetImage("icon" + i, answers.Add);
        }

        Until(() => answers.Count == 5, "the five answers");
        Assert.All(answers, Assert.Null);
        // An unchanged counter is the real proof, since a null answer alone could also follow a
        // decode that failed.
        Assert.Equal(decodes, PictureDecoder.Decodes);
        Assert.Equal(5, Refusals("is refused: it is 32000x32000, over the limit of 2048x2048"));
    }

    [Fact]
    public void A_bundles_pictures_past_its_budget_are_refused_and_logged()
    {
        // One picture counts 300 * 300 * 4 = 360,000 bytes, so the budget is 900,000. Two pictures
        // take 720,000 and fit; a third would need 1,080,000, so icons three to five are refused.
        AssetBundle.PictureBudgetBytes = (long)(300 * 300 * 4 * 2.5);
        var picture = Picture(300);
        var bundle = UseBundle(CommunityBundleWithPictures("Many", picture, picture, picture, picture, picture));
        var decodes = PictureDecoder.Decodes;
        var answered = 0;
        for (var i = 0; i < 5; i++)
        {
            // Counts the answers whatever they hold, because a refused picture must answer too.
            bundle.LoadPicture("icon" + i, (_, _) => answered++);
        }

        Until(() => answered == 5, "the five answers");
        Assert.Equal(decodes + 2, PictureDecoder.Decodes);
        Assert.Equal(3, Refusals("over the budget of 0.9 MB"));
    }

    [Fact]
    public void A_bundle_picture_is_decoded_while_the_main_thread_runs_no_frame()
    {
        var bundle = UseBundle(CommunityBundleWithPictures("One", Picture(512)));
        var decodes = PictureDecoder.Decodes;
        Texture? answer = null;
        var answered = false;
        bundle.LoadPicture("icon0", (t, _) => (answer, answered) = (t, true));

        // No frame runs here: the decoding goes on elsewhere, and the answer waits for the main thread.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Ends on the deadline as well as on a decode, so the assertion below reports a decode
        // that never came.
        while (PictureDecoder.Decodes == decodes && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(2);
        }

        Assert.Equal(decodes + 1, PictureDecoder.Decodes);
        // The picture is decoded by now, yet the callback must still be waiting, as no frame has
        // run since the request.
        Assert.False(answered);
        Until(() => answered, "the answer");
        answer?.Release();
    }

    [Fact]
    public void A_web_picture_whose_header_claims_32000_by_32000_is_refused_without_being_decoded()
    {
        server.Files["bomb.png"] = PngClaiming(32000, 32000);
        server.Files["photo.png"] = Picture(64);
        var decodes = PictureDecoder.Decodes;
        string? bombError = null;
        var bomb = new SpriteDownloadRequest(server.Root + "bomb.png", 100f);
        // A missing error becomes an empty string, so the wait ends on any answer and a wrongly
        // accepted picture fails on the message instead of on a timeout.
        bomb.RegisterCompletedHandler((Texture? _, string? e) => bombError = e ?? string.Empty);
        bomb.LoadFromCacheOrDownload();
        Until(() => bombError is not null, "the bomb's answer");
        Assert.Equal("The picture is refused: it is 32000x32000, over the limit of 2048x2048", bombError);
        Assert.Equal(decodes, PictureDecoder.Decodes);

        // The small picture from the same server must raise the counter by one; without it, the
        // unchanged counter above could simply mean that web pictures are never counted.
        var done = false;
        var photo = new SpriteDownloadRequest(server.Root + "photo.png", 100f);
        photo.RegisterCompletedHandler((Texture? t, string? _) => { t?.Release(); done = true; });
        photo.LoadFromCacheOrDownload();
        Until(() => done, "the photo's answer");
        Assert.Equal(decodes + 1, PictureDecoder.Decodes);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        server.Dispose();
        return Task.CompletedTask;
    }
}
