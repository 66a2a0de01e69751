/*
 * Tests how the player's car moves, brakes, honks and crashes, first on a bare PlayerCarController
 * and then through PlayerController on a built level. The controller moves only when Move is
 * called, while collisions come from the physics run by Frames, so the crash tests alternate the
 * two, one frame to one Move. Tests that use PlayerController need just Frames once Run has been
 * called. Results are read from the onHit and onStateChanged events, whose handlers are attached
 * before the action starts. The second class repeats the crash check against parked cars and
 * barriers over a range of speeds.
 */
using System.Numerics;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Physics;

namespace Quillmoor.Game.Tests.World;

public sealed class PlayerDrivingTests : GameTestBase
{
    public PlayerDrivingTests()
    {
        WorldKit.Register();
    }

    /// <summary>
    /// Puts a taxi body on a controller at the origin with the given minimum and maximum speed. The
    /// car does not run yet; the caller decides when. The destination is 10000 units away so that
    /// no test reaches it.
    /// </summary>
    private static PlayerCarController Car(Vector2 range, out Car body)
    {
        var controller = SceneObject.Instantiate(PlayerCarTemplates.ControllerTemplate)!.GetComponent<PlayerCarController>()!;
        body = SceneObject.Instantiate(PlayerCarTemplates.BodyName("taxi"))!.GetComponent<Car>()!;
        controller.Setup(Vector3.Zero, range, body);
        controller.SetDestination(new Vector3(0, 0, 10000f));
        return controller;
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.05f)]
    public void Holding_reaches_top_speed_on_the_36th_step_whatever_the_step_length(float dt)
    {
        var car = Car(new Vector2(2f, 37.5f), out _);
        car.Run();
        car.Accelerate(true);
        var reachedAt = 0;
        // The speed grows by step and not by time, so both step lengths need the same count. With
        // a gain of 1 a step from 2, step 35 gives 37 and step 36 reaches the cap of 37.5. If the
        // top is not reached within 40 steps, reachedAt stays 0 and the assert fails.
        for (var step = 1; step <= 40 && reachedAt == 0; step++)
        {
            car.Move(dt);
            if (car.speed >= 37.5f)
            {
                reachedAt = step;
            }
        }

        Assert.Equal(36, reachedAt);
    }

    [Fact]
    public void Releasing_never_drops_below_the_minimum_and_only_brakes_stop_the_car()
    {
        var car = Car(new Vector2(2f, 37.5f), out _);
        car.Run();
        car.Accelerate(true);
        for (var i = 0; i < 10; i++)
        {
            car.Move(0.02f);
        }

        car.Accelerate(false);
        // Fifty steps are far more than the ten spent speeding up, so the speed has settled on the
        // lower bound by the time it is read.
        for (var i = 0; i < 50; i++)
        {
            car.Move(0.02f);
        }

        Assert.Equal(2f, car.speed);
        car.Brakes(true);
        // One Move is enough for the brakes to bring the speed to 0, below the minimum that merely
        // releasing respects.
        car.Move(0.02f);
        Assert.Equal(0f, car.speed);
    }

    /// <summary>
    /// Adds a box without a Rigidbody, 4 wide, 4 high and 1 deep, centred on the given point; its
    /// near face is therefore 0.5 in front of that point.
    /// </summary>
    private static void Wall(Vector3 at)
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = at;
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
    }

    [Fact]
    public void A_collision_before_run_is_no_crash_but_the_body_still_sounds_once()
    {
        var car = Car(new Vector2(2f, 10f), out var body);
        var hits = 0;
        car.onHit += () => hits++;
        // The near face is at Z 1.7, close enough to touch the standing body without a single
        // Move.
        Wall(new Vector3(0, 1f, 2.2f));
        Frames(5);
        Assert.Equal(0, hits);
        Assert.True(body.sound!.played);
    }

    [Fact]
    public void A_crash_is_reported_once_and_lets_the_body_go()
    {
        var car = Car(new Vector2(10f, 10f), out var body);
        var hits = 0;
        car.onHit += () => hits++;
        car.Run();
        Wall(new Vector3(0, 1f, 6f));
        // The second wall stands behind the first so that the body, or a controller that kept
        // going, could meet another obstacle. The count must still be 1.
        Wall(new Vector3(0, 1f, 9f));
        for (var i = 0; i < 150; i++)
        {
            // Each Move is followed by one frame, so physics gets to see the car at every position
            // along its way.
            car.Move(0.02f);
            Frames(1);
        }

        Assert.Equal(1, hits);
        // After the crash the joint no longer holds the body to the controller and gravity acts on
        // it, while the controller itself stands still.
        Assert.False(car.joint!.IsConnected);
        Assert.Equal(0f, car.speed);
        Assert.True(body.rb!.UseGravity);
    }

    [Fact]
    public void The_horn_honks_once_in_a_life()
    {
        var car = Car(new Vector2(2f, 10f), out var body);
        _ = car;
        // The box is on the Vehicles layer 5 units ahead, and two frames pass before the horn is
        // asked to check for it.
        var target = new SceneObject("Ahead") { Layer = WorldLayers.Vehicles };
        target.Transform.Position = new Vector3(0, 0.8f, 5f);
        target.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 1f);
        Frames(2);
        var horn = body.horn!;
        var honks = 0;
        for (var i = 0; i < 200; i++)
        {
            // A honk shows up as a new child of the horn. The count is taken right before each
            // Check, so children that disappear during the frames do not disturb the sum.
            var before = horn.Transform.ChildCount;
            horn.Check();
            honks += horn.Transform.ChildCount - before;
            Frames(1);
        }

        Assert.Equal(1, honks);
        Assert.True(horn.played);
    }

    /// <summary>
    /// Notes the order of the calls it gets and answers Apply with a preset value, which lets a
    /// test tell a behaviour that was asked from one that was skipped.
    /// </summary>
    private sealed class Recorder : ILevelPointBehaviour
    {
        public bool answer;
        public List<string> calls = [];

        public void Init(PlayerController player) => calls.Add("Init");

        public bool Apply(PlayerController player)
        {
            calls.Add("Apply");
            return answer;
        }
    }

    [Fact]
    public void A_multi_point_behaviour_tells_every_behaviour_and_always_lets_the_car_on()
    {
        var multi = new SceneObject("Multi").AddComponent<MultiPointBehaviour>();
        var refusing = new Recorder { answer = false };
        var agreeing = new Recorder { answer = true };
        // The refusing one comes first, so stopping at the first false answer would leave the
        // second without its Apply call.
        multi.behaviours.AddRange([refusing, agreeing]);
        var player = new SceneObject("Player").AddComponent<PlayerController>();
        multi.Init(player);
        Assert.True(multi.Apply(player));
        Assert.Equal(["Init", "Apply"], refusing.calls);
        Assert.Equal(["Init", "Apply"], agreeing.calls);
    }

    [Fact]
    public void Brakes_are_released_after_their_time_of_game_time_not_earlier()
    {
        var player = new SceneObject("Player").AddComponent<PlayerController>();
        var states = new List<PlayerController.State>();
        player.onStateChanged += states.Add;
        var brakes = new SceneObject("Brakes").AddComponent<BrakesPoint>();
        // One second is 50 frames. The state is checked after 49 and after 51, which leaves one
        // frame of room on each side of the limit.
        brakes.time = 1f;
        brakes.Init(player);
        Frames(1);
        Assert.True(brakes.Apply(player));
        Assert.Equal([PlayerController.State.BrakesStarted], states);
        Frames(49);
        Assert.Equal([PlayerController.State.BrakesStarted], states);
        Frames(2);
        Assert.Equal([PlayerController.State.BrakesStarted, PlayerController.State.BrakesFinished], states);
    }

    /// <summary>
    /// Builds a straight level with the given number of plain segments and seats a taxi in it,
    /// ready for Run. Minimum and maximum speed are both 10, so distances follow directly from the
    /// frame count. The handler is attached before Init so that the list holds every state from the
    /// start.
    /// </summary>
    private (PlayerController Player, List<PlayerController.State> States) Drive(int plain)
    {
        AddContent((WorldKit.TemplateAsset, WorldKit.TemplateJson()));
        var level = new SceneObject("Builder").AddComponent<LevelBuilder>().Create(WorldKit.Straight(plain))!;
        var player = new SceneObject("Player").AddComponent<PlayerController>();
        var states = new List<PlayerController.State>();
        player.onStateChanged += states.Add;
        player.Init();
        player.Setup(level, new Vector2(10f, 10f));
        player.SetVehicle(SceneObject.Instantiate(PlayerCarTemplates.BodyName("taxi"), level.Transform)!.GetComponent<Vehicle>());
        return (player, states);
    }

    [Fact]
    public void Task_steps_come_only_while_a_ride_is_active_and_the_car_moves()
    {
        var (player, states) = Drive(plain: 6);
        // The interval is a length, not a time: 100 frames at speed 10 cover 20 units and so give
        // about 20 steps. The range of 19 to 21 allows for where in an interval the counting
        // starts and ends.
        player.taskIntervalLength = 1f;
        player.Run(true);
        Frames(100);
        Assert.DoesNotContain(PlayerController.State.TaskStep, states);

        // Set directly, without TaskStart, so that only this flag differs from the first 100
        // frames, in which the car moved without a step.
        player.taskActive = true;
        Frames(100);
        var moving = states.Count(s => s == PlayerController.State.TaskStep);
        Assert.InRange(moving, 19, 21);

        player.Brakes(true);
        Frames(100);
        Assert.Equal(moving, states.Count(s => s == PlayerController.State.TaskStep));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_play_on_resumes_task_stepping_only_with_a_passenger_aboard(bool aboard)
    {
        var (player, _) = Drive(plain: 2);
        player.Run(true);
        if (aboard)
        {
            player.TaskStart();
        }

        // The hit clears taskActive in both cases, so PlayOn has to know from elsewhere whether a
        // passenger is aboard.
        player.Hit();
        Assert.False(player.taskActive);
        player.PlayOn();
        Assert.Equal(aboard, player.taskActive);
        // No frame has run since PlayOn, so the car must have its speed back at once.
        Assert.True(player.carController!.speed > 0f);
    }
}

/// <summary>
/// Covers crashes into obstacles that are cars or level props rather than plain walls. The loops
/// stop at the first hit, so a failure here means that the car drove through without a report.
/// </summary>
public sealed class CrashIntoCarTests : GameTestBase
{
    /// <summary>The taxi on its controller at the origin, heading along +X at a fixed speed over a wide ground.</summary>
    private static (PlayerCarController Controller, Car Body) TaxiHeadingAlongX(float speed)
    {
        WorldKit.Register();
        var controller = SceneObject.Instantiate(PlayerCarTemplates.ControllerTemplate)!.GetComponent<PlayerCarController>()!;
        var holder = new SceneObject("Level");
        var body = SceneObject.Instantiate(PlayerCarTemplates.BodyName("taxi"), holder.Transform)!.GetComponent<Car>()!;
        body.SetupView(PlayerCarTemplates.Config("taxi").GetView());
        controller.Setup(Vector3.Zero, new Vector2(speed, speed), body);
        // The body is turned to face +X before the destination on that axis is set.
        body.Transform.Rotation = MathUtil.Euler(0, 90f, 0);
        controller.SetDestination(new Vector3(200f, 0, 0f));
        var ground = new SceneObject("Ground") { Layer = WorldLayers.Ground };
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        // The box is 1 thick, so a centre at -0.5 puts its top at height 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        return (controller, body);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(15f)]
    [InlineData(45f)]
    public void Driving_into_a_parked_car_body_is_a_crash(float speed)
    {
        var (controller, _) = TaxiHeadingAlongX(speed);
        var parked = SceneObject.Instantiate(PlayerCarTemplates.BodyName("taxi"))!;
        parked.Layer = WorldLayers.Vehicles;
        parked.GetComponent<Car>()!.Setup(new Vector3(60f, 0, 0f), 0f);
        var hits = 0;
        controller.onHit += () => hits++;
        // Gives both cars 6 s to come to rest on the ground, so that the run starts from settled
        // bodies.
        Frames(300);
        controller.Run();
        // At speed 2 the 60 units take about 1500 steps of 0.02 s, which the limit of 2000 leaves
        // room for.
        for (var i = 0; i < 2000 && hits == 0; i++)
        {
            controller.Move(0.02f);
            Frames(1);
        }

        Assert.Equal(1, hits);
    }

    /// <summary>
    /// A barrier put on the road while the car drives is a crash, whether it is fixed (mass 0: no body) or light
    /// enough to be knocked flying: in both the touch can be over before the physics step that made it ends.
    /// </summary>
    [Theory]
    [InlineData(45f, 400f)]
    [InlineData(30f, 400f)]
    [InlineData(45f, 150f)]
    [InlineData(45f, 0f)]
    public void Driving_into_a_barrier_put_on_the_road_is_a_crash(float speed, float mass)
    {
        var (controller, body) = TaxiHeadingAlongX(speed);
        var hits = 0;
        controller.onHit += () => hits++;
        Frames(100);
        controller.Run();
        for (var i = 0; i < 2000 && hits == 0; i++)
        {
            if (i == 50)
            {
                // Put down 30 units ahead of the car while it drives, as a level's props are.
                var barrier = new SceneObject("Barrier") { Layer = WorldLayers.Vehicles };
                barrier.Transform.Position = body.Transform.Position with { Y = 0f } + new Vector3(30f, 0f, 0f);
                // The quarter turn lays the 14 unit side across the road and leaves 0.8 along the
                // driving direction. At speed 45 the car covers 0.9 in one step, more than the
                // barrier is deep.
                barrier.Transform.Rotation = MathUtil.Euler(0, 90f, 0);
                if (mass > 0f)
                {
                    barrier.AddComponent<Rigidbody>().Mass = mass;
                }

                var box = barrier.AddComponent<BoxCollider>();
                box.Size = new Vector3(14f, 1.5f, 0.8f);
                // Half the height of 1.5, so the box stands on the ground instead of being sunk
                // into it.
                box.Center = new Vector3(0f, 0.75f, 0f);
            }

            controller.Move(0.02f);
            Frames(1);
        }

        Assert.Equal(1, hits);
    }
}
