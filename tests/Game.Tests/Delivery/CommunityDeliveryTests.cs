/*
 * Runs the community bundle delivery end to end against a loopback web server: version check,
 * download, hash check, caching and fallback to the shipped bundle. A test places a manifest and a
 * bundle in the server's files, calls CheckVersion to drive frames until the remote queue is idle,
 * then looks at the visible games, the stored hash, the request counts and the log. Further tests
 * cover the download queue and the batch loader directly, plus the settings and store links.
 * Transfers finish on other threads, so results are awaited with Until and not read straight after
 * a call.
 */
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Web;
using Quillmoor.Platform.QuillmoorCommunity;
using Quillmoor.Platform.Web;
using static Quillmoor.Game.Tests.Delivery.CommunityBundles;

namespace Quillmoor.Game.Tests.Delivery;

public sealed class CommunityDeliveryTests : GameTestBase, IAsyncLifetime
{
    private const string Dir = "platform/assetbundles/desktop/";
    private readonly LoopbackServer server = new();

    public CommunityDeliveryTests()
    {
        // Every test starts from shipped content with one game, named Shipped, and with the server
        // address pointing at the loopback server.
        ContentAssets.UseFolder(ShipContent(DataPath, "Shipped"));
        CommunitySettings.ServerOverride = server.Root;
    }

    /// <summary>
    /// Evaluated anew on each read, so Until can watch it change. A missing configuration or list
    /// reads as empty, and a nameless game as "?".
    /// </summary>
    private static string[] Games => [.. Community.MoreGames?.games?.Select(g => g.name ?? "?") ?? []];

    /// <summary>Runs frames until the condition holds (transfers finish on other threads); a guard, not a timing.</summary>
    private void Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up waiting");
            // Running a frame lets frame-driven work advance, and the short sleep gives the
            // transfer threads time; without the frame the loop could wait for something that
            // never gets delivered.
            Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Fetches the version and returns once the follow-up work has settled. It first waits for a
    /// new request to reach the server, then runs twenty frames so that a bundle download can be
    /// queued after the manifest, and only then waits for the queue to be idle. Without those
    /// frames, the gap between the two transfers could pass for the end.
    /// </summary>
    private void CheckVersion()
    {
        var before = server.Requests.Count;
        Community.FetchVersion();
        Until(() => server.Requests.Count > before);
        for (var i = 0; i < 20; i++)
        {
            Host.RunFrame();
            Thread.Sleep(5);
        }

        Until(() => !AnyTransfer());
    }

    /// <summary>
    /// Looks at the remote queue only; requests still waiting behind an active one are covered
    /// because the active one is not null.
    /// </summary>
    private static bool AnyTransfer() => QueueDownloader.RemoteQueue.ActiveRequest is not null;

    /// <summary>
    /// Imitates a new start of the game: loaded bundles and the loader's memory go, while the
    /// stored hash and the cache folder stay.
    /// </summary>
    private void NextStart()
    {
        foreach (var bundle in AssetBundle.AllLoaded)
        {
            bundle.Unload(true);
        }

        CommunityBundleLoader.Forget();
    }

    [Fact]
    public void A_server_naming_the_shipped_version_downloads_nothing()
    {
        // The manifest names the hash of an identical bundle, so the check finds nothing newer and
        // the bundle path is never requested.
        var shipped = HashOf(CommunityBundle("Shipped"));
        server.Files[Dir + "Desktop"] = Manifest(shipped);
        CheckVersion();
        Assert.Equal(0, server.CountOf(Dir + "quillmoorcommunity"));
        Assert.Equal(["Shipped"], Games);
    }

    [Fact]
    public void A_new_version_is_downloaded_once_and_served_from_the_cache_on_the_next_start()
    {
        var newer = CommunityBundle("Ferry", "Orchard");
        server.Files[Dir + "Desktop"] = Manifest(HashOf(newer));
        server.Files[Dir + "quillmoorcommunity"] = newer;
        CheckVersion();
        // The shipped bundle holds one game and the newer one two, so the length alone shows which
        // is in use.
        Until(() => Games.Length == 2);
        Assert.Equal(["Ferry", "Orchard"], Games);
        Assert.Equal(HashOf(newer), Store.GetString(CommunityBundleLoader.HASH_PLAYERPREFS_KEY, string.Empty));

        NextStart();
        CheckVersion();
        Until(() => Games.Length == 2);
        // The counts cover both starts: each start asks for the manifest, but only the first asks
        // for the bundle.
        Assert.Equal(1, server.CountOf(Dir + "quillmoorcommunity"));
        Assert.Equal(2, server.CountOf(Dir + "Desktop"));
    }

    [Fact]
    public void The_first_start_without_network_keeps_the_shipped_bundle_and_makes_no_follow_up()
    {
        server.Dispose();
        // The server is closed and the address moved to a port that was just released, so
        // connections find no listener.
        CommunitySettings.ServerOverride = "http://127.0.0.1:" + LoopbackServer.FreePort() + "/";
        var fetched = 0;
        CommunityBundleLoader.Instance.DownloadBundle(string.Empty, _ => fetched++);
        // The handler only counts calls, so this proves that a failed download still answers its
        // caller, and does so before the version check begins.
        Until(() => fetched == 1);
        Community.FetchVersion();
        // This loop ends quietly after 200 rounds even if the warning never came; the wait below
        // is what can fail the test.
        for (var i = 0; i < 200 && !Logged(LogLines, LogLevel.Warning, "cannot be fetched ("); i++)
        {
            Host.RunFrame();
            Thread.Sleep(5);
        }

        Until(() => LogLines.Lines.Count(l => l.Message.Contains("community bundle ''", StringComparison.Ordinal)) >= 2);
        Assert.Equal(["Shipped"], Games);
        Assert.Equal(string.Empty, Store.GetString(CommunityBundleLoader.HASH_PLAYERPREFS_KEY, string.Empty));
    }

    /// <summary>
    /// The first value selects the fault and, when it contains a slash, is also the name of the
    /// entry put into the archive. The second is a fragment of the log line expected for it.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "wrong-hash", "is refused" },
        { "truncated", "cannot be fetched" },
        { "stall", "no data for" },
        { "oversize", "over the limit" },
        { "../escape.txt", "not a plain relative path" },
        { "/tmp/absolute.txt", "not a plain relative path" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_download_is_refused_with_a_log_line_nothing_is_written_outside_the_cache_and_the_shipped_bundle_stays(string fault, string logged)
    {
        var newer = CommunityBundle("Newer");
        var served = fault.Contains('/') ? WithEntry(fault) : newer;
        // Only "wrong-hash" announces a hash that does not fit the served bytes. For a bad entry
        // name the hash comes from the archive's own manifest, so the refusal has to come from the
        // name and not from a mismatch.
        var hash = fault == "wrong-hash" ? HashOf(CommunityBundle("Other")) : fault.Contains('/') ? ReadManifestHash(served) : HashOf(newer);
        server.Files[Dir + "Desktop"] = Manifest(hash);
        server.Files[Dir + "quillmoorcommunity"] = served;
        if (fault == "truncated")
        {
            server.Truncated.Add(Dir + "quillmoorcommunity");
        }

        if (fault == "stall")
        {
            server.Stalling.Add(Dir + "quillmoorcommunity");
            // The server holds a stalled answer for up to ten seconds, so the timeout is cut to
            // 200 ms to make the client give up first.
            WebRequest.StallTimeout = TimeSpan.FromMilliseconds(200);
        }

        if (fault == "oversize")
        {
            WebRequest.DefaultMaxBytes = 100;
        }

        // The parent of the data folder is counted before and after the download, so a stray file
        // there is noticed whatever its name.
        var before = Directory.GetFiles(Path.GetDirectoryName(DataPath)!, "*", SearchOption.TopDirectoryOnly).Length;
        CheckVersion();
        Until(() => LogLines.Lines.Any(l => l.Level >= LogLevel.Warning && l.Message.Contains(logged, StringComparison.Ordinal)));
        Until(() => Games.SequenceEqual(["Shipped"]));
        // Passes when the cache folder was never created as well as when it exists without a
        // single file.
        Assert.False(Directory.Exists(BundleCache.Root) && Directory.EnumerateFiles(BundleCache.Root, "*", SearchOption.AllDirectories).Any());
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(DataPath)!, "escape.txt")));
        Assert.False(File.Exists("/tmp/absolute.txt"));
        Assert.Equal(before, Directory.GetFiles(Path.GetDirectoryName(DataPath)!, "*", SearchOption.TopDirectoryOnly).Length);
        Assert.Equal(string.Empty, Store.GetString(CommunityBundleLoader.HASH_PLAYERPREFS_KEY, string.Empty));
    }

    /// <summary>
    /// Reads the hash directly from the manifest entry, without AssetBundle.Inspect. The archive
    /// must contain that entry.
    /// </summary>
    private static string ReadManifestHash(byte[] archive)
    {
        using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(archive));
        using var reader = new StreamReader(zip.GetEntry(AssetBundle.MANIFEST_ENTRY)!.Open());
        return Json.FromJson<AssetBundleManifestRecord>(reader.ReadToEnd())!.hash;
    }

    [Fact]
    public void A_missing_or_damaged_shipped_bundle_gives_an_empty_configuration_and_an_error()
    {
        // The file is damaged before the configuration is first read. Config itself must still be
        // an object, since its members are read here; only their values are null.
        File.WriteAllText(CommunityBundleLoader.LocalBundlePath, "not a zip");
        Assert.Null(Community.Config.moreGames);
        Assert.True(Logged(LogLines, LogLevel.Error, "cannot be used"));
        File.Delete(CommunityBundleLoader.LocalBundlePath);
        Assert.Null(Community.Config.webPageUrl);
    }

    [Fact]
    public void A_server_address_that_is_not_http_is_refused_with_a_warning()
    {
        CommunitySettings.ServerOverride = "file:///etc/";
        var settings = CommunitySettings.Load();
        Assert.Equal(CommunitySettings.DEFAULT_ROOT_URL, settings.rootUrl);
        Assert.True(Logged(LogLines, LogLevel.Warning, "file:///etc/"));
    }

    [Fact]
    public void The_store_link_gets_the_referrer_with_this_applications_identifier()
    {
        var game = new GameInfo { googlePlayLink = "https://play.google.com/store/apps/details?id=com.maker.ferry" };
        // The referrer is one query value, so its inner = and & are escaped as %3D and %26;
        // unescaped, the utm pairs would become parameters of the store address.
        Assert.Equal("https://play.google.com/store/apps/details?id=com.maker.ferry&referrer=utm_source%3Dcom.quillmoor.taxi%26utm_medium%3Dmoregames%26utm_campaign%3Dmoregames", game.StoreUrl);
    }

    [Fact]
    public void Each_lane_runs_one_download_at_a_time_the_newest_waiting_first_and_an_abort_moves_it_on()
    {
        server.Stalling.Add("slow");
        server.Files["a"] = "A"u8.ToArray();
        server.Files["b"] = "B"u8.ToArray();
        var done = new List<string>();
        var first = new TextDownloadRequest(server.Root + "slow");
        first.RegisterCompletedHandler((string? v, string? e) => done.Add("slow:" + (e ?? string.Empty)));
        QueueDownloader.PushToLoad(first);
        foreach (var name in new[] { "a", "b" })
        {
            var r = new TextDownloadRequest(server.Root + name);
            r.RegisterCompletedHandler((string? v, string? e) => done.Add(v ?? e ?? "?"));
            QueueDownloader.PushToLoad(r);
        }

        // Waiting for the server to see the request makes sure that the abort hits a transfer in
        // flight. The other two are queued behind it, and the active one is not counted as
        // waiting.
        Until(() => server.CountOf("slow") == 1);
        Assert.Same(first, QueueDownloader.RemoteQueue.ActiveRequest);
        Assert.Equal(2, QueueDownloader.RemoteQueue.Waiting);
        first.Abort();
        Until(() => done.Count == 3);
        // The abort completes the first request with an error, then b, pushed last, overtakes a.
        Assert.Equal(["slow:Request aborted", "B", "A"], done);
        // The server had sent 10 of 1000 promised bytes, but an aborted request must report no
        // progress.
        Assert.Equal(0f, first.Progress);

        first.RegisterCompletedHandler(_ => done.Add("late"));
        Assert.True(Logged(LogLines, LogLevel.Error, DownloadRequest.REGISTER_DENY_MESSAGE));
    }

    [Fact]
    public void A_batch_stops_at_its_first_failure_and_an_empty_batch_answers_at_once()
    {
        server.Files["one"] = "1"u8.ToArray();
        server.Files["three"] = "3"u8.ToArray();
        List<string>? result = null;
        string? error = null;
        // Batches load one after another: "one" succeeds, "missing" gets a 404, and "three" is
        // never asked for. The callback then receives an empty list, without the text already
        // loaded, together with the error.
        _ = BatchDownloader.BatchLoaderText([server.Root + "one", server.Root + "missing", server.Root + "three"], (v, e) => (result, error) = (v, e));
        Until(() => result is not null);
        Assert.Empty(result!);
        Assert.Contains("404", error);
        Assert.Equal(0, server.CountOf("three"));

        var empty = false;
        _ = BatchDownloader.BatchLoaderText([], (v, e) => empty = v.Count == 0 && e is null);
        // No frame runs between the call and this line, so an empty batch has to call back before
        // BatchLoaderText returns.
        Assert.True(empty);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// xUnit calls this after each test, including the one that has already closed the server
    /// itself.
    /// </summary>
    public Task DisposeAsync()
    {
        server.Dispose();
        return Task.CompletedTask;
    }
}
