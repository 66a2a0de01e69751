/*
 * Holds the keys by which code asks for localized texts, and builds the keys that depend on a
 * value. No text is stored or looked up here: a caller takes a constant or calls a method and gets
 * back a string to look up elsewhere. Fixed keys are written out as constants; composed ones join
 * an id, a network number or a plural form to a fixed part. The class keeps no state, so its
 * methods can be called in any order. Nothing checks that a text exists for a key, so a new or
 * renamed key needs the same change where the texts are kept.
 */
using System.Globalization;

namespace Quillmoor.Platform.Localization;

/// <summary>The terms that code asks for by name; each constant's value is its own name.</summary>
public static class Terms
{
    /// <summary>
    /// The value is typed out beside the name, so a rename tool changes the identifier but leaves
    /// the string, and the two drift apart unless both are edited. As these are compile-time
    /// constants, the value is copied into the code that uses it; another assembly sees a changed
    /// value only after it is rebuilt.
    /// </summary>
    public const string DefaultString = "DefaultString";
    public const string GameName = "GameName";
    /// <summary>
    /// A name ending in _Format marks a key like the others; the value here has no placeholder.
    /// Passing the constant itself to string.Format would give back "GameVersion_Format" unchanged,
    /// so the text must be looked up first and the arguments applied to that.
    /// </summary>
    public const string GameVersion_Format = "GameVersion_Format";
    public const string Dialog_CloseButton_Label = "Dialog_CloseButton_Label";
    public const string Notification_Message_First = "Notification_Message_First";
    public const string Notification_Message_Second = "Notification_Message_Second";
    public const string Notification_Action_Label = "Notification_Action_Label";
    public const string Notification_Closed_Format = "Notification_Closed_Format";
    public const string Social_InviteFriend_Title = "Social_InviteFriend_Title";
    public const string Social_InviteFriend_Message = "Social_InviteFriend_Message";
    public const string Game_Payout_Label = "Game_Payout_Label";
    public const string Game_Effect_Cash = "Game_Effect_Cash";
    public const string Game_Tutorial_Label = "Game_Tutorial_Label";
    public const string Garage_UnlockButton_Label = "Garage_UnlockButton_Label";
    public const string Unlock_New_Label = "Unlock_New_Label";
    public const string Unlock_SelectButton_Label = "Unlock_SelectButton_Label";
    public const string GameOverScreen_Title_Label = "GameOverScreen_Title_Label";
    public const string GameOverScreen_Description = "GameOverScreen_Description";
    public const string GameFinished_Complete_Label = "GameFinished_Complete_Label";
    public const string GameFinished_Reward_Label = "GameFinished_Reward_Label";
    public const string GameFinished_Collect2xButton_Label = "GameFinished_Collect2xButton_Label";
    public const string GameFinished_ContinueButton_Label = "GameFinished_ContinueButton_Label";
    public const string GameFinished_RestartButton_Label = "GameFinished_RestartButton_Label";
    public const string InfoScreen_Copyrights_Label = "InfoScreen_Copyrights_Label";
    public const string InfoScreen_Communities_Title = "InfoScreen_Communities_Title";
    public const string InfoScreen_Communities_VKGames_Label = "InfoScreen_Communities_VKGames_Label";
    public const string InfoScreen_MoreGames_Title = "InfoScreen_MoreGames_Title";
    public const string InfoScreen_RateUs_Title = "InfoScreen_RateUs_Title";
    public const string InfoScreen_PrivacyPolicy_Label = "InfoScreen_PrivacyPolicy_Label";
    public const string InviteFriendsScreen_Title_Label = "InviteFriendsScreen_Title_Label";
    /// <summary>
    /// The keys for the list as a whole say "Friends", while those for one friend's button below
    /// say "Friend". The difference of one letter is part of the key.
    /// </summary>
    public const string InviteFriendsScreen_Friends_Loading_Message = "InviteFriendsScreen_Friends_Loading_Message";
    public const string InviteFriendsScreen_Friends_FailedLoad_Message = "InviteFriendsScreen_Friends_FailedLoad_Message";
    public const string InviteFriendsScreen_Friends_No_Message = "InviteFriendsScreen_Friends_No_Message";
    public const string InviteFriendsScreen_Friends_LoadBtn_Label = "InviteFriendsScreen_Friends_LoadBtn_Label";
    /// <summary>
    /// The four button states differ only in the middle of the key, before "State_Label", so they
    /// cannot be made by adding a state to the end of a common prefix. A further state needs its
    /// own constant here and its own text.
    /// </summary>
    public const string InviteFriendsScreen_Friend_InviteBtn_InviteState_Label = "InviteFriendsScreen_Friend_InviteBtn_InviteState_Label";
    public const string InviteFriendsScreen_Friend_InviteBtn_InProgressState_Label = "InviteFriendsScreen_Friend_InviteBtn_InProgressState_Label";
    public const string InviteFriendsScreen_Friend_InviteBtn_FailedState_Label = "InviteFriendsScreen_Friend_InviteBtn_FailedState_Label";
    public const string InviteFriendsScreen_Friend_InviteBtn_CompletedState_Label = "InviteFriendsScreen_Friend_InviteBtn_CompletedState_Label";
    public const string JoinCommunityScreen_Description_Format = "JoinCommunityScreen_Description_Format";
    public const string JoinCommunityScreen_JoinCommunityBtn_Label = "JoinCommunityScreen_JoinCommunityBtn_Label";
    public const string MainMenu_PlayButton_Label = "MainMenu_PlayButton_Label";
    public const string MainMenu_GarageButton_Label = "MainMenu_GarageButton_Label";
    public const string MainMenu_Progress_Label = "MainMenu_Progress_Label";
    public const string MainMenu_NextLocation_Label = "MainMenu_NextLocation_Label";
    public const string MainMenu_LevelBroken_Label = "MainMenu_LevelBroken_Label";
    public const string MainMenu_CarsBroken_Label = "MainMenu_CarsBroken_Label";
    public const string Notice_SaveProblem_Message = "Notice_SaveProblem_Message";
    public const string Notice_SavedAgain_Message = "Notice_SavedAgain_Message";
    public const string Notice_SaveWrittenAnew_Message = "Notice_SaveWrittenAnew_Message";
    public const string Notice_LastGameRestored_Message = "Notice_LastGameRestored_Message";
    public const string Notice_LastGameNotRestored_Message = "Notice_LastGameNotRestored_Message";
    public const string PlayOnScreen_PlayOnBtn_Label = "PlayOnScreen_PlayOnBtn_Label";
    public const string PlayOnScreen_Title_Label = "PlayOnScreen_Title_Label";
    public const string GameFailed_Title_Label = "GameFailed_Title_Label";
    public const string Ads_Sponsored_Label = "Ads_Sponsored_Label";
    public const string Ads_Install_Button = "Ads_Install_Button";
    public const string Ads_SampleAd_Notice = "Ads_SampleAd_Notice";
    public const string Ads_RewardIn_Format = "Ads_RewardIn_Format";
    public const string Ads_RewardEarned_Label = "Ads_RewardEarned_Label";
    public const string Ads_Ad_Label = "Ads_Ad_Label";
    public const string Ads_AdSeconds_Format = "Ads_AdSeconds_Format";
    public const string Ads_Paused_Label = "Ads_Paused_Label";
    public const string Ads_CloseWarning_Title = "Ads_CloseWarning_Title";
    public const string Ads_CloseWarning_Description = "Ads_CloseWarning_Description";
    public const string Ads_KeepWatching_Button = "Ads_KeepWatching_Button";
    public const string Ads_CloseVideo_Button = "Ads_CloseVideo_Button";
    public const string RateUs_StoreName_Desktop = "RateUs_StoreName_Desktop";
    /// <summary>
    /// Stands apart from the other PlayOnScreen keys above. The order of the constants has no
    /// effect, but a search by prefix is the sure way to find a whole group.
    /// </summary>
    public const string PlayOnScreen_SkipBtn_Label = "PlayOnScreen_SkipBtn_Label";
    public const string QuitAppScreen_Description = "QuitAppScreen_Description";
    public const string QuitAppScreen_QuitBtn_Label = "QuitAppScreen_QuitBtn_Label";
    public const string QuitAppScreen_ResumeBtn_Label = "QuitAppScreen_ResumeBtn_Label";
    public const string RateUs_Stars_Title = "RateUs_Stars_Title";
    public const string RateUs_Stars_Description = "RateUs_Stars_Description";
    /// <summary>
    /// The two feedback ways are not symmetrical: the AppStore description is named as a format and
    /// the Email one is not, so code that picks between them cannot treat the two texts alike
    /// without checking for arguments.
    /// </summary>
    public const string RateUs_Feedback_AppStore_Description_Format = "RateUs_Feedback_AppStore_Description_Format";
    public const string RateUs_Feedback_Email_Description = "RateUs_Feedback_Email_Description";
    public const string RateUs_Feedback_AppStore_SendButton_Label = "RateUs_Feedback_AppStore_SendButton_Label";
    public const string RateUs_Feedback_Email_SendButton_Label = "RateUs_Feedback_Email_SendButton_Label";
    public const string RateUs_Feedback_CloseButton_Label = "RateUs_Feedback_CloseButton_Label";
    public const string RegisterForNotificationsScreen_Title_Label = "RegisterForNotificationsScreen_Title_Label";
    public const string RegisterForNotificationsScreen_Description_Text = "RegisterForNotificationsScreen_Description_Text";
    public const string RegisterForNotificationsScreen_OkButton_Label = "RegisterForNotificationsScreen_OkButton_Label";
    public const string RegisterForNotificationsScreen_SkipButton_Label = "RegisterForNotificationsScreen_SkipButton_Label";
    public const string SettingsScreen_Title_Label = "SettingsScreen_Title_Label";
    public const string SettingsScreen_MusicToggle_Label = "SettingsScreen_MusicToggle_Label";
    /// <summary>
    /// The spelling "Sopund" is part of the key. Changing it in the value alone makes the lookup
    /// ask for a different term, so the name, the value and the stored text have to change
    /// together.
    /// </summary>
    public const string SettingsScreen_SopundToggle_Label = "SettingsScreen_SopundToggle_Label";
    public const string SettingsScreen_RemindersToggle_Label = "SettingsScreen_RemindersToggle_Label";
    public const string SettingsScreen_LinkedAccounts_Label = "SettingsScreen_LinkedAccounts_Label";
    public const string SettingsScreen_SocialAccount_LoginButton_Label_Format = "SettingsScreen_SocialAccount_LoginButton_Label_Format";
    public const string SettingsScreen_SocialAccount_LoginUnavailable_Format = "SettingsScreen_SocialAccount_LoginUnavailable_Format";
    public const string SettingsScreen_SocialAccount_LogoutButton_Label = "SettingsScreen_SocialAccount_LogoutButton_Label";
    public const string SettingsScreen_SocialAccount_InviteFriendsButton_Label = "SettingsScreen_SocialAccount_InviteFriendsButton_Label";
    public const string SettingsScreen_Language_Label = "SettingsScreen_Language_Label";
    public const string SettingsScreen_WindowMode_Label = "SettingsScreen_WindowMode_Label";
    public const string SettingsScreen_WindowMode_Window = "SettingsScreen_WindowMode_Window";
    public const string SettingsScreen_WindowMode_Fullscreen = "SettingsScreen_WindowMode_Fullscreen";
    public const string SettingsScreen_Graphics_Label = "SettingsScreen_Graphics_Label";
    public const string SettingsScreen_Graphics_Low = "SettingsScreen_Graphics_Low";
    public const string SettingsScreen_Graphics_Medium = "SettingsScreen_Graphics_Medium";
    public const string SettingsScreen_Graphics_High = "SettingsScreen_Graphics_High";
    public const string SettingsScreen_Graphics_Auto = "SettingsScreen_Graphics_Auto";
    public const string SettingsScreen_RenderScale_Label = "SettingsScreen_RenderScale_Label";
    /// <summary>
    /// The number is a literal part of the key and nothing here computes it. Offering another
    /// scale, say 60, takes a new constant and a new text.
    /// </summary>
    public const string SettingsScreen_RenderScale_100 = "SettingsScreen_RenderScale_100";
    public const string SettingsScreen_RenderScale_85 = "SettingsScreen_RenderScale_85";
    public const string SettingsScreen_RenderScale_70 = "SettingsScreen_RenderScale_70";
    public const string SettingsScreen_RenderScale_50 = "SettingsScreen_RenderScale_50";
    public const string SettingsScreen_VSync_Label = "SettingsScreen_VSync_Label";
    public const string SettingsScreen_On = "SettingsScreen_On";
    public const string SettingsScreen_Off = "SettingsScreen_Off";
    /// <summary>
    /// Language names are listed one by one; no method here builds them from a language code, so
    /// adding a language includes adding a constant.
    /// </summary>
    public const string Language_Name_English = "Language_Name_English";
    public const string Language_Name_Russian = "Language_Name_Russian";
    public const string Language_Name_German = "Language_Name_German";
    /// <summary>
    /// The level number is padded to four digits inside the key. Code that builds such a key from
    /// the number 1 must write it as "0001", since "TutorialLevel1" would be a different term.
    /// </summary>
    public const string Tutorial_TutorialLevel0001_Tasks_Description = "Tutorial_TutorialLevel0001_Tasks_Description";
    public const string Tutorial_TutorialLevel0001_Steps_Description = "Tutorial_TutorialLevel0001_Steps_Description";
    public const string Tutorial_TutorialLevel0001_RhombusBall_Description = "Tutorial_TutorialLevel0001_RhombusBall_Description";

    /// <summary>
    /// The exception among the constants: a pattern and not a key, so it must not be looked up as
    /// it stands. Get_Social_Network_Name fills in the number, and network 1 gives
    /// "Social_Network_Name_1".
    /// </summary>
    public const string SOCIAL_NETWORK_NAME_FORMAT = "Social_Network_Name_{0}";

    /// <summary>The term for a count in a language with three plural forms: 1, 21, 101... nominative; 2-4, 22-24... genitive singular; the rest genitive plural.</summary>
    public static string PluralTerm(string baseTerm, int count)
    {
        // Only the last two digits decide the form, so larger counts are cut down to them first.
        // This must come before the cut to one digit: 111 becomes 11 here and stays plural,
        // whereas 111 % 10 would give 1 and the nominative. 100 itself may skip this step, because
        // the next one turns it into 0.
        if (count >= 101)
        {
            count %= 100;
        }

        // From 21 up the last digit alone decides: 21 gives 1, 34 gives 4, 100 gives 0. Counts up
        // to 20 are left whole, because 11 to 14 take the genitive plural although they end in 1
        // to 4.
        if (count >= 21)
        {
            count %= 10;
        }

        // Works on the reduced count. 121 has become 21 and then 1, so it is nominative; 103 has
        // become 3, genitive singular. The default takes 0, 5 to 20 and what reduces to them, such
        // as 25 or 112. Negative counts pass both reductions untouched and land there too. The
        // spelling "Genetive" is part of the key and must match the stored terms.
        var suffix = count switch
        {
            1 => "_Nominative",
            2 or 3 or 4 => "_Genetive_Singular",
            _ => "_Genetive_Plural",
        };
        // The base term is passed as an argument and not as the format, so braces in it would be
        // copied as they are. For "Coins" and 22 the result is "Coins_Genetive_Singular", which is
        // still a key and not a text.
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}", baseTerm, suffix);
    }

    /// <summary>
    /// These constants follow the same rule as those above the method: the value equals the name.
    /// </summary>
    public const string GameService_SignIn_Title = "GameService_SignIn_Title";
    public const string GameService_SignIn_Description = "GameService_SignIn_Description";
    public const string GameService_SignIn_Placeholder = "GameService_SignIn_Placeholder";
    public const string GameService_SignIn_Button = "GameService_SignIn_Button";
    public const string GameService_SignIn_NotNow = "GameService_SignIn_NotNow";
    public const string GameService_SignIn_Invisible = "GameService_SignIn_Invisible";
    public const string GameService_SignIn_Undrawable = "GameService_SignIn_Undrawable";
    public const string GameService_Player_Fallback = "GameService_Player_Fallback";
    public const string GameService_Leaderboards_Title = "GameService_Leaderboards_Title";
    public const string GameService_Achievements_Title = "GameService_Achievements_Title";
    public const string GameService_SwitchPlayer_Label = "GameService_SwitchPlayer_Label";
    public const string GameService_SignedIn_Format = "GameService_SignedIn_Format";
    /// <summary>
    /// Empty, Loading and Offline share the prefix that Get_Leaderboard_Title puts before a
    /// highscore id. A highscore with the id "Empty" would therefore get this message's key as its
    /// title, so these three words must stay out of use as highscore ids.
    /// </summary>
    public const string GameService_Leaderboard_Empty = "GameService_Leaderboard_Empty";
    public const string GameService_Leaderboard_Loading = "GameService_Leaderboard_Loading";
    public const string GameService_Leaderboard_Offline = "GameService_Leaderboard_Offline";
    public const string SettingsScreen_GameServer_Label = "SettingsScreen_GameServer_Label";
    public const string GameServer_Title = "GameServer_Title";
    public const string GameServer_Description = "GameServer_Description";
    public const string GameServer_Placeholder = "GameServer_Placeholder";
    public const string GameServer_Use = "GameServer_Use";
    public const string GameServer_Cancel = "GameServer_Cancel";
    public const string GameServer_Invalid = "GameServer_Invalid";

    /// <summary>"GameService_Leaderboard_" followed by the highscore id the leaderboard shows.</summary>
    public static string Get_Leaderboard_Title(string highscoreId) => "GameService_Leaderboard_" + highscoreId;

    /// <summary>"Achievement_" followed by the achievement's id and "_Title".</summary>
    public static string Get_Achievement_Title(string achievementId) => "Achievement_" + achievementId + "_Title";

    /// <summary>"Social_Network_Name_" followed by the network's number (0 Facebook, 1 VK).</summary>
#pragma warning disable IDE1006 // the name is written so by the screens that ask for it
    public static string Get_Social_Network_Name(int networkId) =>
        string.Format(CultureInfo.InvariantCulture, SOCIAL_NETWORK_NAME_FORMAT, networkId);
#pragma warning restore IDE1006
}
