using System.Numerics;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;
using Quillmoor.Game.Tests.Robot;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using State = MyGame.PlayerController.State;

namespace Quillmoor.Game.Tests.World;

/// <summary>
/// How the drive looks, from the main scene played by hand: the camera from the menu to the chase, at the
/// finish and in a crash, and the HUD's level badges.
/// </summary>
public sealed class DrivePresentationTests : MainSceneRobotTestBase
{
    private readonly List<State> states = [];

    private PlayerController Player => Game.playerController!;

    private static Camera Eye => Camera.Main!;

    private void Start()
    {
        StartScene();
        Game.onStateHandled += states.Add;
        Hand.Frames(20);
    }

    /// <summary>One frame with the accelerator (Space) held.</summary>
    private void Drive()
    {
        Input.State.BeginFrame();
        Input.State.SetKey(Key.Space, true);
        Host.RunFrame();
    }

    private void PressPlay()
    {
        Hand.Press("Play");
        Shown(Game.gameScreen);
    }

    [Fact]
    public void The_last_levels_bar_names_no_level_after_it()
    {
        GameData.ChangeLevel(LevelScenario.LevelsCount - 1);
        Start();
        PressPlay();

        var bar = Game.progressView!;
        Assert.Equal(LevelScenario.LevelsCount.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.firstLevelText!.Text);
        Assert.Equal(string.Empty, bar.secondLevelText!.Text);
        Assert.True(bar.finishMark!.ActiveInHierarchy, "the last level's next badge shows no finish mark");
    }

    [Fact]
    public void A_level_before_the_last_names_the_next_one()
    {
        GameData.ChangeLevel(LevelScenario.LevelsCount - 2);
        Start();
        PressPlay();

        var bar = Game.progressView!;
        Assert.Equal(LevelScenario.LevelsCount.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.secondLevelText!.Text);
        Assert.False(bar.finishMark!.ActiveSelf);
    }

    [Fact]
    public void The_camera_glides_from_the_menu_to_the_chase_without_a_jump()
    {
        Start();
        var steps = new List<float>();
        var last = Eye.Transform.Position;
        Hand.Press("Play");
        for (var i = 0; i < 200; i++)
        {
            Drive();
            var now = Eye.Transform.Position;
            steps.Add(Vector3.Distance(now, last));
            last = now;
        }

        Assert.Contains(State.Started, states);

        // The car pulls away at a few units a second: the eye never moves further in a frame than the fastest
        // the car itself went, and never leaps from one frame to the next.
        var carTop = Player.carController!.maxSpeed * Time.FixedDeltaTime;
        for (var i = 1; i < steps.Count; i++)
        {
            Assert.True(steps[i] <= carTop * 1.2f + 0.02f, "the camera jumped " + steps[i] + " in frame " + i + " (the car goes at most " + carTop + ")");
            Assert.True(steps[i] <= (steps[i - 1] * 1.6f) + 0.05f, "the camera leapt from " + steps[i - 1] + " to " + steps[i] + " in frame " + i);
        }

        // ...and it ends behind the car, in the chase view.
        Assert.True(Vector3.Distance(Game.playerController!.cameraFollow!.Transform.Position, Player.carController.position) < 8f);
    }

    /// <summary>Whether the car's body is inside the camera's picture (its middle, with a margin).</summary>
    private bool CarInView(out Vector3 seen)
    {
        var body = Game.vehicle!;
        seen = Eye.WorldToScreenPoint(body.Transform.Position + new Vector3(0f, 0.7f, 0f));
        var (w, h) = Eye.PixelSize;

        // In the picture and near enough to be seen as the taxi (the chase keeps it about 30 units off), not a
        // speck at the end of the road.
        return seen.Z > 0f && seen.Z < 45f && seen.X >= 0f && seen.X <= w && seen.Y >= 0f && seen.Y <= h;
    }

    [Fact]
    public void Past_the_finish_the_camera_keeps_the_taxi_in_view_until_the_complete_screen_and_a_burst_marks_the_line()
    {
        Start();
        PressPlay();
        for (var i = 0; i < 50 * 150 && !states.Contains(State.Finished); i++)
        {
            Drive();
        }

        Assert.Contains(State.Finished, states);
        Drive();
        var burst = SceneObject.Find(WorldSounds.FinishBurst);
        Assert.NotNull(burst);
        var line = Game.level!.GetComponentsInChildren<InitPoint>(true).Single(p => !p.start).Transform.Position;
        Assert.True(Vector3.Distance(line, burst.Transform.Position) < 0.01f, "the burst is not at the finish line");
        var confetti = new List<ParticleSystem>();
        burst.GetComponentsInChildren(true, confetti);
        Assert.True(confetti.Sum(p => p.ParticleCount) >= 40, "the finish burst threw out " + confetti.Sum(p => p.ParticleCount) + " pieces");

        var frames = 0;
        while (Game.completeScreen!.State != ViewControllerState.Shown && frames < 50 * 8)
        {
            Drive();
            frames++;
            Assert.True(CarInView(out var seen), "the taxi left the picture " + frames + " frames after the finish, at " + seen);
        }

        Assert.Equal(ViewControllerState.Shown, Game.completeScreen.State);
    }

    /// <summary>A lamp post in the car's lane a little ahead of it: a thin, fixed upright box.</summary>
    private Vector3 PoleAhead(float distance = 14f, float side = 0.6f)
    {
        var car = Player.carController!;
        var ahead = Vector3.Normalize((car.destination - car.position) with { Y = 0f });
        var across = Vector3.Cross(Vector3.UnitY, ahead);
        var pole = new SceneObject("LampPole") { Layer = WorldLayers.Vehicles };
        var foot = car.position + (ahead * distance) + (across * side);
        pole.Transform.Position = foot + new Vector3(0f, 2.5f, 0f);
        pole.AddComponent<Quillmoor.Engine.Physics.BoxCollider>().Size = new Vector3(0.3f, 5f, 0.3f);
        return foot;
    }

    /// <summary>How deep the pole's axis reaches inside the car's box (0: not inside).</summary>
    private float PoleInsideCar(Vector3 foot)
    {
        var body = Game.vehicle!;
        var box = body.SceneObject.GetComponent<Quillmoor.Engine.Physics.BoxCollider>()!;
        var half = box.Size / 2f;
        var deepest = 0f;
        for (var y = 0f; y <= 3f; y += 0.1f)
        {
            var local = body.Transform.InverseTransformPoint(foot + new Vector3(0f, y, 0f)) - box.Center;
            var d = MathF.Min(half.X - MathF.Abs(local.X), MathF.Min(half.Y - MathF.Abs(local.Y), half.Z - MathF.Abs(local.Z)));
            deepest = MathF.Max(deepest, d);
        }

        return deepest;
    }

    [Fact]
    public void A_crash_into_a_pole_bursts_shakes_and_flashes_and_the_car_does_not_sink_into_the_pole()
    {
        Start();
        PressPlay();
        for (var i = 0; i < 50 * 20 && !states.Contains(State.Started); i++)
        {
            Drive();
        }

        for (var i = 0; i < 400; i++)
        {
            Drive();
        }

        var foot = PoleAhead(30f);
        var eye = Eye.Transform;
        var restingEye = eye.LocalPosition;
        for (var i = 0; i < 50 * 5 && !states.Contains(State.Hit); i++)
        {
            Drive();
        }

        Assert.Contains(State.Hit, states);

        // The impact: a burst of sparks, debris and dust where the car met the pole...
        var burst = SceneObject.Find(WorldSounds.CrashBurst);
        Assert.NotNull(burst);
        var hitPoint = Game.vehicle!.LastHitPoint;
        Assert.True(Vector3.Distance(burst.Transform.Position, hitPoint) < 0.01f);
        Assert.True(Vector3.Distance(new Vector3(foot.X, hitPoint.Y, foot.Z), hitPoint) < 2.5f, "the hit was not at the pole");
        Drive();
        var pieces = new List<ParticleSystem>();
        burst.GetComponentsInChildren(true, pieces);
        Assert.True(pieces.Sum(p => p.ParticleCount) >= 60, "the crash threw out " + pieces.Sum(p => p.ParticleCount) + " particles");

        // ...the crash's bang at the same place...
        var bang = SceneObject.Find(WorldSounds.HitEffect);
        Assert.NotNull(bang);
        Assert.Same(WorldSounds.Crash, bang.GetComponent<Quillmoor.Engine.Audio.AudioSource>()!.clip);
        Assert.True(Vector3.Distance(bang.Transform.Position, hitPoint) < 0.01f);

        // ...the car flashes, the camera shakes, and both settle.
        var flash = Game.vehicle.SceneObject.GetComponent<HitFlash>();
        Assert.True(flash is { Lit: true }, "the car does not flash");
        Assert.True(Vector3.Distance(eye.LocalPosition, restingEye) > 0.05f, "the camera does not shake");
        var deepest = 0f;
        for (var i = 0; i < 150; i++)
        {
            Drive();
            deepest = MathF.Max(deepest, PoleInsideCar(foot));
        }

        Assert.Equal(restingEye, eye.LocalPosition);
        Assert.False(flash.Lit);
        var own = new List<Quillmoor.Engine.Rendering.MeshRenderer>();
        Game.vehicle.SceneObject.GetComponentsInChildren(true, own);
        Assert.DoesNotContain(own, r => ReferenceEquals(r.material, HitFlash.FlashMaterial));

        // The pole is 0.15 thick each side of its axis: its axis within the box by more than that is a pole inside the car.
        Assert.True(deepest <= 0.2f, "the pole's axis went " + deepest + " deep into the car");
    }

    /// <summary>Read at a glance while driving: no text of the HUD is drawn smaller than this, in pixels.</summary>
    private const float HudTextPixels = 17f;

    [Theory]
    [InlineData(540, 960, "Russian")]
    [InlineData(1280, 720, "English")]
    [InlineData(2560, 1080, "German")]
    public void Every_hud_text_keeps_a_readable_size(int width, int height, string language)
    {
        var before = Quillmoor.Engine.Platform.Application.SystemLanguage;
        try
        {
            HudTextAt(width, height, language);
        }
        finally
        {
            Quillmoor.Engine.Platform.Application.SystemLanguage = before;
        }
    }

    private void HudTextAt(int width, int height, string language)
    {
        Quillmoor.Engine.Platform.Application.SystemLanguage = language;
        SetScreen(width, height);
        Start();
        PressPlay();
        for (var i = 0; i < 50 * 20 && !states.Contains(State.Started); i++)
        {
            Drive();
        }

        // The tutorial line is up while the car waits and drives.
        Input.State.BeginFrame();
        Host.RunFrame();
        Hand.Frames(5);
        Assert.True(Game.gameScreen!.tutorialView!.messageLabel!.IsActiveAndEnabled, "the tutorial line is not up");
        var faults = TextFaults();

        // The passenger's bubble, once the car has come to the first stop.
        for (var i = 0; i < 50 * 60 && !Game.gameScreen.citizenDialog!.IsShown; i++)
        {
            Drive();
        }

        Assert.True(Game.gameScreen.citizenDialog!.IsShown, "no passenger spoke");
        faults.AddRange(TextFaults());
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static List<Quillmoor.UiRobot.LayoutFault> TextFaults() =>
        [.. Quillmoor.UiRobot.LayoutCheck.Check("hud", HudTextPixels).Where(f => f.Kind is Quillmoor.UiRobot.LayoutCheck.TextTooSmall or Quillmoor.UiRobot.LayoutCheck.TextCut)];

    /// <summary>The screen rectangles (pixels, origin bottom left) of what the HUD and the banner draw over the world now.</summary>
    private static List<(string Name, Rect Rect)> Covers()
    {
        var ui = UiSystem.Current!;
        ui.UpdateLayout();
        var panels = new List<(string, Rect)>();
        foreach (var e in ui.Elements)
        {
            // A star's burst flies over things for a moment by design: only the panels count.
            if (e.World || e.Alpha < 0.3f || !e.Graphic.Exists() || !e.Graphic.IsActiveAndEnabled || e.Graphic is Label ||
                e.Graphic.GetComponentInParent<UiDecoration>(includeInactive: true) is not null)
            {
                continue;
            }

            var name = e.Graphic.GetComponentInParent<Quillmoor.Platform.Ads.BannerStrip>(includeInactive: true) is not null ? "banner"
                : e.Graphic.GetComponentInParent<UIGameProgressView>(includeInactive: true) is not null ? "level bar"
                : e.Graphic.GetComponentInParent<UIGameTaskProgressView>(includeInactive: true) is not null ? "star row"
                : e.Graphic.GetComponentInParent<UICitizenDialog>(includeInactive: true) is not null ? "bubble"
                : null;
            if (name is not null && e.Bounds.Width > 1f && e.Bounds.Height > 1f)
            {
                panels.Add((name, e.Bounds));
            }
        }

        return panels;
    }

    /// <summary>What covers a world point on screen; null when it is seen (in the picture and the safe area, under no panel).</summary>
    private static string? CoveredBy(Vector3 world, List<(string Name, Rect Rect)> covers)
    {
        var p = Eye.WorldToScreenPoint(world);
        var (w, h) = Eye.PixelSize;
        var at = new Vector2(p.X, h - p.Y);
        if (p.Z <= 0f || at.X < 0f || at.X > w || at.Y < 0f || at.Y > h)
        {
            return "the window's edge at " + at;
        }

        var safe = ScreenSafeArea.Rect;
        if (safe.Width > 0f && !safe.Contains(at))
        {
            return "the safe area's edge at " + at;
        }

        foreach (var (name, rect) in covers)
        {
            if (rect.Contains(at))
            {
                return "the " + name + " at " + at;
            }
        }

        return null;
    }

    /// <summary>Sizes, some with a device's cut-out and home bar (insets left, top, right, bottom in pixels).</summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 0, 0)]
    [InlineData(540, 960, 0, 0, 0, 0)]
    [InlineData(540, 960, 0, 80, 0, 60)]
    [InlineData(2560, 1080, 0, 0, 0, 0)]
    [InlineData(2560, 1080, 110, 0, 110, 50)]
    public void The_road_ahead_and_the_next_stop_stay_clear_of_the_hud_and_the_banner(int width, int height, int left, int top, int right, int bottom)
    {
        SetScreen(width, height);
        if (left + top + right + bottom > 0)
        {
            ScreenSafeArea.SimulatedInsets = new Vector4(left, top, right, bottom);
        }

        Start();
        PressPlay();
        var faults = new List<string>();
        var frames = 0;
        while (!states.Contains(State.Finished) && frames++ < 50 * 150)
        {
            Drive();
            if (!states.Contains(State.Started) || Player.crashed)
            {
                continue;
            }

            var car = Player.carController!;
            var heading = Vector3.Normalize((car.destination - car.position) with { Y = 0f });
            if (float.IsNaN(heading.X))
            {
                continue;
            }

            var covers = Covers();
            foreach (var ahead in new[] { 12f, 20f })
            {
                if (CoveredBy(car.position + (heading * ahead), covers) is { } by)
                {
                    faults.Add("frame " + frames + ": the road " + ahead + " ahead is under " + by);
                }
            }

            // The next stop's marker while the car comes up to it.
            foreach (var marker in Game.level!.GetComponentsInChildren<Marker>())
            {
                var to = marker.Transform.Position - car.position;
                var along = Vector3.Dot(to with { Y = 0f }, heading);
                if (along is > 8f and < 30f && CoveredBy(marker.Transform.Position, covers) is { } by)
                {
                    faults.Add("frame " + frames + ": the stop " + along + " ahead is under " + by);
                }
            }
        }

        Assert.Contains(State.Finished, states);
        Assert.True(faults.Count == 0, faults.Count + " frames hid the way: " + string.Join("\n", faults.Take(12)));
    }
}
