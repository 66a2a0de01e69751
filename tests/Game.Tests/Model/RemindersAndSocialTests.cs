/*
 * Covers when reminders are scheduled, shown and withdrawn, and how the social layer answers. The
 * reminder tests work at two levels: some drive Application's focus and pause events and read the
 * calls recorded by a fake layer under LocalNotificationManager, others drive a
 * LocalNotificationsDesktop over a FakeService with a clock the test controls. The desktop takes
 * in the service's answers during Update, so those tests call Pump between steps. The social tests
 * need no pumping, because flows and placeholder networks run inside the call that starts or
 * resumes them.
 */
using System.Collections;
using MyGame;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Quillmoor.Game.Tests.Ui;
using Quillmoor.Platform.LocalNotifications;
using Quillmoor.Platform.Social;

namespace Quillmoor.Game.Tests.Model;

public sealed class RemindersTests : GameTestBase
{
    /// <summary>
    /// Records what the manager asks for as text, such as "schedule 72000 ..." and "clear", in
    /// order of arrival.
    /// </summary>
    private readonly FakeNotificationLayer layer = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with an empty layer; tests of the
    /// real desktop layer set the factory again or leave the manager out.
    /// </summary>
    public RemindersTests()
    {
        LocalNotificationManager.ImplementationFactory = () => layer;
    }

    [Fact]
    public void Losing_focus_schedules_the_games_reminder_and_regaining_it_cancels_everything()
    {
        LocalNotificationManager.RegisterNotifications(new GameData.NotificationList());
        // Drops whatever registration recorded, so that the indexes below count from the first
        // focus change.
        layer.Calls.Clear();

        Application.NotifyFocus(false);
        Application.NotifyFocus(true);
        Application.NotifyFocus(false);

        // Leaving, returning and leaving again give schedule, clear, schedule; the first and third
        // calls are equal, so the second absence gets the same delay and text.
        Assert.Equal(3, layer.Calls.Count);
        Assert.StartsWith("schedule 72000 ", layer.Calls[0], StringComparison.Ordinal);
        Assert.Equal("clear", layer.Calls[1]);
        Assert.Equal(layer.Calls[0], layer.Calls[2]);
    }

    [Fact]
    public void With_reminders_switched_off_leaving_schedules_nothing_until_they_are_on_again()
    {
        LocalNotificationManager.RegisterNotifications(new GameData.NotificationList());
        LocalNotificationManager.IsNotificationsEnabled = false;
        layer.Calls.Clear();

        Application.NotifyFocus(false);
        // Looks for schedule calls alone, since other calls to the layer are allowed while
        // reminders are off.
        Assert.DoesNotContain(layer.Calls, c => c.StartsWith("schedule", StringComparison.Ordinal));

        Application.NotifyFocus(true);
        LocalNotificationManager.IsNotificationsEnabled = true;
        Application.NotifyFocus(false);
        // The list was not cleared in between, so a single match covers both departures: none from
        // the first and one from the second.
        Assert.Single(layer.Calls, c => c.StartsWith("schedule", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first row meets all three conditions: the last try was won, one level is completed and
    /// the layer is off. Each other row breaks exactly one of them, so a failing row points at the
    /// condition that is no longer checked.
    /// </summary>
    [Theory]
    [InlineData(true, 1, true, true)]
    [InlineData(false, 1, true, false)]
    [InlineData(true, 2, true, false)]
    [InlineData(true, 1, false, false)]
    public void The_request_follows_only_the_first_completed_level_while_reminders_are_off(bool won, int completed, bool layerOff, bool expected)
    {
        layer.Enabled = !layerOff;
        GameData.Instance.lastTryWasSuccessful = won;
        Quillmoor.Platform.GameServices.Highscores.Refresh(Quillmoor.Main.Model.LevelScenario.COMPLETED_LEVELS_LEADERBOARD_ID, completed, replace: true);

        Assert.Equal(expected, GameData.IsRegisterNotifications);
    }

    [Fact]
    public void The_desktop_layer_posts_a_due_reminder_through_the_service_and_closes_it_when_the_game_is_back()
    {
        var service = new FakeService();
        var now = 0.0;
        var desktop = new LocalNotificationsDesktop(service, () => now, "Quillmoor Taxi");
        // The desktop counts as enabled only after the service has answered its probe, and that
        // answer comes from another thread.
        Pump(desktop, () => desktop.IsNotificationsEnabled);

        // Scheduled at time 0 with a delay of 60, so the reminder is not yet due at 59 and is due
        // at exactly 60.
        desktop.ScheduleNotification(new LocalNotification("Come back!", 60, 1));
        now = 59;
        desktop.Update();
        Assert.Empty(service.Posted);
        now = 60;
        Pump(desktop, () => desktop.Posted.Count == 1);
        Assert.Equal([("Quillmoor Taxi", "Come back!")], service.Posted);

        // Scheduled at time 60, this one would be due at 120. Clearing must both close the shown
        // reminder and drop the waiting one; the jump to 500 proves the second part, as still only
        // one notice was posted.
        desktop.ScheduleNotification(new LocalNotification("Again", 60, 1));
        desktop.ClearAllNotifications();
        Pump(desktop, () => service.Closed.Count == 1);
        now = 500;
        desktop.Update();
        Assert.Single(service.Posted);
        Assert.Empty(desktop.Posted);
    }

    [Fact]
    public void A_minimised_game_schedules_its_reminder_once_and_cancels_it_only_when_it_is_back_in_front()
    {
        LocalNotificationManager.RegisterNotifications(new GameData.NotificationList());
        layer.Calls.Clear();

        // Hidden without losing focus first (a window hidden from outside), then losing it too: one reminder.
        Application.NotifyPause(true);
        Assert.Single(layer.Calls);
        Assert.StartsWith("schedule 72000 ", layer.Calls[0], StringComparison.Ordinal);
        Application.NotifyFocus(false);
        Assert.Single(layer.Calls);

        // Restored but not yet in front: still away. In front again: cancelled.
        Application.NotifyPause(false);
        Assert.Single(layer.Calls);
        Application.NotifyFocus(true);
        // Coming out of the pause added no call, so the clear is due to the focus alone.
        Assert.Equal("clear", layer.Calls[^1]);

        // Minimised the usual way (focus goes first): one reminder again.
        Application.NotifyFocus(false);
        Application.NotifyPause(true);
        // Three calls in total: the first schedule, the clear and the new schedule. The pause that
        // follows the focus loss adds none.
        Assert.Equal(3, layer.Calls.Count);
        Assert.StartsWith("schedule 72000 ", layer.Calls[2], StringComparison.Ordinal);
    }

    [Fact]
    public void Going_to_the_background_writes_the_store_out_after_the_pause_handlers_have_run()
    {
        // Starts at -1, so the comparison below also fails if the handler never runs.
        var flushesSeenByHandler = -1;
        Quillmoor.Platform.Utils.ApplicationStateHandler.RegisterForApplicationPause(paused =>
        {
            if (paused)
            {
                Quillmoor.Engine.Content.Prefs.SetString("written in the pause", "1");
                // Taken inside the handler, right after the write: a count still equal to the one
                // before the pause shows that the flush comes later and so includes what handlers
                // write.
                flushesSeenByHandler = Store.FlushCount;
            }
        });
        var before = Store.FlushCount;

        Application.NotifyPause(true);
        Assert.Equal(before, flushesSeenByHandler);
        Assert.Equal(before + 1, Store.FlushCount);

        // Resuming must not flush again; the count stays where the pause left it.
        Application.NotifyPause(false);
        Assert.Equal(before + 1, Store.FlushCount);
    }

    [Fact]
    public void A_reminder_carries_the_games_icon_and_a_click_action_and_a_click_brings_the_game_to_the_front()
    {
        var service = new FakeService();
        var fronted = 0;
        var icon = GameIcon.Ensure(DataPath);
        var desktop = new LocalNotificationsDesktop(service, () => 0, "Quillmoor Taxi", iconPath: icon, bringToFront: () => fronted++);
        Pump(desktop, () => desktop.IsNotificationsEnabled);
        // Delay 0 on a clock that stays at 0 makes the reminder due at once.
        desktop.ScheduleNotification(new LocalNotification("Come back!", 0, 1));
        Pump(desktop, () => desktop.Posted.Count == 1);

        var notice = Assert.Single(service.Notices);
        Assert.Equal(icon, notice.IconPath);
        Assert.True(File.Exists(icon));
        // The leading bytes of the PNG signature, so the icon is checked to be an image of that
        // format and not merely an existing file.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(icon!)[..4]);
        Assert.False(string.IsNullOrEmpty(notice.ActionLabel));

        // A click on someone else's notification is not ours; a click on ours brings the game back.
        service.Click(desktop.Posted[0] + 100);
        // Click returns after the event's handlers have run, so this one Update follows the
        // foreign click, and fronted must still be 0.
        desktop.Update();
        Assert.Equal(0, fronted);
        service.Click(desktop.Posted[0]);
        Pump(desktop, () => fronted == 1);

        // The service closed it (clicked): coming back has nothing left to close.
        service.Dismiss(desktop.Posted[0]);
        // The dismissal removes the id from Posted, which is why the clear that follows sends no
        // close request to the service.
        Pump(desktop, () => desktop.Posted.Count == 0);
        desktop.ClearAllNotifications();
        Assert.Empty(service.Closed);
    }

    [Fact]
    public void A_reminder_already_gone_when_the_game_comes_back_leaves_reminders_on()
    {
        // The close request comes back as a failed task, as when the notification is already gone.
        var service = new FakeService { CloseFails = true };
        var desktop = new LocalNotificationsDesktop(service, () => 0, "Taxi");
        Pump(desktop, () => desktop.IsNotificationsEnabled);
        desktop.ScheduleNotification(new LocalNotification("x", 0, 1));
        Pump(desktop, () => desktop.Posted.Count == 1);

        desktop.ClearAllNotifications();
        // The failure shows up only as a log line, so the test waits for that line before checking
        // that the layer is still enabled.
        Pump(desktop, () => LogLines.Lines.Any(l => l.Message.Contains("could not close a reminder", StringComparison.Ordinal)));

        Assert.True(desktop.IsNotificationsEnabled);
        desktop.ScheduleNotification(new LocalNotification("y", 0, 1));
        Pump(desktop, () => desktop.Posted.Count == 1);
    }

    [Fact]
    public void When_the_game_quits_the_reminder_shown_says_how_to_start_it_again_and_has_no_action()
    {
        var service = new FakeService();
        var desktop = new LocalNotificationsDesktop(service, () => 0, "Quillmoor Taxi") { StartCommand = "/opt/taxi/Taxi" };
        LocalNotificationManager.ImplementationFactory = () => desktop;
        // Nothing else in this test body touches the manager, so this read makes it exist, with
        // the desktop from the factory, before the game quits.
        _ = LocalNotificationManager.Instance;
        Pump(desktop, () => desktop.IsNotificationsEnabled);
        desktop.ScheduleNotification(new LocalNotification("Your taxi is waiting!", 0, 1));
        Pump(desktop, () => desktop.Posted.Count == 1);
        var id = desktop.Posted[0];

        // No Update follows, so the replacement notice must reach the service within this call;
        // the checks below run without pumping for that reason.
        Application.NotifyQuitting();

        var replaced = service.Notices[^1];
        Assert.Equal(2, service.Notices.Count);
        // Carrying the shown reminder's id makes the service change that notification in place
        // instead of adding a second one.
        Assert.Equal(id, replaced.ReplacesId);
        // With the game gone nobody would handle a click, so the notice has no action and its body
        // names the start command instead.
        Assert.Null(replaced.ActionLabel);
        Assert.StartsWith("Your taxi is waiting!", replaced.Body, StringComparison.Ordinal);
        Assert.Contains("/opt/taxi/Taxi", replaced.Body, StringComparison.Ordinal);
    }

    [Fact]
    public void A_service_that_never_answers_holds_no_frame_and_leaves_reminders_off_for_the_run_with_one_line()
    {
        // The probe's task never completes, so only the 20 ms call timeout can end the wait.
        var service = new FakeService { Hang = true };
        var desktop = new LocalNotificationsDesktop(service, () => 0, "Taxi", callTimeout: TimeSpan.FromMilliseconds(20));
        // Must return while the probe is still pending: an Update that waited for the answer would
        // hold up a frame.
        desktop.Update();
        Assert.False(desktop.IsNotificationsEnabled);

        Pump(desktop, () => LogLines.Lines.Any(l => l.Message.StartsWith("desktop notifications:", StringComparison.Ordinal)));
        // After the timeout the layer stays off, so a reminder that is due at once is still not
        // posted and adds no second log line.
        desktop.ScheduleNotification(new LocalNotification("x", 0, 1));
        desktop.Update();

        Assert.False(desktop.IsNotificationsEnabled);
        Assert.Empty(service.Posted);
        Assert.Single(LogLines.Lines, l => l.Message.StartsWith("desktop notifications:", StringComparison.Ordinal) && l.Message.Contains("no answer", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_service_reminders_are_not_enabled_and_one_info_line_says_why()
    {
        // Without a service the state is settled in the constructor, so no Update is needed; the
        // given reason becomes part of the log line.
        var desktop = new LocalNotificationsDesktop(null, () => 0, "Taxi", "no session bus");

        Assert.False(desktop.IsNotificationsEnabled);
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Info && l.Message == "desktop notifications: no session bus; reminders are not enabled for this run");
    }

    /// <summary>Runs the layer's main-thread step until the condition holds (answers arrive from other threads).</summary>
    private static void Pump(LocalNotificationsDesktop desktop, Func<bool> condition)
    {
        // Up to 400 rounds with a 5 ms sleep each, so a condition that never holds fails after
        // roughly two seconds or a little more.
        for (var i = 0; i < 400 && !condition(); i++)
        {
            desktop.Update();
            Thread.Sleep(5);
        }

        // An extra step before the final check, so an answer that arrives late and breaks the
        // condition has a chance to show.
        desktop.Update();
        Assert.True(condition());
    }

    /// <summary>
    /// Stands in for the notification service: it records each request when called, while probe and
    /// post answers complete on pool threads, as the desktop must expect from a real service.
    /// </summary>
    private sealed class FakeService : IDesktopNotificationService
    {
        public event Action<uint>? Activated;

        public event Action<uint>? Dismissed;

        public bool Hang { get; init; }

        public bool CloseFails { get; init; }

        public List<DesktopNotice> Notices { get; } = [];

        /// <summary>
        /// Rebuilt from Notices at each read, so replacements count as well.
        /// </summary>
        public List<(string, string)> Posted => [.. Notices.Select(n => (n.Title, n.Body))];

        public List<uint> Closed { get; } = [];

        /// <summary>
        /// The hanging variant returns a task whose source nobody completes.
        /// </summary>
        public Task ProbeAsync() => Hang ? new TaskCompletionSource().Task : Task.Run(() => { });

        public Task<uint> PostAsync(DesktopNotice notice)
        {
            Notices.Add(notice);
            // A replacement keeps its id. A new notice gets the list's length after the add, so
            // the first is 1 and the second 2; 0 is never handed out, because ReplacesId uses it
            // for "replaces nothing".
            var id = notice.ReplacesId != 0 ? notice.ReplacesId : (uint)Notices.Count;
            return Task.Run(() => id);
        }

        public Task CloseAsync(uint id)
        {
            // Recorded before the failure, so Closed lists attempts and not successes.
            Closed.Add(id);
            return CloseFails ? Task.FromException(new InvalidOperationException("no such notification")) : Task.CompletedTask;
        }

        /// <summary>The player clicks a notification (the service's thread says so).</summary>
        public void Click(uint id) => Task.Run(() => Activated?.Invoke(id)).Wait();

        /// <summary>
        /// Raises the event on a pool thread and waits, so the handlers have finished when this
        /// returns.
        /// </summary>
        public void Dismiss(uint id) => Task.Run(() => Dismissed?.Invoke(id)).Wait();
    }
}

/// <summary>
/// Checks the callback-driven flows, the placeholder networks and the reading of permissions and
/// profiles, each synchronously: results are asserted straight after the call that should produce
/// them.
/// </summary>
public sealed class SocialTests : GameTestBase
{
    [Fact]
    public void A_flow_waiting_on_a_callback_resumes_inside_that_callback_and_ends_with_the_last_value()
    {
        Action<object?>? pending = null;
        var order = new List<string>();
        IEnumerable Flow()
        {
            order.Add("start");
            yield return 1;
            // Stores the completion callback instead of calling it, which leaves the flow
            // suspended here until the test calls pending.
            yield return new Async(done => pending = done);
            order.Add("resumed");
        }

        string? result = null;
        // Runs the flow as far as its first wait before returning, hence "start" is already in the
        // list while the callback has not been called.
        var flow = Async.Run<string>(Flow(), v => { order.Add("callback"); result = v; });
        Assert.False(flow.IsCompleted);
        Assert.Equal(["start"], order);

        // Continues the flow within this call: "resumed" and "callback" are added before control
        // returns and "after completion" follows. The value "a" passed here replaces the earlier 1
        // as the flow's result.
        pending!("a");
        order.Add("after completion");

        Assert.Equal(["start", "resumed", "callback", "after completion"], order);
        Assert.Equal("a", result);
        var thens = 0;
        // The flow has already ended, so Then calls its handler immediately.
        flow.Then(_ => thens++);
        Assert.Equal(1, thens);
        Assert.Equal("a", flow.Value);
    }

    [Fact]
    public void A_flow_of_plain_values_completes_at_once_and_an_empty_one_with_nothing()
    {
        static IEnumerable Values()
        {
            yield return 1;
            yield return "a";
        }

        string? value = null;
        // Nothing here waits, so the flow ends inside Run, and the last value yielded, "a", wins
        // over 1.
        Assert.True(Async.Run<string>(Values(), v => value = v).IsCompleted);
        Assert.Equal("a", value);
        // Constructing does not start the flow: Value throws until RunFlow has finished it, and a
        // flow without steps then ends with null.
        var empty = new Async(Array.Empty<object>());
        Assert.Throws<InvalidOperationException>(() => empty.Value);
        empty.RunFlow();
        Assert.Null(empty.Value);
        // The cast selects the constructor that takes a sequence, as a bare null would fit the
        // callback one as well.
        Assert.Throws<ArgumentNullException>(() => new Async((IEnumerable)null!));
    }

    [Theory]
    [InlineData(SocialNetworkType.Facebook, FacebookSocialNetwork.STUB_MESSAGE)]
    [InlineData(SocialNetworkType.VKontakte, VKSocialNetwork.STUB_MESSAGE)]
    public void The_placeholder_networks_answer_every_request_at_once_as_failed_and_silent_log_in_as_cancelled(SocialNetworkType type, string message)
    {
        var network = SocialNetworks.GetSocialNetworkByType(type);
        var answers = new List<SocialNetworkRequestResult>();
        network.InviteFriend("f", "m", "t", answers.Add);
        network.GetFriendsToInvite((r, list) => { answers.Add(r); Assert.Null(list); });
        network.GetUserProfile((r, p) => { answers.Add(r); Assert.Null(p); });
        network.InviteFriends("m", "t", (r, ids) => answers.Add(r));
        network.JoinCommunity("c", answers.Add);
        Assert.All(answers, a => Assert.Equal((RequestState.Failed, message), (a.state, a.errorMessage)));
        // Assert.All passes on an empty list, so this count proves that each of the five requests
        // was answered, and within its own call.
        Assert.Equal(5, answers.Count);

        SocialNetworkRequestResult? silent = null;
        network.SilentLogin(r => silent = r);
        // A silent log-in reports Cancelled with an empty message, unlike the requests above,
        // which fail with the stub message.
        Assert.Equal((RequestState.Cancelled, string.Empty), (silent!.Value.state, silent.Value.errorMessage));
        Assert.Null(network.UserProfile);
        // Networks are kept per type: asking again gives the same object, and different types give
        // different ones.
        Assert.Same(network, SocialNetworks.GetSocialNetworkByType(type));
        Assert.NotSame(SocialNetworks.GetSocialNetworkByType(SocialNetworkType.VKontakte), SocialNetworks.GetSocialNetworkByType(SocialNetworkType.GameServices));
    }

    [Fact]
    public void Permissions_and_service_answers_are_read_as_the_networks_send_them()
    {
        var granted = new LoginPermissions(["email"]);
        Assert.Equal(["wall"], granted.GetNonGrantedPermissions(["email", "wall"]));
        // An empty request counts as granted, and likewise has no permission missing.
        Assert.True(granted.Contains(Array.Empty<string>()));
        Assert.False(granted.GetIsNonGrantedPermissionsExist([]));
        // 8194 is 8192 + 2, so two bits are set and two names come back; 0 has no bits and gives
        // an empty list.
        Assert.Equal(["friends", "wall"], VKPermissions.FromBitMask(8194));
        Assert.Empty(VKPermissions.FromBitMask(0));
        Assert.Equal("18-24", new AgeRange(18, 24).AgeRangeString);
        foreach (var (text, gender) in new[] { ("female", Gender.Female), ("male", Gender.Male), ("other", Gender.Unknown) })
        {
            // The answer holds nothing but the gender, so a profile must also be built when the
            // other fields are absent. A text other than "female" or "male", here "other", gives
            // Unknown.
            Assert.Equal(gender, FBUserProfile.GetSocialUserProfile(new Dictionary<string, object?> { ["gender"] = text })!.Gender);
        }
    }
}
