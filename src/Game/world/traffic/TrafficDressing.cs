using System.Numerics;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Physics;
using Quillmoor.Engine.Rendering;

namespace MyGame;

/// <summary>
/// Puts the traffic into the road blocks: the lane point objects get their behaviours (streams, the parking
/// car, trains, boats), the rail crossing blocks get their bell, triggers, barriers and lamps, and the
/// drawbridge blocks get two lifting leaves, barrier poles, a bell and the bridge's volume. Run it once after
/// the road blocks are registered; it builds the templates it dresses and may run again (it dresses once).
/// </summary>
public static class TrafficDressing
{
    public const string CrossTrafficPoint = "Points/CrossTraffic";
    public const string ParkingExitPoint = "Points/ParkingExit";
    public const string TrainPoint = "Points/Train";
    public const string BoatPoint = "Points/Boat";

    /// <summary>The angle the leaves of the drawbridge lift to, in degrees.</summary>
    public const float LeafAngle = 72f;

    /// <summary>Seconds the leaves take to lift or to come down.</summary>
    public const float LiftTime = 4f;

    /// <summary>How far a barrier arm turns up from across the road, in degrees.</summary>
    public const float PoleRaisedAngle = 85f;

    /// <summary>Half the length of the bridge deck over the river (the hinges sit at its ends).</summary>
    public const float DeckHalfLength = 16f;

    /// <summary>The lane point objects this dressing gives a behaviour, by template name.</summary>
    public static IReadOnlyList<string> LanePoints { get; } = [CrossTrafficPoint, ParkingExitPoint, TrainPoint, BoatPoint];

    /// <summary>Dresses the templates; the first time, also checks every location's vehicles (errors name the asset).</summary>
    public static void Apply()
    {
        TrafficModels.RegisterTemplates();
        Dress(CrossTrafficPoint, root =>
        {
            var stream = root.AddComponent<CarMovingBehaviour>();
            stream.path = Lane(root);
            stream.randomCar = root.GetComponentInChildren<VehicleSpawner>(true);
            stream.carControllerPrefab = TrafficModels.CarController;
            // Speeds close together: a car never catches up with the one ahead before the lane ends (they
            // would crash into each other and stay on the crossing).
            stream.delayRange = new Vector2(1.5f, 3.5f);
            stream.startEarly = true;
            stream.speedRange = new Vector2(14f, 16f);
        });
        Dress(ParkingExitPoint, root =>
        {
            var parking = root.AddComponent<CarParkingBehaviour>();
            parking.path = Lane(root);
            parking.randomCar = root.GetComponentInChildren<VehicleSpawner>(true);
            parking.carControllerPrefab = TrafficModels.CarController;
            parking.speedRange = new Vector2(8f, 11f);
        });
        Dress(TrainPoint, root =>
        {
            var lane = root.AddComponent<TrainMovingBehaviour>();
            lane.path = Lane(root);
            lane.randomCar = root.GetComponentInChildren<VehicleSpawner>(true);
            lane.controllerPrefab = TrafficModels.TrainController;
            lane.delayRange = new Vector2(0.5f, 3f);
            lane.startEarly = true;
            lane.speedRange = new Vector2(18f, 26f);
        });
        Dress(BoatPoint, root =>
        {
            var lane = root.AddComponent<BoatMovingBehaviour>();
            lane.path = Lane(root);
            lane.randomCar = root.GetComponentInChildren<VehicleSpawner>(true);
            lane.controllerPrefab = TrafficModels.BoatController;
            lane.delayRange = new Vector2(0.5f, 2.5f);
            lane.startEarly = true;
            lane.speedRange = new Vector2(5f, 7f);
        });

        foreach (var location in RoadBlocks.Locations)
        {
            Dress(RoadBlocks.BlockName(location, "RailCrossing"), DressRailCrossing);
            Dress(RoadBlocks.BlockName(location, "Drawbridge"), DressDrawbridge);
            Dress(RoadBlocks.BlockName(location, "Parking"), DressParking);
        }

        if (!checkedOnce)
        {
            checkedOnce = true;
            _ = TrafficContentCheck.CheckLocations();
        }
    }

    private static bool checkedOnce;

    static TrafficDressing()
    {
        EngineReset.Register(() => checkedOnce = false);
    }

    /// <summary>Builds a registered template, lets <paramref name="dress"/> add to it unless it is dressed already, and registers it again.</summary>
    private static void Dress(string name, Action<SceneObject> dress)
    {
        if (Templates.Get(name) is not { } root || root.GetComponent<TrafficDressed>() is not null)
        {
            return;
        }

        dress(root);
        root.AddComponent<TrafficDressed>();
        Templates.Register(name, root);
    }

    private static LevelPath? Lane(SceneObject root) => root.GetComponentInChildren<LevelPath>(true);

    private static SceneObject? Child(SceneObject root, string name)
    {
        foreach (var child in root.Transform.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child.SceneObject;
            }
        }

        return null;
    }

    /// <summary>Hides a part the blocks drew as one piece, and gives its place (local position) for the moving one.</summary>
    private static Vector3? Replace(SceneObject root, string name)
    {
        if (Child(root, name) is not { } part)
        {
            return null;
        }

        if (part.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Enabled = false;
        }

        return part.Transform.LocalPosition;
    }

    // ----- the parking row -----

    /// <summary>
    /// The bays the parking car pulls out of and brushes past stay free of parked cars (they would start
    /// inside each other or touch on the way out).
    /// </summary>
    private static void DressParking(SceneObject root)
    {
        var lane = Templates.Get(ParkingExitPoint) is { } point ? Lane(point) : null;
        if (lane is null || lane.points.Count == 0)
        {
            return;
        }

        var points = lane.points.Select(p => p.Transform.Position with { Y = 0f }).ToList();
        foreach (var spawner in root.GetComponentsInChildren<VehicleSpawner>(true))
        {
            if (!spawner.spawnOnSetup || DistanceToLane(spawner.Transform.Position with { Y = 0f }, points) >= ParkedClearance)
            {
                continue;
            }

            if (spawner.GetComponentInParent<RoadElement>(true) is { } element)
            {
                element.chance = -1f;
            }
            else
            {
                spawner.spawnOnSetup = false;
            }
        }
    }

    /// <summary>How near the parking car's way a parked car may stand (half a car's width each, and a margin).</summary>
    public const float ParkedClearance = 3.2f;

    private static float DistanceToLane(Vector3 p, List<Vector3> lane)
    {
        var best = Vector3.Distance(p, lane[0]);
        for (var i = 1; i < lane.Count; i++)
        {
            var a = lane[i - 1];
            var ab = lane[i] - a;
            var t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = Math.Min(best, Vector3.Distance(p, a + (ab * t)));
        }

        return best;
    }

    // ----- the level crossing -----

    private static void DressRailCrossing(SceneObject root)
    {
        var o = new SceneObject("Crossing", root.Transform);
        var bell = o.AddComponent<AudioSource>();
        bell.clip = TrafficSounds.CrossingBell;
        bell.loop = true;
        bell.volume = 0.6f;
        var crossing = o.AddComponent<RailCrossing>();
        crossing.bell = bell;
        // A train on the rails (along X) rings from 45 units before the road until its tail has passed it.
        crossing.maxBellPlayTime = 8f;
        crossing.triggers = [Trigger(o, "Trigger_W", new Vector3(-17.5f, 2f, 0f)), Trigger(o, "Trigger_E", new Vector3(17.5f, 2f, 0f))];

        var signals = o.AddComponent<CrossingSignals>();
        signals.crossing = crossing;
        var arms = new List<Transform>();
        var clearances = new List<BarrierClearance?>();
        var angles = new List<float>();
        var lampsA = new List<SceneObject>();
        var lampsB = new List<SceneObject>();
        foreach (var (name, mirror) in new[] { ("Barrier_R", false), ("Barrier_L", true) })
        {
            if (Replace(root, name) is not { } at)
            {
                continue;
            }

            var (arm, _) = Gate(o, name + " gate", at, mirror, collide: false);
            arms.Add(arm);
            clearances.Add(Clearance(o, name + " clearance", at, mirror));
            angles.Add(mirror ? PoleRaisedAngle : -PoleRaisedAngle);
            // Two red lamps on a crossbar over the post, facing the road on both sides.
            var side = mirror ? 1f : -1f;
            var bar = new MeshBuilder();
            bar.Box(new Vector3(0, 2.7f, 0), new Vector3(0.12f, 0.12f, 1.1f), Color.Hex("#3A3F47"));
            bar.Cylinder(new Vector3(0, 1.2f, 0), 0.07f, 1.5f, 6, Color.Hex("#3A3F47"));
            Look(o, name + " lamp bar", bar, at, CarModels.BodyMaterial);
            foreach (var (dz, list) in new[] { (-0.45f, lampsA), (0.45f, lampsB) })
            {
                var lamp = new MeshBuilder();
                lamp.Box(new Vector3(side * 0.1f, 2.7f, dz), new Vector3(0.2f, 0.34f, 0.34f), Color.Hex("#FF3030"));
                list.Add(Look(o, name + " lamp", lamp, at, CarModels.BrakeLightMaterial));
            }
        }

        signals.arms = [.. arms];
        signals.clearances = [.. clearances];
        signals.raisedAngles = [.. angles];
        signals.lampsA = [.. lampsA];
        signals.lampsB = [.. lampsB];
    }

    private static RailCrossingTrigger Trigger(SceneObject parent, string name, Vector3 at)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(55f, 4f, 4f);
        return o.AddComponent<RailCrossingTrigger>();
    }

    /// <summary>The volume under a barrier's arm, from its post across the road and up to above a car's roof.</summary>
    private static BarrierClearance Clearance(SceneObject parent, string name, Vector3 at, bool mirror)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = at + new Vector3((mirror ? 1f : -1f) * ArmReach / 2f, 1.6f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(ArmReach, 3.2f, 1.2f);
        return o.AddComponent<BarrierClearance>();
    }

    /// <summary>How far a barrier's arm reaches from its post (six stripes of 1.1 from 0.05).</summary>
    private const float ArmReach = 7.2f;

    /// <summary>A barrier: a post and an arm pointing across the road (to -X, or +X mirrored), turning about its local Z.</summary>
    private static (Transform Arm, SceneObject ArmObject) Gate(SceneObject parent, string name, Vector3 at, bool mirror, bool collide)
    {
        var post = new MeshBuilder();
        post.Box(new Vector3(0, 0.6f, 0), new Vector3(0.5f, 1.2f, 0.5f), Color.Hex("#3A3F47"));
        var gate = Look(parent, name, post, at, CarModels.BodyMaterial);
        var d = mirror ? 1f : -1f;
        var armMesh = new MeshBuilder();
        for (var i = 0; i < 6; i++)
        {
            armMesh.Box(new Vector3(d * (0.6f + (i * 1.1f)), 0f, 0), new Vector3(1.1f, 0.22f, 0.18f), i % 2 == 0 ? Color.White : Color.Hex("#E53950"));
        }

        var arm = Look(gate, "Arm", armMesh, new Vector3(0, 1.1f, 0), CarModels.BodyMaterial);
        if (collide)
        {
            // The arm's own length, from the post to its tip: a car meets it wherever it is seen (a little
            // thicker than drawn, so that a fast body cannot slip through it in a step).
            var seen = arm.GetComponent<MeshRenderer>()!.mesh!;
            var box = arm.AddComponent<BoxCollider>();
            box.Size = (seen.BoundsMax - seen.BoundsMin) + new Vector3(0f, 0.08f, 0.12f);
            box.Center = seen.BoundsCenter;
        }

        return (arm.Transform, arm);
    }

    private static SceneObject Look(SceneObject parent, string name, MeshBuilder mesh, Vector3 at, Material material)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh.ToMesh(parent.Name + "/" + name);
        r.material = material;
        return o;
    }

    // ----- the drawbridge -----

    private static void DressDrawbridge(SceneObject root)
    {
        var o = new SceneObject("Drawbridge", root.Transform);
        var volume = o.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(70f, 14f, 64f);
        volume.Center = new Vector3(0f, 2f, 0f);
        var bell = o.AddComponent<AudioSource>();
        bell.clip = TrafficSounds.BridgeBell;
        bell.loop = true;
        bell.volume = 0.6f;

        // Two leaves hinged at the ends of the deck, each carrying half of the deck's look and a slab that
        // blocks a boat's look-ahead ray under the road.
        var deck = Child(root, "Bridge")?.GetComponent<MeshRenderer>();
        var deckMesh = deck?.mesh;
        var deckMaterial = deck?.material;
        if (deck is not null)
        {
            deck.Enabled = false;
        }

        foreach (var (name, side) in new[] { ("Leaf_S", -1f), ("Leaf_N", 1f) })
        {
            var leaf = new SceneObject(name, o.Transform);
            leaf.Transform.LocalPosition = new Vector3(0f, 0f, side * DeckHalfLength);
            if (deckMesh is not null)
            {
                var half = new SceneObject("Deck", leaf.Transform);
                half.Transform.LocalPosition = new Vector3(0f, 0f, -side * DeckHalfLength / 2f);
                half.Transform.LocalScale = new Vector3(1f, 1f, 0.5f);
                var r = half.AddComponent<MeshRenderer>();
                r.mesh = deckMesh;
                r.material = deckMaterial;
            }

            // What shows when a leaf stands up: girders and cross beams under the deck, the hinge drum, and
            // white edge lines with a yellow tip stripe on the road.
            var detail = new MeshBuilder();
            var z0 = -side * DeckHalfLength / 2f;
            var steel = Color.Hex("#4E5A66");
            foreach (var x in new[] { -8f, -3f, 3f, 8f })
            {
                detail.Box(new Vector3(x, -0.75f, z0), new Vector3(0.5f, 0.5f, DeckHalfLength - 0.4f), steel);
            }

            for (var i = 0; i < 5; i++)
            {
                detail.Box(new Vector3(0f, -0.62f, -side * (1.5f + (i * 3.2f))), new Vector3(18f, 0.3f, 0.35f), CityPalette.Shade(steel, 0.85f));
            }

            detail.Box(new Vector3(0f, -0.4f, 0f), new Vector3(20f, 1.1f, 1.1f), Color.Hex("#3A3F47"));
            foreach (var x in new[] { -6.6f, 6.6f })
            {
                detail.Box(new Vector3(x, 0.035f, z0), new Vector3(0.25f, 0.02f, DeckHalfLength - 0.5f), Color.White);
            }

            for (var i = 0; i < 7; i++)
            {
                var x = -6f + (i * 2f);
                detail.Box(new Vector3(x, 0.04f, -side * (DeckHalfLength - 0.6f)), new Vector3(1f, 0.02f, 0.8f), i % 2 == 0 ? Color.Hex("#FFC928") : Color.Hex("#2B2D33"));
            }

            Look(leaf, "Deck detail", detail, Vector3.Zero, CarModels.BodyMaterial);

            var slab = new SceneObject("Slab", leaf.Transform) { Layer = TrafficLayers.BridgeDeck };
            var box = slab.AddComponent<BoxCollider>();
            box.Size = new Vector3(22f, 0.6f, DeckHalfLength);
            box.Center = new Vector3(0f, -0.6f, -side * DeckHalfLength / 2f);
        }

        var poles = new List<DrawbridgePole>();
        foreach (var (name, mirror) in new[] { ("Pole_S", false), ("Pole_N", true) })
        {
            if (Replace(root, name) is not { } at)
            {
                continue;
            }

            var (armTransform, arm) = Gate(o, name, at, mirror, collide: true);
            armTransform.LocalRotation = MathUtil.Euler(0f, 0f, mirror ? PoleRaisedAngle : -PoleRaisedAngle);
            var pole = arm.AddComponent<DrawbridgePole>();
            pole.hitEffect = WorldSounds.SkidPuff;
            poles.Add(pole);
        }

        var animator = o.AddComponent<Animator>();
        animator.Controller = BridgeController();
        var bridge = o.AddComponent<Drawbridge>();
        bridge.animator = animator;
        bridge.bell = bell;
        bridge.poles = [.. poles];
    }

    /// <summary>
    /// Closed, opening and closing: the poles come down across the road first and the leaves lift after them;
    /// coming back the leaves come down first and the poles rise at the end.
    /// </summary>
    public static AnimatorController BridgeController()
    {
        var controller = new AnimatorController();
        controller.AddParameter(Drawbridge.OpenParameter, ParameterType.Bool);
        var closedClip = Pose("closed", 0f, raised: true);
        var openClip = new AnimationClip("open");
        var closeClip = new AnimationClip("close");
        Leaves(openClip, 1.2f, 0f, LiftTime + 1.2f, LeafAngle);
        Poles(openClip, 0f, 1.2f, raised: false);
        Leaves(closeClip, 0f, LeafAngle, LiftTime, 0f);
        Poles(closeClip, LiftTime, LiftTime + 1.2f, raised: true);
        var closed = controller.AddState("Closed", closedClip);
        var opening = controller.AddState("Open", openClip);
        var closing = controller.AddState("Closing", closeClip);
        controller.DefaultState = closed;
        closed.To(opening).WhenTrue(Drawbridge.OpenParameter);
        closing.To(opening).WhenTrue(Drawbridge.OpenParameter);
        opening.To(closing).WhenFalse(Drawbridge.OpenParameter);
        return controller;
    }

    private static AnimationClip Pose(string name, float leafAngle, bool raised)
    {
        var clip = new AnimationClip(name);
        Leaves(clip, 0f, leafAngle, 0.01f, leafAngle);
        Poles(clip, 0f, 0.01f, raised);
        return clip;
    }

    private static void Leaves(AnimationClip clip, float from, float fromAngle, float to, float toAngle)
    {
        clip.Track(TrackProperty.LocalEuler, "Leaf_S").Key(from, new Vector3(-fromAngle, 0f, 0f), Ease.InOutQuad).Key(to, new Vector3(-toAngle, 0f, 0f));
        clip.Track(TrackProperty.LocalEuler, "Leaf_N").Key(from, new Vector3(fromAngle, 0f, 0f), Ease.InOutQuad).Key(to, new Vector3(toAngle, 0f, 0f));
    }

    private static void Poles(AnimationClip clip, float from, float to, bool raised)
    {
        // An arm lies across the road at 0; the south one points to -X and rises by turning -85 degrees
        // about Z, the north one mirrors it.
        var start = raised ? 0f : PoleRaisedAngle;
        var end = raised ? PoleRaisedAngle : 0f;
        clip.Track(TrackProperty.LocalEuler, "Pole_S/Arm").Key(from, new Vector3(0f, 0f, -start), Ease.InOutQuad).Key(to, new Vector3(0f, 0f, -end));
        clip.Track(TrackProperty.LocalEuler, "Pole_N/Arm").Key(from, new Vector3(0f, 0f, start), Ease.InOutQuad).Key(to, new Vector3(0f, 0f, end));
    }
}

/// <summary>Marks a template the traffic dressing has been through.</summary>
public sealed class TrafficDressed : Component
{
}
