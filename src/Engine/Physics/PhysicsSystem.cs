using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine.Physics;

/// <summary>
/// The physics world of a host. Bodies, colliders and joints find it themselves (<see cref="For"/>), so a
/// scene needs no set-up. One fixed step: new and changed colliders join the world; transforms moved by code
/// are taken over (teleports), kinematic moves and springs are applied; the world is stepped; simulated poses
/// go back to the transforms; then collision and trigger notifications are told on the main thread. A time
/// scale of 0 runs no fixed steps and so stops it. Runs single-threaded and in the library's deterministic
/// solve mode unless told otherwise, so that the same inputs give the same run.
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    private readonly World world;
    /// <summary>
    /// Set before each world step and cleared by the first PreSubStep callback, so the early
    /// contact scan runs once per step however many sub-steps there are.
    /// </summary>
    private bool firstSubstep;
    private readonly List<Rigidbody> bodies = new(256);
    private readonly List<Collider> colliders = new(512);
    private readonly List<SpringJoint> joints = new(16);
    /// <summary>
    /// Colliders waiting for Flush. A collider's pending flag mirrors its presence here, so the two
    /// must change together.
    /// </summary>
    private readonly List<Collider> pending = new(64);
    private readonly List<Rigidbody> dirtyBodies = new(16);
    /// <summary>
    /// Library shape id to collider. An entry is added when a shape joins a body and removed when
    /// it leaves; contacts and rays of shapes without an entry are ignored.
    /// </summary>
    private readonly Dictionary<ulong, Collider> shapeOwners = new(1024);
    private readonly List<Collider> colliderBuffer = new(16);
    private readonly List<Frame> frames = new(8);
    private readonly List<PhysicsEvent> events = new(64);
    private readonly List<(ulong, ulong)> arbiterBuffer = new(16);
    private readonly List<IDynamicTreeProxy> candidates = new(64);
    private readonly List<RaycastHit> hitBuffer = new(16);
    /// <summary>
    /// Guards nextTriggers during the world step, when broad-phase callbacks may come from several
    /// worker threads.
    /// </summary>
    private readonly Lock triggerLock = new();
    private readonly DynamicTree.RayCastFilterPre rayPreFilter;
    private readonly DynamicTree.RayCastFilterPost rayPostFilter;
    /// <summary>
    /// Pairs of the last finished step; nextContacts gathers the current one. The two are swapped
    /// after comparison, so their storage is reused.
    /// </summary>
    private Dictionary<long, Pair> contacts = new(1024);
    private Dictionary<long, Pair> nextContacts = new(1024);
    private Dictionary<long, Pair> triggers = new(64);
    private Dictionary<long, Pair> nextTriggers = new(64);
    private int layerVersion;
    /// <summary>
    /// queryMask and queryTriggers hand a ray cast's options to RayPreFilter, whose delegate is
    /// made once so that a cast needs no closure.
    /// </summary>
    private int queryMask;
    private bool queryTriggers;
    private float stepLength = 0.02f;
    private bool disposed;

    static PhysicsSystem()
    {
        Logger.Listener = static (level, message) =>
        {
            if (level == Logger.LogLevel.Warning)
            {
                Log.Warning("physics: " + message);
            }
            else if (level == Logger.LogLevel.Error)
            {
                Log.Error("physics: " + message);
            }
        };
    }

    public PhysicsSystem()
    {
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new LayerFilter(this),
        };
        world.PreSubStep += _ => ScanFreshContacts();
        layerVersion = PhysicsLayers.Version;
        rayPreFilter = RayPreFilter;
        // A ray that starts inside a shape shows up with a zero normal, and such hits are refused.
        rayPostFilter = static result => result.Normal.LengthSquared() > 0f;
    }

    /// <summary>
    /// Managed bytes the physics library's own step has allocated on this thread (our code that runs inside the
    /// step left out), so that a check for allocation in a running level can tell ours from the library's.
    /// </summary>
    public long LibraryAllocatedBytes { get; private set; }

    private long callbackBytes;

    /// <summary>The physics system of the running host, made and added on first use.</summary>
    public static PhysicsSystem Current => For(GameHost.Current);

    /// <summary>The host's physics system, made and added on first use.</summary>
    public static PhysicsSystem For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var system = host.GetSystem<PhysicsSystem>();
        if (system is null)
        {
            system = new PhysicsSystem();
            host.AddSystem(system);
        }

        return system;
    }

    public Vector3 Gravity
    {
        get => world.Gravity.ToV();
        set => world.Gravity = value.ToJ();
    }

    /// <summary>Steps on the library's worker threads (faster with many bodies, not replayable).</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>The library's deterministic solve mode: identical runs for identical inputs.</summary>
    public bool Deterministic
    {
        get => world.SolveMode == SolveMode.Deterministic;
        set => world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Sub-steps per fixed step (more: stiffer stacks, more cost).</summary>
    public int SubstepCount
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Whether resting bodies may sleep (the simulation skips them until something wakes them).</summary>
    public bool AllowSleeping
    {
        get => world.AllowDeactivation;
        set => world.AllowDeactivation = value;
    }

    public int BodyCount => bodies.Count;

    public int ColliderCount => colliders.Count;

    /// <summary>Touching collider pairs after the last step.</summary>
    public int ContactCount => contacts.Count;

    /// <summary>Collider pairs overlapping in triggers after the last step.</summary>
    public int TriggerPairCount => triggers.Count;

    internal float StepLength => stepLength;

    // ----- the step -----

    public override void FixedStep(float deltaTime)
    {
        if (disposed || deltaTime <= 0f)
        {
            return;
        }

        // A changed step length makes every body reapply its damping. stepLength is set first so
        // that ApplyDamping can read the new value through StepLength.
        if (MathF.Abs(deltaTime - stepLength) > 1e-6f)
        {
            stepLength = deltaTime;
            foreach (var rb in bodies)
            {
                rb.ApplyDamping();
            }
        }

        // The order matters: CheckLayers may queue colliders, Flush brings them in and settles
        // each changed body's centre of mass, and PushTransforms needs that centre to place the
        // body.
        CheckLayers();
        Flush();
        PushTransforms(deltaTime);
        for (var i = 0; i < joints.Count; i++)
        {
            joints[i].Apply(deltaTime);
        }

        // Both sets are filled while the world steps, triggers by LayerFilter and contacts by
        // ScanFreshContacts, so they must be emptied before it and not after.
        nextTriggers.Clear();
        nextContacts.Clear();
        firstSubstep = true;
        var before = GC.GetAllocatedBytesForCurrentThread();
        callbackBytes = 0;
        world.Step(deltaTime, MultiThreaded);
        // If the step allocates 500 bytes on this thread and 120 of them fall in the callback, 380
        // are added.
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before - callbackBytes;
        // Poses are written back before anything is told, so receivers see the transforms as the
        // step left them.
        PullTransforms();
        CollectContacts();
        CollectTriggers();
        Deliver();
    }

    private void CheckLayers()
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.shapes.Count > 0 && c.SceneObject.Layer != c.layer)
            {
                // Contacts made under the old layer would linger: take the collider out and put it back.
                Reattach(c);
            }
        }

        var version = PhysicsLayers.Version;
        if (version != layerVersion)
        {
            layerVersion = version;
            DropIgnoredContacts();
        }
    }

    /// <summary>
    /// Removes contacts between layers that no longer collide. Keys are copied out first because
    /// removing an arbiter changes the contact storage that the span looks into.
    /// </summary>
    private void DropIgnoredContacts()
    {
        arbiterBuffer.Clear();
        var span = world.RawData.Contacts;
        for (var i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            if (shapeOwners.TryGetValue(cd.Key.Key1, out var a) && shapeOwners.TryGetValue(cd.Key.Key2, out var b) && !PhysicsLayers.Collide(a.layer, b.layer))
            {
                arbiterBuffer.Add((cd.Key.Key1, cd.Key.Key2));
            }
        }

        foreach (var (k1, k2) in arbiterBuffer)
        {
            if (world.GetArbiter(k1, k2, out var arbiter))
            {
                world.Remove(arbiter);
            }
        }
    }

    private void PushTransforms(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            var t = rb.Transform;
            // syncedVersion is the transform's version when transform and body last agreed; any
            // other value means the transform has been moved since.
            if (t.Version != rb.syncedVersion)
            {
                var rotation = t.Rotation;
                // The library places a body by its centre of mass. With the transform at (5, 0,
                // 0), com (0, 1, 0) and a turn of 90 degrees about Z, the offset becomes (-1, 0,
                // 0) and the body sits at (4, 0, 0).
                var position = t.Position + Vector3.Transform(rb.com, rotation);
                b.Position = position.ToJ();
                b.Orientation = rotation.ToJ();
                rb.syncedVersion = t.Version;
                rb.pulledPosition = position;
                rb.pulledRotation = rotation;
                // Equal previous and current poses make a teleport show at once instead of being
                // blended across the gap.
                rb.previousPosition = rb.currentPosition = t.Position;
                rb.previousRotation = rb.currentRotation = rotation;
            }

            if (rb.hasMoveTarget)
            {
                rb.hasMoveTarget = false;
                var target = rb.targetPosition + Vector3.Transform(rb.com, rb.targetRotation);
                // A kinematic body travels to its target by velocity, so it arrives after one step
                // and pushes what it meets. A target 0.1 away with dt 0.02 gives a speed of 5.
                if (rb.BodyType == BodyType.Kinematic)
                {
                    b.Velocity = ((target - b.Position.ToV()) / dt).ToJ();
                    b.AngularVelocity = AngularVelocityBetween(b.Orientation.ToQ(), rb.targetRotation, dt).ToJ();
                    rb.movedByTarget = true;
                }
                else
                {
                    // Other body types are put at the target directly and keep their velocity. The
                    // previous pose is not reset, so an interpolating dynamic body blends over the
                    // move.
                    b.Position = target.ToJ();
                    b.Orientation = rb.targetRotation.ToJ();
                }
            }
            else if (rb.movedByTarget)
            {
                // No target came for this step, so the velocity that carried the body to its last
                // one is zeroed; otherwise it would coast on.
                rb.movedByTarget = false;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
        }

        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var sb = c.staticBody;
            if (sb is null || c.Transform.Version == c.syncedVersion)
            {
                continue;
            }

            var t = c.Transform;
            // Scale is built into the shapes, so a new scale needs new ones. DetachShapes parks
            // the static body and AttachStatic takes the same one back.
            if (t.LossyScale != c.syncedScale)
            {
                DetachShapes(c);
                AttachStatic(c);
                continue;
            }

            sb.Position = t.Position.ToJ();
            sb.Orientation = t.Rotation.ToJ();
            c.syncedVersion = t.Version;
        }
    }

    /// <summary>
    /// The constant angular velocity, in radians per second about a world axis, that turns one
    /// orientation into the other in dt seconds.
    /// </summary>
    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // q and -q are the same rotation. A non-negative W picks the shorter way round: a turn of
        // 270 degrees becomes 90 the other way.
        if (delta.W < 0f)
        {
            delta = -delta;
        }

        var sinHalf = MathF.Sqrt((delta.X * delta.X) + (delta.Y * delta.Y) + (delta.Z * delta.Z));
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }

        // A quarter turn about Y in 0.02 s has sinHalf and W near 0.707, so the angle is 1.571 and
        // the result about (0, 78.5, 0).
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    private void PullTransforms()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.BodyType == BodyType.Static)
            {
                continue;
            }

            var b = rb.body!;
            var position = b.Position.ToV();
            var rotation = b.Orientation.ToQ();
            // Shifted even for a body that did not move: its two poses then become equal and
            // PreUpdate stops blending it.
            rb.previousPosition = rb.currentPosition;
            rb.previousRotation = rb.currentRotation;
            if (position == rb.pulledPosition && rotation == rb.pulledRotation)
            {
                continue;
            }

            rb.pulledPosition = position;
            rb.pulledRotation = rotation;
            var t = rb.Transform;
            rb.currentPosition = position - Vector3.Transform(rb.com, rotation);
            rb.currentRotation = rotation;
            t.SetPositionAndRotation(rb.currentPosition, rotation);
            // Recording the version after our own write keeps the next PushTransforms from taking
            // it for a teleport.
            rb.syncedVersion = t.Version;
        }
    }

    /// <summary>After the frame's physics steps: interpolating bodies show the pose for the frame's time.</summary>
    public override void PreUpdate()
    {
        if (disposed || bodies.Count == 0)
        {
            return;
        }

        var time = GameHost.Current.Time;
        // The share of a fixed step not yet simulated. With 0.005 s in the accumulator and steps
        // of 0.02 s, alpha is 0.25: a quarter of the way from the previous pose to the current
        // one.
        var alpha = time.FixedDeltaTime > 0f ? (float)Math.Clamp(time.Accumulator / time.FixedDeltaTime, 0.0, 1.0) : 1f;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.Interpolate || rb.BodyType == BodyType.Static)
            {
                continue;
            }

            var t = rb.Transform;
            if (t.Version != rb.syncedVersion || (rb.previousPosition == rb.currentPosition && rb.previousRotation == rb.currentRotation))
            {
                continue;
            }

            // The pose shown lags the simulation by up to one step, from the step before the last one to the last.
            t.SetPositionAndRotation(
                Vector3.Lerp(rb.previousPosition, rb.currentPosition, alpha),
                Quaternion.Slerp(rb.previousRotation, rb.currentRotation, alpha));
            // Lets EndFrame recognise the shown pose as ours. syncedVersion stays as it was, since
            // the transform now differs from the body.
            rb.interpolatedVersion = t.Version;
            rb.showingInterpolated = true;
        }
    }

    /// <summary>After drawing: interpolated bodies go back to their simulated pose, unless code moved them meanwhile.</summary>
    public override void EndFrame()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.showingInterpolated)
            {
                continue;
            }

            rb.showingInterpolated = false;
            var t = rb.Transform;
            // A different version means the transform was written to after blending. It is then
            // left alone, and as syncedVersion does not match either, the next PushTransforms
            // takes it as a teleport.
            if (t.Version == rb.interpolatedVersion)
            {
                t.SetPositionAndRotation(rb.currentPosition, rb.currentRotation);
                rb.syncedVersion = t.Version;
            }
        }
    }

    // ----- notifications -----

    /// <summary>
    /// The contacts the step's collision detection has just made, before the solver acts on them. A hard knock
    /// (a heavy body at speed against a light one) is resolved within the step's sub-steps and its contact is gone
    /// when the step ends; taken here, the touch is still told.
    /// </summary>
    private void ScanFreshContacts()
    {
        if (firstSubstep)
        {
            firstSubstep = false;
            var before = GC.GetAllocatedBytesForCurrentThread();
            ScanContacts();
            callbackBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    private void CollectContacts()
    {
        ScanContacts();
        ReportContactChanges();
    }

    /// <summary>Adds every touching collider pair the world holds now to the step's contacts (the first point seen is kept).</summary>
    private void ScanContacts()
    {
        var span = world.RawData.Contacts;
        for (var i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            // One bit for each of up to four contact points; zero means no point is in use, so the
            // pair is not touching.
            var usage = cd.UsageMask & ContactData.MaskContactAll;
            if (usage == 0 || !shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2))
            {
                continue;
            }

            var key = PairKey(c1, c2);
            if (nextContacts.ContainsKey(key))
            {
                continue; // another triangle of the same mesh, or another shape of the same collider
            }

            var contact = (usage & ContactData.MaskContact0) != 0 ? cd.Contact0
                : (usage & ContactData.MaskContact1) != 0 ? cd.Contact1
                : (usage & ContactData.MaskContact2) != 0 ? cd.Contact2
                : cd.Contact3;
            var point = cd.Body1.Data.Position.ToV() + contact.RelativePosition1.ToV();
            var normal = contact.Normal.ToV(); // pushes the second shape's collider
            // Pairs are kept in id order with the normal pushing B. If the shapes belong to ids 7
            // and 3, the colliders are swapped and the normal is negated to match.
            nextContacts[key] = c1.id < c2.id ? new Pair(c1, c2, point, normal) : new Pair(c2, c1, point, -normal);
        }
    }

    private void ReportContactChanges()
    {
        foreach (var (key, pair) in contacts)
        {
            if (!nextContacts.ContainsKey(key))
            {
                events.Add(new PhysicsEvent(EventKind.CollisionExit, pair));
            }
        }

        foreach (var (key, pair) in nextContacts)
        {
            // A lasting touch keeps the colliders and objects recorded when it began, so the exit
            // reaches the objects the enter was addressed to; point and normal come from this
            // step. Overwriting the value of a present key does not disturb the enumeration,
            // whereas adding a key would.
            if (contacts.TryGetValue(key, out var before))
            {
                // Keep the first contact point for the whole touch; the exit tells the last one.
                nextContacts[key] = pair with { A = before.A, B = before.B, ObjectA = before.ObjectA, ObjectB = before.ObjectB };
            }
            else
            {
                events.Add(new PhysicsEvent(EventKind.CollisionEnter, pair));
            }
        }

        (contacts, nextContacts) = (nextContacts, contacts);
    }

    /// <summary>
    /// Resting pairs are carried over first, so that the exit pass does not count them as gone;
    /// then exits and enters are queued and the sets swapped.
    /// </summary>
    private void CollectTriggers()
    {
        // The library skips resting bodies: a pair whose bodies all rest stays as it was.
        foreach (var (key, pair) in triggers)
        {
            if (!nextTriggers.ContainsKey(key) && StillOverlapping(pair))
            {
                nextTriggers[key] = pair;
            }
        }

        foreach (var (key, pair) in triggers)
        {
            if (!nextTriggers.ContainsKey(key))
            {
                events.Add(new PhysicsEvent(EventKind.TriggerExit, pair));
            }
        }

        foreach (var (key, pair) in nextTriggers)
        {
            if (!triggers.ContainsKey(key))
            {
                events.Add(new PhysicsEvent(EventKind.TriggerEnter, pair));
            }
        }

        (triggers, nextTriggers) = (nextTriggers, triggers);
    }

    /// <summary>
    /// Whether a trigger pair the step did not report is kept: both colliders still have shapes,
    /// exactly one is a trigger, their layers collide and neither body is awake. For an awake body
    /// the missing report is taken to mean that the overlap has ended.
    /// </summary>
    private static bool StillOverlapping(in Pair pair)
    {
        var a = pair.A;
        var b = pair.B;
        return a.shapes.Count > 0 && b.shapes.Count > 0 && (a.IsTrigger ^ b.IsTrigger) &&
               PhysicsLayers.Collide(a.layer, b.layer) && !Awake(a) && !Awake(b);

        static bool Awake(Collider c)
        {
            var body = c.owner?.body ?? c.staticBody;
            return body is not null && body.MotionType != MotionType.Static && body.IsActive;
        }
    }

    /// <summary>Called from the broad phase (possibly on a worker thread) for a trigger and a collider whose boxes overlap.</summary>
    private void RecordTriggerOverlap(RigidBodyShape sa, RigidBodyShape sb, Collider a, Collider b)
    {
        var ra = sa.RigidBody;
        var rb = sb.RigidBody;
        if (ra is null || rb is null)
        {
            return;
        }

        var oa = ra.Orientation;
        var ob = rb.Orientation;
        var pa = ra.Position;
        var pb = rb.Position;
        // The broad phase compares only boxes, so the real shapes are tested here, before the lock
        // is taken, which lets workers test in parallel.
        if (!NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb))
        {
            return;
        }

        var key = PairKey(a, b);
        lock (triggerLock)
        {
            if (!nextTriggers.ContainsKey(key))
            {
                nextTriggers[key] = a.id < b.id ? new Pair(a, b, default, default) : new Pair(b, a, default, default);
            }
        }
    }

    /// <summary>
    /// Hands out the queued events in this order: collision exits, collision enters, trigger exits,
    /// trigger enters.
    /// </summary>
    private void Deliver()
    {
        // Receivers may create, destroy or move things: events were all collected first.
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var p = e.Pair;
            switch (e.Kind)
            {
                case EventKind.CollisionEnter:
                case EventKind.CollisionExit:
                    {
                        var enter = e.Kind == EventKind.CollisionEnter;
                        // The pair's normal pushes B, while a receiver expects one pointing from
                        // the other collider to its own. With B resting on A the pair holds (0, 1,
                        // 0): A is told (0, -1, 0) and B (0, 1, 0).
                        TellCollision(p.ObjectA, new Collision(p.A, p.B, p.Point, -p.Normal), enter);
                        TellCollision(p.ObjectB, new Collision(p.B, p.A, p.Point, p.Normal), enter);
                        break;
                    }

                default:
                    {
                        var enter = e.Kind == EventKind.TriggerEnter;
                        TellTrigger(p.ObjectA, p.B, enter);
                        TellTrigger(p.ObjectB, p.A, enter);
                        break;
                    }
            }
        }

        events.Clear();
    }

    /// <summary>
    /// Tells the collider's own object, then its body's, skipping the second when it is missing or
    /// the same, so a shared object is not told twice.
    /// </summary>
    private static void TellCollision(SceneObjectPair objects, in Collision collision, bool enter)
    {
        TellCollision(objects.First, collision, enter);
        if (objects.Second is not null && !ReferenceEquals(objects.Second, objects.First))
        {
            TellCollision(objects.Second, collision, enter);
        }
    }

    private static void TellCollision(SceneObject obj, in Collision collision, bool enter)
    {
        // Checked at delivery, since an earlier receiver may have destroyed or deactivated the
        // object. An inactive object hears no exit either.
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ICollisionReceiver receiver and Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                // Each call is guarded by itself: an exception is logged, and the remaining
                // receivers and events still get their turn.
                try
                {
                    if (enter)
                    {
                        receiver.OnCollisionEnter(in collision);
                    }
                    else
                    {
                        receiver.OnCollisionExit(in collision);
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, (enter ? "OnCollisionEnter" : "OnCollisionExit") + " of " + behaviour.GetType().Name + " on '" + obj.Name + "'");
                }
            }
        }
    }

    private static void TellTrigger(SceneObjectPair objects, Collider other, bool enter)
    {
        TellTrigger(objects.First, other, enter);
        if (objects.Second is not null && !ReferenceEquals(objects.Second, objects.First))
        {
            TellTrigger(objects.Second, other, enter);
        }
    }

    private static void TellTrigger(SceneObject obj, Collider other, bool enter)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ITriggerReceiver receiver and Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                try
                {
                    if (enter)
                    {
                        receiver.OnTriggerEnter(other);
                    }
                    else
                    {
                        receiver.OnTriggerExit(other);
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, (enter ? "OnTriggerEnter" : "OnTriggerExit") + " of " + behaviour.GetType().Name + " on '" + obj.Name + "'");
                }
            }
        }
    }

    /// <summary>
    /// Gives the same key for either order, with the lower id in the high 32 bits. Ids 3 and 7 give
    /// 3 * 2^32 + 7 = 12884901895. The cast to uint keeps the low half's sign from spreading into
    /// the high half.
    /// </summary>
    private static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    // ----- ray casts -----

    /// <summary>The nearest hit along a ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.AllLayers, bool hitTriggers = false)
    {
        hit = default;
        var length = direction.Length();
        // A direction too short to normalize finds nothing. Testing for "not greater than zero"
        // also turns away a NaN distance.
        if (disposed || length < 1e-12f || !(maxDistance > 0f))
        {
            return false;
        }

        // Lets colliders made or changed since the last step be hit at once. Flush does not run
        // PushTransforms, so one that has merely been moved is hit at its old place until the next
        // step.
        Flush();
        var unit = direction / length;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        var o = origin.ToJ();
        var d = unit.ToJ();
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        // An endless ray uses the overload without a limit. A finite limit is raised by one float
        // step, so that a hit at exactly maxDistance still falls below it.
        var found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(o, d, rayPreFilter, rayPostFilter, out proxy, out normal, out lambda)
            : world.DynamicTree.RayCast(o, d, MathF.BitIncrement(maxDistance), rayPreFilter, rayPostFilter, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || !shapeOwners.TryGetValue(shape.ShapeId, out var collider))
        {
            return false;
        }

        hit = new RaycastHit { Collider = collider, Distance = lambda, Normal = normal.ToV(), Point = origin + (unit * lambda) };
        return true;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the hits along a ray, nearest first and one per collider, and
    /// returns how many were written (at most the buffer's length). Allocates nothing.
    /// </summary>
    public int Raycast(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.AllLayers, bool hitTriggers = false)
    {
        var length = direction.Length();
        if (disposed || results.Length == 0 || length < 1e-12f || !(maxDistance > 0f))
        {
            return 0;
        }

        Flush();
        var unit = direction / length;
        var o = origin.ToJ();
        var d = unit.ToJ();
        candidates.Clear();
        var sink = new ListSink(candidates);
        // Either query only gathers candidates. A finite ray asks for the box around its segment:
        // from x = 5 along -x for 3 units that is x from 2 to 5, and Min and Max keep the corners
        // in order.
        if (float.IsPositiveInfinity(maxDistance))
        {
            world.DynamicTree.Query(ref sink, in o, in d);
        }
        else
        {
            var end = origin + (unit * maxDistance);
            var box = new JBoundingBox(Vector3.Min(origin, end).ToJ(), Vector3.Max(origin, end).ToJ());
            world.DynamicTree.Query(ref sink, in box);
        }

        hitBuffer.Clear();
        foreach (var proxy in candidates)
        {
            if (proxy is not RigidBodyShape shape || !shapeOwners.TryGetValue(shape.ShapeId, out var c) ||
                ((1 << c.layer) & layerMask) == 0 || (c.IsTrigger && !hitTriggers))
            {
                continue;
            }

            // The box may hold shapes beyond the ray's end, so distance is checked per shape. A
            // zero normal again marks a start inside.
            if (!shape.RayCast(o, d, out var normal, out var lambda) || lambda > maxDistance || normal.LengthSquared() == 0f)
            {
                continue;
            }

            AddHit(new RaycastHit { Collider = c, Distance = lambda, Normal = normal.ToV(), Point = origin + (unit * lambda) });
        }

        var count = Math.Min(hitBuffer.Count, results.Length);
        for (var i = 0; i < count; i++)
        {
            results[i] = hitBuffer[i];
        }

        hitBuffer.Clear();
        candidates.Clear();
        return count;
    }

    /// <summary>
    /// Keeps hitBuffer sorted by distance with one hit per collider, the nearest, as a collider may
    /// be struck through several of its shapes.
    /// </summary>
    private void AddHit(RaycastHit hit)
    {
        for (var i = 0; i < hitBuffer.Count; i++)
        {
            if (ReferenceEquals(hitBuffer[i].Collider, hit.Collider))
            {
                if (hit.Distance >= hitBuffer[i].Distance)
                {
                    return;
                }

                hitBuffer.RemoveAt(i);
                break;
            }
        }

        var at = hitBuffer.Count;
        // With distances 2, 5 and 9 in the buffer, a hit at 4 steps back from index 3 to 1 and is
        // inserted there. Equal distances keep their order of arrival.
        while (at > 0 && hitBuffer[at - 1].Distance > hit.Distance)
        {
            at--;
        }

        hitBuffer.Insert(at, hit);
    }

    /// <summary>
    /// Layer 3 tests the mask value 8. Layer 31 is the sign bit, so the result is compared for
    /// being unequal to zero and not for being greater.
    /// </summary>
    private bool RayPreFilter(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && shapeOwners.TryGetValue(shape.ShapeId, out var c) &&
        ((1 << c.layer) & queryMask) != 0 && (queryTriggers || !c.IsTrigger);

    // ----- membership -----

    internal void Register(Rigidbody rb)
    {
        if (rb.body is not null)
        {
            return;
        }

        // A body disabled before (a pooled object going live again) gets its library body back.
        var b = rb.parkedBody is not null && ReferenceEquals(rb.parkedIn, this) ? rb.parkedBody : world.CreateRigidBody();
        rb.parkedBody = null;
        rb.parkedIn = null;
        b.Tag = rb;
        var t = rb.Transform;
        rb.com = rb.AutomaticCenterOfMass ? Vector3.Zero : rb.AuthoredCenterOfMass * t.LossyScale;
        b.Position = (t.Position + Vector3.Transform(rb.com, t.Rotation)).ToJ();
        b.Orientation = t.Rotation.ToJ();
        // Configure must leave rb.body set: MarkDirty below passes over a body without one, and
        // the shapes would then not be built.
        rb.Configure(b);
        b.SetMassInertia(rb.Mass);
        rb.syncedVersion = t.Version;
        rb.pulledPosition = b.Position.ToV();
        rb.pulledRotation = t.Rotation;
        rb.previousPosition = rb.currentPosition = t.Position;
        rb.previousRotation = rb.currentRotation = t.Rotation;
        rb.showingInterpolated = false;
        rb.index = bodies.Count;
        bodies.Add(rb);
        MarkDirty(rb);

        // Colliders below now belong to this body (unless a nearer body holds them).
        rb.SceneObject.GetComponentsInChildren(false, colliderBuffer);
        foreach (var c in colliderBuffer)
        {
            if (c.IsActiveAndEnabled && !ReferenceEquals(c.owner, rb))
            {
                Reattach(c);
            }
        }

        colliderBuffer.Clear();
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.body is null)
        {
            return;
        }

        // Walks backwards because DetachShapes removes the collider from this list. It has to run
        // while rb.body is still set, or the shapes would stay on the library body.
        for (var i = rb.attached.Count - 1; i >= 0; i--)
        {
            var c = rb.attached[i];
            DetachShapes(c);
            if (c.IsActiveAndEnabled)
            {
                Queue(c);
            }
        }

        rb.attached.Clear();

        // The library body stays in the world, shapeless, static and asleep, until the component is enabled again
        // or destroyed: a pooled object that comes and goes makes no new body each time. It is put to sleep now:
        // going static only asks the library to do it at a later step, and a body still awake then (taken back
        // within two steps, as a spare made with its level is) would be woken by nothing when it turns dynamic
        // again, and lose a step asleep.
        var parked = rb.body;
        parked.MotionType = MotionType.Static;
        // Forcing a shared island to sleep would put its other bodies to sleep too, so this is
        // done only when the body is alone in it.
        if (parked.Island.Bodies.Count == 1)
        {
            world.ForceSleepIsland(parked.Island);
        }

        rb.parkedBody = parked;
        rb.parkedIn = this;
        rb.body = null;
        rb.hasMoveTarget = false;
        rb.movedByTarget = false;
        SwapRemove(bodies, rb.index, static (x, i) => x.index = i);
        rb.index = -1;
    }

    /// <summary>A destroyed body's parked library body leaves the world.</summary>
    internal void Forget(Rigidbody rb)
    {
        if (rb.parkedBody is { } parked && ReferenceEquals(rb.parkedIn, this) && !disposed)
        {
            world.Remove(parked);
        }

        rb.parkedBody = null;
        rb.parkedIn = null;
    }

    /// <summary>A destroyed collider's parked static body leaves the world.</summary>
    internal void Forget(Collider c)
    {
        if (c.parkedStatic is { } parked && ReferenceEquals(c.parkedIn, this) && !disposed)
        {
            world.Remove(parked);
        }

        c.parkedStatic = null;
        c.parkedIn = null;
    }

    internal void Register(Collider c)
    {
        if (c.index >= 0)
        {
            return;
        }

        c.index = colliders.Count;
        colliders.Add(c);
        Queue(c);
    }

    internal void Unregister(Collider c)
    {
        // Shapes go first, while the collider still knows its owner or static body; leaving the
        // queue keeps Flush from visiting it.
        DetachShapes(c);
        if (c.pending)
        {
            c.pending = false;
            pending.Remove(c);
        }

        if (c.index >= 0)
        {
            SwapRemove(colliders, c.index, static (x, i) => x.index = i);
            c.index = -1;
        }
    }

    internal void Register(SpringJoint joint)
    {
        if (joint.index < 0)
        {
            joint.index = joints.Count;
            joints.Add(joint);
        }
    }

    internal void Unregister(SpringJoint joint)
    {
        if (joint.index >= 0)
        {
            SwapRemove(joints, joint.index, static (x, i) => x.index = i);
            joint.index = -1;
        }
    }

    /// <summary>Takes a collider's shapes out and has it rejoin at the next flush (a setting, layer or owner changed).</summary>
    internal void Reattach(Collider c)
    {
        DetachShapes(c);
        Queue(c);
    }

    /// <summary>
    /// A body without a library body is not marked; Register marks it when it comes back. One
    /// unregistered while marked stays listed, and Flush passes over it.
    /// </summary>
    internal void MarkDirty(Rigidbody rb)
    {
        if (!rb.shapesDirty && rb.body is not null)
        {
            rb.shapesDirty = true;
            dirtyBodies.Add(rb);
        }
    }

    internal void OnBodyTypeChanged(Rigidbody rb)
    {
        // Cleared so that a body turned dynamic does not have its velocity zeroed by the next
        // PushTransforms.
        rb.movedByTarget = false;
        MarkDirty(rb);
    }

    private void Queue(Collider c)
    {
        if (!c.pending)
        {
            c.pending = true;
            pending.Add(c);
        }
    }

    /// <summary>Brings new and changed colliders into the world and recomputes the bodies they changed.</summary>
    internal void Flush()
    {
        if (disposed)
        {
            return;
        }

        if (pending.Count > 0)
        {
            for (var i = 0; i < pending.Count; i++)
            {
                var c = pending[i];
                c.pending = false;
                if (c.IsDestroyed || !c.IsActiveAndEnabled || c.index < 0)
                {
                    continue;
                }

                // The owner is looked up at flush time, so the hierarchy as it stands now decides.
                // Shapes on a body are left to Rebuild, because their place depends on the centre
                // of mass.
                var owner = FindOwner(c);
                if (owner is null)
                {
                    AttachStatic(c);
                }
                else
                {
                    c.owner = owner;
                    owner.attached.Add(c);
                    MarkDirty(owner);
                }
            }

            pending.Clear();
        }

        // Runs after the pending colliders, which mark their owners dirty, so a body with five new
        // colliders is rebuilt once.
        if (dirtyBodies.Count > 0)
        {
            for (var i = 0; i < dirtyBodies.Count; i++)
            {
                var rb = dirtyBodies[i];
                rb.shapesDirty = false;
                if (rb.body is not null)
                {
                    Rebuild(rb);
                }
            }

            dirtyBodies.Clear();
        }
    }

    /// <summary>
    /// Climbs from the collider's own object to the root and returns the first registered body; a
    /// body without a library body is passed over. Null makes the collider static.
    /// </summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { body: not null } rb && !rb.IsDestroyed)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private void AttachStatic(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        // Scale is built into shape and offset: Center (0, 1, 0) under scale 2 gives an offset of
        // (0, 2, 0). Rotation stays identity because the library body carries it.
        c.MakeShapes(scale, c.Center * scale, Quaternion.Identity, c.shapes);
        c.layer = c.SceneObject.Layer;
        c.syncedVersion = t.Version;
        c.syncedScale = scale;
        c.bodyObject = null;
        if (c.shapes.Count == 0)
        {
            return;
        }

        // A static collider that was in the world before gets its library body back.
        var b = c.parkedStatic is not null && ReferenceEquals(c.parkedIn, this) ? c.parkedStatic : world.CreateRigidBody();
        c.parkedStatic = null;
        c.parkedIn = null;
        b.Tag = c;
        b.Position = t.Position.ToJ();
        b.Orientation = t.Rotation.ToJ();
        foreach (var shape in c.shapes)
        {
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapeOwners[shape.ShapeId] = c;
        }

        b.MotionType = MotionType.Static;
        b.Friction = c.Friction;
        b.Restitution = c.Bounciness;
        c.staticBody = b;
    }

    /// <summary>
    /// Takes the shapes out of whichever body holds them and drops their ids. With neither an owner
    /// nor a static body only the list is cleared.
    /// </summary>
    private void DetachShapes(Collider c)
    {
        foreach (var shape in c.shapes)
        {
            shapeOwners.Remove(shape.ShapeId);
        }

        if (c.owner is { } owner)
        {
            if (owner.body is not null)
            {
                foreach (var shape in c.shapes)
                {
                    owner.body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                }
            }

            owner.attached.Remove(c);
            MarkDirty(owner);
            c.owner = null;
        }
        else if (c.staticBody is { } body)
        {
            // Kept shapeless in the world for when the collider comes back (an object that comes and goes).
            foreach (var shape in c.shapes)
            {
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }

            c.parkedStatic = body;
            c.parkedIn = this;
            c.staticBody = null;
        }

        c.shapes.Clear();
    }

    /// <summary>Remakes a body's shapes around its centre of mass, and its mass and inertia.</summary>
    private void Rebuild(Rigidbody rb)
    {
        var b = rb.body!;
        foreach (var c in rb.attached)
        {
            foreach (var shape in c.shapes)
            {
                b.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                shapeOwners.Remove(shape.ShapeId);
            }

            c.shapes.Clear();
        }

        var t = rb.Transform;
        var bodyPosition = t.Position;
        var bodyRotation = t.Rotation;
        var inverse = Quaternion.Inverse(bodyRotation);
        var weighted = Vector3.Zero;
        var volume = 0f;
        frames.Clear();
        foreach (var c in rb.attached)
        {
            var ct = c.Transform;
            var scale = ct.LossyScale;
            var rotation = Quaternion.Normalize(inverse * ct.Rotation);
            var centre = Vector3.Transform(ct.Position - bodyPosition, inverse) + Vector3.Transform(c.Center * scale, rotation);
            frames.Add(new Frame(scale, centre, rotation));
            if (!c.IsTrigger)
            {
                var v = c.Volume(scale);
                weighted += v * centre;
                volume += v;
            }
        }

        if (!rb.AutomaticCenterOfMass)
        {
            rb.com = rb.AuthoredCenterOfMass * t.LossyScale;
        }
        else if (volume > 0f)
        {
            rb.com = weighted / volume;
        }

        var inertia = JSymmetricMatrix.Zero;
        var shapeMass = 0f;
        Collider? first = null;
        for (var i = 0; i < rb.attached.Count; i++)
        {
            var c = rb.attached[i];
            var frame = frames[i];
            c.MakeShapes(frame.Scale, frame.Centre - rb.com, frame.Rotation, c.shapes);
            c.layer = c.SceneObject.Layer;
            c.bodyObject = rb.SceneObject;
            foreach (var shape in c.shapes)
            {
                b.AddShape(shape, MassInertiaUpdateMode.Preserve);
                shapeOwners[shape.ShapeId] = c;
                if (!c.IsTrigger && c.Volume(frame.Scale) > 0f)
                {
                    shape.CalculateMassInertia(out var shapeInertia, out _, out var m);
                    inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
                    shapeMass += m;
                }
            }

            if (first is null && !c.IsTrigger)
            {
                first = c;
            }
        }

        if (shapeMass > 0f)
        {
            rb.unitInertia = JSymmetricMatrix.Multiply(inertia, 1f / shapeMass);
            rb.hasUnitInertia = true;
        }

        if (rb.hasUnitInertia)
        {
            b.SetMassInertia(JSymmetricMatrix.Multiply(rb.unitInertia, rb.Mass), rb.Mass, false);
        }
        else
        {
            b.SetMassInertia(rb.Mass);
        }

        if (first is not null)
        {
            b.Friction = first.Friction;
            b.Restitution = first.Bounciness;
        }

        // While the transform shows an interpolated pose the simulated one is kept aside.
        if (!rb.showingInterpolated)
        {
            rb.currentPosition = bodyPosition;
            rb.currentRotation = bodyRotation;
        }

        var position = rb.currentPosition + Vector3.Transform(rb.com, rb.currentRotation);
        if (b.Position.ToV() != position)
        {
            b.Position = position.ToJ();
        }

        // The version is taken as synced below: a turn made by code before this step goes to the body here too.
        if (b.Orientation.ToQ() != rb.currentRotation)
        {
            b.Orientation = rb.currentRotation.ToJ();
        }

        rb.pulledPosition = b.Position.ToV();
        rb.pulledRotation = b.Orientation.ToQ();
        if (!rb.showingInterpolated)
        {
            rb.syncedVersion = t.Version;
        }

        frames.Clear();
    }

    /// <summary>
    /// Removes in constant time by moving the last item into the gap, so order is not kept. Taking
    /// index 1 from A, B, C, D leaves A, D, C, and setIndex tells D it is now at 1.
    /// </summary>
    private static void SwapRemove<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        var last = list.Count - 1;
        // An index outside the list does nothing, as for a joint unregistered after Dispose has
        // emptied the list.
        if (index < 0 || index > last)
        {
            return;
        }

        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }

        list.RemoveAt(last);
    }

    public override void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            // With body null and index -1, a later Unregister finds nothing to take out and does
            // not touch the disposed world.
            foreach (var rb in bodies)
            {
                rb.body = null;
                rb.index = -1;
            }

            foreach (var c in colliders)
            {
                c.shapes.Clear();
                c.owner = null;
                c.staticBody = null;
                c.index = -1;
            }

            bodies.Clear();
            colliders.Clear();
            joints.Clear();
            world.Dispose();
        }

        base.Dispose();
    }

    // ----- helpers -----

    private readonly record struct Frame(Vector3 Scale, Vector3 Centre, Quaternion Rotation);

    /// <summary>
    /// First is the collider's object and Second its body's, null for a static collider; both may
    /// be the same object.
    /// </summary>
    internal readonly record struct SceneObjectPair(SceneObject First, SceneObject? Second);

    /// <summary>Two colliders in id order, with the objects to tell, the first contact point and the normal pushing <see cref="B"/>.</summary>
    private readonly record struct Pair(Collider A, Collider B, Vector3 Point, Vector3 Normal)
    {
        /// <summary>
        /// Read when the pair is made; a with expression copies it and does not work it out again.
        /// An exit can thus still be addressed after the collider has lost its body.
        /// </summary>
        public SceneObjectPair ObjectA { get; init; } = new(A.SceneObject, A.bodyObject);

        public SceneObjectPair ObjectB { get; init; } = new(B.SceneObject, B.bodyObject);
    }

    private enum EventKind
    {
        CollisionEnter,
        CollisionExit,
        TriggerEnter,
        TriggerExit,
    }

    private readonly record struct PhysicsEvent(EventKind Kind, Pair Pair);

    private struct ListSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>The broad phase: the layer matrix, triggers (tested here, never handed on) and no contacts between bodies that cannot move each other.</summary>
    private sealed class LayerFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        /// <summary>
        /// True lets the library go on to make contacts for the pair. This may run on worker
        /// threads, so shared state is only read, apart from the locked trigger set.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb)
            {
                return true;
            }

            var owners = system.shapeOwners;
            if (!owners.TryGetValue(sa.ShapeId, out var a) || !owners.TryGetValue(sb.ShapeId, out var b))
            {
                return true;
            }

            if (ReferenceEquals(a, b) || !PhysicsLayers.Collide(a.layer, b.layer))
            {
                return false;
            }

            var triggerA = a.IsTrigger;
            var triggerB = b.IsTrigger;
            if (triggerA || triggerB)
            {
                // Two triggers do not report each other. Either way the pair gets no contact, so
                // triggers do not push.
                if (triggerA != triggerB)
                {
                    system.RecordTriggerOverlap(sa, sb, a, b);
                }

                return false;
            }

            // Two bodies of which neither is dynamic, such as a kinematic lift and a static floor,
            // give no contact and so no collision events.
            return sa.RigidBody.MotionType == MotionType.Dynamic || sb.RigidBody.MotionType == MotionType.Dynamic;
        }
    }
}
