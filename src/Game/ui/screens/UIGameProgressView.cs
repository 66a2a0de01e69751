using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.Main.UI;

/// <summary>
/// The level progress bar over the drive: the current and the next level's badges, one mark per task (grey,
/// then in progress, then done) and a gift marker once the gift is taken.
/// </summary>
public sealed class UIGameProgressView : Behaviour
{
    public Color disabledColor = Color.Hex("#C9D3E3");
    public Color proressColor = ScreenKit.Orange;
    public Color finishColor = ScreenKit.Green;
    public Image? firstLevelBg;
    public Image? secondLevelBg;
    public Label? firstLevelText;
    public Label? secondLevelText;
    public SceneObject? giftView;

    /// <summary>Shown in the next level's badge in place of a number when the level driven is the last one.</summary>
    public SceneObject? finishMark;
    public Image[] tasks = [];
    public SceneObject? effectPrefab;

    /// <summary>
    /// Shows the bar for the level at <paramref name="levelIndex"/> (from 0). With <paramref name="levelsCount"/>
    /// given, the last level's bar names no level after it: the next badge holds a finish mark instead.
    /// </summary>
    public void Show(int levelIndex, int tasksCount, int levelsCount = int.MaxValue)
    {
        if (firstLevelText is not null)
        {
            firstLevelText.Text = (levelIndex + 1).ToString(CultureInfo.InvariantCulture);
        }

        var last = levelIndex + 1 >= levelsCount;
        if (secondLevelText is not null)
        {
            secondLevelText.Text = last ? string.Empty : (levelIndex + 2).ToString(CultureInfo.InvariantCulture);
        }

        finishMark?.SetActive(last);

        // The level's tasks share the whole track.
        var shown = Math.Clamp(tasksCount, 1, Math.Max(1, tasks.Length));
        for (var i = 0; i < tasks.Length; i++)
        {
            tasks[i].Color = disabledColor;
            tasks[i].SceneObject.SetActive(i < tasksCount);
            if (i < tasksCount)
            {
                tasks[i].RectTransform.Fill(new Vector2(i / (float)shown, 0f), new Vector2((i + 1) / (float)shown, 1f), 5f, 0f, 5f, 0f);
            }
        }

        SetColor(firstLevelBg, disabledColor);
        SetColor(secondLevelBg, disabledColor);
        giftView?.SetActive(false);
        SceneObject.SetActive(true);
    }

    public void StartProgress() => SetColor(firstLevelBg, finishColor);

    public void FinishProgress()
    {
        SetColor(secondLevelBg, finishColor);
        if (effectPrefab is not null)
        {
            var effect = SceneObject.Instantiate(effectPrefab, Transform);
            effect.Transform.Position = Transform.Position;
        }
    }

    /// <summary>
    /// The index counts from zero and must lie inside tasks; anything else throws.
    /// </summary>
    public void StartTask(int index) => tasks[index].Color = proressColor;

    public void FinishTask(int index) => tasks[index].Color = finishColor;

    public void TakeGift() => giftView?.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    private static void SetColor(Image? image, Color color)
    {
        if (image is not null)
        {
            image.Color = color;
        }
    }

    /// <summary>A bar at the top centre of <paramref name="parent"/> with room for <paramref name="taskSlots"/> tasks.</summary>
    public static UIGameProgressView Create(Transform parent, int taskSlots = 5)
    {
        var bar = Ui.CreateRect("LevelProgress", parent);
        bar.Place(new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(600f, 72f));
        var track = Ui.CreateImage("Track", bar.Transform, ScreenKit.Ink.WithAlpha(0.8f), 22f);
        track.RaycastTarget = false;
        track.RectTransform.Fill(Vector2.Zero, Vector2.One, 40f, 14f, 40f, 14f);
        var view = bar.SceneObject.AddComponent<UIGameProgressView>();
        view.firstLevelBg = Badge(bar.Transform, "FirstLevel", 0f, out view.firstLevelText);
        view.secondLevelBg = Badge(bar.Transform, "SecondLevel", 1f, out view.secondLevelText);
        var finish = Ui.CreateIcon("FinishMark", view.secondLevelBg.Transform, IconKind.Trophy, ScreenKit.Gold, ScreenKit.GoldDark);
        finish.RaycastTarget = false;
        finish.RectTransform.Fill(Vector2.Zero, Vector2.One, 14f, 14f, 14f, 14f);
        finish.SceneObject.SetActive(false);
        view.finishMark = finish.SceneObject;
        view.tasks = new Image[taskSlots];
        var row = Ui.CreateRect("Tasks", track.Transform).Fill(Vector2.Zero, Vector2.One, 44f, 10f, 44f, 10f);
        for (var i = 0; i < taskSlots; i++)
        {
            var mark = Ui.CreateImage("Task" + i.ToString(CultureInfo.InvariantCulture), row.Transform, view.disabledColor, 10f);
            mark.RaycastTarget = false;
            var x0 = i / (float)taskSlots;
            var x1 = (i + 1) / (float)taskSlots;
            mark.RectTransform.Fill(new Vector2(x0, 0f), new Vector2(x1, 1f), 5f, 0f, 5f, 0f);
            view.tasks[i] = mark;
        }

        var gift = Ui.CreateIcon("Gift", bar.Transform, IconKind.Gift, ScreenKit.Pink, ScreenKit.Gold);
        // Hanging under the bar, left of the next level's badge.
        gift.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-96f, -2f), new Vector2(54f, 54f), new Vector2(0.5f, 1f));
        view.giftView = gift.SceneObject;
        view.effectPrefab = UIEffect.CreateBurstTemplate("ProgressBurst", ScreenKit.Gold, 220f, UiSounds.Star, 0.8f);
        bar.SceneObject.SetActive(false);
        return view;
    }

    private static Image Badge(Transform bar, string name, float side, out Label? text)
    {
        var badge = Ui.CreateImage(name, bar, Color.White, 0f);
        badge.Circle = true;
        badge.BorderWidth = 6f;
        badge.BorderColor = Color.White;
        badge.RaycastTarget = false;
        // Using side as both anchor and pivot keeps the badge inside the bar: 0 sets it flush with
        // the left edge, 1 with the right.
        badge.RectTransform.Place(new Vector2(side, 0.5f), Vector2.Zero, new Vector2(72f, 72f), new Vector2(side, 0.5f));
        var label = ScreenKit.Headline("Number", badge.Transform, 34f);
        label.OutlineWidth = 3f;
        label.RectTransform.Fill(Vector2.Zero, Vector2.One, 6f, 6f, 6f, 6f);
        text = label;
        return badge;
    }
}
