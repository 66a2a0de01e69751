using System.Numerics;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;

namespace Quillmoor.Main.UI;

/// <summary>
/// The garage's strip of car buttons, built once: each shows the garage's picture of its car (drawn once, and
/// shared with the hero shop's cards). Without a graphics context
/// there are no pictures and each button shows a drawn car instead. Pressing a button reports its car; the mark
/// is the active car's.
/// </summary>
public sealed class UIGarageCarViews : Behaviour
{
    /// <summary>The pictures of the cars (shared with the hero shop).</summary>
    public CarPictures? pictures;
    public SceneObject? viewPrefab;
    public ScrollArea? scroll;
    public float spacing = 14f;
    public float padding = 12f;

    public readonly Dictionary<UIGarageCarView, VehicleConfig> views = [];

    private readonly List<UIGarageCarView> order = [];
    private bool built;

    public event Action<string>? onSelected;

    /// <summary>The buttons in strip order.</summary>
    public IReadOnlyList<UIGarageCarView> Views => order;

    public void Init(List<VehicleConfig> cars)
    {
        if (built || viewPrefab is null || scroll?.Content is not { } content)
        {
            return;
        }

        built = true;
        var x = padding;
        foreach (var car in cars)
        {
            var obj = SceneObject.Instantiate(viewPrefab, content.Transform);
            obj.SetActive(true);
            var view = obj.GetComponent<UIGarageCarView>();
            if (view is null)
            {
                EngineObject.Destroy(obj);
                continue;
            }

            view.carId = car.id;
            var rect = obj.GetComponent<RectTransform>()!;
            rect.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(x, 0f), rect.SizeDelta);
            x += rect.SizeDelta.X + spacing;

            view.SetPicture(pictures?.Get(car));
            view.onClicked += OnSelected;
            views[view] = car;
            order.Add(view);
        }

        content.SetWidth(x - spacing + padding);
    }

    /// <summary>
    /// Reports the pressed button's car. The mark stays where it is: it follows the active car
    /// (<see cref="UpdateViews"/>), so a car that cannot be driven (not owned) is never the marked one.
    /// </summary>
    public void OnSelected(UIButtonView pressed)
    {
        if (pressed is UIGarageCarView car && views.ContainsKey(car))
        {
            if (car.IsLocked)
            {
                car.Nudge();
            }

            onSelected?.Invoke(car.carId);
        }
    }

    /// <summary>The selected car marked, the cars not owned locked.</summary>
    public void UpdateViews(VehicleConfig? selected)
    {
        foreach (var view in order)
        {
            view.Select(selected is not null && string.Equals(view.carId, selected.id, StringComparison.Ordinal));
            view.Lock(!GameData.HasCar(view.carId));
        }
    }

}

/// <summary>One car of the garage strip: its picture (black while the car is locked) on a face marked when it is the active car.</summary>
public sealed class UIGarageCarView : UIButtonView
{
    private Routine? nudge;

    public Color normalColor = ScreenKit.Card;
    public Color selectedColor = ScreenKit.Gold;
    public Image? face;
    public Image? icon;

    /// <summary>The drawn car shown where there is no picture.</summary>
    public Icon? standIn;
    public string carId = string.Empty;

    public bool IsSelected { get; private set; }

    public bool IsLocked { get; private set; }

    /// <summary>A locked car pressed gives a little shake of its card: it cannot be driven yet, and says so.</summary>
    public void Nudge()
    {
        if (nudge is not null)
        {
            StopRoutine(nudge);
        }

        nudge = StartRoutine(Shake());
    }

    private System.Collections.IEnumerator Shake()
    {
        const float seconds = 0.3f;
        for (var t = 0f; t < seconds; t += Time.UnscaledDeltaTime)
        {
            var a = 1f - (t / seconds);
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.12f * a * MathF.Sin(t * 60f));
            yield return null;
        }

        Transform.LocalRotation = Quaternion.Identity;
        nudge = null;
    }

    public void SetPicture(Texture? texture)
    {
        if (icon is not null)
        {
            icon.Texture = texture;
            icon.SceneObject.SetActive(texture is not null);
        }

        standIn?.SceneObject.SetActive(texture is null);
    }

    public void Select(bool selected)
    {
        IsSelected = selected;
        if (face is not null)
        {
            face.Color = selected ? selectedColor : normalColor;
        }

        // The active car is already the one driven: its button takes no press and keeps its gold mark.
        button?.ShowAsChosen(selected);
    }

    public override void Lock(bool locked)
    {
        IsLocked = locked;
        base.Lock(locked);
        var tint = locked ? Color.Black : Color.White;
        if (icon is not null)
        {
            icon.Color = tint;
        }

        if (standIn is not null)
        {
            standIn.Color = locked ? Color.Black : ScreenKit.Gold;
            standIn.DetailColor = locked ? Color.Black : Color.White;
        }
    }

    /// <summary>The button template: a card with the picture, a stand-in car and a lock that takes the touches of a locked car.</summary>
    public static SceneObject CreateTemplate(string name = "GarageCarView")
    {
        var template = SceneObject.CreateTemplate(name);
        var rect = template.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(164f, 164f);
        var lip = template.AddComponent<Image>();
        lip.Color = ScreenKit.CardEdge;
        lip.CornerRadius = 28f;
        var face = Ui.CreateImage("Face", template.Transform, ScreenKit.Card, 28f);
        face.RectTransform.Fill(Vector2.Zero, Vector2.One, 0f, 6f, 0f, 0f);
        face.RaycastTarget = false;
        var button = template.AddComponent<Button>();
        button.TargetGraphic = face;
        var icon = Ui.CreateImage("Picture", face.Transform, Color.White, 0f);
        icon.RectTransform.Fill(6f);
        icon.RaycastTarget = false;
        var standIn = Ui.CreateIcon("StandIn", face.Transform, IconKind.Car, ScreenKit.Gold);
        standIn.RectTransform.Fill(30f);
        var locked = Ui.CreateImage("Locked", template.Transform, new Color(0.17f, 0.23f, 0.33f, 0.35f), 28f);
        locked.RectTransform.Fill();
        var lockBadge = Ui.CreateImage("Badge", locked.Transform, ScreenKit.Ink, 0f);
        lockBadge.Circle = true;
        lockBadge.BorderWidth = 4f;
        lockBadge.BorderColor = Color.White;
        lockBadge.RaycastTarget = false;
        lockBadge.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(52f, 52f));
        var lockIcon = Ui.CreateIcon("Lock", lockBadge.Transform, IconKind.Lock, Color.White);
        lockIcon.RectTransform.Fill(11f);
        var view = template.AddComponent<UIGarageCarView>();
        view.button = button;
        view.face = face;
        view.icon = icon;
        view.standIn = standIn;
        view.lockedView = locked.SceneObject;
        return template;
    }
}
