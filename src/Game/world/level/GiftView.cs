using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Physics;

namespace MyGame;

/// <summary>The gift on the road: when anything drives into it, it bursts (its effect) and is gone.</summary>
public sealed class GiftView : Behaviour, ITriggerReceiver
{
    /// <summary>The template of the effect played where the gift was, or empty.</summary>
    public string effectPrefab = string.Empty;

    public void OnTriggerEnter(Collider other)
    {
        if (!SceneObject.Exists())
        {
            return;
        }

        if (effectPrefab.Length > 0)
        {
            var effect = EffectPool.Spawn(effectPrefab);
            if (effect is not null)
            {
                effect.Transform.Position = Transform.Position;
                effect.Transform.Rotation = Quaternion.Identity;
            }
        }

        Destroy(SceneObject);
    }
}

/// <summary>Spins and bobs the gift box so it catches the eye.</summary>
public sealed class GiftSpin : Behaviour
{
    public float degreesPerSecond = 90f;
    public float bobHeight = 0.35f;
    public Transform? box;

    protected override void Update()
    {
        if (box is null)
        {
            return;
        }

        var t = Time.GameSeconds;
        box.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * degreesPerSecond * MathUtil.Deg2Rad);
        box.LocalPosition = new Vector3(0f, 1.6f + (MathF.Sin(t * 3f) * bobHeight), 0f);
    }
}
