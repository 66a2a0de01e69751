/*
 * Plays whole attempts through the real scene and checks what they leave behind: states, money,
 * booked attempts, current level and visible screens. The constructor fixes the random seed,
 * screen size and level content, then StartScene loads the scene and attaches the recorders, Play
 * starts the drive, and DriveUntil feeds input and frames until a condition holds. The recorders
 * fill two lists, states and bookings, which the tests compare in order. Anything a scene reads
 * while it loads, such as level content or the number of completed levels, has to be set before
 * StartScene.
 */
using System.Numerics;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Physics;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Ads;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.Shop;
using State = MyGame.PlayerController.State;

namespace Quillmoor.Game.Tests.Game;

/// <summary>
/// The main scene played headless from its menu: level 1 with the accelerator held (Space) to the complete
/// screen, crashes with and without the one continue, and the game-over screen once every level is done.
/// Level 1 is given a passenger of payout 25 so that the rides it is told about pay.
/// </summary>
public sealed class GameControllerTests : GameTestBase
{
    private const string FirstLevel = "Level001";
    /// <summary>
    /// Every state the game controller reports after StartScene has subscribed, in order.
    /// DriveUntil prints the list when it gives up.
    /// </summary>
    private readonly List<State> states = [];
    /// <summary>
    /// Attempts and level changes share one list, so a test can check the order between them as
    /// well as their number. A won first level reads "attempt Level001 True", then "level 1".
    /// </summary>
    private readonly List<string> bookings = [];
    /// <summary>
    /// Set by StartScene; nothing that uses it, Player included, works before that call.
    /// </summary>
    private MyGame.GameController game = null!;

    public GameControllerTests()
    {
        // A fixed seed makes the random choices of a run repeat, so a drive that reaches the
        // finish once does so again.
        GameRandom.Seed(5);
        Quillmoor.Engine.Platform.Application.SystemLanguage = "English";
        var ui = UiSystem.Ensure();
        ui.ScreenSize = new Vector2(1280f, 720f);
        ui.BuildWithoutBackend = true;
        Input.State.Clear();
        // The level is loaded, changed in one field and written back as JSON, so its road and
        // stops stay those of the shipped level and only the passengers differ.
        var level = ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName(FirstLevel))!;
        level.citizensConfig = "Citizens/Test";
        AddContent(
            (LevelConfigAsset.AssetName(FirstLevel), Json.ToJson(level)),
            ("Citizens/Test", """{"items":[{"id":"walker","payout":25}],"dialogsConfig":"Dialogs/Passengers"}"""));
    }

    private PlayerController Player => game.playerController!;

    /// <summary>The main scene, loaded at once or (<paramref name="fromStartUp"/>) through the whole start-up.</summary>
    private void StartScene(bool playable = true, bool fromStartUp = false)
    {
        GameScenes.Register(Host);
        if (fromStartUp)
        {
            Host.Scenes.LoadSceneNow(GameScenes.INITIALIZATION);
            // The start-up reaches the main scene over several frames, so frames run until its
            // controller turns up, 300 at the most.
            for (var i = 0; i < 300 && SceneObject.FindFirst<MyGame.GameController>() is null; i++)
            {
                Host.RunFrame();
            }
        }
        else
        {
            Host.Scenes.LoadSceneNow(GameScenes.MAIN);
        }

        // Two frames let the scene come up before the controller is looked up and listened to; the
        // 30 that follow bring the menu to Shown. Call this method once per test, as a second call
        // would add the handlers again and record each event twice.
        Frames(2);
        game = SceneObject.FindFirst<MyGame.GameController>()!;
        game.onStateHandled += states.Add;
        LevelDataService.SubscribeForLevelAttemptAdded((id, attempt) => bookings.Add("attempt " + id + " " + attempt.successful));
        GameData.levelChanged += index => bookings.Add("level " + index);
        Frames(30);
        Assert.Equal(ViewControllerState.Shown, game.mainScreen!.State);
        // A level that cannot be built leaves no level or vehicle, so the test of the broken level
        // passes false to skip these checks.
        if (playable)
        {
            Assert.NotNull(game.level);
            Assert.NotNull(game.vehicle);
        }
    }

    /// <summary>One frame with the accelerator (Space) held or not.</summary>
    private void Drive(bool hold)
    {
        // BeginFrame comes before the key is set, so that the key belongs to the frame that
        // RunFrame then plays.
        Input.State.BeginFrame();
        Input.State.SetKey(Key.Space, hold);
        Host.RunFrame();
    }

    /// <summary>
    /// Drives frame by frame until the condition holds. It is asked before each frame, so one that
    /// already holds costs no frame, and asked once more at the end, so it must have no side
    /// effects. The limit is a number of frames, not of seconds.
    /// </summary>
    private void DriveUntil(Func<bool> done, int maxFrames, bool hold = true)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Drive(hold);
        }

        Assert.True(done(), "not reached in " + maxFrames + " frames; states: " + string.Join(",", states));
    }

    /// <summary>
    /// Presses Play in the menu and holds the accelerator until the drive reports Started. The car
    /// is already under way when this returns.
    /// </summary>
    private void Play()
    {
        game.mainScreen!.PlayButton();
        DriveUntil(() => states.Contains(State.Started), 50 * 20);
    }

    /// <summary>A heavy block across the road a little ahead of the car (a body, as the traffic is).</summary>
    private void WallAhead()
    {
        var car = Player.carController!;
        // The height is dropped from the direction before it is normalised, so a car on a slope
        // still gets an upright wall in front of it.
        var ahead = Vector3.Normalize(game.vehicle!.Transform.Forward with { Y = 0f });
        var wall = new SceneObject("Wall") { Layer = WorldLayers.Vehicles };
        // The box is 3 high, so its centre at 1.55 leaves its lower edge 0.05 above the car's
        // position and clear of the road. Being 1 deep, it has its near face 11.5 units ahead.
        wall.Transform.Position = car.position + (ahead * 12f) + new Vector3(0f, 1.55f, 0f);
        wall.Transform.Rotation = MathUtil.LookRotation(ahead, Vector3.UnitY);
        // The mass makes the hit a hard stop: a light body would be pushed along instead of ending
        // the drive.
        wall.AddComponent<Rigidbody>().Mass = 5000f;
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 3f, 1f);
    }

    /// <summary>A ride told to the drive as the passengers' stops would tell it: boarding now, paid at once.</summary>
    private void Ride()
    {
        Player.TaskPrepare();
        Player.TaskStart();
        Player.TaskFinish();
    }

    /// <summary>
    /// Crashes into a new wall and brackets the two-second pause that follows: at 1.9 seconds
    /// neither the continue offer nor the failed screen may be on its way in, and the method
    /// returns at 2.1, leaving the caller to check which one comes.
    /// </summary>
    private void CrashAndWaitForOutcome()
    {
        WallAhead();
        // Counts the hits so far instead of looking for any hit, so that a second crash in the
        // same test waits for its own.
        var hits = states.Count(s => s == State.Hit);
        DriveUntil(() => states.Count(s => s == State.Hit) > hits, 50 * 5);
        var hitAt = Time.GameSeconds;
        DriveUntil(() => Time.GameSeconds - hitAt >= 1.9f, 200);
        Assert.NotEqual(ViewControllerState.Showing, game.playOnScreen!.State);
        Assert.NotEqual(ViewControllerState.Showing, game.failedScreen!.State);
        DriveUntil(() => Time.GameSeconds - hitAt >= 2.1f, 200);
    }

    /// <summary>
    /// The wallet's balance, as opposed to levelMoney, which is only what the current attempt has
    /// earned so far.
    /// </summary>
    private static int Coins => Wallet.GetAmount(nameof(CurrencyId.Coin));

    [Fact]
    public void Level_one_is_played_from_the_menu_to_the_complete_screen_and_the_next_level_becomes_current()
    {
        StartScene();
        // Kept to show after the return to the menu that this world was destroyed and another one
        // built.
        var builtLevel = game.level;
        var hint = game.gameScreen!.tutorialView!.SceneObject;
        var hintAtStops = new List<(State State, bool Shown)>();
        // Notes whether the hint shows at the very moment of each stop event; read after the
        // drive, it would tell only the last state.
        Player.onStateChanged += s =>
        {
            if (s is State.BrakesStarted or State.BrakesFinished)
            {
                hintAtStops.Add((s, hint.ActiveSelf));
            }
        };

        Play();
        Assert.Same(game.gameScreen, UINavigationController.Instance!.CurrentScreen);
        Assert.True(game.progressView!.SceneObject.ActiveSelf);
        DriveUntil(() => game.completeScreen!.State == ViewControllerState.Shown, 50 * 120);

        Assert.Equal(State.Started, states[0]);
        Assert.DoesNotContain(State.Hit, states);

        // The first level's touch hint steps aside at each stop and comes back as the car pulls away.
        Assert.Equal(2, hintAtStops.Count(h => h.State == State.BrakesStarted));
        // The expected value comes from the event: hidden at BrakesStarted, shown at
        // BrakesFinished.
        Assert.All(hintAtStops, h => Assert.Equal(h.State == State.BrakesFinished, h.Shown));
        Assert.Equal(
            [State.Started, State.TaskPrepare, State.TaskStarted, State.TaskFinished, State.Finished],
            states.Where(s => s is State.Started or State.TaskPrepare or State.TaskStarted or State.TaskFinished or State.Finished));
        var progress = game.gameProgress!;
        Assert.True(progress.success);
        // One ride was finished, which takes both of the stops counted above: one to board and one
        // to get off.
        Assert.Equal(1, progress.taskIndex);
        Assert.True(progress.stars > 0, "the ride earned no star");
        // The passenger's payout of 25 plus a reward for each star; with two stars that is 25 + 2
        // * STAR_REWARD.
        Assert.Equal(25 + (progress.stars * MyGame.GameProgress.STAR_REWARD), progress.levelMoney);
        // The wallet started empty, so the balance equals the money of this one attempt; a double
        // payment would show here.
        Assert.Equal(progress.levelMoney, Coins);
        Assert.Equal(progress.levelMoney, game.completeScreen!.LevelMoney);

        // The attempt is booked under the completed level before the next one becomes current.
        Assert.Equal(["attempt " + FirstLevel + " True", "level 1"], bookings);
        Assert.Equal(1, LevelDataService.GetLevelAttemptsCount(FirstLevel));
        Assert.Equal(1, GameData.CompletedLevelsCount);
        Assert.Equal("Level002", GameData.LevelId);
        Assert.Equal(progress.taskIndex, Highscores.GetHighscore(GameData.FINISHED_TASKS_LEADERBOARD_ID));

        // A knock after the finish books nothing more and offers no continue.
        Player.Hit();
        // Runs well past the two seconds after which a crash brings its outcome, so an offer that
        // came late would be caught.
        for (var i = 0; i < 150; i++)
        {
            Drive(false);
        }

        Assert.Equal(2, bookings.Count);
        Assert.Equal(ViewControllerState.Hidden, game.playOnScreen!.State);
        Assert.Equal(progress.levelMoney, Coins);

        game.completeScreen.ContinueButton();
        DriveUntil(() => game.mainScreen!.State == ViewControllerState.Shown, 50);
        Assert.NotSame(builtLevel, game.level);
        // The old reference is still not null once its object is destroyed, so Exists is asked
        // instead.
        Assert.False(builtLevel.Exists());
        // The rebuilt world has as many segments as the second level's config lists, which ties it
        // to that level and not to a rebuilt first one.
        Assert.Equal(ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName("Level002"))!.levelConfig.gameConfig.progress.segments.Count, game.level!.segments.Length);
        Assert.NotSame(progress, game.gameProgress);
        Assert.False(game.progressView.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The complete screen lights as many stars as the HUD's row lit over the rides: every step on time lights
    /// what the row lit (some of them at least), every step late none.
    /// </summary>
    [Theory]
    [InlineData(1000f)]
    [InlineData(0f)]
    public void The_complete_screen_lights_the_stars_the_HUD_lit(float targetTime)
    {
        // Must happen before StartScene, which builds the level from this content. A target of
        // 1000 keeps every step on time; a target of 0 makes every step late.
        var level = ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName(FirstLevel))!;
        level.levelConfig.gameConfig.progress.targetTime = targetTime;
        AddContent((LevelConfigAsset.AssetName(FirstLevel), Json.ToJson(level)));
        StartScene();
        var rides = new List<int>();
        game.onStateHandled += state =>
        {
            if (state == State.TaskFinished && game.gameScreen?.taskProgressView is { } row)
            {
                // A lit star is recognised by its scale. The row is read at the end of each ride,
                // giving one count per ride.
                rides.Add(row.starsViews.Count(s => s.Transform.LocalScale.X > 0.5f));
            }
        };
        Play();
        DriveUntil(() => game.completeScreen!.State == ViewControllerState.Shown, 50 * 120);
        // The stars of the complete screen are given 1.5 seconds after it is shown to reach their
        // full scale before they are counted.
        var shownAt = Host.Time.RealTime;
        DriveUntil(() => Host.Time.RealTime - shownAt > 1.5, 50 * 3, hold: false);

        var stars = game.completeScreen!.stars;
        Assert.Equal(MyGame.GameProgress.STAR_SLOTS, stars.Length);
        Assert.NotEmpty(rides);
        var lit = stars.Count(s => s.Transform.LocalScale.X > 0.9f && s.SceneObject.ActiveInHierarchy);
        // The screen shows the rounded average over the rides, with halves going up: rides of 2
        // and 3 stars average 2.5 and light 3. The default rounding of Math.Round would give 2,
        // hence the explicit mode.
        Assert.Equal((int)Math.Round(rides.Average(), MidpointRounding.AwayFromZero), lit);
        // Without this the test would also pass if both places stayed dark in the case where every
        // step is on time.
        if (targetTime > 0f)
        {
            Assert.True(lit > 0);
        }
        else
        {
            Assert.Equal(0, lit);
        }
    }

    /// <summary>
    /// The HUD's bubble says what the passenger says now: the greeting while boarding, the arrival phrase at the
    /// drop-off, then nothing to the finish gate; with a passenger aboard a crash brings the crash phrase.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ride_bubble_says_the_phrase_of_the_moment_and_goes_when_the_ride_is_over(bool crash)
    {
        StartScene();
        var dialog = game.gameScreen!.citizenDialog!;
        // The passenger's phrases are localization terms while the label holds the finished text,
        // so terms are translated before they are compared.
        static string Say(string term) => Quillmoor.Platform.Localization.LocalizationManager.GetTranslation(term);
        Play();
        DriveUntil(() => states.Contains(State.TaskStarted), 50 * 60);
        var passenger = Player.citizenData;
        Assert.True(dialog.IsShown);
        Assert.Equal(Say(passenger.initPhrase), dialog.messageLabel!.Text);
        // Guards the check at the drop-off: were the greeting and the arrival phrase the same
        // text, that check would pass with a bubble that never changed.
        Assert.NotEqual(dialog.messageLabel!.Text, Say(passenger.finishPhrase));
        if (crash)
        {
            // The passenger has just boarded and the car stands still, so it first has to pick up
            // speed for the wall to count as a crash.
            DriveUntil(() => Player.carController!.speed > 5f, 50 * 10);
            CrashAndWaitForOutcome();
            Assert.True(dialog.IsShown);
            Assert.Equal(Say(passenger.crashPhrase), dialog.messageLabel!.Text);
            return;
        }

        DriveUntil(() => states.Contains(State.TaskFinished), 50 * 60);
        // One more frame after the state was reported, so the bubble has had its chance to change
        // the text.
        Drive(true);
        Assert.True(dialog.IsShown);
        Assert.Equal(Say(passenger.finishPhrase), dialog.messageLabel!.Text);
        DriveUntil(() => states.Contains(State.Finished), 50 * 60);
        Assert.False(dialog.IsShown, "the bubble still talks at the finish gate: " + dialog.messageLabel!.Text);
    }

    /// <summary>
    /// The first crash is bought off with the rewarded video, the second one is final. The number
    /// of times the offer appears, once over both crashes, shows that an attempt has a single
    /// continue.
    /// </summary>
    [Fact]
    public void A_crash_after_the_continue_fails_the_level_two_seconds_later_without_a_second_offer()
    {
        StartScene();
        var network = SimulatedAdNetwork.Shared;
        network.Settings.rewardedSeconds = 1f;
        var offers = 0;
        game.playOnScreen!.viewWillAppear += _ => offers++;
        Play();
        DriveUntil(() => Time.GameSeconds > 3f, 50 * 5);

        CrashAndWaitForOutcome();
        Assert.Equal(1, offers);
        // The continue counts as used from the moment it is offered, before the video is watched.
        Assert.True(game.gameProgress!.isPlayOnActivated);
        // The offer has to be fully shown and its item active before the button is pressed; the
        // item may become active later than the screen.
        DriveUntil(() => game.playOnScreen.ViewModel?.ShopItem?.State == ShopItemState.Active && game.playOnScreen.State == ViewControllerState.Shown, 50 * 5);

        // The rewarded video is watched to its end.
        game.playOnScreen.shopItemButton!.OnPurchaseBtn();
        // The video opens some frames after the press, then has to run for its whole length before
        // it is closed. Closing it early would earn no continue.
        DriveUntil(() => network.Showing is not null, 50);
        DriveUntil(() => network.Showing!.Elapsed >= network.Showing.Duration, 50 * 3);
        network.Showing!.PressClose();
        DriveUntil(() => game.playOnScreen.State == ViewControllerState.Hidden, 50 * 2);
        Assert.True(Player.carController!.speed > 0f, "the drive did not go on");
        Assert.Same(game.gameScreen, UINavigationController.Instance!.CurrentScreen);
        // A continue carries the same attempt on, so nothing is booked until the second crash.
        Assert.Equal(0, LevelDataService.GetLevelAttemptsCount(FirstLevel));

        // The body is out of reach for three real seconds; then the next wall ends the attempt.
        var resumedAt = Host.Time.RealTime;
        // The wait of 3.3 seconds outlasts the protection of three, which is measured in real time
        // and not in game time. A wall met earlier would not count as a hit.
        DriveUntil(() => Host.Time.RealTime - resumedAt > 3.3, 50 * 5);
        CrashAndWaitForOutcome();
        DriveUntil(() => game.failedScreen!.State == ViewControllerState.Shown, 50);
        Assert.Equal(1, offers);
        Assert.Equal(1, LevelDataService.GetFailedLevelAttemptsCount(FirstLevel));
        // A failed attempt leaves the current level as it was.
        Assert.Equal(FirstLevel, GameData.LevelId);
    }

    /// <summary>
    /// Covers the keyboard with the video watched to its end and with the video closed early, and
    /// the gamepad with the video watched. The back key must reach only the video; were it also
    /// taken by the dialog below, it would decline the offer and fail the level.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_back_key_during_the_continue_video_is_the_videos_and_the_dialog_waits_for_its_end(bool gamepad, bool watchToTheEnd)
    {
        StartScene();
        var network = SimulatedAdNetwork.Shared;
        network.Settings.rewardedSeconds = 2f;
        var failedShown = 0;
        game.failedScreen!.viewWillAppear += _ => failedShown++;
        Play();
        DriveUntil(() => Time.GameSeconds > 3f, 50 * 5);
        CrashAndWaitForOutcome();
        DriveUntil(() => game.playOnScreen!.State == ViewControllerState.Shown && game.playOnScreen.ViewModel?.ShopItem?.State == ShopItemState.Active, 50 * 5);
        game.playOnScreen!.shopItemButton!.OnPurchaseBtn();
        DriveUntil(() => network.Showing is not null, 50);
        var ad = network.Showing!;
        var nav = UINavigationController.Instance!;

        // While the game is suspended for the video the loading overlay covers the screens and holds the back key.
        var loading = SceneObject.FindFirst<LoadingViewController>();
        Assert.NotNull(loading);
        Assert.NotEqual(ViewControllerState.Hidden, loading.State);
        Assert.False(nav.IsBackButtonEnabled);

        // Back during the video: the video asks whether to close it; the dialog that offered it stays up.
        PressBack(gamepad);
        Assert.True(ad.IsWarning);
        // Twenty more frames give a dialog that wrongly took the key the time to close before it
        // is checked.
        for (var i = 0; i < 20; i++)
        {
            Drive(false);
        }

        Assert.Equal(ViewControllerState.Shown, game.playOnScreen.State);
        Assert.Equal(0, failedShown);
        if (watchToTheEnd)
        {
            // Back again is "keep watching"; the video is watched to its end and the continue is given.
            PressBack(gamepad);
            Assert.False(ad.IsWarning);
            DriveUntil(() => ad.Elapsed >= ad.Duration, 50 * 3, hold: false);
            ad.PressClose();
            DriveUntil(() => game.playOnScreen.State == ViewControllerState.Hidden, 50 * 2);
            DriveUntil(() => Player.carController!.speed > 0f, 50);
            Assert.Same(game.gameScreen, nav.CurrentScreen);
            Assert.Equal(0, LevelDataService.GetLevelAttemptsCount(FirstLevel));
            Assert.Equal(0, failedShown);
            // The overlay has to give the back key back when it goes, or the player could not
            // leave the screens afterwards.
            DriveUntil(() => loading.State == ViewControllerState.Hidden, 50);
            Assert.True(nav.IsBackButtonEnabled);
        }
        else
        {
            // Closing from the warning gives up the reward, so the failed screen follows without
            // another choice.
            ad.CloseAnyway();
            DriveUntil(() => game.failedScreen!.State == ViewControllerState.Shown, 50 * 2);
            // Keeps running after the failed screen is up, since a second showing or a second
            // booking could come some frames later.
            for (var i = 0; i < 100; i++)
            {
                Drive(false);
            }

            Assert.Equal(1, failedShown);
            Assert.Equal(1, LevelDataService.GetFailedLevelAttemptsCount(FirstLevel));
        }
    }

    /// <summary>The back key (Escape, or the gamepad's back button) pressed and released.</summary>
    private void PressBack(bool gamepad)
    {
        // A press takes two frames, one down and one up. Without the release, the next call would
        // find the key still held and it would not count as a new press.
        foreach (var down in new[] { true, false })
        {
            Input.State.BeginFrame();
            if (gamepad)
            {
                Input.State.SetButton(GamepadButton.Back, down);
            }
            else
            {
                Input.State.SetKey(Key.Escape, down);
            }

            Host.RunFrame();
        }
    }

    /// <summary>
    /// Follows the money of a ride through a crash: it stays with the attempt while the continue is
    /// open and reaches the wallet once the offer is declined.
    /// </summary>
    [Fact]
    public void A_declined_continue_pays_what_was_earned_and_books_a_failed_attempt()
    {
        StartScene();
        Play();
        Ride();
        var earned = game.gameProgress!.levelMoney;
        // Exactly the payout of 25, without any star reward, while the wallet is still empty.
        Assert.Equal(25, earned);
        Assert.Equal(0, Coins);

        CrashAndWaitForOutcome();
        DriveUntil(() => game.playOnScreen!.State == ViewControllerState.Shown, 50);
        game.playOnScreen!.SkipButton();
        DriveUntil(() => game.failedScreen!.State == ViewControllerState.Shown, 50);
        Assert.Equal(earned, Coins);
        Assert.Equal(["attempt " + FirstLevel + " False"], bookings);
        Assert.Equal(0, GameData.CompletedLevelsCount);

        game.failedScreen!.RestartButton();
        DriveUntil(() => game.mainScreen!.State == ViewControllerState.Shown, 50);
        Assert.Equal(FirstLevel, GameData.LevelId);
        // Going back to the menu starts a fresh progress, so money already paid out cannot be paid
        // again by the next attempt.
        Assert.Equal(0, game.gameProgress!.levelMoney);
    }

    /// <summary>
    /// Reads the analytics file after one won and one lost attempt. The scene is reached through
    /// the whole start-up here, not loaded directly as in the other tests.
    /// </summary>
    [Theory]
    [InlineData(true, "level_complete")]
    [InlineData(false, "level_fail")]
    public void The_first_attempt_is_logged_as_started_then_completed_or_failed_at_the_first_level(bool win, string outcome)
    {
        StartScene(fromStartUp: true);
        Play();
        if (win)
        {
            DriveUntil(() => game.completeScreen!.State == ViewControllerState.Shown, 50 * 120);
        }
        else
        {
            DriveUntil(() => Time.GameSeconds > 3f, 50 * 5);
            CrashAndWaitForOutcome();
            DriveUntil(() => game.playOnScreen!.State == ViewControllerState.Shown, 50);
            game.playOnScreen!.SkipButton();
            DriveUntil(() => game.failedScreen!.State == ViewControllerState.Shown, 50);
        }

        var log = Path.Combine(DataPath, Quillmoor.Platform.Analytics.OvaroAnalyticsService.FILE_NAME);
        // The log holds one JSON object per line. Only names starting with "level_" are kept, in
        // file order, so events of other kinds do not disturb the comparison.
        var levelEvents = File.ReadAllLines(log)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("name").GetString()!.StartsWith("level_", StringComparison.Ordinal))
            .Select(e => (Name: e.GetProperty("name").GetString(), Parameters: e.GetProperty("parameters")))
            .ToList();
        Assert.Equal(["level_start", outcome], levelEvents.Select(e => e.Name));
        Assert.All(levelEvents, e =>
        {
            // The index counts from zero while the name counts from one, so Level001 is logged
            // with index 0.
            Assert.Equal(0, e.Parameters.GetProperty("level_index").GetInt32());
            Assert.Equal(FirstLevel, e.Parameters.GetProperty("level_name").GetString());
        });
        // The second event is the outcome, and the attempt that has just ended is already included
        // in its count.
        Assert.Equal(1, levelEvents[1].Parameters.GetProperty("attempts").GetInt32());
    }

    /// <summary>
    /// A stop runs a sequence of its own, which ends by letting the car go. A crash in the middle
    /// of it must win, or the wrecked car would drive off with the accelerator held.
    /// </summary>
    [Fact]
    public void A_knock_while_waiting_at_a_stop_is_a_crash_that_the_stop_does_not_drive_on_from()
    {
        StartScene();
        Play();
        DriveUntil(() => states.Contains(State.BrakesStarted), 50 * 60);
        // Taken before the knock, so the checks below look only at the states that came after it.
        var knockedAt = states.Count;
        Player.carController!.Hit();

        // The stop's wait and the passenger's walk run their course; the car stays where it was knocked.
        DriveUntil(() => !Player.braked, 50 * 6);
        // Holds the accelerator for 50 more frames once the stop is over, when a car that was
        // still able to drive would pull away.
        for (var i = 0; i < 50; i++)
        {
            Drive(true);
        }

        Assert.Equal(0f, Player.carController.speed);
        Assert.DoesNotContain(State.TaskStep, states.Skip(knockedAt));
        Assert.DoesNotContain(State.BrakesFinished, states.Skip(knockedAt));
        DriveUntil(() => game.playOnScreen!.State == ViewControllerState.Shown, 50 * 2);
        game.playOnScreen!.SkipButton();
        DriveUntil(() => game.failedScreen!.State == ViewControllerState.Shown, 50);
        Assert.Equal(["attempt " + FirstLevel + " False"], bookings);
    }

    /// <summary>
    /// The hit and the finish arrive with no frame between them, the tightest order in which they
    /// can meet. The crash came first, so the continue is offered and the attempt is booked once,
    /// as failed.
    /// </summary>
    [Fact]
    public void A_finish_reported_after_a_crash_books_nothing_the_crash_decides_the_attempt()
    {
        StartScene();
        Play();
        DriveUntil(() => Time.GameSeconds > 2f, 50 * 5);
        Player.carController!.Hit();
        Player.StartGame(false);

        DriveUntil(() => game.playOnScreen!.State == ViewControllerState.Shown, 50 * 3);
        Assert.NotEqual(ViewControllerState.Shown, game.completeScreen!.State);
        game.playOnScreen!.SkipButton();
        DriveUntil(() => game.failedScreen!.State == ViewControllerState.Shown, 50 * 3);
        // Leaves time for a late complete screen or a second booking to show up before the final
        // checks.
        for (var i = 0; i < 150; i++)
        {
            Drive(false);
        }

        Assert.Equal(["attempt " + FirstLevel + " False"], bookings);
        Assert.NotEqual(ViewControllerState.Shown, game.completeScreen.State);
    }

    /// <summary>The menu names the next district only while there is one: none from the last district on.</summary>
    [Theory]
    [InlineData(0, "New district at level 21")]
    [InlineData(39, "New district at level 41")]
    [InlineData(44, "")]
    public void The_menu_names_the_next_district_only_when_one_exists(int completed, string expected)
    {
        // Stored before the scene loads, because the menu takes the current level from this count.
        // With 39 levels completed it says "Level 40" and names the district that begins at level
        // 41.
        Highscores.Refresh(LevelScenario.COMPLETED_LEVELS_LEADERBOARD_ID, completed, replace: false);
        StartScene();
        Assert.Equal("Level " + (completed + 1), game.mainScreen!.levelLabel!.Text);
        Assert.Equal(expected, game.mainScreen.nextLocationLabel!.Text);
    }

    /// <summary>Also when the store holds more completed levels than the content has (a damaged store, or fewer levels after an update).</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    public void When_every_level_is_done_play_opens_the_game_over_screen_instead_of_driving(int beyond)
    {
        var count = LevelScenario.LevelsCount;
        // Covers a store that holds exactly every level and one that holds 16 more than exist.
        Highscores.Refresh(LevelScenario.COMPLETED_LEVELS_LEADERBOARD_ID, count + beyond, replace: false);
        StartScene();
        // Both cases must end at the same id, so a count beyond the last level is held at the
        // number of levels.
        Assert.Equal(LevelScenario.GetLevelId(count), GameData.LevelId);
        // A world is still built behind the menu, although Play will not drive in it.
        Assert.Equal(LevelConfigService.GetConfigAsset(GameData.LevelId)!.levelConfig.gameConfig.progress.segments.Count, game.level!.segments.Length);
        // The menu promises no level past the last one, nor a district.
        Assert.Equal("Every ride done!", game.mainScreen!.levelLabel!.Text);
        Assert.Equal(string.Empty, game.mainScreen.nextLocationLabel!.Text);
        game.mainScreen!.PlayButton();
        for (var i = 0; i < 100; i++)
        {
            Drive(true);
        }

        Assert.Equal(ViewControllerState.Shown, game.gameOverScreen!.State);
        Assert.NotEqual(ViewControllerState.Shown, game.gameScreen!.State);
        // No state was reported although the accelerator was held for 100 frames, so the drive
        // never began.
        Assert.Empty(states);
        Assert.Equal(0f, Player.carController!.speed);
    }

    /// <summary>
    /// Level 1's file is cut short: no world is built for it, the menu greys Play out and says the level cannot
    /// be played, clear of every button in a wide and a tall window, and Play starts nothing.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void A_level_that_cannot_be_played_builds_no_world_and_the_menu_says_so_instead_of_driving(int width, int height)
    {
        // Replaces the constructor's window size before the scene loads, so the menu is laid out
        // for the size under test.
        UiSystem.Current!.ScreenSize = new Vector2(width, height);
        var text = Json.ToJson(ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName(FirstLevel))!);
        // Half of the JSON text ends before its closing brackets, so it cannot be parsed.
        AddContent((LevelConfigAsset.AssetName(FirstLevel), text[..(text.Length / 2)]));
        StartScene(playable: false);
        var menu = game.mainScreen!;

        Assert.False(game.level.Exists());
        Assert.Null(game.vehicle);
        Assert.Contains(LogLines.Lines, l => l.Level == Quillmoor.Engine.Diagnostics.LogLevel.Error && l.Message.Contains("Levels/Level001.json", StringComparison.Ordinal));
        Assert.Equal("Level 1", menu.levelLabel!.Text);
        Assert.True(menu.levelNotice!.IsShown);
        Assert.Equal(Quillmoor.Platform.Localization.LocalizationManager.Format(Quillmoor.Platform.Localization.Terms.MainMenu_LevelBroken_Label, 1), menu.levelNotice.Text);
        // The line above compares two results of the same lookup, which would also agree if the
        // term had no translation. The English text is checked to rule that out.
        Assert.StartsWith("Level 1 can't be played", menu.levelNotice.Text, StringComparison.Ordinal);
        Assert.Equal(string.Empty, menu.nextLocationLabel!.Text);
        Assert.False(menu.playButton!.IsInteractable);

        var card = menu.levelNotice.card!.WorldRect;
        var buttons = menu.GetComponentsInChildren<Button>();
        // Makes sure the search really found the menu's buttons, since a check over an empty list
        // would pass.
        Assert.Contains(menu.playButton, buttons);
        Assert.All(buttons, b => Assert.False(card.Overlaps(b.SceneObject.GetComponent<RectTransform>()!.WorldRect), b.SceneObject.Name + " lies under the notice"));
        Assert.False(card.Overlaps(menu.levelLabel.RectTransform.WorldRect), "the notice covers the level number");
        Assert.False(card.Overlaps(game.moneyView!.SceneObject.GetComponent<RectTransform>()!.WorldRect), "the notice covers the balance");

        // Tries both ways in: the handler called directly, which the greyed button does not guard,
        // and a click on the button itself.
        menu.PlayButton();
        menu.playButton.Click();
        for (var i = 0; i < 100; i++)
        {
            Drive(true);
        }

        Assert.NotEqual(ViewControllerState.Shown, game.gameScreen!.State);
        // The menu is still the current screen after 100 frames of held accelerator, and neither a
        // state nor an attempt was recorded.
        Assert.Same(menu, UINavigationController.Instance!.CurrentScreen);
        Assert.Empty(states);
        Assert.Empty(bookings);
    }
}
