using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Web;
using Quillmoor.Platform.AssetBundles;

namespace Quillmoor.Platform.Web;

/// <summary>A typed request's outcome: the value, and an error message (empty or null on success).</summary>
public readonly struct RequestResult<T>(T? value, string? errorMessage)
{
    public readonly T? value = value;
    public readonly string? errorMessage = errorMessage;
}

/// <summary>
/// One download: the engine's web request and the handlers that receive it when it is done. Used once: after
/// completion the handler list is empty and the web request is disposed.
/// </summary>
public class DownloadRequest
{
    public const string REGISTER_DENY_MESSAGE = "Web request already completed, completed handler will never be call (register deny)";

    protected readonly List<Action<WebRequest>> completedHandlers = [];
    /// <summary>
    /// What Progress answers once the web request is gone: 1 after a success, 0 after an HTTP or
    /// network error.
    /// </summary>
    protected float defaultProgress;
    private bool completed;

    public DownloadRequest(WebRequest webRequest)
    {
        WebRequest = webRequest;
        Url = webRequest.Url;
        webRequest.Completed += OnWebRequestCompleted;
    }

    /// <summary>The engine's request; null once it was disposed.</summary>
    public WebRequest? WebRequest { get; private set; }

    public string Url { get; }

    public bool IsCompleted => completed;

    public float Progress => WebRequest?.DownloadProgress ?? defaultProgress;

    public bool IsLocalUrl => Url.Contains("file://", StringComparison.Ordinal);

    /// <summary>
    /// Answers through a callback because a subclass may have to wait before it knows; here the
    /// address alone decides, so the answer comes at once.
    /// </summary>
    public virtual void GetIsCachedOrLocal(Action<bool> callback) => callback(IsLocalUrl);

    /// <summary>Sends the request (a cached bundle version is read from the cache); a failure to send is logged.</summary>
    public void LoadFromCacheOrDownload()
    {
        try
        {
            // The web request is null after completion, so sending a finished download again ends
            // here too. Handlers are not called from this method; they run only when the web
            // request raises Completed.
            if (WebRequest is null || !WebRequest.SendWebRequest())
            {
                Log.Error("the download of '" + Url + "' cannot be sent: it was sent before");
            }
        }
        catch (Exception e)
        {
            Log.Error("the download of '" + Url + "' cannot be sent: " + e.Message);
        }
    }

    public void Abort() => WebRequest?.Abort();

    public void RegisterCompletedHandler(Action<WebRequest> handler)
    {
        // A handler added after the end would wait for a call that has already been made, so it is
        // refused and logged instead of being kept.
        if (completed || WebRequest is null || WebRequest.IsDone)
        {
            Log.Error(REGISTER_DENY_MESSAGE);
            return;
        }

        completedHandlers.Add(handler);
    }

    public void UnregisterCompletedHandler(Action<WebRequest> handler) => completedHandlers.Remove(handler);

    private void OnWebRequestCompleted(WebRequest request)
    {
        request.Completed -= OnWebRequestCompleted;
        defaultProgress = request.IsHttpError || request.IsNetworkError ? 0f : 1f;
        // Set before the handlers run, so that a handler trying to register another one on this
        // list is refused instead of being added and then cleared unheard.
        completed = true;
        // Runs over a copy, so a handler may unregister itself or others without breaking the
        // loop; one removed during the loop is still called this time.
        foreach (var handler in completedHandlers.ToArray())
        {
            handler?.Invoke(request);
        }

        completedHandlers.Clear();
        // Disposed only after the handlers, which read the response from it. Anything needed later
        // must be taken out of the request inside a handler.
        request.Dispose();
        WebRequest = null;
    }
}

/// <summary>A download whose response becomes a value; typed handlers run before handlers added later to the base list.</summary>
public abstract class TDownloadRequest<T> : DownloadRequest
{
    private readonly List<Action<T?, string?>> typedHandlers = [];

    protected TDownloadRequest(WebRequest webRequest)
        : base(webRequest)
    {
        // Registered during construction, so it comes first in the base list. A queue lane adds
        // its own handler later and is therefore freed only after the typed handlers have
        // returned.
        RegisterCompletedHandler(OnTypedCompleted);
    }

    /// <summary>
    /// Must be called before completion: the typed list is run once and then cleared.
    /// </summary>
    public void RegisterCompletedHandler(Action<T?, string?> handler) => typedHandlers.Add(handler);

    public void UnregisterCompletedHandler(Action<T?, string?> handler) => typedHandlers.Remove(handler);

    /// <summary>
    /// Called only for a response without HTTP or network error. An implementation may throw: the
    /// exception's message then becomes the error text.
    /// </summary>
    protected abstract RequestResult<T> GetRequestContent(WebRequest webRequest);

    /// <summary>
    /// Builds the exception only for its standard text and does not throw it; "content(string)"
    /// gives "Value cannot be null. (Parameter 'content(string)')".
    /// </summary>
    protected static string MissingContent(string what) => new ArgumentNullException(what).Message;

    private void OnTypedCompleted(WebRequest webRequest)
    {
        RequestResult<T> result;
        if (webRequest.IsHttpError || webRequest.IsNetworkError)
        {
            result = new RequestResult<T>(default, webRequest.Error);
        }
        else
        {
            // A response that cannot be converted must still reach the handlers, otherwise a batch
            // or a sprite would wait for an answer without end.
            try
            {
                result = GetRequestContent(webRequest);
            }
            catch (Exception e)
            {
                result = new RequestResult<T>(default, e.Message);
            }
        }

        foreach (var handler in typedHandlers.ToArray())
        {
            handler?.Invoke(result.value, result.errorMessage);
        }

        typedHandlers.Clear();
    }
}

public sealed class TextDownloadRequest(string url) : TDownloadRequest<string>(WebRequest.Get(url))
{
    protected override RequestResult<string> GetRequestContent(WebRequest webRequest) =>
        webRequest.Text is { } text ? new(text, string.Empty) : new(null, MissingContent("content(string)"));
}

public sealed class TextureDownloadRequest(string url) : TDownloadRequest<Texture>(WebRequest.GetPicture(url))
{
    protected override RequestResult<Texture> GetRequestContent(WebRequest webRequest) =>
        PictureOf(webRequest) is { } texture ? new(texture, string.Empty) : new(null, MissingContent("content(" + nameof(Texture) + ")"));

    /// <summary>
    /// The picture of a picture request: its header was checked against the size limit and its pixels decoded
    /// on the transfer's thread; the texture was made on the main thread. The caller owns it.
    /// </summary>
    internal static Texture? PictureOf(WebRequest webRequest) => webRequest.TakeTexture();
}

/// <summary>A picture for the UI (a texture drawn whole; <see cref="SpritePixelPerUnit"/> is kept for its size).</summary>
public sealed class SpriteDownloadRequest(string url, float spritePixelPerUnit) : TDownloadRequest<Texture>(WebRequest.GetPicture(url))
{
    public float SpritePixelPerUnit { get; } = spritePixelPerUnit;

    protected override RequestResult<Texture> GetRequestContent(WebRequest webRequest) =>
        TextureDownloadRequest.PictureOf(webRequest) is { } texture ? new(texture, null) : new(null, MissingContent("content(Texture2D)"));
}

/// <summary>A bundle download for a version: a cached copy of that version is used without a transfer.</summary>
public sealed class AssetBundleDownloadRequest : TDownloadRequest<AssetBundle>
{
    /// <param name="bundleName">
    /// The name the bundle must have, when known: a loaded bundle of that name (an older version) is then
    /// replaced by the one that arrives instead of refusing it.
    /// </param>
    public AssetBundleDownloadRequest(string url, string? hash, uint crc = 0, string? bundleName = null)
        : base(WebRequest.GetAssetBundle(url, hash))
    {
        WebRequest!.BundleName = string.IsNullOrEmpty(bundleName) ? null : bundleName;
        Hash = AssetBundle.IsHash(hash) ? hash!.ToLowerInvariant() : AssetBundle.ZERO_HASH;
        Crc = crc;
    }

    public string Hash { get; }

    public uint Crc { get; }

    public override void GetIsCachedOrLocal(Action<bool> callback)
    {
        if (IsLocalUrl)
        {
            callback(true);
        }
        else if (!CachingManager.IsCachingReady)
        {
            // The cache cannot be asked yet, so the whole question is put again when it is ready.
            // The callback then comes after this method has returned.
            CachingManager.GetCachingReady(() => GetIsCachedOrLocal(callback));
        }
        else
        {
            callback(BundleCache.IsVersionCached(Url, Hash));
        }
    }

    protected override RequestResult<AssetBundle> GetRequestContent(WebRequest webRequest) =>
        webRequest.AssetBundle is { } bundle ? new(bundle, string.Empty) : new(null, MissingContent("content(assetBundle)"));
}

/// <summary>One lane of the queue: one download at a time, the newest waiting one first.</summary>
public sealed class DownloadQueue
{
    /// <summary>
    /// With A running, pushing B and then C starts C when A ends, and B after C.
    /// </summary>
    private readonly Stack<DownloadRequest> requestStack = new();

    public DownloadRequest? ActiveRequest { get; private set; }

    public int Waiting => requestStack.Count;

    public void Push(DownloadRequest request)
    {
        requestStack.Push(request);
        LoadNextRequest();
    }

    public void LoadNextRequest()
    {
        // Both a push and a completion come through here, so this check is what keeps the lane to
        // one download.
        if (ActiveRequest is not null || requestStack.Count == 0)
        {
            return;
        }

        var request = requestStack.Pop();
        // Set before sending, so a push made while the request is being sent waits its turn.
        ActiveRequest = request;
        request.RegisterCompletedHandler(_ =>
        {
            // Must be cleared before the next call, which would otherwise return at its first
            // check and leave the lane standing.
            ActiveRequest = null;
            LoadNextRequest();
        });
        request.LoadFromCacheOrDownload();
    }
}

/// <summary>Two lanes: files and cached bundles on one, remote downloads on the other, so local loads never wait for the network.</summary>
public static class QueueDownloader
{
    static QueueDownloader()
    {
        EngineReset.Register(static () =>
        {
            // New lanes replace the old ones; a download already running keeps a reference to its
            // old lane and does not touch the new one when it ends.
            LocalQueue = new DownloadQueue();
            RemoteQueue = new DownloadQueue();
        });
    }

    public static DownloadQueue LocalQueue { get; private set; } = new();

    public static DownloadQueue RemoteQueue { get; private set; } = new();

    /// <summary>
    /// The lane is chosen when the answer arrives, so a bundle pushed before the cache is ready
    /// joins a lane only later.
    /// </summary>
    public static void PushToLoad(DownloadRequest request) =>
        request.GetIsCachedOrLocal(local => (local ? LocalQueue : RemoteQueue).Push(request));
}

/// <summary>Downloads a list one after another; stops at the first failure and reports only it.</summary>
public sealed class BatchDownloader<T>
{
    private Action<List<T>, string?>? finishCallback;

    /// <summary>
    /// Starts the first download at once. With an empty list the callback runs before the
    /// constructor returns, so it must not rely on the caller's variable being assigned.
    /// </summary>
    public BatchDownloader(IEnumerable<TDownloadRequest<T>> requests, Action<List<T>, string?> callback)
    {
        Requests = new Queue<TDownloadRequest<T>>(requests);
        finishCallback = callback;
        Load();
    }

    public Queue<TDownloadRequest<T>> Requests { get; }

    public List<T> ResultValues { get; } = [];

    public TDownloadRequest<T>? CurrentRequest { get; private set; }

    public void Abort() => CurrentRequest?.Abort();

    private void Load()
    {
        if (Requests.Count == 0)
        {
            Report(ResultValues, null);
            return;
        }

        var request = Requests.Dequeue();
        CurrentRequest = request;
        request.RegisterCompletedHandler(OnRequestCompleted);
        request.LoadFromCacheOrDownload();
    }

    private void OnRequestCompleted(T? value, string? error)
    {
        CurrentRequest = null;
        // Success is reported with an empty text by some requests and with null by others, so both
        // must count.
        if (string.IsNullOrEmpty(error))
        {
            // Values are added as the downloads end, one at a time, so their order is that of the
            // requests.
            ResultValues.Add(value!);
            Load();
            return;
        }

        // Values already received are dropped too: if the second of three downloads fails, the
        // third is not sent and the callback gets an empty list with the error.
        ResultValues.Clear();
        Requests.Clear();
        Report([], error);
    }

    private void Report(List<T> values, string? error)
    {
        var callback = finishCallback;
        // Cleared before the call, so the callback can run only once.
        finishCallback = null;
        callback?.Invoke(values, error);
    }
}

public static class BatchDownloader
{
    /// <summary>
    /// The request objects are all created here, but each is sent only after the one before it has
    /// succeeded.
    /// </summary>
    public static BatchDownloader<string> BatchLoaderText(IEnumerable<string> urls, Action<List<string>, string?> callback) =>
        new(urls.Select(u => (TDownloadRequest<string>)new TextDownloadRequest(u)).ToList(), callback);

    public static BatchDownloader<Texture> BatchLoaderTexture(IEnumerable<string> urls, Action<List<Texture>, string?> callback) =>
        new(urls.Select(u => (TDownloadRequest<Texture>)new TextureDownloadRequest(u)).ToList(), callback);

    public static BatchDownloader<AssetBundle> BatchLoaderAssetBundle(IEnumerable<AssetBundleLoadInfo> bundleInfo, Action<List<AssetBundle>, string?> callback) =>
        new(bundleInfo.Select(i => (TDownloadRequest<AssetBundle>)new AssetBundleDownloadRequest(i.url, i.hash, 0)).ToList(), callback);
}

/// <summary>A picture from a web address (profile pictures), sent directly, not through the lanes.</summary>
public sealed class WebRemoteSprite(string url, float spritePixelPerUnit) : Utils.RemoteSprite
{
    private SpriteDownloadRequest? request;

    public string Url { get; } = url;

    public float SpritePixelPerUnit { get; } = spritePixelPerUnit;

    public override float LoadProgress => request?.Progress ?? (State == Utils.RemoteSpriteState.Completed ? 1f : 0f);

    public override void Load()
    {
        if (State == Utils.RemoteSpriteState.Loading)
        {
            return;
        }

        State = Utils.RemoteSpriteState.Loading;
        var started = new SpriteDownloadRequest(Url, SpritePixelPerUnit);
        request = started;
        started.RegisterCompletedHandler((sprite, error) => OnLoaded(started, sprite));
        started.LoadFromCacheOrDownload();
    }

    public override void Abort() => request?.Abort();

    private void OnLoaded(SpriteDownloadRequest finished, Texture? sprite)
    {
        // A request aborted by a reset may still answer after a newer one started: only the current one counts.
        if (!ReferenceEquals(finished, request))
        {
            return;
        }

        request = null;
        Sprite = sprite;
        State = sprite is not null ? Utils.RemoteSpriteState.Completed : Utils.RemoteSpriteState.LoadFailed;
    }
}
