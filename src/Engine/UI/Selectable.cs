using System.Numerics;

namespace Quillmoor.Engine.UI;

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

public enum Transition
{
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
    Animation = 3,
}

/// <summary>Tints per state, multiplied onto the target graphic, faded over <see cref="fadeDuration"/> real seconds.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.8f, 0.8f, 0.8f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}

/// <summary>
/// Base of widgets that react to the pointer: normal, highlighted (hovered), pressed and disabled looks
/// (a tint on <see cref="TargetGraphic"/> and a press scale), interactable switch (also off under a
/// non-interactable <see cref="UiGroup"/>), and a hook for every visual state change.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    [Authored] private bool interactable = true;
    [Authored] private Graphic? targetGraphic;
    [Authored] private Transition transition = Transition.ColorTint;
    [Authored] private ColorBlock colors = ColorBlock.Default;
    [Authored] private float pressedScale = 0.94f;
    private bool hovered;
    private bool pressed;
    private SelectionState shown = (SelectionState)(-1);
    private Color fadeFrom = Color.White;
    private Color fadeTo = Color.White;
    private float fadeTime;
    private float fadeDuration;
    private Vector3 baseScale = Vector3.One;
    private bool scaled;

    /// <summary>Set by the UI system every frame from the groups above.</summary>
    internal bool groupsAllowInteraction = true;

    /// <summary>Raised on every visual state change with the new state and whether it applies at once.</summary>
    public event Action<SelectionState, bool>? StateChanged;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            RefreshState(instant: false);
        }
    }

    /// <summary>Interactable, enabled, active and not under a group that blocks interaction.</summary>
    public bool IsInteractable => interactable && groupsAllowInteraction && IsActiveAndEnabled;

    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set => targetGraphic = value;
    }

    public Transition Transition
    {
        get => transition;
        set => transition = value;
    }

    public ColorBlock Colors
    {
        get => colors;
        set
        {
            colors = value;
            RefreshState(instant: true);
        }
    }

    /// <summary>Scale of the widget while pressed (1: no press animation).</summary>
    public float PressedScale
    {
        get => pressedScale;
        set => pressedScale = value;
    }

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable)
            {
                return SelectionState.Disabled;
            }

            if (pressed)
            {
                return SelectionState.Pressed;
            }

            return hovered ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    public bool IsPressed => pressed && IsInteractable;

    protected override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => RefreshState(instant: true);

    protected override void OnDisable()
    {
        hovered = false;
        pressed = false;
        RestoreScale();
        if (targetGraphic.Exists())
        {
            targetGraphic.stateTint = Color.White;
        }

        shown = (SelectionState)(-1);
    }

    protected override void Update()
    {
        RefreshState(instant: false);
        if (fadeTime < fadeDuration && targetGraphic.Exists())
        {
            fadeTime += Time.UnscaledDeltaTime;
            targetGraphic.stateTint = Color.Lerp(fadeFrom, fadeTo, fadeDuration <= 0f ? 1f : fadeTime / fadeDuration);
        }
    }

    private void RefreshState(bool instant)
    {
        if (destroyed)
        {
            return;
        }

        var state = CurrentState;
        if (state == shown)
        {
            return;
        }

        shown = state;
        DoStateTransition(state, instant);
    }

    /// <summary>Applies the look of a state; widgets that restyle more (nested images and texts) override and call the base first.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (transition == Transition.ColorTint && targetGraphic.Exists())
        {
            var target = colors.For(state) * colors.colorMultiplier;
            fadeFrom = targetGraphic.stateTint;
            fadeTo = target;
            fadeTime = 0f;
            fadeDuration = instant ? 0f : colors.fadeDuration;
            if (fadeDuration <= 0f)
            {
                targetGraphic.stateTint = target;
            }
        }

        if (pressedScale != 1f)
        {
            if (state == SelectionState.Pressed)
            {
                if (!scaled)
                {
                    baseScale = Transform.LocalScale;
                    scaled = true;
                }

                Transform.LocalScale = baseScale * new Vector3(pressedScale, pressedScale, 1f);
            }
            else
            {
                RestoreScale();
            }
        }

        try
        {
            StateChanged?.Invoke(state, instant);
        }
        catch (Exception e)
        {
            Diagnostics.Log.Exception(e, "state change of '" + Name + "'");
        }
    }

    private void RestoreScale()
    {
        if (scaled)
        {
            Transform.LocalScale = baseScale;
            scaled = false;
        }
    }

    public virtual void OnPointerEnter(PointerEventData data)
    {
        hovered = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData data)
    {
        hovered = false;
        RefreshState(instant: false);
    }

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (!IsInteractable)
        {
            return;
        }

        pressed = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
        pressed = false;
        RefreshState(instant: false);
    }
}

/// <summary>A button: raises <see cref="onClick"/> when pressed and released on it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData data)
    {
        if (IsInteractable)
        {
            onClick.Invoke();
        }
    }

    /// <summary>Clicks the button from code (keyboard shortcuts, tests), when interactable.</summary>
    public void Click()
    {
        if (IsInteractable)
        {
            onClick.Invoke();
        }
    }
}

/// <summary>An on/off switch: a click flips it; its <see cref="Graphic"/> (a check mark, a knob) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [Authored] private bool isOn;
    [Authored] private Graphic? graphic;
    [Authored] private Graphic? offGraphic;
    public UiEvent<bool> onValueChanged = new();

    /// <summary>Shown while on (drawn at full alpha; hidden while off).</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            ApplyGraphic();
        }
    }

    /// <summary>Shown while off (optional).</summary>
    public Graphic? OffGraphic
    {
        get => offGraphic;
        set
        {
            offGraphic = value;
            ApplyGraphic();
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            ApplyGraphic();
            return;
        }

        isOn = value;
        ApplyGraphic();
        if (notify)
        {
            onValueChanged.Invoke(isOn);
        }
    }

    private void ApplyGraphic()
    {
        Show(graphic, isOn);
        Show(offGraphic, !isOn);
    }

    /// <summary>A graphic on its own object is shown or hidden with its children; one on the toggle's object is switched alone.</summary>
    private void Show(Graphic? g, bool on)
    {
        if (!g.Exists())
        {
            return;
        }

        if (ReferenceEquals(g.SceneObject, SceneObject) || Transform.IsChildOf(g.Transform))
        {
            g.Enabled = on;
        }
        else
        {
            g.SceneObject.SetActive(on);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ApplyGraphic();
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (IsInteractable)
        {
            IsOn = !isOn;
        }
    }
}
