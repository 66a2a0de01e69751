/*
 * Plays levels through the real screens and state machine, with the end of each game chosen by the
 * test. Screens wires menu, game view, play-on offer and game-over screen to one machine, and
 * hands it the test's progress whenever it becomes ready to play. Calling FinishGame then turns
 * that progress into a result, which is checked against analytics, stored progress, sound and the
 * next screen. Two probes record the analytics events, and the tutorial tests count frames to
 * check timing. A progress meant for the first game must be set before Screens runs.
 */
using Quillmoor.Engine;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.Analytics;
using Quillmoor.Platform.GameServices;
using static Quillmoor.Main.Model.GameController;

namespace Quillmoor.Game.Tests.Ui;

public sealed class LevelFlowTests : UiScreensTestBase
{
    /// <summary>
    /// The one state machine shared by the menu and the game view; tests move it directly to end a
    /// game or raise an offer.
    /// </summary>
    private readonly GameController machine = new SceneObject("Machine").AddComponent<GameController>();
    private readonly ProgressionProbe probe = new();

    public LevelFlowTests()
    {
        // Three levels, so two completed ones put the player on the last. A play-on needs two
        // failed attempts, which the crash test checks from both sides.
        AddContent(("LevelScenario", "{\"config\":{\"levelsCount\":3,\"failedAttemptsForPlayOn\":2}}"));
        GameAnalytics.Providers.Add(probe);
    }

    /// <summary>A progress whose end is chosen by the test.</summary>
    private sealed class SetProgress(bool completed, bool successful) : GameProgress(null)
    {
        /// <summary>
        /// Completed tells whether the game ran to its end and Successful whether it was won; the
        /// second matters only when the first is true.
        /// </summary>
        public override bool Completed => completed;

        public override bool Successful => successful;
    }

    /// <summary>
    /// The references go both ways between menu and view, so both are created before the links are
    /// closed. No failed screen is set here; a test that wants one adds it afterwards.
    /// </summary>
    private (MainMenuViewController Menu, GameViewController View) Screens()
    {
        var view = GameViewController.Create(Canvas.Transform);
        view.gameController = machine;
        view.completeSFX = UiSounds.Fanfare;
        view.failSFX = UiSounds.Disappear;
        view.playOnController = PlayOnViewController.Create(Canvas.Transform);
        var gameOver = GameOverViewController.Create(Canvas.Transform);
        view.gameOverViewController = gameOver;
        var menu = MainMenuViewController.Create(Canvas.Transform, "GameName");
        menu.gameController = machine;
        menu.gameViewController = view;
        menu.gameOverController = gameOver;
        view.mainMenuViewController = menu;
        Nav.defaultViewController = menu;
        // Reads the field at each call, so a test that changes it later affects the next prepared
        // game. The handler must be attached before the idle frames below, in which the machine
        // first becomes ready.
        machine.onStateUpdated += (s, c) =>
        {
            if (s == GameState.ReadyToPlay)
            {
                c.Progress = progress;
            }
        };
        IdleFrames(30);
        return (menu, view);
    }

    /// <summary>
    /// A won game unless a test says otherwise.
    /// </summary>
    private GameProgress progress = new SetProgress(true, true);

    /// <summary>
    /// The first row has successful set but not completed, and still counts as a quit: an
    /// unfinished game is never a win.
    /// </summary>
    public static TheoryData<bool, bool, ResultState, string> Results() => new()
    {
        { false, true, ResultState.Quit, "LevelQuit" },
        { true, false, ResultState.Failed, "LevelFail" },
        { true, true, ResultState.Completed, "LevelComplete" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_finished_game_maps_to_its_result_with_its_analytics_sound_and_highscore(bool completed, bool successful, ResultState expected, string reported)
    {
        progress = new SetProgress(completed, successful);
        // One earlier failed attempt, which is the attempts=1 expected in the report at the end of
        // the level.
        LevelDataService.AddLevelAttempt("Level001", 0, false);
        var (menu, view) = Screens();
        Assert.Equal(GameState.ReadyToPlay, machine.State);
        var results = new List<LevelResult>();
        menu.OnPlayButton();
        view.ViewModel!.onGameOver += results.Add;
        IdleFrames(30);
        Assert.Equal(GameState.Playing, machine.State);
        // The trailing dash is how the probe writes an event without data.
        Assert.Equal(["LevelStart 1 Level001 -"], probe.Calls);

        var flushesAtReport = new List<int>();
        // The probe calls this within each report, so the store's flush count is taken at that
        // very moment.
        probe.Reported = () => flushesAtReport.Add(Store.FlushCount);
        // Only a completed level adds a flush before its report. With 4 flushes so far, a win must
        // be reported at 5, and a failure or quit at 4.
        var flushesBefore = Store.FlushCount;
        machine.FinishGame();
        Assert.Equal(expected, Assert.Single(results).state);
        // Reported after what the level's end stores (the completed count): a process killed between the two cannot count it twice.
        Assert.Equal(flushesBefore + (expected == ResultState.Completed ? 1 : 0), flushesAtReport[0]);
        Assert.Equal("Level001", results[0].levelId);
        // Index 0 is the start event, so index 1 is the report of this ending.
        Assert.Equal(reported + " 1 Level001 attempts=1", probe.Calls[1]);
        Assert.Equal(expected switch { ResultState.Completed => UiSounds.Fanfare, ResultState.Failed => UiSounds.Disappear, _ => null }, view.LastResultSound);
        // The leaderboard value is the number of completed levels: one after a win, still zero
        // after a failure or a quit.
        Assert.Equal(expected == ResultState.Completed ? 1 : 0, Highscores.GetHighscore(LevelScenario.COMPLETED_LEVELS_LEADERBOARD_ID));

        // The next game starts at once on the actual level.
        IdleFrames(5);
        Assert.Equal(GameState.Playing, machine.State);
        // A win moves on to the second level; the other two endings repeat the first.
        Assert.Equal(expected == ResultState.Completed ? "Level002" : "Level001", view.ViewModel.LevelId);
        Assert.Same(view, Nav.CurrentScreen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_game_ends_on_the_failed_screen_whose_Restart_starts_the_next_attempt(bool successful)
    {
        progress = new SetProgress(true, successful);
        var (menu, view) = Screens();
        var failed = UIFailedScreen.Create(Canvas.Transform);
        // With a failed screen attached, a lost game stops there; without one, as in the test
        // above, the next attempt starts by itself.
        view.failedViewController = failed;
        menu.OnPlayButton();
        IdleFrames(30);

        machine.FinishGame();
        IdleFrames(30);
        if (successful)
        {
            // A won game goes straight on to the next level.
            Assert.Same(view, Nav.CurrentScreen);
            Assert.Equal(GameState.Playing, machine.State);
            Assert.Equal("Level002", view.ViewModel!.LevelId);
            return;
        }

        // The failed attempt waits on its screen: the next one is prepared, not started.
        Assert.Same(failed, Nav.CurrentScreen);
        Assert.Equal(GameState.ReadyToPlay, machine.State);
        Assert.Same(UiSounds.Disappear, view.LastResultSound);

        // Looked up by object name among the screen's buttons; Single fails if there is none or
        // more than one.
        var restart = failed.SceneObject.GetComponentsInChildren<Quillmoor.Engine.UI.Button>(false).Single(b => b.SceneObject.Name == "Restart");
        var at = restart.SceneObject.GetComponent<Quillmoor.Engine.UI.RectTransform>()!.WorldRect.Center;
        PointerFrame(0, at, true);
        PointerFrame(0, at, false);
        IdleFrames(30);

        Assert.Same(view, Nav.CurrentScreen);
        Assert.Equal(GameState.Playing, machine.State);
        Assert.Equal("Level001", view.ViewModel!.LevelId);
        // The last event is a new start of the same level, so the restart went through the normal
        // start path.
        Assert.Equal("LevelStart 1 Level001 -", probe.Calls[^1]);
    }

    [Fact]
    public void Back_during_a_game_quits_it_and_returns_to_the_menu_instead_of_starting_the_next()
    {
        var (menu, view) = Screens();
        menu.OnPlayButton();
        IdleFrames(30);
        // The game is already running with the default won progress, so the machine's copy is
        // replaced directly; the field is changed too, for the game prepared after the quit.
        progress = new SetProgress(false, false);
        machine.Progress = progress;
        view.Back();
        // No attempt was stored beforehand, hence attempts=0.
        Assert.Equal("LevelQuit 1 Level001 attempts=0", probe.Calls[^1]);
        Assert.Null(view.LastResultSound);
        IdleFrames(30);
        Assert.Same(menu, Nav.CurrentScreen);
        // The next game is prepared but not started, because the player left for the menu.
        Assert.Equal(GameState.ReadyToPlay, machine.State);
    }

    /// <summary>
    /// One failure is just below the configured limit of two, and two just reaches it.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_crash_offers_a_play_on_only_after_enough_failed_attempts(int failed, bool offered)
    {
        for (var i = 0; i < failed; i++)
        {
            LevelDataService.AddLevelAttempt("Level001", 0, false);
        }

        var (menu, view) = Screens();
        menu.OnPlayButton();
        IdleFrames(30);
        Frames(200); // the desktop network has a rewarded video ready by now
        var offers = 0;
        view.ViewModel!.onGamePlayOnOffer += _ => offers++;
        // Set directly in place of a crash in play; the view model then decides whether to make an
        // offer.
        machine.State = GameState.PlayOnOffer;
        // Separates a missing video from a wrong decision: without this check, an offer absent for
        // lack of a video would look like a miscounted attempt.
        if (!Quillmoor.Platform.Ads.Advertisment.GetIsRewardedVideoAvailable(view.ViewModel.PlayOnVideoPlacementId) && offered)
        {
            Assert.Fail("no rewarded video became ready");
        }

        Assert.Equal(offered ? 1 : 0, offers);
        // Without an offer the game goes straight back to playing and is not paused.
        Assert.Equal(offered ? GameState.PlayOnOffer : GameState.Playing, machine.State);
        Assert.Equal(offered, machine.IsPaused);
    }

    [Fact]
    public void With_every_level_done_the_game_over_screen_replaces_everything_above_the_menu()
    {
        // Two completed levels put the player on Level003, the last of three; the default won
        // progress then finishes it.
        Highscores.Refresh(LevelScenario.COMPLETED_LEVELS_LEADERBOARD_ID, 2, replace: true);
        var (menu, view) = Screens();
        menu.OnPlayButton();
        IdleFrames(30);
        Assert.Equal("Level003", view.ViewModel!.LevelId);
        machine.FinishGame();
        IdleFrames(40);
        Assert.True(LevelScenario.IsGameOver);
        Assert.IsType<GameOverViewController>(Nav.CurrentScreen);
        // Two history entries remain. The game view is hidden while the menu stays shown beneath
        // the game-over screen.
        Assert.Equal(2, Nav.HistoryCount);
        Assert.Equal(ViewControllerState.Hidden, view.State);
        Assert.Equal(ViewControllerState.Shown, menu.State);
    }

    /// <summary>
    /// Adds the tutorial for Level001 alone, with short round times: 1 s in, 2 s stay, 1 s out, and
    /// no delay before it shows. Call it after Screens and before the play button.
    /// </summary>
    private TutorialLevel0001StepController Tutorial(GameViewController view)
    {
        var template = TutorialLevel0001StepController.CreateTemplate();
        template.showDelay = 0f;
        template.panelFadeInSeconds = 1f;
        template.panelStaySeconds = 2f;
        template.panelFadeOutSeconds = 1f;
        view.tutorialController!.tutorialSteps.Add(new TutorialStepByLevel { levelId = "Level001", tutorialStepController = template });
        return template;
    }

    /// <summary>
    /// Gives the name of the panel on screen, or null when there is no step, the step has been
    /// destroyed, or its panel is missing or inactive.
    /// </summary>
    private static string? Showing(TutorialController tutorial)
    {
        var step = tutorial.stepController as TutorialLevel0001StepController;
        return step is not null && step.Exists() && step.CurrentPanel is { gameObject: { } obj } && obj.ActiveInHierarchy ? obj.Name : null;
    }

    [Fact]
    public void The_first_level_tutorial_shows_its_three_panels_in_turn_then_reports_and_goes()
    {
        var onboarding = new OnboardingProbe();
        GameAnalytics.Providers.Add(onboarding);
        var (menu, view) = Screens();
        Tutorial(view);
        menu.OnPlayButton();
        var seen = new List<(string Panel, int Frames)>();
        // 700 frames of 1/50 s are 14 s, enough for the panels' 4 + 3 + 3 = 10 s plus the view's
        // own appearance.
        for (var i = 0; i < 700; i++)
        {
            IdleFrames(1);
            if (Showing(view.tutorialController!) is { } panel)
            {
                if (seen.Count == 0 || seen[^1].Panel != panel)
                {
                    // A new entry starts at zero because the line after this block counts the
                    // current frame; a panel seen again later would get a second entry and break
                    // the order check.
                    seen.Add((panel, 0));
                }

                seen[^1] = (panel, seen[^1].Frames + 1);
            }
        }

        Assert.Equal(["TasksPanel", "StepsPanel", "RhombusBallPanel"], seen.Select(s => s.Panel));
        Assert.InRange(seen[0].Frames, 195, 205); // 4 s of 1/50 s frames: fade in, stay, fade out
        Assert.InRange(seen[1].Frames, 145, 155); // later panels start at full opacity: 3 s
        Assert.InRange(seen[2].Frames, 145, 155);
        // Exactly one completion, reported under the tutorial's own id.
        Assert.Equal([TutorialLevel0001StepController.TUTORIAL_ID], onboarding.Completed);
        Assert.False(view.tutorialController!.stepController!.Exists());
        Assert.Null(SceneObject.Find("TasksPanel"));
    }

    [Fact]
    public void Skip_in_a_stay_starts_the_fade_out_and_leaving_the_view_removes_every_panel_without_a_report()
    {
        var onboarding = new OnboardingProbe();
        GameAnalytics.Providers.Add(onboarding);
        var (menu, view) = Screens();
        Tutorial(view);
        menu.OnPlayButton();
        IdleFrames(30 + 75); // the view's appearance, then 1.5 s: the first panel stays
        var step = (TutorialLevel0001StepController)view.tutorialController!.stepController!;
        var group = step.tasksPanel.canvasGroup!;
        Assert.Equal(1f, group.Alpha);
        // Skipping cuts the stay short but does not remove the panel at once.
        step.Skip();
        IdleFrames(2);
        // Two frames of a 1 s fade take off about 2 × 0.02, leaving roughly 0.96; an immediate
        // hide or an unskipped stay would fall outside the range.
        Assert.InRange(group.Alpha, 0.9f, 0.99f);

        view.Back();
        IdleFrames(30);
        Assert.Same(menu, Nav.CurrentScreen);
        Assert.False(step.Exists());
        // Searched by name over the scene, so a panel that outlived its destroyed step would be
        // found.
        foreach (var name in new[] { "TasksPanel", "StepsPanel", "RhombusBallPanel" })
        {
            Assert.Null(SceneObject.Find(name));
        }

        // Neither a skip nor leaving the view counts as completing the tutorial.
        Assert.Empty(onboarding.Completed);
        Assert.False(view.tutorialController.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_level_without_a_tutorial_shows_none()
    {
        // One completed level puts the player on Level002, for which no step was added.
        Highscores.Refresh(LevelScenario.COMPLETED_LEVELS_LEADERBOARD_ID, 1, replace: true);
        var (menu, view) = Screens();
        Tutorial(view);
        menu.OnPlayButton();
        IdleFrames(60);
        Assert.Null(view.tutorialController!.stepController);
        Assert.False(view.tutorialController.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Notes completions only; the other onboarding events are accepted and dropped.
    /// </summary>
    private sealed class OnboardingProbe : IOnboardingEventsProvider
    {
        public List<string> Completed { get; } = [];

        public void TutorialComplete(string tutorialId, IDictionary<string, object>? eventData) => Completed.Add(tutorialId);

        public void FirstInteraction(string actionId, IDictionary<string, object>? eventData)
        {
        }

        public void TutorialStart(string tutorialId, IDictionary<string, object>? eventData)
        {
        }

        public void TutorialStep(int stepIndex, string tutorialId, IDictionary<string, object>? eventData)
        {
        }

        public void TutorialSkip(string tutorialId, IDictionary<string, object>? eventData)
        {
        }
    }

    /// <summary>
    /// Writes level events as short text lines that tests compare whole. The events with empty
    /// bodies leave no entry, so positions in Calls count starts and endings alone.
    /// </summary>
    private sealed class ProgressionProbe : IProgressionEventsProvider
    {
        public List<string> Calls { get; } = [];

        /// <summary>Called at each report (to see what was stored by then).</summary>
        public Action? Reported { get; set; }

        /// <summary>
        /// Joins name, index, level and data with spaces: index 1, Level001 and an attempts value
        /// of 1 give "LevelFail 1 Level001 attempts=1". Several data pairs are separated by commas,
        /// in the dictionary's own order.
        /// </summary>
        private void Add(string name, int index, string level, IDictionary<string, object>? data)
        {
            Calls.Add(name + " " + index + " " + level + " " + (data is null ? "-" : string.Join(",", data.Select(p => p.Key + "=" + p.Value))));
            // Called after the line is added, and before the game's code continues past its
            // report.
            Reported?.Invoke();
        }

        public void LevelStart(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Add("LevelStart", levelIndex, levelName, eventData);

        public void LevelComplete(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Add("LevelComplete", levelIndex, levelName, eventData);

        public void LevelFail(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Add("LevelFail", levelIndex, levelName, eventData);

        public void LevelQuit(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Add("LevelQuit", levelIndex, levelName, eventData);

        public void LevelSkip(int levelIndex, string levelName, IDictionary<string, object>? eventData)
        {
        }

        public void LevelUp(int newLevelIndex, string newLevelName, IDictionary<string, object>? eventData)
        {
        }

        public void GameStart(IDictionary<string, object>? eventData)
        {
        }

        public void GameOver(int levelIndex, string levelName, IDictionary<string, object>? eventData)
        {
        }

        public void PostScore(int score, string leaderboardId, string? leaderboardName, IDictionary<string, object>? eventData)
        {
        }
    }
}
