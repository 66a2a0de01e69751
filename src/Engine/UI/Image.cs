using System.Numerics;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Engine.UI;

public enum ImageType
{
    /// <summary>The picture (or colour) stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: the picture's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only a part is drawn: <see cref="Image.FillAmount"/> of it (bars, radial countdowns).</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>A pie from the top, clockwise unless <see cref="Image.FillClockwise"/> is false.</summary>
    Radial360,
}

/// <summary>Edge sizes of a nine-slice picture, in picture pixels.</summary>
[Serializable]
public struct SliceBorder
{
    public float left;
    public float bottom;
    public float right;
    public float top;

    public SliceBorder(float all) => left = bottom = right = top = all;

    public SliceBorder(float left, float bottom, float right, float top)
    {
        this.left = left;
        this.bottom = bottom;
        this.right = right;
        this.top = top;
    }
}

/// <summary>
/// A rectangle of colour or picture: plain, rounded with an optional border, a texture (also a render
/// texture), nine-sliced, or partly filled for progress bars and radial countdowns. <see cref="Graphic.Color"/>
/// fills plain shapes and tints pictures.
/// </summary>
public sealed class Image : Graphic
{
    [Authored] private Texture? texture;
    [Authored] private ImageType type = ImageType.Simple;
    [Authored] private float cornerRadius;
    [Authored] private float borderWidth;
    [Authored] private Color borderColor = Color.Black;
    [Authored] private SliceBorder slice;
    [Authored] private float sliceScale = 1f;
    [Authored] private FillMethod fillMethod = FillMethod.Horizontal;
    [Authored] private float fillAmount = 1f;
    [Authored] private bool fillClockwise = true;
    [Authored] private bool fillFromEnd;
    [Authored] private bool preserveAspect;
    [Authored] private bool circle;

    /// <summary>The picture, or null for a plain colour. Shared, not owned: the image does not release it.</summary>
    public Texture? Texture
    {
        get => texture;
        set
        {
            if (!ReferenceEquals(texture, value))
            {
                texture = value;
                SetDirty();
            }
        }
    }

    public ImageType Type
    {
        get => type;
        set => Set(ref type, value);
    }

    /// <summary>Corner radius in canvas units (plain colour shapes); clamped to half the shorter side.</summary>
    public float CornerRadius
    {
        get => cornerRadius;
        set => Set(ref cornerRadius, value);
    }

    /// <summary>Draws an ellipse filling the rectangle instead of a rectangle.</summary>
    public bool Circle
    {
        get => circle;
        set => Set(ref circle, value);
    }

    /// <summary>A border drawn inside the edge, in canvas units (0: none).</summary>
    public float BorderWidth
    {
        get => borderWidth;
        set => Set(ref borderWidth, value);
    }

    public Color BorderColor
    {
        get => borderColor;
        set => borderColor = value;
    }

    public SliceBorder Slice
    {
        get => slice;
        set
        {
            slice = value;
            SetDirty();
        }
    }

    /// <summary>Canvas units per picture pixel for the nine-slice borders.</summary>
    public float SliceScale
    {
        get => sliceScale;
        set => Set(ref sliceScale, value);
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set => Set(ref fillMethod, value);
    }

    /// <summary>0..1: how much of a filled image is drawn.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => Set(ref fillAmount, Math.Clamp(value, 0f, 1f));
    }

    public bool FillClockwise
    {
        get => fillClockwise;
        set => Set(ref fillClockwise, value);
    }

    /// <summary>Bars fill from the right (or top) instead of the left (or bottom).</summary>
    public bool FillFromEnd
    {
        get => fillFromEnd;
        set => Set(ref fillFromEnd, value);
    }

    /// <summary>Keeps the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set => Set(ref preserveAspect, value);
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }

    protected internal override int FillSlots(Span<Color> slots)
    {
        slots[0] = Color;
        slots[1] = borderColor;
        return 2;
    }

    protected override void Build(UiMesh mesh, Rect rect, float pixelScale)
    {
        BuildShapeOrPicture(mesh, rect);
        if (mesh.Texture is Texture { FlipVertically: true })
        {
            mesh.FlipTextureVertically();
        }
    }

    private void BuildShapeOrPicture(UiMesh mesh, Rect rect)
    {
        mesh.Texture = texture is { IsLoaded: true } ? texture : null;
        if (preserveAspect && texture is { IsLoaded: true, Width: > 0, Height: > 0 })
        {
            rect = FitAspect(rect, texture.Width / (float)texture.Height);
        }

        if (type == ImageType.Sliced && mesh.Texture is not null)
        {
            BuildSliced(mesh, rect);
            return;
        }

        if (type == ImageType.Filled)
        {
            BuildFilled(mesh, rect);
            return;
        }

        BuildShape(mesh, rect);
    }

    private void BuildShape(UiMesh mesh, Rect rect)
    {
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var textured = mesh.Texture is not null;
        if (circle)
        {
            var c = rect.Center;
            var radii = rect.Size * 0.5f;
            if (borderWidth > 0f)
            {
                mesh.AddEllipse(c, radii - new Vector2(borderWidth * 0.5f), 0);
                mesh.AddRing(c, radii.X, MathF.Max(radii.X - borderWidth, 0f), 1);
            }
            else
            {
                mesh.AddPie(c, radii, 0f, MathF.Tau, 0, textured ? rect : null);
            }

            return;
        }

        if (cornerRadius <= 0f && borderWidth <= 0f)
        {
            mesh.AddQuad(rect.Min, rect.Max, Vector2.Zero, Vector2.One, 0);
            return;
        }

        if (borderWidth > 0f)
        {
            // The fill stops under the middle of the border so no seam shows between them.
            var inset = borderWidth * 0.5f;
            var inner = new Rect(rect.X + inset, rect.Y + inset, rect.Width - (2f * inset), rect.Height - (2f * inset));
            mesh.AddRoundedRect(inner, cornerRadius - inset, 0, textured ? rect : null);
            mesh.AddRoundedRectBorder(rect, cornerRadius, borderWidth, 1);
        }
        else
        {
            mesh.AddRoundedRect(rect, cornerRadius, 0, textured ? rect : null);
        }
    }

    private void BuildFilled(UiMesh mesh, Rect rect)
    {
        if (fillAmount <= 0f)
        {
            return;
        }

        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                {
                    var horizontal = fillMethod == FillMethod.Horizontal;
                    var part = rect;
                    if (horizontal)
                    {
                        var w = rect.Width * fillAmount;
                        part = new Rect(fillFromEnd ? rect.XMax - w : rect.X, rect.Y, w, rect.Height);
                    }
                    else
                    {
                        var h = rect.Height * fillAmount;
                        part = new Rect(rect.X, fillFromEnd ? rect.YMax - h : rect.Y, rect.Width, h);
                    }

                    if (mesh.Texture is not null && cornerRadius <= 0f)
                    {
                        var uvMin = new Vector2((part.X - rect.X) / rect.Width, 1f - ((part.YMax - rect.Y) / rect.Height));
                        var uvMax = new Vector2((part.XMax - rect.X) / rect.Width, 1f - ((part.Y - rect.Y) / rect.Height));
                        mesh.AddQuad(part.Min, part.Max, uvMin, uvMax, 0);
                    }
                    else
                    {
                        mesh.AddRoundedRect(part, cornerRadius, 0, mesh.Texture is not null ? rect : null);
                    }

                    break;
                }

            case FillMethod.Radial360:
                {
                    var sweep = MathF.Tau * fillAmount * (fillClockwise ? -1f : 1f);
                    mesh.AddPie(rect.Center, rect.Size * 0.5f, MathF.PI * 0.5f, sweep, 0, mesh.Texture is not null ? rect : null);
                    break;
                }
        }
    }

    private void BuildSliced(UiMesh mesh, Rect rect)
    {
        var tw = (float)texture!.Width;
        var th = (float)texture.Height;
        var s = sliceScale;
        // Borders shrink together when the rectangle is smaller than both borders.
        var l = slice.left * s;
        var r = slice.right * s;
        var b = slice.bottom * s;
        var t = slice.top * s;
        var kx = l + r > rect.Width && l + r > 0f ? rect.Width / (l + r) : 1f;
        var ky = b + t > rect.Height && b + t > 0f ? rect.Height / (b + t) : 1f;
        l *= kx;
        r *= kx;
        b *= ky;
        t *= ky;
        Span<float> xs = [rect.X, rect.X + l, rect.XMax - r, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + b, rect.YMax - t, rect.YMax];
        Span<float> us = [0f, slice.left / tw, 1f - (slice.right / tw), 1f];
        Span<float> vs = [1f, 1f - (slice.bottom / th), slice.top / th, 0f]; // v goes down the picture
        for (var ix = 0; ix < 3; ix++)
        {
            for (var iy = 0; iy < 3; iy++)
            {
                if (xs[ix + 1] - xs[ix] <= 0f || ys[iy + 1] - ys[iy] <= 0f)
                {
                    continue;
                }

                mesh.AddQuad(new Vector2(xs[ix], ys[iy]), new Vector2(xs[ix + 1], ys[iy + 1]), new Vector2(us[ix], vs[iy + 1]), new Vector2(us[ix + 1], vs[iy]), 0);
            }
        }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + ((r.Width - w) * 0.5f), r.Y, w, r.Height);
        }

        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + ((r.Height - h) * 0.5f), r.Width, h);
    }
}
