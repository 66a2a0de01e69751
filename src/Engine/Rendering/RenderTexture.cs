using Raylib_cs;

namespace Quillmoor.Engine.Rendering;

/// <summary>
/// A texture a camera draws into (a preview). Usable wherever a texture is, such as a UI image: its rows are
/// stored bottom-up, which <see cref="Texture.FlipVertically"/> tells whoever draws it.
/// </summary>
public sealed class RenderTexture : Texture
{
    private RenderTexture2D target;

    private RenderTexture(RenderTexture2D target)
        : base(target.Texture)
    {
        this.target = target;
    }

    public override bool FlipVertically => true;

    internal RenderTexture2D Target => target;

    /// <summary>A render texture of a size in pixels, with depth; null without a graphics context.</summary>
    public static RenderTexture? Create(int width, int height)
    {
        if (width <= 0 || height <= 0 || !Raylib.IsWindowReady())
        {
            return null;
        }

        var rt = Raylib.LoadRenderTexture(width, height);
        if (rt.Id == 0)
        {
            return null;
        }

        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        // Clamped: a picture drawn to its edge (a long car in a square picture) must not bleed into the opposite edge.
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        return new RenderTexture(rt);
    }

    /// <summary>Reads the texture back from the GPU, rows from the top (slow: tests and tools).</summary>
    public Platform.PixelCapture? ReadPixels()
    {
        if (!IsLoaded)
        {
            return null;
        }

        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        var capture = Platform.PixelCapture.FromImage(image);
        Raylib.UnloadImage(image);
        return capture;
    }

    protected override void Free()
    {
        if (target.Id != 0 && Raylib.IsWindowReady())
        {
            Raylib.UnloadRenderTexture(target);
        }

        target = default;
        Handle = default;
    }
}
