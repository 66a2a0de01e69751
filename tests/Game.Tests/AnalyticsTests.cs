/*
 * Sends events through the static analytics facade, or straight into a file service built on the
 * same data folder, and checks the JSON lines that land on disk. The facade tests set switches or
 * user data first, raise the events, then read the file back, since an event is judged by the
 * settings in force when it is raised. A recording provider added to the facade shows which calls
 * reach a provider even when nothing is written. The last two tests write no file and check only
 * how the sets of switches merge and divide the events between them.
 */
using Quillmoor.Engine.Platform;
using Quillmoor.Platform.Analytics;

namespace Quillmoor.Game.Tests;

public sealed class AnalyticsTests : GameTestBase
{
    /// <summary>
    /// A missing file counts as no lines, so a test of a suppressed event passes whether or not the
    /// service has created the file.
    /// </summary>
    private string[] Lines()
    {
        var path = Path.Combine(DataPath, OvaroAnalyticsService.FILE_NAME);
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    [Fact]
    public void A_suppressed_event_reaches_the_provider_and_goes_no_further()
    {
        // The probe has to join the list before the first event, because its recorded calls are
        // compared as a whole, in order.
        var probe = new ProbeProvider();
        GameAnalytics.Providers.Add(probe);
        GameAnalytics.SetProvidersEventsConfig(new AnalyticsEventConfig { disableLevelQuitEvent = true });
        GameAnalytics.LevelQuit(3, "Level003");
        Assert.Empty(Lines());
        Assert.Equal(["LevelQuit"], probe.Calls);

        // Only the quit event is switched off, so this one must reach both the file and the probe.
        GameAnalytics.LevelFail(3, "Level003", new Dictionary<string, object> { ["attempts"] = 2 });
        var line = Assert.Single(Lines());
        // Only the start of the line is compared, because the time and the session that follow
        // change from run to run.
        Assert.StartsWith("{\"name\":\"level_fail\",\"parameters\":{\"level_index\":3,\"level_name\":\"Level003\",\"attempts\":2},", line);
        Assert.Equal(["LevelQuit", "LevelFail 3 Level003"], probe.Calls);
    }

    /// <summary>
    /// The cases are the master switch with no list at all, a list naming the event, a list naming
    /// another one, and neither.
    /// </summary>
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, "skin_activated", true)]
    [InlineData(false, "other", false)]
    [InlineData(false, null, false)]
    public void Custom_events_are_suppressed_all_at_once_or_by_name(bool all, string? listed, bool suppressed)
    {
        GameAnalytics.SetOvaroEventsConfig(new AnalyticsEventConfig
        {
            disableAllCustomEvents = all,
            disableCustomEvents = listed is null ? null : [listed],
        });
        GameAnalytics.CustomEvent("skin_activated", new Dictionary<string, object> { ["id"] = "skin007" });
        Assert.Equal(suppressed ? 0 : 1, Lines().Length);
    }

    [Fact]
    public void App_open_is_reported_at_init_and_each_return_from_the_background()
    {
        GameAnalytics.Init();
        // Going to the background must add no line: the two expected are one from Init and one
        // from the return.
        Application.NotifyPause(true);
        Application.NotifyPause(false);
        var lines = Lines();
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("{\"name\":\"app_open\",\"parameters\":{\"version\":\"" + Platform.GameVersion.Version.Build + "\"}", l));
    }

    [Fact]
    public void Event_data_never_overwrites_the_event_own_parameters()
    {
        // The data's rating of 1 clashes with the argument 4. The argument wins, the extra key
        // follows it, and the closing brace in the expected text rules out a second rating.
        GameAnalytics.AppRated(4, new Dictionary<string, object> { ["rating"] = 1, ["screen"] = "info" });
        Assert.StartsWith("{\"name\":\"app_rate\",\"parameters\":{\"rating\":4,\"screen\":\"info\"},", Assert.Single(Lines()));
    }

    [Fact]
    public void Each_line_carries_the_utc_time_and_the_session()
    {
        GameAnalytics.SetUserId("player-1");
        GameAnalytics.SetUserGender(Gender.Female);
        GameAnalytics.LevelStart(0, "Level000");
        GameAnalytics.LevelComplete(0, "Level000");
        // Each line is parsed by itself, so a line that is not a complete JSON document fails
        // here.
        var lines = Lines().Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2, lines.Count);
        var session = lines[0].GetProperty("session").GetString();
        // Without this check two missing session values would compare as equal below.
        Assert.False(string.IsNullOrEmpty(session));
        Assert.Equal(session, lines[1].GetProperty("session").GetString());
        // RoundtripKind keeps the UTC mark of the text; a plain parse would convert the time to
        // local and the check of its kind would fail.
        var time = DateTime.Parse(lines[0].GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        Assert.InRange(DateTime.UtcNow - time, TimeSpan.Zero, TimeSpan.FromMinutes(1));
        Assert.Equal("player-1", lines[1].GetProperty("user").GetProperty("id").GetString());
        Assert.Equal("female", lines[1].GetProperty("user").GetProperty("gender").GetString());
    }

    [Fact]
    public void The_file_is_rotated_before_it_grows_past_its_limit()
    {
        // Thirty events overflow 1000 bytes, so at least one rotation must happen. The lengths
        // below also prove that both files exist, since asking the length of a missing file
        // throws.
        var service = new OvaroAnalyticsService(DataPath, maxFileBytes: 1000);
        for (var i = 0; i < 30; i++)
        {
            service.CustomEvent("tick", new Dictionary<string, object> { ["i"] = i });
        }

        Assert.InRange(new FileInfo(service.FilePath).Length, 1, 1000);
        Assert.InRange(new FileInfo(service.RotatedFilePath).Length, 1, 1000);
        // The newest event must be the last line of the current file, so a rotation may not lose
        // the event that caused it or leave it in the old file.
        Assert.Contains("\"i\":29", File.ReadAllLines(service.FilePath)[^1]);
        Assert.Equal(5L * 1024 * 1024, OvaroAnalyticsService.MAX_FILE_BYTES);
    }

    [Fact]
    public void On_a_nearly_full_disk_events_stop_leaving_the_room_to_the_saved_game_and_go_on_once_there_is_room()
    {
        var service = new OvaroAnalyticsService(DataPath);
        long free = 10L * 1024 * 1024;
        // The delegate captures the local variable, so assigning to it changes what the service is
        // told at its next check.
        service.FreeSpace = () => free;
        service.CustomEvent("before", null);
        // There are still 100 bytes above the reserve, yet the event must be dropped: being just
        // over the reserve is not enough to write a line.
        free = Quillmoor.Engine.Diagnostics.FileLogSink.KeepFreeBytes + 100;
        service.CustomEvent("low", null);
        service.CustomEvent("lower", null);
        // The same service must resume writing without being rebuilt. The two dropped events leave
        // one warning between them, not one each.
        free = 10L * 1024 * 1024;
        service.CustomEvent("after", null);

        var lines = File.ReadAllLines(service.FilePath);
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"before\"", lines[0]);
        Assert.Contains("\"after\"", lines[1]);
        Assert.Single(LogLines.Lines, l => l.Level == Quillmoor.Engine.Diagnostics.LogLevel.Warning && l.Message.Contains("kept for the saved game", StringComparison.Ordinal));
    }

    [Fact]
    public void Merging_switch_sets_suppresses_both_groups_and_joins_the_names()
    {
        // A switch set on either side stays set in the result, while switches belonging to neither
        // group stay off.
        var merged = AnalyticsEventConfig.DisableApplicationEvents.Merge(AnalyticsEventConfig.DisableProgressionEvents);
        Assert.True(merged.disableAppOpenEvent && merged.disableCutsceneSkipEvent && merged.disableGameStartEvent && merged.disablePostScoreEvent);
        Assert.False(merged.disableStoreOpenedEvent || merged.disableTutorialStartEvent || merged.disableAllCustomEvents);
        // Merging two absent lists gives null, not an empty list.
        Assert.Null(merged.disableCustomEvents);

        // The shared "b" is kept once, and names stand in the order they are first met.
        var names = new AnalyticsEventConfig { disableCustomEvents = ["a", "b"] }.Merge(new AnalyticsEventConfig { disableCustomEvents = ["b", "c"] });
        Assert.Equal(["a", "b", "c"], names.disableCustomEvents);
    }

    [Fact]
    public void The_ready_made_sets_switch_exactly_their_group()
    {
        var sets = new[]
        {
            AnalyticsEventConfig.DisableApplicationEvents, AnalyticsEventConfig.DisableEngagementEvents,
            AnalyticsEventConfig.DisableMonetizationEvents, AnalyticsEventConfig.DisableOnboardingEvents,
            AnalyticsEventConfig.DisableProgressionEvents, AnalyticsEventConfig.DisableCustomEvents,
        };
        // Reflection picks up the public bool fields, so a newly added switch is counted without
        // being listed here; the list of names is not a bool and stays out.
        var switches = typeof(AnalyticsEventConfig).GetFields().Where(f => f.FieldType == typeof(bool)).ToList();
        Assert.Equal(42, switches.Count);
        var counts = sets.Select(s => switches.Count(f => (bool)f.GetValue(s)!)).ToArray();
        // The counts follow the order of the array above and add up to the 42 switches: 4 + 12 +
        // 11 + 5 + 9 + 1.
        Assert.Equal([4, 12, 11, 5, 9, 1], counts);
        foreach (var field in switches)
        {
            // The totals alone could hide a switch that sits in two sets while another sits in
            // none, so each field is also checked for exactly one owner.
            Assert.Equal(1, sets.Count(s => (bool)field.GetValue(s)!));
        }
    }

    /// <summary>A provider without switches: it hears every progression event the facade fans out.</summary>
    private sealed class ProbeProvider : IProgressionEventsProvider
    {
        public List<string> Calls { get; } = [];

        public void GameStart(IDictionary<string, object>? eventData) => Calls.Add("GameStart");

        public void GameOver(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Calls.Add("GameOver");

        public void LevelStart(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Calls.Add("LevelStart");

        public void LevelComplete(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Calls.Add("LevelComplete");

        /// <summary>
        /// This call alone records its arguments, which lets a test see that the index and name
        /// arrive unchanged; the others record just their name.
        /// </summary>
        public void LevelFail(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Calls.Add("LevelFail " + levelIndex + " " + levelName);

        public void LevelQuit(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Calls.Add("LevelQuit");

        public void LevelSkip(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Calls.Add("LevelSkip");

        public void LevelUp(int newLevelIndex, string newLevelName, IDictionary<string, object>? eventData) => Calls.Add("LevelUp");

        public void PostScore(int score, string leaderboardId, string? leaderboardName, IDictionary<string, object>? eventData) => Calls.Add("PostScore");
    }
}
