using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Animation;

namespace MyGame;

/// <summary>
/// A passenger's body: the look sits under <see cref="viewContainer"/> and its animator walks at "Speed_f"
/// (1 = <see cref="maxSpeed"/>) and plays one of its idle animations by "IdleAnimation" (1-based; 0 is none).
/// </summary>
public sealed class Citizen : Behaviour
{
    public Transform? viewContainer;

    /// <summary>The walking speed at which the walk animation runs at full rate.</summary>
    public float maxSpeed = 10f;
    public int idleAnimationsCount = 3;
    public float animationDelay = 1f;
    public Animator? anim;

    /// <summary>The look made under the view container, if any.</summary>
    public SceneObject? view;

    public void SetupView(string? viewPrefab)
    {
        if (string.IsNullOrEmpty(viewPrefab))
        {
            return;
        }

        var parent = viewContainer ?? Transform;
        view = SceneObject.Instantiate(viewPrefab, parent);
        if (view is not null)
        {
            view.Transform.LocalPosition = Vector3.Zero;
            view.Transform.LocalRotation = Quaternion.Identity;
            anim = view.GetComponent<Animator>() ?? view.GetComponentInChildren<Animator>(true);
        }
    }

    /// <summary>Puts the body at a point, turned along the way it went (a standing body keeps its heading).</summary>
    public void Move(Vector3 point)
    {
        Face(point - Transform.Position);
        Transform.Position = point;
    }

    /// <summary>Turns the body to look along a direction on the ground (nothing for a vertical or zero one).</summary>
    public void Face(Vector3 direction)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() > 1e-6f)
        {
            Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
        }
    }

    public void Run(float speed) => anim?.SetFloat("Speed_f", maxSpeed > 0f ? speed / maxSpeed : 0f);

    public void Stop() => anim?.SetFloat("Speed_f", 0f);

    public void ShowAnimation() => anim?.SetInteger("IdleAnimation", GameRandom.Range(0, idleAnimationsCount) + 1);

    public void Show(bool on) => SceneObject.SetActive(on);
}

/// <summary>Where a passenger body is made: as a child of this object.</summary>
public sealed class CitizenSpawner : Behaviour
{
    public Citizen? Spawn(CitizenData data)
    {
        if (string.IsNullOrEmpty(data.prefab))
        {
            return null;
        }

        var instance = SceneObject.Instantiate(data.prefab, Transform);
        var citizen = instance?.GetComponent<Citizen>();
        citizen?.SetupView(data.view);
        return citizen;
    }
}

/// <summary>
/// Walks a passenger: a point that moves towards its destination at exactly <see cref="speed"/> and carries
/// the body with it. It also shows the passenger's phrase when it gets out of the car.
/// </summary>
public sealed class CitizenController : Behaviour, IUnitController
{
    /// <summary>The speech bubble's template.</summary>
    public string dialogEffectPrefab = CitizenDialogEffect.TemplateName;
    public string finishPhrase = string.Empty;
    public Citizen? citizen;
    public Vector3 destination;

    [NotCopied] public float walkSpeed;

#pragma warning disable IDE1006 // the unit's interface reads like fields
    public Vector3 position => Transform.Position;

    public float speed => walkSpeed;
#pragma warning restore IDE1006

    public void Setup(Vector3 point, float newSpeed, string phrase, Citizen? body)
    {
        Transform.Position = point;
        walkSpeed = newSpeed;
        finishPhrase = phrase ?? string.Empty;
        citizen = body;
        destination = point;
        citizen?.Stop();
    }

    public void Run() => citizen?.Run(walkSpeed);

    public void Stop() => citizen?.Stop();

    public void Move(float deltaTime)
    {
        var here = Transform.Position;
        var toGo = destination - here;
        var distance = toGo.Length();
        var step = walkSpeed * deltaTime;
        Transform.Position = distance <= step || distance < 1e-6f ? destination : here + (toGo * (step / distance));
        citizen?.Move(Transform.Position);
    }

    public void SetDestination(Vector3 point) => destination = point;

    /// <summary>Nothing: the passenger stays where it is.</summary>
    public void Remove()
    {
    }

    public void ShowAnimation() => citizen?.ShowAnimation();

    /// <summary>
    /// The passenger gets out where the controller stands and says its phrase (a passenger without one says
    /// nothing); the speech bubble shown, if any.
    /// </summary>
    public CitizenDialogEffect? Show()
    {
        if (citizen is not null)
        {
            // Hidden bodies wait at the spawner; shown, the body stands by the car at once.
            citizen.Transform.Position = Transform.Position;
            citizen.Show(true);
        }

        if (finishPhrase.Length > 0)
        {
            var bubble = SceneObject.Instantiate(dialogEffectPrefab, Transform)?.GetComponent<CitizenDialogEffect>();
            bubble?.Setup(finishPhrase);
            return bubble;
        }

        return null;
    }

    public void Hide() => citizen?.Show(false);
}
