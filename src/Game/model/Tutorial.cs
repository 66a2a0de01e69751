using System.Collections;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Analytics;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.Model;

/// <summary>Which tutorial (a step controller template) the level-based game view shows on a level.</summary>
public struct TutorialStepByLevel
{
    public string levelId;
    public TutorialStepController? tutorialStepController;
}

/// <summary>
/// On the level-based game view: when a game starts, creates the tutorial registered for the level being played
/// over the game view; when the view goes, ends it.
/// </summary>
public sealed class TutorialController : RectObject
{
    public List<TutorialStepByLevel> tutorialSteps = [];
    public TutorialStepController? stepController;

    public void InitWithGameViewController(GameViewController gameViewController)
    {
        // A game started while the last one's tutorial still runs gets a fresh one, not a second on top.
        if (stepController is not null && stepController.Exists())
        {
            stepController.Terminate();
            stepController = null;
        }

        var levelId = gameViewController.ViewModel?.LevelId;
        foreach (var step in tutorialSteps)
        {
            if (step.levelId != levelId || step.tutorialStepController is null)
            {
                continue;
            }

            var created = SceneObject.Instantiate(step.tutorialStepController, Transform);
            created.SceneObject.SetActive(true);
            var rect = created.RectTransform;
            rect.Transform.LocalScale = Vector3.One;
            rect.Fill();
            stepController = created;
            created.InitWithGameViewController(gameViewController, null);
            SceneObject.SetActive(true);
            return;
        }
    }

    public void Terminate()
    {
        if (stepController is not null && stepController.Exists())
        {
            stepController.Terminate();
        }

        stepController = null;
        SceneObject.SetActive(false);
    }
}

/// <summary>A scripted tutorial working on a game view.</summary>
public abstract class TutorialStepController : RectObject
{
    public GameViewController? gameViewController;
    public Action? completionHandler;

    public virtual void InitWithGameViewController(GameViewController gameViewController, Action? completionHandler)
    {
        this.gameViewController = gameViewController;
        this.completionHandler = completionHandler;
    }

    public virtual void Terminate()
    {
        completionHandler?.Invoke();
        gameViewController = null;
    }
}

/// <summary>
/// The first level's tutorial: three explanation panels one after another (the task list, the step counter,
/// the playing field), each fading in, staying and fading out, then the tutorial is reported completed.
/// </summary>
public sealed class TutorialLevel0001StepController : TutorialStepController
{
    public const string TUTORIAL_ID = "Quillmoor.Main.Model.TutorialLevel0001StepController";

    public struct Panel
    {
        public SceneObject? gameObject;
        public RectTransform? rectTransform;
        public UiGroup? canvasGroup;
        public Label? label;
    }

    public Panel tasksPanel;
    public Panel stepsPanel;
    public Panel rhombusBallPanel;
    public float showDelay = 0.5f;
    public float panelFadeInSeconds = 0.4f;
    public float panelStaySeconds = 2.6f;
    public float panelFadeOutSeconds = 0.4f;

    private readonly Stack<Panel> panels = new();
    private float timer;
    private bool terminated;

    /// <summary>The panel on show (the top of the stack), or none.</summary>
    public Panel? CurrentPanel => panels.Count > 0 ? panels.Peek() : null;

    public override void InitWithGameViewController(GameViewController gameViewController, Action? completionHandler)
    {
        base.InitWithGameViewController(gameViewController, completionHandler);
        LayOut(gameViewController);
    }

    private void LayOut(GameViewController view)
    {
        if (view.gameProgressView is { } progress && tasksPanel.rectTransform is { } tasks)
        {
            tasks.Transform.SetParent(progress.Transform.Parent, worldPositionStays: false);
            tasks.AnchoredPosition = Vector2.Zero;
        }

        if (view.gameProgressView?.stepsCountLabel is { } counter && stepsPanel.rectTransform is { } steps)
        {
            steps.Transform.SetParent(counter.Transform.Parent, worldPositionStays: false);
            steps.Transform.LocalPosition = counter.Transform.LocalPosition;
        }

        if (view.rootTransform is { } root && rhombusBallPanel.rectTransform is { } field)
        {
            field.Transform.SetParent(root.Transform, worldPositionStays: false);
            field.Transform.LocalScale = Vector3.One;
            field.Fill();
            // First among the view's children, so that it is drawn behind the rest of the game view.
            foreach (var child in root.Transform.Children.ToArray())
            {
                if (!ReferenceEquals(child, field.Transform))
                {
                    Ui.BringToFront(child);
                }
            }
        }

        SetText(tasksPanel, Terms.Tutorial_TutorialLevel0001_Tasks_Description);
        SetText(stepsPanel, Terms.Tutorial_TutorialLevel0001_Steps_Description);
        SetText(rhombusBallPanel, Terms.Tutorial_TutorialLevel0001_RhombusBall_Description);
    }

    private static void SetText(Panel panel, string term)
    {
        if (panel.label is not null)
        {
            panel.label.SetTerm(term);
        }
    }

    protected override void Start()
    {
        if (gameViewController is null)
        {
            Terminate();
            return;
        }

        panels.Push(rhombusBallPanel);
        panels.Push(stepsPanel);
        panels.Push(tasksPanel);
        StartRoutine(Show());
    }

    /// <summary>Ends the current phase on the next frame.</summary>
    public void Skip() => timer = 0f;

    private IEnumerator Show()
    {
        if (showDelay > 0f)
        {
            yield return Wait.Seconds(showDelay);
        }

        timer = panelFadeInSeconds;
        while (panels.Count > 0)
        {
            var panel = panels.Peek();
            while (true)
            {
                panel.gameObject?.SetActive(true);
                SetAlpha(panel, 1f - Ratio(timer, panelFadeInSeconds));
                if (timer <= 0f)
                {
                    break;
                }

                yield return null;
                timer -= Time.DeltaTime;
            }

            timer = panelStaySeconds;
            while (timer > 0f)
            {
                yield return null;
                timer -= Time.DeltaTime;
            }

            timer = panelFadeOutSeconds;
            while (true)
            {
                SetAlpha(panel, Ratio(timer, panelFadeOutSeconds));
                if (timer <= 0f)
                {
                    break;
                }

                yield return null;
                timer -= Time.DeltaTime;
            }

            panels.Pop();
            panel.gameObject?.SetActive(false);
            timer = 0f;
        }

        GameAnalytics.TutorialComplete(TUTORIAL_ID, null);
        Terminate();
    }

    private static float Ratio(float left, float whole) => whole <= 0f ? 0f : Math.Clamp(left / whole, 0f, 1f);

    private static void SetAlpha(Panel panel, float alpha)
    {
        if (panel.canvasGroup is not null)
        {
            panel.canvasGroup.Alpha = Math.Clamp(alpha, 0f, 1f);
        }
    }

    public override void Terminate()
    {
        if (terminated)
        {
            return;
        }

        terminated = true;
        StopAllRoutines();
        panels.Clear();
        foreach (var panel in new[] { tasksPanel, stepsPanel, rhombusBallPanel })
        {
            if (panel.gameObject is { } obj && obj.Exists())
            {
                EngineObject.Destroy(obj);
            }
        }

        base.Terminate();
        EngineObject.Destroy(SceneObject);
    }

    /// <summary>
    /// The tutorial's template: a callout under the task row, one under the step counter and a hint over the
    /// playing field, each a white card with a pointer and a bold line of text.
    /// </summary>
    public static TutorialLevel0001StepController CreateTemplate()
    {
        var root = SceneObject.CreateTemplate("TutorialLevel0001");
        root.AddComponent<RectTransform>().Fill();
        var controller = root.AddComponent<TutorialLevel0001StepController>();
        controller.tasksPanel = Callout("TasksPanel", root.Transform, new Vector2(560f, 300f), 150f, IconKind.Check, 0.5f);
        controller.stepsPanel = Callout("StepsPanel", root.Transform, new Vector2(440f, 260f), 70f, IconKind.Star, 0.8f);
        controller.rhombusBallPanel = FieldHint(root.Transform);
        return controller;
    }

    /// <summary>A card hanging below its anchor (the panel's top edge, at <paramref name="pointerAt"/> of its width), with an arrow pointing up at it.</summary>
    private static Panel Callout(string name, Transform parent, Vector2 size, float gap, IconKind icon, float pointerAt)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.Place(new Vector2(0.5f, 1f), Vector2.Zero, size, new Vector2(pointerAt, 1f));
        var group = obj.AddComponent<UiGroup>();
        group.BlocksRaycasts = false;
        var arrow = Ui.CreateIcon("Arrow", obj.Transform, IconKind.Play, ScreenKit.Gold, ScreenKit.GoldDark);
        arrow.RectTransform.Place(new Vector2(pointerAt, 1f), new Vector2(0f, -gap + 28f), new Vector2(64f, 64f), new Vector2(0.5f, 0.5f));
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var card = ScreenKit.Panel("Card", obj.Transform, Vector2.Zero);
        card.RectTransform.Fill(Vector2.Zero, Vector2.One, 0f, 0f, 0f, gap);
        card.BorderColor = ScreenKit.Gold;
        card.RaycastTarget = false;
        var badge = Ui.CreateIcon("Icon", card.Transform, icon, ScreenKit.Orange, ScreenKit.GoldDark);
        badge.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(56f, 0f), new Vector2(64f, 64f), new Vector2(0.5f, 0.5f));
        var label = Ui.CreateLabel("Label", card.Transform, string.Empty, 30f, ScreenKit.Ink);
        label.RectTransform.Fill(Vector2.Zero, Vector2.One, 100f, 14f, 24f, 14f);
        label.Wrap = true;
        label.ShrinkToFit = true;
        obj.SetActive(false);
        return new Panel { gameObject = obj, rectTransform = rect, canvasGroup = group, label = label };
    }

    /// <summary>A dimmed field with a line of text along its bottom edge, below where a game's field usually ends.</summary>
    private static Panel FieldHint(Transform parent)
    {
        var obj = new SceneObject("RhombusBallPanel", parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.Fill();
        var group = obj.AddComponent<UiGroup>();
        group.BlocksRaycasts = false;
        var shade = Ui.CreateImage("Shade", obj.Transform, new Color(0.05f, 0.08f, 0.16f, 0.35f));
        shade.RectTransform.Fill();
        shade.RaycastTarget = false;
        var label = ScreenKit.Headline("Label", obj.Transform, 40f);
        label.RectTransform.Fill(new Vector2(0f, 0f), new Vector2(1f, 0f), 40f, 14f, 40f, -86f);
        obj.SetActive(false);
        return new Panel { gameObject = obj, rectTransform = rect, canvasGroup = group, label = label };
    }
}
