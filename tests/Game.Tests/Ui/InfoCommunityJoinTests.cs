/*
 * Plays the main scene with a robot hand and checks what the info page does with a community join:
 * open the page's address on refusal, or show a join dialog on success. WatchVK puts a recording
 * wrapper in place of the VK network, and OpenInfo then starts the scene and walks to the page.
 * The wrapper can pass joins on, answer them itself or hold them until AnswerAll, which lets a
 * test choose when an answer arrives. Addresses go into a list instead of a browser.
 */
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;
using Quillmoor.Game.Tests.Robot;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Social;

namespace Quillmoor.Game.Tests.Ui;

/// <summary>The info page's VK buttons pressed by hand: they ask the VK network to join, and show what it answered.</summary>
public sealed class InfoCommunityJoinTests : MainSceneRobotTestBase
{
    /// <summary>
    /// Addresses the game asked to open, in order; the opener set in the constructor fills it.
    /// </summary>
    private readonly List<string> opened = [];

    public InfoCommunityJoinTests()
    {
        Application.UrlOpener = opened.Add;
    }

    /// <summary>The game's networks, the VK one watched; <paramref name="join"/> answers its joins instead of it.</summary>
    private WatchedNetwork WatchVK(Func<SocialNetworkRequestResult>? join = null, bool holdJoins = false)
    {
        // One wrapper is built here and handed out for the VK type, so the test and the game share
        // the same instance. Call this before OpenInfo, so the factory is in place when the scene
        // starts.
        var watched = new WatchedNetwork(new VKSocialNetwork(new SocialConfigAsset().vkontakte.permissions), join, holdJoins);
        SocialNetworks.Factory = (type, permissions) => type switch
        {
            SocialNetworkType.Facebook => new FacebookSocialNetwork(permissions),
            SocialNetworkType.VKontakte => watched,
            _ => new VKSocialNetwork(permissions),
        };
        return watched;
    }

    /// <summary>
    /// Returns once the page is fully shown, so that the next press reaches its buttons.
    /// </summary>
    private InfoScreenViewController OpenInfo()
    {
        StartScene();
        Hand.Press("Info");
        var info = (InfoScreenViewController)Game.mainScreen!.infoController!;
        Shown(info);
        return info;
    }

    [Theory]
    [InlineData("VK", "quillmoor_games", "https://vk.com/quillmoor_games")]
    [InlineData("VK Games", "quillmoor_play", "https://vk.com/quillmoor_play")]
    public void A_VK_button_asks_the_VK_network_to_join_and_its_refusal_opens_the_communitys_page(string button, string id, string url)
    {
        var vk = WatchVK();
        var info = OpenInfo();

        Hand.Press(button);
        Hand.Frames(5);

        // With no join function given, the real VK class answered, and its stub refusal is what
        // the page reacts to.
        var (askedId, answer) = Assert.Single(vk.Joins);
        Assert.Equal(id, askedId);
        Assert.Equal(RequestState.Failed, answer.state);
        Assert.Equal(VKSocialNetwork.STUB_MESSAGE, answer.errorMessage);
        Assert.Equal([url], opened);
        // The refusal leaves the player on the info page; the address is opened without another
        // screen on top.
        Assert.Same(info, Nav.CurrentScreen);
        Assert.Contains(LogLines.Lines, l => l.Message.Contains("did not join community '" + id + "'", StringComparison.Ordinal) && l.Message.Contains(VKSocialNetwork.STUB_MESSAGE, StringComparison.Ordinal));
    }

    [Fact]
    public void A_join_the_network_completes_later_shows_the_join_dialog_once_and_one_answered_after_the_page_closed_shows_nothing()
    {
        // Joins succeed here, but holdJoins keeps each one in Waiting until the test releases it.
        var vk = WatchVK(SocialNetworkRequestResult.Complete, holdJoins: true);
        var info = OpenInfo();

        // Pressed twice while the network has not answered: asked once.
        Hand.Press("VK Games");
        Hand.Frames(3);
        Hand.Press("VK Games");
        // The second press added no entry: a join still unanswered blocks another from the same
        // button.
        Assert.Single(vk.Waiting);
        Assert.Same(info, Nav.CurrentScreen);

        vk.AnswerAll();
        var dialog = info.communitiesView!.joinCommunityController!;
        Shown(dialog);
        Assert.Equal("Join VK Games for news, tips and gifts!", dialog.descriptionText!.Text);
        Assert.Equal("VK Games", dialog.titleLabel!.Text);
        Assert.Equal(Quillmoor.Engine.UI.IconKind.Gamepad, dialog.badgeIcon!.Kind);
        // A successful join opens no address by itself; that happens when Join is pressed in the
        // dialog.
        Assert.Empty(opened);
        Hand.Press("Join");
        Assert.Equal(["https://vk.com/quillmoor_play"], opened);

        // Back on the page, a join asked and then left waiting while the page is closed.
        Hand.Back();
        Shown(info);
        Hand.Press("VK");
        // AnswerAll emptied the list earlier, so this single entry is the new join for the other
        // button.
        Assert.Single(vk.Waiting);
        Hand.Back();
        Assert.True(Hand.Until(() => Nav.CurrentScreen == Game.mainScreen, 150), "the info page did not close");
        // The answer arrives after the page has closed. The 30 frames that follow give a wrongly
        // pushed dialog time to appear.
        vk.AnswerAll();
        Hand.Frames(30);
        Assert.Same(Game.mainScreen, Nav.CurrentScreen);
        Assert.Equal(["https://vk.com/quillmoor_play"], opened);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(2560, 1080)]
    public void Every_community_button_shows_its_drawn_mark_with_its_name_clear_below_it(int width, int height)
    {
        SetScreen(width, height);
        var info = OpenInfo();
        var view = info.communitiesView!;
        // Paired by index with the buttons array below, so both must keep the same order and
        // length.
        var marks = new[] { IconKind.Facebook, IconKind.VKontakte, IconKind.Gamepad, IconKind.PaperPlane, IconKind.Camera, IconKind.Bird };
        var buttons = new[] { view.facebookButton, view.vkontakteButton, view.vkGamesButton, view.telegramButton, view.instagramButton, view.twitterButton };
        for (var i = 0; i < buttons.Length; i++)
        {
            var button = buttons[i]!;
            Assert.Equal(marks[i], Assert.Single(button.GetComponentsInChildren<Icon>()).Kind);

            // One text only, the name, and a clear gap between it and the button's lip.
            var name = Assert.Single(button.GetComponentsInChildren<Label>());
            var nameRect = name.SceneObject.GetComponent<RectTransform>()!.WorldRect;
            var buttonRect = button.GetComponent<RectTransform>()!.WorldRect;
            // World Y grows upwards: the name's top edge must lie at least 2 units under the
            // button's bottom edge.
            Assert.True(nameRect.YMax <= buttonRect.Y - 2f, button.Name + "'s name touches it: " + nameRect + " under " + buttonRect);
        }
    }

    /// <summary>A network that passes every request on, noting each join and its answer; its joins can be answered by the test.</summary>
    private sealed class WatchedNetwork(ISocialNetwork network, Func<SocialNetworkRequestResult>? join, bool holdJoins) : DelegatingSocialNetwork(network)
    {
        /// <summary>
        /// Filled when a join is answered, not when it is asked; a held join shows up in Waiting
        /// alone.
        /// </summary>
        public List<(string Id, SocialNetworkRequestResult Answer)> Joins { get; } = [];

        public List<Action> Waiting { get; } = [];

        public void AnswerAll()
        {
            // Works on a copy and empties the list first, so a join asked from inside a callback
            // is held for the next call and does not disturb this loop.
            var waiting = Waiting.ToList();
            Waiting.Clear();
            waiting.ForEach(a => a());
        }

        public override void JoinCommunity(string id, Action<SocialNetworkRequestResult>? callback)
        {
            // Runs now or later, depending on holdJoins. The answer is noted before the callback,
            // so it is already in Joins when the game reacts.
            void Answer()
            {
                if (join is null)
                {
                    Inner.JoinCommunity(id, result =>
                    {
                        Joins.Add((id, result));
                        callback?.Invoke(result);
                    });
                    return;
                }

                // The function is called at answer time, and the wrapped network is not asked at
                // all.
                var result = join();
                Joins.Add((id, result));
                callback?.Invoke(result);
            }

            if (holdJoins)
            {
                Waiting.Add(Answer);
            }
            else
            {
                Answer();
            }
        }
    }
}
