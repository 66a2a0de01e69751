/*
 * Checks the short-lived effects of the world, the garage preview and the chase camera against the
 * registered templates. Effects are instantiated or spawned, set up, and stepped with Frames,
 * which runs 50 to the second. Pooled effects end inactive and wait to be reused, while a plain
 * audio effect is destroyed. The camera tests place a rig and read its position and direction, or
 * project the corners of a text onto the screen to see whether it can be read.
 */
using System.Numerics;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Game.Tests.World;

public sealed class EffectsTests : GameTestBase
{
    public EffectsTests()
    {
        // The tests ask for templates by name, so these have to be registered before the first one
        // is instantiated.
        WorldKit.Register();
    }

    [Fact]
    public void A_money_pop_up_shows_the_translated_cash_format_with_its_amount()
    {
        var effect = SceneObject.Instantiate(WorldSounds.MoneyPopup)!.GetComponent<MoneyEffect>()!;
        effect.Setup(new Vector3(1, 2, 3), 35);
        var expected = LocalizationManager.Format("Game_Effect_Cash", 35);
        // These two checks guard the expected text itself. If the key came back untranslated,
        // label and expectation would still agree and the final comparison would prove nothing.
        Assert.Contains("35", expected, StringComparison.Ordinal);
        Assert.NotEqual("Game_Effect_Cash", expected);
        Assert.Equal(expected, effect.moneyLabel!.Text);
        Assert.Equal(new Vector3(1, 2, 3), effect.Transform.Position);
    }

    [Fact]
    public void A_speech_bubble_is_exactly_30_wider_than_its_phrase()
    {
        var effect = SceneObject.Instantiate(CitizenDialogEffect.TemplateName)!.GetComponent<CitizenDialogEffect>()!;
        effect.Setup("A rather long phrase that a passenger might say after a crash");
        // Makes sure the phrase has a real width, so that the comparison below tests a bubble
        // fitted to its text and not one of some fixed size.
        Assert.True(effect.messageLabel!.PreferredWidth > 100f);
        Assert.Equal(effect.messageLabel.PreferredWidth + 30f, effect.bg!.Width, 3);
    }

    /// <summary>
    /// Four roads along the axes and one askew; at 35 degrees an effect that merely snapped to the
    /// nearest axis would fail.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    [InlineData(35f)]
    public void The_fare_and_a_phrase_face_the_chase_camera_whichever_way_the_road_runs(float roadDegrees)
    {
        // 0 degrees runs along +Z and 90 along +X. The cross product below then gives the side of
        // the road: +X for a road along +Z.
        var road = new Vector3(MathF.Sin(roadDegrees * MathF.PI / 180f), 0f, MathF.Cos(roadDegrees * MathF.PI / 180f));
        var side = Vector3.Cross(Vector3.UnitY, road);
        var car = new Vector3(40f, 0f, -30f);
        GameScenes.CreateCameraRig().Place(car, road);

        // The fare over a stop turned with its road; a phrase over a passenger walking off across the road.
        var stop = Templates.Get(WorldSounds.MoneyPopup)!;
        var popup = SceneObject.Instantiate(stop, car + (side * 3f), MathUtil.LookRotation(road), null);
        popup.GetComponent<MoneyEffect>()!.Setup(car + (side * 3f) + new Vector3(0f, 2.5f, 0f), 45);
        var passenger = new SceneObject("Passenger");
        passenger.Transform.Position = car + (side * 4f);
        passenger.Transform.Rotation = MathUtil.LookRotation(side);
        var phrase = SceneObject.Instantiate(CitizenDialogEffect.TemplateName, passenger.Transform)!;
        phrase.GetComponent<CitizenDialogEffect>()!.Setup("Crash2");
        Frames(2);
        // The phrase hangs under the passenger and turns with it, so it has to face the camera
        // anew in the following frame. Facing it once in Setup would not pass.
        passenger.Transform.Rotation = MathUtil.LookRotation(-road);
        Frames(1);

        var camera = Camera.Main!;
        foreach (var effect in new[] { popup, phrase })
        {
            var text = effect.GetComponentInChildren<Canvas>()!.RectTransform;
            var half = text.Size * 0.5f;
            // Takes a point in the text's own plane through world space to screen pixels. The
            // depth is checked first because a point behind the camera has no meaningful place on
            // the screen.
            Vector2 At(float x, float y)
            {
                var p = camera.WorldToScreenPoint(text.Transform.TransformPoint(new Vector3(x, y, 0f)));
                Assert.True(p.Z > 0f, effect.Name + " is behind the camera");
                return new Vector2(p.X, p.Y);
            }

            // Square to the view: left to right along the screen's rows, bottom to top up its columns (pixels go down).
            var across = At(half.X, 0f) - At(-half.X, 0f);
            var up = At(0f, half.Y) - At(0f, -half.Y);
            // The slope may be at most one per cent: a text 200 pixels wide may rise or fall by
            // less than 2 from end to end. The sign of across.X also rules out mirrored text.
            Assert.True(across.X > 0f && MathF.Abs(across.Y) < across.X * 0.01f, effect.Name + " reads along " + across);
            Assert.True(up.Y < 0f && MathF.Abs(up.X) < -up.Y * 0.01f, effect.Name + " stands along " + up);
            // A dot product of 0.999 allows about 2.5 degrees. Text and camera look the same way,
            // not at each other.
            Assert.True(Vector3.Dot(text.Transform.Forward, camera.Transform.Forward) > 0.999f, effect.Name + " is not square to the view");
        }
    }

    [Fact]
    public void Turning_to_the_camera_every_frame_allocates_nothing()
    {
        GameScenes.CreateCameraRig().Place(Vector3.Zero, Vector3.UnitX);
        var phrase = SceneObject.Instantiate(CitizenDialogEffect.TemplateName)!;
        var facing = phrase.GetComponent<CitizenDialogEffect>()!.facing!;
        Frames(2);
        // One call before measuring keeps any first-use allocation out of the window; the 100
        // calls after it must then add exactly 0 bytes on this thread.
        facing.Face();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            facing.Face();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void An_audio_effect_without_clips_plays_nothing_and_still_goes_after_its_life_time()
    {
        var o = new SceneObject("Effect");
        var source = o.AddComponent<AudioSource>();
        var effect = o.AddComponent<AudioEffect>();
        effect.source = source;
        effect.lifeTime = 0.5f;
        // After 2 frames, 0.04 seconds, the object must still be there although nothing plays.
        // Another 25 make 0.54 seconds, past the life time of 0.5.
        Frames(2);
        Assert.False(source.IsPlaying);
        Assert.True(o.Exists());
        Frames(25);
        Assert.False(o.Exists());
    }

    [Fact]
    public void A_pooled_effect_goes_back_at_the_end_of_its_life_and_plays_afresh_when_reused()
    {
        var first = EffectPool.Spawn(WorldSounds.SkidPuff)!;
        first.Transform.Position = new Vector3(5, 0, 5);
        Frames(2);
        Assert.True(first.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(first.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        Frames(60); // life 1.2 s
        // A pooled effect is switched off at its end, not destroyed, and counts as a spare from
        // then on.
        Assert.True(first.Exists());
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, EffectPool.SpareCount(WorldSounds.SkidPuff));

        var again = EffectPool.Spawn(WorldSounds.SkidPuff)!;
        Assert.Same(first, again);
        // Spawn clears the place left from the first use, (5, 0, 5), so a caller that sets no
        // position does not inherit the old one.
        Assert.Equal(Vector3.Zero, again.Transform.Position);
        again.Transform.Position = new Vector3(-5, 0, 0);
        Frames(1);
        var particles = again.GetComponent<ParticleSystem>()!;
        Assert.True(particles.ParticleCount > 0);
        // Particles left from the first use would lie near x = 5, and ones emitted before the move
        // near 0. Only a fresh burst at the new place lies below -3.
        Assert.True(particles.GetParticle(0).Position.X < -3f);
        Assert.True(again.GetComponent<AudioSource>()!.IsPlaying);

        // A spare destroyed while it waited is neither counted nor handed out.
        Frames(60);
        EngineObject.DestroyImmediate(again);
        Assert.Equal(0, EffectPool.SpareCount(WorldSounds.SkidPuff));
        var fresh = EffectPool.Spawn(WorldSounds.SkidPuff)!;
        Assert.NotSame(again, fresh);
        Assert.True(fresh.ActiveSelf);
    }

    [Fact]
    public void Showing_the_same_car_twice_in_the_garage_reuses_its_preview()
    {
        var holder = new SceneObject("Garage") { Layer = WorldLayers.Preview };
        var garage = holder.AddComponent<GarageRenderer>();
        garage.container = new SceneObject("Turntable", holder.Transform).Transform;
        garage.rendererCamera = new SceneObject("PreviewCamera").AddComponent<Camera>();
        var look = PlayerCarTemplates.Config("taxi").views[0];
        garage.Show(look, null);
        var first = garage.element;
        // Hide must keep the preview, as the second Show is expected to find it in previewsMap and
        // not build another. The reused object also has to be active again and on the preview
        // layer.
        garage.Hide();
        garage.Show(look, null);
        Assert.Same(first, garage.element);
        Assert.True(first!.ActiveSelf);
        Assert.Equal(WorldLayers.Preview, first.Layer);
        Assert.Single(garage.previewsMap);
    }

    [Fact]
    public void The_camera_rig_stands_ahead_of_its_target_and_stays_put_without_one()
    {
        var rig = new SceneObject("Rig").AddComponent<CameraFollow>();
        // Without smoothing the rig arrives as soon as SetTarget is called, so its position can be
        // compared exactly and before any frame has run.
        rig.positionSmoothTime = 0f;
        rig.headingSmoothTime = 0f;
        var controller = SceneObject.Instantiate(PlayerCarTemplates.ControllerTemplate)!.GetComponent<PlayerCarController>()!;
        controller.Transform.Position = new Vector3(10, 0, 20);
        // A destination equal to the car's own place gives no direction to travel, so the rig
        // takes the unturned +Z and stands 5 units ahead: 20 + 5 = 25.
        controller.SetDestination(controller.Transform.Position);
        rig.SetTarget(controller);
        Assert.Equal(new Vector3(10, 0, 25), rig.Transform.Position);
        // Letting go of the target must freeze the rig where it is; the car's jump to (50, 0, 50)
        // shows whether it still follows.
        rig.SetTarget(null);
        controller.Transform.Position = new Vector3(50, 0, 50);
        Frames(3);
        Assert.Equal(new Vector3(10, 0, 25), rig.Transform.Position);
    }

    [Fact]
    public void After_a_continue_the_camera_is_behind_the_car_at_once_whatever_way_the_crashed_body_faces()
    {
        var rig = new SceneObject("Rig").AddComponent<CameraFollow>();
        var controller = SceneObject.Instantiate(PlayerCarTemplates.ControllerTemplate)!.GetComponent<PlayerCarController>()!;
        var body = SceneObject.Instantiate(PlayerCarTemplates.BodyName("taxi"))!.GetComponent<Vehicle>()!;
        controller.vehicle = body;
        controller.Transform.Position = new Vector3(10, 0, 20);
        body.Transform.Position = new Vector3(10, 0, 20);
        // The crash left the body facing the buildings (+X); the road goes on along +Z.
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        controller.SetDestination(new Vector3(10, 0, 60));

        // The smoothing times keep their defaults here, so being in place after two frames means
        // that SetTarget jumps and does not glide.
        rig.SetTarget(controller);
        Frames(2);

        // The heading comes from the destination, along +Z. Taken from the turned body, the 5
        // units ahead would put the rig at (15, 0, 20), looking along +X.
        Assert.True(Vector3.Distance(new Vector3(10, 0, 25), rig.Transform.Position) < 0.05f, rig.Transform.Position.ToString());
        Assert.True(Vector3.Dot(rig.Transform.Forward, Vector3.UnitZ) > 0.999f, rig.Transform.Forward.ToString());
    }
}
