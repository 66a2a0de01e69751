/*
 * Runs text, bundle and picture downloads end to end against a LoopbackServer. The constructor
 * ships a bundle with one game in the content folder and points the community settings at the
 * server; a test then chooses what the server offers and starts a download. Transfers finish on
 * other threads while their results are seen by running frames, so the tests wait in Until, which
 * drives Host.RunFrame until a condition holds. Progress is judged from the server's request
 * record, the log and the games currently on show.
 */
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
    /// <summary>
    /// Has no leading slash, to match the keys and recorded paths of the server.
    /// </summary>
    private const string Dir = "platform/assetbundles/desktop/";
    private readonly LoopbackServer server = new();

    public DownloadFaultTests()
    {
        ContentAssets.UseFolder(ShipContent(DataPath, "Shipped"));
        CommunitySettings.ServerOverride = server.Root;
    }

    /// <summary>
    /// Read anew from Community at each use, so it can be polled while content changes. Missing
    /// content gives an empty array and a game without a name shows as "?".
    /// </summary>
    private static string[] Games => [.. Community.MoreGames?.games?.Select(g => g.name ?? "?") ?? []];

    /// <summary>Runs frames until the condition holds (transfers finish on other threads); a guard, not a timing.</summary>
    private void Until(Func<bool> condition, string what = "the condition")
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            // Checked before the next frame, so a condition that never holds fails with the name
            // of what was awaited instead of hanging the run.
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
        // A success would arrive with a null error; turning it into an empty string ends the wait
        // and lets the comparison below fail with a clear difference.
        request.RegisterCompletedHandler((string? _, string? e) => error = e ?? string.Empty);
        request.LoadFromCacheOrDownload();
        Until(() => error is not null, "the answer");
        // The message names the server without the trailing slash of Root, then the refused
        // target.
        Assert.Equal("the server at " + server.Root.TrimEnd('/') + " " + said, error);
    }

    [Fact]
    public void A_redirect_within_http_is_followed()
    {
        // A location without a host, which the client has to resolve against the address it asked.
        // The file's key lacks the slash because the server trims it.
        server.Redirects["moved"] = "/there";
        server.Files["there"] = "arrived"u8.ToArray();
        string? text = null;
        var request = new TextDownloadRequest(server.Root + "moved");
        // An error is put in the place of the text, so a failure ends the wait at once and shows
        // up in the comparison.
        request.RegisterCompletedHandler((string? v, string? e) => text = v ?? e);
        request.LoadFromCacheOrDownload();
        Until(() => text is not null, "the answer");
        Assert.Equal("arrived", text);
    }

    private void CheckVersion()
    {
        // Both marks are taken before the fetch starts, or a quick answer could be counted as old.
        var before = server.Requests.Count;
        logMark = LogLines.Lines.Count;
        Community.FetchVersion();
        Until(() => server.Requests.Count > before, "the manifest to be asked for");
        // An idle queue alone proves little, since it is idle before the check as well. The wait
        // above shows that the check has begun, and the log line LoaderBusy looks for shows that
        // it has ended.
        Until(() => QueueDownloader.RemoteQueue.ActiveRequest is null && !LoaderBusy(), "the version check");
    }

    /// <summary>Whether a bundle download of the version check is still under way (the log says when it ends).</summary>
    private bool LoaderBusy() => !LogLines.Lines.Skip(logMark).Any(l => l.Message.Contains("community bundle", StringComparison.Ordinal) && (l.Message.Contains("is in use", StringComparison.Ordinal) || l.Message.Contains("cannot be fetched", StringComparison.Ordinal)));

    /// <summary>
    /// Imitates a restart inside one process: loaded bundles and the loader's memory go, while the
    /// cached files on disk stay for the next check to find.
    /// </summary>
    private void NextStart()
    {
        foreach (var bundle in AssetBundle.AllLoaded)
        {
            bundle.Unload(true);
        }

        CommunityBundleLoader.Forget();
    }

    /// <summary>
    /// Number of log lines when the current check began. LoaderBusy skips that many, so the closing
    /// line of an earlier check is not taken for the end of this one.
    /// </summary>
    private int logMark;

    [Fact]
    public void A_newer_bundle_arriving_after_the_info_page_loaded_the_shipped_one_takes_its_place()
    {
        var newer = CommunityBundle("Ferry", "Orchard");
        server.Files[Dir + "Desktop"] = Manifest(HashOf(newer));
        server.Files[Dir + "quillmoorcommunity"] = newer;
        using var gate = new ManualResetEventSlim();
        // The manifest is answered at once and the bundle waits at the gate, which leaves time to
        // read the shipped content in between.
        server.Held[Dir + "quillmoorcommunity"] = gate;

        // Called directly, because CheckVersion would wait for the very download that is being
        // held back.
        Community.FetchVersion();
        Until(() => server.CountOf(Dir + "quillmoorcommunity") == 1, "the bundle to be asked for");

        // The info page is opened while the bundle downloads: it reads the shipped content.
        Assert.Equal(["Shipped"], Games);
        gate.Set();
        Until(() => Games.Length == 2, "the newer content");

        Assert.Equal(["Ferry", "Orchard"], Games);
        Assert.Equal(HashOf(newer), Community.AssetBundle!.Hash);
        // The shipped bundle has the same name, so a single match proves it was unloaded when the
        // newer one took over.
        Assert.Single(AssetBundle.AllLoaded, b => b.Name == CommunityBundleLoader.COMMUNITY_BUNDLE_NAME);
        Assert.Equal(HashOf(newer), Store.GetString(CommunityBundleLoader.HASH_PLAYERPREFS_KEY, string.Empty));
        Assert.DoesNotContain(LogLines.Lines, l => l.Level >= LogLevel.Warning);
    }

    public static TheoryData<string> Damages => ["garbage", "cut short", "empty", "another version"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_cached_version_is_removed_logged_and_downloaded_again(string damage)
    {
        var newer = CommunityBundle("Ferry", "Orchard");
        var hash = HashOf(newer);
        server.Files[Dir + "Desktop"] = Manifest(hash);
        server.Files[Dir + "quillmoorcommunity"] = newer;
        CheckVersion();
        Until(() => Games.Length == 2, "the newer content");
        // Exactly one file is expected in the cache folder; its path is reused below to damage
        // that copy.
        var cached = Assert.Single(Directory.GetFiles(BundleCache.FolderFor(CommunityBundleLoader.Instance.RemoteBundleUrl)));

        // Comes before the overwrite, so the bundle is no longer loaded when its file changes.
        NextStart();
        // The last case is a well-formed bundle with other content, so it can be caught only by
        // comparing its hash, not by failing to open it.
        File.WriteAllBytes(cached, damage switch
        {
            "garbage" => "not a bundle at all"u8.ToArray(),
            "cut short" => newer[..(newer.Length / 2)],
            "empty" => [],
            _ => CommunityBundle("Stale"),
        });
        CheckVersion();
        Until(() => Games.Length == 2, "the newer content again");

        Assert.Equal(["Ferry", "Orchard"], Games);
        // One request for the first download and one for the replacement.
        Assert.Equal(2, server.CountOf(Dir + "quillmoorcommunity"));
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cached copy of version " + hash, StringComparison.Ordinal) && l.Message.Contains("removed and downloaded again", StringComparison.Ordinal));
        Assert.Equal(newer, File.ReadAllBytes(cached));

        // The next start takes the mended copy from the cache.
        NextStart();
        CheckVersion();
        Until(() => Games.Length == 2, "the cached content");
        // Still 2: the bundle came from the mended file, though the manifest was asked for again.
        Assert.Equal(2, server.CountOf(Dir + "quillmoorcommunity"));
    }

    [Fact]
    public void A_picture_reset_while_loading_hears_only_its_newest_request()
    {
        using var gate = new ManualResetEventSlim();
        server.Held["photo"] = gate;
        var sprite = new WebRemoteSprite(server.Root + "photo", 100);
        sprite.Load();
        // Drops the first request while it is under way; the Load that follows starts a second one
        // for the same address.
        sprite.Reset();
        sprite.Load();
        // At least one rather than exactly two, because the first request may be aborted before it
        // reaches the server.
        Until(() => server.CountOf("photo") >= 1, "the newest request at the server");

        // The aborted first request answers in these frames; the newest one is still held at the server.
        for (var i = 0; i < 30; i++)
        {
            Host.RunFrame();
            Thread.Sleep(2);
        }

        // If the aborted request's answer were taken for the current one, the sprite would have
        // left Loading by now.
        Assert.Equal(Quillmoor.Platform.Utils.RemoteSpriteState.Loading, sprite.State);
        gate.Set();
        Until(() => sprite.State != Quillmoor.Platform.Utils.RemoteSpriteState.Loading, "the second answer");
        // No file is registered for "photo", so opening the gate yields a 404, and failure is the
        // right end state.
        Assert.Equal(Quillmoor.Platform.Utils.RemoteSpriteState.LoadFailed, sprite.State);
    }

    /// <summary>
    /// Nothing to do here, as the constructor has already prepared the server and the content.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        server.Dispose();
        return Task.CompletedTask;
    }
}
