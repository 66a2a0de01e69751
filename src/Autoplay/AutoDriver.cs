using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Physics;

namespace Quillmoor.Autoplay;

/// <summary>
/// The automatic player's foot: every frame of a drive it decides whether to hold the accelerator, by looking a few
/// seconds ahead along the taxi's path. It predicts where every vehicle of the level will be (cars of the streams
/// and the parking exits along their lanes at their speed, trains on their rails, a stopped or crashed vehicle where
/// it stands) and where the taxi will be under a handful of plans: hold now, or let go for a while and hold after.
/// It holds when holding now meets nothing, and otherwise lets go (the taxi falls back to its low minimum speed)
/// for the shortest wait that lets the way clear. A level crossing that rings with no train in sight blocks the
/// rails while it rings. A drawbridge blocks the road from pole to pole while it is up or coming down, and from
/// the moment a boat would reach its volume before the taxi (the bridge serves whoever is in first) until that boat
/// is through and the bridge is down again; a boat lane that has not sent its first boat yet counts as one that
/// may, at the worst moment, from the time the taxi reaches the bridge's block. A busy bridge blocks the road for
/// some twenty seconds, so near one the look is longer and the plans include holding over one bridge and letting
/// go short of the next. Everything is measured in the ground plane with the vehicles' own collision boxes.
/// </summary>
public sealed class AutoDriver
{
    /// <summary>Seconds looked ahead.</summary>
    public float horizon = 6f;

    /// <summary>Seconds between the predicted poses (two physics steps).</summary>
    public float sampleStep = 0.04f;

    /// <summary>Seconds between the predicted poses over a busy drawbridge's long look (four physics steps).</summary>
    public float bridgeSampleStep = 0.08f;

    private float step = 0.04f;

    /// <summary>Added to every vehicle's half length and half width (prediction and spring lag).</summary>
    public float lengthMargin = 0.9f;
    public float widthMargin = 0.5f;

    /// <summary>How long the drawbridge takes to come down after its boat: leaves, then poles, and a margin.</summary>
    public float bridgeCloseSeconds = TrafficDressing.LiftTime + 1.2f + 4f;

    /// <summary>
    /// Seconds the taxi must be in a drawbridge's volume before a boat to count on being served first. Losing that
    /// race is a crash, giving way only costs time: a margin first, none when giving way can no longer work.
    /// </summary>
    public float raceMargin = 0.3f;

    /// <summary>The waits (seconds of letting go before holding) tried after "hold now".</summary>
    private static readonly float[] waits = [0f, 0.25f, 0.5f, 0.8f, 1.2f, 1.6f, 2f, 2.5f, 3f, 4f, 5f, 6f];

    /// <summary>
    /// Seconds looked ahead, and the waits tried, while a drawbridge is busy with a boat: it blocks the road for
    /// some twenty seconds, and at its low minimum speed the taxi still creeps on meanwhile, so a short look
    /// would take creeping towards a bridge that is still up for a way out.
    /// </summary>
    public float bridgeHorizon = 24f;

    /// <summary>Negative entries are the other way round: hold that long, then let go (over one bridge, short of the next).</summary>
    private static readonly float[] bridgeWaits = [0f, -5f, -4f, -3f, -2.5f, -2f, -1.6f, -1.2f, -0.8f, -0.4f, 0.25f, 0.5f, 0.8f, 1.2f, 1.6f, 2f, 2.5f, 3f, 4f, 5f, 6f, 8f, 10f, 12f, 15f, 18f, 22f];

    private readonly List<Vector3> path = new(64);
    private readonly List<(LevelSegmentPoint Segment, float Distance)> segmentStarts = new(8);
    private readonly Dictionary<SingleVehicleLane, float> laneStartedAt = [];
    private readonly List<float> pathLength = new(64);
    private readonly List<Obstacle> obstacles = new(16);
    private readonly List<CarMovingBehaviour> streams = [];
    private readonly List<CarParkingBehaviour> parkings = [];
    private readonly List<SingleVehicleLane> lanes = [];
    private readonly List<RailCrossing> crossings = [];
    private readonly List<Drawbridge> bridges = [];
    private readonly Dictionary<Drawbridge, float> bridgeClosedAt = [];
    private float[] taxiDistance = [];
    private Level? scanned;

    /// <summary>The wait of the plan chosen last (0: hold now).</summary>
    public float ChosenWait { get; private set; }

    /// <summary>Frames decided so far, and how many of them held.</summary>
    public long Decisions { get; private set; }

    public long Holds { get; private set; }

    /// <summary>Whether to hold the accelerator in this frame.</summary>
    public bool Decide(PlayerController player, Level level, Vehicle? taxi)
    {
        Decisions++;
        var car = player.carController;
        if (car is null)
        {
            return false;
        }

        if (!ReferenceEquals(scanned, level))
        {
            Scan(level);
        }

        var busy = BridgeBusy(car.position);
        BuildPath(player, car, busy ? bridgeHorizon : horizon);
        var taxiBox = BoxOf(taxi, new Vector2(1.1f, 2.4f));
        step = busy ? bridgeSampleStep : sampleStep;
        var samples = (int)MathF.Ceiling((busy ? bridgeHorizon : horizon) / step) + 1;
        var tried = busy ? bridgeWaits : waits;
        GatherObstacles(samples, taxi);

        var bestWait = 0f;
        var bestHit = -1f;
        var bestWhat = string.Empty;
        var chosen = -1;
        raceSlack = -raceMargin;
        for (var w = 0; w < tried.Length; w++)
        {
            if (w == tried.Length - 1 && chosen < 0 && raceSlack < 0f && HasRace())
            {
                // Every way of giving way to the boat but the longest has failed: race it for the bridge, with no margin.
                raceSlack = 0f;
                if (FirstConflict(car, 0f, samples, taxiBox, out _) < 0f)
                {
                    chosen = 0;
                    break;
                }
            }

            var hitAt = FirstConflict(car, tried[w], samples, taxiBox, out var what);
            if (hitAt < 0f)
            {
                chosen = w;
                bestWhat = what;
                break;
            }

            if (w == 0)
            {
                lastBlocker = what;
            }

            // With no clear plan, the one that meets trouble latest; of equals the slowest (a conflict at once
            // is usually a barrier ahead, and rushing into it never helps).
            if (hitAt > bestHit + 1e-3f || (hitAt >= bestHit - 1e-3f && tried[w] >= bestWait))
            {
                bestHit = hitAt;
                bestWait = tried[w];
                bestWhat = what;
            }
        }

        Clear = chosen >= 0;
        ChosenWait = Clear ? tried[chosen] : bestWait;
        latestConflict = Clear ? -1f : bestHit;
        if (!Clear)
        {
            lastBlocker = bestWhat;
        }

        var hold = ChosenWait <= 0f;
        if (hold)
        {
            Holds++;
        }

        return hold;
    }

    private string lastBlocker = string.Empty;
    private float latestConflict = -1f;

    /// <summary>Whether the last decision found a plan without a conflict.</summary>
    public bool Clear { get; private set; }

    /// <summary>Why the last decision was taken (built when asked for: the log and tests).</summary>
    public string Reason =>
        Clear && ChosenWait == 0f ? "clear"
        : Clear && ChosenWait < 0f ? "hold " + (-ChosenWait).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " s, then let go for " + lastBlocker
        : Clear ? "wait " + ChosenWait.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " s for " + lastBlocker
        : "no clear plan; latest conflict in " + latestConflict.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s with " + lastBlocker;

    // ----- the level's moving parts -----

    private void Scan(Level level)
    {
        scanned = level;
        level.SceneObject.GetComponentsInChildren(true, streams);
        level.SceneObject.GetComponentsInChildren(true, parkings);
        level.SceneObject.GetComponentsInChildren(true, lanes);
        level.SceneObject.GetComponentsInChildren(true, crossings);
        level.SceneObject.GetComponentsInChildren(true, bridges);
        bridgeClosedAt.Clear();
        laneStartedAt.Clear();
    }

    /// <summary>A box in the ground plane at every sample, present between two times (pooled: reused every frame).</summary>
    private sealed class Obstacle
    {
        public Vector2 half;
        public Vector2[] centers = [];
        public Vector2[] headings = [];
        public float from;
        public float until;
        public string what = string.Empty;

        /// <summary>Set for a drawbridge a boat is heading for: a taxi inside this box before the time is served first.</summary>
        public bool race;
        public Vector2 raceCenter;
        public Vector2 raceHeading;
        public Vector2 raceHalf;
        public float raceBefore;
        public bool skip;

        /// <summary>Set when the times count from the taxi reaching this distance along its path (a lane not started yet).</summary>
        public float initDistance = float.NaN;
        public float shift;
    }

    private readonly List<Obstacle> pool = [];

    private void GatherObstacles(int samples, Vehicle? taxi)
    {
        obstacles.Clear();
        foreach (var stream in streams)
        {
            if (!stream.Exists())
            {
                continue;
            }

            foreach (var movement in stream.movements)
            {
                AddMoving(movement, samples, "a crossing car");
            }
        }

        foreach (var parking in parkings)
        {
            if (parking.Exists() && parking.movement is { } movement)
            {
                AddMoving(movement, samples, "the car pulling out");
            }
        }

        foreach (var lane in lanes)
        {
            if (lane.Exists() && lane is TrainMovingBehaviour && lane.movement is { } movement)
            {
                AddMoving(movement, samples, "the train");
            }
        }

        var now = Time.GameSeconds;
        foreach (var lane in lanes)
        {
            if (lane.Exists() && lane.running && !laneStartedAt.ContainsKey(lane))
            {
                laneStartedAt[lane] = now;
            }
        }

        foreach (var crossing in crossings)
        {
            if (crossing.Exists() && crossing.Ringing && !TrainNear(crossing.Transform.Position))
            {
                // Ringing for a train not seen: keep off the rails while it rings.
                AddZone(crossing.Transform, new Vector2(11f, 5f), 0f, 1f, samples, "the ringing crossing");
            }
        }

        foreach (var bridge in bridges)
        {
            if (bridge.Exists())
            {
                AddBridge(bridge, samples, taxi);
            }
        }
    }

    /// <summary>Whether a drawbridge of the level is up, coming down, or has a boat on its way.</summary>
    private bool BridgeBusy(Vector3 near)
    {
        foreach (var bridge in bridges)
        {
            if (bridge.Exists() && Vector3.Distance(bridge.Transform.Position, near) < 250f &&
                (bridge.open || bridgeClosedAt.ContainsKey(bridge) || BoatFor(bridge, out _, out _) is not null || IdleBoatLane(bridge) is not null))
            {
                return true;
            }
        }

        return false;
    }

    private float raceSlack;

    private bool HasRace()
    {
        foreach (var o in obstacles)
        {
            if (o.race)
            {
                return true;
            }
        }

        return false;
    }

    private bool TrainNear(Vector3 at)
    {
        foreach (var lane in lanes)
        {
            if (lane is TrainMovingBehaviour && lane.Current?.vehicle is { } train && train.Exists() && Vector3.Distance(train.position, at) < 150f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A vehicle walking its lane: its poses at every sample from its speed along the rest of its path.</summary>
    private void AddMoving(LevelPointsMovement movement, int samples, string what)
    {
        if (movement.controller is not VehicleController controller || !controller.Exists() || controller.vehicle is not { } body || !body.Exists())
        {
            return;
        }

        var (center, heading) = Pose(body);
        var o = NewObstacle(samples, BoxOf(body, new Vector2(1f, 2.3f)) + new Vector2(widthMargin, lengthMargin), what);
        var speed = Math.Max(0f, controller.speed);

        // The lane ahead of the body: where its controller heads, then the rest of the lane's points.
        Span<Vector2> lane = stackalloc Vector2[24];
        Span<float> along = stackalloc float[24];
        var n = 0;
        lane[0] = center;
        along[0] = 0f;
        n = 1;
        var first = true;
        foreach (var p in movement.pointsQueue)
        {
            if (n >= lane.Length)
            {
                break;
            }

            var q = first ? Flat(movement.nextPointPosition) : Flat(p.position);
            first = false;
            var d = Vector2.Distance(q, lane[n - 1]);
            if (d > 1e-2f)
            {
                lane[n] = q;
                along[n] = along[n - 1] + d;
                n++;
            }
        }

        var leg = 1;
        for (var i = 0; i < samples; i++)
        {
            var target = speed * i * step;
            while (leg < n - 1 && along[leg] < target)
            {
                leg++;
            }

            if (n == 1 || target >= along[n - 1])
            {
                o.centers[i] = lane[n - 1];
                o.headings[i] = n == 1 ? heading : Vector2.Normalize(lane[n - 1] - lane[n - 2]);
                continue;
            }

            var a = lane[leg - 1];
            var b = lane[leg];
            var length = along[leg] - along[leg - 1];
            var dir = (b - a) / length;
            o.centers[i] = a + (dir * (target - along[leg - 1]));
            o.headings[i] = i == 0 ? heading : dir;
        }
    }

    private Obstacle NewObstacle(int samples, Vector2 half, string what)
    {
        if (pool.Count <= obstacles.Count)
        {
            pool.Add(new Obstacle());
        }

        var o = pool[obstacles.Count];
        if (o.centers.Length < samples)
        {
            o.centers = new Vector2[samples];
            o.headings = new Vector2[samples];
        }

        o.half = half;
        o.from = 0f;
        o.until = float.MaxValue;
        o.what = what;
        o.race = false;
        o.initDistance = float.NaN;
        o.shift = 0f;
        obstacles.Add(o);
        return o;
    }

    /// <summary>A fixed stretch (a box in the frame of <paramref name="frame"/>) blocked from one time to another.</summary>
    private Obstacle AddZone(Transform frame, Vector2 half, float from, float until, int samples, string what, Vector2 localCenter = default)
    {
        var o = NewObstacle(samples, half, what);
        var center = Flat(frame.TransformPoint(new Vector3(localCenter.X, 0f, localCenter.Y)));
        var heading = Heading(frame.Forward);
        o.centers.AsSpan(0, samples).Fill(center);
        o.headings.AsSpan(0, samples).Fill(heading);
        o.from = from;
        o.until = until;
        return o;
    }

    /// <summary>
    /// A drawbridge: the road over it (from pole to pole) is blocked while it is up or coming down, and from the
    /// moment a boat reaches its volume first until that boat is through and the bridge is down again. A taxi that
    /// is in the volume first is served first: the bridge stays down for it.
    /// </summary>
    private void AddBridge(Drawbridge bridge, int samples, Vehicle? taxi)
    {
        var now = Time.GameSeconds;
        if (!bridge.open && bridgeClosedAt.TryGetValue(bridge, out var closedAt) && now - closedAt > bridgeCloseSeconds)
        {
            bridgeClosedAt.Remove(bridge);
        }

        if (bridge.open)
        {
            bridgeClosedAt[bridge] = float.MaxValue;
        }
        else if (bridgeClosedAt.TryGetValue(bridge, out var at) && at == float.MaxValue)
        {
            bridgeClosedAt[bridge] = now;
        }

        var deck = DeckOf(bridge, out var deckCenter);
        var boat = BoatFor(bridge, out var boatSpeed, out var boatBody);
        var volume = bridge.SceneObject.GetComponent<BoxCollider>();
        var halfWidth = volume is null ? 35f : volume.Size.X / 2f;
        if (bridge.open || bridge.currentVehicle is Boat)
        {
            var through = boatBody is null || boatSpeed <= 0f ? 0f : BoatDistanceOut(bridge, boatBody, halfWidth) / boatSpeed;
            AddZone(bridge.Transform, deck, 0f, through + bridgeCloseSeconds, samples, "the raised drawbridge", deckCenter);
            return;
        }

        if (bridgeClosedAt.TryGetValue(bridge, out var closing))
        {
            AddZone(bridge.Transform, deck, 0f, bridgeCloseSeconds - (now - closing), samples, "the drawbridge coming down", deckCenter);
            return;
        }

        // Served (the taxi is in the volume first), the bridge stays down until the taxi has left it.
        if ((taxi is not null && ReferenceEquals(bridge.currentVehicle, taxi)) || bridge.vehicles is { Count: > 0 })
        {
            return;
        }

        if (boat is null || boatBody is null || boatSpeed <= 0f)
        {
            AddPotentialBoat(bridge, samples, deck, deckCenter, volume);
            return;
        }

        // A boat on its way: it wins the bridge if it reaches the volume before the taxi does.
        var local = bridge.Transform.InverseTransformPoint(boatBody.position);
        var boatHalf = BoxOf(boatBody, new Vector2(1.5f, 4f)).Y;
        var toVolume = MathF.Abs(local.X) - boatHalf - halfWidth;
        if (toVolume < -2f * halfWidth)
        {
            return; // already past
        }

        var enters = Math.Max(0f, toVolume) / boatSpeed;
        var clear = enters + (((2f * halfWidth) + (2f * boatHalf)) / boatSpeed) + bridgeCloseSeconds;
        var zone = AddZone(bridge.Transform, deck, enters, clear, samples, "the boat's drawbridge", deckCenter);
        zone.race = true;
        zone.raceBefore = enters;
        zone.raceHeading = Heading(bridge.Transform.Forward);
        var volumeCenter = volume is null ? Vector3.Zero : volume.Center;
        zone.raceCenter = Flat(bridge.Transform.TransformPoint(volumeCenter));
        zone.raceHalf = volume is null ? new Vector2(35f, 32f) : new Vector2(volume.Size.X / 2f, volume.Size.Z / 2f);
    }

    /// <summary>The boat lane of a bridge that has sent no boat yet (none: there is none, or it has).</summary>
    private BoatMovingBehaviour? IdleBoatLane(Drawbridge bridge)
    {
        foreach (var lane in lanes)
        {
            if (lane is BoatMovingBehaviour boats && boats.Exists() && boats.SpawnCount == 0 && boats.Current is null &&
                Vector3.Distance(boats.Transform.Position, bridge.Transform.Position) < 80f)
            {
                return boats;
            }
        }

        return null;
    }

    /// <summary>
    /// The first boat of a lane not seen yet: it sets off a random pause after the lane starts (when the taxi reaches
    /// the bridge's block) and is at the bridge almost at once. The earliest it can be there, the taxi must already be
    /// on the bridge; otherwise the road is blocked until the latest it can be through.
    /// </summary>
    private void AddPotentialBoat(Drawbridge bridge, int samples, Vector2 deck, Vector2 deckCenter, BoxCollider? volume)
    {
        if (IdleBoatLane(bridge) is not { path: { } waterway } lane || waterway.points.Count == 0)
        {
            return;
        }

        float laneStart;
        var initDistance = float.NaN;
        if (laneStartedAt.TryGetValue(lane, out var startedAt))
        {
            laneStart = startedAt - Time.GameSeconds;
        }
        else
        {
            // The lane starts when its segment becomes current, or the one before when it starts early.
            var segment = lane.EarlySegment ?? bridge.SceneObject.GetComponentInParent<LevelSegmentPoint>();
            var found = false;
            foreach (var (s, d) in segmentStarts)
            {
                if (ReferenceEquals(s, segment))
                {
                    initDistance = d;
                    found = true;
                    break;
                }
            }

            if (!found)
            {
                return;
            }

            laneStart = 0f;
        }

        var halfWidth = volume is null ? 35f : volume.Size.X / 2f;
        const float boatHalf = 6f;
        var first = bridge.Transform.InverseTransformPoint(waterway.points[0].position);
        var toVolume = Math.Max(0f, MathF.Abs(first.X) - boatHalf - halfWidth);
        var enters = laneStart + lane.delayRange.X + (toVolume / Math.Max(lane.speedRange.Y, 1f));
        var through = laneStart + lane.delayRange.Y + ((toVolume + (2f * halfWidth) + (2f * boatHalf)) / Math.Max(lane.speedRange.X, 1f)) + bridgeCloseSeconds;
        var zone = AddZone(bridge.Transform, deck, enters, through, samples, "a boat that may come", deckCenter);
        zone.race = true;
        zone.raceBefore = enters;
        zone.raceHeading = Heading(bridge.Transform.Forward);
        zone.raceCenter = Flat(bridge.Transform.TransformPoint(volume?.Center ?? Vector3.Zero));
        zone.raceHalf = volume is null ? new Vector2(35f, 32f) : new Vector2(volume.Size.X / 2f, volume.Size.Z / 2f);
        zone.initDistance = initDistance;
    }

    /// <summary>The stretch of road from pole to pole, in the bridge's frame: half size and centre.</summary>
    private static Vector2 DeckOf(Drawbridge bridge, out Vector2 center)
    {
        var minZ = -TrafficDressing.DeckHalfLength - 2f;
        var maxZ = TrafficDressing.DeckHalfLength + 2f;
        foreach (var pole in bridge.poles)
        {
            if (pole is not null && pole.Exists())
            {
                var z = bridge.Transform.InverseTransformPoint(pole.Transform.Position).Z;
                minZ = Math.Min(minZ, z - 1.5f);
                maxZ = Math.Max(maxZ, z + 1.5f);
            }
        }

        center = new Vector2(0f, (minZ + maxZ) / 2f);
        return new Vector2(12f, (maxZ - minZ) / 2f);
    }

    private Boat? BoatFor(Drawbridge bridge, out float speed, out Vehicle? body)
    {
        speed = 0f;
        body = null;
        if (bridge.currentVehicle is Boat served && served.Exists())
        {
            body = served;
            speed = Math.Max(served.maxSpeed, 1f);
            return served;
        }

        Boat? best = null;
        var bestDistance = float.MaxValue;
        foreach (var lane in lanes)
        {
            if (lane is BoatMovingBehaviour && lane.Current is { vehicle: Boat boat } controller && boat.Exists())
            {
                var d = Vector3.Distance(boat.position, bridge.Transform.Position);
                if (d < bestDistance && d < 200f)
                {
                    bestDistance = d;
                    best = boat;
                    speed = Math.Max(controller.maxSpeed, 1f);
                }
            }
        }

        body = best;
        return best;
    }

    private static float BoatDistanceOut(Drawbridge bridge, Vehicle boat, float halfWidth)
    {
        var local = bridge.Transform.InverseTransformPoint(boat.position);
        var half = BoxOf(boat, new Vector2(1.5f, 4f)).Y;
        var forwardLocal = Vector3.TransformNormal(boat.forward, bridge.Transform.WorldToLocal);
        var sign = forwardLocal.X >= 0f ? 1f : -1f;
        return Math.Max(0f, (halfWidth - (local.X * sign)) + half);
    }

    // ----- the taxi -----

    private void BuildPath(PlayerController player, PlayerCarController car, float lookSeconds)
    {
        path.Clear();
        pathLength.Clear();
        segmentStarts.Clear();
        Add(car.position);
        if (player.playerPoint is { } next)
        {
            Add(next.position);
        }

        foreach (var p in player.playerPointsQueue)
        {
            Add(p.position);
        }

        var reach = (car.maxSpeed * lookSeconds) + 40f;
        foreach (var segment in player.targetPointsQueue)
        {
            if (pathLength[^1] > reach)
            {
                break;
            }

            // The segment becomes current (its lanes start) about where the taxi reaches its path.
            segmentStarts.Add((segment, pathLength[^1]));
            if (segment.playerPath is { } segmentPath)
            {
                foreach (var p in segmentPath.points)
                {
                    Add(p.position);
                }
            }
        }

        if (path.Count == 1)
        {
            // Nothing ahead: a short stub along the car's heading keeps the geometry defined.
            path.Add(path[0] + (car.Transform.Forward * 0.1f));
            pathLength.Add(0.1f);
        }
    }

    private void Add(Vector3 p)
    {
        if (path.Count > 0)
        {
            var d = Vector3.Distance(path[^1] with { Y = 0f }, p with { Y = 0f });
            if (d < 1e-3f)
            {
                return;
            }

            pathLength.Add(pathLength[^1] + d);
        }
        else
        {
            pathLength.Add(0f);
        }

        path.Add(p);
    }

    /// <summary>The taxi's anchor position and heading after <paramref name="s"/> units along its path.</summary>
    private (Vector2 Position, Vector2 Heading) At(float s)
    {
        var i = pathLength.BinarySearch(s);
        if (i < 0)
        {
            i = ~i;
        }

        i = Math.Clamp(i, 1, path.Count - 1);
        var a = Flat(path[i - 1]);
        var b = Flat(path[i]);
        var length = pathLength[i] - pathLength[i - 1];
        var t = length > 1e-4f ? Math.Clamp((s - pathLength[i - 1]) / length, 0f, 1f) : 1f;
        var dir = length > 1e-4f ? (b - a) / length : Vector2.UnitY;
        return (Vector2.Lerp(a, b, t), dir);
    }

    /// <summary>The time (from now) of the plan's first conflict, or -1 when it has none within the horizon.</summary>
    private float FirstConflict(PlayerCarController car, float wait, int samples, Vector2 taxiHalf, out string what)
    {
        what = string.Empty;
        if (taxiDistance.Length < samples)
        {
            taxiDistance = new float[samples];
        }

        // The taxi's speed changes by one delta per physics step, clamped to its range (0 while braked).
        var physicsStep = GameHost.Current.Time.FixedDeltaTime;
        var speed = car.speed;
        var braked = speed <= 0f;
        var s = 0f;
        var t = 0f;
        var nextSample = 0;
        var stepsPerSample = Math.Max(1, (int)MathF.Round(step / physicsStep));
        for (var k = 0; nextSample < samples; k++)
        {
            if (k % stepsPerSample == 0)
            {
                taxiDistance[nextSample++] = s;
            }

            if (!braked)
            {
                var accelerating = wait >= 0f ? t >= wait : t < -wait;
                speed = Math.Clamp(speed + (accelerating ? car.accelerationDelta : -car.decelerationDelta), car.minSpeed, car.maxSpeed);
                s += speed * physicsStep;
            }

            t += physicsStep;
        }

        // The body hangs behind the anchor by the spring's hold on its nose.
        const float noseOffset = 1.6f;
        foreach (var o in obstacles)
        {
            o.shift = 0f;
            if (!float.IsNaN(o.initDistance))
            {
                o.shift = float.MaxValue;
                for (var i = 0; i < samples; i++)
                {
                    if (taxiDistance[i] >= o.initDistance)
                    {
                        o.shift = i * step;
                        break;
                    }
                }
            }

            o.skip = o.shift == float.MaxValue || (o.race && WinsRace(o, samples, taxiHalf, noseOffset));
        }

        for (var i = 0; i < samples; i++)
        {
            var time = i * step;
            var (anchor, heading) = At(taxiDistance[i]);
            var center = anchor - (heading * noseOffset);
            foreach (var o in obstacles)
            {
                if (o.skip || time < o.from + o.shift || time > o.until + o.shift)
                {
                    continue;
                }

                if (Overlap(center, heading, taxiHalf, o.centers[i], o.headings[i], o.half))
                {
                    what = o.what;
                    return time;
                }
            }
        }

        return -1f;
    }

    /// <summary>Whether the taxi, on this plan, is inside the bridge's volume before the boat gets there.</summary>
    private bool WinsRace(Obstacle o, int samples, Vector2 taxiHalf, float noseOffset)
    {
        for (var i = 0; i < samples && i * step < o.raceBefore + o.shift + raceSlack; i++)
        {
            var (anchor, heading) = At(taxiDistance[i]);
            if (Overlap(anchor - (heading * noseOffset), heading, taxiHalf, o.raceCenter, o.raceHeading, o.raceHalf))
            {
                return true;
            }
        }

        return false;
    }

    // ----- geometry in the ground plane -----

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static Vector2 Heading(Vector3 forward)
    {
        var f = new Vector2(forward.X, forward.Z);
        return f.LengthSquared() > 1e-6f ? Vector2.Normalize(f) : Vector2.UnitY;
    }

    private static (Vector2 Center, Vector2 Heading) Pose(Vehicle body)
    {
        var box = body.SceneObject.GetComponentInChildren<BoxCollider>();
        var center = box is null ? body.position : box.Transform.TransformPoint(box.Center);
        return (Flat(center), Heading(body.Transform.Forward));
    }

    /// <summary>Half width and half length of a vehicle's collision box (the fallback without one).</summary>
    private static Vector2 BoxOf(Vehicle? body, Vector2 fallback)
    {
        var box = body.Exists() ? body!.SceneObject.GetComponentInChildren<BoxCollider>() : null;
        if (box is null)
        {
            return fallback;
        }

        var scale = box.Transform.LossyScale;
        return new Vector2(MathF.Abs(box.Size.X * scale.X) / 2f, MathF.Abs(box.Size.Z * scale.Z) / 2f);
    }

    /// <summary>Whether two boxes in the ground plane (centre, heading of their length, half width and half length) overlap.</summary>
    public static bool Overlap(Vector2 ca, Vector2 fa, Vector2 ha, Vector2 cb, Vector2 fb, Vector2 hb)
    {
        var ra = new Vector2(fa.Y, -fa.X);
        var rb = new Vector2(fb.Y, -fb.X);
        var d = cb - ca;
        return Separates(ra, d, ha, hb, fa, ra, fb, rb) is false
            && Separates(fa, d, ha, hb, fa, ra, fb, rb) is false
            && Separates(rb, d, ha, hb, fa, ra, fb, rb) is false
            && Separates(fb, d, ha, hb, fa, ra, fb, rb) is false;
    }

    private static bool Separates(Vector2 axis, Vector2 d, Vector2 ha, Vector2 hb, Vector2 fa, Vector2 ra, Vector2 fb, Vector2 rb)
    {
        var projA = (ha.X * MathF.Abs(Vector2.Dot(ra, axis))) + (ha.Y * MathF.Abs(Vector2.Dot(fa, axis)));
        var projB = (hb.X * MathF.Abs(Vector2.Dot(rb, axis))) + (hb.Y * MathF.Abs(Vector2.Dot(fb, axis)));
        return MathF.Abs(Vector2.Dot(d, axis)) > projA + projB;
    }
}
