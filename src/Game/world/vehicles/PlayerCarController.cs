using System.Collections;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Physics;

namespace MyGame;

/// <summary>The player's car: the hold speeds it up, releasing lets it fall back to the minimum; a crash lets the body fly.</summary>
public sealed class PlayerCarController : CarController
{
    public float accelerationDelta = 1f;
    public float decelerationDelta = 1f;

    /// <summary>Where the spring holds the body while driving (its nose, so the body trails like a towed car).</summary>
    public Vector3 movementConnectedAnchor = new(0f, 0f, 1.6f);

    /// <summary>The template of the speech bubble shown after a crash with a passenger aboard.</summary>
    public string dialogEffectPrefab = CitizenDialogEffect.TemplateName;
    public float dialogDelay = 1f;

    /// <summary>
    /// How far the body may lean from upright while it drives (degrees), and for how many physics steps in a row
    /// beyond that before it counts as tipped over: a crash. Lying on its side it could only slide on to the finish.
    /// </summary>
    public float tipLimit = 65f;
    public int tipSteps = 5;

    public float minSpeed;
    public float acceleration;
    public Collider? coll;
    public string crashPhrase = string.Empty;

    public override void Setup(Vector3 point, Vector2 speedRange, Vehicle? newVehicle)
    {
        vehicle = newVehicle;
        Transform.Position = point;
        destination = point;
        minSpeed = speedRange.X;
        maxSpeed = speedRange.Y;
        SetupVehicle();
        Stop();
    }

    public override void Move(float deltaTime)
    {
        if (speed > 0f)
        {
            speed = Math.Clamp(speed + acceleration, minSpeed, maxSpeed);
        }

        base.Move(deltaTime);
        WatchTipping();
    }

    /// <summary>Between <see cref="Run"/> and <see cref="Stop"/> (while a crash would count).</summary>
    public bool Listening { get; private set; }

    private int tippedFor;

    /// <summary>Whether the last crash was the body tipping over (nothing was hit).</summary>
    public bool TippedOver { get; private set; }

    public override void Run()
    {
        tippedFor = 0;
        TippedOver = false;
        base.Run();
        Listening = true;
    }

    public override void Stop()
    {
        Listening = false;
        base.Stop();
    }

    /// <summary>The body leaning past <see cref="tipLimit"/> for <see cref="tipSteps"/> steps while the drive runs: a crash.</summary>
    private void WatchTipping()
    {
        if (!Listening || !vehicle.Exists())
        {
            tippedFor = 0;
            return;
        }

        var up = Vector3.Transform(Vector3.UnitY, vehicle.Transform.Rotation);
        if (up.Y >= MathF.Cos(tipLimit * MathF.PI / 180f))
        {
            tippedFor = 0;
            return;
        }

        if (++tippedFor >= tipSteps)
        {
            tippedFor = 0;
            TippedOver = true;
            Hit();
        }
    }

    public override void Brakes(bool on)
    {
        speed = on ? 0f : minSpeed;
        if (joint is not null)
        {
            joint.ConnectedAnchor = on ? Vector3.Zero : movementConnectedAnchor;
        }
    }

    public void Accelerate(bool on) => acceleration = on ? accelerationDelta : -decelerationDelta;

    public override void SetupVehicle()
    {
        base.SetupVehicle();
        coll = vehicle.Exists() ? vehicle.SceneObject.GetComponentInChildren<Collider>() : null;
    }

    public override void Hit()
    {
        Invoke(ShowDialog, dialogDelay);
        base.Hit();
    }

    public void ShowDialog()
    {
        if (string.IsNullOrEmpty(crashPhrase) || !vehicle.Exists())
        {
            return;
        }

        var instance = SceneObject.Instantiate(dialogEffectPrefab, vehicle.Transform);
        instance?.GetComponent<CitizenDialogEffect>()?.Setup(crashPhrase);
        crashPhrase = string.Empty;
    }

    public void SetCitizenDialog(string message) => crashPhrase = message;

    public void Invincible() => StartRoutine(InvincibleAnimation());

    private IEnumerator InvincibleAnimation()
    {
        if (coll is null)
        {
            yield break;
        }

        coll.Enabled = false;
        yield return Wait.RealSeconds(3f);
        if (coll.Exists())
        {
            coll.Enabled = true;
        }
    }
}
