/*
 * Checks how routines and delayed calls advance when frames are stepped by hand with Frames. Most
 * tests start the shared Steps iterator on a behaviour and read its list to see how far it got.
 * The timing checks rest on a game step of 0.02 s per frame, so a delay of 0.1 s spans five
 * frames. The later tests use Invoke, PrepareInvoke and a delayed Destroy, which count the same
 * game time without an iterator.
 */
using System.Collections;

namespace Quillmoor.Engine.Tests;

public sealed class RoutineTests : EngineTestBase
{
    private sealed class Runner : Behaviour;

    /// <summary>
    /// Each entry marks one resume point: "start" before the first yield, "frame" after one frame,
    /// "waited" once the given wait is over. With no wait the iterator ends right after "frame", so
    /// its routine is finished by then.
    /// </summary>
    private static IEnumerator Steps(List<string> log, Wait? wait = null)
    {
        log.Add("start");
        yield return null;
        log.Add("frame");
        if (wait is not null)
        {
            yield return wait;
            log.Add("waited");
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_once_per_frame()
    {
        var log = new List<string>();
        var runner = new SceneObject("r").AddComponent<Runner>();
        var routine = runner.StartRoutine(Steps(log));
        Assert.Equal(["start"], log);
        Frames(1);
        Assert.Equal(["start", "frame"], log);
        Assert.False(routine.IsRunning);
    }

    private sealed class StartsInUpdate : Behaviour
    {
        public List<string> log = [];
        /// <summary>
        /// Without this guard every Update would start another routine, and a second "start" would
        /// hide which frame resumed the first.
        /// </summary>
        private bool kicked;

        protected override void Update()
        {
            if (!kicked)
            {
                kicked = true;
                StartRoutine(Steps(log));
            }
        }
    }

    [Fact]
    public void A_routine_started_during_a_frame_resumes_on_the_next_frame_not_the_same_one()
    {
        var starter = new SceneObject("s").AddComponent<StartsInUpdate>();
        Frames(1);
        Assert.Equal(["start"], starter.log);
        Frames(1);
        Assert.Equal(["start", "frame"], starter.log);
    }

    [Fact]
    public void Game_time_waits_stop_at_time_scale_zero_while_real_time_waits_go_on()
    {
        var game = new List<string>();
        var real = new List<string>();
        var runner = new SceneObject("r").AddComponent<Runner>();
        runner.StartRoutine(Steps(game, Wait.Seconds(0.1f)));
        runner.StartRoutine(Steps(real, Wait.RealSeconds(0.1f)));
        Host.Time.TimeScale = 0f;
        Frames(20);
        Assert.DoesNotContain("waited", game);
        Assert.Contains("waited", real);
        Host.Time.TimeScale = 1f;
        Frames(4); // 0.08 s: not yet
        Assert.DoesNotContain("waited", game);
        // Six frames at full scale make 0.12 s, past the 0.1 s wait. The 20 frames at scale zero
        // added nothing to it.
        Frames(2);
        Assert.Contains("waited", game);
    }

    [Fact]
    public void Routines_end_with_their_object_and_can_be_stopped()
    {
        var log = new List<string>();
        var runner = new SceneObject("r").AddComponent<Runner>();
        // The condition stays false, so these routines cannot finish by themselves. No frame is
        // run in this test either, so every change of IsRunning must happen inside the stop,
        // deactivate or destroy call.
        var a = runner.StartRoutine(Steps(log, Wait.Until(() => false)));
        var b = runner.StartRoutine(Steps(new List<string>(), Wait.Until(() => false)));
        runner.StopRoutine(a);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        runner.SceneObject.SetActive(false);
        Assert.False(b.IsRunning);

        runner.SceneObject.SetActive(true);
        var c = runner.StartRoutine(Steps(new List<string>(), Wait.Until(() => false)));
        EngineObject.DestroyImmediate(runner.SceneObject);
        Assert.False(c.IsRunning);
    }

    [Fact]
    public void A_routine_can_wait_for_a_nested_routine_and_an_exception_ends_only_it()
    {
        var log = new List<string>();
        var runner = new SceneObject("r").AddComponent<Runner>();
        IEnumerator Outer()
        {
            yield return Steps(log);
            log.Add("outer");
        }

        // Yields once before throwing, so the exception comes up while a frame resumes the routine
        // and not inside StartRoutine.
        IEnumerator Broken()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }

        runner.StartRoutine(Outer());
        var broken = runner.StartRoutine(Broken());
        Frames(2);
        Assert.Equal(["start", "frame", "outer"], log);
        Assert.False(broken.IsRunning);
        Assert.True(LogLines.Contains(Diagnostics.LogLevel.Error, "broken"));
    }

    [Fact]
    public void Delayed_calls_fire_once_after_game_seconds_and_can_be_cancelled()
    {
        var runner = new SceneObject("r").AddComponent<Runner>();
        var fired = 0;
        var cancelled = 0;
        runner.Invoke(() => fired++, 0.1f);
        var call = runner.Invoke(() => cancelled++, 0.1f);
        call.Cancel();
        // Four frames reach 0.08 s, short of 0.1 s; the fifth fires the call. The ten after that
        // would expose a repeat.
        Frames(4);
        Assert.Equal(0, fired);
        Frames(1);
        Assert.Equal(1, fired);
        Frames(10);
        Assert.Equal(1, fired);
        Assert.Equal(0, cancelled);

        var orphan = 0;
        runner.Invoke(() => orphan++, 0.05f);
        // The owner is destroyed before the 0.05 s have passed, and the pending call must go with
        // it.
        EngineObject.Destroy(runner.SceneObject);
        Frames(10);
        Assert.Equal(0, orphan);
    }

    [Fact]
    public void A_kept_delayed_call_runs_once_per_restart_at_the_latest_time()
    {
        var runner = new SceneObject("r").AddComponent<Runner>();
        var fired = new List<long>();
        DelayedCall? call = null;
        var again = false;
        // The action refers to the call it belongs to, so the variable is declared first. It is
        // assigned by the time the action runs, because nothing fires before a Restart.
        call = runner.PrepareInvoke(() =>
        {
            fired.Add(Host.Time.FrameCount);
            if (again)
            {
                again = false;
                call!.Restart(0.04f);
            }
        });
        Frames(5);
        Assert.Empty(fired); // prepared, not scheduled

        call.Restart(0.1f);
        Frames(2);
        call.Restart(0.1f); // still pending: only the new time counts
        Frames(10);
        Assert.Single(fired);
        // Seven frames had run at the second Restart, and 0.1 s is five more: the twelfth frame,
        // whose FrameCount reads 11. Had the first Restart still counted, this would be 9.
        Assert.Equal(11, fired[0]);

        again = true; // restarted by its own action after it ran
        // Fires on the next frame, then the action restarts itself with 0.04 s, which is two
        // frames later. Clearing the flag stops the chain there, giving three runs in total.
        call.Restart(0.02f);
        Frames(6);
        Assert.Equal(3, fired.Count);
        Assert.Equal(2, fired[2] - fired[1]);
        Assert.Equal(0, Host.Timers.Count);

        call.Restart(0.02f);
        call.Cancel();
        Frames(3);
        Assert.Equal(3, fired.Count);
    }

    [Fact]
    public void Destroy_with_a_delay_counts_game_time()
    {
        var obj = new SceneObject("doomed");
        EngineObject.Destroy(obj, 0.1f);
        // Checked at 0.08 s and again at 0.12 s, one frame either side of the delay.
        Frames(4);
        Assert.True(obj.Exists());
        Frames(2);
        Assert.False(obj.Exists());
    }
}
