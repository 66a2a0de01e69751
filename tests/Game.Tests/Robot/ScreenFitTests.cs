/*
 * Measures the bounds of drawn UI graphics to check that screens fit windows of other shapes,
 * languages and safe areas. Language, window size, insets and the social network are set before
 * the scene starts; a test then opens its screen, lets some frames pass for it to settle and
 * measures. Graphics are found by the end or a part of their object path through All, Within and
 * Of, and the rectangles go to Inside and Apart, which allow about a pixel of error. Renaming an
 * object in a screen therefore breaks the lookups here. Long lists are also scrolled, by a small
 * engine system that feeds the mouse wheel.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Engine.Input;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.Social;

namespace Quillmoor.Game.Tests.Robot;

/// <summary>
/// Screens reached by hand at window sizes other than the one they were drawn for: what a player must see lies
/// inside its panel and the safe area, and nothing covers what it sits beside.
/// </summary>
public sealed class ScreenFitTests : MainSceneRobotTestBase
{
    // ----- measuring -----

    /// <summary>Every drawn graphic whose object path ends with <paramref name="pathEnd"/> ("Panel/Ribbon"), shown and not clipped away.</summary>
    private static List<UiElement> All(string pathEnd, bool clearToo = false)
    {
        // The elements are read right after a layout pass, so that the bounds reflect changes made
        // since the last frame.
        UiSystem.Current!.UpdateLayout();
        // World-space elements are left out, and so are nearly transparent ones unless clearToo is
        // set, which is needed for areas that are there but draw nothing visible.
        return UiSystem.Current.Elements
            .Where(e => !e.World && (clearToo || e.Alpha > 0.02f) && e.Graphic.SceneObject.ActiveInHierarchy && Matches(e.Graphic.SceneObject, pathEnd))
            .ToList();
    }

    private static bool Matches(SceneObject obj, string pathEnd)
    {
        var path = Quillmoor.UiRobot.Robot.PathOf(obj);
        // The slash keeps matches to whole names: "Panel/Ribbon" is found under
        // "Screen/Panel/Ribbon" but not under "Screen/SidePanel/Ribbon".
        return path == pathEnd || path.EndsWith("/" + pathEnd, StringComparison.Ordinal);
    }

    /// <summary>Every drawn graphic below <paramref name="pathPart"/> ("Screen/Content/Panel/").</summary>
    private static List<UiElement> Within(string pathPart)
    {
        UiSystem.Current!.UpdateLayout();
        // The part may stand anywhere in the path. Ending it with a slash limits the result to
        // what lies below that object and leaves out the object itself.
        return UiSystem.Current.Elements
            .Where(e => !e.World && e.Alpha > 0.02f && e.Graphic.SceneObject.ActiveInHierarchy && Quillmoor.UiRobot.Robot.PathOf(e.Graphic.SceneObject).Contains(pathPart, StringComparison.Ordinal))
            .ToList();
    }

    /// <summary>The one drawn graphic at <paramref name="pathEnd"/>; fails with what is drawn when there is none.</summary>
    private static Rect Of(string pathEnd)
    {
        var found = All(pathEnd);
        Assert.True(found.Count > 0, pathEnd + " is not drawn");
        // With several matches the last in element order counts.
        return found[^1].Bounds;
    }

    /// <summary>The part of the graphic a player sees: its bounds cut by the clip it is drawn in.</summary>
    private static Rect Seen(UiElement e) => e.Clipped ? e.Bounds.Intersect(e.Clip) : e.Bounds;

    /// <summary>
    /// Each edge may stick out by the slack: with an outer left edge at 80, an inner one at 79.5
    /// passes and one at 78 fails.
    /// </summary>
    private static void Inside(Rect inner, Rect outer, string what, float slack = 1f) =>
        Assert.True(
            inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack,
            what + " " + inner + " is not inside " + outer);

    private static void Apart(Rect a, Rect b, string what)
    {
        // Touching is allowed: a shared strip 200 wide and 0.5 high passes, one 200 wide and 3
        // high fails. Being thin in one direction is enough.
        var overlap = a.Intersect(b);
        Assert.True(overlap.Width <= 1f || overlap.Height <= 1f, what + ": " + a + " and " + b + " overlap by " + overlap);
    }

    /// <summary>
    /// An unlisted code falls back to English.
    /// </summary>
    private static void Speak(string language) =>
        LocalizationManager.CurrentLanguage = language switch { "ru" => SystemLanguage.Russian, "de" => SystemLanguage.German, _ => SystemLanguage.English };

    /// <summary>
    /// Read anew at each check, so it follows the window size and insets of the running test.
    /// </summary>
    private static Rect Safe => UISafeArea.SafeArea;

    private void SafeArea(bool on)
    {
        // False leaves the insets as they are and does not set them to zero.
        if (on)
        {
            ScreenSafeArea.SimulatedInsets = new Vector4(0f, 80f, 0f, 60f);
        }
    }

    // ----- the game-over dialog -----

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    [InlineData(540, 960, false)]
    [InlineData(2560, 1080, true)]
    public void The_game_over_dialog_keeps_inside_the_safe_area_with_its_ribbon(int width, int height, bool safeArea)
    {
        SetScreen(width, height);
        SafeArea(safeArea);
        // With as many levels completed as there are, none is left to drive, so Play leads to the
        // game-over dialog instead of the game.
        Highscores.Refresh(LevelScenario.COMPLETED_LEVELS_LEADERBOARD_ID, LevelScenario.LevelsCount, replace: true);
        StartScene();
        Hand.Press("Play");
        Shown(Game.gameOverScreen);
        Hand.Frames(5);
        Inside(Of("GameOverScreen/Content/Panel"), Safe, "the game-over panel");
        Inside(Of("GameOverScreen/Content/Panel/Ribbon"), Safe, "the game-over ribbon");
        Inside(Of("GameOverScreen/Content/Panel/Close"), Safe, "the game-over Close");
        Apart(Of("GameOverScreen/Content/Panel/Trophy"), Of("GameOverScreen/Content/Panel/Description"), "the trophy and the text");
    }

    // ----- settings -----

    [Theory]
    [InlineData(2560, 1080, false)]
    [InlineData(2560, 1080, true)]
    [InlineData(1280, 720, true)]
    [InlineData(540, 960, true)]
    [InlineData(800, 600, false)]
    public void Every_settings_row_lies_inside_the_settings_panel(int width, int height, bool safeArea)
    {
        SetScreen(width, height);
        SafeArea(safeArea);
        StartScene();
        Hand.Press("Settings");
        Shown(Game.mainScreen!.settingsController);
        Hand.Frames(5);
        var panel = Of("SettingsScreen/Content/Panel");
        Inside(panel, Safe, "the settings panel");
        var rows = Within("SettingsScreen/Content/Panel/Options/");
        // Proves that the path still finds real rows; with an empty list the loop below would pass
        // without checking anything.
        Assert.Contains(rows, e => Quillmoor.UiRobot.Robot.PathOf(e.Graphic.SceneObject).Contains("/VSync/", StringComparison.Ordinal));
        foreach (var e in rows)
        {
            // The full bounds are used, not the visible part, so a row that sticks out fails even
            // if it is clipped at the panel's edge.
            Inside(e.Bounds, panel, Quillmoor.UiRobot.Robot.PathOf(e.Graphic.SceneObject));
        }

        Assert.NotEmpty(All("Options/VSync/Label"));
    }

    // ----- long lists -----

    /// <summary>Turns the mouse wheel over a window point in the next frames (the wheel belongs to the mouse, not to the robot's finger).</summary>
    private sealed class Wheel : EngineSystem
    {
        public Vector2 at;
        public float delta;
        /// <summary>
        /// Frames still to be turned. TurnWheel sets it and BeginFrame counts it down.
        /// </summary>
        public int frames;

        public override int Order => -998;

        public override void BeginFrame()
        {
            // At rest the system leaves pointer and wheel alone, so it can stay registered without
            // disturbing the robot's own input.
            if (frames <= 0)
            {
                return;
            }

            frames--;
            // The pointer is put over the target again in each turned frame, unpressed, so that
            // the scroll goes to the list below it.
            Input.State.SetPointer(0, at, false);
            Input.State.ScrollDelta = delta;
        }
    }

    private void TurnWheel(Rect over, float delta, int frames)
    {
        // One wheel serves the whole test: a second turn finds the registered system and only
        // gives it new values.
        var wheel = Host.GetSystem<Wheel>() ?? new Wheel();
        if (Host.GetSystem<Wheel>() is null)
        {
            Host.AddSystem(wheel);
        }

        // Graphic bounds and window points are different coordinates, so the centre is converted
        // before it is used as a pointer position.
        wheel.at = Quillmoor.UiRobot.Robot.ToWindow(over.Center);
        wheel.delta = delta;
        wheel.frames = frames;
        // Two frames more than the turn lasts, so the last scroll step is worked through before
        // anything is measured.
        Hand.Frames(frames + 2);
    }

    /// <summary>
    /// A list longer than its window shows so (a fade over the cut edge and a scroll bar inside the list), and
    /// scrolls by wheel and by drag, the top fade coming up once it has moved.
    /// </summary>
    private void ShowsItScrolls(string list)
    {
        Hand.Frames(10);
        // The list's own graphic may be transparent, so clear ones are allowed here; Of would
        // report it as not drawn.
        var area = All(list, clearToo: true)[^1].Bounds;
        var cue = All(list, clearToo: true)[^1].Graphic.SceneObject.GetComponentInChildren<ScrollCue>();
        Assert.NotNull(cue);
        var rows = Within(list + "/Viewport/Content/");
        // Y grows upwards in these bounds, so a row whose Y is below the area's reaches past the
        // lower edge: there is something to scroll to.
        Assert.Contains(rows, r => r.Bounds.Y < area.Y - 1f);
        Inside(Of(list + "/ScrollCue/ScrollBar"), area, "the scroll bar");
        Inside(Of(list + "/ScrollCue/ScrollBar/Thumb"), area, "the scroll bar's thumb");
        Inside(Of(list + "/ScrollCue/FadeBottom/Band0"), area, "the bottom fade");
        // Nothing is cut off at the top yet, so no fade may show there.
        Assert.Empty(All(list + "/ScrollCue/FadeTop/Band0"));
        // Kept from the top position, to be compared with the thumb's place after the wheel.
        var thumbAtTop = Of(list + "/ScrollCue/ScrollBar/Thumb");

        // A negative delta moves the list towards its end, which raises Progress and lowers the
        // thumb.
        TurnWheel(area, -3f, 3);
        Hand.Frames(20);
        Assert.True(cue!.Progress > 0.05f, "the wheel did not scroll the list: " + cue.Progress);
        Assert.NotEmpty(All(list + "/ScrollCue/FadeTop/Band0"));
        Assert.True(Of(list + "/ScrollCue/ScrollBar/Thumb").YMax < thumbAtTop.YMax - 1f, "the thumb did not follow the list");

        // Taken after the wheel and before the drag; the drag must bring it down by more than
        // 0.05.
        var before = cue.Progress;
        // Dragged down, the list goes back towards its top.
        var from = Quillmoor.UiRobot.Robot.ToWindow(new Vector2(area.Center.X - (area.Width * 0.3f), area.YMax - (area.Height * 0.3f)));
        // In window coordinates a larger Y is further down. The finger starts 30% of the height
        // below the top edge and ends at 70%, so it stays over the list throughout.
        Hand.Drag(from, from + new Vector2(0f, area.Height * 0.4f), 12);
        Hand.Frames(30);
        Assert.True(cue.Progress < before - 0.05f, "a drag did not scroll the list: " + before + " to " + cue.Progress);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void The_achievements_list_shows_it_scrolls_and_scrolls_by_wheel_and_drag(int width, int height)
    {
        SetScreen(width, height);
        StartScene();
        var achievements = SceneObject.FindFirst<LocalAchievementsViewController>()!;
        // Pushed straight onto the navigation, so the test does not depend on how the menu leads
        // there.
        Nav.Push(achievements);
        Shown(achievements);
        ShowsItScrolls("Achievements/Content/Panel/Rows");
    }

    [Theory]
    [InlineData(1280, 720, "en")]
    [InlineData(540, 960, "de")]
    public void No_trophy_covers_an_achievement_title(int width, int height, string language)
    {
        Speak(language);
        SetScreen(width, height);
        StartScene();
        var achievements = SceneObject.FindFirst<LocalAchievementsViewController>()!;
        Nav.Push(achievements);
        Shown(achievements);
        Hand.Frames(5);
        // Cells that have no row view at the moment are dropped by OfType, and hidden views by the
        // filter, since neither has a place worth measuring.
        var rows = achievements.Rows.Select(c => c.View).OfType<AchievementRowView>().Where(v => v.SceneObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            Apart(row.icon!.RectTransform.WorldRect, row.titleLabel!.RectTransform.WorldRect, "the trophy and the title '" + row.titleLabel.Text + "'");
        }
    }

    [Theory]
    [InlineData(1280, 720, "en")]
    [InlineData(540, 960, "ru")]
    public void The_invite_list_shows_it_scrolls_and_scrolls_by_wheel_and_drag(int width, int height, string language)
    {
        Speak(language);
        SetScreen(width, height);
        // Set before the scene starts, so that the game gets this network when it asks for one.
        // Fourteen friends have to be more than the window holds, which ShowsItScrolls checks.
        SocialNetworks.Factory = (_, _) => new Friends(14);
        StartScene();
        var invite = SceneObject.FindFirst<InviteFriendsViewController>()!;
        // Init brings the screen up by itself; no push is needed.
        invite.Init(SocialNetworkType.VKontakte);
        Shown(invite);
        ShowsItScrolls("InviteFriendsScreen/Content/Panel/ListArea/Friends");
    }

    /// <summary>A network with friends to invite.</summary>
    private sealed class Friends(int count, bool joins = false) : ISocialNetwork
    {
        public LoginPermissions? DefaultLoginPermissions => null;

        public SocialUserProfile? UserProfile => null;

        public string AccessToken => string.Empty;

        public void SilentLogin(Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Cancel());

        public void Logout()
        {
        }

        public void GetUserProfile(Action<SocialNetworkRequestResult, SocialUserProfile?>? callback) => callback?.Invoke(SocialNetworkRequestResult.Cancel(), null);

        /// <summary>
        /// The callback runs within the call, so the list is there without waiting. The names
        /// differ by number, and a count of 0 gives a successful but empty answer.
        /// </summary>
        public void GetFriendsToInvite(Action<SocialNetworkRequestResult, List<SocialUserProfile>?>? callback) =>
            callback?.Invoke(SocialNetworkRequestResult.Complete(), Enumerable.Range(0, count)
                .Select(i => new SocialUserProfile("friend-" + i, "Friend", "Number" + i, Gender.Unknown, string.Empty, string.Empty, string.Empty, string.Empty, 0, new AgeRange(0, 99)))
                .ToList());

        public void InviteFriend(string friendId, string message, string title, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Complete());

        public void InviteFriends(string message, string title, Action<SocialNetworkRequestResult, List<string>?>? callback) => callback?.Invoke(SocialNetworkRequestResult.Fail("no dialog"), null);

        /// <summary>
        /// The one answer that the joins flag changes; the join dialog test needs it to succeed.
        /// </summary>
        public void JoinCommunity(string id, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(joins ? SocialNetworkRequestResult.Complete() : SocialNetworkRequestResult.Cancel());

        public void Repost(string objectId, string message, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Cancel());

        public void WallPost(byte[] jpegPhoto, string message, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Cancel());

        public void RegisterAuthDelegate(IAuthDelegate authDelegate)
        {
        }

        public void UnregisterAuthDelegate(IAuthDelegate authDelegate)
        {
        }
    }

    // ----- the info page -----

    private InfoScreenViewController OpenInfo()
    {
        // Starts the scene itself, so a caller must have set language, size, insets and social
        // network before.
        StartScene();
        Hand.Press("Info");
        var info = (InfoScreenViewController)Game.mainScreen!.infoController!;
        Shown(info);
        Hand.Frames(10);
        return info;
    }

    [Theory]
    [InlineData(1280, 720, "en", false)]
    [InlineData(2560, 1080, "en", false)]
    [InlineData(2560, 1080, "de", true)]
    [InlineData(540, 960, "ru", true)]
    public void The_info_page_shows_every_section_it_heads_and_reaches_its_legal_notice(int width, int height, string language, bool safeArea)
    {
        Speak(language);
        SetScreen(width, height);
        SafeArea(safeArea);
        var info = OpenInfo();
        Inside(Of("InfoScreen/Content/Panel"), Safe, "the info panel");
        Apart(Of("Page/Viewport/Content/GameInfo/Logo"), Of("Page/Viewport/Content/GameInfo/GameVersion"), "the logo and the version");
        Apart(Of("Page/Viewport/Content/GameInfo/Logo"), Of("Page/Viewport/Content/GameInfo/GameName"), "the logo and the name");

        // A heading over the strip only with games seen under it.
        var window = All("InfoScreen/Content/Panel/Page", clearToo: true)[^1].Bounds;
        // Run both on opening and at the end of the page, because scrolling changes which heading
        // and cards are in sight.
        void HeadsGames(string when)
        {
            // The visible part counts, not the full bounds: a heading clipped away down to a pixel
            // is taken as not shown.
            var heading = All("Page/Viewport/Content/MoreGames/Title").Where(e => Seen(e).Height > 1f).ToList();
            // A card counts once at least half its height is visible: of a card 200 high, 100
            // showing is enough and 90 is not.
            var cells = Within("Page/Viewport/Content/MoreGames/Strip/Viewport/Content/Game/Card").Where(e => Seen(e).Height >= e.Bounds.Height * 0.5f).ToList();
            // No heading in sight passes as well; what fails is a heading without cards.
            Assert.True(heading.Count == 0 || cells.Count > 0, "'More games' is drawn over no games " + when);
        }

        HeadsGames("on opening");

        // The page says it goes on, and the wheel takes it to its end: the notice and the privacy link whole in its window.
        Assert.NotEmpty(All("InfoScreen/Content/Panel/Page/ScrollCue/FadeBottom/Band0"));
        // Forty frames of scrolling are meant to be more than the page is long, so it comes to
        // rest at its end in every language.
        TurnWheel(window, -2f, 40);
        Hand.Frames(30);
        HeadsGames("at the end");
        var privacy = All("Copyrights/PrivacyPolicy");
        Assert.NotEmpty(privacy);
        // Compared by full bounds, so a link half cut by the window's edge fails.
        Inside(privacy[^1].Bounds, window, "the privacy link");
        var notice = All("Copyrights/WebPage").Concat(All("Copyrights/Notice")).ToList();
        Assert.NotEmpty(notice);
        Inside(notice[^1].Bounds, window, "the copyright line");
    }

    [Theory]
    [InlineData(1280, 720, "de")]
    [InlineData(540, 960, "ru")]
    public void The_rate_follow_up_badge_sits_clear_of_its_text(int width, int height, string language)
    {
        Speak(language);
        SetScreen(width, height);
        OpenInfo();
        Hand.Press("Rate");
        Hand.Press("Star2");
        // The follow-up comes some frames after the star is pressed. Both graphics are awaited
        // because Of fails at once on one that is not drawn.
        Assert.True(Hand.Until(() => All("Feedback/Badge").Count > 0 && All("Feedback/Description").Count > 0, 200), "the follow-up never came");
        Hand.Frames(30);
        Apart(Of("Feedback/Badge"), Of("Feedback/Description"), "the badge and the text");
        Apart(Of("Feedback/Description"), Of("Feedback/Send"), "the text and Send");
    }

    [Theory]
    [InlineData(1280, 720, "de")]
    [InlineData(540, 960, "ru")]
    public void The_join_dialog_badge_sits_clear_of_its_text(int width, int height, string language)
    {
        Speak(language);
        SetScreen(width, height);
        // No friends are needed here, but joining must be answered with success.
        SocialNetworks.Factory = (_, _) => new Friends(0, joins: true);
        OpenInfo();
        Hand.Press("VK");
        // The dialog is recognised by its badge being drawn; the frames after that let it reach
        // its final place before it is measured.
        Assert.True(Hand.Until(() => All("JoinCommunityScreen/Content/Panel/Badge").Count > 0, 200), "the join dialog never came");
        Hand.Frames(30);
        Apart(Of("JoinCommunityScreen/Content/Panel/Badge"), Of("JoinCommunityScreen/Content/Panel/Description"), "the badge and the text");
        Apart(Of("JoinCommunityScreen/Content/Panel/Description"), Of("JoinCommunityScreen/Content/Panel/Join"), "the text and Join");
        Inside(Of("JoinCommunityScreen/Content/Panel"), Safe, "the join dialog");
    }

    // ----- the garage and the hero shop -----

    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1366, 768, true)]
    [InlineData(2560, 1080, true)]
    [InlineData(800, 600, false)]
    [InlineData(540, 960, true)]
    public void The_garage_offers_sit_clear_of_the_balance_inside_the_safe_area(int width, int height, bool safeArea)
    {
        SetScreen(width, height);
        SafeArea(safeArea);
        StartScene();
        Hand.Press("Garage");
        var garage = Game.garageScreen!;
        Shown(garage);
        Hand.Frames(5);
        // Taken from the balance view's own transform, so the check does not hang on an object
        // path.
        var balance = garage.moneyView!.SceneObject.GetComponent<RectTransform>()!.WorldRect;
        Inside(balance, Safe, "the balance");
        foreach (var offer in new[] { "Unlock", "Video", "Shop" })
        {
            // The path is checked too, since a control of the same name may belong to another
            // screen.
            var control = Hand.Controls().FirstOrDefault(c => c.Name == offer && c.Path.Contains("Garage", StringComparison.Ordinal));
            if (control is null)
            {
                // An offer that is not among the present controls is passed over; those that are
                // there must fit.
                continue;
            }

            Inside(control.ScreenRect, Safe, "the garage's " + offer);
            Apart(control.ScreenRect, balance, "the garage's " + offer + " and the balance");
        }
    }

    [Theory]
    [InlineData(1280, 720, false, "en")]
    [InlineData(1280, 720, true, "de")]
    [InlineData(540, 960, false, "ru")]
    [InlineData(540, 960, true, "de")]
    [InlineData(2560, 1080, true, "en")]
    public void The_hero_shop_shows_one_balance_clear_of_its_title_and_whole_cards(int width, int height, bool safeArea, string language)
    {
        Speak(language);
        SetScreen(width, height);
        SafeArea(safeArea);
        StartScene();
        Hand.Press("Garage");
        Shown(Game.garageScreen);
        Hand.Press("Shop");
        var shop = Game.garageScreen!.heroShop!;
        Shown(shop);
        Hand.Frames(10);

        // One balance in sight (a pill drawn exactly over another hides it; one dimmed behind the shop still shows).
        var pills = UiSystem.Current!.Elements.Where(e => !e.World && e.Graphic.SceneObject.Name == "Money" && e.Graphic.SceneObject.ActiveInHierarchy && e.Alpha > 0.02f).ToList();
        // Pills at the same rounded place and width count as one: left edges at 99.8 and 100.2
        // both round to 100. A pill elsewhere forms a second group and fails the check below.
        var inSight = pills.GroupBy(e => (MathF.Round(e.Bounds.X), MathF.Round(e.Bounds.Y), MathF.Round(e.Bounds.Width))).Select(g => g.Last()).ToList();
        Assert.True(inSight.Count == 1, inSight.Count + " balances are in sight over the hero shop: " + string.Join(", ", inSight.Select(e => Quillmoor.UiRobot.Robot.PathOf(e.Graphic.SceneObject) + " " + e.Bounds)));
        Inside(inSight[0].Bounds, Safe, "the shop's balance");

        var title = Of("HeroShop/Content/Title");
        Inside(title, Safe, "the shop's title");
        var label = (Label)All("HeroShop/Content/Title")[^1].Graphic;
        // The title's box can be much wider than its words, so it is narrowed to the text around
        // its centre: a box 600 wide centred at 640 with a text of 200 becomes 540 to 740. A
        // balance beside the words may then lie over the empty part of the box.
        var text = Rect.FromMinMax(new Vector2(title.Center.X - (MathF.Min(label.PreferredWidth, title.Width) * 0.5f), title.Y), new Vector2(title.Center.X + (MathF.Min(label.PreferredWidth, title.Width) * 0.5f), title.YMax));
        Apart(text, inSight[0].Bounds, "the shop's title and its balance");

        // The cards in the window are whole: nothing of them is cut at the top or bottom.
        var cards = Within("HeroShop/Content/Cars/Viewport/Content/").Where(e => e.Graphic.SceneObject.Name == "HeroCard").ToList();
        Assert.NotEmpty(cards);
        foreach (var card in cards)
        {
            // Only the height is compared: a card 300 high with 280 visible fails, while one cut
            // at the side passes. That is why the next check uses the visible part.
            Assert.True(card.Bounds.Height - Seen(card).Height < 1f, "a hero card is cut: " + card.Bounds + " seen " + Seen(card));
            Inside(Seen(card), Safe, "a hero card");
        }
    }

    // ----- readable texts -----

    /// <summary>Labels drawn on screen with their letters smaller than <paramref name="pixels"/> screen pixels.</summary>
    private static List<string> SmallTexts(float pixels)
    {
        UiSystem.Current!.UpdateLayout();
        var small = new List<string>();
        foreach (var e in UiSystem.Current.Elements)
        {
            // The alpha limit is higher than in the other lookups, so labels that are fading or
            // strongly dimmed are not judged for size.
            if (e.World || e.Alpha < 0.3f || e.Graphic is not Label label || string.IsNullOrWhiteSpace(label.Text) || !label.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var units = label.RectTransform.Height;
            // Converts the font size from layout units to screen pixels by the label's own scale:
            // size 20 in a label 40 units high, drawn 30 pixels high, gives 15. A label without
            // height gives 0 and is reported as too small.
            var onScreen = units > 0f ? label.DrawnFontSize * e.Bounds.Height / units : 0f;
            // The limit itself passes: 15.0 pixels is readable when 15 is asked for.
            if (onScreen < pixels)
            {
                small.Add(Quillmoor.UiRobot.Robot.PathOf(label.SceneObject) + " '" + label.Text + "' " + onScreen.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " px");
            }
        }

        return small;
    }

    [Theory]
    [InlineData(540, 960, "ru", false)]
    [InlineData(540, 960, "ru", true)]
    [InlineData(540, 960, "de", false)]
    [InlineData(800, 600, "ru", false)]
    public void The_menu_and_the_drive_keep_their_texts_readable_in_a_tall_window(int width, int height, string language, bool safeArea)
    {
        Speak(language);
        SetScreen(width, height);
        SafeArea(safeArea);
        StartScene();
        Hand.Frames(10);
        var menu = SmallTexts(15f);
        Assert.True(menu.Count == 0, "texts too small to read on the menu: " + string.Join("; ", menu));
        Hand.Press("Play");
        Shown(Game.gameScreen);
        // The drive has its own labels, so they are measured separately once the game screen has
        // had time to settle.
        Hand.Frames(20);
        var drive = SmallTexts(15f);
        Assert.True(drive.Count == 0, "texts too small to read in the drive: " + string.Join("; ", drive));
    }
}
