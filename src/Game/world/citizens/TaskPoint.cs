using System.Numerics;
using Quillmoor.Engine;

namespace MyGame;

/// <summary>
/// A passenger stop: when its segment becomes current it puts the passenger and the stop marker in place;
/// when the car gets there it brakes, the passenger walks its path, and only when the walk is over does the
/// car drive on (the segment answers false and moves the player on itself).
/// </summary>
public abstract class TaskPoint : Behaviour, ILevelPointBehaviour
{
    /// <summary>The passenger's walk, from its first point to its last.</summary>
    public LevelPath? path;
    public float delay = 1f;

    /// <summary>The walking controller's template.</summary>
    public string citizenControllerPrefab = CitizenTemplates.ControllerTemplate;
    public CitizenSpawner? citizenSpawner;

    /// <summary>The effect played at the stop half way through the wait.</summary>
    public string markerEffectPrefab = CitizenTemplates.MarkerEffect;

    /// <summary>The stop marker's template.</summary>
    public string markerPrefab = Marker.TemplateName;

    /// <summary>
    /// Where the stop's marker and effects go: the place where the car halts. The point object itself sits
    /// at the block's centre, in the middle of the road; without an anchor the point's own position is used.
    /// </summary>
    public Transform? stopAnchor;

    public PlayerController? player;
    public CitizenController? citizenController;
    public Marker? marker;
    public LevelPointsMovement? movement;

    /// <summary>The stop's position: its anchor's, or the point's.</summary>
    public Vector3 StopPosition => stopAnchor.Exists() ? stopAnchor.Position : Transform.Position;

    /// <summary>The walking speed of this stop's passenger.</summary>
    public abstract float CitizenSpeed { get; }

    public virtual bool Apply(PlayerController player)
    {
        player.Brakes(true);
        Invoke(StartAction, delay);
        Invoke(PlayMarkerEffect, delay * 0.5f);
        citizenController?.ShowAnimation();
        marker?.Hide();
        return false;
    }

    public virtual void Init(PlayerController player)
    {
        this.player = player;
        var instance = SceneObject.Instantiate(citizenControllerPrefab, Transform);
        citizenController = instance?.GetComponent<CitizenController>();
        var body = citizenSpawner?.Spawn(player.citizenData);
        citizenController?.Setup(path?.firstPoint ?? Transform.Position, CitizenSpeed, player.citizenData.finishPhrase, body);
        if (body is not null && path is not null && path.points.Count > 1)
        {
            // Waiting, the passenger looks the way it will walk: out to the road.
            body.Face(path.points[1].position - path.points[0].position);
        }

        var markerObject = SceneObject.Instantiate(markerPrefab, Transform);
        if (markerObject is not null)
        {
            markerObject.Transform.Position = StopPosition;
            markerObject.Transform.Rotation = Quaternion.Identity;
            marker = markerObject.GetComponent<Marker>();
        }
    }

    public virtual void StartAction()
    {
        if (citizenController is null || path is null)
        {
            // Nobody to walk: the stop lets the car go at once.
            FinishAction();
            return;
        }

        movement = new LevelPointsMovement(citizenController, path);
        citizenController.Run();
    }

    public virtual void FinishAction()
    {
        if (player is null)
        {
            return;
        }

        player.Brakes(false);
        player.NextTargetPoint();
        player.NextPoint();
    }

    public void PlayMarkerEffect() => CreateEffect(markerEffectPrefab);

    protected override void FixedUpdate()
    {
        if (movement is not null && movement.Check(Time.FixedDeltaTime))
        {
            movement = null;
            FinishAction();
        }
    }

    /// <summary>
    /// An effect at the stop, unrotated. It goes under the level (or the root of the stop's tree) rather than at
    /// the top of the scene: a copy made at the top of the scene leaves its children outside the scene, where the
    /// effects' canvases and particles are not drawn. The effect removes itself, or goes with the level.
    /// </summary>
    protected SceneObject? CreateEffect(string? prefab)
    {
        if (string.IsNullOrEmpty(prefab) || Templates.Get(prefab) is not { } template)
        {
            return null;
        }

        var holder = SceneObject.GetComponentInParent<Level>(true)?.Transform ?? Transform.Root;
        return SceneObject.Instantiate(template, StopPosition, Quaternion.Identity, holder);
    }
}

/// <summary>The pick-up stop: the passenger walks from the pavement to the car and boards.</summary>
public sealed class TaskPointStart : TaskPoint
{
    /// <summary>The effect played as the passenger boards.</summary>
    public string effectPrefab = CitizenTemplates.BoardingEffect;

    public override float CitizenSpeed => player?.citizenData.speedRange.X ?? 0f;

    public override void Init(PlayerController player)
    {
        player.TaskPrepare();
        base.Init(player);
    }

    public override void FinishAction()
    {
        citizenController?.Hide();
        player?.TaskStart();
        CreateEffect(effectPrefab);
        base.FinishAction();
    }
}

/// <summary>The drop-off stop: the passenger gets out with its phrase, pays, and walks away.</summary>
public sealed class TaskPointEnd : TaskPoint
{
    /// <summary>The money pop-up's template.</summary>
    public string effectPrefab = WorldSounds.MoneyPopup;

    public override float CitizenSpeed => player?.citizenData.speedRange.Y ?? 0f;

    public override void Init(PlayerController player)
    {
        base.Init(player);
        citizenController?.Hide();
    }

    public override void StartAction()
    {
        var phrase = citizenController?.Show();
        player?.TaskFinish();
        if (player is not null && player.taskReward > 0 && CreateEffect(effectPrefab) is { } popup &&
            popup.GetComponent<MoneyEffect>() is { } money)
        {
            // The pop-up turns itself to the camera, whichever way the road runs, beside the passenger's phrase.
            money.Setup(StopPosition + new Vector3(0f, 2f, 0f), player.taskReward);
            money.StandClearOf(phrase, Quillmoor.Engine.Rendering.Camera.Main);
        }

        base.StartAction();
    }
}
