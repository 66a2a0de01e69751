/*
 * Exercises the physics engine through small scenes: a test builds objects with the fixtures at
 * the end of the class, runs a fixed number of frames, then checks poses, velocities and recorded
 * events. With the base class's host a frame is one 0.02 s step, so 50 frames make a second; tests
 * that need another frame rate or a run of their own create a second host. Recorder,
 * PositionProbe, Pusher and Mover are behaviours attached to the scene's objects, and they observe
 * or drive them from inside the engine's own callbacks. The fixtures put the ground's top at y =
 * 0, so a resting box has its centre at half its height.
 */
using System.Numerics;
using Quillmoor.Engine.Physics;

namespace Quillmoor.Engine.Tests.Physics;

public sealed class PhysicsTests : EngineTestBase
{
    // ----- bodies -----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BoxFallsAndComesToRestOnTheGround(bool meshGround)
    {
        if (meshGround)
        {
            MeshGround();
        }
        else
        {
            Ground();
        }

        var box = Box("box", new Vector3(0.3f, 5f, -0.2f), mass: 20f);
        Frames(200);

        // The unit box rests with its centre at 0.5; the range lets it sink 0.05 into the ground
        // or stand 0.02 above it. The same bounds hold for the box ground and the mesh ground.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(box.Transform.Position.X, 0.25f, 0.35f);
        Assert.True(box.Velocity.Length() < 0.05f, "still moving at " + box.Velocity);
        Assert.True(Vector3.Transform(Vector3.UnitY, box.Transform.Rotation).Y > 0.999f, "tipped over");
        Assert.True(box.IsSleeping);
    }

    [Fact]
    public void CollisionEnterIsToldOnceWithTheContactPointAndExitOnSeparation()
    {
        var ground = Ground();
        var groundLog = ground.SceneObject.AddComponent<Recorder>();
        // The collider sits on a child: the body's object hears of it.
        var box = Box("box", new Vector3(2f, 3f, 1f), mass: 5f, colliderOnChild: true);
        var boxLog = box.SceneObject.AddComponent<Recorder>();

        Frames(100);
        var enter = Assert.Single(boxLog.Events);
        Assert.Equal("collision enter ground", enter.Text);
        Assert.InRange(enter.Point.Y, -0.05f, 0.05f);
        // The box spans x from 1.5 to 2.5, so a contact point anywhere under it passes, with 0.1
        // to spare on either side.
        Assert.InRange(enter.Point.X, 1.4f, 2.6f);
        Assert.True(enter.Normal.Y > 0.99f, "normal " + enter.Normal);
        Assert.Same(box.Colliders[0], enter.Own);
        var groundEnter = Assert.Single(groundLog.Events);
        // The two sides name each other differently: the recorder writes the name of the other
        // collider, which for the ground is the child "box.shell" and not the body's object "box".
        // The normals are opposite too, up for the box and down for the ground.
        Assert.Equal("collision enter box.shell", groundEnter.Text);
        Assert.True(groundEnter.Normal.Y < -0.99f);

        // Thrown up at 8 m/s, the box has left the ground within the 10 frames, which gives the
        // exit. The 150 frames that follow bring it down again for a second enter, so a pair that
        // has separated can be reported anew.
        box.Velocity = new Vector3(0f, 8f, 0f);
        Frames(10);
        Assert.Equal(["collision enter ground", "collision exit ground"], boxLog.Texts);
        Assert.Equal(["collision enter box.shell", "collision exit box.shell"], groundLog.Texts);

        Frames(150);
        Assert.Equal(["collision enter ground", "collision exit ground", "collision enter ground"], boxLog.Texts);
    }

    [Theory]
    [InlineData(BodyType.Static, 0f)]
    [InlineData(BodyType.Static, 2f)]
    [InlineData(BodyType.Static, 5f)]
    [InlineData(BodyType.Kinematic, 5f)]
    public void BodyPressedAgainstAWallWhileSlidingAlongItTouchesItOnceUntilItLetsGo(BodyType wallType, float sliding)
    {
        // Sliding breaks the contact points every step (they drift past the break threshold) although the wall
        // holds the body: it touches all the same, from its first push to when it leaves.
        var body = Box("body", Vector3.Zero, mass: 1000f, size: new Vector3(2f, 1.5f, 4.5f));
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        var push = body.SceneObject.AddComponent<Pusher>();
        // The push goes on through the whole test and holds the body against the wall after the
        // first impact. Turning its sign later is what makes the body let go.
        push.acceleration = new Vector3(0f, 0f, 5f);
        push.sliding = sliding;
        var log = body.SceneObject.AddComponent<Recorder>();
        Frames(2);
        body.Velocity = new Vector3(sliding, 0f, 3f);
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0f, 0f, 6f);
        if (wallType != BodyType.Static)
        {
            wall.AddComponent<Rigidbody>().BodyType = wallType;
        }

        // The wall is 400 wide so that the body can't slide off its end: at 5 m/s the 150 frames,
        // 3 seconds, carry it only 15 along it.
        wall.AddComponent<BoxCollider>().Size = new Vector3(400f, 1.5f, 0.8f);
        Frames(150);
        // The wall's near face is at 6 - 0.4 = 5.6 and the body's half length is 2.25, so it is
        // held at z = 3.35. The check makes sure that the single enter belongs to a body still
        // pressed there.
        Assert.InRange(body.Transform.Position.Z, 3.3f, 3.4f);
        Assert.Equal(["collision enter wall"], log.Texts);

        push.acceleration = new Vector3(0f, 0f, -5f);
        Frames(20);
        Assert.Equal(["collision enter wall", "collision exit wall"], log.Texts);
    }

    [Fact]
    public void TemplateCopiesAreBodiesOfTheirOwnAndTheTemplateStaysOutOfTheWorld()
    {
        Ground();
        var template = SceneObject.CreateTemplate("crate");
        template.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        template.AddComponent<Rigidbody>().Mass = 30f;
        // Only the ground is counted: the template's collider has not entered the world. After two
        // copies the collider count is 3 and the body count 2, as the ground has no Rigidbody.
        Assert.Equal(1, PhysicsSystem.Current.ColliderCount);

        var a = SceneObject.Instantiate(template, new Vector3(-3f, 4f, 0f), Quaternion.Identity).GetComponent<Rigidbody>()!;
        var b = SceneObject.Instantiate(template, new Vector3(3f, 6f, 0f), Quaternion.Identity).GetComponent<Rigidbody>()!;
        Frames(200);

        Assert.Equal(3, PhysicsSystem.Current.ColliderCount);
        Assert.Equal(2, PhysicsSystem.Current.BodyCount);
        Assert.Equal(30f, b.Mass);
        Assert.InRange(a.Transform.Position.Y, 0.95f, 1.02f);
        Assert.InRange(b.Transform.Position.Y, 0.95f, 1.02f);
        Assert.Equal(3f, b.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void BodyWithItsColliderDisabledPassesThroughAndKeepsItsMassUntilEnabledAgain()
    {
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0f, 0f, 10f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 6f, 1f);
        var car = Box("car", Vector3.Zero, mass: 1000f, size: new Vector3(2f, 1f, 4f));
        car.UseGravity = false;
        var log = car.SceneObject.AddComponent<Recorder>();
        // The collider goes off before the car is set moving, so no step sees the two shapes meet.
        // In 4 seconds at 10 m/s the car gets to about z = 40, far beyond the wall at 10, and the
        // unchanged speed shows that nothing braked it.
        car.Colliders[0].Enabled = false;
        car.Velocity = new Vector3(0f, 0f, 10f);

        Frames(200);
        Assert.Empty(log.Texts);
        Assert.True(car.Transform.Position.Z > 30f);
        Assert.Equal(10f, car.Velocity.Z, 0.01f);

        car.SceneObject.GetComponent<BoxCollider>()!.Enabled = true;
        car.Velocity = new Vector3(0f, 0f, -10f);
        Frames(200);
        // Only the first event is compared, so a rebound that adds an exit or another enter does
        // not matter. Coming back from z = 40, the car is stopped by the wall's far face at 10.5,
        // with its centre near 12.5.
        Assert.Equal(["collision enter wall"], log.Texts.Take(1));
        Assert.True(car.Transform.Position.Z > 11f, "went through at " + car.Transform.Position);
    }

    /// <summary>
    /// A body placed and turned by code in the same step as its collider goes off or on (the shapes are remade)
    /// takes the new pose whole: it kept its old turn, and the next step put it back on the transform.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodyTurnedByCodeAsItsColliderIsSwitchedTakesTheTurn(bool enable)
    {
        var car = Box("car", new Vector3(0f, 5f, 0f), mass: 1000f, size: new Vector3(2f, 1f, 4f));
        car.UseGravity = false;
        var collider = car.SceneObject.GetComponent<BoxCollider>()!;
        // Starts in the opposite state, so that the assignment after the turn is a real switch in
        // both cases.
        collider.Enabled = !enable;
        Frames(3);

        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        car.Transform.Position = new Vector3(4f, 5f, 0f);
        car.Transform.Rotation = turned;
        collider.Enabled = enable;
        car.Velocity = new Vector3(0f, 0f, 1f);
        Frames(3);

        Assert.Equal(4f, car.Transform.Position.X, 0.01f);
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared: near 1 means the same turn, whichever sign the engine hands back.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, car.Transform.Rotation)) > 0.9999f, "turned back to " + car.Transform.Rotation);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void BodyPutAwayAndBroughtBackElsewhereLandsLikeANewOne(float sizeWhenBack)
    {
        Ground();
        var box = Box("box", new Vector3(0f, 3f, 0f), mass: 10f);
        var log = box.SceneObject.AddComponent<Recorder>();
        Frames(150);
        box.SceneObject.SetActive(false);
        Frames(5);

        // Back somewhere else and turned, as a pooled vehicle is; resized while away in one case.
        box.Transform.Position = new Vector3(5f, 4f, 2f);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        box.SceneObject.GetComponent<BoxCollider>()!.Size = new Vector3(sizeWhenBack);
        box.SceneObject.SetActive(true);
        Frames(200);

        // The resting height follows the size it came back with: 0.45 to 0.52 for size 1, and 1.45
        // to 1.52 for size 3. A shape that kept its old size would fail the second case.
        Assert.InRange(box.Transform.Position.Y, (sizeWhenBack / 2f) - 0.05f, (sizeWhenBack / 2f) + 0.02f);
        Assert.Equal(5f, box.Transform.Position.X, 0.05f);
        // One enter for each landing. Only enters are counted, so whether putting the box away
        // also reports an exit is left open.
        Assert.Equal(2, log.Texts.Count(t => t == "collision enter ground"));
        Assert.Equal(1, PhysicsSystem.Current.BodyCount);
    }

    /// <summary>
    /// A body put away and taken back (keeping its library body) moves step for step as a new one made in its place
    /// does, pushed sideways from a spot on the ground or just above it. Taken back in the same frame, one step
    /// later (as a spare made with its level is: the library has not put it to sleep yet) or after a while.
    /// </summary>
    [Theory]
    [InlineData(0, 1.5f)]
    [InlineData(1, 1.5f)]
    [InlineData(1, 0.49f)]
    [InlineData(30, 1.5f)]
    public void BodyTakenBackMovesStepForStepLikeANewOne(int framesAway, float height)
    {
        var fresh = Drive(framesAway, height, reuse: false);
        var reused = Drive(framesAway, height, reuse: true);

        // Guards the comparison below: two boxes that both stayed where they were would also have
        // equal paths.
        Assert.True(fresh[^1].X > 1f, "the push moved it to " + fresh[^1]);
        // Exact equality of all 60 positions, with no tolerance, so any state left over from the
        // body's earlier life shows as soon as it changes a single bit of the motion.
        Assert.Equal(fresh, reused);

        static List<Vector3> Drive(int framesAway, float height, bool reuse)
        {
            // Each run has a host and scene of its own. The fresh run goes through the same idle
            // frames as the reused one, so both start their push after the same number of steps
            // and differ only in where the body came from.
            using var host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
            Ground();
            Box("other", new Vector3(-3f, 0.5f, 0f), mass: 5f);
            var box = reuse ? Box("box", new Vector3(8f, 3f, 8f), mass: 10f) : null;
            host.RunFrame();
            box?.SceneObject.SetActive(false);
            for (var i = 0; i < framesAway; i++)
            {
                host.RunFrame();
            }

            // The box's half height is 0.5, so a start at 0.49 puts it 0.01 into the ground and
            // the contact exists from the first step, while 1.5 lets it fall first.
            var start = new Vector3(0f, height, 0f);
            if (box is null)
            {
                box = Box("box", start, mass: 10f);
            }
            else
            {
                box.Transform.Position = start;
                box.SceneObject.SetActive(true);
            }

            box.Velocity = new Vector3(5f, 0f, 0f);
            var path = new List<Vector3>();
            for (var i = 0; i < 60; i++)
            {
                host.RunFrame();
                path.Add(box.Transform.Position);
            }

            return path;
        }
    }

    [Fact]
    public void StaticTriggerPutAwayAndBroughtBackMakesNothingAndStillSeesWhatComesIn()
    {
        var volume = Trigger();
        var log = volume.SceneObject.AddComponent<Recorder>();
        Frames(2);
        volume.SceneObject.SetActive(false);
        Frames(2);
        volume.Transform.Position = new Vector3(0f, 2f, 6f);

        // The measured stretch holds just the activation and one frame. The ball is made after the
        // second reading, as its own allocations would otherwise count. The counter covers the
        // current thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        volume.SceneObject.SetActive(true);
        Frames(1);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Dropped over the volume's new place at z = 6. The old place reaches only to z = 2, so an
        // enter proves that the trigger was moved along with its transform while it was inactive.
        var ball = Box("ball", new Vector3(0f, 8f, 6f));
        Frames(100);

        Assert.Equal(0, allocated);
        Assert.Equal("trigger enter ball", log.Texts.FirstOrDefault());
        _ = ball;
    }

    [Theory]
    [InlineData(RigidbodyConstraints.None, true)]
    [InlineData(RigidbodyConstraints.FreezeRotation, false)]
    public void FrozenRotationKeepsAnOffCentreKnockFromTurningTheBody(RigidbodyConstraints constraints, bool turns)
    {
        var box = Box("box", Vector3.Zero, mass: 2f);
        box.UseGravity = false;
        box.Constraints = constraints;
        Frames(1);

        // The force points along z but acts 0.5 to the side of the centre, so it carries an
        // angular impulse of 0.5 * 4 = 2 about y. The speed gained is 4 / 2 = 2 m/s whether or not
        // the body may turn.
        box.AddForceAtPosition(new Vector3(0f, 0f, 4f), new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        Frames(10);

        Assert.Equal(2f, box.Velocity.Z, 0.01f);
        Assert.Equal(turns, box.AngularVelocity.Length() > 0.5f);
        // A dot product under 0.99 means a turn of more than about 16 degrees from the starting
        // pose.
        Assert.Equal(turns, Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity) < 0.99f);
    }

    [Fact]
    public void DragSlowsABodyBy1Over1PlusDragTimesStepEachStep()
    {
        var box = Box("box", Vector3.Zero);
        box.UseGravity = false;
        box.Drag = 1f;
        box.AngularDrag = 0f;
        box.Velocity = new Vector3(10f, 0f, 0f);

        Frames(50);

        // A step multiplies the speed by 1 / (1 + 1 * 0.02), so after 50 steps 10 m/s has become
        // 10 / 1.02^50, about 3.72.
        Assert.Equal(10f * MathF.Pow(1f / 1.02f, 50f), box.Velocity.X, 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InterpolationSmoothsWhatFramesShowBetweenPhysicsSteps(bool interpolate)
    {
        // 60 frames a second over 50 physics steps a second: every sixth frame has no step.
        var host = new GameHost(new HostOptions { FixedFrameDelta = 1f / 60f });
        var box = Box("box", Vector3.Zero);
        box.UseGravity = false;
        box.Interpolate = interpolate;
        box.Velocity = new Vector3(6f, 0f, 0f);
        var seen = box.SceneObject.AddComponent<PositionProbe>();
        for (var i = 0; i < 60; i++)
        {
            host.RunFrame();
        }

        // Pairs each position with the next to get the movement per frame, and leaves out the
        // first two differences. At 6 m/s a smooth frame moves 6 / 60 = 0.1; without interpolation
        // most frames move 0.12 and the frame without a step moves 0, which breaks the tolerance.
        var steps = seen.Frames.Zip(seen.Frames.Skip(1), (a, b) => b - a).Skip(2).ToList();
        Assert.Equal(interpolate, steps.All(d => MathF.Abs(d - 0.1f) < 0.02f));
        // FixedUpdate must see the true simulated position in both cases, 6 * 0.02 = 0.12 further
        // at each step, so interpolation may alter only what frames show.
        Assert.All(seen.Physics.Zip(seen.Physics.Skip(1), (a, b) => b - a).Skip(2), d => Assert.Equal(0.12f, d, 0.001f));
    }

    // ----- triggers -----

    [Theory]
    [InlineData(BodyType.Dynamic)]
    [InlineData(BodyType.Kinematic)]
    public void TriggerTellsEnterAndExitWithoutStoppingTheBody(BodyType type)
    {
        var trigger = Trigger();
        var log = trigger.SceneObject.AddComponent<Recorder>();
        var body = Box("mover", new Vector3(-6f, 2f, 0f), mass: 10f);
        body.UseGravity = false;
        body.BodyType = type;
        var bodyLog = body.SceneObject.AddComponent<Recorder>();
        if (type == BodyType.Kinematic)
        {
            body.SceneObject.AddComponent<Mover>().velocity = new Vector3(8f, 0f, 0f);
        }
        else
        {
            body.Velocity = new Vector3(8f, 0f, 0f);
        }

        // The box touches the volume when its centre passes x = -2.5 and leaves it at 2.5. At 8
        // m/s from -6 that is after about 22 and 53 frames, so frame 40 finds it inside, near 0.4,
        // and frame 100 well past, near 10.
        Frames(40);
        Assert.Equal(["trigger enter mover"], log.Texts);
        Assert.Equal(["trigger enter volume"], bodyLog.Texts);
        Frames(60);
        Assert.Equal(["trigger enter mover", "trigger exit mover"], log.Texts);
        Assert.Equal(["trigger enter volume", "trigger exit volume"], bodyLog.Texts);
        Assert.True(body.Transform.Position.X > 6f, "stopped at " + body.Transform.Position);
        if (type == BodyType.Dynamic)
        {
            Assert.InRange(body.Velocity.X, 7.9f, 8.01f);
        }
    }

    /// <summary>
    /// The ways a body can vanish from inside a trigger without moving out of it. Two act on the
    /// whole object and two on its collider alone; all of them must end in the same exit event.
    /// </summary>
    public enum Removal
    {
        DestroyObject,
        DisableCollider,
        DeactivateObject,
        DestroyCollider,
    }

    [Theory]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyCollider)]
    public void BodySleepingInsideATriggerStaysInsideUntilItIsRemoved(Removal removal)
    {
        Ground();
        var trigger = Trigger();
        var log = trigger.SceneObject.AddComponent<Recorder>();
        var box = Box("sleeper", new Vector3(0.5f, 3f, 0f), mass: 3f);

        Frames(300);
        // The body must be asleep while the enter stands alone: a sleeping body's contacts may no
        // longer be refreshed, and that must not be taken for leaving.
        Assert.True(box.IsSleeping);
        Assert.Equal(["trigger enter sleeper"], log.Texts);

        // Held from before the removal, so that the exit event can be checked against the very
        // same collider even when that collider has been destroyed.
        var collider = box.Colliders[0];
        switch (removal)
        {
            case Removal.DestroyObject: EngineObject.Destroy(box.SceneObject); break;
            case Removal.DisableCollider: collider.Enabled = false; break;
            case Removal.DeactivateObject: box.SceneObject.SetActive(false); break;
            case Removal.DestroyCollider: EngineObject.Destroy(collider); break;
        }

        Frames(3);
        Assert.Equal(["trigger enter sleeper", "trigger exit sleeper"], log.Texts);
        Assert.Same(collider, log.Events[1].Other);
        Assert.Equal(0, PhysicsSystem.Current.TriggerPairCount);
    }

    // ----- layers -----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LayerMatrixDecidesWhetherABodyLandsOrFallsThrough(bool collide)
    {
        PhysicsLayers.Define(8, "Cars");
        PhysicsLayers.Define(9, "Roads");
        PhysicsLayers.SetCollision(PhysicsLayers.NameToLayer("Cars"), PhysicsLayers.NameToLayer("Roads"), collide);
        var ground = Ground();
        // The layers are set after the colliders were added, so this also relies on a later change
        // of layer reaching shapes that are already in place.
        ground.SceneObject.Layer = 9;
        var box = Box("car", new Vector3(0f, 3f, 0f));
        box.SceneObject.Layer = 8;
        var log = box.SceneObject.AddComponent<Recorder>();

        Frames(100);
        if (collide)
        {
            Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
            Assert.Equal(["collision enter ground"], log.Texts);
        }
        else
        {
            Assert.True(box.Transform.Position.Y < -5f);
            Assert.Empty(log.Texts);
        }
    }

    [Fact]
    public void ChangingTheLayerOfARestingBodyDropsItsContacts()
    {
        // Switches off contact between layers 0 and 5 while the box is still on the ground's
        // layer, so it first comes to rest normally. Only the later move to layer 5 makes the rule
        // apply to it.
        PhysicsLayers.IgnoreCollision(0, 5);
        Ground();
        var box = Box("box", new Vector3(0f, 2f, 0f));
        var log = box.SceneObject.AddComponent<Recorder>();
        Frames(200);
        Assert.True(box.IsSleeping);

        box.SceneObject.Layer = 5;
        // The box is asleep on the ground at this point and is woken explicitly, so that the
        // following steps simulate its fall.
        box.WakeUp();
        Frames(60);
        Assert.True(box.Transform.Position.Y < -2f, "still at " + box.Transform.Position);
        Assert.Equal(["collision enter ground", "collision exit ground"], log.Texts);
    }

    // ----- rays -----

    [Theory]
    [InlineData(PhysicsLayers.AllLayers, 100f, "near", 4.5f)]
    [InlineData(1 << 2, 100f, "middle", 9.5f)]
    [InlineData(PhysicsLayers.AllLayers, 4.4f, null, 0f)]
    [InlineData(PhysicsLayers.AllLayers, 4.6f, "near", 4.5f)]
    [InlineData(1 << 3, 100f, null, 0f)]
    public void RayHonoursItsMaskAndDistance(int mask, float distance, string? expected, float expectedDistance)
    {
        RayTargets();
        var origin = new Vector3(0f, 0.5f, 0f);

        // The direction has length 2 on purpose: the hit distance must still come out in world
        // units. The near target's face is at 5 - 0.5 = 4.5, so a ray of 4.4 misses it and one of
        // 4.6 reaches it.
        var found = Engine.Physics.Physics.Raycast(origin, new Vector3(2f, 0f, 0f), out var hit, distance, mask);

        Assert.Equal(expected is not null, found);
        if (expected is not null)
        {
            Assert.Equal(expected, hit.Collider.Name);
            Assert.Equal(expectedDistance, hit.Distance, 0.01f);
            Assert.Equal(new Vector3(expectedDistance, 0.5f, 0f), hit.Point);
            Assert.Equal(-1f, hit.Normal.X, 0.01f);
        }
    }

    [Fact]
    public void RayFillsTheBufferNearestFirstAndIgnoresTheColliderItStartsIn()
    {
        RayTargets();
        var hits = new RaycastHit[2];

        // Starting inside "near": like a horn inside its own car, that collider is not hit.
        var count = Engine.Physics.Physics.Raycast(new Vector3(5f, 0.5f, 0f), Vector3.UnitX, hits, 50f);

        Assert.Equal(2, count);
        Assert.Equal(["middle", "far"], hits.Select(h => h.Collider.Name));
        // From x = 5 the faces ahead lie at 9.5 and 14.5, which gives 4.5 and 9.5. Had the
        // collider around the start been hit, it would have taken one of the two slots.
        Assert.Equal(4.5f, hits[0].Distance, 0.01f);
        Assert.Equal(9.5f, hits[1].Distance, 0.01f);
        // With the mask for layer 2 a single target is left, and the return value is the number of
        // hits found, not the length of the buffer.
        Assert.Equal(1, Engine.Physics.Physics.Raycast(new Vector3(0f, 0.5f, 0f), Vector3.UnitX, hits, 50f, layerMask: 1 << 2));
    }

    // ----- the spring -----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CarFollowsItsAnchorAt40AndIsKnockedAwayOnceReleased(bool release)
    {
        Ground(length: 600f);
        var car = Box("car", new Vector3(0f, 0f, 0f), mass: 1000f, size: new Vector3(2f, 1.5f, 4.5f), center: new Vector3(0f, 0.75f, 0f));
        var anchor = new SceneObject("anchor");
        // The same point in the world as the car's own anchor, (0, 0.75, 1.5) on a car at the
        // origin, so the spring starts without any stretch to pull at the car.
        anchor.Transform.Position = new Vector3(0f, 0.75f, 1.5f);
        var joint = anchor.AddComponent<SpringJoint>();
        joint.ConnectedAnchor = new Vector3(0f, 0.75f, 1.5f);
        joint.Spring = 400f;
        joint.Damper = 40f;
        joint.ConnectedMassScale = car.Mass;
        joint.Connect(car);
        var drive = anchor.AddComponent<Mover>();
        // Gains 1 m/s a step and so reaches 40 m/s after 40 steps. In 250 steps the anchor covers
        // about 184, and the 600 long ground, which reaches to z = 300, still holds the car after
        // the 50 further frames.
        drive.accelerationPerStep = 1f;
        drive.maxSpeed = 40f;

        var worst = 0f;
        for (var i = 0; i < 250; i++)
        {
            Frames(1);
            // Keeps the widest gap of the whole run, so a car that lags during the acceleration
            // and catches up later is noticed as well.
            worst = MathF.Max(worst, Vector3.Distance(joint.WorldAnchor, joint.WorldConnectedAnchor));
        }

        Assert.True(anchor.Transform.Position.Z > 150f);
        Assert.True(worst < 0.5f, "trailed by up to " + worst);
        Assert.InRange(car.Velocity.Z, 39f, 41f);

        // A knock from the side, as from a crossing car.
        car.AddForce(new Vector3(15f, 0f, 0f), ForceMode.VelocityChange);
        if (release)
        {
            joint.Disconnect();
        }

        Frames(50);
        // The car's end of the gap is worked out from its transform and not read from the joint,
        // as one of the two cases has disconnected the joint by now.
        var gap = Vector3.Distance(joint.WorldAnchor, car.Transform.TransformPoint(new Vector3(0f, 0.75f, 1.5f)));
        if (release)
        {
            Assert.True(car.Transform.Position.X > 5f, "knocked only to " + car.Transform.Position);
            Assert.True(gap > 5f);
        }
        else
        {
            Assert.True(gap < 0.5f, "not back on its anchor: " + gap);
        }
    }

    // ----- replay -----

    [Fact]
    public void SameSceneGivesTheSameRun()
    {
        var first = RunPile();
        var second = RunPile();
        Assert.Equal(first, second);
    }

    private static Vector3[] RunPile()
    {
        // Clears the engine's global state so that the second run starts exactly as the first did;
        // the comparison of end positions is exact and allows no drift.
        EngineReset.ResetAll();
        using var host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
        Ground();
        var boxes = new List<Rigidbody>();
        for (var i = 0; i < 12; i++)
        {
            // Boxes start 1.1 apart in height, so unit cubes never overlap at first, and the small
            // sideways shifts make them topple over one another. Box 5, for example, starts at
            // (1.2, 6.5, 0.3).
            boxes.Add(Box("b" + i, new Vector3((i % 3) * 0.6f, 1f + (i * 1.1f), (i % 2) * 0.3f)));
        }

        for (var i = 0; i < 150; i++)
        {
            host.RunFrame();
        }

        return boxes.Select(b => b.Transform.Position).ToArray();
    }

    // ----- fixtures -----

    private static Collider Ground(float length = 40f)
    {
        var ground = new SceneObject("ground");
        // Half the height of 1 below zero, which puts the top face at y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, length);
        return ground.GetComponent<BoxCollider>()!;
    }

    private static void MeshGround()
    {
        var ground = new SceneObject("ground");
        // A flat square of two triangles at y = 0, the same height as the box ground's top. Both
        // triangles are wound so that their right-hand normal points up; reversing the indices
        // would turn the surface over.
        ground.AddComponent<MeshCollider>().Mesh = new CollisionMesh(
            [new(-20f, 0f, -20f), new(20f, 0f, -20f), new(20f, 0f, 20f), new(-20f, 0f, 20f)],
            [0, 2, 1, 0, 3, 2]);
    }

    private static Collider Trigger()
    {
        var volume = new SceneObject("volume");
        // With a size of 4 the volume reaches from y = 0 to 4 and from -2 to 2 in x and z, so a
        // box resting on the ground below is inside it.
        volume.Transform.Position = new Vector3(0f, 2f, 0f);
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 4f, 4f);
        box.IsTrigger = true;
        return box;
    }

    private static void RayTargets()
    {
        Target("near", 5f, layer: 1);
        Target("middle", 10f, layer: 2);
        Target("far", 15f, layer: 1);

        static void Target(string name, float x, int layer)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.Position = new Vector3(x, 0.5f, 0f);
            // Keeps the default size, a unit cube, so the face towards the origin is 0.5 nearer
            // than the centre.
            o.AddComponent<BoxCollider>();
        }
    }

    /// <summary>
    /// Builds a body with one box collider and returns the Rigidbody. The collider sits on the same
    /// object, or on a child named with ".shell" when asked for, while the Rigidbody goes on the
    /// parent in both cases. The centre offset lets an object's origin lie at the bottom of its
    /// box, as the car in the spring test has it.
    /// </summary>
    private static Rigidbody Box(string name, Vector3 position, float mass = 1f, Vector3? size = null, Vector3? center = null, bool colliderOnChild = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var host = obj;
        if (colliderOnChild)
        {
            host = new SceneObject(name + ".shell", obj.Transform);
        }

        var box = host.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        box.Center = center ?? Vector3.Zero;
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// Keeps the events in the order they arrive, so tests can compare the whole sequence as text
    /// and look into single entries for contact details.
    /// </summary>
    private sealed class Recorder : Behaviour, ICollisionReceiver, ITriggerReceiver
    {
        public List<Event> Events { get; } = [];

        public IEnumerable<string> Texts => Events.Select(e => e.Text);

        public void OnCollisionEnter(in Collision collision) => Events.Add(new Event("collision enter " + collision.Other.Name, collision.Collider, collision.Other, collision.Point, collision.Normal));

        public void OnCollisionExit(in Collision collision) => Events.Add(new Event("collision exit " + collision.Other.Name, collision.Collider, collision.Other, collision.Point, collision.Normal));

        public void OnTriggerEnter(Collider other) => Events.Add(new Event("trigger enter " + other.Name, null, other, default, default));

        public void OnTriggerExit(Collider other) => Events.Add(new Event("trigger exit " + other.Name, null, other, default, default));
    }

    /// <summary>Where its object is in each frame's late update, and in each physics step.</summary>
    private sealed class PositionProbe : Behaviour
    {
        public List<float> Frames { get; } = [];

        public List<float> Physics { get; } = [];

        protected override void FixedUpdate() => Physics.Add(Transform.Position.X);

        protected override void LateUpdate() => Frames.Add(Transform.Position.X);
    }

    /// <summary>
    /// Own is null, and Point and Normal are zero, for trigger events, whose callbacks bring only
    /// the other collider.
    /// </summary>
    private sealed record Event(string Text, Collider? Own, Collider Other, Vector3 Point, Vector3 Normal);

    /// <summary>Pushes its body each physics step and keeps it sliding sideways at a set speed.</summary>
    private sealed class Pusher : Behaviour
    {
        public Vector3 acceleration;
        public float sliding;

        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.AddForce(acceleration, ForceMode.Acceleration);
            // Sets only x anew at each step, so friction against the wall can't wear the sliding
            // down; y and z are left to the push and the contacts.
            rb.Velocity = rb.Velocity with { X = sliding };
        }
    }

    /// <summary>Drives its object along a velocity each physics step: kinematic bodies by MovePosition, plain objects by their transform.</summary>
    private sealed class Mover : Behaviour
    {
        public Vector3 velocity;
        public float accelerationPerStep;
        public float maxSpeed;

        protected override void FixedUpdate()
        {
            // With no acceleration set, the velocity stays as the test gave it. Otherwise the
            // motion is along z alone: speed grows by a fixed amount per step up to maxSpeed, and
            // the x and y parts are replaced by zero.
            if (accelerationPerStep > 0f)
            {
                var speed = MathF.Min(velocity.Z + accelerationPerStep, maxSpeed);
                velocity = new Vector3(0f, 0f, speed);
            }

            var next = Transform.Position + (velocity * Time.DeltaTime);
            // Looked up at each step, so the way of moving follows what the object carries: the
            // trigger test's kinematic box takes the first branch, and the spring's bare anchor
            // the second.
            if (GetComponent<Rigidbody>() is { } rb)
            {
                rb.MovePosition(next);
            }
            else
            {
                Transform.Position = next;
            }
        }
    }
}
