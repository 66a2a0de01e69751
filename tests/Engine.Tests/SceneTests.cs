/*
 * Covers scene switching and the cost of a running frame. Scenes are registered as builder
 * callbacks that fill the new scene, and LoadSceneNow switches at once while LoadScene waits for
 * the end of the frame. The last test runs many behaviours and a routine and requires that the
 * frames allocate no managed memory.
 */
namespace Quillmoor.Engine.Tests;

public sealed class SceneTests : EngineTestBase
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// A count and not a flag, so a second OnDestroy on the same object would also fail the
        /// test.
        /// </summary>
        public int destroyCalls;

        protected override void OnDestroy() => destroyCalls++;
    }

    [Fact]
    public void Loading_a_scene_replaces_the_active_one_keeps_survivors_and_notifies()
    {
        var built = new List<string>();
        Host.Scenes.Register("First", s => built.Add("First:" + new SceneObject("in-first").Name));
        Host.Scenes.Register("Second", s => built.Add("Second:" + new SceneObject("in-second").Name));
        var changes = new List<(string, string)>();
        Host.Scenes.ActiveSceneChanged += (prev, next) => changes.Add((prev.Name, next.Name));

        // Makes "First" active before the objects below are created, so they belong to it and face
        // the later switch.
        Host.Scenes.LoadSceneNow("First");
        var keeper = new SceneObject("keeper").AddComponent<Marker>();
        var child = new SceneObject("child", keeper.Transform);
        // Only the parent is marked; the child survives because it hangs below it.
        keeper.SceneObject.KeepAcrossSceneLoads();
        var local = new SceneObject("local").AddComponent<Marker>();

        Assert.True(Host.Scenes.LoadScene("Second"));
        Assert.Equal("First", Host.Scenes.ActiveScene.Name); // happens at the end of the frame
        Frames(1);
        Assert.Equal("Second", Host.Scenes.ActiveScene.Name);
        Assert.Equal(1, local.destroyCalls);
        Assert.True(keeper.SceneObject.Exists());
        Assert.True(child.Exists());
        Assert.NotNull(SceneObject.Find("in-second"));
        Assert.Null(SceneObject.Find("in-first"));
        Assert.Equal([("Untitled", "First"), ("First", "Second")], changes);
        Assert.Equal(["First:in-first", "Second:in-second"], built);
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_an_error()
    {
        Assert.False(Host.Scenes.LoadScene("Nowhere"));
        Assert.True(LogLines.Contains(Diagnostics.LogLevel.Error, "Nowhere"));
    }

    /// <summary>
    /// Gives all three update phases some work; the value of t itself does not matter.
    /// </summary>
    private sealed class Busy : Behaviour
    {
        private float t;

        protected override void Update() => t += Time.DeltaTime;

        protected override void FixedUpdate() => t -= Time.DeltaTime;

        protected override void LateUpdate() => t *= 0.5f;
    }

    [Fact]
    public void A_steady_frame_loop_allocates_nothing()
    {
        for (var i = 0; i < 500; i++)
        {
            new SceneObject("busy").AddComponent<Busy>();
        }

        var owner = new SceneObject("owner").AddComponent<Busy>();
        owner.StartRoutine(Forever());
        // Warm-up: one-time allocations, such as buffers growing to size, must be over before the
        // baseline is read.
        Frames(50);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Its iterator is allocated once at the start, and yielding null boxes nothing, so resuming it
    /// adds no bytes of its own.
    /// </summary>
    private static System.Collections.IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
