using System.Net;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;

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
/// one whose version is not the one asked for, and keeps a checked version in the <see cref="BundleCache"/>.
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
        if (bundleHash is { } hash && !AssetBundle.IsZeroHash(hash) && BundleCache.Read(Url, hash) is { } cached)
        {
            MainThreadQueue.Post(() => Finish(WebRequestResult.Success, 200, null, cached));
            return true;
        }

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

    private async Task Transfer()
    {
        WebRequestResult result;
        long code = 0;
        string? error = null;
        byte[]? data = null;
        try
        {
            if (IsFileUrl(Url))
            {
                (result, code, error, data) = ReadFile();
            }
            else
            {
                (result, code, error, data) = await Download().ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            result = WebRequestResult.ConnectionError;
            error = aborted ? "Request aborted" : e.Message;
        }

        MainThreadQueue.Post(() => Finish(result, code, error, data));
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

    private void Finish(WebRequestResult result, long code, string? error, byte[]? data)
    {
        if (IsDone)
        {
            return;
        }

        if (aborted && result == WebRequestResult.Success)
        {
            (result, error, data) = (WebRequestResult.ConnectionError, "Request aborted", null);
        }

        ResponseCode = code;
        if (result == WebRequestResult.Success && bundleHash is not null)
        {
            (result, error) = MakeBundle(data!);
        }

        Result = result;
        Error = error;
        Data = disposed ? null : data;
        IsDone = true;
        var handlers = Completed;
        Completed = null;
        handlers?.Invoke(this);
    }

    private (WebRequestResult, string?) MakeBundle(byte[] data)
    {
        var wanted = bundleHash!;
        var inspected = AssetBundle.Inspect(data, out var error);
        if (inspected is null)
        {
            Log.Error("the bundle from '" + Url + "' is refused: " + error);
            return (WebRequestResult.DataProcessingError, "The bundle is refused: " + error);
        }

        var (_, hash) = inspected.Value;
        if (!AssetBundle.IsZeroHash(wanted) && hash != wanted)
        {
            BundleCache.ClearCachedVersion(Url, wanted);
            Log.Error("the bundle from '" + Url + "' is refused: version " + hash + " arrived where " + wanted + " was asked for");
            return (WebRequestResult.DataProcessingError, "The bundle is refused: it is version " + hash + ", not " + wanted);
        }

        var bundle = AssetBundle.LoadFromMemory(data, out error);
        if (bundle is null)
        {
            Log.Error("the bundle from '" + Url + "' cannot be loaded: " + error);
            return (WebRequestResult.DataProcessingError, "The bundle cannot be loaded: " + error);
        }

        if (!AssetBundle.IsZeroHash(wanted) && !IsFileUrl(Url))
        {
            BundleCache.Store(Url, wanted, data);
        }

        AssetBundle = bundle;
        return (WebRequestResult.Success, null);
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
        cancel.Dispose();
    }
}
