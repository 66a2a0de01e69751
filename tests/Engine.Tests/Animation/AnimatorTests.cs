/*
 * Checks clip playback, state machines and tweens by stepping the test host's fixed 0.02 s frames
 * and comparing poses, counters and state names with values worked out by hand. The animator tests
 * build a controller, attach it through Make or directly, and then drive it with Play or with
 * parameters. The tween tests need no scene object unless they test ownership. Frame counts are
 * chosen against clip lengths, so changing the host's frame step changes what these tests prove.
 */
using System.Numerics;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.Animation;

public class AnimatorTests : EngineTestBase
{
    /// <summary>
    /// Target for clip events and float tracks: the clips name its methods and its property with
    /// nameof, and the counters show how often an event arrived.
    /// </summary>
    private sealed class View : Behaviour
    {
        public int shown;
        public int hidden;
        public float speed;

        public void SetShown() => shown++;

        public void SetHidden() => hidden++;

        public float Speed
        {
            get => speed;
            set => speed = value;
        }
    }

    private static (Animator Animator, View View, SceneObject Obj) Make(AnimatorController controller)
    {
        var obj = new SceneObject("View");
        var view = obj.AddComponent<View>();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, view, obj);
    }

    /// <summary>
    /// Builds three states with no transitions, so a test moves between them only by calling Play.
    /// Show grows the scale from 0.5 to 1 in 0.2 s and Hide shrinks it from 1 to 0 in 0.1 s; each
    /// has its event on the last key, so the event stands for completion.
    /// </summary>
    private static AnimatorController ShowHide()
    {
        var show = new AnimationClip("Show");
        show.Track(TrackProperty.LocalScale).Key(0f, new Vector3(0.5f, 0.5f, 1f)).Key(0.2f, Vector3.One);
        show.Event(0.2f, nameof(View.SetShown));
        var hide = new AnimationClip("Hide");
        hide.Track(TrackProperty.LocalScale).Key(0f, Vector3.One).Key(0.1f, Vector3.Zero);
        hide.Event(0.1f, nameof(View.SetHidden));
        var c = new AnimatorController();
        c.AddState("Idle");
        c.AddState("Show", show);
        c.AddState("Hide", hide);
        return c;
    }

    [Fact]
    public void A_clips_end_event_fires_once_and_the_state_stops_playing()
    {
        var (animator, view, obj) = Make(ShowHide());
        animator.Play("Show");
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), obj.Transform.LocalScale); // the first pose applies at once
        Assert.True(animator.IsPlaying("Show"));

        Frames(5); // 0.1 s
        Assert.Equal(0, view.shown);
        // Half of the 0.2 s clip has run, so the scale is halfway from 0.5 to 1.
        Assert.Equal(0.75f, obj.Transform.LocalScale.X, 3);
        // Thirty more frames run 0.6 s, far past the clip's end, so an event that repeated would
        // be counted more than once.
        Frames(30);
        Assert.Equal(1, view.shown);
        Assert.False(animator.IsPlaying("Show"));
        // A finished clip does not leave its state: IsPlaying turns false while the state stays
        // current and its last pose holds.
        Assert.True(animator.IsInState("Show"));
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);

        // No frame runs between the two calls, so Hide never reaches its event at 0.1 s, while
        // Show starts over and raises its own a second time.
        animator.Play("Hide");
        animator.Play("Show"); // reversed before the hide ended: only Show completes
        Frames(20);
        Assert.Equal(0, view.hidden);
        Assert.Equal(2, view.shown);
    }

    [Fact]
    public void Parameters_switch_states_and_a_trigger_is_consumed()
    {
        var c = new AnimatorController();
        c.AddParameter("open", ParameterType.Bool).AddParameter("hide", ParameterType.Trigger).AddParameter("Speed_f", ParameterType.Float);
        var idle = c.AddState("Idle");
        var open = c.AddState("Open", new AnimationClip("open") { Loop = true, Length = 1f });
        var walk = c.AddState("Walk");
        var gone = c.AddState("Gone");
        idle.To(open).WhenTrue("open");
        open.To(idle).WhenFalse("open");
        idle.To(walk).When("Speed_f", ConditionMode.Greater, 0.1f);
        // This transition has no source state, so the trigger works from Walk below although Walk
        // has no transition of its own.
        c.AnyState(gone).WhenTrue("hide");
        // An exit time of 1 means the full length of the state. Gone has no clip, so it can be
        // left almost at once.
        gone.To(idle).AfterExitTime(1f);
        var (animator, _, _) = Make(c);

        Frames(1);
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.SetBool("open", true);
        Frames(1);
        Assert.Equal("Open", animator.CurrentStateName);
        animator.SetBool("open", false);
        Frames(1);
        Assert.Equal("Idle", animator.CurrentStateName);
        // The value stays at 0.5 for the rest of the test, which is why Idle later moves on to
        // Walk by itself.
        animator.SetFloat("Speed_f", 0.5f);
        Frames(1);
        Assert.Equal("Walk", animator.CurrentStateName);

        animator.SetTrigger("hide");
        Frames(1);
        Assert.Equal("Gone", animator.CurrentStateName);
        Assert.False(animator.GetBool("hide"));
        Frames(2); // the empty clip has ended: back to idle, then on to walking; the used trigger does not fire again
        Assert.Equal("Walk", animator.CurrentStateName);
    }

    [Fact]
    public void Unscaled_animators_play_while_game_time_is_stopped()
    {
        var (scaled, _, a) = Make(ShowHide());
        var (unscaled, view, b) = Make(ShowHide());
        unscaled.UnscaledTime = true;
        scaled.Play("Show");
        unscaled.Play("Show");
        // With a time scale of 0 the scaled animator keeps the first pose that Play applied (0.5),
        // while the unscaled one gets 0.4 s and finishes its 0.2 s clip.
        Host.Time.TimeScale = 0f;
        Frames(20);
        Assert.Equal(0.5f, a.Transform.LocalScale.X, 3);
        Assert.Equal(1f, b.Transform.LocalScale.X, 3);
        Assert.Equal(1, view.shown);
    }

    [Fact]
    public void Tracks_reach_child_objects_colours_alpha_activity_and_float_members()
    {
        var root = new SceneObject("Root");
        var view = root.AddComponent<View>();
        var child = new SceneObject("Panel", root.Transform);
        var image = child.AddComponent<Image>();
        var badge = new SceneObject("Badge", child.Transform);
        var clip = new AnimationClip("pop");
        // Track paths are relative to the animator's object and join child names with a slash; the
        // float track below gives no path and reaches the component on the root itself.
        clip.Track(TrackProperty.Color, "Panel").Key(0f, Color.Black).Key(1f, Color.White);
        // Step easing holds 0 until the key at 0.5 s and then jumps to 1. The track must still
        // find the badge while it is inactive, or it could never switch it on again.
        clip.Track(TrackProperty.Active, "Panel/Badge").Key(0f, 0f, Ease.Step).Key(0.5f, 1f);
        clip.FloatTrack<View>(nameof(View.Speed)).Key(0f, 0f).Key(1f, 10f);
        var c = new AnimatorController();
        c.AddState("Pop", clip);
        var animator = root.AddComponent<Animator>();
        animator.Controller = c;

        Frames(1);
        Assert.False(badge.ActiveSelf);
        // Together with the first frame this makes 25 frames, or 0.5 s: half of the one-second
        // colour and speed tracks, hence 0.5 and 5.
        Frames(24); // 0.5 s
        Assert.True(badge.ActiveSelf);
        Assert.Equal(0.5f, image.Color.r, 2);
        Assert.Equal(5f, view.speed, 2);
    }
}

/// <summary>
/// Tweens advance with the host's frames; these tests cover which clock they follow and what ends
/// them early.
/// </summary>
public class TweenTests : EngineTestBase
{
    [Fact]
    public void A_real_time_tween_runs_while_the_game_is_paused_and_completes_once()
    {
        Host.Time.TimeScale = 0f;
        var values = new List<float>();
        var completed = 0;
        Tween.Float(0f, 10f, 0.1f, values.Add, Ease.Linear, realTime: true).OnComplete(() => completed++);
        var gameTime = 0f;
        Tween.Float(0f, 1f, 0.1f, v => gameTime = v, Ease.Linear);
        // Ten frames are twice the 0.1 s the tween needs, so a second completion would be noticed.
        Frames(10);
        Assert.Equal(10f, values[^1]);
        Assert.Equal(1, completed);
        Assert.Equal(0f, gameTime);
        // The finished real-time tween has left the system; the one left is the game-time tween,
        // which waits at 0 while time is stopped.
        Assert.Equal(1, TweenSystem.Current!.RunningCount);
    }

    [Fact]
    public void Killed_tweens_and_tweens_of_destroyed_owners_stop_without_completing()
    {
        var owner = new SceneObject("Coin");
        var completed = 0;
        var last = 0;
        var counting = Tween.Count(0, 100, 1f, n => last = n, owner: owner);
        counting.OnComplete(() => completed++);
        var killed = Tween.Float(0f, 1f, 1f, _ => { });
        killed.OnComplete(() => completed++);
        // After 0.2 s of the one-second count the value is near 20. The 60 frames after the kill
        // and the destroy would carry it to 100 if the tween still ran, so the 15 to 25 range
        // proves that it stopped.
        Frames(10);
        killed.Kill();
        EngineObject.Destroy(owner);
        Frames(60);
        Assert.Equal(0, completed);
        Assert.InRange(last, 15, 25);
        Assert.False(counting.IsRunning);
        Assert.False(killed.IsRunning);
    }
}
