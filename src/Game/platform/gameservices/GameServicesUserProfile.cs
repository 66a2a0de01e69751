using Quillmoor.Platform.Social;

namespace Quillmoor.Platform.GameServices;

/// <summary>The game service's player seen as a social profile.</summary>
public static class GameServicesUserProfile
{
    /// <summary>
    /// The player's id and name as a profile (no last name, photos, gender or birth year; ages 0 to 99). No
    /// player, or one who is not signed in (and so has neither id nor name), gives no profile.
    /// </summary>
    public static SocialUserProfile? GetSocialUserProfile(ISocialPlatformPlayer? localUser)
    {
        if (localUser is null || !localUser.Authenticated)
        {
            return null;
        }

        return new SocialUserProfile(localUser.Id ?? string.Empty, localUser.UserName ?? string.Empty, string.Empty, Gender.Unknown,
            string.Empty, string.Empty, string.Empty, string.Empty, 0, new AgeRange(0, 99));
    }
}
