using Quillmoor.Main.Model;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.Social;

namespace Quillmoor.Main.ViewModel;

/// <summary>Where the invite list's friend list stands.</summary>
public enum GetFrindsState
{
    ReadyToLoad = 0,
    Loading = 1,
    LoadFailed = 2,
    Loaded = 3,
}

/// <summary>Where one friend's invitation stands.</summary>
public enum InviteState
{
    ReadyToInvite = 0,
    InProgress = 1,
    Failed = 2,
    Completed = 3,
}

/// <summary>
/// The friends of one network who can be invited, loaded from the network on request. Only the answer to the
/// latest request counts: an answer that arrives after the list was closed (or reopened for another network)
/// is dropped.
/// </summary>
public sealed class InviteFriendsViewModel : IDisposable
{
    private GetFrindsState state;
    private int request;

    public InviteFriendsViewModel(SocialNetworkType networkId) => NetworkId = networkId;

    /// <summary>Raised with this model whenever <see cref="State"/> changes.</summary>
    public event Action<InviteFriendsViewModel>? onStateChanged;

    public SocialNetworkType NetworkId { get; private set; }

    public List<InviteFriendViewModel> Friends { get; } = [];

    public GetFrindsState State
    {
        get => state;
        private set
        {
            if (state != value)
            {
                state = value;
                onStateChanged?.Invoke(this);
            }
        }
    }

    public static string Title => LocalizationManager.GetTranslation(Terms.InviteFriendsScreen_Title_Label);

    public static string CloseText => LocalizationManager.GetTranslation(Terms.Dialog_CloseButton_Label);

    public static string LoadFriendsText => LocalizationManager.GetTranslation(Terms.InviteFriendsScreen_Friends_LoadBtn_Label);

    /// <summary>The line under the title: loading, failed, or no friends once loaded; empty otherwise.</summary>
    public string Message => MessageFor(State, Friends.Count);

    /// <summary>The line under the title for a state of the list with so many friends.</summary>
    public static string MessageFor(GetFrindsState state, int friends) => state switch
    {
        GetFrindsState.Loading => LocalizationManager.GetTranslation(Terms.InviteFriendsScreen_Friends_Loading_Message),
        GetFrindsState.LoadFailed => LocalizationManager.GetTranslation(Terms.InviteFriendsScreen_Friends_FailedLoad_Message),
        GetFrindsState.Loaded when friends == 0 => LocalizationManager.GetTranslation(Terms.InviteFriendsScreen_Friends_No_Message),
        _ => string.Empty,
    };

    /// <summary>Another network drops the list of the previous one.</summary>
    public void Refresh(SocialNetworkType networkId)
    {
        if (networkId != NetworkId)
        {
            Dispose();
            NetworkId = networkId;
        }
    }

    /// <summary>Asks the network for its friends to invite (ignored while a request is out).</summary>
    public void LoadFriends()
    {
        if (State == GetFrindsState.Loading)
        {
            return;
        }

        var asked = ++request;
        var networkId = NetworkId;
        State = GetFrindsState.Loading;
        SocialNetworks.GetSocialNetworkByType(networkId).GetFriendsToInvite((result, profiles) =>
        {
            if (asked != request || State != GetFrindsState.Loading)
            {
                return;
            }

            Friends.Clear();
            if (!result.Completed)
            {
                State = GetFrindsState.LoadFailed;
                return;
            }

            foreach (var profile in profiles ?? [])
            {
                if (profile is not null)
                {
                    Friends.Add(new InviteFriendViewModel(networkId, profile));
                }
            }

            State = GetFrindsState.Loaded;
        });
    }

    /// <summary>Empties the list and returns to <see cref="GetFrindsState.ReadyToLoad"/>; a pending answer is dropped.</summary>
    public void Dispose()
    {
        request++;
        Friends.Clear();
        State = GetFrindsState.ReadyToLoad;
    }
}

/// <summary>One friend of the invite list and the progress of the invitation sent to them.</summary>
public sealed class InviteFriendViewModel
{
    private InviteState state;

    public InviteFriendViewModel(SocialNetworkType networkId, SocialUserProfile user)
    {
        NetworkId = networkId;
        User = user;
    }

    /// <summary>Raised with this model whenever <see cref="State"/> changes.</summary>
    public event Action<InviteFriendViewModel>? onStateChanged;

    public SocialNetworkType NetworkId { get; }

    public SocialUserProfile User { get; }

    public InviteState State
    {
        get => state;
        private set
        {
            if (state != value)
            {
                state = value;
                onStateChanged?.Invoke(this);
            }
        }
    }

    /// <summary>The button can be pressed in every state but while the invitation is on its way.</summary>
    public bool IsInviteEnabled => State != InviteState.InProgress;

    public string InviteBtnText => LocalizationManager.GetTranslation(State switch
    {
        InviteState.InProgress => Terms.InviteFriendsScreen_Friend_InviteBtn_InProgressState_Label,
        InviteState.Failed => Terms.InviteFriendsScreen_Friend_InviteBtn_FailedState_Label,
        InviteState.Completed => Terms.InviteFriendsScreen_Friend_InviteBtn_CompletedState_Label,
        _ => Terms.InviteFriendsScreen_Friend_InviteBtn_InviteState_Label,
    });

    /// <summary>
    /// Sends one invitation through the network (ignored while one is on its way); the answer completes or fails
    /// the row and reports one shared invitation. A network that answers twice is heard once.
    /// </summary>
    public void InviteFriend()
    {
        if (State == InviteState.InProgress)
        {
            return;
        }

        State = InviteState.InProgress;
        var network = SocialNetworks.GetSocialNetworkByType(NetworkId);
        network.InviteFriend(
            User.Id ?? string.Empty,
            LocalizationManager.GetTranslation(Terms.Social_InviteFriend_Message),
            LocalizationManager.GetTranslation(Terms.Social_InviteFriend_Title),
            result =>
            {
                if (State != InviteState.InProgress)
                {
                    return;
                }

                State = result.Completed ? InviteState.Completed : InviteState.Failed;
                ExtendedAnalytics.LogInvite(NetworkId, network.UserProfile?.Id, User.Id);
            });
    }
}
