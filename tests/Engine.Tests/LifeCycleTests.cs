/*
 * Checks when the engine calls a behaviour's callbacks, what activation, destruction and
 * exceptions do to them, and how time scale and frame length govern updates and physics steps. The
 * tests build scene objects, attach a Recorder that appends an entry per callback, advance the
 * host by frames, then compare the list or count entries in it. Spawner runs a delegate from its
 * Update and Thrower fails in its own. The lists only grow, so a test clears one before the
 * stretch it wants to judge alone.
 */
namespace Quillmoor.Engine.Tests;

public sealed class LifeCycleTests : EngineTestBase
{
    private sealed class Recorder : Behaviour
    {
        public List<string> events = [];
        public string tag = "";

        private void Add(string what) => events.Add(tag + what);

        protected override void Awake() => Add("Awake");

        protected override void OnEnable() => Add("OnEnable");

        protected override void Start() => Add("Start");

        protected override void FixedUpdate() => Add("FixedUpdate");

        protected override void Update() => Add("Update");

        protected override void LateUpdate() => Add("LateUpdate");

        protected override void OnDisable() => Add("OnDisable");

        protected override void OnDestroy() => Add("OnDestroy");
    }

    [Fact]
    public void Callbacks_run_in_the_documented_order()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent because the object is active; Start waits for
        // the first frame.
        Assert.Equal(["Awake", "OnEnable"], r.events);
        Frames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], r.events);
        r.events.Clear();
        EngineObject.Destroy(r.SceneObject);
        Assert.False(r.IsDestroyed); // destroyed at the end of the frame, not at once
        Frames(1);
        // The object still gets this frame's three updates, and only then OnDisable followed by
        // OnDestroy. Start is absent because it ran in the frame before the clear.
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"], r.events);
        Assert.True(r.IsDestroyed);
        Assert.False(r.SceneObject.Exists());
    }

    [Fact]
    public void Inactive_object_is_not_awake_until_activated_and_disabling_pauses_updates()
    {
        var obj = new SceneObject("a");
        // Has to come before AddComponent: on an active object that call runs Awake and OnEnable
        // at once, and the list would not stay empty.
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        Frames(1);
        Assert.Empty(r.events);
        obj.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], r.events);
        Frames(1);
        r.events.Clear();
        r.Enabled = false;
        Frames(2);
        Assert.Equal(["OnDisable"], r.events);
        r.Enabled = true;
        Frames(1);
        // Enabling again brings back OnEnable and the updates, but not Awake or Start, which have
        // already run. The two frames spent disabled left nothing behind.
        Assert.Equal(["OnDisable", "OnEnable", "FixedUpdate", "Update", "LateUpdate"], r.events);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_destroying_it_destroys_them()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform).AddComponent<Recorder>();
        Frames(1);
        child.events.Clear();
        parent.SetActive(false);
        // ActiveInHierarchy also depends on the parents, while ActiveSelf is the child's own
        // switch, which switching off the parent leaves on.
        Assert.False(child.SceneObject.ActiveInHierarchy);
        Assert.True(child.SceneObject.ActiveSelf);
        Assert.Equal(["OnDisable"], child.events);
        // Takes effect within the call, so no frame is run before the checks. OnDisable is not
        // told a second time because the child was already disabled.
        EngineObject.DestroyImmediate(parent);
        Assert.True(child.IsDestroyed);
        Assert.Equal(["OnDisable", "OnDestroy"], child.events);
        Assert.DoesNotContain(parent, Host.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Behaviour_created_during_update_starts_next_frame_and_is_not_updated_before_start()
    {
        Recorder? late = null;
        var spawner = new SceneObject("s").AddComponent<Spawner>();
        // The ??= makes the object in the first Update only; later calls keep the one already
        // made.
        spawner.onUpdate = () => late ??= new SceneObject("late").AddComponent<Recorder>();
        Frames(1);
        Assert.NotNull(late);
        // Made in the middle of the update pass, it gets no Update in this frame, but Start still
        // runs ahead of the frame's LateUpdate. FixedUpdate is missing because the physics steps
        // came before Update.
        Assert.Equal(["Awake", "OnEnable", "Start", "LateUpdate"], late!.events);
    }

    private sealed class Spawner : Behaviour
    {
        public Action? onUpdate;

        protected override void Update() => onUpdate?.Invoke();
    }

    private sealed class Thrower : Behaviour
    {
        public int updates;

        protected override void Update()
        {
            // Counted before the throw, so a total of 2 shows that the behaviour is called again
            // in the frame after it failed.
            updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_with_the_object_name_and_the_frame_goes_on()
    {
        var thrower = new SceneObject("Grumpy").AddComponent<Thrower>();
        var after = new SceneObject("after").AddComponent<Recorder>();
        Frames(2);
        Assert.Equal(2, thrower.updates);
        Assert.Equal(2, after.events.Count(e => e == "Update"));
        Assert.True(LogLines.Contains(Diagnostics.LogLevel.Error, "'Grumpy'"));
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_and_physics_steps()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        Frames(3);
        var fixedSteps = r.events.Count(e => e == "FixedUpdate");
        Host.Time.TimeScale = 0f;
        var gameTime = Host.Time.Time;
        var realTime = Host.Time.RealTime;
        Frames(5);
        Assert.Equal(fixedSteps, r.events.Count(e => e == "FixedUpdate"));
        Assert.Equal(gameTime, Host.Time.Time);
        // Real time ignores the scale: five frames must add more than 0.09 s, over 18 ms each on
        // average.
        Assert.True(Host.Time.RealTime > realTime + 0.09);
        // Update keeps running at scale zero: 3 frames before the stop and 5 after it.
        Assert.Equal(8, r.events.Count(e => e == "Update"));
    }

    [Fact]
    public void Long_frames_are_capped_and_the_accumulator_gives_whole_steps()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        Host.RunFrame(0.05f); // 2 steps, 0.01 left over
        Assert.Equal(2, r.events.Count(e => e == "FixedUpdate"));
        Host.RunFrame(0.01f); // the leftover makes a third
        Assert.Equal(3, r.events.Count(e => e == "FixedUpdate"));
        Host.RunFrame(10f); // a stall counts as a third of a second: 16 steps, not 500
        // A third of a second over 0.02 s steps is 16.7, so 16 whole steps run on top of the 3
        // before.
        Assert.Equal(3 + 16, r.events.Count(e => e == "FixedUpdate"));
    }

    [Fact]
    public void Component_lookup_in_children_and_parents_honours_inactive_objects()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        var r = leaf.AddComponent<Recorder>();
        // The leaf's own switch stays on, but an inactive parent is enough for the default lookup
        // to pass over it.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Recorder>());
        var top = root.AddComponent<Spawner>();
        Assert.Same(top, leaf.GetComponentInParent<Spawner>(includeInactive: true));
        Assert.Same(root.Transform, leaf.Transform.Root);
        // The path starts below the object searched from, so the root's own name is not part of
        // it.
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
    }
}
