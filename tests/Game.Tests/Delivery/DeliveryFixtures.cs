using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Platform.QuillmoorCommunity;

namespace Quillmoor.Game.Tests.Delivery;

/// <summary>A static web server on the loopback address: files by path, and paths that stall or cut their answer short.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ManualResetEventSlim release = new();

    public LoopbackServer()
    {
        Port = FreePort();
        listener.Prefixes.Add(Root);
        listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    public string Root => "http://127.0.0.1:" + Port + "/";

    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    public HashSet<string> Stalling { get; } = [];

    public HashSet<string> Truncated { get; } = [];

    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Paths answered with a redirect (302) to the given location.</summary>
    public ConcurrentDictionary<string, string> Redirects { get; } = new();

    /// <summary>Paths held back until <see cref="Release"/>: the answer waits, then comes whole.</summary>
    public ConcurrentDictionary<string, ManualResetEventSlim> Held { get; } = new();

    public int CountOf(string path) => Requests.Count(r => r == path);

    public static int FreePort()
    {
        var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        var port = ((IPEndPoint)socket.LocalEndpoint).Port;
        socket.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }

            _ = Task.Run(() => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath.TrimStart('/');
        Requests.Enqueue(path);
        try
        {
            if (Stalling.Contains(path))
            {
                context.Response.ContentLength64 = 1000;
                context.Response.OutputStream.Write(new byte[10]);
                context.Response.OutputStream.Flush();
                release.Wait(TimeSpan.FromSeconds(10));
                context.Response.Abort();
                return;
            }

            if (Redirects.TryGetValue(path, out var location))
            {
                context.Response.StatusCode = 302;
                context.Response.RedirectLocation = location;
                context.Response.Close();
                return;
            }

            if (Held.TryGetValue(path, out var gate))
            {
                gate.Wait(TimeSpan.FromSeconds(10));
            }

            if (!Files.TryGetValue(path, out var bytes))
            {
                context.Response.StatusCode = 404;
                context.Response.Close();
                return;
            }

            if (Truncated.Contains(path))
            {
                context.Response.ContentLength64 = bytes.Length;
                context.Response.OutputStream.Write(bytes, 0, bytes.Length / 2);
                context.Response.OutputStream.Flush();
                context.Response.Abort();
                return;
            }

            context.Response.ContentLength64 = bytes.Length;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
        catch (Exception)
        {
        }
    }

    public void Dispose()
    {
        release.Set();
        listener.Close();
    }
}

/// <summary>Community bundles and manifest bundles made for tests.</summary>
public static class CommunityBundles
{
    public static byte[] CommunityBundle(params string[] gameNames)
    {
        var config = new QuillmoorCommunityConfigAsset
        {
            config = new QuillmoorCommunityConfig
            {
                webPageUrl = "https://maker.example/",
                moreGames = new MoreGames { games = [.. gameNames.Select(n => new GameInfo { name = n, androidProductIdentifier = "com.maker." + n.ToLowerInvariant(), googlePlayLink = "https://play.example/details?id=com.maker." + n.ToLowerInvariant(), icon_152 = "icon" })] },
            },
        };
        return AssetBundle.Pack(CommunityBundleLoader.COMMUNITY_BUNDLE_NAME, [("QuillmoorCommunity", "json", "QuillmoorCommunity.json", Encoding.UTF8.GetBytes(Json.ToJson(config)))]);
    }

    public static string HashOf(byte[] bundle) => AssetBundle.Inspect(bundle, out _)!.Value.Hash;

    public static byte[] Manifest(string? communityHash) =>
        AssetBundle.Pack(CommunityBundleLoader.DESKTOP_MANIFEST_BUNDLE_FILE_NAME, [(AssetBundleManifest.ASSET_NAME, "json", "AssetBundleManifest.json", Encoding.UTF8.GetBytes(Json.ToJson(new AssetBundleManifest { bundles = communityHash is null ? [] : [new AssetBundleManifestBundle { name = CommunityBundleLoader.COMMUNITY_BUNDLE_NAME, hash = communityHash }] })))]);

    /// <summary>An archive with the given entry names beside a valid manifest of one asset.</summary>
    public static byte[] WithEntry(string entryName)
    {
        var good = CommunityBundle("Any");
        using var output = new MemoryStream();
        output.Write(good);
        using (var zip = new ZipArchive(output, ZipArchiveMode.Update, leaveOpen: true))
        {
            using var stream = zip.CreateEntry(entryName).Open();
            stream.Write("evil"u8);
        }

        return output.ToArray();
    }

    /// <summary>A content folder holding a shipped community bundle of the given games and its manifest.</summary>
    public static string ShipContent(string root, params string[] games)
    {
        var folder = Path.Combine(root, "content", "AssetBundles", "Desktop");
        Directory.CreateDirectory(folder);
        var bundle = CommunityBundle(games);
        File.WriteAllBytes(Path.Combine(folder, CommunityBundleLoader.COMMUNITY_BUNDLE_FILE_NAME), bundle);
        File.WriteAllBytes(Path.Combine(folder, CommunityBundleLoader.DESKTOP_MANIFEST_BUNDLE_FILE_NAME), Manifest(HashOf(bundle)));
        return Path.Combine(root, "content");
    }

    public static bool Logged(MemoryLogSink log, LogLevel level, string part) => log.Lines.Any(l => l.Level == level && l.Message.Contains(part, StringComparison.Ordinal));
}
