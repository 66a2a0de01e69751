/*
 * Checks the traffic behaviours one at a time on small hand-made scenes: car streams, train lanes,
 * the rail crossing, the drawbridge, boats and the reuse of pooled cars. The helpers build a lane
 * path and a spawner with a single vehicle model, and delay and speed ranges with equal ends take
 * the chance out, so spawn times can be worked out by hand. Time advances through Seconds, while
 * some tests call Move or the trigger methods directly instead of waiting for the engine. The last
 * tests of content check the dressed templates and the saved levels themselves.
 */
using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Physics;

namespace Quillmoor.Game.Tests.Traffic;

public sealed class TrafficTests : GameTestBase
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so the vehicle templates are registered
    /// before any spawner or controller needs them.
    /// </summary>
    public TrafficTests()
    {
        TrafficModels.RegisterTemplates();
    }

    /// <summary>
    /// With one item holding one model, a random pick has only one possible outcome. An unknown id
    /// throws in First.
    /// </summary>
    private static LevelVehicles Vehicles(VehicleType type, string id) => new()
    {
        items = [new LevelVehicles.VehicleItem { type = type, vehicles = [TrafficModels.Config(TrafficModels.All.First(m => m.Id == id))] }],
    };

    /// <summary>
    /// Points are added in the order given, which is the direction of travel; their positions are
    /// in world space.
    /// </summary>
    private static LevelPath Path(SceneObject parent, params Vector3[] points)
    {
        var o = new SceneObject("Lane", parent.Transform);
        var path = o.AddComponent<LevelPath>();
        foreach (var p in points)
        {
            var point = new SceneObject("P", o.Transform);
            point.Transform.Position = p;
            path.points.Add(point.AddComponent<LevelPoint>());
        }

        return path;
    }

    private static VehicleSpawner Spawner(SceneObject parent, VehicleType type, string id)
    {
        var spawner = new SceneObject("Spawner", parent.Transform).AddComponent<VehicleSpawner>();
        spawner.type = type;
        // The type set above matches the only item in this config, so the spawner has a vehicle to
        // choose.
        spawner.Setup(Vehicles(type, id));
        return spawner;
    }

    /// <summary>
    /// Turns seconds into frames of 0.02 s, so 2.9 s are 145 frames. Rounding keeps a quotient that
    /// lands just under a whole number from losing a frame.
    /// </summary>
    private void Seconds(float seconds) => Frames((int)MathF.Round(seconds / 0.02f));

    [Fact]
    public void StreamSendsTheFirstCarAtOnceThenDoublesItsGapsAfterTheApplyPoint()
    {
        var root = new SceneObject("Stream");
        var stream = root.AddComponent<CarMovingBehaviour>();
        // At 10 units/s this lane takes 500 s, so no car reaches its end and leaves during the
        // test.
        stream.path = Path(root, new Vector3(0, 0, 0), new Vector3(0, 0, 5000f));
        stream.randomCar = Spawner(root, VehicleType.Normal, "sedan");
        stream.carControllerPrefab = TrafficModels.CarController;
        stream.delayRange = new Vector2(2f, 2f);
        stream.speedRange = new Vector2(10f, 10f);
        Frames(1);
        stream.Init(null!);
        // No frame has run since Init, so the first car comes from Init itself and not from the
        // delay.
        Assert.Equal(1, stream.SpawnCount);

        // (time from Init, cars sent by then): every 2 s, then after Apply at 5 s the car due at 6 s and gaps of 4, 8.
        var expected = new (float At, int Count)[] { (1f, 1), (3f, 2), (5f, 3), (7f, 4), (9f, 4), (11f, 5), (17f, 5), (19f, 6) };
        var now = 0f;
        foreach (var (at, count) in expected)
        {
            Seconds(at - now);
            now = at;
            if (MathF.Abs(at - 5f) < 0.01f)
            {
                // Applied before the count is read: the cars of 0, 2 and 4 s make 3, which shows
                // that Apply sends none itself.
                Assert.True(stream.Apply(null!));
            }

            Assert.Equal(count, stream.SpawnCount);
        }

        // The gap doubles with each car sent after Apply: the car at 6 s sets 4, the one at 10 s
        // sets 8, and the one at 18 s sets 16, which is still running at 19 s.
        Assert.Equal(16f, stream.lastDelay, 3);
        Assert.All(stream.movements, m => Assert.True(((VehicleController)m.controller).vehicle.Exists()));
    }

    [Fact]
    public void CrashedStreamCarStaysOnTheLaneAndTheGapsDouble()
    {
        var root = new SceneObject("Stream");
        var stream = root.AddComponent<CarMovingBehaviour>();
        // 40 units at 10 units/s take 4 s, so at the crash after 1 s the car is about a quarter of
        // the way along.
        stream.path = Path(root, new Vector3(0, 0, 0), new Vector3(0, 0, 40f));
        stream.randomCar = Spawner(root, VehicleType.Normal, "sedan");
        stream.carControllerPrefab = TrafficModels.CarController;
        stream.delayRange = new Vector2(3f, 3f);
        stream.speedRange = new Vector2(10f, 10f);
        Frames(1);
        stream.Init(null!);
        Seconds(1f);
        var crashed = (VehicleController)stream.movements[0].controller;
        crashed.Hit();
        // A crash clears running, yet cars keep coming at growing gaps, as the counts below show.
        Assert.False(stream.running);
        Assert.Equal(0f, crashed.speed);

        // Long after a running car would have reached the end of the 40-unit lane, the crashed one is still there.
        Seconds(10f);
        Assert.Contains(stream.movements, m => ReferenceEquals(m.controller, crashed));
        Assert.True(crashed.vehicle.Exists());
        // The clock is at 11 s. The car already due came at 3 s, the doubled gap of 6 brought the
        // third at 9 s, and the next gap is 12.
        Assert.Equal(3, stream.SpawnCount);
        Assert.Equal(12f, stream.lastDelay, 3);
    }

    [Fact]
    public void TrainLaneWaitsForItsDelayAndSendsTheNextTrainAfterTheLastIsRemoved()
    {
        var root = new SceneObject("Railway");
        var lane = root.AddComponent<TrainMovingBehaviour>();
        lane.path = Path(root, new Vector3(0, 0, 0), new Vector3(30f, 0, 0));
        lane.randomCar = Spawner(root, VehicleType.Train, "train");
        lane.controllerPrefab = TrafficModels.TrainController;
        lane.delayRange = new Vector2(3f, 3f);
        lane.speedRange = new Vector2(15f, 15f);
        Frames(1);
        lane.Init(null!);

        Seconds(2.9f);
        // Unlike a car stream, a train lane sends nothing at Init: the first train waits out the
        // full 3 s.
        Assert.Equal(0, lane.SpawnCount);
        Seconds(0.3f);
        Assert.Equal(1, lane.SpawnCount);
        var first = lane.Current;
        Assert.NotNull(first);

        // 30 units at 15 units/s: removed about 2 s after it came; the next one 3 s after that.
        Seconds(2.2f);
        Assert.Null(lane.movement);
        // The train is switched off rather than destroyed, so its controller can still be read
        // here.
        Assert.False(first.SceneObject.ActiveInHierarchy);
        Seconds(2.6f);
        // The clock is at about 8.0 s here and at 8.5 s for the next count, which brackets the
        // second train between the two.
        Assert.Equal(1, lane.SpawnCount);
        Seconds(0.5f);
        Assert.Equal(2, lane.SpawnCount);

        // Past the apply point the train on the rails finishes its run and no other comes.
        Assert.True(lane.Apply(null!));
        Seconds(10f);
        Assert.Equal(2, lane.SpawnCount);
        Assert.Null(lane.movement);
    }

    [Fact]
    public void CrashedTrainBrakesGraduallyAndKeepsMoving()
    {
        var root = new SceneObject("Railway");
        var body = Spawner(root, VehicleType.Train, "train").Spawn()!;
        var controller = SceneObject.Instantiate(TrafficModels.TrainController, root.Transform)!.GetComponent<TrainController>()!;
        controller.brakesForce = 1f;
        controller.Setup(Vector3.Zero, new Vector2(20f, 20f), body);
        // The destination is far enough away that only braking can stop the train. The test calls
        // Move itself, so each call is exactly one step.
        controller.SetDestination(new Vector3(1000f, 0, 0));
        var hits = 0;
        controller.onHit += () => hits++;
        controller.Move(0.02f);
        Assert.Equal(20f, controller.speed);

        controller.Hit();
        Assert.Equal(1, hits);
        var x = controller.position.X;
        var speeds = new List<float>();
        for (var i = 0; i < 25; i++)
        {
            controller.Move(0.02f);
            speeds.Add(controller.speed);
        }

        // With a brakes force of 1 each step takes 1 off the speed, so 20 falls to 0 in 20 steps;
        // the 5 steps left over show that it stays at 0 and does not go negative.
        Assert.Equal(new[] { 19f, 18f, 17f }, speeds.Take(3));
        Assert.Equal(0f, speeds[^1]);
        // Speeds falling by 1 from about 20, at 0.02 s a step, add up to roughly 4 units, so more
        // than 3 rules out a sudden stop.
        Assert.True(controller.position.X > x + 3f);
    }

    [Fact]
    public void CrossingBellStopsAfterItsMaximumTimeAndRingsAgainForTheNextEntry()
    {
        var root = new SceneObject("Crossing");
        var bell = root.AddComponent<AudioSource>();
        bell.clip = TrafficSounds.CrossingBell;
        // A looping clip does not end by itself, so when IsPlaying turns false the crossing has
        // stopped the bell.
        bell.loop = true;
        var crossing = root.AddComponent<RailCrossing>();
        crossing.bell = bell;
        var a = new SceneObject("A", root.Transform).AddComponent<RailCrossingTrigger>();
        var b = new SceneObject("B", root.Transform).AddComponent<RailCrossingTrigger>();
        crossing.triggers = [a, b];
        var train = Spawner(root, VehicleType.Train, "train").Spawn()!.GetComponentInChildren<Collider>()!;
        var car = Spawner(root, VehicleType.Normal, "sedan").Spawn()!.GetComponentInChildren<Collider>()!;
        Frames(1);

        // The trigger methods are called by hand with real colliders; a car on the crossing must
        // not start the bell.
        a.OnTriggerEnter(car);
        Assert.False(crossing.Ringing);

        a.OnTriggerEnter(train);
        Assert.True(crossing.Ringing);
        Assert.True(bell.IsPlaying);
        b.OnTriggerEnter(train);
        // While the bell rings for one trigger, an entry at the other does not take over.
        Assert.Same(a, crossing.activeTrigger);

        // Leaving the same trigger stops it early, and its pending time-out no longer applies.
        Seconds(1f);
        a.OnTriggerExit(train);
        Assert.False(bell.IsPlaying);
        Seconds(1f);
        a.OnTriggerEnter(train);
        // This is 5.5 s after the first entry and 3.5 s after the second. A time-out left over
        // from the first entry would have silenced the bell by now.
        Seconds(3.5f);
        Assert.True(crossing.Ringing);

        // Still inside: the bell stops at the maximum time all the same.
        Seconds(2f);
        // Now 5.5 s after the second entry with no exit, so the maximum time lies between 3.5 and
        // 5.5 s.
        Assert.False(crossing.Ringing);
        Assert.False(bell.IsPlaying);
        b.OnTriggerEnter(train);
        // The time-out also released the first trigger, although its train never left, so the
        // other one can become active.
        Assert.Same(b, crossing.activeTrigger);
        Assert.True(bell.IsPlaying);
    }

    [Fact]
    public void DrawbridgeServesVehiclesInTheirOrderOfArrival()
    {
        var root = new SceneObject("Bridge");
        var bell = root.AddComponent<AudioSource>();
        bell.clip = TrafficSounds.BridgeBell;
        var bridge = root.AddComponent<Drawbridge>();
        bridge.bell = bell;
        var boat = Spawner(root, VehicleType.Boat, "launch").Spawn()!.GetComponentInChildren<Collider>()!;
        var car = Spawner(root, VehicleType.Normal, "sedan").Spawn()!.GetComponentInChildren<Collider>()!;
        Frames(1);

        bridge.OnTriggerEnter(boat);
        Assert.True(bridge.open);
        bridge.OnTriggerEnter(car);
        // The bridge is open while a boat is being served. The car that came second only joins the
        // queue.
        Assert.True(bridge.open);
        // The count includes the vehicle being served, not just those waiting behind it.
        Assert.Equal(2, bridge.vehicles!.Count);

        bridge.OnTriggerExit(boat);
        // The boat's exit moves the car to the front, and a car needs the bridge closed.
        Assert.False(bridge.open);
        Assert.IsAssignableFrom<Car>(bridge.currentVehicle);

        // The boat comes back while the car is on the bridge: it waits until the car has gone.
        bridge.OnTriggerEnter(boat);
        // A returning boat goes to the back of the queue and does not regain its earlier place.
        Assert.False(bridge.open);
        bridge.OnTriggerExit(car);
        Assert.True(bridge.open);
        Assert.True(bell.IsPlaying);
        bridge.OnTriggerExit(boat);
        Assert.False(bridge.open);
        // With the queue empty the bridge rests closed and serves nobody.
        Assert.Null(bridge.currentVehicle);
    }

    [Fact]
    public void DrawbridgeLetsGoOfABoatPutAwayInsideIt()
    {
        var root = new SceneObject("Bridge");
        var bridge = root.AddComponent<Drawbridge>();
        var boat = Spawner(root, VehicleType.Boat, "launch").Spawn()!;
        var car = Spawner(root, VehicleType.Normal, "sedan").Spawn()!;
        Frames(1);
        bridge.OnTriggerEnter(boat.GetComponentInChildren<Collider>()!);
        bridge.OnTriggerEnter(car.GetComponentInChildren<Collider>()!);
        Assert.True(bridge.open);

        // Back to its pool while on the bridge: inactive, it is gone for the bridge, which closes for the car.
        boat.SceneObject.SetActive(false);
        Frames(1);
        Assert.False(bridge.open);
        Assert.Same(car, bridge.currentVehicle);
    }

    [Fact]
    public void BoatStopsForAnObstacleAndRestartsAtFullSpeed()
    {
        var root = new SceneObject("River");
        var body = Spawner(root, VehicleType.Boat, "launch").Spawn()!;
        var controller = SceneObject.Instantiate(TrafficModels.BoatController, root.Transform)!.GetComponent<BoatController>()!;
        controller.Setup(Vector3.Zero, new Vector2(5f, 5f), body);
        controller.SetDestination(new Vector3(0, 0, 100f));
        var obstacle = new SceneObject("Deck") { Layer = TrafficLayers.BridgeDeck };
        obstacle.Transform.Position = new Vector3(0, 1f, 6f);
        // The box is 1 deep and centred at z = 6, so its near face is 5.5 units ahead of the boat,
        // across its course.
        obstacle.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 1f);
        Frames(2);

        controller.Move(0.02f);
        Assert.True(controller.Blocked);
        Assert.Equal(0f, controller.speed);

        EngineObject.Destroy(obstacle);
        // Frames run after the obstacle is added and again after it is destroyed, so that the
        // change has taken hold before Move looks ahead.
        Frames(2);
        controller.Move(0.02f);
        Assert.False(controller.Blocked);
        // One Move takes the boat from 0 back to 5: it does not build up speed, in contrast to a
        // crashed train, which loses its speed step by step.
        Assert.Equal(5f, controller.speed);
    }

    [Fact]
    public void DressedStreamCarsNeverCatchUpWithTheCarAhead()
    {
        RoadBlocks.RegisterTemplates();
        TrafficDressing.Apply();
        // Reads the dressed template itself, so a change to its path, delays or speeds is tested
        // without building a level.
        var stream = Templates.Get(TrafficDressing.CrossTrafficPoint)!.GetComponent<CarMovingBehaviour>()!;
        var points = stream.path!.points.Select(p => p.Transform.Position).ToList();
        // Pairs each point with the next one and adds up the distances, so bends in the lane are
        // counted.
        var length = points.Zip(points.Skip(1), Vector3.Distance).Sum();
        var (slow, fast) = (stream.speedRange.X, stream.speedRange.Y);

        // A fast car sent the shortest gap after a slow one closes in at (fast - slow) while the slow one is on the lane.
        var gap = stream.delayRange.X * slow;
        // The left side is how far the fast car closes in during the slow car's whole run, the
        // right side its head start. With invented figures of 8 and 10 units/s, an 80-unit lane
        // and a 3 s gap, that is 2 x 10 = 20 against 24, which passes. Counting the whole run,
        // though the fast car starts later, makes the check stricter than needed.
        Assert.True((fast - slow) * (length / slow) < gap, "a following car reaches the one ahead on the lane");
    }

    [Fact]
    public void EverySavedLevelWithTrafficLanesHasVehiclesForThem()
    {
        RoadBlocks.RegisterTemplates();
        TrafficDressing.Apply();
        var problems = new List<string>();
        for (var i = 1; i <= 200; i++)
        {
            // Numbers are padded to three digits, so 7 gives Level007. The first number without an
            // asset ends the walk.
            var name = "Level" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
            if (Quillmoor.Engine.Content.ContentAssets.Load<Quillmoor.Main.Model.LevelConfigAsset>(Quillmoor.Main.Model.LevelConfigAsset.AssetName(name)) is not { } level)
            {
                break;
            }

            // Problems are gathered across the levels before the assertion, so one failing run
            // lists them together.
            problems.AddRange(TrafficContentCheck.CheckLevel(name, level));
        }

        Assert.Empty(problems);
    }

    [Fact]
    public void ContentCheckNamesTheAssetThatLacksAVehicleForALane()
    {
        RoadBlocks.RegisterTemplates();
        TrafficDressing.Apply();
        foreach (var location in RoadBlocks.Locations)
        {
            var name = TrafficContentCheck.AssetName(location);
            Assert.Empty(TrafficContentCheck.Check(name, LevelVehicles.Load(name)));
        }

        // A level whose obstacle blocks carry lanes needs a vehicles asset; the one of its location serves it.
        var level = Quillmoor.Engine.Content.ContentAssets.Load<Quillmoor.Main.Model.LevelConfigAsset>(Quillmoor.Main.Model.LevelConfigAsset.AssetName("Level033"))!;
        level.carsConfig = string.Empty;
        Assert.Contains("Level033", Assert.Single(TrafficContentCheck.CheckLevel("Level033", level)));
        level.carsConfig = TrafficContentCheck.AssetName("OldTown");
        Assert.Empty(TrafficContentCheck.CheckLevel("Level033", level));

        // A new list is built from the location's items without the trains, which leaves the
        // loaded asset's own list as it was.
        var noTrain = new LevelVehicles { items = [.. LevelVehicles.Load(TrafficContentCheck.AssetName("OldTown"))!.items.Where(i => i.type != VehicleType.Train)] };
        var problems = TrafficContentCheck.Check("Vehicles/Broken", noTrain);
        // Exactly one problem is expected, and it has to name both the asset and the missing
        // vehicle type, so that whoever reads it knows what to add and where.
        var problem = Assert.Single(problems);
        Assert.Contains("Vehicles/Broken", problem);
        Assert.Contains("Train", problem);
    }

    [Fact]
    public void CarThatDroveItsLaneToTheEndComesBackFromThePoolAsNew()
    {
        var root = new SceneObject("Stream");
        var stream = root.AddComponent<CarMovingBehaviour>();
        stream.path = Path(root, new Vector3(0, 0, 0), new Vector3(0, 0, 20f));
        stream.randomCar = Spawner(root, VehicleType.Normal, "sedan");
        stream.carControllerPrefab = TrafficModels.CarController;
        stream.delayRange = new Vector2(4f, 4f);
        stream.speedRange = new Vector2(10f, 10f);
        Frames(1);
        var pool = TrafficPool.For(stream);
        // The spares are already there before Init, which then takes the first car from them.
        Assert.Equal(CarMovingBehaviour.PrewarmCount, pool.SpareCount);
        stream.Init(null!);
        var first = (CarController)stream.movements[0].controller;
        var body = (Car)first.vehicle!;

        // A spare destroyed while it waits is dropped, never handed out.
        foreach (var waiting in root.GetComponentsInChildren<CarController>(true).Where(c => !c.SceneObject.ActiveInHierarchy))
        {
            EngineObject.Destroy(waiting.SceneObject);
        }

        Frames(1);
        // With the other spares gone, the first car's pair is the only one the pool can get back,
        // which lets the test expect that same pair later.
        Assert.Equal(0, pool.SpareCount);

        // It honks at something ahead, brakes once, and reaches the end of its 20-unit lane (2 s) before the next car.
        Seconds(0.1f);
        // Taken about 0.12 s after the car was sent. The second car is read at the same age, so
        // the two velocities can be compared.
        var freshVelocity = body.rb!.Velocity;
        // Horn and brake light are left in a used state on purpose; if the pool did not reset
        // them, the next drive would start with them.
        body.horn!.played = true;
        body.lights!.lastBrakes = true;
        Seconds(2.9f);
        // The clock is at about 3 s: the car finished its lane at 2 s and the next is due at 4 s,
        // so nothing is on the lane.
        Assert.Empty(stream.movements);
        Assert.False(first.SceneObject.ActiveInHierarchy);
        Assert.False(body.SceneObject.ActiveInHierarchy);

        // The next car is the same pair, at the lane start, running, its horn ready, one listener of its hit.
        Assert.Equal(1, pool.SpareCount);
        var spares = 1;
        Seconds(1.1f);
        Assert.Equal(2, stream.SpawnCount);
        var second = (CarController)stream.movements[0].controller;
        Assert.Same(first, second);
        Assert.Same(body, second.vehicle);
        Assert.Equal(spares - 1, pool.SpareCount);
        Assert.True(body.SceneObject.ActiveInHierarchy);
        // About 0.12 s at 10 units/s is 1.2 units from the start; a body left at the end of the
        // lane would be near 20.
        Assert.True(Vector3.Distance(Vector3.Zero, body.position) < 1.5f);
        Assert.Equal(10f, second.speed);
        Assert.False(second.Crashed);
        Assert.False(body.horn.played);
        Assert.False(body.lights.lastBrakes);
        Assert.True(second.joint!.IsConnected);
        Assert.True(Vector3.Distance(freshVelocity, body.rb.Velocity) < 0.05f, freshVelocity + " then " + body.rb.Velocity);
        Assert.True(body.rb.AngularVelocity.Length() < 0.05f);

        // Its hit has one listener (the stream's, added for this drive only); crashed, it stays on the lane.
        var handlers = typeof(VehicleController).GetField("onHit", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(second) as Action;
        Assert.Single(handlers!.GetInvocationList());
        second.Hit();
        Assert.True(second.Crashed);
        Assert.False(stream.running);
        Seconds(5f);
        // 5 s is well past the 2 s a running car needs for this lane, so the crashed pair was not
        // returned to the pool.
        Assert.Contains(stream.movements, m => ReferenceEquals(m.controller, second));
        Assert.True(body.SceneObject.ActiveInHierarchy);
    }

}
