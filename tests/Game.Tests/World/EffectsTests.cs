using System.Numerics;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Game.Tests.World;

public sealed class EffectsTests : GameTestBase
{
    public EffectsTests()
    {
        WorldKit.Register();
    }

    [Fact]
    public void A_money_pop_up_shows_the_translated_cash_format_with_its_amount()
    {
        var effect = SceneObject.Instantiate(WorldSounds.MoneyPopup)!.GetComponent<MoneyEffect>()!;
        effect.Setup(new Vector3(1, 2, 3), 35);
        var expected = LocalizationManager.Format("Game_Effect_Cash", 35);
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
        Assert.True(effect.messageLabel!.PreferredWidth > 100f);
        Assert.Equal(effect.messageLabel.PreferredWidth + 30f, effect.bg!.Width, 3);
    }

    [Fact]
    public void An_audio_effect_without_clips_plays_nothing_and_still_goes_after_its_life_time()
    {
        var o = new SceneObject("Effect");
        var source = o.AddComponent<AudioSource>();
        var effect = o.AddComponent<AudioEffect>();
        effect.source = source;
        effect.lifeTime = 0.5f;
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
        Assert.True(first.Exists());
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, EffectPool.SpareCount(WorldSounds.SkidPuff));

        var again = EffectPool.Spawn(WorldSounds.SkidPuff)!;
        Assert.Same(first, again);
        Assert.Equal(Vector3.Zero, again.Transform.Position);
        again.Transform.Position = new Vector3(-5, 0, 0);
        Frames(1);
        var particles = again.GetComponent<ParticleSystem>()!;
        Assert.True(particles.ParticleCount > 0);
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
        rig.positionSmoothTime = 0f;
        rig.headingSmoothTime = 0f;
        var controller = SceneObject.Instantiate(PlayerCarTemplates.ControllerTemplate)!.GetComponent<PlayerCarController>()!;
        controller.Transform.Position = new Vector3(10, 0, 20);
        rig.SetTarget(controller);
        Assert.Equal(new Vector3(10, 0, 25), rig.Transform.Position);
        rig.SetTarget(null);
        controller.Transform.Position = new Vector3(50, 0, 50);
        Frames(3);
        Assert.Equal(new Vector3(10, 0, 25), rig.Transform.Position);
    }
}
