/*
 * Builds a community bundle in memory, registers it and presses its links on the info page,
 * watching which addresses reach the URL opener and which are refused with a warning. The
 * constructor swaps the opener for a list, and UseDownloadedBundle has to run before StartScene so
 * that the page is filled from the bundle. PressInPage brings each control into view before
 * clicking it. The links to be refused are pressed first, while the list must stay empty; two
 * ordinary links then show that such presses do get through.
 */
using System.Numerics;
using System.Text;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;
using Quillmoor.Main.UI;
using Quillmoor.Platform.AssetBundles;
using Quillmoor.Platform.QuillmoorCommunity;

namespace Quillmoor.Game.Tests.Robot;

/// <summary>Links of a downloaded community bundle pressed by hand on the info page.</summary>
public sealed class DownloadedLinksByHandTests : MainSceneRobotTestBase
{
    /// <summary>
    /// Addresses in the order they were opened; the final checks depend on that order.
    /// </summary>
    private readonly List<string> opened = [];

    public DownloadedLinksByHandTests()
    {
        // With the opener replaced, a press records its address here and no browser is started.
        Application.UrlOpener = opened.Add;
    }

    /// <summary>A community bundle as a hostile server could send it, put in use as a download would.</summary>
    private static void UseDownloadedBundle(string webPage, string telegram, params (string Name, string Link)[] games)
    {
        // The web page, telegram and game links vary, while facebook stays an ordinary link to
        // compare with. A game's product id comes from its name: "Ferry" gives "com.maker.ferry".
        var config = new QuillmoorCommunityConfigAsset
        {
            config = new QuillmoorCommunityConfig
            {
                webPageUrl = webPage,
                socialCommunitites = new SocialCommunities
                {
                    telegram = new SocialCommunity { id = "maker", webUrl = telegram },
                    facebook = new SocialCommunity { id = "maker", webUrl = "https://facebook.example/maker" },
                },
                moreGames = new MoreGames { games = [.. games.Select(g => new GameInfo { name = g.Name, androidProductIdentifier = "com.maker." + g.Name.ToLowerInvariant(), googlePlayLink = g.Link })] },
            },
        };
        // The config is packed to bytes and loaded back, so it passes through the bundle reader as
        // real content would. A bundle that cannot be read throws with the reader's error.
        var bytes = AssetBundle.Pack(CommunityBundleLoader.COMMUNITY_BUNDLE_NAME, [("QuillmoorCommunity", "json", "QuillmoorCommunity.json", Encoding.UTF8.GetBytes(Json.ToJson(config)))]);
        var bundle = AssetBundle.LoadFromMemory(bytes, out var error) ?? throw new InvalidOperationException(error);
        AssetBundleDatabase.Instance.AddAssetBundle(bundle, bundle.Hash);
    }

    /// <summary>Scrolls the page by hand until the rectangle is inside its view, then presses at the rectangle's middle.</summary>
    private void PressInPage(InfoScreenViewController info, Func<Rect> where)
    {
        var page = info.scrollRect!;
        // The condition does the scrolling itself: each failed try drags the page once and returns
        // false, so the limit of 60 also bounds the number of drags.
        Assert.True(Hand.Until(() =>
        {
            var view = page.Viewport.WorldRect;
            // Asked again on every try, because the control's rectangle moves with the page.
            var r = where();
            // The middle must lie at least 30 units inside the view's edges. In a view from 100 to
            // 700, that means between 130 and 670.
            if (r.Center.Y >= view.Y + 30f && r.Center.Y <= view.YMax - 30f)
            {
                return true;
            }

            var from = Quillmoor.UiRobot.Robot.ToWindow(new Vector2(view.X + 30f, view.Center.Y));
            // The drag's sign follows the side the control lies on: with the view's center at 400,
            // a control at 50 gives -80 and one at 750 gives +80.
            Hand.Drag(from, from + new Vector2(0f, r.Center.Y < view.Center.Y ? -80f : 80f), 6);
            Hand.Frames(20);
            return false;
        }, 60), "the control never came into the page's view: " + where() + " in " + page.Viewport.WorldRect);
        // Waits for the page to stop coasting, since a click aimed at a moving control could land
        // beside it. The rectangle is then read once more for the click.
        Hand.Until(() => page.Velocity.LengthSquared() < 1f, 200);
        Hand.Click(Quillmoor.UiRobot.Robot.ToWindow(where().Center));
        Hand.Frames(5);
    }

    /// <summary>
    /// The quoted address and the words "downloaded content" have to stand in the same warning, so
    /// an unrelated warning does not count.
    /// </summary>
    private bool Refused(string url) => LogLines.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("'" + url, StringComparison.Ordinal) && l.Message.Contains("downloaded content", StringComparison.Ordinal));

    [Fact]
    public void A_downloaded_link_to_this_computer_or_a_mail_with_an_attachment_never_reaches_the_opener()
    {
        const string mail = "mailto:x@y.example?attach=/root/.ssh/id_rsa";
        const string printer = "http://127.0.0.1:631/admin";
        UseDownloadedBundle(mail, printer, ("Printer", printer + "?id=1"), ("Ferry", "https://play.example/details?id=com.maker.ferry"));
        StartScene();
        Hand.Press("Info");
        var info = (InfoScreenViewController)Game.mainScreen!.infoController!;
        Shown(info);
        // Two active cards show that the downloaded games are on the page, before any of them is
        // looked up by name.
        Assert.True(Hand.Until(() => info.moreGamesView!.games.Count(g => g.IsActiveAndEnabled) == 2, 200), "the info page shows not the downloaded games");
        Hand.Frames(30);
        Rect Card(string name) => info.moreGamesView!.games.First(g => g.gameNameLabel!.Text == name).RectTransform.WorldRect;

        PressInPage(info, () => Card("Printer"));
        PressInPage(info, () => info.communitiesView!.telegramButton!.GetComponent<Quillmoor.Engine.UI.RectTransform>()!.WorldRect);
        PressInPage(info, () => info.copyirghtsView!.webPageButton!.GetComponent<Quillmoor.Engine.UI.RectTransform>()!.WorldRect);
        // Checked before the ordinary links are pressed, because those fill the same list.
        Assert.Empty(opened);
        Assert.True(Refused(printer + "?id=1") && Refused(printer) && Refused(mail), string.Join("\n", LogLines.Lines.Select(l => l.Message)));

        PressInPage(info, () => Card("Ferry"));
        PressInPage(info, () => info.communitiesView!.facebookButton!.GetComponent<Quillmoor.Engine.UI.RectTransform>()!.WorldRect);
        Assert.Equal(2, opened.Count);
        // Only the start is compared, as a referrer is appended to game links; the facebook link
        // below must arrive unchanged.
        Assert.StartsWith("https://play.example/details?id=com.maker.ferry&referrer=", opened[0]);
        Assert.Equal("https://facebook.example/maker", opened[1]);
    }
}
