using Quillmoor.Platform.Analytics;
using Quillmoor.Platform.Social;
using AnalyticsGender = Quillmoor.Platform.Analytics.Gender;
using SocialGender = Quillmoor.Platform.Social.Gender;

namespace Quillmoor.Main.Model;

/// <summary>The social side of the analytics catalogue: sign-ups, user properties and shared invitations.</summary>
public static partial class ExtendedAnalytics
{
    public const string INVITE_SHARE_TYPE = "invite";

    public static SocialNetwork ConvertSocialNetwork(ISocialNetwork? network) => network switch
    {
        FacebookSocialNetwork => SocialNetwork.Facebook,
        VKSocialNetwork => SocialNetwork.VK,
        _ => SocialNetwork.Unknown,
    };

    public static AnalyticsGender ConvertGender(SocialGender gender) => gender switch
    {
        SocialGender.Female => AnalyticsGender.Female,
        SocialGender.Male => AnalyticsGender.Male,
        _ => AnalyticsGender.Unknown,
    };

    /// <summary>A network delivered the player's profile: sign-up method, user id, age range, gender and birth year when known, then the sign-up.</summary>
    public static void LogGotUserProfile(ISocialNetwork network, SocialUserProfile profile)
    {
        var name = ConvertSocialNetwork(network).ToString();
        GameAnalytics.SetUserSignUpMethod(name);
        GameAnalytics.SetUserId(profile.Id ?? string.Empty);
        GameAnalytics.SetUserAgeRange(profile.AgeRange.AgeRangeString);
        if (profile.Gender is SocialGender.Female or SocialGender.Male)
        {
            GameAnalytics.SetUserGender(ConvertGender(profile.Gender));
        }

        if (profile.BirthYear > 0)
        {
            GameAnalytics.SetUserBirthYear(profile.BirthYear);
        }

        GameAnalytics.UserSignup(name);
    }

    /// <summary>The network's name in a shared invitation: "Facebook", "VK", or empty for any other network.</summary>
    public static string InviteNetworkName(SocialNetworkType networkId) => networkId switch
    {
        SocialNetworkType.Facebook => "Facebook",
        SocialNetworkType.VKontakte => "VK",
        _ => string.Empty,
    };

    /// <summary>One invitation sent to one friend.</summary>
    public static void LogInvite(SocialNetworkType networkId, string? senderId, string? friendId) =>
        GameAnalytics.SocialShare(INVITE_SHARE_TYPE, string.Empty, InviteNetworkName(networkId), senderId ?? string.Empty, friendId ?? string.Empty);
}

/// <summary>Reports the player's profile to analytics whenever a network delivers it; log-outs report nothing.</summary>
public sealed class SocialAnalyticsDelegate : IAuthDelegate
{
    public void OnGotUserProfile(ISocialNetwork network, SocialUserProfile userProfile) => ExtendedAnalytics.LogGotUserProfile(network, userProfile);

    public void OnLogout(ISocialNetwork network)
    {
    }
}
