using Quillmoor.Engine.Diagnostics;
using Raylib_cs;

namespace Quillmoor.Engine.Rendering;

/// <summary>Counts the window graphics contexts made in this process (each window opened gets a new one).</summary>
public static class GraphicsContext
{
    public static int Generation { get; private set; }

    /// <summary>Called when a window (and so a new graphics context) has been opened.</summary>
    public static void Opened() => Generation++;
}

/// <summary>
/// A picture on the GPU. Made from PNG/JPEG bytes or from pixels; needs the window's graphics context.
/// Textures are counted: <see cref="Retain"/> and <see cref="Release"/>; the last release frees the GPU memory.
/// </summary>
public class Texture : IDisposable
{
    private int references = 1;

    /// <summary>The graphics context the texture was made in: one made in a window since closed is never freed in another.</summary>
    private readonly int context = GraphicsContext.Generation;

    protected Texture(Texture2D handle)
    {
        Handle = handle;
    }

    internal Texture2D Handle { get; set; }

    /// <summary>Whether the texture belongs to the window open now (not to one closed since).</summary>
    internal bool InCurrentContext => context == GraphicsContext.Generation;

    public int Width => Handle.Width;

    public int Height => Handle.Height;

    public bool IsLoaded => Handle.Id != 0;

    /// <summary>True when the rows are stored bottom-up (render textures): draw with the source rectangle's height negated.</summary>
    public virtual bool FlipVertically => false;

    /// <summary>What the texture weighs for the unused-asset purge: its pixel count.</summary>
    public long PixelCount => (long)Width * Height;

    /// <summary>Decodes PNG or JPEG bytes; null (and a warning) for anything else or without a graphics context.</summary>
    public static unsafe Texture? FromEncoded(byte[] bytes, string fileType = ".png")
    {
        if (bytes is null || bytes.Length == 0 || !Raylib.IsWindowReady())
        {
            return null;
        }

        Image image;
        var ext = System.Text.Encoding.ASCII.GetBytes(fileType + "\0");
        fixed (byte* data = bytes)
        fixed (byte* type = ext)
        {
            image = Raylib.LoadImageFromMemory((sbyte*)type, data, bytes.Length);
        }

        if (image.Data == null)
        {
            Log.Warning("a picture could not be decoded (" + bytes.Length + " bytes)");
            return null;
        }

        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture.Id == 0 ? null : new Texture(texture);
    }

    /// <summary>A texture from 8-bit RGBA pixels, rows from the top, filtered bilinearly.</summary>
    public static unsafe Texture? FromPixels(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4 || !Raylib.IsWindowReady())
        {
            return null;
        }

        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0)
            {
                return null;
            }

            // Pictures are shown larger or smaller than they are (icons, photos): filtered, their edges stay smooth.
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return new Texture(texture);
        }
    }

    public void SetSmooth(bool smooth) =>
        Raylib.SetTextureFilter(Handle, smooth ? TextureFilter.Bilinear : TextureFilter.Point);

    public void Retain() => references++;

    /// <summary>Drops one reference; the last one frees the texture.</summary>
    public void Release()
    {
        if (--references == 0)
        {
            Free();
        }
    }

    protected virtual void Free()
    {
        // An id from a closed window's context may name another texture in the current one: leave it.
        if (Handle.Id != 0 && Raylib.IsWindowReady() && InCurrentContext)
        {
            Raylib.UnloadTexture(Handle);
        }

        Handle = default;
    }

    public void Dispose()
    {
        references = 0;
        Free();
        GC.SuppressFinalize(this);
    }
}
