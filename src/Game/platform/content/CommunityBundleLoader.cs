using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Platform.AssetBundles;
using Quillmoor.Platform.GameResources;
using Quillmoor.Platform.Web;

namespace Quillmoor.Platform.QuillmoorCommunity;

/// <summary>
/// Keeps the community bundle in use: the shipped one, or the version last downloaded from the content server.
/// The version check fetches the server's manifest, takes the version it names (or the one downloaded last),
/// and downloads that version unless it is the shipped one; a version in the bundle cache is served from there.
/// </summary>
public sealed class CommunityBundleLoader
{
    public const string COMMUNITY_BUNDLE_NAME = "quillmoorcommunity";
    public const string COMMUNITY_BUNDLE_FILE_NAME = "quillmoorcommunity";
    public const string ANDROID_MANIFEST_BUNDLE_FILE_NAME = "Android";
    public const string IOS_MANIFEST_BUNDLE_FILE_NAME = "iOS";
    public const string DESKTOP_MANIFEST_BUNDLE_FILE_NAME = AssetBundleLoadInfo.ASSET_BUNDLES_DESKTOP_FOLDER;
    public const string HASH_PLAYERPREFS_KEY = "Quillmoor.Platform.QuillmoorCommunity.Bundle.LastVersionHash";

    private static CommunityBundleLoader? instance;
    private string? lastVersionHash;
    private AssetBundle? loadedAssetBundle;
    private CommunitySettings? settings;

    static CommunityBundleLoader()
    {
        EngineReset.Register(static () => instance = null);
    }

    public static CommunityBundleLoader Instance => instance ??= new CommunityBundleLoader();

    /// <summary>Forgets the loader (a new run starts from the store and the cache).</summary>
    internal static void Forget() => instance = null;

    public CommunitySettings Settings => settings ??= CommunitySettings.Load();

    /// <summary>The content server's root for this platform.</summary>
    public string RootUrl => Settings.rootUrl.EndsWith('/') ? Settings.rootUrl : Settings.rootUrl + "/";

    public string RemoteBundleUrl => RootUrl + COMMUNITY_BUNDLE_FILE_NAME;

    public string RemoteManifestUrl => RootUrl + DESKTOP_MANIFEST_BUNDLE_FILE_NAME;

    public static string LocalBundlePath => Path.Combine(AssetBundleLoadInfo.DefaultAssetBundlesLocalRootUrl, COMMUNITY_BUNDLE_FILE_NAME);

    public static string LocalManifestPath => Path.Combine(AssetBundleLoadInfo.DefaultAssetBundlesLocalRootUrl, DESKTOP_MANIFEST_BUNDLE_FILE_NAME);

    /// <summary>The text of the version last downloaded (empty when none was).</summary>
    public string LastVersionHash
    {
        get => lastVersionHash ??= Prefs.GetString(HASH_PLAYERPREFS_KEY, string.Empty);
        private set
        {
            lastVersionHash = value;
            Prefs.SetString(HASH_PLAYERPREFS_KEY, value);
        }
    }

    /// <summary>The bundle in use: the one held, else the registered one, else the shipped file (registered with the shipped manifest's hash).</summary>
    public AssetBundle? LoadedAssetBundle
    {
        get
        {
            if (loadedAssetBundle is { IsLoaded: false })
            {
                loadedAssetBundle = null;
            }

            loadedAssetBundle ??= AssetBundleDatabase.Instance.GetLoadedAssetBundle(COMMUNITY_BUNDLE_NAME)?.assetBundle;
            if (loadedAssetBundle is null)
            {
                var bundle = File.Exists(LocalBundlePath) ? AssetBundle.LoadFromFile(LocalBundlePath) : null;
                if (bundle is null)
                {
                    Log.Error("the shipped community bundle '" + LocalBundlePath + "' cannot be used: the info screen shows no community content");
                }
                else
                {
                    AssetBundleDatabase.Instance.AddAssetBundle(bundle, GetLocalBundleHash() ?? AssetBundle.ZERO_HASH);
                    loadedAssetBundle = bundle;
                }
            }

            return loadedAssetBundle;
        }
    }

    /// <summary>The version hash the shipped manifest records for the community bundle, or null.</summary>
    public static string? GetLocalBundleHash()
    {
        if (!File.Exists(LocalManifestPath))
        {
            return null;
        }

        var manifestBundle = AssetBundle.LoadFromFile(LocalManifestPath);
        if (manifestBundle is null)
        {
            return null;
        }

        var hash = manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ASSET_NAME)?.GetAssetBundleHash(COMMUNITY_BUNDLE_NAME);
        manifestBundle.Unload(true);
        return hash;
    }

    /// <summary>The version check: the server's manifest, then the bundle for the version it names.</summary>
    public void Fetch()
    {
        if (string.IsNullOrEmpty(Settings.rootUrl))
        {
            Log.Info("no content server is set: the community content shipped with the game is used");
            return;
        }

        var manifestRequest = new AssetBundleDownloadRequest(RemoteManifestUrl, AssetBundle.ZERO_HASH, 0);
        manifestRequest.RegisterCompletedHandler((AssetBundle? manifest, string? error) =>
        {
            var candidate = LastVersionHash;
            if (manifest is not null)
            {
                var remote = manifest.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ASSET_NAME)?.GetAssetBundleHash(COMMUNITY_BUNDLE_NAME);
                if (!string.IsNullOrEmpty(remote))
                {
                    candidate = remote;
                }

                manifest.Unload(true);
                BundleCache.ClearCachedVersion(RemoteManifestUrl, AssetBundle.ZERO_HASH);
            }
            else
            {
                Log.Warning("the community manifest '" + RemoteManifestUrl + "' cannot be fetched (" + error + "): the version downloaded last is tried");
            }

            var stored = LastVersionHash;
            DownloadBundle(candidate, ok =>
            {
                if (!ok && candidate != stored)
                {
                    DownloadBundle(stored, null);
                }
            });
        });
        manifestRequest.LoadFromCacheOrDownload();
    }

    /// <summary>Makes the version named by <paramref name="hashString"/> the bundle in use; tells whether a bundle arrived.</summary>
    public void DownloadBundle(string hashString, Action<bool>? callback)
    {
        if (hashString == GetLocalBundleHash())
        {
            callback?.Invoke(true);
            return;
        }

        // A version is always asked for by its hash, so that what arrives can be checked; without one
        // (no manifest and nothing downloaded before) nothing is fetched.
        if (!AssetBundle.IsHash(hashString) || AssetBundle.IsZeroHash(hashString))
        {
            Log.Warning("the community bundle '" + hashString + "' cannot be fetched (no version hash to check it against)");
            callback?.Invoke(false);
            return;
        }

        // The shipped bundle may be loaded again while this one downloads (the info page opened meanwhile):
        // the version that arrives then takes its place.
        var request = new AssetBundleDownloadRequest(RemoteBundleUrl, hashString, 0, COMMUNITY_BUNDLE_NAME);
        AssetBundleDatabase.Instance.RemoveAndUnload(COMMUNITY_BUNDLE_NAME, false);
        loadedAssetBundle = null;
        request.RegisterCompletedHandler((AssetBundle? bundle, string? error) =>
        {
            if (bundle is not null)
            {
                loadedAssetBundle = bundle;
                AssetBundleDatabase.Instance.AddAssetBundle(bundle, request.Hash);
                LastVersionHash = hashString;
                BundleCache.ClearOtherCachedVersions(RemoteBundleUrl, request.Hash);
                Log.Info("the community bundle " + bundle.Hash + " is in use");
            }
            else
            {
                Log.Warning("the community bundle '" + hashString + "' cannot be fetched (" + error + ")");
            }

            callback?.Invoke(bundle is not null);
            ResourceManager.UnloadUnusedAssets();
        });
        request.LoadFromCacheOrDownload();
    }
}
