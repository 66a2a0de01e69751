using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;

namespace MyGame;

/// <summary>
/// The base of the preview renderers: one preview object per template, made once, placed as the look sits in
/// its body and put on the renderer's own layer (the layer its preview camera alone sees).
/// </summary>
public class ItemRenderer : Behaviour
{
    public Dictionary<string, SceneObject> previewsMap = new(StringComparer.Ordinal);

    public SceneObject? GetElement(string prefab, Transform parent, Transform? viewContainer)
    {
        if (previewsMap.TryGetValue(prefab, out var existing) && existing.Exists())
        {
            existing.SetActive(true);
            return existing;
        }

        var element = SceneObject.Instantiate(prefab, parent);
        if (element is null)
        {
            return null;
        }

        if (viewContainer is not null)
        {
            element.Transform.LocalScale = viewContainer.LocalScale;
            element.Transform.LocalPosition = viewContainer.LocalPosition;
            element.Transform.LocalRotation = viewContainer.LocalRotation;
        }

        element.SetLayerRecursively(SceneObject.Layer);
        element.SetActive(true);
        previewsMap[prefab] = element;
        return element;
    }
}

/// <summary>
/// Draws car looks into textures for the garage list. A preview camera draws at the next drawing of the
/// frame, so requests are taken one a frame: each look is shown, drawn, and hidden again the frame after.
/// </summary>
public sealed class CarRenderer : ItemRenderer
{
    public Camera? rendererCamera;

    private readonly Queue<(string Prefab, Transform? ViewContainer, RenderTexture Texture)> pending = new();
    private SceneObject? shown;

    public int PendingCount => pending.Count + (shown is null ? 0 : 1);

    public void Render(string prefab, Transform? viewContainer, RenderTexture texture) => pending.Enqueue((prefab, viewContainer, texture));

    protected override void Update()
    {
        if (shown is not null)
        {
            shown.SetActive(false);
            shown = null;
        }

        if (rendererCamera is null || !pending.TryDequeue(out var job))
        {
            return;
        }

        shown = GetElement(job.Prefab, Transform, job.ViewContainer);
        rendererCamera.targetTexture = job.Texture;
        rendererCamera.Render();
    }
}

/// <summary>Draws the passenger's portrait into its camera's own texture, for the driving screen.</summary>
public sealed class CitizenRenderer : ItemRenderer
{
    public Camera? rendererCamera;

    private SceneObject? shown;
    private bool drawn;

    public void Render(string prefab, Transform? viewContainer)
    {
        if (shown.Exists() && !drawn)
        {
            shown.SetActive(false);
        }

        shown = GetElement(prefab, Transform, viewContainer);
        drawn = false;
        rendererCamera?.Render();
    }

    protected override void Update()
    {
        // Hidden the frame after it was drawn.
        if (shown is not null && drawn)
        {
            shown.SetActive(false);
            shown = null;
        }

        drawn = shown is not null;
    }
}

/// <summary>The garage's turntable: shows one car look, turning, while its camera is on.</summary>
public class GarageRenderer : ItemRenderer
{
    public Transform? container;
    public float rotationSpeed = 45f;
    public Camera? rendererCamera;
    public SceneObject? element;

    public virtual void Show(string prefab, Transform? viewContainer)
    {
        element?.SetActive(false);
        element = GetElement(prefab, container ?? Transform, viewContainer);
        if (rendererCamera is not null)
        {
            rendererCamera.Enabled = true;
        }
    }

    public void Hide()
    {
        element?.SetActive(false);
        if (rendererCamera is not null)
        {
            rendererCamera.Enabled = false;
        }
    }

    protected virtual bool Turning => true;

    protected override void Update()
    {
        if (rendererCamera is null || !rendererCamera.Enabled || container is null || !Turning)
        {
            return;
        }

        container.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationSpeed * Time.DeltaTime * MathUtil.Deg2Rad) * container.Rotation;
    }
}

/// <summary>The car-unlocked turntable: like the garage's, with an intro animation before it turns.</summary>
public sealed class UnlockCarRenderer : GarageRenderer
{
    public const string IntroState = "Intro";

    public Animator? anim;

    public override void Show(string prefab, Transform? viewContainer)
    {
        base.Show(prefab, viewContainer);
        anim?.Play(IntroState);
    }

    protected override bool Turning => anim is null || !anim.IsPlaying(IntroState);
}

/// <summary>The touch hint of the driving screen.</summary>
public sealed class UITutorialView : Behaviour
{
    public SceneObject? container;
    public Label? tutorialMessage;

    public void Setup(string message)
    {
        if (tutorialMessage is not null)
        {
            tutorialMessage.Text = message;
        }
    }

    public void Init() => SceneObject.SetActive(true);

    public void Terminate() => SceneObject.SetActive(false);

    public void Show() => container?.SetActive(true);

    public void Hide() => container?.SetActive(false);
}
