using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;

namespace Quillmoor.Game.Tests.Traffic;

/// <summary>The dressed rail and river blocks with real physics: triggers, rays and the bridge's animation.</summary>
public sealed class DressedBlockTests : GameTestBase
{
    private const string Location = "Meadowbrook";

    public DressedBlockTests()
    {
        RoadBlocks.RegisterTemplates();
        TrafficDressing.Apply();
    }

    private (LevelSegmentPoint Segment, SingleVehicleLane Lane) Block(string kind, string point)
    {
        var block = SceneObject.Instantiate(RoadBlocks.BlockName(Location, kind))!;
        var segment = block.GetComponent<LevelSegmentPoint>()!;
        segment.AddObstacle(point);
        segment.Setup(LevelVehicles.Load(TrafficContentCheck.AssetName(Location)), null);
        var lane = (SingleVehicleLane)segment.behaviour!;
        lane.delayRange = new Vector2(0.1f, 0.1f);
        return (segment, lane);
    }

    [Fact]
    public void CrossingRingsAndLowersItsBarriersWhileATrainPassesTheRoad()
    {
        var (segment, lane) = Block("RailCrossing", TrafficDressing.TrainPoint);
        var crossing = segment.GetComponentInChildren<RailCrossing>()!;
        var signals = segment.GetComponentInChildren<CrossingSignals>()!;
        lane.speedRange = new Vector2(20f, 20f);
        Frames(1);
        lane.Init(null!);

        var rangOnTheRoad = false;
        var quietOnTheRoad = false;
        var armDown = false;
        for (var i = 0; i < 700 && lane.SpawnCount < 2; i++)
        {
            Frames(1);
            if (lane.Current?.vehicle is not { } train)
            {
                continue;
            }

            // Some part of the train is over the road (x within 7 of the centre).
            var nose = train.position.X;
            var onRoad = nose > -7f && nose - TrafficModels.TrainLength < 7f;
            if (onRoad)
            {
                rangOnTheRoad |= crossing.Ringing;
                quietOnTheRoad |= !crossing.Ringing;
                armDown |= MathF.Abs(signals.arms[0].LocalRotation.Z) < 0.05f;
            }
        }

        Assert.True(rangOnTheRoad);
        Assert.False(quietOnTheRoad);
        Assert.True(armDown);
        Assert.False(crossing.Ringing);
    }

    [Fact]
    public void A_barrier_arm_stays_up_while_the_taxi_stands_under_it_and_comes_down_once_it_has_gone()
    {
        var (segment, lane) = Block("RailCrossing", TrafficDressing.TrainPoint);
        var crossing = segment.GetComponentInChildren<RailCrossing>()!;
        var signals = segment.GetComponentInChildren<CrossingSignals>()!;
        // The taxi has stopped on its lane right under the near barrier (Barrier_R, 6 short of the rails).
        PlayerCarTemplates.RegisterTemplates();
        var taxi = SceneObject.Instantiate(PlayerCarTemplates.BodyName("taxi"))!;
        taxi.Transform.Position = new Vector3(RoadBlocks.LaneOffset, 0.1f, -6f);
        taxi.GetComponentInChildren<Quillmoor.Engine.Physics.Rigidbody>()!.IsKinematic = true;
        lane.speedRange = new Vector2(8f, 8f);
        Frames(1);
        lane.Init(null!);

        static float Angle(Transform arm) => MathF.Abs(arm.LocalRotation.Z);
        var rang = 0;
        var nearLowest = 1f;
        var farLowest = 1f;
        for (var i = 0; i < 400 && rang < 100; i++)
        {
            Frames(1);
            if (crossing.Ringing)
            {
                rang++;
                nearLowest = MathF.Min(nearLowest, Angle(signals.arms[0]));
                farLowest = MathF.Min(farLowest, Angle(signals.arms[1]));
            }
        }

        Assert.Equal(100, rang);
        Assert.True(nearLowest > 0.6f, "the arm over the taxi came down to " + nearLowest);
        Assert.True(farLowest < 0.05f, "the arm over the empty lane stayed at " + farLowest);

        // The taxi drives off: the arm comes down while the bell still rings.
        taxi.Transform.Position = new Vector3(RoadBlocks.LaneOffset, 0.1f, -30f);
        for (var i = 0; i < 100 && crossing.Ringing && Angle(signals.arms[0]) > 0.05f; i++)
        {
            Frames(1);
        }

        Assert.True(crossing.Ringing);
        Assert.True(Angle(signals.arms[0]) < 0.05f);
    }

    [Fact]
    public void BoatWaitsAtTheLoweredBridgeAndSailsUnderItOnceItHasRisen()
    {
        var (segment, lane) = Block("Drawbridge", TrafficDressing.BoatPoint);
        var bridge = segment.GetComponentInChildren<Drawbridge>()!;
        lane.speedRange = new Vector2(6f, 6f);

        // A car standing on the bridge holds it down.
        var car = SceneObject.Instantiate(TrafficModels.BodyName("sedan"))!;
        car.Transform.Position = new Vector3(3.5f, 0.05f, 0f);
        Frames(2);
        Assert.IsAssignableFrom<Car>(bridge.currentVehicle);
        lane.Init(null!);

        // The first waterway point is far out: sail until the boat has stopped in front of the bridge.
        BoatController? boat = null;
        for (var i = 0; i < 1500; i++)
        {
            Frames(1);
            boat = lane.Current as BoatController;
            if (boat is not null && boat.Blocked && boat.speed == 0f && boat.vehicle!.position.X > -40f)
            {
                break;
            }
        }

        Assert.NotNull(boat);
        Assert.True(boat.Blocked);
        var waitingAt = boat.vehicle!.position.X;
        Assert.InRange(waitingAt, -25f, -11f);
        Frames(100);
        Assert.InRange(boat.vehicle.position.X, waitingAt - 0.5f, waitingAt + 0.5f);
        Assert.False(bridge.open);
        Assert.All(bridge.poles, p => Assert.True(ArmRise(p) > 0.9f));

        // The car goes (removed where it stands): the boat is served, the leaves lift and it sails on at full speed.
        EngineObject.Destroy(car);
        Frames(3);
        Assert.True(bridge.open);
        Frames(400);
        Assert.False(boat.Blocked);
        Assert.Equal(6f, boat.speed);
        Assert.True(boat.vehicle.position.X > 15f);
        Assert.All(bridge.poles, p => Assert.True(ArmRise(p) < 0.1f));
    }

    /// <summary>How far up a barrier arm points: 1 standing, 0 across the road.</summary>
    private static float ArmRise(DrawbridgePole pole) => MathF.Abs(Vector3.Transform(Vector3.UnitX, pole.Transform.Rotation).Y);

    /// <summary>
    /// What a car can run into is where it is seen: every solid box on an object drawn by its own mesh covers
    /// that mesh (a car meeting the bare end of a barrier arm would sink into it) and reaches no further than a
    /// few centimetres past it (a car would stop short in the air).
    /// </summary>
    [Theory]
    [InlineData("Drawbridge")]
    [InlineData("RailCrossing")]
    public void Solid_boxes_of_the_dressed_blocks_match_their_meshes(string kind)
    {
        var block = SceneObject.Instantiate(RoadBlocks.BlockName(Location, kind))!;
        var boxes = new List<Quillmoor.Engine.Physics.BoxCollider>();
        block.GetComponentsInChildren(true, boxes);
        var checkedBoxes = 0;
        foreach (var box in boxes)
        {
            if (box.IsTrigger || box.SceneObject.GetComponent<Quillmoor.Engine.Rendering.MeshRenderer>()?.mesh is not { } mesh)
            {
                continue;
            }

            checkedBoxes++;
            var min = box.Center - (box.Size / 2f);
            var max = box.Center + (box.Size / 2f);
            var where = box.SceneObject.Name + " of " + kind + ": box " + min + ".." + max + ", mesh " + mesh.BoundsMin + ".." + mesh.BoundsMax;
            Assert.True(Vector3.Min(min, mesh.BoundsMin + new Vector3(0.02f)) == min, "the mesh sticks out of its box: " + where);
            Assert.True(Vector3.Max(max, mesh.BoundsMax - new Vector3(0.02f)) == max, "the mesh sticks out of its box: " + where);
            Assert.True(Vector3.Max(mesh.BoundsMin - min, new Vector3(0.1f)) == new Vector3(0.1f), "the box reaches past its mesh: " + where);
            Assert.True(Vector3.Max(max - mesh.BoundsMax, new Vector3(0.1f)) == new Vector3(0.1f), "the box reaches past its mesh: " + where);
        }

        Assert.True(kind != "Drawbridge" || checkedBoxes >= 2, "no barrier arm was checked");
    }
}
