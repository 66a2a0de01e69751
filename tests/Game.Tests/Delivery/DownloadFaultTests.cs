using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Web;
using Quillmoor.Platform.QuillmoorCommunity;
using Quillmoor.Platform.Web;
using static Quillmoor.Game.Tests.Delivery.CommunityBundles;

namespace Quillmoor.Game.Tests.Delivery;

/// <summary>Downloads against a loopback server that redirects, serves while a screen reads, and a cache that was damaged.</summary>
public sealed class DownloadFaultTests : GameTestBase, IAsyncLifetime
{
    private const string Dir = "platform/assetbundles/desktop/";
    private readonly LoopbackServer server = new();

    public DownloadFaultTests()
    {
        ContentAssets.UseFolder(ShipContent(DataPath, "Shipped"));
        CommunitySettings.ServerOverride = server.Root;
    }

    private static string[] Games => [.. Community.MoreGames?.games?.Select(g => g.name ?? "?") ?? []];

    /// <summary>Runs frames until the condition holds (transfers finish on other threads); a guard, not a timing.</summary>
    private void Until(Func<bool> condition, string what = "the condition")
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up waiting for " + what);
            Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    public static TheoryData<string, string> RedirectCases => new()
    {
        { "file:///etc/passwd", "redirected to 'file:///etc/passwd', which is not http or https; refused" },
        { "file:///", "redirected to 'file:///', which is not http or https; refused" },
        { "ftp://files.example/x", "redirected to 'ftp://files.example/x', which is not http or https; refused" },
    };

    [Theory]
    [MemberData(nameof(RedirectCases))]
    public void A_redirect_away_from_http_is_refused_saying_where_it_led(string location, string said)
    {
        server.Redirects["moved"] = location;
        string? error = null;
        var request = new TextDownloadRequest(server.Root + "moved");
        request.RegisterCompletedHandler((string? _, string? e) => error = e ?? string.Empty);
        request.LoadFromCacheOrDownload();
        Until(() => error is not null, "the answer");
        Assert.Equal("the server at " + server.Root.TrimEnd('/') + " " + said, error);
    }

    [Fact]
    public void A_redirect_within_http_is_followed()
    {
        server.Redirects["moved"] = "/there";
        server.Files["there"] = "arrived"u8.ToArray();
        string? text = null;
        var request = new TextDownloadRequest(server.Root + "moved");
        request.RegisterCompletedHandler((string? v, string? e) => text = v ?? e);
        request.LoadFromCacheOrDownload();
        Until(() => text is not null, "the answer");
        Assert.Equal("arrived", text);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        server.Dispose();
        return Task.CompletedTask;
    }
}
