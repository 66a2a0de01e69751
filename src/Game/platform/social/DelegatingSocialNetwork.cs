/*
 * Wraps one social network in another so that a subclass can override single requests while the
 * rest behave as the wrapped network does. Arguments, callbacks and return values pass through
 * unchanged, so when and on which thread an answer arrives is decided by Inner. An override that
 * wants to observe a request can wrap the callback and call the base method, which still reaches
 * Inner. Inner is fixed at construction and cannot be null.
 */
namespace Quillmoor.Platform.Social;

/// <summary>
/// A network that passes every request on to another one; a subclass changes the requests it is about (a gallery
/// whose network joins every community, a test that watches the joins).
/// </summary>
public abstract class DelegatingSocialNetwork(ISocialNetwork inner) : ISocialNetwork
{
    /// <summary>The network the requests go to.</summary>
    protected ISocialNetwork Inner { get; } = inner ?? throw new ArgumentNullException(nameof(inner));

    public virtual LoginPermissions? DefaultLoginPermissions => Inner.DefaultLoginPermissions;

    public virtual SocialUserProfile? UserProfile => Inner.UserProfile;

    public virtual string AccessToken => Inner.AccessToken;

    public virtual void SilentLogin(Action<SocialNetworkRequestResult>? callback) => Inner.SilentLogin(callback);

    public virtual void Logout() => Inner.Logout();

    public virtual void GetUserProfile(Action<SocialNetworkRequestResult, SocialUserProfile?>? callback) => Inner.GetUserProfile(callback);

    public virtual void GetFriendsToInvite(Action<SocialNetworkRequestResult, List<SocialUserProfile>?>? callback) => Inner.GetFriendsToInvite(callback);

    public virtual void InviteFriend(string friendId, string message, string title, Action<SocialNetworkRequestResult>? callback) => Inner.InviteFriend(friendId, message, title, callback);

    public virtual void InviteFriends(string message, string title, Action<SocialNetworkRequestResult, List<string>?>? callback) => Inner.InviteFriends(message, title, callback);

    public virtual void JoinCommunity(string id, Action<SocialNetworkRequestResult>? callback) => Inner.JoinCommunity(id, callback);

    public virtual void Repost(string objectId, string message, Action<SocialNetworkRequestResult>? callback) => Inner.Repost(objectId, message, callback);

    public virtual void WallPost(byte[] jpegPhoto, string message, Action<SocialNetworkRequestResult>? callback) => Inner.WallPost(jpegPhoto, message, callback);

    /// <summary>
    /// The listener is registered with Inner, not with this wrapper, so the network it is told
    /// about is whatever Inner passes. A subclass that overrides this must override
    /// UnregisterAuthDelegate to match, or removal goes to a different object.
    /// </summary>
    public virtual void RegisterAuthDelegate(IAuthDelegate authDelegate) => Inner.RegisterAuthDelegate(authDelegate);

    public virtual void UnregisterAuthDelegate(IAuthDelegate authDelegate) => Inner.UnregisterAuthDelegate(authDelegate);
}
