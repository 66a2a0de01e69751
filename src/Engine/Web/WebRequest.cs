using System.Net;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Imaging;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Engine.Web;

public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}

/// <summary>
/// One GET of an address (http, https or file), done once. The transfer runs off the main thread on a shared
/// <see cref="HttpClient"/> with a time limit for the whole transfer, a limit for a stall (no bytes arriving) and
/// a size limit; the result (bytes, HTTP status, error text) and <see cref="Completed"/> come on the main thread
/// in the frame loop. <see cref="Abort"/> works at any moment and completes the request with an error.
/// A bundle request (<see cref="GetAssetBundle"/>) turns the bytes into an <see cref="AssetBundle"/>, refuses
/// one whose version is not the one asked for, and keeps a checked version in the <see cref="BundleCache"/>; a
/// cached copy that no longer reads as that version is removed and downloaded again. A picture request
/// (<see cref="GetPicture"/>) checks the picture's header and decodes it. Unpacking, checking and decoding run
/// on the transfer's thread; only registering the bundle and making the texture happen on the main thread.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static HttpClient? client;
    private readonly CancellationTokenSource cancel = new();
    private long received;
    private long expected = -1;
    private bool started;
    private bool disposed;
    private volatile bool aborted;
    private string? bundleHash;
    private bool picture;
    private Texture? texture;

    static WebRequest()
    {
        EngineReset.Register(static () =>
        {
            DefaultTimeout = TimeSpan.FromSeconds(30);
            StallTimeout = TimeSpan.FromSeconds(15);
            DefaultMaxBytes = 32L * 1024 * 1024;
        });
    }

    private WebRequest(string url)
    {
        Url = url;
    }

    /// <summary>The longest a whole transfer may take.</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The longest a transfer may go without a byte arriving.</summary>
    public static TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The most bytes a response may have.</summary>
    public static long DefaultMaxBytes { get; set; } = 32L * 1024 * 1024;

    public string Url { get; }

    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    public long MaxBytes { get; set; } = DefaultMaxBytes;

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; }

    public long ResponseCode { get; private set; }

    /// <summary>The error text, or null on success.</summary>
    public string? Error { get; private set; }

    public byte[]? Data { get; private set; }

    public string? Text => Data is null ? null : System.Text.Encoding.UTF8.GetString(Data).TrimStart('\uFEFF');

    /// <summary>The bundle of a bundle request that succeeded.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>
    /// For a bundle request: the name the bundle must have. A loaded bundle of that name is replaced by the one
    /// that arrives (a newer version of the same bundle), where otherwise the second of a name is refused.
    /// </summary>
    public string? BundleName { get; set; }

    /// <summary>The texture of a picture request that succeeded (null without a graphics context); see <see cref="TakeTexture"/>.</summary>
    public Texture? Texture => texture;

    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    public bool IsNetworkError => Result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError;

    /// <summary>0 to 1: the share of the expected bytes received (0 while the size is unknown, 1 when done).</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            var total = Interlocked.Read(ref expected);
            return total > 0 ? Math.Clamp((float)Interlocked.Read(ref received) / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>Raised once on the main thread when the request is done.</summary>
    public event Action<WebRequest>? Completed;

    public static WebRequest Get(string url) => new(url);

    /// <summary>
    /// A bundle request: with a version hash that is not zero, a copy of that version in the cache is used
    /// without any transfer, a downloaded bundle of another version is refused, and a checked one is cached.
    /// </summary>
    public static WebRequest GetAssetBundle(string url, string? hash) => new(url) { bundleHash = AssetBundle.IsHash(hash) ? hash!.ToLowerInvariant() : AssetBundle.ZERO_HASH };

    /// <summary>A picture request: PNG or JPEG bytes checked by their header (<see cref="PictureDecoder"/>), decoded and made a texture.</summary>
    public static WebRequest GetPicture(string url) => new(url) { picture = true };

    /// <summary>Hands the texture over to the caller, who releases it; a texture not taken is released with the request.</summary>
    public Texture? TakeTexture()
    {
        var t = texture;
        texture = null;
        return t;
    }

    /// <summary>Whether the address reads a local file.</summary>
    public static bool IsFileUrl(string url) => url.StartsWith("file://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Starts the transfer; false when it was started before or the request is gone.</summary>
    public bool SendWebRequest()
    {
        if (started || disposed)
        {
            return false;
        }

        started = true;
        MainThreadQueue.EnsurePump();
        _ = Task.Run(Transfer);
        return true;
    }

    /// <summary>Stops the transfer; the request completes with the error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone || aborted)
        {
            return;
        }

        aborted = true;
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }

        if (!started)
        {
            started = true;
            Finish(WebRequestResult.ConnectionError, 0, "Request aborted", null);
        }
    }

    /// <summary>What the transfer's thread hands to the main thread.</summary>
    private sealed class Outcome
    {
        public WebRequestResult Result { get; set; }

        public long Code { get; set; }

        public string? Error { get; set; }

        public byte[]? Data { get; set; }

        public AssetBundle? Bundle { get; set; }

        public DecodedPicture? Picture { get; set; }

        /// <summary>Log lines made on the transfer's thread, written on the main thread.</summary>
        public List<(LogLevel Level, string Message)> Lines { get; } = [];
    }

    private async Task Transfer()
    {
        var outcome = new Outcome();
        try
        {
            if (bundleHash is { } hash && !AssetBundle.IsZeroHash(hash) && FromCache(hash, outcome))
            {
                MainThreadQueue.Post(() => Finish(outcome));
                return;
            }

            if (IsFileUrl(Url))
            {
                (outcome.Result, outcome.Code, outcome.Error, outcome.Data) = ReadFile();
            }
            else
            {
                (outcome.Result, outcome.Code, outcome.Error, outcome.Data) = await Download().ConfigureAwait(false);
            }

            if (outcome.Result == WebRequestResult.Success && !aborted)
            {
                if (bundleHash is not null)
                {
                    MakeBundle(outcome);
                }
                else if (picture)
                {
                    MakePicture(outcome);
                }
            }
        }
        catch (Exception e)
        {
            outcome.Result = WebRequestResult.ConnectionError;
            outcome.Error = aborted ? "Request aborted" : e.Message;
        }

        MainThreadQueue.Post(() => Finish(outcome));
    }

    /// <summary>
    /// Serves the asked version from the cache when its copy reads as that version. A copy that does not
    /// (damaged on disk, cut short, another version) is removed so that it is downloaded again.
    /// </summary>
    private bool FromCache(string hash, Outcome outcome)
    {
        var cached = BundleCache.Read(Url, hash);
        if (cached is null)
        {
            return false;
        }

        var bundle = AssetBundle.Parse(cached, out var error);
        if (bundle is not null && bundle.Hash != hash)
        {
            error = "it holds version " + bundle.Hash;
        }
        else if (bundle is not null && BundleName is { } name && bundle.Name != name)
        {
            error = "it holds the bundle '" + bundle.Name + "'";
        }
        else if (bundle is not null)
        {
            outcome.Result = WebRequestResult.Success;
            outcome.Code = 200;
            outcome.Data = cached;
            outcome.Bundle = bundle;
            return true;
        }

        var removed = BundleCache.ClearCachedVersion(Url, hash);
        outcome.Lines.Add((LogLevel.Warning, "the cached copy of version " + hash + " of '" + Url + "' cannot be used (" + error + ")" + (removed ? ": it is removed and downloaded again" : ", nor removed: it is downloaded again")));
        return false;
    }

    /// <summary>Reads and checks a downloaded bundle (on the transfer's thread) and keeps a checked version in the cache.</summary>
    private void MakeBundle(Outcome outcome)
    {
        var wanted = bundleHash!;
        var data = outcome.Data!;
        var bundle = AssetBundle.Parse(data, out var error);
        if (bundle is null)
        {
            outcome.Lines.Add((LogLevel.Error, "the bundle from '" + Url + "' is refused: " + error));
            (outcome.Result, outcome.Error) = (WebRequestResult.DataProcessingError, "The bundle is refused: " + error);
            return;
        }

        if (!AssetBundle.IsZeroHash(wanted) && bundle.Hash != wanted)
        {
            BundleCache.ClearCachedVersion(Url, wanted);
            outcome.Lines.Add((LogLevel.Error, "the bundle from '" + Url + "' is refused: version " + bundle.Hash + " arrived where " + wanted + " was asked for"));
            (outcome.Result, outcome.Error) = (WebRequestResult.DataProcessingError, "The bundle is refused: it is version " + bundle.Hash + ", not " + wanted);
            return;
        }

        if (BundleName is { } name && bundle.Name != name)
        {
            outcome.Lines.Add((LogLevel.Error, "the bundle from '" + Url + "' is refused: it is named '" + bundle.Name + "', not '" + name + "'"));
            (outcome.Result, outcome.Error) = (WebRequestResult.DataProcessingError, "The bundle is refused: it is named '" + bundle.Name + "', not '" + name + "'");
            return;
        }

        if (!AssetBundle.IsZeroHash(wanted) && !IsFileUrl(Url) && !BundleCache.Store(Url, wanted, data))
        {
            outcome.Lines.Add((LogLevel.Warning, "the bundle from '" + Url + "' is used but not kept in the cache"));
        }

        outcome.Bundle = bundle;
    }

    /// <summary>Checks a picture's header and decodes it (on the transfer's thread).</summary>
    private void MakePicture(Outcome outcome)
    {
        outcome.Picture = PictureDecoder.Decode(outcome.Data!, out var error);
        if (outcome.Picture is null)
        {
            outcome.Lines.Add((LogLevel.Warning, "the picture from '" + Url + "' is refused: " + error));
            (outcome.Result, outcome.Error) = (WebRequestResult.DataProcessingError, "The picture is refused: " + error);
        }
    }

    private (WebRequestResult, long, string?, byte[]?) ReadFile()
    {
        string path;
        try
        {
            path = new Uri(Url).LocalPath;
        }
        catch (UriFormatException e)
        {
            return (WebRequestResult.ConnectionError, 0, "Cannot resolve destination host: " + e.Message, null);
        }

        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return (WebRequestResult.ConnectionError, 0, "Cannot connect to destination host: no file '" + path + "'", null);
        }

        if (info.Length > MaxBytes)
        {
            return (WebRequestResult.DataProcessingError, 0, "The response is " + info.Length + " bytes, over the limit of " + MaxBytes, null);
        }

        Interlocked.Exchange(ref expected, info.Length);
        var bytes = File.ReadAllBytes(path);
        Interlocked.Exchange(ref received, bytes.Length);
        return (WebRequestResult.Success, 200, null, bytes);
    }

    private async Task<(WebRequestResult, long, string?, byte[]?)> Download()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return (WebRequestResult.ConnectionError, 0, "The address '" + Url + "' is not an http, https or file address", null);
        }

        using var whole = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
        whole.CancelAfter(Timeout);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(whole.Token);
        try
        {
            stall.CancelAfter(StallTimeout);
            var (response, refusal) = await Follow(uri, stall.Token).ConfigureAwait(false);
            if (response is null)
            {
                Log.Warning("the download of '" + Url + "' is refused: " + refusal);
                return (WebRequestResult.ConnectionError, 0, refusal, null);
            }

            using var _ = response;
            var code = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                return (WebRequestResult.ProtocolError, code, "HTTP/1.1 " + code + " " + response.ReasonPhrase, null);
            }

            var length = response.Content.Headers.ContentLength;
            if (length > MaxBytes)
            {
                return (WebRequestResult.DataProcessingError, code, "The response is " + length + " bytes, over the limit of " + MaxBytes, null);
            }

            Interlocked.Exchange(ref expected, length ?? -1);
            await using var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16384];
            while (true)
            {
                stall.CancelAfter(StallTimeout);
                var n = await stream.ReadAsync(chunk, stall.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                if (buffer.Length + n > MaxBytes)
                {
                    return (WebRequestResult.DataProcessingError, code, "The response is over the limit of " + MaxBytes + " bytes", null);
                }

                buffer.Write(chunk, 0, n);
                Interlocked.Add(ref received, n);
            }

            if (length is { } l && buffer.Length != l)
            {
                return (WebRequestResult.ConnectionError, code, "The response ended after " + buffer.Length + " of " + l + " bytes", null);
            }

            return (WebRequestResult.Success, code, null, buffer.ToArray());
        }
        catch (OperationCanceledException)
        {
            var why = aborted ? "Request aborted" : whole.IsCancellationRequested ? "Request timeout: no answer within " + Timeout.TotalSeconds + " s" : "Request timeout: no data for " + StallTimeout.TotalSeconds + " s";
            return (WebRequestResult.ConnectionError, 0, why, null);
        }
        catch (HttpRequestException e)
        {
            // A body cut short surfaces here as an I/O error inside the request exception.
            return (WebRequestResult.ConnectionError, (long)(e.StatusCode ?? 0), "Cannot connect to destination host: " + e.Message, null);
        }
        catch (IOException e)
        {
            return (WebRequestResult.ConnectionError, 0, "The connection broke: " + e.Message, null);
        }
    }

    /// <summary>The most redirects followed for one request.</summary>
    public const int MAX_REDIRECTS = 5;

    /// <summary>
    /// Sends the GET and follows redirects here, not in the client, so that each one is checked: only to http
    /// or https, never from https down to http, at most <see cref="MAX_REDIRECTS"/>. The response, or null with
    /// the reason a redirect was refused.
    /// </summary>
    private static async Task<(HttpResponseMessage? Response, string Refusal)> Follow(Uri uri, CancellationToken token)
    {
        var current = uri;
        for (var hop = 0; ; hop++)
        {
            var response = await Client.GetAsync(current, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308))
            {
                return (response, string.Empty);
            }

            var location = response.Headers.NonValidated.TryGetValues("Location", out var values) ? values.FirstOrDefault() : null;
            response.Dispose();
            var server = "the server at " + current.GetLeftPart(UriPartial.Authority);
            if (string.IsNullOrWhiteSpace(location))
            {
                return (null, server + " answered " + status + " without saying where to; refused");
            }

            if (hop >= MAX_REDIRECTS)
            {
                return (null, server + " redirected more than " + MAX_REDIRECTS + " times; refused");
            }

            var shown = location.Length > 200 ? location[..200] + "..." : location;
            var colon = location.IndexOf(':');
            var slash = location.IndexOfAny(['/', '?', '#']);
            var scheme = colon > 0 && (slash < 0 || colon < slash) ? location[..colon].ToLowerInvariant() : null;
            if (scheme is not null && scheme != Uri.UriSchemeHttp && scheme != Uri.UriSchemeHttps)
            {
                return (null, server + " redirected to '" + shown + "', which is not http or https; refused");
            }

            if (!Uri.TryCreate(current, location, out var next) || (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(next.Host))
            {
                return (null, server + " redirected to '" + shown + "', which is not a usable http or https address; refused");
            }

            if (current.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
            {
                return (null, server + " redirected to '" + shown + "', which leaves https for plain http; refused");
            }

            current = next;
        }
    }

    private static HttpClient Client => client ??= new HttpClient(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private void Finish(WebRequestResult result, long code, string? error, byte[]? data) =>
        Finish(new Outcome { Result = result, Code = code, Error = error, Data = data });

    private void Finish(Outcome outcome)
    {
        foreach (var (level, message) in outcome.Lines)
        {
            Log.Write(level, message);
        }

        if (IsDone)
        {
            return;
        }

        var (result, error, data) = (outcome.Result, outcome.Error, outcome.Data);
        if (aborted && result == WebRequestResult.Success)
        {
            (result, error, data) = (WebRequestResult.ConnectionError, "Request aborted", null);
        }

        ResponseCode = outcome.Code;
        if (result == WebRequestResult.Success && outcome.Bundle is { } bundle)
        {
            // Registered here, on the main thread: a newer version replaces a loaded one of the bundle's name.
            if (AssetBundle.Register(bundle, replaceLoaded: BundleName is not null, out var registerError))
            {
                AssetBundle = bundle;
            }
            else
            {
                Log.Error("the bundle from '" + Url + "' cannot be loaded: " + registerError);
                (result, error) = (WebRequestResult.DataProcessingError, "The bundle cannot be loaded: " + registerError);
            }
        }
        else if (result == WebRequestResult.Success && bundleHash is not null)
        {
            (result, error) = (WebRequestResult.DataProcessingError, "The bundle is refused: it was not read");
        }

        if (result == WebRequestResult.Success && outcome.Picture is { } picture)
        {
            texture = Texture.FromPixels(picture.Width, picture.Height, picture.Rgba);
        }

        Result = result;
        Error = error;
        Data = disposed ? null : data;
        IsDone = true;
        var handlers = Completed;
        Completed = null;
        handlers?.Invoke(this);
    }

    /// <summary>Stops a running transfer and drops the bytes; the result stays readable.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (!IsDone)
        {
            Abort();
        }

        Data = null;
        TakeTexture()?.Release();
        cancel.Dispose();
    }
}
