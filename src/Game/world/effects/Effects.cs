using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.Localization;

namespace MyGame;

/// <summary>A self-destroying effect: set up on its first frame, gone <see cref="lifeTime"/> seconds of game time later.</summary>
public class Effect : Behaviour
{
    public float lifeTime = 1f;

    protected override void Start()
    {
        Setup();
        Destroy(SceneObject, lifeTime);
    }

    public virtual void Setup()
    {
    }
}

/// <summary>Plays one of its clips at a random pitch.</summary>
public class AudioEffect : Effect
{
    public AudioSource? source;
    public AudioClip[] clips = [];
    public Vector2 pitchRange = Vector2.One;

    public override void Setup()
    {
        if (clips.Length == 0 || source is null)
        {
            return;
        }

        source.clip = clips[GameRandom.Range(0, clips.Length)];
        source.pitch = GameRandom.Range(pitchRange.X, pitchRange.Y);
        source.Play();
    }
}

/// <summary>The fare popping up over the drop-off stop.</summary>
public class MoneyEffect : Effect
{
    public TransformRotation rotation;
    public Label? moneyLabel;

    public override void Setup() => rotation.Apply();

    public void Setup(Vector3 point, int moneyCount)
    {
        Transform.Position = point;
        if (moneyLabel is not null)
        {
            moneyLabel.Text = LocalizationManager.Format("Game_Effect_Cash", moneyCount);
        }
    }
}

/// <summary>A speech bubble over a car or a passenger, sized to its phrase, always facing the same way.</summary>
public class CitizenDialogEffect : Effect
{
    public const string TemplateName = "Effects/Dialog";
    public const float MESSAGE_BORDERS_OFFSET = 30f;

    public TransformRotation rotation;
    public RectTransform? bg;
    public Label? messageLabel;

    public void Setup(string message)
    {
        if (messageLabel is null)
        {
            return;
        }

        messageLabel.Text = LocalizationManager.GetTranslation(message);
        if (bg is not null)
        {
            bg.SetWidth(messageLabel.PreferredWidth + MESSAGE_BORDERS_OFFSET);
        }
    }

    protected override void Update() => rotation.Apply();
}
