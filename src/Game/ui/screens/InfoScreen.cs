/*
 * Builds and runs the info page and the dialog that follows a VK join. The static Create methods
 * build the objects and wire the buttons, and the Show and Init methods fill them with data, so
 * Create has to come first. At each appearance the page makes or refreshes its view model, hands a
 * part of it to each section, then stacks the sections that are still active. A VK press goes from
 * the communities section to the network, whose answer leads either to the join dialog or to the
 * community's web page. A request number ties that answer to its press, and leaving the page
 * changes the number.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.Analytics;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.Social;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.UI;

/// <summary>
/// The info page: the game's name and version, the maker's communities, a strip of the maker's other games,
/// and the legal notice with the web page and privacy links, on one vertically scrolling card. A rate button
/// beside the version opens the rate dialog.
/// </summary>
public sealed class InfoScreenViewController : AnalyticsUIViewController
{
    public Label? closeBtnLabel;
    public InfoScreenGameInfoView? gameInfoView;
    public InfoScreenCommunitiesView? communitiesView;
    public InfoScreenMoreGamesView? moreGamesView;
    public InfoScreenCopyrightsView? copyirghtsView;
    public ScrollArea? scrollRect;
    public RectTransform? contentView;

    /// <summary>The rate dialog the rate button opens.</summary>
    public RateViewController? rateController;

    /// <summary>
    /// Null until the page first appears, then kept and refreshed at later appearances.
    /// </summary>
    public InfoScreenViewModel? ViewModel { get; private set; }

    protected override void ViewWillAppear()
    {
        if (ViewModel is null)
        {
            ViewModel = new InfoScreenViewModel();
        }
        else
        {
            ViewModel.Refresh();
        }

        if (closeBtnLabel is not null)
        {
            closeBtnLabel.SetComposed(() => ViewModel?.CloseBtnLabel ?? string.Empty);
        }

        // The sections are given their parts again at each appearance, after the refresh above,
        // because their labels read from the view model passed to the latest Show.
        gameInfoView?.Show(ViewModel.GameInfo);
        communitiesView?.Show(ViewModel.Communities);
        moreGamesView?.Show(ViewModel.MoreGames);
        copyirghtsView?.Show(ViewModel.Copyrights);
        // Has to follow the Show calls: the communities section switches itself off when it has no
        // community, and the layout skips inactive sections.
        LayoutSections();
        base.ViewWillAppear();
    }

    /// <summary>Stacks the four sections from the top of the page's content, game info first.</summary>
    private void LayoutSections()
    {
        if (contentView is null)
        {
            return;
        }

        // The distance already used from the top. Game info (140 tall) sits at 0 and leaves y at
        // 152, so communities (190 tall) sits at 152 and leaves y at 354. With communities
        // switched off, the next section moves up to 152.
        var y = 0f;
        foreach (var section in new RectObject?[] { gameInfoView, communitiesView, moreGamesView, copyirghtsView })
        {
            if (section is null || !section.SceneObject.ActiveSelf)
            {
                continue;
            }

            var rect = section.SceneObject.GetComponent<RectTransform>()!;
            // The height each section was built with is the one thing kept from its rectangle; the
            // anchors, pivot, position and width are all replaced below.
            var h = rect.SizeDelta.Y;
            // Anchored to both top corners with a width of 0 added, the section is as wide as the
            // content. The pivot on its top edge makes -y the place of that edge.
            rect.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -y), new Vector2(0f, h));
            y += h + 12f;
        }

        // The content has to be as tall as the stack for the page to scroll to its end. The total
        // includes the 12 of space after the last section.
        contentView.SizeDelta = new Vector2(contentView.SizeDelta.X, y);
        // Returns the page to its top, so a reopened page does not keep the earlier scroll
        // position.
        contentView.AnchoredPosition = Vector2.Zero;
    }

    protected override void ViewDidDisappear()
    {
        base.ViewDidDisappear();
        moreGamesView?.Hide();
    }

    /// <summary>
    /// The join is forgotten as the page starts to leave, so an answer that arrives during the
    /// closing opens neither the dialog nor a web page.
    /// </summary>
    protected override void ViewWillDisappear()
    {
        communitiesView?.ForgetJoin();
        base.ViewWillDisappear();
    }

    /// <summary>
    /// Both close buttons are wired straight to this method, so the button effect is played here
    /// once for either of them.
    /// </summary>
    public override void Back()
    {
        PlayButtonEffect();
        base.Back();
    }

    /// <summary>
    /// Create does not set rateController; whoever builds the screens has to assign it. While it is
    /// null, a press plays the effect and does nothing else.
    /// </summary>
    public void RateButton()
    {
        PlayButtonEffect();
        rateController?.Init(null);
    }

    /// <summary>
    /// Builds the page and wires its buttons, leaving the texts empty until ViewWillAppear. Without
    /// a joinDialog a completed VK join is still reported to analytics, but no confirmation
    /// appears.
    /// </summary>
    public static InfoScreenViewController Create(Transform parent, JoinCommunityViewController? joinDialog = null)
    {
        var screen = ScreenKit.CreateScreen<InfoScreenViewController>("InfoScreen", parent, ScreenMotion.Pop, modal: true, dim: true);
        var content = ScreenKit.Content(screen).Transform;
        var panel = Ui.CreateImage("Panel", content, ScreenKit.Card, 34f);
        panel.BorderWidth = 6f;
        panel.BorderColor = ScreenKit.CardEdge;
        // Both anchors lie at the middle of the parent, so the insets of -400 push the sides
        // outwards to a width of 800. FitWidth below narrows that on a small screen and relies on
        // these anchors.
        panel.RectTransform.Fill(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), -400f, 40f, -400f, 96f);
        var fit = panel.SceneObject.AddComponent<FitWidth>();
        fit.maxWidth = 800f;
        fit.margin = 56f; // the close button reaches 48 past the panel's right edge
        var close = Ui.CreateButton("Close", panel.Transform, null, ScreenKit.Pink, IconKind.Close, cornerRadius: 30f);
        close.Button.RectTransform().Place(new Vector2(1f, 1f), new Vector2(10f, 10f), new Vector2(76f, 76f), new Vector2(0.5f, 0.5f));
        close.Button.onClick.AddListener(screen.Back);

        var scroll = Ui.CreateScrollArea("Page", panel.Transform, horizontal: false, vertical: true);
        // The insets run left, bottom, right, top. The 92 at the bottom keeps the scrolling page
        // above the CloseText button.
        scroll.SceneObject.GetComponent<RectTransform>()!.Fill(Vector2.Zero, Vector2.One, 16f, 92f, 16f, 24f);
        scroll.MovementType = MovementType.Clamped;
        screen.scrollRect = scroll;
        screen.contentView = scroll.Content;
        var page = scroll.Content!.Transform;

        screen.gameInfoView = InfoScreenGameInfoView.Create(page, screen.RateButton);
        screen.communitiesView = InfoScreenCommunitiesView.Create(page);
        screen.communitiesView.joinCommunityController = joinDialog;
        screen.moreGamesView = InfoScreenMoreGamesView.Create(page, 300f);
        screen.moreGamesView.parentScrollRect = scroll;
        screen.moreGamesView.scrollView!.Outer = scroll;
        screen.copyirghtsView = InfoScreenCopyrightsView.Create(page);
        ScrollCue.AddTo(scroll, ScreenKit.Card, 64f);

        var closeText = ScreenKit.Button("CloseText", panel.Transform, ScreenKit.Green, IconKind.Check, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(240f, 68f), 30f);
        closeText.Button.onClick.AddListener(screen.Back);
        screen.closeBtnLabel = closeText.Caption;
        return screen;
    }
}

/// <summary>Keeps a centred rectangle no wider than its parent (less a margin) nor than <see cref="maxWidth"/>.</summary>
public sealed class FitWidth : Behaviour
{
    public float maxWidth = 800f;
    public float margin = 24f;

    /// <summary>
    /// Checked every frame because the parent can change width while the page is open. Without a
    /// parent rectangle there is nothing to fit to, and the size stays as it is.
    /// </summary>
    protected override void LateUpdate()
    {
        var rect = SceneObject.GetComponent<RectTransform>();
        if (rect?.ParentRect is not { } parent)
        {
            return;
        }

        // The margin is taken off both sides. With the info panel's 800 and 56, a parent 700 wide
        // gives min(800, 700 - 112) = 588, and a parent of 912 or more gives the full 800.
        var width = MathF.Min(maxWidth, parent.Width - (2f * margin));
        // The half unit of tolerance keeps rounding from rewriting the size each frame.
        // SizeDelta.X equals the width only while the left and right anchors share one x, so this
        // component does not suit a stretched rectangle.
        if (MathF.Abs(rect.Width - width) > 0.5f)
        {
            rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
        }
    }
}

/// <summary>The game's name and version, and the rate button.</summary>
public sealed class InfoScreenGameInfoView : RectObject
{
    public Label? gameNameLabel;
    public Label? gameVersionLabel;

    /// <summary>
    /// The labels' functions hold the view model passed in this call, so a different view model
    /// needs another Show.
    /// </summary>
    public void Show(InfoScreenGameInfoViewModel vm)
    {
        if (gameNameLabel is not null)
        {
            gameNameLabel.SetComposed(() => vm.GameName);
        }

        if (gameVersionLabel is not null)
        {
            gameVersionLabel.SetComposed(() => vm.GameVersion);
        }
    }

    public static InfoScreenGameInfoView Create(Transform parent, Action rate)
    {
        var rect = Ui.CreateRect("GameInfo", parent);
        // Only the height counts here: LayoutSections reads it back and sets the rest. The other
        // sections state their height in the same way.
        rect.SizeDelta = new Vector2(0f, 140f);
        var view = rect.SceneObject.AddComponent<InfoScreenGameInfoView>();
        var car = Ui.CreateIcon("Logo", rect.Transform, IconKind.Car, ScreenKit.Gold, ScreenKit.Ink);
        // Centred 74 in from the left, clear of the name and version that start at 160.
        car.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(74f, 0f), new Vector2(104f, 104f), new Vector2(0.5f, 0.5f));
        var name = Ui.CreateLabel("GameName", rect.Transform, string.Empty, 50f, ScreenKit.Ink, TextAlign.Left);
        // Insets run left, bottom, right, top. Of the 140 of height the name takes 140 - 70 - 10 =
        // 60, and the version below takes 140 - 20 - 84 = 36, with 14 between them. The 200 on the
        // right keeps both clear of the rate button.
        name.RectTransform.Fill(Vector2.Zero, Vector2.One, 160f, 70f, 200f, 10f);
        name.ShrinkToFit = true;
        view.gameNameLabel = name;
        var version = Ui.CreateLabel("GameVersion", rect.Transform, string.Empty, 28f, ScreenKit.Muted, TextAlign.Left);
        version.RectTransform.Fill(Vector2.Zero, Vector2.One, 160f, 20f, 200f, 84f);
        version.ShrinkToFit = true;
        view.gameVersionLabel = version;
        var rateButton = ScreenKit.Button("Rate", rect.Transform, ScreenKit.Orange, IconKind.Star, new Vector2(1f, 0.5f), new Vector2(-106f, 0f), new Vector2(176f, 76f), 28f);
        rateButton.Caption.SetTerm(Terms.InfoScreen_RateUs_Title);
        rateButton.Button.onClick.AddListener(rate);
        return view;
    }
}

/// <summary>
/// The maker's communities: one round button per network that has one. The VK buttons ask the VK network to
/// join and show the join dialog when it did; every other case opens the community's web page.
/// </summary>
public sealed class InfoScreenCommunitiesView : RectObject
{
    /// <summary>
    /// Set by the page's Create and may be null; a completed join then shows no dialog.
    /// </summary>
    public JoinCommunityViewController? joinCommunityController;
    public Label? titleLabel;
    public Label? vkGamesBtnLabel;
    public SceneObject? facebookButton;
    public SceneObject? vkontakteButton;
    public SceneObject? vkGamesButton;
    public SceneObject? telegramButton;
    public SceneObject? instagramButton;
    public SceneObject? twitterButton;

    /// <summary>
    /// The number of the join being waited for. It goes up when a join starts, when its answer is
    /// taken and when the join is forgotten, so an answer counts only while the number it was
    /// started with is still current.
    /// </summary>
    private int joinRequest;

    /// <summary>Whether a join asked of the VK network waits for its answer (a second press meanwhile is ignored).</summary>
    public bool IsJoining { get; private set; }

    public InfoScreenCommunitiesViewModel? ViewModel { get; private set; }

    public void Show(InfoScreenCommunitiesViewModel vm)
    {
        ViewModel = vm;
        if (titleLabel is not null)
        {
            titleLabel.SetComposed(() => vm.Title);
        }

        if (vkGamesBtnLabel is not null)
        {
            vkGamesBtnLabel.SetComposed(() => InfoScreenCommunitiesViewModel.VKGamesLabel);
        }

        var shown = 0;
        foreach (var (button, community) in new[] { (facebookButton, vm.Facebook), (vkontakteButton, vm.Vkontakte), (vkGamesButton, vm.VKGames), (telegramButton, vm.Telegram), (instagramButton, vm.Instagram), (twitterButton, vm.Twitter) })
        {
            // A button whose community is not set is hidden here, which is why the press handlers
            // do not check IsSet themselves.
            button?.SetActive(community.IsSet);
            shown += community.IsSet ? 1 : 0;
        }

        // With no community set the whole section goes, title included, and LayoutSections closes
        // the gap.
        SceneObject.SetActive(shown > 0);
        // Comes after the buttons are switched on or off, since the placing counts the active
        // ones. The section may still change width when the page is laid out; LateUpdate then
        // places the row again.
        PlaceButtons();
    }

    /// <summary>The shown buttons in a centred row, closer and smaller when the page is narrow.</summary>
    private void PlaceButtons()
    {
        // The order of this array is the order of the buttons from left to right.
        var buttons = new[] { facebookButton, vkontakteButton, vkGamesButton, telegramButton, instagramButton, twitterButton };
        var shown = buttons.Count(b => b is not null && b.ActiveSelf);
        if (shown == 0)
        {
            return;
        }

        // A section 500 wide with six buttons gives a step of min(120, 480 / 6) = 80, a scale of
        // 80 / 112 = 0.71 and centres from -200 to 200. At 768 wide the step is 120, the scale
        // stays 1 and the centres run from -300 to 300.
        var step = MathF.Min(120f, (RectTransform.Width - 20f) / shown);
        var scale = MathF.Min(1f, step / 112f);
        var x = -(shown - 1) * 0.5f * step;
        foreach (var button in buttons)
        {
            if (button is not null && button.ActiveSelf)
            {
                button.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(x, -10f);
                button.Transform.LocalScale = new Vector3(scale, scale, 1f);
                x += step;
            }
        }
    }

    /// <summary>
    /// The section width LateUpdate last placed the buttons for. It starts at 0, so the first real
    /// width causes a placing.
    /// </summary>
    private float placedWidth;

    protected override void LateUpdate()
    {
        if (MathF.Abs(RectTransform.Width - placedWidth) > 0.5f)
        {
            placedWidth = RectTransform.Width;
            PlaceButtons();
        }
    }

    public void FacebookButton() => OpenCommunity(ViewModel?.Facebook, SocialNetwork.Facebook);

    public void TwitterButton() => OpenCommunity(ViewModel?.Twitter, SocialNetwork.Twitter);

    public void InstagramButton() => OpenCommunity(ViewModel?.Instagram, SocialNetwork.Instagram);

    public void TelegramButton() => OpenCommunity(ViewModel?.Telegram, SocialNetwork.Telegram);

    public void VkontakteButton() => JoinVK(ViewModel?.Vkontakte, JoinCommunityViewController.Art.Network);

    public void VKGamesButton() => JoinVK(ViewModel?.VKGames, JoinCommunityViewController.Art.Games);

    /// <summary>
    /// Reports the community to analytics and then opens its page. JoinVK also ends here when the
    /// network did not complete the join. A null community, as before the first Show, does nothing.
    /// </summary>
    private static void OpenCommunity(Community? community, SocialNetwork network)
    {
        if (community is not { } c)
        {
            return;
        }

        GameAnalytics.JoinToCommunity(c.id, network.ToString());
        Application.OpenDownloadedUrl(c.url);
    }

    /// <summary>
    /// Asks the VK network to join the community. Joined, the join dialog confirms it and offers the community's
    /// page; otherwise (the network cannot join here, or the player cancelled) the page opens. An answer that comes
    /// after the page was closed, or a second answer, is only logged.
    /// </summary>
    private void JoinVK(Community? community, JoinCommunityViewController.Art art)
    {
        if (community is not { } c || IsJoining)
        {
            return;
        }

        // The flag and the number are set before the network is asked, so that an answer given
        // before JoinCommunity returns already finds them in place.
        IsJoining = true;
        var request = ++joinRequest;
        SocialNetworks.GetSocialNetworkByType(SocialNetworkType.VKontakte).JoinCommunity(c.id, result =>
        {
            // The callback keeps the number of its own press. If that is 1 and the answer is
            // taken, joinRequest becomes 2, so a second answer still carrying 1 stops here, as
            // does one that arrives after ForgetJoin.
            if (request != joinRequest)
            {
                Log.Info("the VK network's answer to the join of community '" + c.id + "' is no longer awaited (the info page closed, or it answered twice) and is ignored: " + result.state);
                return;
            }

            // Uses up this request before anything opens, and frees the VK buttons for another
            // press whatever the result was.
            joinRequest++;
            IsJoining = false;
            if (result.Completed)
            {
                GameAnalytics.JoinToCommunity(c.id, nameof(SocialNetwork.VK));
                joinCommunityController?.Init(string.IsNullOrEmpty(c.title) ? "VK" : c.title, c.url, art);
                return;
            }

            Log.Info("the VK network did not join community '" + c.id + "' (" + result.state +
                     (string.IsNullOrEmpty(result.errorMessage) ? string.Empty : ": " + result.errorMessage) + "); its page is opened");
            OpenCommunity(c, SocialNetwork.VK);
        });
    }

    /// <summary>Forgets a join that still waits for its answer (the page went away): that answer then opens nothing.</summary>
    public void ForgetJoin()
    {
        // With no join waiting this merely skips a number, so it does not matter that closing the
        // page can call it more than once. Clearing the flag lets the VK buttons work again even
        // if the network never answers.
        joinRequest++;
        IsJoining = false;
    }

    /// <summary>
    /// Covers the section being switched off by itself, as Show does when no community is set.
    /// </summary>
    protected override void OnDisable() => ForgetJoin();

    public static InfoScreenCommunitiesView Create(Transform parent)
    {
        var rect = Ui.CreateRect("Communities", parent);
        rect.SizeDelta = new Vector2(0f, 190f);
        var view = rect.SceneObject.AddComponent<InfoScreenCommunitiesView>();
        view.titleLabel = SectionTitle(rect.Transform);
        // Makes one round button with its name beneath it. The caption is a child of the button,
        // so it moves and shrinks with it, and it is handed out for the caller to fill. The
        // position given here is temporary, as PlaceButtons sets the final one.
        SceneObject Round(string name, IconKind mark, Color color, Action handler, out Label caption)
        {
            var parts = Ui.CreateButton(name, rect.Transform, null, color, mark, 36f, 48f);
            parts.Button.RectTransform().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -4f), new Vector2(92f, 92f), new Vector2(0.5f, 0.5f));
            parts.Icon!.RectTransform.Fill(Vector2.Zero, Vector2.One, 20f, 18f, 20f, 18f);
            parts.Button.onClick.AddListener(handler);
            // The name below, clear of the button's lip.
            caption = Ui.CreateLabel("Name", parts.Button.Transform, string.Empty, 20f, ScreenKit.Muted);
            caption.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, -8f), new Vector2(150f, 28f), new Vector2(0.5f, 1f));
            caption.ShrinkToFit = true;
            return parts.Button.SceneObject;
        }

        view.facebookButton = Round("Facebook", IconKind.Facebook, FacebookColor, view.FacebookButton, out var l1);
        // The term is looked up by the number of SocialNetworkType, which is a different enum from
        // the SocialNetwork used for analytics.
        l1.SetTerm(Terms.Get_Social_Network_Name((int)Quillmoor.Platform.Social.SocialNetworkType.Facebook));
        view.vkontakteButton = Round("VK", IconKind.VKontakte, VKColor, view.VkontakteButton, out var l2);
        l2.SetTerm(Terms.Get_Social_Network_Name((int)Quillmoor.Platform.Social.SocialNetworkType.VKontakte));
        // This caption goes straight into the field because Show fills it, while the other
        // captions get their text here.
        view.vkGamesButton = Round("VKGames", IconKind.Gamepad, VKGamesColor, view.VKGamesButton, out view.vkGamesBtnLabel);
        view.telegramButton = Round("Telegram", IconKind.PaperPlane, Color.Hex("#2AABEE"), view.TelegramButton, out var l4);
        l4.Text = "Telegram";
        view.instagramButton = Round("Instagram", IconKind.Camera, Color.Hex("#D62976"), view.InstagramButton, out var l5);
        l5.Text = "Instagram";
        view.twitterButton = Round("Twitter", IconKind.Bird, Color.Hex("#1D9BF0"), view.TwitterButton, out var l6);
        l6.Text = "Twitter";
        return view;
    }

    public static Color FacebookColor { get; } = Color.Hex("#3B5BA5");

    /// <summary>
    /// Shared with the join dialog, which takes this colour for Art.Network and VKGamesColor for
    /// Art.Games, so a change here shows in both places.
    /// </summary>
    public static Color VKColor { get; } = Color.Hex("#2787F5");

    public static Color VKGamesColor { get; } = Color.Hex("#FF6A3D");

    internal static Label SectionTitle(Transform section)
    {
        var title = Ui.CreateLabel("Title", section, string.Empty, 34f, ScreenKit.Ink);
        // Both anchors are on the section's top edge, so a bottom inset of -48 reaches down from
        // it and makes a band 48 tall.
        title.RectTransform.Fill(new Vector2(0f, 1f), Vector2.One, 20f, -48f, 20f, 0f);
        title.ShrinkToFit = true;
        return title;
    }
}

/// <summary>The legal notice, with buttons for the maker's web page and the privacy policy.</summary>
public sealed class InfoScreenCopyrightsView : RectObject
{
    public Label? copyrightLabel;
    public Label? privacyPolicyButtonLabel;
    public SceneObject? webPageButton;
    public Label? noticeLabel;

    public InfoScreenCopyrightsViewModel? ViewModel { get; private set; }

    public void Show(InfoScreenCopyrightsViewModel vm)
    {
        ViewModel = vm;
        if (copyrightLabel is not null)
        {
            copyrightLabel.SetComposed(() => vm.CopyrightsLabel);
        }

        if (privacyPolicyButtonLabel is not null)
        {
            privacyPolicyButtonLabel.SetComposed(() => vm.PrivacyPolicyLabel);
        }

        // The notice shows in one of two places: as the caption of the web page button when there
        // is an address, or else as the plain line at the same spot. The plain line is emptied in
        // the first case so the two do not overlap.
        var hasPage = !string.IsNullOrEmpty(vm.QuillmoorWebUrl);
        webPageButton?.SetActive(hasPage);
        if (noticeLabel is not null)
        {
            if (hasPage)
            {
                noticeLabel.Text = string.Empty;
            }
            else
            {
                noticeLabel.SetComposed(() => vm.CopyrightsLabel);
            }
        }
    }

    public void WebPageButton() => Application.OpenDownloadedUrl(ViewModel?.QuillmoorWebUrl);

    public void PrivacyPolicyButton() => Application.OpenUrl(ViewModel?.PrivacyPolicyUrl);

    public static InfoScreenCopyrightsView Create(Transform parent)
    {
        var rect = Ui.CreateRect("Copyrights", parent);
        // Holds both buttons: the web button is centred 60 down and 64 tall, so it spans 28 to 92,
        // and the privacy button spans 106 to 166.
        rect.SizeDelta = new Vector2(0f, 170f);
        var view = rect.SceneObject.AddComponent<InfoScreenCopyrightsView>();
        var line = Ui.CreateImage("Rule", rect.Transform, ScreenKit.Track, 2f);
        line.RectTransform.Fill(new Vector2(0f, 1f), Vector2.One, 40f, -4f, 40f, 0f);
        var web = Ui.CreateButton("WebPage", rect.Transform, string.Empty, ScreenKit.Track, IconKind.Info, 28f, 20f, ScreenKit.Ink);
        web.Button.RectTransform().Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(420f, 64f), new Vector2(0.5f, 0.5f));
        web.Button.onClick.AddListener(view.WebPageButton);
        view.copyrightLabel = web.Caption;
        view.webPageButton = web.Button.SceneObject;
        var privacy = Ui.CreateButton("PrivacyPolicy", rect.Transform, string.Empty, ScreenKit.Purple, IconKind.Lock, 28f, 20f);
        privacy.Button.RectTransform().Place(new Vector2(0.5f, 1f), new Vector2(0f, -136f), new Vector2(320f, 60f), new Vector2(0.5f, 0.5f));
        privacy.Button.onClick.AddListener(view.PrivacyPolicyButton);
        view.privacyPolicyButtonLabel = privacy.Caption;

        // Without a web page the notice still reads, as a plain line.
        var plain = Ui.CreateLabel("Notice", rect.Transform, string.Empty, 28f, ScreenKit.Muted);
        plain.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(420f, 60f));
        view.noticeLabel = plain;
        return view;
    }
}

/// <summary>The dialog that confirms joining a community and offers its page.</summary>
public sealed class JoinCommunityViewController : AdsShowingUIViewController
{
    public Label? descriptionText;
    public Label? joinCommunityBtnLabel;
    public Label? closeBtnLabel;

    public JoinCommunityViewModel? ViewModel { get; private set; }

    /// <summary>Which community the dialog is about: the network's own or its games'.</summary>
    public enum Art
    {
        Network,
        Games,
    }

    public Image? badge;
    public Icon? badgeIcon;

    /// <summary>The header ribbon's caption: the community's name.</summary>
    public Label? titleLabel;

    public void Init(string title, string url) => Init(title, url, Art.Network);

    /// <summary>
    /// Fills the dialog for one community and then shows it. One dialog serves both VK communities,
    /// so the title, address and colours are set anew at each call.
    /// </summary>
    public void Init(string title, string url, Art art)
    {
        ViewModel ??= new JoinCommunityViewModel();
        ViewModel.Title = title;
        ViewModel.Url = url;
        if (badge is not null && badgeIcon is not null)
        {
            var color = art == Art.Games ? InfoScreenCommunitiesView.VKGamesColor : InfoScreenCommunitiesView.VKColor;
            badge.Color = color;
            badge.BorderColor = Ui.Shade(color, 0.75f);
            badgeIcon.Kind = art == Art.Games ? IconKind.Gamepad : IconKind.VKontakte;
            badgeIcon.DetailColor = color;
            // The ribbon is found as the parent of its caption. If the caption's direct parent has
            // no Image, the ribbon keeps its earlier colour.
            if (titleLabel?.Transform.Parent?.SceneObject.GetComponent<Image>() is { } ribbon)
            {
                ribbon.Color = color;
                ribbon.BorderColor = Ui.Shade(color, 0.75f);
            }
        }

        // Comes last because ViewWillAppear reads the title stored above. Without a navigation
        // controller the values are stored but nothing is shown.
        NavigationController?.Push(this);
    }

    /// <summary>
    /// The texts are written at each appearance because the title can differ from the last time;
    /// before any Init it reads as empty.
    /// </summary>
    protected override void ViewWillAppear()
    {
        if (descriptionText is not null)
        {
            descriptionText.SetFormat(Terms.JoinCommunityScreen_Description_Format, ViewModel?.Title ?? string.Empty);
        }

        ScreenKit.SetText(titleLabel, ViewModel?.Title ?? string.Empty);

        UIMainScreen.SetText(joinCommunityBtnLabel, Terms.JoinCommunityScreen_JoinCommunityBtn_Label);
        UIMainScreen.SetText(closeBtnLabel, Terms.Dialog_CloseButton_Label);
        base.ViewWillAppear();
    }

    /// <summary>
    /// Only opens the community's page: the join itself was completed before Init was called, and
    /// the dialog stays open.
    /// </summary>
    public void OnJoinBtn() => Application.OpenDownloadedUrl(ViewModel?.Url);

    /// <summary>
    /// The dialog is built in the colours and mark of Art.Network; Init repaints them for the
    /// community it is given.
    /// </summary>
    public static JoinCommunityViewController Create(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<JoinCommunityViewController>("JoinCommunityScreen", parent, ScreenMotion.Pop, modal: true, dim: true);
        var panel = ScreenKit.Panel("Panel", ScreenKit.Content(screen).Transform, new Vector2(560f, 500f));
        FitInParent.AddTo(panel);
        screen.titleLabel = ScreenKit.Ribbon(panel.Transform, InfoScreenCommunitiesView.VKColor, 420f);
        // The community's badge under the ribbon, the text between it and Join (edges: left, bottom, right, top).
        var badge = Ui.CreateImage("Badge", panel.Transform, InfoScreenCommunitiesView.VKColor, 36f);
        badge.Circle = true;
        badge.BorderWidth = 6f;
        badge.BorderColor = Ui.Shade(InfoScreenCommunitiesView.VKColor, 0.75f);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -86f), new Vector2(120f, 120f));
        var mark = Ui.CreateIcon("Mark", badge.Transform, IconKind.VKontakte, Color.White, InfoScreenCommunitiesView.VKColor);
        mark.RectTransform.Fill(24f);
        screen.badge = badge;
        screen.badgeIcon = mark;
        var description = Ui.CreateLabel("Description", panel.Transform, string.Empty, 32f, ScreenKit.Ink);
        description.Wrap = true;
        description.ShrinkToFit = true;
        // Leaves the text a band 500 - 186 - 216 = 98 tall in the panel, which is why a long
        // description has to wrap and shrink.
        description.RectTransform.Fill(Vector2.Zero, Vector2.One, 40f, 186f, 40f, 216f);
        screen.descriptionText = description;
        var join = ScreenKit.Button("Join", panel.Transform, ScreenKit.Green, IconKind.Check, new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(300f, 84f), 34f);
        join.Button.onClick.AddListener(screen.OnJoinBtn);
        screen.joinCommunityBtnLabel = join.Caption;
        var close = ScreenKit.Button("Close", panel.Transform, ScreenKit.Muted, IconKind.Close, new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(240f, 64f), 28f);
        close.Button.onClick.AddListener(screen.Back);
        screen.closeBtnLabel = close.Caption;
        return screen;
    }
}
