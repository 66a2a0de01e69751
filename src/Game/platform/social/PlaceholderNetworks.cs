/*
 * Provides the unconnected Facebook and VK networks, and turns parsed service answers into typed
 * objects. The networks share one base class that answers from a failure fixed at construction.
 * The readers take dictionaries of loosely typed values and pull each field through AnswerValues,
 * so a missing or mistyped field becomes zero or empty text instead of an exception. A null
 * dictionary gives a null object, which callers must check for. The permission classes add fixed
 * sets, and the splitting and decoding of permission lists, to LoginPermissions.
 */
using System.Globalization;

namespace Quillmoor.Platform.Social;

/// <summary>
/// A network not connected to its service: every request is answered at once, on the caller's thread, with
/// the network's fixed failure (silent log-in with a cancel), so every social feature shows its "not available"
/// path. No listener is ever told of a log-in.
/// </summary>
public abstract class PlaceholderSocialNetwork : ISocialNetwork
{
    /// <summary>
    /// Built once from the subclass's message and handed to each failing request; being a readonly
    /// struct, it cannot be altered by a callback.
    /// </summary>
    public readonly SocialNetworkRequestResult failedResult;

    protected PlaceholderSocialNetwork(string message) => failedResult = SocialNetworkRequestResult.Fail(message);

    public LoginPermissions? DefaultLoginPermissions => null;

    public SocialUserProfile? UserProfile => null;

    public string AccessToken => string.Empty;

    /// <summary>
    /// Answers Cancelled with an empty message, unlike the other requests, so a caller that shows
    /// errorMessage only for the Failed state shows nothing here. The callback runs before this
    /// method returns.
    /// </summary>
    public void SilentLogin(Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Cancel());

    public void Logout()
    {
    }

    public void GetUserProfile(Action<SocialNetworkRequestResult, SocialUserProfile?>? callback) => callback?.Invoke(failedResult, null);

    public void GetFriendsToInvite(Action<SocialNetworkRequestResult, List<SocialUserProfile>?>? callback) => callback?.Invoke(failedResult, null);

    public void InviteFriend(string friendId, string message, string title, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(failedResult);

    public void InviteFriends(string message, string title, Action<SocialNetworkRequestResult, List<string>?>? callback) => callback?.Invoke(failedResult, null);

    public void JoinCommunity(string id, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(failedResult);

    public void Repost(string objectId, string message, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(failedResult);

    public void WallPost(byte[] jpegPhoto, string message, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(failedResult);

    public void RegisterAuthDelegate(IAuthDelegate authDelegate)
    {
    }

    public void UnregisterAuthDelegate(IAuthDelegate authDelegate)
    {
    }
}

public sealed class FacebookSocialNetwork : PlaceholderSocialNetwork
{
    public const string STUB_MESSAGE = "FB does not enable, this is a Stub";

    public FacebookSocialNetwork(LoginPermissions permissions)
        : base(STUB_MESSAGE)
    {
        // SocialNetworks passes the configured permissions to this constructor, but no log-in is
        // made with them, so they are discarded.
        _ = permissions;
    }
}

public sealed class VKSocialNetwork : PlaceholderSocialNetwork
{
    public const string STUB_MESSAGE = "VK does not enable, this is a Stub";

    public VKSocialNetwork(LoginPermissions permissions)
        : base(STUB_MESSAGE)
    {
        _ = permissions;
    }
}

/// <summary>Reading numbers out of parsed service answers (JSON numbers arrive as long or double, sometimes as text).</summary>
internal static class AnswerValues
{
    /// <summary>
    /// The arms are tried in order, and a value whose guard fails drops to the IConvertible arm.
    /// The double 12.9 gives 12, because the cast cuts the fraction. NaN is not finite, so it
    /// reaches TryConvert, overflows there and gives 0. The text "-5" parses directly, while " 5"
    /// fails the strict parse and is then read as 5 by TryConvert, which accepts surrounding
    /// spaces; "12.5" fails both and gives 0. A bool gives 1 or 0.
    /// </summary>
    public static long ToLong(object? value) => value switch
    {
        null => 0,
        long l => l,
        int i => i,
        double d when double.IsFinite(d) => (long)Math.Clamp(d, long.MinValue, long.MaxValue),
        float f when float.IsFinite(f) => (long)Math.Clamp(f, long.MinValue, long.MaxValue),
        string s when long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) => v,
        IConvertible c => TryConvert(c),
        _ => 0,
    };

    /// <summary>
    /// Limits the value before narrowing, because a plain cast would wrap: 3000000000 becomes
    /// 2147483647 instead of a negative number.
    /// </summary>
    public static int ToInt(object? value) => (int)Math.Clamp(ToLong(value), int.MinValue, int.MaxValue);

    /// <summary>
    /// A value that is present but is not a string also reads as empty: the number 12 is not turned
    /// into "12". The dictionary itself must not be null, so callers check it first.
    /// </summary>
    public static string Text(IDictionary<string, object?> dict, string key) =>
        dict.TryGetValue(key, out var v) && v is string s ? s : string.Empty;

    private static long TryConvert(IConvertible c)
    {
        // These three exceptions are the ways a conversion refuses a value: text such as "abc", a
        // type with no numeric form such as DateTime, and a number out of range. Other exceptions
        // pass through.
        try
        {
            return c.ToInt64(CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return 0;
        }
    }
}

/// <summary>The Facebook permissions and their fixed sets.</summary>
public sealed class FBPermissions : LoginPermissions
{
    public const string PUBLIC_PROFILE = "public_profile";
    public const string EMAIL = "email";
    public const string USER_FRIENDS = "user_friends";
    public const string USER_PHOTOS = "user_photos";
    public const string PUBLISH_ACTIONS = "publish_actions";

    /// <summary>
    /// Each set is a single shared instance with a changeable list, so calling Join or Clear on one
    /// would alter it for the whole program. Use GetJoinedPermissionList to get an extended copy.
    /// </summary>
    public static FBPermissions GET_USER_PROFILE_PERMISSIONS { get; } = new([PUBLIC_PROFILE, EMAIL]);
    public static FBPermissions INVITE_FRIENDS_PERMISSIONS { get; } = new([PUBLIC_PROFILE, USER_FRIENDS]);
    public static FBPermissions REPOST_PERMISSIONS { get; } = new([PUBLIC_PROFILE]);
    public static FBPermissions WALL_POST_PERMISSIONS { get; } = new([PUBLIC_PROFILE, USER_PHOTOS, PUBLISH_ACTIONS]);
    /// <summary>
    /// Also decides how GetPublishPermissions and GetReadPermissions split a list: adding a name
    /// here moves it from the read half to the publish half.
    /// </summary>
    public static FBPermissions PUBLISH_PERMISSIONS { get; } = new([PUBLISH_ACTIONS]);

    public FBPermissions()
    {
    }

    public FBPermissions(IEnumerable<string> permissions)
        : base(permissions)
    {
    }

    /// <summary>The granted permissions of a "data" list; nothing without one.</summary>
    public static LoginPermissions? FromDict(IDictionary<string, object?>? dict)
    {
        // A string is itself enumerable, as characters, so it is ruled out by name; otherwise a
        // text under "data" would give an empty permission set instead of null. Null means that
        // the answer held no list, while an empty set means that nothing in the list was granted.
        if (dict is null || !dict.TryGetValue("data", out var data) || data is not System.Collections.IEnumerable list || data is string)
        {
            return null;
        }

        var granted = new LoginPermissions();
        foreach (var item in list)
        {
            // An entry counts only when its status is exactly "granted": permission "email" with
            // status "declined" is left out, and so is an entry of another shape, without stopping
            // the loop.
            if (item is IDictionary<string, object?> entry && entry.TryGetValue("permission", out var name) && name is string permission &&
                entry.TryGetValue("status", out var status) && status as string == "granted")
            {
                // Added directly and not through Join, so a name that the answer repeats is
                // repeated here too.
                granted.permissionList.Add(permission);
            }
        }

        return granted;
    }

    /// <summary>
    /// Together with GetReadPermissions this divides a list in two, keeping order and repeats:
    /// ["email", "publish_actions"] gives ["publish_actions"] here and ["email"] there. A null list
    /// throws.
    /// </summary>
    public static List<string> GetPublishPermissions(IEnumerable<string> list) => [.. list.Where(PUBLISH_PERMISSIONS.Contains)];

    public static List<string> GetReadPermissions(IEnumerable<string> list) => [.. list.Where(p => !PUBLISH_PERMISSIONS.Contains(p))];
}

/// <summary>An error in a Facebook answer.</summary>
public sealed class FBError
{
    public string message = string.Empty;
    public string type = string.Empty;
    public int code;

    public bool IsOAuthException => type == "OAuthException";

    /// <summary>
    /// Any dictionary, even an empty one, produces an error object with empty texts and code 0;
    /// only a null dictionary means that there is no error.
    /// </summary>
    public static FBError? FromDict(IDictionary<string, object?>? dict)
    {
        if (dict is null)
        {
            return null;
        }

        return new FBError
        {
            message = AnswerValues.Text(dict, "message"),
            type = AnswerValues.Text(dict, "type"),
            code = dict.TryGetValue("code", out var code) ? AnswerValues.ToInt(code) : 0,
        };
    }
}

/// <summary>Reads a player's profile out of a Facebook answer.</summary>
public static class FBUserProfile
{
    public static SocialUserProfile? GetSocialUserProfile(IDictionary<string, object?>? dict)
    {
        if (dict is null)
        {
            return null;
        }

        var genderText = AnswerValues.Text(dict, "gender");
        // "female" contains "male", so it must be tested first; in the other order a "female"
        // answer would be read as Male.
        var gender = genderText.Contains("female", StringComparison.Ordinal) ? Gender.Female
            : genderText.Contains("male", StringComparison.Ordinal) ? Gender.Male : Gender.Unknown;
        // The address sits two levels down, at picture, data, url. If either level is absent or is
        // not a dictionary, the photo is empty text.
        var photo = dict.TryGetValue("picture", out var picture) && picture is IDictionary<string, object?> p &&
                    p.TryGetValue("data", out var data) && data is IDictionary<string, object?> d
            ? AnswerValues.Text(d, "url")
            : string.Empty;
        // Each bound falls back separately, so an answer with only min 21 gives 21-99, one with
        // only max 17 gives 0-17, and one without age_range gives 0-99.
        var age = new AgeRange(0, 99);
        if (dict.TryGetValue("age_range", out var range) && range is IDictionary<string, object?> r)
        {
            age = new AgeRange(r.TryGetValue("min", out var min) ? AnswerValues.ToInt(min) : 0, r.TryGetValue("max", out var max) ? AnswerValues.ToInt(max) : 99);
        }

        // The single photo address goes into Photo_100. The larger sizes stay empty and the birth
        // year stays 0, as they are not read from the answer.
        return new SocialUserProfile(AnswerValues.Text(dict, "id"), AnswerValues.Text(dict, "first_name"), AnswerValues.Text(dict, "last_name"), gender,
            photo, string.Empty, string.Empty, string.Empty, 0, age);
    }
}

/// <summary>The VK permissions, their fixed sets and their bits.</summary>
public sealed class VKPermissions : LoginPermissions
{
    public static VKPermissions GET_USER_PROFILE_PERMISSIONS { get; } = new(["offline", "email"]);
    public static VKPermissions GET_FRIENDS_PERMISSIONS { get; } = new(["friends"]);
    public static VKPermissions INVITE_FRIEND_PERMISSIONS { get; } = new(["friends"]);
    public static VKPermissions JOIN_COMMUNITY_PERMISSIONS { get; } = new(["groups"]);
    public static VKPermissions REPOST_PERMISSIONS { get; } = new(["wall"]);
    public static VKPermissions WALL_POST_PERMISSIONS { get; } = new(["photos", "wall"]);

    /// <summary>
    /// Every entry must have a single bit of its own, since FromBitMask takes any overlap with the
    /// mask as a match. The order here is the order of the names it returns.
    /// </summary>
    public static IReadOnlyList<(string Name, long Bit)> PERMISSIONS_BIT_MASKS { get; } =
    [
        ("notify", 1), ("friends", 2), ("photos", 4), ("wall", 8192), ("groups", 262144), ("email", 4194304),
        ("notifications", 524288), ("offline", 65536),
    ];

    public VKPermissions()
    {
    }

    public VKPermissions(IEnumerable<string> permissions)
        : base(permissions)
    {
    }

    /// <summary>
    /// Mask 8198 is 8192 + 4 + 2, so it gives friends, photos and wall. Bits without an entry are
    /// ignored, and a mask of 0 gives an empty list.
    /// </summary>
    public static List<string> FromBitMask(long mask) => [.. PERMISSIONS_BIT_MASKS.Where(p => (mask & p.Bit) != 0).Select(p => p.Name)];
}

/// <summary>A photo in a VK answer.</summary>
public sealed class VKPhoto
{
    public int id;
    public int album_id;
    public int owner_id;
    public int user_id;
    /// <summary>
    /// Filled from the answer's "text" key; the other fields use keys equal to their own names.
    /// </summary>
    public string description = string.Empty;
    public int date;
    public string photo_75 = string.Empty;
    public string photo_130 = string.Empty;
    public string photo_604 = string.Empty;
    public string photo_807 = string.Empty;
    public string photo_1280 = string.Empty;
    public string photo_2560 = string.Empty;
    public int width;
    public int height;

    public static VKPhoto? FromDict(IDictionary<string, object?>? dict)
    {
        if (dict is null)
        {
            return null;
        }

        // Absent keys give 0, the same as a real zero, so a reader of the photo cannot tell the
        // two apart. Numbers beyond the int range are limited by ToInt.
        int Number(string key) => dict.TryGetValue(key, out var v) ? AnswerValues.ToInt(v) : 0;
        return new VKPhoto
        {
            id = Number("id"),
            album_id = Number("album_id"),
            owner_id = Number("owner_id"),
            user_id = Number("user_id"),
            description = AnswerValues.Text(dict, "text"),
            date = Number("date"),
            photo_75 = AnswerValues.Text(dict, "photo_75"),
            photo_130 = AnswerValues.Text(dict, "photo_130"),
            photo_604 = AnswerValues.Text(dict, "photo_604"),
            photo_807 = AnswerValues.Text(dict, "photo_807"),
            photo_1280 = AnswerValues.Text(dict, "photo_1280"),
            photo_2560 = AnswerValues.Text(dict, "photo_2560"),
            width = Number("width"),
            height = Number("height"),
        };
    }
}

/// <summary>Where VK takes an uploaded photo.</summary>
public sealed class VKUploadServer
{
    public string uploadUrl = string.Empty;
    public long albumId;
    public long userId;

    public static VKUploadServer? FromDict(IDictionary<string, object?>? dict)
    {
        // All three keys must be present or there is no server at all. Only presence is tested: an
        // upload_url that is not text still yields an object, with an empty uploadUrl, and an
        // unreadable id becomes 0.
        if (dict is null || !dict.TryGetValue("upload_url", out var url) || !dict.TryGetValue("album_id", out var album) || !dict.TryGetValue("user_id", out var user))
        {
            return null;
        }

        return new VKUploadServer { uploadUrl = url as string ?? string.Empty, albumId = AnswerValues.ToLong(album), userId = AnswerValues.ToLong(user) };
    }
}

/// <summary>VK's answer to a wall photo upload, sent on to save the photo.</summary>
public sealed class VKWallPhotoUploadResponse
{
    public long server;
    public string photo = string.Empty;
    public string hash = string.Empty;

    /// <summary>
    /// Builds a new dictionary on each call from the current fields. The number is written with the
    /// invariant culture, so the player's regional settings cannot change its form.
    /// </summary>
    public Dictionary<string, string> ToDict() => new()
    {
        ["server"] = server.ToString(CultureInfo.InvariantCulture),
        ["photo"] = photo,
        ["hash"] = hash,
    };
}
