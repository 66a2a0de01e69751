/*
 * Drives AudioManager through the test host and reads the outcome from AudioListener, which holds
 * the overall volume and pause, and from the manager's own music source. StartManager initialises
 * the one shared manager; a test then flips a switch, changes the focus or asks for another track,
 * and Frames moves the fades and scene loads along. The later tests go through the start-up and
 * main scenes and check the samples of the generated music loop.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Quillmoor.Main.Content;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Audio;

namespace Quillmoor.Game.Tests;

public sealed class AudioTests : GameTestBase
{
    /// <summary>
    /// Each call makes a new clip, so the tests can tell tracks apart by reference.
    /// </summary>
    private static AudioClip Clip(string name) => AudioClip.FromSamples(name, Synth.Tone(Waveform.Sine, 440f, 2f));

    private static AudioManager StartManager(AudioClip? music = null)
    {
        AudioManager.Init(music ?? Clip("first"));
        return AudioManager.Instance!;
    }

    [Fact]
    public void With_sound_off_and_music_on_effects_are_silent_while_music_plays()
    {
        // Set before the manager exists, so this covers starting with sound off and not switching
        // it off later.
        DataService.IsSoundOn = false;
        var manager = StartManager();
        Frames(2);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(manager.musicSource!.IsPlaying);
        // The listener's volume is 0 here. Music is heard only because its source ignores that
        // volume and plays at its own 0.3.
        Assert.True(manager.musicSource.ignoreListenerVolume);
        Assert.Equal(0.3f, manager.musicSource.volume);
    }

    [Fact]
    public void The_switches_apply_as_they_change_and_sound_comes_back_at_the_manager_volume()
    {
        var manager = StartManager();
        // Neither switch position gives 0.4, so the 1 read after switching off and on shows that
        // the manager's own volume comes back and not the level found before.
        AudioListener.Volume = 0.4f;
        AudioManager.IsSoundOn = false;
        Assert.Equal(0f, AudioListener.Volume);
        AudioManager.IsSoundOn = true;
        Assert.Equal(1f, AudioListener.Volume);

        AudioManager.IsMusicOn = false;
        Assert.True(manager.IsMusicMuted);
        Assert.Equal(0f, manager.musicSource!.volume);
        AudioManager.IsMusicOn = true;
        Assert.Equal(0.3f, manager.musicSource.volume);
    }

    [Fact]
    public void Losing_focus_pauses_everything_and_music_stays_muted_when_switched_off()
    {
        var manager = StartManager();
        // Music can be muted by its switch or by lost focus. With the switch off, regaining focus
        // lifts the pause but not the mute; with it on, the mute comes and goes with the focus.
        AudioManager.IsMusicOn = false;
        Application.NotifyFocus(false);
        Assert.True(AudioListener.Pause);
        Assert.True(manager.IsMusicMuted);
        Application.NotifyFocus(true);
        Assert.False(AudioListener.Pause);
        Assert.True(manager.IsMusicMuted);

        AudioManager.IsMusicOn = true;
        Application.NotifyFocus(false);
        Assert.True(manager.IsMusicMuted);
        Application.NotifyFocus(true);
        Assert.False(manager.IsMusicMuted);
    }

    [Fact]
    public void A_new_track_starts_at_the_music_volume_after_a_second_long_fade()
    {
        var manager = StartManager();
        var next = Clip("next");
        // Game time stands still from here on, so the fade can finish only if it runs on unscaled
        // time.
        Host.Time.TimeScale = 0f;
        manager.SwitchMusic(next);
        // The wanted track is known at once, while the source keeps the old clip until the fade
        // has run out.
        Assert.Same(next, manager.CurrentMusic);
        // After 45 frames the old clip is still on but nearly silent; after 53 the new one plays
        // at the full 0.3, with no fade in.
        Frames(45);
        Assert.NotSame(next, manager.musicSource!.clip);
        Assert.InRange(manager.MusicLevel, 0.001f, 0.05f);
        Frames(8);
        Assert.Same(next, manager.musicSource.clip);
        Assert.Equal(0.3f, manager.musicSource.volume);
        Assert.True(manager.musicSource.IsPlaying);

        // Asking for the track that is already playing must not start a fade, so the volume is
        // still 0.3 three frames later.
        manager.SwitchMusic(next);
        Frames(3);
        Assert.Equal(0.3f, manager.musicSource.volume);
    }

    [Fact]
    public void Switching_during_a_fade_goes_on_from_the_current_volume_to_the_new_track()
    {
        var manager = StartManager();
        var second = Clip("second");
        var third = Clip("third");
        manager.SwitchMusic(second);
        Frames(26);
        var halfway = manager.MusicLevel;
        Assert.InRange(halfway, 0.1f, 0.2f);
        manager.SwitchMusic(third);
        Frames(2);
        // The level goes on falling from where it was and does not jump back to 0.3 for the second
        // switch.
        Assert.True(manager.MusicLevel < halfway);
        // That makes 32 frames since the second switch. A fade from full volume still has the old
        // clip after 45, so this passes only if the running fade is carried on.
        Frames(30);
        Assert.Same(third, manager.musicSource!.clip);
    }

    [Fact]
    public void There_is_one_manager_and_a_second_removes_itself()
    {
        var manager = StartManager();
        AudioManager.Init(null);
        Assert.Same(manager, AudioManager.Instance);

        // Adding the component by hand goes round Init. A frame later the whole scene object is
        // gone, not just the component, and the first manager is still the instance.
        var extra = new SceneObject("extra");
        extra.AddComponent<AudioManager>();
        Frames(1);
        Assert.False(extra.Exists());
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message == "There are more than one SoundManager");
        Assert.Same(manager, AudioManager.Instance);
    }

    [Fact]
    public void Start_up_makes_the_manager_once_and_the_main_scene_starts_its_music()
    {
        GameScenes.Register(Host);
        Host.Scenes.LoadSceneNow(GameScenes.INITIALIZATION);
        var startup = SceneObject.FindFirst<Initialization>()!;
        Frames(200);
        var manager = AudioManager.Instance;
        Assert.NotNull(manager);
        Assert.Same(GameMusic.MainLoop, manager.musicSource!.clip);
        Assert.True(manager.musicSource.IsPlaying);

        // Start-up must not run again when the main scene loads, so the number of completed steps
        // has to stay the same.
        var steps = startup.CompletedSteps.Count;
        Host.Scenes.LoadSceneNow(GameScenes.MAIN);
        Frames(2);
        Assert.Same(manager, AudioManager.Instance);
        Assert.Equal(steps, startup.CompletedSteps.Count);
    }

    [Fact]
    public void The_music_loop_is_sixteen_seconds_of_sound_and_the_same_every_time()
    {
        var samples = GameMusic.BuildMainLoop();
        Assert.Equal(Synth.SamplesFor(16f), samples.Length);
        Assert.Equal(samples, GameMusic.BuildMainLoop());
        Assert.All(samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
        for (var second = 0; second < 16; second++)
        {
            // One second at a time, because a level taken over the whole loop would hide a silent
            // gap.
            var window = samples.AsSpan(second * Synth.SampleRate, Synth.SampleRate);
            double energy = 0;
            foreach (var s in window)
            {
                energy += s * s;
            }

            // The root mean square of the second is compared: a steady sine with a peak of 0.1
            // gives about 0.07 and passes.
            Assert.True(Math.Sqrt(energy / window.Length) > 0.05, "second " + second + " is nearly silent");
        }
    }
}
