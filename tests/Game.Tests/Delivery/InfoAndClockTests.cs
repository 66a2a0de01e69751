/*
 * Covers the trusted clock and the info screens for rating, other games and communities. The clock
 * test replaces the uptime, device time and elapsed-time sources with fixed values, records once,
 * resets the engine and compares the time reported by the second run. The screen tests drive view
 * models or whole views and judge them mostly by the links they try to open, which the constructor
 * diverts into a list. The shipped content lists two games, Ferry and Taxi, for the info page.
 */
using Quillmoor.Engine.Platform;
using Quillmoor.Game.Tests.Ui;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.RealTime;

namespace Quillmoor.Game.Tests.Delivery;

public sealed class InfoAndClockTests : UiScreensTestBase
{
    private readonly List<string> opened = [];

    public InfoAndClockTests()
    {
        // Links are collected instead of opened, so opened[^1] is the latest one requested.
        Application.UrlOpener = opened.Add;
        Quillmoor.Engine.Content.ContentAssets.UseFolder(CommunityBundles.ShipContent(DataPath, "Ferry", "Taxi"));
    }

    private sealed class FixedUptime(Func<long> uptime) : SystemUptimePlatform
    {
        public override long GetSystemUptimeTicks() => uptime();
    }

    /// <summary>
    /// The first run records at an uptime of 10 minutes. An uptime of 12 therefore means 2 minutes
    /// away and 20 means 10, while 1 is lower than the recorded value and so shows a restart.
    /// </summary>
    public static TheoryData<string, long, long, bool> ClockCases => new()
    {
        // what happened, uptime at the restart, device clock moved by, trusted time follows the device clock
        { "back after 2 minutes", TimeSpan.FromMinutes(12).Ticks, TimeSpan.FromDays(1).Ticks, false },
        { "back after 10 minutes", TimeSpan.FromMinutes(20).Ticks, TimeSpan.FromDays(1).Ticks, true },
        { "device restarted", TimeSpan.FromMinutes(1).Ticks, TimeSpan.FromDays(1).Ticks, true },
    };

    [Theory]
    [MemberData(nameof(ClockCases))]
    public void The_trusted_clock_ignores_a_moved_device_clock_unless_away_five_minutes_or_rebooted(string what, long uptimeAtRestart, long clockMoved, bool follows)
    {
        _ = what;
        var uptime = TimeSpan.FromMinutes(10).Ticks;
        var device = new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc).Ticks;
        SystemUptime.Platform = new FixedUptime(() => uptime);
        RealDateTime.DeviceUtcNowTicks = () => device;
        // With the in-run time pinned at zero no real time enters the result, so ticks can be
        // compared exactly.
        RealDateTime.TicksSinceStart = () => 0;
        Assert.Equal(device, RealDateTime.UtcNow.Ticks);
        RealDateTime.Instance.Record();
        var stored = Store.GetString(RealDateTime.PLAYER_PREFS_KEY, string.Empty);

        // The next run: a new process with the stored record.
        Quillmoor.Engine.EngineReset.ResetAll();
        // The record is put back into the same store after the reset, so the text is all the
        // second run inherits from the first.
        Quillmoor.Engine.Content.Prefs.Use(Store);
        Store.SetString(RealDateTime.PLAYER_PREFS_KEY, stored);
        // Negative after a reboot: 1 - 10 gives -9 minutes, which Math.Max below turns into 0 for
        // the device clock.
        var elapsed = uptimeAtRestart - uptime;
        SystemUptime.Platform = new FixedUptime(() => uptimeAtRestart);
        RealDateTime.DeviceUtcNowTicks = () => device + Math.Max(elapsed, 0) + clockMoved;
        RealDateTime.TicksSinceStart = () => 0;
        var now = RealDateTime.UtcNow.Ticks;
        // After 2 minutes away the result is the old time plus 2 minutes, and the day added to the
        // device clock is ignored. After 10 minutes it is the device clock itself, 10 minutes and
        // a day later.
        Assert.Equal(follows ? device + Math.Max(elapsed, 0) + clockMoved : device + elapsed, now);
    }

    [Fact]
    public void Three_stars_lead_to_the_mail_and_four_to_the_store_with_a_filter_of_four()
    {
        // With a filter of 4, ratings of 1 to 3 lead to the mail and 4 or more to the store.
        RateMeScenario.Instance.config.androidRatingFilter = 4;
        var vm = new RateUsDialogViewModel();
        vm.Rate(3);
        Assert.Equal(RateUsState.EmailFeedback, vm.State);
        vm.SendFeedback();
        Assert.Equal(RateUsState.Completed, vm.State);
        Assert.StartsWith("mailto:feedback@quillmoor-games.example?subject=Quillmoor%20Taxi%20-%20Feedback&body=Please%20leave%20your%20feedback%20here%0A", opened[^1]);
        // Spaces must be written as %20, because a mailto link does not turn a plus sign back into
        // a space.
        Assert.DoesNotContain("+", opened[^1]);

        vm.Reset();
        vm.Rate(4);
        Assert.Equal(RateUsState.AppStoreRate, vm.State);
        vm.SendFeedback();
        Assert.Equal("market://details?id=com.quillmoor.taxi", opened[^1]);
    }

    [Theory]
    [InlineData(3, "mailto:")]
    [InlineData(5, "market://")]
    public void The_rate_section_sends_the_player_on_at_once_and_then_takes_no_more_stars(int stars, string link)
    {
        RateMeScenario.Instance.config.androidRatingFilter = 4;
        var section = InfoScreenRateUsView.Create(new Quillmoor.Engine.SceneObject("Page").AddComponent<Quillmoor.Engine.UI.RectTransform>().Transform);
        var vm = new InfoScreenRateUsViewModel();
        vm.Refresh();
        section.Show(vm);
        var row = section.starsView!;
        Assert.All(row.starsButtons, b => Assert.True(b.Interactable));
        Assert.Equal(vm.Title, section.titleLabel!.Text);

        // Stars count from 1 and the buttons from 0.
        row.starsButtons[stars - 1].onClick.Invoke();

        Assert.Equal(RateUsState.Completed, vm.State);
        Assert.StartsWith(link, Assert.Single(opened));
        Assert.All(row.starsButtons, b => Assert.False(b.Interactable));
        // Lit stars are counted as those whose colour differs from the inactive one.
        Assert.Equal(stars, row.starsImages.Count(i => i.Color != row.inactiveStarMaterial));
        // Calls the handler directly, past the disabled buttons, to show that the row itself also
        // refuses a second rating and opens no further link.
        row.OnRateBtn(1);
        Assert.Single(opened);
    }

    [Fact]
    public void The_rate_dialog_cannot_be_closed_before_a_rating_and_its_callback_runs_once_after()
    {
        RateMeScenario.Instance.config.androidRatingFilter = 4;
        Nav.Push(Plain("Menu"));
        IdleFrames(2);
        var dialog = RateViewController.Create(Canvas.Transform);
        // A short delay lets the step after a rating happen within the few frames run below.
        dialog.rateUsView!.applyDelay = 0.1f;
        var finished = 0;
        dialog.Init(() => finished++);
        IdleFrames(40);
        // No rating has been given yet, so Back must leave the dialog as the current screen.
        dialog.Back();
        IdleFrames(30);
        Assert.Same(dialog, Nav.CurrentScreen);

        // Two stars lie below the filter, so the feedback view appears, and from then on Back may
        // close the dialog.
        dialog.rateUsView.OnRateBtn(2);
        IdleFrames(20);
        Assert.True(dialog.rateUsView.feedbackView!.ActiveSelf);
        dialog.Back();
        IdleFrames(40);
        Assert.NotSame(dialog, Nav.CurrentScreen);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void The_info_page_leaves_this_game_out_and_a_failed_VK_join_opens_the_page()
    {
        var identifier = Application.Identifier;
        // Matches the identifier generated for the shipped game Taxi, so that game counts as this
        // one and only Ferry is listed. It is set before the page is created and put back in the
        // finally block because it is static.
        Application.Identifier = "com.maker.taxi";
        try
        {
            var info = InfoScreenViewController.Create(Canvas.Transform);
            Nav.Push(info);
            IdleFrames(30);
            Assert.Equal(["Ferry"], info.ViewModel!.MoreGames.Games.Select(g => g.Title));
            Assert.Single(info.moreGamesView!.games);
            info.moreGamesView.games[0].OnOpenGameBtn();
            Assert.StartsWith("https://play.example/details?id=com.maker.ferry&referrer=utm_source%3Dcom.maker.taxi", opened[^1]);

            var communities = new InfoScreenCommunitiesViewModel();
            // The property is filled by reflection and the model shown in place of the page's own,
            // so the button works with a known address.
            typeof(InfoScreenCommunitiesViewModel).GetProperty(nameof(communities.Vkontakte))!.SetValue(communities, new Community(string.Empty, "maker", "https://vk.example/maker"));
            info.communitiesView!.Show(communities);
            info.communitiesView.VkontakteButton();
            Assert.Equal("https://vk.example/maker", opened[^1]);
        }
        finally
        {
            Application.Identifier = identifier;
        }
    }
}
