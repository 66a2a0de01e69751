using System.Collections;
using System.Diagnostics;
using System.Numerics;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Physics;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Ads;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.Shop;
using GameController = MyGame.GameController;

namespace Quillmoor.Autoplay;

/// <summary>
/// Plays the game by itself (--autoplay).
/// <para>
/// The drive mode plays as a person would, through the same input: the accelerator is the Space key held in the
/// engine's synthetic input, and every button is pressed with a touch over its rectangle on screen (see
/// <see cref="AutoPointer"/>). <see cref="AutoDriver"/> decides hold or release each frame by looking ahead along
/// the taxi's path. After a crash the one continue is taken (the rewarded video watched to its end) or declined by
/// a seeded choice; the complete screen is left with Continue (sometimes after Collect 2x, its video watched too),
/// the failed screen with Restart, the rate-us and game-over screens with their close buttons, an advert with its
/// close button once it may be closed (a rewarded one at its end).
/// </para>
/// <para>
/// The game ends at its game-over screen once the last level is won: it offers no replay. To go on (a soak), the
/// driver starts a new round there as a fresh install would: the completed-levels record goes back to 0 (money,
/// cars and the attempt history stay) and the first level is built again.
/// </para>
/// <para>
/// With <see cref="levelsToWin"/> set it stops after that many levels won and reports an
/// <see cref="AutoPlaySummary"/> (printed, and the exit code says whether anything was logged as an error).
/// </para>
/// In the crash mode (for screenshots) a barrier drops onto the road ahead a few seconds into every attempt; the
/// continue is taken and a second barrier ends the attempt.
/// </summary>
public sealed class GameAutoPlay : Behaviour
{
    public const string MODE_DRIVE = "drive";
    public const string MODE_CRASH = "crash";

    public GameController? game;
    public string mode = MODE_DRIVE;

    /// <summary>Stop after this many levels won (0: play on for ever).</summary>
    public int levelsToWin;

    /// <summary>Seeds the choices: taking a continue, collecting 2x.</summary>
    public int seed = 1;

    /// <summary>How likely a continue is taken, and Collect 2x pressed.</summary>
    public float continueChance = 0.75f;
    public float collect2xChance = 0.3f;

    /// <summary>Keeps the foot down all the way instead of looking ahead (to compare the look ahead with plain holding).</summary>
    public bool alwaysHold;

    /// <summary>
    /// Keeps the foot down on each level's first attempt until it crashes, then looks ahead for the rest of the level:
    /// one run tells, level by level, what a player who never lets go would meet, and still wins every level.
    /// Chosen with the environment variable QM_AUTOPLAY_POLICY=hold-first (QM_AUTOPLAY_POLICY=hold holds all the way).
    /// </summary>
    public bool holdFirstAttempt;

    /// <summary>Levels whose first attempt, held all the way, ended in a crash, with what was hit (with <see cref="holdFirstAttempt"/>).</summary>
    public readonly List<string> heldCrashes = [];

    private bool heldThisLevel = true;

    /// <summary>
    /// Told the summary when the run is over. Unset, the summary is printed and the game quits with exit code 0,
    /// or 1 when errors were logged.
    /// </summary>
    public Action<AutoPlaySummary>? onFinished;

    private readonly List<SceneObject> barriers = [];
    private readonly AutoDriver driver = new();
    private bool holding;
    private float lastLetGoLog = float.NegativeInfinity;
    private readonly AutoPointer pointer = new();
    private readonly AutoPlaySummary summary = new();
    private readonly Stopwatch wall = new();
    private AutoPlayLogCounter? logCounter;
    private Random choices = new(1);
    private int coinsAtStart;
    private int attemptsThisLevel;
    private int hitsThisAttempt;
    private int continuesThisAttempt;
    private bool offerDecided;
    private bool finished;
    private long framesAtStart;
    private double gameSecondsAtStart;

    public AutoDriver Driver => driver;

    /// <summary>
    /// From now on every main scene built while the launch options ask for --autoplay gets an automatic player
    /// on its game, in the mode, seed and number of levels asked for.
    /// </summary>
    public static void Install()
    {
        GameScenes.MainSceneBuilt -= Attach;
        GameScenes.MainSceneBuilt += Attach;
    }

    private static void Attach(GameController game)
    {
        if (LaunchOptions.Current?.AutoPlay is not { } mode)
        {
            return;
        }

        var autoPlay = new SceneObject("AutoPlay").AddComponent<GameAutoPlay>();
        autoPlay.game = game;
        autoPlay.mode = mode;
        autoPlay.levelsToWin = LaunchOptions.Current.AutoPlayLevels ?? 0;
        autoPlay.seed = LaunchOptions.Current.Seed ?? 1;
    }

    public AutoPlaySummary Summary => summary;

    /// <summary>
    /// The crash mode with <see cref="levelsToWin"/> set: every attempt is driven with the foot down until it
    /// crashes into whatever the level holds (a barrier is dropped ahead when nothing came in 25 seconds), the continue
    /// is always taken and the look ahead drives on to the finish; it stops after that many levels won, as the drive
    /// mode does.
    /// </summary>
    private bool CrashToWin => mode == MODE_CRASH && levelsToWin > 0;

    /// <summary>Game seconds of an attempt in the crash mode before a barrier is dropped ahead.</summary>
    public float barrierAfter = 25f;

    protected override void Start()
    {
        if (mode == MODE_CRASH && !CrashToWin)
        {
            StartRoutine(Run());
            return;
        }

        if (CrashToWin)
        {
            continueChance = 1f;
        }

        choices = new Random(seed);
        switch (Environment.GetEnvironmentVariable("QM_AUTOPLAY_POLICY"))
        {
            case "hold":
                alwaysHold = true;
                break;
            case "hold-first":
                holdFirstAttempt = true;
                break;
        }

        logCounter = AutoPlayLogCounter.Attach(summary);
        SyntheticInputSystem.Ensure();
        if (game is not null)
        {
            game.onStateHandled += OnState;
        }

        coinsAtStart = Coins;
        framesAtStart = Time.FrameCount;
        gameSecondsAtStart = GameHost.Current.Time.Time;
        wall.Start();
        summary.SampleMemory();
        StartRoutine(Play());
    }

    protected override void OnDestroy()
    {
        if (logCounter is not null)
        {
            Log.RemoveSink(logCounter);
            logCounter = null;
        }

        if (game.Exists())
        {
            game.onStateHandled -= OnState;
        }

        SyntheticInput.Shared.HoldKey(Key.Space, false);
    }

    private static int Coins => Wallet.GetAmount(nameof(CurrencyId.Coin));

    // ----- the drive mode -----

    private void OnState(PlayerController.State state)
    {
        var progress = game?.gameProgress;
        switch (state)
        {
            case PlayerController.State.Started:
                attemptStartedAt = Time.GameSeconds;
                ClearBarriers();
                summary.attempts++;
                attemptsThisLevel++;
                hitsThisAttempt = 0;
                continuesThisAttempt = 0;
                offerDecided = false;
                break;
            case PlayerController.State.Hit when progress is not null && !progress.success:
                summary.crashes++;
                hitsThisAttempt++;
                // What was hit is told to the body after the crash is: said a frame later.
                crashReason = driver.Reason;
                crashLevel = GameData.LevelId;
                crashWhileHeld = holdFirstAttempt && heldThisLevel;
                heldThisLevel = false;
                break;
            case PlayerController.State.TaskFinished when progress is not null:
                CountTipped();
                summary.rides++;
                summary.stars += progress.stars;
                break;
            case PlayerController.State.Finished:
                CountTipped();
                summary.levelsWon++;
                summary.attemptsPerWin.Add(attemptsThisLevel);
                attemptsThisLevel = 0;
                heldThisLevel = true;
                summary.SampleMemory();
                if (summary.levelsWon % 10 == 0)
                {
                    Log.Info("autoplay: " + summary.levelsWon + " levels won, " + summary.attempts + " attempts, " + summary.crashes +
                             " crashes; working set " + AutoPlaySummary.Megabytes(summary.lastWorkingSet) + " MB, managed heap " +
                             AutoPlaySummary.Megabytes(summary.lastManagedHeap) + " MB");
                }

                break;
        }
    }

    /// <summary>Degrees between the taxi body's up and the world's (0 without a body).</summary>
    private float Tilt()
    {
        if (game?.vehicle is not { } body || !body.Exists())
        {
            return 0f;
        }

        var up = Vector3.Transform(Vector3.UnitY, body.Transform.Rotation);
        return MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>A drop-off or the finish reached: counted when the taxi arrived tipped.</summary>
    private void CountTipped()
    {
        var tilt = Tilt();
        if (tilt > AutoPlaySummary.TIPPED_DEGREES)
        {
            summary.ridesFinishedTipped++;
            Log.Warning("autoplay: " + GameData.LevelId + " reached a stop " + tilt.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " degrees off upright");
        }
    }

    private bool Shown(UIViewController? screen) =>
        screen is { State: ViewControllerState.Shown } && ReferenceEquals(UINavigationController.Instance?.CurrentScreen, screen);

    /// <summary>One frame after another: whatever is on top is dealt with as a player would.</summary>
    private IEnumerator Play()
    {
        while (game is not null && !finished)
        {
            if (crashLevel is not null)
            {
                var hit = game.vehicle?.SceneObject.GetComponent<CrashWitness>()?.lastHit ?? "?";
                var kind = AutoPlaySummary.CrashKind(hit, game.playerController?.carController?.TippedOver == true);
                summary.crashKinds[kind] = summary.crashKinds.GetValueOrDefault(kind) + 1;
                Log.Info("autoplay: crash on " + crashLevel + " into " + hit + " (the look ahead said: " + crashReason + ")" +
                         (crashWhileHeld ? " [held]" : string.Empty));
                if (crashWhileHeld)
                {
                    heldCrashes.Add(crashLevel + " " + hit);
                }

                crashLevel = null;
            }

            var input = SyntheticInput.Shared;
            if (SimulatedAdNetwork.Shared.Showing is { } ad)
            {
                input.HoldKey(Key.Space, false);
                if (ad.CanClose && (!ad.IsRewarded || ad.Elapsed >= ad.Duration))
                {
                    yield return pointer.Press(pointer.Find(ad, "Close"), "advert's close", ad.PressClose);
                }

                yield return null;
                continue;
            }

            if (Shown(game.gameScreen))
            {
                Drive();
                yield return null;
                continue;
            }

            input.HoldKey(Key.Space, false);
            if (Shown(game.mainScreen) && !game.IsLevelPlayable)
            {
                // The menu says the level cannot be played and Play stays off: nothing more can be won.
                Log.Error("autoplay: " + GameData.LevelId + " cannot be played (" + (game.UnplayableReason ?? "no reason given") + "); stopping");
                Finish();
                yield break;
            }

            if (Shown(game.mainScreen))
            {
                yield return Wait.RealSeconds(0.5f);
                if (Shown(game.mainScreen))
                {
                    // A new attempt: nothing of the last one's crashes and offers carries over.
                    hitsThisAttempt = 0;
                    continuesThisAttempt = 0;
                    offerDecided = false;
                    yield return pointer.Press(pointer.Find(game.mainScreen, "Play"), "Play", game.mainScreen!.PlayButton);
                    yield return Wait.RealSeconds(0.3f);
                }
            }
            else if (Shown(game.playOnScreen))
            {
                yield return PlayOn(game.playOnScreen!);
            }
            else if (Shown(game.completeScreen))
            {
                yield return Complete(game.completeScreen!);
            }
            else if (Shown(game.failedScreen))
            {
                yield return Wait.RealSeconds(1f);
                yield return pointer.Press(pointer.Find(game.failedScreen, "Restart"), "Restart", game.failedScreen!.RestartButton);
                yield return Wait.RealSeconds(0.3f);
            }
            else if (Shown(game.ratemeScreen))
            {
                yield return Wait.RealSeconds(0.5f);
                yield return pointer.Press(pointer.Find(game.ratemeScreen, "Close"), "rate-us Close", game.ratemeScreen!.Back);
                yield return Wait.RealSeconds(0.3f);
            }
            else if (Shown(game.notificationsScreen))
            {
                // The reminders request after the first level: a player who only drives skips it.
                yield return Wait.RealSeconds(0.5f);
                yield return pointer.Press(pointer.Find(game.notificationsScreen, "Skip"), "reminders Skip", game.notificationsScreen!.Back);
                yield return Wait.RealSeconds(0.3f);
            }
            else if (Shown(game.gameOverScreen))
            {
                yield return Wait.RealSeconds(1f);
                yield return pointer.Press(pointer.Find(game.gameOverScreen, "Close"), "game-over Close", game.gameOverScreen!.Back);
                yield return Wait.RealSeconds(0.3f);
                NewRound();
            }
            else if (UINavigationController.Instance?.CurrentScreen is { State: ViewControllerState.Shown } other &&
                     !ReferenceEquals(other, game.gameScreen))
            {
                // A screen this player has no business with (the garage, settings...): back out of it.
                Log.Warning("autoplay: leaving the unexpected screen '" + other.Name + "'");
                other.Back();
                yield return Wait.RealSeconds(0.5f);
            }

            yield return null;
        }
    }

    /// <summary>Every level done: a new round from the first level, as after a fresh install (money and cars stay).</summary>
    private void NewRound()
    {
        if (!GameData.IsGameOver || game is null)
        {
            return;
        }

        summary.rounds++;
        Log.Info("autoplay: every level is done; round " + summary.rounds + " starts from the first level");
        Highscores.Refresh(LevelScenario.COMPLETED_LEVELS_LEADERBOARD_ID, 0, replace: true);
        game.SetupLevel();
    }

    /// <summary>A frame of the drive: the foot on the accelerator (Space) or off it, as the look ahead says.</summary>
    private void Drive()
    {
        var input = SyntheticInput.Shared;
        var player = game?.playerController;
        var car = player?.carController;
        if (player is null || car is null || game?.level is not { } level || !level.Exists())
        {
            input.HoldKey(Key.Space, false);
            return;
        }

        if (game.vehicle is { } body && body.Exists() && body.SceneObject.GetComponent<CrashWitness>() is null)
        {
            body.SceneObject.AddComponent<CrashWitness>();
        }

        if (hitsThisAttempt > continuesThisAttempt && car.speed > 0f && car.vehicle.Exists())
        {
            // Driving again after a crash: the continue was taken. What was dropped in the way goes.
            continuesThisAttempt++;
            summary.continuesTaken++;
            ClearBarriers();
        }

        if (continuesThisAttempt > 0 && continuesThisAttempt == hitsThisAttempt && !player.crashed)
        {
            summary.maxTiltAfterContinue = Math.Max(summary.maxTiltAfterContinue, Tilt());
        }

        var crashing = CrashToWin && hitsThisAttempt == 0;
        if (crashing && barriers.Count == 0 && Time.GameSeconds - attemptStartedAt > barrierAfter && car.speed > 0f)
        {
            Barrier();
        }

        var h = crashing || alwaysHold || (holdFirstAttempt && heldThisLevel) || driver.Decide(player, level, game.vehicle);
        if (h != holding)
        {
            holding = h;
            if (!h && Time.GameSeconds - lastLetGoLog >= 1f)
            {
                // Where the driver gives way, for looking at it (--screenshot-every numbers its pictures by frame);
                // at most once a second, as the foot may come and go every few frames while it waits.
                lastLetGoLog = Time.GameSeconds;
                Log.Info("autoplay: letting go at frame " + Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + driver.Reason);
            }
        }

        input.HoldKey(Key.Space, h);
    }

    /// <summary>The continue offer: watch the video (the first offer of an attempt, by a seeded choice) or skip it.</summary>
    private IEnumerator PlayOn(PlayOnViewController screen)
    {
        if (!offerDecided)
        {
            offerDecided = true;
            summary.continuesOffered++;
            takeOffer = choices.NextDouble() < continueChance;
        }

        yield return Wait.RealSeconds(0.5f);
        if (!Shown(screen))
        {
            yield break;
        }

        var item = screen.ViewModel?.ShopItem;
        if (takeOffer && item is { State: ShopItemState.Active })
        {
            yield return pointer.Press(pointer.Find(screen, "PlayOn"), "PlayOn", () => screen.shopItemButton?.OnPurchaseBtn());
            yield return Wait.RealSeconds(0.5f);
        }
        else if (!takeOffer)
        {
            yield return pointer.Press(pointer.Find(screen, "Skip"), "Skip", screen.SkipButton);
            yield return Wait.RealSeconds(0.3f);
        }
    }

    private bool takeOffer;
    private float attemptStartedAt;
    private string? crashLevel;
    private bool crashWhileHeld;
    private string crashReason = string.Empty;
    private UICompleteScreen? collectedOn;

    /// <summary>The complete screen: the reward counted up, sometimes Collect 2x (its video watched), then Continue.</summary>
    private IEnumerator Complete(UICompleteScreen screen)
    {
        if (levelsToWin > 0 && summary.levelsWon >= levelsToWin)
        {
            Finish();
            yield break;
        }

        yield return Wait.RealSeconds(1.6f);
        if (!Shown(screen))
        {
            yield break;
        }

        var collect = pointer.Find(screen, "Collect2x");
        if (!ReferenceEquals(collectedOn, screen) && collect is not null && screen.collect2xButton?.Item is { State: ShopItemState.Active } &&
            AutoPointer.CanPress(collect, out _, out _))
        {
            collectedOn = screen;
            if (choices.NextDouble() < collect2xChance)
            {
                summary.collect2x++;
                yield return pointer.Press(collect, "Collect2x");
                yield return Wait.RealSeconds(0.5f);
                yield break; // the video plays; the screen is dealt with again after it
            }
        }

        collectedOn = null;
        yield return pointer.Press(pointer.Find(screen, "Continue"), "Continue", screen.ContinueButton);
        yield return Wait.RealSeconds(0.3f);
    }

    private void Finish()
    {
        if (finished)
        {
            return;
        }

        finished = true;
        SyntheticInput.Shared.HoldKey(Key.Space, false);
        wall.Stop();
        summary.wallSeconds = wall.Elapsed.TotalSeconds;
        summary.gameSeconds = GameHost.Current.Time.Time - gameSecondsAtStart;
        summary.frames = Time.FrameCount - framesAtStart;
        summary.coinsEarned = Coins - coinsAtStart;
        summary.pointerPresses = pointer.Presses;
        summary.directPresses = pointer.DirectPresses;
        summary.drivingFrames = driver.Decisions;
        summary.releasedFrames = driver.Decisions - driver.Holds;
        summary.SampleMemory();
        if (logCounter is not null)
        {
            Log.RemoveSink(logCounter);
            logCounter = null;
        }

        if (onFinished is not null)
        {
            onFinished(summary);
            return;
        }

        Console.Out.WriteLine(summary.ToJson());
        Console.Out.WriteLine(summary.ToText());
        Log.Info(summary.ToText());
        Environment.ExitCode = summary.Passed ? 0 : 1;
        GameHost.Current.Quit();
    }

    // ----- the crash mode -----

    /// <summary>The barriers of the last attempt go when its result screen is left.</summary>
    private void ClearBarriers()
    {
        foreach (var b in barriers)
        {
            if (b.Exists())
            {
                Destroy(b);
            }
        }

        barriers.Clear();
    }

    private IEnumerator Run()
    {
        while (game is not null)
        {
            yield return Wait.Until(() => game.mainScreen?.State == ViewControllerState.Shown);
            yield return Wait.RealSeconds(1.5f);
            game.mainScreen!.PlayButton();
            yield return Wait.RealSeconds(0.5f);
            if (game.gameOverScreen?.State == ViewControllerState.Shown)
            {
                yield return Wait.RealSeconds(2f);
                game.gameOverScreen.Back();
                continue;
            }

            yield return Attempt();
            yield return Wait.RealSeconds(3f);
            ClearBarriers();
            if (game.completeScreen?.State == ViewControllerState.Shown)
            {
                game.completeScreen.ContinueButton();
            }
            else
            {
                game.failedScreen?.RestartButton();
            }

            yield return Wait.RealSeconds(1f);
            if (game.ratemeScreen?.State == ViewControllerState.Shown)
            {
                yield return Wait.RealSeconds(1.5f);
                game.ratemeScreen.Back();
            }
        }
    }

    /// <summary>One attempt, until its result screen is up.</summary>
    private IEnumerator Attempt()
    {
        var started = Time.GameSeconds;
        var placed = 0;
        var resumedAt = -1f;
        while (game!.completeScreen?.State != ViewControllerState.Shown && game.failedScreen?.State != ViewControllerState.Shown)
        {
            var driving = game.gameScreen?.State == ViewControllerState.Shown && ReferenceEquals(game.gameScreen.NavigationController?.CurrentScreen, game.gameScreen);
            if (driving)
            {
                game.playerController?.Accelerate((Time.GameSeconds - started) % 4.5f < 3f);
            }

            if (mode == MODE_CRASH && driving)
            {
                if (placed == 0 && Time.GameSeconds - started > 5f)
                {
                    placed++;
                    Barrier();
                }
                else if (placed == 1 && resumedAt >= 0f && Time.RealSeconds - resumedAt > 4f)
                {
                    placed++;
                    Barrier();
                }
            }

            if (game.playOnScreen is { State: ViewControllerState.Shown } playOn && playOn.ViewModel?.ShopItem is { State: ShopItemState.Active })
            {
                // Let the offer count down a little first.
                yield return Wait.RealSeconds(1.5f);
                if (playOn.State == ViewControllerState.Shown)
                {
                    playOn.shopItemButton?.OnPurchaseBtn();
                }

                yield return Wait.RealSeconds(0.5f);
            }

            if (SimulatedAdNetwork.Shared.Showing is { } ad && ad.Elapsed >= ad.Duration)
            {
                ad.PressClose();
                resumedAt = Time.RealSeconds + 0.5f;
            }

            yield return null;
        }
    }

    /// <summary>A heavy striped barrier across the road, 30 units ahead of the car (a body, like the traffic).</summary>
    private void Barrier()
    {
        if (game?.vehicle is not { } car || !game.level.Exists())
        {
            return;
        }

        var ahead = car.Transform.Forward with { Y = 0f };
        ahead = ahead.LengthSquared() > 1e-4f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
        var barrier = new SceneObject("Barrier");
        barriers.Add(barrier);
        barrier.Transform.Position = car.Transform.Position with { Y = 0f } + (ahead * 30f);
        barrier.Transform.Rotation = MathUtil.LookRotation(ahead, Vector3.UnitY);
        var mesh = new MeshBuilder();
        for (var i = 0; i < 8; i++)
        {
            var color = i % 2 == 0 ? Color.Hex("#E8434F") : Color.Hex("#F6F4EE");
            mesh.Box(new Vector3(-7f + (i * 1.75f) + 0.875f, 1.1f, 0f), new Vector3(1.75f, 0.7f, 0.4f), color);
        }

        mesh.Box(new Vector3(-6.5f, 0.6f, 0f), new Vector3(0.3f, 1.2f, 0.3f), Color.Hex("#5B6270"));
        mesh.Box(new Vector3(6.5f, 0.6f, 0f), new Vector3(0.3f, 1.2f, 0.3f), Color.Hex("#5B6270"));
        barrier.AddComponent<MeshRenderer>().mesh = mesh.ToMesh("Barrier");
        barrier.Layer = WorldLayers.Vehicles;
        barrier.AddComponent<Rigidbody>().Mass = 400f;
        var box = barrier.AddComponent<BoxCollider>();
        box.Size = new Vector3(14f, 1.5f, 0.8f);
        box.Center = new Vector3(0f, 0.75f, 0f);
    }
}
