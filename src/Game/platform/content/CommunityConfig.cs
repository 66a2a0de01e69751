using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;
using Quillmoor.Platform.AssetBundles;

namespace Quillmoor.Platform.QuillmoorCommunity;

/// <summary>One of the maker's communities on a social network.</summary>
public sealed class SocialCommunity
{
    public string? id;
    public string? webUrl;
}

/// <summary>The maker's communities (the field names are written so by the bundle).</summary>
public sealed class SocialCommunities
{
    public SocialCommunity? facebook;
    public SocialCommunity? vkontakte;
    public SocialCommunity? twitter;
    public SocialCommunity? instagram;
    public SocialCommunity? telegram;
    public SocialCommunity? vkGames;
}

/// <summary>Another game of the maker, with its store links and the name of its icon in the bundle.</summary>
public sealed class GameInfo
{
    public string? name;
    public string? iosProductIdentifier;
    public string? androidProductIdentifier;
    public string? appStoreLink;
    public string? googlePlayLink;
#pragma warning disable IDE1006 // the bundle's field is written so
    public string? icon_152;
#pragma warning restore IDE1006

    public string? ProductIdentifier => androidProductIdentifier;

    /// <summary>The store link with the referrer that tells the store the player came from this game's list.</summary>
    public string StoreUrl =>
        (googlePlayLink ?? string.Empty) + "&referrer=utm_source%3D" + Application.Identifier + "%26utm_medium%3Dmoregames%26utm_campaign%3Dmoregames";
}

public sealed class MoreGames
{
    public List<GameInfo>? games;
}

/// <summary>What the community bundle tells: the maker's web page, its communities and its other games.</summary>
public sealed class QuillmoorCommunityConfig
{
    public string? webPageUrl;
    public SocialCommunities? socialCommunitites;
    public MoreGames? moreGames;
}

/// <summary>The bundle's asset "QuillmoorCommunity".</summary>
public sealed class QuillmoorCommunityConfigAsset
{
    public const string ASSET_NAME = "QuillmoorCommunity";

    public QuillmoorCommunityConfig? config;
}

/// <summary>
/// The settings of the community content (configuration asset "CommunitySettings"): the content server's root
/// address for this platform (empty: none, the shipped content is used), the maker's web host (its privacy page lives there) and the feedback address.
/// </summary>
public sealed class CommunitySettings
{
    public const string ASSET_NAME = "CommunitySettings";
    public const string PRIVACY_POLICY_PATH = "/vantorra/privacy/";
    /// <summary>No content server: the community content shipped with the game is used, and nothing is fetched.</summary>
    public const string DEFAULT_ROOT_URL = "";

    public string rootUrl = DEFAULT_ROOT_URL;
    public string webHost = "https://quillmoor-games.example";
    public string feedbackEmail = "feedback@quillmoor-games.example";

    /// <summary>Set by the command line's --content-server: the server whose root replaces the asset's.</summary>
    public static string? ServerOverride { get; set; }

    static CommunitySettings()
    {
        Quillmoor.Engine.EngineReset.Register(static () => ServerOverride = null);
    }

    public string PrivacyPolicyUrl => webHost.TrimEnd('/') + PRIVACY_POLICY_PATH;

    /// <summary>The asset (its defaults when missing) with the command line's server put in.</summary>
    public static CommunitySettings Load()
    {
        var settings = ContentAssets.Load<CommunitySettings>(ASSET_NAME) ?? new CommunitySettings();
        var copy = new CommunitySettings { rootUrl = settings.rootUrl ?? DEFAULT_ROOT_URL, webHost = settings.webHost ?? string.Empty, feedbackEmail = settings.feedbackEmail ?? string.Empty };
        var server = ServerOverride ?? LaunchOptions.Current?.ContentServer;
        if (server is { Length: > 0 })
        {
            if (IsServerAddress(server))
            {
                copy.rootUrl = RootUnder(server);
            }
            else
            {
                Log.Warning("the content server '" + server + "' is refused: only http and https addresses are used; the community content comes from '" + copy.rootUrl + "'");
            }
        }
        else if (copy.rootUrl.Length > 0 && !IsServerAddress(copy.rootUrl))
        {
            Log.Warning("the community settings' root '" + copy.rootUrl + "' is refused: only http and https addresses are used");
            copy.rootUrl = DEFAULT_ROOT_URL;
        }

        return copy;
    }

    /// <summary>The platform folder under a server's address: "http://host:8000/" gives "http://host:8000/platform/assetbundles/desktop/".</summary>
    public static string RootUnder(string server) => server.TrimEnd('/') + "/platform/assetbundles/desktop/";

    /// <summary>Whether an address is one the content may be fetched from: an absolute http or https address.</summary>
    public static bool IsServerAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);
}

/// <summary>
/// The community feature: the configuration and pictures of the community bundle in use (the shipped one, or
/// a newer one from the content server), and the version check made once at start-up.
/// </summary>
public static class Community
{
    public static void FetchVersion() => CommunityBundleLoader.Instance.Fetch();

    public static AssetBundle? AssetBundle => CommunityBundleLoader.Instance.LoadedAssetBundle;

    /// <summary>The configuration of the bundle in use, read again on every call; an empty one without a bundle or asset.</summary>
    public static QuillmoorCommunityConfig Config
    {
        get
        {
            var bundle = AssetBundle;
            if (bundle is null)
            {
                return new QuillmoorCommunityConfig();
            }

            var asset = bundle.LoadAsset<QuillmoorCommunityConfigAsset>(QuillmoorCommunityConfigAsset.ASSET_NAME);
            if (asset is null)
            {
                Log.Error("the community bundle has no usable asset '" + QuillmoorCommunityConfigAsset.ASSET_NAME + "': the info screen shows no community content");
            }

            return asset?.config ?? new QuillmoorCommunityConfig();
        }
    }

    public static string? WebPageUrl => Config.webPageUrl;

    public static SocialCommunities? SocialCommunities => Config.socialCommunitites;

    public static MoreGames? MoreGames => Config.moreGames;

    /// <summary>
    /// Loads a picture of the bundle in use; the answer comes at the end of the frame. Without a bundle, answers
    /// null at once and returns null; otherwise returns the running load.
    /// </summary>
    public static BundleAssetLoad<Texture>? GetImage(string? assetName, Action<Texture?> callback)
    {
        var bundle = AssetBundle;
        if (bundle is null || string.IsNullOrEmpty(assetName))
        {
            callback(null);
            return null;
        }

        return BundleAssetLoad<Texture>.Start(bundle, assetName, (texture, _) => callback(texture));
    }
}
