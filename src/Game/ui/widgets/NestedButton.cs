/*
 * Restyles the images and texts inside a button along with the button's own state. A state change
 * enters at NestedButton.DoStateTransition, which lets the base button react, applies the button's
 * own look, and then calls Apply on the nested parts, images before texts. Apply picks the method
 * for the state, and that leads to Restyle, which tints or swaps the picture and then applies the
 * optional outline or border look. Parts remember their starting colour or picture, so that
 * repeated changes do not build on each other.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;

namespace Quillmoor.Main.UI;

/// <summary>
/// A look applied to a graphic for one button state: the outline of a text or the border of an image.
/// Fields left unset change nothing.
/// </summary>
public sealed class UiMaterial
{
    public Color? outlineColor;
    public float? outlineWidth;
    public Color? shadowColor;

    /// <summary>
    /// Writes only the fields that are set and does not restore the others. An outline width set
    /// for Pressed therefore stays until a later state's look sets a width too, so a normal look
    /// should name each value that another look changes.
    /// </summary>
    public void ApplyTo(Graphic graphic)
    {
        switch (graphic)
        {
            case Label label:
                if (outlineColor is { } oc)
                {
                    label.OutlineColor = oc;
                }

                if (outlineWidth is { } ow)
                {
                    label.OutlineWidth = ow;
                }

                if (shadowColor is { } sc)
                {
                    label.ShadowColor = sc;
                }

                break;
            // An image takes the outline colour and width as its border; the shadow colour is used
            // for labels only. Graphics of other kinds are left as they are.
            case Image image:
                if (outlineColor is { } bc)
                {
                    image.BorderColor = bc;
                }

                if (outlineWidth is { } bw)
                {
                    image.BorderWidth = bw;
                }

                break;
        }
    }
}

/// <summary>Looks per button state; each optional.</summary>
public sealed class MaterialBlock
{
    public UiMaterial? normalMaterial;
    public UiMaterial? highlightedMaterial;
    public UiMaterial? pressedMaterial;
    public UiMaterial? disabledMaterial;

    /// <summary>
    /// Selected has no look of its own and gives null, which the callers treat as nothing to apply.
    /// </summary>
    public UiMaterial? For(SelectionState state) => state switch
    {
        SelectionState.Normal => normalMaterial,
        SelectionState.Highlighted => highlightedMaterial,
        SelectionState.Pressed => pressedMaterial,
        SelectionState.Disabled => disabledMaterial,
        _ => null,
    };
}

/// <summary>Pictures per state for a sprite-swap image (the normal one is the image's own first picture).</summary>
public sealed class SpriteState
{
    public Texture? highlightedSprite;
    public Texture? pressedSprite;
    public Texture? selectedSprite;
    public Texture? disabledSprite;
}

/// <summary>A part of a button restyled with it.</summary>
public abstract class NestedComponent
{
    /// <summary>
    /// ColorTint makes a graphic part change its colour, while SpriteSwap has an effect in
    /// NestedImage only. With any other value a graphic part still gets its look for the state.
    /// </summary>
    public Transition transition = Transition.ColorTint;

    public virtual void SetNormalState()
    {
    }

    public virtual void SetHighlightedState()
    {
    }

    public virtual void SetPressedState()
    {
    }

    public virtual void SetDisabledState()
    {
    }

    /// <summary>
    /// Calls exactly one state method. A state without a case, such as Selected, leaves the part
    /// looking as it did.
    /// </summary>
    internal void Apply(SelectionState state)
    {
        switch (state)
        {
            case SelectionState.Normal:
                SetNormalState();
                break;
            case SelectionState.Highlighted:
                SetHighlightedState();
                break;
            case SelectionState.Pressed:
                SetPressedState();
                break;
            case SelectionState.Disabled:
                SetDisabledState();
                break;
        }
    }
}

/// <summary>A nested part with a colour: tints multiply onto the colour it had when first tinted.</summary>
public abstract class NestedGraphicComponent : NestedComponent
{
    public ColorBlock colors = ColorBlock.Default;
    public MaterialBlock materials = new();

    /// <summary>
    /// A separate flag is needed because any colour, including the default one, can be a real base
    /// colour.
    /// </summary>
    private bool isBaseColorInitialized;
    private Color baseColor;

    public abstract Color ComponentColor { get; set; }

    public Color BaseColor
    {
        get
        {
            // Read once and then kept. The image or text must be assigned before the first read,
            // because the fallback colour of an empty part would be kept just the same.
            if (!isBaseColorInitialized)
            {
                baseColor = ComponentColor;
                isBaseColorInitialized = true;
            }

            return baseColor;
        }
    }

    public virtual void SetMaterial(UiMaterial? material)
    {
    }

    /// <summary>
    /// BaseColor is evaluated before the assignment, so the first tint captures the untouched
    /// colour. With a base channel of 0.8, a tint of 0.5 and a multiplier of 1 the result is 0.4,
    /// and repeating the tint gives 0.4 again, not 0.2. A colour set on the graphic from elsewhere
    /// after that is overwritten by the next tint.
    /// </summary>
    public void SetTint(Color color) => ComponentColor = BaseColor * color * colors.colorMultiplier;

    public override void SetNormalState() => Restyle(SelectionState.Normal, colors.normalColor);

    public override void SetHighlightedState() => Restyle(SelectionState.Highlighted, colors.highlightedColor);

    public override void SetPressedState() => Restyle(SelectionState.Pressed, colors.pressedColor);

    public override void SetDisabledState() => Restyle(SelectionState.Disabled, colors.disabledColor);

    protected virtual void Restyle(SelectionState state, Color tint)
    {
        if (transition == Transition.ColorTint)
        {
            SetTint(tint);
        }

        // The look is applied whatever the transition kind is, so outlines and borders also change
        // on parts that are not tinted.
        SetMaterial(materials.For(state));
    }
}

/// <summary>A child image restyled with its button: tint or picture swap, then its look.</summary>
public sealed class NestedImage : NestedGraphicComponent
{
    public SpriteState sprites = new();
    public Image? image;

    /// <summary>
    /// Null is a valid base picture for an image that has none, so the field alone could not show
    /// whether it was read yet.
    /// </summary>
    private bool isBaseSpriteInitialized;
    private Texture? baseSprite;

    public Texture? BaseSprite
    {
        get
        {
            if (!isBaseSpriteInitialized)
            {
                baseSprite = image?.Texture;
                isBaseSpriteInitialized = true;
            }

            return baseSprite;
        }
    }

    public override Color ComponentColor
    {
        get => image?.Color ?? Color.Black;
        set
        {
            if (image is not null)
            {
                image.Color = value;
            }
        }
    }

    public override void SetMaterial(UiMaterial? material)
    {
        if (image is not null && material is not null)
        {
            material.ApplyTo(image);
        }
    }

    public void SetSprite(Texture? sprite)
    {
        // A state without a picture keeps the one now shown: going from Highlighted to Pressed
        // with no pressedSprite leaves the highlighted picture in place.
        if (image is not null && sprite is not null)
        {
            image.Texture = sprite;
        }
    }

    protected override void Restyle(SelectionState state, Color tint)
    {
        if (transition == Transition.SpriteSwap)
        {
            SetSprite(state switch
            {
                SelectionState.Normal => BaseSprite,
                SelectionState.Highlighted => sprites.highlightedSprite,
                SelectionState.Pressed => sprites.pressedSprite,
                SelectionState.Disabled => sprites.disabledSprite,
                _ => null,
            });
        }

        // Still needed after a swap: the base method skips the tint, as the transition is not
        // ColorTint, but applies the look for the state.
        base.Restyle(state, tint);
    }
}

/// <summary>A child text restyled with its button.</summary>
public sealed class NestedText : NestedGraphicComponent
{
    public Label? text;

    public override Color ComponentColor
    {
        // White is neutral under multiplication, so a part without a text yields the plain tint.
        get => text?.Color ?? Color.White;
        set
        {
            if (text is not null)
            {
                text.Color = value;
            }
        }
    }

    public override void SetMaterial(UiMaterial? material)
    {
        if (text is not null && material is not null)
        {
            material.ApplyTo(text);
        }
    }
}

/// <summary>A button whose state changes also restyle the images and texts nested in it.</summary>
public class NestedButton : Button
{
    public MaterialBlock buttonMaterials = new();
    public List<NestedImage> nestedImages = [];
    public List<NestedText> nestedTexts = [];

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        // The nested parts have no style for Selected. Returning here keeps them in the look of
        // the state before, while the base button has already made its own transition.
        if (state == SelectionState.Selected)
        {
            return;
        }

        // Comes after the base transition, so the look has the last word on the button's own
        // graphic. It needs both a look for this state and a target graphic.
        if (buttonMaterials.For(state) is { } material && TargetGraphic is { } own)
        {
            material.ApplyTo(own);
        }

        foreach (var n in nestedImages)
        {
            n.Apply(state);
        }

        foreach (var n in nestedTexts)
        {
            n.Apply(state);
        }
    }
}
