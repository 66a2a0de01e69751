using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.Social;

namespace Quillmoor.Main.UI;

/// <summary>
/// The game's own invitation list for one network, opened from a settings account panel when the network's
/// own invitation fails: the friends who can be invited, one row each with an Invite button that shows how
/// that invitation went. The list is loaded each time the screen appears and dropped when it has gone; while it
/// loads, when it failed (with a button to try again) and when there is nobody to invite, a message says so.
/// A retry that a network answers at once still shows the loading for <see cref="MIN_LOADING_SECONDS"/> of real
/// time before the answer, so the press is seen to try again.
/// </summary>
public sealed class InviteFriendsViewController : AdsShowingUIViewController, IInviteFriendsScreen
{
    public const float MIN_LOADING_SECONDS = 0.6f;

    public Label? titleLabel;
    public Label? messageLabel;
    public Label? closeBtnLabel;
    public Label? loadFriendsBtnLabel;
    public SceneObject? loadingView;
    /// <summary>The empty list's picture, over its message, while there is no friend to invite.</summary>
    public SceneObject? emptyView;
    public SceneObject? messageView;
    public SceneObject? loadFailedView;
    public DynamicScrollView? scrollView;
    public InviteFriendView? inviteFriendViewPrefab;
    /// <summary>
    /// Stacks the cells downwards with 14 units between them. With expandParentHeight on, laying
    /// out can make the content taller than the height LayOut gives it first.
    /// </summary>
    public VerticalLayout friendsLayout = new()
    {
        spacing = 14f,
        padding = new Padding(0f, 0f, 10f, 10f),
        direction = VerticalLayout.Direction.Down,
        verticalAlignment = Layout.VerticalAlignment.Top,
        horizontalAlignment = Layout.HorizontalAlignment.Middle,
        expandParentHeight = true,
    };

    public RectTransform? panel;

    private readonly List<DynamicScrollView.Cell> cells = [];
    private Action<InviteFriendsViewModel>? updateState;
    private Vector2 laidOutFor;
    private Vector2 panelFor;
    private GetFrindsState shown;
    private double loadingSince;
    private bool retrying;
    private bool answerHeld;

    public InviteFriendsViewModel? ViewModel { get; private set; }

    /// <summary>
    /// Exposes the live list, not a copy: its contents are replaced whenever UpdateFriends rebuilds
    /// the rows.
    /// </summary>
    public IReadOnlyList<DynamicScrollView.Cell> Cells => cells;

    /// <summary>Opens the list for a network (a list of another network is dropped first).</summary>
    public void Init(SocialNetworkType networkId)
    {
        // The view model has to be in place before the push, because ViewWillAppear falls back to
        // Facebook when it finds none. An existing one is refreshed instead of replaced, which
        // keeps a single onStateChanged subscription.
        if (ViewModel is null)
        {
            MakeViewModel(networkId);
        }
        else
        {
            ViewModel.Refresh(networkId);
        }

        NavigationController?.Push(this);
    }

    protected override void ViewWillAppear()
    {
        // Covers a screen that appears without Init having run.
        var vm = ViewModel ?? MakeViewModel(SocialNetworkType.Facebook);
        // Draws the present state before the load starts, so the labels are filled in even if the
        // load reports nothing straight away; later changes arrive through onStateChanged.
        UpdateState(vm);
        vm.LoadFriends();
        base.ViewWillAppear();
    }

    protected override void ViewDidDisappear()
    {
        base.ViewDidDisappear();
        // Disposed only after the base class has handled the disappearance. The reference stays
        // set, so the next Init takes the Refresh branch on this same object.
        ViewModel?.Dispose();
    }

    /// <summary>
    /// Call only while ViewModel is null: it overwrites the property without detaching the handler
    /// from an earlier view model.
    /// </summary>
    private InviteFriendsViewModel MakeViewModel(SocialNetworkType networkId)
    {
        ViewModel = new InviteFriendsViewModel(networkId);
        updateState ??= UpdateState;
        ViewModel.onStateChanged += updateState;
        return ViewModel;
    }

    /// <summary>The state the screen shows (the loading while an answer is held back).</summary>
    public GetFrindsState ShownState => shown;

    /// <summary>Shows the list's state; the answer to a retry that came within the press itself is held back a moment.</summary>
    public void UpdateState(InviteFriendsViewModel vm)
    {
        var state = vm.State;
        if (retrying && state is GetFrindsState.LoadFailed or GetFrindsState.Loaded)
        {
            answerHeld = true;
            return;
        }

        answerHeld = false;
        Apply(vm, state);
    }

    private void Apply(InviteFriendsViewModel vm, GetFrindsState state)
    {
        shown = state;
        titleLabel.SetComposed(() => InviteFriendsViewModel.Title);
        closeBtnLabel.SetComposed(() => InviteFriendsViewModel.CloseText);
        loadFriendsBtnLabel.SetComposed(() => InviteFriendsViewModel.LoadFriendsText);
        var message = InviteFriendsViewModel.MessageFor(state, vm.Friends.Count);
        messageLabel.SetComposed(() => InviteFriendsViewModel.MessageFor(shown, vm.Friends.Count));
        SetActive(messageView, message.Length > 0);
        SetActive(emptyView, state == GetFrindsState.Loaded && vm.Friends.Count == 0);
        SetActive(loadFailedView, state == GetFrindsState.LoadFailed);
        SetActive(loadingView, state == GetFrindsState.Loading);
        UpdateFriends(state == GetFrindsState.Loading ? [] : vm.Friends);
    }

    private static double Now => GameHost.HasCurrent ? GameHost.Current.Time.RealTime : 0d;

    /// <summary>One cell per friend, the first at the top of the list.</summary>
    public void UpdateFriends(IReadOnlyList<InviteFriendViewModel> friends)
    {
        if (scrollView is null || inviteFriendViewPrefab is null || scrollView.Content is not { } content)
        {
            return;
        }

        // The old cells leave the scroll view before the shared list is cleared and refilled. An
        // empty friends list therefore simply leaves no rows.
        scrollView.RemoveAllCells();
        cells.Clear();
        foreach (var friend in friends)
        {
            cells.Add(new DynamicScrollView.Cell(friend, inviteFriendViewPrefab));
        }

        // Positions and content height are settled first, then the scroll offset, and only then
        // are the cells handed over, so the scroll view receives cells that already have their
        // places.
        LayOut(content);
        if (scrollView.scrollRect is { } area)
        {
            // Stops any leftover fling, which would otherwise carry the new list away from the
            // top; a vertical position of 1 is the top end.
            area.StopMovement();
            area.VerticalNormalizedPosition = 1f;
        }

        scrollView.AddCells(cells);
    }

    /// <summary>The retry after a failed load.</summary>
    public void OnLoadFriendsBtn()
    {
        PlayButtonEffect();
        if (ViewModel is not { } vm || vm.State == GetFrindsState.Loading)
        {
            return;
        }

        loadingSince = Now;
        retrying = true;
        try
        {
            vm.LoadFriends();
        }
        finally
        {
            retrying = false;
        }
    }

    public void CloseButton()
    {
        PlayButtonEffect();
        Back();
    }

    /// <summary>The panel follows the window between wide and tall; the list is laid out again when its window changes.</summary>
    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (State == ViewControllerState.Hidden)
        {
            return;
        }

        if (answerHeld && ViewModel is { } vm && Now - loadingSince >= MIN_LOADING_SECONDS)
        {
            answerHeld = false;
            Apply(vm, vm.State);
        }

        if (panel is not null && panel.ParentSize is { X: > 0f } space && space != panelFor)
        {
            panelFor = space;
            var tall = space.Y > space.X;
            // As tall as the settings panel it opens over, so that its ribbon covers the settings' one. In a wide
            // window that is always 640: a short window scales the whole dialog down (FitInParent), as it does the
            // settings, rather than squeezing the list's messages into the ribbon.
            panel.SizeDelta = tall
                ? new Vector2(Math.Min(680f, space.X - 30f), Math.Min(1140f, space.Y - 90f))
                : new Vector2(Math.Min(820f, space.X - 40f), 640f);
            panel.AnchoredPosition = new Vector2(0f, -20f);
        }

        if (scrollView?.Content is { } content && scrollView.ViewPort is { } vp && vp.Size != laidOutFor && cells.Count > 0)
        {
            LayOut(content);
            scrollView.RefreshCellPositions();
        }
    }

    /// <summary>The content starts as tall as its window (so that a short list starts at the top) and grows with the list.</summary>
    private void LayOut(RectTransform content)
    {
        laidOutFor = scrollView?.ViewPort?.Size ?? Vector2.Zero;
        // Resetting the height first drops what a longer list had needed; the layout then expands
        // it again if the rows require more. A missing viewport counts as zero size.
        content.SetHeight(laidOutFor.Y);
        friendsLayout.LayoutViews(cells, content);
    }

    private static void SetActive(SceneObject? obj, bool on)
    {
        if (obj is not null && obj.ActiveSelf != on)
        {
            obj.SetActive(on);
        }
    }

    /// <summary>Builds the screen under <paramref name="parent"/> and gives it to both account panels of the settings.</summary>
    public static InviteFriendsViewController AttachTo(SettingsViewController settings, Transform parent)
    {
        var screen = Create(parent);
        // Both panels share one screen and so one view model; the network passed to Init decides
        // whose friends appear. A panel that was not built is skipped.
        foreach (var panel in new[] { settings.facebookView, settings.vkontakteView })
        {
            if (panel is not null)
            {
                panel.inviteFriendsController = screen;
            }
        }

        return screen;
    }

    /// <summary>Builds the screen: a dialog with a scrolling list, its messages over the list's area, and Close.</summary>
    public static InviteFriendsViewController Create(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<InviteFriendsViewController>("InviteFriendsScreen", parent, ScreenMotion.Pop, modal: true, dim: true);
        var panel = ScreenKit.Panel("Panel", ScreenKit.Content(screen).Transform, new Vector2(820f, 600f));
        FitInParent.AddTo(panel);
        screen.panel = panel.RectTransform;
        screen.titleLabel = ScreenKit.Ribbon(panel.Transform, ScreenKit.Orange, 480f);

        var listArea = Ui.CreateRect("ListArea", panel.Transform);
        listArea.Fill(Vector2.Zero, Vector2.One, 26f, 128f, 26f, 64f);
        var well = Ui.CreateImage("Well", listArea.Transform, Color.Hex("#F3F6FB"), 24f);
        well.RectTransform.Fill();
        well.RaycastTarget = false;

        var scroll = Ui.CreateScrollArea("Friends", listArea.Transform, horizontal: false, vertical: true);
        scroll.SceneObject.GetComponent<RectTransform>()!.Fill(Vector2.Zero, Vector2.One, 0f, 6f, 0f, 6f);
        scroll.MovementType = MovementType.Elastic;
        scroll.ScrollSensitivity = 60f;
        var view = scroll.SceneObject.AddComponent<DynamicScrollView>();
        view.scrollRect = scroll;
        var row = InviteFriendView.Create(scroll.Content!.Transform);
        view.preloadedCellPrefabs.Add(row);
        screen.scrollView = view;
        screen.inviteFriendViewPrefab = row;
        ScrollCue.AddTo(scroll, Color.Hex("#F3F6FB"));

        // Over the list's area: the loading pulse, the failure with its retry, and the message for both and for an empty list.
        var loading = Ui.CreateRect("Loading", listArea.Transform).Fill();
        var pulse = Ui.CreateIcon("Pulse", loading.Transform, IconKind.Gift, ScreenKit.Orange, Color.White);
        pulse.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 90f), new Vector2(110f, 110f));
        loading.SceneObject.AddComponent<LoadingView>().loadingImage = pulse;
        screen.loadingView = loading.SceneObject;

        var failed = Ui.CreateRect("LoadFailed", listArea.Transform).Fill();
        var badge = Ui.CreateImage("Badge", failed.Transform, ScreenKit.Pink, 0f);
        badge.Circle = true;
        badge.BorderWidth = 6f;
        badge.BorderColor = Ui.Shade(ScreenKit.Pink, 0.75f);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(110f, 110f));
        var cross = Ui.CreateIcon("Icon", badge.Transform, IconKind.Close, Color.White);
        cross.RectTransform.Fill(26f);
        var retry = ScreenKit.Button("LoadFriends", failed.Transform, ScreenKit.Blue, IconKind.Back, new Vector2(0.5f, 0.5f), new Vector2(0f, -100f), new Vector2(340f, 80f), 32f);
        retry.Button.onClick.AddListener(screen.OnLoadFriendsBtn);
        screen.loadFriendsBtnLabel = retry.Caption;
        screen.loadFailedView = failed.SceneObject;

        // No friends to invite: the empty list's picture over its message.
        var (emptyPicture, _) = ScreenKit.EmptyState("NoFriends", listArea.Transform, IconKind.Players);
        emptyPicture.Transform.Find("Message")!.SceneObject.SetActive(false);
        emptyPicture.GetComponent<RectTransform>()!.Fill(Vector2.Zero, Vector2.One, 0f, 90f, 0f, 0f);
        screen.emptyView = emptyPicture;

        var message = Ui.CreateRect("Message", listArea.Transform);
        message.Fill(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), 30f, -40f, 30f, -40f);
        var text = Ui.CreateLabel("Text", message.Transform, string.Empty, 34f, ScreenKit.Ink);
        text.RectTransform.Fill();
        text.Wrap = true;
        text.ShrinkToFit = true;
        screen.messageLabel = text;
        screen.messageView = message.SceneObject;

        var close = ScreenKit.Button("Close", panel.Transform, ScreenKit.Green, IconKind.Check, new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(300f, 84f), 34f);
        close.Button.onClick.AddListener(screen.CloseButton);
        screen.closeBtnLabel = close.Caption;
        return screen;
    }
}

/// <summary>One friend's row of the invite list: the photo and name, and the Invite button with the invitation's progress.</summary>
public sealed class InviteFriendView : DynamicScrollViewCellView
{
    public static Vector2 RowSize { get; } = new(580f, 104f);

    public SocialUserProfileView? userProfileView;
    public Label? inviteBtnLabel;
    public Button? inviteButton;
    public Image? inviteButtonFace;

    /// <summary>The Invite button's icon: a spinner while the invitation is on its way.</summary>
    public Icon? inviteIcon;
    public Label? initialLabel;
    public Image? avatar;

    private Action<InviteFriendViewModel>? updateState;

    public InviteFriendViewModel? ViewModel { get; private set; }

    /// <summary>
    /// Binds the row to a friend. Rows can be handed another friend later, so a different view
    /// model first goes through SetInvisible, which detaches the old handler; the same one is only
    /// redrawn and not subscribed twice. Data of another type counts as null and leaves the profile
    /// hidden.
    /// </summary>
    public override void SetVisible(object? data)
    {
        var vm = data as InviteFriendViewModel;
        if (!ReferenceEquals(vm, ViewModel))
        {
            SetInvisible();
            ViewModel = vm;
            if (vm is not null)
            {
                updateState ??= UpdateState;
                vm.onStateChanged += updateState;
            }
        }

        UpdateState(ViewModel);
        // Needed after a rebind too, since SetInvisible has just switched the object off.
        if (!SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(true);
        }
    }

    public void UpdateState(InviteFriendViewModel? vm)
    {
        if (vm is null)
        {
            userProfileView?.Hide();
            return;
        }

        userProfileView?.Show(vm.User);
        var first = vm.User.FirstName ?? string.Empty;
        if (initialLabel is not null)
        {
            initialLabel.Text = first.Length > 0 ? char.ToUpperInvariant(first[0]).ToString() : "?";
        }

        if (avatar is not null)
        {
            avatar.Color = AvatarColor(vm.User.Id);
        }

        if (inviteBtnLabel is not null)
        {
            inviteBtnLabel.SetComposed(() => vm.InviteBtnText);
        }

        if (inviteButton is not null)
        {
            inviteButton.Interactable = vm.IsInviteEnabled;
        }

        var color = vm.State switch
        {
            InviteState.InProgress => ScreenKit.Muted,
            InviteState.Failed => ScreenKit.Pink,
            InviteState.Completed => ScreenKit.Green,
            _ => ScreenKit.Orange,
        };
        if (inviteButtonFace is not null)
        {
            inviteButtonFace.Color = color;
        }

        if (inviteIcon is not null)
        {
            // Sending turns a spinner; the answer shows as a tick or a try-again arrow.
            inviteIcon.Kind = vm.State switch
            {
                InviteState.InProgress => IconKind.Spinner,
                InviteState.Completed => IconKind.Check,
                InviteState.Failed => IconKind.Back,
                _ => IconKind.Players,
            };
            inviteIcon.DetailColor = color;
        }

        if (inviteButton?.SceneObject.GetComponent<Image>() is { } lip)
        {
            lip.Color = Ui.Shade(color, 0.72f);
        }
    }

    /// <summary>
    /// Releases the friend: without the detach, a row reused for someone else would still be
    /// redrawn by the previous friend's changes. Calling it on an unbound row is harmless.
    /// </summary>
    public override void SetInvisible()
    {
        if (ViewModel is not null && updateState is not null)
        {
            ViewModel.onStateChanged -= updateState;
        }

        ViewModel = null;
        userProfileView?.Hide();
        if (SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(false);
        }
    }

    public void OnInviteBtn() => ViewModel?.InviteFriend();

    /// <summary>
    /// Only detaches the handler, so a view model that outlives the row does not call into a
    /// destroyed view.
    /// </summary>
    protected override void OnDestroy()
    {
        if (ViewModel is not null && updateState is not null)
        {
            ViewModel.onStateChanged -= updateState;
        }
    }

    /// <summary>
    /// The palette's length is the divisor in AvatarColor, so it must not be empty, and adding or
    /// reordering entries changes which colour friends get.
    /// </summary>
    private static readonly Color[] avatarColors =
    [
        Color.Hex("#8C6CF2"), Color.Hex("#2FA7E0"), Color.Hex("#43C463"), Color.Hex("#F25F8B"), Color.Hex("#FF9F1C"),
    ];

    /// <summary>A friend keeps one colour behind their initial (when the photo does not come).</summary>
    private static Color AvatarColor(string? id)
    {
        // Hashes the id by characters, so the result is the same in every run, which
        // string.GetHashCode does not promise. For "12" it is 49 * 31 + 50 = 1569, and 1569 % 5 =
        // 4 picks the last colour; a null or empty id gives 0, the first.
        var h = 0;
        foreach (var c in id ?? string.Empty)
        {
            h = unchecked((h * 31) + c);
        }

        // Overflow can make the hash negative; the cast to uint keeps the remainder within the
        // array's range.
        return avatarColors[(int)((uint)h % (uint)avatarColors.Length)];
    }

    /// <summary>Builds a row under the list's content (it is the template of the other rows).</summary>
    public static InviteFriendView Create(Transform parent)
    {
        var card = Ui.CreateImage("FriendRow", parent, ScreenKit.Card, 24f);
        card.BorderWidth = 4f;
        card.BorderColor = ScreenKit.CardEdge;
        card.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), RowSize * 0.5f, RowSize);
        var row = card.SceneObject.AddComponent<InviteFriendView>();

        var profileRect = Ui.CreateRect("UserProfile", card.Transform).Fill();
        var profile = profileRect.SceneObject.AddComponent<SocialUserProfileView>();
        var frame = Ui.CreateImage("Photo", profileRect.Transform, ScreenKit.Track, 0f);
        frame.Circle = true;
        frame.RaycastTarget = false;
        frame.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(74f, 74f), new Vector2(0f, 0.5f));
        var picture = Ui.CreateImage("Picture", frame.Transform, Color.White, 0f);
        picture.Circle = true;
        picture.RaycastTarget = false;
        picture.RectTransform.Fill(4f);

        // Without a photo (none given, or it failed to come) the friend's initial on a coloured disc.
        var initial = Ui.CreateImage("Initial", frame.Transform, ScreenKit.Purple, 0f);
        initial.Circle = true;
        initial.RaycastTarget = false;
        initial.RectTransform.Fill(4f);
        var letter = Ui.CreateLabel("Letter", initial.Transform, string.Empty, 38f, Color.White);
        letter.RectTransform.Fill();
        letter.ShadowOffset = new Vector2(0f, -2f);
        letter.ShadowColor = new Color(0f, 0f, 0f, 0.2f);
        var remote = frame.SceneObject.AddComponent<RemoteImageView>();
        remote.loadedView.image = picture;
        remote.loadFailedView.rootView = initial.SceneObject;
        profile.photo = remote;

        var name = Ui.CreateLabel("FullName", profileRect.Transform, string.Empty, 30f, ScreenKit.Ink, TextAlign.Left);
        name.RectTransform.Fill(Vector2.Zero, Vector2.One, 112f, 10f, 230f, 10f);
        name.ShrinkToFit = true;
        profile.userFullNameLabel = name;
        row.userProfileView = profile;
        row.initialLabel = letter;
        row.avatar = initial;

        var invite = ScreenKit.Button("Invite", card.Transform, ScreenKit.Orange, IconKind.Players, new Vector2(1f, 0.5f), new Vector2(-118f, 2f), new Vector2(200f, 72f), 28f);
        invite.Button.onClick.AddListener(row.OnInviteBtn);
        invite.Icon!.SceneObject.AddComponent<Spinner>();
        row.inviteIcon = invite.Icon;
        row.inviteButton = invite.Button;
        row.inviteButtonFace = invite.Face;
        row.inviteBtnLabel = invite.Caption;
        return row;
    }
}
