/*
 * Provides a small HTTP server with faults that can be switched on by path, and builders for the
 * bundles and manifests it serves. A test fills the server's collections, keyed by path without a
 * leading slash, and then sends the code under test to Root. One loop accepts requests and hands
 * them to separate tasks, so a stalled or held answer does not block the others. The builders take
 * a manifest's hash from the finished bundle's bytes, so the two agree unless a test mixes them on
 * purpose.
 */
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
    /// <summary>
    /// Set by Dispose to wake stalled answers, which would otherwise sit out their ten seconds.
    /// </summary>
    private readonly ManualResetEventSlim release = new();

    public LoopbackServer()
    {
        // The order matters: Root is built from Port, and Serve leaves its loop at once if the
        // listener has not been started.
        Port = FreePort();
        listener.Prefixes.Add(Root);
        listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    /// <summary>
    /// Ends in a slash because HttpListener demands it of a prefix; callers append their path
    /// directly.
    /// </summary>
    public string Root => "http://127.0.0.1:" + Port + "/";

    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    /// <summary>
    /// A plain set read from the answering tasks, so fill it before sending the requests it
    /// concerns.
    /// </summary>
    public HashSet<string> Stalling { get; } = [];

    /// <summary>
    /// Takes effect for paths that are also in Files, since half of that content is what gets sent.
    /// </summary>
    public HashSet<string> Truncated { get; } = [];

    /// <summary>
    /// Holds paths in order of arrival, including those later answered with an error or cut off.
    /// </summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Paths answered with a redirect (302) to the given location.</summary>
    public ConcurrentDictionary<string, string> Redirects { get; } = new();

    /// <summary>Paths held back until <see cref="Release"/>: the answer waits, then comes whole.</summary>
    public ConcurrentDictionary<string, ManualResetEventSlim> Held { get; } = new();

    public int CountOf(string path) => Requests.Count(r => r == path);

    public static int FreePort()
    {
        // Port 0 lets the system pick an unused port; the socket is stopped again so that the HTTP
        // listener can bind the number.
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
                // Closing the listener makes the pending wait throw, which is the normal way out
                // of the loop.
                return;
            }

            _ = Task.Run(() => Answer(context));
        }
    }

    /// <summary>
    /// The order of the checks decides what wins. Stalling comes before everything, then redirects;
    /// a held path goes on to the later checks once released, so a held path without a file ends as
    /// a 404.
    /// </summary>
    private void Answer(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath.TrimStart('/');
        // Recorded before any waiting, so a test can see that a request has arrived while its
        // answer is still held back.
        Requests.Enqueue(path);
        try
        {
            if (Stalling.Contains(path))
            {
                // Promises 1000 bytes, sends 10 and keeps the connection open, so the client is
                // left waiting for the rest until Dispose or the time limit.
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
                // The limit keeps a failed test that never opens its gate from holding this task
                // forever.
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
                // The full length is declared but half is sent: of 100 bytes the client gets 50
                // and then a broken connection, so it can tell the answer is incomplete.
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
        // Stalled answers are released before the listener closes under them.
        release.Set();
        listener.Close();
    }
}

/// <summary>Community bundles and manifest bundles made for tests.</summary>
public static class CommunityBundles
{
    public static byte[] CommunityBundle(params string[] gameNames)
    {
        // Product id and store link are derived from the name in lower case: "Ferry" becomes
        // com.maker.ferry.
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

    /// <summary>
    /// Expects a bundle that Inspect accepts; a null result throws here.
    /// </summary>
    public static string HashOf(byte[] bundle) => AssetBundle.Inspect(bundle, out _)!.Value.Hash;

    /// <summary>
    /// A null hash gives a valid manifest that lists no bundles.
    /// </summary>
    public static byte[] Manifest(string? communityHash) =>
        AssetBundle.Pack(CommunityBundleLoader.DESKTOP_MANIFEST_BUNDLE_FILE_NAME, [(AssetBundleManifest.ASSET_NAME, "json", "AssetBundleManifest.json", Encoding.UTF8.GetBytes(Json.ToJson(new AssetBundleManifest { bundles = communityHash is null ? [] : [new AssetBundleManifestBundle { name = CommunityBundleLoader.COMMUNITY_BUNDLE_NAME, hash = communityHash }] })))]);

    /// <summary>An archive with the given entry names beside a valid manifest of one asset.</summary>
    public static byte[] WithEntry(string entryName)
    {
        var good = CommunityBundle("Any");
        using var output = new MemoryStream();
        output.Write(good);
        // Update mode adds to the existing archive. The zip must be disposed before ToArray,
        // because that is when the changed archive is written back, and leaveOpen keeps the memory
        // stream usable afterwards. The bundle's own manifest was made earlier and does not know
        // the new entry.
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
        // Returns the content root, not the inner Desktop folder the files were written to.
        return Path.Combine(root, "content");
    }

    /// <summary>A community bundle with picture assets "icon0", "icon1"... beside its configuration.</summary>
    public static byte[] CommunityBundleWithPictures(string game, params byte[][] pictures)
    {
        var config = new QuillmoorCommunityConfigAsset { config = new QuillmoorCommunityConfig { moreGames = new MoreGames { games = [new GameInfo { name = game, icon_152 = "icon0" }] } } };
        var items = new List<(string, string, string, byte[])> { ("QuillmoorCommunity", "json", "QuillmoorCommunity.json", Encoding.UTF8.GetBytes(Json.ToJson(config))) };
        // The configuration refers to icon0 alone; further pictures are packed without a game that
        // names them.
        items.AddRange(pictures.Select((p, i) => ("icon" + i, "texture", "icon" + i + ".png", p)));
        return AssetBundle.Pack(CommunityBundleLoader.COMMUNITY_BUNDLE_NAME, items);
    }

    /// <summary>
    /// A PNG of a few dozen bytes whose header says it is <paramref name="width"/> by <paramref name="height"/>
    /// grey pixels: a decoder that believes it sets aside that much memory before it finds the data missing.
    /// </summary>
    public static byte[] PngClaiming(int width, int height)
    {
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        // Width fills bytes 0 to 3 and height bytes 4 to 7, big-endian as PNG requires. The bytes
        // after the bit depth stay zero.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth; colour type 0 (grey)
        Chunk(output, "IHDR", header);
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Far less than a large size needs: 10000 by 10000 grey pixels take 100,010,000 bytes
            // unpacked, counting one filter byte for each row. The stream is disposed before its
            // bytes are taken, or the end of the compressed data would be missing.
            z.Write(new byte[4096]);
        }

        Chunk(output, "IDAT", compressed.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: length, type, data, checksum. The length counts the data alone while
    /// the checksum covers type and data, so the empty IEND chunk has length 0, a checksum over its
    /// four letters, and 12 bytes in all.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var word = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        // CRC-32 worked out bit by bit: it starts with all bits set, shifts right, applies the
        // polynomial whenever the bit shifted out was 1, and is inverted at the end. A decoder
        // that checks it would reject the chunk before looking at the claimed size if this were
        // wrong.
        var c = 0xFFFFFFFFu;
        foreach (var b in typed)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }

        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(word, c ^ 0xFFFFFFFFu);
        s.Write(word);
    }

    public static bool Logged(MemoryLogSink log, LogLevel level, string part) => log.Lines.Any(l => l.Level == level && l.Message.Contains(part, StringComparison.Ordinal));
}
