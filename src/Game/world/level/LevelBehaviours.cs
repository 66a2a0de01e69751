using Quillmoor.Engine;

namespace MyGame;

/// <summary>A plain segment: nothing happens, the car may always move on.</summary>
public sealed class TargetPoint : ILevelPointBehaviour
{
    public void Init(PlayerController player)
    {
    }

    public bool Apply(PlayerController player) => true;
}

/// <summary>Heads the car for the next path point.</summary>
public sealed class NextPoint : ILevelPointBehaviour
{
    public void Init(PlayerController player)
    {
    }

    public bool Apply(PlayerController player)
    {
        player.NextPoint();
        return true;
    }
}

/// <summary>The end of a block's path: asks the segment whether the car may go on to the next block.</summary>
public sealed class ApplyPoint : ILevelPointBehaviour
{
    public void Init(PlayerController player)
    {
    }

    public bool Apply(PlayerController player)
    {
        player.ApplyTargetPoint();
        return true;
    }
}

/// <summary>The end of the level's road: the car stops.</summary>
public sealed class LastPoint : ILevelPointBehaviour
{
    public void Init(PlayerController player)
    {
    }

    public bool Apply(PlayerController player)
    {
        player.Run(false);
        return true;
    }
}

/// <summary>The start (camera follows, game started) or the finish (camera lets go, level finished).</summary>
public sealed class InitPoint : Behaviour, ILevelPointBehaviour
{
    public bool start;

    /// <summary>The template of the effect that celebrates the finish line (made there when the car crosses it).</summary>
    public string finishEffect = WorldSounds.FinishBurst;

    public void Init(PlayerController player)
    {
    }

    public bool Apply(PlayerController player)
    {
        if (!start && finishEffect.Length > 0 && SceneObject.Instantiate(finishEffect) is { } burst)
        {
            burst.Transform.Position = Transform.Position;
            burst.Transform.Rotation = Transform.Rotation;
        }

        player.StartGame(start);
        return true;
    }
}

/// <summary>Stops the car for <see cref="time"/> seconds of game time while it is already told where to go next.</summary>
public sealed class BrakesPoint : Behaviour, ILevelPointBehaviour
{
    public float time = 1f;
    public PlayerController? player;

    private DelayedCall? release;

    public void Init(PlayerController player) => this.player = player;

    protected override void Awake() => release = PrepareInvoke(ReleaseBrakes);

    public bool Apply(PlayerController player)
    {
        player.Brakes(true);
        player.NextPoint();

        // One call made ahead and restarted on each visit: a stop allocates nothing while driving.
        release ??= PrepareInvoke(ReleaseBrakes);
        release.Restart(time);
        return true;
    }

    public void ReleaseBrakes() => player?.Brakes(false);
}

/// <summary>A gift on the road: shown when the point becomes current, reported taken when the car gets there.</summary>
public sealed class GiftPoint : Behaviour, ILevelPointBehaviour
{
    /// <summary>The template of the gift object.</summary>
    public string giftPrefab = GiftBox.TemplateName;
    public GiftView? giftView;

    /// <summary>The gift made with the level, waiting (inactive) for its segment to come up.</summary>
    private SceneObject? waiting;

    /// <summary>The gift and a burst of its are made on the level's first frame: a running level makes nothing when they come up.</summary>
    protected override void Start()
    {
        if (giftView is not null || waiting is not null)
        {
            return;
        }

        waiting = SceneObject.Instantiate(giftPrefab, Transform);
        if (waiting is null)
        {
            return;
        }

        // Its trigger joins the physics world once before it waits, so that it takes back what it made there.
        Quillmoor.Engine.Physics.Physics.SyncColliders();
        waiting.SetActive(false);
        if (waiting.GetComponent<GiftView>() is { effectPrefab.Length: > 0 } view)
        {
            EffectPool.Prewarm(view.effectPrefab, 1);
        }
    }

    public void Init(PlayerController player)
    {
        var instance = waiting.Exists() ? waiting : SceneObject.Instantiate(giftPrefab, Transform);
        waiting = null;
        instance?.SetActive(true);
        giftView = instance?.GetComponent<GiftView>();
    }

    public bool Apply(PlayerController player)
    {
        player.TakeGift();
        return true;
    }
}

/// <summary>Where the touch hint's lesson is given; it only remembers the player and lets it pass.</summary>
public sealed class TutorialPoint : Behaviour, ILevelPointBehaviour
{
    public PlayerController? player;

    public void Init(PlayerController player) => this.player = player;

    public bool Apply(PlayerController player) => true;
}

/// <summary>Several behaviours at one point, told in order; the car always moves on.</summary>
public sealed class MultiPointBehaviour : Behaviour, ILevelPointBehaviour
{
    public SceneObject[] behavioursContainers = [];
    public List<ILevelPointBehaviour> behaviours = [];

    protected override void Start() => Collect();

    /// <summary>The behaviour found on each container, in order (containers without one are left out).</summary>
    public void Collect()
    {
        behaviours.Clear();
        foreach (var container in behavioursContainers)
        {
            if (container.Exists() && container.GetComponent<ILevelPointBehaviour>() is { } found)
            {
                behaviours.Add(found);
            }
        }
    }

    public void Init(PlayerController player)
    {
        if (behaviours.Count == 0 && behavioursContainers.Length > 0)
        {
            // Told before its first frame (the level was built this frame).
            Collect();
        }

        foreach (var b in behaviours)
        {
            b.Init(player);
        }
    }

    public bool Apply(PlayerController player)
    {
        foreach (var b in behaviours)
        {
            _ = b.Apply(player);
        }

        return true;
    }
}
