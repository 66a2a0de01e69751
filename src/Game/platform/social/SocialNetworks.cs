/*
 * Defines the types shared by the social networks and keeps one network object per type. A caller
 * asks SocialNetworks for a network, then makes requests through ISocialNetwork and receives a
 * SocialNetworkRequestResult in its callback. On the first request for a type, the configuration
 * is loaded if necessary, its permissions are chosen, and Factory or a built-in class makes the
 * object. The cached networks, the configuration and Factory are static and are dropped together
 * by the callback given to EngineReset. Factory therefore has to be set after a reset and before
 * the first request for a type.
 */
using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Platform.Social;

public enum SocialNetworkType
{
    Facebook = 0,
    VKontakte = 1,
    GameServices = 2,
}

/// <summary>
/// Complete is zero, so a default SocialNetworkRequestResult reports success, and its errorMessage
/// is null because no constructor has run. Create results with Complete, Cancel or Fail.
/// </summary>
public enum RequestState
{
    Complete = 0,
    Failed = 1,
    Cancelled = 2,
}

public enum Gender
{
    Unknown = 0,
    Female = 1,
    Male = 2,
}

/// <summary>How a request to a network ended, with the network's message when it failed.</summary>
public readonly struct SocialNetworkRequestResult
{
    public readonly RequestState state;
    public readonly string errorMessage;

    public SocialNetworkRequestResult(RequestState state, string errorMessage)
    {
        this.state = state;
        this.errorMessage = errorMessage ?? string.Empty;
    }

    public bool Completed => state == RequestState.Complete;

    public static SocialNetworkRequestResult Complete() => new(RequestState.Complete, string.Empty);

    public static SocialNetworkRequestResult Cancel() => new(RequestState.Cancelled, string.Empty);

    public static SocialNetworkRequestResult Fail(string errorMessage) => new(RequestState.Failed, errorMessage);
}

/// <summary>An age range; as text "min-max".</summary>
public readonly struct AgeRange
{
    public readonly int min;
    public readonly int max;

    public AgeRange(int min, int max)
    {
        this.min = min;
        this.max = max;
    }

    public string AgeRangeString => string.Format(CultureInfo.InvariantCulture, "{0}-{1}", min, max);
}

/// <summary>A player's profile on a network.</summary>
public sealed class SocialUserProfile
{
    public SocialUserProfile(string id, string firstName, string lastName, Gender gender, string photo100, string photo200, string photo400, string photoMax, int birthYear, AgeRange ageRange)
    {
        Id = id;
        FirstName = firstName;
        LastName = lastName;
        Gender = gender;
        Photo_100 = photo100;
        Photo_200 = photo200;
        Photo_400 = photo400;
        Photo_Max = photoMax;
        BirthYear = birthYear;
        AgeRange = ageRange;
    }

    public string Id { get; set; }

    public string FirstName { get; set; }

    public string LastName { get; set; }

    public Gender Gender { get; set; }

#pragma warning disable IDE1006 // the picture sizes are named so by the networks' answers
    public string Photo_100 { get; set; }

    public string Photo_200 { get; set; }

    public string Photo_400 { get; set; }

    public string Photo_Max { get; set; }
#pragma warning restore IDE1006

    public int BirthYear { get; set; }

    public AgeRange AgeRange { get; set; }
}

/// <summary>A list of permission names, in the order they were added.</summary>
public class LoginPermissions
{
    /// <summary>
    /// Names are compared exactly, including case. Join keeps the list free of nulls and repeats,
    /// but code that adds to this public list directly bypasses that check.
    /// </summary>
    public List<string> permissionList = [];

    public LoginPermissions()
    {
    }

    public LoginPermissions(IEnumerable<string> permissions) => Join(permissions);

    /// <summary>
    /// Joins without spaces, as in "email,friends"; an empty list gives empty text.
    /// </summary>
    public string PermissionsString => string.Join(",", permissionList);

    /// <summary>
    /// Names already present keep their place and new ones go to the end: joining ["friends",
    /// "email"] to ["email"] gives ["email", "friends"]. A null sequence adds nothing.
    /// </summary>
    public void Join(IEnumerable<string> permissions)
    {
        foreach (var p in permissions ?? [])
        {
            if (p is not null && !permissionList.Contains(p))
            {
                permissionList.Add(p);
            }
        }
    }

    /// <summary>
    /// Works on a copy, so this instance is unchanged and the caller may alter the returned list
    /// freely.
    /// </summary>
    public List<string> GetJoinedPermissionList(IEnumerable<string> permissions)
    {
        var joined = new LoginPermissions(permissionList);
        joined.Join(permissions);
        return joined.permissionList;
    }

    /// <summary>
    /// True for an empty or null request, since no requested name is missing.
    /// </summary>
    public bool Contains(IEnumerable<string> permissions) => (permissions ?? []).All(permissionList.Contains);

    public bool Contains(string permission) => permissionList.Contains(permission);

    public bool GetIsNonGrantedPermissionsExist(IEnumerable<string> requested) => GetNonGrantedPermissions(requested).Count > 0;

    /// <summary>
    /// Keeps the requested order: with "email" held, a request for ["email", "friends"] returns
    /// ["friends"]. A null request returns an empty list, so GetIsNonGrantedPermissionsExist is
    /// then false.
    /// </summary>
    public List<string> GetNonGrantedPermissions(IEnumerable<string> requested) => [.. (requested ?? []).Where(p => !permissionList.Contains(p))];

    public void Clear() => permissionList.Clear();
}

public sealed class SocialNetworkConfig
{
    public LoginPermissions permissions = new();
}

/// <summary>The configuration asset "SocialNetworks": the permissions each network asks for.</summary>
public sealed class SocialConfigAsset
{
    public const string ASSET_NAME = "SocialNetworks";

    /// <summary>
    /// These initial values are the permissions used when LoadConfig finds no asset.
    /// </summary>
    public SocialNetworkConfig facebook = new() { permissions = new LoginPermissions(["public_profile", "email", "user_friends", "user_photos"]) };
    public SocialNetworkConfig vkontakte = new() { permissions = new LoginPermissions(["email", "friends", "groups", "photos", "wall", "offline", "nohttps"]) };
}

/// <summary>Hears about log-ins and log-outs on a network.</summary>
public interface IAuthDelegate
{
    void OnGotUserProfile(ISocialNetwork network, SocialUserProfile userProfile);

    void OnLogout(ISocialNetwork network);
}

/// <summary>What the game asks of a social network. Every answer comes through a callback; a missing callback gets none.</summary>
public interface ISocialNetwork
{
    LoginPermissions? DefaultLoginPermissions { get; }

    SocialUserProfile? UserProfile { get; }

    string AccessToken { get; }

    void SilentLogin(Action<SocialNetworkRequestResult>? callback);

    void Logout();

    void GetUserProfile(Action<SocialNetworkRequestResult, SocialUserProfile?>? callback);

    void GetFriendsToInvite(Action<SocialNetworkRequestResult, List<SocialUserProfile>?>? callback);

    void InviteFriend(string friendId, string message, string title, Action<SocialNetworkRequestResult>? callback);

    void InviteFriends(string message, string title, Action<SocialNetworkRequestResult, List<string>?>? callback);

    void JoinCommunity(string id, Action<SocialNetworkRequestResult>? callback);

    void Repost(string objectId, string message, Action<SocialNetworkRequestResult>? callback);

    void WallPost(byte[] jpegPhoto, string message, Action<SocialNetworkRequestResult>? callback);

    void RegisterAuthDelegate(IAuthDelegate authDelegate);

    void UnregisterAuthDelegate(IAuthDelegate authDelegate);
}

/// <summary>The one network object per type, made on first request; Facebook for its type, VK for every other.</summary>
public static class SocialNetworks
{
    private static readonly Dictionary<SocialNetworkType, ISocialNetwork> networks = [];
    private static SocialConfigAsset? config;

    static SocialNetworks()
    {
        // The static constructor runs before the first use of the class, so the reset is
        // registered before any network can be cached. Clearing Factory as well means that a test
        // must set its own again after each reset.
        EngineReset.Register(static () =>
        {
            networks.Clear();
            config = null;
            Factory = null;
        });
    }

    /// <summary>Makes the network for a type (tests give their own); the placeholder networks when none is set.</summary>
    public static Func<SocialNetworkType, LoginPermissions, ISocialNetwork>? Factory { get; set; }

    public static ISocialNetwork GetSocialNetworkByType(SocialNetworkType type)
    {
        // A cached network wins over everything below, so changing Factory later has no effect on
        // a type already requested until the next reset.
        if (networks.TryGetValue(type, out var network))
        {
            return network;
        }

        // Loaded once for all types. The fallback object is kept too, so a missing asset is looked
        // up and warned about only once between resets.
        var asset = config ??= LoadConfig();
        // GameServices takes the VK permissions along with VKontakte. A null network section or
        // null permissions in the asset becomes an empty permission list.
        var permissions = (type == SocialNetworkType.Facebook ? asset.facebook : asset.vkontakte)?.permissions ?? new LoginPermissions();
        // A Factory that returns null for a type also ends up here with the built-in network, so
        // it can replace just the types it cares about.
        network = Factory?.Invoke(type, permissions) ?? (type == SocialNetworkType.Facebook
            ? new FacebookSocialNetwork(permissions)
            : new VKSocialNetwork(permissions));
        // Stored only once creation has succeeded; if Factory throws, nothing is cached and the
        // next request tries again.
        networks[type] = network;
        return network;
    }

    private static SocialConfigAsset LoadConfig()
    {
        var asset = ContentAssets.Load<SocialConfigAsset>(SocialConfigAsset.ASSET_NAME);
        if (asset is null)
        {
            Log.Warning("the configuration asset '" + SocialConfigAsset.ASSET_NAME + "' is missing; the built-in permissions are used");
            asset = new SocialConfigAsset();
        }

        return asset;
    }
}
