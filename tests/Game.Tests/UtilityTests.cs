/*
 * Checks the shared helpers: the listener list, the object pool, the asset purge counter, the
 * coroutine runner, the application state handler, suspension of game time and the store review
 * link. Many of them keep static state, and some tests end with it changed, for instance with a
 * suspension still held, while others count on a time scale of 1 and no suspension. A test
 * therefore has to start from reset state. Frames steps the engine where work is spread over time,
 * and LogLines holds what was logged, so that warnings can be checked too.
 */
using System.Collections;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Quillmoor.Platform.AppTerminate;
using Quillmoor.Platform.GameResources;
using Quillmoor.Platform.OSGameHelpers;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Game.Tests;

public sealed class UtilityTests : GameTestBase
{
    [Fact]
    public void Listeners_changed_during_a_walk_take_effect_at_the_next_walk_removals_first()
    {
        var list = new ListenersList<string>();
        var seen = new List<string>();
        list.Add("a");
        list.Add("b");
        // Traced: the outer walk starts on a and b. At "a" the removal of a and the addition of c
        // are queued, and the nested walk applies them, giving b and c. The outer walk still
        // finishes its own list with "b", where the same two changes are queued again.
        list.Each(l =>
        {
            seen.Add(l);
            list.Remove("a");
            list.Add("c");
            if (l == "a")
            {
                list.Each(inner => seen.Add("inner " + inner));
            }
        });
        Assert.Equal(["a", "inner b", "inner c", "b"], seen);

        seen.Clear();
        // The list holds b and c, with a removal of a and an addition of c still queued. Removals
        // run first whatever the call order, so the old b goes, then c and the new b are appended.
        // Duplicates are kept, hence c twice.
        list.Add("b");
        list.Remove("b");
        list.Each(seen.Add);
        Assert.Equal(["c", "c", "b"], seen);
    }

    [Fact]
    public void Clearing_listeners_keeps_pending_changes_and_nulls_are_ignored()
    {
        var list = new ListenersList<string>();
        list.Add("a");
        // Update applies the queued "a", so that Clear has a settled entry to drop while "b" is
        // still only queued.
        list.Update();
        list.Add("b");
        list.Add(null);
        list.Clear();
        var seen = new List<string>();
        list.Each(seen.Add);
        Assert.Equal(["b"], seen);
    }

    [Fact]
    public void Listeners_may_be_added_removed_and_walked_from_several_threads()
    {
        var list = new ListenersList<object>();
        var keep = Enumerable.Range(0, 100).Select(_ => new object()).ToArray();
        foreach (var k in keep)
        {
            list.Add(k);
        }

        // Exceptions are counted rather than left to escape, since one unhandled on a plain thread
        // would end the test process instead of failing this test.
        var failures = 0;
        var threads = Enumerable.Range(0, 6).Select(t => new Thread(() =>
        {
            try
            {
                for (var i = 0; i < 2000; i++)
                {
                    var temporary = new object();
                    list.Add(temporary);
                    // The walk also applies the addition just queued. Were the addition and the
                    // removal of one object applied together, the removal would run first, find
                    // nothing, and leave the object in the list.
                    list.Each(_ => { });
                    list.Remove(temporary);
                    list.Update();
                }
            }
            catch (Exception)
            {
                Interlocked.Increment(ref failures);
            }
        })).ToArray();
        foreach (var t in threads)
        {
            t.Start();
        }

        foreach (var t in threads)
        {
            t.Join();
        }

        // Applies what the threads left queued. Only the 100 kept objects may remain, and in the
        // order they were added.
        list.Update();
        Assert.Equal(0, failures);
        var seen = new List<object>();
        list.Each(seen.Add);
        Assert.Equal(keep, seen);
    }

    [Fact]
    public void The_pool_gives_back_spares_and_clones_under_the_prototype_parent_when_empty()
    {
        var parent = new SceneObject("parent");
        var prototype = new SceneObject("car", parent.Transform).AddComponent<Marker>();
        prototype.value = 7;
        var pool = new Pool<Marker>();

        // The pool is empty, so Pop clones the prototype, field values included, and puts the
        // clone beside it under the same parent.
        var first = pool.Pop(prototype);
        Assert.NotSame(prototype, first);
        Assert.Same(parent.Transform, first.Transform.Parent);
        Assert.Equal(7, first.value);

        pool.Push(prototype, first);
        Assert.Same(first, pool.Pop(prototype));

        // The only spare is out again, so this is a second clone. Pushed after its destruction it
        // must be refused, which leaves just the first one in the stack.
        var dead = pool.Pop(prototype);
        pool.Push(prototype, first);
        EngineObject.DestroyImmediate(dead.SceneObject);
        pool.Push(prototype, dead);
        Assert.Single(pool.GetObjectsStack(prototype));

        // This object dies while it waits in the stack, so Pop has to check for life when handing
        // out, not only when taking back.
        EngineObject.DestroyImmediate(first.SceneObject);
        var fresh = pool.Pop(prototype);
        Assert.True(fresh.Exists());
        Assert.NotSame(first, fresh);
    }

    [Fact]
    public void Destroying_pool_objects_spares_the_prototype()
    {
        var prototype = new SceneObject("block");
        var pool = new Pool<SceneObject>();
        var spare = pool.Pop(prototype);
        pool.Push(prototype, spare);
        // The prototype is pushed as its own spare, the case in which destroying every spare would
        // take the prototype with it.
        pool.Push(prototype, prototype);
        pool.DestroyAllPoolObjects();
        Frames(1);
        Assert.False(spare.Exists());
        Assert.True(prototype.Exists());
        Assert.Empty(pool.GetObjectsStack(prototype));
    }

    [Fact]
    public void The_purge_counter_counts_small_weights_as_one_and_purges_past_24()
    {
        var purges = 0;
        ResourceManager.UnloadUnusedAssets = () => purges++;
        // Weight 0 counts as 1, so ten calls make 10. Adding 14 reaches 24, which is still
        // allowed; one more passes the limit, purges and sets the total back to 0.
        for (var i = 0; i < 10; i++)
        {
            ResourceManager.RegisterAssetUnload(0);
        }

        Assert.Equal(10, ResourceManager.Instance.totalWeight);
        Assert.Equal(0, purges);
        ResourceManager.RegisterAssetUnload(14);
        Assert.Equal(24, ResourceManager.Instance.totalWeight);
        Assert.Equal(0, purges);
        ResourceManager.RegisterAssetUnload(1);
        Assert.Equal(1, purges);
        Assert.Equal(0, ResourceManager.Instance.totalWeight);
        // A single weight of 30 purges at once, and nothing above the limit is carried over.
        ResourceManager.RegisterAssetUnload(30);
        Assert.Equal(2, purges);
        Assert.Equal(0, ResourceManager.Instance.totalWeight);
    }

    [Fact]
    public void Async_routines_run_across_frames_on_one_kept_object()
    {
        var results = new List<int>();
        // The longer routine starts first yet reports last, which shows that the two advance side
        // by side and not one after the other.
        AsyncExec.RunWithCallback<int, int>(CountFrames, 3, results.Add);
        AsyncExec.RunWithCallback<int, int>(CountFrames, 1, results.Add);
        Assert.Empty(results);
        Frames(1);
        Assert.Equal([1], results);
        Frames(3);
        Assert.Equal([1, 3], results);
        Assert.Single(LogLines.Lines, l => l.Message == "Quillmoor AsyncExes Object Created");

        // A second runner must log the warning and be gone at once: the lookup below finds nothing
        // although no frame has run.
        new SceneObject("second").AddComponent<AsyncExec>();
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Two or more Quillmoor AsyncExes objects created.", StringComparison.Ordinal));
        Assert.Null(SceneObject.Find("second"));
    }

    /// <summary>
    /// Waits the given number of frames, then reports that same number, so the order of the results
    /// tells which routine ended first.
    /// </summary>
    private static IEnumerator CountFrames(int frames, Action<int> done)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }

        done(frames);
    }

    [Fact]
    public void The_state_handler_passes_focus_and_pause_on_in_registration_order_and_comes_back_when_destroyed()
    {
        var heard = new List<string>();
        ApplicationStateHandler.RegisterForApplicationFocus(f => heard.Add("first focus " + f));
        ApplicationStateHandler.RegisterForApplicationFocus(f => heard.Add("second focus " + f));
        ApplicationStateHandler.RegisterForApplicationPause(p => heard.Add("pause " + p));
        ApplicationStateHandler.RegisterForApplicationQuit(() => heard.Add("quit"));
        Application.NotifyFocus(false);
        Application.NotifyPause(true);
        Application.NotifyQuitting();
        Assert.Equal(["first focus False", "second focus False", "pause True", "quit"], heard);

        var first = ApplicationStateHandler.Instance;
        // Destroying the handler must not leave the dead one behind Instance; the next read has to
        // yield a living replacement.
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.NotSame(first, ApplicationStateHandler.Instance);
        Assert.True(ApplicationStateHandler.Instance.Exists());
    }

    [Fact]
    public void Nested_suspensions_stop_game_time_once_and_give_it_back_once()
    {
        var states = new List<bool>();
        AppTerminateService.SubscribeToChangingState(states.Add);
        var scales = new List<float>();
        // Only the outermost pair acts: the first Terminate stops time and reports true, the last
        // Activate restores it and reports false. The two calls between them change the count
        // alone.
        foreach (var step in new Action[] { AppTerminateService.Terminate, AppTerminateService.Terminate, AppTerminateService.Activate, AppTerminateService.Activate })
        {
            step();
            scales.Add(Time.TimeScale);
        }

        Assert.Equal([0f, 0f, 0f, 1f], scales);
        Assert.Equal([true, false], states);
        Assert.Equal(0f, AppTerminateService.Instance.deltaTimeScale);
    }

    [Fact]
    public void A_suspension_gives_back_only_what_it_took()
    {
        Time.TimeScale = 0.5f;
        AppTerminateService.Terminate();
        Assert.Equal(0f, Time.TimeScale);
        // deltaTimeScale records the change made, 0 - 0.5 = -0.5, and Activate takes it back out:
        // 0 + 0.5 = 0.5. Restoring a fixed 1 would speed up a game that had been slowed.
        Assert.Equal(-0.5f, AppTerminateService.Instance.deltaTimeScale);
        AppTerminateService.Activate();
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Fact]
    public void Without_time_scale_management_a_suspension_changes_only_the_state()
    {
        var states = new List<bool>();
        AppTerminateService.SubscribeToChangingState(states.Add);
        AppTerminateService.ManageTimeScale = false;
        AppTerminateService.Terminate();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(AppTerminateService.IsTerminated);
        Assert.Equal([true], states);
    }

    [Fact]
    public void Switching_time_scale_management_gives_back_and_takes_again()
    {
        AppTerminateService.Terminate();
        AppTerminateService.ManageTimeScale = false;
        Assert.Equal(1f, Time.TimeScale);
        AppTerminateService.ManageTimeScale = true;
        Assert.Equal(0f, Time.TimeScale);

        // Management is off when the suspension ends, so switching it on again finds nothing to
        // suspend and must leave time running.
        AppTerminateService.ManageTimeScale = false;
        AppTerminateService.Activate();
        AppTerminateService.ManageTimeScale = true;
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void An_activate_without_a_suspension_is_ignored()
    {
        // The count has to stay at 0. If it fell to -1, the Terminate below would only bring it
        // back to 0 and game time would run on.
        AppTerminateService.Activate();
        Assert.Equal(0, AppTerminateService.TerminateQueryCount);
        Assert.Equal(1f, Time.TimeScale);
        AppTerminateService.Terminate();
        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_review_opens_the_store_page_and_a_missing_opener_is_a_warning()
    {
        var opened = new List<string>();
        Application.UrlOpener = opened.Add;
        GameHelper.OpenReviewController();
        Assert.Equal(["market://details?id=" + Application.Identifier], opened);

        // This is the exception .NET raises when a process cannot be started. It must end as a
        // warning that names the address, without reaching the caller.
        Application.UrlOpener = _ => throw new System.ComponentModel.Win32Exception("no such program");
        GameHelper.OpenReviewController();
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("market://details?id=", StringComparison.Ordinal));
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Divide_is_component_wise()
    {
        Assert.Equal(new Vector2(2f, -0.5f), Quillmoor.Platform.Extensions.ExtensionMethods.Divide(new Vector2(4f, 1f), new Vector2(2f, -2f)));
    }

    /// <summary>
    /// Carries one plain field, so that a clone can be shown to copy its prototype's data.
    /// </summary>
    public sealed class Marker : Behaviour
    {
        public int value;
    }
}
