using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Rendering;
using Quillmoor.Platform.Utils;
using Quillmoor.Platform.Web;

namespace Quillmoor.Platform.AssetBundles;

/// <summary>Where a bundle is and which version of it is wanted.</summary>
public readonly struct AssetBundleLoadInfo
{
    public const string ASSET_BUNDLES_FOLDER = "AssetBundles";
    public const string ASSET_BUNDLES_ANDROID_FOLDER = "Android";
    public const string ASSET_BUNDLES_IOS_FOLDER = "iOS";
    public const string ASSET_BUNDLES_DESKTOP_FOLDER = "Desktop";

    public readonly string assetBundleName;
    public readonly string url;
    public readonly string hash;

    /// <summary>An address without a scheme is a file path and becomes a file address.</summary>
    public AssetBundleLoadInfo(string assetBundleName, string url, string? hash)
    {
        this.assetBundleName = assetBundleName;
        this.url = url.Contains("://", StringComparison.Ordinal) ? url : "file://" + url;
        // A null or malformed hash becomes the zero hash, which means that any version will do.
        // Lower case matters because versions are later compared with a plain, case-sensitive
        // equality.
        this.hash = AssetBundle.IsHash(hash) ? hash!.ToLowerInvariant() : AssetBundle.ZERO_HASH;
    }

    /// <summary>
    /// False when no particular version is wanted; a loaded bundle is then accepted whatever hash
    /// it was registered with.
    /// </summary>
    public bool CheckHash => !AssetBundle.IsZeroHash(hash);

    /// <summary>The shipped bundles: the content folder's "AssetBundles".</summary>
    public static string ASSET_BUNDLES_LOCAL_ROOT_URL => Path.Combine(ContentAssets.FolderPath ?? AppContext.BaseDirectory, ASSET_BUNDLES_FOLDER);

    /// <summary>The shipped bundles of this platform.</summary>
    public static string DefaultAssetBundlesLocalRootUrl => Path.Combine(ASSET_BUNDLES_LOCAL_ROOT_URL, ASSET_BUNDLES_DESKTOP_FOLDER);
}

/// <summary>A loaded bundle and the version hash it was registered with.</summary>
public sealed class LoadedAssetBundle(string hash, AssetBundle assetBundle)
{
    public readonly string hash = hash;
    public readonly AssetBundle assetBundle = assetBundle;
}

/// <summary>The loaded bundles by name, with the version each was loaded as.</summary>
public sealed class AssetBundleDatabase
{
    private static AssetBundleDatabase? instance;
    private readonly Dictionary<string, LoadedAssetBundle> assetBundles = new(StringComparer.Ordinal);

    static AssetBundleDatabase()
    {
        EngineReset.Register(static () => instance = null);
    }

    public static AssetBundleDatabase Instance => instance ??= new AssetBundleDatabase();

    /// <summary>
    /// Trusts an entry only while its bundle is still loaded, since a bundle can be unloaded
    /// without the database being told. Otherwise it looks among all loaded bundles and returns
    /// null when there is none.
    /// </summary>
    public LoadedAssetBundle? GetLoadedAssetBundle(string bundleName)
    {
        if (assetBundles.TryGetValue(bundleName, out var entry) && entry.assetBundle.IsLoaded)
        {
            return entry;
        }

        var bundle = GetResourcesAssetBundle(bundleName);
        if (bundle is null)
        {
            return null;
        }

        // The version of a bundle found this way is unknown here, so it gets the zero hash. A
        // request for a specific version will not match it and will unload it.
        entry = new LoadedAssetBundle(AssetBundle.ZERO_HASH, bundle);
        assetBundles[bundleName] = entry;
        return entry;
    }

    /// <summary>
    /// The key is the bundle's own name, while requests look up the name in their load info, so the
    /// two must agree. An existing entry is replaced without unloading its bundle.
    /// </summary>
    public void AddAssetBundle(AssetBundle bundle, string hash) => assetBundles[bundle.Name] = new LoadedAssetBundle(hash, bundle);

    /// <summary>
    /// Searches the loaded bundles rather than the entries, so it also unloads a bundle that was
    /// never registered. When nothing is loaded under the name it does nothing; a stale entry may
    /// remain, which GetLoadedAssetBundle ignores.
    /// </summary>
    public void RemoveAndUnload(string bundleName, bool unloadAllLoadedObjects)
    {
        var bundle = GetResourcesAssetBundle(bundleName);
        if (bundle is not null)
        {
            assetBundles.Remove(bundleName);
            bundle.Unload(unloadAllLoadedObjects);
        }
    }

    public static AssetBundle? GetResourcesAssetBundle(string bundleName) => AssetBundle.FindLoaded(bundleName);
}

/// <summary>The bundle cache's readiness (the desktop cache is ready once the data folder is known).</summary>
public static class CachingManager
{
    /// <summary>
    /// True while WaitForReady is polling, so that further callers only join the list instead of
    /// starting another routine.
    /// </summary>
    private static bool waitingForCachingReady;
    private static readonly List<Action> cachingIsReadyHandlers = [];

    static CachingManager()
    {
        EngineReset.Register(static () =>
        {
            waitingForCachingReady = false;
            cachingIsReadyHandlers.Clear();
            // Tests can replace the readiness check, so a reset has to put the real one back.
            IsReady = () => BundleCache.IsReady;
        });
    }

    /// <summary>The readiness test (replaced in tests).</summary>
    public static Func<bool> IsReady { get; set; } = () => BundleCache.IsReady;

    public static bool IsCachingReady => IsReady();

    /// <summary>
    /// The callback runs inside this call when the cache is ready, otherwise later from the
    /// routine, so callers must cope with both. A null callback still starts the wait.
    /// </summary>
    public static void GetCachingReady(Action? callback)
    {
        if (IsCachingReady)
        {
            callback?.Invoke();
            return;
        }

        if (callback is not null)
        {
            cachingIsReadyHandlers.Add(callback);
        }

        if (!waitingForCachingReady)
        {
            GameHost.Current.StartRoutine(WaitForReady());
        }
    }

    private static IEnumerator WaitForReady()
    {
        waitingForCachingReady = true;
        while (!IsCachingReady)
        {
            yield return null;
        }

        waitingForCachingReady = false;
        // The handlers are copied and the list and flag cleared before any of them runs. A handler
        // may therefore call GetCachingReady again without changing the collection being walked.
        var handlers = cachingIsReadyHandlers.ToArray();
        cachingIsReadyHandlers.Clear();
        foreach (var handler in handlers)
        {
            handler();
        }
    }
}

/// <summary>
/// An asset taken from a loaded bundle in the background: a record is read in the frame after it was asked
/// for; a picture is decoded on a worker thread and made a texture on the main thread when it is ready, so no
/// frame waits for the decoding. The answer comes on the main thread. <see cref="Detach"/> drops the answer.
/// </summary>
public sealed class BundleAssetLoad<T> where T : class
{
    /// <summary>
    /// Becomes null once the answer is given or dropped, so it is called at most once.
    /// </summary>
    private Action<T?, string?>? completed;

    private BundleAssetLoad(Action<T?, string?> completed)
    {
        this.completed = completed;
    }

    public bool IsDone { get; private set; }

    /// <summary>
    /// There is no partial progress: 0 until the asset has been read, then 1.
    /// </summary>
    public float Progress => IsDone ? 1f : 0f;

    public static BundleAssetLoad<T> Start(AssetBundle bundle, string assetName, Action<T?, string?> completed)
    {
        var load = new BundleAssetLoad<T>(completed);
        GameHost.Current.StartRoutine(load.Run(bundle, assetName));
        return load;
    }

    /// <summary>
    /// Does not stop the routine: the asset is still read and IsDone still becomes true, only the
    /// callback is left out.
    /// </summary>
    public void Detach() => completed = null;

    private IEnumerator Run(AssetBundle bundle, string assetName)
    {
        yield return null;
        if (typeof(T) == typeof(Texture))
        {
            bundle.LoadPicture(assetName, (texture, _) => Answer(assetName, texture as T));
            yield break;
        }

        Answer(assetName, bundle.LoadAsset<T>(assetName));
    }

    private void Answer(string assetName, T? asset)
    {
        IsDone = true;
        var callback = completed;
        completed = null;
        if (callback is null)
        {
            // Nobody waits for it any more: a picture made for nobody is given back.
            (asset as Texture)?.Release();
            return;
        }

        callback(asset, asset is null ? string.Format(BundleAssetLoadRequest<T>.CANT_LOAD_FORMAT, assetName, typeof(T).Name) : string.Empty);
    }
}

/// <summary>
/// One asset from a bundle: from the loaded bundle when it is the wanted version, otherwise from a download of
/// it (only a local or cached one unless remote loads are allowed). Ends in exactly one report.
/// </summary>
public sealed class BundleAssetLoadRequest<T> where T : class
{
    public const string NOT_LOCAL_MESSAGE = "AssetBundle is not local or cached, remote download disabled";
    public const string CANT_LOAD_FORMAT = "Can't load asset {0} of {1} from bundle";
    public const string ABORTED_MESSAGE = "Aborted";

    /// <summary>
    /// Cleared by the first report, which is what limits the request to one.
    /// </summary>
    private Action<T?, string?>? onCompleted;
    /// <summary>
    /// Set only while a bundle is being fetched, as assetLoadRequest is only while the asset is
    /// read; Progress and Abort tell the phase from these two fields.
    /// </summary>
    private AssetBundleDownloadRequest? bundleDownloadRequest;
    private BundleAssetLoad<T>? assetLoadRequest;

    public BundleAssetLoadRequest(string assetName, AssetBundleLoadInfo bundleInfo, Action<T?, string?> callback, bool allowRemote, bool useQueueDownloader)
    {
        AssetName = assetName;
        AssetBundleInfo = bundleInfo;
        onCompleted = callback;
        AllowRemote = allowRemote;
        UseQueueDownloader = useQueueDownloader;
        // Has to come last, since Start reads the properties set above.
        Start();
    }

    public string AssetName { get; }

    public AssetBundleLoadInfo AssetBundleInfo { get; }

    public bool AllowRemote { get; }

    public bool UseQueueDownloader { get; }

    /// <summary>
    /// The download fills the first half: 0.6 of it gives 0.3, and reading the asset stands at 0.5.
    /// With neither step running the value is 0, also after the report, so it cannot serve as a
    /// test for completion.
    /// </summary>
    public float Progress =>
        assetLoadRequest is not null ? 0.5f + (0.5f * assetLoadRequest.Progress) :
        bundleDownloadRequest is not null ? 0.5f * bundleDownloadRequest.Progress : 0f;

    private void Start()
    {
        var bundle = LoadBundleFromResources();
        if (bundle is not null)
        {
            LoadAsset(bundle);
            return;
        }

        var request = new AssetBundleDownloadRequest(AssetBundleInfo.url, AssetBundleInfo.hash, 0, AssetBundleInfo.assetBundleName);
        if (AllowRemote)
        {
            Fetch(request);
            return;
        }

        request.GetIsCachedOrLocal(cachedOrLocal =>
        {
            if (cachedOrLocal)
            {
                Fetch(request);
            }
            else
            {
                OnBundle(null, NOT_LOCAL_MESSAGE);
            }
        });
    }

    /// <summary>The loaded bundle when it is usable for this info; one of the wrong version is unloaded.</summary>
    private AssetBundle? LoadBundleFromResources()
    {
        var entry = AssetBundleDatabase.Instance.GetLoadedAssetBundle(AssetBundleInfo.assetBundleName);
        if (entry is null)
        {
            return null;
        }

        // A bundle registered with the zero hash passes only when the request wants no particular
        // version.
        if (!AssetBundleInfo.CheckHash || entry.hash == AssetBundleInfo.hash)
        {
            return entry.assetBundle;
        }

        AssetBundleDatabase.Instance.RemoveAndUnload(AssetBundleInfo.assetBundleName, false);
        return null;
    }

    private void Fetch(AssetBundleDownloadRequest request)
    {
        // Stored before the load begins, because OnBundle clears it; the other order would leave a
        // finished request here if the answer came at once.
        bundleDownloadRequest = request;
        request.RegisterCompletedHandler(OnBundle);
        if (UseQueueDownloader)
        {
            QueueDownloader.PushToLoad(request);
        }
        else
        {
            request.LoadFromCacheOrDownload();
        }
    }

    private void OnBundle(AssetBundle? bundle, string? error)
    {
        bundleDownloadRequest = null;
        if (bundle is not null)
        {
            // Registered under the hash that was asked for; it is not read back from the bundle.
            AssetBundleDatabase.Instance.AddAssetBundle(bundle, AssetBundleInfo.hash);
        }
        else
        {
            // A failed fetch is not yet the end: another request may have loaded the bundle
            // meanwhile. The error is then dropped and the asset is read from that bundle.
            bundle = LoadBundleFromResources();
        }

        if (bundle is not null)
        {
            LoadAsset(bundle);
        }
        else
        {
            Report(null, error);
        }
    }

    private void LoadAsset(AssetBundle bundle) =>
        assetLoadRequest = BundleAssetLoad<T>.Start(bundle, AssetName, (asset, error) =>
        {
            assetLoadRequest = null;
            Report(asset, error);
        });

    /// <summary>
    /// Affects only a running fetch; during the cache check or the asset read it does nothing.
    /// </summary>
    public void AbortDownload() => bundleDownloadRequest?.Abort();

    /// <summary>
    /// During a fetch it reports nothing itself and leaves that to the handler registered in Fetch.
    /// In any other phase it drops the pending asset answer and reports "Aborted" at once. After
    /// the request has reported, it has no effect.
    /// </summary>
    public void Abort()
    {
        if (bundleDownloadRequest is not null)
        {
            bundleDownloadRequest.Abort();
            return;
        }

        assetLoadRequest?.Detach();
        assetLoadRequest = null;
        Report(null, ABORTED_MESSAGE);
    }

    private void Report(T? asset, string? error)
    {
        // Clearing the field before the call means that a callback which calls Abort does not get
        // a second report.
        var callback = onCompleted;
        onCompleted = null;
        callback?.Invoke(asset, error);
    }
}
